namespace Switchback.Engine;

/// <summary>Buttons of the first gamepad, named by position (south is A on most pads).</summary>
public enum GamepadButton
{
    None = 0,
    DpadUp, DpadDown, DpadLeft, DpadRight,
    South, East, West, North,
    LeftShoulder, RightShoulder, LeftTrigger, RightTrigger,
    Select, Start, Menu, LeftStick, RightStick,
    Count,
}

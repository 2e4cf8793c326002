using System.Numerics;

namespace Switchback.Engine;

/// <summary>What an input source reports for one frame: which keys and buttons are held, and the pointer.</summary>
public sealed class InputFrame
{
    public readonly bool[] keys = new bool[(int)KeyCode.Count];
    public readonly bool[] buttons = new bool[(int)GamepadButton.Count];
    public readonly float[] axes = new float[(int)GamepadAxis.Count];
    public Vector2 pointer;
    public Vector2 scroll;
    public bool gamepadConnected;
    /// <summary>Characters typed this frame, for text fields.</summary>
    public readonly System.Text.StringBuilder typed = new();

    internal void CopyHeldFrom(InputFrame other)
    {
        Array.Copy(other.keys, keys, keys.Length);
        Array.Copy(other.buttons, buttons, buttons.Length);
        Array.Copy(other.axes, axes, axes.Length);
        pointer = other.pointer;
        gamepadConnected = other.gamepadConnected;
    }
}

/*
 * Copies the state of the real input devices into an InputFrame by polling raylib. Two static
 * tables pair the engine's key and button codes with raylib's, and Poll walks them, writing each
 * result at the index given by the engine code. Mouse buttons share the key array with the
 * keyboard, while axes are matched by number instead of through a table. Key, button, axis and
 * pointer values are overwritten on each poll, but typed text is appended.
 */
using Raylib_cs;

namespace Switchback.Engine.Hosting;

/// <summary>Reads keyboard, mouse and the first gamepad from raylib once per frame.</summary>
internal sealed class RaylibInputSource : IInputSource
{
    /// <summary>
    /// Built once and then only read. Poll writes just the key slots listed here and the three
    /// mouse buttons, so a new key needs an entry before the game can see it.
    /// </summary>
    static readonly (KeyCode code, KeyboardKey key)[] keyMap = BuildKeyMap();
    /// <summary>
    /// Face buttons are paired by position, so South is the lower one whatever its label. In
    /// raylib's naming Trigger1 is the shoulder button and Trigger2 the trigger below it.
    /// </summary>
    static readonly (GamepadButton code, Raylib_cs.GamepadButton button)[] buttonMap =
    {
        (GamepadButton.DpadUp, Raylib_cs.GamepadButton.LeftFaceUp), (GamepadButton.DpadDown, Raylib_cs.GamepadButton.LeftFaceDown),
        (GamepadButton.DpadLeft, Raylib_cs.GamepadButton.LeftFaceLeft), (GamepadButton.DpadRight, Raylib_cs.GamepadButton.LeftFaceRight),
        (GamepadButton.South, Raylib_cs.GamepadButton.RightFaceDown), (GamepadButton.East, Raylib_cs.GamepadButton.RightFaceRight),
        (GamepadButton.West, Raylib_cs.GamepadButton.RightFaceLeft), (GamepadButton.North, Raylib_cs.GamepadButton.RightFaceUp),
        (GamepadButton.LeftShoulder, Raylib_cs.GamepadButton.LeftTrigger1), (GamepadButton.RightShoulder, Raylib_cs.GamepadButton.RightTrigger1),
        (GamepadButton.LeftTrigger, Raylib_cs.GamepadButton.LeftTrigger2), (GamepadButton.RightTrigger, Raylib_cs.GamepadButton.RightTrigger2),
        (GamepadButton.Select, Raylib_cs.GamepadButton.MiddleLeft), (GamepadButton.Menu, Raylib_cs.GamepadButton.Middle),
        (GamepadButton.Start, Raylib_cs.GamepadButton.MiddleRight),
        (GamepadButton.LeftStick, Raylib_cs.GamepadButton.LeftThumb), (GamepadButton.RightStick, Raylib_cs.GamepadButton.RightThumb),
    };

    /// <summary>
    /// Lists the irregular pairs by hand, then adds digits, letters and function keys by counting.
    /// </summary>
    static (KeyCode, KeyboardKey)[] BuildKeyMap()
    {
        var list = new List<(KeyCode, KeyboardKey)>
        {
            (KeyCode.Backspace, KeyboardKey.Backspace), (KeyCode.Tab, KeyboardKey.Tab), (KeyCode.Return, KeyboardKey.Enter),
            (KeyCode.Escape, KeyboardKey.Escape), (KeyCode.Space, KeyboardKey.Space), (KeyCode.Delete, KeyboardKey.Delete),
            (KeyCode.Insert, KeyboardKey.Insert), (KeyCode.Home, KeyboardKey.Home), (KeyCode.End, KeyboardKey.End),
            (KeyCode.PageUp, KeyboardKey.PageUp), (KeyCode.PageDown, KeyboardKey.PageDown),
            (KeyCode.UpArrow, KeyboardKey.Up), (KeyCode.DownArrow, KeyboardKey.Down), (KeyCode.LeftArrow, KeyboardKey.Left), (KeyCode.RightArrow, KeyboardKey.Right),
            (KeyCode.LeftShift, KeyboardKey.LeftShift), (KeyCode.RightShift, KeyboardKey.RightShift),
            (KeyCode.LeftControl, KeyboardKey.LeftControl), (KeyCode.RightControl, KeyboardKey.RightControl),
            (KeyCode.LeftAlt, KeyboardKey.LeftAlt), (KeyCode.RightAlt, KeyboardKey.RightAlt),
            (KeyCode.Minus, KeyboardKey.Minus), (KeyCode.Equals, KeyboardKey.Equal), (KeyCode.Comma, KeyboardKey.Comma),
            (KeyCode.Period, KeyboardKey.Period), (KeyCode.Slash, KeyboardKey.Slash), (KeyCode.Semicolon, KeyboardKey.Semicolon),
            (KeyCode.Quote, KeyboardKey.Apostrophe), (KeyCode.LeftBracket, KeyboardKey.LeftBracket), (KeyCode.RightBracket, KeyboardKey.RightBracket),
            (KeyCode.Backslash, KeyboardKey.Backslash), (KeyCode.BackQuote, KeyboardKey.Grave),
            (KeyCode.KeypadEnter, KeyboardKey.KpEnter), (KeyCode.KeypadPlus, KeyboardKey.KpAdd), (KeyCode.KeypadMinus, KeyboardKey.KpSubtract),
            (KeyCode.Back, KeyboardKey.Back),
        };
        // These loops need both enums to number each run consecutively and in the same order: i =
        // 3 pairs Alpha0 + 3 with Zero + 3, the 3 key. Reordering KeyCode members would silently
        // remap keys.
        for (int i = 0; i < 10; i++) list.Add((KeyCode.Alpha0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 26; i++) list.Add((KeyCode.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 12; i++) list.Add((KeyCode.F1 + i, KeyboardKey.F1 + i));
        return list.ToArray();
    }

    public void Poll(InputFrame frame)
    {
        foreach (var (code, key) in keyMap) frame.keys[(int)code] = Raylib.IsKeyDown(key);
        frame.keys[(int)KeyCode.Mouse0] = Raylib.IsMouseButtonDown(MouseButton.Left);
        frame.keys[(int)KeyCode.Mouse1] = Raylib.IsMouseButtonDown(MouseButton.Right);
        frame.keys[(int)KeyCode.Mouse2] = Raylib.IsMouseButtonDown(MouseButton.Middle);
        frame.pointer = Raylib.GetMousePosition();
        frame.scroll = Raylib.GetMouseWheelMoveV();
        // Only gamepad 0 is read. Without it, the mapped buttons become false and the axes 0, so
        // nothing stays held after a disconnect.
        bool pad = Raylib.IsGamepadAvailable(0);
        frame.gamepadConnected = pad;
        foreach (var (code, button) in buttonMap) frame.buttons[(int)code] = pad && Raylib.IsGamepadButtonDown(0, button);
        // The index is cast straight to raylib's axis enum, so GamepadAxis must keep the same
        // order as raylib's, with Count last.
        for (int a = 0; a < (int)GamepadAxis.Count; a++) frame.axes[a] = pad ? Raylib.GetGamepadAxisMovement(0, (Raylib_cs.GamepadAxis)a) : 0f;
        // raylib queues typed characters as code points and returns 0 once the queue is empty, so
        // several can arrive in one frame. A code point above U+FFFF is appended as two chars.
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed()) frame.typed.Append(char.ConvertFromUtf32(c));
    }
}

/*
 * Answers polling questions about keys, mouse and gamepad from the engine context's InputState.
 * The queries read the two frames that InputState.BeginFrame swaps and fills once per frame. Held
 * queries look at the current frame alone, while down and up queries compare it with the previous
 * one.
 */
using System.Numerics;

namespace Switchback.Engine;

/// <summary>Keyboard, pointer and gamepad state of the frame. Pointer positions are in window pixels, origin top-left.</summary>
public static class Input
{
    static InputState S => EngineContext.Require().input;

    public static bool GetKey(KeyCode key) => S.current.keys[(int)key];
    /// <summary>
    /// True only in the frame of the change: up then held counts as down, held in both frames does
    /// not.
    /// </summary>
    public static bool GetKeyDown(KeyCode key) => S.current.keys[(int)key] && !S.previous.keys[(int)key];
    public static bool GetKeyUp(KeyCode key) => !S.current.keys[(int)key] && S.previous.keys[(int)key];

    public static bool GetMouseButton(int button) => GetKey(MouseKey(button));
    public static bool GetMouseButtonDown(int button) => GetKeyDown(MouseKey(button));
    public static bool GetMouseButtonUp(int button) => GetKeyUp(MouseKey(button));
    /// <summary>
    /// Any number other than 0 or 1 reads as Mouse2, so 2 and 5 give the same button.
    /// </summary>
    static KeyCode MouseKey(int b) => b switch { 0 => KeyCode.Mouse0, 1 => KeyCode.Mouse1, _ => KeyCode.Mouse2 };

    public static Vector2 mousePosition => S.current.pointer;
    /// <summary>
    /// BeginFrame resets this to zero before polling, whereas the pointer position carries over
    /// when the source reports nothing.
    /// </summary>
    public static Vector2 mouseScrollDelta => S.current.scroll;

    public static bool GetButton(GamepadButton b) => S.current.buttons[(int)b];
    public static bool GetButtonDown(GamepadButton b) => S.current.buttons[(int)b] && !S.previous.buttons[(int)b];
    public static bool GetButtonUp(GamepadButton b) => !S.current.buttons[(int)b] && S.previous.buttons[(int)b];
    public static float GetAxis(GamepadAxis a) => S.current.axes[(int)a];
    public static bool gamepadConnected => S.current.gamepadConnected;

    /// <summary>Text typed this frame.</summary>
    public static string inputString => S.inputString;

    public static bool anyKey
    {
        get
        {
            var k = S.current.keys; var b = S.current.buttons;
            // Index 0 is skipped in both arrays; among the buttons it is GamepadButton.None.
            for (int i = 1; i < k.Length; i++) if (k[i]) return true;
            for (int i = 1; i < b.Length; i++) if (b[i]) return true;
            return false;
        }
    }

    public static bool anyKeyDown
    {
        get
        {
            var s = S;
            for (int i = 1; i < s.current.keys.Length; i++) if (s.current.keys[i] && !s.previous.keys[i]) return true;
            for (int i = 1; i < s.current.buttons.Length; i++) if (s.current.buttons[i] && !s.previous.buttons[i]) return true;
            return false;
        }
    }
}

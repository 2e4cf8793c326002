/*
 * Stands in for real devices: callers script keys, buttons, axes, pointer and text, and Poll
 * copies the result into the frame. Presses, axes and the pointer persist between polls, while
 * scroll and typed text are handed over once. Taps wait in a queue until a poll turns them into
 * held keys, and the next poll lifts them.
 */
using System.Numerics;

namespace Switchback.Engine.Hosting;

/// <summary>
/// Scripted input for headless runs. Changes take effect at the start of the next frame; a tap holds a
/// key for exactly one frame.
/// </summary>
public sealed class VirtualInput : IInputSource
{
    readonly HashSet<KeyCode> held = new();
    readonly HashSet<GamepadButton> heldButtons = new();
    readonly List<KeyCode> tapRelease = new();
    readonly List<GamepadButton> tapReleaseButtons = new();
    /// <summary>
    /// Holds both KeyCode and GamepadButton values, boxed; Poll tells them apart by type.
    /// </summary>
    readonly List<object> pendingTaps = new();
    readonly float[] axes = new float[(int)GamepadAxis.Count];
    readonly System.Text.StringBuilder typed = new();
    Vector2 pointer;
    Vector2 scroll;
    public bool gamepadConnected;

    public void Press(KeyCode k) => held.Add(k);
    public void Release(KeyCode k) => held.Remove(k);
    public void Tap(KeyCode k) => pendingTaps.Add(k);
    public void Press(GamepadButton b) => heldButtons.Add(b);
    public void Release(GamepadButton b) => heldButtons.Remove(b);
    public void Tap(GamepadButton b) => pendingTaps.Add(b);
    public void SetAxis(GamepadAxis a, float v) => axes[(int)a] = v;
    public void MovePointer(Vector2 p) => pointer = p;
    /// <summary>
    /// Adds up until the next poll, so two calls of (0, 1) arrive as (0, 2).
    /// </summary>
    public void Scroll(Vector2 delta) => scroll += delta;
    public void Type(string text) => typed.Append(text);
    public void ReleaseAll() { held.Clear(); heldButtons.Clear(); }

    /// <summary>Moves the pointer there and presses the left button for one frame.</summary>
    public void Click(Vector2 p) { pointer = p; pendingTaps.Add(KeyCode.Mouse0); }

    public void Poll(InputFrame frame)
    {
        // Last poll's taps are lifted before new ones are applied, so a key tapped again stays
        // down for this frame too.
        foreach (var k in tapRelease) held.Remove(k);
        foreach (var b in tapReleaseButtons) heldButtons.Remove(b);
        tapRelease.Clear();
        tapReleaseButtons.Clear();
        foreach (var t in pendingTaps)
        {
            // Add returns false for a key already held, so tapping it does not schedule a release
            // and the earlier press survives. Two taps queued for one frame count as one.
            if (t is KeyCode k && held.Add(k)) tapRelease.Add(k);
            else if (t is GamepadButton b && heldButtons.Add(b)) tapReleaseButtons.Add(b);
        }
        pendingTaps.Clear();

        Array.Clear(frame.keys);
        foreach (var k in held) frame.keys[(int)k] = true;
        Array.Clear(frame.buttons);
        foreach (var b in heldButtons) frame.buttons[(int)b] = true;
        Array.Copy(axes, frame.axes, axes.Length);
        frame.pointer = pointer;
        frame.scroll = scroll;
        scroll = default;
        frame.gamepadConnected = gamepadConnected;
        if (typed.Length > 0) { frame.typed.Append(typed); typed.Clear(); }
    }
}

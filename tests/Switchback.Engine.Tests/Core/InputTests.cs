/*
 * Checks how input queued on the host becomes the per-frame state read from Input. Presses,
 * releases, taps, clicks and typed text are queued between frames and take effect in the next
 * Step, and the down and up flags last for that one frame. The first test records each frame as a
 * short string, while the second reads pointer, text and key state directly.
 */
using System.Numerics;
using Switchback.Engine.Hosting;

namespace Switchback.Engine.Tests.Core;

public class InputTests
{
    [Fact]
    public void Down_held_and_up_are_per_frame_and_a_tap_lasts_one_frame()
    {
        using var host = HeadlessHost.CreateTemporary();
        var seen = new List<string>();
        // Queues the input, runs one frame, then notes down, held and up for the key and, after
        // the bar, for the gamepad button.
        void Frame(Action? before = null)
        {
            before?.Invoke();
            host.Step();
            seen.Add($"{(Input.GetKeyDown(KeyCode.RightArrow) ? "D" : "-")}{(Input.GetKey(KeyCode.RightArrow) ? "H" : "-")}{(Input.GetKeyUp(KeyCode.RightArrow) ? "U" : "-")}" +
                     $"|{(Input.GetButtonDown(GamepadButton.South) ? "D" : "-")}{(Input.GetButton(GamepadButton.South) ? "H" : "-")}{(Input.GetButtonUp(GamepadButton.South) ? "U" : "-")}");
        }
        Frame(() => host.input.Press(KeyCode.RightArrow));
        Frame();
        Frame(() => { host.input.Release(KeyCode.RightArrow); host.input.Tap(GamepadButton.South); });
        Frame();
        Frame();
        // In the third frame the key goes up as the tapped button goes down. The button then goes
        // up in the fourth frame without a Release call.
        Assert.Equal(new[] { "DH-|---", "-H-|---", "--U|DH-", "---|--U", "---|---" }, seen);
    }

    [Fact]
    public void Pointer_clicks_text_and_the_back_key()
    {
        using var host = HeadlessHost.CreateTemporary();
        host.input.Click(new Vector2(100, 50));
        host.input.Type("hé");
        host.input.Tap(KeyCode.Escape);
        host.Step();
        Assert.True(Input.GetMouseButtonDown(0));
        Assert.Equal(new Vector2(100, 50), Input.mousePosition);
        Assert.Equal("hé", Input.inputString);
        Assert.True(Input.GetKeyDown(KeyCode.Back)); // Escape doubles as the back key
        Assert.True(Input.anyKeyDown);
        host.Step();
        Assert.True(Input.GetMouseButtonUp(0));
        Assert.Equal("", Input.inputString);
        // The click and the tap went up in the previous frame, so after this one nothing is held.
        host.Step();
        Assert.False(Input.anyKey);
    }
}

namespace Switchback.Engine;

/// <summary>Current and previous frame of input, so "down" and "up" mean "changed this frame".</summary>
internal sealed class InputState
{
    public InputFrame current = new();
    public InputFrame previous = new();
    public IInputSource? source;
    public string inputString = "";

    public void BeginFrame()
    {
        (previous, current) = (current, previous);
        current.CopyHeldFrom(previous);
        current.scroll = default;
        current.typed.Clear();
        source?.Poll(current);
        // Back is raised by Escape on the desktop, as the game's back handling expects one key.
        current.keys[(int)KeyCode.Back] |= current.keys[(int)KeyCode.Escape];
        inputString = current.typed.Length == 0 ? "" : current.typed.ToString();
    }
}

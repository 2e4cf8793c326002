namespace Switchback.Engine.UI;

/// <summary>
/// How focus leaves a control on a move: not at all, only sideways, only up and down, to the nearest
/// control in the direction, or to explicitly named controls.
/// </summary>
[Serializable]
public struct Navigation
{
    public enum Mode { None = 0, Horizontal = 1, Vertical = 2, Automatic = 3, Explicit = 4 }

    public Mode mode;
    public Selectable? selectOnUp, selectOnDown, selectOnLeft, selectOnRight;

    public static Navigation defaultNavigation => new() { mode = Mode.Automatic };
}

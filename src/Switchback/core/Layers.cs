namespace Switchback;

/// <summary>The physics and rendering layers the game code names.</summary>
public static class Layers
{
    public const int Default = 0;
    public const int UI = 5;
    public const int Vehicle = 8;
    public const int Driver = 9;
    public const int Terrain = 10;
    public const int InteractiveObject = 11;
    public const int Ghost = 13;
    public const int OffScreenRendering = 25;
}

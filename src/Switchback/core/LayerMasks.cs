namespace Switchback;

/// <summary>Layer masks for ray casts and contact queries.</summary>
public static class LayerMasks
{
    public const int UI = 1 << Layers.UI;
    public const int Terrain = 1 << Layers.Terrain;
    public const int Ghost = 1 << Layers.Ghost;
}

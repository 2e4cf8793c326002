namespace Switchback.Engine;

/// <summary>Scene-wide lighting: the ambient light added to every lit surface.</summary>
public static class RenderSettings
{
    public static Color ambientLight
    {
        get => EngineContext.Current?.GetSystem<RenderSystem>().ambientLight ?? Color.gray;
        set { var s = EngineContext.Current?.GetSystem<RenderSystem>(); if (s is not null) s.ambientLight = value; }
    }
}

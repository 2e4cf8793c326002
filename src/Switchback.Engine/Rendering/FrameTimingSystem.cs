namespace Switchback.Engine;

/// <summary>
/// Ends the frame's draw-submission clock after the scene and the interface have drawn (it runs after
/// every other renderer).
/// </summary>
internal sealed class FrameTimingSystem : EngineSystem
{
    public override int order => 10_000;
    protected internal override void OnRender() => context.FindSystem<RenderSystem>()?.EndFrameTiming();
}

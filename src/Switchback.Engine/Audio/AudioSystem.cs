namespace Switchback.Engine;

/// <summary>Advances the audio backend once per frame.</summary>
public sealed class AudioSystem : EngineSystem
{
    protected internal override void OnUpdate() => context.audio.Update(context.time.unscaledDeltaTime);
}

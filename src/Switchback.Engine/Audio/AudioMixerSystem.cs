namespace Switchback.Engine;

/// <summary>Advances the host's mixers once per frame on real time.</summary>
public sealed class AudioMixerSystem : EngineSystem
{
    readonly List<AudioMixer> mixers = new();

    internal void Add(AudioMixer m) => mixers.Add(m);

    protected internal override void OnUpdate()
    {
        float dt = context.time.unscaledDeltaTime;
        for (int i = 0; i < mixers.Count; i++) mixers[i].Advance(dt);
    }
}

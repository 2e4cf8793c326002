namespace Switchback.Engine;

/// <summary>Plays a clip on its object: volume, pitch, loop, pause, and one-shots that overlap.</summary>
public sealed class AudioSource : Behaviour
{
    public AudioClip? clip;
    public bool playOnAwake;
    public bool loop;
    public bool mute;
    [SerializeField] float _volume = 1f;
    [SerializeField] float _pitch = 1f;

    [SerializeField] AudioMixerGroup? _outputAudioMixerGroup;

    [NonSerialized] IAudioVoice? voice;

    public float volume
    {
        get => _volume;
        set { _volume = Math.Clamp(value, 0f, 1f); if (voice is not null) voice.volume = EffectiveVolume; }
    }

    public float pitch
    {
        get => _pitch;
        set { _pitch = value; if (voice is not null) voice.pitch = value; }
    }

    /// <summary>The mixer group the source plays through (null: straight to the output).</summary>
    public AudioMixerGroup? outputAudioMixerGroup
    {
        get => _outputAudioMixerGroup;
        set
        {
            if (_outputAudioMixerGroup == value) return;
            if (isActiveAndEnabled) _outputAudioMixerGroup?.Detach(this);
            _outputAudioMixerGroup = value;
            if (isActiveAndEnabled) value?.Attach(this);
            ApplyVolume();
        }
    }

    /// <summary>Scales the output (the mixer group sets it); 1 when the source is not routed.</summary>
    [NonSerialized] public float outputGain = 1f;

    float EffectiveVolume => mute ? 0f : _volume * outputGain;

    public bool isPlaying => voice?.isPlaying ?? false;
    public float time => voice?.time ?? 0f;

    protected internal override void Awake()
    {
        EngineContext.Require().GetSystem<AudioSystem>();
    }

    protected internal override void OnEnable()
    {
        _outputAudioMixerGroup?.Attach(this);
        if (playOnAwake && clip is not null && voice is null) Play();
    }

    protected internal override void OnDisable()
    {
        Stop();
        _outputAudioMixerGroup?.Detach(this);
    }

    public void Play()
    {
        Stop();
        if (clip is null) return;
        voice = EngineContext.Require().audio.Play(clip, EffectiveVolume, _pitch, loop);
    }

    public void Stop()
    {
        voice?.Stop();
        voice = null;
    }

    public void Pause() => voice?.Pause();
    public void UnPause() => voice?.Resume();

    public void PlayOneShot(AudioClip? shot, float volumeScale = 1f)
    {
        if (shot is null) return;
        // Nothing stops or pauses a one-shot once started, so its voice is not kept here.
        EngineContext.Require().audio.PlayOneShot(shot, EffectiveVolume * volumeScale, _pitch);
    }

    /// <summary>Re-applies volume and mute to the playing voice (after mute or the output gain changed).</summary>
    public void ApplyVolume()
    {
        if (voice is not null) voice.volume = EffectiveVolume;
    }
}

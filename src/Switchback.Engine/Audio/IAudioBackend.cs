namespace Switchback.Engine;

/// <summary>Plays clips. The silent backend keeps the same state (what plays, for how long) without a device.</summary>
public interface IAudioBackend : IDisposable
{
    bool isSilent { get; }
    IAudioVoice Play(AudioClip clip, float volume, float pitch, bool loop);
    /// <summary>
    /// Plays a clip once that nothing controls afterwards (pick-up and crash sounds). Nobody holds its voice,
    /// so the voice is reused for a later one-shot once it ends, and a one-shot allocates nothing.
    /// </summary>
    void PlayOneShot(AudioClip clip, float volume, float pitch);
    /// <summary>Advances voices by a frame of real time (silent timing, restarting loops).</summary>
    void Update(float unscaledDeltaTime);
}

/// <summary>One playing instance of a clip.</summary>
public interface IAudioVoice
{
    bool isPlaying { get; }
    bool isPaused { get; }
    float time { get; }
    float volume { get; set; }
    float pitch { get; set; }
    bool loop { get; set; }
    void Pause();
    void Resume();
    void Stop();
}

namespace Switchback.Engine;

/// <summary>No device: voices play, loop and end on the clock alone, so game logic behaves as with sound.</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    sealed class Voice : IAudioVoice
    {
        public readonly AudioClip clip;
        public bool playing = true, paused;
        public float position;
        public Voice(AudioClip clip, float volume, float pitch, bool loop) { this.clip = clip; this.volume = volume; this.pitch = pitch; this.loop = loop; }
        public bool isPlaying => playing && !paused;
        public bool isPaused => paused;
        public float time => position;
        public float volume { get; set; }
        public float pitch { get; set; }
        public bool loop { get; set; }
        public void Pause() { if (playing) paused = true; }
        public void Resume() => paused = false;
        public void Stop() { playing = false; paused = false; position = 0; }
    }

    readonly List<Voice> voices = new();
    static readonly Predicate<Voice> Ended = v => !v.playing;

    public bool isSilent => true;

    /// <summary>Heard at every clip that starts, with its volume: what a listener would have heard, and when.</summary>
    public event Action<AudioClip, float>? played;

    public IAudioVoice Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        played?.Invoke(clip, volume);
        var v = new Voice(clip, volume, pitch, loop);
        voices.Add(v);
        return v;
    }

    public void Update(float dt)
    {
        for (int i = 0; i < voices.Count; i++)
        {
            var v = voices[i];
            if (!v.playing || v.paused) continue;
            float len = v.clip.length;
            v.position += dt * Math.Max(0f, v.pitch);
            if (v.position < len) continue;
            if (v.loop && len > 0) v.position %= len;
            else v.Stop();
        }
        voices.RemoveAll(Ended);
    }

    public void Dispose() => voices.Clear();
}

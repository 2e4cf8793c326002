namespace Switchback.Engine;

/// <summary>No device: voices play, loop and end on the clock alone, so game logic behaves as with sound.</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    sealed class Voice : IAudioVoice
    {
        public AudioClip clip;
        public bool playing = true, paused, oneShot;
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

    // Room for the sounds of a busy moment (pick-ups in a row, a crash), so the first of them allocate nothing either.
    const int Reserved = 16;
    readonly List<Voice> voices = new(Reserved);
    // Ended one-shot voices, for the next one-shot.
    readonly Stack<Voice> spare = new(Reserved);

    public SilentAudioBackend()
    {
        for (int i = 0; i < Reserved / 2; i++) spare.Push(new Voice(null!, 0f, 1f, false) { oneShot = true, playing = false });
    }

    /// <summary>Voices playing or paused.</summary>
    internal int voiceCount => voices.Count;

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

    public void PlayOneShot(AudioClip clip, float volume, float pitch)
    {
        played?.Invoke(clip, volume);
        if (!spare.TryPop(out var v))
        {
            v = new Voice(clip, volume, pitch, false) { oneShot = true };
        }
        else
        {
            v.clip = clip; v.volume = volume; v.pitch = pitch; v.loop = false;
            v.playing = true; v.paused = false; v.position = 0f;
        }
        voices.Add(v);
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
        int kept = 0;
        for (int i = 0; i < voices.Count; i++)
        {
            var v = voices[i];
            if (v.playing) { voices[kept++] = v; continue; }
            if (v.oneShot) spare.Push(v);
        }
        voices.RemoveRange(kept, voices.Count - kept);
    }

    public void Dispose() => voices.Clear();
}

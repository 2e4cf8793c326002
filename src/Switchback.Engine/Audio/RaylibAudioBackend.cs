/*
 * Plays clips through raylib: a clip's first play loads its samples as one sound, and each play
 * wraps an alias of that sound in a voice. Play hands the voice to its caller, while PlayOneShot
 * keeps it private and recycles it through the spare stack. Update has to run every frame, since
 * it restarts loops, notices ended voices and unloads their aliases. Dispose frees the remaining
 * aliases and sounds, then closes the device.
 */
using Raylib_cs;

namespace Switchback.Engine;

/// <summary>Sound through raylib's audio device. Each voice is an alias of the clip's sound, so a clip can overlap itself.</summary>
internal sealed unsafe class RaylibAudioBackend : IAudioBackend
{
    sealed class Voice : IAudioVoice
    {
        public Sound alias;
        public bool playing = true, paused, oneShot;
        public float position, length;
        float _volume, _pitch;
        public Voice(Sound alias, float length) { this.alias = alias; this.length = length; }
        public bool isPlaying => playing && !paused;
        public bool isPaused => paused;
        public float time => position;
        public float volume { get => _volume; set { _volume = value; Raylib.SetSoundVolume(alias, Math.Clamp(value, 0, 1)); } }
        public float pitch { get => _pitch; set { _pitch = value; Raylib.SetSoundPitch(alias, Math.Max(0.01f, value)); } }
        public bool loop { get; set; }
        public void Pause() { if (playing && !paused) { paused = true; Raylib.PauseSound(alias); } }
        public void Resume() { if (paused) { paused = false; Raylib.ResumeSound(alias); } }
        /// <summary>
        /// Silences the alias but leaves it loaded; the next Update finds playing false, unloads it
        /// and drops the voice.
        /// </summary>
        public void Stop() { if (playing) { playing = false; paused = false; Raylib.StopSound(alias); } }
    }

    // Room for the sounds of a busy moment (pick-ups in a row, a crash), so the first of them allocate nothing either.
    const int Reserved = 16;
    readonly List<Voice> voices = new(Reserved);
    readonly List<Sound> sounds = new();
    // Ended one-shot voices, for the next one-shot.
    readonly Stack<Voice> spare = new(Reserved);

    RaylibAudioBackend()
    {
        // Half of Reserved, 8 voices, is made ahead. Their alias is only a default value, so
        // volume and pitch stay unset until PlayOneShot assigns a real one.
        for (int i = 0; i < Reserved / 2; i++) spare.Push(new Voice(default, 0f) { oneShot = true, playing = false });
    }

    /// <summary>Opens the audio device; null when there is none.</summary>
    public static RaylibAudioBackend? TryOpen()
    {
        Raylib.InitAudioDevice();
        if (Raylib.IsAudioDeviceReady()) return new RaylibAudioBackend();
        return null;
    }

    public bool isSilent => false;

    Sound SoundOf(AudioClip clip)
    {
        // The sound is cached on the clip, so samples are converted and uploaded only on the first
        // play.
        if (clip.native is Sound s) return s;
        var pcm = new short[clip.samples.Length];
        // Clamping comes first because a sample of 1.5 would scale to about 49150, beyond a short;
        // 1 becomes 32767 and -1 becomes -32767.
        for (int i = 0; i < pcm.Length; i++) pcm[i] = (short)(Math.Clamp(clip.samples[i], -1f, 1f) * short.MaxValue);
        fixed (short* data = pcm)
        {
            var wave = new Wave { SampleCount = (uint)clip.sampleFrames /* raylib counts frames here */, SampleRate = (uint)clip.frequency, SampleSize = 16, Channels = (uint)clip.channels, Data = data };
            // LoadSoundFromWave copies the samples into the sound's own buffer.
            s = Raylib.LoadSoundFromWave(wave);
        }
        clip.native = s;
        sounds.Add(s);
        return s;
    }

    public IAudioVoice Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        var alias = Raylib.LoadSoundAlias(SoundOf(clip));
        var v = new Voice(alias, clip.length) { loop = loop };
        v.volume = volume;
        v.pitch = pitch;
        Raylib.PlaySound(alias);
        voices.Add(v);
        return v;
    }

    public void PlayOneShot(AudioClip clip, float volume, float pitch)
    {
        var alias = Raylib.LoadSoundAlias(SoundOf(clip));
        if (spare.TryPop(out var v))
        {
            // The alias must be replaced before volume and pitch are set below, as those setters
            // pass their value to raylib for the current alias.
            v.alias = alias; v.length = clip.length; v.position = 0f;
            v.playing = true; v.paused = false; v.loop = false;
        }
        else v = new Voice(alias, clip.length) { oneShot = true };
        v.volume = volume;
        v.pitch = pitch;
        Raylib.PlaySound(alias);
        voices.Add(v);
    }

    public void Update(float dt)
    {
        // Walks backwards so RemoveAt shifts only entries already visited.
        for (int i = voices.Count - 1; i >= 0; i--)
        {
            var v = voices[i];
            // Raylib reports a paused sound as not playing, so without the paused test a pause
            // would end the voice.
            if (v.playing && !v.paused)
            {
                v.position += dt * v.pitch;
                if (!Raylib.IsSoundPlaying(v.alias))
                {
                    if (v.loop) { Raylib.PlaySound(v.alias); v.position = 0; }
                    else v.playing = false;
                }
            }
            if (!v.playing)
            {
                Raylib.UnloadSoundAlias(v.alias);
                voices.RemoveAt(i);
                // Voices from Play are not reused: a caller may still hold one and would then
                // control another sound.
                if (v.oneShot) spare.Push(v);
            }
        }
    }

    public void Dispose()
    {
        // Aliases share the sample data of their sound, so they go before the sounds.
        foreach (var v in voices) Raylib.UnloadSoundAlias(v.alias);
        voices.Clear();
        foreach (var s in sounds) Raylib.UnloadSound(s);
        sounds.Clear();
        Raylib.CloseAudioDevice();
    }
}

namespace Switchback.Engine;

/// <summary>Sound samples (float, interleaved channels) made by the game's own generators.</summary>
public sealed class AudioClip
{
    public string name { get; }
    public int channels { get; }
    public int frequency { get; }
    public int sampleFrames { get; }

    float[]? made;
    Task<float[]>? pending;

    /// <summary>Backend data (a native sound), created on first play.</summary>
    [NonSerialized] internal object? native;

    AudioClip(string name, int sampleFrames, int channels, int frequency, float[]? samples, Task<float[]>? pending)
    {
        this.name = name; this.sampleFrames = sampleFrames; this.channels = channels; this.frequency = frequency;
        made = samples; this.pending = pending;
    }

    public static AudioClip Create(string name, float[] samples, int channels, int frequency)
    {
        Check(channels, frequency);
        return new AudioClip(name, samples.Length / channels, channels, frequency, samples, null);
    }

    /// <summary>
    /// A clip of a known length whose samples <paramref name="generate"/> makes on a worker thread, starting
    /// now, so a level load does not wait for its synthesised sounds (only playback reads samples; the
    /// silent backend never does). Reading <see cref="samples"/> waits for them. A generator that fails or
    /// makes the wrong number of samples leaves the clip silent, with an error logged.
    /// </summary>
    public static AudioClip CreateInBackground(string name, int sampleFrames, int channels, int frequency, Func<float[]> generate)
    {
        Check(channels, frequency);
        if (sampleFrames < 0) throw new ArgumentOutOfRangeException(nameof(sampleFrames));
        return new AudioClip(name, sampleFrames, channels, frequency, null, Task.Run(generate));
    }

    static void Check(int channels, int frequency)
    {
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels));
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency));
    }

    public float[] samples => made ?? Finish();

    float[] Finish()
    {
        float[]? result = null;
        try { result = pending!.GetAwaiter().GetResult(); }
        catch (Exception e) { Debug.LogError($"Audio clip '{name}' could not be made: {e.Message}"); }
        if (result is not null && result.Length != sampleFrames * channels)
        {
            Debug.LogError($"Audio clip '{name}' was made with {result.Length} samples instead of {sampleFrames * channels}.");
            result = null;
        }
        made = result ?? new float[sampleFrames * channels];
        pending = null;
        return made;
    }

    public float length => (float)sampleFrames / frequency;
}

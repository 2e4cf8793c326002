namespace Switchback.Engine;

/// <summary>Sound samples (float, interleaved channels) made by the game's own generators.</summary>
public sealed class AudioClip
{
    public string name { get; }
    public float[] samples { get; }
    public int channels { get; }
    public int frequency { get; }

    /// <summary>Backend data (a native sound), created on first play.</summary>
    [NonSerialized] internal object? native;

    AudioClip(string name, float[] samples, int channels, int frequency)
    {
        this.name = name; this.samples = samples; this.channels = channels; this.frequency = frequency;
    }

    public static AudioClip Create(string name, float[] samples, int channels, int frequency)
    {
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels));
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency));
        return new AudioClip(name, samples, channels, frequency);
    }

    public int sampleFrames => samples.Length / channels;
    public float length => (float)sampleFrames / frequency;
}

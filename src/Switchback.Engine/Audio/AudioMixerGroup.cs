namespace Switchback.Engine;

/// <summary>
/// A bus of a mixer: sources routed to it are scaled by its volume and its parents' volumes. The
/// volume comes from the mixer's snapshots, unless an exposed parameter holds it.
/// </summary>
public sealed class AudioMixerGroup
{
    public string name { get; }
    public AudioMixer audioMixer { get; }
    public AudioMixerGroup? parent { get; }

    /// <summary>The volume the snapshots give it now (mid-transition values included), in decibels.</summary>
    internal float snapshotDb;
    /// <summary>Set while an exposed parameter drives the volume.</summary>
    internal float? overrideDb;
    internal readonly List<AudioSource> sources = new();

    internal AudioMixerGroup(string name, AudioMixer mixer, AudioMixerGroup? parent)
    {
        this.name = name; audioMixer = mixer; this.parent = parent;
    }

    /// <summary>This group's own volume now, in decibels.</summary>
    public float volumeDb => overrideDb ?? snapshotDb;

    /// <summary>The linear gain applied to its sources: its volume times every parent's.</summary>
    public float gain
    {
        get
        {
            float g = 1f;
            for (var p = this; p is not null; p = p.parent) g *= AudioMixer.DecibelsToGain(p.volumeDb);
            return g;
        }
    }

    /// <summary>The path from the master group ("Master/Music").</summary>
    public string path => parent is null ? name : parent.path + "/" + name;

    internal void Attach(AudioSource s)
    {
        if (!sources.Contains(s)) sources.Add(s);
        s.outputGain = gain;
        s.ApplyVolume();
    }

    internal void Detach(AudioSource s)
    {
        sources.Remove(s);
        s.outputGain = 1f;
    }

    public override string ToString() => path;
}

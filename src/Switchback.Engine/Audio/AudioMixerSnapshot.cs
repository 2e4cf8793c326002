namespace Switchback.Engine;

/// <summary>A stored set of group volumes; moving to it fades every group to its volume over a time.</summary>
public sealed class AudioMixerSnapshot
{
    public string name { get; }
    public AudioMixer audioMixer { get; }
    readonly Dictionary<AudioMixerGroup, float> volumes = new();

    internal AudioMixerSnapshot(string name, AudioMixer mixer) { this.name = name; audioMixer = mixer; }

    /// <summary>A group's volume in this snapshot, in decibels (0 unless set).</summary>
    public float GetVolume(AudioMixerGroup group) => volumes.TryGetValue(group, out var v) ? v : 0f;

    public void SetVolume(AudioMixerGroup group, float decibels)
    {
        if (group.audioMixer != audioMixer) throw new ArgumentException("The group belongs to another mixer.", nameof(group));
        volumes[group] = Math.Clamp(decibels, AudioMixer.MinDecibels, AudioMixer.MaxDecibels);
    }

    /// <summary>Fades the mixer to this snapshot over the given real seconds (0: at once).</summary>
    public void TransitionTo(float timeToReach) => audioMixer.TransitionToSnapshots(new[] { this }, new[] { 1f }, timeToReach);

    public override string ToString() => name;
}

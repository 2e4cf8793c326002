namespace Switchback.Engine;

/// <summary>
/// Mixes sources through groups (a master group and its children). Snapshots store group volumes;
/// a transition fades the groups from where they are to a snapshot (or a weighted blend of several)
/// over real seconds, so pauses do not stop it. Exposed parameters name a group's volume in decibels
/// for code to set directly; a set parameter overrides the snapshots until cleared. Everything runs on
/// the silent backend too: the volumes and the snapshot state are plain values to read.
/// </summary>
public sealed class AudioMixer
{
    public const float MinDecibels = -80f;
    public const float MaxDecibels = 20f;

    public string name { get; }
    public AudioMixerGroup masterGroup { get; }
    readonly List<AudioMixerGroup> groups = new();
    readonly List<AudioMixerSnapshot> snapshots = new();
    readonly Dictionary<string, AudioMixerGroup> exposed = new(StringComparer.Ordinal);

    float[] from = Array.Empty<float>(), to = Array.Empty<float>();
    float elapsed, duration;

    /// <summary>The snapshot the mixer is at or moving to (the heaviest of a blend).</summary>
    public AudioMixerSnapshot? currentSnapshot { get; private set; }
    public bool isTransitioning => duration > 0 && elapsed < duration;

    AudioMixer(string name)
    {
        this.name = name;
        masterGroup = new AudioMixerGroup("Master", this, null);
        groups.Add(masterGroup);
    }

    /// <summary>A new mixer, advanced every frame by the running host.</summary>
    public static AudioMixer Create(string name)
    {
        var m = new AudioMixer(name);
        m.EnsureAdvanced();
        return m;
    }

    EngineContext? advancedBy;

    /// <summary>Joins the running host's loop (a mixer made before the host starts joins on first use).</summary>
    void EnsureAdvanced()
    {
        var ctx = EngineContext.Current;
        if (ctx is null || ctx == advancedBy) return;
        advancedBy = ctx;
        ctx.GetSystem<AudioMixerSystem>().Add(this);
    }

    public IReadOnlyList<AudioMixerGroup> allGroups => groups;
    public IReadOnlyList<AudioMixerSnapshot> allSnapshots => snapshots;

    public AudioMixerGroup AddGroup(string groupName, AudioMixerGroup? parent = null)
    {
        if (parent is not null && parent.audioMixer != this) throw new ArgumentException("The parent belongs to another mixer.", nameof(parent));
        var g = new AudioMixerGroup(groupName, this, parent ?? masterGroup);
        groups.Add(g);
        return g;
    }

    /// <summary>A new snapshot; the first one becomes the current one.</summary>
    public AudioMixerSnapshot AddSnapshot(string snapshotName)
    {
        var s = new AudioMixerSnapshot(snapshotName, this);
        snapshots.Add(s);
        if (currentSnapshot is null) currentSnapshot = s;
        return s;
    }

    public AudioMixerSnapshot? FindSnapshot(string snapshotName) => snapshots.FirstOrDefault(s => s.name == snapshotName);

    /// <summary>Groups whose path contains the text ("Music" finds "Master/Music").</summary>
    public AudioMixerGroup[] FindMatchingGroups(string subPath) => groups.Where(g => g.path.Contains(subPath, StringComparison.Ordinal)).ToArray();

    /// <summary>Names a group's volume as a parameter for SetFloat and GetFloat.</summary>
    public void ExposeVolume(string parameterName, AudioMixerGroup group)
    {
        if (group.audioMixer != this) throw new ArgumentException("The group belongs to another mixer.", nameof(group));
        exposed[parameterName] = group;
    }

    /// <summary>Sets an exposed parameter in decibels; false for an unknown name or a value that is not a number.</summary>
    public bool SetFloat(string parameterName, float value)
    {
        if (!exposed.TryGetValue(parameterName, out var g) || float.IsNaN(value)) return false;
        EnsureAdvanced();
        g.overrideDb = Math.Clamp(value, MinDecibels, MaxDecibels);
        ApplyGains();
        return true;
    }

    /// <summary>The exposed parameter's value now (the snapshot's when not set); false for an unknown name.</summary>
    public bool GetFloat(string parameterName, out float value)
    {
        value = 0;
        if (!exposed.TryGetValue(parameterName, out var g)) return false;
        value = g.volumeDb;
        return true;
    }

    /// <summary>Gives the parameter back to the snapshots.</summary>
    public bool ClearFloat(string parameterName)
    {
        if (!exposed.TryGetValue(parameterName, out var g)) return false;
        g.overrideDb = null;
        ApplyGains();
        return true;
    }

    /// <summary>Fades to the weighted blend of the snapshots over real seconds.</summary>
    public void TransitionToSnapshots(AudioMixerSnapshot[] targets, float[] weights, float timeToReach)
    {
        ArgumentNullException.ThrowIfNull(targets);
        ArgumentNullException.ThrowIfNull(weights);
        if (targets.Length == 0 || targets.Length != weights.Length) throw new ArgumentException("One weight per snapshot is needed.");
        if (targets.Any(s => s.audioMixer != this)) throw new ArgumentException("A snapshot belongs to another mixer.");
        EnsureAdvanced();
        if (from.Length != groups.Count) { from = new float[groups.Count]; to = new float[groups.Count]; }
        float total = 0;
        foreach (var w in weights) total += MathF.Max(0, w);
        int heaviest = 0;
        for (int i = 1; i < weights.Length; i++) if (weights[i] > weights[heaviest]) heaviest = i;
        for (int gi = 0; gi < groups.Count; gi++)
        {
            float v = 0;
            for (int i = 0; i < targets.Length; i++)
                v += targets[i].GetVolume(groups[gi]) * (total > 0 ? MathF.Max(0, weights[i]) / total : (i == heaviest ? 1 : 0));
            from[gi] = groups[gi].snapshotDb;
            to[gi] = v;
        }
        currentSnapshot = targets[heaviest];
        elapsed = 0;
        duration = MathF.Max(0, timeToReach);
        if (duration == 0) Finish();
        ApplyGains();
    }

    void Finish()
    {
        for (int gi = 0; gi < groups.Count && gi < to.Length; gi++) groups[gi].snapshotDb = to[gi];
        duration = 0;
    }

    internal void Advance(float dt)
    {
        if (duration > 0)
        {
            elapsed += dt;
            float t = Math.Clamp(elapsed / duration, 0, 1);
            for (int gi = 0; gi < groups.Count && gi < to.Length; gi++) groups[gi].snapshotDb = from[gi] + (to[gi] - from[gi]) * t;
            if (t >= 1) Finish();
        }
        ApplyGains();
    }

    /// <summary>Pushes each group's gain into the sources routed to it.</summary>
    void ApplyGains()
    {
        foreach (var g in groups)
        {
            if (g.sources.Count == 0) continue;
            float gain = g.gain;
            foreach (var s in g.sources)
            {
                if (s.outputGain == gain) continue;
                s.outputGain = gain;
                s.ApplyVolume();
            }
        }
    }

    /// <summary>Decibels to linear gain; -80 dB and below is silence.</summary>
    public static float DecibelsToGain(float db) => db <= MinDecibels ? 0f : MathF.Pow(10f, db / 20f);

    public static float GainToDecibels(float gain) => gain <= 0.0001f ? MinDecibels : MathF.Max(MinDecibels, 20f * MathF.Log10(gain));
}

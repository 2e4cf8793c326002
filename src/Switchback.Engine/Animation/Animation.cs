namespace Switchback.Engine;

/// <summary>
/// Plays clips on its object without a state machine (pick-up effects, one-shot flourishes):
/// <see cref="Play()"/> runs <see cref="clip"/> from its start; a non-looping clip holds its last frame
/// and raises <see cref="animationEnded"/>. Clip events call methods by name as with the animator.
/// </summary>
public sealed class Animation : Behaviour
{
    public AnimationClip? clip;
    /// <summary>Other clips that <see cref="Play(string)"/> can pick by name.</summary>
    public AnimationClip[] clips = Array.Empty<AnimationClip>();
    public bool playAutomatically = true;
    public AnimatorUpdateMode updateMode = AnimatorUpdateMode.Normal;
    public float speed = 1f;

    public event Action<Animation, AnimationClip>? animationEnded;

    [NonSerialized] AnimationClip? playing;
    [NonSerialized] float time;
    [NonSerialized] ClipSampler? sampler;
    [NonSerialized] HashSet<int>? warned;
    // Made once: passing the method itself would allocate a new delegate every frame of playing.
    [NonSerialized] Action<int, string>? warnCallback;
    [NonSerialized] internal int registryIndex = -1;

    public bool isPlaying => playing is not null;
    public bool IsPlaying(string clipName) => playing is not null && playing.name == clipName;

    protected internal override void OnEnable()
    {
        EngineContext.Current?.GetSystem<AnimationSystem>().Register(this);
        if (playAutomatically && clip is not null) Play();
    }

    protected internal override void OnDisable()
    {
        playing = null;
        EngineContext.Current?.GetSystem<AnimationSystem>().Unregister(this);
    }

    /// <summary>Binds the clips before the first frame, so the first Play (a coin picked up mid-ride) makes no garbage.</summary>
    protected internal override void Start()
    {
        if (sampler is null && clip is not null) sampler = new ClipSampler(transform, clips.Prepend(clip), warnCallback ??= Warn);
    }

    /// <summary>Plays the default clip from its start; false when there is none.</summary>
    public bool Play() => clip is not null && Start(clip);

    public bool Play(string clipName)
    {
        if (clip is not null && clip.name == clipName) return Start(clip);
        foreach (var c in clips) if (c is not null && c.name == clipName) return Start(c);
        Warn(Animator.StringToHash(clipName), $"no clip '{clipName}'");
        return false;
    }

    /// <summary>Stops where it is (the object keeps the pose of the last frame).</summary>
    public void Stop() => playing = null;

    bool Start(AnimationClip c)
    {
        if (sampler is null || !sampler.Knows(c)) sampler = new ClipSampler(transform, clips.Prepend(clip).Append(c), warnCallback ??= Warn);
        playing = c;
        time = 0;
        Sample();
        return true;
    }

    internal void Tick(float deltaTime)
    {
        var c = playing;
        if (c is null || owner is null) return;
        float before = time;
        time += deltaTime * speed;
        bool ended = ClipSampler.Passed(c, before, time, owner, warnCallback ??= Warn);
        Sample();
        if (!ended) return;
        playing = null;
        try { animationEnded?.Invoke(this, c); }
        catch (Exception e) { EngineContext.Current?.log.Write(LogLevel.Error, $"animationEnded on '{name}': {e}"); }
    }

    void Sample()
    {
        if (sampler is null || playing is null) return;
        sampler.BeginFrame();
        sampler.Sample(playing, time, 1f);
        sampler.Apply();
    }

    void Warn(int key, string text)
    {
        warned ??= new HashSet<int>();
        if (warned.Add(key)) EngineContext.Current?.log.Write(LogLevel.Warning, $"Animation on '{name}': {text}.");
    }
}

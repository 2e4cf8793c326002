namespace Switchback.Engine;

/// <summary>A named state of an animator: the clip it plays and the transitions out of it.</summary>
public sealed class AnimatorState
{
    public readonly string name;
    public readonly int nameHash;
    public AnimationClip? motion;
    public float speed = 1f;
    /// <summary>
    /// When set, a float parameter of that name gives the state's normalised time (0..1 = one play)
    /// instead of the clock, so several animators can be kept in step by the game.
    /// </summary>
    public string? timeParameter;
    public readonly List<AnimatorStateTransition> transitions = new();
    public readonly List<StateMachineBehaviour> behaviours = new();

    public AnimatorState(string name, AnimationClip? motion)
    {
        this.name = name;
        nameHash = Animator.StringToHash(name);
        this.motion = motion;
    }

    public AnimatorStateTransition AddTransition(AnimatorState destination)
    {
        var t = new AnimatorStateTransition(destination);
        transitions.Add(t);
        return t;
    }

    public T AddStateMachineBehaviour<T>() where T : StateMachineBehaviour, new()
    {
        var b = new T();
        behaviours.Add(b);
        return b;
    }

    /// <summary>Length of one play at speed 1 (0 without a clip).</summary>
    public float length => motion?.length ?? 0f;
    public bool loop => motion?.loop ?? false;
}

namespace Switchback.Engine;

/// <summary>
/// The state machine an animator runs: parameters, named states and transitions. Shared by every
/// animator that uses it; each animator keeps its own parameter values and current state.
/// </summary>
public sealed class AnimatorController : EngineObject
{
    public readonly List<AnimatorControllerParameter> parameters = new();
    public readonly List<AnimatorState> states = new();
    public readonly List<AnimatorStateTransition> anyStateTransitions = new();
    /// <summary>The state an animator starts in; the first state added unless set.</summary>
    public AnimatorState? defaultState;

    public AnimatorController(string name = "Animator Controller") : base(name) { }

    public AnimatorController AddParameter(string name, AnimatorControllerParameterType type)
    {
        if (parameters.Exists(p => p.name == name)) throw new ArgumentException($"Parameter '{name}' already exists.");
        parameters.Add(new AnimatorControllerParameter { name = name, type = type });
        return this;
    }

    public AnimatorState AddState(string name, AnimationClip? clip = null)
    {
        if (FindState(name) is not null) throw new ArgumentException($"State '{name}' already exists.");
        var s = new AnimatorState(name, clip);
        states.Add(s);
        defaultState ??= s;
        return s;
    }

    public AnimatorStateTransition AddAnyStateTransition(AnimatorState destination)
    {
        var t = new AnimatorStateTransition(destination);
        anyStateTransitions.Add(t);
        return t;
    }

    public AnimatorState? FindState(string name)
    {
        foreach (var s in states) if (s.name == name) return s;
        return null;
    }

    public AnimatorState? FindState(int hash)
    {
        foreach (var s in states) if (s.nameHash == hash) return s;
        return null;
    }
}

/*
 * Plays a state machine of clips, with at most one blend between two states at a time. Public
 * calls and Tick go through Ready, which rebuilds the parameter tables and the sampler when
 * another controller has been assigned, and EnsureState, which enters the default state on first
 * need. Tick then advances the clocks and fires clip events, looks for a transition, and writes
 * the pose through the sampler. Begin, Complete and Play are where states change, and they call
 * the state behaviours' enter and exit methods through EnterState and ExitState.
 */
namespace Switchback.Engine;

/// <summary>
/// Runs an <see cref="AnimatorController"/> on its object: bool, trigger, float and int parameters,
/// transitions that blend over their duration, clips that tween the object and its children, clip
/// events that call methods by name, and <see cref="animationEnded"/> when a non-looping state's clip
/// reaches its end. Updated after Update each frame (game time, or unscaled time for interface
/// animations that must run in a pause). Re-enabling starts again from the default state.
/// </summary>
public sealed class Animator : Behaviour
{
    public AnimatorController? runtimeAnimatorController;
    public float speed = 1f;
    public AnimatorUpdateMode updateMode = AnimatorUpdateMode.Normal;
    /// <summary>Keep the state and parameters when disabled instead of starting over.</summary>
    public bool keepAnimatorStateOnDisable;

    /// <summary>A non-looping state's clip reached its end: the animator and the state's name.</summary>
    public event Action<Animator, string>? animationEnded;

    /// <summary>
    /// The controller that the parameter tables and sampler were made for; null means nothing is
    /// built.
    /// </summary>
    [NonSerialized] AnimatorController? built;
    /// <summary>
    /// Every parameter type is kept as a float, with bools and triggers as 1 or 0. Ints are exact
    /// only up to 16,777,216. The slot numbers are shared with paramTypes, and paramIndex maps a
    /// name's hash to its slot.
    /// </summary>
    [NonSerialized] float[] paramValues = Array.Empty<float>();
    [NonSerialized] AnimatorControllerParameterType[] paramTypes = Array.Empty<AnimatorControllerParameterType>();
    [NonSerialized] Dictionary<int, int>? paramIndex;
    [NonSerialized] HashSet<int>? warned;

    /// <summary>
    /// Read next only while inTransition is true, because Play ends a blend without clearing it.
    /// </summary>
    [NonSerialized] AnimatorState? current, next;
    /// <summary>
    /// All in seconds. State times are not wrapped at the end of a loop, so they keep growing while
    /// a looping state plays.
    /// </summary>
    [NonSerialized] float currentTime, nextTime, transitionElapsed, transitionDuration;
    [NonSerialized] bool inTransition;

    [NonSerialized] ClipSampler? sampler;
    [NonSerialized] Action<int, string>? warn;
    [NonSerialized] internal int registryIndex = -1;

    /// <summary>A stable number for a parameter or state name.</summary>
    public static int StringToHash(string name)
    {
        // FNV-1a over the UTF-16 characters, relying on wrapping multiplication. Unlike
        // string.GetHashCode it gives the same number in each process, so callers may store it.
        // Names are case-sensitive.
        unchecked
        {
            uint h = 2166136261;
            foreach (char c in name) { h ^= c; h *= 16777619; }
            return (int)h;
        }
    }

    public bool isInitialized => built is not null;

    protected internal override void OnEnable()
    {
        // With keepAnimatorStateOnDisable set and a controller already built, the reset is skipped
        // and the old state resumes where it stopped.
        if (!keepAnimatorStateOnDisable || built is null) Reset();
        EngineContext.Current?.GetSystem<AnimationSystem>().Register(this);
    }

    protected internal override void OnDisable() => EngineContext.Current?.GetSystem<AnimationSystem>().Unregister(this);

    /// <summary>
    /// Drops the current state and any blend without calling OnStateExit. The default state is not
    /// entered here but by the next EnsureState.
    /// </summary>
    void Reset()
    {
        built = null;
        current = next = null;
        inTransition = false;
        Build();
    }

    /// <summary>Finds the animated objects again (after children were added or replaced).</summary>
    public void Rebind() { built = null; var (c, t) = (current, currentTime); Build(); current = c; currentTime = t; }

    /// <summary>
    /// Makes the parameter tables and the sampler for the assigned controller. Rebind comes through
    /// here too, so parameters return to their defaults unless keepAnimatorStateOnDisable is set.
    /// With no controller, built stays null and Ready reports false.
    /// </summary>
    void Build()
    {
        var ctrl = runtimeAnimatorController;
        built = ctrl;
        if (ctrl is null) return;
        int n = ctrl.parameters.Count;
        // Taken before the tables are replaced, since kept values are looked up by name hash and
        // may sit in a different slot of the new controller.
        var oldIndex = paramIndex; var oldValues = paramValues;
        paramValues = new float[n];
        paramTypes = new AnimatorControllerParameterType[n];
        paramIndex = new Dictionary<int, int>(n);
        for (int i = 0; i < n; i++)
        {
            var p = ctrl.parameters[i];
            paramTypes[i] = p.type;
            paramIndex[p.nameHash] = i;
            paramValues[i] = p.type switch
            {
                AnimatorControllerParameterType.Float => p.defaultFloat,
                AnimatorControllerParameterType.Int => p.defaultInt,
                AnimatorControllerParameterType.Bool => p.defaultBool ? 1 : 0,
                _ => 0,
            };
            // With keepAnimatorStateOnDisable, values survive a rebuild.
            if (keepAnimatorStateOnDisable && oldIndex is not null && oldIndex.TryGetValue(p.nameHash, out var oi)) paramValues[i] = oldValues[oi];
        }

        warn ??= (key, text) => Warn(key, $"Animator on '{name}': {text}.");
        sampler = new ClipSampler(transform, ctrl.states.Select(st => st.motion), warn);
    }

    bool Ready()
    {
        // Compares references, so a newly assigned controller takes effect on the next call, while
        // parameters added to the same controller are not seen until a rebuild.
        if (!ReferenceEquals(built, runtimeAnimatorController)) Reset();
        return built is not null;
    }

    // ---------------------------------------------------------------- parameters

    public void SetBool(string name, bool value) => Set(StringToHash(name), name, value ? 1 : 0, AnimatorControllerParameterType.Bool);
    public void SetBool(int id, bool value) => Set(id, null, value ? 1 : 0, AnimatorControllerParameterType.Bool);
    public bool GetBool(string name) => Get(StringToHash(name), name) != 0;
    public bool GetBool(int id) => Get(id, null) != 0;
    public void SetFloat(string name, float value) => Set(StringToHash(name), name, value, AnimatorControllerParameterType.Float);
    public void SetFloat(int id, float value) => Set(id, null, value, AnimatorControllerParameterType.Float);
    public float GetFloat(string name) => Get(StringToHash(name), name);
    public void SetInteger(string name, int value) => Set(StringToHash(name), name, value, AnimatorControllerParameterType.Int);
    public void SetInteger(int id, int value) => Set(id, null, value, AnimatorControllerParameterType.Int);
    public int GetInteger(string name) => (int)Get(StringToHash(name), name);
    public void SetTrigger(string name) => Set(StringToHash(name), name, 1, AnimatorControllerParameterType.Trigger);
    public void SetTrigger(int id) => Set(id, null, 1, AnimatorControllerParameterType.Trigger);
    public void ResetTrigger(string name) => Set(StringToHash(name), name, 0, AnimatorControllerParameterType.Trigger);
    public void ResetTrigger(int id) => Set(id, null, 0, AnimatorControllerParameterType.Trigger);

    /// <summary>
    /// Stores the value if the parameter exists and its type fits; otherwise it warns and changes
    /// nothing. A trigger set here stays at 1 until a transition uses it or ResetTrigger clears it.
    /// </summary>
    void Set(int hash, string? name, float value, AnimatorControllerParameterType type)
    {
        if (!Ready()) return;
        if (!paramIndex!.TryGetValue(hash, out var i)) { Warn(hash, $"Animator on '{this.name}': parameter '{name ?? hash.ToString()}' does not exist."); return; }
        // SetBool may also write a trigger, but SetTrigger on a bool is refused. The altered key
        // below lets a wrong type and a missing name each be reported once.
        if (paramTypes[i] != type && !(type == AnimatorControllerParameterType.Bool && paramTypes[i] == AnimatorControllerParameterType.Trigger))
        {
            Warn(hash ^ 1, $"Animator on '{this.name}': parameter '{name ?? hash.ToString()}' is a {paramTypes[i]}, not a {type}.");
            return;
        }
        paramValues[i] = value;
    }

    /// <summary>
    /// Does no type check: GetBool on a float of 0.5 is true, and GetInteger on it gives 0.
    /// </summary>
    float Get(int hash, string? name)
    {
        if (!Ready()) return 0;
        if (paramIndex!.TryGetValue(hash, out var i)) return paramValues[i];
        Warn(hash, $"Animator on '{this.name}': parameter '{name ?? hash.ToString()}' does not exist.");
        return 0;
    }

    void Warn(int key, string message)
    {
        warned ??= new HashSet<int>();
        if (warned.Add(key)) EngineContext.Current?.log.Write(LogLevel.Warning, message);
    }

    // ---------------------------------------------------------------- states

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer = 0)
    {
        Ready();
        // Lets a caller ask before the first Tick. This may enter the default state and so run its
        // OnStateEnter. During a blend the answer is the outgoing state.
        EnsureState();
        var s = current;
        if (s is null) return default;
        return new AnimatorStateInfo(s.name, s.nameHash, Normalized(s, currentTime), s.length, s.loop);
    }

    public AnimatorStateInfo GetNextAnimatorStateInfo(int layer = 0)
    {
        var s = next;
        if (!inTransition || s is null) return default;
        return new AnimatorStateInfo(s.name, s.nameHash, Normalized(s, nextTime), s.length, s.loop);
    }

    public bool IsInTransition(int layer = 0) => inTransition;

    /// <summary>
    /// The layer arguments in this class are not read; there is a single set of states.
    /// </summary>
    public bool HasState(int layer, int stateHash) => Ready() && built!.FindState(stateHash) is not null;

    /// <summary>Jumps to a state now (no blend), from the given normalised time.</summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = 0f) => Play(StringToHash(stateName), stateName, normalizedTime);
    public void Play(int stateHash, int layer = -1, float normalizedTime = 0f) => Play(stateHash, null, normalizedTime);

    void Play(int hash, string? name, float normalizedTime)
    {
        if (!Ready()) return;
        var s = built!.FindState(hash);
        if (s is null) { Warn(hash ^ 2, $"Animator on '{this.name}': no state '{name ?? hash.ToString()}'."); return; }
        // A running blend is cut short: the outgoing state exits and the incoming one becomes
        // current, so that it gets its own exit on the next line.
        if (inTransition && next is not null) { ExitState(current); current = next; inTransition = false; }
        if (current is not null && current != s) ExitState(current);
        current = s;
        // Clamped to the state's length: 0.5 on a two-second state starts at 1 s, and 1.7 starts
        // at the end. The pose changes only at the next Tick.
        currentTime = Mathf.Clamp01(normalizedTime) * s.length;
        EnterState(s);
    }

    /// <summary>Blends from the current state into another over <paramref name="duration"/> seconds.</summary>
    public void CrossFadeInFixedTime(string stateName, float duration)
    {
        if (!Ready()) return;
        EnsureState();
        var s = built!.FindState(stateName);
        if (s is null) { Warn(StringToHash(stateName) ^ 2, $"Animator on '{name}': no state '{stateName}'."); return; }
        Begin(s, duration);
    }

    void EnsureState()
    {
        // The field is set before EnterState, because a behaviour that queries the animator from
        // OnStateEnter comes back here and would otherwise enter the state again.
        if (current is null && built?.defaultState is AnimatorState d) { current = d; currentTime = 0; EnterState(d); }
    }

    /// <summary>
    /// Not clamped: 3 s into a two-second state gives 1.5. A state without length counts as
    /// finished.
    /// </summary>
    static float Normalized(AnimatorState s, float time) => s.length > 0 ? time / s.length : 1f;

    // ---------------------------------------------------------------- the update

    internal void Tick(float deltaTime)
    {
        if (!Ready()) return;
        EnsureState();
        var cur = current;
        if (cur is null) return;
        float dt = deltaTime * speed;

        float before = currentTime;
        // The parameter replaces the clock: 0.25 on a two-second state puts it at 0.5 s, whatever
        // the speed. An unknown parameter name falls back to the clock.
        if (cur.timeParameter is string tp && paramIndex!.TryGetValue(StringToHash(tp), out var ti))
        {
            currentTime = paramValues[ti] * cur.length;
            // A driven time may run backwards or wrap: events only fire on forward moves.
            if (currentTime > before) Passed(cur, before, currentTime);
        }
        else
        {
            currentTime += dt * cur.speed;
            Passed(cur, before, currentTime);
        }

        if (inTransition && next is not null)
        {
            float nb = nextTime;
            nextTime += dt * next.speed;
            Passed(next, nb, nextTime);
            // The absolute value lets a blend finish under negative speed. With a duration of 0.25
            // and steps of 0.1, it completes on the third tick.
            transitionElapsed += MathF.Abs(dt);
            if (transitionElapsed >= transitionDuration) Complete();
        }

        // Transitions wait while a blend runs, so a trigger set meanwhile stays set. A blend
        // completed just above allows the new state's transitions to be checked in this same tick.
        if (!inTransition) CheckTransitions();
        // Callbacks may have switched states since the start of the tick, so the field is read
        // again instead of cur.
        if (current is null) return;

        Evaluate();
        var info = GetCurrentAnimatorStateInfo();
        foreach (var b in current.behaviours) b.OnStateUpdate(this, info);
    }

    /// <summary>
    /// Takes at most one transition per call: the first that holds, with any-state transitions
    /// ahead of the state's own.
    /// </summary>
    void CheckTransitions()
    {
        var cur = current!;
        foreach (var t in built!.anyStateTransitions)
        {
            // Without this guard, a condition that stays true would restart its own destination
            // again and again.
            if (t.destinationState == cur && !t.canTransitionToSelf) continue;
            if (Holds(t, cur)) { Take(t); return; }
        }
        foreach (var t in cur.transitions)
            if (Holds(t, cur)) { Take(t); return; }
    }

    bool Holds(AnimatorStateTransition t, AnimatorState from)
    {
        if (t.conditions.Count == 0 && !t.hasExitTime) return false;
        // The time is not wrapped, so once a looping state has passed an exit time of 0.9, it
        // stays passed in later loops.
        if (t.hasExitTime && Normalized(from, currentTime) < t.exitTime) return false;
        foreach (var c in t.conditions)
        {
            int h = StringToHash(c.parameter);
            // All conditions must hold, and a parameter the controller lacks blocks the transition
            // without a warning.
            if (!paramIndex!.TryGetValue(h, out var i)) return false;
            float v = paramValues[i];
            bool ok = c.mode switch
            {
                AnimatorConditionMode.If => v != 0,
                AnimatorConditionMode.IfNot => v == 0,
                AnimatorConditionMode.Greater => v > c.threshold,
                AnimatorConditionMode.Less => v < c.threshold,
                AnimatorConditionMode.Equals => v == c.threshold,
                AnimatorConditionMode.NotEqual => v != c.threshold,
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }

    void Take(AnimatorStateTransition t)
    {
        // A trigger is used up by the transition it fires.
        foreach (var c in t.conditions)
            if (paramIndex!.TryGetValue(StringToHash(c.parameter), out var i) && paramTypes[i] == AnimatorControllerParameterType.Trigger)
                paramValues[i] = 0;
        // Comes after the triggers are cleared, so one set again by an enter or exit behaviour
        // survives for a later transition.
        Begin(t.destinationState, t.duration);
    }

    void Begin(AnimatorState dest, float duration)
    {
        // Only one blend can run, so an unfinished one is completed at once and its incoming state
        // becomes the start of the new blend.
        if (inTransition) Complete();
        // An immediate switch exits the old state before entering the new one. A blend enters the
        // new state now and exits the old one only in Complete, so both are active in between.
        if (duration <= 0 || current is null)
        {
            ExitState(current);
            current = dest;
            currentTime = 0;
            EnterState(dest);
            return;
        }
        next = dest;
        nextTime = 0;
        transitionElapsed = 0;
        transitionDuration = duration;
        inTransition = true;
        EnterState(dest);
    }

    void Complete()
    {
        ExitState(current);
        current = next;
        // The incoming clip has been running since the blend began, so its time carries over
        // instead of restarting. This must follow ExitState, which reports the outgoing state's
        // currentTime.
        currentTime = nextTime;
        next = null;
        inTransition = false;
    }

    void EnterState(AnimatorState s)
    {
        if (s.behaviours.Count == 0) return;
        var info = new AnimatorStateInfo(s.name, s.nameHash, 0, s.length, s.loop);
        foreach (var b in s.behaviours) b.OnStateEnter(this, info);
    }

    void ExitState(AnimatorState? s)
    {
        if (s is null || s.behaviours.Count == 0) return;
        var info = new AnimatorStateInfo(s.name, s.nameHash, Normalized(s, currentTime), s.length, s.loop);
        foreach (var b in s.behaviours) b.OnStateExit(this, info);
    }

    /// <summary>Fires the clip events between two times of a state and its end event.</summary>
    void Passed(AnimatorState s, float from, float to)
    {
        // A state whose motion is not a clip fires no events and never raises animationEnded.
        if (s.motion is not AnimationClip clip || owner is null) return;
        warn ??= (key, text) => Warn(key, $"Animator on '{name}': {text}.");
        if (!ClipSampler.Passed(clip, from, to, owner, warn)) return;
        // A throwing listener is logged here so that the rest of the tick, including the pose,
        // still runs.
        try { animationEnded?.Invoke(this, s.name); }
        catch (Exception e) { EngineContext.Current?.log.Write(LogLevel.Error, $"animationEnded on '{name}': {e}"); }
    }

    // ---------------------------------------------------------------- applying clips

    void Evaluate()
    {
        var smp = sampler;
        if (smp is null) return;
        smp.BeginFrame();
        if (current?.motion is AnimationClip a) smp.Sample(a, currentTime, 1f);
        // The incoming clip is sampled after the current one, with the elapsed share of the blend
        // as its weight: 0.1 s into a 0.25 s blend gives 0.4.
        if (inTransition && next?.motion is AnimationClip b)
            smp.Sample(b, nextTime, transitionDuration > 0 ? Mathf.Clamp01(transitionElapsed / transitionDuration) : 1f);
        smp.Apply();
    }
}

/*
 * Keeps the registered animators and clip players in two lists and ticks them each frame,
 * animators first. Each component stores its own slot in registryIndex, with -1 meaning
 * unregistered, so removal needs no search. Unregister only empties the slot and sets sweep;
 * OnUpdate closes the gaps after both loops and renumbers what remains.
 */
namespace Switchback.Engine;

/// <summary>Advances every enabled animator and clip player once per frame, after Update and before LateUpdate.</summary>
public sealed class AnimationSystem : EngineSystem
{
    public override int order => 20;

    readonly List<Animator?> animators = new();
    readonly List<Animation?> players = new();
    bool sweep;

    internal void Register(Animator a)
    {
        if (a.registryIndex >= 0) return;
        a.registryIndex = animators.Count;
        animators.Add(a);
    }

    internal void Unregister(Animator a)
    {
        if (a.registryIndex < 0) return;
        // Cleared now, compacted after the update loop, so removal during a callback is safe.
        animators[a.registryIndex] = null;
        a.registryIndex = -1;
        sweep = true;
    }

    internal void Register(Animation a)
    {
        if (a.registryIndex >= 0) return;
        a.registryIndex = players.Count;
        players.Add(a);
    }

    internal void Unregister(Animation a)
    {
        if (a.registryIndex < 0) return;
        players[a.registryIndex] = null;
        a.registryIndex = -1;
        sweep = true;
    }

    /// <summary>
    /// Counts slots, so a component removed since the last sweep is still included.
    /// </summary>
    public int count => animators.Count + players.Count;

    protected internal override void OnUpdate()
    {
        float dt = Time.deltaTime, udt = Time.unscaledDeltaTime;
        // Count is read again on each pass, so an animator registered by a callback is ticked in
        // this same frame.
        for (int i = 0; i < animators.Count; i++)
        {
            var a = animators[i];
            if (a is null || !a.isActiveAndEnabled) continue;
            // An exception is logged and ends only this animator's tick; the others still run.
            try { a.Tick(a.updateMode == AnimatorUpdateMode.UnscaledTime ? udt : dt); }
            catch (Exception e) { context.log.Write(LogLevel.Error, $"Animator on '{a.name}': {e}"); }
        }
        for (int i = 0; i < players.Count; i++)
        {
            var p = players[i];
            if (p is null || !p.isActiveAndEnabled) continue;
            try { p.Tick(p.updateMode == AnimatorUpdateMode.UnscaledTime ? udt : dt); }
            catch (Exception e) { context.log.Write(LogLevel.Error, $"Animation on '{p.name}': {e}"); }
        }
        if (!sweep) return;
        sweep = false;
        int w = 0;
        // Moves entries down in order: A, empty, C becomes A, C, and C's registryIndex drops from
        // 2 to 1. As w never passes r, no unread slot is overwritten.
        for (int r = 0; r < animators.Count; r++)
        {
            var a = animators[r];
            if (a is null) continue;
            a.registryIndex = w;
            animators[w++] = a;
        }
        animators.RemoveRange(w, animators.Count - w);
        w = 0;
        for (int r = 0; r < players.Count; r++)
        {
            var p = players[r];
            if (p is null) continue;
            p.registryIndex = w;
            players[w++] = p;
        }
        players.RemoveRange(w, players.Count - w);
    }
}

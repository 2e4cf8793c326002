/*
 * Flattens the tracks of several clips into one table of slots, one per distinct path and
 * property, so clips that animate the same thing share a slot and can blend. The constructor
 * resolves each slot's target once. A frame then runs BeginFrame, Sample for each clip in blend
 * order, and Apply, all working on the same value and written arrays. Passed stands apart from
 * this: given a span of play time, it calls the methods named by clip events on the owner's
 * components.
 */
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;

namespace Switchback.Engine;

/// <summary>
/// The objects a set of clips animates, found once below a root, and the values of one frame: clips
/// are sampled (blended by weight) and then written to the transforms and colour targets. Also runs
/// clip events. Shared by the animator and the simple clip player.
/// </summary>
internal sealed class ClipSampler
{
    /// <summary>
    /// Shared by all samplers. A null result is cached too, so a type without the method is
    /// searched once, not at every event.
    /// </summary>
    static readonly ConcurrentDictionary<(Type, string), MethodInfo?> methodCache = new();

    /// <summary>
    /// These five arrays run in parallel, indexed by slot; a null target marks a path that was not
    /// found.
    /// </summary>
    readonly Transform?[] target;
    readonly IColorTarget?[] colorTarget;
    readonly AnimatedProperty[] property;
    readonly Vector4[] value;
    readonly bool[] written;
    /// <summary>
    /// Maps each clip, by reference, to an array that turns its track index into a slot.
    /// </summary>
    readonly Dictionary<AnimationClip, int[]> clipBindings = new(ReferenceEqualityComparer.Instance);

    public ClipSampler(Transform root, IEnumerable<AnimationClip?> clips, Action<int, string> warn)
    {
        var keys = new List<(string path, AnimatedProperty prop)>();
        foreach (var clip in clips)
        {
            if (clip is null || clipBindings.ContainsKey(clip)) continue;
            var map = new int[clip.tracks.Count];
            for (int i = 0; i < map.Length; i++)
            {
                var key = (clip.tracks[i].path ?? "", clip.tracks[i].property);
                int idx = keys.IndexOf(key);
                // If clip A animates Position then Scale of one path and clip B only its Scale,
                // the maps are [0, 1] and [1].
                if (idx < 0) { idx = keys.Count; keys.Add(key); }
                map[i] = idx;
            }
            clipBindings[clip] = map;
        }
        int n = keys.Count;
        target = new Transform?[n];
        colorTarget = new IColorTarget?[n];
        property = new AnimatedProperty[n];
        value = new Vector4[n];
        written = new bool[n];
        for (int i = 0; i < n; i++)
        {
            var (path, prop) = keys[i];
            property[i] = prop;
            // An empty path means the root itself.
            var t = path.Length == 0 ? root : root.Find(path);
            target[i] = t;
            if (t is null) { warn(path.GetHashCode(), $"'{root.name}' has no child '{path}' to animate"); continue; }
            if (prop is AnimatedProperty.Color or AnimatedProperty.Alpha)
            {
                colorTarget[i] = t.gameObject.GetComponent<IColorTarget>();
                // The XOR gives this warning a different key from the missing-child one for the
                // same path.
                if (colorTarget[i] is null) warn(path.GetHashCode() ^ 7, $"'{(path.Length == 0 ? t.name : path)}' has nothing with a colour to animate");
            }
        }
    }

    public bool Knows(AnimationClip clip) => clipBindings.ContainsKey(clip);

    /// <summary>
    /// Only the flags need clearing: the first sample of a slot in a frame overwrites its old
    /// value.
    /// </summary>
    public void BeginFrame() => Array.Clear(written);

    /// <summary>Samples a clip at a time; a weight below 1 blends towards it from what was sampled before.</summary>
    public void Sample(AnimationClip clip, float time, float weight)
    {
        if (!clipBindings.TryGetValue(clip, out var map)) return;
        float len = clip.length;
        // Looping wraps the time into the clip: with length 2, time 5 gives 1 and time -0.5 gives
        // 1.5. Otherwise the time is held between the two ends.
        float t = clip.loop && len > 0 ? time - MathF.Floor(time / len) * len : Math.Clamp(time, 0, len);
        var tracks = clip.tracks;
        // The map keeps the track count from construction, so tracks added later are ignored and
        // removed ones are not read.
        for (int i = 0; i < map.Length && i < tracks.Count; i++)
        {
            int b = map[i];
            var v = tracks[i].Evaluate(t);
            // The first sample of a slot counts in full whatever its weight, as there is nothing
            // to blend from. After that, 10 followed by 20 at weight 0.25 gives 12.5.
            if (written[b] && weight < 1f) value[b] = Vector4.Lerp(value[b], v, weight);
            else value[b] = v;
            written[b] = true;
        }
    }

    public void Apply()
    {
        for (int i = 0; i < value.Length; i++)
        {
            // A slot no clip sampled this frame leaves its target as it is.
            if (!written[i]) continue;
            var t = target[i];
            if (t is null || t.destroyed) continue;
            var v = value[i];
            switch (property[i])
            {
                case AnimatedProperty.Position:
                    if (t is IPositionTarget pt) pt.animatedPosition = new Vector3(v.X, v.Y, v.Z);
                    else t.localPosition = new Vector3(v.X, v.Y, v.Z);
                    break;
                case AnimatedProperty.Scale: t.localScale = new Vector3(v.X, v.Y, v.Z); break;
                // Blending has already happened on the Euler components; only the result becomes a
                // rotation.
                case AnimatedProperty.Rotation: t.localRotation = EulerMath.FromEuler(new Vector3(v.X, v.Y, v.Z)); break;
                case AnimatedProperty.Color:
                    if (colorTarget[i] is IColorTarget c) c.color = new Color(v.X, v.Y, v.Z, v.W);
                    break;
                case AnimatedProperty.Alpha:
                    // An alpha track carries its value in X; the colour is read back first so that
                    // its other channels survive.
                    if (colorTarget[i] is IColorTarget ca) { var col = ca.color; col.a = v.X; ca.color = col; }
                    break;
            }
        }
    }

    /// <summary>
    /// Runs the events a clip passes between two play times (each pass of a loop) and tells whether a
    /// non-looping clip reached its end in that span.
    /// </summary>
    public static bool Passed(AnimationClip clip, float from, float to, GameObject owner, Action<int, string> warn)
    {
        if (to <= from) return false;
        float len = clip.length;
        if (clip.events.Count > 0)
        {
            if (clip.loop && len > 0)
            {
                float cycleStart = MathF.Floor(from / len) * len;
                // With length 1 and a span from 0.9 to 2.1, the passes start at 0, 1 and 2, so an
                // event at 0.5 fires once, at 1.5.
                for (float c = cycleStart; c < to; c += len)
                    foreach (var e in clip.events)
                    {
                        float at = c + e.time;
                        // The span excludes its start and includes its end, so adjoining spans do
                        // not fire an event twice. Time 0 is the exception, or an event there
                        // would be missed when play begins.
                        if ((at > from || (from == 0 && at == 0)) && at <= to) Fire(e, owner, warn);
                    }
            }
            else
                foreach (var e in clip.events)
                    if ((e.time > from || (from == 0 && e.time == 0)) && e.time <= to) Fire(e, owner, warn);
        }
        // True only for the span that crosses the end; later spans start at or past it.
        return !clip.loop && from < len && to >= len;
    }

    static void Fire(AnimationEvent e, GameObject owner, Action<int, string> warn)
    {
        if (string.IsNullOrEmpty(e.functionName)) return;
        bool found = false;
        var comps = owner.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || !b.isActiveAndEnabled) continue;
            var m = methodCache.GetOrAdd((b.GetType(), e.functionName), static k => FindMethod(k.Item1, k.Item2));
            if (m is null) continue;
            found = true;
            // Invoke wraps a handler's exception, which is logged here so that the remaining
            // components still get the event.
            try { m.Invoke(b, m.GetParameters().Length == 1 ? new object[] { e.intParameter } : null); }
            catch (TargetInvocationException ex) { EngineContext.Current?.log.Write(LogLevel.Error, $"{b.GetType().Name}.{e.functionName} on '{owner.name}': {ex.InnerException}"); }
        }
        if (!found) warn(Animator.StringToHash(e.functionName) ^ 3, $"animation event '{e.functionName}' has no receiver");
    }

    /// <summary>
    /// Walks up the base types one at a time because reflection on a derived type does not return
    /// private methods of its bases. The nearest declaring type wins, and within it the
    /// parameterless form comes before the int one.
    /// </summary>
    static MethodInfo? FindMethod(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (var t = type; t is not null; t = t.BaseType)
        {
            var m = t.GetMethod(name, flags, Type.EmptyTypes) ?? t.GetMethod(name, flags, new[] { typeof(int) });
            if (m is not null) return m;
        }
        return null;
    }
}

using System.Numerics;

namespace Switchback.Engine;

/// <summary>
/// A timed set of tweens (position, scale, rotation, colour, alpha of the animated object and its
/// children) with optional method-call events. Built in code:
/// <code>new AnimationClip("show", 0.25f).Scale("", Vector3.Zero, Vector3.One).Alpha("Panel", 0, 1)</code>
/// </summary>
public sealed class AnimationClip : EngineObject
{
    public float length;
    public bool loop;
    public readonly List<AnimationTrack> tracks = new();
    public readonly List<AnimationEvent> events = new();

    public AnimationClip(string name, float length, bool loop = false) : base(name)
    {
        this.length = MathF.Max(0f, length);
        this.loop = loop;
    }

    /// <summary>The track for that object and property, made when missing.</summary>
    public AnimationTrack Track(string path, AnimatedProperty property)
    {
        foreach (var t in tracks) if (t.path == path && t.property == property) return t;
        var track = new AnimationTrack { path = path ?? "", property = property };
        tracks.Add(track);
        return track;
    }

    /// <summary>A tween from one value to another between <paramref name="start"/> and <paramref name="end"/> (default: the whole clip).</summary>
    public AnimationClip Tween(string path, AnimatedProperty property, Vector4 from, Vector4 to, float start = 0f, float? end = null, bool eased = true)
    {
        var t = Track(path, property);
        t.eased = eased;
        t.AddKey(start, from);
        t.AddKey(end ?? length, to);
        return this;
    }

    public AnimationClip Position(string path, Vector3 from, Vector3 to, float start = 0f, float? end = null) =>
        Tween(path, AnimatedProperty.Position, new Vector4(from, 0), new Vector4(to, 0), start, end);

    public AnimationClip Scale(string path, Vector3 from, Vector3 to, float start = 0f, float? end = null) =>
        Tween(path, AnimatedProperty.Scale, new Vector4(from, 0), new Vector4(to, 0), start, end);

    /// <summary>Local Euler angles in degrees; values beyond 360 turn further (a full spin is 0 to 360).</summary>
    public AnimationClip Rotation(string path, Vector3 fromDegrees, Vector3 toDegrees, float start = 0f, float? end = null) =>
        Tween(path, AnimatedProperty.Rotation, new Vector4(fromDegrees, 0), new Vector4(toDegrees, 0), start, end);

    public AnimationClip Colour(string path, Color from, Color to, float start = 0f, float? end = null) =>
        Tween(path, AnimatedProperty.Color, new Vector4(from.r, from.g, from.b, from.a), new Vector4(to.r, to.g, to.b, to.a), start, end);

    public AnimationClip Alpha(string path, float from, float to, float start = 0f, float? end = null) =>
        Tween(path, AnimatedProperty.Alpha, new Vector4(from, 0, 0, 0), new Vector4(to, 0, 0, 0), start, end);

    public AnimationClip Event(float time, string functionName, int intParameter = 0)
    {
        int i = 0;
        while (i < events.Count && events[i].time <= time) i++;
        events.Insert(i, new AnimationEvent(time, functionName, intParameter));
        return this;
    }
}

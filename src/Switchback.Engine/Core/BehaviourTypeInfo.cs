using System.Collections.Concurrent;
using System.Reflection;

namespace Switchback.Engine;

/// <summary>Which per-frame calls a behaviour type overrides, so empty ones never cost a call.</summary>
internal sealed class BehaviourTypeInfo
{
    static readonly ConcurrentDictionary<Type, BehaviourTypeInfo> cache = new();

    public readonly bool hasUpdate, hasFixedUpdate, hasLateUpdate, hasGui;
    /// <summary>The contact calls too, read when a behaviour is first enabled (while a level loads) rather than
    /// by reflection at its first contact in the middle of a ride.</summary>
    public readonly ContactCallbacks contacts;

    BehaviourTypeInfo(Type t)
    {
        hasUpdate = Overrides(t, "Update");
        hasFixedUpdate = Overrides(t, "FixedUpdate");
        hasLateUpdate = Overrides(t, "LateUpdate");
        hasGui = Overrides(t, "OnGUI");
        contacts = ContactCallbacks.Get(t);
    }

    static bool Overrides(Type t, string method)
    {
        var m = t.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        return m is not null && m.GetBaseDefinition().DeclaringType == typeof(Behaviour) && m.DeclaringType != typeof(Behaviour);
    }

    public static BehaviourTypeInfo Get(Type t) => cache.GetOrAdd(t, static x => new BehaviourTypeInfo(x));
}

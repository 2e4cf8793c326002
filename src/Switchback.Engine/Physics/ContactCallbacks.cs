/*
 * Reflects over a behaviour type to find which contact and joint methods it overrides, and keeps
 * the answer per type in a static cache that Get fills on first request.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Switchback.Engine;

/// <summary>Which contact and joint calls a behaviour type overrides, so the step only builds what someone reads.</summary>
internal sealed class ContactCallbacks
{
    static readonly ConcurrentDictionary<Type, ContactCallbacks> cache = new();

    public readonly bool collisionEnter, collisionStay, collisionExit, triggerEnter, triggerExit, jointBreak;
    public bool any => collisionEnter || collisionStay || collisionExit || triggerEnter || triggerExit || jointBreak;

    ContactCallbacks(Type t)
    {
        collisionEnter = Overrides(t, nameof(Behaviour.OnCollisionEnter2D), typeof(Collision2D));
        collisionStay = Overrides(t, nameof(Behaviour.OnCollisionStay2D), typeof(Collision2D));
        collisionExit = Overrides(t, nameof(Behaviour.OnCollisionExit2D), typeof(Collision2D));
        triggerEnter = Overrides(t, nameof(Behaviour.OnTriggerEnter2D), typeof(Collider2D));
        triggerExit = Overrides(t, nameof(Behaviour.OnTriggerExit2D), typeof(Collider2D));
        jointBreak = Overrides(t, nameof(Behaviour.OnJointBreak2D), typeof(Joint2D));
    }

    static bool Overrides(Type t, string name, Type arg)
    {
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, new[] { arg });
        // The declaring type is Behaviour only when no class below it declares the method, so an
        // override inherited from an intermediate base counts too.
        return m is not null && m.DeclaringType != typeof(Behaviour);
    }

    /// <summary>
    /// Threads racing on a new type may each run the factory, but one instance is stored and
    /// returned to them all.
    /// </summary>
    public static ContactCallbacks Get(Type t) => cache.GetOrAdd(t, static x => new ContactCallbacks(x));
}

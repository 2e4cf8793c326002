/*
 * Builds a copy of a GameObject tree in three passes. CloneObject first creates the objects and
 * components and records each original with its copy in a map; CopyFields then fills the copies,
 * using the map to redirect references; OnCloned finally runs on each copied component once the
 * fields are in place. The passes must keep this order, because a field may point to an object
 * that comes later in the tree. Counterpart works apart from them and finds a component's twin by
 * its position.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Switchback.Engine;

/// <summary>
/// Copies an object hierarchy for Instantiate. Data fields are copied; references to objects inside the
/// copied hierarchy are pointed at their copies; [NonSerialized] fields and delegates are left at their
/// defaults, so per-instance state (native bodies, event subscriptions) is never shared.
/// </summary>
internal static class ObjectCloner
{
    static readonly ConcurrentDictionary<Type, FieldInfo[]> fieldCache = new();

    public static GameObject Clone(GameObject original, Scene? target, EngineContext ctx)
    {
        // Keys are compared by reference, so two equal but separate data objects get separate
        // copies.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component from, Component to)>();
        var clone = CloneObject(original, null, target, ctx, map, pairs);
        foreach (var (from, to) in pairs) CopyFields(from, to, map);
        foreach (var (from, to) in pairs) to.OnCloned(from);
        return clone;
    }

    static GameObject CloneObject(GameObject src, Transform? parent, Scene? target, EngineContext ctx,
        Dictionary<object, object> map, List<(Component, Component)> pairs)
    {
        var t = (Transform)Activator.CreateInstance(src.transform.GetType(), true)!;
        var go = new GameObject(src.name, target, ctx, t) { tag = src.tag };
        go.SetLayerSilently(src.layer);
        if (!src.activeSelf) go.SetActiveSilently(false);
        map[src] = go;
        map[src.transform] = t;
        pairs.Add((src.transform, t));
        if (parent is not null)
        {
            // The constructor registered the object with the target scene; as a child it must not
            // stay in that scene's root list.
            go.scene?.RemoveRoot(go);
            t._parent = parent;
            parent._children.Add(t);
        }
        foreach (var c in src.components)
        {
            if (c is Transform || c.destroyed) continue;
            var copy = (Component)Activator.CreateInstance(c.GetType(), true)!;
            go.AttachComponent(copy);
            map[c] = copy;
            pairs.Add((c, copy));
        }
        foreach (var child in src.transform._children)
            CloneObject(child.gameObject, t, target, ctx, map, pairs);
        return go;
    }

    static FieldInfo[] Fields(Type type) => fieldCache.GetOrAdd(type, static t =>
    {
        var list = new List<FieldInfo>();
        // Private fields of a base class show up only on that class, so the loop climbs the chain.
        // It stops at Component and EngineObject, so what is declared there, such as the owner
        // link, keeps the copy's own value.
        for (var cur = t; cur is not null && cur != typeof(Component) && cur != typeof(EngineObject) && cur != typeof(object); cur = cur.BaseType)
            foreach (var f in cur.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsDefined(typeof(NonSerializedAttribute), false) || f.IsInitOnly && f.FieldType.IsValueType == false && typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                if (typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                list.Add(f);
            }
        return list.ToArray();
    });

    static void CopyFields(object from, object to, Dictionary<object, object> map)
    {
        foreach (var f in Fields(from.GetType()))
        {
            // A data object made without its constructor still has null here and takes the plain
            // assignment below.
            if (f.IsInitOnly && !f.FieldType.IsValueType && f.GetValue(to) is not null && f.GetValue(from) is IList)
            {
                // A readonly list created by the constructor: refill it instead of replacing it.
                var dst = (IList)f.GetValue(to)!;
                dst.Clear();
                foreach (var item in (IList)f.GetValue(from)!) dst.Add(CopyValue(item, map));
                continue;
            }
            f.SetValue(to, CopyValue(f.GetValue(from), map));
        }
        // The fields were written past the property setters, so the cached matrix must be marked
        // stale by hand.
        if (to is Transform t) t.MarkDirty();
    }

    static object? CopyValue(object? value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null: return null;
            case string: return value;
            // A reference into the cloned tree is redirected to its copy; one to an object outside
            // the tree stays shared.
            case EngineObject eo: return map.TryGetValue(eo, out var mapped) ? mapped : eo;
        }
        var type = value.GetType();
        if (type.IsValueType || type.IsPrimitive || type.IsEnum) return value;
        // An object reached twice gets one copy, so two fields that shared a list still share one
        // in the clone.
        if (map.TryGetValue(value, out var seen)) return seen;
        if (value is Array arr)
        {
            var et = type.GetElementType()!;
            var copy = Array.CreateInstance(et, arr.Length);
            // Recorded before the elements are copied, so an array that leads back to itself finds
            // this copy and the recursion ends.
            map[value] = copy;
            // Value types and strings need no redirecting, so they are copied in one block.
            if (et.IsValueType || et == typeof(string)) Array.Copy(arr, copy, arr.Length);
            else for (int i = 0; i < arr.Length; i++) copy.SetValue(CopyValue(arr.GetValue(i), map), i);
            return copy;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var src = (IList)value;
            var copy = (IList)Activator.CreateInstance(type, src.Count)!;
            map[value] = copy;
            foreach (var item in src) copy.Add(CopyValue(item, map));
            return copy;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Dictionary<,>))
        {
            var src = (IDictionary)value;
            var copy = (IDictionary)Activator.CreateInstance(type)!;
            map[value] = copy;
            foreach (DictionaryEntry e in src) copy[e.Key] = CopyValue(e.Value, map);
            return copy;
        }
        if (IsGameDataClass(type))
        {
            // Plain data classes are copied deeply, as each instance edits its own.
            var copy = RuntimeHelpers.GetUninitializedObject(type);
            // No constructor has run on this object, so fields that CopyFields skips keep their
            // zero defaults. It is recorded before its fields are copied, which ends cycles.
            map[value] = copy;
            CopyFields(value, copy, map);
            return copy;
        }
        return value; // shared assets: meshes, materials, clips, settings
    }

    // The game's own [Serializable] classes are per-instance data; framework types (builders, streams) are shared.
    static bool IsGameDataClass(Type type) =>
        type.IsDefined(typeof(SerializableAttribute), false) && !typeof(Delegate).IsAssignableFrom(type)
        && !(type.Assembly.GetName().Name ?? "").StartsWith("System", StringComparison.Ordinal)
        && type.Assembly != typeof(object).Assembly;

    /// <summary>The component in a clone that corresponds to a component of the original.</summary>
    public static Component Counterpart(Component original, GameObject originalRoot, GameObject cloneRoot)
    {
        // Collects child indices from the component up to the root, then follows them down the
        // clone in reverse. For the first child of the root's third child the path is 0, 2, so the
        // walk takes child 2 and then child 0. The component must lie under originalRoot, and both
        // trees must have the same child and component order.
        var path = new List<int>();
        for (var t = original.transform; t != originalRoot.transform; t = t._parent!)
            path.Add(t._parent!._children.IndexOf(t));
        var go = cloneRoot;
        for (int i = path.Count - 1; i >= 0; i--) go = go.transform._children[path[i]].gameObject;
        int index = original.gameObject.components.IndexOf(original);
        return go.components[index];
    }
}

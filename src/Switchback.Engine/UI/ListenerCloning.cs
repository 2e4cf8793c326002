using System.Collections.Concurrent;
using System.Reflection;

namespace Switchback.Engine.UI;

/// <summary>
/// Copies a control's event listeners into its copy when an object is instantiated. A listener that is
/// a method of a component in the copied hierarchy is pointed at the same component of the copy (found
/// by its place relative to the control), so templates built in code keep their wiring. Other
/// listeners (closures, objects outside the copy) are shared as they are.
/// </summary>
internal static class ListenerCloning
{
    static readonly ConcurrentDictionary<Type, FieldInfo[]> eventFields = new();

    static FieldInfo[] EventFields(Type type) => eventFields.GetOrAdd(type, static t =>
    {
        {
            var list = new List<FieldInfo>();
            for (var cur = t; cur is not null && cur != typeof(Component); cur = cur.BaseType)
                foreach (var fi in cur.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (fi.FieldType == typeof(UIEvent) || (fi.FieldType.IsGenericType && fi.FieldType.GetGenericTypeDefinition() == typeof(UIEvent<>)))
                        list.Add(fi);
            return list.ToArray();
        }
    });

    public static void CopyAll(Component original, Component copy)
    {
        foreach (var f in EventFields(original.GetType()))
        {
            var from = f.GetValue(original);
            var to = f.GetValue(copy);
            if (from is null || to is null || ReferenceEquals(from, to)) continue;
            switch (from)
            {
                case UIEvent e: e.CopyListenersTo((UIEvent)to, d => Remap(d, original, copy)); break;
                default:
                    from.GetType().GetMethod("CopyListenersTo", BindingFlags.Instance | BindingFlags.NonPublic)!
                        .Invoke(from, new object[] { to, (Func<Delegate, Delegate>)(d => Remap(d, original, copy)) });
                    break;
            }
        }
    }

    static Delegate Remap(Delegate d, Component original, Component copy)
    {
        if (d.Target is not Component target) return d;
        var counterpart = Counterpart(original, copy, target);
        return counterpart is null ? d : Delegate.CreateDelegate(d.GetType(), counterpart, d.Method);
    }

    /// <summary>The component of the copy standing where <paramref name="target"/> stands relative to <paramref name="original"/>.</summary>
    static Component? Counterpart(Component original, Component copy, Component target)
    {
        var owner = original.transform;
        // Find the nearest common ancestor and the way down from it to the target.
        var down = new List<int>();
        Transform? t = target.transform;
        while (t is not null && !owner.IsChildOf(t))
        {
            if (t.parent is null) return null;
            down.Add(t.parent.GetChildIndexForCloning(t));
            t = t.parent;
        }
        if (t is null) return null;
        int up = 0;
        for (var o = owner; o != t; o = o.parent!) up++;
        Transform? c = copy.transform;
        for (int i = 0; i < up; i++) { c = c?.parent; if (c is null) return null; }
        for (int i = down.Count - 1; i >= 0; i--)
        {
            if (c is null || down[i] >= c.childCount) return null;
            c = c.GetChild(down[i]);
        }
        if (c is null || c.gameObject.name != target.gameObject.name) return null;
        int index = target.gameObject.components.IndexOf(target);
        var comps = c.gameObject.components;
        return index >= 0 && index < comps.Count && comps[index].GetType() == target.GetType() ? comps[index] : null;
    }

    static int GetChildIndexForCloning(this Transform parent, Transform child)
    {
        for (int i = 0; i < parent.childCount; i++) if (parent.GetChild(i) == child) return i;
        return -1;
    }
}

namespace Switchback.Engine.UI;

/// <summary>An event with one argument (a toggle's state, a scroll position, a text).</summary>
[Serializable]
public sealed class UIEvent<T>
{
    [NonSerialized] List<Action<T>>? listeners;
    [NonSerialized] Action<T>[]? snapshot;

    public void AddListener(Action<T> listener) { (listeners ??= new()).Add(listener); snapshot = null; }
    public void RemoveListener(Action<T> listener) { if (listeners?.Remove(listener) == true) snapshot = null; }
    public void RemoveAllListeners() { listeners?.Clear(); snapshot = null; }
    public int listenerCount => listeners?.Count ?? 0;

    /// <summary>For instantiation: gives the copy of a control the same listeners, retargeted by <paramref name="remap"/>.</summary>
    internal void CopyListenersTo(UIEvent<T> copy, Func<Delegate, Delegate> remap)
    {
        if (listeners is null) return;
        foreach (var l in listeners) copy.AddListener((Action<T>)remap(l));
    }

    public void Invoke(T value)
    {
        if (listeners is null || listeners.Count == 0) return;
        snapshot ??= listeners.ToArray();
        foreach (var l in snapshot)
        {
            try { l(value); }
            catch (Exception e) { Debug.LogError(e.ToString()); }
        }
    }
}

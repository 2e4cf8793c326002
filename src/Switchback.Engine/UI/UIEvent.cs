namespace Switchback.Engine.UI;

/// <summary>
/// An event of a control that listeners join and leave; a listener added or removed while the event
/// runs takes effect from the next call. Each copy of a control starts with no listeners.
/// </summary>
[Serializable]
public sealed class UIEvent
{
    [NonSerialized] List<Action>? listeners;
    [NonSerialized] Action[]? snapshot;

    public void AddListener(Action listener) { (listeners ??= new()).Add(listener); snapshot = null; }
    public void RemoveListener(Action listener) { if (listeners?.Remove(listener) == true) snapshot = null; }
    public void RemoveAllListeners() { listeners?.Clear(); snapshot = null; }
    public int listenerCount => listeners?.Count ?? 0;

    /// <summary>For instantiation: gives the copy of a control the same listeners, retargeted by <paramref name="remap"/>.</summary>
    internal void CopyListenersTo(UIEvent copy, Func<Delegate, Delegate> remap)
    {
        if (listeners is null) return;
        foreach (var l in listeners) copy.AddListener((Action)remap(l));
    }

    public void Invoke()
    {
        if (listeners is null || listeners.Count == 0) return;
        snapshot ??= listeners.ToArray();
        foreach (var l in snapshot)
        {
            try { l(); }
            catch (Exception e) { Debug.LogError(e.ToString()); }
        }
    }
}

namespace Switchback.Engine;

/// <summary>A loaded (or loading) scene: a named set of root objects.</summary>
public sealed class Scene
{
    static int nextHandle;

    public readonly string name;
    public readonly int handle = Interlocked.Increment(ref nextHandle);
    internal readonly List<GameObject> roots = new();

    /// <summary>Objects of a live scene run their lifecycle; templates and scenes still loading are not live.</summary>
    internal bool isLive;

    internal Scene(string name) { this.name = name; }

    public bool isLoaded => isLive;
    public int rootCount => roots.Count;
    public GameObject[] GetRootGameObjects() => roots.ToArray();

    internal void AddRoot(GameObject go) { if (!roots.Contains(go)) roots.Add(go); }
    internal void RemoveRoot(GameObject go) => roots.Remove(go);
    internal int RootIndex(GameObject go) => roots.IndexOf(go);

    internal void SetRootIndex(GameObject go, int index)
    {
        if (!roots.Remove(go)) return;
        roots.Insert(Math.Clamp(index, 0, roots.Count), go);
    }

    public override string ToString() => $"Scene {name}";
}

namespace Switchback.Engine;

/// <summary>
/// Base of everything that lives in a scene. Destroyed objects stay referenced by C# but test false
/// in a boolean context, so "if (target)" skips missing references the way game code expects.
/// </summary>
public abstract class EngineObject
{
    public string name;
    internal bool destroyed;
    internal bool destroyQueued;

    protected EngineObject(string name) { this.name = name; }

    /// <summary>True until the object is destroyed.</summary>
    public bool IsAlive => !destroyed;

    public static implicit operator bool(EngineObject? obj) => obj is not null && !obj.destroyed;

    public override string ToString() => $"{name} ({GetType().Name})";

    /// <summary>Called once when an asset object (mesh, texture, material) is destroyed: frees native copies.</summary>
    internal virtual void OnDestroyed() { }

    /// <summary>Destroys the object at the end of the frame (or after <paramref name="delay"/> seconds of game time).</summary>
    public static void Destroy(EngineObject? obj, float delay = 0f)
    {
        if (obj is null || obj.destroyed) return;
        EngineContext.Require().DestroyLater(obj, delay);
    }

    /// <summary>Destroys the object now. Prefer <see cref="Destroy"/> inside the frame's calls.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj.destroyed) return;
        EngineContext.Require().DestroyNow(obj);
    }

    /// <summary>Keeps a root object (and its children) alive across single-mode scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject? obj)
    {
        GameObject? go = obj switch { GameObject g => g, Component c => c.gameObject, _ => null };
        if (go is null || go.destroyed) return;
        EngineContext.Require().scenes.MoveToPersistent(go.transform.root.gameObject);
    }

    public static GameObject Instantiate(GameObject original) =>
        EngineContext.Require().Instantiate(original, null, null, null, false);

    public static GameObject Instantiate(GameObject original, Transform? parent, bool worldPositionStays = false) =>
        EngineContext.Require().Instantiate(original, null, null, parent, worldPositionStays);

    public static GameObject Instantiate(GameObject original, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null) =>
        EngineContext.Require().Instantiate(original, position, rotation, parent, true);

    public static T Instantiate<T>(T original) where T : Component
    {
        var clone = Instantiate(original.gameObject);
        return (T)ObjectCloner.Counterpart(original, original.gameObject, clone);
    }

    public static T Instantiate<T>(T original, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null) where T : Component
    {
        var clone = Instantiate(original.gameObject, position, rotation, parent);
        return (T)ObjectCloner.Counterpart(original, original.gameObject, clone);
    }

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : Component =>
        EngineContext.Require().FindObjectOfType<T>(includeInactive);

    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : Component =>
        EngineContext.Require().FindObjectsOfType<T>(includeInactive);
}

/*
 * Holds a scene object's components, flags and Transform, and answers component lookups on it and
 * its relatives. The constructors link the Transform first and then register the object with the
 * engine context; AddComponent and SetActive later pass their changes to the context's refresh
 * methods. Hierarchy walks follow the parent and child links of the Transform, since the object
 * keeps no such list itself. Lookups skip components marked destroyed, and the silent setters let
 * the cloner write state without notifications.
 */
namespace Switchback.Engine;

/// <summary>
/// A scene object: a name, tag, layer, active flag, a Transform and components. A new GameObject joins
/// whatever the engine is building at the moment: the active scene, a scene being loaded, or a template.
/// </summary>
public sealed class GameObject : EngineObject
{
    public const string Untagged = "Untagged";

    internal readonly List<Component> components = new();
    Transform _transform;
    bool _activeSelf = true;
    int _layer;
    public string tag = Untagged;

    /// <summary>The scene that holds the object; null for templates.</summary>
    [NonSerialized] internal Scene? scene;

    /// <summary>Set while the object is being torn down, so its components see it as inactive.</summary>
    [NonSerialized] internal bool dying;

    public GameObject() : this("GameObject") { }

    public GameObject(string name) : this(name, null) { }

    public GameObject(string name, params Type[]? componentTypes) : base(name)
    {
        var ctx = EngineContext.Require();
        // The first Transform-derived type in the list becomes the object's transform; the loop
        // below skips every such type, so further ones are ignored.
        bool rect = componentTypes is not null && componentTypes.Any(t => typeof(Transform).IsAssignableFrom(t));
        _transform = rect ? (Transform)Activator.CreateInstance(componentTypes!.First(t => typeof(Transform).IsAssignableFrom(t)))! : new Transform();
        _transform.owner = this;
        components.Add(_transform);
        // The object is registered before the loop because AddComponent refreshes each component
        // as soon as it is attached.
        ctx.Register(this, ctx.CreationTarget);
        if (componentTypes is not null)
            foreach (var t in componentTypes)
                if (!typeof(Transform).IsAssignableFrom(t)) AddComponent(t);
    }

    /// <summary>For the cloner and loaders: an object with no components yet, placed in the given scene.</summary>
    internal GameObject(string name, Scene? targetScene, EngineContext ctx, Transform transform) : base(name)
    {
        _transform = transform;
        _transform.owner = this;
        components.Add(_transform);
        ctx.Register(this, targetScene);
    }

    public Transform transform => _transform;
    public GameObject gameObject => this;
    public Scene? Scene => scene;

    public int layer
    {
        get => _layer;
        set
        {
            if (value is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(value), "Layers are 0 to 31.");
            if (_layer == value) return;
            _layer = value;
            foreach (var c in components) c.OnLayerChanged();
        }
    }

    public bool activeSelf => _activeSelf;

    /// <summary>
    /// Walks from this object up to the root and stops at the first inactive one: an active child
    /// under an inactive parent has activeSelf true but gives false here.
    /// </summary>
    public bool activeInHierarchy
    {
        get
        {
            for (var t = _transform; t is not null; t = t._parent) if (!t.gameObject._activeSelf) return false;
            return true;
        }
    }

    /// <summary>Whether the object is live in a running scene (not a template or a scene still loading).</summary>
    internal bool IsLive => scene is not null && scene.isLive && !destroyed;

    public void SetActive(bool value)
    {
        // Setting the present value does nothing; a real change is stored before the refresh, so
        // the refresh reads the new state.
        if (_activeSelf == value) return;
        _activeSelf = value;
        EngineContext.Current?.RefreshHierarchy(this);
    }

    /// <summary>
    /// Skips both the 0 to 31 check and OnLayerChanged, so the caller must pass a valid layer; the
    /// cloner passes one read from an existing object.
    /// </summary>
    internal void SetLayerSilently(int value) => _layer = value;
    internal void SetActiveSilently(bool value) => _activeSelf = value;

    public bool CompareTag(string t) => tag == t;

    public T AddComponent<T>() where T : Component => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a concrete component type.");
        if (typeof(Transform).IsAssignableFrom(type))
        {
            // A present transform that already fits the type is returned, so asking for plain
            // Transform changes nothing; a type it does not fit swaps the transform out.
            if (type.IsInstanceOfType(_transform)) return _transform;
            ReplaceTransform((Transform)Activator.CreateInstance(type)!);
            return _transform;
        }
        var c = (Component)Activator.CreateInstance(type)!;
        AttachComponent(c);
        EngineContext.Current?.RefreshComponent(c);
        return c;
    }

    /// <summary>
    /// Only links the component and does not refresh it, so the cloner can copy the fields in
    /// afterwards.
    /// </summary>
    internal void AttachComponent(Component c)
    {
        c.owner = this;
        components.Add(c);
    }

    /// <summary>
    /// Puts t in the old transform's place: same local pose, same index among its siblings, same
    /// children and same component slot. A root needs no sibling step, as scenes list GameObjects
    /// and not transforms.
    /// </summary>
    void ReplaceTransform(Transform t)
    {
        var old = _transform;
        t.owner = this;
        t.CopyLocalFrom(old);
        t._parent = old._parent;
        if (old._parent is not null)
        {
            int i = old._parent._children.IndexOf(old);
            old._parent._children[i] = t;
        }
        foreach (var child in old._children) { child._parent = t; t._children.Add(child); }
        old._children.Clear();
        components[components.IndexOf(old)] = t;
        _transform = t;
        old.destroyed = true;
        // CopyLocalFrom marked t before it had children; this second call reaches the children
        // moved under it.
        t.MarkDirty();
    }

    /// <summary>
    /// Returns the first match in list order. T may be an interface, as the constraint asks only
    /// for a reference type.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components) if (c is T t && !c.destroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components) if (type.IsInstanceOfType(c) && !c.destroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components) if (c is T t && !c.destroyed) list.Add(t);
        return list.ToArray();
    }

    /// <summary>
    /// Searches depth-first, this object before its children and each child's subtree before the
    /// next child. Inactive branches are passed over unless includeInactive is set.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in _transform._children)
        {
            if (!includeInactive && !child.gameObject._activeSelf) continue;
            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) instead of making a new array: for code that runs mid-ride.</summary>
    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class
    {
        results.Clear();
        CollectInChildren(results, includeInactive);
    }

    /// <summary>
    /// Appends in depth-first order without clearing, so one list gathers the whole subtree; an
    /// inactive object cuts off everything below it unless includeInactive is set.
    /// </summary>
    void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !_activeSelf) return;
        foreach (var c in components) if (c is T t && !c.destroyed) list.Add(t);
        foreach (var child in _transform._children) child.gameObject.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = _transform; t is not null; t = t._parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>
    /// Only the scene field changes here; the caller keeps the root lists right, as
    /// Transform.SetParent does.
    /// </summary>
    internal void SetSceneRecursive(Scene? s)
    {
        scene = s;
        foreach (var child in _transform._children) child.gameObject.SetSceneRecursive(s);
    }

    /// <summary>The first active object with this name in the loaded scenes, or a slash path from a root.</summary>
    public static GameObject? Find(string name) => EngineContext.Require().Find(name);

    public static GameObject? FindWithTag(string tag) => EngineContext.Require().FindWithTag(tag);

    public static GameObject[] FindGameObjectsWithTag(string tag) => EngineContext.Require().FindGameObjectsWithTag(tag);
}

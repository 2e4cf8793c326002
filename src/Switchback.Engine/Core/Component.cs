namespace Switchback.Engine;

/// <summary>
/// A piece of a GameObject. Lifecycle calls are protected internal so the engine can run them and
/// game code overrides them as protected.
/// </summary>
public abstract class Component : EngineObject
{
    [NonSerialized] internal GameObject? owner;

    // Lifecycle bookkeeping, never cloned.
    [NonSerialized] internal bool awoken;
    [NonSerialized] internal bool started;
    [NonSerialized] internal bool enabledInLoop;
    [NonSerialized] internal bool pendingStart;
    [NonSerialized] internal bool listedUpdate, listedFixed, listedLate, listedGui;

    protected Component() : base("") { }

    public GameObject gameObject => owner ?? throw new InvalidOperationException("Component is not attached to a GameObject.");
    public Transform transform => gameObject.transform;
    public string tag { get => gameObject.tag; set => gameObject.tag = value; }
    public new string name { get => gameObject.name; set => gameObject.name = value; }

    public bool CompareTag(string t) => gameObject.CompareTag(t);
    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public Component? GetComponent(Type type) => gameObject.GetComponent(type);
    public bool TryGetComponent<T>(out T component) where T : class => gameObject.TryGetComponent(out component);
    public T[] GetComponents<T>() where T : class => gameObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();

    /// <summary>Whether this component takes part in the lifecycle right now (Behaviours add their enabled flag).</summary>
    internal virtual bool EnabledSelf => true;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    /// <summary>Called on every component of an object whose layer changed (physics refreshes its filters).</summary>
    internal virtual void OnLayerChanged() { }

    /// <summary>Called after a clone's fields were copied from its original, before its Awake.</summary>
    internal virtual void OnCloned(Component original) { }
}

using Switchback.Engine;

namespace Switchback;

/// <summary>
/// The lazily created holder behind a manager facade. I is the component type looked up, D the type added
/// when the object (from the template, if any) has no I. The first use creates the manager; it then lives
/// for the whole run across scene loads.
/// </summary>
public static class ManagerWrapper<I, D> where I : Component where D : I
{
    static I? _instance;
    static GameObject? _template;
    static readonly object _lock = new();

    // The engine context is per host (one per test); a manager made under another host, or destroyed,
    // is not this run's manager.
    static EngineContext? _instanceContext;
    static EngineContext? _templateContext;

    static bool IsLive(I? candidate) =>
        candidate is not null && candidate && _instanceContext is not null && _instanceContext == EngineContext.Current;

    /// <summary>The live manager, created on first use; null only when no game host runs on this thread.</summary>
    public static I? instance
    {
        get
        {
            lock (_lock)
            {
                if (IsLive(_instance)) return _instance;
                _instance = null;
                _instanceContext = null;
                var context = EngineContext.Current;
                if (context is null) return null;

                var template = _template is not null && _template && _templateContext == context ? _template : null;
                var go = template is not null ? EngineObject.Instantiate(template) : new GameObject(typeof(D).Name);
                var component = go.GetComponent<I>() ?? go.AddComponent<D>();
                if (component is null || !component)
                {
                    EngineObject.Destroy(go);
                    return null;
                }
                go.name = component.GetType().Name;
                EngineObject.DontDestroyOnLoad(go);
                _instance = component;
                _instanceContext = context;
                return component;
            }
        }
    }

    /// <summary>Whether a live manager exists; never creates one.</summary>
    public static bool HasInstance
    {
        get { lock (_lock) return IsLive(_instance); }
    }

    /// <summary>Drops the current manager (its object is destroyed) and uses the template for the next one.</summary>
    public static void SetTemplate(GameObject? template)
    {
        lock (_lock)
        {
            if (IsLive(_instance)) EngineObject.Destroy(_instance!.gameObject);
            _instance = null;
            _instanceContext = null;
            _template = template;
            _templateContext = template is null ? null : EngineContext.Current;
        }
    }
}

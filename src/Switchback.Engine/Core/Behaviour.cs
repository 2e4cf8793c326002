using System.Collections;

namespace Switchback.Engine;

/// <summary>
/// A component with an enabled flag and the per-frame calls. Game scripts derive from it.
/// </summary>
public abstract class Behaviour : Component
{
    [SerializeField] bool _enabled = true;

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (owner is not null && !destroyed) EngineContext.Current?.RefreshComponent(this);
        }
    }

    internal override bool EnabledSelf => _enabled;

    /// <summary>Enabled, on an active object of a running scene.</summary>
    public bool isActiveAndEnabled => enabledInLoop;

    protected internal virtual void FixedUpdate() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }

    /// <summary>Immediate-mode overlay drawing after the scene is rendered (debug overlays, placeholders).</summary>
    protected internal virtual void OnGUI() { }

    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationFocus(bool focused) { }
    protected internal virtual void OnApplicationQuit() { }
    protected internal virtual void OnBecameVisible() { }
    protected internal virtual void OnBecameInvisible() { }

    // 2D physics calls, made after the physics step (never inside the solver), also to disabled behaviours
    // of an active object so a switched-off script can still react to a touch.
    protected internal virtual void OnCollisionEnter2D(Collision2D collision) { }
    protected internal virtual void OnCollisionStay2D(Collision2D collision) { }
    protected internal virtual void OnCollisionExit2D(Collision2D collision) { }
    protected internal virtual void OnTriggerEnter2D(Collider2D other) { }
    protected internal virtual void OnTriggerExit2D(Collider2D other) { }
    protected internal virtual void OnJointBreak2D(Joint2D joint) { }

    /// <summary>Starts a routine; it runs to its first yield now and resumes on later frames.</summary>
    public Coroutine? StartCoroutine(IEnumerator routine) => EngineContext.Require().coroutines.Start(this, routine);

    public void StopCoroutine(Coroutine? coroutine) { if (coroutine is not null) EngineContext.Current?.coroutines.Stop(coroutine); }

    public void StopAllCoroutines() => EngineContext.Current?.coroutines.StopAll(this);

    /// <summary>Calls a method of this behaviour by name after a delay in game seconds.</summary>
    public void Invoke(string methodName, float delay) => StartCoroutine(InvokeRoutine(methodName, delay));

    IEnumerator InvokeRoutine(string methodName, float delay)
    {
        if (delay > 0) yield return new WaitForSeconds(delay);
        var m = GetType().GetMethod(methodName, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes);
        if (m is null) { Debug.LogWarning($"Invoke: {GetType().Name} has no method {methodName}"); yield break; }
        m.Invoke(this, null);
    }
}

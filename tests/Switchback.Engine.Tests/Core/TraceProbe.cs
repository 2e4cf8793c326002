/*
 * Turns lifecycle calls into entries such as "car.Update", so that a test can compare the order in
 * which behaviours were called.
 */
using Switchback.Engine;

namespace Switchback.Engine.Tests.Core;

/// <summary>A behaviour that writes every lifecycle call it gets into a shared trace.</summary>
public class TraceProbe : Behaviour
{
    /// <summary>
    /// An AsyncLocal value follows the execution context, so parallel tests that each set their own
    /// list do not mix entries. While it is null, Log drops what it gets.
    /// </summary>
    public static readonly AsyncLocal<List<string>?> Sink = new();
    public Action<TraceProbe>? onUpdate;

    void Log(string what) => Sink.Value?.Add($"{gameObject.name}.{what}");

    protected internal override void Awake() => Log("Awake");
    protected internal override void OnEnable() => Log("OnEnable");
    protected internal override void Start() => Log("Start");
    protected internal override void FixedUpdate() => Log("FixedUpdate");
    /// <summary>
    /// Logs before the hook runs, so entries caused by the hook come after this one.
    /// </summary>
    protected internal override void Update() { Log("Update"); onUpdate?.Invoke(this); }
    protected internal override void LateUpdate() => Log("LateUpdate");
    protected internal override void OnDisable() => Log("OnDisable");
    protected internal override void OnDestroy() => Log("OnDestroy");
}

namespace Switchback.Engine;

/// <summary>
/// A part of the engine that takes part in the game loop (physics, rendering, audio, animation).
/// Created on first use by <see cref="EngineContext.GetSystem{T}"/>, one per host.
/// </summary>
public abstract class EngineSystem : IDisposable
{
    public EngineContext context { get; internal set; } = null!;

    /// <summary>Lower runs first within each phase.</summary>
    public virtual int order => 0;

    protected internal virtual void OnFrameStart() { }
    /// <summary>After the FixedUpdate calls of one physics step.</summary>
    protected internal virtual void OnFixedStep() { }
    /// <summary>After Update and the coroutines resumed with it.</summary>
    protected internal virtual void OnUpdate() { }
    /// <summary>After LateUpdate, before rendering.</summary>
    protected internal virtual void OnLateUpdate() { }
    protected internal virtual void OnRender() { }
    protected internal virtual void OnEndOfFrame() { }
    public virtual void Dispose() { }
}

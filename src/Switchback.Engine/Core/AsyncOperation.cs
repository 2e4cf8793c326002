namespace Switchback.Engine;

/// <summary>Something that completes on a later frame (a scene load, a web request); yield it to wait.</summary>
public class AsyncOperation : YieldInstruction
{
    Action<AsyncOperation>? _completed;

    public bool isDone { get; internal set; }
    public float progress { get; internal set; }

    /// <summary>For scene loads: when false the load stops at 0.9 until set back to true.</summary>
    public bool allowSceneActivation { get; set; } = true;

    /// <summary>Set when the operation could not be carried out.</summary>
    public string? error { get; internal set; }

    /// <summary>Called once on the main thread when the operation is done (at once if it already is).</summary>
    public event Action<AsyncOperation> completed
    {
        add { if (isDone) value(this); else _completed += value; }
        remove => _completed -= value;
    }

    internal void Complete()
    {
        if (isDone) return;
        progress = 1f;
        isDone = true;
        var c = _completed;
        _completed = null;
        if (c is null) return;
        try { c(this); } catch (Exception e) { Debug.LogException(e); }
    }
}

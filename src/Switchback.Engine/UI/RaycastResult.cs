using System.Numerics;

namespace Switchback.Engine.UI;

/// <summary>One hit of a pointer ray: the object, the caster that found it, and its drawing order.</summary>
public struct RaycastResult
{
    public GameObject? gameObject;
    public BaseRaycaster? module;
    /// <summary>Position in the canvas's drawing list; higher is drawn later (on top).</summary>
    public int depth;
    public int sortingOrder;
    public Vector2 screenPosition;
    public bool isValid => gameObject is not null;
    public void Clear() => this = default;
}

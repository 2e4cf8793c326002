namespace Switchback.Engine.UI;

/// <summary>Finds what a pointer ray hits for the event system. Subclasses may filter the hits of their canvas.</summary>
public abstract class BaseRaycaster : Behaviour
{
    /// <summary>Adds this caster's hits, top-most first.</summary>
    public abstract void Raycast(PointerEventData eventData, List<RaycastResult> resultAppendList);

    public virtual int sortOrderPriority => int.MinValue;
    public virtual int renderOrderPriority => int.MinValue;
    internal virtual int sortingOrder => 0;

    protected internal override void OnEnable() => UISystem.For(EngineContext.Require()).raycasters.Add(this);
    protected internal override void OnDisable() => EngineContext.Current?.FindSystem<UISystem>()?.raycasters.Remove(this);
}

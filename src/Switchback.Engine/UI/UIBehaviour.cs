namespace Switchback.Engine.UI;

/// <summary>A behaviour on an interface element that hears when its rectangle's size changes.</summary>
public abstract class UIBehaviour : Behaviour
{
    /// <summary>Called by the layout pass when the element's width or height changed (also on the first pass).</summary>
    protected internal virtual void OnRectTransformDimensionsChange() { }

    public RectTransform? rectTransform => transform as RectTransform;
}

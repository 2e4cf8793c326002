namespace Switchback.Engine.UI;

/// <summary>
/// Records the rectangle values a component drives, on the rectangles themselves
/// (<see cref="RectTransform.drivenProperties"/>, <see cref="RectTransform.drivenByObject"/>), and
/// releases them again with <see cref="Clear"/>.
/// </summary>
public struct DrivenRectTransformTracker
{
    List<RectTransform>? driven;

    public void Add(EngineObject driver, RectTransform rectTransform, DrivenTransformProperties properties)
    {
        ArgumentNullException.ThrowIfNull(rectTransform);
        driven ??= new List<RectTransform>();
        if (!driven.Contains(rectTransform)) driven.Add(rectTransform);
        rectTransform.drivenByObject = driver;
        rectTransform.drivenProperties |= properties;
    }

    public void Clear()
    {
        if (driven is null) return;
        foreach (var rt in driven)
        {
            rt.drivenProperties = DrivenTransformProperties.None;
            rt.drivenByObject = null;
        }
        driven.Clear();
    }
}

using Switchback.Engine;
using Switchback.Engine.UI;

namespace Switchback;

public static class ImageExtensions
{
    /// <summary>How many window pixels the image covers: its rectangle times its canvas's scale, rounded up.</summary>
    public static (int width, int height) GetPixelSize(this Image image)
    {
        var rect = ((RectTransform)image.transform).rect;
        float scale = image.canvas?.scaleFactor ?? 1f;
        return (Mathf.CeilToInt(rect.width * scale), Mathf.CeilToInt(rect.height * scale));
    }
}

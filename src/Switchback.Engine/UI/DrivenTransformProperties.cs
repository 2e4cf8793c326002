namespace Switchback.Engine.UI;

/// <summary>Which values of a rectangle a component controls (so other code knows not to set them).</summary>
[Flags]
public enum DrivenTransformProperties
{
    None = 0,
    AnchoredPositionX = 1 << 1, AnchoredPositionY = 1 << 2,
    AnchorMinX = 1 << 3, AnchorMinY = 1 << 4, AnchorMaxX = 1 << 5, AnchorMaxY = 1 << 6,
    SizeDeltaX = 1 << 7, SizeDeltaY = 1 << 8,
    PivotX = 1 << 9, PivotY = 1 << 10,
    AnchoredPosition = AnchoredPositionX | AnchoredPositionY,
    AnchorMin = AnchorMinX | AnchorMinY,
    AnchorMax = AnchorMaxX | AnchorMaxY,
    Anchors = AnchorMin | AnchorMax,
    SizeDelta = SizeDeltaX | SizeDeltaY,
    Pivot = PivotX | PivotY,
}

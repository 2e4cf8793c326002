namespace Switchback.Engine.UI;

/// <summary>How a canvas picks its scale factor.</summary>
public enum ScaleMode { ConstantPixelSize, ScaleWithScreenSize }

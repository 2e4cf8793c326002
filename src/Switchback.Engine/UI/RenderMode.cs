namespace Switchback.Engine.UI;

/// <summary>How a canvas reaches the screen. Screen-space overlay is drawn over the 3D scene.</summary>
public enum RenderMode { ScreenSpaceOverlay, ScreenSpaceCamera, WorldSpace }

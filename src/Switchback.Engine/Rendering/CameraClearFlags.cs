namespace Switchback.Engine;

public enum CameraClearFlags
{
    /// <summary>A vertical gradient from the background colour (top) to <see cref="Camera.horizonColor"/> (bottom).</summary>
    Skybox,
    SolidColor,
    /// <summary>Keeps the colour drawn so far, clears depth: a camera that draws over another.</summary>
    Depth,
    Nothing,
}

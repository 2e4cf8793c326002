namespace Switchback.Engine.UI;

/// <summary>How an image fills its rectangle: stretched, nine-sliced, or cut off by its fill amount.</summary>
public enum ImageType { Simple, Sliced, Filled }

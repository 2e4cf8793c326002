namespace Switchback.Engine;

/// <summary>How a texture is sampled between texels: nearest (crisp pixels) or blended.</summary>
public enum FilterMode { Point, Bilinear }

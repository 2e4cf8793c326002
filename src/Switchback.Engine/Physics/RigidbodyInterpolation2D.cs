namespace Switchback.Engine;

/// <summary>Whether the rendered pose is blended between the last two physics steps.</summary>
public enum RigidbodyInterpolation2D { None = 0, Interpolate = 1 }

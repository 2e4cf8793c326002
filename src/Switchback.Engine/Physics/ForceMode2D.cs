namespace Switchback.Engine;

/// <summary>A force acts over the step; an impulse changes momentum at once.</summary>
public enum ForceMode2D { Force = 0, Impulse = 1 }

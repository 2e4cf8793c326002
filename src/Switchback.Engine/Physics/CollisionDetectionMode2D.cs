namespace Switchback.Engine;

/// <summary>Continuous detection keeps fast bodies from tunnelling through thin colliders.</summary>
public enum CollisionDetectionMode2D { Discrete = 0, Continuous = 1 }

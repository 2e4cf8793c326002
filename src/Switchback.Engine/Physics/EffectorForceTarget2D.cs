namespace Switchback.Engine;

/// <summary>Where an area effector pushes: at the body's centre of mass or at each overlapping collider.</summary>
public enum EffectorForceTarget2D { Rigidbody = 0, Collider = 1 }

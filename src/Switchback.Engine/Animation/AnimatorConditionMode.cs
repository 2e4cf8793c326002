namespace Switchback.Engine;

/// <summary>If / IfNot test a bool or a set trigger; the others compare a float or int with the threshold.</summary>
public enum AnimatorConditionMode { If, IfNot, Greater, Less, Equals, NotEqual }

namespace Switchback.Engine;

/// <summary>Normal follows game time (stops while paused); UnscaledTime keeps interface animations running in a pause.</summary>
public enum AnimatorUpdateMode { Normal, UnscaledTime }

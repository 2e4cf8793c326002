namespace Switchback.Engine;

/// <summary>What happens to a joint component once its break force or torque is exceeded.</summary>
public enum JointBreakAction2D { Ignore = 0, Disable = 1, Destroy = 2 }

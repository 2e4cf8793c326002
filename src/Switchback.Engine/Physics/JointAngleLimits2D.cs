namespace Switchback.Engine;

/// <summary>Hinge limits in degrees, relative to the angle the two bodies had when the joint was made.</summary>
[Serializable]
public struct JointAngleLimits2D
{
    public float min;
    public float max;

    public JointAngleLimits2D(float min, float max) { this.min = min; this.max = max; }
}

namespace Switchback.Engine;

/// <summary>A hinge motor: target speed in degrees per second (positive counter-clockwise) and the torque it may use.</summary>
[Serializable]
public struct JointMotor2D
{
    public float motorSpeed;
    public float maxMotorTorque;

    public JointMotor2D(float motorSpeed, float maxMotorTorque) { this.motorSpeed = motorSpeed; this.maxMotorTorque = maxMotorTorque; }

    public override readonly string ToString() => $"motor {motorSpeed} deg/s, max torque {maxMotorTorque}";
}

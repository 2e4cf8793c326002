using System.Numerics;

namespace Switchback.Engine;

/// <summary>
/// Pushes every collider inside its trigger with a constant force in one direction and slows the bodies
/// with extra drag (a water pool's lift, a wind zone).
/// </summary>
public sealed class AreaEffector2D : Effector2D
{
    /// <summary>Degrees, counter-clockwise from +x; in the effector's own frame unless <see cref="useGlobalAngle"/>.</summary>
    public float forceAngle;
    public bool useGlobalAngle;
    public float forceMagnitude;
    /// <summary>Random change of the magnitude per step, up to this much either way.</summary>
    public float forceVariation;
    public float drag;
    public float angularDrag;
    public EffectorForceTarget2D forceTarget = EffectorForceTarget2D.Rigidbody;

    internal override void ApplyTo(Collider2D target, Rigidbody2D body, float dt)
    {
        float angle = forceAngle * Mathf.Deg2Rad;
        if (!useGlobalAngle) angle += PhysicsConvert.ZAngle(transform.rotation);
        float magnitude = forceMagnitude;
        if (forceVariation != 0) magnitude += forceVariation * (float)(EngineContext.Require().random.NextDouble() * 2 - 1);
        var force = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * magnitude;
        if (forceTarget == EffectorForceTarget2D.Collider) body.AddForceAtPosition(force, target.bounds.center.XY());
        else body.AddForce(force);

        // Drag acts once per body per step, however many of its colliders are inside.
        var system = body.system!;
        if (body.dragStamp == system.currentStep) return;
        body.dragStamp = system.currentStep;
        if (drag > 0) body.velocity *= 1f / (1f + dt * drag);
        if (angularDrag > 0) body.angularVelocity *= 1f / (1f + dt * angularDrag);
    }
}

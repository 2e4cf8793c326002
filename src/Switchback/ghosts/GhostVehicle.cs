using System.Numerics;
using Switchback.Engine;

namespace Switchback.Ghosts;

/// <summary>
/// The part of a vehicle that a ghost is recorded from or replayed on: counts physics steps from the
/// moment the ride controller enables it and hands each step to the recorder or the player.
/// </summary>
public abstract class GhostVehicle : Behaviour
{
    public CarScript? vehicle;
    public Transform? chassisTransform;
    public GhostFile? file;
    public long frame;

    public Vector3 position => chassisTransform is not null ? chassisTransform.position : transform.position;

    protected override void Awake()
    {
        vehicle = GetComponent<CarScript>();
        chassisTransform = vehicle?.chassis is { } chassis && chassis ? chassis.transform : FindChassis()?.transform;
        // Runs only once the ride starts; the ride controller enables it at the first input.
        enabled = false;
    }

    /// <summary>Without a vehicle controller (tools, benchmarks): the body named "Chassis", else the first body.</summary>
    protected Rigidbody2D? FindChassis()
    {
        var bodies = GetComponentsInChildren<Rigidbody2D>(true);
        foreach (var b in bodies)
            if (b.gameObject.name == "Chassis" || b.gameObject.name == "chassis") return b;
        return bodies.Length > 0 ? bodies[0] : null;
    }

    protected override void FixedUpdate()
    {
        frame += 1;
        DoPhysicsStep(frame);
    }

    public virtual void DoPhysicsStep(long frame) { }
}

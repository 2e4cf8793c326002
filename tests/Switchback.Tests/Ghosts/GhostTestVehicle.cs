/*
 * Supplies the ghost tests with a vehicle to record or replay and with an independent reading of a
 * ghost file. `Build` makes the vehicle in code, without a template, and `Poses` sums a file's
 * deltas into absolute poses that tests compare with a body's position.
 */
using System.Numerics;
using Switchback.Engine;
using Switchback.Ghosts;
using Switchback.Tests.Core;

namespace Switchback.Tests.Ghosts;

/// <summary>A two-part vehicle for ghost tests: a chassis box and a wheel hinged to it.</summary>
public static class GhostTestVehicle
{
    public static GameObject Build(Vector2 at, string id = "rusty")
    {
        var root = new GameObject("Vehicle") { layer = Layers.Vehicle };
        root.transform.position = at.ToVector3();
        root.AddComponent<TestVehicle>().vehicleIdentifier = id;

        var chassis = new GameObject("Chassis") { layer = Layers.Vehicle };
        chassis.transform.SetParent(root.transform, false);
        chassis.AddComponent<BoxCollider2D>().size = new Vector2(2f, 0.5f);
        chassis.AddComponent<Rigidbody2D>().mass = 4f;

        var wheel = new GameObject("Wheel") { layer = Layers.Vehicle };
        wheel.transform.SetParent(root.transform, false);
        // The wheel is a sibling of the chassis under the root, so only the hinge ties the two
        // bodies together.
        wheel.transform.localPosition = new Vector3(-0.8f, -0.5f, 0f);
        wheel.AddComponent<CircleCollider2D>().radius = 0.4f;
        wheel.AddComponent<Rigidbody2D>().mass = 0.5f;
        var hinge = wheel.AddComponent<HingeJoint2D>();
        hinge.connectedBody = chassis.GetComponent<Rigidbody2D>();
        // A finite limit lets a test see that playback raises it.
        hinge.breakForce = 50f;
        return root;
    }

    public static Transform Chassis(GameObject vehicle) => vehicle.transform.Find("Chassis")!;

    /// <summary>The poses after each record, with the step each record reaches.</summary>
    public static List<(long frame, GhostPosition pose)> Poses(GhostFile file)
    {
        var copy = GhostFile.FromBytes(file.bytes); // a fresh read position
        var pose = new GhostPosition(copy.OriginX, copy.OriginY, copy.OriginR);
        long frame = 0;
        var list = new List<(long, GhostPosition)>();
        while (copy.Get() is { } r)
        {
            pose += new GhostPosition(r[1], r[2], r[3]);
            // Step counts add up to the frame at which each pose is due: records of 100, 127, 127
            // and 1 steps give 100, 227, 354 and 355.
            frame += r[0];
            list.Add((frame, pose));
        }
        return list;
    }
}

/*
 * Applies the ghost player to the real vehicle template, where the other playback tests use a
 * simple box and wheel. It first checks what adding the player changes on the instance, such as
 * the driving script, head collision, hinges, layers and materials. It then replays one record to
 * see that the car is unparked and its chassis reaches the target.
 */
using System.Numerics;
using Switchback.Engine;
using Switchback.Engine.Hosting;
using Switchback.Ghosts;

namespace Switchback.Tests.Ghosts;

public class GhostVehicleTests : IDisposable
{
    readonly HeadlessHost host = HeadlessHost.CreateTemporary(new HostOptions { frameTime = 0.02 });

    public GhostVehicleTests() => host.Step();

    public void Dispose() => host.Dispose();

    [Fact]
    public void The_ghost_of_a_real_vehicle_is_a_driverless_translucent_copy_that_cannot_be_knocked_out()
    {
        var template = Resources.Load<GameObject>(RustyTemplate.Path)!;
        var go = EngineObject.Instantiate(template, new Vector3(2f, 1.1f, 0f), Quaternion.Identity);
        var hinges = go.GetComponentsInChildren<HingeJoint2D>(true);
        // Only the first hinge gets finite limits: 300 and 40 must grow a hundredfold to 30,000
        // and 4,000, while the infinite limit of the second must stay infinite.
        hinges[0].breakForce = 300f;
        hinges[0].breakTorque = 40f;
        var car = go.GetComponent<CarScript>()!;
        Assert.True(car.parked);

        var player = go.AddComponent<GhostVehiclePlayer>();
        player.renderer!.SetOutfit("", "", "");
        // A step passes before the checks, which gives removals that wait for the end of a frame
        // time to happen.
        host.Step();

        Assert.Same(car, player.vehicle);
        Assert.Same(car.chassis!.transform, player.chassisTransform);
        Assert.False(car.enabled);
        Assert.Empty(go.GetComponentsInChildren<HeadCollisionScript>(true));
        Assert.Equal((30_000f, 4_000f), (hinges[0].breakForce, hinges[0].breakTorque));
        Assert.True(float.IsPositiveInfinity(hinges[1].breakForce));
        Assert.All(go.GetComponentsInChildren<Transform>(true), t => Assert.Equal(Layers.Ghost, t.gameObject.layer));
        Assert.True(Physics2D.GetIgnoreLayerCollision(Layers.Ghost, Layers.Vehicle));
        // Ghost parts still touch the terrain, which lets the wheels roll on it.
        Assert.False(Physics2D.GetIgnoreLayerCollision(Layers.Ghost, Layers.Terrain));
        Assert.All(go.GetComponentsInChildren<ParticleSystem>(true), p => Assert.False(p.gameObject.activeSelf));
        var renderers = go.GetComponentsInChildren<MeshRenderer>(true);
        Assert.NotEmpty(renderers);
        Assert.All(renderers.SelectMany(r => r.sharedMaterials).Where(m => m is not null), m => Assert.Equal(GhostRenderer.GhostRenderQueue, m!.renderQueue));

        // Replaying unparks it: the motors let the wheels roll after the kinematic chassis.
        player.file = new GhostFile { Vehicle = "rusty", OriginX = 200, OriginY = 110 };
        player.file.Add(10, 100, 0, 0);
        // Parsing the written bytes again gives an instance that reads from the first record.
        player.file = GhostFile.FromBytes(player.file.bytes);
        player.enabled = true;
        Assert.False(car.parked);
        // Ten steps play the whole record, moving the chassis by 100 hundredths from x = 2 to x =
        // 3.
        host.RunFrames(10);
        Assert.True(Vector2.Distance(new Vector2(3f, 1.1f), player.chassisBody!.position) < 1e-3f);
    }
}

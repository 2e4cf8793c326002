/*
 * Checks how a vehicle's look is turned into that of a ghost. The test assembles parts that share
 * two materials, adds a `GhostRenderer`, and then follows three stages: effects go off when the
 * component is added, materials are swapped by `SetGhostMaterials` or `SetOutfit`, and `alpha`
 * reaches the copies by the next step. Sharing is checked by reference, because parts that had one
 * material in common must still have one in common afterwards.
 */
using System.Numerics;
using Switchback.Engine;
using Switchback.Engine.Hosting;
using Switchback.Ghosts;

namespace Switchback.Tests.Ghosts;

public class GhostRendererTests : IDisposable
{
    readonly HeadlessHost host = HeadlessHost.CreateTemporary();

    public GhostRendererTests() => host.Step();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The material instances are assigned as they are, without cloning, so passing one to several
    /// parts makes them share it.
    /// </summary>
    static MeshRenderer Part(GameObject parent, string name, params Material[] materials)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, false);
        go.AddComponent<MeshFilter>().sharedMesh = Primitives.Cube(Vector3.One);
        var r = go.AddComponent<MeshRenderer>();
        r.sharedMaterials = materials;
        return r;
    }

    [Fact]
    public void Ghost_materials_are_shared_copies_whose_opacity_follows_alpha_and_effects_are_off()
    {
        var paint = new Material(Shader.Find("Standard")!) { color = Color.red };
        var tyre = new Material(Shader.Find("Diffuse")!);
        var vehicle = GhostTestVehicle.Build(Vector2.Zero);
        var body = Part(vehicle, "Body", paint);
        var door = Part(vehicle, "Door", paint, tyre);
        var spare = Part(vehicle, "Spare", tyre);
        // An inactive part has to be converted too; its material is compared with the door's
        // below.
        spare.gameObject.SetActive(false);
        var dust = new GameObject("Dust");
        dust.transform.SetParent(vehicle.transform, false);
        dust.AddComponent<ParticleSystem>();
        var shadow = new GameObject("Shadow");
        shadow.transform.SetParent(vehicle.transform, false);
        var blob = shadow.AddComponent<BlobShadow>();

        var ghost = vehicle.AddComponent<GhostRenderer>();
        Assert.False(dust.activeSelf);
        Assert.False(blob.enabled);

        ghost.SetGhostMaterials(vehicle);
        // Three parts use two distinct materials, so two copies are enough.
        Assert.Equal(2, ghost.ghostMaterials.Length);
        var paintGhost = body.sharedMaterial!;
        Assert.NotSame(paint, paintGhost);
        Assert.Same(paintGhost, door.sharedMaterials[0]);
        Assert.Same(door.sharedMaterials[1], spare.sharedMaterial);
        foreach (var m in ghost.ghostMaterials)
        {
            Assert.Equal("Sprites/Ghost", m.shader.name);
            Assert.Equal(2450, m.renderQueue);
        }
        Assert.Equal(Color.red, paintGhost.color);
        Assert.Equal("Standard", paint.shader.name);

        // Dressing adds parts; switching again converts only the new materials.
        var hat = Part(vehicle, "Hat", new Material(Shader.Find("Standard")!), paint);
        ghost.SetOutfit(null, null, null);
        Assert.Equal(3, ghost.ghostMaterials.Length);
        Assert.Same(paintGhost, hat.sharedMaterials[1]);
        Assert.Same(paintGhost, body.sharedMaterial);

        ghost.alpha = 0.35f;
        host.Step();
        Assert.All(ghost.ghostMaterials, m => Assert.Equal(0.35f, m.GetFloat("_Alpha")));
        // The source material keeps its own opacity, since only the copies are faded.
        Assert.Equal(1f, paint.GetFloat("_Alpha"));
    }
}

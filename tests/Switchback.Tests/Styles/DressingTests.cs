/*
 * Checks that outfits, headgear and liveries end up on real vehicle objects, on the player's car
 * as well as on ghosts. NewRide builds a LevelManager from the rusty template, and activating it
 * sets up the car and, in a duel, the opponent's ghost. What is worn comes from GameManager's
 * equipped names or from the ghost's stored metadata, so these must be in place before NewRide is
 * called. The tests then compare meshes, materials and hat objects with the loaded style assets,
 * and the last two knock the driver out to see what happens to the hat.
 */
using System.Numerics;
using Switchback.Engine;
using Switchback.Engine.Hosting;
using Switchback.Ghosts;
using Switchback.Tests.Ride;

namespace Switchback.Tests.Styles;

/// <summary>Dressing real vehicles: the player's at the start of a ride, a ghost from its description.</summary>
public class DressingTests : IDisposable
{
    /// <summary>
    /// At 0.02 s a frame, 50 frames make a second of game time; the frame counts in the hat tests
    /// rest on this.
    /// </summary>
    readonly HeadlessHost host = HeadlessHost.CreateTemporary(new HostOptions { frameTime = 0.02 });
    readonly List<GameObject> rideObjects = new();

    public DressingTests() => host.Step();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Single makes a template with no such anchor, or with two, fail here rather than in a later
    /// comparison. Inactive objects are searched too.
    /// </summary>
    static Transform HatAnchor(GameObject vehicle) => vehicle.GetComponentsInChildren<Transform>(true).Single(t => t.name == "hat");
    static Driver DriverOf(GameObject vehicle) => vehicle.GetComponentInChildren<Driver>(true)!;
    static Material LiveryMaterial(GameObject vehicle) => vehicle.GetComponent<CarScript>()!.liveryMeshRenderers[0].sharedMaterial!;

    [Fact]
    public void A_dressed_ghost_wears_the_styles_and_every_new_part_is_a_ghost_part()
    {
        var template = Resources.Load<GameObject>(RustyTemplate.Path)!;
        var go = EngineObject.Instantiate(template, new Vector3(2f, 1.1f, 0f), Quaternion.Identity);
        var player = go.AddComponent<GhostVehiclePlayer>();
        // Dressed after the head script is gone, as a ghost that arrives late would be.
        host.Step();
        Assert.Empty(go.GetComponentsInChildren<HeadCollisionScript>(true));

        var applied = player.renderer!.SetOutfit("racer", "topHat", "moss");

        Assert.Equal(new StyleDressing.Applied("racer", "topHat", "moss"), applied);
        var racer = Outfit.Load("racer")!;
        Assert.Same(racer.body, DriverOf(go).body!.sharedMesh);
        Assert.Same(racer.leftShank, DriverOf(go).leftShank!.sharedMesh);
        // No frame is stepped between dressing and this count, so the old hat must leave the
        // anchor at once and not linger until the end of the frame.
        var hat = Assert.Single(Enumerable.Range(0, HatAnchor(go).childCount).Select(i => HatAnchor(go).GetChild(i)));
        // Only the start of the name is compared, which leaves room for a suffix on the
        // instantiated copy.
        Assert.StartsWith("topHat", hat.name);
        var moss = VehicleLivery.Load("rusty", "moss")!;
        Assert.Equal(moss.material!.color, LiveryMaterial(go).color);
        // The shared livery material stays solid for the player's vehicles; the ghost wears a copy.
        Assert.NotSame(moss.material, LiveryMaterial(go));
        Assert.Equal("Standard", moss.material.shader.name);

        var materials = go.GetComponentsInChildren<MeshRenderer>(true).SelectMany(r => r.sharedMaterials).Where(m => m is not null).ToList();
        Assert.All(materials, m => Assert.Equal(GhostRenderer.GhostShaderName, m!.shader.name));
        // Having the ghost shader is not enough: the new hat and livery materials must also be in
        // the renderer's own list of ghost materials.
        Assert.Contains(hat.GetComponent<MeshRenderer>()!.sharedMaterial, player.renderer.ghostMaterials);
        Assert.Contains(LiveryMaterial(go), player.renderer.ghostMaterials);
        Assert.All(go.GetComponentsInChildren<Transform>(true), t => Assert.Equal(Layers.Ghost, t.gameObject.layer));

        // Identifiers from another player that are bad or unknown leave every part as it is.
        var bodyMesh = DriverOf(go).body!.sharedMesh;
        var livery = LiveryMaterial(go);
        // One bad name of each sort: a path that leaves the folder, a hat that does not exist, and
        // a livery belonging to another vehicle.
        applied = player.renderer.SetOutfit("../Outfits/lumberjack", "no-such-hat", "wasp");
        Assert.Equal(default, applied);
        Assert.Same(bodyMesh, DriverOf(go).body!.sharedMesh);
        Assert.Same(hat, HatAnchor(go).GetChild(0));
        Assert.Same(livery, LiveryMaterial(go));
    }

    /// <summary>
    /// Clears away the previous ride and returns a new manager that is already set up, so callers
    /// read its car and ghost without stepping a frame. Equip styles, choose the level and set the
    /// duel before calling it.
    /// </summary>
    LevelManager NewRide()
    {
        foreach (var o in rideObjects) EngineObject.Destroy(o);
        // Vehicles are not recorded in rideObjects, so they are found by their component; this
        // catches ghosts too, which keep their CarScript.
        foreach (var car in EngineObject.FindObjectsOfType<CarScript>()) EngineObject.Destroy(car.gameObject);
        // Destroyed objects go away when the frame ends, so a step is needed before the new ride
        // is built.
        host.Step();
        var go = new GameObject("LevelManager");
        // The object stays inactive while its fields are filled in; otherwise the manager would
        // wake as soon as it was added, without template, position or screen.
        go.SetActive(false);
        var finish = new GameObject("Finish");
        finish.transform.SetParent(go.transform, false);
        finish.transform.position = new Vector3(60f, 0f, 0f);
        var manager = go.AddComponent<LevelManager>();
        manager.testCarTemplate = Resources.Load<GameObject>(RustyTemplate.Path);
        manager.testPosition = new Vector3(2f, 1.1f, 0f);
        manager.targetCoinValue = 0;
        manager.ui = new FakeRideScreen();
        go.SetActive(true);
        rideObjects.Add(go);
        return manager;
    }

    /// <summary>
    /// The first three values are the equipped names, the last three what must be worn and
    /// reported. Null means that the vehicle keeps its own look, whereas noHat is a style like the
    /// others and is reported by name.
    /// </summary>
    [Theory]
    [InlineData("lumberjack", "cowboyHat", "skyBlue", "lumberjack", "cowboyHat", "skyBlue")]
    [InlineData("", "", "", null, null, null)]
    // A hornet's livery is not the pickup's; names that are no styles are not applied nor reported.
    [InlineData("../Outfits/racer", "nosuchhat", "wasp", null, null, null)]
    [InlineData("racer", "noHat", "", "racer", "noHat", null)]
    public void The_players_equipped_styles_dress_the_vehicle_at_set_up_and_name_the_ride(
        string outfit, string headgear, string livery, string? wornOutfit, string? wornHeadgear, string? wornLivery)
    {
        var template = Resources.Load<GameObject>(RustyTemplate.Path)!;
        // The template's own paint and body are what an undressed part must still have, so they
        // are taken before the ride is set up.
        var ownPaint = template.GetComponent<CarScript>()!.liveryMeshRenderers[0].sharedMaterial;
        var ownBody = template.GetComponentInChildren<Driver>(true)!.body!.sharedMesh;
        GameManager.outfit = outfit;
        GameManager.headgear = headgear;
        GameManager.SetLivery("rusty", livery);

        var manager = NewRide();
        var car = manager.car!;
        Assert.Equal((wornOutfit, wornHeadgear, wornLivery), (manager.outfit, manager.headgear, manager.livery));
        Assert.Same(wornOutfit is null ? ownBody : Outfit.Load(wornOutfit)!.body, DriverOf(car).body!.sharedMesh);
        Assert.Same(wornLivery is null ? ownPaint : VehicleLivery.Load("rusty", wornLivery)!.material, LiveryMaterial(car));
        var hat = HatAnchor(car);
        // Holds for noHat as well: it puts an object of its own under the anchor, so the count is
        // one and not zero.
        Assert.Equal(1, hat.childCount);
        Assert.StartsWith(wornHeadgear ?? "baseballCap", hat.GetChild(0).name);
        // The head script must point at the hat now worn, because hatInstance is what it drops
        // when the driver is knocked out.
        Assert.Same(hat.GetChild(0).gameObject, car.GetComponentInChildren<HeadCollisionScript>()!.hatInstance);

        manager.GiveUp();
        Assert.Equal((wornOutfit, wornHeadgear, wornLivery), (manager.lastRide!.outfit, manager.lastRide.headgear, manager.lastRide.livery));
    }

    sealed record TestDuel(Guid uuid, string level, string vehicle, int[] upgrades, Guid opponentGhost) : IDuel;

    /// <summary>
    /// Puts a ghost of 20 equal samples into the ghost cache with the given styles, and returns the
    /// ride identifier by which a duel refers to it.
    /// </summary>
    static Guid StoreGhost(string outfit, string headgear, string livery, bool personalBest = false, string level = "")
    {
        var file = new GhostFile { Vehicle = "rusty", OriginX = 200, OriginY = 110 };
        for (int i = 0; i < 20; i++) file.Add(10, 100, 0, 0);
        var ride = Guid.NewGuid();
        GhostManager.AddGhost(new GhostMetadata { ride = ride, level = level, personalBest = personalBest, outfit = outfit, headgear = headgear, livery = livery, nick = "rival" }, file);
        return ride;
    }

    [Fact]
    public void A_duel_races_the_opponents_ghost_from_the_cache_dressed_as_the_opponent_rode()
    {
        var level = new Level { identifier = "duel01", name = "duel01", label = "1", world = new World { identifier = "w", name = "w" } };
        GameManager.SelectLevel(level);
        // The player's own best of the level is not what a duel races.
        var best = StoreGhost("mechanic", "baseballCap", "rust", personalBest: true, level: "duel01");
        Assert.Equal(best, GhostManager.GetPersonalBest("duel01"));
        var opponent = StoreGhost("racer", "crashHelmet", "moss");
        GameManager.instance!.duel = new TestDuel(Guid.NewGuid(), "duel01", "rusty", new[] { 1, 1, 1, 1 }, opponent);

        var manager = NewRide();
        Assert.Equal(opponent, manager.ghostMetadata?.ride);
        var ghost = manager.ghostPlayer!.gameObject;
        Assert.Same(Outfit.Load("racer")!.body, DriverOf(ghost).body!.sharedMesh);
        Assert.StartsWith("crashHelmet", HatAnchor(ghost).GetChild(0).name);
        Assert.Equal(VehicleLivery.Load("rusty", "moss")!.material!.color, LiveryMaterial(ghost).color);
        Assert.Equal(GhostRenderer.GhostShaderName, LiveryMaterial(ghost).shader.name);

        // Before the opponent has ridden there is nothing to race.
        GameManager.instance!.duel = new TestDuel(Guid.NewGuid(), "duel01", "rusty", new[] { 1, 1, 1, 1 }, Guid.Empty);
        manager = NewRide();
        // The personal best stored above is still in the cache, so null here also shows that a
        // duel does not fall back on it.
        Assert.Null(manager.ghostMetadata);
        Assert.Null(manager.ghostPlayer);
    }

    [Theory]
    [InlineData("baseballCap")]
    [InlineData("cowboyHat")]
    public void A_knocked_out_drivers_hat_falls_off_and_comes_to_rest_instead_of_falling_through(string headgear)
    {
        Physics2D.gravity = new Vector2(0f, -9.81f);
        var ground = new GameObject("Terrain") { layer = Layers.Terrain };
        // A flat edge at height 0, 40 units wide, gives both the vehicle and the falling hat
        // something to land on.
        ground.AddComponent<EdgeCollider2D>().points = new[] { new Vector2(-20f, 0f), new Vector2(20f, 0f) };
        GameManager.headgear = headgear;
        var manager = NewRide();
        var head = manager.car!.GetComponentInChildren<HeadCollisionScript>()!;
        var hat = head.hatInstance!;
        // A worn hat takes no part in collisions. Its colliders have to be on once it comes off,
        // or it would drop through the ground.
        Assert.All(hat.GetComponentsInChildren<Collider2D>(true), c => Assert.False(c.enabled));
        // Lets the vehicle drop onto the ground and settle for 0.4 s before the blow.
        host.RunFrames(20);

        head.OnHeadHit(head.transform.position.XY(), 30f);
        host.RunFrames(200);
        Assert.True(head.hatDetached);
        // Without a parent the hat moves on its own instead of following the head.
        Assert.Null(hat.transform.parent);
        // It lands on the ground or on the vehicle, whichever it meets.
        Assert.InRange(hat.transform.position.Y, -0.05f, 2f);
        Assert.True(hat.GetComponent<Rigidbody2D>()!.velocity.Length() < 0.2f, "the hat is still moving");
        EngineObject.Destroy(ground);
    }

    [Fact]
    public void No_hat_leaves_nothing_to_fall_off()
    {
        GameManager.headgear = "noHat";
        var head = NewRide().car!.GetComponentInChildren<HeadCollisionScript>()!;
        head.OnHeadHit(head.transform.position.XY(), 30f);
        host.RunFrames(5);
        // The empty hat object exists but is not released: it gets no rigid body and stays
        // attached to the head.
        Assert.Null(head.hatInstance!.GetComponent<Rigidbody2D>());
        Assert.Same(head.hatPosition, head.hatInstance.transform.parent);
    }
}

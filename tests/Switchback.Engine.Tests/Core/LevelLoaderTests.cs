/*
 * Checks loading from a content folder and scene loading in general. The first test writes a level
 * file that mixes good and bad entries, loads it, and looks at the objects, the bound fields and
 * the errors in the log. The second covers resources and scenes that are missing or unreadable,
 * which must give null or a finished operation and a message. The last registers a scene in code
 * and follows an asynchronous load that is held back before activation.
 */
using System.Numerics;
using Switchback.Engine.Hosting;

namespace Switchback.Engine.Tests.Core;

public class LevelLoaderTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each one gets a folder of its
    /// own.
    /// </summary>
    readonly string content = Path.Combine(Path.GetTempPath(), "sb-content-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// A test that never creates the folder ends up here too. The DirectoryNotFoundException this
    /// raises is an IOException, so it is swallowed.
    /// </summary>
    public void Dispose() { try { Directory.Delete(content, true); } catch (IOException) { } }

    /// <summary>
    /// Car refers to its own child, which appears later in the file, so references can only be
    /// resolved once the objects exist. The unknown script, the field wrongField and the reference
    /// to Missing/Thing are there to be reported without spoiling the rest.
    /// </summary>
    const string Level = """
    {
      "objects": [
        { "name": "Car", "tag": "Player", "layer": 8, "position": [1, 2, 0], "rotation": [0, 0, 90],
          "components": [
            { "type": "TestChassis", "fields": { "front": { "ref": "Car/FrontWheel" }, "paint": "#FF8000",
                                              "wheels": [ { "ref": "Car/FrontWheel" } ], "centreOfMass": [0.5, -0.25] } },
            { "type": "NoSuchScript" } ],
          "children": [
            { "name": "FrontWheel", "position": [1, 0, 0],
              "components": [ { "type": "TestWheel", "enabled": false,
                                "fields": { "radius": 0.4, "secret": 7, "spring": { "stiffness": 12 }, "wrongField": 1 } } ] } ] },
        { "name": "Off", "active": false, "components": [ { "type": "TestWheel", "fields": { "partner": { "ref": "Missing/Thing" } } } ] }
      ]
    }
    """;

    [Fact]
    public void A_level_file_builds_its_objects_binds_fields_and_reports_what_it_cannot()
    {
        Directory.CreateDirectory(Path.Combine(content, "Scenes"));
        File.WriteAllText(Path.Combine(content, "Scenes", "test-level.json"), Level);
        using var host = HeadlessHost.CreateTemporary(new HostOptions { contentRoot = content });
        var op = SceneManager.LoadSceneAsync("test-level");
        // Loading advances with the host's frames, so the test runs them until the operation is
        // done, within a limit.
        Assert.True(host.RunUntil(() => op.isDone, 10));
        Assert.Equal("test-level", SceneManager.GetActiveScene().name);

        var car = GameObject.Find("Car")!;
        var chassis = car.GetComponent<TestChassis>()!;
        var wheel = car.transform.Find("FrontWheel")!.GetComponent<TestWheel>()!;
        Assert.Equal(("Player", 8), (car.tag, car.layer));
        // The wheel sits at (1, 0, 0) under a car turned 90 degrees about Z, which makes the
        // offset (0, 1, 0). Added to the car's (1, 2, 0), that gives (1, 3, 0). Rounding hides the
        // small error the rotation leaves.
        Assert.Equal(new Vector3(1, 3, 0), new Vector3(MathF.Round(wheel.transform.position.X, 4), MathF.Round(wheel.transform.position.Y, 4), 0));
        Assert.Same(wheel, chassis.front);
        Assert.Same(wheel, chassis.wheels.Single());
        Assert.Equal(Color.FromBytes(255, 128, 0), chassis.paint);
        Assert.Equal(new Vector2(0.5f, -0.25f), chassis.centreOfMass);
        // The values 7 and 12 show that a field read through the Secret property and a nested
        // object are filled in as well.
        Assert.Equal((0.4f, 7, 12f), (wheel.radius, wheel.Secret, wheel.spring!.stiffness));
        Assert.False(wheel.enabled);
        Assert.True(chassis.isActiveAndEnabled);

        string file = Path.Combine(content, "Scenes", "test-level.json");
        // Each message names the file and the full path of the object, so an author can find the
        // entry.
        Assert.True(host.log.Contains($"{file}: object 'Car': unknown component 'NoSuchScript'", LogLevel.Error));
        Assert.True(host.log.Contains($"{file}: object 'Car/FrontWheel': component TestWheel has no field 'wrongField'", LogLevel.Error));
        // This reference belongs to the inactive object Off, so fields are bound on inactive
        // objects too.
        Assert.True(host.log.Contains("no object 'Missing/Thing'", LogLevel.Error));
    }

    [Fact]
    public void Unknown_scenes_and_resources_give_nothing_and_a_message_not_an_exception()
    {
        Directory.CreateDirectory(Path.Combine(content, "Settings"));
        File.WriteAllText(Path.Combine(content, "Settings", "TestSpring.json"), """{ "stiffness": 4.5 }""");
        // The closing brace is missing and the stiffness is not a number, so this file cannot be
        // read as a TestSpring.
        File.WriteAllText(Path.Combine(content, "Settings", "Broken.json"), """{ "stiffness": "soft" """);
        using var host = HeadlessHost.CreateTemporary(new HostOptions { contentRoot = content });

        Assert.Equal(4.5f, Resources.Load<TestSpring>("Settings/TestSpring")!.stiffness);
        // Loading the same path twice gives the same instance, so a change made through one
        // reference is seen through the other.
        Assert.Same(Resources.Load<TestSpring>("Settings/TestSpring"), Resources.Load<TestSpring>("Settings/TestSpring"));
        Assert.Null(Resources.Load<TestSpring>("Settings/Nope"));
        Assert.True(host.log.Contains("nothing at 'Settings/Nope'", LogLevel.Warning));
        Assert.Null(Resources.Load<TestSpring>("Settings/Broken"));
        Assert.True(host.log.Contains("cannot read", LogLevel.Error));
        // A path that climbs out of the content folder gives null, like a missing resource.
        Assert.Null(Resources.Load<TestSpring>("../outside"));
        Assert.Null(Resources.Load<GameObject>("Templates/Nope"));

        var op = SceneManager.LoadSceneAsync("no-such-scene");
        // The operation is already done when it is returned, so code that waits for isDone does
        // not wait forever. The reason is in error.
        Assert.True(op.isDone);
        Assert.NotNull(op.error);
        Assert.True(host.log.Contains("no-such-scene", LogLevel.Error));
    }

    [Fact]
    public void Async_load_reports_progress_and_waits_for_activation()
    {
        using var host = HeadlessHost.CreateTemporary();
        SceneManager.RegisterScene("big", _ => { for (int i = 0; i < 10; i++) new GameObject("o" + i).AddComponent<TestWheel>(); });
        int loadedEvents = 0;
        SceneManager.sceneLoaded += (s, m) => loadedEvents++;
        var op = SceneManager.LoadSceneAsync("big");
        // Set before any frame runs, so the load cannot activate the scene first.
        op.allowSceneActivation = false;
        host.RunFrames(3);
        // Progress stops at 0.9 while activation is held back, and only reaches 1 once the scene
        // is live.
        Assert.Equal(0.9f, op.progress);
        Assert.False(op.isDone);
        Assert.Null(GameObject.Find("o1"));                // built but not live yet
        op.allowSceneActivation = true;
        host.Step();
        Assert.True(op.isDone);
        Assert.Equal(1f, op.progress);
        Assert.Equal(1, loadedEvents);
        Assert.NotNull(GameObject.Find("o1"));
    }
}

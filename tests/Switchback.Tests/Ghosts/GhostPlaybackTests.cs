/*
 * Plays hand-written ghost files on a small test vehicle and checks where the chassis body is
 * after every physics step. Each test builds a file with `File`, hands it to `Play`, then steps
 * the host by hand; one `host.Step()` advances `player.frame` by one, so step counts and recorded
 * frames can be compared directly. xUnit creates a new instance for each case, so the host is not
 * shared between them. The cases cover interpolation and the final freeze, the version 2 sign
 * quirk, angles that wrap, and malformed files.
 */
using System.Numerics;
using Switchback.Engine;
using Switchback.Engine.Hosting;
using Switchback.Ghosts;

namespace Switchback.Tests.Ghosts;

public class GhostPlaybackTests : IDisposable
{
    readonly HeadlessHost host = HeadlessHost.CreateTemporary(new HostOptions { frameTime = 0.02 });

    public GhostPlaybackTests() => host.Step();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Positions are in hundredths of a unit and angles in degrees; each record holds a step count
    /// followed by deltas from the previous pose. The file is written normally, then parsed again
    /// from its bytes so that the player gets an instance that reads from the first record.
    /// </summary>
    static GhostFile File(int version, int ox, int oy, int or, params (int f, int dx, int dy, int dr)[] records)
    {
        var g = new GhostFile { Vehicle = "rusty", OriginX = ox, OriginY = oy, OriginR = or };
        foreach (var r in records) g.Add(r.f, r.dx, r.dy, r.dr);
        var bytes = g.bytes.ToArray();
        // Byte 3 holds the version, so patching it gives a version 2 file whose records are byte
        // for byte those of version 3.
        bytes[3] = (byte)version;
        return GhostFile.FromBytes(bytes);
    }

    /// <summary>
    /// Without `at`, the vehicle is built at the file's origin, turned into units. The file has to
    /// be assigned before the player is enabled, and the first assertion checks that adding the
    /// component does not start playback by itself.
    /// </summary>
    GhostVehiclePlayer Play(GhostFile file, Vector2? at = null)
    {
        var ghost = GhostTestVehicle.Build(at ?? new Vector2(file.OriginX / 100f, file.OriginY / 100f));
        if (file.Valid) GhostTestVehicle.Chassis(ghost).eulerAngles = new Vector3(0, 0, file.OriginR);
        var player = ghost.AddComponent<GhostVehiclePlayer>();
        player.file = file;
        Assert.False(player.enabled);
        player.enabled = true;
        return player;
    }

    [Fact]
    public void Ghost_is_built_apart_from_the_player_and_passes_through_every_record_in_even_steps()
    {
        // From (10, 5) at 10 degrees the three records lead to (10.4, 5) at 10, (10.8, 5.2) at 18
        // and (10.5, 5.2) at -2 degrees, over 18 steps in all.
        var file = File(3, 1000, 500, 10, (4, 40, 0, 0), (4, 40, 20, 8), (10, -30, 0, -20));
        var player = Play(file);
        var ghost = player.gameObject;
        Assert.All(ghost.GetComponentsInChildren<Transform>(true), t => Assert.Equal(Layers.Ghost, t.gameObject.layer));
        Assert.Equal(1f, ghost.transform.position.Z);
        // The test vehicle's hinge is built with a break force of 50, so the ghost's is a hundred
        // times stronger.
        Assert.Equal(5000f, ghost.GetComponentInChildren<HingeJoint2D>()!.breakForce);
        Assert.NotNull(player.renderer);
        var body = player.chassisBody!;
        Assert.Equal(RigidbodyType2D.Kinematic, body.bodyType);

        // Expected targets per step: linear from record to record, exactly on each record when it is due.
        var expected = new List<(Vector2 p, float r)>();
        var pose = new Vector2(10f, 5f);
        float angle = 10f;
        foreach (var (f, dx, dy, dr) in new[] { (4, 40, 0, 0), (4, 40, 20, 8), (10, -30, 0, -20) })
        {
            // Step j of f covers j/f of the delta. Halfway through the second record (j = 2, f =
            // 4) the target is (10.6, 5.1) at 14 degrees.
            for (int j = 1; j <= f; j++)
                expected.Add((pose + new Vector2(dx, dy) / 100f * j / f, angle + dr * (float)j / f));
            pose += new Vector2(dx, dy) / 100f;
            angle += dr;
        }

        for (int k = 1; k <= expected.Count; k++)
        {
            host.Step();
            Assert.Equal(k, player.frame);
            var (p, r) = expected[k - 1];
            Assert.True(Vector2.Distance(p, body.position) < 1e-4f, $"step {k}: {body.position} expected {p}");
            Assert.True(MathF.Abs(r - body.rotation) < 1e-3f, $"step {k}: {body.rotation} expected {r}");
        }
        Assert.True(player.enabled);

        // No record left: every body freezes where it is.
        host.Step();
        // The last pose is reached on step 18 with the player still enabled; only the following
        // step finds no record and ends playback.
        Assert.True(player.finished);
        Assert.False(player.enabled);
        Assert.All(ghost.GetComponentsInChildren<Rigidbody2D>(true), b => Assert.Equal(RigidbodyType2D.Static, b.bodyType));
        var end = body.position;
        host.RunFrames(30);
        Assert.Equal(end, body.position);
        Assert.True(Vector2.Distance(new Vector2(10.5f, 5.2f), end) < 1e-4f);
    }

    public static TheoryData<int, int, float> Version2Quirk => new()
    {
        // version, steps of the second record, x reached (units): the old writer negated some deltas
        // of 4-step records, which a version-2 replay undoes.
        { 2, 4, 12f },
        { 3, 4, 10f },
        { 2, 5, 10f },
    };

    [Theory]
    [MemberData(nameof(Version2Quirk))]
    public void Version_2_files_undo_the_negated_deltas(int version, int steps, float x)
    {
        // The first record also has 4 steps and must keep its sign: 12 is 10 + 1 + 1, while an
        // untouched second record gives 10 + 1 - 1.
        var player = Play(File(version, 1000, 0, 0, (4, 100, 0, 0), (steps, -100, 0, 0)));
        // Eight or nine steps of records plus the finishing step fit into 12 frames.
        host.RunFrames(12);
        Assert.True(player.finished);
        Assert.Equal(version == 2, player.version2);
        Assert.True(MathF.Abs(x - player.chassisBody!.position.X) < 1e-4f, $"{player.chassisBody.position.X}");
    }

    [Fact]
    public void The_angle_stays_continuous_when_the_recorded_rotation_wraps()
    {
        // The body starts at -60 degrees (300); 340 + 40 wraps to 20 in the file's arithmetic, and the body
        // must turn on by 40, never spin round by 320.
        var player = Play(File(3, 0, 0, 300, (4, 0, 0, 40), (4, 0, 0, 40), (4, 0, 0, 40)));
        host.Step();
        float last = player.chassisBody!.rotation;
        // The double modulo brings a rotation of either sign into 0 to 360: after one step of 10
        // degrees, -50 and 310 both read as 310.
        Assert.Equal(310f, (last % 360f + 360f) % 360f, 3);
        for (int k = 1; k < 12; k++)
        {
            host.Step();
            float r = player.chassisBody!.rotation;
            // The raw rotation is compared, without wrapping, so a jump across 360 would show
            // here.
            Assert.True(r - last is >= 9.99f and <= 10.01f, $"step {k}: {last} -> {r}, restored {player.restoredRotation}");
            last = r;
        }
        Assert.Equal(60f, (last % 360f + 360f) % 360f, 3);
    }

    public static TheoryData<string, GhostFile> BadFiles => new()
    {
        { "origin far outside any level", File(3, int.MaxValue, int.MinValue, 0, (4, 1, 1, 1)) },
        { "records flinging the pose away", File(3, 0, 0, 0, Enumerable.Repeat((1, 127, 127, 127), 29_000).ToArray()) },
        { "zero and negative step counts", File(3, 0, 0, 0, (0, 100, 0, 0), (-5, 100, 0, 90), (-128, -128, -128, -128)) },
        { "random bytes", GhostFile.FromBytes(new byte[] { 0x47, 0x48, 0x4F, 3, 1, (byte)'x' }.Concat(Enumerable.Range(0, 4000).Select(i => (byte)(i * 7919 % 251))).ToArray()) },
        { "invalid file", new GhostFile() },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void Bad_records_play_harmlessly(string name, GhostFile file)
    {
        // The explicit position keeps an extreme or missing origin out of the vehicle's
        // construction, leaving the player to deal with it.
        var player = Play(file, new Vector2(0, 0));
        for (int i = 0; i < 400; i++) host.Step();
        var p = player.chassisBody!.position;
        Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && MathF.Abs(p.X) <= GhostVehiclePlayer.MaxDistance, name);
        // A pose check alone would miss an error that was only logged.
        Assert.DoesNotContain(host.log.Entries, e => e.level == LogLevel.Error);
    }
}

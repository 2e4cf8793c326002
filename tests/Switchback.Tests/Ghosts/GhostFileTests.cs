/*
 * Fixes the ghost file format and the arithmetic on quantised poses. A file holds the magic GHO, a
 * version byte, the vehicle name behind a variable-length prefix, three four-byte origin values
 * and then records of four signed bytes. Header builds the leading part by hand, so reader and
 * writer are checked against bytes that GhostFile did not make. Get steps through the records and
 * returns null at the end, while bytes gives the whole file whatever has been played.
 */
using System.Text;
using Switchback.Ghosts;

namespace Switchback.Tests.Ghosts;

public class GhostFileTests
{
    /// <summary>
    /// The single length byte is right only for names shorter than 128 bytes; the prefix carries
    /// seven bits per byte and uses the eighth to say that more follow.
    /// </summary>
    static byte[] Header(byte version, string vehicle = "rusty", int ox = 10, int oy = -20, int or = 45)
    {
        var id = Encoding.ASCII.GetBytes(vehicle);
        var b = new List<byte> { (byte)'G', (byte)'H', (byte)'O', version, (byte)id.Length };
        b.AddRange(id);
        b.AddRange(BitConverter.GetBytes(ox));
        b.AddRange(BitConverter.GetBytes(oy));
        b.AddRange(BitConverter.GetBytes(or));
        return b.ToArray();
    }

    static byte[] Concat(params byte[][] parts) => parts.SelectMany(p => p).ToArray();

    /// <summary>
    /// Ten bytes after the header make two records, and the two left over are ignored. The prefix
    /// rows claim more than the file holds, such as 0x7F for 127 bytes where two follow, or never
    /// end, as each 0x80 announces another byte.
    /// </summary>
    public static TheoryData<string, byte[], bool, int> Files => new()
    {
        // name, file bytes, valid, records played
        { "version 1", Header(1), false, 0 },
        { "version 4", Header(4), false, 0 },
        { "version 2", Header(2), true, 0 },
        { "header only", Header(3), true, 0 },
        { "two records and a partial one", Concat(Header(3), new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10 }), true, 2 },
        { "wrong magic", Concat("GHX"u8.ToArray(), Header(3)[3..]), false, 0 },
        { "three bytes", "GHO"u8.ToArray(), false, 0 },
        { "empty", Array.Empty<byte>(), false, 0 },
        { "ends inside the origin", Header(3)[..^2], false, 0 },
        { "length prefix past the end", new byte[] { (byte)'G', (byte)'H', (byte)'O', 3, 0x7F, 1, 2 }, false, 0 },
        { "length prefix claiming gigabytes", new byte[] { (byte)'G', (byte)'H', (byte)'O', 3, 0xFF, 0xFF, 0xFF, 0xFF, 0x0F, 1 }, false, 0 },
        { "endless length prefix", Concat(new byte[] { (byte)'G', (byte)'H', (byte)'O', 3 }, Enumerable.Repeat((byte)0x80, 40).ToArray()), false, 0 },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void Reading_accepts_versions_2_and_3_and_rejects_the_rest_without_throwing(string name, byte[] file, bool valid, int records)
    {
        var path = Path.Combine(Path.GetTempPath(), $"ghost-{Guid.NewGuid():N}.ghost");
        File.WriteAllBytes(path, file);
        try
        {
            // Loading from a path and from memory must obey the same rules.
            foreach (var g in new[] { new GhostFile(path), GhostFile.FromBytes(file) })
            {
                Assert.True(g.Valid == valid, name);
                int n = 0;
                while (g.Get() is not null) n++;
                // For a rejected file this also shows that Get returns null at once.
                Assert.Equal(records, n);
                if (valid) Assert.Equal(("rusty", 10, -20, 45), (g.Vehicle, g.OriginX, g.OriginY, g.OriginR));
            }
        }
        finally { File.Delete(path); }
        Assert.False(new GhostFile(path).Valid); // missing file
    }

    [Fact]
    public void Writing_round_trips_caches_the_bytes_and_changes_them_with_a_record()
    {
        var g = new GhostFile { Vehicle = "moto", OriginX = -5, OriginY = 300, OriginR = 359 };
        g.Add(4, 12, -3, 1);
        g.Add(127, -127, 127, -127);
        var first = g.bytes;
        // Without a new record the same array is handed out again, not an equal copy.
        Assert.Same(first, g.bytes);
        // Negative values are stored in two's complement: -3 is 256 - 3 = 0xFD and -127 is 0x81.
        Assert.Equal(Concat(Header(3, "moto", -5, 300, 359), new byte[] { 4, 12, 0xFD, 1, 127, 0x81, 127, 0x81 }), first);
        g.Add(1, 0, 0, 0);
        Assert.NotEqual(first, g.bytes);
        // Adding a record discards the cached array, and the new one is longer by exactly one
        // record.
        Assert.Equal(first.Length + 4, g.bytes.Length);

        var back = GhostFile.FromBytes(g.bytes);
        Assert.Equal((3, "moto"), (back.Version, back.Vehicle));
        Assert.Equal(new sbyte[] { 4, 12, -3, 1 }, back.Get());
        Assert.Equal(new sbyte[] { 127, -127, 127, -127 }, back.Get());
        Assert.Equal(new sbyte[] { 1, 0, 0, 0 }, back.Get());
        Assert.Null(back.Get());
    }

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    public void A_file_that_was_read_serialises_to_its_own_bytes_even_after_playing(byte version)
    {
        var file = Concat(Header(version), new byte[] { 4, 1, 2, 3, 5, 6, 7, 8 });
        var g = GhostFile.FromBytes(file);
        Assert.NotNull(g.Get());
        // A version 2 file keeps its version byte instead of being raised to 3, and the record
        // already played is still included.
        Assert.Equal(file, g.bytes);
    }

    [Fact]
    public void The_record_buffer_is_capped_and_long_identifiers_get_a_two_byte_prefix()
    {
        var g = new GhostFile { Vehicle = new string('v', 130) };
        // Ten records more than fit; the surplus is dropped without an exception.
        for (int i = 0; i < GhostFile.capacity / 4 + 10; i++) g.Add(1, i, 0, 0);
        Assert.Equal(GhostFile.capacity, g.count);
        var bytes = g.bytes;
        // 130 is split into its low seven bits, 2, with the continuation bit set (0x82), and then
        // 1 for the 128.
        Assert.Equal(new byte[] { 0x82, 0x01 }, bytes[4..6]);
        // Magic and version, prefix, name, three origin values, records.
        Assert.Equal(4 + 2 + 130 + 12 + GhostFile.capacity, bytes.Length);
        var back = GhostFile.FromBytes(bytes);
        Assert.Equal(new string('v', 130), back.Vehicle);
    }

    [Theory]
    [InlineData(10, 350, 20)]   // -340 brought into [-180, 180)
    [InlineData(350, 10, -20)]
    [InlineData(0, 180, -180)]
    [InlineData(180, 0, -180)]
    public void Subtraction_gives_the_turn_between_poses(long r1, long r2, long expected)
    {
        // Half a turn has a single form: 0 - 180 and 180 - 0 both give -180, because 180 itself is
        // outside the range.
        var d = new GhostPosition(5, 7, r1) - new GhostPosition(2, 10, r2);
        Assert.Equal(new GhostPosition(3, -3, expected), d);
    }

    /// <summary>
    /// The sum keeps its sign, unlike a difference: 400 becomes 40 and -400 becomes -40, while 359
    /// is left alone and not turned into -1.
    /// </summary>
    [Theory]
    [InlineData(300, 100, 40)]
    [InlineData(-300, -100, -40)]
    [InlineData(359, 0, 359)]
    public void Addition_keeps_the_angle_within_a_turn(long r1, long r2, long expected) =>
        Assert.Equal(expected, (new GhostPosition(1, 2, r1) + new GhostPosition(3, 4, r2)).r);

    /// <summary>
    /// Positions become hundredths cut off towards zero, so -0.999 gives -99 and not -100. Angles
    /// become whole degrees from 0 to 359: 370.5 gives 10 and -30 gives 330.
    /// </summary>
    [Theory]
    [InlineData(1.239, -0.999, 370.5, 123, -99, 10)]
    [InlineData(-2.5, 3.0, -30.0, -250, 300, 330)]
    public void Poses_are_quantised_by_truncation(double x, double y, double deg, long qx, long qy, long qr) =>
        Assert.Equal(new GhostPosition(qx, qy, qr), GhostPosition.FromPose(x, y, deg));
}

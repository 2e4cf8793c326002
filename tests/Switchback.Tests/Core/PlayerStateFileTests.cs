/*
 * Pins down the binary file of PlayerState: its byte layout, what survives a round trip, and what
 * happens to input or state that does not fit. Full supplies a state with awkward values, and most
 * tests pass it through Write and Read or through ToBytes, then change, cut or compare the bytes.
 * Failures show up as a null or false result plus an entry in the host's log, not as exceptions.
 * The saving tests also check that a failed write leaves the earlier file as it was.
 */
using Switchback.Engine;

namespace Switchback.Tests.Core;

public class PlayerStateFileTests : GameFixture
{
    string PathOf(string name = "state") => Path.Combine(Application.persistentDataPath, name);

    /// <summary>
    /// Picks values that a careless format would lose: negative numbers, non-ASCII letters, an
    /// owned vehicle without upgrades ("bare") and upgrades of a vehicle not owned ("gone"). Rank,
    /// Flag and lastAdGemsTimestamp are set because they must not come back. The deviceUuid is new
    /// on each call, so two calls give different bytes.
    /// </summary>
    static PlayerState Full() => new()
    {
        guid = Guid.Parse("00112233-4455-6677-8899-aabbccddeeff"),
        deviceUuid = Guid.NewGuid(),
        install = 1_600_000_123,
        playerId = -77,
        invite = "FRIEND",
        nick = "Zoë Ünal",
        avatar = "12",
        country = "FI",
        coins = -5,
        gems = 999_999,
        unlockedVehicles = { "rusty", "bike", "bare" },
        availableUpgradeLevels = { ["rusty"] = new[] { 2, 5, 11, 1 }, ["bike"] = new[] { 11, 11, 11, 11 }, ["gone"] = new[] { 3, 3, 3, 3 } },
        equippedUpgradeLevels = { ["rusty"] = new[] { 1, 5, 10, 1 }, ["bike"] = new[] { 11, 1, 11, 1 } },
        bestScores =
        {
            ["forest01"] = new PlayerState.Score(0.5f, true, 812, 41.237f, true, false, true) { Rank = 4, Flag = true },
            ["forest02"] = new PlayerState.Score(),
            ["forest03"] = new PlayerState.Score(1f, false, -300, 0.015f, false, true, false),
        },
        coinDoublerValidTimestamp = 1_700_000_000,
        lastFreeGiftTimestamp = 1_690_000_000,
        lastAdGemsTimestamp = 55,
    };

    [Fact]
    public void Empty_state_is_84_bytes_with_magic_and_version()
    {
        var bytes = new PlayerState().ToBytes();
        // The strings start at 52. Two null flags, two 2-letter codes, 8 bytes of money and two
        // 1-byte counts lead to 68, and 16 more bytes make 84.
        Assert.Equal(84, bytes.Length);
        Assert.Equal(new byte[] { 0x50, 0x4C, 0x41, 1 }, bytes[..4]);
        // Null invite and nick, then the default avatar and country as written for null.
        Assert.Equal(new byte[] { 0, 0, (byte)'0', (byte)'0', (byte)'X', (byte)'X' }, bytes[52..58]);
        var nulls = new PlayerState { avatar = null, country = null }.ToBytes();
        Assert.Equal(bytes, nulls);
    }

    [Fact]
    public void Uuids_are_stored_mixed_endian()
    {
        // The first three groups of a Guid are stored with their bytes reversed and the last eight
        // bytes in reading order, so 00112233-4455-6677 becomes 33221100 5544 7766.
        var bytes = Full().ToBytes();
        Assert.Equal(Convert.FromHexString("33221100554477668899AABBCCDDEEFF"), bytes[4..20]);
    }

    /// <summary>
    /// Four levels share 16 bits, the first in the lowest nibble: 2 + (5 &lt;&lt; 4) + (11 &lt;&lt;
    /// 8) + (1 &lt;&lt; 12) is 0x1B52. Null counts as level 1 in all four places, and so has no way
    /// back to null.
    /// </summary>
    [Theory]
    [InlineData(new[] { 2, 5, 11, 1 }, 0x1B52)]
    [InlineData(new[] { 1, 1, 1, 1 }, 0x1111)]
    [InlineData(new[] { 15, 0, 15, 0 }, 0x0F0F)]
    [InlineData(null, 0x1111)]
    public void Upgrade_levels_pack_as_nibbles(int[]? levels, int packed)
    {
        Assert.Equal((ushort)packed, PlayerState.PackUpgrades(levels));
        if (levels is not null) Assert.Equal(levels, PlayerState.UnpackUpgrades((ushort)packed));
    }

    [Fact]
    public void Upgrade_nibbles_follow_the_vehicle_identifier_in_the_file()
    {
        var s = new PlayerState { unlockedVehicles = { "rusty" }, availableUpgradeLevels = { ["rusty"] = new[] { 2, 5, 11, 1 } } };
        var bytes = s.ToBytes();
        int at = 52 + 2 + 4 + 8 + 1 + 1 + "rusty".Length; // nullable strings, avatar/country, money, count, string
        // The offset comes to 73. There 0x1B52 stands low byte first, followed by the equipped
        // levels, which have no entry here and are written as 0x1111.
        Assert.Equal(new byte[] { 0x52, 0x1B, 0x11, 0x11 }, bytes[at..(at + 4)]);
    }

    [Fact]
    public void Round_trip_keeps_every_stored_field()
    {
        var original = Full();
        Assert.True(original.Write(PathOf()));
        var r = PlayerState.Read(PathOf())!;

        Assert.Equal(original.guid, r.guid);
        Assert.Equal(original.deviceUuid, r.deviceUuid);
        Assert.Equal((original.install, original.playerId), (r.install, r.playerId));
        Assert.Equal((original.invite, original.nick, original.avatar, original.country), (r.invite, r.nick, r.avatar, r.country));
        Assert.Equal((original.coins, original.gems), (r.coins, r.gems));
        Assert.Equal(original.unlockedVehicles, r.unlockedVehicles);
        Assert.Equal(new[] { 2, 5, 11, 1 }, r.availableUpgradeLevels["rusty"]);
        Assert.Equal(new[] { 1, 5, 10, 1 }, r.equippedUpgradeLevels["rusty"]);
        Assert.Equal(new[] { 11, 1, 11, 1 }, r.equippedUpgradeLevels["bike"]);
        // An owned vehicle without entries reads back at level 1; entries of vehicles not owned are dropped.
        Assert.Equal(new[] { 1, 1, 1, 1 }, r.availableUpgradeLevels["bare"]);
        Assert.Equal(new[] { 1, 1, 1, 1 }, r.equippedUpgradeLevels["bare"]);
        Assert.False(r.availableUpgradeLevels.ContainsKey("gone"));

        // Compares the keys as sequences, so the order of the levels has to survive as well.
        Assert.Equal(original.bestScores.Keys, r.bestScores.Keys);
        var a = r.bestScores["forest01"];
        // 0.5 * 255 is 127.5, of which 127 is kept.
        Assert.Equal(127 / 255f, a.Progress);           // rounded down to a multiple of 1/255
        Assert.Equal(41.23f, a.Time);                    // rounded down to hundredths
        Assert.Equal((812, true, true, false, true), (a.Distance, a.Completed, a.Star1, a.Star2, a.Star3));
        Assert.Equal((0, false), (a.Rank, a.Flag));      // server-only fields are not stored
        var c = r.bestScores["forest03"];
        Assert.Equal((1f, -300, 0.01f, false, true), (c.Progress, c.Distance, c.Time, c.Completed, c.Star2));
        Assert.Equal((original.coinDoublerValidTimestamp, original.lastFreeGiftTimestamp), (r.coinDoublerValidTimestamp, r.lastFreeGiftTimestamp));
        // Was 55 before saving; this timestamp is not part of the file.
        Assert.Equal(0, r.lastAdGemsTimestamp);
    }

    [Fact]
    public void Progress_outside_zero_to_one_is_stored_as_its_bound_rather_than_wrapped()
    {
        // Progress is kept in one byte as a multiple of 1/255. Without the bounds, 1.2 would
        // become 306, which a byte holds as 50, and so read back as about 0.2.
        var s = new PlayerState { bestScores = { ["x"] = new PlayerState.Score { Progress = 1.2f }, ["y"] = new PlayerState.Score { Progress = -0.5f } } };
        var r = PlayerState.FromBytes(s.ToBytes(), out _)!;
        Assert.Equal((1f, 0f), (r.bestScores["x"].Progress, r.bestScores["y"].Progress));
    }

    /// <summary>
    /// Builds the damaged inputs from one good file by changing single bytes in clones, so that
    /// each case fails for its own reason. Byte 3 is the version and byte 52 the flag of the first
    /// nullable string, which is 0 for null.
    /// </summary>
    public static TheoryData<string, byte[]> BadFiles()
    {
        var good = Full().ToBytes();
        var wrongMagic = (byte[])good.Clone();
        wrongMagic[0] = (byte)'Q';
        var wrongVersion = (byte[])good.Clone();
        wrongVersion[3] = 2;
        var badNullable = (byte[])good.Clone();
        badNullable[52] = 7;
        var twice = new PlayerState { bestScores = { ["a"] = new(), ["b"] = new() } }.ToBytes();
        // Rename the second level to the first one's name: the same level scored twice.
        int second = Array.LastIndexOf(twice, (byte)'b');
        twice[second] = (byte)'a';
        var data = new TheoryData<string, byte[]>
        {
            { "empty", Array.Empty<byte>() },
            { "garbage", "PLAIN TEXT, NOT A SAVE FILE. PLAIN TEXT, NOT A SAVE FILE. PLAIN TEXT, NOT A SAVE FILE."u8.ToArray() },
            { "wrong magic", wrongMagic },
            { "wrong version", wrongVersion },
            { "bad nullable-string flag", badNullable },
            { "level scored twice", twice },
        };
        // Steps of 7 spread the cuts over the whole file without a case for every length; the file
        // short of one byte is added by itself, since the steps may miss it.
        for (int cut = 1; cut < good.Length; cut += 7) data.Add($"cut at {cut}", good[..cut]);
        data.Add("last byte missing", good[..^1]);
        return data;
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void Bad_state_file_reads_as_no_state(string kind, byte[] bytes)
    {
        // Goes through a real file, because the warning is logged by Read, which turns bad content
        // into null.
        File.WriteAllBytes(PathOf(), bytes);
        Assert.Null(PlayerState.Read(PathOf()));
        Assert.True(host.log.Contains("cannot be read", LogLevel.Warning), kind);
    }

    /// <summary>
    /// The list in memory may hold a vehicle twice. Writing keeps the first place of each name, so
    /// the order stays rusty, bike.
    /// </summary>
    [Fact]
    public void Vehicle_listed_twice_is_written_once_so_the_file_stays_readable()
    {
        var s = new PlayerState { unlockedVehicles = { "rusty", "bike", "rusty" } };
        Assert.True(s.Write(PathOf()));
        Assert.Equal(new[] { "rusty", "bike" }, PlayerState.Read(PathOf())!.unlockedVehicles);
    }

    /// <summary>
    /// Having no file is the normal state of a first start, so it gives the same null as a damaged
    /// file but no warning.
    /// </summary>
    [Fact]
    public void Missing_file_reads_as_no_state_quietly()
    {
        Assert.Null(PlayerState.Read(PathOf("absent")));
        Assert.False(host.log.Contains("cannot be read"));
    }

    [Fact]
    public void Game_with_an_unreadable_state_file_starts_a_new_profile_and_keeps_the_damaged_file()
    {
        var damaged = Full().ToBytes()[..40];
        // The damaged file must be in place before the test first touches game, since it is the
        // start of the game that has to meet it.
        File.WriteAllBytes(DataFile(GameManagerImpl.PlayerDataName), damaged);

        Assert.True(game.newProfile);
        Assert.Equal(0, game.playerData.coins);
        Assert.NotEqual(Guid.Empty, game.playerData.guid);
        // The unreadable bytes are kept unchanged under a second name, while the usual name
        // already holds the new profile.
        Assert.Equal(damaged, File.ReadAllBytes(DataFile(GameManagerImpl.PlayerDataName + GameManagerImpl.UnreadableSuffix)));
        Assert.Equal(game.playerData.guid, PlayerState.Read(DataFile(GameManagerImpl.PlayerDataName))!.guid);
    }

    /// <summary>
    /// Each action pushes a state one step past a limit: counts are one byte, distances 16-bit
    /// signed, levels one nibble. The level cases also add the vehicle, because upgrades of a
    /// vehicle not owned are dropped on writing and would not reach the check.
    /// </summary>
    public static TheoryData<string, Action<PlayerState>> Overflows() => new()
    {
        { "256 vehicles", s => s.unlockedVehicles.AddRange(Enumerable.Range(0, 256).Select(i => "v" + i)) },
        { "256 scored levels", s => { for (int i = 0; i < 256; i++) s.bestScores["l" + i] = new(); } },
        { "distance above 32767 m", s => s.bestScores["far"] = new PlayerState.Score { Distance = 32_768 } },
        { "distance below -32768 m", s => s.bestScores["back"] = new PlayerState.Score { Distance = -32_769 } },
        { "upgrade level 16", s => { s.unlockedVehicles.Add("rusty"); s.availableUpgradeLevels["rusty"] = new[] { 1, 16, 1, 1 }; } },
        { "negative upgrade level", s => { s.unlockedVehicles.Add("rusty"); s.equippedUpgradeLevels["rusty"] = new[] { 1, 1, -1, 1 }; } },
    };

    [Theory]
    [MemberData(nameof(Overflows))]
    public void State_beyond_the_format_limits_is_refused_and_the_old_file_kept(string kind, Action<PlayerState> overflow)
    {
        var before = Full();
        Assert.True(before.Write(PathOf()));
        var old = File.ReadAllBytes(PathOf());

        var s = Full();
        overflow(s);
        Assert.False(s.Write(PathOf()), kind);
        // Comparing all bytes shows that the refused save did not touch the file, which a false
        // result alone would not prove.
        Assert.Equal(old, File.ReadAllBytes(PathOf()));
        Assert.True(host.log.Contains("Player state not saved", LogLevel.Error));
    }

    [Fact]
    public void Limits_themselves_still_fit()
    {
        var s = new PlayerState();
        s.unlockedVehicles.AddRange(Enumerable.Range(0, 255).Select(i => "v" + i));
        // Even entries get the upper bound and odd ones the lower, so l0 and l1 are enough to
        // check both after reading.
        for (int i = 0; i < 255; i++) s.bestScores["l" + i] = new PlayerState.Score { Distance = i % 2 == 0 ? 32_767 : -32_768 };
        s.availableUpgradeLevels["v0"] = new[] { 15, 0, 15, 0 };
        Assert.True(s.Write(PathOf()));
        var r = PlayerState.Read(PathOf())!;
        Assert.Equal(255, r.unlockedVehicles.Count);
        Assert.Equal(32_767, r.bestScores["l0"].Distance);
        Assert.Equal(-32_768, r.bestScores["l1"].Distance);
    }

    /// <summary>A file stream that fails partway, as a full disk or a crash would.</summary>
    sealed class FailingStream(Stream inner, int failAfter) : Stream
    {
        /// <summary>
        /// Counts the bytes asked for, including those cut off, so once the limit is passed every
        /// later write fails too.
        /// </summary>
        int written;
        /// <summary>
        /// Sends the array form through the span form, so both count towards the same limit.
        /// </summary>
        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));
        public override void Write(ReadOnlySpan<byte> buffer)
        {
            // Lets the part that still fits through before throwing, which leaves a truly partial
            // file. With a limit of 30, a single write of 100 bytes stores 30 and fails, while one
            // ending exactly at 30 succeeds. Max keeps the slice length from going negative after
            // a failure.
            int room = Math.Max(0, failAfter - written);
            inner.Write(buffer[..Math.Min(room, buffer.Length)]);
            written += buffer.Length;
            if (written > failAfter) throw new IOException("No space left on device");
        }
        public override void Flush() => inner.Flush();
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => inner.Length;
        public override long Position { get => inner.Position; set => throw new NotSupportedException(); }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
    }

    [Fact]
    public void Save_that_fails_midway_leaves_the_previous_file_readable()
    {
        var first = Full();
        Assert.True(first.Write(PathOf()));

        var second = Full();
        second.coins = 123_456;
        // The second argument wraps the stream that Write opens, which is how the failure gets in.
        // The data goes to a file ending in .tmp first, so the old file is still whole when the
        // write breaks off.
        Assert.False(second.Write(PathOf(), s => new FailingStream(s, 30)));
        Assert.True(host.log.Contains("No space left on device", LogLevel.Error));

        Assert.Equal(first.coins, PlayerState.Read(PathOf())!.coins);
        Assert.False(File.Exists(PathOf() + ".tmp"), "the partial temporary file is removed");

        // A crash can also leave a partial temporary file behind; the next save replaces it.
        File.WriteAllBytes(PathOf() + ".tmp", new byte[] { 0x50, 0x4C });
        Assert.True(second.Write(PathOf()));
        Assert.Equal(123_456, PlayerState.Read(PathOf())!.coins);
    }

    [Fact]
    public void Write_to_an_unusable_place_reports_false()
    {
        // A plain file stands where the path needs a folder, so opening the target fails whatever
        // rights the test runs with.
        var blocker = PathOf("blocker");
        File.WriteAllText(blocker, "a file where a folder should be");
        Assert.False(new PlayerState().Write(Path.Combine(blocker, "player_data")));
        Assert.True(host.log.Contains("IOException", LogLevel.Error));
    }
}

/*
 * Checks how a coin total is turned into coins on the track, from a single group up to the whole
 * spawner. Template and Group build the coin templates and the rows of empty slots, and Placed
 * reads the result back as one value per slot. The group tests look at the choice of coins and the
 * returned remainder, while the spawner tests look at how the total is shared between groups along
 * the length that FakeLevelManager reports. The last test checks the density arithmetic on its
 * own.
 */
using System.Numerics;
using Switchback.Engine;
using Switchback.Engine.Hosting;

namespace Switchback.Tests.RideTests;

public class CoinPlacementTests
{
    static GameObject Template(string name, int value) => Resources.BuildTemplate(() =>
    {
        var go = new GameObject(name);
        go.AddComponent<CoinScript>().value = value;
        return go;
    });

    static CoinGroup Group(Transform? parent, float x, int slots, float spacing = 1f)
    {
        var go = new GameObject($"Group {x}");
        if (parent is not null) go.transform.SetParent(parent, false);
        // Sets the world position, so x holds whatever the parent's position is; the slots then
        // run to the right from here.
        go.transform.position = new Vector3(x, 0, 0);
        var group = go.AddComponent<CoinGroup>();
        for (int i = 0; i < slots; i++)
        {
            var slot = new GameObject($"Slot {i}");
            slot.transform.SetParent(go.transform, false);
            slot.transform.localPosition = new Vector3(i * spacing, 1, 0);
            slot.AddComponent<CoinPlaceholder>();
        }
        return group;
    }

    /// <summary>
    /// An empty slot reads as 0, which keeps the array aligned with the slot order.
    /// </summary>
    static int[] Placed(CoinGroup g) => g.GetComponentsInChildren<CoinPlaceholder>()
        .Select(s => s.transform.childCount == 0 ? 0 : s.transform.GetChild(0).GetComponent<CoinScript>()!.value).ToArray();

    /// <summary>
    /// The 230 row shows that the fill is not simply largest first: after 100 in the last slot, 130
    /// remain, yet the next slot gets 50 and so does the one before it, leaving 30. Taking 100
    /// twice would also leave 30, so only the layout tells the two apart.
    /// </summary>
    [Theory]
    [InlineData(1000, new[] { 0, 0, 500, 500 }, 0)]
    [InlineData(230, new[] { 0, 50, 50, 100 }, 30)]
    [InlineData(49, new[] { 0, 0, 0, 0 }, 49)]
    [InlineData(3000, new[] { 500, 500, 500, 500 }, 1000)]
    [InlineData(400, new[] { 100, 100, 100, 100 }, 0)]
    public void A_group_fills_its_slots_from_the_last_and_returns_what_it_could_not_place(int value, int[] expected, int returned)
    {
        using var host = HeadlessHost.CreateTemporary();
        var manager = new GameObject("LevelManager").AddComponent<FakeLevelManager>();
        var group = Group(null, 0, 4);
        int left = group.Spawn(manager, Template("Gold", 500), Template("Silver", 100), Template("Bronze", 50), value);
        Assert.Equal(expected, Placed(group));
        Assert.Equal(returned, left);
        // Only filled slots hold a coin, so for a value of 49 this loop has nothing to check.
        foreach (var coin in group.GetComponentsInChildren<CoinScript>())
        {
            Assert.Same(manager, coin.levelManager);
            Assert.Equal(Vector3.Zero, coin.transform.localPosition);
            Assert.EndsWith(" " + coin.value, coin.gameObject.name);
        }
    }

    [Fact]
    public void The_placer_spreads_the_whole_total_with_coins_denser_towards_the_finish()
    {
        using var host = HeadlessHost.CreateTemporary();
        var manager = new GameObject("LevelManager").AddComponent<FakeLevelManager>();
        // The fake counts 1.5 metres per unit, so 300 / 1.5 = 200 units.
        manager.lengthMeters = 300;                 // 200 units
        var spawner = new GameObject("Coins").AddComponent<CoinSpawner>();
        spawner.bronzeCoinTemplate = Template("Bronze", 50);
        spawner.silverCoinTemplate = Template("Silver", 100);
        spawner.goldCoinTemplate = Template("Gold", 500);
        // Ten evenly spaced groups of eight slots each, group middles at x = 10 + 20 k.
        var groups = Enumerable.Range(0, 10).Select(k => Group(spawner.transform, 6.5f + 20 * k, 8)).ToArray();
        Assert.Equal(10f, groups[0].position, 4);

        // Eight slots can hold 8 * 500 = 4000, twice the total, so a lack of room never distorts
        // the spread.
        spawner.Spawn(manager, 2000);

        var totals = groups.Select(g => Placed(g).Sum()).ToArray();
        Assert.Equal(2000, totals.Sum());
        Assert.False(host.log.Contains("Unable to spawn", LogLevel.Warning));
        // Each group takes the share up to the next one, so the last gets only what is left over; along
        // the rest the amounts rise with the density, about twice as much three quarters in as at the start.
        string seen = string.Join(",", totals);
        for (int k = 1; k < totals.Length - 1; k++) Assert.True(totals[k] >= totals[k - 1], seen);
        Assert.True(totals[7] >= 2 * totals[0], seen);
        Assert.True(totals.Skip(5).Sum() > totals.Take(5).Sum(), seen);
    }

    [Fact]
    public void What_the_last_group_cannot_hold_is_reported()
    {
        using var host = HeadlessHost.CreateTemporary();
        var manager = new GameObject("LevelManager").AddComponent<FakeLevelManager>();
        var spawner = new GameObject("Coins").AddComponent<CoinSpawner>();
        spawner.bronzeCoinTemplate = Template("Bronze", 50);
        spawner.silverCoinTemplate = Template("Silver", 100);
        spawner.goldCoinTemplate = Template("Gold", 500);
        Group(spawner.transform, 50, 2);
        Group(spawner.transform, 150, 2);
        // Four slots hold at most 4 * 500 = 2000 of the 3000. The warning can name 1000 only if
        // both groups are filled with gold, so what the first cannot hold must pass on to the
        // second.
        spawner.Spawn(manager, 3000);
        Assert.True(host.log.Contains("Unable to spawn 1000 coins!", LogLevel.Warning));
    }

    /// <summary>
    /// The density is 0.25 + x, so the second half has area 0.5 * (0.75 + 1.25) / 2 = 0.5, twice
    /// that of the first. Values are cut to whole numbers: the halves of 1000 give 333 and 666, one
    /// short of the total.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.25f, 1f, 1.25f, 0.75f)]
    [InlineData(0f, 0.25f, 0.5f, 0.75f, 0.25f)]
    [InlineData(0.5f, 0.75f, 1f, 1.25f, 0.5f)]
    public void Area_is_the_trapezoid_under_the_density(float ax, float ay, float bx, float by, float area)
    {
        Assert.Equal(area, CoinSpawner.Area(ax, ay, bx, by), 5);
        Assert.Equal((int)(area / 0.75f * 1000), CoinSpawner.Value(1000, ax, ay, bx, by, 0.75f));
    }
}

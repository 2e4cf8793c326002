/*
 * Checks the rules of a single Score: how a ride is merged into the best one, how loosely typed
 * server values are converted, and which fields go into the dictionary. UpdateBestScore changes
 * the best score in place and returns what improved. Score works without a running host, so there
 * is no fixture here.
 */
using System.Text.Json;
using Improvement = Switchback.PlayerState.Score.Improvement;
using Score = Switchback.PlayerState.Score;

namespace Switchback.Tests.Core;

public class ScoreTests
{
    /// <summary>
    /// Distance decides first, and time counts only between equal distances. A farther ride brings
    /// its time along even if that is longer, as 40.5 replaces 30, while a shorter one changes
    /// neither. Progress keeps the higher value by itself: 0.8 stays although the faster ride
    /// reached 0.7.
    /// </summary>
    public static TheoryData<string, Score, Score, Improvement, float, int, float> Merges() => new()
    {
        // name, best, ride, result, best progress, distance, time after the merge
        { "same distance, faster", new Score(0.8f, true, 500, 41.2f, false, false, false), new Score(0.7f, true, 500, 40.5f, false, false, false), Improvement.Time, 0.8f, 500, 40.5f },
        { "farther", new Score(0.6f, false, 480, 30f, false, false, false), new Score(0.7f, true, 500, 40.5f, false, false, false), Improvement.Distance, 0.7f, 500, 40.5f },
        { "shorter with stars", new Score(0.8f, false, 500, 41.2f, false, false, false), new Score(0.5f, false, 470, 20f, true, true, true), Improvement.None, 0.8f, 500, 41.2f },
        { "same distance, slower", new Score(0.8f, true, 500, 41.2f, false, false, false), new Score(0.8f, true, 500, 45f, false, false, false), Improvement.None, 0.8f, 500, 41.2f },
        { "into an empty entry", new Score(), new Score(0.1f, false, 50, 9f, false, false, false), Improvement.Distance, 0.1f, 50, 9f },
    };

    [Theory]
    [MemberData(nameof(Merges))]
    public void UpdateBestScore(string _, Score best, Score ride, Improvement expected, float progress, int distance, float time)
    {
        // Copied beforehand, because the merge overwrites the flags in best.
        bool[] flagsBefore = { best.Completed, best.Star1, best.Star2, best.Star3 };
        Assert.Equal(expected, best.UpdateBestScore(ride));
        Assert.Equal((progress, distance, time), (best.Progress, best.Distance, best.Time));
        // Flags of the ride are added, and none is ever cleared.
        Assert.Equal(flagsBefore[0] || ride.Completed, best.Completed);
        Assert.Equal(flagsBefore[1] || ride.Star1, best.Star1);
        Assert.Equal(flagsBefore[2] || ride.Star2, best.Star2);
        Assert.Equal(flagsBefore[3] || ride.Star3, best.Star3);
    }

    [Fact]
    public void Flags_are_never_cleared_by_a_worse_ride()
    {
        var best = new Score(1, true, 900, 60, true, true, true);
        best.UpdateBestScore(new Score(0.1f, false, 10, 5, false, false, false));
        Assert.True(best.Completed && best.Star1 && best.Star2 && best.Star3);
    }

    [Fact]
    public void Server_message_values_of_any_kind_convert_and_missing_keys_are_zero()
    {
        var json = JsonDocument.Parse("""{"distance": 812.5, "time": 41, "completed": 1, "star2": true, "rank": "7", "flag": false}""").RootElement;
        var values = json.EnumerateObject().ToDictionary(p => p.Name, p => (object?)p.Value);
        var s = new Score(values);
        // The fraction of 812.5 is cut off, the number 1 counts as true, and the absent star1 and
        // progress become false and 0.
        Assert.Equal((812, 41f, true, false, true, false, 0f), (s.Distance, s.Time, s.Completed, s.Star1, s.Star2, s.Star3, s.Progress));
        // The constructor leaves the rank alone although the message has one; UpdateRank is the
        // way to take it over, and it accepts the text "7".
        Assert.Equal((0, false), (s.Rank, s.Flag));
        s.UpdateRank(values);
        Assert.Equal((7, false), (s.Rank, s.Flag));

        // The same conversions for plain boxed values instead of JSON elements; a null counts like
        // a missing key.
        var boxed = new Score(new Dictionary<string, object?> { ["progress"] = 0.25, ["distance"] = 100L, ["star1"] = "true", ["time"] = null });
        Assert.Equal((0.25f, 100, true, 0f), (boxed.Progress, boxed.Distance, boxed.Star1, boxed.Time));
    }

    [Fact]
    public void Dictionary_holds_the_seven_stored_fields_and_no_server_fields()
    {
        var d = new Score(0.5f, true, 10, 2.5f, true, false, true) { Rank = 3, Flag = true }.ToDictionary();
        Assert.Equal(new[] { "progress", "completed", "distance", "time", "star1", "star2", "star3" }, d.Keys);
        // Equality of boxed values includes the type, so the distance has to be stored as an int;
        // a long 10 would fail.
        Assert.Equal((object)10, d["distance"]);
        Assert.Equal((object)true, d["star3"]);
    }
}

using System.Globalization;

namespace Switchback;

public partial class PlayerState
{
    /// <summary>A level's result: of one ride, or the stored best.</summary>
    public class Score
    {
        public enum Improvement { None = 0, Time = 1, Distance = 2 }

        public const string ProgressKey = "progress";
        public const string CompletedKey = "completed";
        public const string DistanceKey = "distance";
        public const string TimeKey = "time";
        public const string Star1Key = "star1";
        public const string Star2Key = "star2";
        public const string Star3Key = "star3";
        public const string RankKey = "rank";
        public const string FlagKey = "flag";

        /// <summary>Distance reached divided by the level length, 0 to 1.</summary>
        public float Progress { get; set; }
        /// <summary>The level was finished (in a ride, also a checkpoint reached).</summary>
        public bool Completed { get; set; }
        /// <summary>Distance reached in whole meters.</summary>
        public int Distance { get; set; }
        /// <summary>Ride time in seconds.</summary>
        public float Time { get; set; }
        public bool Star1 { get; set; }
        public bool Star2 { get; set; }
        public bool Star3 { get; set; }
        /// <summary>Leaderboard rank from the server; memory and messages only.</summary>
        public int Rank { get; set; }
        /// <summary>The server marks a changed standing; memory and messages only.</summary>
        public bool Flag { get; set; }

        public bool AnyStar => Star1 || Star2 || Star3;

        public Score() { }

        public Score(float progress, bool completed, int distance, float time, bool star1, bool star2, bool star3)
        {
            Progress = progress;
            Completed = completed;
            Distance = distance;
            Time = time;
            Star1 = star1;
            Star2 = star2;
            Star3 = star3;
        }

        /// <summary>From a server message; missing or unreadable keys give 0 or false.</summary>
        public Score(IReadOnlyDictionary<string, object?> values)
        {
            if (values is null) return;
            Progress = (float)ReadNumber(values, ProgressKey);
            Completed = ReadBool(values, CompletedKey);
            Distance = LooseValue.ToInt(values.GetValueOrDefault(DistanceKey));
            Time = (float)ReadNumber(values, TimeKey);
            Star1 = ReadBool(values, Star1Key);
            Star2 = ReadBool(values, Star2Key);
            Star3 = ReadBool(values, Star3Key);
        }

        public void UpdateRank(IReadOnlyDictionary<string, object?> values)
        {
            Rank = values is null ? 0 : LooseValue.ToInt(values.GetValueOrDefault(RankKey));
            Flag = values is not null && ReadBool(values, FlagKey);
        }

        static double ReadNumber(IReadOnlyDictionary<string, object?> values, string key) => LooseValue.Get(values, key);

        static bool ReadBool(IReadOnlyDictionary<string, object?> values, string key) => LooseValue.Get(values, key) != 0;

        public Dictionary<string, object> ToDictionary() => new()
        {
            [ProgressKey] = Progress,
            [CompletedKey] = Completed,
            [DistanceKey] = Distance,
            [TimeKey] = Time,
            [Star1Key] = Star1,
            [Star2Key] = Star2,
            [Star3Key] = Star3,
        };

        /// <summary>
        /// Merges a ride into this best score: its completion and stars are kept for good; a longer distance
        /// takes the ride's progress, distance and time; the same distance in less time takes the time.
        /// </summary>
        public Improvement UpdateBestScore(Score score)
        {
            if (score is null) return Improvement.None;
            if (score.Completed) Completed = true;
            if (score.Star1) Star1 = true;
            if (score.Star2) Star2 = true;
            if (score.Star3) Star3 = true;
            if (Distance < score.Distance)
            {
                Progress = score.Progress;
                Distance = score.Distance;
                Time = score.Time;
                return Improvement.Distance;
            }
            if (Distance == score.Distance && Time > score.Time)
            {
                Time = score.Time;
                return Improvement.Time;
            }
            return Improvement.None;
        }

        public override string ToString() =>
            string.Create(CultureInfo.InvariantCulture, $"{Distance} m in {Time:0.00} s ({Progress:P0}){(Completed ? " completed" : "")} stars {(Star1 ? 1 : 0)}{(Star2 ? 1 : 0)}{(Star3 ? 1 : 0)}");
    }
}

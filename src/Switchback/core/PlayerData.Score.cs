using System.Formats.Nrbf;

namespace Switchback;

public partial class PlayerData
{
    /// <summary>A level result of earlier versions: no stars. The better of two has the greater distance, then the smaller time.</summary>
    public class Score : IComparable<Score>
    {
        public float Progress { get; set; }
        public bool Completed { get; set; }
        public int Distance { get; set; }
        public float Time { get; set; }
        public int Rank { get; set; }
        public bool Flag { get; set; }

        /// <summary>Negative when this score is the better one.</summary>
        public int CompareTo(Score? other)
        {
            if (other is null) return -1;
            if (Distance != other.Distance) return other.Distance.CompareTo(Distance);
            return Time.CompareTo(other.Time);
        }

        /// <summary>The six members are the backing fields of the six properties, taken by position.</summary>
        internal static Score FromRecord(ClassRecord r)
        {
            var names = r.MemberNames.ToList();
            if (names.Count < 6) throw new InvalidDataException($"a legacy score has 6 members, not {names.Count}");
            return new Score
            {
                Progress = LegacyRecordReader.Number<float>(r.GetRawValue(names[0])),
                Completed = LegacyRecordReader.Number<int>(r.GetRawValue(names[1])) != 0,
                Distance = LegacyRecordReader.Number<int>(r.GetRawValue(names[2])),
                Time = LegacyRecordReader.Number<float>(r.GetRawValue(names[3])),
                Rank = LegacyRecordReader.Number<int>(r.GetRawValue(names[4])),
                Flag = LegacyRecordReader.Number<int>(r.GetRawValue(names[5])) != 0,
            };
        }
    }
}

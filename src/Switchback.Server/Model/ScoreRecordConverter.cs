/*
 * Packs a score into a four-number JSON array and unpacks it again, with the four booleans folded
 * into one integer. PlayerDocument registers it in its serializer options, so its Scores pass
 * through here both ways. Read and Write must agree on positions and bits, because saved documents
 * carry no names to tell the values apart.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Switchback.Server.Model;

/// <summary>
/// Stores a score as [progress, flags, distance, time]: a player with a hundred levels keeps a document a
/// third the size, which is what every ride rewrites.
/// </summary>
public sealed class ScoreRecordConverter : JsonConverter<ScoreRecord>
{
    /// <summary>
    /// Distinct powers of two that are added up: completed with stars 1 and 3 is 1 + 2 + 8 = 11.
    /// </summary>
    private const int Completed = 1, Star1 = 2, Star2 = 4, Star3 = 8;

    public override ScoreRecord Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.StartArray) throw new JsonException("a score is an array");
        var values = new double[4];
        var count = 0;
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            // A shorter array leaves the missing values at zero; entries past the fourth are
            // passed over.
            if (count < values.Length) values[count] = reader.GetDouble();
            count++;
        }
        var flags = (int)values[1];
        return new ScoreRecord
        {
            Progress = (float)values[0],
            Completed = (flags & Completed) != 0,
            Star1 = (flags & Star1) != 0,
            Star2 = (flags & Star2) != 0,
            Star3 = (flags & Star3) != 0,
            Distance = (int)values[2],
            Time = (float)values[3],
        };
    }

    public override void Write(Utf8JsonWriter writer, ScoreRecord value, JsonSerializerOptions options)
    {
        writer.WriteStartArray();
        writer.WriteNumberValue(value.Progress);
        writer.WriteNumberValue((value.Completed ? Completed : 0) | (value.Star1 ? Star1 : 0) | (value.Star2 ? Star2 : 0) | (value.Star3 ? Star3 : 0));
        writer.WriteNumberValue(value.Distance);
        writer.WriteNumberValue(value.Time);
        writer.WriteEndArray();
    }
}

using System.Text.Json.Serialization;

namespace Switchback;

/// <summary>One playable level. The asset's name is the name of the scene that holds it.</summary>
public class Level : SettingsAsset
{
    [JsonConverter(typeof(AssetReferenceConverter<World>))]
    public World? world;
    /// <summary>Stable key of best scores, leaderboards, coin goals, ghosts and duels.</summary>
    public string identifier = "";
    /// <summary>Short label within its world, such as its number.</summary>
    public string label = "";
    /// <summary>A world's long final level: its stars are the two checkpoints and the finish.</summary>
    public bool last;
    /// <summary>Coin goal of the third star of an ordinary level.</summary>
    public int coins;
    /// <summary>Length in meters, shown on the finish star.</summary>
    public float length;
    /// <summary>Time limit in seconds of the second star of an ordinary level.</summary>
    public int targetTime;
    /// <summary>Distances in meters of the first two stars of a last level; 0 or less cannot be earned.</summary>
    public int checkpoint1;
    public int checkpoint2;
}

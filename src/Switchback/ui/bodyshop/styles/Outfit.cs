using System.Text.Json.Serialization;
using Switchback.Engine;

namespace Switchback;

/// <summary>A driver outfit: one mesh per body part; a part without a mesh keeps the one it has.</summary>
public class Outfit : Style
{
    public const string Path = "Styles/Outfits/";
    public const string KeyPrefix = "style.outfit.";

    [JsonConverter(typeof(StyleMeshConverter))] public Mesh? head;
    [JsonConverter(typeof(StyleMeshConverter))] public Mesh? body;
    [JsonConverter(typeof(StyleMeshConverter))] public Mesh? rightUpperArm;
    [JsonConverter(typeof(StyleMeshConverter))] public Mesh? rightForearm;
    [JsonConverter(typeof(StyleMeshConverter))] public Mesh? leftUpperArm;
    [JsonConverter(typeof(StyleMeshConverter))] public Mesh? leftForearm;
    [JsonConverter(typeof(StyleMeshConverter))] public Mesh? rightThigh;
    [JsonConverter(typeof(StyleMeshConverter))] public Mesh? rightShank;
    [JsonConverter(typeof(StyleMeshConverter))] public Mesh? leftThigh;
    [JsonConverter(typeof(StyleMeshConverter))] public Mesh? leftShank;

    /// <summary>The meshes in body-part order: head, body, right then left arm, right then left leg.</summary>
    [JsonIgnore]
    public Mesh?[] meshes => new[] { head, body, rightUpperArm, rightForearm, leftUpperArm, leftForearm, rightThigh, rightShank, leftThigh, leftShank };

    public static Outfit? Load(string? identifier) => Load<Outfit>(Path, identifier, KeyPrefix);

    public static Outfit[] LoadAll() => LoadAll(Path, Load);

    public static StyleList? LoadList() => StyleList.Load(Path);
}

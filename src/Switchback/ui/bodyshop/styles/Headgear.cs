using System.Text.Json.Serialization;
using Switchback.Engine;

namespace Switchback;

/// <summary>A headgear: the template of the hat put on the driver's head ("no hat" is an empty one).</summary>
public class Headgear : Style
{
    public const string Path = "Styles/Headgear/";
    public const string KeyPrefix = "style.headgear.";

    [JsonConverter(typeof(TemplateReferenceConverter))]
    public GameObject? headgear;

    public static Headgear? Load(string? identifier) => Load<Headgear>(Path, identifier, KeyPrefix);

    public static Headgear[] LoadAll() => LoadAll(Path, Load);

    public static StyleList? LoadList() => StyleList.Load(Path);
}

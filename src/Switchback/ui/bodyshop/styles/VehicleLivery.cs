using System.Text.Json.Serialization;
using Switchback.Engine;

namespace Switchback;

/// <summary>A vehicle's paint: the material its livery parts take. Each vehicle has its own sub-folder.</summary>
public class VehicleLivery : Style
{
    public const string Path = "Styles/Liveries/";
    public const string KeyPrefix = "style.livery.";

    /// <summary>The vehicle the livery is for; its sub-folder's name when the file does not say.</summary>
    public string identifier = "";

    [JsonConverter(typeof(StyleMaterialConverter))]
    public Material? material;

    public static VehicleLivery? Load(string? vehicle, string? name)
    {
        if (string.IsNullOrEmpty(vehicle) || string.IsNullOrEmpty(name)) return null;
        if (!IsIdentifier(vehicle))
        {
            Debug.LogWarning("VehicleLivery: refused a vehicle identifier that is not a plain name.");
            return null;
        }
        var livery = Load<VehicleLivery>(Path + vehicle + "/", name, KeyPrefix + vehicle + ".");
        if (livery is not null && string.IsNullOrEmpty(livery.identifier)) livery.identifier = vehicle;
        return livery;
    }

    /// <summary>A livery by "vehicle/name".</summary>
    public static VehicleLivery? Load(string? path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        int slash = path.IndexOf('/');
        if (slash <= 0)
        {
            Debug.LogWarning("VehicleLivery: a livery is named vehicle/name.");
            return null;
        }
        return Load(path[..slash], path[(slash + 1)..]);
    }

    public static VehicleLivery[] LoadAll(string vehicle) =>
        IsIdentifier(vehicle) ? LoadAll(Path + vehicle + "/", name => Load(vehicle, name)) : Array.Empty<VehicleLivery>();

    public static StyleList? LoadList(string vehicle) => IsIdentifier(vehicle) ? StyleList.Load(Path + vehicle + "/") : null;
}

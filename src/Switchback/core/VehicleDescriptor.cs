using System.Text.Json.Serialization;
using Switchback.Engine;

namespace Switchback;

/// <summary>A vehicle of the catalog: its drivable template and its menu picture.</summary>
public class VehicleDescriptor : SettingsAsset
{
    public const string path = "Vehicles/";

    /// <summary>The vehicle template; its root carries the vehicle controller with the catalog data.</summary>
    [JsonConverter(typeof(TemplateReferenceConverter))]
    public GameObject? template;

    /// <summary>Resource path of the vehicle's picture for menus.</summary>
    public string? icon;

    /// <summary>The controller on the template, or null without one.</summary>
    [JsonIgnore]
    public IVehicleController? controller => template is not null && template ? template.GetComponent<IVehicleController>() : null;

    [JsonIgnore]
    public string? identifier => controller?.identifier;

    /// <summary>The descriptor of the vehicle, or null when there is none.</summary>
    public static VehicleDescriptor? Load(string identifier)
    {
        if (string.IsNullOrEmpty(identifier) || EngineContext.Current is null) return null;
        return AssetReferenceConverter<VehicleDescriptor>.Load(path + identifier);
    }

    /// <summary>The identifiers of every descriptor in the store, in the store's order.</summary>
    public static string[] GetAllIdentifiers()
    {
        if (EngineContext.Current is null) return Array.Empty<string>();
        return Resources.LoadAll<VehicleDescriptor>(path.TrimEnd('/'))
            .Select(d => d.identifier).Where(id => id is not null).Select(id => id!).ToArray();
    }
}

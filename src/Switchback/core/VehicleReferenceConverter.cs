/*
 * Stores a vehicle controller as its identifier and finds it again through VehicleDescriptor, so
 * reading yields the controller on the catalog template, not a new vehicle.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Switchback;

/// <summary>A reference to a vehicle controller, written in the file as the vehicle's identifier.</summary>
public sealed class VehicleReferenceConverter : JsonConverter<IVehicleController>
{
    public override IVehicleController? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.Null) return null;
        if (reader.TokenType != JsonTokenType.String) throw new JsonException("expected a vehicle identifier");
        var identifier = reader.GetString();
        // Null also comes back when no descriptor matches, its template has no controller or no
        // game is running.
        return string.IsNullOrEmpty(identifier) ? null : VehicleDescriptor.Load(identifier)?.controller;
    }

    public override void Write(Utf8JsonWriter writer, IVehicleController value, JsonSerializerOptions options) =>
        writer.WriteStringValue(value.identifier);
}

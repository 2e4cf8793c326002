using System.Globalization;
using Switchback.Engine;

namespace Switchback;

/// <summary>
/// The localization manager. Until the language tables arrive it knows the English texts that the game
/// core formats with (time and distance units, world names) and gives any other key back as it is.
/// </summary>
public class LocalizationImpl : Behaviour
{
    public const string NBSP = "\u00A0";
    public const string NNBSP = "\u202F";
    public const string key = "language";

    internal static readonly CultureInfo FallbackCulture = CultureInfo.GetCultureInfo("en");

    static readonly IReadOnlyDictionary<string, string> english = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["abbr.day"] = "d",
        ["abbr.hour"] = "h",
        ["abbr.minute"] = "m",
        ["abbr.second"] = "s",
        ["abbr.m"] = "m",
        ["world.forest"] = "Forest",
        ["world.wildwest"] = "Wild West",
        ["world.dirtyoil"] = "Oil Field",
        ["world.runnerswest"] = "Runner's West",
        ["world.dockseasy"] = "Docks",
        ["world.constructioneasy"] = "Construction Site",
        ["world.summergameshard"] = "Summer Games",
    };

    public virtual string GetText(string textKey) =>
        textKey is not null && english.TryGetValue(textKey, out var text) ? text : textKey ?? "";

    public virtual CultureInfo CurrentCulture => FallbackCulture;

    public string Meter => NNBSP + GetText("abbr.m");
}

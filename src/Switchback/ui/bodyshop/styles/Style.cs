using System.Text.Json.Serialization;
using Switchback.Engine;

namespace Switchback;

/// <summary>
/// A cosmetic: a driver outfit, a headgear or a vehicle livery. Its identifier is its asset name; its
/// <see cref="Key"/> ("style.outfit.racer", "style.livery.rusty.moss") is set, lower-cased, when it is loaded.
/// </summary>
public abstract class Style : SettingsAsset
{
    /// <summary>Longest identifier looked up; longer ones are never asset names.</summary>
    public const int MaxIdentifierLength = 64;

    [JsonIgnore]
    public string Key = "";

    /// <summary>
    /// True for a plain asset name: letters, digits, '_' and '-', at most <see cref="MaxIdentifierLength"/>.
    /// Identifiers come from other players (ghost descriptions, duels), so nothing else may reach a path.
    /// </summary>
    public static bool IsIdentifier(string? name) =>
        !string.IsNullOrEmpty(name) && name.Length <= MaxIdentifierLength && name.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-');

    /// <summary>The style at folder + name with its name and key set; null (with one warning) for a bad or unknown name.</summary>
    protected static T? Load<T>(string folder, string? name, string keyPrefix) where T : Style
    {
        if (string.IsNullOrEmpty(name) || EngineContext.Current is null) return null;
        if (!IsIdentifier(name))
        {
            Debug.LogWarning($"Style: refused the identifier '{Printable(name)}' under {folder}.");
            return null;
        }
        // The store logs a missing asset once and remembers the miss.
        var style = Resources.Load<T>(folder + name);
        if (style is null) return null;
        style.name = name;
        style.Key = (keyPrefix + name).ToLowerInvariant();
        return style;
    }

    /// <summary>Every style of the folder in name order; the folder's list file is not a style.</summary>
    protected static T[] LoadAll<T>(string folder, Func<string, T?> load) where T : Style
    {
        if (EngineContext.Current is null) return Array.Empty<T>();
        var list = new List<T>();
        foreach (var path in Resources.List(folder.TrimEnd('/')))
        {
            var name = path[(path.LastIndexOf('/') + 1)..];
            if (name == StyleList._FileName || !IsIdentifier(name)) continue;
            if (load(name) is { } style) list.Add(style);
        }
        return list.ToArray();
    }

    // A refused identifier is logged, not echoed whole: it may be long or hold control characters.
    static string Printable(string name)
    {
        var cut = name.Length > MaxIdentifierLength ? name[..MaxIdentifierLength] + "..." : name;
        return new string(cut.Select(c => char.IsControl(c) ? '?' : c).ToArray());
    }
}

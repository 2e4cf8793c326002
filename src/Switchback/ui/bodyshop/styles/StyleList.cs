using System.Text.Json.Serialization;
using Switchback.Engine;

namespace Switchback;

/// <summary>
/// The order a style folder is shown in: its default styles (every player may wear them) then the others.
/// Stored as the folder's "_List" file; entries are resource paths of styles.
/// </summary>
public class StyleList : SettingsAsset
{
    public const string _FileName = "_List";

    [JsonConverter(typeof(StyleReferenceListConverter))]
    public Style[] defaultStyles = Array.Empty<Style>();

    [JsonConverter(typeof(StyleReferenceListConverter))]
    public Style[] styles = Array.Empty<Style>();

    [JsonIgnore] Style[]? allStyles;

    /// <summary>The default styles followed by the others, built on first use.</summary>
    [JsonIgnore]
    public IReadOnlyList<Style> AllStyles => allStyles ??= defaultStyles.Concat(styles).ToArray();

    /// <summary>The list of a style folder ("Styles/Outfits/"), or null when it has none.</summary>
    public static StyleList? Load(string path)
    {
        if (string.IsNullOrEmpty(path) || EngineContext.Current is null) return null;
        return Resources.Load<StyleList>(path + _FileName);
    }

    /// <summary>
    /// Orders styles for choosing: the list's order, then the styles it does not name in load order; the
    /// unlocked ones (the list's defaults and those named in <paramref name="unlockedStyles"/>) come first.
    /// </summary>
    public static (List<Style> styles, HashSet<string> unlockedKeys) SortStyles(IReadOnlyList<Style> allStyles, StyleList? styleList, IEnumerable<string>? unlockedStyles)
    {
        var listed = styleList?.AllStyles ?? Array.Empty<Style>();
        var order = new List<Style>(listed);
        var seen = new HashSet<string>(listed.Select(s => s.Key));
        foreach (var style in allStyles)
            if (seen.Add(style.Key)) order.Add(style);

        var defaults = new HashSet<string>((styleList?.defaultStyles ?? Array.Empty<Style>()).Select(s => s.Key));
        var owned = new HashSet<string>(unlockedStyles ?? Array.Empty<string>());
        var unlocked = new HashSet<string>(allStyles.Where(s => defaults.Contains(s.Key) || owned.Contains(s.name)).Select(s => s.Key));

        var sorted = order.Where(s => unlocked.Contains(s.Key)).Concat(order.Where(s => !unlocked.Contains(s.Key))).ToList();
        return (sorted, unlocked);
    }
}

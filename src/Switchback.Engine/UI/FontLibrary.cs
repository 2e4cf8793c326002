namespace Switchback.Engine.UI;

/// <summary>
/// The fonts of content/fonts, loaded once per host on first use. The default font is DejaVu Sans with
/// Noto Sans Devanagari as its fallback, so one text can mix English, Russian and Hindi.
/// </summary>
public sealed class FontLibrary
{
    readonly string folder;
    readonly Dictionary<string, FontFace?> faces = new(StringComparer.Ordinal);
    Font? _default;

    internal FontLibrary(string contentRoot) => folder = Path.Combine(contentRoot, "fonts");

    /// <summary>A face by file name without extension ("DejaVuSans"); null when the file is missing.</summary>
    public FontFace? Face(string fileName)
    {
        if (faces.TryGetValue(fileName, out var f)) return f;
        var path = Path.Combine(folder, fileName + ".ttf");
        f = File.Exists(path) ? FontFace.Load(path) : null;
        if (f is null && !File.Exists(path)) Debug.LogError($"Missing font file {path}");
        faces[fileName] = f;
        return f;
    }

    /// <summary>The interface font; null only when no font file can be read.</summary>
    public Font? defaultFont
    {
        get
        {
            if (_default is not null) return _default;
            var regular = Collect("DejaVuSans", "NotoSansDevanagari-Regular");
            if (regular.Length == 0) return null;
            var bold = Collect("DejaVuSans-Bold", "NotoSansDevanagari-Bold");
            _default = new Font("DejaVu Sans", regular, bold);
            return _default;
        }
    }

    FontFace[] Collect(params string[] names)
    {
        var list = new List<FontFace>();
        foreach (var n in names) if (Face(n) is FontFace f) list.Add(f);
        return list.ToArray();
    }
}

using System.Buffers.Binary;
using Raylib_cs;

namespace Switchback.Engine.UI;

/// <summary>
/// One TTF file: which characters it has, their advances and its vertical metrics, read on the CPU so
/// layout works the same with and without a window. Glyph atlases for drawing are made by the renderer.
/// </summary>
public sealed unsafe class FontFace
{
    /// <summary>Size (line height in pixels) at which advances are measured; other sizes scale linearly.</summary>
    internal const int MetricsSize = 64;

    public string name { get; }
    internal readonly byte[] data;
    /// <summary>Advance at <see cref="MetricsSize"/> per codepoint, for the codepoints the face has.</summary>
    readonly Dictionary<int, float> advances = new();
    /// <summary>Position of each codepoint in <see cref="codepoints"/>, which is also its glyph slot in every atlas.</summary>
    readonly Dictionary<int, int> slots = new();
    internal readonly int[] codepoints;
    /// <summary>Baseline below the line top, as a fraction of the font size.</summary>
    internal readonly float baseline;

    FontFace(string name, byte[] data)
    {
        this.name = name;
        this.data = data;
        var cmap = ReadCharacterMap(data);
        var wanted = new List<int>();
        foreach (var (from, to) in CharacterRanges)
            for (int cp = from; cp <= to; cp++)
                if (cmap(cp)) wanted.Add(cp);
        codepoints = wanted.ToArray();
        for (int i = 0; i < codepoints.Length; i++) slots[codepoints[i]] = i;
        ReadVerticalMetrics(data, out int ascent, out int descent);
        baseline = ascent - descent > 0 ? (float)ascent / (ascent - descent) : 0.8f;
        if (codepoints.Length == 0) return;
        fixed (byte* d = data)
        fixed (int* cps = codepoints)
        {
            var glyphs = Raylib.LoadFontData(d, data.Length, MetricsSize, cps, codepoints.Length, FontType.Default);
            if (glyphs is null) return;
            for (int i = 0; i < codepoints.Length; i++)
            {
                var g = glyphs[i];
                // Combining marks keep their zero advance: they sit over the letter before them.
                advances[g.Value] = g.AdvanceX;
            }
            Raylib.UnloadFontData(glyphs, codepoints.Length);
        }
    }

    /// <summary>Latin, Cyrillic, Greek, Devanagari and the punctuation the game's texts use.</summary>
    internal static readonly (int from, int to)[] CharacterRanges =
    {
        (32, 126), (160, 383), (880, 1023), (1024, 1119), (2304, 2431),
        (8204, 8205), (8208, 8231), (8240, 8250), (8364, 8364), (8377, 8377), (8470, 8470), (8482, 8482),
        (8592, 8595), (9632, 9633), (9650, 9650), (9660, 9660), (9733, 9734), (10003, 10004),
    };

    /// <summary>Loads a face from a file; null (with a logged error) when it is missing or unreadable.</summary>
    public static FontFace? Load(string path)
    {
        try
        {
            var bytes = File.ReadAllBytes(path);
            return new FontFace(Path.GetFileNameWithoutExtension(path), bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentOutOfRangeException or IndexOutOfRangeException)
        {
            Debug.LogError($"Cannot load the font {path}: {e.Message}");
            return null;
        }
    }

    public bool HasCharacter(int codepoint) => advances.ContainsKey(codepoint);

    /// <summary>The glyph slot of a codepoint in this face's atlases, or -1.</summary>
    internal int Slot(int codepoint) => slots.TryGetValue(codepoint, out var i) ? i : -1;

    /// <summary>Advance of a codepoint at the given size, 0 when the face lacks it.</summary>
    internal float Advance(int codepoint, float size) =>
        advances.TryGetValue(codepoint, out var a) ? a * size / MetricsSize : 0f;

    // ------------------------------------------------------------ TTF tables

    static int FindTable(byte[] d, string tag)
    {
        int n = BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(4));
        for (int i = 0; i < n; i++)
        {
            int rec = 12 + i * 16;
            if (d[rec] == tag[0] && d[rec + 1] == tag[1] && d[rec + 2] == tag[2] && d[rec + 3] == tag[3])
                return (int)BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(rec + 8));
        }
        throw new InvalidDataException($"no '{tag}' table");
    }

    static void ReadVerticalMetrics(byte[] d, out int ascent, out int descent)
    {
        int hhea = FindTable(d, "hhea");
        ascent = BinaryPrimitives.ReadInt16BigEndian(d.AsSpan(hhea + 4));
        descent = BinaryPrimitives.ReadInt16BigEndian(d.AsSpan(hhea + 6));
    }

    /// <summary>A test for "the face maps this codepoint to a real glyph", from the Unicode cmap subtable.</summary>
    static Func<int, bool> ReadCharacterMap(byte[] d)
    {
        int cmap = FindTable(d, "cmap");
        int n = BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(cmap + 2));
        int fmt4 = -1, fmt12 = -1;
        for (int i = 0; i < n; i++)
        {
            int rec = cmap + 4 + i * 8;
            int platform = BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(rec));
            int encoding = BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(rec + 2));
            int off = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(rec + 4));
            int format = BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(off));
            bool unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            if (!unicode) continue;
            if (format == 4 && fmt4 < 0) fmt4 = off;
            if (format == 12 && fmt12 < 0) fmt12 = off;
        }
        if (fmt12 >= 0)
        {
            int groups = (int)BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(fmt12 + 12));
            return cp =>
            {
                for (int g = 0; g < groups; g++)
                {
                    int rec = fmt12 + 16 + g * 12;
                    uint start = BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(rec));
                    uint end = BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(rec + 4));
                    if (cp >= start && cp <= end) return true;
                }
                return false;
            };
        }
        if (fmt4 < 0) throw new InvalidDataException("no Unicode character map");
        int segX2 = BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(fmt4 + 6));
        int ends = fmt4 + 14, starts = ends + segX2 + 2, deltas = starts + segX2, rangeOffsets = deltas + segX2;
        return cp =>
        {
            if (cp > 0xFFFF) return false;
            for (int s = 0; s < segX2 / 2; s++)
            {
                int end = BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(ends + s * 2));
                if (cp > end) continue;
                int start = BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(starts + s * 2));
                if (cp < start) return false;
                int delta = BinaryPrimitives.ReadInt16BigEndian(d.AsSpan(deltas + s * 2));
                int ro = BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(rangeOffsets + s * 2));
                int glyph;
                if (ro == 0) glyph = (cp + delta) & 0xFFFF;
                else
                {
                    int at = rangeOffsets + s * 2 + ro + (cp - start) * 2;
                    glyph = BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(at));
                    if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                }
                return glyph != 0;
            }
            return false;
        };
    }
}

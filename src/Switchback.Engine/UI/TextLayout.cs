/*
 * Turns a string into positioned glyphs that Text draws, and maps between character indexes and
 * points for carets and clicks. Run drives it: BreakLines cuts the string into line ranges with
 * measured widths, then Place turns the ranges into glyphs. With best fit, Run first repeats
 * BreakLines and Fits at trial sizes. CaretPosition and IndexAt read the glyphs and line height
 * the last Run left behind, so Run must come first, and the next Run overwrites those results in
 * place.
 */
using System.Numerics;

namespace Switchback.Engine.UI;

/// <summary>
/// Lays a string out in a rectangle: fallback faces per character, wrapping at spaces, alignment, line
/// spacing, truncation and best fit. The buffers are kept between runs so a steady text allocates nothing.
/// Positions are in the text's own units, from the rectangle's top-left corner, y downwards.
/// </summary>
internal sealed class TextLayout
{
    internal struct Glyph
    {
        public int codepoint;
        public int face;
        public int charIndex;
        public float x, y, advance;
    }

    /// <summary>
    /// A range of the string, with end exclusive. The space or newline a line was broken at belongs
    /// to no line, so it gets no glyph.
    /// </summary>
    struct Line { public int start, end; public float width; }

    /// <summary>
    /// Only the first glyphCount entries are valid; later ones may be left from a longer text.
    /// </summary>
    internal Glyph[] glyphs = new Glyph[32];
    internal int glyphCount;
    readonly List<Line> lines = new();
    internal int lineCount => lines.Count;
    internal float lineHeight;
    internal float usedSize;
    internal FontFace[] faces = Array.Empty<FontFace>();
    /// <summary>Width of the widest line and height of all lines at the used size.</summary>
    internal Vector2 extents;

    internal void Run(string text, Font font, FontStyle style, float size, float lineSpacing, TextAnchor alignment,
        HorizontalWrapMode hWrap, VerticalWrapMode vWrap, float width, float height, bool bestFit, int minSize, int maxSize)
    {
        faces = font.Faces(style);
        // If no size fits, the lower bound is used. With the minimum above the maximum, the search
        // is skipped and the given size stands.
        if (bestFit && minSize <= maxSize)
        {
            // Largest size whose lines fit the rectangle, searched by halving.
            int lo = Math.Max(1, minSize), hi = Math.Max(lo, maxSize), best = lo;
            while (lo <= hi)
            {
                int mid = (lo + hi) / 2;
                BreakLines(text, font, mid, hWrap == HorizontalWrapMode.Wrap, width);
                if (Fits(mid * lineSpacing, width, height)) { best = mid; lo = mid + 1; }
                else hi = mid - 1;
            }
            size = best;
        }
        // The lines still hold the last size tried, not always the chosen one. For 10 to 12 where
        // 11 fits and 12 does not, 12 is tried last, so the text is broken again at 11.
        BreakLines(text, font, size, hWrap == HorizontalWrapMode.Wrap, width);
        Place(text, font, size, lineSpacing, alignment, vWrap, width, height);
    }

    bool Fits(float lh, float width, float height)
    {
        if (lines.Count * lh > height + 0.01f) return false;
        foreach (var l in lines) if (l.width > width + 0.01f) return false;
        return true;
    }

    float Advance(Font font, int cp, float size)
    {
        int f = font.FaceIndex(faces, cp);
        return f < 0 ? 0f : faces[f].Advance(cp, size);
    }

    void BreakLines(string text, Font font, float size, bool wrap, float maxWidth)
    {
        lines.Clear();
        int lineStart = 0, lastSpace = -1;
        float x = 0;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c == '\n')
            {
                AddLine(text, font, size, lineStart, i);
                lineStart = i + 1; x = 0; lastSpace = -1;
                continue;
            }
            float adv = Advance(font, c, size);
            // A space never starts a new line; it may hang past the edge. The i > lineStart test
            // keeps a rectangle narrower than one character from adding an empty line before the
            // first one.
            if (wrap && c != ' ' && x + adv > maxWidth + 0.01f && i > lineStart)
            {
                if (lastSpace >= lineStart)
                {
                    AddLine(text, font, size, lineStart, lastSpace);
                    lineStart = lastSpace + 1;
                    x = 0;
                    // The start of the unfinished word moves down, so its width is measured again.
                    // With every character 10 wide and a limit of 50, "aa bbb" overflows at the
                    // third b: "aa" is closed and x restarts at 20.
                    for (int k = lineStart; k < i; k++) x += Advance(font, text[k], size);
                }
                else
                {
                    AddLine(text, font, size, lineStart, i);
                    lineStart = i; x = 0;
                }
                lastSpace = -1;
            }
            if (c == ' ') lastSpace = i;
            x += adv;
        }
        // Runs even for an empty text, so there is at least one line, and a final newline yields
        // an empty last line.
        AddLine(text, font, size, lineStart, text.Length);
    }

    void AddLine(string text, Font font, float size, int start, int end)
    {
        // Trailing spaces do not count for alignment or fitting.
        int visibleEnd = end;
        while (visibleEnd > start && text[visibleEnd - 1] == ' ') visibleEnd--;
        float w = 0;
        for (int k = start; k < visibleEnd; k++) w += Advance(font, text[k], size);
        lines.Add(new Line { start = start, end = end, width = w });
    }

    void Place(string text, Font font, float size, float lineSpacing, TextAnchor alignment, VerticalWrapMode vWrap, float width, float height)
    {
        usedSize = size;
        lineHeight = size * lineSpacing;
        // Truncation drops whole lines from the end. At a line height of 27.6 and a height of 80,
        // three lines need 82.8, so two are shown.
        int shown = lines.Count;
        if (vWrap == VerticalWrapMode.Truncate)
            while (shown > 0 && shown * lineHeight > height + 0.5f) shown--;
        float widest = 0;
        foreach (var l in lines) widest = MathF.Max(widest, l.width);
        // Counts truncated lines too, so it can be taller than what is shown.
        extents = new Vector2(widest, lines.Count * lineHeight);

        // The anchor's value is read as three columns per row: 5 gives column 2 and row 1,
        // right-aligned and vertically centred.
        int col = (int)alignment % 3, row = (int)alignment / 3;
        float total = shown * lineHeight;
        float y0 = row == 0 ? 0 : row == 1 ? (height - total) / 2 : height - total;
        float primaryBaseline = faces.Length > 0 ? faces[0].baseline : 0.8f;
        glyphCount = 0;
        for (int li = 0; li < shown; li++)
        {
            var line = lines[li];
            float x = col == 0 ? 0 : col == 1 ? (width - line.width) / 2 : width - line.width;
            float top = y0 + li * lineHeight + (lineHeight - size) / 2;
            for (int k = line.start; k < line.end; k++)
            {
                int cp = text[k];
                int f = font.FaceIndex(faces, cp);
                float adv = f < 0 ? 0 : faces[f].Advance(cp, size);
                if (glyphCount == glyphs.Length) Array.Resize(ref glyphs, glyphs.Length * 2);
                // Puts fallback glyphs on the first face's baseline. With baselines 0.8 and 0.7 at
                // size 20, the fallback glyph moves down by 2.
                float shift = f < 0 ? 0 : (primaryBaseline - faces[f].baseline) * size;
                // A character no face has is still recorded, with face below zero and no advance,
                // so caret lookups can find it while Text skips drawing it.
                glyphs[glyphCount++] = new Glyph { codepoint = cp, face = f, charIndex = k, x = x, y = top + shift, advance = adv };
                x += adv;
            }
        }
        shownLines = shown;
    }

    internal int shownLines;

    /// <summary>Where the caret stands before character <paramref name="index"/> (top of its line), in layout units.</summary>
    internal Vector2 CaretPosition(int index, TextAnchor alignment, float width, float height)
    {
        // Glyphs are in string order, so an index whose character has no glyph, such as the space
        // at a wrap, lands on the next glyph.
        for (int i = 0; i < glyphCount; i++)
            if (glyphs[i].charIndex >= index) return new Vector2(glyphs[i].x, glyphs[i].y);
        if (glyphCount > 0)
        {
            var g = glyphs[glyphCount - 1];
            return new Vector2(g.x + g.advance, g.y);
        }
        // With no glyphs, the caret takes the place the alignment would give a line of zero width.
        int col = (int)alignment % 3, row = (int)alignment / 3;
        float x = col == 0 ? 0 : col == 1 ? width / 2 : width;
        float y = row == 0 ? 0 : row == 1 ? (height - lineHeight) / 2 : height - lineHeight;
        return new Vector2(x, y);
    }

    /// <summary>The character index nearest to a point in layout units (for clicks in text fields).</summary>
    internal int IndexAt(Vector2 p, int textLength)
    {
        int best = textLength;
        float bestD = float.MaxValue;
        for (int i = 0; i < glyphCount; i++)
        {
            var g = glyphs[i];
            float dy = p.Y < g.y ? g.y - p.Y : p.Y > g.y + lineHeight ? p.Y - g.y - lineHeight : 0;
            // The factor of 1000 makes the nearest line win before the nearest edge. For a glyph
            // at x 10 with advance 8, a click at 15 is 5 from the left edge and 3 from the right,
            // so the index after it is returned.
            float dl = MathF.Abs(p.X - g.x) + dy * 1000, dr = MathF.Abs(p.X - g.x - g.advance) + dy * 1000;
            if (dl < bestD) { bestD = dl; best = g.charIndex; }
            if (dr < bestD) { bestD = dr; best = g.charIndex + 1; }
        }
        return best;
    }
}

using System.Numerics;

namespace Switchback.Engine.UI;

/// <summary>
/// A text in a TTF font at any size: alignment, wrapping, line spacing, best fit between a minimum and
/// a maximum size, colour and an outline. Characters missing from the font's first face come from its
/// fallbacks, so English, Russian and Hindi mix in one text. The layout is redone only when the text,
/// its settings or its rectangle change.
/// </summary>
public sealed class Text : Graphic
{
    [SerializeField] string _text = "";
    public Font? font;
    public int fontSize = 24;
    public FontStyle fontStyle = FontStyle.Normal;
    public TextAnchor alignment = TextAnchor.UpperLeft;
    public float lineSpacing = 1.15f;
    public HorizontalWrapMode horizontalOverflow = HorizontalWrapMode.Wrap;
    public VerticalWrapMode verticalOverflow = VerticalWrapMode.Truncate;
    public bool resizeTextForBestFit;
    public int resizeTextMinSize = 10;
    public int resizeTextMaxSize = 40;
    /// <summary>Outline thickness in canvas units; 0 draws none.</summary>
    public float outlineWidth;
    public Color outlineColor = new(0, 0, 0, 0.8f);

    [NonSerialized] readonly TextLayout layout = new();
    [NonSerialized] string? laidText;
    [NonSerialized] Font? laidFont;
    [NonSerialized] (int size, FontStyle style, TextAnchor align, float spacing, HorizontalWrapMode h, VerticalWrapMode v, bool fit, int min, int max, float w, float h2) laidKey;
    [NonSerialized] bool laid;
    /// <summary>The text field editing this text, which draws its caret and selection.</summary>
    [NonSerialized] internal InputField? editor;

    public string text
    {
        get => _text;
        set => _text = value ?? "";
    }

    /// <summary>The font used: the set one, or the interface font of content/fonts.</summary>
    internal Font? ResolvedFont
    {
        get
        {
            if (font is not null) return font;
            var ctx = EngineContext.Current;
            return ctx is null ? null : UISystem.For(ctx).fonts.defaultFont;
        }
    }

    internal TextLayout? Layout()
    {
        var f = ResolvedFont;
        if (f is null) return null;
        var r = rectTransform.rect;
        var key = (fontSize, fontStyle, alignment, lineSpacing, horizontalOverflow, verticalOverflow, resizeTextForBestFit, resizeTextMinSize, resizeTextMaxSize, r.width, r.height);
        if (laid && ReferenceEquals(laidFont, f) && key == laidKey && string.Equals(laidText, _text, StringComparison.Ordinal)) return layout;
        layout.Run(_text, f, fontStyle, fontSize, lineSpacing, alignment, horizontalOverflow, verticalOverflow, r.width, r.height,
            resizeTextForBestFit, resizeTextMinSize, resizeTextMaxSize);
        laid = true; laidFont = f; laidKey = key; laidText = _text;
        return layout;
    }

    /// <summary>The size the best fit chose (the font size without best fit).</summary>
    public int usedFontSize => (int)(Layout()?.usedSize ?? fontSize);

    /// <summary>Lines shown after wrapping and truncation.</summary>
    public int lineCount => Layout()?.shownLines ?? 0;

    public float preferredWidth => PreferredWidth();
    public float preferredHeight => PreferredHeight(rectTransform.rect.width);

    [NonSerialized] TextLayout? widthProbe;
    [NonSerialized] (string? text, int size, FontStyle style) widthKey;
    [NonSerialized] float widthMeasured;

    internal override float PreferredWidth()
    {
        var f = ResolvedFont;
        if (f is null) return 0;
        if (widthProbe is not null && widthKey == (_text, fontSize, fontStyle)) return widthMeasured;
        widthProbe ??= new TextLayout();
        widthProbe.Run(_text, f, fontStyle, fontSize, lineSpacing, alignment, HorizontalWrapMode.Overflow, VerticalWrapMode.Overflow, 1e6f, 1e6f, false, 0, 0);
        widthKey = (_text, fontSize, fontStyle);
        widthMeasured = widthProbe.extents.X;
        return widthMeasured;
    }

    [NonSerialized] TextLayout? measure;
    [NonSerialized] (string? text, float width, int size) measured;
    [NonSerialized] float measuredHeight;

    internal override float PreferredHeight(float width)
    {
        var f = ResolvedFont;
        if (f is null) return 0;
        if (measure is not null && measured == (_text, width, fontSize)) return measuredHeight;
        measure ??= new TextLayout();
        measure.Run(_text, f, fontStyle, fontSize, lineSpacing, alignment, horizontalOverflow, VerticalWrapMode.Overflow, width, 1e6f, false, 0, 0);
        measured = (_text, width, fontSize);
        measuredHeight = measure.extents.Y;
        return measuredHeight;
    }

    /// <summary>From layout units to window pixels: the element's on-screen size over its own size.</summary>
    internal float PixelScale()
    {
        var rt = rectTransform;
        float w = rt.rect.width;
        return w > 0 ? rt.screenRect.width / w : 1f;
    }

    internal override void Draw(IUIRenderer r, float canvasScale, float groupAlpha)
    {
        var c = DrawColor(groupAlpha);
        var l = Layout();
        if (l is null) return;
        var ed = editor is { isActiveAndEnabled: true } ? editor : null;
        ed?.DrawOverlay(r, l, this, true);
        if (c.a <= 0 || _text.Length == 0) { ed?.DrawOverlay(r, l, this, false); return; }
        float k = PixelScale();
        var origin = rectTransform.screenRect.position;
        float px = l.usedSize * k;
        if (outlineWidth > 0)
        {
            var oc = outlineColor;
            oc.a *= c.a;
            float d = outlineWidth * k;
            for (int dir = 0; dir < 8; dir++)
            {
                var off = dir switch
                {
                    0 => new Vector2(-d, 0), 1 => new Vector2(d, 0), 2 => new Vector2(0, -d), 3 => new Vector2(0, d),
                    4 => new Vector2(-d, -d) * 0.7071f, 5 => new Vector2(d, -d) * 0.7071f, 6 => new Vector2(-d, d) * 0.7071f, _ => new Vector2(d, d) * 0.7071f,
                };
                DrawGlyphs(r, l, origin + off, k, px, oc);
            }
        }
        DrawGlyphs(r, l, origin, k, px, c);
        ed?.DrawOverlay(r, l, this, false);
    }

    static void DrawGlyphs(IUIRenderer r, TextLayout l, Vector2 origin, float k, float px, Color c)
    {
        var glyphs = l.glyphs;
        for (int i = 0; i < l.glyphCount; i++)
        {
            ref var g = ref glyphs[i];
            if (g.face < 0 || g.codepoint == ' ') continue;
            r.DrawGlyph(l.faces[g.face], px, g.codepoint, new Vector2(origin.X + g.x * k, origin.Y + g.y * k), c);
        }
    }

    internal override void OnCloned(Component original) => laid = false;
}

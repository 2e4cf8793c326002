namespace Switchback.Engine.UI;

/// <summary>
/// A font family as texts use it: a primary face and fallbacks tried in order for characters it lacks
/// (DejaVu Sans for Latin, Cyrillic and Greek, then Noto Sans Devanagari), in a regular and a bold cut.
/// </summary>
public sealed class Font
{
    public string name { get; }
    internal readonly FontFace[] regular;
    internal readonly FontFace[] bold;

    public Font(string name, FontFace[] regular, FontFace[]? bold = null)
    {
        if (regular.Length == 0) throw new ArgumentException("A font needs at least one face.", nameof(regular));
        this.name = name;
        this.regular = regular;
        this.bold = bold is { Length: > 0 } ? bold : regular;
    }

    internal FontFace[] Faces(FontStyle style) => style is FontStyle.Bold or FontStyle.BoldAndItalic ? bold : regular;

    /// <summary>The face that draws a codepoint: the first that has it, or the primary face (which shows nothing).</summary>
    internal int FaceIndex(FontFace[] faces, int codepoint)
    {
        for (int i = 0; i < faces.Length; i++) if (faces[i].HasCharacter(codepoint)) return i;
        return -1;
    }

    /// <summary>
    /// Gets the glyphs of the characters ready at a size on the current canvas scale, so numbers that
    /// change during a ride never wait for a glyph atlas. Every character of a face shares one atlas per
    /// size, so the whole face is prepared.
    /// </summary>
    public void RequestCharactersInTexture(string characters, int size = 0, FontStyle style = FontStyle.Normal)
    {
        var ctx = EngineContext.Current;
        if (ctx is null || string.IsNullOrEmpty(characters)) return;
        var ui = UISystem.For(ctx);
        float scale = ui.LargestCanvasScale();
        var faces = Faces(style);
        foreach (char c in characters)
        {
            int f = FaceIndex(faces, c);
            if (f >= 0) ui.renderer.Prepare(faces[f], (size > 0 ? size : 24) * scale);
        }
    }

    /// <summary>Whether any face of the family can draw the character.</summary>
    public bool HasCharacter(char c)
    {
        foreach (var f in regular) if (f.HasCharacter(c)) return true;
        return false;
    }
}

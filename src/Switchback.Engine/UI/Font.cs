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

    /// <summary>Whether any face of the family can draw the character.</summary>
    public bool HasCharacter(char c)
    {
        foreach (var f in regular) if (f.HasCharacter(c)) return true;
        return false;
    }
}

/*
 * Cleans nicknames and checks the shape of avatar and country codes. Clean walks the text once,
 * collapsing whitespace and dropping unwanted characters, then trims, cuts and measures the
 * result; null means the name is refused.
 */
using System.Globalization;
using System.Text;

namespace Switchback.Server.Rules;

/// <summary>Nickname hygiene: other players see these, so control and formatting characters go and the length is bounded.</summary>
public static class Nicknames
{
    /// <summary>
    /// Both limits count text elements, so a letter with its combining marks is one.
    /// </summary>
    public const int MinLength = 3;
    public const int MaxLength = 20;

    /// <summary>The cleaned nickname, or null when nothing acceptable is left.</summary>
    public static string? Clean(string? raw)
    {
        if (raw is null) return null;
        var builder = new StringBuilder(raw.Length);
        // Starts true so that leading whitespace adds nothing.
        var lastWasSpace = true;
        foreach (var rune in raw.EnumerateRunes())
        {
            // Must precede the category test: tabs and newlines are control characters, and "a\tb"
            // should become "a b", not "ab".
            if (Rune.IsWhiteSpace(rune))
            {
                if (!lastWasSpace) builder.Append(' ');
                lastWasSpace = true;
                continue;
            }
            var category = Rune.GetUnicodeCategory(rune);
            if (category is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.Surrogate
                or UnicodeCategory.PrivateUse or UnicodeCategory.OtherNotAssigned or UnicodeCategory.LineSeparator
                or UnicodeCategory.ParagraphSeparator)
                continue;
            builder.Append(rune.ToString());
            lastWasSpace = false;
        }
        var text = builder.ToString().Trim();
        var info = new StringInfo(text);
        // The cut can land just after a space, hence the second trim and the fresh count below.
        if (info.LengthInTextElements > MaxLength) text = info.SubstringByTextElements(0, MaxLength).TrimEnd();
        return new StringInfo(text).LengthInTextElements >= MinLength ? text : null;
    }

    /// <summary>Avatars are picture names of two digits.</summary>
    public static bool IsAvatar(string? avatar) =>
        avatar is { Length: 2 } && char.IsAsciiDigit(avatar[0]) && char.IsAsciiDigit(avatar[1]);

    /// <summary>
    /// Checks the form only, so the default "XX" passes.
    /// </summary>
    public static bool IsCountry(string? country) =>
        country is { Length: 2 } && char.IsAsciiLetterUpper(country[0]) && char.IsAsciiLetterUpper(country[1]);
}

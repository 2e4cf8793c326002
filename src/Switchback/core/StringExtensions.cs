namespace Switchback;

public static class StringExtensions
{
    /// <summary>The text of the key in the current language.</summary>
    public static string Localize(this string key) => Localization.GetText(key);
}

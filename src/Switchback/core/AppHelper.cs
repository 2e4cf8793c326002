using System.Globalization;

namespace Switchback;

/// <summary>Facts about the device the game runs on.</summary>
public static class AppHelper
{
    /// <summary>The two-letter language code of the desktop's locale ("en" when the locale names none).</summary>
    public static string PreferredLanguage
    {
        get
        {
            var culture = CultureInfo.CurrentUICulture;
            string code = culture.TwoLetterISOLanguageName;
            return string.IsNullOrEmpty(code) || code == "iv" ? "en" : code;
        }
    }
}

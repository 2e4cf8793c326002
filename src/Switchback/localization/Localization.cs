using System.Globalization;

namespace Switchback;

/// <summary>Texts by key in the current language, the language's number culture and the meter suffix.</summary>
public static class Localization
{
    static LocalizationImpl? Impl => ManagerWrapper<LocalizationImpl, LocalizationImpl>.instance;

    public static string GetText(string key) => Impl?.GetText(key) ?? key;

    public static CultureInfo CurrentCulture => Impl?.CurrentCulture ?? LocalizationImpl.FallbackCulture;

    public static string Meter => Impl?.Meter ?? LocalizationImpl.NNBSP + "m";
}

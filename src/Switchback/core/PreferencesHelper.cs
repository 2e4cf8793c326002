using System.Globalization;
using Switchback.Engine;

namespace Switchback;

/// <summary>
/// Typed access to the stored preferences, with defaults that the server's remote configuration can
/// replace for players who never touched a setting.
/// </summary>
public static class PreferencesHelper
{
    static Dictionary<string, object> NewDefaults() => new(StringComparer.Ordinal)
    {
        [PreferenceKeys.GhostEnabled] = true,
        [PreferenceKeys.SaveBatteryEnabled] = false,
        [PreferenceKeys.LimitZoomEnabled] = false,
        [PreferenceKeys.ExtendedControlsEnabled] = false,
    };

    // Defaults belong to the running game, so each host starts from the built-in table.
    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<EngineContext, Dictionary<string, object>> perHost = new();
    /// <summary>The default value (boolean or number) per key; without a running game, the built-in table.</summary>
    public static Dictionary<string, object> defaults
    {
        get
        {
            var context = EngineContext.Current;
            return context is null ? NewDefaults() : perHost.GetValue(context, _ => NewDefaults());
        }
    }

    public static void SetDefault(string key, object value)
    {
        if (key is null || value is null || EngineContext.Current is null) return;
        defaults[key] = value;
    }

    /// <summary>Every entry with a value becomes a default; an empty or missing map changes nothing.</summary>
    public static void SetDefaults(IDictionary<string, object?>? values)
    {
        if (values is null) return;
        foreach (var (key, value) in values)
            if (value is not null) SetDefault(key, value);
    }

    /// <summary>Forgets the stored value of every key that has a default.</summary>
    public static void RestoreDefaults()
    {
        if (EngineContext.Current is null) return;
        foreach (var key in defaults.Keys) PlayerPrefs.DeleteKey(key);
    }

    public static int GetInt(string key)
    {
        if (EngineContext.Current is not null && PlayerPrefs.HasKey(key)) return PlayerPrefs.GetInt(key);
        return defaults.TryGetValue(key, out var value) ? ToInt(value) : 0;
    }

    static int ToInt(object value)
    {
        try
        {
            return value switch
            {
                bool b => b ? PreferenceKeys.True : PreferenceKeys.False,
                System.Text.Json.JsonElement e => e.ValueKind switch
                {
                    System.Text.Json.JsonValueKind.True => 1,
                    System.Text.Json.JsonValueKind.Number => (int)Math.Round(e.GetDouble()),
                    _ => 0,
                },
                IConvertible c => Convert.ToInt32(c, CultureInfo.InvariantCulture),
                _ => 0,
            };
        }
        catch (Exception e) when (e is FormatException or OverflowException or InvalidCastException)
        {
            return 0;
        }
    }

    public static bool GetBool(string key) => GetInt(key) == PreferenceKeys.True;

    public static void SetBool(string key, bool value)
    {
        if (EngineContext.Current is null) return;
        PlayerPrefs.SetInt(key, value ? PreferenceKeys.True : PreferenceKeys.False);
    }

    /// <summary>The stored UUID; the empty UUID when nothing, an empty text or no UUID is stored.</summary>
    public static Guid GetGuid(string key)
    {
        if (EngineContext.Current is null || !PlayerPrefs.HasKey(key)) return Guid.Empty;
        return Guid.TryParse(PlayerPrefs.GetString(key), out var g) ? g : Guid.Empty;
    }

    public static string MessageKey(string tag) => PreferenceKeys.MessagePrefix + tag;

    /// <summary>Marks a one-time message as shown in this version of the game.</summary>
    public static void SetMessageShown(string tag)
    {
        if (EngineContext.Current is null) return;
        PlayerPrefs.SetString(MessageKey(tag), Application.version);
        PlayerPrefs.Save();
    }

    /// <summary>Whether the message was shown: in any version, or (by default) in this one.</summary>
    public static bool IsMessageShown(string tag, bool anyVersion = false)
    {
        if (EngineContext.Current is null) return false;
        var key = MessageKey(tag);
        if (!PlayerPrefs.HasKey(key)) return false;
        return anyVersion || PlayerPrefs.GetString(key) == Application.version;
    }
}

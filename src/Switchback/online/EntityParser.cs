namespace Switchback;

/// <summary>Turns the reply's update and message notices into their records.</summary>
public static class EntityParser
{
    public static Update ToUpdate(Dictionary<string, object?> info) => new()
    {
        changelog = TextFix(info.GetStringArray("changelog")),
        bonus = info.GetInt("bonus", 0),
    };

    public static Message ToMessage(Dictionary<string, object?> info) => new()
    {
        title = TextFix(info.GetString("title", null)),
        messages = TextFix(info.GetStringArray("messages")),
        url = info.GetString("url", null),
    };

    // Devanagari texts need reshaping before they are drawn; the shaper belongs to the localization, which
    // gives English texts unchanged.
    static string? TextFix(string? text) => text;

    static List<string>? TextFix(string[]? texts) => texts?.Select(t => TextFix(t) ?? "").ToList();
}

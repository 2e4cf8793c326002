using Switchback.Server.Config;
using Switchback.Server.Model;

namespace Switchback.Server.Rules;

/// <summary>
/// The daily reward calendar, counted in the player's own days (their time-zone offset from the session start):
/// each day one reward; consecutive days walk the calendar, a missed day starts it again, after the last day it wraps.
/// </summary>
public static class DailyCalendar
{
    public static long LocalDay(PlayerDocument doc, long now) => Math.DivRem(now + doc.TzOffset, 86400, out var rest) - (rest < 0 ? 1 : 0);

    /// <summary>Today's calendar position (1-based), or null when today's reward was taken.</summary>
    public static int? PendingDay(ServerConfig config, PlayerDocument doc, long now)
    {
        var today = LocalDay(doc, now);
        if (doc.DailyTakenOn == today) return null;
        if (doc.DailyTakenOn == today - 1) return doc.DailyDay % config.DailyRewards.Count + 1;
        return 1;
    }
}

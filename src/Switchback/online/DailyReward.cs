/*
 * Turns a parsed reply into calendar cards and today's reward items; a required key that is
 * missing or null, or an entry of the wrong shape, throws a ReplyFormatException instead of giving
 * a partial reward.
 */
namespace Switchback;

/// <summary>A pending daily reward: the calendar's cards and what today gives.</summary>
public sealed class DailyReward
{
    public sealed class Card
    {
        public string card = "";
        public int amount;
        /// <summary>
        /// Null when the reply gives no type, whereas an Item cannot be read without one.
        /// </summary>
        public string? type;
        public string? identifier;
    }

    public sealed class Item : IRewardItem
    {
        public string type { get; set; } = "";
        public int amount { get; set; }
        public string identifier { get; set; } = "";
        public string? card;
    }

    /// <summary>Today's position in the calendar, from 1.</summary>
    public int day;
    public Card[] cards = Array.Empty<Card>();
    public Item[] reward = Array.Empty<Item>();

    /// <summary>
    /// ToArray runs the lazy Select chains here, so a bad entry throws from this call and not
    /// later, when an array is read.
    /// </summary>
    public static DailyReward FromReply(Dictionary<string, object?> o) => new()
    {
        cards = o.RequireList("cards").Select(Element).Select(c => new Card
        {
            card = c.RequireString("card"),
            amount = c.GetInt("amount", 0),
            type = c.GetString("type", null),
            identifier = c.GetString("identifier", null),
        }).ToArray(),
        reward = o.RequireList("reward").Select(Element).Select(r => new Item
        {
            type = r.RequireString("type"),
            amount = r.GetInt("amount", 0),
            identifier = r.GetString("identifier", null) ?? "",
            card = r.GetString("card", null),
        }).ToArray(),
        day = o.RequireInt("day"),
    };

    /// <summary>
    /// A null entry fails the cast as well, so it throws rather than being skipped.
    /// </summary>
    static Dictionary<string, object?> Element(object? value) =>
        value as Dictionary<string, object?> ?? throw new ReplyFormatException("a daily reward entry is not an object");
}

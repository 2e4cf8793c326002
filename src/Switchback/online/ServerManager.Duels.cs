using System.Collections;
using Switchback.Engine;
using Switchback.Ghosts;

namespace Switchback;

// Fetching duels and moving on after a duel ride. A duel is reported only once its opponent's ghost is on
// the device (or its download failed), so the duel ride can race it.
public partial class ServerManager
{
    /// <summary>The duel with a friend, or with a random opponent without one; callback(duel, message), (null, null) on failure.</summary>
    public static void GetDuel(Friend? friend, Action<Duel?, Message?> callback) => instance?.DoGetDuel(friend, callback);

    void DoGetDuel(Friend? friend, Action<Duel?, Message?> callback)
    {
        var invite = friend?.invite ?? Friend.RandomInvite;
        StartCoroutine(GetDuelRoutine(Request("GET", "/duel/" + Uri.EscapeDataString(invite), (byte[]?)null), callback));
    }

    IEnumerator GetDuelRoutine(WebRequest request, Action<Duel?, Message?> callback)
    {
        yield return Send(request);
        var reply = ReplyOf(request);
        request.Dispose();
        if (reply?.GetObject("duel") is { } info)
        {
            ParseDuel(info, duel => callback?.Invoke(duel, null));
            yield break;
        }
        Message? message = null;
        if (reply?.GetObject("error") is { } error) message = EntityParser.ToMessage(error);
        callback?.Invoke(null, message);
    }

    /// <summary>After a duel ride: the next duel waiting for the player, or null.</summary>
    public static void SendDuel(IDuel duel, Action<Duel?> callback) => instance?.DoSendDuel(duel, callback);

    void DoSendDuel(IDuel duel, Action<Duel?> callback)
    {
        if (duel is null) return;
        StartCoroutine(SendDuelRoutine(Request("POST", "/duel/" + duel.uuid.ToString("D"), (byte[]?)null), callback));
    }

    IEnumerator SendDuelRoutine(WebRequest request, Action<Duel?> callback)
    {
        yield return Send(request);
        var reply = ReplyOf(request);
        if (reply is not null && ParseResponse(reply, request) && reply.GetObject("duel") is { } info)
        {
            request.Dispose();
            ParseDuel(info, duel => callback?.Invoke(duel));
            yield break;
        }
        request.Dispose();
        callback?.Invoke(null);
    }

    /// <summary>
    /// Builds a duel from its reply object and calls back once the opponent's ghost has been fetched into the
    /// ghost cache; at once when the opponent has not ridden. A malformed object calls back with null.
    /// </summary>
    public static void ParseDuel(Dictionary<string, object?> info, Action<Duel?> callback)
    {
        Duel duel;
        GhostMetadata? mine, theirs;
        try
        {
            duel = Duel.FromReply(info, out mine, out theirs);
        }
        catch (ReplyFormatException e)
        {
            Debug.LogWarning($"duel: unreadable reply ({e.Message}).");
            callback?.Invoke(null);
            return;
        }
        if (mine is not null) GhostManager.AddMetadata(mine);
        if (theirs is null) callback?.Invoke(duel);
        else GhostManager.AddMetadata(theirs, () => callback?.Invoke(duel));
    }
}

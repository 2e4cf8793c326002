using System.Security.Cryptography;

namespace Switchback.Server.Rules;

/// <summary>Invite codes: short, random, easy to read aloud (no 0/O, 1/I/L).</summary>
public static class InviteCodes
{
    private const string Alphabet = "ABCDEFGHJKMNPQRSTUVWXYZ23456789";
    public const int Length = 8;

    public static string New() => RandomNumberGenerator.GetString(Alphabet, Length);

    public static bool IsWellFormed(string? code) =>
        code is { Length: Length } && code.All(c => Alphabet.Contains(c));

    /// <summary>The code of an invite link (any URL whose path is /i/CODE), or null.</summary>
    public static string? FromLink(string? link)
    {
        if (string.IsNullOrWhiteSpace(link)) return null;
        if (!Uri.TryCreate(link, UriKind.Absolute, out var uri)) return null;
        var parts = uri.AbsolutePath.Split('/');
        if (parts.Length != 3 || parts[0] != "" || parts[1] != "i") return null;
        var code = Uri.UnescapeDataString(parts[2]).ToUpperInvariant();
        return IsWellFormed(code) ? code : null;
    }
}

using System.Text;

namespace Switchback.Server.Api;

/// <summary>Checks an uploaded ghost file's header: magic "GHO", version 2 or 3, the vehicle identifier, the origin.</summary>
public static class GhostFileCheck
{
    public const int MaxBytes = 256 * 1024;

    /// <summary>The reason the file is refused, or null when it is a ghost of <paramref name="vehicle"/>.</summary>
    public static string? Problem(ReadOnlySpan<byte> file, string vehicle)
    {
        if (file.Length < 4 || file[0] != (byte)'G' || file[1] != (byte)'H' || file[2] != (byte)'O') return "not a ghost file";
        if (file[3] is not (2 or 3)) return "unknown ghost version";
        var offset = 4;
        var length = 0;
        for (var shift = 0; ; shift += 7)
        {
            if (offset >= file.Length || shift > 28) return "truncated ghost header";
            var b = file[offset++];
            length |= (b & 0x7F) << shift;
            if ((b & 0x80) == 0) break;
        }
        if (length <= 0 || length > 64 || offset + length + 12 > file.Length) return "truncated ghost header";
        var id = Encoding.ASCII.GetString(file.Slice(offset, length));
        if (id != vehicle) return "ghost of another vehicle";
        return null;
    }
}

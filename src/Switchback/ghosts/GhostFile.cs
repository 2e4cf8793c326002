using System.Text;

namespace Switchback.Ghosts;

/// <summary>
/// One ride's recording: an origin pose and 4-byte records (steps, dx, dy, dr). Built up while
/// recording, serialised as a ghost file, or read from one and handed out record by record.
/// </summary>
public sealed class GhostFile
{
    public const int capacity = 120000;
    public const int CurrentVersion = 3;
    static readonly byte[] Magic = "GHO"u8.ToArray();

    /// <summary>Identifiers are short names; anything longer is not a ghost we wrote.</summary>
    const int MaxVehicleBytes = 1024;

    /// <summary>A file larger than a full record buffer plus header is not a ghost of ours either.</summary>
    public const int MaxFileBytes = capacity + 16 + MaxVehicleBytes + 8;

    public int Version;
    public string? Vehicle;
    public int OriginX, OriginY, OriginR;
    public int count;
    public sbyte[]? data;
    byte[]? _bytes;

    public GhostFile() { }

    /// <summary>Reads a ghost file; missing, foreign, truncated or oversized files give an invalid ghost.</summary>
    public GhostFile(string path)
    {
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists || info.Length <= 3 || info.Length > MaxFileBytes) return;
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return; }
        Parse(bytes);
    }

    /// <summary>Reads a ghost from the bytes of a file (a download, a test).</summary>
    public static GhostFile FromBytes(ReadOnlySpan<byte> bytes)
    {
        var g = new GhostFile();
        if (bytes.Length > 3 && bytes.Length <= MaxFileBytes) g.Parse(bytes.ToArray());
        return g;
    }

    public bool Valid => Vehicle is not null;

    public static implicit operator bool(GhostFile? g) => g is not null && g.Valid;

    void Parse(byte[] bytes)
    {
        if (bytes.Length <= 3 || bytes[0] != Magic[0] || bytes[1] != Magic[1] || bytes[2] != Magic[2]) return;
        Version = bytes[3];
        if (Version is not (2 or 3)) return;
        int pos = 4;
        // Length prefix: 7 bits per byte, low group first. Bounded by what is left of the file.
        int length = 0, shift = 0;
        while (true)
        {
            if (pos >= bytes.Length || shift > 28) return;
            byte b = bytes[pos++];
            length |= (b & 0x7F) << shift;
            if ((b & 0x80) == 0) break;
            shift += 7;
        }
        if (length < 0 || length > MaxVehicleBytes || pos + length + 12 > bytes.Length) return;
        string vehicle = Encoding.ASCII.GetString(bytes, pos, length);
        pos += length;
        OriginX = BitConverter.ToInt32(Le(bytes, pos));
        OriginY = BitConverter.ToInt32(Le(bytes, pos + 4));
        OriginR = BitConverter.ToInt32(Le(bytes, pos + 8));
        pos += 12;
        data = new sbyte[bytes.Length - pos];
        Buffer.BlockCopy(bytes, pos, data, 0, data.Length);
        count = 0;
        Vehicle = vehicle;
    }

    static ReadOnlySpan<byte> Le(byte[] b, int at)
    {
        if (BitConverter.IsLittleEndian) return b.AsSpan(at, 4);
        var copy = b.AsSpan(at, 4).ToArray();
        Array.Reverse(copy);
        return copy;
    }

    /// <summary>Appends one record; values are kept as signed bytes. A full buffer drops the record.</summary>
    public void Add(int frames, int x, int y, int r)
    {
        data ??= new sbyte[capacity];
        if (count <= capacity - 1 && count + 4 <= data.Length)
        {
            data[count] = unchecked((sbyte)frames);
            data[count + 1] = unchecked((sbyte)x);
            data[count + 2] = unchecked((sbyte)y);
            data[count + 3] = unchecked((sbyte)r);
            count += 4;
        }
        _bytes = null;
    }

    /// <summary>The next record as (frames, dx, dy, dr), or null at the end; a trailing partial record is ignored.</summary>
    public sbyte[]? Get()
    {
        if (data is null || count + 4 > data.Length) return null;
        var rec = new sbyte[] { data[count], data[count + 1], data[count + 2], data[count + 3] };
        count += 4;
        return rec;
    }

    /// <summary>Reads the next record without allocating; false at the end.</summary>
    public bool TryGet(out sbyte frames, out sbyte dx, out sbyte dy, out sbyte dr)
    {
        frames = dx = dy = dr = 0;
        if (data is null || count + 4 > data.Length) return false;
        frames = data[count]; dx = data[count + 1]; dy = data[count + 2]; dr = data[count + 3];
        count += 4;
        return true;
    }

    /// <summary>
    /// The serialised file, built once and kept until the next record. A recording is written as the
    /// current version; a file that was read keeps its version and all its records, whatever was played.
    /// </summary>
    public byte[] bytes
    {
        get
        {
            if (_bytes is not null) return _bytes;
            using var ms = new MemoryStream(32 + count);
            using (var w = new BinaryWriter(ms, Encoding.UTF8, leaveOpen: true))
            {
                w.Write(Magic);
                bool read = Version != 0;
                w.Write((byte)(read ? Version : CurrentVersion));
                var id = Encoding.UTF8.GetBytes(Vehicle ?? "");
                uint len = (uint)id.Length;
                do
                {
                    byte b = (byte)(len & 0x7F);
                    len >>= 7;
                    if (len != 0) b |= 0x80;
                    w.Write(b);
                } while (len != 0);
                w.Write(id);
                w.WriteLE(OriginX);
                w.WriteLE(OriginY);
                w.WriteLE(OriginR);
                int length = data is null ? 0 : read ? data.Length : Math.Min(count, data.Length);
                if (length > 0) w.Write((byte[])(Array)data!, 0, length);
            }
            _bytes = ms.ToArray();
            return _bytes;
        }
    }

    /// <summary>Writes the file, replacing any file at the path.</summary>
    public void Save(string path) => File.WriteAllBytes(path, bytes);
}

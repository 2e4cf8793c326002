using System.Formats.Nrbf;
using System.Globalization;
using System.Runtime.Serialization;
using System.Text;
using System.Text.Json;
using Switchback.Engine;

namespace Switchback;

/// <summary>The data folder, guarded file operations, data files and waiting-time texts.</summary>
public static class Utility
{
    public const int minute = 60;
    public const int hour = 3600;
    public const int day = 86400;

    /// <summary>The app's private persistent data folder.</summary>
    public static string dataPath => Application.persistentDataPath;

    public static string DataFilePath(string filename) => dataPath + "/" + filename;

    // The game's data files are small; a far bigger file is not one of them and is not read into memory.
    const long MaxDataFileSize = 16 * 1024 * 1024;

    static byte[]? ReadBounded(string path) => IO(() =>
        new FileInfo(path).Length > MaxDataFileSize ? Array.Empty<byte>() : File.ReadAllBytes(path));

    static bool IsStorageFailure(Exception e) =>
        e is IOException or UnauthorizedAccessException or System.Security.SecurityException;

    /// <summary>Runs a file operation; storage and access failures are logged as errors and give false.</summary>
    public static bool IO(Action action)
    {
        try
        {
            action();
            return true;
        }
        catch (Exception e) when (IsStorageFailure(e))
        {
            Debug.LogError($"{e.GetType().Name}: {e.Message}");
            return false;
        }
    }

    /// <summary>The result of a file operation, or the default value when storage or access failed.</summary>
    public static T? IO<T>(Func<T> func)
    {
        try
        {
            return func();
        }
        catch (Exception e) when (IsStorageFailure(e))
        {
            Debug.LogError($"{e.GetType().Name}: {e.Message}");
            return default;
        }
    }

    /// <summary>
    /// Replaces a file as a whole: the bytes go to a temporary file in the same folder, which is flushed to
    /// the disk and then renamed over the old file. A failure at any point leaves the old file as it was.
    /// </summary>
    public static bool WriteAllBytesAtomic(string path, ReadOnlySpan<byte> bytes) =>
        WriteAtomic(path, bytes.ToArray(), null);

    /// <summary>As <see cref="WriteAllBytesAtomic"/>, with the file stream wrapped (tests inject failures).</summary>
    internal static bool WriteAtomic(string path, byte[] bytes, Func<Stream, Stream>? wrap)
    {
        string temp = path + ".tmp";
        bool ok = IO(() =>
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                using var stream = wrap is null ? file : wrap(file);
                stream.Write(bytes);
                stream.Flush();
                file.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        });
        if (!ok)
        {
            try { if (File.Exists(temp)) File.Delete(temp); }
            catch (Exception e) when (IsStorageFailure(e)) { }
        }
        return ok;
    }

    /// <summary>
    /// Reads a data file written by <see cref="WriteFile{T}"/>: nothing when it does not exist; a file that
    /// cannot be read as T logs "Failed to deserialize" and gives nothing.
    /// </summary>
    public static T? ReadFile<T>(string path) where T : class
    {
        if (!File.Exists(path)) return null;
        var bytes = ReadBounded(path);
        if (bytes is null) return null;
        try
        {
            var value = JsonSerializer.Deserialize<T>(bytes, EngineJson.Options);
            if (value is not null) return value;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or ArgumentException or InvalidOperationException) { }
        Debug.LogWarningFormat("Failed to deserialize {0} from {1}", typeof(T).Name, path);
        return null;
    }

    public static T? ReadData<T>(string filename) where T : class => ReadFile<T>(DataFilePath(filename));

    /// <summary>Creates or replaces the file with the object (the game's own data files are JSON).</summary>
    public static bool WriteFile<T>(string path, T data)
    {
        byte[] bytes;
        try { bytes = JsonSerializer.SerializeToUtf8Bytes(data, EngineJson.Options); }
        catch (Exception e) when (e is NotSupportedException or JsonException or InvalidOperationException)
        {
            Debug.LogError($"Cannot serialize {typeof(T).Name}: {e.Message}");
            return false;
        }
        return WriteAtomic(path, bytes, null);
    }

    public static bool WriteData<T>(string filename, T data) => WriteFile(DataFilePath(filename), data);

    /// <summary>Deletes a file in the data folder when it exists.</summary>
    public static bool DeleteData(string filename)
    {
        var path = DataFilePath(filename);
        return IO(() => { if (File.Exists(path)) File.Delete(path); });
    }

    /// <summary>
    /// The root record of a file in the binary object serialization format of earlier game versions, read
    /// with a safe decoder that never creates objects. Nothing when the file does not exist; a file that
    /// is not such a stream logs "Failed to deserialize" and gives nothing.
    /// </summary>
    public static SerializationRecord? ReadRecord(string path, string typeName)
    {
        if (!File.Exists(path)) return null;
        var bytes = ReadBounded(path);
        if (bytes is null) return null;
        try
        {
            using var stream = new MemoryStream(bytes, writable: false);
            return NrbfDecoder.Decode(stream, leaveOpen: false);
        }
        catch (Exception e) when (e is SerializationException or NotSupportedException or EndOfStreamException
                                   or ArgumentException or FormatException or OverflowException or DecoderFallbackException)
        {
            Debug.LogWarningFormat("Failed to deserialize {0} from {1}", typeName, path);
            return null;
        }
    }

    /// <summary>A waiting time in whole seconds with the given unit texts: 45s, 5m 07s, 3h 07m, 2d 5h.</summary>
    public static string formatTime(long time, string d, string h, string m, string s)
    {
        var c = CultureInfo.InvariantCulture;
        if (time < minute) return string.Format(c, "{0:0}{1}", time, s);
        if (time < hour) return string.Format(c, "{0:0}{1} {2:00}{3}", time / minute, m, time % minute, s);
        if (time < day) return string.Format(c, "{0:0}{1} {2:00}{3}", time / hour, h, time % hour / minute, m);
        return string.Format(c, "{0:0}{1} {2:0}{3}", time / day, d, time % day / hour, h);
    }

    /// <summary>A waiting time with the current language's unit abbreviations.</summary>
    public static string formatTime(long time) => formatTime(time,
        "abbr.day".Localize(), "abbr.hour".Localize(), "abbr.minute".Localize(), "abbr.second".Localize());
}

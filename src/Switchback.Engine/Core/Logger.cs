/*
 * Sends each message to a bounded in-memory list, the console and an optional file, then raises an
 * event. Write, the readers and Dispose share one lock, so lines from different threads do not
 * interleave. Only messages written after OpenFile succeeds reach the file.
 */
namespace Switchback.Engine;

/// <summary>
/// The host's log: console, a file in the data folder, and an in-memory list that tests read.
/// Writes are serialised so background threads (web transfers) can log too.
/// </summary>
public sealed class Logger : IDisposable
{
    readonly object gate = new();
    readonly List<LogEntry> entries = new();
    StreamWriter? file;
    readonly Func<int> frame;

    public bool console = true;
    public int keepEntries = 10_000;

    public event Action<LogEntry>? messageLogged;

    internal Logger(Func<int> frame) { this.frame = frame; }

    public string? filePath { get; private set; }

    internal void OpenFile(string path)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            // Create mode empties an earlier log at this path, the share mode lets others read it
            // while it is open, and AutoFlush pushes each line out at once.
            file = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
            filePath = path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Write(LogLevel.Warning, $"Cannot open the log file {path}: {e.Message}");
        }
    }

    public IReadOnlyList<LogEntry> Entries { get { lock (gate) return entries.ToArray(); } }

    public bool Contains(string text, LogLevel? level = null)
    {
        lock (gate)
            foreach (var e in entries)
                if ((level is null || e.level == level) && e.message.Contains(text, StringComparison.Ordinal)) return true;
        return false;
    }

    public void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(level, message, SafeFrame());
        lock (gate)
        {
            entries.Add(entry);
            // Drops the oldest entries beyond the limit: with keepEntries at 10,000, entry 10,001
            // pushes out the first.
            if (entries.Count > keepEntries) entries.RemoveRange(0, entries.Count - keepEntries);
            string line = level switch { LogLevel.Warning => "[W] ", LogLevel.Error => "[E] ", _ => "[I] " } + message;
            if (console)
            {
                if (level == LogLevel.Error) Console.Error.WriteLine(line); else Console.Out.WriteLine(line);
            }
            try { file?.WriteLine($"{DateTime.UtcNow:HH:mm:ss.fff} {line}"); } catch (IOException) { }
        }
        // Raised on the writing thread after the lock is released, so a slow handler does not
        // block other writers.
        messageLogged?.Invoke(entry);
    }

    /// <summary>
    /// A message is still logged when the frame callback throws; it then carries frame 0.
    /// </summary>
    int SafeFrame() { try { return frame(); } catch { return 0; } }

    public void Dispose()
    {
        // With the field cleared, later writes still reach the list and the console.
        lock (gate) { file?.Dispose(); file = null; }
    }
}

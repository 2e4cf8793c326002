/*
 * Passes static logging calls through one Write method to the log of the context current on the
 * calling thread. That context is held per thread, so a call from a worker thread that has none
 * goes to the console, with errors on the error stream.
 */
namespace Switchback.Engine;

/// <summary>The log at three levels. Without a running host, messages go to the console.</summary>
public static class Debug
{
    static void Write(LogLevel level, string message)
    {
        var log = EngineContext.Current?.log;
        if (log is not null) log.Write(level, message);
        else (level == LogLevel.Error ? Console.Error : Console.Out).WriteLine(message);
    }

    public static void Log(object? message) => Write(LogLevel.Information, message?.ToString() ?? "Null");
    /// <summary>
    /// Literal braces in the format must be doubled, because string.Format throws on a malformed
    /// pattern.
    /// </summary>
    public static void LogFormat(string format, params object?[] args) => Write(LogLevel.Information, string.Format(format, args));
    public static void LogWarning(object? message) => Write(LogLevel.Warning, message?.ToString() ?? "Null");
    public static void LogWarningFormat(string format, params object?[] args) => Write(LogLevel.Warning, string.Format(format, args));
    public static void LogError(object? message) => Write(LogLevel.Error, message?.ToString() ?? "Null");
    public static void LogErrorFormat(string format, params object?[] args) => Write(LogLevel.Error, string.Format(format, args));
    public static void LogException(Exception e) => Write(LogLevel.Error, e.ToString());
}

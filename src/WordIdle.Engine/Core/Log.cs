/*
 * Funnels messages and exceptions through Write, which hands them to the current world's WriteLog.
 * With no current world, the level and message go to standard error and the stack trace is
 * dropped.
 */
namespace WordIdle.Engine;

public enum LogLevel { Info, Warning, Error, Exception }

public readonly record struct LogEntry(LogLevel Level, string Message, string StackTrace, int Frame);

/// <summary>The engine log. Entries go to the current world's buffer, its listeners and its sinks.</summary>
public static class Log
{
    public static void Info(string message, object? context = null) => Write(LogLevel.Info, message, "");
    public static void Warning(string message, object? context = null) => Write(LogLevel.Warning, message, "");
    public static void Error(string message, object? context = null) => Write(LogLevel.Error, message, "");
    /// <summary>
    /// An exception that was never thrown has a null stack trace, logged as an empty string. Only
    /// the outer exception's type and message form the text.
    /// </summary>
    public static void Exception(Exception e, object? context = null) =>
        Write(LogLevel.Exception, $"{e.GetType().Name}: {e.Message}", e.StackTrace ?? "");

    public static void Write(LogLevel level, string message, string stackTrace)
    {
        var w = World.CurrentOrNull;
#pragma warning disable RS0030 // no world, so no sink to write to: the line must still be seen
        if (w is null) { Console.Error.WriteLine($"[{level}] {message}"); return; }
#pragma warning restore RS0030
        w.WriteLog(level, message, stackTrace);
    }
}

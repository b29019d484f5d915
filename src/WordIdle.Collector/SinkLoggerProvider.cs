/*
 * Passes log entries to a single callback: each logger made here builds a string from the UTC
 * time, a short level name, the category and the message, then calls the shared sink.
 */
using Microsoft.Extensions.Logging;

namespace WordIdle.Collector;

/// <summary>Formats log entries as single lines for the embedder's sink.</summary>
internal sealed class SinkLoggerProvider(Action<string> sink) : ILoggerProvider
{
    public ILogger CreateLogger(string categoryName) => new SinkLogger(sink, categoryName);

    public void Dispose() { }

    private sealed class SinkLogger(Action<string> sink, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        /// <summary>
        /// Lets through all levels but None; filtering by level is left to the logging framework.
        /// </summary>
        public bool IsEnabled(LogLevel logLevel) => logLevel != LogLevel.None;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel)) return;
            var line = $"{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ss.fffZ} {Level(logLevel)} {category}: {formatter(state, exception)}";
            // Adds only the outer exception's type and message, without stack trace or inner
            // exceptions.
            if (exception is not null) line += " | " + exception.GetType().Name + ": " + exception.Message;
            try
            {
                // Runs on the thread that logs and without a lock, so calls can overlap.
                sink(line);
            }
            catch
            {
                // A failing sink must not take requests down with it.
            }
        }

        private static string Level(LogLevel l) => l switch
        {
            LogLevel.Trace => "trce",
            LogLevel.Debug => "dbug",
            LogLevel.Information => "info",
            LogLevel.Warning => "warn",
            LogLevel.Error => "fail",
            _ => "crit",
        };
    }
}

/*
 * Ties the collector's events to a log level and a message template, as extension methods on
 * ILogger whose bodies are generated at build time. Placeholders are filled by parameter name,
 * ignoring case, so {Urls} takes its text from urls; rename the two together. Refusals and control
 * calls are logged at Information, a group commit that falls back to single writes at Warning, and
 * failed writes and flushes at Error, so a minimum level of Warning leaves only storage trouble in
 * the log.
 */
namespace WordIdle.Collector;

/// <summary>The collector's log lines, made once by the logging source generator (no boxing, nothing formatted
/// when the level is off).</summary>
internal static partial class CollectorLog
{
    /// <summary>
    /// The db text is printed as it is given. A PostgreSQL address can hold a password, so the
    /// caller must pass a form without it.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Information, Message = "Collector listening on {Urls}; app id {AppId}; database {Db}")]
    public static partial void Listening(this ILogger logger, string urls, string appId, string db);

    [LoggerMessage(Level = LogLevel.Information, Message = "{Path}: injected failure {Status}")]
    public static partial void InjectedFailure(this ILogger logger, string path, int status);

    [LoggerMessage(Level = LogLevel.Information, Message = "{Path}: refused, body larger than {Max} bytes")]
    public static partial void BodyTooLarge(this ILogger logger, string path, int max);

    [LoggerMessage(Level = LogLevel.Information, Message = "{Path}: refused, unknown app id")]
    public static partial void UnknownAppId(this ILogger logger, string path);

    [LoggerMessage(Level = LogLevel.Information, Message = "{Path}: refused, bad or missing signature")]
    public static partial void BadSignature(this ILogger logger, string path);

    [LoggerMessage(Level = LogLevel.Information, Message = "{Path}: refused, {Error}")]
    public static partial void Refused(this ILogger logger, string path, string error);

    /// <summary>
    /// {First} and {Dup} follow the order number with no space between, so a caller that passes
    /// text must begin it with its own separator; two empty strings end the line at "order 7".
    /// </summary>
    [LoggerMessage(Level = LogLevel.Information, Message = "{Path}: user {User} order {Order}{First}{Dup}")]
    public static partial void UserAnswered(this ILogger logger, string path, string user, long order, string first, string dup);

    /// <summary>
    /// As in UserAnswered, the dup text brings its own leading space or is empty.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Information, Message = "{Path}: user {User} order {Order}{Dup}")]
    public static partial void RecordAnswered(this ILogger logger, string path, string user, long order, string dup);

    [LoggerMessage(Level = LogLevel.Information, Message = "control: fail the next {Count} requests under '{Path}' with {Status}")]
    public static partial void ControlFail(this ILogger logger, int count, string path, int status);

    [LoggerMessage(Level = LogLevel.Information, Message = "control: answer after {Ms} ms")]
    public static partial void ControlSlow(this ILogger logger, int ms);

    [LoggerMessage(Level = LogLevel.Information, Message = "control: ask for consent {Ask}")]
    public static partial void ControlConsent(this ILogger logger, bool ask);

    [LoggerMessage(Level = LogLevel.Information, Message = "control: reset, all records and users deleted")]
    public static partial void ControlReset(this ILogger logger);

    [LoggerMessage(Level = LogLevel.Warning, Message = "group commit of {Count} writes failed ({Error}); writing them singly")]
    public static partial void GroupCommitFailed(this ILogger logger, int count, string error);

    [LoggerMessage(Level = LogLevel.Error, Message = "write failed: {Error}")]
    public static partial void WriteFailed(this ILogger logger, string error);

    [LoggerMessage(Level = LogLevel.Error, Message = "flush of {Count} writes failed: {Error}")]
    public static partial void FlushFailed(this ILogger logger, int count, string error);
}

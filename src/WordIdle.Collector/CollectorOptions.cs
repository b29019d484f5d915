namespace WordIdle.Collector;

/// <summary>Settings of one collector instance. Immutable; derive variants with <c>with</c>.</summary>
public sealed record CollectorOptions
{
    /// <summary>Application id the desktop game signs with.</summary>
    public const string DefaultAppId = "wordidle-desktop";

    /// <summary>Largest accepted request body; the SDK's records are a few kilobytes.</summary>
    public const int DefaultMaxBodyBytes = 1 << 20;

    /// <summary>Value every request must carry in "x-app-id".</summary>
    public required string AppId { get; init; }

    /// <summary>Key of the HMAC-SHA256 request signature. Never printed.</summary>
    public required string AppSecret { get; init; }

    /// <summary>
    /// SQLite file holding users and records, created when absent; or a PostgreSQL database as
    /// postgresql://user@host:port/dbname or a connection string (Host=...;Database=...).
    /// </summary>
    public required string DatabasePath { get; init; }

    /// <summary>Kestrel listen addresses (";"-separated). Port 0 picks a free port.</summary>
    public string Urls { get; init; } = "http://127.0.0.1:0";

    /// <summary>JSON file with the remote configuration sent in the init answer; none = empty set.</summary>
    public string? ConfigsPath { get; init; }

    /// <summary>The user answer asks the SDK to show the consent dialog.</summary>
    public bool AskConsent { get; init; }

    /// <summary>Enables the /v2/_control endpoints (loopback callers only).</summary>
    public bool TestControls { get; init; }

    /// <summary>Country code returned in the user answer (no geo lookup happens locally).</summary>
    public string CountryCode { get; init; } = "";

    public int MaxBodyBytes { get; init; } = DefaultMaxBodyBytes;

    /// <summary>
    /// Logs a line for every accepted record and user request. Refusals, failures and controls are
    /// logged either way; the command line turns this on with --verbose, as a line per record costs
    /// a busy collector more than storing it.
    /// </summary>
    public bool LogRequests { get; init; } = true;

    /// <summary>Receives one formatted line per log entry; none = no logging.</summary>
    public Action<string>? LogSink { get; init; }

    /// <summary>
    /// Built-in settings for the collector the desktop game embeds. The secret is a development
    /// value shared with the game's SDK settings; standalone runs must configure their own.
    /// <see cref="DatabasePath"/> is empty and must be set by the embedder.
    /// </summary>
    public static CollectorOptions Development => new()
    {
        AppId = DefaultAppId,
        AppSecret = "wordidle-desktop-development-secret",
        DatabasePath = "",
    };

    // Records print every property by default; the secret must never reach a log line.
    public override string ToString() =>
        $"CollectorOptions {{ AppId = {AppId}, DatabasePath = {DatabaseForLog}, Urls = {Urls}, ConfigsPath = {ConfigsPath}, " +
        $"AskConsent = {AskConsent}, TestControls = {TestControls}, CountryCode = {CountryCode}, MaxBodyBytes = {MaxBodyBytes}, LogRequests = {LogRequests} }}";

    // A database address may hold a password.
    private string DatabaseForLog => PostgresRecordStore.IsPostgres(DatabasePath) ? "(PostgreSQL)" : DatabasePath;

    internal void Validate()
    {
        if (string.IsNullOrWhiteSpace(AppId)) throw new ArgumentException("app id is empty", nameof(AppId));
        if (string.IsNullOrEmpty(AppSecret)) throw new ArgumentException("app secret is empty", nameof(AppSecret));
        if (string.IsNullOrWhiteSpace(DatabasePath)) throw new ArgumentException("database path is empty", nameof(DatabasePath));
        if (string.IsNullOrWhiteSpace(Urls)) throw new ArgumentException("no listen address", nameof(Urls));
        if (MaxBodyBytes <= 0) throw new ArgumentOutOfRangeException(nameof(MaxBodyBytes));
    }
}

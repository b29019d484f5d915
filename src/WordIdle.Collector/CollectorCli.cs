/*
 * Turns command-line arguments into a running collector and its outcome into an exit code.
 * RunAsync calls Parse, which builds the options or throws UsageException, then starts a
 * CollectorHost and waits for the stop token. Leaving the method shuts the host down first and the
 * log queue after it. Messages about bad settings and failed starts go to the error writer, log
 * lines and the help text to the output writer.
 */
namespace WordIdle.Collector;

/// <summary>The standalone command line. The secret comes from the environment or a file, never from arguments.</summary>
public static class CollectorCli
{
    public const string SecretVariable = "WORDIDLE_COLLECTOR_SECRET";
    public const int ExitOk = 0;
    public const int ExitFailure = 1;
    public const int ExitUsage = 2;

    public const string Usage = """
        usage: WordIdle.Collector --db FILE|URL [--urls URLS] [--configs FILE] [--app-id ID]
                                  [--secret-file FILE] [--ask-consent] [--test-controls] [--country CODE]
                                  [--verbose]
          --db FILE|URL       SQLite database of users and records (created when absent), or a
                              PostgreSQL database: postgresql://user@host:port/dbname or
                              "Host=...;Port=...;Username=...;Database=..."
          --urls URLS         listen addresses, ";"-separated (default http://127.0.0.1:5080)
          --configs FILE      remote configuration for the init answer (JSON; default: none)
          --app-id ID         required "x-app-id" (default wordidle-desktop)
          --secret-file FILE  file holding the app secret (else $WORDIDLE_COLLECTOR_SECRET)
          --ask-consent       the user answer asks for the consent dialog
          --test-controls     enable POST /v2/_control/{fail,slow,consent,reset} for loopback
                              callers sending "x-wordidle-control: 1"
          --country CODE      country code sent in the user answer (default empty)
          --verbose           log a line for every accepted record (refusals and errors always are)
        """;

    /// <summary>Runs until <paramref name="stop"/> fires. Returns 2 for bad arguments or settings.</summary>
    public static async Task<int> RunAsync(string[] args, Func<string, string?> environment, TextWriter output, TextWriter error, CancellationToken stop)
    {
        CollectorOptions options;
        try
        {
            var parsed = Parse(args, environment, output);
            if (parsed is null) return ExitOk;
            options = parsed;
        }
        catch (UsageException e)
        {
            await error.WriteLineAsync("wordidle-collector: " + e.Message).ConfigureAwait(false);
            return ExitUsage;
        }

        // Declared before the host so that it is disposed after it, and lines logged during
        // shutdown still have a sink. It replaces the direct LogSink that Parse set.
        await using var log = new QueuedLog(output);
        options = options with { LogSink = log.Add };
        CollectorHost host;
        try
        {
            // The exception type decides the exit code: unusable options, configs or database give
            // 2, a stop during the start counts as a normal end and gives 0, and anything else,
            // such as a port in use, gives 1.
            host = await CollectorHost.StartAsync(options, stop).ConfigureAwait(false);
        }
        catch (Exception e) when (e is ArgumentException or InvalidDataException)
        {
            await error.WriteLineAsync("wordidle-collector: " + e.Message).ConfigureAwait(false);
            return ExitUsage;
        }
        catch (OperationCanceledException)
        {
            return ExitOk;
        }
        catch (Exception e)
        {
            await error.WriteLineAsync("wordidle-collector: cannot start: " + e.Message).ConfigureAwait(false);
            return ExitFailure;
        }

        await using (host.ConfigureAwait(false))
        {
            try
            {
                // This delay never completes by itself; it ends only by cancellation, which is the
                // normal way out. The enclosing block then disposes the host.
                await Task.Delay(Timeout.Infinite, stop).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
            }
        }
        return ExitOk;
    }

    /// <summary>Options from arguments; null after printing the help text.</summary>
    internal static CollectorOptions? Parse(string[] args, Func<string, string?> environment, TextWriter output)
    {
        string urls = "http://127.0.0.1:5080", appId = CollectorOptions.DefaultAppId, country = "";
        string? db = null, configs = null, secretFile = null;
        bool askConsent = false, testControls = false, verbose = false;

        for (int i = 0; i < args.Length; i++)
        {
            var a = args[i];
            // Takes the following argument and moves i past it, so the loop does not read the
            // value as an option. For "--db" as the last argument there is nothing to take and it
            // throws. An option given twice keeps its last value.
            string Value() => i + 1 < args.Length ? args[++i] : throw new UsageException($"{a} needs a value");
            switch (a)
            {
                case "-h" or "--help":
                    // Returns at once: arguments after --help are not checked and no database or
                    // secret is needed, but a bad argument before it has already thrown.
                    output.WriteLine(Usage);
                    return null;
                case "--urls": urls = Value(); break;
                case "--db": db = Value(); break;
                case "--configs": configs = Value(); break;
                case "--app-id": appId = Value(); break;
                case "--secret-file": secretFile = Value(); break;
                case "--country": country = Value(); break;
                case "--ask-consent": askConsent = true; break;
                case "--test-controls": testControls = true; break;
                case "--verbose": verbose = true; break;
                default:
                    // Never echo what follows: it may be the secret itself.
                    if (a.StartsWith("--secret", StringComparison.OrdinalIgnoreCase) || a.StartsWith("--app-secret", StringComparison.OrdinalIgnoreCase))
                        throw new UsageException($"the secret is not taken from the command line; set {SecretVariable} or use --secret-file");
                    // A word without a leading dash is not repeated in the message, since it may
                    // be a value that lost its option.
                    throw new UsageException(a.StartsWith('-') ? $"unknown option {Truncate(a)} (see --help)" : "unexpected argument (see --help)");
            }
        }

        if (string.IsNullOrWhiteSpace(db)) throw new UsageException("--db FILE|URL is required");
        if (string.IsNullOrWhiteSpace(appId)) throw new UsageException("--app-id is empty");

        string? secret;
        // A secret file takes precedence: the environment variable is not even read when
        // --secret-file is given.
        if (secretFile is not null)
        {
            try
            {
                // Trimmed because editors often end a file with a line break, which would
                // otherwise become part of the signing key and make every signature fail.
                secret = File.ReadAllText(secretFile).Trim();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                // Reports the path and the kind of error only, so a missing file reads
                // "FileNotFoundException" without further text.
                throw new UsageException($"cannot read secret file '{secretFile}': {e.GetType().Name}");
            }
            if (secret.Length == 0) throw new UsageException($"secret file '{secretFile}' is empty");
        }
        else
        {
            // Used exactly as set, without the trimming that a file gets; spaces around the value
            // become part of the key.
            secret = environment(SecretVariable);
            if (string.IsNullOrEmpty(secret))
                throw new UsageException($"no app secret: set {SecretVariable} or use --secret-file FILE");
        }

        return new CollectorOptions
        {
            AppId = appId,
            AppSecret = secret,
            DatabasePath = db,
            Urls = urls,
            ConfigsPath = configs,
            AskConsent = askConsent,
            TestControls = testControls,
            CountryCode = country,
            LogRequests = verbose,
            LogSink = line => output.WriteLine(line),
        };
    }

    // Only the option's name: a value glued on with "=" may be private.
    private static string Truncate(string s)
    {
        // "--token=abc" becomes "--token". A name longer than 40 characters is cut there and
        // marked with an ellipsis.
        var eq = s.IndexOf('=');
        if (eq >= 0) s = s[..eq];
        return s.Length > 40 ? s[..40] + "…" : s;
    }

    /// <summary>
    /// Carries a message meant for the user. RunAsync catches it and returns ExitUsage, so it
    /// should be thrown only for mistakes in the arguments or settings.
    /// </summary>
    private sealed class UsageException(string message) : Exception(message);
}

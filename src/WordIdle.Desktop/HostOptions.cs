/*
 * Turns the command line into a HostOptions record and works out the data and cache folders.
 * CommandLine.Parse starts from the defaults, makes a changed copy of the record for each option
 * it accepts, and checks combinations once all arguments are read. It returns a Result that
 * carries either the options or one error text. TryParseSize and BackendUrlError check single
 * values for it, and both folder methods share UserFolder.
 */
using System.Globalization;

namespace WordIdle.Desktop;

public enum HostCommand { Run, Help, Simulate }

/// <summary>What the command line asked for. Paths are as given (resolved by the host).</summary>
public sealed record HostOptions
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;
    /// <summary>
    /// Applied by Parse when a screenshot is asked for without --frames.
    /// </summary>
    public const int DefaultScreenshotFrames = 30;

    public HostCommand Command { get; init; } = HostCommand.Run;
    /// <summary>
    /// Null unless --data-dir was given; ResolveDataDir then falls back to the user's folder.
    /// </summary>
    public string? DataDir { get; init; }
    public int WindowWidth { get; init; } = DefaultWidth;
    public int WindowHeight { get; init; } = DefaultHeight;
    public bool Headless { get; init; }
    public string? ScreenshotPath { get; init; }
    /// <summary>Frames to run; null = until the window closes (or forever when headless).</summary>
    public int? Frames { get; init; }
    public string? BackendUrl { get; init; }
    public bool NoBackend { get; init; }
    /// <summary>The publisher SDK's remote configuration file instead of remote-config.json in the data folder.</summary>
    public string? RemoteConfigPath { get; init; }
    /// <summary>Prints frame timings once a second.</summary>
    public bool Stats { get; init; }
    /// <summary>Logs every press and release that reaches the engine (the host's input smoke tests read these lines).</summary>
    public bool LogPointer { get; init; }
    /// <summary>Every log line in the terminal; without it only warnings and errors (the log file keeps all).</summary>
    public bool Verbose { get; init; }
    /// <summary>Arguments after the <c>simulate</c> command, for the simulator.</summary>
    public IReadOnlyList<string> CommandArgs { get; init; } = Array.Empty<string>();

    /// <summary>The data folder: --data-dir, else $XDG_DATA_HOME/wordidle, else ~/.local/share/wordidle.</summary>
    public string ResolveDataDir(Func<string, string?>? env = null) =>
        !string.IsNullOrEmpty(DataDir) ? Path.GetFullPath(DataDir) : UserFolder(env, "XDG_DATA_HOME", ".local", "share");

    /// <summary>Where the program keeps what it can always make again: $XDG_CACHE_HOME/wordidle, else ~/.cache/wordidle.</summary>
    public static string ResolveCacheDir(Func<string, string?>? env = null) => UserFolder(env, "XDG_CACHE_HOME", ".cache");

    /// <summary>
    /// Uses the variable if it holds an absolute path, otherwise builds the path from the home
    /// folder. With HOME set to /home/me and no XDG_DATA_HOME the data folder is
    /// /home/me/.local/share/wordidle. The env function can replace the real environment, for
    /// example in a test.
    /// </summary>
    private static string UserFolder(Func<string, string?>? env, string variable, params string[] underHome)
    {
        env ??= Environment.GetEnvironmentVariable;
        var xdg = env(variable);
        // Relative XDG paths are invalid by the base-directory rules and must be ignored.
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "wordidle");
        var home = env("HOME");
        // HOME may be unset, so the system's own idea of the profile folder is the last resort.
        if (string.IsNullOrEmpty(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine([home, .. underHome, "wordidle"]);
    }
}

/// <summary>Parses the executable's arguments. Never throws: errors come back as one line of text.</summary>
public static class CommandLine
{
    public const string Usage =
        """
        Usage: wordidle [options]
               wordidle simulate [options]   headless autoplay

        Options:
          --data-dir DIR        data folder (default $XDG_DATA_HOME/wordidle or ~/.local/share/wordidle)
          --window WxH          window size in pixels (default 540x960)
          --headless            run without a window (until killed, or for --frames N)
          --screenshot FILE     render offscreen and save a PNG of the window's size, then exit
          --frames N            frames to run (default 30 with --screenshot)
          --backend-url URL     analytics backend to use instead of the embedded one
          --no-backend          no analytics backend at all
          --remote-config FILE  remote configuration (JSON) instead of remote-config.json in the data folder
          --stats               print frame timings once a second
          --log-pointer         log every press and release the game receives
          --verbose             show every log line in the terminal (default: warnings and errors;
                                the log file logs/wordidle.log in the data folder keeps every line)
          --help                show this help

        In the window: F1 (or `) opens and closes the debug console.
        """;

    /// <summary>
    /// Parse fills exactly one of the two: Options on success, Error on failure. Check Ok before
    /// using Options.
    /// </summary>
    public readonly record struct Result(HostOptions? Options, string? Error)
    {
        public bool Ok => Error is null;
    }

    /// <summary>
    /// Reads arguments from left to right, and a repeated option overrides the earlier one. The
    /// first error ends the parse. --help and simulate also return at once, so later arguments are
    /// not examined and the combination checks at the end do not apply to them.
    /// </summary>
    public static Result Parse(IReadOnlyList<string> args)
    {
        var o = new HostOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string? inlineValue = null;
            if (a.StartsWith("--", StringComparison.Ordinal))
            {
                int eq = a.IndexOf('=');
                // Splits at the first equals sign: --frames=5 becomes --frames with the value 5.
                // Further equals signs stay in the value, and --frames= gives an empty value, not
                // a missing one.
                if (eq > 0) { inlineValue = a[(eq + 1)..]; a = a[..eq]; }
            }

            // Gives the option's value from after the equals sign or from the next argument, and
            // null if there is none. A next argument starting with two dashes counts as another
            // option and is left alone. Taking the next argument moves i forward, so the loop does
            // not read it again as an option.
            string? Value()
            {
                if (inlineValue is not null) return inlineValue;
                if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) return args[++i];
                return null;
            }

            switch (a)
            {
                case "--help" or "-h":
                    return new(o with { Command = HostCommand.Help }, null);
                case "simulate":
                    // The host's options may come first; everything after the command is the simulator's.
                    return new(o with { Command = HostCommand.Simulate, CommandArgs = args.Skip(i + 1).ToArray() }, null);
                case "--data-dir":
                {
                    var v = Value();
                    // Also catches --data-dir= with nothing after it, which arrives as an empty
                    // string and not as null.
                    if (string.IsNullOrWhiteSpace(v)) return Fail("--data-dir needs a folder");
                    if (v.IndexOfAny(Path.GetInvalidPathChars()) >= 0) return Fail($"--data-dir: invalid path '{v}'");
                    o = o with { DataDir = v };
                    break;
                }
                case "--window":
                {
                    var v = Value();
                    if (v is null) return Fail("--window needs a size like 540x960");
                    if (!TryParseSize(v, out int w, out int h))
                        return Fail($"--window: '{v}' is not a size like 540x960 (each side {MinSide}..{MaxSide})");
                    o = o with { WindowWidth = w, WindowHeight = h };
                    break;
                }
                case "--headless":
                    // Without this check --headless=false would switch headless on.
                    if (inlineValue is not null) return Fail("--headless takes no value");
                    o = o with { Headless = true };
                    break;
                case "--screenshot":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v)) return Fail("--screenshot needs a file name");
                    o = o with { ScreenshotPath = v };
                    break;
                }
                case "--frames":
                {
                    var v = Value();
                    // NumberStyles.None accepts digits only, so signs and spaces are refused. A
                    // number too large for an int fails to parse and gets the same message.
                    if (v is null || !int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1)
                        return Fail($"--frames needs a whole number of at least 1{(v is null ? "" : $", not '{v}'")}");
                    o = o with { Frames = n };
                    break;
                }
                case "--backend-url":
                {
                    var v = Value();
                    if (v is null) return Fail("--backend-url needs a URL");
                    // BackendUrlError returns null for an accepted address, so the pattern matches
                    // only when there is a message to report.
                    if (BackendUrlError(v) is { } error) return Fail(error);
                    o = o with { BackendUrl = v };
                    break;
                }
                case "--no-backend":
                    if (inlineValue is not null) return Fail("--no-backend takes no value");
                    o = o with { NoBackend = true };
                    break;
                case "--remote-config":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v)) return Fail("--remote-config needs a file name");
                    if (v.IndexOfAny(Path.GetInvalidPathChars()) >= 0) return Fail($"--remote-config: invalid path '{v}'");
                    o = o with { RemoteConfigPath = v };
                    break;
                }
                case "--stats":
                    o = o with { Stats = true };
                    break;
                case "--log-pointer":
                    o = o with { LogPointer = true };
                    break;
                case "--verbose" or "-v":
                    if (inlineValue is not null) return Fail("--verbose takes no value");
                    o = o with { Verbose = true };
                    break;
                default:
                    // The name is shown without its inline value: --foo=1 is reported as unknown
                    // option '--foo'.
                    return Fail(a.StartsWith('-') ? $"unknown option '{a}'" : $"unexpected argument '{a}'");
            }
        }

        // Conflicts are checked after the loop, so the order of the two options makes no
        // difference.
        if (o.NoBackend && o.BackendUrl is not null) return Fail("--backend-url and --no-backend cannot be combined");
        if (o.Headless && o.ScreenshotPath is not null) return Fail("--headless and --screenshot cannot be combined");
        // Also done last, so a --frames given before or after --screenshot wins over the default.
        // Without a number here Frames would stay null, which means no frame limit.
        if (o.ScreenshotPath is not null && o.Frames is null) o = o with { Frames = HostOptions.DefaultScreenshotFrames };
        return new(o, null);
    }

    /// <summary>The SDK's own rule for its base URL, checked once here: https anywhere, plain http only to this machine.</summary>
    public static string? BackendUrlError(string url) =>
        !Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            ? $"--backend-url: '{url}' is not an http or https URL"
            : !QuarlSDK.QuarlSettingsSO.IsAllowedBackendUrl(url)
                ? $"--backend-url: '{url}' must be https, or plain http to this machine (127.0.0.1, ::1, localhost)"
                : null;

    /// <summary>
    /// Both limits are allowed values. They apply to width and height alike and are quoted in the
    /// --window error text.
    /// </summary>
    public const int MinSide = 64;
    public const int MaxSide = 8192;

    /// <summary>
    /// Reads sizes such as 540x960 or 540X960. On false, w and h may hold a partly parsed or
    /// out-of-range size, so use them only when the result is true.
    /// </summary>
    public static bool TryParseSize(string s, out int w, out int h)
    {
        w = h = 0;
        int x = s.IndexOfAny(['x', 'X']);
        // Needs at least one character on both sides of the x, which rules out x960 and 540x. With
        // 1x2x3 the split is at the first x, and the rest, 2x3, fails as a number.
        if (x <= 0 || x == s.Length - 1) return false;
        if (!int.TryParse(s.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out w)) return false;
        if (!int.TryParse(s.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out h)) return false;
        return w is >= MinSide and <= MaxSide && h is >= MinSide and <= MaxSide;
    }

    /// <summary>
    /// Leaves Options null, so settings collected before the error are dropped.
    /// </summary>
    private static Result Fail(string message) => new(null, message);
}

using System.Globalization;
using System.Runtime;
using WordIdle.Engine;
using WordIdle.Game.QA;

namespace WordIdle.Desktop.Platform;

/// <summary>
/// `simulate --minutes M --seed S [--data-dir DIR] [--json] [--backend-url URL | --no-backend] [--remote-config FILE]
/// [--report FILE.png|FILE.svg] [--compare CONFIG_A CONFIG_B]`:
/// headless autoplay, no window or display needed. It starts from the first scene as the window does (the
/// analytics with their backend, the splash and its boot routine) and plays the level's scene it loads.
/// `--report` draws the run's pacing; `--compare` plays the seed once per remote configuration, each on a
/// fresh data folder, and draws both runs on one report.
/// </summary>
public static class SimulateCommand
{
    public const string Usage = "usage: simulate --minutes M [--seed S] [--data-dir DIR] [--json] [--backend-url URL | --no-backend] [--remote-config FILE] [--report FILE.png|FILE.svg] [--compare CONFIG_A CONFIG_B]";

    public static int Run(HostOptions host, IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr)
    {
        double minutes = 1;
        int seed = 1;
        bool json = false;
        string? report = null;
        string[]? compare = null;
        string? dataDir = host.DataDir;
        var options = host;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string? Next() => i + 1 < args.Count ? args[++i] : null;
            switch (a)
            {
                case "--minutes":
                    if (!double.TryParse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture, out minutes) || !(minutes >= 0) || minutes > 100_000)
                        return Bad(stderr, "--minutes needs a number of 0 or more (0 only reports the restored state)");
                    break;
                case "--seed":
                    if (!int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out seed)) return Bad(stderr, "--seed needs an integer");
                    break;
                case "--data-dir":
                    dataDir = Next();
                    if (string.IsNullOrWhiteSpace(dataDir)) return Bad(stderr, "--data-dir needs a folder");
                    break;
                case "--json": json = true; break;
                case "--backend-url":
                {
                    var v = Next();
                    if (v is null) return Bad(stderr, "--backend-url needs an http or https URL");
                    if (CommandLine.BackendUrlError(v) is { } error) return Bad(stderr, error);
                    options = options with { BackendUrl = v };
                    break;
                }
                case "--no-backend": options = options with { NoBackend = true }; break;
                case "--remote-config":
                {
                    var v = Next();
                    if (string.IsNullOrWhiteSpace(v)) return Bad(stderr, "--remote-config needs a file name");
                    options = options with { RemoteConfigPath = v };
                    break;
                }
                case "--report":
                    report = Next();
                    if (report is null || !PacingReport.IsSupportedPath(report)) return Bad(stderr, "--report needs a .png or .svg file");
                    break;
                case "--compare":
                {
                    string? first = Next(), second = Next();
                    if (string.IsNullOrWhiteSpace(first) || string.IsNullOrWhiteSpace(second) || first.StartsWith("--", StringComparison.Ordinal) || second.StartsWith("--", StringComparison.Ordinal))
                        return Bad(stderr, "--compare needs two remote configuration files");
                    compare = [first, second];
                    break;
                }
                case "--help" or "-h": stdout.WriteLine(Usage); return Program.ExitOk;
                default: return Bad(stderr, $"unknown simulate argument '{a}'");
            }
        }

        if (options.NoBackend && options.BackendUrl is not null) return Bad(stderr, "--backend-url and --no-backend cannot be combined");
        StartJitProfile();
        if (compare is not null)
        {
            if (report is null) return Bad(stderr, "--compare needs --report FILE");
            if (options.RemoteConfigPath is not null || dataDir is not null)
                return Bad(stderr, "--compare plays each configuration on a fresh data folder: leave out --remote-config and --data-dir");
            foreach (var file in compare)
                if (!File.Exists(file)) return Bad(stderr, $"--compare: no file '{file}'");
            var runs = new List<PacingReport.Run>();
            foreach (var file in compare)
            {
                var trace = new PacingTrace(minutes);
                var (r, _) = Play(options with { RemoteConfigPath = file }, null, seed, minutes, json, trace, stderr);
                runs.Add(new PacingReport.Run((runs.Count == 0 ? "A: " : "B: ") + Path.GetFileName(file), trace, r));
                stdout.WriteLine(Describe(r, json));
            }
            return SaveReport(report, ReportTitle(seed, minutes, $"{compare[0]} vs {compare[1]}"), runs, stderr);
        }

        var single = report is null ? null : new PacingTrace(minutes);
        var (result, config) = Play(options, dataDir, seed, minutes, json, single, stderr);
        stdout.WriteLine(Describe(result, json));
        return report is null ? Program.ExitOk
            : SaveReport(report, ReportTitle(seed, minutes, config), [new PacingReport.Run(string.Create(CultureInfo.InvariantCulture, $"seed {seed}"), single!, result)], stderr);
    }

    /// <summary>
    /// A run is short and compiles about 3 000 methods on the main thread, a sixth of its time. The runtime keeps a
    /// list of what this run compiled in the cache folder and, on the next run, compiles those methods on a
    /// background thread ahead of their first call. A stale list (another build) only costs the background thread
    /// its effort: methods of changed assemblies are left out; without a writable cache folder runs go on without it.
    /// </summary>
    private static void StartJitProfile()
    {
        try
        {
            var folder = Path.Combine(HostOptions.ResolveCacheDir(), "jit");
            Directory.CreateDirectory(folder);
            ProfileOptimization.SetProfileRoot(folder);
            ProfileOptimization.StartProfile(JitProfileName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // Only slower: the methods compile on first call, as they would anyway.
        }
    }

    public const string JitProfileName = "simulate.jitprofile";

    private static int SaveReport(string path, string title, IReadOnlyList<PacingReport.Run> runs, TextWriter stderr)
    {
        try
        {
            PacingReport.Save(path, title, runs);
            return Program.ExitOk;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"error: cannot write the report '{path}': {e.Message}");
            return Program.ExitFailure;
        }
    }

    private static string Describe(Simulator.Result result, bool json) => json ? result.ToJson()
        : $"{result.SimSeconds:0} s simulated in {result.WallSeconds:0.0} s (boot {result.BootSeconds:0.00} s): {result.WordsCompleted} words ({result.DistinctWords} different), tier {result.TierIndex}, money {result.Money:0}, errors {result.Errors}";

    private static string ReportTitle(int seed, double minutes, string config) =>
        string.Format(CultureInfo.InvariantCulture, "Pacing: seed {0}, {1:0.##} min, remote config {2}", seed, minutes, config);

    /// <summary>Plays one run; also names the remote configuration file it read (as given on the command line when it was).</summary>
    private static (Simulator.Result Result, string Config) Play(HostOptions options, string? dataDir, int seed, double minutes, bool json, PacingTrace? trace, TextWriter stderr)
    {
        // Without a data folder the run uses a fresh one of its own and leaves the player's progress alone.
        bool temp = dataDir is null;
        dataDir ??= Path.Combine(Path.GetTempPath(), "wordidle-sim-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(dataDir);
            Simulator.Result result;
            string config;
            // The session keeps its log in the data folder; only warnings reach the terminal, and none with --json.
            using (var session = new GameSession(options, dataDir, 540, 960, TextWriter.Null))
            {
                session.World.LogWritten += e => { if (!json && e.Level >= LogLevel.Warning) stderr.WriteLine($"[{e.Level}] {e.Message}"); };
                var publisher = DesktopPlatform.Install(session).Analytics.Publisher;
                result = new Simulator(session.World, seed) { Trace = trace }.RunFromFirstScene(minutes);
                config = !publisher.IsConfigLoaded ? "none (built-in prices)" : options.RemoteConfigPath ?? publisher.RemoteConfigPath;
            }
            return (result, config);
        }
        finally
        {
            if (temp) try { Directory.Delete(dataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private static int Bad(TextWriter stderr, string message)
    {
        stderr.WriteLine($"error: {message} ({Usage})");
        return Program.ExitBadArguments;
    }
}

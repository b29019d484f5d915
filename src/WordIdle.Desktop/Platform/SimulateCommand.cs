using System.Globalization;
using WordIdle.Engine;
using WordIdle.Game.QA;

namespace WordIdle.Desktop.Platform;

/// <summary>
/// `simulate --minutes M --seed S [--data-dir DIR] [--json] [--backend-url URL | --no-backend] [--remote-config FILE]`:
/// headless autoplay, no window or display needed. It starts from the first scene as the window does (the
/// analytics with their backend, the splash and its boot routine) and plays the level's scene it loads.
/// </summary>
public static class SimulateCommand
{
    public const string Usage = "usage: simulate --minutes M [--seed S] [--data-dir DIR] [--json] [--backend-url URL | --no-backend] [--remote-config FILE]";

    public static int Run(HostOptions host, IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr)
    {
        double minutes = 1;
        int seed = 1;
        bool json = false;
        string? dataDir = host.DataDir;
        var options = host;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string? Next() => i + 1 < args.Count ? args[++i] : null;
            switch (a)
            {
                case "--minutes":
                    if (!double.TryParse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture, out minutes) || minutes <= 0 || minutes > 100_000)
                        return Bad(stderr, "--minutes needs a positive number");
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
                    if (v is null || !Uri.TryCreate(v, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
                        return Bad(stderr, "--backend-url needs an http or https URL");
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
                case "--help" or "-h": stdout.WriteLine(Usage); return Program.ExitOk;
                default: return Bad(stderr, $"unknown simulate argument '{a}'");
            }
        }

        if (options.NoBackend && options.BackendUrl is not null) return Bad(stderr, "--backend-url and --no-backend cannot be combined");

        // Without a data folder the run uses a fresh one of its own and leaves the player's progress alone.
        bool temp = dataDir is null;
        dataDir ??= Path.Combine(Path.GetTempPath(), "wordidle-sim-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(dataDir);
            Simulator.Result result;
            // The session keeps its log in the data folder; only warnings reach the terminal, and none with --json.
            using (var session = new GameSession(options, dataDir, 540, 960, TextWriter.Null))
            {
                session.World.LogWritten += e => { if (!json && e.Level >= LogLevel.Warning) stderr.WriteLine($"[{e.Level}] {e.Message}"); };
                DesktopPlatform.Install(session);
                result = new Simulator(session.World, seed).RunFromFirstScene(minutes);
            }
            stdout.WriteLine(json ? result.ToJson()
                : $"{result.SimSeconds:0} s simulated in {result.WallSeconds:0.0} s (boot {result.BootSeconds:0.00} s): {result.WordsCompleted} words, tier {result.TierIndex}, money {result.Money:0}, errors {result.Errors}");
            return Program.ExitOk;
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

using WordIdle.Desktop.Platform;
using WordIdle.Desktop.Rendering;

namespace WordIdle.Desktop;

public static class Program
{
    public const int ExitOk = 0;
    public const int ExitFailure = 1;
    public const int ExitBadArguments = 2;

    /// <summary>Builds the first scene into a fresh world.</summary>
    public static Action<GameSession> Boot { get; set; } = BootGame;

    /// <summary>Hidden: WORDIDLE_START_SCENE=NAME opens that scene first instead of the splash (screenshots of other scenes).</summary>
    public const string EnvStartScene = "WORDIDLE_START_SCENE";

    private static void BootGame(GameSession session)
    {
        // The platform first (the collector starts in the background and the SDK waits for it), then the game's own boot.
        DesktopPlatform.Install(session);
        // WORDIDLE_AUTOPLAY=SEED lets a bot play the live game once its scene is up (demos, screenshots).
        int? autoplay = int.TryParse(Environment.GetEnvironmentVariable("WORDIDLE_AUTOPLAY"), out int seed) ? seed : null;
        WordIdle.Game.Scenes.GameBoot.Start(session.World, new WordIdle.Game.Scenes.GameBootOptions
        {
            StartScene = Environment.GetEnvironmentVariable(EnvStartScene),
            AutoplaySeed = autoplay,
        });
    }

    public static int Main(string[] args)
    {
        var stdout = Console.Out;
        var stderr = Console.Error;
        var parsed = CommandLine.Parse(args);
        if (!parsed.Ok)
        {
            stderr.WriteLine($"error: {parsed.Error} (see --help)");
            return ExitBadArguments;
        }
        var o = parsed.Options!;
        switch (o.Command)
        {
            case HostCommand.Help:
                stdout.WriteLine(CommandLine.Usage);
                return ExitOk;
            case HostCommand.Simulate:
                return SimulateCommand.Run(o, o.CommandArgs, stdout, stderr);
        }

        string dataDir = o.ResolveDataDir();
        try
        {
            Directory.CreateDirectory(dataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            string given = o.DataDir ?? dataDir;
            stderr.WriteLine($"error: cannot use the data folder '{given}': {Named(e, dataDir, given)}");
            return ExitFailure;
        }

        try
        {
            return Run(o, dataDir, stdout, stderr);
        }
        catch (Exception e)
        {
            // One line for the player; the full trace goes to the log folder.
            stderr.WriteLine($"error: {e.GetType().Name}: {e.Message}");
            TryWriteCrash(dataDir, e);
            return ExitFailure;
        }
    }

    private static int Run(HostOptions o, string dataDir, TextWriter stdout, TextWriter stderr)
    {
        SkiaSharp.SKTypeface? typeface = null;
        if (!o.Headless)
        {
            typeface = FontLocator.FindBold();
            if (typeface is null)
            {
                stderr.WriteLine($"error: font {FontLocator.Family} Bold not found; install fonts-dejavu-core");
                return ExitFailure;
            }
        }

        // Beside the boot and the window's opening, not before them.
        var warmup = typeface is not null && o.ScreenshotPath is null ? DrawWarmup.Start(typeface) : null;
        var (gameW, gameH) = PortraitFit.Fit(o.WindowWidth, o.WindowHeight);
        using var session = new GameSession(o, dataDir, gameW, gameH, stdout);
        Boot(session);
        if (o.LogPointer) PointerLog.Install();
        try
        {
            if (o.ScreenshotPath is { } shot) return OffscreenRunner.Run(session, typeface!, shot, o.Frames ?? HostOptions.DefaultScreenshotFrames, stderr);
            if (o.Headless) return HeadlessRunner.Run(session, o.Frames);
            return SdlWindowHost.Run(session, typeface!, stderr);
        }
        finally
        {
            // the warm-up draws with the typeface: it must be done before the typeface goes
            try { warmup?.Wait(TimeSpan.FromSeconds(10)); }
            catch (AggregateException e) { stderr.WriteLine($"warning: drawing warm-up failed: {e.InnerException?.Message}"); }
            typeface?.Dispose();
        }
    }

    /// <summary>An exception's message with an internal path replaced by what the player gave.</summary>
    public static string Named(Exception e, string internalPath, string given) =>
        internalPath.Length == 0 ? e.Message : e.Message.Replace(internalPath, given, StringComparison.Ordinal);

    private static void TryWriteCrash(string dataDir, Exception e)
    {
        try
        {
            var logs = Path.Combine(dataDir, "logs");
            Directory.CreateDirectory(logs);
            File.AppendAllText(Path.Combine(logs, "crash.log"), $"{DateTime.UtcNow:O} {e}\n");
        }
        catch (Exception) { /* nothing more to do */ }
    }
}

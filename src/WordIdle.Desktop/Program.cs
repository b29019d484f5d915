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
        StartupTimeline.Mark("platform");
        // WORDIDLE_AUTOPLAY=SEED lets a bot play the live game once its scene is up (demos, screenshots).
        int? autoplay = int.TryParse(Environment.GetEnvironmentVariable("WORDIDLE_AUTOPLAY"), out int seed) ? seed : null;
        WordIdle.Game.Scenes.GameBoot.Start(session.World, new WordIdle.Game.Scenes.GameBootOptions
        {
            StartScene = Environment.GetEnvironmentVariable(EnvStartScene),
            AutoplaySeed = autoplay,
        });
        StartupTimeline.Mark("splash");
    }

    public static int Main(string[] args)
    {
        StartupTimeline.Begin();
        var stdout = new ConsoleWriter(error: false);
        var stderr = new ConsoleWriter(error: true);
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
        if (!o.Headless && o.ScreenshotPath is null) return RunWindow(o, dataDir, stdout, stderr);
        SkiaSharp.SKTypeface? typeface = null;
        if (!o.Headless)
        {
            typeface = FontLocator.FindBold();
            if (typeface is null) return NoFont(stderr);
        }
        using var session = BootSession(o, dataDir, stdout);
        try
        {
            if (o.ScreenshotPath is { } shot) return OffscreenRunner.Run(session, typeface!, shot, o.Frames ?? HostOptions.DefaultScreenshotFrames, stderr);
            return HeadlessRunner.Run(session, o.Frames);
        }
        finally { typeface?.Dispose(); }
    }

    /// <summary>
    /// The window's native start-up (SDL, the display connection, the renderer) needs nothing of the game's
    /// (the font, the world and its first scene) and the other way round: the game boots on a worker while this
    /// thread opens the window, and the first frame waits for both.
    /// </summary>
    private static int RunWindow(HostOptions o, string dataDir, TextWriter stdout, TextWriter stderr)
    {
        int windowThread = Environment.CurrentManagedThreadId;
        var font = Task.Run(() => { var f = FontLocator.FindBold(); StartupTimeline.Mark("font"); return f; });
        // The first read of the player's progress must not wait for SQLite to load.
        _ = Task.Run(() => { Engine.PreferenceStore.WarmUp(); StartupTimeline.Mark("store"); });
        // Beside the boot and the window's opening, not before them.
        var warmup = font.ContinueWith(t => { if (t.Result is { } tf) DrawWarmup.Run(tf); StartupTimeline.Mark("warmup"); }, TaskScheduler.Default);
        var booting = Task.Factory.StartNew(() =>
        {
            var session = BootSession(o, dataDir, stdout, firstFrameFirst: true);
            session.World.HandTo(windowThread);
            return session;
        }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        using var stopPlayWarmup = new CancellationTokenSource();
        var playWarmup = WarmPlayAfterFirstFrame(font, booting, stopPlayWarmup.Token);
        try
        {
            return SdlWindowHost.Run(o, font, booting, stderr);
        }
        finally
        {
            // it plays on with the typeface: it stops (within a frame of its own) before the typeface goes
            stopPlayWarmup.Cancel();
            try { playWarmup.Wait(TimeSpan.FromSeconds(10)); }
            catch (AggregateException e) when (e.InnerException is OperationCanceledException) { }
            catch (AggregateException e) { stderr.WriteLine($"warning: play warm-up failed: {e.InnerException?.Message}"); }
            // the warm-up draws with the typeface: it must be done before the typeface goes
            try { warmup.Wait(TimeSpan.FromSeconds(10)); }
            catch (AggregateException e) { stderr.WriteLine($"warning: drawing warm-up failed: {e.InnerException?.Message}"); }
            if (font.IsCompletedSuccessfully) font.Result?.Dispose();
            // the boot is waited for even when the window never opened: its collector and store must close
            if (Completed(booting) is { } session)
            {
                session.World.MakeCurrent();
                session.Dispose();
            }
        }
    }

    /// <summary>
    /// Once the first frame is up, the game is built and played in a world of its own on a worker
    /// (<see cref="PlayWarmup"/>), while the splash leaves the machine idle; the live log says how it went.
    /// </summary>
    private static async Task WarmPlayAfterFirstFrame(Task<SkiaSharp.SKTypeface?> font, Task<GameSession> booting, CancellationToken stop)
    {
        var session = await booting.ConfigureAwait(false);
        if (session.FirstFrameShown is { } shown) await shown.WaitAsync(stop).ConfigureAwait(false);
        var typeface = await font.ConfigureAwait(false);
        var size = session.World.ScreenSize;
        var outcome = await PlayWarmup.Start(typeface, (int)size.X, (int)size.Y, stop).ConfigureAwait(false);
        session.World.Post(() => Engine.Log.Info(FormattableString.Invariant(
            $"play warm-up: {outcome.Frames} frames played to {outcome.Scene} in {outcome.Ms:F0} ms on a worker, {outcome.Errors} errors; {outcome.Allocated / 1e6:F1} MB allocated, {(outcome.Collected ? "a collection ran meanwhile" : "no collection meanwhile")}")));
    }

    private static T? Completed<T>(Task<T> task) where T : class
    {
        try { task.Wait(); }
        catch (AggregateException) { return null; }
        return task.Result;
    }

    public static int NoFont(TextWriter stderr)
    {
        stderr.WriteLine($"error: font {FontLocator.Family} Bold not found; install fonts-dejavu-core");
        return ExitFailure;
    }

    /// <summary>A world with the game booted into it (on the calling thread).</summary>
    private static GameSession BootSession(HostOptions o, string dataDir, TextWriter stdout, bool firstFrameFirst = false)
    {
        var (gameW, gameH) = PortraitFit.Fit(o.WindowWidth, o.WindowHeight);
        var session = new GameSession(o, dataDir, gameW, gameH, stdout, firstFrameFirst);
        StartupTimeline.Mark("session");
        try
        {
            Boot(session);
            if (o.LogPointer) PointerLog.Install();
        }
        catch
        {
            session.Dispose();
            throw;
        }
        return session;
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

using System.Diagnostics;
using System.Numerics;
using WordIdle.Engine;

namespace WordIdle.Desktop.Platform;

/// <summary>
/// The world a host runs, with its log going to logs/wordidle.log in the data folder (every line) and to
/// stdout (warnings and errors, or every line with --verbose).
/// </summary>
public sealed class GameSession : IDisposable
{
    public World World { get; }
    public HostOptions Options { get; }
    private readonly TextWriter _console;
    private readonly TaskCompletionSource? _firstFrame;
    private StreamWriter? _file;

    /// <param name="firstFrameFirst">the host shows a first frame and background start-up work (the embedded collector) waits for it</param>
    public GameSession(HostOptions options, string dataDir, int width, int height, TextWriter console, bool firstFrameFirst = false)
    {
        Options = options;
        _console = console;
        if (firstFrameFirst) _firstFrame = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        World = new World { DataPath = dataDir, ScreenSize = new Vector2(width, height) };
        World.Clock.TargetFrameRate = 60;
        try
        {
            var logs = Path.Combine(dataDir, "logs");
            Directory.CreateDirectory(logs);
            _file = new StreamWriter(new FileStream(Path.Combine(logs, "wordidle.log"), FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            console.WriteLine($"[Warning] no log file in {dataDir}: {e.Message}");
        }
        World.LogWritten += Write;
    }

    private void Write(LogEntry e)
    {
        if (e.Level >= LogLevel.Warning || Options.Verbose) _console.WriteLine($"[{e.Level}] {e.Message}");
        if (_file is null) return;
        try
        {
            _file.WriteLine($"{DateTime.UtcNow:O} [{e.Level}] {e.Message}");
            if (e.StackTrace.Length > 0) _file.WriteLine(e.StackTrace);
        }
        catch (IOException) { _file = null; }
    }

    /// <summary>Completes once the host has shown its first frame; null when nothing waits for one.</summary>
    public Task? FirstFrameShown => _firstFrame?.Task;

    /// <summary>The host has shown its first frame: what waited for it may start.</summary>
    public void ShowedFirstFrame() => _firstFrame?.TrySetResult();

    /// <summary>A line the player asked for (such as --stats): always in the terminal, and in the log file.</summary>
    public void Report(string line)
    {
        if (!Options.Verbose) _console.WriteLine($"[{LogLevel.Info}] {line}");
        Log.Info(line);
    }

    /// <summary>Milliseconds since the process started (includes the runtime's own start-up).</summary>
    public static double SinceProcessStart()
    {
        using var p = Process.GetCurrentProcess();
        return (DateTime.Now - p.StartTime).TotalMilliseconds;
    }

    /// <summary>Longest wait at exit for the answers to the records the exit's focus loss sent.</summary>
    public static readonly TimeSpan AnalyticsAnswerWait = TimeSpan.FromSeconds(3);

    public void Dispose()
    {
        // Leaving is a focus loss: the analytics queue writes its session record and saves what is unsent.
        try
        {
            if (World.HasFocus) World.SetFocus(false);
            QuarlSDK.RequestQueueSystem.WaitForInFlight(World, AnalyticsAnswerWait);
        }
        catch (Exception e) { _console.WriteLine($"[Warning] focus loss at exit failed: {e.Message}"); }
        World.LogWritten -= Write;
        World.Dispose();
        _file?.Dispose();
        _file = null;
    }
}

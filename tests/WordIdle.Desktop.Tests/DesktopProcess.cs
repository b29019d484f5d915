/*
 * Starts the desktop host as a child process, collects its output and cleans up after it. The
 * constructor starts it at once; reader callbacks then fill two buffers under a lock, which
 * Stdout, Stderr and WaitForLine read at any time. A test either waits for a line while the host
 * runs or waits for its exit, and must look into DataDir before Dispose, which kills the process
 * and deletes that folder. Run does the whole round for callers that need only the exit code and
 * the output.
 */
using System.Diagnostics;
using System.Text;

namespace WordIdle.Desktop.Tests;

/// <summary>Runs the built executable (dotnet WordIdle.Desktop.dll) with its own temporary data folder.</summary>
public sealed class DesktopProcess : IDisposable
{
    private readonly Process _p;
    private readonly StringBuilder _out = new(), _err = new();
    /// <summary>
    /// Guards both buffers: the callbacks append from other threads while a test reads.
    /// </summary>
    private readonly object _lock = new();
    /// <summary>
    /// Only the path is made here; the folder is not created by this class. With ownDataDir false
    /// the host is not told of it.
    /// </summary>
    public string DataDir { get; }

    public static string Dll { get; } = FindDll();

    private static string FindDll()
    {
        // tests/WordIdle.Desktop.Tests/bin/<Config>/net10.0 → src/WordIdle.Desktop/bin/<Config>/net10.0
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd('/'));
        string tfm = here.Name, config = here.Parent!.Name;
        // From net10.0 the steps up are the configuration, bin, the test project, tests and the
        // repository. The configuration and framework names are reused, so a Debug test run looks
        // for the Debug host.
        var repo = here.Parent.Parent!.Parent!.Parent!.Parent!.FullName;
        var own = Path.Combine(repo, "src", "WordIdle.Desktop", "bin", config, tfm, "WordIdle.Desktop.dll");
        if (File.Exists(own)) return own;
        // The copy beside the tests is used only if the host's own output is missing.
        var copied = Path.Combine(AppContext.BaseDirectory, "WordIdle.Desktop.dll");
        if (File.Exists(copied)) return copied;
        throw new FileNotFoundException("WordIdle.Desktop.dll not built", own);
    }

    /// <param name="verbose">Passes --verbose, so the info lines the tests wait for reach stdout.</param>
    public DesktopProcess(IEnumerable<string> args, string? display, IReadOnlyDictionary<string, string>? env = null, bool ownDataDir = true,
        bool verbose = true)
    {
        DataDir = Path.Combine(Path.GetTempPath(), "wordidle-test-" + Guid.NewGuid().ToString("N"));
        // DOTNET_HOST_PATH names the dotnet that is running the tests, where it is set; otherwise
        // the one on the PATH is used.
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        psi.ArgumentList.Add(Dll);
        if (ownDataDir) { psi.ArgumentList.Add("--data-dir"); psi.ArgumentList.Add(DataDir); }
        if (verbose) psi.ArgumentList.Add("--verbose");
        // The caller's arguments come last, so a command such as simulate follows the host options
        // added above and does not swallow them.
        foreach (var a in args) psi.ArgumentList.Add(a);
        // The child inherits the test run's environment, so without this a null display could
        // still end up on the developer's screen. The env entries are applied last and can set any
        // of these again.
        foreach (var v in new[] { "DISPLAY", "WAYLAND_DISPLAY", "SDL_VIDEO_DRIVER", "XAUTHORITY" }) psi.Environment.Remove(v);
        if (display is not null) psi.Environment["DISPLAY"] = display;
        if (env is not null) foreach (var (k, v) in env) psi.Environment[k] = v;
        _p = new Process { StartInfo = psi };
        // Data is null once, at the end of the stream.
        _p.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (_lock) _out.AppendLine(e.Data); };
        _p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (_lock) _err.AppendLine(e.Data); };
        _p.Start();
        // Both streams are read in the background, because a child blocks when a pipe that nobody
        // empties is full.
        _p.BeginOutputReadLine();
        _p.BeginErrorReadLine();
    }

    public int Id => _p.Id;
    public string Stdout { get { lock (_lock) return _out.ToString(); } }
    public string Stderr { get { lock (_lock) return _err.ToString(); } }
    public string[] StdoutLines => Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    /// <summary>Runs to completion (or kills it after the time-out) and returns the exit code.</summary>
    public static (int Exit, string Out, string Err) Run(IEnumerable<string> args, string? display = null,
        IReadOnlyDictionary<string, string>? env = null, int timeoutMs = 30_000, bool ownDataDir = true, bool verbose = true)
    {
        using var p = new DesktopProcess(args, display, env, ownDataDir, verbose);
        int code = p.WaitForExit(timeoutMs);
        return (code, p.Stdout, p.Stderr);
    }

    public int WaitForExit(int timeoutMs)
    {
        // The host is killed before the exception is built, so a hung run is not left behind and
        // the message carries its output so far.
        if (!_p.WaitForExit(timeoutMs)) { Kill(); throw new TimeoutException($"the host did not exit within {timeoutMs} ms\n{Stdout}\n{Stderr}"); }
        _p.WaitForExit(); // drains the output readers
        return _p.ExitCode;
    }

    /// <summary>Waits until a stdout line satisfies the condition.</summary>
    public string? WaitForLine(Func<string, bool> match, int timeoutMs)
    {
        var sw = Stopwatch.StartNew();
        while (sw.ElapsedMilliseconds < timeoutMs)
        {
            // The search covers all output since the start, so a line printed before the call is
            // found too, and a second call with the same condition returns the same line again.
            var hit = StdoutLines.FirstOrDefault(match);
            if (hit is not null) return hit;
            // The last lines may still be on their way when the exit is noticed, so the readers
            // are drained and searched once more. A host that ended without the line gives null at
            // once, not after the time-out.
            if (_p.HasExited) { _p.WaitForExit(); return StdoutLines.FirstOrDefault(match); }
            Thread.Sleep(20);
        }
        return null;
    }

    public bool HasExited => _p.HasExited;

    /// <summary>SIGKILL: the process gets no chance to flush or clean up.</summary>
    public void Kill()
    {
        // Process throws InvalidOperationException when no process is attached to it; then there
        // is nothing to kill.
        try { if (!_p.HasExited) { _p.Kill(); _p.WaitForExit(5_000); } } catch (InvalidOperationException) { }
    }

    public void Dispose()
    {
        // The process must be gone before its folder is deleted, or it could still hold or write
        // files there. A deletion that fails with an IOException is let go, so cleaning up does
        // not hide the test's own result.
        Kill();
        _p.Dispose();
        try { if (Directory.Exists(DataDir)) Directory.Delete(DataDir, true); } catch (IOException) { }
    }
}

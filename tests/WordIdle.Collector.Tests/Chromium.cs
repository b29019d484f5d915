/*
 * Runs an installed Chromium as a child process to turn a page into a PNG. Screenshot takes the
 * executable from Find, starts it with a profile directory of its own, waits for it to end, and
 * throws unless it exited with 0 and the PNG is there. The profile directory is cleaned up
 * afterwards on success and failure alike.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace WordIdle.Collector.Tests;

/// <summary>Debian's headless Chromium, found on PATH, taking a screenshot of a page with a fresh profile.</summary>
internal static class Chromium
{
    [DllImport("libc")]
    private static extern uint geteuid();

    /// <summary>
    /// Tries the PATH directories in order, and both names within each; an unset PATH counts as
    /// empty, and null means nothing was found.
    /// </summary>
    public static string? Find()
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
            foreach (var name in new[] { "chromium", "chromium-browser" })
                if (File.Exists(Path.Combine(dir, name))) return Path.Combine(dir, name);
        return null;
    }

    /// <summary>Loads <paramref name="url"/> in a window of the given size and writes what it shows to <paramref name="png"/>.</summary>
    public static void Screenshot(string url, string png, int width, int height, int timeoutMs = 90_000)
    {
        var exe = Find() ?? throw new InvalidOperationException("chromium is not on PATH (scripts/deps.sh installs it)");
        var profile = Directory.CreateTempSubdirectory("wi-chromium-").FullName;
        try
        {
            var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { "--headless", "--disable-gpu", "--disable-quic", "--no-first-run", "--disable-background-networking",
                         "--disable-component-update", "--disable-sync", "--hide-scrollbars", "--user-data-dir=" + profile,
                         "--window-size=" + width + "," + height, "--screenshot=" + png })
                psi.ArgumentList.Add(a);
            // Chromium refuses to run as root inside its own sandbox.
            if (geteuid() == 0) psi.ArgumentList.Add("--no-sandbox");
            psi.ArgumentList.Add(url);
            using var p = Process.Start(psi)!;
            // Both pipes are read while the process runs; a full pipe would otherwise block
            // Chromium until the timeout.
            var err = p.StandardError.ReadToEndAsync();
            var output = p.StandardOutput.ReadToEndAsync();
            if (!p.WaitForExit(timeoutMs))
            {
                // Chromium starts helper processes, which would outlive a kill of the parent alone
                // and go on using the profile.
                p.Kill(entireProcessTree: true);
                throw new TimeoutException($"chromium took over {timeoutMs} ms");
            }
            if (p.ExitCode != 0 || !File.Exists(png))
                throw new InvalidOperationException($"chromium exited {p.ExitCode}: {output.Result}{err.Result}");
        }
        finally
        {
            // Best effort: a leftover file must not replace the result or the exception of the run
            // itself.
            try { Directory.Delete(profile, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}

using System.Diagnostics;

namespace WordIdle.Desktop.Tests;

/// <summary>
/// An X server for the window smoke tests: an Xvfb of our own on a free display number (so the
/// tests never depend on, or disturb, a desktop session), or the inherited DISPLAY when Xvfb is absent.
/// </summary>
public sealed class XServer : IDisposable
{
    private readonly Process? _xvfb;
    public string Display { get; }

    public XServer()
    {
        for (int n = 90; n < 200; n++)
        {
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
            Process? p;
            try
            {
                var psi = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
                foreach (var a in new[] { $":{n}", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
                p = Process.Start(psi);
            }
            catch (System.ComponentModel.Win32Exception)
            {
                break; // no Xvfb installed
            }
            if (p is null) break;
            p.ErrorDataReceived += (_, _) => { };
            p.OutputDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            var sw = Stopwatch.StartNew();
            while (sw.ElapsedMilliseconds < 5000 && !p.HasExited && !File.Exists($"/tmp/.X11-unix/X{n}")) Thread.Sleep(20);
            if (!p.HasExited && File.Exists($"/tmp/.X11-unix/X{n}")) { _xvfb = p; Display = $":{n}"; return; }
            if (!p.HasExited) p.Kill();
            p.Dispose();
        }
        Display = Environment.GetEnvironmentVariable("DISPLAY")
                  ?? throw new InvalidOperationException("no X server: install xvfb (scripts/deps.sh) or set DISPLAY");
    }

    /// <summary>Runs an X tool (xdotool) against this server and returns its output; kills it after the time-out.</summary>
    public string Tool(string file, int timeoutMs, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = Display;
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutMs))
        {
            p.Kill();
            throw new TimeoutException($"{file} {string.Join(' ', args)} did not finish within {timeoutMs} ms");
        }
        if (p.ExitCode != 0) throw new InvalidOperationException($"{file} {string.Join(' ', args)} failed ({p.ExitCode}): {error.Result}");
        return output.Result;
    }

    /// <summary>The screen's pixels (0xRRGGBB, rows top to bottom) in a rectangle, as the display shows them now.</summary>
    public uint[] Capture(int x, int y, int width, int height)
    {
        var display = XOpenDisplay(Display);
        if (display == IntPtr.Zero) throw new InvalidOperationException($"cannot open display {Display}");
        try
        {
            // From the root window, which is always viewable: reading an unmapped window is an X error that ends the process.
            var image = XGetImage(display, XDefaultRootWindow(display), x, y, (uint)width, (uint)height, ~0UL, ZPixmap);
            if (image == IntPtr.Zero) throw new InvalidOperationException($"cannot read {width}x{height}+{x}+{y} of display {Display}");
            try
            {
                var pixels = new uint[width * height];
                for (int row = 0; row < height; row++)
                    for (int col = 0; col < width; col++)
                        pixels[row * width + col] = (uint)XGetPixel(image, col, row) & 0xFFFFFF;
                return pixels;
            }
            finally { XDestroyImage(image); }
        }
        finally { XCloseDisplay(display); }
    }

    private const int ZPixmap = 2;
    [System.Runtime.InteropServices.DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(string name);
    [System.Runtime.InteropServices.DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr display);
    [System.Runtime.InteropServices.DllImport("libX11.so.6")] private static extern ulong XDefaultRootWindow(IntPtr display);
    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    private static extern IntPtr XGetImage(IntPtr display, ulong drawable, int x, int y, uint width, uint height, ulong planes, int format);
    [System.Runtime.InteropServices.DllImport("libX11.so.6")] private static extern ulong XGetPixel(IntPtr image, int x, int y);
    [System.Runtime.InteropServices.DllImport("libX11.so.6")] private static extern int XDestroyImage(IntPtr image);

    public void Dispose()
    {
        if (_xvfb is null) return;
        try
        {
            // SIGTERM lets Xvfb remove its lock file and socket; SIGKILL would leave them behind.
            if (!_xvfb.HasExited && (!Signals.Terminate(_xvfb.Id) || !_xvfb.WaitForExit(3000))) _xvfb.Kill();
        }
        catch (InvalidOperationException) { }
        _xvfb.Dispose();
    }
}

[CollectionDefinition(Name)]
public sealed class XServerCollection : ICollectionFixture<XServer>
{
    public const string Name = "X server";
}

public static class Signals
{
    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    /// <summary>Sends SIGTERM to one process (by id).</summary>
    public static bool Terminate(int pid) => kill(pid, 15) == 0;
}

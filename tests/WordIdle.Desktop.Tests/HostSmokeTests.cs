/*
 * Runs the built program as a separate process and judges it from outside: exit code, output
 * lines, written files and the pixels on an X display. Runs that end by themselves go through
 * DesktopProcess.Run, which hands back exit code, stdout and stderr. Tests that must act on a
 * living program hold a DesktopProcess, wait for a log line or a visible window, and only then
 * click, signal or capture. Window tests share the injected X server and find their window by
 * process id through xdotool.
 */
using System.Buffers.Binary;
using SkiaSharp;

namespace WordIdle.Desktop.Tests;

/// <summary>The built executable end to end: screenshots, exit codes, and a real window under Xvfb.</summary>
[Collection(XServerCollection.Name)]
public class HostSmokeTests(XServer x)
{
    /// <summary>
    /// Reads the size straight from the PNG header, so it doesn't depend on the decoder: after the
    /// 8-byte signature and the 8 bytes of chunk length and type, width sits at byte 16 and height
    /// at byte 20, both big-endian.
    /// </summary>
    private static void AssertScreenshot(string path, int width, int height)
    {
        var bytes = File.ReadAllBytes(path);
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], bytes[..4]);
        Assert.Equal(width, BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(16)));
        Assert.Equal(height, BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(20)));
        using var bmp = SKBitmap.Decode(bytes);
        var colours = new HashSet<uint>();
        // Sampling each 7th pixel both ways is enough to tell a picture from a blank frame: a
        // 360x640 image gives 52 x 92 = 4784 samples, of which more than 50 must differ in colour.
        for (int y = 0; y < bmp.Height; y += 7)
            for (int px = 0; px < bmp.Width; px += 7) colours.Add((uint)bmp.GetPixel(px, y));
        Assert.True(colours.Count > 50, $"only {colours.Count} colours: the frame looks blank");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Screenshot_writes_a_png_of_the_window_size_with_or_without_a_display(bool withDisplay)
    {
        // The random name keeps parallel or repeated runs from seeing each other's file;
        // File.Delete in the finally block does not throw when the run never wrote it.
        var file = Path.Combine(Path.GetTempPath(), $"wordidle-shot-{Guid.NewGuid():N}.png");
        try
        {
            var (exit, _, err) = DesktopProcess.Run(["--screenshot", file, "--frames", "30", "--window", "360x640"],
                withDisplay ? x.Display : null);
            Assert.True(exit == 0, err);
            AssertScreenshot(file, 360, 640);
        }
        finally { File.Delete(file); }
    }

    [Fact]
    public void A_square_window_shows_the_game_letterboxed_not_stretched()
    {
        var file = Path.Combine(Path.GetTempPath(), $"wordidle-shot-{Guid.NewGuid():N}.png");
        try
        {
            // At 9:16 a 600 px high picture is 600 * 9 / 16 = 337.5 px wide, so each side bar is
            // about 131 px. Columns 2 and 120 fall in the left bar, 478 and 597 in the right one,
            // with 120 and 478 close enough to the edges to catch a picture that is too wide.
            var (exit, _, err) = DesktopProcess.Run(["--screenshot", file, "--frames", "10", "--window", "600x600", "--no-backend"]);
            Assert.True(exit == 0, err);
            AssertScreenshot(file, 600, 600);
            using var bmp = SkiaSharp.SKBitmap.Decode(file);
            // the game keeps its portrait aspect: 338 px wide, centred, bars on both sides
            foreach (int x in new[] { 2, 120, 478, 597 })
                for (int y = 0; y < 600; y += 50)
                    Assert.Equal(SkiaSharp.SKColors.Black, bmp.GetPixel(x, y));
            Assert.NotEqual(SkiaSharp.SKColors.Black, bmp.GetPixel(300, 300));
        }
        finally { File.Delete(file); }
    }

    [Fact]
    public void Without_a_display_the_window_mode_fails_in_one_line_with_exit_code_1()
    {
        // With no arguments the program goes for window mode, and no display is passed here. The
        // three leading spaces and "at" checked below are how .NET prints stack trace lines, so an
        // exception dump on either stream fails the test.
        var (exit, output, err) = DesktopProcess.Run([]);
        Assert.Equal(1, exit);
        var lines = err.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.StartsWith("error: no display available (", lines[0]);
        Assert.EndsWith("; run under xvfb-run -a", lines[0].TrimEnd());
        Assert.DoesNotContain("   at ", output + err);
    }

    [Fact]
    public void Headless_runs_its_frames_without_any_display()
    {
        var (exit, _, err) = DesktopProcess.Run(["--headless", "--frames", "5"]);
        Assert.True(exit == 0, err);
    }

    [Fact]
    public void Headless_without_a_frame_count_runs_until_terminated_and_then_exits_cleanly()
    {
        // Without --frames nothing inside the run ends it, so the test has to. The backend line
        // shows that startup got far enough to log, and the short sleep gives it time to move on
        // before the signal; exit code 0 then means the signal was handled rather than killing the
        // process.
        using var app = new DesktopProcess(["--headless", "--no-backend"], null);
        Assert.NotNull(app.WaitForLine(l => l.Contains("Analytics backend: none"), 15_000));
        Thread.Sleep(200);
        Assert.True(Signals.Terminate(app.Id));
        Assert.Equal(0, app.WaitForExit(5_000));
    }

    [Theory]
    [InlineData("--window 12x12", "error: --window")]
    [InlineData("--frames 0", "error: --frames")]
    [InlineData("--bogus", "error: unknown option '--bogus'")]
    [InlineData("simulate --minutes -1", "error: --minutes")]
    [InlineData("simulate --seed x", "error: --seed")]
    [InlineData("simulate --turbo", "error: unknown simulate argument '--turbo'")]
    public void Bad_arguments_exit_2_with_one_line(string args, string expected)
    {
        // The split is on single spaces, so a case can't hold an argument that itself contains a
        // space. Only the start of the message is compared, which leaves the wording after it
        // free.
        var (exit, _, err) = DesktopProcess.Run(args.Split(' '));
        Assert.Equal(2, exit);
        Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith(expected, err);
    }

    [Fact]
    public void Simulate_prints_one_json_object_without_a_display()
    {
        var (exit, output, err) = DesktopProcess.Run(["simulate", "--minutes", "1", "--seed", "2", "--json"]);
        Assert.True(exit == 0, err);
        using var doc = System.Text.Json.JsonDocument.Parse(output.Trim());
        var r = doc.RootElement;
        // it boots from the splash as the window does, then plays its minute in the level's scene
        double boot = r.GetProperty("boot_seconds").GetDouble();
        Assert.InRange(boot, 2.0, 3.0);
        // The simulated time covers the boot as well as the minute asked for: a boot of 2.4 s must
        // give 62.4 s. The last argument compares to one decimal place, since the sum is made of
        // many frame steps.
        Assert.Equal(60 + boot, r.GetProperty("sim_seconds").GetDouble(), 1);
        Assert.True(r.GetProperty("words_completed").GetInt32() > 5);
        Assert.Equal(0, r.GetProperty("errors").GetInt32());
        foreach (var key in new[] { "tier_index", "money", "places_open", "upgrades", "tier_reached_at" })
            Assert.True(r.TryGetProperty(key, out _), key);
    }

    [Fact]
    public void Simulate_keeps_its_compile_list_in_the_cache_folder_and_plays_the_same_with_it_or_without_a_usable_folder()
    {
        var cache = Path.Combine(Path.GetTempPath(), "wordidle-cache-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Plays the same seed with the given cache home and returns the result without its two
            // wall-clock figures, which differ from run to run. What remains must match character
            // for character, so the cache may change speed but not play.
            string Play(string cacheHome)
            {
                var (exit, output, err) = DesktopProcess.Run(["simulate", "--minutes", "0.5", "--seed", "4", "--json", "--no-backend"],
                    env: new Dictionary<string, string> { ["XDG_CACHE_HOME"] = cacheHome }, timeoutMs: 60_000);
                Assert.True(exit == 0, err);
                var fields = System.Text.Json.Nodes.JsonNode.Parse(output.Trim())!.AsObject();
                fields.Remove("wall_seconds");
                fields.Remove("speedup");
                return fields.ToJsonString();
            }
            string first = Play(cache);
            Assert.True(File.Exists(Path.Combine(cache, "wordidle", "jit", Platform.SimulateCommand.JitProfileName)));
            Assert.Equal(first, Play(cache)); // compiled ahead from the list
            // A plain file where the cache home should be makes creating a folder beneath it fail,
            // whatever rights the test user has. The run must still exit with 0 and give the same
            // result.
            File.WriteAllText(Path.Combine(cache, "file"), "");
            Assert.Equal(first, Play(Path.Combine(cache, "file"))); // no folder can be made there
        }
        finally { Directory.Delete(cache, true); }
    }

    [Fact]
    public void The_terminal_shows_warnings_and_errors_only_verbose_shows_every_line_and_the_log_file_keeps_all()
    {
        const string info = "[Info] Analytics backend: none (--no-backend)";
        // Both processes do the same work and differ only in the verbose flag. The quiet one must
        // still have the info line in its log file, which shows that the filter sits on the
        // terminal output and not on logging itself.
        using var quiet = new DesktopProcess(["--headless", "--frames", "30", "--no-backend"], null, verbose: false);
        Assert.Equal(0, quiet.WaitForExit(30_000));
        Assert.DoesNotContain(quiet.StdoutLines, l => l.StartsWith("[Info]"));
        Assert.Contains(info, File.ReadAllText(Path.Combine(quiet.DataDir, "logs", "wordidle.log")));

        using var loud = new DesktopProcess(["--headless", "--frames", "30", "--no-backend"], null);
        Assert.Equal(0, loud.WaitForExit(30_000));
        Assert.Contains(info, loud.StdoutLines);
    }

    [Fact]
    public void A_screenshot_that_cannot_be_written_is_named_as_given_not_by_its_temporary_file()
    {
        var file = Path.Combine(Path.GetTempPath(), $"wordidle-shot-{Guid.NewGuid():N}.png");
        // A folder occupying the temporary name makes the write fail on purpose. The error must
        // name the path the user typed, and no half-made screenshot may be left under it.
        Directory.CreateDirectory(file + ".tmp"); // the write-then-rename step cannot create its temporary file
        try
        {
            var (exit, _, err) = DesktopProcess.Run(["--screenshot", file, "--frames", "2", "--no-backend"]);
            Assert.Equal(1, exit);
            Assert.StartsWith($"error: cannot write screenshot '{file}': ", err);
            Assert.DoesNotContain(".tmp", err);
            Assert.False(File.Exists(file));
        }
        finally { Directory.Delete(file + ".tmp"); }
    }

    [Fact]
    public void Help_lists_the_options_and_exits_0()
    {
        var (exit, output, _) = DesktopProcess.Run(["--help"]);
        Assert.Equal(0, exit);
        foreach (var opt in new[] { "--data-dir", "--window", "--headless", "--screenshot", "--frames", "--backend-url", "--no-backend", "--remote-config", "--verbose", "--log-pointer", "simulate" })
            Assert.Contains(opt, output);
    }

    [Fact]
    public void A_window_mapped_again_shows_its_whole_picture_not_only_what_changed_since()
    {
        using var app = new DesktopProcess(["--no-backend", "--window", "360x640"], x.Display);
        Assert.True(app.WaitForLine(l => l.Contains("first frame after"), 20_000) is not null, app.Stdout + app.Stderr);
        var window = x.Tool("xdotool", 10_000, "search", "--sync", "--onlyvisible", "--pid", app.Id.ToString()).Split('\n')[0].Trim();
        // past the splash: at rest in the game scene each frame changes only small parts of the picture
        Thread.Sleep(4_000);
        // Captures go by screen coordinates, so the position is asked for again after mapping: a
        // window may come back somewhere else.
        var (wx, wy, ww, wh) = Geometry(window);
        var before = x.Capture(wx, wy, ww, wh);

        // what an unmapped window showed is gone from the display (minimised, another workspace)
        x.Tool("xdotool", 10_000, "windowunmap", "--sync", window);
        x.Tool("xdotool", 10_000, "windowmap", "--sync", window);
        // The window is mapped at this point, but its picture still has to be drawn and shown;
        // capturing at once could catch it empty.
        Thread.Sleep(500);
        (wx, wy, ww, wh) = Geometry(window);
        var after = x.Capture(wx, wy, ww, wh);

        int changed = 0;
        // Some movement is expected because the game keeps running, so a pixel counts only when a
        // channel moved by more than 40, and up to a twentieth may do so. For 360x640 that is
        // 11520 of 230400 pixels; a window repainting only its latest changes would go far beyond
        // it.
        for (int i = 0; i < before.Length; i++)
            if (Distance(before[i], after[i]) > 40) changed++;
        Assert.True(changed < before.Length / 20, $"{changed} of {before.Length} pixels differ from the picture before the window was mapped again");
    }

    [Fact]
    public void The_window_appears_with_its_first_picture_not_black_while_the_game_boots()
    {
        using var app = new DesktopProcess(["--no-backend"], x.Display);
        var sw = System.Diagnostics.Stopwatch.StartNew();
        string? window = null;
        // Polls without --sync to catch the window as soon as it is visible, since the test is
        // about that first moment. It gives up after 30 s or when the program exits, and the
        // assertion below then prints its output.
        while (window is null && sw.ElapsedMilliseconds < 30_000 && !app.HasExited)
        {
            try { window = x.Tool("xdotool", 10_000, "search", "--onlyvisible", "--pid", app.Id.ToString()).Split('\n')[0].Trim(); }
            catch (InvalidOperationException) { } // nothing shown yet
        }
        Assert.True(window is { Length: > 0 }, app.Stdout + app.Stderr);
        Thread.Sleep(15); // the time to send one picture, far less than the game's boot
        var (wx, wy, ww, wh) = Geometry(window);
        var colours = new HashSet<uint>();
        var pixels = x.Capture(wx, wy, ww, wh);
        for (int i = 0; i < pixels.Length; i += 7) colours.Add(pixels[i]);
        Assert.True(colours.Count > 50, $"the window showed {colours.Count} colours as it appeared: no picture yet");
    }

    /// <summary>
    /// With --shell xdotool prints KEY=VALUE lines such as WIDTH=360, which become a dictionary of
    /// integers. Lines that don't split into exactly two parts are dropped; a missing key throws
    /// and fails the calling test.
    /// </summary>
    private (int X, int Y, int W, int H) Geometry(string window)
    {
        var shell = x.Tool("xdotool", 10_000, "getwindowgeometry", "--shell", window).Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => l.Split('=')).Where(kv => kv.Length == 2).ToDictionary(kv => kv[0], kv => int.Parse(kv[1], System.Globalization.CultureInfo.InvariantCulture));
        return (shell["X"], shell["Y"], shell["WIDTH"], shell["HEIGHT"]);
    }

    /// <summary>
    /// The largest difference among the three colour channels, ignoring the top byte: 0x102030
    /// against 0x105030 gives 0x50 - 0x20 = 48. Casting to int before subtracting matters, as uint
    /// would wrap below zero.
    /// </summary>
    private static int Distance(uint a, uint b) =>
        Math.Max(Math.Abs((int)(a >> 16 & 0xFF) - (int)(b >> 16 & 0xFF)),
            Math.Max(Math.Abs((int)(a >> 8 & 0xFF) - (int)(b >> 8 & 0xFF)), Math.Abs((int)(a & 0xFF) - (int)(b & 0xFF))));

    [Fact]
    public void Ten_fast_clicks_on_the_game_reach_the_engine_as_ten_presses_and_ten_releases_where_they_were_made()
    {
        // The frame count is only an upper limit, so a failed test can't leave the program running
        // for good; normally the signal at the end stops it first.
        using var app = new DesktopProcess(["--frames", "1800", "--no-backend", "--log-pointer"], x.Display);
        Assert.True(app.WaitForLine(l => l.Contains("first frame after"), 20_000) is not null, app.Stdout + app.Stderr);

        // the middle of the default 540x960 window (the game fills it: no letterbox)
        var window = x.Tool("xdotool", 10_000, "search", "--sync", "--pid", app.Id.ToString()).Split('\n')[0].Trim();
        // The ten clicks are 30 ms apart, close enough for several events to come in quick
        // succession. Coordinates are relative to the window, so the logged positions must read
        // 270,480 wherever the window stands.
        x.Tool("xdotool", 10_000, "mousemove", "--window", window, "270", "480", "click", "--repeat", "10", "--delay", "30", "1");

        // The last release is logged after the nine clicks before it, so waiting for it means the
        // whole series has arrived before the lines are counted.
        Assert.True(app.WaitForLine(l => l.EndsWith("release 10"), 5_000) is not null, app.Stdout);
        Thread.Sleep(300); // a few more frames: nothing may arrive twice
        var lines = app.StdoutLines;
        var presses = lines.Where(l => l.StartsWith("[Info] press ")).ToList();
        Assert.Equal(10, presses.Count);
        Assert.Equal(10, lines.Count(l => l.StartsWith("[Info] release ")));
        Assert.All(presses, p => Assert.EndsWith(" at 270,480", p));
        Assert.DoesNotContain("error", app.Stderr);

        // SIGTERM (like closing the window) leaves the loop and shuts SDL down cleanly.
        Assert.True(Signals.Terminate(app.Id));
        Assert.Equal(0, app.WaitForExit(5_000));
    }
}

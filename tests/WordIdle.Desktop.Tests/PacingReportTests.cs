/*
 * Runs the simulate command as a process with small price configurations and inspects the chart
 * files and JSON lines it leaves. Runs use the same seed and length, so differences in the figures
 * come from the configuration. PNG charts are judged by counting pixels in the two run colours,
 * SVG charts by their text elements. Configurations and charts live in a temp folder made for each
 * test and removed in Dispose.
 */
using System.Text.Json;
using System.Xml.Linq;
using SkiaSharp;

namespace WordIdle.Desktop.Tests;

/// <summary>`simulate --report` and `--compare` as a designer runs them: a real process, real files.</summary>
public sealed class PacingReportTests : IDisposable
{
    // The report's run colours (first run, second run).
    private static readonly SKColor RunA = SKColor.Parse("#1f6fb4"), RunB = SKColor.Parse("#d2492a");

    private readonly string _dir = Directory.CreateTempSubdirectory("wordidle-report-test-").FullName;

    public void Dispose()
    {
        // A file still held open must not turn a passed test into a failed one, so a folder that
        // can't be removed is left behind.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private string Config(string name, string json)
    {
        var path = Path.Combine(_dir, name);
        File.WriteAllText(path, json);
        return path;
    }

    /// <summary>
    /// Each read writes the file anew with the same content and returns the same path, so reading
    /// it twice in a test is harmless.
    /// </summary>
    private string Cheap => Config("cheap.json", """{ "slot_prices": [0, 0, 20, 60, 120, 240], "upgrade_prices": "30,60,90,120" }""");
    private string Dear => Config("dear.json", """{ "slot_prices": [0, 0, 400, 800, 1600, 3200], "upgrade_prices": "900,1800,2700,3600" }""");

    /// <summary>
    /// Fixes seed 3 and two minutes for the runs that are compared. With --json the output is one
    /// line per run, so the trimmed, non-empty lines can be counted and indexed as results.
    /// </summary>
    private static (int Exit, string[] Lines, string Err) Simulate(bool ownDataDir, params string[] args)
    {
        var (exit, output, err) = DesktopProcess.Run(["simulate", "--minutes", "2", "--seed", "3", "--no-backend", "--json", .. args], timeoutMs: 60_000, ownDataDir: ownDataDir);
        return (exit, output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries), err);
    }

    /// <summary>
    /// Counts pixels within 11 steps of the colour on each channel, which takes in slightly blended
    /// line edges. The two run colours are 179 apart in red (210 against 31), so no pixel can count
    /// for both.
    /// </summary>
    private static int Count(SKBitmap bmp, SKColor color)
    {
        int n = 0;
        for (int y = 0; y < bmp.Height; y++)
            for (int x = 0; x < bmp.Width; x++)
            {
                var c = bmp.GetPixel(x, y);
                if (Math.Abs(c.Red - color.Red) < 12 && Math.Abs(c.Green - color.Green) < 12 && Math.Abs(c.Blue - color.Blue) < 12) n++;
            }
        return n;
    }

    [Fact]
    public void A_report_png_draws_the_run_and_an_svg_carries_the_title_with_seed_minutes_and_configuration()
    {
        // The "out" folder does not exist yet, so this also requires the program to create it.
        var png = Path.Combine(_dir, "out", "pacing.png");
        var (exit, lines, err) = Simulate(true, "--remote-config", Cheap, "--report", png);
        Assert.True(exit == 0, err);
        Assert.Single(lines);
        using (var bmp = SKBitmap.Decode(png))
        {
            Assert.NotNull(bmp);
            Assert.Equal((1400, 1050), (bmp.Width, bmp.Height));
            Assert.True(Count(bmp, RunA) > 2000, "the run's lines are missing");
            Assert.Equal(0, Count(bmp, RunB));
        }

        var svg = Path.Combine(_dir, "pacing.svg");
        (exit, _, err) = Simulate(true, "--remote-config", Cheap, "--report", svg);
        Assert.True(exit == 0, err);
        var texts = XDocument.Load(svg).Descendants().Where(e => e.Name.LocalName == "text").Select(e => e.Value.Trim()).ToList();
        Assert.Contains($"Pacing: seed 3, 2 min, remote config {Cheap}", texts);
        Assert.Contains(texts, t => t.StartsWith("seed 3: tier index "));
        Assert.Contains("game time (minutes)", texts);
        // The chart is written under a temporary name first; none may remain beside the finished
        // file.
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp-*"));
    }

    [Fact]
    public void Compare_plays_each_configuration_as_its_own_run_would_and_draws_both()
    {
        // The lone run is the yardstick: the first line of the comparison must equal it, so
        // playing two configurations in one process must not let one leak into the other.
        var (exit, alone, err) = Simulate(true, "--remote-config", Cheap);
        Assert.True(exit == 0, err);
        var png = Path.Combine(_dir, "compare.png");
        (exit, var both, err) = Simulate(false, "--compare", Cheap, Dear, "--report", png);
        Assert.True(exit == 0, err);
        Assert.Equal(2, both.Length);

        // The first run of the pair is the same game as that configuration played alone; the price change shows.
        Assert.Equal(Figures(alone[0]), Figures(both[0]));
        Assert.NotEqual(Figures(both[0]), Figures(both[1]));
        using var bmp = SKBitmap.Decode(png);
        Assert.True(Count(bmp, RunA) > 2000 && Count(bmp, RunB) > 2000, "both runs must be drawn");
    }

    // A run's result without its wall-clock figures.
    private static string Figures(string json)
    {
        // Sorting by key makes the property order irrelevant, and the raw text compares numbers
        // exactly as printed. The two removed entries depend on how fast the machine is.
        var d = JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(json)!;
        d.Remove("wall_seconds");
        d.Remove("speedup");
        return string.Join(",", d.OrderBy(p => p.Key).Select(p => p.Key + "=" + p.Value.GetRawText()));
    }

    [Theory]
    [InlineData("--report out.txt", "error: --report needs a .png or .svg file")]
    [InlineData("--compare a.json", "error: --compare needs two remote configuration files")]
    [InlineData("--compare a.json b.json", "error: --compare needs --report FILE")]
    [InlineData("--compare a.json b.json --report r.png", "error: --compare: no file 'a.json'")]
    public void Bad_report_arguments_exit_2_with_one_line(string args, string expected)
    {
        // The last two cases name the same files: without --report its absence is reported first,
        // and only with it does the missing a.json come up.
        var (exit, _, err) = DesktopProcess.Run(["simulate", .. args.Split(' ')], ownDataDir: false);
        Assert.Equal(2, exit);
        Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith(expected, err);
    }
}

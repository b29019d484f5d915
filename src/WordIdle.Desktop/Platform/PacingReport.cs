using System.Globalization;
using ScottPlot;
using ScottPlot.TickGenerators;
using SkiaSharp;
using Sarn.Kett.Economy;
using WordIdle.Game.QA;

namespace WordIdle.Desktop.Platform;

/// <summary>
/// A designer's picture of simulated runs: tier reached, money and words per minute over game minutes, one
/// panel each on a shared time axis, with every purchase marked. Several runs (a comparison) share the panels,
/// one colour per run. Written as PNG or SVG, chosen by the file's extension.
/// </summary>
public static class PacingReport
{
    public const int Width = 1400;
    public const int Height = 1050;

    /// <summary>One simulated run: its label in the legend, its trace and its closing figures.</summary>
    public sealed record Run(string Label, PacingTrace Trace, Simulator.Result Result);

    private static readonly Color[] RunColors = [Color.FromHex("#1f6fb4"), Color.FromHex("#d2492a")];
    private const int HeaderHeight = 110;
    // Fixed margins keep the three data areas aligned on the time axis.
    private static readonly PixelPadding PanelPadding = new(left: 90, right: 30, bottom: 45, top: 12);

    public static bool IsSupportedPath(string path) =>
        path.EndsWith(".png", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".svg", StringComparison.OrdinalIgnoreCase);

    /// <summary>Draws the runs and writes <paramref name="path"/> (.png or .svg) atomically.</summary>
    public static void Save(string path, string title, IReadOnlyList<Run> runs)
    {
        if (!IsSupportedPath(path)) throw new ArgumentException("the report must be a .png or .svg file", nameof(path));
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var temp = full + ".tmp-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture);
        try
        {
            using (var file = File.Create(temp))
            {
                if (full.EndsWith(".svg", StringComparison.OrdinalIgnoreCase))
                {
                    using var canvas = SKSvgCanvas.Create(new SKRect(0, 0, Width, Height), file);
                    Draw(canvas, title, runs);
                }
                else
                {
                    using var surface = SKSurface.Create(new SKImageInfo(Width, Height, SKColorType.Rgba8888, SKAlphaType.Premul));
                    Draw(surface.Canvas, title, runs);
                    using var image = surface.Snapshot();
                    using var data = image.Encode(SKEncodedImageFormat.Png, 100);
                    data.SaveTo(file);
                }
                file.Flush(true);
            }
            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            try { File.Delete(temp); } catch (IOException) { }
            throw;
        }
    }

    private static void Draw(SKCanvas canvas, string title, IReadOnlyList<Run> runs)
    {
        canvas.Clear(SKColors.White);
        DrawHeader(canvas, title, runs);

        double endMinutes = 0.5;
        foreach (var run in runs)
            if (run.Trace.Count > 0) endMinutes = Math.Max(endMinutes, Minutes(run.Trace, run.Trace.Time[^1]));

        int panelHeight = (Height - HeaderHeight) / 3;
        var panels = new (string Label, Action<Plot, Run, Color> Add, Func<double, string>? Format)[]
        {
            ("tier index reached", AddTier, null),
            ("money", AddMoney, v => Money(v)),
            ("words per minute", AddWordsPerMinute, null),
        };
        for (int p = 0; p < panels.Length; p++)
        {
            var plot = new Plot();
            for (int r = 0; r < runs.Count; r++)
            {
                var color = RunColors[r % RunColors.Length];
                AddPurchaseLines(plot, runs[r], color);
                panels[p].Add(plot, runs[r], color);
            }
            plot.YLabel(panels[p].Label);
            if (p == panels.Length - 1) plot.XLabel("game time (minutes)");
            plot.Axes.SetLimitsX(0, endMinutes);
            // Every series counts up from nothing: the axis starts at 0.
            plot.Axes.AutoScaleY();
            plot.Axes.SetLimitsY(0, Math.Max(1, plot.Axes.GetLimits().Top));
            if (panels[p].Format is { } format)
                plot.Axes.Left.TickGenerator = new NumericAutomatic { LabelFormatter = format };
            if (p == 1) AddMarkLegend(plot);
            if (p < 2) plot.ShowLegend(Alignment.UpperLeft);
            plot.Layout.Fixed(PanelPadding);
            int top = HeaderHeight + p * panelHeight;
            // A plot clears what it is drawn on: keep it to its own panel.
            canvas.Save();
            canvas.ClipRect(new SKRect(0, top, Width, top + panelHeight));
            plot.Render(canvas, new PixelRect(0, Width, top + panelHeight, top));
            canvas.Restore();
        }
    }

    private static void DrawHeader(SKCanvas canvas, string title, IReadOnlyList<Run> runs)
    {
        using var typeface = SKTypeface.FromFamilyName("DejaVu Sans", SKFontStyle.Bold) ?? SKTypeface.Default;
        using var titleFont = new SKFont(typeface, 26);
        using var lineFont = new SKFont(SKTypeface.FromFamilyName("DejaVu Sans") ?? SKTypeface.Default, 17);
        using var paint = new SKPaint { IsAntialias = true, Color = new SKColor(0x22, 0x22, 0x22) };
        canvas.DrawText(title, PanelPadding.Left, 38, SKTextAlign.Left, titleFont, paint);
        for (int r = 0; r < runs.Count; r++)
        {
            var c = RunColors[r % RunColors.Length];
            paint.Color = new SKColor(c.R, c.G, c.B);
            canvas.DrawText(Summary(runs[r]), PanelPadding.Left, 68 + r * 24, SKTextAlign.Left, lineFont, paint);
        }
    }

    /// <summary>The closing figures of a run in one line, invariant numbers.</summary>
    public static string Summary(Run run)
    {
        var s = run.Result;
        var c = CultureInfo.InvariantCulture;
        double playMinutes = Minutes(run.Trace, run.Result.SimSeconds);
        return string.Format(c, "{0}: tier index {1} after {2:0.#} min, {3} words, money {4}, places open {5}, upgrades {6}",
            run.Label, s.TierIndex, playMinutes, s.WordsCompleted, Money(s.Money), s.PlacesOpen, s.Upgrades);
    }

    // The game's own short money text ("$1.2K"), without the padding it keeps for its counter.
    private static string Money(double value) => MoneyFormatter.FormatMoney((float)value).Trim();

    private static double Minutes(PacingTrace trace, double time) => (time - trace.StartTime) / 60.0;

    private static double[] Xs(PacingTrace trace)
    {
        var xs = new double[trace.Count];
        for (int i = 0; i < xs.Length; i++) xs[i] = Minutes(trace, trace.Time[i]);
        return xs;
    }

    private static void AddTier(Plot plot, Run run, Color color)
    {
        var ys = new double[run.Trace.Count];
        for (int i = 0; i < ys.Length; i++) ys[i] = run.Trace.Tier[i];
        var line = plot.Add.Scatter(Xs(run.Trace), ys, color);
        line.ConnectStyle = ConnectStyle.StepHorizontal;
        line.MarkerSize = 0;
        line.LineWidth = 3;
        line.LegendText = run.Label;
        plot.Axes.Left.TickGenerator = new NumericAutomatic { IntegerTicksOnly = true };
    }

    private static void AddMoney(Plot plot, Run run, Color color)
    {
        var ys = new double[run.Trace.Count];
        for (int i = 0; i < ys.Length; i++) ys[i] = run.Trace.Money[i];
        var xs = Xs(run.Trace);
        var line = plot.Add.Scatter(xs, ys, color);
        line.MarkerSize = 0;
        line.LineWidth = 2;

        // Each purchase on the money curve, where the money was spent.
        foreach (var mark in run.Trace.Marks)
        {
            if (mark.Kind == PacingMarkKind.Tier) continue;
            double x = Minutes(run.Trace, mark.Time);
            plot.Add.Marker(x, MoneyBefore(xs, ys, x), Shape(mark.Kind), 11, color);
        }
    }

    private static MarkerShape Shape(PacingMarkKind kind) => kind == PacingMarkKind.Place ? MarkerShape.FilledSquare : MarkerShape.FilledTriangleUp;

    // The money panel's legend names the marks; the runs' colours are named in the tier panel's.
    private static void AddMarkLegend(Plot plot)
    {
        foreach (var (kind, text) in new[] { (PacingMarkKind.Place, "place bought"), (PacingMarkKind.Upgrade, "upgrade bought") })
        {
            plot.Legend.ManualItems.Add(new LegendItem
            {
                LabelText = text,
                MarkerShape = Shape(kind),
                MarkerSize = 11,
                MarkerFillColor = Colors.Gray,
                MarkerLineColor = Colors.Gray,
            });
        }
    }

    private static void AddWordsPerMinute(Plot plot, Run run, Color color)
    {
        var line = plot.Add.Scatter(Xs(run.Trace), run.Trace.WordsPerMinute(), color);
        line.MarkerSize = 0;
        line.LineWidth = 2;
    }

    // A faint dashed line through every panel at each purchase (a tier shows as the step in its own panel).
    private static void AddPurchaseLines(Plot plot, Run run, Color color)
    {
        foreach (var mark in run.Trace.Marks)
        {
            if (mark.Kind == PacingMarkKind.Tier) continue;
            var v = plot.Add.VerticalLine(Minutes(run.Trace, mark.Time), 1, color.WithAlpha(0.4));
            v.LinePattern = LinePattern.Dashed;
        }
    }

    // The sampled money just before time x (the samples are in time order).
    private static double MoneyBefore(double[] xs, double[] ys, double x)
    {
        double y = ys.Length > 0 ? ys[0] : 0;
        for (int i = 0; i < xs.Length && xs[i] <= x; i++) y = ys[i];
        return y;
    }
}

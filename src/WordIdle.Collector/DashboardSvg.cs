/*
 * Draws bar charts and funnels as SVG text for the dashboard page. Bars and Funnel start a builder
 * with Open, append shapes in viewBox units, and finish with Close, which returns the string; Bars
 * also takes its axis step from NiceStep and its key from Legend. No state is kept between calls.
 * The small formatters N, E, Count and Percent are shared with the page, so that figures look the
 * same inside and outside the charts.
 */
using System.Globalization;
using System.Net;
using System.Text;

namespace WordIdle.Collector;

/// <summary>
/// Charts drawn on the server as inline SVG: no script, no outside resource, scaled to their card by the
/// viewBox. Numbers in attributes are written in the invariant culture whatever the machine's locale; every
/// text is HTML-encoded.
/// </summary>
internal static class DashboardSvg
{
    /// <summary>
    /// Values line up with the chart's labels by index. Name is encoded when drawn, but Color is
    /// written as it is and must be a constant from the code.
    /// </summary>
    public sealed record Series(string Name, string Color, IReadOnlyList<long> Values);

    private const int W = 640, H = 250;
    /// <summary>
    /// Margins around the plot: tick numbers on the left, the legend on top, labels and caption
    /// below. They leave 582 by 170 units for the bars.
    /// </summary>
    private const int Left = 46, Right = 12, Top = 40, Bottom = 40;

    /// <summary>
    /// One decimal at most, and none when it is zero: 12.04 gives "12" and 12.26 gives "12.3".
    /// </summary>
    public static string N(double v) => Math.Round(v, 1).ToString("0.#", CultureInfo.InvariantCulture);

    /// <summary>
    /// Also used inside quoted attributes, which works because HtmlEncode replaces double quotes
    /// too.
    /// </summary>
    public static string E(string s) => WebUtility.HtmlEncode(s);

    /// <summary>Grouped vertical bars, one group per label, one bar per series, with a legend above.</summary>
    public static string Bars(string title, IReadOnlyList<string> labels, IReadOnlyList<Series> series, string? caption = null)
    {
        var sb = Open(title);
        long max = 0;
        foreach (var s in series) foreach (var v in s.Values) max = Math.Max(max, v);
        long step = NiceStep(max);
        // Rounds max up to a whole number of steps: 37 with step 10 gives 40. For an empty chart
        // max is 0 and the step 1, so top becomes 1 and Y never divides by zero.
        long top = Math.Max(step, (max + step - 1) / step * step);
        double plotW = W - Left - Right, plotH = H - Top - Bottom;
        // SVG's y grows downwards, so the value is subtracted from the base line: 0 lands at 210
        // and top at 40.
        double Y(double v) => Top + plotH - v / top * plotH;

        // grid and y ticks
        for (long t = 0; t <= top; t += step)
        {
            double y = Y(t);
            sb.Append("<line x1=\"").Append(Left).Append("\" x2=\"").Append(W - Right).Append("\" y1=\"").Append(N(y)).Append("\" y2=\"").Append(N(y))
              .Append("\" stroke=\"").Append(t == 0 ? "#7b8794" : "#e4e7eb").Append("\" stroke-width=\"1\"/>");
            sb.Append("<text x=\"").Append(Left - 6).Append("\" y=\"").Append(N(y + 4)).Append("\" text-anchor=\"end\" class=\"tick\">")
              .Append(Count(t)).Append("</text>");
        }

        int groups = labels.Count;
        // Max guards the division when there are no labels; the grid is still drawn.
        double groupW = plotW / Math.Max(1, groups);
        // Bars fill at most 80% of their group and are never wider than 36. Fourteen days with two
        // series give groups of 41.6 and bars of 16.6.
        double barW = Math.Min(36, groupW * 0.8 / Math.Max(1, series.Count));
        // Label every group while they fit, else every k-th.
        int every = Math.Max(1, (int)Math.Ceiling(groups * 34.0 / plotW));
        for (int g = 0; g < groups; g++)
        {
            // Half of the unused width goes before the first bar, which centres the bars over
            // their label.
            double gx = Left + g * groupW + (groupW - barW * series.Count) / 2;
            for (int s = 0; s < series.Count; s++)
            {
                // A series shorter than the labels counts as zero for the rest instead of failing.
                long v = g < series[s].Values.Count ? series[s].Values[g] : 0;
                double x = gx + s * barW, y = Y(v);
                // Drawn one unit in on both sides to leave a gap between neighbours, but at least
                // 1 wide so that crowded bars stay visible. The nested title is the browser's
                // hover text and carries the exact number.
                sb.Append("<rect x=\"").Append(N(x + 1)).Append("\" y=\"").Append(N(y)).Append("\" width=\"").Append(N(Math.Max(1, barW - 2)))
                  .Append("\" height=\"").Append(N(Top + plotH - y)).Append("\" fill=\"").Append(series[s].Color).Append("\"><title>")
                  .Append(E(labels[g])).Append(": ").Append(E(series[s].Name)).Append(' ').Append(v.ToString(CultureInfo.InvariantCulture)).Append("</title></rect>");
                // Below 16 units the numbers would run into each other. Thirty levels with two
                // series have bars of 7.8, so there only the hover text gives the value.
                if (v > 0 && barW >= 16)
                    sb.Append("<text x=\"").Append(N(x + barW / 2)).Append("\" y=\"").Append(N(y - 3)).Append("\" text-anchor=\"middle\" class=\"val\">")
                      .Append(Count(v)).Append("</text>");
            }
            // With 30 groups, 30 * 34 / 582 is 1.75, rounded up to 2, so groups 0, 2, 4 and so on
            // get a label.
            if (g % every == 0)
                sb.Append("<text x=\"").Append(N(Left + g * groupW + groupW / 2)).Append("\" y=\"").Append(H - Bottom + 16)
                  .Append("\" text-anchor=\"middle\" class=\"tick\">").Append(E(labels[g])).Append("</text>");
        }
        if (caption is not null)
            sb.Append("<text x=\"").Append(N(Left + plotW / 2)).Append("\" y=\"").Append(H - 6).Append("\" text-anchor=\"middle\" class=\"axis\">").Append(E(caption)).Append("</text>");
        Legend(sb, series.Select(s => (s.Name, s.Color)).ToList());
        return Close(sb);
    }

    /// <summary>Horizontal funnel: each stage's bar against the first stage, with its share of it.</summary>
    public static string Funnel(string title, IReadOnlyList<(string Label, long Value, string Color)> stages)
    {
        const int labelW = 150, rowH = 44, barH = 28;
        var sb = Open(title, stages.Count * rowH + 16);
        // The first stage is the whole for the bars and shares, so the order of the stages
        // matters.
        long first = stages.Count > 0 ? stages[0].Value : 0;
        double maxW = W - labelW - 130;
        for (int i = 0; i < stages.Count; i++)
        {
            var (label, value, color) = stages[i];
            double y = 8 + i * rowH;
            // Later stages are counted separately and can exceed the first. The bar is capped at
            // full width but the printed share is not: 120 after 100 shows a full bar and "120%".
            // The cast avoids whole-number division.
            double w = first > 0 ? maxW * Math.Min(1.0, (double)value / first) : 0;
            sb.Append("<text x=\"").Append(labelW - 10).Append("\" y=\"").Append(N(y + barH / 2.0 + 5)).Append("\" text-anchor=\"end\" class=\"lbl\">").Append(E(label)).Append("</text>");
            sb.Append("<rect x=\"").Append(labelW).Append("\" y=\"").Append(N(y)).Append("\" width=\"").Append(N(maxW)).Append("\" height=\"").Append(barH).Append("\" fill=\"#eef1f4\" rx=\"4\"/>");
            sb.Append("<rect x=\"").Append(labelW).Append("\" y=\"").Append(N(y)).Append("\" width=\"").Append(N(w)).Append("\" height=\"").Append(barH)
              .Append("\" fill=\"").Append(color).Append("\" rx=\"4\"/>");
            sb.Append("<text x=\"").Append(N(labelW + maxW + 10)).Append("\" y=\"").Append(N(y + barH / 2.0 + 5)).Append("\" class=\"lbl\"><tspan class=\"big\">")
              .Append(Count(value)).Append("</tspan>");
            if (i > 0) sb.Append("  ").Append(Percent(value, first));
            sb.Append("</text>");
        }
        return Close(sb);
    }

    /// <summary>"37%" of the whole; "–" when there is no whole.</summary>
    public static string Percent(long part, long whole) =>
        whole > 0 ? Math.Round(100.0 * part / whole).ToString("0", CultureInfo.InvariantCulture) + "%" : "–";

    /// <summary>
    /// Groups thousands and keeps a zero visible: 1234567 gives "1,234,567" and 0 gives "0".
    /// </summary>
    public static string Count(long v) => v.ToString("#,0", CultureInfo.InvariantCulture);

    /// <summary>
    /// Leaves the svg element open, so the caller must end with Close. Funnel passes its own
    /// height, as that grows with the number of stages.
    /// </summary>
    private static StringBuilder Open(string title, int height = H)
    {
        var sb = new StringBuilder(4096);
        sb.Append("<svg xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"0 0 ").Append(W).Append(' ').Append(height)
          .Append("\" role=\"img\" aria-label=\"").Append(E(title)).Append("\"><title>").Append(E(title)).Append("</title>");
        return sb;
    }

    private static string Close(StringBuilder sb) => sb.Append("</svg>").ToString();

    private static void Legend(StringBuilder sb, List<(string Name, string Color)> items)
    {
        // Laid out from the right edge backwards, last item first, so the key ends at the margin
        // and still reads in the given order. For "sessions" and "users", users starts at 628 - 53
        // = 575 and sessions at 565 - 74 = 491.
        double x = W - Right;
        for (int i = items.Count - 1; i >= 0; i--)
        {
            // A rough width from the name's length: DejaVu Sans at 12 px averages about 7 px a letter.
            double w = 18 + items[i].Name.Length * 7.0;
            x -= w;
            sb.Append("<rect x=\"").Append(N(x)).Append("\" y=\"6\" width=\"11\" height=\"11\" rx=\"2\" fill=\"").Append(items[i].Color).Append("\"/>");
            sb.Append("<text x=\"").Append(N(x + 15)).Append("\" y=\"16\" class=\"tick\">").Append(E(items[i].Name)).Append("</text>");
            x -= 10;
        }
    }

    // 1, 2 or 5 times a power of ten, giving about four grid lines.
    private static long NiceStep(long max)
    {
        // Small counts get whole steps of 1; this also keeps zero away from the logarithm below.
        if (max <= 4) return 1;
        // For 130, raw is 32.5, pow 10 and f 3.25, so nice is 5 and the step 50, with lines at 0,
        // 50, 100 and 150.
        double raw = max / 4.0;
        double pow = Math.Pow(10, Math.Floor(Math.Log10(raw)));
        double f = raw / pow;
        double nice = f <= 1 ? 1 : f <= 2 ? 2 : f <= 5 ? 5 : 10;
        // The step must be at least 1, as Bars divides by it and adds it in its tick loop, which
        // would not end with 0.
        return Math.Max(1, (long)(nice * pow));
    }
}

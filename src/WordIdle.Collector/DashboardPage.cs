/*
 * Builds the dashboard as one HTML string from figures that the caller has already read; it makes
 * no queries itself. Render writes the fixed head and styles, then the headline figures through
 * Kpi, the charts through Card, and last the record table, which StatusPage appends to the same
 * StringBuilder. Charts come from DashboardSvg as finished markup, while Kpi and Card encode the
 * plain text they get. A chart without data is passed as null, and Card then shows a sentence in
 * its place.
 */
using System.Globalization;
using System.Text;
using static WordIdle.Collector.DashboardSvg;

namespace WordIdle.Collector;

/// <summary>
/// The operator's page at GET /: headline figures, charts drawn here as inline SVG, and the latest
/// records below them. Plain HTML and CSS (the page's policy allows no script and nothing from outside);
/// every value that came from the database is HTML-encoded.
/// </summary>
internal static class DashboardPage
{
    /// <summary>
    /// DashboardSvg writes these into fill attributes without encoding, so they must stay plain
    /// colour constants.
    /// </summary>
    private const string Blue = "#2b6cb0", Orange = "#dd6b20", Green = "#2f855a", Teal = "#2c7a7b", Grey = "#a0aec0";

    /// <summary>
    /// nowMs is used only for the time in the header; the day windows were fixed when d was read.
    /// </summary>
    public static string Render(DashboardData d, IReadOnlyDictionary<string, long> byType, long totalRecords, IReadOnlyList<StoredRecord> latest, long nowMs)
    {
        var sb = new StringBuilder(32 * 1024);
        // A raw string without interpolation, so the braces of the CSS need no doubling. The
        // refresh tag makes the browser ask for the page again every 30 seconds. The header
        // element stays open here and is closed after the time.
        sb.Append("""
            <!DOCTYPE html>
            <html lang="en"><head><meta charset="utf-8"><title>WordIdle collector</title>
            <meta name="viewport" content="width=device-width, initial-scale=1">
            <meta http-equiv="refresh" content="30">
            <style>
            body{font-family:"DejaVu Sans",sans-serif;margin:0;color:#1a202c;background:#f1f4f8}
            header{background:#1e3a5f;color:#fff;padding:.7em 1.5em;display:flex;flex-wrap:wrap;align-items:baseline;gap:.4em 1.5em}
            header h1{font-size:1.25em;margin:0}
            header nav a{color:#bee3f8;margin-right:1.2em;text-decoration:none}
            header small{color:#a3bffa;margin-left:auto}
            main{padding:1em 1.5em 2em;max-width:1500px;margin:0 auto}
            .kpis{display:grid;grid-template-columns:repeat(auto-fit,minmax(125px,1fr));gap:.7em}
            .kpi,.card{background:#fff;border-radius:8px;box-shadow:0 1px 3px rgba(0,0,0,.1)}
            .kpi{padding:.6em .9em}
            .kpi b{display:block;font-size:1.55em;margin-top:.1em}
            .kpi span{color:#4a5568;font-size:.8em}
            .grid{display:grid;grid-template-columns:repeat(auto-fit,minmax(min(540px,100%),1fr));gap:1em;margin-top:1em}
            .card{padding:.8em 1em}
            .card h2{font-size:1em;margin:0 0 .3em}
            .note{color:#4a5568;font-size:.78em;margin:.35em 0 0}
            .empty{color:#718096;font-style:italic;padding:2.5em 0;text-align:center}
            svg{display:block;width:100%;height:auto;max-width:760px;margin:0 auto}
            svg text{font-family:"DejaVu Sans",sans-serif}
            svg .tick{font-size:11px;fill:#4a5568}
            svg .val{font-size:10px;fill:#2d3748}
            svg .axis{font-size:11px;fill:#4a5568}
            svg .lbl{font-size:13px;fill:#2d3748}
            svg .big{font-weight:bold;font-size:15px}
            h2.records{margin:1.5em 0 .5em;font-size:1.1em}
            table{border-collapse:collapse;width:100%;background:#fff}
            td,th{border:1px solid #d2d6dc;padding:.25em .5em;text-align:left;vertical-align:top;font-size:.8em}
            td{white-space:nowrap}
            td.body{font-family:monospace;word-break:break-all;white-space:normal}
            span.cc{color:#a33;font-size:.8em;border:1px solid #dbb;border-radius:2px;padding:0 1px}
            </style></head><body>
            <header><h1>WordIdle collector</h1><nav><a href="#overview">Overview</a><a href="#records">Latest records</a></nav>
            """);
        sb.Append("<small>").Append(E(Utc(nowMs))).Append(" UTC</small></header>\n<main>\n<section id=\"overview\" class=\"kpis\">");
        Kpi(sb, "users", Count(d.Users));
        Kpi(sb, $"active, last {Dashboard.ActiveDays} days", Count(d.ActiveUsers));
        Kpi(sb, "sessions", Count(d.Sessions));
        // Null means no average exists and gives a dash; a real average of zero gives "0 s".
        Kpi(sb, "average session", d.AverageSessionSeconds is { } avg ? Duration(avg) : "–");
        // The whole here is the users who started the tutorial, but in the funnel below it is
        // those who opened the game. With 100 opened, 80 started and 40 completed, this shows 50%
        // and the funnel 40%.
        Kpi(sb, "finished the tutorial", Percent(d.FtueCompleted, d.FtueStarted));
        // Includes reports whose level could not be read, so it can be higher than the bars of the
        // report chart added together.
        Kpi(sb, "low-frame-rate reports", Count(d.LowFpsReports));
        Kpi(sb, "records", Count(totalRecords));
        sb.Append("</section>\n<div class=\"grid\">\n");

        var days = d.SessionsPerDay;
        // The list has an entry for each day even when nothing happened, so emptiness is tested by
        // the session counts and not by the list's length.
        Card(sb, $"Sessions per day (last {Dashboard.Days} days, UTC)",
            days.All(x => x.Sessions == 0) ? null : Bars("Sessions per day",
                days.Select(x => x.Day.ToString("MMM d", CultureInfo.InvariantCulture)).ToList(),
                [new Series("sessions", Blue, days.Select(x => x.Sessions).ToList()), new Series("users", Orange, days.Select(x => x.Users).ToList())]),
            "No session ended in these days yet.",
            "A session counts on the day it started; users: those with a session that day.");

        // Drawn as soon as either count is above zero. If starts exist but no open records, the
        // first stage is 0, so the bars have no width and the shares are dashes.
        Card(sb, "First-time tutorial",
            d.UsersOpened == 0 && d.FtueStarted == 0 ? null : Funnel("First-time tutorial funnel",
                [("opened the game", d.UsersOpened, Grey), ("ftue_started", d.FtueStarted, Blue), ("ftue_completed", d.FtueCompleted, Green)]),
            "No user has opened the game yet.",
            "Users at each step; the share is of those who opened the game.");

        // The list is in ascending order and cut at Dashboard.MaxLevels, so what is left out is
        // higher levels: with 42 levels the note ends "12 higher levels are not shown."
        Card(sb, "Levels and tiers reached",
            d.Levels.Count == 0 ? null : Bars("Users per level",
                d.Levels.Select(x => x.Level.ToString(CultureInfo.InvariantCulture)).ToList(),
                [new Series("started", Blue, d.Levels.Select(x => x.Started).ToList()), new Series("completed", Green, d.Levels.Select(x => x.Completed).ToList())],
                "level (opening a new tier completes the level)"),
            "No level started yet.",
            "Users who started and who completed each level; level N is played on tier index N−1."
            + (d.LevelsNotShown > 0 ? $" {d.LevelsNotShown.ToString(CultureInfo.InvariantCulture)} higher levels are not shown." : ""));

        // Padding to three digits restores the form used in the event names: journey 1 is labelled
        // 001.
        Card(sb, "Journey events",
            d.Journeys.Count == 0 ? null : Bars("Journey events",
                d.Journeys.Select(x => x.Journey.ToString("000", CultureInfo.InvariantCulture)).ToList(),
                [new Series("begin", Teal, d.Journeys.Select(x => x.Begun).ToList()), new Series("completed", Green, d.Journeys.Select(x => x.Completed).ToList())],
                "journey"),
            "No journey events received. The game reports its play-time journeys to the publisher's analytics only; this panel fills for clients that send them here as custom events (\"001_journey_begin\").",
            "Events named NNN_journey_begin and NNN_journey_completed, by journey.");

        // FpsNote runs even when the chart is null, as Card shows the note either way, so it has
        // to cope with an empty list.
        Card(sb, "Low-frame-rate reports",
            d.LowFps.Count == 0 ? null : Bars("Low-frame-rate reports per level",
                d.LowFps.Select(x => x.Level.ToString(CultureInfo.InvariantCulture)).ToList(),
                [new Series("reports", Orange, d.LowFps.Select(x => x.Reports).ToList())], "level"),
            "No low-frame-rate report received.",
            FpsNote(d.LowFps));

        // Keys and Values are paired by position, so byType must list both in the same order; that
        // order is also the order of the bars.
        Card(sb, "Records by type",
            totalRecords == 0 ? null : Bars("Records by type", byType.Keys.ToList(), [new Series("records", Grey, byType.Values.ToList())]),
            "No record stored yet.", null);
        // Prints the row limit, not latest.Count, so a young database can show fewer rows than the
        // heading says.
        sb.Append("</div>\n<h2 id=\"records\" class=\"records\">Latest ").Append(StatusPage.RecordCount).Append(" records</h2>\n");
        StatusPage.AppendRecords(sb, latest);
        sb.Append("</main></body></html>\n");
        return sb.ToString();
    }

    /// <summary>
    /// Encodes both texts, so callers pass them plain; text encoded beforehand would show its
    /// entities on the page.
    /// </summary>
    private static void Kpi(StringBuilder sb, string label, string value) =>
        sb.Append("<div class=\"kpi\"><span>").Append(E(label)).Append("</span><b>").Append(E(value)).Append("</b></div>");

    /// <summary>
    /// svg is appended as it stands and must therefore be markup from DashboardSvg; title, empty
    /// and note are encoded here. A null svg selects the empty text, and a null note drops the last
    /// paragraph.
    /// </summary>
    private static void Card(StringBuilder sb, string title, string? svg, string empty, string? note)
    {
        sb.Append("<section class=\"card\"><h2>").Append(E(title)).Append("</h2>");
        if (svg is null) sb.Append("<p class=\"empty\">").Append(E(empty)).Append("</p>");
        else sb.Append(svg);
        if (note is not null) sb.Append("<p class=\"note\">").Append(E(note)).Append("</p>");
        sb.Append("</section>\n");
    }

    private static string FpsNote(IReadOnlyList<LowFpsCount> perLevel)
    {
        var rated = perLevel.Where(x => x.AverageFps is not null).ToList();
        var text = "A device reports a level once when its frames averaged under 30 per second.";
        if (rated.Count == 0) return text;
        // The check above leaves at least one entry, so MinBy finds one. On a tie the first wins,
        // which is the lowest level, as the list is sorted by level. Level 3 at 24.5 and level 7
        // at 21.3 give "21.3 fps on level 7".
        var worst = rated.MinBy(x => x.AverageFps!.Value)!;
        return text + $" Lowest average: {N(worst.AverageFps!.Value)} fps on level {worst.Level.ToString(CultureInfo.InvariantCulture)}.";
    }

    /// <summary>
    /// Minutes are the largest unit: 45 gives "45 s", 90 gives "1.5 min" and 7200 gives "120 min".
    /// </summary>
    private static string Duration(double seconds) =>
        seconds >= 60 ? $"{N(seconds / 60)} min" : $"{N(seconds)} s";

    /// <summary>
    /// The invariant culture keeps the Gregorian calendar and the colon whatever the machine's
    /// locale.
    /// </summary>
    private static string Utc(long ms) =>
        DateTimeOffset.FromUnixTimeMilliseconds(ms).UtcDateTime.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture);
}

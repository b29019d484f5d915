/*
 * Turns the stored records into the figures of the operator's dashboard. Read runs a series of
 * queries against an IRecordStore, which supplies the SQL for reading a JSON field, and then
 * sorts, merges and filters the grouped rows into one DashboardData. Time is handled as whole UTC
 * days since 1970, worked out from the nowMs argument, so a given store content and time give the
 * same result. TryLevel, TryFps and the JourneyName pattern decide which client values count; rows
 * they reject are skipped or counted without a rate.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace WordIdle.Collector;

/// <summary>
/// Users is distinct within the one day, so adding it up over days counts a returning user more
/// than once.
/// </summary>
internal sealed record DayCount(DateOnly Day, long Sessions, long Users);

/// <summary>
/// Both figures are distinct users, not attempts: a user with five starts of a level adds one to
/// Started.
/// </summary>
internal sealed record LevelCount(int Level, long Started, long Completed);

/// <summary>
/// Unlike LevelCount this counts events, so one user can add several.
/// </summary>
internal sealed record JourneyCount(int Journey, long Begun, long Completed);

/// <summary>
/// AverageFps is null when none of the level's reports held a readable rate; Reports still counts
/// them.
/// </summary>
internal sealed record LowFpsCount(int Level, long Reports, double? AverageFps);

/// <summary>What the operator's dashboard shows, read in one go.</summary>
internal sealed record DashboardData(
    long Users,
    long ActiveUsers,
    long Sessions,
    double? AverageSessionSeconds,
    IReadOnlyList<DayCount> SessionsPerDay,
    long UsersOpened,
    long FtueStarted,
    long FtueCompleted,
    IReadOnlyList<LevelCount> Levels,
    int LevelsNotShown,
    IReadOnlyList<JourneyCount> Journeys,
    IReadOnlyList<LowFpsCount> LowFps,
    long LowFpsReports);

/// <summary>
/// The dashboard's queries. Counts are taken in SQL; what only the game's own formats can tell (level
/// numbers, journey names, the frame rate inside a report's log) is read from the grouped rows here, so
/// an odd value from a client is left out instead of failing the query on either database.
/// </summary>
internal static partial class Dashboard
{
    /// <summary>
    /// Today is one of these days, so the window is today and the 13 days before it. The page
    /// prints this number and ActiveDays in its labels.
    /// </summary>
    public const int Days = 14;
    public const int ActiveDays = 7;
    public const int MaxLevels = 30;
    private const long DayMs = 86_400_000;
    // Newest reports read for the frame-rate panel; a report is sent at most once per level and device.
    private const int MaxFpsReports = 20_000;

    /// <summary>
    /// Six digits at most keep the number well inside an int. "001_journey_begin" gives "001" in
    /// group 1 and "begin" in group 2; Read relies on that group order.
    /// </summary>
    [GeneratedRegex(@"^(\d{1,6})_journey_(begin|completed)$")]
    private static partial Regex JourneyName();

    public static DashboardData Read(IRecordStore store, long nowMs)
    {
        // The result is an SQL expression in the store's own dialect and is pasted into the query
        // text, so pass only field names fixed in this code, and values as parameters.
        string J(string field) => store.JsonText("body", field);
        long today = Math.DivRem(nowMs, DayMs, out _);
        // The range is half-open, from the first millisecond of the oldest day up to but not
        // including tomorrow's. With today = 20000 it covers days 19987 to 20000, which is 14
        // days.
        long from = (today - (Days - 1)) * DayMs, to = (today + 1) * DayMs;
        // Only a session record's start time is known to be a number: the CASE keeps the cast off every other row.
        string start = $"CAST(CASE WHEN type = 'session' THEN {J("start_time")} END AS BIGINT)";

        long users = Long(store.Query("SELECT COUNT(*) FROM users;")[0][0]);

        // Keyed by day number: start time divided by DayMs is a whole-number division in SQL,
        // matching the way today was found.
        var perDay = new Dictionary<long, (long Sessions, long Users)>();
        foreach (var row in store.Query(
            $"SELECT {start} / {DayMs}, COUNT(*), COUNT(DISTINCT user_id) FROM records WHERE type = 'session' AND {start} >= @from AND {start} < @to GROUP BY 1;",
            ("@from", from), ("@to", to)))
            perDay[Long(row[0])] = (Long(row[1]), Long(row[2]));
        var days = new List<DayCount>(Days);
        // The query returns no row for a day without sessions. Walking the days leaves c at (0, 0)
        // there, so the list has 14 entries, oldest first, and the chart shows no gaps.
        for (long d = today - (Days - 1); d <= today; d++)
        {
            perDay.TryGetValue(d, out var c);
            days.Add(new DayCount(DateOnly.FromDateTime(DateTimeOffset.FromUnixTimeMilliseconds(d * DayMs).UtcDateTime), c.Sessions, c.Users));
        }

        // An aggregate without GROUP BY returns one row even from an empty table, so [0] exists.
        // AVG is then null, and is passed on as null to tell "no sessions" from an average of
        // zero.
        var sessions = store.Query($"SELECT COUNT(*), AVG(CAST({J("duration")} AS DOUBLE PRECISION)) FROM records WHERE type = 'session';")[0];
        // Needs its own query: summing the users of seven days would count someone who played on
        // three of them three times.
        long active = Long(store.Query(
            $"SELECT COUNT(DISTINCT user_id) FROM records WHERE type = 'session' AND {start} >= @from AND {start} < @to;",
            ("@from", (today - (ActiveDays - 1)) * DayMs), ("@to", to))[0][0]);
        long opened = Long(store.Query("SELECT COUNT(DISTINCT user_id) FROM records WHERE type = 'open';")[0][0]);

        long ftueStarted = 0, ftueCompleted = 0;
        foreach (var row in store.Query(
            $"SELECT {J("type")}, COUNT(DISTINCT user_id) FROM records WHERE type = 'event' AND {J("type")} IN ('ftue_started', 'ftue_completed') GROUP BY 1;"))
        {
            // The IN list lets only two names through, so the else branch is ftue_completed.
            // Widening the list means adding a branch here.
            if (row[0] as string == "ftue_started") ftueStarted = Long(row[1]);
            else ftueCompleted = Long(row[1]);
        }

        // Sorted by level, so that Take below keeps the lowest levels. Counts are added rather
        // than set, because two texts of one number, such as "7" and "07", arrive as separate
        // rows.
        var levels = new SortedDictionary<int, (long Started, long Completed)>();
        foreach (var row in store.Query(
            $"SELECT {J("level")}, {J("type")}, COUNT(DISTINCT user_id) FROM records WHERE type = 'progression' GROUP BY 1, 2;"))
        {
            if (!TryLevel(row[0], out int level)) continue;
            levels.TryGetValue(level, out var c);
            switch (row[1] as string)
            {
                case "start": c.Started += Long(row[2]); break;
                case "complete": c.Completed += Long(row[2]); break;
                // Moves on to the next row, past the store below, so an unknown progression type
                // doesn't create an empty level.
                default: continue;
            }
            // The tuple is a value, so c is a copy; without writing it back the additions would be
            // lost.
            levels[level] = c;
        }
        var levelList = levels.Take(MaxLevels).Select(p => new LevelCount(p.Key, p.Value.Started, p.Value.Completed)).ToList();

        var journeys = new SortedDictionary<int, (long Begun, long Completed)>();
        // LIKE is only a coarse filter that keeps the row count down; the pattern below decides.
        foreach (var row in store.Query(
            $"SELECT {J("type")}, COUNT(*) FROM records WHERE type = 'event' AND {J("type")} LIKE '%journey%' GROUP BY 1;"))
        {
            if (row[0] is not string name || JourneyName().Match(name) is not { Success: true } m) continue;
            int n = int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
            journeys.TryGetValue(n, out var c);
            if (m.Groups[2].Value == "begin") c.Begun += Long(row[1]);
            else c.Completed += Long(row[1]);
            journeys[n] = c;
        }

        var fps = new SortedDictionary<int, (long Reports, double Sum, long Rated)>();
        long fpsReports = 0;
        foreach (var row in store.Query(
            $"SELECT {J("level")}, {J("log_data")} FROM records WHERE type = 'monitoring' AND {J("type")} = 'low_avg_fps' ORDER BY id DESC LIMIT @n;",
            ("@n", (long)MaxFpsReports)))
        {
            // Counted before the level is checked, so the total includes reports with an
            // unreadable level and can exceed the sum over levels. It stops at MaxFpsReports.
            fpsReports++;
            if (!TryLevel(row[0], out int level)) continue;
            fps.TryGetValue(level, out var c);
            c.Reports++;
            // Rated is the divisor, not Reports: three reports with rates 20, 26 and one
            // unreadable give an average of 23 and a count of 3.
            if (TryFps(row[1] as string, out double f)) { c.Sum += f; c.Rated++; }
            fps[level] = c;
        }

        return new DashboardData(
            users, active, Long(sessions[0]), sessions[1] is null ? null : Convert.ToDouble(sessions[1], CultureInfo.InvariantCulture),
            days, opened, ftueStarted, ftueCompleted,
            levelList, Math.Max(0, levels.Count - levelList.Count),
            journeys.Select(p => new JourneyCount(p.Key, p.Value.Begun, p.Value.Completed)).ToList(),
            fps.Select(p => new LowFpsCount(p.Key, p.Value.Reports, p.Value.Rated > 0 ? p.Value.Sum / p.Value.Rated : null)).ToList(),
            fpsReports);
    }

    private static long Long(object? v) => v is null ? 0 : Convert.ToInt64(v, CultureInfo.InvariantCulture);

    // The SDK writes the level as decimal text; anything else is not a level of this game.
    private static bool TryLevel(object? v, out int level)
    {
        // NumberStyles.None takes digits only: "12" passes, while "+5", " 5", "1.0" and "0" are
        // refused.
        level = 0;
        var text = v switch { string s => s, long l => l.ToString(CultureInfo.InvariantCulture), _ => null };
        return text is not null && int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out level) && level > 0;
    }

    // A low-frame-rate report's log is the JSON text {"fps": average}.
    private static bool TryFps(string? log, out double fps)
    {
        // Use fps only when the result is true: a negative rate is read into it and then refused.
        // {"fps": 24.5} gives 24.5, and "fps" as a string is refused without an exception.
        fps = 0;
        if (string.IsNullOrEmpty(log)) return false;
        try
        {
            using var doc = JsonDocument.Parse(log);
            return doc.RootElement.ValueKind == JsonValueKind.Object
                && doc.RootElement.TryGetProperty("fps", out var f)
                && f.ValueKind == JsonValueKind.Number
                && f.TryGetDouble(out fps) && double.IsFinite(fps) && fps >= 0;
        }
        catch (JsonException)
        {
            return false;
        }
    }
}

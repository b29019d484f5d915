/*
 * Fills a collector with a made-up play history by posting records through its API one after
 * another. FillAsync walks each player from a first day to today and takes its choices from one
 * seeded Random; Event, Progression and Body turn them into JSON. The same arguments repeat the
 * same choices, but adding, removing or moving a draw changes all that follow it.
 */
using System.Globalization;

namespace WordIdle.Collector.Tests;

/// <summary>
/// Players as the game's SDK reports them, posted through the real API: the handshake, the first-time
/// tutorial, level starts and completions, a low-frame-rate report now and then, and one session record per
/// session, spread over the last days with fewer players coming back each day.
/// </summary>
internal static class DashboardFixture
{
    private const long DayMs = 86_400_000;

    public static async Task FillAsync(TestCollector c, int players, int days, int seed, long nowMs)
    {
        var rnd = new Random(seed);
        // Whole UTC days since 1970; multiplied by DayMs this gives midnight.
        long today = nowMs / DayMs;
        for (int p = 0; p < players; p++)
        {
            var device = "dev-" + seed.ToString(CultureInfo.InvariantCulture) + "-" + p.ToString(CultureInfo.InvariantCulture);
            // Counts up with each record of this player, so no two of them share an order.
            long order = 1;
            // The user id is still empty here; the collector's answer supplies the one that the
            // later records carry.
            var user = (await c.PostJsonAsync(Records.User, Body(device, "", order++, today * DayMs, ""))).GetProperty("user_id").GetString()!;
            // Next(days) gives 0 to days - 1, so with 14 days the earliest first day is 13 days
            // ago.
            long firstDay = today - rnd.Next(days);
            long start = firstDay * DayMs + rnd.Next(8, 22) * 3_600_000L;
            await c.PostJsonAsync(Records.Open, Body(device, user, order++, start, ",\"is_first_open\":true,\"update_ab\":false"));
            // About 92% start the tutorial and 75% of those finish it, some 69% of the players.
            bool tutorial = rnd.NextDouble() < 0.92;
            if (tutorial) await Event(c, device, user, order++, start, "ftue_started", "1");
            if (tutorial && rnd.NextDouble() < 0.75) await Event(c, device, user, order++, start + 90_000, "ftue_completed", "1");

            int level = 1;
            // The chance to play n days after the first is 0.7 * 0.8^n: 0.56 after one day, 0.448
            // after two. The level is declared outside this loop, so progress carries over between
            // days.
            for (long day = firstDay; day <= today; day++)
            {
                // Fewer come back as the days pass; the first day is always played.
                if (day > firstDay && rnd.NextDouble() > 0.7 * Math.Pow(0.8, day - firstDay)) continue;
                // The first session keeps the time of the open and tutorial records; later ones
                // begin between 7:00 and 22:00 UTC.
                long s = day == firstDay ? start : day * DayMs + rnd.Next(7, 23) * 3_600_000L;
                double minutes = 2 + rnd.NextDouble() * 18;
                // Longer sessions may hold more levels: 3 minutes allow only 1, while 19 minutes
                // allow 1 to 5.
                int levels = 1 + rnd.Next((int)(minutes / 4) + 1);
                for (int l = 0; l < levels && level <= 40; l++, level++)
                {
                    await Progression(c, device, user, order++, s, "start", level);
                    // About 6% of the level starts report a frame rate, between 16.0 and 28.9.
                    if (rnd.NextDouble() < 0.06)
                        await c.PostJsonAsync(Records.Monitoring, Body(device, user, order++, s, ",\"type\":\"low_avg_fps\",\"level\":\"" + level.ToString(CultureInfo.InvariantCulture) +
                            "\",\"log_data\":" + Records.J("{\"fps\":" + (16 + rnd.Next(130) / 10.0).ToString("0.0", CultureInfo.InvariantCulture) + "}")));
                    // Levels before the session's last are always completed, the last one half the
                    // time. The break skips level++, so an unfinished level is started again in
                    // the next session.
                    if (l < levels - 1 || rnd.NextDouble() < 0.5) await Progression(c, device, user, order++, s, "complete", level);
                    else break;
                }
                long end = s + (long)(minutes * 60_000);
                // The start and end are in milliseconds but the duration is in seconds: 2.5
                // minutes give an end 150000 later and a duration of 150.0.
                await c.PostJsonAsync(Records.Session, Body(device, user, order++, s,
                    ",\"start_time\":" + s.ToString(CultureInfo.InvariantCulture) + ",\"end_time\":" + end.ToString(CultureInfo.InvariantCulture) +
                    ",\"duration\":" + (minutes * 60).ToString("0.0", CultureInfo.InvariantCulture)));
            }
        }
    }

    public static Task Event(TestCollector c, string device, string user, long order, long time, string type, string level) =>
        c.PostJsonAsync(Records.Event, Body(device, user, order, time, ",\"type\":" + Records.J(type) + ",\"level\":" + Records.J(level) + ",\"custom_data\":\"{}\""));

    public static Task Progression(TestCollector c, string device, string user, long order, long time, string type, int level) =>
        c.PostJsonAsync(Records.Progression, Body(device, user, order, time,
            ",\"type\":\"" + type + "\",\"level\":\"" + level.ToString(CultureInfo.InvariantCulture) + "\",\"level_try_count\":1,\"level_duration\":60.0,\"custom_data\":\"{}\""));

    /// <summary>A record of the SDK's form: its common head, then <paramref name="own"/> (",\"field\":value..." or empty).</summary>
    public static string Body(string device, string user, long order, long time, string own) =>
        "{\"platform\":\"android\",\"creation_date\":" + time.ToString(CultureInfo.InvariantCulture) + ",\"session_id\":" + time.ToString(CultureInfo.InvariantCulture) +
        ",\"session_num\":1,\"real_time_since_start_up\":3.5,\"user_id\":" + Records.J(user) + ",\"is_debug\":false,\"idfa\":\"\",\"idfv\":" + Records.J(device) +
        ",\"app_version\":\"1.0\",\"sdk_version\":\"v0.1.3\",\"lang\":\"EN\",\"order\":" + order.ToString(CultureInfo.InvariantCulture) + ",\"api\":\"v2\"" + own + "}";
}

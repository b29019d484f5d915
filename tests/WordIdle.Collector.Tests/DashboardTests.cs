/*
 * Tests the dashboard in three stages: the figures Dashboard.Read takes from the store, the HTML
 * page, and the picture a real browser draws. The first two use FillSmallAsync, whose few records
 * have counts that can be checked by hand; the third uses the larger random history of
 * DashboardFixture. FillSmallAsync returns the time it worked with, and the tests pass it on to
 * Dashboard.Read so that both mean the same day.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using SkiaSharp;
using static WordIdle.Collector.Tests.DashboardFixture;

namespace WordIdle.Collector.Tests;

public class DashboardTests
{
    private const long DayMs = 86_400_000;

    /// <summary>Three players with a record of every kind the dashboard reads, and the odd values a client may send.</summary>
    private static async Task<long> FillSmallAsync(TestCollector c)
    {
        long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        // The integer division cuts the time to midnight UTC, so today is one second past it. The
        // date of 20 days ago is meant to fall outside the days the dashboard charts.
        long today = now / DayMs * DayMs + 1000, yesterday = today - DayMs, longAgo = today - 20 * DayMs;
        var users = new List<string>();
        foreach (var dev in new[] { "dev-a", "dev-b", "dev-c" })
        {
            users.Add((await c.PostJsonAsync(Records.User, Body(dev, "", 1, today, ""))).GetProperty("user_id").GetString()!);
            await c.PostJsonAsync(Records.Open, Body(dev, users[^1], 2, today, ",\"is_first_open\":true,\"update_ab\":false"));
        }
        var (a, b, cc) = (users[0], users[1], users[2]);
        // One counter for all three players, starting above the orders 1 and 2 used in the
        // handshake.
        long o = 10;
        // the tutorial: a started twice (two records), b started, only a finished
        await Event(c, "dev-a", a, o++, today, "ftue_started", "1");
        // The second start must not raise the figure: the test expects 2 starters, a and b, out of
        // three records.
        await Event(c, "dev-a", a, o++, today, "ftue_started", "1");
        await Event(c, "dev-b", b, o++, today, "ftue_started", "1");
        await Event(c, "dev-a", a, o++, today, "ftue_completed", "1");
        // levels: a completed 1 and started 2; b and c started 1; c also sent a level that is no number
        await Progression(c, "dev-a", a, o++, today, "start", 1);
        await Progression(c, "dev-a", a, o++, today, "complete", 1);
        await Progression(c, "dev-a", a, o++, today, "start", 2);
        await Progression(c, "dev-b", b, o++, today, "start", 1);
        await Progression(c, "dev-c", cc, o++, today, "start", 1);
        // A failed try counts neither as a start nor as a completion of level 1.
        await Progression(c, "dev-c", cc, o++, today, "fail", 1);
        // The odd level must stay out of the level figures, and the page test looks for its markup
        // arriving unencoded.
        await c.PostJsonAsync(Records.Progression, Body("dev-c", cc, o++, today, ",\"type\":\"start\",\"level\":\"<b>x</b>\",\"level_try_count\":1"));
        // sessions: two of a today, one of b yesterday, one of c outside the window
        foreach (var (dev, user, start, seconds) in new[] { ("dev-a", a, today, 60), ("dev-a", a, today + 5000, 120), ("dev-b", b, yesterday, 30), ("dev-c", cc, longAgo, 90) })
            await c.PostJsonAsync(Records.Session, Body(dev, user, o++, start,
                $",\"start_time\":{start},\"end_time\":{start + seconds * 1000},\"duration\":{seconds}.0"));
        // journeys as custom events, and one that only looks like one
        foreach (var name in new[] { "001_journey_begin", "001_journey_completed", "002_journey_begin", "x_journey_begin", "<img src=x onerror=alert(1)>_journey_begin" })
            await Event(c, "dev-a", a, o++, today, name, "1");
        // low frame rate: a on level 2, b on level 1, c on level 1 with a log that is no JSON
        foreach (var (dev, user, level, log) in new[] { ("dev-a", a, "2", "{\"fps\":20.0}"), ("dev-b", b, "1", "{\"fps\":25.0}"), ("dev-c", cc, "1", "not json") })
            await c.PostJsonAsync(Records.Monitoring, Body(dev, user, o++, today, ",\"type\":\"low_avg_fps\",\"level\":\"" + level + "\",\"log_data\":" + Records.J(log)));
        return now;
    }

    [Fact]
    public async Task The_dashboard_counts_users_sessions_tutorial_levels_journeys_and_frame_rate_reports()
    {
        await using var c = await TestCollector.StartAsync();
        long now = await FillSmallAsync(c);
        using var store = RecordStores.Open(c.DbPath);
        var d = Dashboard.Read(store, now);

        // The session of 20 days ago counts in the total and in the average, (60 + 120 + 30 + 90)
        // / 4 = 75, but does not make c an active user, which leaves a and b.
        Assert.Equal((3, 2, 4, 75.0), (d.Users, d.ActiveUsers, d.Sessions, d.AverageSessionSeconds));
        Assert.Equal(Dashboard.Days, d.SessionsPerDay.Count);
        var today = DateOnly.FromDateTime(DateTimeOffset.FromUnixTimeMilliseconds(now).UtcDateTime);
        // The newest day comes last. Player a's two sessions today count as 2 sessions of 1 user.
        Assert.Equal(new DayCount(today, 2, 1), d.SessionsPerDay[^1]);
        Assert.Equal(new DayCount(today.AddDays(-1), 1, 1), d.SessionsPerDay[^2]);
        // Every earlier day is present with 0, which also shows that c's old session was not put
        // into one of them.
        Assert.All(d.SessionsPerDay.SkipLast(2), x => Assert.Equal(0, x.Sessions));

        Assert.Equal((3, 2, 1), (d.UsersOpened, d.FtueStarted, d.FtueCompleted));
        // Level 1 was started by a, b and c and completed by a; level 2 was only started, by a.
        Assert.Equal([new LevelCount(1, 3, 1), new LevelCount(2, 1, 0)], d.Levels);
        Assert.Equal([new JourneyCount(1, 1, 1), new JourneyCount(2, 1, 0)], d.Journeys);
        Assert.Equal([new LowFpsCount(1, 2, 25.0), new LowFpsCount(2, 1, 20.0)], d.LowFps);
        Assert.Equal(3, d.LowFpsReports);
    }

    [Fact]
    public async Task The_page_draws_its_charts_inline_with_no_script_no_outside_resource_and_every_value_encoded()
    {
        await using var c = await TestCollector.StartAsync();
        // Before any record arrives the page must still answer 200, with a sentence in place of
        // the charts.
        using (var empty = await c.Http.GetAsync("/"))
        {
            var html = await empty.Content.ReadAsStringAsync();
            Assert.Equal(200, (int)empty.StatusCode);
            Assert.Contains("No session ended in these days yet.", html);
            Assert.DoesNotContain("<svg", html);
        }

        long now = await FillSmallAsync(c);
        using var res = await c.Http.GetAsync("/");
        var page = await res.Content.ReadAsStringAsync();
        // This policy lets the browser load nothing and apply only inline styles, so a page that
        // relied on a script, image or font would show without it.
        Assert.Equal("default-src 'none'; style-src 'unsafe-inline'", res.Headers.GetValues("Content-Security-Policy").Single());
        Assert.Equal(6, Regex.Count(page, "<section class=\"card\">"));
        Assert.Equal(6, Regex.Count(page, "<svg "));
        Assert.Contains("id=\"records\"", page);
        Assert.DoesNotContain("<script", page, StringComparison.OrdinalIgnoreCase);
        // The lookahead lets through only links within the page, which begin with a hash sign; any
        // other src or href value is a match.
        Assert.DoesNotMatch(@"(src|href)=""(?!#)", page);
        Assert.DoesNotContain("<img", page);
        Assert.DoesNotContain("<b>x</b>", page);
        // The encoded name must be present: the value is shown as text and not merely left out.
        Assert.Contains("&lt;img src=x onerror=alert(1)&gt;_journey_begin", page);

        // A locale that writes "1.234,5" must not reach the SVG's numbers.
        var comma = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        // Swaps the separators of the invariant culture, so no particular locale has to be
        // installed on the machine.
        comma.NumberFormat.NumberDecimalSeparator = ",";
        comma.NumberFormat.NumberGroupSeparator = ".";
        var before = CultureInfo.CurrentCulture;
        string local;
        try
        {
            CultureInfo.CurrentCulture = comma;
            using var store = RecordStores.Open(c.DbPath);
            var counts = store.Count();
            // Renders the same records within the test, as the culture set here would not reach
            // the collector's own request handling.
            local = DashboardPage.Render(Dashboard.Read(store, now), counts.ByType, counts.Total, store.Latest(StatusPage.RecordCount), now);
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
        // Compared from the first closing small tag on; what stands before it is left out. Equal
        // text shows that the culture changes none of the figures below.
        Assert.Equal(page[page.IndexOf("</small>", StringComparison.Ordinal)..], local[local.IndexOf("</small>", StringComparison.Ordinal)..]);
        // Looks for a comma inside a coordinate or size, such as a width of "12,5", which SVG
        // would not read as one number.
        Assert.DoesNotMatch(@"\s(x|y|x1|x2|y1|y2|width|height)=""[^""]*,", local);
    }

    [Fact]
    public async Task A_headless_browser_shows_the_dashboard_with_its_charts_at_a_laptops_width()
    {
        await using var c = await TestCollector.StartAsync();
        await FillAsync(c, players: 60, days: Dashboard.Days, seed: 7, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        var html = await c.Http.GetStringAsync("/");
        Assert.True(Regex.Count(html, "<svg ") >= 5, "the charts are missing from the page");

        var png = Path.Combine(c.Dir, "dashboard.png");
        // The size is the whole window, and the decoded picture is checked against it below.
        Chromium.Screenshot(c.Host.BaseUrl + "/", png, 1366, 900);
        // To look at it: WORDIDLE_DASHBOARD_SHOT=/tmp/dashboard.png
        if (Environment.GetEnvironmentVariable("WORDIDLE_DASHBOARD_SHOT") is { Length: > 0 } keep) File.Copy(png, keep, overwrite: true);
        using var shot = SKBitmap.Decode(png);
        Assert.NotNull(shot);
        Assert.Equal((1366, 900), (shot.Width, shot.Height));

        var colours = new Dictionary<SKColor, int>();
        // Counts the colours of every second pixel in both directions, 683 * 450 = 307350 samples,
        // which is why the limit below divides the area by 4. One colour may hold up to 80% of
        // them, 245880.
        for (int y = 0; y < shot.Height; y += 2)
            for (int x = 0; x < shot.Width; x += 2)
            {
                var p = shot.GetPixel(x, y);
                colours[p] = colours.GetValueOrDefault(p) + 1;
            }
        // Not blank: no one colour fills the picture, and text and charts bring many shades.
        Assert.True(colours.Count > 200, $"{colours.Count} colours");
        Assert.True(colours.Values.Max() < 0.8 * shot.Width * shot.Height / 4, "one colour fills the picture");
        // The header bar, and bars of the charts in their own colours.
        Assert.True(Near(colours, SKColor.Parse("#1e3a5f")) > 5000, "no header");
        Assert.True(Near(colours, SKColor.Parse("#2b6cb0")) > 800, "no blue bars");
        Assert.True(Near(colours, SKColor.Parse("#2f855a")) > 300, "no green bars");
    }

    /// <summary>
    /// Adds up the samples whose red, green and blue each differ by less than 8 from the wanted
    /// colour, which allows for small shifts in rendering. The results are samples, so 5000 stands
    /// for about 20000 pixels of the picture.
    /// </summary>
    private static int Near(Dictionary<SKColor, int> colours, SKColor c) =>
        colours.Where(p => Math.Abs(p.Key.Red - c.Red) < 8 && Math.Abs(p.Key.Green - c.Green) < 8 && Math.Abs(p.Key.Blue - c.Blue) < 8).Sum(p => p.Value);
}

/*
 * Tests the fault controls under /v2/_control, which make a collector fail, delay or forget on
 * request. Each test starts its own collector, sends a control call, then posts ordinary records
 * and judges the effect by their statuses, by the stored count or by the stats. Tests of refused
 * calls end with an ordinary record, to show that the refusal left no fault behind.
 */
using System.Diagnostics;
using System.Net;

namespace WordIdle.Collector.Tests;

public class ControlTests
{
    [Fact]
    public async Task Fail_control_fails_exactly_the_next_n_requests_without_storing_them()
    {
        await using var c = await TestCollector.StartAsync();
        await c.ControlAsync("fail?count=2&status=503");

        var statuses = new List<HttpStatusCode>();
        // Orders 1 and 2 use up the two failures, and order 3 gets through.
        for (long order = 1; order <= 3; order++)
        {
            using var res = await c.PostAsync(Records.Event, Records.For(Records.Event, "u1", order));
            statuses.Add(res.StatusCode);
        }

        Assert.Equal([HttpStatusCode.ServiceUnavailable, HttpStatusCode.ServiceUnavailable, HttpStatusCode.OK], statuses);
        // Only order 3 is stored. The retry of order 1 below must therefore not be reported as a
        // duplicate.
        Assert.Equal(1, await c.CountAsync("event"));

        // A failed record retried later is stored then.
        Assert.False((await c.PostJsonAsync(Records.Event, Records.For(Records.Event, "u1", 1))).GetProperty("duplicate").GetBoolean());
    }

    [Fact]
    public async Task Fail_control_with_a_path_fails_only_requests_under_it()
    {
        await using var c = await TestCollector.StartAsync();
        // No status is given, and the failures are expected as 500.
        await c.ControlAsync("fail?count=2&path=/v2/data");

        // The handshake passes untouched; the data records take the two failures.
        var user = await c.PostJsonAsync(Records.User, Records.For(Records.User, "", 1));
        await c.PostJsonAsync(Records.Init, Records.For(Records.Init, "", 2));
        await c.PostJsonAsync(Records.Open, Records.For(Records.Open, "u1", 3));
        var statuses = new List<HttpStatusCode>();
        // Event 4 and session 5 take the two failures; event 6 is the first data record to be
        // stored.
        foreach (var (path, order) in new[] { (Records.Event, 4L), (Records.Session, 5L), (Records.Event, 6L) })
        {
            using var res = await c.PostAsync(path, Records.For(path, "u1", order));
            statuses.Add(res.StatusCode);
        }

        // A real user id of 32 hex digits shows that the handshake got its normal answer while
        // failures were pending.
        Assert.Matches("^[0-9a-f]{32}$", user.GetProperty("user_id").GetString());
        Assert.Equal([HttpStatusCode.InternalServerError, HttpStatusCode.InternalServerError, HttpStatusCode.OK], statuses);
        var stats = await c.StatsAsync();
        // The four are user, init, open and event 6. The failed session leaves its type at 0.
        Assert.Equal(4, stats.GetProperty("total").GetInt64());
        Assert.Equal(0, stats.GetProperty("by_type").GetProperty("session").GetInt64());
    }

    /// <summary>
    /// The first three rows lack the header or give it a value other than "1". The last two have
    /// the right header but also an Origin, as a browser page would send; even the literal origin
    /// "null" is refused.
    /// </summary>
    [Theory]
    [InlineData(null, null)]
    [InlineData("0", null)]
    [InlineData("yes", null)]
    [InlineData("1", "http://127.0.0.1:5080")]
    [InlineData("1", "null")]
    public async Task Control_without_our_header_or_with_an_origin_is_refused_and_changes_nothing(string? header, string? origin)
    {
        await using var c = await TestCollector.StartAsync();
        // A client of its own, so the request carries the control header and the Origin only as
        // the row gives them.
        using var http = new HttpClient { BaseAddress = c.Http.BaseAddress };
        using var req = new HttpRequestMessage(HttpMethod.Post, "/v2/_control/fail?count=1");
        if (header is not null) req.Headers.Add(TestControls.HeaderName, header);
        if (origin is not null) req.Headers.Add("Origin", origin);
        using var res = await http.SendAsync(req);

        Assert.Equal(HttpStatusCode.Forbidden, res.StatusCode);
        // Had the refused call armed its one failure, this record would be the one to take it.
        await c.PostJsonAsync(Records.Event, Records.For(Records.Event, "u1", 1));
    }

    [Fact]
    public async Task Slow_control_delays_answers_until_switched_off()
    {
        await using var c = await TestCollector.StartAsync();
        await c.ControlAsync("slow?ms=5000");
        // The client gives up after 300 ms, far below the 5000 ms delay, and HttpClient reports
        // its timeout as TaskCanceledException.
        using (var impatient = new HttpClient { BaseAddress = c.Http.BaseAddress, Timeout = TimeSpan.FromMilliseconds(300) })
        {
            var body = Records.For(Records.Event, "u1", 1);
            using var req = new HttpRequestMessage(HttpMethod.Post, "/v2/data/event") { Content = new StringContent(body) };
            req.Headers.Add("x-app-id", TestCollector.AppId);
            req.Headers.Add("x-authorization", TestCollector.Sign(body));
            await Assert.ThrowsAsync<TaskCanceledException>(() => impatient.SendAsync(req));
        }

        // The new delay replaces the old one; it does not add to it.
        await c.ControlAsync("slow?ms=250");
        var watch = Stopwatch.StartNew();
        await c.PostJsonAsync(Records.Event, Records.For(Records.Event, "u1", 2));
        // The limit is 240 and not 250 to allow for timers that fire slightly early.
        Assert.True(watch.ElapsedMilliseconds >= 240, $"answered after {watch.ElapsedMilliseconds} ms");

        await c.ControlAsync("slow?ms=0");
        await c.PostJsonAsync(Records.Event, Records.For(Records.Event, "u1", 3));
    }

    [Fact]
    public async Task Reset_clears_records_users_and_injected_faults()
    {
        await using var c = await TestCollector.StartAsync();
        await c.PostJsonAsync(Records.User, Records.For(Records.User, "", 1));
        await c.PostJsonAsync(Records.Event, Records.For(Records.Event, "u1", 2));
        // Five failures are left pending on purpose: if reset kept them, the next post would get
        // one.
        await c.ControlAsync("fail?count=5");
        await c.ControlAsync("reset");

        // The same event as before the reset. Were the old rows still there, the user record alone
        // would push the total above 1.
        await c.PostJsonAsync(Records.Event, Records.For(Records.Event, "u1", 2));
        var stats = await c.StatsAsync();
        Assert.Equal(1, stats.GetProperty("total").GetInt64());
        // An event that names u1 does not create a user, so the count stays at 0 after the reset.
        Assert.Equal(0, stats.GetProperty("users").GetInt64());
    }

    /// <summary>
    /// One bad argument per row: a negative count, a status that is no error, a count that is no
    /// number, a delay out of range, a consent value that is no boolean, and a path without its
    /// leading slash.
    /// </summary>
    [Theory]
    [InlineData("fail?count=-1")]
    [InlineData("fail?count=2&status=200")]
    [InlineData("fail?count=x")]
    [InlineData("slow?ms=1000000")]
    [InlineData("consent?ask=maybe")]
    [InlineData("fail?count=1&path=v2/data")]
    public async Task Bad_control_arguments_are_refused(string query)
    {
        await using var c = await TestCollector.StartAsync();
        using var res = await c.PostControlAsync(query);
        Assert.Equal(HttpStatusCode.BadRequest, res.StatusCode);
        await c.PostJsonAsync(Records.Event, Records.For(Records.Event, "u1", 1));
    }

    [Fact]
    public async Task Controls_do_not_exist_unless_enabled()
    {
        await using var c = await TestCollector.StartAsync(o => o with { TestControls = false });
        // These calls have well-formed arguments, so the 404 comes from the switched-off controls
        // and not from a bad query.
        foreach (var q in new[] { "fail?count=1", "slow?ms=10", "consent?ask=true", "reset" })
        {
            using var res = await c.PostControlAsync(q);
            Assert.Equal(HttpStatusCode.NotFound, res.StatusCode);
        }
        await c.PostJsonAsync(Records.Event, Records.For(Records.Event, "u1", 1));
    }
}

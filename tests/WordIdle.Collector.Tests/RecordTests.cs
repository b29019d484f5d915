using System.Net;
using System.Text.Json;

namespace WordIdle.Collector.Tests;

public class RecordTests
{
    [Fact]
    public async Task Every_endpoint_accepts_its_record_and_stats_count_them_by_type()
    {
        await using var c = await TestCollector.StartAsync();
        var user = (await c.PostJsonAsync(Records.User, Records.For(Records.User, "", 1))).GetProperty("user_id").GetString()!;

        long order = 2;
        foreach (var path in Records.Paths[1..])
        {
            var answer = await c.PostJsonAsync(path, Records.For(path, path == Records.Init ? "" : user, order++));
            if (path == Records.Init)
                Assert.Equal(JsonValueKind.Array, answer.GetProperty("configs").ValueKind);
            else
                Assert.False(answer.GetProperty("duplicate").GetBoolean());
        }
        // A second event counts under its type only.
        await c.PostJsonAsync(Records.Event, Records.For(Records.Event, user, order));

        var stats = await c.StatsAsync();
        Assert.Equal(10, stats.GetProperty("total").GetInt64());
        Assert.Equal(1, stats.GetProperty("users").GetInt64());
        var byType = stats.GetProperty("by_type");
        foreach (var type in new[] { "user", "init", "open", "session", "progression", "monitoring", "revenue", "transaction" })
            Assert.Equal(1, byType.GetProperty(type).GetInt64());
        Assert.Equal(2, byType.GetProperty("event").GetInt64());
    }

    public static TheoryData<string, string, string> BadBodies => new()
    {
        { "empty", Records.Event, "" },
        { "malformed JSON", Records.Event, "{\"platform\":\"android\"," },
        { "array instead of object", Records.Event, "[1,2]" },
        { "trailing garbage", Records.Event, Records.For(Records.Event, "u1", 1) + "x" },
        { "missing order", Records.Event, Records.For(Records.Event, "u1", 1).Replace(",\"order\":1", "") },
        { "order as text", Records.Event, Records.For(Records.Event, "u1", 1).Replace("\"order\":1", "\"order\":\"1\"") },
        { "fractional order", Records.Event, Records.For(Records.Event, "u1", 1).Replace("\"order\":1", "\"order\":1.5") },
        { "missing type", Records.Event, Records.For(Records.Event, "u1", 1).Replace("\"type\":\"slot_unlocked\",", "") },
        { "data record without user id", Records.Session, Records.For(Records.Session, "", 1) },
        { "open record without user id", Records.Open, Records.For(Records.Open, "", 1) },
        { "transaction amount as text", Records.Transaction, Records.For(Records.Transaction, "u1", 1).Replace("\"amount\":10", "\"amount\":\"10\"") },
        { "init without is_first_open", Records.Init, Records.For(Records.Init, "", 1).Replace(",\"is_first_open\":true", "") },
        { "user record of another shape", Records.User, "{\"hello\":\"world\"}" },
    };

    [Theory]
    [MemberData(nameof(BadBodies))]
    public async Task Signed_body_that_is_not_the_record_is_refused_with_400_and_not_stored(string name, string path, string body)
    {
        await using var c = await TestCollector.StartAsync();
        using var res = await c.PostAsync(path, body);
        Assert.True(res.StatusCode == HttpStatusCode.BadRequest, $"{name}: {(int)res.StatusCode}");
        Assert.Equal(0, (await c.StatsAsync()).GetProperty("total").GetInt64());
    }

    [Fact]
    public async Task Invalid_utf8_and_oversized_bodies_are_refused()
    {
        await using var c = await TestCollector.StartAsync(o => o with { MaxBodyBytes = 4096 });

        var bytes = System.Text.Encoding.UTF8.GetBytes(Records.For(Records.Event, "u1", 1));
        bytes[bytes.Length - 3] = 0xFF;
        var sig = Convert.ToHexStringLower(System.Security.Cryptography.HMACSHA256.HashData(System.Text.Encoding.UTF8.GetBytes(TestCollector.Secret), bytes));
        using var req = new HttpRequestMessage(HttpMethod.Post, "/v2/data/event") { Content = new ByteArrayContent(bytes) };
        req.Headers.Add("x-app-id", TestCollector.AppId);
        req.Headers.Add("x-authorization", sig);
        using var bad = await c.Http.SendAsync(req);
        Assert.Equal(HttpStatusCode.BadRequest, bad.StatusCode);

        using var big = await c.PostAsync(Records.Event, Records.CustomEvent("u1", 2, new string('x', 5000)));
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, big.StatusCode);
        Assert.Equal(0, (await c.StatsAsync()).GetProperty("total").GetInt64());
    }

    [Fact]
    public async Task Without_request_lines_an_accepted_record_logs_nothing_but_a_refusal_still_does()
    {
        Assert.False(CollectorCli.Parse(["--db", "c.db"], _ => "s", TextWriter.Null)!.LogRequests);
        Assert.True(CollectorCli.Parse(["--db", "c.db", "--verbose"], _ => "s", TextWriter.Null)!.LogRequests);

        await using var c = await TestCollector.StartAsync(o => o with { LogRequests = false });
        var body = Records.For(Records.Event, "u1", 1);
        Assert.Equal(HttpStatusCode.OK, (await c.PostAsync(Records.Event, body)).StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, (await c.PostAsync(Records.Event, body, TestCollector.Sign(body, "other-secret"))).StatusCode);

        var lines = c.Log.Where(l => l.Contains("/data/event", StringComparison.Ordinal)).ToList();
        Assert.Equal("/data/event: refused, bad or missing signature", Assert.Single(lines)[(lines[0].IndexOf(": ", StringComparison.Ordinal) + 2)..]);
    }
}

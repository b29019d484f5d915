/*
 * Runs a real collector inside the test process and gives tests the client, signing and JSON
 * bodies to talk to it. StartAsync builds the options, starts the host and only then creates the
 * TestCollector, whose HTTP client needs the host's address. Posts go through PostAsync, which
 * signs them, and results are read back through the stats endpoint. Records builds the bodies from
 * a shared head and a tail per path, and equal arguments give equal text, which the retry tests
 * depend on.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace WordIdle.Collector.Tests;

/// <summary>A collector on a free loopback port with its own database folder and captured log.</summary>
internal sealed class TestCollector : IAsyncDisposable
{
    /// <summary>
    /// The id and secret go into the collector's options and are also the defaults for posting and
    /// signing, so a plain PostAsync is accepted and a test must pass another value to be refused.
    /// </summary>
    public const string AppId = "test-app";
    public const string Secret = "t0p-s3cret-value-9f2c";

    /// <summary>
    /// True only if StartAsync created the folder. DisposeAsync deletes it in that case alone, so a
    /// folder passed in survives for a restart.
    /// </summary>
    private readonly bool _ownsDir;

    private TestCollector(CollectorHost host, string dir, bool ownsDir, ConcurrentQueue<string> log)
    {
        Host = host;
        Dir = dir;
        _ownsDir = ownsDir;
        Log = log;
        Http = new HttpClient { BaseAddress = new Uri(host.BaseUrl) };
    }

    public CollectorHost Host { get; }
    public string Dir { get; }
    public string DbPath => Path.Combine(Dir, "collector.db");
    /// <summary>
    /// A concurrent queue, because the collector may log from request threads while the test reads.
    /// </summary>
    public ConcurrentQueue<string> Log { get; }
    public HttpClient Http { get; }

    /// <summary>
    /// The random name keeps tests that run in parallel out of each other's database.
    /// </summary>
    public static string NewDir()
    {
        var dir = Path.Combine(Path.GetTempPath(), "wi-collector-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <param name="dir">Reuse a folder (and its database) of an earlier run; it is then not deleted.</param>
    public static async Task<TestCollector> StartAsync(Func<CollectorOptions, CollectorOptions>? tweak = null, string? dir = null)
    {
        // This must be read before the next line fills in dir, or the folder would never count as
        // owned.
        var ownsDir = dir is null;
        dir ??= NewDir();
        var log = new ConcurrentQueue<string>();
        var options = new CollectorOptions
        {
            AppId = AppId,
            AppSecret = Secret,
            DatabasePath = Path.Combine(dir, "collector.db"),
            TestControls = true,
            LogSink = log.Enqueue,
        };
        // The tweak comes last and sees the complete options, so it can replace any of them.
        // DbPath and the default signature do not follow such a change: they stay with the folder
        // and the constant secret.
        if (tweak is not null) options = tweak(options);
        var host = await CollectorHost.StartAsync(options);
        return new TestCollector(host, dir, ownsDir, log);
    }

    /// <summary>
    /// Lower-case hex of the HMAC-SHA256 over the UTF-8 bytes. It is computed here rather than with
    /// RequestSignature, so an error in the collector's signing cannot cancel itself out in the
    /// tests.
    /// </summary>
    public static string Sign(string body, string secret = Secret) =>
        Convert.ToHexStringLower(HMACSHA256.HashData(Encoding.UTF8.GetBytes(secret), Encoding.UTF8.GetBytes(body)));

    /// <summary>Posts as the SDK does: the body's UTF-8 bytes, signed, with the app id.</summary>
    public Task<HttpResponseMessage> PostAsync(string path, string body, string? signature = null, string? appId = AppId, Action<HttpRequestMessage>? edit = null)
    {
        // The content is the encoded bytes themselves, so what is sent is exactly what Sign has
        // hashed.
        var req = new HttpRequestMessage(HttpMethod.Post, "/v2" + path)
        {
            Content = new ByteArrayContent(Encoding.UTF8.GetBytes(body)),
        };
        req.Content.Headers.ContentType = new("application/json");
        // Only null means "sign it for me". An empty string is sent as it is, and adding without
        // validation lets odd values through to the collector.
        req.Headers.TryAddWithoutValidation("x-authorization", signature ?? Sign(body));
        if (appId is not null) req.Headers.TryAddWithoutValidation("x-app-id", appId);
        // The edit runs after the headers are set, so a test can remove one or add a second value.
        edit?.Invoke(req);
        return Http.SendAsync(req);
    }

    /// <summary>
    /// For posts that must succeed: another status fails the test and shows the path and the
    /// answer. Refusals are tested with PostAsync.
    /// </summary>
    public async Task<JsonElement> PostJsonAsync(string path, string body)
    {
        using var res = await PostAsync(path, body);
        var text = await res.Content.ReadAsStringAsync();
        Assert.True(res.StatusCode == HttpStatusCode.OK, $"{path} answered {(int)res.StatusCode}: {text}");
        // The clone does not depend on its JsonDocument, so callers can keep it.
        return JsonDocument.Parse(text).RootElement.Clone();
    }

    public async Task<JsonElement> StatsAsync()
    {
        var text = await Http.GetStringAsync("/v2/stats");
        return JsonDocument.Parse(text).RootElement.Clone();
    }

    /// <summary>
    /// Reads the number from the stats answer. A type missing from by_type would throw, so tests
    /// that expect 0 rely on the collector listing types it has no records of.
    /// </summary>
    public async Task<long> CountAsync(string type) => (await StatsAsync()).GetProperty("by_type").GetProperty(type).GetInt64();

    public async Task ControlAsync(string query)
    {
        using var res = await PostControlAsync(query);
        Assert.Equal(HttpStatusCode.OK, res.StatusCode);
    }

    /// <summary>A control request as tests send it: with the control header, without an Origin.</summary>
    public Task<HttpResponseMessage> PostControlAsync(string query, Action<HttpRequestMessage>? edit = null) => PostControlAsync(Http, query, edit);

    /// <summary>
    /// Takes the client as an argument, so a control request can also be sent from one other than
    /// Http. The edit comes after the control header and can take it away.
    /// </summary>
    public static Task<HttpResponseMessage> PostControlAsync(HttpClient http, string query, Action<HttpRequestMessage>? edit = null)
    {
        var req = new HttpRequestMessage(HttpMethod.Post, "/v2/_control/" + query);
        req.Headers.Add(TestControls.HeaderName, "1");
        edit?.Invoke(req);
        return http.SendAsync(req);
    }

    /// <summary>
    /// The host is stopped before the folder goes, because it has the database open. A folder that
    /// still cannot be deleted does not fail the test.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await Host.DisposeAsync();
        if (_ownsDir)
        {
            try { Directory.Delete(Dir, recursive: true); } catch (IOException) { }
        }
    }
}

/// <summary>Record bodies in the SDK's JSON form: compact, head fields first, then the record's own.</summary>
internal static class Records
{
    /// <summary>
    /// Paths are relative to /v2, which PostAsync puts in front. A new path needs a case in For as
    /// well, which throws for one it does not know.
    /// </summary>
    public const string User = "/user", Init = "/open/init", Open = "/open", Session = "/data/session",
        Progression = "/data/progression", Event = "/data/event", Monitoring = "/data/monitoring",
        Revenue = "/data/revenue", Transaction = "/data/transaction";

    public static readonly string[] Paths = [User, Init, Open, Session, Progression, Event, Monitoring, Revenue, Transaction];

    /// <summary>
    /// The order also sets the creation date: order 5 gives 1766000000005. Nothing here reads the
    /// clock, so calling again with the same arguments repeats the record byte for byte, as a retry
    /// does.
    /// </summary>
    public static string Head(string userId, long order, string idfv = "device-1", string idfa = "") =>
        "\"platform\":\"android\",\"creation_date\":" + (1_766_000_000_000 + order) + ",\"session_id\":1766000000000,\"session_num\":1," +
        "\"real_time_since_start_up\":12.5,\"user_id\":" + J(userId) + ",\"is_debug\":false,\"idfa\":" + J(idfa) + ",\"idfv\":" + J(idfv) +
        ",\"ab_test_id\":\"\",\"user_tag\":\"NO_TAG\",\"user_labels\":[],\"country_code\":\"\",\"bundle_id\":\"com.wordidle\"," +
        "\"app_version\":\"1.0\",\"build_no\":\"-1\",\"device_model\":\"desktop\",\"os_version\":\"Linux\",\"sdk_version\":\"v0.1.3\"," +
        "\"engine_version\":\"1.0\",\"lang\":\"EN\",\"timezone_offset\":\"00:00:00\",\"connection_type\":\"wifi\"," +
        "\"consent_status\":\"NotDetermined\",\"order\":" + order + ",\"api\":\"v2\"";

    /// <summary>A valid record for <paramref name="path"/>.</summary>
    public static string For(string path, string userId, long order, string idfv = "device-1", string idfa = "") =>
        "{" + Head(userId, order, idfv, idfa) + path switch
        {
            User => "",
            Init => ",\"is_first_open\":true",
            Open => ",\"is_first_open\":true,\"update_ab\":false",
            Session => ",\"start_time\":1766000000000,\"end_time\":1766000002345,\"duration\":2.3",
            Progression => ",\"type\":\"start\",\"level\":\"1\",\"level_try_count\":1,\"level_duration\":0.0,\"custom_data\":\"{}\"",
            Event => ",\"type\":\"slot_unlocked\",\"level\":\"1\",\"custom_data\":" + J("{\"slot_id\": \"3\",\"current_level\": \"7\"}"),
            Monitoring => ",\"type\":\"low_avg_fps\",\"battery_level\":-100,\"battery_status\":\"Unknown\",\"lowPowerModeEnabled\":\"\",\"level\":\"1\",\"log_data\":\"{\\\"fps\\\":29.7}\"",
            Revenue => ",\"type\":\"ad_impression\",\"level\":\"1\",\"rev_data\":\"{}\",\"custom_data\":\"{}\"",
            Transaction => ",\"type\":\"buy\",\"amount\":10,\"final_amount\":90,\"source\":\"shop\",\"level\":\"1\"",
            _ => throw new ArgumentException(path),
        } + "}";

    /// <summary>
    /// The custom data is JSON inside a JSON string, so J escapes its quotes once more. J has to
    /// double the backslashes first; the other way round it would also double those it has just put
    /// before quotes.
    /// </summary>
    public static string CustomEvent(string userId, long order, string customData) =>
        "{" + Head(userId, order) + ",\"type\":\"custom\",\"level\":\"1\",\"custom_data\":" + J(customData) + "}";

    /// <summary>A JSON string as the SDK's JSON utility writes it: only quotes and backslashes escaped.</summary>
    public static string J(string s) => "\"" + s.Replace("\\", "\\\\").Replace("\"", "\\\"") + "\"";
}

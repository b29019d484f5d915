/*
 * Runs the SDK over real HTTP against a collector on loopback and checks both ends: RecordingHttp
 * keeps what was sent and answered, and Stored reads what reached the collector's database. A test
 * starts a run, initialises it, sends records and steps frames until Drained reports nothing
 * pending. The directories, recorder and plugin outlive a single run, so a test can end one run or
 * the collector and start another on the same data. The collector must be up before StartRun,
 * which reads its current URL.
 */
using System.Text.Json;
using Microsoft.Data.Sqlite;
using QuarlSDK.DataModels;
using WordIdle.Collector;
using WordIdle.Engine;

namespace WordIdle.Game.Tests.Sdk;

using QuarlSDK;

/// <summary>Wraps the real transport and notes every exchange: when it was sent (SDK clock), what, and the answer.</summary>
internal sealed class RecordingHttp(IQuarlHttp inner) : IQuarlHttp
{
    public sealed record Exchange(DateTime SentAt, string Path, string Body, KeyValuePair<string, string>[] Headers)
    {
        /// <summary>
        /// Stays -1 until an answer is noted, so an unanswered exchange isn't counted as a 200 or a
        /// 503.
        /// </summary>
        public long Code { get; set; } = -1;
        public string Answer { get; set; } = "";
    }

    /// <summary>
    /// Kept in sending order and across runs, so a later run's counts include the earlier ones.
    /// </summary>
    public readonly List<Exchange> Exchanges = new();

    public QuarlHttpCall Post(string url, string body, IReadOnlyDictionary<string, string> headers, int timeoutSeconds)
    {
        // An empty URL is given an empty path because the Uri constructor throws on it. The
        // exchange is listed before the post goes out, so a slow answer can't change the order.
        var ex = new Exchange(World.Current.Clock.UtcNow(), url.Length == 0 ? "" : new Uri(url).AbsolutePath, body, headers.ToArray());
        Exchanges.Add(ex);
        var call = inner.Post(url, body, headers, timeoutSeconds);
        void Note(QuarlHttpCall c) { ex.Code = c.ResponseCode; ex.Answer = c.ResponseText; }
        // A call that is already done is read at once; otherwise its answer is noted when it
        // completes.
        if (call.IsDone) Note(call); else call.Completed += Note;
        return call;
    }

    public IEnumerable<Exchange> Delivered(string path) => Exchanges.Where(e => e.Path == path && e.Code == 200);
}

/// <summary>The SDK against the real collector on loopback.</summary>
public class CollectorEndToEndTests : IAsyncLifetime
{
    /// <summary>
    /// Holds the SDK's stored state, apart from the collector's database, so each side can be
    /// restarted without touching the other's data.
    /// </summary>
    private readonly TempDir _data = new();
    private readonly TempDir _db = new();
    private readonly RecordingHttp _http = new(EngineQuarlHttp.Shared);
    private readonly DesktopQuarlPlugin _plugin = new();
    private CollectorHost _collector = null!;
    /// <summary>
    /// Tests that end a run themselves set this to null, so DisposeAsync doesn't dispose it again.
    /// </summary>
    private SdkRun? _run;
    private static readonly HttpClient Control = new();

    private string DbPath => _db.File("collector.db");

    public async Task InitializeAsync() => _collector = await StartCollector();

    public async Task DisposeAsync()
    {
        _run?.Dispose();
        await _collector.DisposeAsync();
        // Pooled SQLite connections can keep the database file open after they are closed, which
        // would block deleting its directory on some systems. The pools are therefore cleared
        // before the directories go.
        SqliteConnection.ClearAllPools();
        _data.Dispose();
        _db.Dispose();
    }

    /// <summary>
    /// The database path is the same on every start, so a collector restarted within a test still
    /// has its earlier records.
    /// </summary>
    private Task<CollectorHost> StartCollector() =>
        CollectorHost.StartAsync(CollectorOptions.Development with { DatabasePath = DbPath, TestControls = true });

    /// <summary>
    /// The settings take the URL at the moment of the call, so a run started after a collector
    /// restart uses the new port. The run is also kept in _run for clean-up.
    /// </summary>
    private SdkRun StartRun(DateTime? startUtc = null, Action<Quarl>? configure = null) =>
        _run = new SdkRun(_data.Path, SdkRun.Settings(_collector.ApiUrl, CollectorOptions.DefaultAppId, CollectorOptions.Development.AppSecret),
            _http, () => _plugin, startUtc, configure: configure);

    /// <summary>
    /// Uses its own HttpClient, so control calls don't show up among the recorded exchanges. A
    /// refused call throws here instead of letting the test go on under wrong conditions.
    /// </summary>
    private async Task ControlAsync(string query)
    {
        using var req = new HttpRequestMessage(HttpMethod.Post, _collector.BaseUrl + "/v2/_control/" + query);
        req.Headers.Add("x-wordidle-control", "1");
        (await Control.SendAsync(req)).EnsureSuccessStatusCode();
    }

    /// <summary>
    /// Rows come back in id order, which lets a test compare the sequence of stored records. The
    /// connection is read-only and can be used while the collector runs.
    /// </summary>
    private List<(string Type, string UserId, long Order, JsonElement Body)> Stored(string? type = null)
    {
        using var conn = new SqliteConnection("Data Source=" + DbPath + ";Mode=ReadOnly");
        conn.Open();
        using var cmd = conn.CreateCommand();
        cmd.CommandText = "SELECT type, user_id, ord, body FROM records ORDER BY id;";
        using var rd = cmd.ExecuteReader();
        var list = new List<(string, string, long, JsonElement)>();
        while (rd.Read()) list.Add((rd.GetString(0), rd.GetString(1), rd.GetInt64(2), Sdk.Parse(rd.GetString(3))));
        return type is null ? list : list.Where(r => r.Item1 == type).ToList();
    }

    private static string TypeOf(JsonElement body) => body.GetProperty("type").GetString()!;

    /// <summary>
    /// A record may be waiting, in flight, held for a retry or inside a plugin post. Checking fewer
    /// of these could report an end while a record is still on its way.
    /// </summary>
    private bool Drained() =>
        RequestQueueSystem.requestQueue.Count == 0 && RequestQueueSystem.InFlight.Count == 0 &&
        RequestQueueSystem.failedRequestQueue.Count == 0 && _plugin.PostsInFlight == 0;

    /// <summary>
    /// Looks for repeats from both sides: no body was accepted twice, and no answer called a record
    /// a duplicate. Failed attempts are left out because a retry sends the same body again.
    /// </summary>
    private void AssertNoDuplicateDeliveries()
    {
        var delivered = _http.Exchanges.Where(e => e.Code == 200 && e.Path.StartsWith("/v2/data/")).ToList();
        Assert.Equal(delivered.Count, delivered.Select(e => e.Body).Distinct().Count());
        Assert.DoesNotContain(delivered, e => e.Answer.Contains("\"duplicate\":true"));
    }

    [Fact]
    public void Handshake_succeeds_and_queued_records_arrive_in_order_with_valid_signatures()
    {
        var run = StartRun();
        run.StartInitialised();
        Assert.True(QuarlNetwork.isOpenRequestSuccess);
        Assert.Matches("^[0-9a-f]{32}$", QuarlBase.UserResponse!.user_id);
        Assert.Equal(["/v2/user", "/v2/open/init", "/v2/open"], _http.Exchanges.Select(e => e.Path));
        Assert.All(_http.Exchanges, e => Assert.Equal(200, e.Code));

        for (int i = 0; i < 12; i++) QuarlBase.SendCustomEvent("e" + i, new CustomData().AddObject("i", i));
        QuarlBase.SendProgressionData(LevelEvent.Start);
        QuarlBase.SendTransactionEvent("buy", 5, 95, "shop");
        Assert.True(run.StepUntil(Drained, 500));

        var events = Stored("event");
        Assert.Equal(Enumerable.Range(0, 12).Select(i => "e" + i), events.Select(e => TypeOf(e.Body)));
        // Sorting must change nothing, so the order numbers rise in the sequence in which the
        // records were stored.
        Assert.Equal(events.Select(e => e.Order).Order(), events.Select(e => e.Order));
        Assert.All(events, e => Assert.Equal(QuarlBase.UserResponse.user_id, e.UserId));
        Assert.Single(Stored("progression"));
        Assert.Single(Stored("transaction"));
        // Every post was signed over its exact body and the collector accepted every one.
        Assert.All(_http.Exchanges, e =>
        {
            Assert.Equal(Utilities.SignString(e.Body, CollectorOptions.Development.AppSecret), e.Headers.Single(h => h.Key == "x-authorization").Value);
            Assert.Equal(200, e.Code);
        });
        AssertNoDuplicateDeliveries();
    }

    [Fact]
    public async Task A_collector_told_to_fail_gets_every_record_after_back_off()
    {
        var run = StartRun();
        run.StartInitialised();
        // Sent after the handshake, so the nine failures fall on the records and not on start-up.
        await ControlAsync("fail?count=9&status=503");
        for (int i = 0; i < 5; i++) QuarlBase.SendCustomEvent("f" + i, (CustomData?)null);

        Assert.True(run.StepUntil(() => Stored("event").Count == 5 && Drained(), 3000));

        Assert.Equal(9, _http.Exchanges.Count(e => e.Code == 503));
        // Sorted first, since events with different numbers of retries may arrive out of sequence.
        Assert.Equal(["f0", "f1", "f2", "f3", "f4"], Stored("event").Select(e => TypeOf(e.Body)).Order());
        AssertNoDuplicateDeliveries();
        // Each retry waited longer than its back-off: 2 s after the first attempt, 4 s after the second, ...
        foreach (var attempts in _http.Exchanges.Where(e => e.Path == "/v2/data/event").GroupBy(e => e.Body))
        {
            // A retry keeps its body, so one group holds the attempts of one event, timed by the
            // SDK clock. Index n is the gap after attempt n.
            var times = attempts.Select(a => a.SentAt).ToList();
            for (int n = 1; n < times.Count; n++)
                Assert.True((times[n] - times[n - 1]).TotalMilliseconds > RequestQueueSystem.BackOffMs(n), $"attempt {n + 1} came too early");
        }
        // Nine failures over five events mean that at least one failed twice, and its delivery
        // makes a third attempt.
        Assert.Contains(_http.Exchanges.Where(e => e.Path == "/v2/data/event").GroupBy(e => e.Body), g => g.Count() >= 3);
    }

    [Fact]
    public async Task Records_held_at_a_focus_loss_with_the_collector_down_are_delivered_by_the_next_run_exactly_once()
    {
        var run = StartRun();
        run.StartInitialised();
        // Kept because the next run must deliver these events under the user who caused them.
        string firstUser = QuarlBase.UserResponse!.user_id;
        await _collector.StopAsync();

        for (int i = 0; i < 4; i++) QuarlBase.SendCustomEvent("down" + i, (CustomData?)null);
        run.StepUntil(() => RequestQueueSystem.failedRequestQueue.Count >= 2, 100); // some have failed already
        QuarlBase.SendCustomEvent("down4", (CustomData?)null);
        QuarlBase.SendCustomEvent("down5", (CustomData?)null);
        run.Host.LoseFocus();

        Assert.Equal(7, Sdk.Stored(_data.Path).Count); // six events and the session record
        // the failures of the forced posts come back while unfocused
        Assert.True(run.StepUntil(() => PendingIo.Of(run.World).Count == 0, 50));
        // The store must still hold seven after the failures are handled: a failed post neither
        // drops its envelope nor stores it twice.
        run.Step(3);
        Assert.Equal(7, Sdk.Stored(_data.Path).Count);
        // Read before the run is disposed, so the next run can start later on the same time line.
        var end = run.NowUtc;
        run.Dispose(); // the process ends here
        _run = null;

        _collector = await StartCollector(); // back, on another port: the stored URLs are recomputed
        run = StartRun(end.AddMinutes(2));
        run.StartInitialised();
        Assert.True(run.StepUntil(() => Stored("event").Count == 6 && Stored("session").Count == 1 && Drained(), 1000));

        Assert.Equal(Enumerable.Range(0, 6).Select(i => "down" + i), Stored("event").Select(e => TypeOf(e.Body)).Order());
        Assert.All(Stored("event"), e => Assert.Equal(firstUser, e.UserId));
        var session = Stored("session").Single().Body;
        Assert.Equal(firstUser, session.GetProperty("user_id").GetString());
        AssertNoDuplicateDeliveries();
        Assert.Empty(Sdk.Stored(_data.Path)); // delivered envelopes leave the store

        // A third run has nothing left to send.
        end = run.NowUtc;
        run.Dispose();
        _run = null;
        // Taken before the third run, because the recorder still holds the earlier exchanges.
        int before = _http.Exchanges.Count(e => e.Path == "/v2/data/event");
        run = StartRun(end.AddMinutes(1));
        run.StartInitialised();
        // Nothing signals that no post will come, so a fixed number of frames gives a wrong resend
        // the chance to show.
        run.Step(30);
        Assert.Equal(before, _http.Exchanges.Count(e => e.Path == "/v2/data/event"));
        Assert.Equal(6, Stored("event").Count);
    }

    [Fact]
    public async Task The_consent_question_of_the_collector_is_answered_through_the_in_game_dialog()
    {
        // Set before the run starts, so that its start-up requests already meet the question.
        await ControlAsync("consent?ask=true");
        var shown = new List<QuarlConsentDialog>();
        // Pressing OK inside the handler lets start-up go on; with the dialog unanswered,
        // StartInitialised would have nothing to wait for but the dialog itself.
        _plugin.ConsentDialogShown += d => { shown.Add(d); d.PressOk(); };
        var run = StartRun(configure: q => q.isEnableCompliancePrompt = true);
        run.StartInitialised();

        Assert.NotEqual("", shown.Single().Header);
        Assert.True(QuarlNetwork.isOpenRequestSuccess);
        Assert.Single(Stored("open"));
    }
}

using QuarlSDK.DataModels;
using WordIdle.Engine;

namespace WordIdle.Game.Tests.Sdk;

using QuarlSDK;
using RequestType = QuarlSDK.DataModels.QuarlRequest.RequestType;

public class QueueTests : IDisposable
{
    private readonly TempDir _dir = new();
    private readonly FakeHttp _http = new();
    private readonly FakePlugin _plugin = new();
    private SdkRun _run;

    public QueueTests() => _run = new SdkRun(_dir.Path, http: _http, plugin: () => _plugin);

    public void Dispose()
    {
        _run.Dispose();
        _dir.Dispose();
    }

    private static QuarlRequest Envelope(string tag, int tryCount = 0, long lastTryTS = 0) =>
        new() { url = "https://old.test/v2/data/event", data = "{\"tag\":\"" + tag + "\"}", userId = "u-1", requestType = RequestType.EVENT, tryCount = tryCount, lastTryTS = lastTryTS };

    private static string Tag(string data) => Sdk.Parse(data).TryGetProperty("tag", out var t) ? t.GetString()! : Sdk.Parse(data).GetProperty("type").GetString()!;

    [Fact]
    public void Ten_records_leave_one_per_frame()
    {
        _run.StartInitialised();
        for (int i = 0; i < 10; i++) QuarlBase.SendCustomEvent("e" + i, (CustomData?)null);
        var perFrame = new List<int>();
        for (int f = 0; f < 12; f++)
        {
            int before = _plugin.Posts.Count;
            _run.Step();
            perFrame.Add(_plugin.Posts.Count - before);
        }
        Assert.Equal([1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 0, 0], perFrame);
        Assert.Equal(Enumerable.Range(0, 10).Select(i => "e" + i), _plugin.Posts.Select(p => Tag(p.Body)));
    }

    [Theory]
    [InlineData(1, 2)]
    [InlineData(2, 4)]
    [InlineData(3, 8)]
    [InlineData(4, 16)]
    [InlineData(5, 32)]
    [InlineData(6, 1)]
    [InlineData(7, 2)]
    [InlineData(0, 1)]
    public void Back_off_cycles_with_attempts_and_must_be_strictly_exceeded(int tryCount, int seconds)
    {
        _run.StartInitialised();
        long ms = seconds * 1000L;
        var due = Envelope("due", tryCount, _run.NowMs - ms - 1);
        var waiting = Envelope("waiting", tryCount, _run.NowMs - ms);
        RequestQueueSystem.TryAddFailedRequest(waiting);
        RequestQueueSystem.TryAddFailedRequest(due);
        RequestQueueSystem.ProcessQueues(false);
        Assert.Same(waiting, RequestQueueSystem.failedRequestQueue.Single());
        Assert.Same(due, RequestQueueSystem.requestQueue.Single());
    }

    [Fact]
    public void Failed_list_holds_at_most_one_hundred()
    {
        _run.StartInitialised();
        for (int i = 0; i < 100; i++) _run.Quarl!.FailedRequest(Sdk.EnvelopeJson(Envelope("f" + i, 1, _run.NowMs)));
        _run.World.ClearLog();
        _run.Quarl!.FailedRequest(Sdk.EnvelopeJson(Envelope("f100", 1, _run.NowMs)));
        Assert.Equal(100, RequestQueueSystem.failedRequestQueue.Count);
        Assert.DoesNotContain(RequestQueueSystem.failedRequestQueue, r => r.data.Contains("f100"));
        Assert.True(_run.LogContains("Failed Queue size -> 100"));
        _run.Quarl.FailedRequest("not an envelope"); // ignored
        Assert.Equal(100, RequestQueueSystem.failedRequestQueue.Count);
    }

    [Fact]
    public void A_failed_hand_over_is_retried_after_its_back_off()
    {
        _run.StartInitialised();
        QuarlBase.SendCustomEvent("retry_me", (CustomData?)null);
        _run.Step();
        var sent = RequestQueueSystem.InFlight.Single();
        _run.Quarl!.FailedRequest(Sdk.EnvelopeJson(sent));
        Assert.Same(sent, RequestQueueSystem.failedRequestQueue.Single());
        Assert.Empty(RequestQueueSystem.InFlight);

        _run.Host.Advance(1.9f);
        Assert.Single(_plugin.Posts);
        _run.Host.Advance(0.3f);
        Assert.Equal(2, _plugin.Posts.Count);
        Assert.Equal((2, "retry_me"), (_plugin.Posts[1].TryCount, Tag(_plugin.Posts[1].Body)));
    }

    [Fact]
    public void Without_an_accepted_open_request_nothing_is_sent_even_when_forced()
    {
        _http.Respond = r => r.Path == "/v2/open" ? (WebRequestResult.ProtocolError, 503, "") : (WebRequestResult.Success, 200, r.Path == "/v2/user" ? _http.UserAnswer : _http.InitAnswer);
        _run.StartInitialised();
        QuarlBase.SendCustomEvent("held", (CustomData?)null);
        RequestQueueSystem.TryAddFailedRequest(Envelope("old", 1, 0));
        _run.Step(5);
        RequestQueueSystem.ForceProcessQueue();
        Assert.Empty(_plugin.Posts);
        Assert.False(QuarlNetwork.isOpenRequestSuccess);
    }

    [Fact]
    public void Focus_loss_before_the_open_request_stores_failed_then_queued_and_empties_both()
    {
        _http.Respond = r => (WebRequestResult.ConnectionError, 0, "");
        _run.StartInitialised();
        _run.World.ClearLog();
        var failed = new[] { Envelope("f1", 1, 10), Envelope("f2", 2, 20) };
        foreach (var f in failed) RequestQueueSystem.TryAddFailedRequest(f);
        for (int i = 1; i <= 3; i++) RequestQueueSystem.AddToQueue(Envelope("q" + i));

        _run.Host.LoseFocus();

        var stored = Sdk.ReadQueueFile(_dir.Path)!.queue;
        // The session record of the focus loss is queued after q1..q3.
        Assert.Equal(["f1", "f2", "q1", "q2", "q3", "SESSION"], stored.Select(r => r.requestType == RequestType.SESSION ? "SESSION" : Tag(r.data)));
        Assert.Empty(RequestQueueSystem.requestQueue);
        Assert.Empty(RequestQueueSystem.failedRequestQueue);
        Assert.True(_run.LogContains("QUEUE -> {\"queue\":["));
    }

    [Fact]
    public void The_next_run_restores_the_file_with_urls_recomputed_and_tries_reset()
    {
        _http.Respond = r => (WebRequestResult.ConnectionError, 0, "");
        _run.StartInitialised();
        RequestQueueSystem.TryAddFailedRequest(Envelope("a", 4, 1111));
        RequestQueueSystem.AddToQueue(Envelope("b", 2, 2222));
        _run.Host.LoseFocus();
        var end = _run.NowUtc;
        _run.Dispose();

        _run = new SdkRun(_dir.Path, SdkRun.Settings("https://moved.test/v2"), _http, () => _plugin, end.AddMinutes(5), configure: q => q.initManually = true);
        _run.Step();

        var restored = RequestQueueSystem.failedRequestQueue;
        Assert.Equal(["a", "b"], restored.Where(r => r.requestType == RequestType.EVENT).Select(r => Tag(r.data)));
        Assert.All(restored, r => Assert.Equal(0, r.tryCount));
        Assert.All(restored, r => Assert.StartsWith("https://moved.test/v2/data/", r.url));
        Assert.Equal([1111L, 2222L], restored.Where(r => r.requestType == RequestType.EVENT).Select(r => r.lastTryTS));
    }

    [Fact]
    public void Envelopes_in_flight_at_focus_loss_are_stored_and_a_delivery_removes_them_from_the_file()
    {
        _run.StartInitialised();
        QuarlBase.SendCustomEvent("x", (CustomData?)null);
        QuarlBase.SendCustomEvent("y", (CustomData?)null);
        _run.Host.LoseFocus(); // forced hand-over: x, y and the session record are in flight, no answer yet

        Assert.Equal(3, _plugin.Posts.Count);
        var stored = Sdk.ReadQueueFile(_dir.Path)!.queue;
        Assert.Equal(3, stored.Count);

        var x = RequestQueueSystem.InFlight.First(r => r.data.Contains("\"type\":\"x\""));
        _run.Quarl!.SuccessResponse(Sdk.EnvelopeJson(x));
        var after = Sdk.ReadQueueFile(_dir.Path)!.queue;
        Assert.Equal(2, after.Count);
        Assert.DoesNotContain(after, r => r.data == x.data);

        // The other two fail: they are on the file already and come back once, not twice.
        foreach (var r in RequestQueueSystem.InFlight.ToList()) _run.Quarl.FailedRequest(Sdk.EnvelopeJson(r));
        _run.Host.GainFocus();
        Assert.Equal(2, RequestQueueSystem.failedRequestQueue.Count);
        Assert.Equal(2, RequestQueueSystem.failedRequestQueue.Select(r => r.data).Distinct().Count());
    }

    [Fact]
    public void A_run_that_delivered_the_stored_envelopes_leaves_none_for_the_next()
    {
        RequestQueueSystem.AddToQueue(Envelope("keep"));
        _run.Host.LoseFocus(); // not initialised: nothing is sent, the envelope is stored
        var end = _run.NowUtc;
        _run.Dispose();

        _run = new SdkRun(_dir.Path, http: _http, plugin: () => _plugin, startUtc: end.AddMinutes(1));
        _run.StartInitialised();
        Assert.True(_run.StepUntil(() => _plugin.Posts.Any(p => p.Body.Contains("keep")), 50));
        var sent = RequestQueueSystem.InFlight.Single(r => r.data.Contains("keep"));
        _run.Quarl!.SuccessResponse(Sdk.EnvelopeJson(sent));
        end = _run.NowUtc;
        _run.Dispose(); // killed without a focus loss

        _plugin.Posts.Clear();
        _run = new SdkRun(_dir.Path, http: _http, plugin: () => _plugin, startUtc: end.AddMinutes(1));
        _run.StartInitialised();
        _run.Step(20);
        Assert.DoesNotContain(_plugin.Posts, p => p.Body.Contains("keep"));
    }

    [Fact]
    public void A_focus_loss_before_the_first_focus_gain_keeps_what_the_last_run_stored()
    {
        Utilities.SaveToFile(RequestQueueSystem.QUEUE_DATA_FILE, QuarlJson.ToJson(new QueueData { queue = [Envelope("old")] }));
        _run.Host.LoseFocus(); // before the component's first frame
        Assert.Contains(Sdk.ReadQueueFile(_dir.Path)!.queue, r => Tag(r.data) == "old");
    }

    [Fact]
    public void A_queue_file_that_cannot_be_replaced_keeps_its_old_text_and_the_envelopes_stay_in_memory()
    {
        Utilities.SaveToFile(RequestQueueSystem.QUEUE_DATA_FILE, QuarlJson.ToJson(new QueueData { queue = [Envelope("old")] }));
        _run.Step();
        Directory.CreateDirectory(_dir.File(RequestQueueSystem.QUEUE_DATA_FILE + ".tmp")); // the atomic write's temp file cannot be made
        RequestQueueSystem.AddToQueue(Envelope("new"));

        _run.Host.LoseFocus();

        Assert.Equal(["old"], Sdk.ReadQueueFile(_dir.Path)!.queue.Select(r => Tag(r.data)));
        Assert.Contains(RequestQueueSystem.failedRequestQueue, r => Tag(r.data) == "new");
    }
}

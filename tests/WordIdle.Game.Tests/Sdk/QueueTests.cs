/*
 * Checks the life of a request envelope: queued, handed to the plug-in one per frame, then
 * delivered, retried after a back-off, or set aside, and kept in a store on disk meanwhile. Three
 * static lists are watched (the request queue, the failed list and those in flight), together with
 * the stored rows read through Sdk.Stored. FakePlugin only records posts, so a test plays the
 * backend by calling SuccessResponse or FailedRequest with an envelope. Restarts are played by
 * disposing the run and building another over the same directory, in that order.
 */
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
    /// <summary>
    /// Not readonly: tests that play a restart put a new run here, and Dispose ends whichever is
    /// the last.
    /// </summary>
    private SdkRun _run;

    public QueueTests() => _run = new SdkRun(_dir.Path, http: _http, plugin: () => _plugin);

    public void Dispose()
    {
        _run.Dispose();
        _dir.Dispose();
    }

    /// <summary>
    /// The tag makes each body recognisable, and two calls with equal arguments give equal bodies.
    /// The old.test address lets the restore test show that stored URLs are not reused.
    /// </summary>
    private static QuarlRequest Envelope(string tag, int tryCount = 0, long lastTryTS = 0) =>
        new() { url = "https://old.test/v2/data/event", data = "{\"tag\":\"" + tag + "\"}", userId = "u-1", requestType = RequestType.EVENT, tryCount = tryCount, lastTryTS = lastTryTS };

    /// <summary>
    /// Records made by the SDK have no tag; for custom events their type field holds the event
    /// name.
    /// </summary>
    private static string Tag(string data) => Sdk.Parse(data).TryGetProperty("tag", out var t) ? t.GetString()! : Sdk.Parse(data).GetProperty("type").GetString()!;

    [Fact]
    public void Ten_records_leave_one_per_frame()
    {
        _run.StartInitialised();
        for (int i = 0; i < 10; i++) QuarlBase.SendCustomEvent("e" + i, (CustomData?)null);
        var perFrame = new List<int>();
        for (int f = 0; f < 12; f++)
        {
            // The difference per frame shows the pace, which a total after twelve frames would
            // hide.
            int before = _plugin.Posts.Count;
            _run.Step();
            perFrame.Add(_plugin.Posts.Count - before);
        }
        Assert.Equal([1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 0, 0], perFrame);
        Assert.Equal(Enumerable.Range(0, 10).Select(i => "e" + i), _plugin.Posts.Select(p => Tag(p.Body)));
    }

    /// <summary>
    /// The wait is 2 to the power of (tryCount modulo 6) seconds: 5 gives 32, 6 starts again at 1,
    /// and 7 gives 2.
    /// </summary>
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
        // One millisecond beyond the wait is due, while exactly the wait, as in the next line, is
        // not.
        var due = Envelope("due", tryCount, _run.NowMs - ms - 1);
        var waiting = Envelope("waiting", tryCount, _run.NowMs - ms);
        RequestQueueSystem.TryAddFailedRequest(waiting);
        RequestQueueSystem.TryAddFailedRequest(due);
        // Due envelopes only move from the failed list to the request queue here; sending is a
        // later step.
        RequestQueueSystem.ProcessQueues(false);
        Assert.Same(waiting, RequestQueueSystem.failedRequestQueue.Single());
        Assert.Same(due, RequestQueueSystem.requestQueue.Single());
    }

    [Fact]
    public void Failed_list_holds_at_most_one_hundred()
    {
        _run.StartInitialised();
        // The last try is set to now, so no envelope becomes due and leaves the list while it
        // fills.
        for (int i = 0; i < 100; i++) _run.Quarl!.FailedRequest(Sdk.EnvelopeJson(Envelope("f" + i, 1, _run.NowMs)));
        _run.World.ClearLog();
        // With the list full, the newcomer is the one refused and the hundred older ones stay.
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
        // The answer arrives as JSON text, but the very object in flight goes to the failed list,
        // not a parsed copy, so no second envelope exists for the record.
        Assert.Same(sent, RequestQueueSystem.failedRequestQueue.Single());
        Assert.Empty(RequestQueueSystem.InFlight);

        // After one try the wait is 2 s: nothing at 1.9 s, sent again by 2.2 s with the try count
        // raised to 2.
        _run.Host.Advance(1.9f);
        Assert.Single(_plugin.Posts);
        _run.Host.Advance(0.3f);
        Assert.Equal(2, _plugin.Posts.Count);
        Assert.Equal((2, "retry_me"), (_plugin.Posts[1].TryCount, Tag(_plugin.Posts[1].Body)));
    }

    [Fact]
    public void Without_an_accepted_open_request_nothing_is_sent_even_when_forced()
    {
        // Only the open request is refused; the user and init answers are good, so nothing else
        // holds the queue back.
        _http.Respond = r => r.Path == "/v2/open" ? (WebRequestResult.ProtocolError, 503, "") : (WebRequestResult.Success, 200, r.Path == "/v2/user" ? _http.UserAnswer : _http.InitAnswer);
        _run.StartInitialised();
        QuarlBase.SendCustomEvent("held", (CustomData?)null);
        // A last try at 0 is long overdue, so the back-off cannot be what keeps this one from
        // going out.
        RequestQueueSystem.TryAddFailedRequest(Envelope("old", 1, 0));
        _run.Step(5);
        RequestQueueSystem.ForceProcessQueue();
        Assert.Empty(_plugin.Posts);
        Assert.False(QuarlNetwork.isOpenRequestSuccess);
    }

    [Fact]
    public void Focus_loss_before_the_open_request_keeps_failed_then_queued_in_the_store_and_empties_both()
    {
        // No request gets through, so the open request is never accepted and the focus loss can
        // only store, not send.
        _http.Respond = r => (WebRequestResult.ConnectionError, 0, "");
        _run.StartInitialised();
        _run.World.ClearLog();
        var failed = new[] { Envelope("f1", 1, 10), Envelope("f2", 2, 20) };
        foreach (var f in failed) RequestQueueSystem.TryAddFailedRequest(f);
        for (int i = 1; i <= 3; i++) RequestQueueSystem.AddToQueue(Envelope("q" + i));

        _run.Host.LoseFocus();

        // The session record of the focus loss is queued after q1..q3.
        Assert.Equal(["f1", "f2", "q1", "q2", "q3", "SESSION"],
            Sdk.Stored(_dir.Path).Select(r => r.Kind == (int)RequestType.SESSION ? "SESSION" : Tag(r.Data!)));
        // Both lists are emptied because the stored rows now stand for them; keeping them would
        // double the records on return.
        Assert.Empty(RequestQueueSystem.requestQueue);
        Assert.Empty(RequestQueueSystem.failedRequestQueue);
        Assert.True(_run.LogContains("QUEUE -> 6 stored"));

        _run.Host.GainFocus();
        // On return the rows come back into the failed list in stored order, whichever list they
        // were in before.
        Assert.Equal(["f1", "f2", "q1", "q2", "q3"], RequestQueueSystem.failedRequestQueue.Where(r => r.requestType == RequestType.EVENT).Select(r => Tag(r.data)));
        Assert.All(RequestQueueSystem.failedRequestQueue, r => Assert.Equal(0, r.tryCount));
    }

    [Fact]
    public void The_next_run_restores_the_store_with_urls_recomputed_and_tries_reset()
    {
        _http.Respond = r => (WebRequestResult.ConnectionError, 0, "");
        _run.StartInitialised();
        RequestQueueSystem.TryAddFailedRequest(Envelope("a", 4, 1111));
        RequestQueueSystem.AddToQueue(Envelope("b", 2, 2222));
        _run.Host.LoseFocus();
        var end = _run.NowUtc;
        _run.Dispose();

        // Same directory, another backend address. Manual start keeps this run from sending, so
        // the restored list can be read untouched.
        _run = new SdkRun(_dir.Path, SdkRun.Settings("https://moved.test/v2"), _http, () => _plugin, end.AddMinutes(5), configure: q => q.initManually = true);
        _run.Step();

        var restored = RequestQueueSystem.failedRequestQueue;
        Assert.Equal(["a", "b"], restored.Where(r => r.requestType == RequestType.EVENT).Select(r => Tag(r.data)));
        Assert.All(restored, r => Assert.Equal(0, r.tryCount));
        // The address is built anew from the kind of request, so records stored before a move
        // reach the new backend.
        Assert.All(restored, r => Assert.StartsWith("https://moved.test/v2/data/", r.url));
        // Only the try count starts again; the time of the last try survives the restart.
        Assert.Equal([1111L, 2222L], restored.Where(r => r.requestType == RequestType.EVENT).Select(r => r.lastTryTS));
    }

    [Fact]
    public void Envelopes_in_flight_stay_stored_until_delivered_and_failures_come_back_once()
    {
        _run.StartInitialised();
        QuarlBase.SendCustomEvent("x", (CustomData?)null);
        QuarlBase.SendCustomEvent("y", (CustomData?)null);
        _run.Host.LoseFocus(); // forced hand-over: x, y and the session record are in flight, no answer yet

        Assert.Equal(3, _plugin.Posts.Count);
        // Handing over is not delivery: rows stay until an answer comes, so a kill at this point
        // loses nothing.
        Assert.Equal(3, Sdk.Stored(_dir.Path).Count);

        var x = RequestQueueSystem.InFlight.First(r => r.data.Contains("\"type\":\"x\""));
        // The success takes out this one row and leaves the other two.
        _run.Quarl!.SuccessResponse(Sdk.EnvelopeJson(x));
        var after = Sdk.Stored(_dir.Path);
        Assert.Equal(2, after.Count);
        Assert.DoesNotContain(after, r => r.Data == x.data);

        // ToList is needed because FailedRequest removes from InFlight while the loop runs.
        foreach (var r in RequestQueueSystem.InFlight.ToList()) _run.Quarl.FailedRequest(Sdk.EnvelopeJson(r));
        // The store still holds the two envelopes that are already on the failed list; loading it
        // again must not add them twice.
        _run.Host.GainFocus();
        Assert.Equal(2, RequestQueueSystem.failedRequestQueue.Count);
        Assert.Equal(2, RequestQueueSystem.failedRequestQueue.Select(r => r.data).Distinct().Count());
    }

    [Fact]
    public void A_failed_list_that_is_full_lets_go_of_the_envelope_in_memory_only()
    {
        _run.StartInitialised();
        for (int i = 0; i < 101; i++) RequestQueueSystem.TryAddFailedRequest(Envelope("f" + i, 1, _run.NowMs));
        Assert.Equal(100, RequestQueueSystem.failedRequestQueue.Count);
        // The bound of one hundred holds for the list in memory only, so the 101st is still on
        // disk.
        Assert.Equal(101, Sdk.Stored(_dir.Path).Count);
        _run.Host.LoseFocus();
        _run.Host.GainFocus();
        // The refused envelope is back after the focus cycle, since the list is filled again from
        // the store.
        Assert.Contains(RequestQueueSystem.failedRequestQueue, r => Tag(r.data) == "f100");
    }

    /// <summary>
    /// Server errors, 401, 429 and silence leave a record worth another try; 400 and 413 settle it,
    /// as the same body would be refused again. In the 502 row the letters fill the limit but for
    /// one char, and the emoji takes two, so cutting at the limit would split it.
    /// </summary>
    public static TheoryData<long, string, bool> Outcomes => new()
    {
        // status, answer text, kept for another try
        { 500, "{\"error\":\"db down\"}", true },
        { 503, "", true },
        { 502, new string('x', DesktopQuarlPlugin.MAX_ERROR_CHARS - 1) + "\U0001F600" + new string('y', 50), true }, // cut between the halves of a character
        { 401, "{\"error\":\"bad signature\"}", true },
        { 429, "", true },
        { 0, "", true }, // no answer at all (time-out, refused connection)
        { 400, "{\"error\":\"field 'order' missing\"}", false },
        { 413, "{\"error\":\"body too large\"}", false },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void Only_an_answer_that_settles_a_record_takes_it_out_of_the_store(long status, string text, bool kept)
    {
        var http = new FakeHttp();
        // The handshake gets good answers throughout, so the run can start and only the data posts
        // meet the status under test.
        http.Respond = r => r.Path switch
        {
            "/v2/user" => (WebRequestResult.Success, 200, http.UserAnswer),
            "/v2/open/init" => (WebRequestResult.Success, 200, http.InitAnswer),
            "/v2/open" => (WebRequestResult.Success, 200, "{}"),
            _ => status == 0 ? (WebRequestResult.ConnectionError, 0, "") : (WebRequestResult.ProtocolError, status, text),
        };
        // The run from the constructor must end first, since the new one works on the same
        // directory.
        _run.Dispose();
        _run = new SdkRun(_dir.Path, http: http, plugin: () => new DesktopQuarlPlugin());
        _run.StartInitialised();
        QuarlBase.SendCustomEvent("judged", (CustomData?)null);
        Assert.True(_run.StepUntil(() => http.To("/v2/data/event").Any(), 50));
        // The wait above ends when the post leaves; these frames let its answer come in and be
        // judged.
        _run.Step(3);

        var stored = Sdk.Stored(_dir.Path);
        var dead = Sdk.Stored(_dir.Path, RequestQueueSystem.DEAD_LETTER_QUEUE);
        Assert.Equal(kept, stored.Any(r => r.Data!.Contains("judged")));
        // A record is in the store or among the dead letters, never in both or neither.
        Assert.Equal(!kept, dead.Any(r => r.Data!.Contains("judged")));
        if (kept)
        {
            Assert.Single(RequestQueueSystem.failedRequestQueue, r => r.data.Contains("judged"));
        }
        else
        {
            Assert.Equal("HTTP " + status + ": " + text, dead.Single().Note);
            // 40 s is more than the longest back-off of 32 s, so a retry would have shown by now.
            _run.Host.Advance(40);
            Assert.Single(http.To("/v2/data/event")); // never sent again
        }

        // 2xx settles it.
        http.Respond = r => (WebRequestResult.Success, 200, r.Path == "/v2/user" ? http.UserAnswer : "{}");
        // A kept record gets its retry in this time and is answered with 200; a settled one was
        // gone before.
        _run.Host.Advance(40);
        Assert.DoesNotContain(Sdk.Stored(_dir.Path), r => r.Data!.Contains("judged"));
    }

    [Fact]
    public void Beyond_the_bound_the_oldest_are_dropped_counted_and_reported_once_a_backend_answers()
    {
        _run.Dispose();
        _run = new SdkRun(_dir.Path, http: _http, plugin: () => _plugin, configure: q => q.initManually = true);
        // Sent before the start, so nothing leaves the store. With the monitoring record there are
        // four too many: that record, e0, e1 and e2 are dropped, and e3 becomes the oldest.
        for (int i = 0; i < RequestQueueSystem.MAX_STORED + 3; i++) QuarlBase.SendCustomEvent("e" + i, (CustomData?)null);

        var stored = Sdk.Stored(_dir.Path);
        Assert.Equal(RequestQueueSystem.MAX_STORED, stored.Count);
        Assert.Equal("e3", Sdk.Parse(stored[0].Data!).GetProperty("type").GetString());
        // The first send also logged "Quarl SDK isn't init!", whose monitoring record was stored first.
        Assert.Equal(4, PlayerPrefs.GetInt(RequestQueueSystem.DROPPED_KEY));

        // The run was set to manual start, so StartInitialised would wait in vain without this
        // call.
        Quarl.Init();
        _run.StartInitialised();
        Assert.True(_run.StepUntil(() => _plugin.Posts.Any(), 50));
        var first = _plugin.Posts[0];
        Assert.Equal("e3", Sdk.Parse(first.Body).GetProperty("type").GetString());
        // The loss is reported only once a backend has answered; until then the count stays in
        // PlayerPrefs.
        _run.Quarl!.SuccessResponse(Sdk.EnvelopeJson(RequestQueueSystem.InFlight.Single(r => r.data == first.Body)));
        _run.Quarl.SuccessResponse(Sdk.EnvelopeJson(Envelope("unknown"))); // a second answer reports nothing more

        Assert.Equal(0, PlayerPrefs.GetInt(RequestQueueSystem.DROPPED_KEY));
        // The report is itself a stored record. Its custom data is JSON text within JSON, so it is
        // parsed twice, and the count is the text "4".
        var report = Assert.Single(Sdk.Stored(_dir.Path), r => r.Data!.Contains(RequestQueueSystem.DROPPED_EVENT));
        Assert.Equal("4", Sdk.Parse(Sdk.Parse(report.Data!).GetProperty("custom_data").GetString()!).GetProperty("dropped").GetString());
    }

    [Fact]
    public void A_queue_file_of_an_earlier_version_is_taken_in_once_then_retired()
    {
        _run.Dispose();
        string file = _dir.File(RequestQueueSystem.QUEUE_DATA_FILE);
        // The first and third entries are identical and must end up as one row.
        string text = QuarlJson.ToJson(new QueueData { queue = [Envelope("old1", 3, 1111), Envelope("old2"), Envelope("old1", 3, 1111)] });
        File.WriteAllText(file, text);

        _run = new SdkRun(_dir.Path, http: _http, plugin: () => _plugin);
        _run.Step();
        Assert.Equal(["old1", "old2"], Sdk.Stored(_dir.Path).Select(r => Tag(r.Data!)));
        Assert.False(File.Exists(file));
        // The old file is renamed, not deleted, so its contents remain on disk.
        Assert.Single(Directory.GetFiles(_dir.Path, RequestQueueSystem.QUEUE_DATA_FILE + ".retired-*"));
        Assert.Equal(1111, RequestQueueSystem.failedRequestQueue.Single(r => Tag(r.data) == "old1").lastTryTS);

        // Killed after taking it in but before retiring it: the next run does not take it again.
        _run.Dispose();
        File.WriteAllText(file, text);
        _run = new SdkRun(_dir.Path, http: _http, plugin: () => _plugin);
        _run.Step();
        // The file repeats rows the store already has, and they are recognised: still two, not
        // four.
        Assert.Equal(2, Sdk.Stored(_dir.Path).Count);
        Assert.False(File.Exists(file));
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
        // The success removes the row at once, so the run needs no orderly end for the delivery to
        // be remembered.
        _run.Quarl!.SuccessResponse(Sdk.EnvelopeJson(sent));
        end = _run.NowUtc;
        _run.Dispose(); // killed without a focus loss

        // The plug-in object is shared by the runs, so posts of the previous one must go before
        // looking for a repeat.
        _plugin.Posts.Clear();
        _run = new SdkRun(_dir.Path, http: _http, plugin: () => _plugin, startUtc: end.AddMinutes(1));
        _run.StartInitialised();
        _run.Step(20);
        Assert.DoesNotContain(_plugin.Posts, p => p.Body.Contains("keep"));
    }

    [Fact]
    public void Records_made_before_the_user_id_is_known_are_kept_and_a_later_run_sends_them_with_it_always_with_the_same_body()
    {
        // The normal answers are kept aside so that the second run can have its handshake succeed.
        var answering = _http.Respond;
        _http.Respond = r => (WebRequestResult.ConnectionError, 0, ""); // the handshake fails: no user id in this run
        _run.StartInitialised();
        QuarlBase.SendCustomEvent("early", (CustomData?)null);
        _run.Host.LoseFocus(); // the session record, also without a user id
        var end = _run.NowUtc;
        _run.Dispose();

        _http.Respond = answering;
        _run = new SdkRun(_dir.Path, http: _http, plugin: () => _plugin, startUtc: end.AddMinutes(1));
        _run.StartInitialised();
        Assert.True(_run.StepUntil(() => _plugin.Posts.Count(p => p.Body.Contains("early") || p.Url.EndsWith("/data/session")) == 2, 50));
        foreach (var post in _plugin.Posts)
        {
            // The user id was unknown when the record was made and is filled in before sending.
            // The signature must match the body with the id in it, so signing comes after.
            Assert.Equal("u-1", Sdk.Parse(post.Body).GetProperty("user_id").GetString());
            Assert.Equal(Utilities.SignString(post.Body, SdkRun.Secret), post.Auth);
        }

        // The answer is lost: the retry, and the store, carry exactly the body sent first.
        var early = RequestQueueSystem.InFlight.Single(r => r.data.Contains("early"));
        // From the first send on the body is fixed: a retry with other text would look like a
        // different record to a backend that had already taken the first.
        string body = early.data;
        _run.Quarl!.FailedRequest(Sdk.EnvelopeJson(early));
        // One try means a wait of 2 s, so 2.5 s brings exactly one retry.
        _run.Host.Advance(2.5f);
        Assert.Equal([body, body], _plugin.Posts.Where(p => p.Body.Contains("early")).Select(p => p.Body));
        // The row must hold the completed body too, or a restart would send the text without the
        // user id.
        Assert.Equal(body, Sdk.Stored(_dir.Path).Single(r => r.Data!.Contains("early")).Data);
    }

    [Fact]
    public void A_run_ended_without_a_focus_loss_loses_no_record_and_no_number()
    {
        _run.StartInitialised();
        for (int i = 0; i < 5; i++) QuarlBase.SendCustomEvent("k" + i, (CustomData?)null);
        _run.Step(2); // two are handed over, no answer comes
        // The next order number to be given out, so the first run used 1 up to next - 1.
        long next = PlayerPrefs.GetInt(QuarlBase.ORDER_KEY);
        var end = _run.NowUtc;
        _run.Dispose(); // as a kill: nothing saved at the end

        // ToList reads the bodies now. The query is lazy, and clearing Posts on the next line
        // would otherwise empty its second half.
        var firstRun = _http.Calls.Select(c => c.Body).Concat(_plugin.Posts.Select(p => p.Body)).ToList();
        _plugin.Posts.Clear();
        _run = new SdkRun(_dir.Path, http: _http, plugin: () => _plugin, startUtc: end.AddMinutes(1));
        _run.StartInitialised();
        Assert.True(_run.StepUntil(() => _plugin.Posts.Count(p => p.Body.Contains("\"type\":\"k")) == 5, 50));

        // Every number the first run took belongs to one record that was sent (or is sent now), none twice.
        var bodies = firstRun.Concat(_plugin.Posts.Select(p => p.Body)).Distinct().Select(Sdk.Parse).ToList();
        // Distinct folds a repeated send into one entry only if its text is unchanged; an altered
        // body would make its number appear twice. Numbers from next on belong to the second run
        // and are left out.
        var firstNumbers = bodies.Select(b => b.GetProperty("order").GetInt64()).Where(o => o < next).ToList();
        // A gap would mean a lost record, a repeated number two bodies for one record.
        Assert.Equal(Enumerable.Range(1, (int)next - 1).Select(i => (long)i), firstNumbers.Order());
        // (all due at once, the failed list is walked from its end: the newest go first)
        Assert.Equal(["k0", "k1", "k2", "k3", "k4"], _plugin.Posts.Where(p => p.Body.Contains("\"type\":\"k")).Select(p => Tag(p.Body)).Order());
    }
}

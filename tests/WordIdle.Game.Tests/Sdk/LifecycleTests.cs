/*
 * Drives the SDK through start-up, consent, focus changes, restarts and error reporting, with
 * fakes in place of the network, plugin, ad mediation and social SDK. Start-up requests are read
 * from _http.Calls and records from _plugin.Posts, so a test looks at both to see all traffic. The
 * constructor builds a run on a fresh directory, and a restart is played by disposing it and
 * building another on the same directory. Much of the SDK state is static, so the old run is
 * disposed before the next is made. Time moves only when a test steps or advances the host.
 */
using QuarlSDK.DataModels;
using WordIdle.Engine;

namespace WordIdle.Game.Tests.Sdk;

using QuarlSDK;
using RequestType = QuarlSDK.DataModels.QuarlRequest.RequestType;

/// <summary>
/// Notes each setter call as text in one list, so a single comparison checks the values and their
/// order, as in "consent=True".
/// </summary>
internal sealed class FakeMediation : IQuarlAdMediation
{
    public readonly List<string> Calls = new();
    public string MediationShortId => "med";
    public string SdkVersion => "9.1";
    public event Action<QuarlAdKind, string, QuarlAdInfo>? RevenuePaid;
    /// <summary>
    /// An event can be raised only from inside its class, so tests report revenue through this
    /// method. With no subscriber it does nothing.
    /// </summary>
    public void Pay(QuarlAdKind kind, string unitId, QuarlAdInfo info) => RevenuePaid?.Invoke(kind, unitId, info);
    public void SetDoNotSell(bool value) => Calls.Add("doNotSell=" + value);
    public void SetIsAgeRestrictedUser(bool value) => Calls.Add("ageRestricted=" + value);
    public void SetHasUserConsent(bool value) => Calls.Add("consent=" + value);
}

internal sealed class FakeSocial : IQuarlSocialSdk
{
    public readonly List<string> Calls = new();
    /// <summary>
    /// True from the start, so the consent test needn't bring the social SDK up first.
    /// </summary>
    public bool IsInitialized { get; set; } = true;
    public void SetAdvertiserTrackingEnabled(bool enabled) => Calls.Add("tracking=" + enabled);
    public void SetAdvertiserIDCollectionEnabled(bool enabled) => Calls.Add("idCollection=" + enabled);
}

/// <summary>
/// xUnit doesn't run tests of one collection in parallel with each other, which matters for tests
/// that share static SDK state and for the one that counts allocations.
/// </summary>
[Collection(AllocationCollection.Name)]
public class LifecycleTests : IDisposable
{
    private readonly TempDir _dir = new();
    private readonly FakeHttp _http = new();
    private readonly FakePlugin _plugin = new();
    /// <summary>
    /// Restart tests replace this, so Dispose ends whichever run is the latest.
    /// </summary>
    private SdkRun _run;

    /// <summary>
    /// The factory hands out the same plugin each time, so posts from several runs gather in one
    /// list until a test clears it.
    /// </summary>
    public LifecycleTests() => _run = new SdkRun(_dir.Path, http: _http, plugin: () => _plugin);

    public void Dispose()
    {
        _run.Dispose();
        _dir.Dispose();
    }

    /// <summary>
    /// A constant so that it can also serve as an InlineData argument. Its filled header is what
    /// makes the dialog appear when the prompt is on.
    /// </summary>
    private const string ConsentUser =
        "{\"user_id\":\"u-1\",\"is_first_open\":false,\"compliance_content\":{\"header\":\"Privacy\",\"content\":\"We count taps\",\"tos_text\":\"Terms\",\"pp_text\":\"Policy\",\"tos_url\":\"https://b.test/terms\",\"pp_url\":\"https://b.test/privacy\",\"ok_text\":\"OK\"}}";

    [Fact]
    public void Start_up_runs_user_then_init_then_open_and_ends_initialised()
    {
        int initialised = 0;
        // Set before any frame is stepped, and counted so that a second call would show.
        _run.Quarl!.OnInitialized = () => initialised++;
        _run.StartInitialised();

        Assert.Equal(["/v2/user", "/v2/open/init", "/v2/open"], _http.Calls.Select(c => c.Path));
        var (user, init, open) = (_http.Calls[0].Json, _http.Calls[1].Json, _http.Calls[2].Json);
        long sessionNum = QuarlBase.CurrentSession.session_num;
        // The user request goes out before an id is known, so it carries an empty user_id and
        // session number 0. The init request already has the current session number, and open has
        // the id as well.
        Assert.Equal(0, user.GetProperty("session_num").GetInt64());
        Assert.Equal("", user.GetProperty("user_id").GetString());
        Assert.Equal((sessionNum, true), (init.GetProperty("session_num").GetInt64(), init.GetProperty("is_first_open").GetBoolean()));
        Assert.Equal((sessionNum, "u-1", false, "qa"), (open.GetProperty("session_num").GetInt64(), open.GetProperty("user_id").GetString(), open.GetProperty("update_ab").GetBoolean(), open.GetProperty("user_tag").GetString()));
        Assert.Equal(QuarlBase.CurrentSession.start_time, open.GetProperty("session_id").GetInt64());
        Assert.Equal((1, true, true), (initialised, QuarlNetwork.isOpenRequestSuccess, QuarlBase.IsInit));
        Assert.Equal("45", RemoteConfigs.remoteConfigData!.Single(c => c.key == "time_interval").value);
        Assert.Equal("u-1", QuarlBase.CurrentSession.user_id);
        // This stored copy is what start-up falls back on when a later user request fails.
        Assert.True(File.Exists(_dir.File(QuarlBase.QUARL_REMOTE_DATA_STR)));
    }

    [Fact]
    public void A_second_init_does_nothing_and_an_empty_app_id_stops_start_up()
    {
        _run.StartInitialised();
        // Only one user request may exist after these frames, which shows that the second call
        // didn't restart the sequence.
        Quarl.Init();
        _run.Step(5);
        Assert.Single(_http.To("/v2/user"));
        _run.Dispose();

        _http.Calls.Clear();
        _run = new SdkRun(_dir.Path, SdkRun.Settings("https://backend.test/v2", appId: ""), _http, () => _plugin);
        // Steps a fixed number of frames, since this run doesn't reach the initialised state that
        // StartInitialised works towards.
        _run.Step(30);
        Assert.True(_run.LogContains("(Quarl) APP ID empty"));
        // Start-up counts as begun but not as finished, and no request went out.
        Assert.Equal((true, false), (QuarlBase.IsInitStarted, QuarlBase.IsInit));
        Assert.Empty(_http.Calls);
    }

    [Fact]
    public void Consent_dialog_holds_start_up_until_accepted_and_the_links_reopen_it()
    {
        _http.UserAnswer = ConsentUser;
        // Both fakes are in place before consent is given, because that is when the choices are
        // passed on to them.
        var mediation = new FakeMediation();
        var social = new FakeSocial();
        QuarlMediationHandler.Mediation = mediation;
        QuarlMediationHandler.Social = social;
        _run.Quarl!.isEnableCompliancePrompt = true;
        // Plain steps are used here because start-up halts at the dialog.
        _run.Step(10);

        Assert.Equal(["Privacy", "We count taps", "Terms", "Policy", "OK"], _plugin.Dialogs.Single());
        Assert.True(_run.LogContains("Show Consent Dialog"));
        Assert.Empty(_http.To("/v2/open/init"));

        // A link opens its page and shows the dialog again without counting as an answer: one
        // first showing plus two links makes three dialogs, and init is still held back.
        _run.Quarl.OnConsentPopUpCallBack("tos");
        _run.Quarl.OnConsentPopUpCallBack("pp");
        _run.Step(10);
        Assert.Equal(["https://b.test/terms", "https://b.test/privacy"], _plugin.Opened);
        Assert.Equal(3, _plugin.Dialogs.Count);
        Assert.Empty(_http.To("/v2/open/init"));
        // Opening the links must pass no consent choice to the mediation.
        Assert.Empty(mediation.Calls);

        _run.Quarl.OnConsentPopUpCallBack("ok");
        _run.StartInitialised();
        Assert.True(_run.LogContains("callbackNumber ok"));
        Assert.Equal(["doNotSell=True", "ageRestricted=False", "consent=True"], mediation.Calls);
        Assert.Equal(["tracking=True", "idCollection=True"], social.Calls);
        // The value follows the user answer, which here says is_first_open is false.
        Assert.False(_http.To("/v2/open/init").Single().Json.GetProperty("is_first_open").GetBoolean());
    }

    /// <summary>
    /// The first four rows have the prompt on but no usable header: the text "null", an empty text,
    /// a JSON null and no compliance content. The last has a full header with the prompt off, so
    /// either condition alone is enough to skip the dialog.
    /// </summary>
    [Theory]
    [InlineData("{\"user_id\":\"u\",\"compliance_content\":{\"header\":\"null\"}}", true)]
    [InlineData("{\"user_id\":\"u\",\"compliance_content\":{\"header\":\"\"}}", true)]
    [InlineData("{\"user_id\":\"u\",\"compliance_content\":{\"header\":null}}", true)]
    [InlineData("{\"user_id\":\"u\"}", true)]
    [InlineData(ConsentUser, false)]
    public void No_dialog_when_the_header_is_absent_empty_or_null_or_the_prompt_is_off(string answer, bool promptOn)
    {
        _http.UserAnswer = answer;
        _run.Quarl!.isEnableCompliancePrompt = promptOn;
        // Start-up must also reach its end, so a missing dialog doesn't leave it waiting.
        _run.StartInitialised();
        Assert.Empty(_plugin.Dialogs);
    }

    [Fact]
    public void A_failed_user_request_publishes_the_stored_remote_config_and_still_initialises()
    {
        // Plays the part of a config saved by an earlier run, and must be written before start-up
        // looks for it.
        Utilities.SaveToFile(QuarlBase.QUARL_REMOTE_DATA_STR, "{\"configs\":[{\"key\":\"is_on_qa\",\"value\":\"True\"}]}");
        // Answers each request with a connection error, so start-up never gets a user id from the
        // backend.
        _http.Respond = r => (WebRequestResult.ConnectionError, 0, "");
        int loaded = 0, initialised = 0;
        RemoteConfigs.OnRemoteConfigLoaded = () => loaded++;
        _run.Quarl!.OnInitialized = () => initialised++;
        _run.StartInitialised();

        Assert.Equal((1, 1), (loaded, initialised));
        Assert.True(RemoteConfigs.Get<bool>("is_on_qa"));
        // The one call is the user request; after its failure neither init nor open is tried, yet
        // OnInitialized still fires once.
        Assert.Single(_http.Calls);
        Assert.False(QuarlNetwork.isOpenRequestSuccess);
    }

    [Fact]
    public void A_reloaded_first_scene_removes_its_new_sdk_object_and_the_kept_one_goes_on()
    {
        _run.Dispose();
        // No component is added by the run itself, so the SDK object comes from the scene, as it
        // would in a game whose first scene holds it.
        _run = new SdkRun(_dir.Path, http: _http, plugin: () => _plugin, addQuarl: false);
        // The factory builds a new object on each load, so the second load below really does
        // produce a second component.
        _run.World.Scenes.Register("Boot", _ => new GameObject("Quarl").AddComponent<Quarl>());
        _run.World.Scenes.Load("Boot");
        _run.StartInitialised();
        var kept = Quarl.Instance;

        _run.World.Scenes.Load("Boot");
        // Gives the surplus object some frames to go away before the world is searched.
        _run.Step(5);

        var all = new List<Quarl>();
        _run.World.FindObjectsByType(all);
        Assert.Same(kept, all.Single());
        Assert.Same(kept, Quarl.Instance);
        Assert.Single(_http.To("/v2/user"));
        // Proves that the kept object still works: the event must be posted, and only once.
        QuarlBase.SendCustomEvent("after_reload", (CustomData?)null);
        _run.Step(2);
        Assert.Single(_plugin.Posts, p => p.Body.Contains("after_reload"));
    }

    [Fact]
    public void Order_and_session_counters_continue_across_restarts()
    {
        _run.StartInitialised();
        QuarlBase.SendCustomEvent("a", (CustomData?)null);
        _run.Host.LoseFocus();
        // The order numbers run across start-up requests and records, so both lists are joined.
        // ToList copies them now; a lazy query would be read only after the lists are cleared
        // below.
        var firstRun = _http.Calls.Select(c => c.Json).Concat(_plugin.Posts.Select(p => Sdk.Parse(p.Body))).ToList();
        // The clock is read while the run still exists, and the next run starts a minute later.
        var end = _run.NowUtc;
        _run.Dispose();

        _http.Calls.Clear();
        _plugin.Posts.Clear();
        _run = new SdkRun(_dir.Path, http: _http, plugin: () => _plugin, startUtc: end.AddMinutes(1));
        _run.StartInitialised();
        QuarlBase.SendCustomEvent("b", (CustomData?)null);
        _run.Step(3);
        var secondRun = _http.Calls.Select(c => c.Json).Concat(_plugin.Posts.Select(p => Sdk.Parse(p.Body))).ToList();

        // Unanswered posts of the first run are sent again by the second (same body); the open session has no
        // number yet: it takes one when it is stored at its end.
        Assert.Equal(0, QuarlBase.CurrentSession.order);
        // Distinct folds a post that both runs sent into one number. The rest must be 1, 2, 3 and
        // so on without a gap: 1, 2, 4 would fail against the expected 1, 2, 3.
        var orders = firstRun.Concat(secondRun).Select(j => j.GetProperty("order").GetInt64()).Distinct().Order().ToList();
        Assert.Equal(Enumerable.Range(1, orders.Count).Select(i => (long)i), orders);
        // The body with a start_time is the session record. The first run's session is number 0,
        // so the session after the restart must be 1.
        Assert.Equal(0, firstRun.First(j => j.TryGetProperty("start_time", out _)).GetProperty("session_num").GetInt64());
        Assert.Equal(1, QuarlBase.CurrentSession.session_num);
    }

    [Fact]
    public void Focus_loss_sends_the_session_with_its_duration_and_focus_gain_starts_the_next()
    {
        _run.StartInitialised();
        // Losing and regaining focus closes session 0 and opens session 1, so the measured session
        // begins at a known moment. Its predecessor's posts are then cleared.
        _run.Host.LoseFocus();
        _run.Host.GainFocus();
        _plugin.Posts.Clear();
        // Read before the next focus change, since CurrentSession moves on to a new session
        // afterwards.
        long started = QuarlBase.CurrentSession.start_time;

        _run.Host.Advance(7.34f, 0.01f);
        _run.Host.LoseFocus();

        var session = Sdk.Parse(_plugin.Posts.Single().Body);
        Assert.Equal(started, session.GetProperty("start_time").GetInt64());
        // The 7.34 s stepped above are reported as 7.3, so the duration has one decimal.
        Assert.Equal(7.3, session.GetProperty("duration").GetDouble());
        Assert.Equal(1, session.GetProperty("session_num").GetInt64());
        Assert.Equal("u-1", session.GetProperty("user_id").GetString());

        _run.Host.LoseFocus(); // a repeated report changes nothing
        Assert.Single(_plugin.Posts);
        _run.Host.GainFocus();
        // The repeated loss must not use up a number: session 1 is followed by 2.
        Assert.Equal(2, QuarlBase.CurrentSession.session_num);
        Assert.True(_run.LogContains("Focus Gained"));
    }

    /// <summary>
    /// Picks the monitoring requests out of a queue that may also hold other kinds, and parses
    /// their bodies in queue order.
    /// </summary>
    private static List<System.Text.Json.JsonElement> Monitoring(IEnumerable<QuarlRequest> queued) =>
        queued.Where(r => r.requestType == RequestType.MONITORING).Select(r => Sdk.Parse(r.data)).ToList();

    [Fact]
    public void Error_logs_are_reported_once_per_message_type_and_level()
    {
        _run.Quarl!.initManually = true; // keep the queue in memory to look at it
        _run.Step();
        // The second "boom" has the same type, message and level as the first and adds no report.
        // Warnings and info add none either. After the level goes to 2, the same text counts as
        // new.
        Log.Error("boom");
        Log.Error("boom");
        Log.Warning("just a warning");
        Log.Info("just info");
        Log.Exception(new InvalidOperationException("bad"));
        ProgressionTracker.SetPlayerLevel("2");
        Log.Error("boom");

        var reports = Monitoring(RequestQueueSystem.requestQueue);
        // log_data is JSON held as text inside the body, so it takes a second parse to reach
        // log_string.
        var logs = reports.Select(m => (m.GetProperty("type").GetString(), Sdk.Parse(m.GetProperty("log_data").GetString()!).GetProperty("log_string").GetString(), m.GetProperty("level").GetString()));
        // The SDK's own complaint that it isn't initialised is logged as an error too and gets
        // reported, so it is filtered out here.
        Assert.Equal(
            [("error", "boom", "1"), ("exception", "InvalidOperationException: bad", "1"), ("error", "boom", "2")],
            logs.Where(l => l.Item2 != "Quarl SDK isn't init!"));
        // The key joins type, message and level, which is why "boom" at level 1 doesn't silence it
        // at level 2.
        Assert.True(PlayerPrefs.HasKey("error_boom_1_reported"));

        _run.Dispose(); // the keys are stored: the next run does not report again
        _run = new SdkRun(_dir.Path, http: _http, plugin: () => _plugin, configure: q => q.initManually = true);
        _run.Step();
        // The level is set to 2 again so that the message matches one the first run already
        // reported.
        ProgressionTracker.SetPlayerLevel("2");
        Log.Error("boom");
        Assert.DoesNotContain(Monitoring(RequestQueueSystem.requestQueue), m => m.GetProperty("log_data").GetString()!.Contains("boom"));
    }

    [Fact]
    public void Sending_before_init_warns_and_queues_and_without_a_component_nothing_is_queued()
    {
        // The component exists but initialisation is held back, so the event is queued with an
        // empty user id instead of being dropped.
        _run.Quarl!.initManually = true;
        _run.Step();
        QuarlBase.SendCustomEvent("early", (CustomData?)null);
        Assert.True(_run.LogContains("Quarl SDK isn't init!"));
        Assert.Contains(RequestQueueSystem.requestQueue, r => r.data.Contains("\"type\":\"early\"") && r.userId == "");
        _run.Dispose();

        _run = new SdkRun(_dir.Path, http: _http, plugin: () => _plugin, addQuarl: false);
        QuarlBase.SendCustomEvent("lost", (CustomData?)null);
        QuarlBase.SendProgressionData(LevelEvent.Start);
        QuarlBase.SendTransactionEvent("buy", 1, 2, "shop");
        Assert.True(_run.LogContains("Quarl Prefab Missing!"));
        // Monitoring requests are excepted because logged errors can queue them; the three records
        // sent above must leave nothing.
        Assert.DoesNotContain(RequestQueueSystem.requestQueue, r => r.requestType != RequestType.MONITORING);
    }

    [Fact]
    public void Send_operations_build_their_records()
    {
        _run.StartInitialised();
        // Values are written as text, so the numbers 3 and 7 appear as "3" and "7" in custom_data.
        QuarlBase.SendCustomEvent("slot_unlocked", new CustomData().AddObject("slot_id", 3).AddObject("current_level", 7));
        // The string overload takes finished JSON, which must arrive unchanged.
        QuarlBase.SendCustomEvent("raw", "{\"a\":1}");
        QuarlBase.SendTransactionEvent("buy", 10, 90, "shop");
        var mediation = new FakeMediation();
        QuarlMediationHandler.Mediation = mediation;
        // Init must come before Pay: raising the event without a subscriber would lose the revenue
        // record.
        QuarlMediationHandler.Init();
        // The two unit values differ on purpose to show where each ends up: "u9" from the info
        // becomes unit, and "unit-9" from the argument becomes unit_id.
        mediation.Pay(QuarlAdKind.Rewarded, "unit-9", new QuarlAdInfo { AdUnitIdentifier = "u9", NetworkName = "net", AdFormat = "REWARDED", RevenuePrecision = "exact", DspName = "dsp", Revenue = 0.25, WaterfallName = "wf", WaterfallLatencyMillis = 120, WaterfallTestName = "t" });
        _run.Step(6);

        var bodies = _plugin.Posts.Select(p => (new Uri(p.Url).AbsolutePath, Sdk.Parse(p.Body))).ToList();
        // Events keep their sending order, so the first is slot_unlocked and the one at index 1 is
        // raw.
        var ev = bodies.First(b => b.Item1 == "/v2/data/event").Item2;
        Assert.Equal(("slot_unlocked", "{\"slot_id\": \"3\",\"current_level\": \"7\"}"), (ev.GetProperty("type").GetString(), ev.GetProperty("custom_data").GetString()));
        Assert.Equal("{\"a\":1}", bodies.Where(b => b.Item1 == "/v2/data/event").ElementAt(1).Item2.GetProperty("custom_data").GetString());
        var tx = bodies.Single(b => b.Item1 == "/v2/data/transaction").Item2;
        Assert.Equal((10L, 90L, "shop"), (tx.GetProperty("amount").GetInt64(), tx.GetProperty("final_amount").GetInt64(), tx.GetProperty("source").GetString()));
        var rev = bodies.Single(b => b.Item1 == "/v2/data/revenue").Item2;
        Assert.Equal("ad_impression", rev.GetProperty("type").GetString());
        // Compared as exact text, so key order and spacing count as well. DspName appears under
        // "name", and the waterfall values go to custom_data instead.
        Assert.Equal("{\"mediation\": \"med\",\"sdk_version\": \"9.1\",\"unit\": \"u9\",\"unit_id\": \"unit-9\",\"network\": \"net\",\"format\": \"REWARDED\",\"precision\": \"exact\",\"name\": \"dsp\",\"revenue\": \"0.25\"}", rev.GetProperty("rev_data").GetString());
        Assert.Equal("{\"waterfall_name\": \"wf\",\"waterfall_latency_millis\": \"120\",\"waterfall_test_name\": \"t\"}", rev.GetProperty("custom_data").GetString());
        Assert.All(bodies, b => Assert.Equal(QuarlBase.CurrentSession.session_num, b.Item2.GetProperty("session_num").GetInt64()));
    }

    [Fact]
    public void Steady_frames_of_an_idle_initialised_sdk_allocate_nothing()
    {
        _run.StartInitialised();
        QuarlBase.SendProgressionData(LevelEvent.Start); // frame-rate sampling on
        // Lets the queued post and other first-time work finish, so that their allocations fall
        // before the measurement.
        _run.Step(20);
        RequestQueueSystem.TryAddFailedRequest(new QuarlRequest { data = "{}", userId = "u", tryCount = 5, lastTryTS = _run.NowMs + 3_600_000 }); // walked every frame, not yet due
        _run.Step(5);
        // The counter covers this thread alone, so work on other threads doesn't disturb the
        // result. It is read last before the measured frames.
        long before = GC.GetAllocatedBytesForCurrentThread();
        // 300 frames of 0.01 s make 3 s of game time.
        _run.Host.StepFrames(300, 0.01f); // includes a frame-rate sample
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}

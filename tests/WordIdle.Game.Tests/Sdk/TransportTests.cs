/*
 * Checks the SDK's request signing, its requests to the backend, its hand-over of queued data to
 * the Android plug-in and its handling of stored files. SigningTests calls Utilities alone.
 * TransportTests builds a run around a temporary directory, a FakeHttp and a FakePlugin, then
 * starts QuarlNetwork coroutines on the run's Quarl object. A test sets up the fakes first, starts
 * the coroutine, steps frames where the answer comes later, and then reads the fakes' records.
 * Results also land in static members of QuarlNetwork, QuarlBase and RequestQueueSystem, so the
 * tests depend on starting with those clear.
 */
using System.Text;
using QuarlSDK.DataModels;
using WordIdle.Engine;

namespace WordIdle.Game.Tests.Sdk;

using QuarlSDK;
using RequestType = QuarlSDK.DataModels.QuarlRequest.RequestType;

public class SigningTests
{
    private static byte[] Hex(string hex) => Convert.FromHexString(hex);
    private static byte[] Repeat(byte b, int n) => Enumerable.Repeat(b, n).ToArray();

    /// <summary>
    /// HMAC-SHA-256 test vectors: case number, key, data and digest. The number just labels the
    /// row. The 131-byte keys exceed SHA-256's 64-byte block, so HMAC has to hash them first, while
    /// the shorter keys are padded. Case 5 of the published set has no row: it checks a digest cut
    /// to 128 bits, and the rows here expect all 64 hex digits.
    /// </summary>
    public static TheoryData<string, byte[], byte[], string> Rfc4231 => new()
    {
        { "1", Repeat(0x0b, 20), Encoding.ASCII.GetBytes("Hi There"), "b0344c61d8db38535ca8afceaf0bf12b881dc200c9833da726e9376c2e32cff7" },
        { "2", Encoding.ASCII.GetBytes("Jefe"), Encoding.ASCII.GetBytes("what do ya want for nothing?"), "5bdcc146bf60754e6a042426089575c75a003f089d2739839dec58b964ec3843" },
        { "3", Repeat(0xaa, 20), Repeat(0xdd, 50), "773ea91e36800e46854db8ebd09181a72959098b3ef8c122d9635514ced565fe" },
        { "4", Hex("0102030405060708090a0b0c0d0e0f10111213141516171819"), Repeat(0xcd, 50), "82558a389a443c0ea4cc819899f2083a85f0faa3e578f8077a2e3ff46729665b" },
        { "6", Repeat(0xaa, 131), Encoding.ASCII.GetBytes("Test Using Larger Than Block-Size Key - Hash Key First"), "60e431591ee0b67f0d8a26aacbf5b77f8e0bc6213728c5140546040f0ee37f54" },
        {
            "7", Repeat(0xaa, 131),
            Encoding.ASCII.GetBytes("This is a test using a larger than block-size key and a larger than block-size data. The key needs to be hashed before being used by the HMAC algorithm."),
            "9b09ffa71b942fcb27635fbcd5b0e944bfdc63644f0713938a7f51535c3a35e2"
        },
    };

    [Theory]
    [MemberData(nameof(Rfc4231))]
    public void Signatures_reproduce_the_published_vectors_as_lower_case_hex(string _, byte[] key, byte[] data, string expected)
    {
        // SignBytes takes the data first and the key second, the reverse of the row's order.
        // Swapping them gives a different digest. The string comparison is case-sensitive, so
        // upper-case hex fails too.
        Assert.Equal(expected, Utilities.SignBytes(data, key));
    }

    [Fact]
    public void Text_is_signed_as_utf8()
    {
        // Vectors 1 and 2 have text keys and messages.
        Assert.Equal("b0344c61d8db38535ca8afceaf0bf12b881dc200c9833da726e9376c2e32cff7", Utilities.SignString("Hi There", new string('\x0b', 20)));
        Assert.Equal("5bdcc146bf60754e6a042426089575c75a003f089d2739839dec58b964ec3843", Utilities.SignString("what do ya want for nothing?", "Jefe"));
        // The accented letters take two bytes in UTF-8 and the euro sign three, so signing the
        // text in another encoding would give another digest. The expected value comes from
        // SignBytes, which the vectors above pin down, and both the key and the message hold
        // non-ASCII letters.
        Assert.Equal(Utilities.SignBytes(Encoding.UTF8.GetBytes("ça\u00e9€"), Encoding.UTF8.GetBytes("clé")), Utilities.SignString("ça\u00e9€", "clé"));
    }
}

/// <summary>
/// xUnit creates a new instance for every test case, so each case gets its own directory, fakes and
/// run, and Dispose ends them before the next case in this class begins.
/// </summary>
public class TransportTests : IDisposable
{
    private readonly TempDir _dir = new();
    private readonly FakeHttp _http = new();
    private readonly FakePlugin _plugin = new();
    private readonly SdkRun _run;

    /// <summary>
    /// Field initialisers run before this body, so the directory and fakes exist when the run takes
    /// them. The plug-in is passed as a factory that returns the one _plugin, which lets a test
    /// read the posts from the same object the SDK was given.
    /// </summary>
    public TransportTests() => _run = new SdkRun(_dir.Path, http: _http, plugin: () => _plugin, configure: q => q.initManually = true);

    public void Dispose()
    {
        // The run ends before the directory it was built on is removed.
        _run.Dispose();
        _dir.Dispose();
    }

    [Fact]
    public void Posts_carry_json_type_signature_and_app_id_in_that_order()
    {
        // No frame is stepped before the call is read: StartCoroutine runs the routine up to its
        // first yield, and the request must have been sent by then.
        _run.Quarl!.StartCoroutine(QuarlNetwork.PostWithUserResponse(new BaseData()));
        var sent = _http.Calls.Single();
        Assert.Equal("https://backend.test/v2/user", sent.Url);
        // The comparison covers order as well as content, so moving a header fails the test just
        // as dropping one does.
        Assert.Equal(["Content-Type", "x-authorization", "x-app-id"], sent.Headers.Select(h => h.Key));
        Assert.Equal("application/json", sent.Header("Content-Type"));
        // The signature is recomputed from the body that was sent. Signing one serialisation and
        // sending another would break this match.
        Assert.Equal(Utilities.SignString(sent.Body, SdkRun.Secret), sent.Header("x-authorization"));
        Assert.Equal("test-app", sent.Header("x-app-id"));
        Assert.Equal(0, sent.TimeoutSeconds); // the platform's default time-out
    }

    /// <summary>
    /// Columns are label, transport result, status, body, expected success and a text the log must
    /// contain. The 200 rows differ in how the body fails: the JSON literal null parses but yields
    /// no record, so it is logged like an empty body, while "&lt;html&gt;" does not parse and is
    /// logged by its status code. An unreachable server has no status, hence the 0.
    /// </summary>
    public static TheoryData<string, WebRequestResult, long, string, bool, string> UserAnswers => new()
    {
        { "ok", WebRequestResult.Success, 200, "{\"user_id\":\"u-1\"}", true, "User Request Success" },
        { "empty body", WebRequestResult.Success, 200, "", false, "Init Request Complete" },
        { "no record", WebRequestResult.Success, 200, "null", false, "Init Request Complete" },
        { "not json", WebRequestResult.Success, 200, "<html>", false, "Request Code 200" },
        { "no content", WebRequestResult.Success, 204, "", false, "Request Code 204" },
        { "server error", WebRequestResult.ProtocolError, 500, "{\"error\":\"x\"}", false, "Request Code 500" },
        { "unreachable", WebRequestResult.ConnectionError, 0, "", false, "HTTP 0" },
    };

    [Theory]
    [MemberData(nameof(UserAnswers))]
    public void User_request_is_done_on_every_answer_and_succeeds_only_on_a_parsed_200(string _, WebRequestResult result, long code, string body, bool success, string logged)
    {
        // The answer is set before the coroutine starts, because the request goes out during
        // StartCoroutine.
        _http.Respond = r => (result, code, body);
        _run.Quarl!.StartCoroutine(QuarlNetwork.PostWithUserResponse(new BaseData()));
        // The done flag must still be clear right after the start and set two frames later,
        // whatever the answer. Code that waits on this flag would hang if a failure left it clear.
        Assert.False(QuarlNetwork.isUserRequestDone);
        _run.Step(2);
        Assert.True(QuarlNetwork.isUserRequestDone);
        Assert.Equal(success, QuarlNetwork.isUserRequestSuccess);
        // UserResponse is static, so a record left over from an earlier run would fail the rows
        // that expect none.
        Assert.Equal(success, QuarlBase.UserResponse is not null);
        Assert.True(_run.LogContains(logged));
    }

    [Fact]
    public void Init_request_failure_logs_its_status_and_leaves_success_clear()
    {
        _http.Respond = r => (WebRequestResult.ProtocolError, 500, "");
        var init = new InitData();
        _run.Quarl!.StartCoroutine(QuarlNetwork.PostWithInitResponse(init));
        _run.Step(2);
        // Done and success are separate flags: a 500 sets the first and leaves the second clear.
        Assert.Equal((true, false), (QuarlNetwork.isInitRequestDone, QuarlNetwork.isInitRequestSuccess));
        Assert.Equal(1, _run.LogCount("Request Code 500"));
        Assert.Equal("https://backend.test/v2/open/init", _http.Calls.Single().Url);
    }

    [Fact]
    public void Envelope_without_user_id_is_counted_and_dropped_at_hand_over()
    {
        // With the plug-in initialised, the missing user_id is what stops the post. Without Init
        // the envelope could be held back for lack of a plug-in, as a later test shows.
        QuarlAndroidPlugin.Init();
        var r = new QuarlRequest(RequestType.EVENT, new EventData());
        _run.Quarl!.StartCoroutine(QuarlNetwork.Post(r));
        // The attempt is counted and stamped with the run's clock even though nothing is handed
        // over: tryCount goes from 0 to 1. The envelope then reaches neither the plug-in nor the
        // in-flight list.
        Assert.Equal((1, _run.NowMs), (r.tryCount, r.lastTryTS));
        Assert.True(_run.LogContains("0 - " + _run.NowMs + " -> https://backend.test/v2/data/event"));
        Assert.Empty(_plugin.Posts);
        Assert.Empty(RequestQueueSystem.InFlight);
    }

    [Fact]
    public void Hand_over_passes_url_body_app_id_signature_and_attempt()
    {
        QuarlAndroidPlugin.Init();
        // Two earlier attempts are preset, so the plug-in must receive 3: the count goes up before
        // the hand-over, not after it.
        var r = new QuarlRequest(RequestType.SESSION, new SessionData { user_id = "u-1" }) { tryCount = 2 };
        _run.Quarl!.StartCoroutine(QuarlNetwork.Post(r));
        var p = _plugin.Posts.Single();
        Assert.Equal(("https://backend.test/v2/data/session", r.data, "test-app", Utilities.SignString(r.data, SdkRun.Secret), 3, _run.NowMs),
            (p.Url, p.Body, p.GameId, p.Auth, p.TryCount, p.LastTryTS));
        // The same object, not a copy, stays in flight after the hand-over.
        Assert.Same(r, RequestQueueSystem.InFlight.Single());
    }

    [Fact]
    public void Without_a_plug_in_the_envelope_is_kept_for_retry_instead_of_lost()
    {
        // The user_id is present, so this envelope would be handed over if there were a plug-in.
        // It lands in failedRequestQueue as the same object and is not listed as in flight.
        var r = new QuarlRequest(RequestType.EVENT, new EventData { user_id = "u-1" });
        _run.Quarl!.StartCoroutine(QuarlNetwork.Post(r)); // plug-in not initialised yet
        Assert.Same(r, RequestQueueSystem.failedRequestQueue.Single());
        Assert.Empty(RequestQueueSystem.InFlight);
    }

    [Fact]
    public void With_the_network_check_on_a_hand_over_waits_offline_behind_the_prompt()
    {
        QuarlAndroidPlugin.Init();
        bool online = false;
        // The lambda reads the captured variable on each call, so changing online later changes
        // what the waiting coroutine sees.
        Utilities.Reachability = () => online ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;
        _run.Quarl!.isNetworkCheckActive = true;
        _run.Quarl.StartCoroutine(QuarlNetwork.Post(new QuarlRequest(RequestType.EVENT, new EventData { user_id = "u" })));
        _run.Step(3);
        var prompt = _run.Quarl.GetComponentInChildren<NetworkOfflinePrompt>();
        // The property pattern fails on a null prompt as well as on a hidden one, so this also
        // proves that the prompt was created.
        Assert.True(prompt is { IsShown: true });
        Assert.Empty(_plugin.Posts);

        prompt!.OnButtonPressed(); // still offline: shown again at once
        Assert.True(prompt.IsShown);

        // Once the network is back, one frame is enough for the waiting envelope to go out, with
        // no further button press.
        online = true;
        _run.Step();
        Assert.Single(_plugin.Posts);
    }

    [Theory]
    [InlineData(RequestType.USER, "/user")]
    [InlineData(RequestType.INIT, "/open/init")]
    [InlineData(RequestType.SESSION, "/data/session")]
    [InlineData(RequestType.OPEN, "/open")]
    [InlineData(RequestType.PROGRESSION, "/data/progression")]
    [InlineData(RequestType.EVENT, "/data/event")]
    [InlineData(RequestType.MONITORING, "/data/monitoring")]
    [InlineData(RequestType.REVENUE, "/data/revenue")]
    [InlineData(RequestType.TRANSACTION, "/data/transaction")]
    [InlineData(RequestType.TEST, null)]
    [InlineData((RequestType)42, null)]
    public void Each_type_has_its_endpoint_and_test_or_unknown_types_none(RequestType type, string? path)
    {
        // A null path in a row stands for an empty URL: TEST and the undefined value 42 give ""
        // rather than null or an exception.
        Assert.Equal(path is null ? "" : "https://backend.test/v2" + path, QuarlNetwork.GetUrl(type));
        // The request's constructor fills in the same URL, so the two ways of getting an endpoint
        // must agree.
        Assert.Equal(path is null ? "" : "https://backend.test/v2" + path, new QuarlRequest(type, new BaseData()).url);
    }

    [Theory]
    [InlineData(SystemLanguage.Unknown, "EN")]
    [InlineData(SystemLanguage.ChineseTraditional, "ZH")]
    [InlineData(SystemLanguage.Hebrew, "IW")]
    [InlineData(SystemLanguage.Belarusian, "BY")]
    [InlineData(SystemLanguage.Vietnamese, "VI")]
    [InlineData((SystemLanguage)99, "EN")]
    public void Languages_map_to_their_two_letter_codes(SystemLanguage lang, string code)
    {
        Assert.Equal(code, Utilities.GetISOCODE(lang));
        // The overload taking a name must agree with the one taking the enum. The undefined value
        // 99 turns into the text "99", which matches no language name and must fall back to EN.
        Assert.Equal(code == "EN" && (int)lang > 42 ? "EN" : code, Utilities.GetISOCODE(lang.ToString()));
    }

    [Theory]
    [InlineData(NetworkReachability.ReachableViaCarrierDataNetwork, "cellular", true)]
    [InlineData(NetworkReachability.ReachableViaLocalAreaNetwork, "wifi", true)]
    [InlineData(NetworkReachability.NotReachable, "notReachable", false)]
    public void Connection_type_follows_reachability(NetworkReachability reach, string text, bool connected)
    {
        Utilities.Reachability = () => reach;
        Assert.Equal((text, connected), (Utilities.ConnectionType(), Utilities.IsConnected()));
    }

    [Fact]
    public void Unreadable_stored_file_is_reported_set_aside_and_treated_as_missing()
    {
        // The JSON breaks off in the middle of an entry, so the file exists and has content but
        // cannot be parsed.
        File.WriteAllText(_dir.File(QuarlBase.QUARL_REMOTE_DATA_STR), "{\"configs\":[{\"key\":");
        Assert.False(Utilities.TryJsonConvertByFileName<InitResponse>(QuarlBase.QUARL_REMOTE_DATA_STR, out var obj));
        Assert.Null(obj);
        // Single fails on a second match as well as on none, so one bad file must queue exactly
        // one event.
        var reported = RequestQueueSystem.requestQueue.Single(r => r.requestType == RequestType.EVENT);
        var ev = Sdk.Parse(reported.data);
        Assert.Equal("json_convert_error", ev.GetProperty("type").GetString());
        // custom_data is itself a string holding JSON, so it is read as text and just its opening
        // is compared.
        Assert.StartsWith("{\"error\": \"", ev.GetProperty("custom_data").GetString());
        Assert.False(File.Exists(_dir.File(QuarlBase.QUARL_REMOTE_DATA_STR)));
        // The content survives under a new name with an ".unreadable-" suffix, while the original
        // name is free again.
        Assert.Single(Directory.GetFiles(_dir.Path, QuarlBase.QUARL_REMOTE_DATA_STR + ".unreadable-*"));

        // A file that is absent gives the same false result without throwing.
        Assert.False(Utilities.TryJsonConvertByFileName<InitResponse>("absent", out _));
    }

    [Fact]
    public void Only_the_newest_set_aside_copies_are_kept()
    {
        string file = _dir.File(QuarlBase.QUARL_REMOTE_DATA_STR);
        // The stamps have 17 digits with the year first, so sorting them as text sorts them by
        // time. The copy made below must get a later stamp than these to come last.
        string[] older = { "20240101000000000", "20250101000000000", "20250601000000000", "20251201000000000" };
        foreach (var stamp in older) File.WriteAllText(file + ".unreadable-" + stamp, "old");
        // This has the suffix and the oldest stamp but another base name. A clean-up that matched
        // on the suffix alone would delete it first.
        File.WriteAllText(_dir.File("other.unreadable-20200101000000000"), "not ours");
        File.WriteAllText(file, "{broken");
        Assert.False(Utilities.TryJsonConvertByFileName<InitResponse>(QuarlBase.QUARL_REMOTE_DATA_STR, out _));

        var kept = Directory.GetFiles(_dir.Path, QuarlBase.QUARL_REMOTE_DATA_STR + ".unreadable-*").Select(Path.GetFileName).Order(StringComparer.Ordinal).ToList();
        Assert.Equal(Utilities.KEPT_UNREADABLE_COPIES, kept.Count);
        // Four old copies and the new one make five. The two from 2025-06 and 2025-12 must be the
        // first ones kept and the new one the last, so KEPT_UNREADABLE_COPIES has to be 3 for
        // these checks to hold together. The range [^17..] cuts the stamp from the end of the
        // name.
        Assert.Equal(new[] { older[2], older[3] }, kept.Take(2).Select(n => n![^17..]));
        Assert.Equal("{broken", File.ReadAllText(_dir.File(kept[^1]!)));
        Assert.True(File.Exists(_dir.File("other.unreadable-20200101000000000")));
    }
}

/*
 * Pins the exact JSON text of the SDK's records, request envelopes and custom data, and checks
 * that it reads back. The record tests go through QuarlJson.ToJson and FromJson and compare whole
 * strings, so field order, defaults and spacing all count. The last two tests fill a BaseData
 * through CreateBaseData, one after a handshake with the fake backend and one without it; both set
 * process-wide statics first, because the record copies them at that moment.
 */
using System.Text.Json;
using QuarlSDK.DataModels;
using WordIdle.Engine;

namespace WordIdle.Game.Tests.Sdk;

using QuarlSDK;
using RequestType = QuarlSDK.DataModels.QuarlRequest.RequestType;

/// <summary>
/// xUnit builds a new instance for each test case, so the folder, fake backend and run below are
/// never carried over from one case to the next.
/// </summary>
public class RecordJsonTests : IDisposable
{
    private readonly TempDir _dir = new();
    private readonly FakeHttp _http = new();
    private readonly SdkRun _run;

    public RecordJsonTests() => _run = new SdkRun(_dir.Path, http: _http, plugin: () => new FakePlugin());

    /// <summary>
    /// The run goes first because it works inside the folder that the second call deletes.
    /// </summary>
    public void Dispose()
    {
        _run.Dispose();
        _dir.Dispose();
    }

    /// <summary>
    /// Text of an untouched BaseData, compared character by character, so adding, moving or
    /// renaming a head field means changing this too. Not all defaults are empty: platform,
    /// user_tag and build_no start as "android", "NO_TAG" and "-1".
    /// </summary>
    private const string FreshHead =
        "{\"platform\":\"android\",\"creation_date\":0,\"session_id\":0,\"session_num\":0,\"real_time_since_start_up\":0," +
        "\"user_id\":\"\",\"is_debug\":false,\"idfa\":\"\",\"idfv\":\"\",\"ab_test_id\":\"\",\"user_tag\":\"NO_TAG\",\"user_labels\":[]," +
        "\"country_code\":\"\",\"bundle_id\":\"\",\"app_version\":\"\",\"build_no\":\"-1\",\"device_model\":\"\",\"os_version\":\"\"," +
        "\"sdk_version\":\"\",\"engine_version\":\"\",\"lang\":\"\",\"timezone_offset\":\"\",\"connection_type\":\"\"," +
        "\"consent_status\":\"\",\"order\":0,\"api\":\"\"}";

    [Fact]
    public void Fresh_record_is_compact_with_defaults_in_field_order()
    {
        Assert.Equal(FreshHead, QuarlJson.ToJson(new BaseData()));
    }

    /// <summary>
    /// Each row holds a label, a factory and the text expected after the head. A factory is used
    /// rather than a record because one of the tests changes what it gets. Tails start with a comma
    /// and end with the closing brace; fields the factory leaves alone appear with their defaults,
    /// such as level "1".
    /// </summary>
    public static TheoryData<string, Func<BaseData>, string> DerivedCases => new()
    {
        { "init", () => new InitData { is_first_open = true }, ",\"is_first_open\":true}" },
        { "open", () => new OpenData(), ",\"is_first_open\":true,\"update_ab\":true}" },
        { "session", () => new SessionData { start_time = 10_000, end_time = 12_345, duration = 2.3 }, ",\"start_time\":10000,\"end_time\":12345,\"duration\":2.3}" },
        {
            "progression",
            () => new ProgressionData { type = "start", level_try_count = 2, level_duration = 65.3, custom_data = "{\"a\": \"1\"}" },
            ",\"type\":\"start\",\"level\":\"1\",\"level_try_count\":2,\"level_duration\":65.3,\"custom_data\":\"{\\\"a\\\": \\\"1\\\"}\"}"
        },
        { "event", () => new EventData { type = "slot_unlocked" }, ",\"type\":\"slot_unlocked\",\"level\":\"1\",\"custom_data\":\"\"}" },
        { "transaction", () => new TransactionData { type = "buy", amount = 5, final_amount = 95, source = "shop" }, ",\"type\":\"buy\",\"amount\":5,\"final_amount\":95,\"source\":\"shop\",\"level\":\"1\"}" },
        { "revenue", () => new RevenueData { type = "ad_impression" }, ",\"type\":\"ad_impression\",\"level\":\"1\",\"rev_data\":\"\",\"custom_data\":\"\"}" },
        {
            "monitoring",
            () => new MonitoringData<string> { type = "low_avg_fps", log_data = "{\"fps\":29.7}" },
            ",\"type\":\"low_avg_fps\",\"battery_level\":-100,\"battery_status\":\"Unknown\",\"lowPowerModeEnabled\":\"\",\"level\":\"1\",\"log_data\":\"{\\\"fps\\\":29.7}\"}"
        },
    };

    [Theory]
    [MemberData(nameof(DerivedCases))]
    public void Derived_records_append_their_fields_after_the_head(string _, Func<BaseData> make, string tail)
    {
        // The range [..^1] drops the head's closing brace, so the tail's comma continues the same
        // object and its last character closes it.
        Assert.Equal(FreshHead[..^1] + tail, QuarlJson.ToJson(make()));
    }

    [Theory]
    [MemberData(nameof(DerivedCases))]
    public void Derived_records_read_their_own_text_back_in_any_field_order(string _, Func<BaseData> make, string tail)
    {
        // Head fields get values unlike their defaults, including a quote to escape, so a reader
        // that skipped one of them would give different text.
        var record = make();
        (record.user_id, record.session_num, record.real_time_since_start_up, record.user_labels) = ("u\"1", 7, 1.25, ["a", "b"]);
        string json = QuarlJson.ToJson(record);
        Assert.EndsWith(tail, json);
        using var doc = JsonDocument.Parse(json);
        // GetRawText keeps numbers and escapes exactly as written, so only the order of the
        // members changes when they are joined again.
        var props = doc.RootElement.EnumerateObject().Select(p => JsonSerializer.Serialize(p.Name) + ":" + p.Value.GetRawText()).ToList();
        foreach (var order in new[] { props, Enumerable.Reverse(props).ToList() })
        {
            var back = (BaseData)Activator.CreateInstance(record.GetType())!;
            // The unknown member comes first and holds an object with its own "order", so ReadJson
            // has to pass over a nested value and still pick up the known fields behind it.
            using var shuffled = JsonDocument.Parse("{\"unknown\":{\"order\":1}," + string.Join(",", order) + "}");
            back.ReadJson(shuffled.RootElement);
            Assert.Equal(json, QuarlJson.ToJson(back));
        }
    }

    /// <summary>A record that writes another record's text inside its own, or fails half way.</summary>
    private sealed class Nesting : IJsonRecord
    {
        public IJsonRecord? Inner;
        public bool Fails;

        /// <summary>
        /// Calls ToJson while the outer record is still being written, so the two writes must not
        /// share unfinished text. The throw falls between the two fields, which leaves the outer
        /// object open.
        /// </summary>
        public void WriteJson(QuarlJsonWriter w)
        {
            w.Field("inner", Inner is null ? "" : QuarlJson.ToJson(Inner));
            if (Fails) throw new InvalidOperationException("failed half way");
            w.Field("after", 1);
        }

        public void ReadJson(JsonElement obj) { }
    }

    [Fact]
    public void A_record_written_inside_another_or_after_one_that_failed_half_way_comes_out_whole()
    {
        string inner = QuarlJson.ToJson(new BaseData());
        using (var doc = JsonDocument.Parse(QuarlJson.ToJson(new Nesting { Inner = new BaseData() })))
        {
            Assert.Equal(inner, doc.RootElement.GetProperty("inner").GetString());
            Assert.Equal(1, doc.RootElement.GetProperty("after").GetInt32());
        }
        // The failed write stops after "inner". The next ToJson must start clean, or leftovers of
        // the broken record would show up in front of FreshHead.
        Assert.Throws<InvalidOperationException>(() => QuarlJson.ToJson(new Nesting { Inner = new BaseData(), Fails = true }));
        Assert.Equal(FreshHead, QuarlJson.ToJson(new BaseData()));
    }

    [Fact]
    public void Text_is_escaped_so_any_content_stays_valid_json()
    {
        // Covers a quote, a backslash, a newline, a control character and a lone high surrogate.
        // The surrogate is not valid Unicode text by itself, so it comes back as the replacement
        // character U+FFFD while the others return unchanged.
        var e = new EventData { type = "q\"uote\\back\nline\u0001\ud800end", custom_data = "{\"k\": \"v\"}" };
        string json = QuarlJson.ToJson(e);
        using var doc = JsonDocument.Parse(json);
        Assert.Equal("q\"uote\\back\nline\u0001\ufffdend", doc.RootElement.GetProperty("type").GetString());
        Assert.Equal("{\"k\": \"v\"}", doc.RootElement.GetProperty("custom_data").GetString());
    }

    [Fact]
    public void Envelope_and_queue_have_their_stored_form_and_read_back()
    {
        var r = new QuarlRequest { url = "https://b/v2/data/event", data = "{\"order\":3}", tryCount = 2, lastTryTS = 1234, userId = "u", requestType = RequestType.EVENT };
        string json = QuarlJson.ToJson(new QueueData { queue = [r] });
        // The data field is JSON carried as a string, hence the escaped quotes. The request type
        // is stored as its number, 5 for EVENT, so renumbering the enum would change the meaning
        // of queues already on disk.
        Assert.Equal("{\"queue\":[{\"url\":\"https://b/v2/data/event\",\"data\":\"{\\\"order\\\":3}\",\"tryCount\":2,\"lastTryTS\":1234,\"userId\":\"u\",\"requestType\":5}]}", json);
        var back = QuarlJson.FromJson<QueueData>(json)!.queue.Single();
        Assert.Equal((r.url, r.data, r.tryCount, r.lastTryTS, r.userId, r.requestType), (back.url, back.data, back.tryCount, back.lastTryTS, back.userId, back.requestType));
        Assert.Equal("{\"queue\":[]}", QuarlJson.ToJson(new QueueData()));
    }

    [Fact]
    public void Reading_fills_present_fields_and_keeps_defaults_for_the_rest()
    {
        // Defaults apply inside nested objects too: compliance_content is present without tos_url,
        // which reads as an empty string. The unknown "extra" array is ignored.
        var user = QuarlJson.FromJson<UserResponse>("{\"user_id\":\"u9\",\"compliance_content\":{\"header\":\"H\"},\"is_first_open\":true,\"extra\":[1,2]}")!;
        Assert.Equal(("u9", "H", "", "", true), (user.user_id, user.compliance_content!.header, user.compliance_content.tos_url, user.country_code, user.is_first_open));

        // An explicit null for ab_test_id gives the same empty string as a missing field, and the
        // absent user_tag keeps "NO_TAG".
        var init = QuarlJson.FromJson<InitResponse>("{\"configs\":[{\"key\":\"k\",\"value\":\"v\"}],\"ab_test_id\":null}")!;
        Assert.Equal(("NO_TAG", "", "k", "v"), (init.user_tag, init.ab_test_id, init.configs[0].key, init.configs[0].value));
    }

    /// <summary>
    /// Blank text and a literal null mean no record and return null. The throwing rows are a number
    /// where text belongs, an array at the root, a missing closing brace and text where a boolean
    /// belongs. The exception type is left open.
    /// </summary>
    [Theory]
    [InlineData("", false)]
    [InlineData("   ", false)]
    [InlineData("null", false)]
    [InlineData("{\"user_id\":5}", true)]
    [InlineData("[{\"user_id\":\"u\"}]", true)]
    [InlineData("{\"user_id\":\"u\"", true)]
    [InlineData("{\"is_first_open\":\"yes\"}", true)]
    public void Empty_text_is_no_record_and_malformed_text_throws(string json, bool throws)
    {
        if (throws) Assert.ThrowsAny<Exception>(() => QuarlJson.FromJson<UserResponse>(json));
        else Assert.Null(QuarlJson.FromJson<UserResponse>(json));
    }

    /// <summary>
    /// Times are in milliseconds and the result keeps one decimal: 12345 - 10000 = 2345 ms, or
    /// 2.345 s, gives 2.3. The ties go to the even digit, so 1.25 becomes 1.2 and 1.35 becomes 1.4.
    /// </summary>
    [Theory]
    [InlineData(10_000, 12_345, 2.3)]
    [InlineData(0, 1_250, 1.2)]
    [InlineData(0, 1_350, 1.4)]
    [InlineData(5_000, 5_000, 0.0)]
    [InlineData(0, 3_600_000, 3600.0)]
    public void Session_duration_is_seconds_rounded_half_to_even(long start, long end, double expected)
    {
        var s = new SessionData { start_time = start };
        s.AssignEndTimeAndDuration(end);
        Assert.Equal((end, expected), (s.end_time, s.duration));
    }

    /// <summary>
    /// A name that matches no type, even an empty one, gives OPEN instead of an exception, so a
    /// misspelt name is not reported to the caller.
    /// </summary>
    [Theory]
    [InlineData("progression", RequestType.PROGRESSION)]
    [InlineData("USER", RequestType.USER)]
    [InlineData("Transaction", RequestType.TRANSACTION)]
    [InlineData("test", RequestType.OPEN)]
    [InlineData("nonsense", RequestType.OPEN)]
    [InlineData("", RequestType.OPEN)]
    public void Type_names_map_case_insensitively_and_unknown_gives_open(string name, RequestType expected)
    {
        Assert.Equal(expected, QuarlRequest.GetTypeWithName(name));
    }

    /// <summary>
    /// Every value is written as a string, with a space after the colon and none after the comma. A
    /// null value drops its key, and null data gives an empty object. A repeated key keeps its
    /// first place but takes the last value: k=1, m=2, k=3 gives k "3", then m "2".
    /// </summary>
    public static TheoryData<string, CustomData?, string> CustomJsonCases => new()
    {
        { "example", new CustomData().AddObject("slot_id", 3).AddObject("current_level", 7), "{\"slot_id\": \"3\",\"current_level\": \"7\"}" },
        { "bool", new CustomData().AddObject("ok", true), "{\"ok\": \"True\"}" },
        { "empty", new CustomData(), "{}" },
        { "none", null, "{}" },
        { "absent value skipped", new CustomData().AddObject("a", 1).AddObject("b", (string?)null).AddObject("c", 'x'), "{\"a\": \"1\",\"c\": \"x\"}" },
        { "numbers", new CustomData().AddObject("f", 1.5f).AddObject("d", 0.1).AddObject("l", 9_000_000_000L).AddObject("n", -2), "{\"f\": \"1.5\",\"d\": \"0.1\",\"l\": \"9000000000\",\"n\": \"-2\"}" },
        { "repeated key", new CustomData().AddObject("k", 1).AddObject("m", 2).AddObject("k", 3), "{\"k\": \"3\",\"m\": \"2\"}" },
        { "escaped", new CustomData().AddObject("say \"hi\"", "a\\b\n\"c\""), "{\"say \\\"hi\\\"\": \"a\\\\b\\n\\\"c\\\"\"}" },
    };

    [Theory]
    [MemberData(nameof(CustomJsonCases))]
    public void Custom_json_text_keeps_order_and_string_values(string _, CustomData? data, string expected)
    {
        string json = Utilities.BuildCustomJson(data);
        Assert.Equal(expected, json);
        using var doc = JsonDocument.Parse(json); // always a valid JSON object
        Assert.Equal(JsonValueKind.Object, doc.RootElement.ValueKind);
    }

    [Fact]
    public void Bare_lists_travel_wrapped_as_data_array()
    {
        // The global:: prefix is needed because plain Quarl would bind to the component class
        // here. The two helpers are not mirror images: ToJsonArray adds the dataArray wrapper,
        // while FromJsonArray is given a bare array.
        var list = new List<global::Quarl.Scripts.DataModels.RemoteConfigData> { new() { key = "a", value = "1" } };
        Assert.Equal("{\"dataArray\":[{\"key\":\"a\",\"value\":\"1\"}]}", Utilities.ToJsonArray(list));
        var back = Utilities.FromJsonArray<global::Quarl.Scripts.DataModels.RemoteConfigData>("[{\"key\":\"b\",\"value\":\"2\"}]")!;
        Assert.Equal("b=2", back[0].key + "=" + back[0].value);
    }

    [Fact]
    public void Head_is_filled_from_platform_responses_plugin_and_counters()
    {
        // Everything is set before the handshake, since the fake backend reads its answer fields
        // when a request arrives. The ad id and build number checked below are FakePlugin's
        // defaults.
        Application.Version = "2.5.0";
        SystemInfo.Language = "German";
        _http.UserAnswer = "{\"user_id\":\"u-7\",\"country_code\":\"NL\"}";
        _http.InitAnswer = "{\"user_tag\":\"tag\",\"ab_test_id\":\"ab\",\"is_debug\":true}";
        _run.StartInitialised();

        var b = new BaseData();
        b.CreateBaseData(555);

        Assert.Equal((555L, "u-7", "NL", "ab", "tag", true), (b.session_id, b.user_id, b.country_code, b.ab_test_id, b.user_tag, b.is_debug));
        Assert.Equal(("ad-42", "77", "2.5.0", "DE", "wifi", "NotDetermined"), (b.idfa, b.build_no, b.app_version, b.lang, b.connection_type, b.consent_status));
        Assert.Equal(("v0.1.3", "v2", "android"), (b.sdk_version, b.api, b.platform));
        // Exact equality holds because the run's wall clock follows the frame clock, and no frame
        // is stepped after CreateBaseData.
        Assert.Equal(_run.NowMs, b.creation_date);
        Assert.Equal(_run.World.Clock.RealtimeSinceStartup, b.real_time_since_start_up, 6);
        Assert.Matches(@"^-?\d{2}:\d{2}:\d{2}$", b.timezone_offset);
        Assert.Empty(b.user_labels);
    }

    /// <summary>
    /// Only the language part counts, so pt_BR gives PT. Hebrew maps to the older code IW, and a
    /// locale that is empty, "C" or not covered, such as hi_IN, falls back to EN.
    /// </summary>
    [Theory]
    [InlineData("de_DE.UTF-8", "DE")]
    [InlineData("pt_BR.UTF-8", "PT")]
    [InlineData("zh_TW.UTF-8", "ZH")]
    [InlineData("he_IL.UTF-8", "IW")]
    [InlineData("C", "EN")]
    [InlineData("", "EN")]
    [InlineData("hi_IN", "EN")]
    public void The_head_carries_the_machines_own_language_model_and_system(string lang, string code)
    {
        // The lookup answers for LANG alone, so the language settings of the machine running the
        // test cannot change the result.
        SystemInfo.Language = DeviceFacts.Language(n => n == "LANG" ? lang : null);
        var b = new BaseData();
        b.CreateBaseData(1);
        Assert.Equal(code, b.lang);
        Assert.Equal(DeviceFacts.DeviceModel(), b.device_model);
        Assert.Equal(DeviceFacts.OperatingSystem(), b.os_version);
        Assert.NotEqual("Unix", b.device_model);
        Assert.Contains(Environment.OSVersion.Version.ToString(3), b.os_version); // the kernel release
    }
}

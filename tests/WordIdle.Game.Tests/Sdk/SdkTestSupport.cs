/*
 * Supplies the harness for the SDK tests: a headless run of the game, a temporary folder, and
 * fakes for the backend and the platform plug-in. A test builds an SdkRun, which installs the
 * fakes in static SDK hooks and adds the Quarl component, then calls StartInitialised to step
 * through the handshake and steps further frames itself. FakeHttp and FakePlugin record what they
 * receive for later assertions. The hooks are shared by the whole process, so two runs at once
 * would replace each other's.
 */
using System.Text.Json;
using QuarlSDK.DataModels;
using WordIdle.Engine;
using WordIdle.Engine.Testing;

namespace WordIdle.Game.Tests.Sdk;

using QuarlSDK;

/// <summary>One run of the application with the SDK: a headless world over a data folder, a wall clock driven by the test clock.</summary>
internal sealed class SdkRun : IDisposable
{
    /// <summary>
    /// A fixed start keeps timestamps the same on every run; a test can pass startUtc to begin
    /// elsewhere.
    /// </summary>
    public static readonly DateTime Epoch = new(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc);
    /// <summary>
    /// Contains a non-ASCII letter, so the encoding used to turn it into bytes makes a difference.
    /// </summary>
    public const string Secret = "test-secret-\u00e9-4d2f";

    public HeadlessHost Host { get; }
    public World World => Host.World;
    public string DataDir { get; }
    /// <summary>
    /// Stays null when the run is built with addQuarl false, even if the test adds the component
    /// itself later.
    /// </summary>
    public Quarl? Quarl { get; private set; }
    private readonly DateTime _start;

    /// <summary>
    /// The clock, reachability, settings, backend and plug-in are installed before the component is
    /// added, so it finds them in place from the start. A null http or plugin leaves the current
    /// static hook untouched. The configure callback runs after AddComponent but before any frame
    /// is stepped.
    /// </summary>
    public SdkRun(string dataDir, QuarlSettingsSO? settings = null, IQuarlHttp? http = null,
        Func<IQuarlPlugin>? plugin = null, DateTime? startUtc = null, bool addQuarl = true, Action<Quarl>? configure = null)
    {
        DataDir = dataDir;
        _start = startUtc ?? Epoch;
        Host = new HeadlessHost(dataPath: dataDir) { FrameDelta = 0.1f };
        // Wall time is the start plus the time since startup, so it moves only as the test clock
        // does: with the default start, 90 seconds in reads 12:01:30.
        World.Clock.UtcNow = () => _start.AddSeconds(World.Clock.RealtimeSinceStartup);
        Utilities.Reachability = static () => NetworkReachability.ReachableViaLocalAreaNetwork;
        QuarlBase.UseSettings(settings ?? Settings("https://backend.test/v2"));
        if (http is not null) QuarlNetwork.Http = http;
        if (plugin is not null) QuarlAndroidPlugin.ControllerFactory = plugin;
        if (addQuarl)
        {
            var go = new GameObject("Quarl");
            Quarl = go.AddComponent<Quarl>();
            configure?.Invoke(Quarl);
        }
    }

    /// <summary>
    /// The BackendUrl setter turns a refused address into an empty string, so a plain http address
    /// that is not loopback gives settings without a backend.
    /// </summary>
    public static QuarlSettingsSO Settings(string baseUrl, string appId = "test-app", string secret = Secret) =>
        new() { AppID = appId, AppSecret = secret, BackendUrl = baseUrl };

    public DateTime NowUtc => World.Clock.UtcNow();
    public long NowMs => Utilities.Timestamp();

    public void Step(int frames = 1) => Host.StepFrames(frames);

    /// <summary>Steps frames until the condition holds; between frames it waits for real network answers instead of advancing the clock past them.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 2000) => Host.StepUntilAnswered(condition, maxFrames);

    public bool LogContains(string text) => Host.LogContains(text);

    /// <summary>
    /// Counts only entries whose whole message equals the text, which lets a test prove that a line
    /// was logged exactly once.
    /// </summary>
    public int LogCount(string text)
    {
        int n = 0;
        foreach (var e in World.LogEntries) if (e.Message == text) n++;
        return n;
    }

    public void Dispose()
    {
        Host.Dispose();
        // The hook is static and outlives the run, so a test that replaced it, for example to
        // appear offline, must not pass that on to the next.
        Utilities.Reachability = static () => NetworkReachability.ReachableViaLocalAreaNetwork;
    }
}

/// <summary>A temporary data folder, deleted at the end.</summary>
internal sealed class TempDir : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "wordidle-sdk-" + Guid.NewGuid().ToString("N"));
    public TempDir() => Directory.CreateDirectory(Path);
    public string File(string name) => System.IO.Path.Combine(Path, name);
    /// <summary>
    /// A file that is still locked or protected leaves the folder behind instead of failing a test
    /// that has otherwise passed.
    /// </summary>
    public void Dispose()
    {
        try { Directory.Delete(Path, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

internal sealed record SentRequest(string Url, string Body, KeyValuePair<string, string>[] Headers, int TimeoutSeconds)
{
    public string Path => new Uri(Url).AbsolutePath;
    /// <summary>
    /// Parses the body again on each read; Clone gives an element that does not depend on its
    /// document's lifetime.
    /// </summary>
    public JsonElement Json => JsonDocument.Parse(Body).RootElement.Clone();
    /// <summary>
    /// Names are matched with exact case, and a missing header throws, which fails the test on the
    /// spot.
    /// </summary>
    public string Header(string name) => Headers.First(h => h.Key == name).Value;
}

/// <summary>A backend in memory: answers in the next frame, by path, recording every request.</summary>
internal sealed class FakeHttp : IQuarlHttp
{
    public readonly List<SentRequest> Calls = new();
    /// <summary>
    /// A test replaces this to simulate failures or other answers; it runs inside Post, once per
    /// request.
    /// </summary>
    public Func<SentRequest, (WebRequestResult Result, long Code, string Text)> Respond;
    public string UserAnswer = "{\"user_id\":\"u-1\",\"country_code\":\"TR\",\"is_first_open\":true}";
    public string InitAnswer = "{\"configs\":[{\"key\":\"time_interval\",\"value\":\"45\"}],\"user_tag\":\"qa\",\"ab_test_id\":\"ab7\",\"update_ab\":false,\"is_debug\":true}";

    public FakeHttp() => Respond = Default;

    /// <summary>
    /// The paths include the /v2 of the default base URL. Under another prefix the handshake
    /// requests would fall through to the generic "ok" answer, without user or init data.
    /// </summary>
    private (WebRequestResult, long, string) Default(SentRequest r) => r.Path switch
    {
        "/v2/user" => (WebRequestResult.Success, 200, UserAnswer),
        "/v2/open/init" => (WebRequestResult.Success, 200, InitAnswer),
        _ => (WebRequestResult.Success, 200, "{\"status\":\"ok\"}"),
    };

    /// <summary>
    /// Evaluated lazily, so enumerating the result again also sees requests sent since the first
    /// time.
    /// </summary>
    public IEnumerable<SentRequest> To(string path) => Calls.Where(c => c.Path == path);

    /// <summary>
    /// Copies the headers, so later changes to the caller's dictionary do not alter the record. The
    /// answer is chosen at once but completed through the world's queue, so the caller first gets
    /// an unfinished call, as with a real network. World.Current must therefore exist.
    /// </summary>
    public QuarlHttpCall Post(string url, string body, IReadOnlyDictionary<string, string> headers, int timeoutSeconds)
    {
        var sent = new SentRequest(url, body, headers.ToArray(), timeoutSeconds);
        Calls.Add(sent);
        var call = new QuarlHttpCall();
        var (result, code, text) = Respond(sent);
        World.Current.Post(() => call.Complete(result, code, text, result == WebRequestResult.Success ? "" : "HTTP " + code));
        return call;
    }
}

/// <summary>A plug-in that records what it is asked and answers only when the test says so.</summary>
internal sealed class FakePlugin : IQuarlPlugin
{
    public readonly List<(string Url, string Body, string GameId, string Auth, int TryCount, long LastTryTS)> Posts = new();
    public readonly List<string[]> Dialogs = new();
    public readonly List<string> Opened = new();
    public string AdId = "ad-42";
    public string Build = "77";

    public string FetchAdId() => AdId;
    public string GetBuildNumber() => Build;
    public void ShowConsentPopUp(string title, string message, string tos, string pp, string ok) => Dialogs.Add([title, message, tos, pp, ok]);
    public void OpenWebPage(string url) => Opened.Add(url);
    /// <summary>
    /// Only records the request; nothing reports back to the SDK, so a test has to deliver the
    /// outcome itself.
    /// </summary>
    public void QuarlPost(string url, string body, string gameID, string auth, int tryCount, long lastTryTS) =>
        Posts.Add((url, body, gameID, auth, tryCount, lastTryTS));
}

internal static class Sdk
{
    /// <summary>Runs the handshake against <paramref name="http"/> until the SDK is initialised.</summary>
    public static void StartInitialised(this SdkRun run)
    {
        // StepUntil returns false when 200 frames pass without the SDK being ready, and the
        // assertion then stops the test here rather than at some later, less clear check.
        Assert.True(run.StepUntil(() => QuarlBase.IsInit, 200), "start-up did not finish");
    }

    public static string EnvelopeJson(QuarlRequest r) => QuarlJson.ToJson(r);

    public static JsonElement Parse(string json) => JsonDocument.Parse(json).RootElement.Clone();

    /// <summary>The envelopes in the data folder's durable store, read from disk beside the running game.</summary>
    public static List<StoredItem> Stored(string dir, string queue = RequestQueueSystem.STORE_QUEUE)
    {
        // Opens a second store on the same database file and closes it after reading. Payloads are
        // requested explicitly because callers inspect Data.
        using var store = new PreferenceStore(System.IO.Path.Combine(dir, "prefs.db"));
        return store.Queue(queue).ReadAll(withData: true);
    }
}

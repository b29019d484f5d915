/*
 * Boots the whole game on a headless host and runs a real collector on loopback, so that a test
 * can play and then check what was stored. BootedGame sets everything up in its constructor; after
 * that nothing moves until the test steps frames or taps. LoopbackCollector is made through
 * StartAsync, answers counts over HTTP and gives record bodies straight from its SQLite file.
 * TempFolder supplies a throwaway directory. Each of them owns resources and is disposed by the
 * test that made it.
 */
using System.Net.Http.Json;
using System.Numerics;
using System.Text.Json;
using _Main.Scripts.Managers;
using Microsoft.Data.Sqlite;
using QuarlSDK;
using Sarn.Kett.Analytics;
using Sarn.Kett.SceneManagement;
using WordIdle.Collector;
using WordIdle.Engine;
using WordIdle.Engine.Testing;
using WordIdle.Game.Scenes;

namespace WordIdle.Game.Tests.Integration;

/// <summary>
/// The game as the desktop boots it, on the headless host at 540 × 960: the analytics installed first, then
/// the game scene. Links that would open are noted instead.
/// </summary>
internal sealed class BootedGame : IDisposable
{
    /// <summary>
    /// The host's fixed frame length, so Step(30) moves the game on by about one second.
    /// </summary>
    public const float Frame = 1f / 30f;

    public HeadlessHost Host { get; }
    public World World => Host.World;
    public AnalyticsBoot.Handles Analytics { get; }
    public readonly List<string> Opened = new();

    /// <summary>
    /// The host comes first because World is read from it, and analytics goes in before the scene
    /// loads, so that it is in place when the scene's own start-up code runs.
    /// </summary>
    public BootedGame(string dataDir, Task<string>? backendUrl, QuarlSettingsSO settings)
    {
        Host = new HeadlessHost(540, 960, dataDir) { FrameDelta = Frame };
        // This hook and the next are static: a BootedGame made later takes both over, and links
        // then land in its Opened list. The fixed answer keeps the result independent of the
        // machine's network.
        Utilities.Reachability = static () => NetworkReachability.ReachableViaLocalAreaNetwork;
        Application.UrlOpener = Opened.Add;
        Analytics = AnalyticsBoot.Install(new AnalyticsBootOptions { Settings = settings, BackendUrl = backendUrl });
        GameScene.Register(World);
        World.Scenes.Load(GameScene.Name);
    }

    /// <summary>
    /// Id and secret are read from the collector's own options, the base StartAsync builds on, so
    /// both sides agree without a second copy of the values.
    /// </summary>
    public static QuarlSettingsSO DevelopmentSettings() => new()
    {
        AppID = CollectorOptions.DefaultAppId,
        AppSecret = CollectorOptions.Development.AppSecret,
        BackendUrl = "",
    };

    public void Step(int frames = 1) => Host.StepFrames(frames);

    /// <summary>Steps until the condition holds; between frames it waits for real network answers, not for time.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 600) => Host.StepUntilAnswered(condition, maxFrames);

    /// <summary>
    /// A request can be waiting, in flight, failed or inside a plugin post, so all four must be
    /// empty; looking at the waiting queue alone would report done while a request is still
    /// travelling. Meant as a condition for StepUntil.
    /// </summary>
    public bool QueueDrained() =>
        RequestQueueSystem.requestQueue.Count == 0 && RequestQueueSystem.InFlight.Count == 0
        && RequestQueueSystem.failedRequestQueue.Count == 0 && Analytics.Plugin.PostsInFlight == 0;

    /// <summary>A tap at the centre of a UI element, through the screen.</summary>
    public void Tap(RectTransform rt)
    {
        // Canvas units become screen pixels through the root canvas's scale: a centre at (100,
        // 200) with factor 1.5 is clicked at (150, 300). The element must sit under a canvas, or
        // this throws.
        var canvas = rt.Canvas!.RootCanvas;
        var p = rt.CanvasPosition * canvas.ScaleFactor;
        Host.Click(p.X, p.Y);
    }

    public void TapScreenCentre() => Host.Click(World.ScreenSize.X / 2, World.ScreenSize.Y / 2);

    /// <summary>
    /// Evaluated lazily: the log is read when the result is enumerated, not when the method is
    /// called.
    /// </summary>
    public IEnumerable<string> ErrorLines()
    {
        foreach (var e in World.LogEntries)
            if (e.Level >= LogLevel.Error) yield return e.Message;
    }

    public void Dispose()
    {
        Host.Dispose();
    }
}

/// <summary>The collector on loopback, with a database of its own and its log lines kept.</summary>
internal sealed class LoopbackCollector : IAsyncDisposable
{
    private static readonly HttpClient Http = new();
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "wordidle-collector-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Also serves as its own lock, taken by the writer in StartAsync and by LogLines, since a line
    /// may arrive on another thread while a test reads.
    /// </summary>
    private readonly List<string> _log = new();

    /// <summary>
    /// Null until StartAsync has set it, so get instances from there and not from the constructor.
    /// </summary>
    public CollectorHost Host { get; private set; } = null!;
    public string DatabasePath => Path.Combine(_dir, "collector.db");

    public string[] LogLines { get { lock (_log) return _log.ToArray(); } }

    public static async Task<LoopbackCollector> StartAsync(bool askConsent = false)
    {
        var c = new LoopbackCollector();
        // SQLite creates a missing database file but not a missing folder, so the folder has to
        // exist before the host starts.
        Directory.CreateDirectory(c._dir);
        c.Host = await CollectorHost.StartAsync(CollectorOptions.Development with
        {
            DatabasePath = c.DatabasePath,
            AskConsent = askConsent,
            LogSink = line => { lock (c._log) c._log.Add(line); },
        });
        return c;
    }

    /// <summary>GET /v2/stats: records stored by type.</summary>
    public Dictionary<string, int> CountsByType()
    {
        // Blocks the calling thread until the answer is in; no game frames are stepped meanwhile.
        var json = Http.GetFromJsonAsync<JsonElement>(Host.BaseUrl + "/v2/stats").GetAwaiter().GetResult();
        var counts = new Dictionary<string, int>();
        foreach (var p in json.GetProperty("by_type").EnumerateObject()) counts[p.Name] = p.Value.GetInt32();
        return counts;
    }

    /// <summary>
    /// A type with no entry in the statistics counts as 0 instead of throwing.
    /// </summary>
    public int Count(string type) => CountsByType().GetValueOrDefault(type);

    /// <summary>The stored bodies of one record type, in arrival order.</summary>
    public List<JsonElement> Stored(string type)
    {
        // Read-only mode cannot create the file, so a missing database fails here instead of
        // looking like an empty one.
        using var conn = new SqliteConnection("Data Source=" + DatabasePath + ";Mode=ReadOnly");
        conn.Open();
        using var cmd = conn.CreateCommand();
        cmd.CommandText = "SELECT body FROM records WHERE type = $t ORDER BY id;";
        cmd.Parameters.AddWithValue("$t", type);
        using var rd = cmd.ExecuteReader();
        // Each element is cloned so that it stands on its own and does not depend on the
        // JsonDocument it was parsed from.
        var list = new List<JsonElement>();
        while (rd.Read()) list.Add(JsonDocument.Parse(rd.GetString(0)).RootElement.Clone());
        return list;
    }

    public async ValueTask DisposeAsync()
    {
        // The order matters: the host stops using the database, then the pooled connections let go
        // of the file, and only then can the folder be deleted on systems that refuse to remove
        // open files. A failed delete leaves the folder behind and does not fail the test.
        await Host.DisposeAsync();
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

internal sealed class TempFolder : IDisposable
{
    /// <summary>
    /// The property hides System.IO.Path inside this class, hence the full names.
    /// </summary>
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "wordidle-boot-" + Guid.NewGuid().ToString("N"));
    public TempFolder() => Directory.CreateDirectory(Path);
    public string File(string name) => System.IO.Path.Combine(Path, name);
    public void Dispose()
    {
        try { Directory.Delete(Path, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

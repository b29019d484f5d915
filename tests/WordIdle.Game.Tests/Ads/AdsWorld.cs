using Sarn.Kett.Analytics;
using SarnKett.Monetization;
using WordIdle.Engine;
using WordIdle.Engine.Testing;
using WordIdle.Game.Tests.Shell;

namespace WordIdle.Game.Tests.Ads;

/// <summary>
/// A headless world on a data folder of its own with the ads front and the journey reporter on one kept object,
/// the publisher SDK replaced by a recorder, and the wall clock following real time. A restart is a new world
/// on the same folder.
/// </summary>
internal sealed class AdsWorld : IDisposable
{
    public const float Frame = 0.25f;
    private static readonly DateTime WallStart = new(2024, 5, 1, 12, 0, 0, DateTimeKind.Utc);

    private readonly string _dir;
    public HeadlessHost Host { get; private set; } = null!;
    public World World => Host.World;
    public readonly PublisherLog Publisher = new();
    public RWManager Ads = null!;
    public RWStatusHandler Status = null!;
    public BannerHandler Banner = null!;
    public UserJourneyReporter Journey = null!;

    public AdsWorld(Action? prepareStore = null)
    {
        _dir = Path.Combine(Path.GetTempPath(), "wordidle-ads-" + Guid.NewGuid().ToString("N"));
        Start(prepareStore);
    }

    private void Start(Action? prepareStore)
    {
        Host = new HeadlessHost(dataPath: _dir, seed: 3) { FrameDelta = Frame };
        var clock = World.Clock;
        clock.UtcNow = () => WallStart.AddSeconds(clock.RealtimeSinceStartup);
        AnalyticsManager.Publisher = Publisher;
        prepareStore?.Invoke();

        var root = new GameObject("Analytics");
        root.SetActive(false);
        GameObject.DontDestroyOnLoad(root);
        Status = root.AddComponent<RWStatusHandler>();
        Banner = root.AddComponent<BannerHandler>();
        Ads = root.AddComponent<RWManager>();
        Journey = root.AddComponent<UserJourneyReporter>();
        root.SetActive(true);
        Host.Step();
    }

    /// <summary>Ends this run and starts the next on the same data folder.</summary>
    public void Restart(Action? prepareStore = null)
    {
        Host.Dispose();
        Publisher.Calls.Clear();
        Start(prepareStore);
    }

    /// <summary>The journey events the publisher heard, in order.</summary>
    public List<string> JourneyEvents() =>
        Publisher.Calls.Where(c => c.Contains("_journey_", StringComparison.Ordinal))
            .Select(c => c.Split(' ')[1]).ToList();

    public string StoredReport => PlayerPrefs.GetString(UserJourneyReporter.LATEST_REPORT_KEY, "");

    public void Advance(float seconds) => Host.Advance(seconds);

    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/*
 * Tests how RemoteConfigManager turns remote text into the slot, tier and upgrade lists, and what
 * remains in force when a value or the whole source fails. A test fills a FakeRemote, wires it up
 * through Manager, and calls Load, which raises ConfigLoaded; the manager then reads its keys and
 * the test inspects the static lists. A world must exist before the manager is created, because
 * the manager lives on a GameObject.
 */
using _Main.Scripts.Economy;
using _Main.Scripts.Managers;
using WordIdle.Engine;
using WordIdle.Engine.Testing;

namespace WordIdle.Game.Tests.Economy;

public class RemoteConfigTests : IDisposable
{
    // A world of its own: the lists start from the built-in ones and changes stay in this test.
    private readonly WordIdle.Engine.Testing.HeadlessHost _host = new();
    /// <summary>
    /// xUnit builds a new instance for each test case, so this runs after every one; a host opened
    /// inside a test with using has been disposed by then.
    /// </summary>
    public void Dispose() => _host.Dispose();

    private sealed class FakeRemote : IRemoteConfigSource
    {
        public readonly Dictionary<string, string> Values = new();
        /// <summary>
        /// Null stands for a flag absent from the remote side: GetBool then hands back the caller's
        /// default.
        /// </summary>
        public bool? Qa;
        /// <summary>
        /// Keeps each requested key with its default, in call order, even when Values holds an
        /// answer.
        /// </summary>
        public readonly List<string> AskedWithDefault = new();
        public event Action? ConfigLoaded;
        public void Load() => ConfigLoaded?.Invoke();
        public bool GetBool(string key, bool defaultValue) => Qa ?? defaultValue;
        public string GetString(string key, string defaultValue)
        {
            AskedWithDefault.Add(key + "=" + defaultValue);
            return Values.TryGetValue(key, out var v) ? v : defaultValue;
        }
    }

    private static RemoteConfigManager Manager(IRemoteConfigSource source)
    {
        var go = new GameObject("RemoteConfigManager");
        // The object stays inactive while the source is assigned, so that the manager already has
        // it when activation enables the component.
        go.SetActive(false);
        var m = go.AddComponent<RemoteConfigManager>();
        m.remoteConfig = source;
        go.SetActive(true);
        return m;
    }

    /// <summary>
    /// One bad item refuses the whole list: "80,abc" gives null, not a list holding 80. Spaces,
    /// signs and exponents are accepted, so " -1.5e2 ,+3" becomes -150 and 3.
    /// </summary>
    public static TheoryData<string, float[]?> ParseCases => new()
    {
        { "0,0,80,640,1200,3600", new[] { 0f, 0, 80, 640, 1200, 3600 } },
        { "1, 2.5, 4", new[] { 1f, 2.5f, 4 } },
        { " -1.5e2 ,+3", new[] { -150f, 3 } },
        { "¤80", new[] { 80f } },
        { "1,000", new[] { 1f, 0 } },   // split first: a group separator cannot survive the comma split
        { "80,abc", null },
        { "80,,640", null },
        { "", null },
        { "1.2.3", null },
        { "$80", null },                // only the invariant currency sign is known
    };

    [Theory]
    [MemberData(nameof(ParseCases))]
    public void Parsing_remote_lists(string text, float[]? expected) =>
        Assert.Equal(expected, RemoteConfigManager.IdleStringPricesToFloatPrices(text)?.ToArray());

    [Fact]
    public void A_loaded_configuration_replaces_every_list_and_later_reads_use_it()
    {
        using var host = new HeadlessHost(seed: 1);
        var remote = new FakeRemote();
        remote.Values["slot_prices"] = "0,0,100,200,300,400";
        remote.Values["tier_parameters"] = "2, 0, 1";
        remote.Values["upgrade_prices"] = "50,75";
        Manager(remote);
        remote.Load();

        Assert.Equal(new[] { 0f, 0, 100, 200, 300, 400 }, RemoteConfigManager.SlotUnlockPrices);
        Assert.Equal(new[] { 2f, 0, 1 }, RemoteConfigManager.TierParameters);
        Assert.Equal(new[] { 50f, 75 }, RemoteConfigManager.UpgradePrices);
        // Tier index 0 enters the formula as n = 1: 2·1² + 0·1 + 1 = 3.
        Assert.Equal(3, EconomyCalculator.CalculateWordCount(0));
        // Index 2 is one past the end of the two-item list and must be reported as false, not
        // thrown.
        Assert.False(RemoteConfigManager.TryGetPrice(RemoteConfigManager.UpgradePrices, 2, out _));
        // The built-in lists go out as text defaults even though all three keys have remote
        // values.
        Assert.Equal(new[] { "slot_prices=0,0,80,640,1200,3600", "tier_parameters=1, 2.5, 4", "upgrade_prices=300,600,800,4000" },
            remote.AskedWithDefault);
    }

    /// <summary>
    /// Most of these parse as numbers and are refused for what they say. With "-1, 10, 4" the
    /// thresholds run 13, 20, 25, 28, 29 and then fall to 28 at the sixth tier.
    /// </summary>
    public static TheoryData<string, string> RefusedCases => new()
    {
        { "slot_prices", "0,0,80,oops,1200,3600" },
        { "slot_prices", "0,0,80,640" },                // places 4 and 5 would have no price
        { "slot_prices", "0,0,80,-640,1200,3600" },
        { "upgrade_prices", "300,NaN" },
        { "upgrade_prices", "300,1e39" },               // overflows to infinity
        { "tier_parameters", "1, 2.5" },
        { "tier_parameters", "0, 0, 0" },               // every tier free: no fill bar to fill
        { "tier_parameters", "-1, 10, 4" },             // thresholds fall after a few tiers
    };

    [Theory]
    [MemberData(nameof(RefusedCases))]
    public void A_bad_remote_value_puts_the_built_in_list_back_and_is_logged(string key, string text)
    {
        using var host = new HeadlessHost(seed: 1);
        var remote = new FakeRemote();
        // The first load installs valid values that differ from the built-in ones, so finding the
        // built-in list afterwards proves a reset and not merely an unchanged list.
        remote.Values["slot_prices"] = "0,0,1,2,3,4";
        remote.Values["tier_parameters"] = "2, 3, 5";
        remote.Values["upgrade_prices"] = "50,75";
        Manager(remote);
        remote.Load();
        remote.Values[key] = text;
        remote.Load();

        var lists = (RemoteConfigManager.SlotUnlockPrices, RemoteConfigManager.TierParameters, RemoteConfigManager.UpgradePrices);
        // Only the list with the bad key falls back; the other two keep the values of the first
        // load.
        Assert.Equal(key == "slot_prices" ? new[] { 0f, 0, 80, 640, 1200, 3600 } : new[] { 0f, 0, 1, 2, 3, 4 }, lists.Item1);
        Assert.Equal(key == "tier_parameters" ? new[] { 1f, 2.5f, 4 } : new[] { 2f, 3, 5 }, lists.Item2);
        Assert.Equal(key == "upgrade_prices" ? new[] { 300f, 600, 800, 4000 } : new[] { 50f, 75 }, lists.Item3);
        Assert.True(host.LogContains($"remote \"{key}\""));
    }

    [Fact]
    public void A_failing_source_leaves_the_lists_and_does_not_throw()
    {
        using var host = new HeadlessHost(seed: 1);
        var m = Manager(new ThrowingRemote());
        // Called directly, because ThrowingRemote never raises ConfigLoaded. The exception has to
        // end up in the log instead of reaching this test.
        m.LoadRemoteConfig();
        Assert.Equal(new[] { 0f, 0, 80, 640, 1200, 3600 }, RemoteConfigManager.SlotUnlockPrices);
        Assert.True(host.World.CountLog(LogLevel.Exception) >= 1);
    }

    private sealed class ThrowingRemote : IRemoteConfigSource
    {
        /// <summary>
        /// Empty accessors accept a subscriber and drop it, so the manager can be enabled against
        /// this source.
        /// </summary>
        public event Action? ConfigLoaded { add { } remove { } }
        public bool GetBool(string key, bool defaultValue) => throw new InvalidOperationException("sdk down");
        public string GetString(string key, string defaultValue) => throw new InvalidOperationException("sdk down");
    }

    [Fact]
    public void Qa_flag_keeps_the_panel_and_switches_the_buttons_on()
    {
        using var host = new HeadlessHost(seed: 1);
        var remote = new FakeRemote { Qa = true };
        var m = Manager(remote);
        var panel = new GameObject("QAPanel");
        int inits = 0;
        m.qaPanel = panel;
        m.initQAButtons = () => inits++;
        remote.Load();

        Assert.True(RemoteConfigManager.isOnQA);
        Assert.Equal(1, inits);
        // The panel must have moved to the scene that survives loads, or the next scene change
        // would destroy it.
        Assert.Equal("DontDestroyOnLoad", panel.Scene?.Name);

        remote.Qa = null; // absent remotely: the current value is the default
        remote.Load();
        Assert.True(RemoteConfigManager.isOnQA);
    }

    [Fact]
    public void Only_an_enabled_manager_listens_for_loaded_configurations()
    {
        using var host = new HeadlessHost(seed: 1);
        var remote = new FakeRemote();
        remote.Values["upgrade_prices"] = "1,2";
        var m = Manager(remote);
        m.Enabled = false;
        remote.Load();
        // With the manager disabled nobody hears the event, so the four built-in upgrade prices
        // are still there and not the two remote ones.
        Assert.Equal(4, RemoteConfigManager.UpgradePrices.Count);
        m.Enabled = true;
        remote.Load();
        Assert.Equal(new[] { 1f, 2 }, RemoteConfigManager.UpgradePrices);
    }
}

/*
 * Checks which of two analytics receivers AnalyticsManager passes a game event to, and in what
 * form. The publisher's calls are recorded by the ShellWorld, the backend's by a BackendLog that
 * World() installs in the static AnalyticsManager.Backend. Level events reach both, custom events
 * with a parameter list go to the backend, and prompt and journey events go to the publisher. The
 * tests call the manager and then compare both records, so an event sent to the wrong side shows
 * up as well as a missing one.
 */
using QuarlSDK;
using QuarlSDK.DataModels;
using Sarn.Kett.Analytics;
using WordIdle.Engine;

namespace WordIdle.Game.Tests.Shell;

/// <summary>Records what the backend SDK is asked to send.</summary>
internal sealed class BackendLog : IAnalyticsSink
{
    /// <summary>
    /// Both overloads below write here. Level stays null for the one that takes no level, which is
    /// how the tests tell which overload was called.
    /// </summary>
    public readonly List<(string Kind, string? Level, CustomData? Data)> Progressions = new();
    public readonly List<(string Type, CustomData? Data)> Events = new();

    public void SendProgressionData(LevelEvent eventType, CustomData? customData) => Progressions.Add((eventType.ToString(), null, customData));
    public void SendProgressionData(LevelEvent eventType, string customProgressionLevel, CustomData? customData) =>
        Progressions.Add((eventType.ToString(), customProgressionLevel, customData));
    public void SendCustomEvent(string type, CustomData? customData) => Events.Add((type, customData));
}

public class AnalyticsTests
{
    /// <summary>
    /// Its values must arrive as their names: DoubleCoins is sent as the text "DoubleCoins", not as
    /// 1.
    /// </summary>
    private enum Booster { None, DoubleCoins }

    /// <summary>
    /// The caller owns the world and must dispose it. A deconstruction cannot be a using
    /// declaration, so callers add "using var _ = w" on the next line.
    /// </summary>
    private static (ShellWorld, BackendLog) World()
    {
        var w = new ShellWorld();
        var b = new BackendLog();
        AnalyticsManager.Backend = b;
        return (w, b);
    }

    /// <summary>
    /// Matches the exact message, so unrelated errors in the log do not disturb the count.
    /// </summary>
    private static int Errors(ShellWorld w) => w.Host.Log.Count(e => e.Level == LogLevel.Error && e.Message == "Parameter Type Is Not Supported");

    [Fact]
    public void Parameters_become_custom_data_in_list_order_by_kind()
    {
        using var w = new ShellWorld();
        // One value for each supported kind. 1L << 40 is 1,099,511,627,776, which does not fit an
        // int, so narrowing the long would change it.
        var data = AnalyticsManager.ToCustomData(new (string, object?)[]
        {
            ("i", 3), ("f", 1.5f), ("b", true), ("s", "x"), ("d", 2.25), ("l", 1L << 40), ("c", 'q'),
            ("e", Booster.DoubleCoins),
        });
        Assert.Equal(new object?[] { "i", 3, "f", 1.5f, "b", true, "s", "x", "d", 2.25, "l", 1L << 40, "c", 'q', "e", "DoubleCoins" },
            LevelManagerTests.Flatten(data));
        Assert.Equal(0, Errors(w));
    }

    [Fact]
    public void Absent_and_unsupported_values_are_logged_and_skipped_the_rest_arrive()
    {
        using var w = new ShellWorld();
        // The null, the decimal and the list should each cost one log entry, which makes the 3
        // below. The good values stand before, and after, the bad ones, so stopping at the first
        // bad value would lose "b".
        var data = AnalyticsManager.ToCustomData(new (string, object?)[]
        {
            ("a", 1), ("nothing", null), ("dec", 1.5m), ("list", new List<int>()), ("b", false),
        });
        Assert.Equal(new object?[] { "a", 1, "b", false }, LevelManagerTests.Flatten(data));
        Assert.Equal(3, Errors(w));
    }

    [Fact]
    public void Custom_events_with_parameters_go_to_the_backend_only_even_without_a_list()
    {
        var (w, backend) = World();
        using var _ = w;
        AnalyticsManager.CustomEvent("ftue_started", (IReadOnlyList<(string, object?)>?)null);
        AnalyticsManager.CustomEvent("slot_unlocked", new (string, object?)[] { ("slot_id", 2), ("current_level", 1) });

        Assert.Equal(new[] { "ftue_started", "slot_unlocked" }, backend.Events.Select(e => e.Type));
        Assert.NotNull(backend.Events[0].Data);
        Assert.Empty(backend.Events[0].Data!.fields); // sent as an empty object
        Assert.Equal(new object?[] { "slot_id", 2, "current_level", 1 }, LevelManagerTests.Flatten(backend.Events[1].Data));
        // The publisher must see neither event: a parameter list routes an event to the backend.
        Assert.Empty(w.Publisher.Calls);
    }

    [Theory]
    [InlineData(null)]
    [InlineData(120)]
    public void A_failure_carries_the_score_to_both_sdks_only_when_given(int? score)
    {
        var (w, backend) = World();
        using var _ = w;
        AnalyticsManager.LogLevelFailEvent(5, score);

        Assert.Equal(new[] { "fail 5" }, w.Publisher.Calls);
        var (kind, level, data) = Assert.Single(backend.Progressions);
        // The backend's failure event carries no level, although the publisher's call above names
        // level 5.
        Assert.Equal(("Fail", (string?)null), (kind, level));
        if (score is null)
        {
            // Without a score both sides get null rather than an empty collection. A completion
            // differs: its data is an empty object.
            Assert.Null(w.Publisher.Parameters[0]);
            Assert.Null(data);
        }
        else
        {
            Assert.Equal(new Dictionary<string, object> { ["score"] = 120 }, w.Publisher.Parameters[0]);
            Assert.Equal(new object?[] { "score", 120 }, LevelManagerTests.Flatten(data));
        }
    }

    [Fact]
    public void Level_start_and_completion_reach_both_sdks()
    {
        var (w, backend) = World();
        using var _ = w;
        AnalyticsManager.LogLevelStartEvent(4);
        AnalyticsManager.LogLevelCompleteEvent(4, null);

        Assert.Equal(new[] { "start 4", "complete 4" }, w.Publisher.Calls);
        Assert.All(w.Publisher.Parameters, Assert.Null);
        // A start sends no level and no data to the backend, while a completion sends its level as
        // the text "4".
        Assert.Equal(("Start", (string?)null, (CustomData?)null), backend.Progressions[0]);
        Assert.Equal(("Complete", "4"), (backend.Progressions[1].Kind, backend.Progressions[1].Level));
        // The null passed for the completion's parameters reaches the backend as data with no
        // fields, so its Data must not be null.
        Assert.Empty(backend.Progressions[1].Data!.fields);
    }

    [Fact]
    public void Prompt_and_journey_events_are_publisher_custom_events_at_the_stored_level()
    {
        var (w, backend) = World();
        using var _ = w;
        // The prompt and journey calls take no level, so the 3 at the end of their recorded calls
        // comes from this stored value. The "plain" event is given its own 9 and must not be
        // overwritten by it.
        PlayerPrefs.SetInt("CurrentLevel", 3);
        AnalyticsManager.LogPromptOfferedEvent("spin");
        AnalyticsManager.LogPromptDeclinedEvent("spin");
        AnalyticsManager.LogJourneyEvent("002", "completed", 312.5);
        AnalyticsManager.CustomEvent("plain", 9);
        // These three calls reach neither receiver: the lists below have no entry for them.
        AnalyticsManager.LogStoreClickedEvent();
        AnalyticsManager.LogRandomSkinUnlockEvent("c1", 100);
        AnalyticsManager.LogMoneyRewardedEvent();

        Assert.Equal(new[]
        {
            "custom prompt_offered_spin 3", "custom prompt_decline_spin 3", "custom 002_journey_completed 3", "custom plain 9",
        }, w.Publisher.Calls);
        Assert.Empty(backend.Events);
        Assert.Empty(backend.Progressions);
    }

    [Fact]
    public void Nothing_breaks_while_no_sdk_is_connected()
    {
        using var w = new ShellWorld();
        // No BackendLog is installed here, as the test does not go through World(), so clearing
        // Publisher leaves the manager with no receiver from this test.
        AnalyticsManager.Publisher = null;
        AnalyticsManager.LogLevelStartEvent(1);
        AnalyticsManager.LogLevelFailEvent(1, 3);
        AnalyticsManager.CustomEvent("x", new (string, object?)[] { ("a", 1) });
        // Missing receivers must be passed over quietly: no exception and no logged error.
        Assert.Equal(0, w.Host.ErrorCount);
    }
}

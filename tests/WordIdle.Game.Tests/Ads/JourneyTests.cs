/*
 * Checks the chain of timed journeys that UserJourneyReporter runs: a begin event, a count in real
 * seconds, a completed event, then the next journey a frame or two later. Tests build an AdsWorld,
 * call Journey.Setup in most cases, and move time on with Advance or single steps. Results are
 * read from the events the recording publisher heard and from the report kept in PlayerPrefs. A
 * stored report has to be in place before Setup, because Setup picks the journey from it.
 * JourneyFocusTests covers focus lost between two journeys or before the first count.
 */
using SarnKett.Monetization;
using WordIdle.Engine;

namespace WordIdle.Game.Tests.Ads;

/// <summary>
/// xUnit does not run tests of one collection in parallel with each other, so these tests stay
/// apart from others that join the same collection.
/// </summary>
[Collection(AllocationCollection.Name)]
public class JourneyTests
{
    [Fact]
    public void A_first_run_begins_journey_one_and_moves_on_after_sixty_real_seconds_even_at_time_scale_zero()
    {
        using var w = new AdsWorld();
        // The publisher's line ends with this level, hence the 4 in "custom 001_journey_begin 4";
        // it must be stored before Setup sends the event.
        PlayerPrefs.SetInt("CurrentLevel", 4);
        // With scaled time stopped, the count can reach 60 only if it runs on real time.
        Time.TimeScale = 0;
        w.Journey.Setup();
        Assert.Equal(new[] { "custom 001_journey_begin 4" }, w.Publisher.Calls);
        Assert.Equal("Journey_1_Started", w.StoredReport);

        // Frames last 0.25 s, a value floats hold exactly, so 59.5 + 0.5 lands on 60 without
        // rounding drift.
        w.Advance(59.5f);
        Assert.Single(w.JourneyEvents());
        w.Advance(0.5f);
        Assert.Equal(new[] { "001_journey_begin", "001_journey_completed" }, w.JourneyEvents());
        Assert.Equal("Journey_1_Completed", w.StoredReport);
        // The number goes up together with the completed event, one frame before journey 2 reports
        // its beginning.
        Assert.Equal(2, UserJourneyReporter.JourneyLevel);

        w.Host.Step();   // one frame later
        Assert.Equal(new[] { "001_journey_begin", "001_journey_completed", "002_journey_begin" }, w.JourneyEvents());
        Assert.Equal("Journey_2_Started", w.StoredReport);
        Assert.Equal(0f, Time.TimeScale);
    }

    [Theory]
    // ads on, debug ads: what follows journey 2's 60 s
    [InlineData(false, false)]
    [InlineData(true, true)]
    [InlineData(true, false)]
    public void Journey_two_ends_with_an_interstitial_request_and_journey_three_begins(bool ads, bool debug)
    {
        using var w = new AdsWorld(() =>
        {
            // The callback runs once the new host exists and before the ads components are added,
            // so the settings belong to this world and are there when the components wake.
            RWConfig.IsAdsEnable = ads;
            RWConfig.IsDebugAdsEnable = debug;
            PlayerPrefs.SetString(UserJourneyReporter.LATEST_REPORT_KEY, "Journey_1_Completed");
        });
        w.Journey.Setup();
        w.Advance(60);
        Assert.Equal(new[] { "002_journey_begin", "002_journey_completed" }, w.JourneyEvents());
        // Journey 2 takes one frame more than journey 1 to move on, as the interstitial request
        // sits between its end and the next beginning.
        w.Host.Step();       // the request
        w.Host.Step();       // one frame after it
        Assert.Equal(new[] { "002_journey_begin", "002_journey_completed", "003_journey_begin" }, w.JourneyEvents());
        // Of the three rows only (true, false) logs the interstitial; with ads off or in debug
        // mode the chain moves on without that line.
        Assert.Equal(ads && !debug, w.Host.LogContains("-----> Show Inter"));
        Assert.Equal(1f, Time.TimeScale);
        Assert.True(w.Journey.isCorRunning);

        // Journey 3 is a regular one: 90 s.
        w.Advance(89);
        Assert.Equal(3, w.JourneyEvents().Count);
        // 89 + 1.5 = 90.5 s, half a second beyond the end, while the 89 s before it must still be
        // too short.
        w.Advance(1.5f);
        Assert.Equal("003_journey_completed", w.JourneyEvents()[3]);
    }

    [Fact]
    public void An_interstitial_without_an_ads_manager_still_begins_the_next_journey()
    {
        using var w = new AdsWorld(() => PlayerPrefs.SetString(UserJourneyReporter.LATEST_REPORT_KEY, "Journey_1_Completed"));
        // Disabling the component leaves the reporter without a manager to ask, and the chain must
        // not stall on that.
        w.Ads.Enabled = false;
        w.Journey.Setup();
        // 60 s end journey 2, and the four frames of the last second leave room for the request
        // and the next beginning.
        w.Advance(61);
        Assert.Equal(new[] { "002_journey_begin", "002_journey_completed", "003_journey_begin" }, w.JourneyEvents());
    }

    /// <summary>
    /// A Started report resumes its journey without a second begin event, while a Completed one
    /// begins the next. A number that is unreadable or below 1 counts as 1, so Journey_-3_Completed
    /// leads to journey 2. Text of neither form, as in the last row, acts like a completed journey
    /// 1.
    /// </summary>
    [Theory]
    // stored report, first event after set-up (none = continued), journey number, seconds to its end
    [InlineData("Journey_4_Started", null, 4, 90)]
    [InlineData("Journey_4_Completed", "005_journey_begin", 5, 90)]
    [InlineData("Journey_1_Started", null, 1, 60)]
    [InlineData("Journey_0_Started", null, 1, 60)]
    [InlineData("Journey_-3_Completed", "002_journey_begin", 2, 60)]
    [InlineData("Journey_x_Started", null, 1, 60)]
    [InlineData("garbage", "002_journey_begin", 2, 60)]
    public void A_restart_continues_from_the_stored_report(string report, string? firstEvent, int journey, int length)
    {
        using var w = new AdsWorld(() => PlayerPrefs.SetString(UserJourneyReporter.LATEST_REPORT_KEY, report));
        w.Journey.Setup();
        Assert.Equal(firstEvent is null ? Array.Empty<string>() : new[] { firstEvent }, w.JourneyEvents());
        Assert.Equal(journey, UserJourneyReporter.JourneyLevel);

        w.Advance(length - 1);
        Assert.DoesNotContain(w.JourneyEvents(), e => e.EndsWith("completed", StringComparison.Ordinal));
        w.Advance(1f);
        // D3 pads the number to three digits, so journey 4 gives 004_journey_completed.
        Assert.Equal(journey.ToString("D3") + "_journey_completed", w.JourneyEvents()[^1]);
    }

    [Fact]
    public void A_new_world_on_the_same_data_is_a_restart_that_continues_the_journey_from_zero()
    {
        using var w = new AdsWorld();
        w.Journey.Setup();
        w.Advance(61);                     // journey 2 begun
        w.Advance(30);
        Assert.Equal(2, UserJourneyReporter.JourneyLevel);

        // Restart also clears the recorded calls, so the events checked below come from the second
        // run alone.
        w.Restart();
        Assert.Equal(1, UserJourneyReporter.JourneyLevel);   // the statics start over with the world
        Assert.Equal(RWStatus.Unavailable, w.Status.RwStatus);
        w.Journey.Setup();
        w.Journey.Setup();                 // a second call changes nothing
        Assert.Empty(w.JourneyEvents());
        Assert.Equal(2, UserJourneyReporter.JourneyLevel);
        // Elapsed seconds are not carried over: the 30 s already spent in journey 2 are lost and
        // the full 60 s are due again.
        w.Advance(59);
        Assert.Empty(w.JourneyEvents());
        w.Advance(1f);
        Assert.Equal(new[] { "002_journey_completed" }, w.JourneyEvents());
        Assert.Equal("Journey_2_Completed", w.StoredReport);
    }

    [Fact]
    public void Focus_lost_pauses_the_journey_and_regained_continues_it()
    {
        using var w = new AdsWorld();
        w.Journey.Setup();
        w.Advance(40);
        w.Host.LoseFocus();
        Assert.False(w.Journey.isCorRunning);
        w.Host.LoseFocus();
        w.Advance(300);
        Assert.Single(w.JourneyEvents());
        // The 300 s away added nothing, and the second loss of focus did not disturb the stored
        // count.
        Assert.Equal(40f, w.Journey.elapsedTime);

        w.Host.GainFocus();
        w.Host.GainFocus();                // a repeated report does not restart the count
        // 40 s from before the pause plus 19 make 59, one short of the end.
        w.Advance(19);
        Assert.Single(w.JourneyEvents());
        w.Advance(1f);
        Assert.Equal("001_journey_completed", w.JourneyEvents()[^1]);
    }

    [Fact]
    public void Focus_changes_before_set_up_start_nothing()
    {
        using var w = new AdsWorld();
        w.Host.LoseFocus();
        w.Host.GainFocus();
        Assert.False(w.Journey.isCorRunning);
        w.Advance(200);
        Assert.Empty(w.JourneyEvents());
    }

    [Theory]
    // stored report before, seconds into the journey, seconds left after the reward
    [InlineData("Journey_2_Completed", 50f, 60f)]   // journey 3: capped to 30 of 90
    [InlineData("Journey_2_Completed", 20f, 70f)]   // under the cap: unchanged
    [InlineData("Journey_1_Completed", 30f, 60f)]   // journey 2: back to 0 of 60
    [InlineData("", 30f, 30f)]                      // journey 1: a cap of 60, unchanged
    public void A_rewarded_success_leaves_at_least_the_journey_delay(string report, float into, float left)
    {
        using var w = new AdsWorld(() =>
        {
            RWConfig.IsDebugAdsEnable = true;
            PlayerPrefs.SetString(UserJourneyReporter.LATEST_REPORT_KEY, report);
        });
        w.Status.Setup();
        w.Journey.Setup();
        w.Advance(into);
        // Taken before the reward, this count is also the index at which the completed event must
        // appear later.
        int begun = w.JourneyEvents().Count;
        bool rewarded = false;
        // The success callback has to be registered before the show; in debug mode it runs inside
        // the call, so the flag can be checked at once.
        w.Ads.RewardedVideoHandler.OnSuccess(() => rewarded = true).ShowRewarded("coins");
        Assert.True(rewarded);

        // The two advances bracket the end: with 60 s left, nothing may happen by 59.25 s and the
        // event must be there by 60.25 s.
        w.Advance(left - 0.75f);
        Assert.Equal(begun, w.JourneyEvents().Count);
        w.Advance(1f);
        Assert.EndsWith("_journey_completed", w.JourneyEvents()[begun]);
    }

    [Fact]
    public void The_counting_journey_timer_allocates_nothing_per_frame()
    {
        using var w = new AdsWorld();
        w.Status.Setup();
        w.Journey.Setup();
        // A warm-up lets one-time allocations of the first frames and timer steps happen before
        // the measurement starts.
        w.Advance(5);
        long before = GC.GetAllocatedBytesForCurrentThread();
        w.Host.StepFrames(160, 1f / 8);   // 20 s: twenty timer steps and two hundred status checks
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // 5 + 20 = 25 shows that the timer really counted during the measured frames, so the zero
        // is not that of an idle loop.
        Assert.Equal(25f, w.Journey.elapsedTime);
    }
}

public class JourneyFocusTests
{
    [Theory]
    // stored report, ads on, frames stepped after the journey's end before focus goes, next journey
    [InlineData("", true, 0, "002_journey_begin")]                        // rate-us: the frame before the next journey begins
    [InlineData("Journey_1_Completed", true, 0, "003_journey_begin")]     // the frame before the interstitial
    [InlineData("Journey_1_Completed", false, 1, "003_journey_begin")]    // ads off: the frame after the request
    public void Focus_lost_between_a_journeys_end_and_the_next_journey_still_moves_on_when_it_returns(
        string report, bool ads, int frames, string next)
    {
        using var w = new AdsWorld(() =>
        {
            RWConfig.IsAdsEnable = ads;
            PlayerPrefs.SetString(UserJourneyReporter.LATEST_REPORT_KEY, report);
        });
        w.Journey.Setup();
        // Setup has chosen the journey by now: 1 for an empty report, 2 for Journey_1_Completed.
        int level = UserJourneyReporter.JourneyLevel;
        w.Advance(60);
        Assert.EndsWith("_journey_completed", w.JourneyEvents()[^1]);
        w.Host.StepFrames(frames);

        w.Host.LoseFocus();
        w.Advance(30);
        Assert.EndsWith("_journey_completed", w.JourneyEvents()[^1]);   // nothing moves on while away
        w.Host.GainFocus();
        // Two frames suffice for the longest case, a request in the first and the next beginning
        // in the second.
        w.Host.StepFrames(2);

        Assert.Equal(next, w.JourneyEvents()[^1]);
        Assert.Equal($"Journey_{level + 1}_Started", w.StoredReport);
        // Journey 1 ends without an interstitial, so only the row with journey 2 and ads on
        // expects the log line.
        Assert.Equal(level > 1 && ads, w.Host.LogContains("-----> Show Inter"));
        Assert.True(w.Journey.isCorRunning);
    }

    [Fact]
    public void A_journey_set_up_while_the_game_has_no_focus_waits_for_the_focus()
    {
        using var w = new AdsWorld();
        w.Host.LoseFocus();                // left during the splash
        w.Journey.Setup();
        // The begin event goes out at Setup even without focus; only the count waits.
        Assert.Equal(new[] { "001_journey_begin" }, w.JourneyEvents());
        // Twice the length of journey 1, so a count that ignored the focus would surely have
        // ended.
        w.Advance(120);
        Assert.Single(w.JourneyEvents());

        w.Host.GainFocus();
        w.Advance(59);
        Assert.Single(w.JourneyEvents());
        w.Advance(1);
        Assert.Equal("001_journey_completed", w.JourneyEvents()[^1]);
    }
}

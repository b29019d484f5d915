/*
 * Exercises the ad layer through AdsWorld: the stored switches, interstitials, rewarded videos,
 * the banner and the manager that joins them. Ads meet the user journey reporter in both
 * directions, since a journey's end shows an interstitial and a shown interstitial begins a
 * journey. Tests move time by hand with Advance or Step and then read events, logs and callbacks.
 * Time.TimeScale is shared state that an interstitial must hand back unchanged, while an opened
 * rewarded video leaves it at zero.
 */
using SarnKett.Monetization;
using WordIdle.Engine;

namespace WordIdle.Game.Tests.Ads;

public class AdsManagerTests
{
    /// <summary>
    /// A missing key means ads on and debug off, and a non-zero number such as 5 reads as on.
    /// </summary>
    [Theory]
    // stored IsAdsEnable, stored IsDebugAdsEnable (null = absent), ads read, debug read
    [InlineData(null, null, true, false)]
    [InlineData(0, null, false, false)]
    [InlineData(5, 1, true, true)]
    [InlineData(1, 0, true, false)]
    public void Switches_read_the_stored_integers(int? ads, int? debug, bool adsOn, bool debugOn)
    {
        using var w = new AdsWorld(() =>
        {
            if (ads is int a) PlayerPrefs.SetInt("IsAdsEnable", a);
            if (debug is int d) PlayerPrefs.SetInt("IsDebugAdsEnable", d);
        });
        Assert.Equal(adsOn, RWConfig.IsAdsEnable);
        Assert.Equal(debugOn, RWConfig.IsDebugAdsEnable);
        RWConfig.IsAdsEnable = !adsOn;
        RWConfig.IsDebugAdsEnable = !debugOn;
        // Writing normalises to 0 or 1, whatever number was there before. The -1 default tells a
        // key that was never written from a stored 0.
        Assert.Equal(adsOn ? 0 : 1, PlayerPrefs.GetInt("IsAdsEnable", -1));
        Assert.Equal(debugOn ? 0 : 1, PlayerPrefs.GetInt("IsDebugAdsEnable", -1));
        Assert.Equal(9, RWConfig.AppKey.Length);
    }

    [Theory]
    // ads, debug ads → shown
    [InlineData(true, false, true)]
    [InlineData(false, false, false)]
    [InlineData(true, true, false)]
    public void An_interstitial_shows_only_with_ads_on_and_debug_off(bool ads, bool debug, bool shown)
    {
        using var w = new AdsWorld(() => { RWConfig.IsAdsEnable = ads; RWConfig.IsDebugAdsEnable = debug; });
        w.Journey.Setup();
        w.Advance(10);
        var raised = new List<(string, float)>();
        // The time scale is captured inside the callback, because by the time the assertions run
        // it would show just the final value.
        w.Ads.InterHandler.OnInterDisplayed = () => raised.Add(("displayed", Time.TimeScale));
        w.Ads.InterHandler.OnInterClosed = () => raised.Add(("closed", Time.TimeScale));
        Time.TimeScale = 0.5f;

        w.Ads.InterHandler.ShowInterstitial();

        if (shown)
        {
            // Game time stops for the ad and comes back at the speed it had.
            Assert.Equal(new[] { ("displayed", 0.5f), ("closed", 0.5f) }, raised);
            Assert.Equal(0.5f, Time.TimeScale);
            Assert.True(w.Host.LogContains("-----> Trying Show Inter"));
            Assert.True(w.Host.LogContains("-----> Show Inter"));
            // The next journey is begun with its event, from 0 s.
            Assert.Equal(new[] { "001_journey_begin", "001_journey_begin" }, w.JourneyEvents());
            Assert.Equal(0f, w.Journey.elapsedTime);
            Assert.True(w.Journey.isCorRunning);
        }
        else
        {
            Assert.Empty(raised);
            Assert.Equal(0.5f, Time.TimeScale);
            // This text is part of both log messages checked above, so it rules out the attempt as
            // well as the show.
            Assert.False(w.Host.LogContains("Show Inter"));
            // The running journey is left alone and keeps its 10 s.
            Assert.Equal(new[] { "001_journey_begin" }, w.JourneyEvents());
            Assert.Equal(10f, w.Journey.elapsedTime);
        }
    }

    [Theory]
    [InlineData(0f)]   // a paused game stays paused
    [InlineData(2f)]   // a faster game keeps its speed
    public void An_interstitial_at_a_journeys_end_gives_back_the_time_scale_it_found(float scale)
    {
        // With journey 1 stored as completed, Setup starts journey 2, whose end within the 61 s
        // below triggers the ad and then begins journey 3.
        using var w = new AdsWorld(() => PlayerPrefs.SetString(UserJourneyReporter.LATEST_REPORT_KEY, "Journey_1_Completed"));
        w.Journey.Setup();
        Time.TimeScale = scale;
        // Neither tested scale is -1, so a close callback that never ran fails the comparison.
        float during = -1;
        w.Ads.InterHandler.OnInterClosed = () => during = Time.TimeScale;
        // The journey also ends at time scale 0, so its clock must not follow game time.
        w.Advance(61);
        Assert.True(w.Host.LogContains("-----> Show Inter"));
        Assert.Equal("003_journey_begin", w.JourneyEvents()[^1]);
        Assert.Equal(scale, during);
        Assert.Equal(scale, Time.TimeScale);
    }

    [Fact]
    public void Rewarded_status_is_unavailable_until_setup_then_available_within_a_tenth_of_real_time()
    {
        using var w = new AdsWorld();
        var changes = new List<RWStatus>();
        w.Status.OnRwStatusChange = changes.Add;
        // Time alone changes nothing until Setup has started the check.
        w.Advance(2);
        Assert.Equal(RWStatus.Unavailable, w.Status.RwStatus);

        Time.TimeScale = 0;   // real time: a paused game does not hold the check back
        w.Status.Setup();
        // A second Setup must not add a second notification; the single entry in changes confirms
        // it.
        w.Status.Setup();
        // Two steps of 0.05 make up the 0.1 interval: the first must leave the status as it was,
        // the second completes it.
        w.Host.Step(0.05f);
        Assert.Equal(RWStatus.Unavailable, w.Status.RwStatus);
        w.Host.Step(0.05f);
        Assert.Equal(RWStatus.Available, w.Status.RwStatus);
        w.Advance(1);
        // The further second holds many more checks, but a status that stays the same isn't
        // reported again.
        Assert.Equal(new[] { RWStatus.Available }, changes);

        // A reset makes it unavailable once; the running check brings it back.
        w.Ads.RewardedVideoHandler.ResetRwCheck();
        w.Ads.RewardedVideoHandler.ResetRwCheck();
        Assert.Equal(RWStatus.Unavailable, w.Status.RwStatus);
        w.Host.Step(0.1f);
        Assert.Equal(new[] { RWStatus.Available, RWStatus.Unavailable, RWStatus.Available }, changes);
    }

    [Fact]
    public void Callbacks_are_kept_only_while_a_video_is_available()
    {
        // With debug ads on, ShowRewarded runs the success callback at once, so no real video is
        // needed.
        using var w = new AdsWorld(() => RWConfig.IsDebugAdsEnable = true);
        var rw = w.Ads.RewardedVideoHandler;
        var calls = new List<string>();

        // Registration returns the handler for chaining even when it drops the callback. The show
        // and the failure below would otherwise reveal a kept one.
        Assert.Same(rw, rw.OnSuccess(() => calls.Add("early")).OnFail(() => calls.Add("early fail")));
        rw.ShowRewarded("coins");
        rw.RwFail();
        Assert.Empty(calls);

        w.Status.Setup();
        w.Host.Step(0.1f);
        rw.OnSuccess(() => calls.Add("success")).OnFail(() => calls.Add("fail"));
        rw.ShowRewarded("coins");
        Assert.Equal("coins", rw.EventID);
        // The failure callback is still held after a successful show, so an explicit failure
        // reaches it.
        rw.RwFail();
        Assert.Equal(new[] { "success", "fail" }, calls);

        // While a video is watched another show is ignored.
        calls.Clear();
        w.Status.RwStatus = RWStatus.Watching;
        rw.ShowRewarded("again");
        Assert.Empty(calls);
        // The ignored show must not overwrite the event id of the video being watched.
        Assert.Equal("coins", rw.EventID);

        // A reset clears the event id and leaves no callback behind, so late results from a video
        // go nowhere.
        rw.ResetRwCheck();
        Assert.Equal("", rw.EventID);
        rw.RwSuccess();
        rw.RwFail();
        Assert.Empty(calls);
    }

    [Fact]
    public void Without_debug_ads_a_rewarded_show_does_nothing_further()
    {
        using var w = new AdsWorld();
        w.Status.Setup();
        // The status is brought to Available first, so an unavailable video can't be the reason
        // the callback stays silent.
        w.Host.Step(0.1f);
        bool succeeded = false;
        w.Ads.RewardedVideoHandler.OnSuccess(() => succeeded = true).ShowRewarded("coins");
        Assert.False(succeeded);
    }

    [Fact]
    public void An_opened_rewarded_video_stops_the_journey_and_game_time()
    {
        using var w = new AdsWorld();
        w.Journey.Setup();
        w.Advance(20);
        w.Ads.RewardedVideoHandler.OnRewardedVideoOpened();
        Assert.Equal(0f, Time.TimeScale);
        Assert.False(w.Journey.isCorRunning);
        // These 120 s are far more than the 61 s that end journey 2 in the interstitial test, so a
        // reporter that was still running would add events.
        w.Advance(120);
        Assert.Equal(new[] { "001_journey_begin" }, w.JourneyEvents());
    }

    [Fact]
    public void The_manager_takes_its_handlers_from_its_object_and_the_sdk_flag_is_per_world()
    {
        using var w = new AdsWorld();
        Assert.Same(w.Ads, RWManager.Instance);
        Assert.Same(w.Status, w.Ads.rwStatusHandler);
        Assert.Same(w.Banner, w.Ads.BannerHandler);
        // Accepts a manager that is ready already or becomes so while stepping.
        Assert.True(w.Ads.IsReady || w.Host.StepUntil(() => w.Ads.IsReady, 3));

        Assert.False(RWManager.IsAdsSdkInitialized);
        RWManager.OnAdsSdkInitializedEvent();
        Assert.True(RWManager.IsAdsSdkInitialized);
        // The flag is read through the type, yet it must not leak from one world into the next.
        w.Restart();
        Assert.False(RWManager.IsAdsSdkInitialized);

        // A manager put on an object without a status handler gets one.
        var go = new GameObject("bare");
        var bare = go.AddComponent<RWManager>();
        // No frame has been stepped, so the handler must be attached while the manager is being
        // added.
        Assert.NotNull(bare.rwStatusHandler);
        Assert.Same(bare.rwStatusHandler, go.GetComponent<RWStatusHandler>());
    }

    [Fact]
    public void The_banner_is_remembered_once_loaded()
    {
        using var w = new AdsWorld();
        Assert.False(w.Banner.IsBannerLoaded);
        w.Banner.OnBannerLoaded();
        // A repeated load report must be harmless, and hiding the banner afterwards must not clear
        // the loaded flag.
        w.Banner.OnBannerLoaded();
        w.Banner.StartBanner();
        w.Banner.SetBannerActive(false);
        w.Host.StepFrames(2);
        Assert.True(w.Banner.IsBannerLoaded);
        // Catches errors logged by the start and hide calls, which have no other visible result
        // here.
        Assert.Equal(0, w.Host.ErrorCount);
    }
}

/*
 * Checks what level reports turn into (order, level, tries, duration and frame rate samples) and
 * how remote configuration values are converted, stored and merged into the ad settings.
 * ProgressionTests leaves the SDK uninitialised, so records pile up in the static request queue,
 * where the helpers parse them back in order. RemoteConfigSdkTests does the opposite: it prepares
 * the init answer first and then starts the SDK fully, because the values come from that answer.
 * Durations and samples depend on the simulated clock, so the exact size and number of frames
 * between two reports matters.
 */
using System.Text.Json;
using QuarlSDK.DataModels;
using WordIdle.Engine;

namespace WordIdle.Game.Tests.Sdk;

using QuarlSDK;
using RequestType = QuarlSDK.DataModels.QuarlRequest.RequestType;

public class ProgressionTests : IDisposable
{
    private readonly TempDir _dir = new();
    private readonly SdkRun _run;

    public ProgressionTests()
    {
        // Not started: records stay in the queue where the tests read them.
        _run = new SdkRun(_dir.Path, http: new FakeHttp(), plugin: () => new FakePlugin(), configure: q => q.initManually = true);
        _run.Step();
    }

    public void Dispose()
    {
        _run.Dispose();
        _dir.Dispose();
    }

    /// <summary>
    /// Reads the bodies of one kind in queue order. It depends on nothing being sent, since a sent
    /// record would leave the queue and shift the indexes used below.
    /// </summary>
    private static List<JsonElement> Queued(RequestType type) =>
        RequestQueueSystem.requestQueue.Where(r => r.requestType == type).Select(r => Sdk.Parse(r.data)).ToList();

    /// <summary>
    /// ToString makes numbers and texts comparable alike, so the level and the try count can both
    /// be checked as one joined string.
    /// </summary>
    private static string Types(RequestType type, string field = "type") =>
        string.Join(",", Queued(type).Select(j => j.GetProperty(field).ToString()));

    /// <summary>
    /// The extra frame puts the next report at a later time; tests that measure exact times call
    /// SendProgressionData themselves to avoid it.
    /// </summary>
    private void Report(LevelEvent e) { QuarlBase.SendProgressionData(e); _run.Step(); }

    /// <summary>
    /// A start passes only when no level is open, a complete or fail only when one is. In the
    /// fourth row the first Fail closes the level, so the second Fail and the Complete are dropped
    /// until the next Start. Pause makes no record and leaves the level open.
    /// </summary>
    [Theory]
    [InlineData("Start,Complete", "start,complete")]
    [InlineData("Start,Start,Fail", "start,fail")]
    [InlineData("Complete,Fail,Start,Fail", "start,fail")]
    [InlineData("Start,Fail,Fail,Complete,Start,Complete", "start,fail,start,complete")]
    [InlineData("Start,Pause,Complete", "start,complete")]
    [InlineData("None,Fail", "")]
    public void Order_check_lets_through_only_well_formed_level_reports(string events, string records)
    {
        foreach (var e in events.Split(',')) Report(Enum.Parse<LevelEvent>(e));
        Assert.Equal(records, Types(RequestType.PROGRESSION));
    }

    [Fact]
    public void Level_duration_of_the_worked_example_is_65_3()
    {
        // One frame of just the missing length sets the clock to 10.0, so the level starts at a
        // known time.
        _run.Host.Step(10.0f - (float)_run.World.Clock.Time);
        Assert.Equal(10.0, _run.World.Clock.Time, 5);
        QuarlBase.SendProgressionData(LevelEvent.Start);
        // 65.26 s is rounded to one decimal, which gives 65.3 in the record.
        _run.Host.Step(65.26f);
        QuarlBase.SendProgressionData(LevelEvent.Complete);
        Assert.Equal(65.3, Queued(RequestType.PROGRESSION)[1].GetProperty("level_duration").GetDouble());
    }

    [Fact]
    public void Completes_raise_the_stored_level_at_most_once_per_two_seconds()
    {
        Report(LevelEvent.Start);
        Report(LevelEvent.Complete);
        // The first complete has raised the stored level from 1 to 2, so this start and its
        // complete are recorded with level 2.
        Report(LevelEvent.Start);
        _run.Host.Advance(0.9f);
        Report(LevelEvent.Complete); // 1 s after the first
        // The second complete is recorded but comes too soon to raise the level again, so it stays
        // 2 and not 3.
        Assert.Equal("2", ProgressionTracker.GetPlayerLevel);
        Assert.Equal("1,1,2,2", Types(RequestType.PROGRESSION, "level"));

        // Long enough to be past the two seconds, whichever of the two completes they are counted
        // from.
        _run.Host.Advance(2.1f);
        Report(LevelEvent.Start);
        Report(LevelEvent.Complete);
        Assert.Equal("3", ProgressionTracker.GetPlayerLevel);
    }

    [Fact]
    public void A_complete_carries_the_level_it_completed_and_a_text_level_stays_as_it_is()
    {
        Report(LevelEvent.Start);
        Report(LevelEvent.Complete);
        // The stored level is 2 by now, yet the complete carries 1: the record takes its level
        // before the raise.
        Assert.Equal("1,1", Types(RequestType.PROGRESSION, "level"));

        // Past the two-second limit, so that the unchanged level below is due to its being text
        // and not to the limit.
        _run.Host.Advance(2.5f);
        QuarlBase.SendProgressionData(LevelEvent.Start, "bonus-A", new CustomData().AddObject("k", "v"));
        _run.Step();
        Report(LevelEvent.Complete);
        Assert.Equal("bonus-A", ProgressionTracker.GetPlayerLevel);
        // Index 2, after the start and complete of level 1. Its custom data is JSON text inside a
        // string field, so the comparison includes the blank after the colon.
        var start = Queued(RequestType.PROGRESSION)[2];
        Assert.Equal(("bonus-A", "{\"k\": \"v\"}"), (start.GetProperty("level").GetString(), start.GetProperty("custom_data").GetString()));
    }

    [Fact]
    public void Tries_are_counted_per_level_in_the_store()
    {
        Report(LevelEvent.Start);
        Report(LevelEvent.Fail);
        Report(LevelEvent.Start);
        // A start raises the count and the fail repeats it: 1 and 1 for the first try, 2 for the
        // second start.
        Assert.Equal("1,1,2", Types(RequestType.PROGRESSION, "level_try_count"));
        Assert.Equal(2, PlayerPrefs.GetInt("Quarl_Player_Game_Level_1_Try_Count"));
    }

    [Fact]
    public void Paused_time_after_a_pause_report_does_not_count_as_play_time()
    {
        double start = _run.World.Clock.Time;
        QuarlBase.SendProgressionData(LevelEvent.Start);
        _run.Host.Step(4f);
        QuarlBase.SendProgressionData(LevelEvent.Pause);
        _run.Host.LoseFocus();
        _run.Host.Step(30f); // away
        _run.Host.GainFocus();
        _run.Host.Step(2f);
        QuarlBase.SendProgressionData(LevelEvent.Complete);
        var complete = Queued(RequestType.PROGRESSION).Last();
        Assert.Equal("complete", complete.GetProperty("type").GetString());
        // About 6 s, 4 before the pause and 2 after the return. It is worked out from the clock so
        // that any time the focus calls take is included, and rounded to one decimal as the record
        // is.
        Assert.Equal(Math.Round(_run.World.Clock.Time - start - 30, 1, MidpointRounding.ToEven), complete.GetProperty("level_duration").GetDouble(), 5);
    }

    /// <summary>
    /// Frames before the sampling time run at the same rate, so the sample reads that rate
    /// whichever frame it falls in. The target is copied first because taking the sample moves
    /// nextFpsRecordTime on, and a loop on the live value would chase it.
    /// </summary>
    private void SampleFrames(params float[] fps)
    {
        foreach (var f in fps)
        {
            // One sample per 2 s period: step just past the next sampling time at the wanted frame rate.
            float target = MonitoringSystem.nextFpsRecordTime;
            while (_run.World.Clock.Time <= target) _run.Host.Step(1f / f);
        }
    }

    [Fact]
    public void Samples_of_25_31_33_average_to_29_7_and_a_second_report_at_that_level_is_not_sent()
    {
        Report(LevelEvent.Start);
        // Drops the sample the start report took, so the average holds only the three chosen
        // rates.
        MonitoringSystem.ResetSystem();
        // The frame just before the check starts sets its first sample: 1/25 s gives 25.0.
        _run.Host.Step(1f / 25f);
        MonitoringSystem.StartFPSCheckSystem(); // 25.0
        SampleFrames(31f, 33f);
        Assert.Equal([25.0, 31.0, 33.0], MonitoringSystem.fpsRecords);

        // Ending the level sends the average: (25 + 31 + 33) / 3 = 29.67, reported as 29.7. A fail
        // leaves the level at 1, so the next start is at the same level.
        Report(LevelEvent.Fail);
        Report(LevelEvent.Start);
        MonitoringSystem.ResetSystem();
        // 20 is below 29.7, so a missing second report cannot come from a better average.
        _run.Host.Step(1f / 20f);
        MonitoringSystem.StartFPSCheckSystem();
        Report(LevelEvent.Fail);

        var reports = Queued(RequestType.MONITORING).Where(m => m.GetProperty("type").GetString() == "low_avg_fps").ToList();
        Assert.Equal("{\"fps\":29.7}", reports.Single().GetProperty("log_data").GetString());
        Assert.Equal("1", reports.Single().GetProperty("level").GetString());
    }

    [Fact]
    public void Sampling_follows_two_second_periods_without_drift()
    {
        Report(LevelEvent.Start);
        float first = MonitoringSystem.nextFpsRecordTime;
        _run.Host.Advance(7.0f, 0.5f);
        // Half-second frames may pass a sampling time late. Three periods still add exactly 6 s,
        // because the next time is counted from the planned one and not from the frame that took
        // the sample.
        Assert.Equal(first + 6f, MonitoringSystem.nextFpsRecordTime, 3);
        Assert.Equal(4, MonitoringSystem.fpsRecords.Count);
        Assert.Equal([10.0, 2.0, 2.0, 2.0], MonitoringSystem.fpsRecords); // the first sample is the start frame's rate
    }
}

public class RemoteConfigSdkTests : IDisposable
{
    private readonly TempDir _dir = new();
    private readonly FakeHttp _http = new();
    private readonly SdkRun _run;

    public RemoteConfigSdkTests()
    {
        // Covers the odd cases: a value that is no number, a key given twice, mixed case, a "1"
        // for a flag, nested JSON and broken JSON. It has to be set before the start, which
        // fetches it.
        _http.InitAnswer = "{\"configs\":[" +
            "{\"key\":\"time_interval\",\"value\":\"abc\"},{\"key\":\"level_frequency\",\"value\":\"4\"},{\"key\":\"level_frequency\",\"value\":\"9\"}," +
            "{\"key\":\"is_first_level_on\",\"value\":\"tRuE\"},{\"key\":\"flag01\",\"value\":\"1\"},{\"key\":\"ratio\",\"value\":\"2.5\"}," +
            "{\"key\":\"logic\",\"value\":\"{\\\"is_first_level_on\\\":true,\\\"level_frequency\\\":3}\"},{\"key\":\"broken\",\"value\":\"{nope\"}]}";
        _run = new SdkRun(_dir.Path, http: _http, plugin: () => new FakePlugin());
        _run.StartInitialised();
    }

    public void Dispose()
    {
        _run.Dispose();
        _dir.Dispose();
    }

    [Fact]
    public void Values_convert_from_the_first_matching_entry_and_failures_give_the_empty_value()
    {
        // Start-up lines are cleared so that the one error counted below belongs to the failed
        // conversion of "abc".
        _run.World.ClearLog();
        Assert.Equal(0.0, RemoteConfigs.Get<double>("time_interval"));
        Assert.Equal(1, _run.World.CountLog(LogLevel.Error)); // the warning is printed as an error line
        // The key appears twice, with 4 and then 9; the first entry wins.
        Assert.Equal(4, RemoteConfigs.Get<int>("level_frequency"));
        Assert.True(RemoteConfigs.Get<bool>("is_first_level_on"));
        // "1" does not convert to true, while "tRuE" above does.
        Assert.False(RemoteConfigs.Get<bool>("flag01"));
        Assert.Equal(2.5, RemoteConfigs.Get<double>("ratio"));
        Assert.Equal("2.5", RemoteConfigs.Get<string>("ratio"));
        Assert.Equal(0, RemoteConfigs.Get<int>("absent"));
        Assert.Equal(7, RemoteConfigs.GetWithDefaultValue("absent", 7));
        // The default stands in for an absent key only. This key exists with "abc", so the result
        // is 0.0 and not 5.0.
        Assert.Equal(0.0, RemoteConfigs.GetWithDefaultValue("time_interval", 5.0));
    }

    [Fact]
    public void Json_values_parse_into_records_and_a_bad_one_still_counts_as_present()
    {
        Assert.True(RemoteConfigs.Get<InterstitialLogic>("logic", out var logic));
        Assert.Equal((true, 3), (logic!.is_first_level_on, logic.level_frequency));
        // The return value tells whether the key exists, not whether it parsed, so a caller must
        // still check the record for null.
        Assert.True(RemoteConfigs.Get<InterstitialLogic>("broken", out var broken));
        Assert.Null(broken);
        Assert.False(RemoteConfigs.Get<InterstitialLogic>("absent", out var none));
        Assert.Null(none);
    }

    [Fact]
    public void Ad_configs_take_the_remote_overrides_that_are_set()
    {
        int loaded = 0;
        AdConfigs.OnAdConfigLoaded = () => loaded++;
        // The local text says false, 30 and 2; the remote values then replace the first and the
        // last.
        AdConfigs.SetAdConfigs("{\"network_ids\":[{\"key\":\"n\",\"value\":[\"a\",\"b\"]}],\"interstitial_logic\":{\"is_first_level_on\":false,\"time_interval\":30,\"level_frequency\":2}}");
        var logic = AdConfigs.interLogic!;
        // time_interval "abc" converts to 0 and is not taken; the others override.
        Assert.Equal((true, 30.0, 4), (logic.is_first_level_on, logic.time_interval, logic.level_frequency));
        Assert.Equal(["a", "b"], AdConfigs.NetworkIds!.Single().value);
        // Empty text still raises the callback, so code waiting for the ad settings is not left
        // hanging.
        AdConfigs.SetAdConfigs("");
        Assert.Equal(2, loaded);
    }

    [Fact]
    public void The_init_response_is_stored_whole_for_the_next_offline_run()
    {
        var stored = QuarlJson.FromJson<InitResponse>(File.ReadAllText(_dir.File(QuarlBase.QUARL_REMOTE_DATA_STR)))!;
        // Eight counts the duplicate and the broken entry too: the answer is kept as it came,
        // without sorting out bad values.
        Assert.Equal(8, stored.configs.Count);
        Assert.Equal(QuarlJson.ToJson(QuarlBase.InitResponse!), File.ReadAllText(_dir.File(QuarlBase.QUARL_REMOTE_DATA_STR)));
    }
}

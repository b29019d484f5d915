/*
 * Checks the pacing trace, which turns per-frame observations into samples at a fixed interval and
 * marks for purchases and tiers. The first four tests feed Observe by hand with rising times and
 * compare samples, marks and word rates with worked numbers. The last attaches a trace to a
 * simulated run and compares it with the run's own result. Finish closes a trace with a final
 * sample.
 */
using WordIdle.Engine;
using WordIdle.Game.QA;

namespace WordIdle.Game.Tests.Scene;

/// <summary>
/// xUnit does not run tests of one collection in parallel with each other; one test here measures
/// allocations.
/// </summary>
[Collection(AllocationCollection.Name)]
public class PacingTraceTests
{
    [Fact]
    public void What_the_run_starts_with_is_no_purchase_and_every_later_step_is_marked_with_its_number()
    {
        var t = new PacingTrace(minutes: 1, interval: 5);
        // The first observation is the baseline: its two open places produce no marks.
        t.Observe(10.0, 0, tier: 0, words: 0, placesOpen: 2, upgrades: 0);
        t.Observe(11.0, 90, 0, 3, 3, 0);   // third place
        t.Observe(12.0, 10, 0, 4, 3, 1);   // first upgrade
        t.Observe(13.0, 10, 2, 5, 3, 1);   // two tiers read in one frame: both marked
        t.Observe(14.0, 10, 2, 5, 3, 1);
        Assert.Equal(
            [new(11.0, PacingMarkKind.Place, 3), new(12.0, PacingMarkKind.Upgrade, 1), new(13.0, PacingMarkKind.Tier, 1), new PacingMark(13.0, PacingMarkKind.Tier, 2)],
            t.Marks.ToArray());
        Assert.Equal(10.0, t.StartTime);
    }

    [Fact]
    public void Samples_are_taken_each_whole_interval_of_game_time_and_once_at_the_end()
    {
        var t = new PacingTrace(minutes: 1, interval: 5);
        // Frames 0 to 630 cover 100 s to 121 s, giving samples at 100, 105, 110, 115 and 120;
        // Finish adds the one at 121.5.
        for (int frame = 0; frame <= 30 * 21; frame++)   // 21 s at 30 frames a second, from 100 s
            t.Observe(100.0 + frame / 30.0, frame, 0, frame / 30, 2, 0);
        t.Finish(121.5, 7, 0, 21);
        t.Finish(121.5, 7, 0, 21);   // a second close adds nothing
        Assert.Equal([100.0, 105.0, 110.0, 115.0, 120.0, 121.5], t.Time.ToArray().Select(x => Math.Round(x, 2)));
        Assert.Equal(21, t.Words[^1]);
    }

    [Fact]
    public void Words_per_minute_are_counted_over_the_minute_before_each_sample()
    {
        var t = new PacingTrace(minutes: 3, interval: 30);
        // 10 words in the first minute, then 40 in the second, then none
        (double Time, int Words)[] samples = [(0, 0), (30, 5), (60, 10), (90, 30), (120, 50), (150, 50), (180, 50)];
        foreach (var (time, words) in samples) t.Observe(time, 0, 0, words, 2, 0);
        // At 90 s the count is 30 against 5 at 30 s, so 25. At 30 s there is only half a minute
        // behind it, so 5 words are scaled up to 10.
        Assert.Equal([0, 10, 10, 25, 40, 20, 0], t.WordsPerMinute());
    }

    [Fact]
    public void A_run_longer_than_sized_for_keeps_its_first_samples_and_observing_allocates_nothing()
    {
        var t = new PacingTrace(minutes: 1, interval: 5);
        // Made before the byte count is read, so the first call's one-time costs stay out of the
        // measurement.
        t.Observe(0, 0, 0, 0, 2, 0);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int frame = 1; frame < 30 * 60 * 10; frame++)   // ten minutes
            t.Observe(frame / 30.0, frame, frame / 900, frame / 30, 2 + Math.Min(4, frame / 3000), frame / 4000);
        t.Finish(600, 1, 1, 1);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Finish at 600 s adds no sample to a full trace, so the last time stays below 600.
        Assert.True(t.Count >= 12 && t.Time[^1] < 600, $"{t.Count} samples, last at {t.Time[^1]}");
    }

    [Fact]
    public void A_simulated_run_records_its_purchases_in_time_order_and_samples_the_whole_run()
    {
        var dir = Path.Combine(Path.GetTempPath(), "wordidle-trace-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var world = new World { DataPath = dir, ScreenSize = new System.Numerics.Vector2(540, 960) };
            var sim = new Simulator(world, 4) { Trace = new PacingTrace(3) };
            var result = sim.Run(3);
            var trace = sim.Trace;
            // One sample every 5 s for 3 minutes is 36; the range leaves room for the first and
            // the closing sample.
            Assert.InRange(trace.Count, 3 * 60 / 5, 3 * 60 / 5 + 2);
            Assert.Equal(result.SimSeconds, trace.Time[^1], 3);
            Assert.Equal(result.WordsCompleted, trace.Words[^1]);
            Assert.Equal(result.Money, trace.Money[^1]);
            Assert.Equal(result.TierIndex, trace.Tier[^1]);
            var marks = trace.Marks.ToArray();
            Assert.Equal(result.Upgrades, marks.Count(m => m.Kind == PacingMarkKind.Upgrade));
            Assert.Equal(result.TierReachedAt.Count, marks.Count(m => m.Kind == PacingMarkKind.Tier));
            Assert.True(marks.Any(m => m.Kind == PacingMarkKind.Place), "no place bought in 3 minutes");
            // OrderBy is stable, so marks with equal times keep their order and equality means the
            // list was already sorted.
            Assert.Equal(marks.OrderBy(m => m.Time), marks);
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }
}

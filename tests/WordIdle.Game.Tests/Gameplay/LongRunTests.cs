/*
 * Plays ten thousand words with random but legal taps and checks in the loop that the game can go
 * on. Each round first verifies that the missing fragments lie on keys, then may collect from
 * finished boards, and then either taps a wanted key or lets one frame pass. Word count and game
 * time together detect a standstill. The totals checked at the end prove that the run really
 * collected, waited and tapped as much as intended.
 */
using _Main.Scripts.Data;
using _Main.Scripts.Data.SOScripts;
using _Main.Scripts.Managers;
using WordIdle.Engine;

namespace WordIdle.Game.Tests.Gameplay;

/// <summary>Long random play: the keyboard and the boards never get out of step.</summary>
public class LongRunTests
{
    private const int Words = 10_000;

    [Fact]
    public void Ten_thousand_words_of_random_legal_taps_never_get_stuck()
    {
        // /dev/shm is memory-backed on Linux, which keeps the many saves of a long run off the
        // disk. The Guid gives each run its own folder, and null is passed where /dev/shm does not
        // exist.
        string? shm = Directory.Exists("/dev/shm") ? Path.Combine("/dev/shm", "wordidle-gameplay-" + Guid.NewGuid().ToString("N")) : null;
        try
        {
            using var f = new GameSceneFixture(new GameSceneOptions
            {
                OpenPlaces = 2,
                ClickCount = 1,
                FrameDelta = 0.1f,
                BoardPoolSize = 2,
                Seed = 11,
                Stored = () =>
                {
                    PlayerPrefs.SetInt("TierIndex", WordCatalogue.Tiers.Count - 1);   // every word in play
                    RemoteConfigManager.TierParameters = new List<float> { 1000, 0, 1_000_000 }; // the count never stops
                },
            }, shm).Start();
            Assert.All(f.Catalogue.Tiers.SelectMany(t => t.wordDatas), w => Assert.InRange(w.leterDatas.Count, 1, WordCatalogue.MAX_FRAGMENTS));

            // Like the scene's seed of 11, this one is fixed, so the random choices repeat from
            // run to run.
            var rng = new Random(5);
            // Rounded up so that the pause has surely passed: 0.21 s in frames of 0.1 s is 2.1, so
            // 3 frames.
            int pauseFrames = (int)Math.Ceiling(InputManager.PRESS_PAUSE / f.Options.FrameDelta);
            double lastProgressMs = f.NowMs;
            int lastCount = 0, taps = 0, collects = 0, waitedFrames = 0;
            while (f.Money.GetWordCount() < Words)
            {
                AssertMissingFragmentsAreOnKeys(f);

                // Collect now and then, so the two places are sometimes both taken and boards must wait.
                foreach (var place in f.Places)
                {
                    var onIt = place.wordSlot;
                    // The random draw comes last, so only a board ready to be collected uses one
                    // up; it is then clicked in about one round in 30.
                    if (place.isAvailable || onIt is null || !onIt.mySlots[0].isCondition || rng.Next(30) != 0) continue;
                    onIt.mySlots[rng.Next(onIt.mySlots.Count)].CloseCondition();
                    collects++;
                }

                var missing = f.Missing();
                var board = f.CurrentBoard!;
                if (missing.Count > 0 && f.IsSlotFree(board))
                {
                    var wanted = missing[rng.Next(missing.Count)];
                    f.Tap(f.KeyHolding(wanted)!);
                    taps++;
                    // The rule is checked in each frame of the pause, because the keys refill
                    // while it runs.
                    for (int i = 0; i < pauseFrames; i++) { f.Host.Step(); AssertMissingFragmentsAreOnKeys(f); }
                }
                else
                {
                    f.Host.Step();
                    // A wait is a finished board with both places taken; the frame just stepped
                    // may already have changed that, so the places are read afresh.
                    if (missing.Count == 0 && !f.Places.Any(p => p.isAvailable)) waitedFrames++;
                }

                int count = f.Money.GetWordCount();
                if (count != lastCount) { lastCount = count; lastProgressMs = f.NowMs; }
                // This limit is in game time. Without it a stuck game would keep the while loop
                // running forever.
                Assert.True(f.NowMs - lastProgressMs < 30_000, $"no word completed for 30 s after {count} words");
                Assert.Single(f.SlotManager.wordList);
            }

            Assert.Equal(Words, PlayerPrefs.GetInt("WordCount"));
            Assert.True(f.Host.ErrorCount == 0, string.Join(" | ", f.Host.Log.Where(e => e.Level >= LogLevel.Error).Select(e => e.Message + " @" + e.Frame).Take(5)));
            Assert.True(collects > Words / 2);
            Assert.True(waitedFrames > 0, "no board ever had to wait for a place");
            // For 10,000 words this allows 20,000 to 40,000 taps, two to four per word.
            Assert.InRange(taps, 2 * Words, 4 * Words);
        }
        finally
        {
            // The fixture is disposed on leaving the try block, before this line runs, so the
            // folder is deleted after the scene has ended. A failed deletion must not fail the
            // test.
            if (shm is not null) try { Directory.Delete(shm, true); } catch (IOException) { }
        }
    }

    // Every fragment the current board still misses sits on its own key.
    private static void AssertMissingFragmentsAreOnKeys(GameSceneFixture f)
    {
        var onKeys = new List<LetterData>(f.Keys.Count);
        foreach (var k in f.Keys)
            if (k.myChild?.letterData is { } d) onKeys.Add(d);
        foreach (var wanted in f.Missing())
        {
            // Fragments are shared data objects, so they are compared by reference.
            int at = onKeys.FindIndex(d => ReferenceEquals(d, wanted));
            Assert.True(at >= 0, $"'{wanted}' is missing from the board but on no key");
            // A matched key is used up, so a fragment wanted twice needs two keys: TO, MA, TO is
            // not satisfied by one "TO" and one "MA".
            onKeys.RemoveAt(at);
        }
    }
}

/*
 * Plays the key tutorial of a first start through the game fixture and checks which keys can be
 * tapped, which highlight shows, which board is up, and what is saved and reported.
 * TutorialScript.Keys gives the key and fragment of a step, and that key number indexes both the
 * fixture's keys and the tile manager's boxCols, whose enabled state means the key is open. Tests
 * advance through TapStep, which waits until a tap can succeed. Taps that should be refused go to
 * the fixture directly.
 */
using _Main.Scripts.GamePlay.Tiles;
using _PuzzleVersion.Scripts.FTUE;
using Sarn.Kett.Analytics;
using WordIdle.Engine;
using WordIdle.Game.Scenes;
using WordIdle.Game.Tests.Gameplay;
using WordIdle.Game.Tests.Shell;

namespace WordIdle.Game.Tests.Tutorial;

/// <summary>The key phase of the first start: five highlighted keys, one at a time, then the whole keyboard.</summary>
public class KeyPhaseTests
{
    // The backend hears the run from its start: it is connected in the run's own world, before the scene wakes.
    private static GameSceneOptions FirstStart(BackendLog? backend = null) =>
        new() { Returning = false, FrameDelta = 1f / 200, Stored = backend is null ? null : () => AnalyticsManager.Backend = backend };

    private static TileActive StepKey(GameSceneFixture f, int step) => f.Keys[TutorialScript.Keys[step].Key];

    /// <summary>
    /// One flag per key in keyboard order, read from whether its tap area is enabled.
    /// </summary>
    private static bool[] OpenKeys(GameSceneFixture f) => f.TileManager.boxCols.Select(c => c!.Enabled).ToArray();

    /// <summary>Taps step <paramref name="step"/>'s key once its board wants the fragment and its tap area is open.</summary>
    private static void TapStep(GameSceneFixture f, int step)
    {
        // Both conditions are needed: after a board is filled, the next key opens before the next
        // board is up, and a tap in that gap is refused. The assertion names the step that never
        // became ready.
        var key = StepKey(f, step);
        Assert.True(f.MsUntil(() => f.TileManager.boxCols[TutorialScript.Keys[step].Key]!.Enabled
            && f.Missing().Contains(key.myChild!.letterData!), 3000) >= 0, $"step {step} never became tappable");
        f.Tap(key);
    }

    [Fact]
    public void A_fresh_install_highlights_five_keys_in_turn_and_the_fifth_tap_opens_every_key()
    {
        var backend = new BackendLog();
        {
            using var f = new GameSceneFixture(FirstStart(backend)).Start();
            f.Host.Step();   // the highlight starts with its object
            var focus = f.Focus;
            Assert.True(focus.GameObject.ActiveSelf);
            Assert.True(focus.focusImage[0]!.GameObject.ActiveSelf);
            Assert.True(focus.firstText!.ActiveSelf);
            Assert.True(focus.backgroundImage!.GameObject.ActiveSelf);
            int k0 = TutorialScript.Keys[0].Key;
            // Six flags with a single true one: if the first key were number 2, the expected array
            // would be false, false, true, false, false, false.
            Assert.Equal(Enumerable.Range(0, 6).Select(k => k == k0).ToArray(), OpenKeys(f));
            Assert.Equal(new[] { "ftue_started" }, backend.Events.Select(e => e.Type));
            Assert.Empty(backend.Events[0].Data!.fields);

            // A key that is not highlighted cannot be tapped: its fragment stays.
            var other = f.Keys[TutorialScript.Keys[1].Key];
            // The very object is remembered, so the check below also notices a fragment replaced
            // by an equal one.
            var held = other.myChild;
            f.Tap(other);
            // Gives a wrongly accepted tap time to take the fragment away before the key is
            // checked.
            f.Wait(250);
            Assert.Same(held, other.myChild);

            for (int step = 0; step < TutorialScript.Steps; step++)
            {
                TapStep(f, step);
                int key = TutorialScript.Keys[step].Key;
                // No wait stands between the tap and this check, so a second tap cannot land on
                // the same key while the highlight moves.
                Assert.False(f.TileManager.boxCols[key]!.Enabled);   // closed at once
                Assert.False(focus.firstText.ActiveSelf);
                // The last step has no next key; the end of the phase is checked after the loop.
                if (step < TutorialScript.Steps - 1)
                {
                    int next = TutorialScript.Keys[step + 1].Key;
                    double opened = f.MsUntil(() => f.TileManager.boxCols[next]!.Enabled, 1000);
                    Timing.AtAbout(400, opened, f);   // shrink 0.2 s, grow 0.2 s
                    // By the time the next key opens, the index and the highlight image must
                    // already have moved on.
                    Assert.Equal(step + 1, f.Gameplay.ftueIndex);
                    Assert.True(focus.focusImage[step + 1]!.GameObject.ActiveSelf);
                    Assert.False(focus.focusImage[step]!.GameObject.ActiveSelf);
                    // Exactly one key may be open, whichever it is; the wait above has shown that
                    // it is the next one.
                    Assert.Single(OpenKeys(f), true);
                }
            }
            Assert.True(f.MsUntil(() => f.Gameplay.isKeysFinish, 500) >= 0);
            // This includes the key that was never highlighted.
            Assert.All(OpenKeys(f), Assert.True);
            Assert.All(f.Gameplay.isKeyFtueFinished, Assert.True);
            Assert.Equal(5, f.Gameplay.ftueIndex);
            Assert.False(focus.backgroundImage.GameObject.ActiveSelf);
            Assert.All(focus.focusImage, i => Assert.False(i!.GameObject.ActiveSelf));
            Assert.False(f.InGame.focusCanvas1!.ActiveSelf);
            // The saved flag is what a later start finds, and there the phase must not run again.
            Assert.Equal("true", PlayerPrefs.GetString("IsKey"));
            Assert.Equal(new[] { "ftue_started", "ftue_completed" }, backend.Events.Select(e => e.Type));
            Assert.Equal(0, f.Host.ErrorCount);
        }
    }

    [Fact]
    public void The_tutorial_taps_build_TOOTHBRUSH_the_sixth_key_finishes_APPLE_and_dealt_words_follow_without_a_gap()
    {
        using var f = new GameSceneFixture(FirstStart()).Start();
        f.Host.Step();
        Assert.Equal("Toothbrush", f.CurrentBoard!.wordData!.name);
        // Checks before the first tap that the keys hold the scripted fragments, since TapStep
        // could otherwise only time out.
        Assert.Equal(TutorialScript.Keys.Select(k => k.Fragment.ToString()), TutorialScript.Keys.Select(k => f.Keys[k.Key].myChild!.letterData!.letterTypeText));

        var boards = new List<string>();
        for (int step = 0; step < TutorialScript.Steps; step++)
        {
            TapStep(f, step);
            // Read straight after the tap. The fourth tap fills TOOTHBRUSH but its successor is
            // not up yet, so the old name is still recorded; for the fifth, TapStep has waited
            // until APPLE wants the fragment.
            boards.Add(f.CurrentBoard!.wordData!.name);
        }
        Assert.True(f.MsUntil(() => f.Gameplay.isKeysFinish, 500) >= 0);
        Assert.Equal(new[] { "Toothbrush", "Toothbrush", "Toothbrush", "Toothbrush", "Apple" }, boards);
        // Only TOOTHBRUSH counts as finished here, as APPLE still lacks a fragment.
        Assert.Equal(1, f.Money.GetWordCount());

        // The key that was never highlighted holds what APPLE still misses.
        var last = f.Keys[TutorialScript.Keys[^1].Key];
        // Single also requires that exactly one fragment is missing.
        Assert.Equal(f.Missing().Single(), last.myChild!.letterData);
        f.Wait(250);   // past the input pause of the last tutorial tap
        f.Tap(last);
        Assert.True(f.MsUntil(() => f.Money.GetWordCount() == 2, 2000) >= 0);

        // Every later board is a dealt word whose fragments are all on the keys.
        for (int i = 0; i < 6; i++)
        {
            f.Wait(300);
            // A missing fragment that no key holds would leave the board impossible to complete.
            Assert.All(f.Missing(), m => Assert.NotNull(f.KeyHolding(m)));
            // pay out the table so the next board has a place
            foreach (var place in f.Places)
                if (!place.isAvailable && place.wordSlot is { } b)
                    for (int c = 0; c < f.Options.ClickCount; c++) { b.Collect(); f.Wait(120); }
            f.CompleteBoard();
        }
        // The two tutorial words and the six from the loop.
        Assert.Equal(8, f.Money.GetWordCount());
        Assert.Equal(0, f.Host.ErrorCount);
    }

    [Fact]
    public void A_tap_refused_while_the_next_board_is_not_up_does_not_move_the_highlight()
    {
        using var f = new GameSceneFixture(FirstStart()).Start();
        f.Host.Step();
        // Four taps fill the first board and leave the highlight on its way to the fifth key.
        for (int step = 0; step < 4; step++) TapStep(f, step);
        // TOOTHBRUSH is full; step 4's key opens 0.4 s later, APPLE comes up only 0.6 s after the tap.
        var key = StepKey(f, 4);
        // Waits for the key alone. TapStep would also wait for the new board and so miss the gap
        // of about 0.2 s that this test is about.
        Assert.True(f.MsUntil(() => f.TileManager.boxCols[TutorialScript.Keys[4].Key]!.Enabled, 1000) >= 0);
        Assert.Equal("Toothbrush", f.CurrentBoard!.wordData!.name);
        var held = key.myChild;
        f.Tap(key);
        // The refused tap leaves the fragment on its key, plays the wrong sound once and keeps
        // both the step and the open key, so the player can try again.
        Assert.Same(held, key.myChild);
        Assert.Equal(1, f.PlayedCount("wrong"));
        Assert.Equal(4, f.Gameplay.ftueIndex);
        Assert.True(f.TileManager.boxCols[TutorialScript.Keys[4].Key]!.Enabled);

        // Lets the next board come up before the same key is tapped again.
        f.Wait(300);
        TapStep(f, 4);
        Assert.True(f.MsUntil(() => f.Gameplay.isKeysFinish, 500) >= 0);
    }

    [Fact]
    public void Quitting_during_the_key_phase_runs_it_again_at_the_next_start_and_once_finished_never_again()
    {
        // The three runs share this folder, so what one saves is there for the next. The random
        // name keeps separate test runs apart.
        string dir = Path.Combine(Path.GetTempPath(), "wordidle-ftue-" + Guid.NewGuid().ToString("N"));
        var backend = new BackendLog();
        try
        {
            // Disposing the fixture after two of the five steps stands for quitting in the middle
            // of the phase.
            using (var f = new GameSceneFixture(FirstStart(backend), dir).Start())
            {
                f.Host.Step();
                TapStep(f, 0);
                TapStep(f, 1);
                f.Wait(100);
            }
            // Empties the log so that the events of the next run are counted alone.
            backend.Events.Clear();
            using (var f = new GameSceneFixture(FirstStart(backend), dir).Start())
            {
                f.Host.Step();
                // From its first step again, with the tutorial's own keys.
                Assert.True(f.Gameplay.onFtue);
                Assert.False(f.Gameplay.isKeysFinish);
                Assert.True(f.Focus.GameObject.ActiveSelf);
                // Progress within the phase is not resumed: after two taps the index is back at 0.
                Assert.Equal(0, f.Gameplay.ftueIndex);
                Assert.Single(OpenKeys(f), true);
                Assert.Single(backend.Events, e => e.Type == "ftue_started");
                for (int step = 0; step < FTUEFocus.STEPS; step++)
                {
                    TapStep(f, step);
                    // Outlasts the 0.4 s change of highlight and, after the last step, leaves time
                    // for the phase to finish.
                    f.Wait(450);
                }
                Assert.True(f.Gameplay.isKeysFinish);
                Assert.True(PlayerPrefs.HasKey("IsKey"));
            }
            backend.Events.Clear();
            using (var f = new GameSceneFixture(FirstStart(backend), dir).Start())
            {
                // Gives the highlight time to appear if the phase were started again by mistake.
                f.Wait(600);
                Assert.False(f.Gameplay.onFtue);
                Assert.True(f.Gameplay.isKeysFinish);
                Assert.False(f.Focus.GameObject.ActiveSelf);
                Assert.All(OpenKeys(f), Assert.True);
                Assert.All(f.Keys, k => Assert.NotNull(k.myChild?.letterData));
                Assert.DoesNotContain(backend.Events, e => e.Type == "ftue_started");
            }
        }
        finally
        {
            // A file still in use must not turn a passed test into a failed one or hide the real
            // failure, so an IOException from the clean-up is ignored.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}

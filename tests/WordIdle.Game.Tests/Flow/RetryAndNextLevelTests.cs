/*
 * Plays the game with a bot from the first scene, forces a failure, presses retry and compares the
 * progress before and after the reload. Run owns the world, its temporary data folder and the
 * input; Progress is a snapshot of the values that must survive. The snapshot has to be taken
 * while the old scene is still up, which StepUntilReloaded takes care of.
 */
using System.Numerics;
using _Main.Scripts.Managers;
using Sarn.Kett.Analytics;
using Sarn.Kett.Economy;
using Sarn.Kett.SceneManagement;
using Sarn.Kett.UI;
using WordIdle.Engine;
using WordIdle.Game.QA;
using WordIdle.Game.Scenes;

namespace WordIdle.Game.Tests.Flow;

/// <summary>
/// Leaving a level scene for the scene of the stored level inside one run: retry after a failure, and the
/// level count that the new-tier flow moves on. The bot plays from the first scene; the reload is the flow's.
/// </summary>
public class RetryAndNextLevelTests
{
    /// <summary>
    /// A record compares by value, so one Assert.Equal covers all of it. OpenPlaces is a joined
    /// string such as "0,1,2" because a list member would compare by reference.
    /// </summary>
    private sealed record Progress(int TierIndex, int OpenTiers, int Upgrades, int Payout, int Words, int WordsInTier, int FillCount,
        string OpenPlaces, float Money, int CurrentLevel, int ReachedLevel)
    {
        /// <summary>
        /// Mixes values held by the scene's own objects with the money and level counters, which
        /// belong to the world and not to the scene.
        /// </summary>
        public static Progress Of(GameScene.Handles s) => new(
            s.Gameplay.tierIndex, s.TierControl.tierOpens.Count, s.Gameplay.indexUpgrade, s.Money.wordMoneyCount, s.Money.GetWordCount(),
            s.Gameplay.currentWordCount, s.Gameplay.fillWordCount,
            string.Join(",", s.Places.Select((p, i) => (p, i)).Where(x => !x.p.isLock).Select(x => x.i)),
            GameEconomy.PlayerMoney, PlayerPrefKeys.CurrentLevel, PlayerPrefKeys.ReachedLevel);
    }

    private sealed class Run : IDisposable
    {
        /// <summary>
        /// A fresh folder per run keeps saved data of one test from leaking into another.
        /// </summary>
        private readonly string _dir = Path.Combine(Path.GetTempPath(), "wordidle-retry-" + Guid.NewGuid().ToString("N"));
        public readonly World World;

        public Run(Action? stored = null)
        {
            World = new World { DataPath = _dir, ScreenSize = new Vector2(540, 960) };
            // Runs after the world exists, since the preferences are stored through it, and before
            // the first scene can read them.
            stored?.Invoke();
            AnalyticsBoot.Install(new AnalyticsBootOptions { Settings = Integration.BootedGame.DevelopmentSettings(), BackendUrl = Task.FromResult("") });
        }

        public void Press(RectTransform rt)
        {
            // CanvasPosition is in canvas units while pointer events use screen pixels, hence the
            // root canvas's scale factor. The two events are only queued; a later World.Step
            // delivers them.
            var p = rt.CanvasPosition * rt.Canvas!.RootCanvas.ScaleFactor;
            World.Input.Enqueue(new PointerEvent(PointerEventKind.Down, p));
            World.Input.Enqueue(new PointerEvent(PointerEventKind.Up, p));
        }

        /// <summary>Steps until another game scene is up; returns the old scene's progress as it stood when it went.</summary>
        public Progress StepUntilReloaded(GameScene.Handles old)
        {
            var last = Progress.Of(old);
            for (int i = 0; i < 120 && ReferenceEquals(World.Current.Scenes.Find<GameScene.Handles>(), old); i++)
            {
                // Taken before each step, so when the loop ends this holds the state just ahead of
                // the frame that removed the old scene.
                last = Progress.Of(old);
                World.Step(Simulator.FrameSeconds);
            }
            // Reached with the old scene still up only if 120 frames passed without a reload, and
            // then the test fails here.
            Assert.NotSame(old, World.Current.Scenes.Find<GameScene.Handles>());
            // Gives the new scene a few frames to start before its state is compared.
            for (int i = 0; i < 10; i++) World.Step(Simulator.FrameSeconds);
            return last;
        }

        public void Dispose()
        {
            // The world goes first, so that it has let go of its files before the folder is
            // deleted; a folder that cannot be removed does not fail the test.
            World.Dispose();
            try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    [Fact]
    public void Retry_after_a_failure_reloads_the_same_levels_scene_with_money_words_and_places_kept()
    {
        // a returning player with money to spend, so that the bot opens places before the tier
        using var run = new Run(static () =>
        {
            PlayerPrefs.SetString("First", "false");
            PlayerPrefs.SetInt("WordMoneyCount", 10);
            PlayerPrefs.SetFloat("PlayerMoney", 3000);
        });
        var r = new Simulator(run.World, 4).RunFromFirstScene(0.25, stopAtTier: 1);
        var s = World.Current.Scenes.Find<GameScene.Handles>()!;
        // Guards the test's own premise: without words completed and extra places opened, an equal
        // snapshot after the reload would prove little.
        Assert.True(r.WordsCompleted > 3 && r.PlacesOpen > 2 && s.Gameplay.tierIndex == 0, $"not the progress wanted: {r.ToJson()}");
        Assert.Equal(1, PlayerPrefKeys.CurrentLevel);

        UIManager.Instance!.FailGame();
        var inGame = s.Ui.InGame;
        Assert.True(inGame.failPanel!.ActiveSelf);
        Assert.False(inGame.successPanel!.ActiveSelf);
        // One frame passes between showing the panel and pressing its button, so the press is not
        // aimed at a panel that has never been stepped.
        run.World.Step(Simulator.FrameSeconds);
        run.Press((RectTransform)inGame.tapToRetryBtn!.Transform);
        var before = run.StepUntilReloaded(s);

        var again = World.Current.Scenes.Find<GameScene.Handles>()!;
        Assert.Equal(GameScene.Name, run.World.ActiveScene.Name);
        // Covers money, words, upgrades and open places together, with the restored values read
        // from the new scene's objects.
        Assert.Equal(before, Progress.Of(again));
        Assert.Equal(1, PlayerPrefKeys.CurrentLevel);
        Assert.Equal("LEVEL 1", again.Ui.InGame.levelText!.Value);
        Assert.False(again.Ui.InGame.failPanel!.ActiveSelf);
        // The reloaded level waits for the player's tap again; it does not resume playing by
        // itself.
        Assert.True(again.Ui.InGame.tapToStartEventTrigger!.GameObject.ActiveSelf);
        Assert.False(LevelManager.IsLevelPlaying);
        Assert.Equal(0, run.World.CountLog(LogLevel.Warning));
    }

    [Fact]
    public void A_tier_opened_moves_the_stored_level_on_and_the_next_reload_picks_the_cycled_scene()
    {
        // No stored preferences here: this run begins as a new player and goes on until the bot
        // opens tier 1.
        using var run = new Run();
        new Simulator(run.World, 4).RunFromFirstScene(30, stopAtTier: 1);
        var s = World.Current.Scenes.Find<GameScene.Handles>()!;
        Assert.Equal(1, s.Gameplay.tierIndex);
        // the tier completed level 1 in place: no scene change, the stored counters moved on
        Assert.Equal(GameScene.Name, run.World.ActiveScene.Name);
        Assert.Equal(2, PlayerPrefKeys.CurrentLevel);
        Assert.Equal(2, PlayerPrefKeys.ReachedLevel);
        // the player closes the tier panel and plays on in the same scene
        for (int i = 0; i < 10; i++) run.World.Step(Simulator.FrameSeconds);
        run.Press((RectTransform)s.TierPanel.Button.Transform);
        for (int i = 0; i < 30; i++) run.World.Step(Simulator.FrameSeconds);
        Assert.False(s.TierPanel.Card.ActiveInHierarchy);
        // The same handles object shows that closing the panel rebuilt nothing.
        Assert.Same(s, World.Current.Scenes.Find<GameScene.Handles>());

        UIManager.Instance!.FailGame();
        run.World.Step(Simulator.FrameSeconds);
        run.Press((RectTransform)s.Ui.InGame.tapToRetryBtn!.Transform);
        var before = run.StepUntilReloaded(s);

        var next = World.Current.Scenes.Find<GameScene.Handles>()!;
        // Stored level 2 picks the second entry of the scene cycle, index (2 - 1) = 1.
        Assert.Equal(GameScene.Variants[1].Name, run.World.ActiveScene.Name);
        // The name alone could be right with the wrong content; the background colour shows that
        // this variant was the one built.
        Assert.Equal(GameScene.Variants[1].Top, next.World.Camera.BackgroundColor);
        Assert.Equal(before, Progress.Of(next));
        Assert.Equal("LEVEL 2", next.Ui.InGame.levelText!.Value);
        Assert.Equal(0, run.World.CountLog(LogLevel.Warning));
    }
}

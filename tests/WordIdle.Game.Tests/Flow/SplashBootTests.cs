/*
 * Drives the game from its first scene through the splash, the boot routine, the level select and
 * the remote configuration, in simulated time. Most boot tests make a SplashBoot, step its host
 * until the game scene is up and then read scene handles, stored preferences or the clock. The
 * level select tests build that scene directly on a plain HeadlessHost, with a GameManager added
 * beside it. Tests that write to disk use a fresh directory name under the temp path, so stored
 * values do not pass between them.
 */
using System.Numerics;
using _Main.Scripts.Economy;
using _Main.Scripts.Managers;
using Sarn.Kett.Analytics;
using Sarn.Kett.Economy;
using Sarn.Kett.SceneManagement;
using Sarn.Kett.UI.LevelScene;
using WordIdle.Engine;
using WordIdle.Engine.Testing;
using WordIdle.Game.Platform;
using WordIdle.Game.Scenes;

namespace WordIdle.Game.Tests.Flow;

/// <summary>The first scene, the boot routine that leaves it, and the level select.</summary>
public class SplashBootTests
{
    [Fact]
    public void The_splash_shows_LOADING_dot_at_once_and_cycles_every_half_second_of_game_time()
    {
        // the splash alone: no boot routine that would move on after 2 s
        using var boot = new HeadlessHost(540, 960, Path.Combine(Path.GetTempPath(), "wordidle-splash-" + Guid.NewGuid().ToString("N"))) { FrameDelta = 0.01f };
        var splash = SplashScene.Build();
        var text = splash.Loading;
        Assert.Equal("LOADING.", text.Value);
        Assert.Equal(SplashScene.ProductName, splash.Title.Value);

        // The list starts with the text at time zero, so the loop below adds five samples to make
        // six.
        var seen = new List<string> { text.Value };
        // sampled between the changes: each half second the next text, wrapping after "LOADING"
        boot.Advance(0.45f);
        Assert.Equal("LOADING.", text.Value);
        // The clock now stands at 0.75 s, in the middle of the second half-second; steps of 0.5 s
        // then sample at 1.25, 1.75, 2.25 and 2.75 s, far from any change, so frame rounding
        // cannot alter the result.
        boot.Advance(0.3f);
        for (int i = 0; i < 5; i++)
        {
            // The first pass takes its sample at 0.75 s without moving the clock.
            if (i > 0) boot.Advance(0.5f);
            seen.Add(text.Value);
        }
        Assert.Equal(["LOADING.", "LOADING..", "LOADING...", "LOADING", "LOADING.", "LOADING.."], seen);
    }

    [Fact]
    public void The_boot_loads_the_level_scene_no_earlier_than_2_s_after_it_started_and_keeps_the_analytics_and_the_flow()
    {
        using var boot = new SplashBoot();
        boot.Host.Step(); // the boot routine starts in the first frame
        // The start is read after the first frame, since the routine's minimum wait counts from
        // there and not from the construction of the host.
        double started = boot.World.Clock.RealtimeSinceStartup;
        // The handles are fetched while the splash is still up, so that its objects can be tested
        // after the scene is gone.
        var splash = World.Current.Scenes.Find<SplashScene.Handles>()!;
        Assert.True(boot.Host.StepUntil(() => boot.GameSceneUp, 600));
        double took = boot.World.Clock.RealtimeSinceStartup - started;

        // The lower bound proves the minimum wait is kept; the 0.2 s above it leaves room for the
        // frames in which the level scene loads.
        Assert.InRange(took, AnalyticsManager.BOOT_MIN_SECONDS, AnalyticsManager.BOOT_MIN_SECONDS + 0.2);
        Assert.Equal(GameScene.Name, boot.World.ActiveScene.Name);
        Assert.False(EngineObject.IsAlive(splash.Splash), "the splash must go with its scene");
        Assert.True(EngineObject.IsAlive(splash.Flow));
        Assert.True(EngineObject.IsAlive(boot.Analytics.Quarl));
        Assert.True(boot.Analytics.Manager.IsBootFinished);
        Assert.True(boot.Analytics.Journey.isCorRunning, "the boot starts the play-time journeys before the level");
        Assert.Equal(0, boot.Host.ErrorCount);
    }

    [Theory]
    [InlineData(null, SplashScene.Name)]
    [InlineData("NoSuchScene", SplashScene.Name)]
    [InlineData(LevelSelectScene.Name, LevelSelectScene.Name)]
    public void The_game_boot_opens_the_named_first_scene_or_else_the_splash_with_the_flow_manager_and_the_bot_asked_for(string? start, string opened)
    {
        // The same seed is passed in each case, so the bot must appear whichever scene opens.
        using var boot = new SplashBoot(options: new GameBootOptions { StartScene = start, AutoplaySeed = 7 });
        boot.Host.Step();

        Assert.Equal(opened, boot.World.ActiveScene.Name);
        Assert.NotNull(GameManager.Instance);
        Assert.Equal(7, boot.World.FindFirstObjectByType<WordIdle.Game.QA.AutoplayBot>()?.Seed);
        Assert.Equal(0, boot.Host.ErrorCount);
    }

    [Fact]
    public void Without_a_seed_the_game_boot_adds_no_bot()
    {
        using var boot = new SplashBoot();
        boot.Host.Step();
        Assert.Null(boot.World.FindFirstObjectByType<WordIdle.Game.QA.AutoplayBot>());
    }

    [Fact]
    public void A_backend_that_never_answers_holds_the_boot_for_the_999_s_budget_then_the_game_goes_on_without_it()
    {
        // Nothing completes this source, so its task stays pending and only the time budget can
        // end the wait.
        var never = new TaskCompletionSource<string>();
        // Half-second frames keep the run short: 990 s takes 1980 steps instead of 59400 at the
        // default frame of 1/60 s.
        using var boot = new SplashBoot(backendUrl: never.Task, frame: 0.5f);
        boot.Host.Advance(990);
        Assert.False(boot.GameSceneUp);
        Assert.Equal(SplashScene.Name, boot.World.ActiveScene.Name);
        Assert.True(boot.Host.StepUntil(() => boot.GameSceneUp, 40));
        Assert.InRange(boot.World.Clock.RealtimeSinceStartup, AnalyticsManager.BOOT_TIMEOUT_SECONDS, AnalyticsManager.BOOT_TIMEOUT_SECONDS + 5);
    }

    [Fact]
    public void A_returning_player_boots_into_the_scene_of_the_stored_level()
    {
        // Level 3 maps to GameScene3, whose look is at index 2 because Variants counts from zero.
        using var boot = new SplashBoot(stored: () => { PlayerPrefKeys.CurrentLevel = 3; PlayerPrefs.SetString("First", "false"); });
        Assert.True(boot.Host.StepUntil(() => boot.GameSceneUp, 600));
        Assert.Equal("GameScene3", boot.World.ActiveScene.Name);
        // each game scene has its own backdrop
        Assert.Equal(GameScene.Variants[2].Top, boot.Game.World.Camera.BackgroundColor);
    }

    [Fact]
    public void Continue_after_a_level_goes_to_the_next_game_scene_through_the_flow()
    {
        using var boot = new SplashBoot(stored: () => PlayerPrefs.SetString("First", "false"));
        Assert.True(boot.Host.StepUntil(() => boot.GameSceneUp, 600));
        // GameSceneUp is already true for this scene and cannot announce the next one, so the old
        // handles are kept and the wait ends when Find returns a different object.
        var first = boot.Game;
        boot.Game.Ui.Manager.SuccessGame();
        boot.Game.Ui.InGame.TapToContinue();
        Assert.True(boot.Host.StepUntil(() => !ReferenceEquals(World.Current.Scenes.Find<GameScene.Handles>(), first), 20));
        boot.Host.Step();
        Assert.Equal("GameScene2", boot.World.ActiveScene.Name);
        Assert.Equal("LEVEL 2", boot.Game.Ui.InGame.levelText!.Value);
    }

    // ---------------- level select ----------------

    private static List<LevelUI> Buttons(LevelSelectScene.Handles scene) =>
        ActiveChildren(scene.Content).Select(t => t.GameObject.GetComponent<LevelUI>()!).ToList();

    /// <summary>
    /// Yields children in sibling order, which the tests read as level order. Only a child's own
    /// active flag counts, so a switched-off child is left out, while a child under an inactive
    /// parent is still returned.
    /// </summary>
    private static IEnumerable<Transform> ActiveChildren(Transform t)
    {
        for (int i = 0; i < t.ChildCount; i++) if (t.GetChild(i).GameObject.ActiveSelf) yield return t.GetChild(i);
    }

    /// <summary>
    /// Names the first active panel in the order success, current, locked, so the answer is a
    /// single word even if more than one panel is on.
    /// </summary>
    private static string Look(LevelUI b) =>
        b.successPanel!.ActiveSelf ? "success" : b.currentLevelPanel!.ActiveSelf ? "current" : b.lockedPanel!.ActiveSelf ? "locked" : "none";

    /// <summary>
    /// With level 4 reached, levels 1 to 3 show success, 4 is current, and 5 and 6 are locked. With
    /// everything unlocked, level 4 shows success as well, and no button is current.
    /// </summary>
    [Theory]
    [InlineData(false, "success success success current locked locked")]
    [InlineData(true, "success success success success success success")]
    public void The_level_select_shows_two_buttons_per_game_scene_with_the_reached_level_current(bool unlockAll, string looks)
    {
        using var host = new HeadlessHost(540, 960, Path.Combine(Path.GetTempPath(), "wordidle-levels-" + Guid.NewGuid().ToString("N")));
        PlayerPrefKeys.ReachedLevel = 4;
        new GameObject("GameManager").AddComponent<GameManager>();
        var scene = LevelSelectScene.Build();
        // Must be set before the first step, because the buttons are made during it.
        scene.Controller.UnlockAll = unlockAll;
        host.Step();

        var buttons = Buttons(scene);
        Assert.Equal(["1", "2", "3", "4", "5", "6"], buttons.Select(b => b.levelText!.Value));
        Assert.Equal(looks, string.Join(" ", buttons.Select(Look)));
        // The expected states come from the same words: a button can be pressed unless its look is
        // locked.
        Assert.Equal(looks.Split(' ').Select(l => l != "locked"), buttons.Select(b => b.button!.Interactable));
    }

    [Fact]
    public void A_tap_on_a_level_button_stores_that_level_and_loads_its_scene_once()
    {
        using var host = new HeadlessHost(540, 960, Path.Combine(Path.GetTempPath(), "wordidle-levels-" + Guid.NewGuid().ToString("N")));
        // Level 6 as the reached level keeps button 5 from being locked, so the tap is accepted.
        PlayerPrefKeys.ReachedLevel = 6;
        var built = new List<string>();
        // These builders only record the scene name, so the test sees which scene was loaded, and
        // how often, without building a real level.
        foreach (var name in new[] { "GameScene", "GameScene2", "GameScene3" }) host.World.Scenes.Register(name, s => built.Add(s.Name));
        new GameObject("GameManager").AddComponent<GameManager>();
        var scene = LevelSelectScene.Build();
        host.StepFrames(2); // buttons made, then laid out
        // Index 4 is level 5. With three game scenes the levels wrap: (5 - 1) mod 3 = 1, which is
        // the second scene, GameScene2.
        var five = Buttons(scene)[4];
        var rt = (RectTransform)five.Transform;
        // The canvas position is in canvas units; multiplied by the root canvas's scale factor it
        // becomes the screen pixels that Click takes.
        var p = rt.CanvasPosition * rt.Canvas!.RootCanvas.ScaleFactor;
        host.Click(p.X, p.Y);
        // The second tap lands on the same button before the load has run its frames; it must not
        // load the scene again, hence the single entry expected in the list.
        host.Click(p.X, p.Y);
        host.StepFrames(6);
        Assert.Equal(5, PlayerPrefKeys.CurrentLevel);
        Assert.Equal(["GameScene2"], built);
    }

    [Fact]
    public void A_level_button_refuses_an_unknown_stage()
    {
        using var host = new HeadlessHost();
        var go = LevelSelectScene.LevelButton(null);
        go.SetActive(true);
        var controller = new GameObject("C").AddComponent<LevelUIController>();
        // C# lets any integer be cast to an enum, so Setup can receive a value with no named stage
        // and has to reject it itself.
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => go.GetComponent<LevelUI>()!.Setup(1, controller, (LevelUIStage)7));
        Assert.Equal("stage", e.ParamName);
    }

    // ---------------- remote configuration ----------------

    [Fact]
    public void The_remote_configuration_file_sets_the_prices_the_game_charges_and_unparsable_lists_keep_the_defaults()
    {
        var dir = Path.Combine(Path.GetTempPath(), "wordidle-remote-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        // Written before the boot, which reads it. Lists may be given as comma-separated text or
        // as a JSON array, so this file mixes both forms.
        File.WriteAllText(Path.Combine(dir, DesktopPublisherAnalytics.REMOTE_CONFIG_FILE),
            """{ "slot_prices": "0, 0, 25, 50, 75, 100", "tier_parameters": [2, 0, 1], "upgrade_prices": "40,80,120,160" }""");
        // Since the directory is passed in, SplashBoot does not delete it on dispose, and the
        // second boot below can reuse it. The block closes the first host before the file is
        // rewritten.
        using (var boot = new SplashBoot(dir, stored: Returning))
        {
            Assert.True(boot.Host.StepUntil(() => boot.GameSceneUp, 600));
            // The money is traced from here: 200 less 25 for the third slot leaves 175, and 175
            // less 40 for the first upgrade leaves 135.
            PlayerPrefs.SetFloat("PlayerMoney", 200);
            var g = boot.Game;
            boot.Host.Click(boot.World.ScreenSize.X / 2, boot.World.ScreenSize.Y / 2); // tap to start
            boot.Host.Advance(0.3f);
            // The first two slots cost nothing, so the first price text belongs to the slot at
            // index 2.
            Assert.Equal("25", g.Money.priceTexts[0]!.Text);
            Tap(boot, g.World.Camera, g.World.Places[2].Root.Transform.Position);
            Assert.False(g.Places[2].isLock);
            Assert.Equal(175f, GameEconomy.PlayerMoney);
            boot.Host.Advance(0.3f);
            var up = (RectTransform)g.Ui.UpgradeButton.Transform;
            var p = up.CanvasPosition * up.Canvas!.RootCanvas.ScaleFactor;
            boot.Host.Click(p.X, p.Y);
            Assert.Equal(1, g.Gameplay.indexUpgrade);
            Assert.Equal(135f, GameEconomy.PlayerMoney);
            Assert.Equal(3, EconomyCalculator.CalculateWordCount(0)); // 2·1² + 0·1 + 1
        }

        // Each value is unusable in its own way: a word among the numbers, semicolons as
        // separators, and an empty array.
        File.WriteAllText(Path.Combine(dir, DesktopPublisherAnalytics.REMOTE_CONFIG_FILE),
            """{ "slot_prices": "0,0,eighty,640", "tier_parameters": "1;2;3", "upgrade_prices": [] }""");
        using (var boot = new SplashBoot(dir, stored: Returning))
        {
            Assert.True(boot.Host.StepUntil(() => boot.GameSceneUp, 600));
            // A list is taken whole or not at all: the readable numbers around the bad item do not
            // shorten the default list of six.
            Assert.Equal([0f, 0, 80, 640, 1200, 3600], RemoteConfigManager.SlotUnlockPrices);
            Assert.Equal([1f, 2.5f, 4], RemoteConfigManager.TierParameters);
            Assert.Equal([300f, 600, 800, 4000], RemoteConfigManager.UpgradePrices);
            Assert.Equal("80", boot.Game.Money.priceTexts[0]!.Text);
            Assert.Equal(0, boot.Host.ErrorCount);
        }
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [Fact]
    public void The_old_file_name_is_still_read_when_the_new_one_is_absent()
    {
        var dir = Path.Combine(Path.GetTempPath(), "wordidle-remote-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // Only the old name exists at this point, so the path must fall back to it.
            File.WriteAllText(Path.Combine(dir, DesktopPublisherAnalytics.OLD_REMOTE_CONFIG_FILE), """{ "slot_prices": "0,0,1,2,3,4" }""");
            Assert.EndsWith(DesktopPublisherAnalytics.OLD_REMOTE_CONFIG_FILE, new DesktopPublisherAnalytics(dir).RemoteConfigPath);
            // The new file wins by being present, even though it holds no settings. A new object
            // is made for each check, so the result does not depend on when the path is chosen.
            File.WriteAllText(Path.Combine(dir, DesktopPublisherAnalytics.REMOTE_CONFIG_FILE), "{}");
            Assert.EndsWith(DesktopPublisherAnalytics.REMOTE_CONFIG_FILE, new DesktopPublisherAnalytics(dir).RemoteConfigPath);
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    /// <summary>
    /// Passed as the stored callback of SplashBoot, so it runs when the host's storage exists and
    /// the boot has not yet begun.
    /// </summary>
    private static void Returning()
    {
        PlayerPrefs.SetString("First", "false");
        PlayerPrefs.SetInt("WordMoneyCount", 10);
    }

    /// <summary>
    /// Projects a world position through the camera to screen pixels and clicks there, so the hit
    /// goes through the game's own input path.
    /// </summary>
    private static void Tap(SplashBoot boot, Camera camera, Vector3 world)
    {
        var p = camera.WorldToScreenPoint(world);
        boot.Host.Click(p.X, p.Y);
    }
}

/// <summary>
/// Runs the simulator on a bare World instead of a HeadlessHost, because the simulator steps the
/// world itself.
/// </summary>
public class SimulatorBootTests
{
    [Fact]
    public void From_the_first_scene_the_simulator_reports_the_boot_and_then_plays_the_level_scene()
    {
        var dir = Path.Combine(Path.GetTempPath(), "wordidle-simboot-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var world = new World { DataPath = dir, ScreenSize = new Vector2(540, 960) };
            // Must come after the world is created and before the run, whose boot phase depends on
            // the analytics.
            AnalyticsBoot.Install(new AnalyticsBootOptions { Settings = WordIdle.Game.Tests.Integration.BootedGame.DevelopmentSettings(), BackendUrl = Task.FromResult("") });
            var r = new WordIdle.Game.QA.Simulator(world, 2).RunFromFirstScene(1);
            Assert.InRange(r.BootSeconds, AnalyticsManager.BOOT_MIN_SECONDS, AnalyticsManager.BOOT_MIN_SECONDS + 0.5);
            Assert.Equal(GameScene.Name, r.BootScene);
            Assert.Contains("\"boot_seconds\":", r.ToJson());
            // The run argument counts minutes of play, and the boot comes on top: a boot of 2.1 s
            // must give a total between 62.0 and 62.2 s.
            Assert.InRange(r.SimSeconds, 60 + r.BootSeconds - 0.1, 60 + r.BootSeconds + 0.1);
            // A low floor that only shows the level was really played; the exact count is left
            // open.
            Assert.True(r.WordsCompleted > 5, $"only {r.WordsCompleted} words");
            Assert.Equal(0, r.Errors);
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }
}

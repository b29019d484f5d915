/*
 * Checks which scene GameManager picks for a level and how it carries out the load, frame by frame
 * and when something is missing. FlowWorld registers builders that note their scene's name in
 * Built, so a test starts a load, steps enough frames and reads which scenes were built, in order.
 * The stored level links the tests' two entry points: LoadLevelSceneByLevelNo writes it and
 * LoadCurrentLevelScene reads it. The money test uses ShellWorld instead, because it needs the
 * currency label on screen.
 */
using Sarn.Kett;
using Sarn.Kett.Economy;
using Sarn.Kett.SceneManagement;
using Sarn.Kett.UI.InGame;
using WordIdle.Engine;
using WordIdle.Engine.Testing;
using WordIdle.Game.Scenes;
using WordIdle.Game.Tests.Shell;

namespace WordIdle.Game.Tests.Flow;

/// <summary>Which scene a level gets, and how the flow manager loads it.</summary>
public class SceneFlowTests
{
    /// <summary>
    /// Builds numbered scene lists starting at 1. The paths mix forward slashes and backslashes on
    /// purpose of the name check: "Game1" must come out of either form.
    /// </summary>
    private static SceneLoadSettingsSO Lists(int tutorials, int games)
    {
        var s = new SceneLoadSettingsSO { loadingScene = new SceneReference("Scenes/Loading.scene") };
        for (int i = 1; i <= tutorials; i++) s.tutorialScenes.Add(new SceneReference($"Assets/Scenes/Tutorial{i}.unity"));
        for (int i = 1; i <= games; i++) s.gameSceneList.Add(new SceneReference($"Assets\\Scenes\\Game{i}.unity"));
        return s;
    }

    /// <summary>
    /// Tutorials are used once, then the game scenes repeat. With 2 tutorials and 3 game scenes,
    /// level 8 is the sixth game level, (6 - 1) % 3 = 2, which is Game3; level 6 is the fourth and
    /// wraps round to Game1.
    /// </summary>
    [Theory]
    [InlineData(2, 3, 1, "Tutorial1")]
    [InlineData(2, 3, 2, "Tutorial2")]
    [InlineData(2, 3, 3, "Game1")]
    [InlineData(2, 3, 5, "Game3")]
    [InlineData(2, 3, 6, "Game1")]
    [InlineData(2, 3, 8, "Game3")]
    [InlineData(0, 3, 1, "Game1")]
    [InlineData(0, 3, 4, "Game1")]
    [InlineData(0, 1, 7, "Game1")]
    [InlineData(2, 0, 3, null)]   // no game scene beyond the tutorial
    [InlineData(0, 3, 0, null)]   // levels start at 1
    [InlineData(0, 3, -2, null)]
    public void A_level_gets_its_tutorial_scene_then_the_game_scenes_in_a_cycle(int tutorials, int games, int level, string? scene)
    {
        Assert.Equal(scene, GameManager.SceneForLevel(Lists(tutorials, games), level)?.Name);
    }

    /// <summary>A world with the flow manager and recording builders for the built-in scene names.</summary>
    private sealed class FlowWorld : IDisposable
    {
        private readonly string _dir = Path.Combine(Path.GetTempPath(), "wordidle-flowworld-" + Guid.NewGuid().ToString("N"));
        public readonly HeadlessHost Host;
        public readonly GameManager Flow;
        /// <summary>
        /// Names in build order with repeats kept, so loading one scene twice leaves two entries.
        /// </summary>
        public readonly List<string> Built = new();
        public GameObject FirstSceneObject;

        public FlowWorld()
        {
            Host = new HeadlessHost(dataPath: _dir);
            // Besides the scenes the flow uses, this registers near misses of "GameScene" for the
            // test of the game scene event.
            foreach (var name in new[] { "GameScene", "GameScene2", "GameScene3", "LevelSelectScene", "LoadingScene", "MyGameScene2", "mygamescene", "Game_Scene" })
                Host.World.Scenes.Register(name, s => { Built.Add(s.Name); new GameObject("In" + s.Name); });
            // Created in the starting scene like the manager, but with nothing to preserve it, so
            // a load is expected to destroy it.
            FirstSceneObject = new GameObject("SplashThing");
            Flow = new GameObject("GameManager").AddComponent<GameManager>();
        }

        public void Dispose()
        {
            Host.Dispose();
            try { Directory.Delete(_dir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void At_creation_the_manager_survives_loads_runs_at_60_fps_keeps_the_screen_awake_and_reads_the_built_in_lists()
    {
        using var w = new FlowWorld();
        Assert.Equal(60, Application.TargetFrameRate);
        Assert.Equal(Screen.NeverSleep, Screen.SleepTimeout);
        Assert.Equal(["GameScene", "GameScene2", "GameScene3"], w.Flow.sceneLoadSettingsSo!.gameSceneList.Select(r => r.Name));
        Assert.Empty(w.Flow.sceneLoadSettingsSo.tutorialScenes);
        Assert.Equal("LevelSelectScene", w.Flow.sceneLoadSettingsSo.levelSelectScene.Name);

        w.Flow.LoadCurrentLevelScene(false);
        w.Host.StepFrames(6);
        Assert.Equal(["GameScene"], w.Built);
        // A destroyed engine object is still a non-null reference in C#, so survival has to be
        // asked through IsAlive.
        Assert.True(EngineObject.IsAlive(w.Flow));
        Assert.Same(w.Flow, GameManager.Instance);
        Assert.False(EngineObject.IsAlive(w.FirstSceneObject));
    }

    [Fact]
    public void The_load_starts_a_frame_later_and_holds_activation_until_the_scene_is_ready()
    {
        using var w = new FlowWorld();
        w.Flow.LoadCurrentLevelScene(false);
        // The call only schedules the load; no operation exists until the next frame.
        Assert.Null(w.Flow._asyncOperation);

        var trace = new List<string>();
        for (int frame = 0; frame < 6; frame++)
        {
            w.Host.Step();
            var op = w.Flow._asyncOperation;
            // One line per frame: progress, whether activation is allowed, and whether the builder
            // has run. Invariant formatting keeps the decimal point on any locale.
            trace.Add(op is null ? "none" : FormattableString.Invariant($"{op.Progress:0.00} {(op.AllowSceneActivation ? "allowed" : "held")} {(w.Built.Count > 0 ? "built" : "-")}"));
        }
        // the load starts the frame after the call, held; it reaches 0.9, is allowed, and activates the frame after
        Assert.Equal(["0.00 held -", "0.45 held -", "0.90 allowed -", "1.00 allowed built", "1.00 allowed built", "1.00 allowed built"], trace);
        Assert.Equal(0, w.Host.ErrorCount);
    }

    [Fact]
    public void Loading_by_level_number_stores_the_level_so_that_the_current_level_loads_the_same_scene_again()
    {
        using var w = new FlowWorld();
        // With no tutorials and three game scenes, level 5 maps to index (5 - 1) % 3 = 1,
        // GameScene2.
        w.Flow.LoadLevelSceneByLevelNo(5, false);
        // The level is stored during the call itself, before any frame has run.
        Assert.Equal(5, PlayerPrefKeys.CurrentLevel);
        w.Host.StepFrames(6);
        w.Flow.LoadCurrentLevelScene(false);
        w.Host.StepFrames(6);
        Assert.Equal(["GameScene2", "GameScene2"], w.Built);

        w.Flow.LoadLevelSelectScene(false);
        w.Host.StepFrames(6);
        Assert.Equal("LevelSelectScene", w.Built[^1]);
    }

    [Fact]
    public void With_the_loading_scene_it_shows_first_and_the_level_replaces_it()
    {
        using var w = new FlowWorld();
        w.Flow.LoadLevelSceneByLevelNo(3, true);
        // Two more frames than the direct loads get, since two scenes have to come up one after
        // the other.
        w.Host.StepFrames(8);
        Assert.Equal(["LoadingScene", "GameScene3"], w.Built);
        Assert.Equal("GameScene3", w.Host.World.ActiveScene.Name);
        // Looks through every open scene, because the loading scene could otherwise stay open
        // beneath the active one.
        for (int i = 0; i < w.Host.World.Scenes.OpenCount; i++)
            Assert.NotEqual("LoadingScene", w.Host.World.Scenes.GetOpen(i).Name);
    }

    [Theory]
    [InlineData(0, "GameScene")]    // a damaged stored level plays level 1's scene
    [InlineData(-3, "GameScene")]
    public void A_stored_level_below_1_loads_level_1s_scene_with_a_warning(int stored, string scene)
    {
        using var w = new FlowWorld();
        // SceneForLevel answers null for such a number, so the flow itself has to fall back to
        // level 1.
        PlayerPrefKeys.CurrentLevel = stored;
        w.Flow.LoadCurrentLevelScene(false);
        w.Host.StepFrames(6);
        Assert.Equal([scene], w.Built);
        Assert.True(w.Host.LogContains("is not a level"));
    }

    [Fact]
    public void Without_a_game_scene_or_with_an_unregistered_one_nothing_loads_and_the_fault_is_logged()
    {
        using var w = new FlowWorld();
        w.Flow.sceneLoadSettingsSo = Lists(0, 0);
        w.Flow.LoadCurrentLevelScene(false);
        w.Flow.sceneLoadSettingsSo = Lists(0, 1); // "Game1" is not in the build
        w.Flow.LoadCurrentLevelScene(false);
        // The frames are stepped even though nothing should load: a load starts a frame late, and
        // a wrongly started one would otherwise go unnoticed.
        w.Host.StepFrames(6);
        Assert.Empty(w.Built);
        Assert.True(w.Host.LogContains("the game scene list is empty"));
        Assert.True(w.Host.LogContains("scene \"Game1\" is not in the build"));
    }

    /// <summary>
    /// The match is a case-sensitive substring test: "MyGameScene2" contains the name, while
    /// "mygamescene" and "Game_Scene" do not.
    /// </summary>
    [Theory]
    [InlineData("GameScene", true)]
    [InlineData("MyGameScene2", true)]
    [InlineData("mygamescene", false)]
    [InlineData("Game_Scene", false)]
    [InlineData("LevelSelectScene", false)]
    public void A_loaded_scene_whose_name_holds_GameScene_in_that_letter_case_raises_the_game_scene_event(string scene, bool raised)
    {
        using var w = new FlowWorld();
        int count = 0;
        // Kept in a variable so that the very same delegate can be removed again. The event is
        // static, and a handler left behind would go on counting loads in later tests.
        Action onLoaded = () => count++;
        GameManager.OnGameSceneLoaded += onLoaded;
        try { w.Host.World.Scenes.Load(scene); }
        finally { GameManager.OnGameSceneLoaded -= onLoaded; }
        // No frame is stepped before this check, so the event must be raised within Load itself.
        Assert.Equal(raised ? 1 : 0, count);
    }

    [Fact]
    public void A_level_load_completes_running_tweens_first_so_a_money_count_down_ends_at_its_final_value()
    {
        using var w = new ShellWorld().BuildUi();
        foreach (var name in new[] { "GameScene", "GameScene2", "GameScene3" }) w.World.Scenes.Register(name, _ => { });
        var flow = new GameObject("GameManager").AddComponent<GameManager>();
        // The balance starts at 10, so adding 990 gives the 1000 from which the count-down runs.
        GameEconomy.AdjustPlayerMoney(990); // 1000 in all
        w.Host.Step();
        w.Currency.SpendMoney(400, false);
        w.Host.StepFrames(3);
        string midway = w.MoneyText.Value;
        // After three frames the label must not yet show 600, or the check after the load would
        // pass without the tween having been completed.
        Assert.NotEqual(MoneyFormatter.FormatMoney(600f), midway);

        flow.LoadCurrentLevelScene(false);
        // Read straight after the call with no step between, so the tweens are completed inside it
        // and not by the frames that follow.
        Assert.Equal(MoneyFormatter.FormatMoney(600f), w.MoneyText.Value);
        Assert.Equal(0, w.World.Tweens.KillAll()); // nothing left running
        // Runs on through the scene load to show that nothing writes an older amount back to the
        // label.
        w.Host.StepFrames(30);
        Assert.Equal(MoneyFormatter.FormatMoney(600f), w.MoneyText.Value);
    }

    [Fact]
    public void The_restart_button_reloads_the_current_level_through_the_flow()
    {
        using var w = new FlowWorld();
        var restart = GameObject.CreateUi("Restart");
        var button = restart.AddComponent<Button>();
        // Added to an object that already has its Button, and the click below works without a
        // frame in between.
        restart.AddComponent<RestartScene>();
        // Set after the component was created, so the level has to be read when the button is
        // clicked.
        PlayerPrefKeys.CurrentLevel = 3;
        button.OnClick.Invoke();
        w.Host.StepFrames(6);
        Assert.Equal(["GameScene3"], w.Built);
    }
}

/*
 * Exercises the panels of the game screen: the manager that focuses panels and ends levels, the
 * in-game panel, the fill bar and the settings. BuildUi sets the panels up, so stored values and
 * missing children must be arranged before it finishes. Input then enters through pointer events,
 * button clicks or direct calls, and passes through the panels and the manager to LevelManager,
 * whose reports the publisher records. Listeners here are single delegates that a test assigns.
 */
using Sarn.Kett.SceneManagement;
using Sarn.Kett.UI.Currency;
using Sarn.Kett.UI.InGame;
using WordIdle.Engine;
using WordIdle.Game.Scenes;

namespace WordIdle.Game.Tests.Shell;

public class UiManagerTests
{
    /// <summary>
    /// The flags are the canvas states expected during the focus, in-game first and settings
    /// second. The last two rows expect both to be hidden, since focusing hides everything that
    /// doesn't match.
    /// </summary>
    public static TheoryData<Type, bool, bool> FocusCases => new()
    {
        { typeof(SettingsUI), false, true },
        { typeof(InGameUI), true, false },
        { typeof(UIPanel), false, false },    // exact class only: a base class matches no panel
        { typeof(CurrencyUI), false, false }, // not among the focusable panels
    };

    [Theory]
    [MemberData(nameof(FocusCases))]
    public void Focus_draws_exactly_the_matching_class_and_unfocus_restores_the_recorded_states(Type type, bool inGameDrawn, bool settingsDrawn)
    {
        using var w = new ShellWorld().BuildUi();
        var told = new List<string>();
        w.Manager.OnPanelFocus = t => told.Add("focus " + t.Name);
        w.Manager.OnPanelUnfocus = t => told.Add("unfocus " + t?.Name);

        w.Manager.FocusPanel(type);
        // The manager counts as focusing even when the type matches no panel, so UnfocusPanel is
        // still needed to bring the canvases back.
        Assert.True(w.Manager.IsFocusingPanel);
        Assert.Equal((inGameDrawn, settingsDrawn), (w.InGame.IsCanvasEnable, w.Settings.IsCanvasEnable));

        // other code moves the panels in between; release still goes back to the states seen at set-up
        w.InGame.SetCanvasEnable(false);
        w.Settings.SetCanvasEnable(true);
        w.Manager.UnfocusPanel();
        Assert.False(w.Manager.IsFocusingPanel);
        Assert.Equal((true, false), (w.InGame.IsCanvasEnable, w.Settings.IsCanvasEnable));
        // The release names the type that was focused, so it has to be remembered between the two
        // calls.
        Assert.Equal(new[] { "focus " + type.Name, "unfocus " + type.Name }, told);
    }

    [Fact]
    public void Unfocus_with_no_panel_focused_still_tells_the_listener()
    {
        using var w = new ShellWorld().BuildUi();
        var told = new List<Type?>();
        w.Manager.OnPanelUnfocus = t => told.Add(t);
        w.Manager.UnfocusPanel();
        // The listener must accept a null type, because a release without a focus passes one on.
        Assert.Equal(new Type?[] { null }, told);
        Assert.False(w.Manager.IsFocusingPanel);
    }

    [Fact]
    public void Success_then_fail_reports_only_the_completion()
    {
        using var w = new ShellWorld().BuildUi();
        // The first outcome closes the level. If the third call were also counted, the publisher
        // would hold a second completion and the counters would stand at 3 instead of 2.
        w.Manager.SuccessGame();
        w.Manager.FailGame();
        w.Manager.SuccessGame();

        Assert.True(w.InGame.successPanel!.ActiveSelf);
        Assert.False(w.InGame.failPanel!.ActiveSelf);
        Assert.Equal(new[] { "complete 1" }, w.Publisher.Calls);
        Assert.Equal((2, 2), (PlayerPrefKeys.CurrentLevel, PlayerPrefKeys.ReachedLevel));
    }

    [Fact]
    public void Fail_then_success_reports_only_the_failure_and_keeps_the_counters()
    {
        // The mirror case: once failed, a late success may neither open its panel nor advance the
        // counters.
        using var w = new ShellWorld().BuildUi();
        w.Manager.FailGame();
        w.Manager.SuccessGame();

        Assert.False(w.InGame.successPanel!.ActiveSelf);
        Assert.True(w.InGame.failPanel!.ActiveSelf);
        Assert.Equal(new[] { "fail 1" }, w.Publisher.Calls);
        Assert.Equal((1, 1), (PlayerPrefKeys.CurrentLevel, PlayerPrefKeys.ReachedLevel));
    }
}

public class InGamePanelTests
{
    [Theory]
    [InlineData(null, "LEVEL 1")]
    [InlineData(3, "LEVEL 3")]
    public void Set_up_writes_the_level_and_shows_only_the_tap_to_start_area(int? storedLevel, string text)
    {
        using var w = new ShellWorld();
        // Stored before BuildUi because the level text is written during set-up.
        if (storedLevel is int l) PlayerPrefs.SetInt("CurrentLevel", l);
        w.BuildUi();

        Assert.Equal(text, w.LevelText.Value);
        // The panel finds these controls by itself, and Same checks that it holds the very objects
        // of the scene.
        Assert.Same(w.TapArea, w.InGame.tapToStartEventTrigger);
        Assert.Same(w.ContinueButton, w.InGame.tapToContinueBtn);
        Assert.Same(w.RetryButton, w.InGame.tapToRetryBtn);
        Assert.Same(w.Bar, w.InGame.FillBar);
        Assert.Same(w.InGame.Transform, w.InGame.InGameUIPanel);
        Assert.False(w.InGame.successPanel!.ActiveSelf);
        Assert.False(w.InGame.failPanel!.ActiveSelf);
        Assert.True(w.TapArea.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_level_starts_when_the_finger_goes_down_and_only_once()
    {
        using var w = new ShellWorld().BuildUi();
        int started = 0;
        w.InGame.OnLevelStart = () => started++;

        // Only the press is sent, so a start that waited for a full click would leave the count at
        // 0.
        w.Host.PointerDown(20, 20); // no release
        w.Host.Step();
        Assert.Equal(1, started);
        Assert.True(LevelManager.IsLevelPlaying);
        Assert.False(w.TapArea.GameObject.ActiveSelf);
        Assert.Equal(new[] { "start 1" }, w.Publisher.Calls);

        w.Host.PointerUp(20, 20);
        w.Host.Step();
        // The direct call bypasses the tap area, now hidden, and so tests that the panel itself
        // refuses a second start.
        w.InGame.TapToStart();
        Assert.Equal(1, started);
        Assert.Single(w.Publisher.Calls);
    }

    [Fact]
    public void Continue_and_retry_load_the_current_level_once_per_scene()
    {
        using var w = new ShellWorld().BuildUi();
        var loads = new List<string>();
        // Each registered scene only writes its name to the list, so the list shows both which
        // scene was loaded and how often.
        foreach (var name in new[] { "GameScene", "GameScene2", "GameScene3" }) w.World.Scenes.Register(name, s => loads.Add(s.Name));
        // This component supplies the loader that the buttons need; the next test clicks without
        // it and gets a warning.
        new GameObject("GameManager").AddComponent<GameManager>();
        // Completing level 1 stores level 2 before any button is pressed, so the load below picks
        // the second scene.
        w.Manager.SuccessGame();

        w.ContinueButton.OnClick.Invoke();
        w.ContinueButton.OnClick.Invoke();
        w.RetryButton.OnClick.Invoke();
        // Loading isn't expected to finish inside the click, so some frames run before the list is
        // read.
        w.Host.StepFrames(10);
        Assert.Equal(new[] { "GameScene2" }, loads); // level 2 of three cycled game scenes
        Assert.Equal(2, PlayerPrefKeys.CurrentLevel); // so continue loads the next level
    }

    [Fact]
    public void Retry_without_a_registered_loader_warns_instead_of_failing()
    {
        using var w = new ShellWorld().BuildUi();
        w.RetryButton.OnClick.Invoke();
        Assert.Contains(w.Warnings, m => m.Contains("no scene loader"));
        Assert.Equal(0, w.Host.ErrorCount);
    }

    [Fact]
    public void A_missing_named_child_is_logged_and_set_up_goes_on()
    {
        using var w = new ShellWorld();
        // The callback runs before the panels look up their children, and the immediate destroy
        // makes sure the child is already gone by then.
        w.BuildUi(s => EngineObject.DestroyImmediate(s.InGame.Transform.Find("FullscreenFail")!.GameObject));
        Assert.Contains(w.Warnings, m => m.Contains("\"FullscreenFail\""));
        // The retry button is looked up under the removed child, so it stays null while the level
        // text is still written.
        Assert.Null(w.InGame.tapToRetryBtn);
        Assert.Equal("LEVEL 1", w.LevelText.Value);
        w.Manager.FailGame(); // nothing to open, nothing thrown
        Assert.Equal(new[] { "fail 1" }, w.Publisher.Calls);
    }

    [Fact]
    public void The_game_scene_builder_meets_the_panel_contract()
    {
        using var w = new ShellWorld();
        // Here the game's own builder makes the hierarchy, so a renamed or missing child there
        // shows up as a null field or a wrong text.
        var ui = GameSceneUi.Build();
        ui.Activate();
        Assert.Equal("LEVEL 1", ui.InGame.levelText?.Value);
        Assert.Equal("$10 ", ui.Currency.moneyText?.Value);
        Assert.Same(ui.Bar, ui.InGame.FillBar);
        Assert.NotNull(ui.InGame.tapToContinueBtn);
        Assert.NotNull(ui.InGame.tapToRetryBtn);

        w.Host.PointerDown(540, 300); // low on the screen, away from the centre: the area covers it all
        w.Host.Step();
        Assert.True(ui.InGame.isStarted);
        Assert.Equal(0, w.Host.ErrorCount);
    }
}

public class FillBarTests
{
    /// <summary>
    /// The fill is value / max, limited to 1, so 2 of 5 gives 0.4. Reversed it is 1 - value / max,
    /// so 1 of 4 gives 0.75. Completion depends on the value reaching the maximum, not on a full
    /// image: the reversed bar completes at fill 0.
    /// </summary>
    [Theory]
    [InlineData(5f, false, 5f, 1f, true)]
    [InlineData(5f, false, 7f, 1f, true)]    // overshoot is still full
    [InlineData(5f, false, 2f, 0.4f, false)]
    [InlineData(4f, true, 1f, 0.75f, false)] // reversed: starts full, empties as values rise
    [InlineData(4f, true, 4f, 0f, true)]
    public void Set_fills_toward_the_value_over_the_time_and_reports_a_full_bar(float max, bool reverse, float value, float fill, bool completes)
    {
        using var w = new ShellWorld().BuildUi();
        int done = 0;
        w.Bar.OnComplete = () => done++;
        w.Bar.SetupFillBar(max, reverse);
        Assert.Equal(reverse ? 1f : 0f, w.BarImage.FillAmount);

        w.Bar.SetFillBar(value, 0.2f);
        // The two steps reach 0.15 s of 0.2 s, so the fill has to lie strictly between its ends;
        // the margin of 0.01 excludes both.
        w.Host.Step(0.1f);
        w.Host.Step(0.05f);
        float start = reverse ? 1f : 0f;
        Assert.InRange(w.BarImage.FillAmount, Math.Min(start, fill) + 0.01f, Math.Max(start, fill) - 0.01f); // on its way
        Assert.Equal(0, done);
        w.Host.Step(0.05f);
        // One step beyond the duration, so rounding in the summed steps can't leave the tween
        // unfinished.
        w.Host.Step(0.05f);
        Assert.Equal(fill, w.BarImage.FillAmount, 4);
        Assert.Equal(completes ? 1 : 0, done);
    }

    [Fact]
    public void A_zero_maximum_moves_nothing()
    {
        using var w = new ShellWorld().BuildUi();
        int done = 0;
        w.Bar.OnComplete = () => done++;
        // A maximum of 0 leaves value / max undefined, so both ways of moving the bar must leave
        // it empty and report nothing.
        w.Bar.SetupFillBar(0, false);
        w.Bar.SetFillBar(3, 0.2f);
        w.Bar.ChangeFillBar(1, 0.2f);
        w.Host.Advance(0.5f);
        Assert.Equal(0f, w.BarImage.FillAmount);
        Assert.Equal(0, done);
    }

    [Fact]
    public void The_fill_follows_the_easing_curve()
    {
        using var w = new ShellWorld().BuildUi();
        // ease-in: slope 0 at the start, 2 at the end; halfway in time it has covered a quarter
        w.Bar.animationCurve = new AnimationCurve(new Keyframe(0, 0, 0, 0), new Keyframe(1, 1, 2, 2));
        // Hermite interpolation between these keys reduces to t squared, so half the time gives
        // 0.5 x 0.5 = 0.25.
        w.Bar.SetupFillBar(1, false);
        w.Bar.SetFillBar(1, 1f);
        w.Host.Step(0.5f);
        Assert.Equal(0.25f, w.BarImage.FillAmount, 2);
    }

    [Fact]
    public void Changes_add_up_and_a_new_set_up_starts_again_from_empty()
    {
        using var w = new ShellWorld().BuildUi();
        int done = 0;
        w.Bar.OnComplete = () => done++;
        w.Bar.SetupFillBar(4, false);
        // The amounts accumulate as 1 and then 1 + 3 = 4. The second call forces the first fill to
        // its end, which is 1 / 4 = 0.25, and only the second reaches the maximum, so one
        // completion is reported.
        w.Bar.ChangeFillBar(1, 0.2f);
        w.Bar.ChangeFillBar(3, 0.2f); // the first fill jumps to its end first
        Assert.Equal(0.25f, w.BarImage.FillAmount, 4);
        w.Host.Advance(0.3f);
        Assert.Equal(4f, w.Bar.currentAmount);
        Assert.Equal(1, done);

        // This fill is cut off after 0.3 s of 1 s, so a surviving tween would show up in the last
        // check as a bar that isn't empty.
        w.Bar.SetFillBar(2, 1f);
        w.Host.Advance(0.3f);
        w.Bar.SetupFillBar(10, false);
        Assert.Equal(0f, w.BarImage.FillAmount);
        Assert.Equal(0f, w.Bar.currentAmount);
        w.Host.Advance(1f); // the interrupted fill does not come back
        Assert.Equal(0f, w.BarImage.FillAmount);
    }

    [Fact]
    public void A_new_set_up_during_a_fill_to_full_still_reports_the_completion_once()
    {
        using var w = new ShellWorld().BuildUi();
        int done = 0;
        w.Bar.OnComplete = () => done++;
        w.Bar.SetupFillBar(5, false);
        w.Bar.SetFillBar(5, 0.2f);
        w.Host.Step(0.05f);
        // Set-up first finishes the running fill, which fires OnComplete, and then empties the
        // bar. In the opposite order the finished fill would leave the new bar full.
        w.Bar.SetupFillBar(7, false);
        Assert.Equal(1, done);
        Assert.Equal(0f, w.BarImage.FillAmount);
        w.Host.Advance(0.5f);
        Assert.Equal((1, 0f), (done, w.BarImage.FillAmount));
    }

    [Theory]
    [InlineData(null, "1", "2")]
    [InlineData(2, "3", "4")]
    public void Texts_show_the_current_and_next_tier(int? tierIndex, string left, string right)
    {
        using var w = new ShellWorld().BuildUi();
        // A null leaves the bar's own tier source in place. The index counts from 0 and the texts
        // from 1, so index 2 shows "3" and "4".
        if (tierIndex is int t) w.Bar.TierIndex = () => t;
        w.Bar.SetupFillBar(5, false);
        // The tier panel repeats the left text, so the current tier is expected twice.
        Assert.Equal((left, right, left), (w.Bar.textLeft!.Value, w.Bar.textRight!.Value, w.Bar.textTierPanel!.Value));
    }

    [Fact]
    public void The_bar_is_drawn_as_a_left_to_right_gradient()
    {
        using var w = new ShellWorld().BuildUi();
        // Red is the left end and green the right, and the image starts empty even though its
        // colours are already set.
        Assert.Equal(new Color(1, 0, 0, 1), w.BarImage.Style.Color);
        Assert.Equal(new Color(0, 1, 0, 1), w.BarImage.Style.GradientTo);
        Assert.True(w.BarImage.Style.GradientHorizontal);
        Assert.Equal(0f, w.BarImage.FillAmount);
    }
}

public class SettingsPanelTests
{
    [Fact]
    public void The_gear_focuses_the_settings_and_close_restores_the_panels()
    {
        using var w = new ShellWorld().BuildUi();
        var told = new List<string>();
        // Recording the focus flag inside the callbacks pins the order: display runs once the
        // focus is taken, conceal once it is released.
        w.Settings.OnSettingsLayoutDisplay = () => told.Add($"display {w.Manager.IsFocusingPanel}");
        w.Settings.OnSettingsLayoutConceal = () => told.Add($"conceal {w.Manager.IsFocusingPanel}");

        w.Settings.settingsButton!.OnClick.Invoke();
        Assert.Equal((false, true), (w.InGame.IsCanvasEnable, w.Settings.IsCanvasEnable));
        w.Settings.closeButton!.OnClick.Invoke();
        Assert.Equal((true, false), (w.InGame.IsCanvasEnable, w.Settings.IsCanvasEnable));
        Assert.Equal(new[] { "display True", "conceal False" }, told);
    }

    [Fact]
    public void A_switch_click_flips_its_look_and_reports_the_new_state_once()
    {
        using var w = new ShellWorld().BuildUi();
        var sw = w.SoundSwitch;
        var states = new List<bool>();
        sw.AddListener(_ => states.Add(!_));   // replaced by the next call
        sw.AddListener(states.Add);

        // The switch starts on, so the first click reports false and the second true.
        sw.toggleButton!.OnClick.Invoke();
        Assert.False(sw.IsOn);
        Assert.False(sw.greenOverlay!.ActiveSelf);
        // Checked without advancing time, so the circle has to jump to its end position within the
        // click.
        Assert.Equal(sw.circleOffPos!.Position, sw.toggleCircle!.Position);

        sw.toggleButton.OnClick.Invoke();
        Assert.True(sw.IsOn);
        Assert.True(sw.greenOverlay.ActiveSelf);
        Assert.Equal(sw.circleOnPos!.Position, sw.toggleCircle.Position);
        Assert.Equal(new[] { false, true }, states);
    }
}

/*
 * Checks the QA panel: how the remote flag turns it on, how long it lives, when it accepts taps,
 * and what its money and time-scale buttons do. With the flag on, the panel is kept across scene
 * loads, and with it off the panel goes with its scene. Being kept, it can end up over other
 * screens, so its canvas is enabled only where its taps are wanted. Presses, taps and waits run on
 * the simulated clock, with waits in seconds.
 */
using System.Numerics;
using _Main.Scripts.Managers;
using QA;
using Sarn.Kett.Economy;
using WordIdle.Engine;
using WordIdle.Game.Scenes;
using Xunit;

namespace WordIdle.Game.Tests.Qa;

public class QaPanelTests
{
    [Fact]
    public void RemoteFlag_SwitchesTheButtonsOn_AndThePanelOutlivesASceneLoad()
    {
        using var q = new QaScene(qaOn: false);
        var tools = q.Tools;
        Assert.False(tools.MoneyButton.GameObject.ActiveSelf);
        Assert.False(tools.TimeScaleButton.GameObject.ActiveSelf);
        Assert.Null(q.World.FindFirstObjectByType<FPSCounter>());

        // Writing the value alone changes nothing in the game; Load is what applies it and
        // switches the buttons on.
        q.Remote.Values[RemoteConfigManager.KEY_IS_ON_QA] = "true";
        q.Remote.Load();
        Assert.True(RemoteConfigManager.isOnQA);
        Assert.True(tools.MoneyButton.GameObject.ActiveInHierarchy);
        Assert.True(tools.TimeScaleButton.GameObject.ActiveInHierarchy);
        Assert.True(tools.LevelSelectHold.GameObject.ActiveInHierarchy);
        Assert.NotNull(q.World.FindFirstObjectByType<FPSCounter>());

        // A reload keeps the one panel (and the one frame-rate box), its buttons on.
        q.World.Scenes.Load(GameScene.Name);
        // The checks wait two frames so that the new scene is up and a surplus panel has had time
        // to go.
        q.Scene.Host.StepFrames(2);
        var panels = new List<QAPanel>();
        q.World.FindObjectsByType(panels);
        Assert.Single(panels);
        // The survivor must be the earlier panel, not a replacement made by the reloaded scene.
        Assert.Same(tools.Panel, panels[0]);
        Assert.True(panels[0].QAMoneyButton!.GameObject.ActiveInHierarchy);
        var boxes = new List<FPSCounter>();
        q.World.FindObjectsByType(boxes);
        Assert.Single(boxes);
        // Looks up the handles of the newly loaded scene, because the level-select hold belongs to
        // the scene and must be switched on there again.
        Assert.True(World.Current.Scenes.Find<GameScene.Handles>()!.Qa.LevelSelectHold.GameObject.ActiveInHierarchy);
    }

    /// <summary>
    /// The panel steps aside by disabling its canvas, while its object stays alive. That lets the
    /// same panel come back when a game scene is playable again.
    /// </summary>
    [Fact]
    public void KeptPanel_TakesTapsOnlyOverAPlayableGameScene()
    {
        using var q = new QaScene(qaOn: true);
        var panelCanvas = q.Tools.Panel.GetComponent<Canvas>()!;
        q.Scene.Host.StepFrames(2);
        Assert.True(panelCanvas.Enabled);

        // The fail screen's RETRY lies under the buttons: the panel steps aside instead of taking its taps.
        Sarn.Kett.UI.UIManager.Instance!.FailGame();
        q.Scene.Host.StepFrames(2);
        Assert.False(panelCanvas.Enabled);
        float before = GameEconomy.PlayerMoney;
        // Taps where the money button lies; an unchanged balance shows that the hidden panel did
        // not take it.
        q.Scene.Tap((RectTransform)q.Tools.MoneyButton.Transform);
        q.Scene.Host.StepFrames(2);
        Assert.Equal(before, GameEconomy.PlayerMoney);

        // Nor does it cover the level select's buttons (the game scene's handles go with it; the kept panel stays).
        var tools = q.Tools;
        LevelSelectScene.Register(q.World);
        q.World.Scenes.Load(LevelSelectScene.Name);
        q.Scene.Host.StepFrames(2);
        Assert.True(EngineObject.IsAlive(tools.Panel));
        Assert.False(panelCanvas.Enabled);

        // Back in a game scene it is there again.
        q.World.Scenes.Load(GameScene.Name);
        q.Scene.Host.StepFrames(3);
        Assert.True(panelCanvas.Enabled);
    }

    [Fact]
    public void RemoteFlagFalse_LeavesQaOff_AndTheButtonsDieWithTheScene()
    {
        using var q = new QaScene(qaOn: false);
        q.Remote.Values[RemoteConfigManager.KEY_IS_ON_QA] = "false";
        q.Remote.Load();
        Assert.False(q.Tools.MoneyButton.GameObject.ActiveSelf);
        // The reference is taken before the load, so the check afterwards is about the old panel
        // and not one from the new scene.
        var first = q.Tools.Panel;
        q.World.Scenes.Load(GameScene.Name);
        q.Scene.Host.StepFrames(2);
        Assert.False(EngineObject.IsAlive(first));
    }

    [Fact]
    public void InitQAButtons_WithoutAPanel_WarnsAndDoesNothing()
    {
        using var host = new WordIdle.Engine.Testing.HeadlessHost();
        QAButtons.InitQAButtons();
        Assert.True(host.LogContains("no QA panel"));
        Assert.Equal(0, host.ErrorCount);
    }

    /// <summary>
    /// A tap pays once, on the press. The 3 s after the release would reveal a hold that kept
    /// running, as several more payments would fall due in that time.
    /// </summary>
    [Fact]
    public void MoneyButton_ShortTap_AddsExactly10000()
    {
        using var q = new QaScene(qaOn: true);
        float before = GameEconomy.PlayerMoney;
        q.Press(q.Tools.MoneyButton);
        q.Scene.Wait(0.7f); // released before the 0.8 s hold
        q.Release(q.Tools.MoneyButton);
        q.Scene.Wait(3f);
        Assert.Equal(before + 10000, GameEconomy.PlayerMoney);
    }

    /// <summary>
    /// The first 10000 is the payment for the press. The rising sequence starts after the 0.8 s
    /// hold, again at 10000, and goes on every 0.3 s.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(2f)] // the hold and the steps are game time: twice as fast in real time
    public void MoneyButton_Held_PaysTheRisingSequenceEvery0_3sOfGameTime(float timeScale)
    {
        using var q = new QaScene(qaOn: true);
        q.World.Clock.TimeScale = timeScale;
        var payments = new List<(double time, float amount)>();
        float last = GameEconomy.PlayerMoney;
        double pressed = q.World.Clock.Time;
        q.Press(q.Tools.MoneyButton);
        // Six payments end about 0.8 + 4 × 0.3 = 2 s of game time after the press, which is 120
        // frames at normal speed and 60 at double speed. Ten spare frames keep a missing payment
        // from looping forever.
        for (int f = 0; f < 120 / timeScale + 10 && payments.Count < 6; f++)
        {
            q.Scene.Host.Step();
            float now = GameEconomy.PlayerMoney;
            // A payment is noticed as a change of balance between two frames, so its time is exact
            // only to one frame.
            if (now != last) payments.Add((q.World.Clock.Time - pressed, now - last));
            last = now;
        }
        q.Release(q.Tools.MoneyButton);

        Assert.Equal(new float[] { 10000, 10000, 15848, 25118, 39810, 63095 }, payments.Select(p => p.amount).ToArray());
        // One frame in game time; it doubles with the time scale, and the tolerances below grow
        // with it.
        double frame = 1 / 60.0 * timeScale;
        Assert.InRange(payments[0].time, 0, frame + 1e-6);
        Assert.InRange(payments[1].time, 0.8, 0.8 + 2 * frame + 1e-6);
        for (int i = 2; i < payments.Count; i++)
            Assert.InRange(payments[i].time - payments[i - 1].time, 0.3 - 1e-6, 0.3 + frame + 1e-4);

        // Released: the giving stops.
        float stopped = GameEconomy.PlayerMoney;
        q.Scene.Wait(2f);
        Assert.Equal(stopped, GameEconomy.PlayerMoney);
    }

    /// <summary>
    /// Each amount is 10000 raised to the power p with the fraction dropped, so p = 1.05 gives
    /// 15848. Adding 0.05 in 32-bit floats drifts slightly below the round values, which is why p
    /// passes 1.4999995 and takes one more step before it stops.
    /// </summary>
    [Fact]
    public void MoneyButton_PaymentSequence_FollowsThe32BitExponent()
    {
        var seq = QAMoneyButton.PaymentSequence().Take(14).ToArray();
        // p: 1, 1.05, 1.0999999, …, 1.4999995, then once more to 1.5499995 where it stays
        float[] exact = { 10000, 15848, 25118, 39810, 63095, 99999, 158488, 251187, 398105, 630954, 999995 };
        // One unit either way allows for differences in the power function.
        for (int i = 0; i < exact.Length; i++) Assert.InRange(seq[i], exact[i] - 1, exact[i] + 1);
        // From the twelfth payment on, the amount no longer grows.
        Assert.Equal(seq[11], seq[12]);
        Assert.Equal(seq[12], seq[13]);
        Assert.InRange(seq[11], 1584884, 1584886);
    }

    /// <summary>
    /// The count before the click picks the scale by its remainder by 3: 0 gives x1.5, 1 gives x2
    /// and 2 gives x1. Four clicks therefore end on x1.5 again.
    /// </summary>
    [Fact]
    public void TimeScaleButton_CyclesOnClicks_FromALabelOfx1()
    {
        using var q = new QaScene(qaOn: true);
        var button = q.Tools.TimeScaleButton;
        Assert.Equal("Time Scale x1", button.timeScaleText!.Value);
        Assert.Equal(1f, q.World.Clock.TimeScale);

        (float scale, string label)[] expected = { (1.5f, "Time Scale x1.5"), (2f, "Time Scale x2"), (1f, "Time Scale x1"), (1.5f, "Time Scale x1.5") };
        foreach (var (scale, label) in expected)
        {
            q.Scene.Tap(q.Centre(button));
            Assert.Equal(scale, q.World.Clock.TimeScale);
            Assert.Equal(label, button.timeScaleText.Value);
        }
        Assert.Equal(4, button.clickCount);
    }

    [Fact]
    public void TimeScaleButton_AfterTheCountWraps_StillCycles()
    {
        using var host = new WordIdle.Engine.Testing.HeadlessHost();
        var go = GameObject.CreateUi("T");
        // The button is built by hand without a scene, so it gets a child text to serve as its
        // label.
        GameObject.CreateUi("Label", go.Transform).AddComponent<Text>();
        var b = go.AddComponent<QATimeScaleButton>();
        b.clickCount = int.MaxValue; // 2147483647 % 3 == 1 → x2
        b.ChangeTimeScale();
        Assert.Equal(2f, host.World.Clock.TimeScale);
        // In C# the remainder of a negative number is negative, here -2, so the choice of scale
        // has to cope with that. Any of the three scales is accepted, as long as no error is
        // logged.
        b.ChangeTimeScale(); // int.MinValue: wraps to a negative count
        Assert.Contains(host.World.Clock.TimeScale, new[] { 1f, 1.5f, 2f });
        Assert.Equal(0, host.ErrorCount);
    }
}

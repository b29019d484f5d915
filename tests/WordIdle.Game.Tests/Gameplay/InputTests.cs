/*
 * Drives the game scene's tap handling with simulated pointer events and reads the outcome from
 * the keys, the board places and the sound counts. Each test builds its own GameSceneFixture,
 * advances the frames itself and disposes the scene at the end. Book() sets a frame of 1/256 s,
 * about 3.9 ms, fine enough to tell a pause of 150 ms from one of 250 ms. Raw pointer calls are
 * followed by a Host.Step() before the result is read.
 */
using System.Numerics;
using _Main.Scripts.GamePlay.Letters;
using _Main.Scripts.Managers;
using static _Main.Scripts.Data.SOScripts.LetterType;

namespace WordIdle.Game.Tests.Gameplay;

/// <summary>Press, release, drag and the pause between taps; the idle counter.</summary>
public class InputTests
{
    // A two-fragment word: the keys hold BO OK BO OK BO, and the board wants BO then OK.
    private static GameSceneOptions Book() => new()
    {
        Tiers = new[] { new[] { new[] { BO, OK } } },
        FrameDelta = 1f / 256,
        OpenPlaces = 6,
    };

    private static bool Inside(Letter l) => l.letterAnimator!.animator!.GetBool(LetterAnimator.Inside);

    [Theory]
    [InlineData(119f, true)]
    [InlineData(120f, false)]
    public void A_release_within_120_px_is_a_tap_and_a_longer_drag_withdraws_the_press(float drag, bool taps)
    {
        using var f = new GameSceneFixture(Book()).Start();
        var key = f.Keys[0];
        var letter = key.myChild!;
        // on whole pixels, as a pointer reports them, so the drag's length is exact
        var p = Vector2.Round(f.ScreenPointOf(key.Transform));

        f.Host.PointerDown(p.X, p.Y);
        f.Host.Step();
        Assert.True(Inside(letter));
        Assert.Equal(1, f.PlayedCount("key"));
        // The offsets 0.6 and 0.8 form a 3-4-5 triangle, so the pointer travels exactly drag
        // pixels: 120 gives (72, 96), whose length is 120. That case must fail, so the limit
        // itself no longer counts as a tap.
        f.Host.PointerUp(p.X + drag * 0.6f, p.Y + drag * 0.8f);
        f.Host.Step();

        // A used fragment moves to the board and the key refills, so a changed reference on the
        // key means that the tap counted.
        Assert.Equal(taps, !ReferenceEquals(letter, key.myChild));
        Assert.Equal(taps, !f.CurrentBoard!.mySlots[0].isAvailable);
        Assert.Equal(taps ? 0 : 1, f.PlayedCount("wrong"));
        if (!taps) Assert.False(Inside(letter));
    }

    [Fact]
    public void The_decision_uses_only_the_press_and_release_points_so_a_press_that_wanders_off_and_back_is_a_tap()
    {
        using var f = new GameSceneFixture(Book()).Start();
        var pressed = f.Keys[0];
        var other = f.ScreenPointOf(f.Keys[3].Transform);
        var p = f.ScreenPointOf(pressed.Transform);
        f.Host.PointerDown(p.X, p.Y);
        f.Host.Step();
        f.Host.PointerMove(other.X, other.Y);
        f.Host.Step();
        // The release is 100 px from the press point, under the limit, although the pointer
        // visited key 3 on the way.
        f.Host.PointerUp(p.X + 100, p.Y);
        f.Host.Step();
        Assert.False(f.CurrentBoard!.mySlots[0].isAvailable);
        Assert.Same(f.CurrentBoard!.mySlots[0].myChild!.Transform.Parent, f.CurrentBoard!.mySlots[0].Transform);
    }

    [Theory]
    [InlineData(150, false)]
    [InlineData(250, true)]
    public void A_second_tap_within_the_210_ms_pause_is_ignored_entirely(int gapMs, bool counted)
    {
        using var f = new GameSceneFixture(Book()).Start();
        f.Tap(f.Keys[0]);            // BO
        f.Wait(gapMs);
        var ok = f.Keys[1];          // OK
        var letter = ok.myChild!;
        f.Tap(ok);
        Assert.Equal(counted, !ReferenceEquals(letter, ok.myChild));
        Assert.Equal(counted ? 2 : 1, f.PlayedCount("key"));
        // An ignored tap differs from a refused one: it makes neither the key sound nor the wrong
        // sound.
        Assert.Equal(0, f.PlayedCount("wrong"));
        if (!counted) Assert.False(Inside(letter));
    }

    [Fact]
    public void A_press_that_hits_no_key_only_restarts_the_idle_period()
    {
        using var f = new GameSceneFixture(Book()).Start();
        f.Wait(3000);
        // init counts down in seconds: 3 s into a period of 5 s about 2 s are left, and the click
        // below puts it back near 5.
        Assert.True(f.Input.init < 2.1f);
        f.Host.Click(20, 20);
        Assert.True(f.Input.init > 4.9f);
        Assert.Empty(f.Sound.Played);
        Assert.Equal(2, f.Missing().Count);
        Assert.All(f.Keys, k => Assert.NotNull(k.myChild));
    }

    [Fact]
    public void Without_presses_the_idle_counter_rises_every_5_s_after_a_first_period_of_the_scene_value()
    {
        using var f = new GameSceneFixture(Book());
        // Set before Start(), so only the first period lasts 2 s; the next one is 5 s again.
        f.Input.init = 2f;
        f.Start();
        var ins = f.Gameplay;
        double first = f.MsUntil(() => ins.noInputCount == 1);
        Timing.AtAbout(2000, first, f);
        double second = f.MsUntil(() => ins.noInputCount == 2);
        Timing.AtAbout(5000, second, f);
        f.Wait(4000);
        f.Tap(f.Keys[0]);
        // The tap came 4 s into the period. Had it not restarted the count, a third rise would
        // have fallen within these 4.9 s.
        f.Wait(4900);
        Assert.Equal(2, ins.noInputCount);
        Assert.Equal(2, Sarn.Kett.SceneManagement.LevelManager.NoInputCount!());
    }
}

/*
 * Checks that what the player sees matches what happened: the money counter's rolling text, the
 * text floated by an upgrade, and the place of the hand drawn at a press. Each test opens a
 * returning player's scene, acts through the pointer and reads the labels or canvas bounds. xUnit
 * makes a new instance for each case, so the culture is pinned before the test and restored by
 * Dispose after it.
 */
using System.Numerics;
using Sarn.Kett.Economy;
using WordIdle.Engine;
using WordIdle.Game.Scenes;

namespace WordIdle.Game.Tests.Scene;

/// <summary>The counter, the upgrade and the pressing hand show what really happened.</summary>
public class SmallTruthTests : IDisposable
{
    // Money texts follow the locale: pinned so the expected texts hold on any machine.
    private readonly CultureScope _culture = CultureScope.English();
    public void Dispose() => _culture.Dispose();

    [Theory]
    [InlineData(100f, true)]     // 100 → 20: whole dollars all the way
    [InlineData(100.5f, false)]  // a fraction at one end may show while rolling
    public void The_counter_rolls_in_whole_dollars_when_both_amounts_are_whole(float money, bool whole)
    {
        using var g = new RealScene(stored: () => { RealScene.Returning(); PlayerPrefs.SetFloat("PlayerMoney", money); });
        g.StartLevel();
        var label = g.S.Ui.Currency.moneyText!;
        g.Tap(g.S.World.Places[2].Root.Transform.Position); // buys the place at 80
        // Reads the label after each of 90 frames, since the final text alone would not show how
        // it got there.
        var seen = new List<string>();
        for (int i = 0; i < 90; i++) { g.Host.Step(); seen.Add(label.Value); }
        // More than three different texts prove a roll; a straight jump would give two at most.
        Assert.True(seen.Distinct().Count() > 3, "the counter did not roll: " + string.Join(" ", seen.Distinct()));
        // From 100 to 20 no text may hold a point. From 100.5 at least one must, and the final
        // $20.5 does.
        Assert.Equal(whole, seen.All(s => !s.Contains('.')));
        Assert.Equal(whole ? "$20" : "$20.5", label.Value.Trim());
    }

    [Fact]
    public void Buying_an_upgrade_floats_what_it_added_to_every_word()
    {
        using var g = new RealScene(stored: () => { RealScene.Returning(); PlayerPrefs.SetFloat("PlayerMoney", 300); });
        g.StartLevel();
        g.Tap((RectTransform)g.S.Ui.UpgradeButton.Transform);
        g.Host.Step();
        // The pay per word is now 12, and the floated text names the gain of 2, not the new total.
        Assert.Equal(12, g.S.Money.wordMoneyCount);
        var shown = Assert.Single(g.S.Floats.Shown());
        Assert.Equal("+$2 per word", shown.Text);
        Assert.Equal(0, g.Host.ErrorCount);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(720, 1280)]
    public void The_pressing_hand_has_its_fingertip_at_the_press_and_its_palm_beside_the_pressed_control(int w, int h)
    {
        using var g = new RealScene(stored: RealScene.Returning, width: w, height: h);
        var button = (RectTransform)g.S.Ui.UpgradeButton.Transform;
        var press = g.ScreenOf(button);
        g.Host.PointerDown(press.X, press.Y);
        g.Host.Step();
        var hand = g.S.Effects.Hand;
        Assert.True(hand.GameObject.GetComponent<PointerHand>()!.Visible);
        // The press is converted to the hand's canvas space first, so the check holds at both
        // window sizes.
        Assert.Equal(RealScene.CanvasPoint(hand, press), hand.AnchoredPosition);

        var palm = RealScene.CanvasBounds((RectTransform)hand.Find("Palm")!);
        var control = RealScene.CanvasBounds(button);
        Assert.False(palm.Overlaps(control), $"the palm {palm} covers the pressed button {control}");
        // Canvas Y grows upward, so a smaller Y means lower on the screen.
        Assert.True(palm.Center.X > control.Center.X && palm.Center.Y < control.Center.Y, "the hand is not below and to the right of the press");
        g.Host.PointerUp(press.X, press.Y);
    }
}

using System.Numerics;
using Sarn.Kett.Economy;
using WordIdle.Engine;
using WordIdle.Game.Scenes;

namespace WordIdle.Game.Tests.Scene;

/// <summary>Controls that cannot be used look disabled, and a tap on one is refused visibly at once.</summary>
[Collection(AllocationCollection.Name)]
public class RefusalTests
{
    /// <summary>A held click as a finger makes it: down, about 80 ms, up.</summary>
    private static void HeldTap(RealScene g, Vector2 screen)
    {
        g.Host.PointerDown(screen.X, screen.Y);
        g.Host.StepFrames(5);
        g.Host.PointerUp(screen.X, screen.Y);
        g.Host.Step();
    }

    private static (ControlTruth Truth, Vector2 Screen, Func<Color> Price) Control(RealScene g, string which) => which switch
    {
        "upgrade" => (g.S.UpgradeTruth, g.ScreenOf((RectTransform)g.S.Ui.UpgradeButton.Transform), () => g.S.Ui.UpgradePriceText.Color),
        "tier" => (g.S.TierTruth, g.ScreenOf((RectTransform)g.S.Ui.TierButton.Transform), () => g.S.Ui.TierButtonText.Color),
        _ => (g.S.LockTruths[0], g.ScreenOf(g.S.World.Places[2].Root.Transform.Position), () => g.S.World.Places[2].PriceText!.Color),
    };

    /// <summary>Where the shaken object is on the window, in pixels.</summary>
    private static Vector2 Screen(RealScene g, ControlTruth truth) => truth.shakeTarget is RectTransform rt
        ? g.ScreenOf(rt)
        : g.ScreenOf(truth.shakeTarget!.Position);

    [Theory]
    [InlineData("upgrade", "Need $290")]
    [InlineData("place", "Need $70")]
    [InlineData("tier", "8 more words")]
    public void A_control_that_cannot_be_used_looks_disabled_and_a_tap_shakes_it_flashes_its_price_and_says_why(string which, string reason)
    {
        using var g = new RealScene(stored: () => { RealScene.Returning(); PlayerPrefs.SetFloat("PlayerMoney", 10); });
        g.StartLevel();
        var (truth, screen, price) = Control(g, which);
        var shaken = truth.shakeTarget!;
        Assert.False(truth.IsUsable);
        var disabledPrice = price();
        Assert.NotEqual(Palette.FlashRed, disabledPrice);
        if (which != "tier") Assert.Equal(Palette.PriceRed, disabledPrice);
        var (img, shape, on, _) = truth.tinted[0];
        Assert.Equal(Palette.Muted(on), img?.Style.Color ?? shape!.Style.Color);
        var rest = shaken.LocalPosition;
        var restOnScreen = Screen(g, truth);

        // A held click; places answer at the press, buttons at the release. Within 100 ms of that:
        // moved sideways only, price lit, the reason floating over the control.
        float widest = 0;
        bool flashed = false;
        void Sample()
        {
            var d = Screen(g, truth) - restOnScreen;
            Assert.Equal(0, d.Y, 2);
            widest = MathF.Max(widest, MathF.Abs(d.X));
            flashed |= price() == Palette.FlashRed;
        }
        g.Host.PointerDown(screen.X, screen.Y);
        for (int frame = 0; frame < 5; frame++) { g.Host.Step(); Sample(); }
        g.Host.PointerUp(screen.X, screen.Y);
        for (int frame = 0; frame < 6; frame++) { g.Host.Step(); Sample(); }
        Assert.True(flashed);
        Assert.InRange(widest, 7f, 10.5f);   // ~10 px on a 540 px window
        var shown = Assert.Single(g.S.Floats.Shown());
        Assert.Equal(reason, shown.Text);

        // over by ~0.3 s: back at rest, still disabled, nothing bought
        g.Wait(0.3f);
        Assert.Equal(rest, shaken.LocalPosition);
        Assert.Equal(disabledPrice, price());
        Assert.Equal(10f, GameEconomy.PlayerMoney);
        g.Wait(1f);
        Assert.Empty(g.S.Floats.Shown());
        Assert.Equal(0, g.Host.ErrorCount);
    }

    [Fact]
    public void Enough_money_restores_the_usable_look_and_repeated_refusals_allocate_nothing()
    {
        using var g = new RealScene(stored: () => { RealScene.Returning(); PlayerPrefs.SetFloat("PlayerMoney", 10); });
        g.StartLevel();
        var place = g.S.LockTruths[0];
        var screen = g.ScreenOf(g.S.World.Places[2].Root.Transform.Position);
        HeldTap(g, screen); // the first refusal makes its reason text
        HeldTap(g, screen); // a second one at once restarts it instead of stacking a copy
        Assert.Single(g.S.Floats.Shown());
        g.Wait(0.5f);

        long before = GC.GetAllocatedBytesForCurrentThread();
        g.Host.StepFrames(90);
        long idle = GC.GetAllocatedBytesForCurrentThread() - before;
        before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 3; i++) { place.Refuse(); g.Host.StepFrames(30); }
        Assert.Equal(idle, GC.GetAllocatedBytesForCurrentThread() - before);

        PlayerPrefs.SetFloat("PlayerMoney", 80);
        g.Host.Step();
        Assert.True(place.IsUsable);
        Assert.Equal(Palette.Ink, g.S.World.Places[2].PriceText!.Color);
        Assert.Equal(Palette.Gold, place.tinted[0].Shape!.Style.Color);
        Assert.True(g.S.LockTruths[1].IsUsable is false); // 640 is still out of reach
    }
}

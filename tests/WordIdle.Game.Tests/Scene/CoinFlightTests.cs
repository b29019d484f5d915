/*
 * Plays two kinds of coin flight in the real scene and checks where they go on screen. The collect
 * test stores a full table, taps the six places in turn and checks the position of each visible
 * coin frame by frame, then waits for the money to rise. The spending test buys a place and then
 * an upgrade, and compares the last visible position of the flying icons with the thing bought.
 * Stored entries must be written in the scene's setup callback, because the scene reads its
 * progress while it loads.
 */
using System.Numerics;
using _Main.Scripts.Data;
using _Main.Scripts.Managers;
using WordIdle.Engine;

namespace WordIdle.Game.Tests.Scene;

/// <summary>Collect coins arc inside the window; spent coins fly from the counter to what was bought.</summary>
public class CoinFlightTests
{
    /// <summary>
    /// Screen pixels kept free between a coin's rim and the top and bottom edges; the sides are
    /// checked against the rim alone.
    /// </summary>
    private const float Margin = 16;

    [Theory]
    [InlineData(540, 960)]
    [InlineData(720, 1280)]
    [InlineData(1200, 800)]
    public void The_hop_of_a_collected_coin_from_every_place_to_the_band_stays_inside_the_window(int w, int h)
    {
        var words = WordCatalogue.Tiers[0];
        using var g = new RealScene(width: w, height: h, stored: () =>
        {
            RealScene.Returning();
            PlayerPrefs.SetString("IsKey", "true");
            PlayerPrefs.SetString("IsCollect", "true");
            for (int n = 2; n <= 5; n++) PlayerPrefs.SetString("LockIndex" + n, "open");
            // Six different words of the first tier, one for each place and none of them paid yet,
            // so a tap on any place has a board to collect from.
            var table = string.Join(",", Enumerable.Range(0, 6).Select(i => $"{{\"place\":{i},\"word\":\"{words[i].TemplateName}\",\"paid\":0}}"));
            PlayerPrefs.SetString(TableProgress.KEY_TABLE_BOARDS, $"{{\"table\":[{table}]}}");
        });
        g.StartLevel();
        var start = g.S.Gameplay.dolarBandMoving!.dolarStartedPosition!;
        // Steps one frame at a time and checks the active coins after each. The result counts
        // sightings, not coins: one coin visible for ten frames adds ten.
        int CheckCoins(int frames)
        {
            int seen = 0;
            for (int f = 0; f < frames; f++)
            {
                g.Host.StepFrames(1);
                for (int c = 0; c < start.ChildCount; c++)
                {
                    var coin = start.GetChild(c);
                    if (!coin.GameObject.ActiveSelf) continue;
                    seen++;
                    var s = g.ScreenOf(coin.Position);
                    // The coin's radius in pixels, from its world size. At 50 pixels per unit and
                    // scale 1 it is 15.5, so in a 540 × 960 window X must lie in 15.5 to 524.5 and
                    // Y in 31.5 to 928.5.
                    float radius = 0.31f * coin.LossyScale.Y * g.S.World.Camera.PixelsPerUnit;
                    // wholly inside the window, and the arcs' tops well clear of the window's top edge
                    Assert.InRange(s.X, radius, w - radius);
                    Assert.InRange(s.Y, Margin + radius, h - Margin - radius);
                }
            }
            return seen;
        }
        for (int i = 0; i < 6; i++)
        {
            var board = TableProgress.PayingBoard(g.S.Places[i])!;
            g.Tap(board.mySlots[0].Transform.Position);
            // the hop lasts 0.5 s; the coin then rides the band
            Assert.True(CheckCoins(40) > 0, $"no coin left place {i}");
            g.Wait(0.1f);
        }
        // the rides and the last hops to the counter
        float money = Sarn.Kett.Economy.GameEconomy.PlayerMoney;
        // 400 frames of 1/60 s give the coins about 6.7 s. The count is ignored, since the money
        // comparison below shows the arrival; money was read after the last tap, so only later
        // arrivals raise it.
        CheckCoins(400);
        Assert.True(Sarn.Kett.Economy.GameEconomy.PlayerMoney > money, "no coin reached the counter");
        Assert.Equal(0, g.Host.ErrorCount);
    }

    /// <summary>Where the spent icons are when they stop, each in screen pixels.</summary>
    private static List<Vector2> SpentIconsLanding(RealScene g, Action buy)
    {
        var counter = g.S.Ui.Currency.target!;
        int before = counter.ChildCount;
        buy();
        // Keyed by image and overwritten on each frame it is visible, so what remains when an icon
        // is hidden is its last visible position.
        var seen = new Dictionary<Transform, Vector2>();
        for (int f = 0; f < 120; f++)
        {
            for (int c = 0; c < counter.ChildCount; c++)
            {
                var icon = counter.GetChild(c);
                var image = icon.GameObject.GetComponentInChildren<Image>();
                if (image is null || !image.GameObject.ActiveInHierarchy) continue;
                seen[image.Transform] = new Vector2(image.Transform.Position.X, image.Transform.Position.Y);
            }
            g.Host.StepFrames(1);
        }
        Assert.True(seen.Count > 0, "no icon flew");
        return seen.Values.ToList();
    }

    [Fact]
    public void Spent_coins_fly_from_the_counter_to_the_place_bought_and_to_the_upgrade_button()
    {
        using var g = new RealScene(stored: () =>
        {
            RealScene.Returning();
            PlayerPrefs.SetString("IsKey", "true");
            PlayerPrefs.SetFloat("PlayerMoney", 1000);
        });
        g.StartLevel();
        var place = g.S.Locks[0];
        var placeScreen = g.ScreenOf(place.Transform.Position);
        foreach (var p in SpentIconsLanding(g, () => g.Tap(place.Transform.Position)))
            Assert.True(Vector2.Distance(p, placeScreen) < 30, $"an icon stopped at {p}, the place is at {placeScreen}");
        // Shows that the tap really bought the place, and that the icons did not merely fly
        // towards it.
        Assert.False(place.area!.isLock);

        g.Wait(0.3f);
        // The button is a UI element, so its screen point comes from the canvas scale, while the
        // place above is projected by the camera.
        var upgrade = (RectTransform)g.S.Ui.UpgradeButton.Transform;
        var upgradeScreen = g.ScreenOf(upgrade);
        foreach (var p in SpentIconsLanding(g, () => g.Tap(upgrade)))
            Assert.True(Vector2.Distance(p, upgradeScreen) < 30, $"an icon stopped at {p}, the button is at {upgradeScreen}");
        Assert.Equal(1, g.S.Gameplay.indexUpgrade);
        Assert.Equal(0, g.Host.ErrorCount);
    }
}

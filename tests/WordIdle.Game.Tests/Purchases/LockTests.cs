/*
 * Tests the purchase of locked table places by running the game scene in a fixture, clicking locks
 * and reading money, stored keys, sounds, images and analytics events. Places are numbered from 0;
 * the first two start open by default and have no lock, so the lock of place n is Locks[n - 2],
 * while Places is indexed by n itself. Money is put into PlayerPrefs, through the Stored option
 * before the scene starts or directly afterwards. A refused purchase is recognised by the "wrong"
 * sound, an accepted one by "button".
 */
using System.Numerics;
using Sarn.Kett.Analytics;
using Sarn.Kett.Economy;
using WordIdle.Engine;
using WordIdle.Game.Tests.Gameplay;
using WordIdle.Game.Tests.Shell;
using static _Main.Scripts.Data.SOScripts.LetterType;

namespace WordIdle.Game.Tests.Purchases;

/// <summary>Buying a locked table place: the exact price, the refusal, what is stored, and the place taking boards.</summary>
public class LockTests
{
    /// <summary>
    /// Writes the stored value that GameEconomy.PlayerMoney reads, without going through an earning
    /// or a purchase.
    /// </summary>
    private static void SetMoney(float m) => PlayerPrefs.SetFloat("PlayerMoney", m);

    [Theory]
    [InlineData(2, 80f)]
    [InlineData(3, 640f)]
    [InlineData(4, 1200f)]
    [InlineData(5, 3600f)]
    public void Money_equal_to_the_price_buys_the_place_and_one_unit_less_shakes_the_lock(int place, float price)
    {
        var backend = new BackendLog();
        using var f = new GameSceneFixture(new GameSceneOptions { Stored = () => SetMoney(price - 1) }).OwnShakes().Start();
        // Set after Start, so the log holds only what the clicks below report.
        AnalyticsManager.Backend = backend;
        var lockMoney = f.Locks[place - 2];
        var closeImage = lockMoney.closeImage!;
        // Taken before the click, since the shake moves the image and must bring it back exactly
        // here.
        var rest = closeImage.Transform.LocalPosition;

        lockMoney.ClickLock();
        Assert.Equal(1, f.PlayedCount("wrong"));
        Assert.Equal(0, f.PlayedCount("button"));
        // The shake is sampled in the middle, at 50 ms, and again at 250 ms, when it must be over.
        f.Wait(50);
        Assert.NotEqual(rest, closeImage.Transform.LocalPosition);   // shaking sideways
        Assert.Equal(rest.Y, closeImage.Transform.LocalPosition.Y, 4);
        f.Wait(200);
        Assert.Equal(rest, closeImage.Transform.LocalPosition);
        Assert.True(lockMoney.area!.isLock);
        Assert.False(PlayerPrefs.HasKey("LockIndex" + place));
        Assert.Equal(price - 1, GameEconomy.PlayerMoney);
        Assert.Empty(backend.Events);

        // The same lock is tried again after its refusal, now with exactly the price: 80 for place
        // 2 leaves 0, so equality is enough to buy.
        SetMoney(price);
        lockMoney.ClickLock();
        Assert.False(lockMoney.area.isLock);
        Assert.True(lockMoney.area.isAvailable);
        Assert.Equal(0f, GameEconomy.PlayerMoney);
        Assert.Equal("open", PlayerPrefs.GetString("LockIndex" + place));
        Assert.Equal(1, f.PlayedCount("button"));
        var e = Assert.Single(backend.Events);
        Assert.Equal("slot_unlocked", e.Type);
        // Values and keys are compared as sequences, so the field order counts too: place 2 gives
        // slot_id 2, then current_level 1.
        Assert.Equal(new object?[] { place, 1 }, e.Data!.fields.Values.ToArray());
        Assert.Equal(new[] { "slot_id", "current_level" }, e.Data.fields.Keys.ToArray());

        // The lock opens at once in the game's state, but its images change over time, so they are
        // checked only after a wait.
        f.Wait(250);
        Assert.False(closeImage.ActiveSelf);
        Assert.True(lockMoney.openImage!.ActiveSelf);
        Assert.Equal(new Vector3(0.8f), lockMoney.openImage.Transform.LocalScale);
        Assert.True(f.Host.ErrorCount == 0);
    }

    [Fact]
    public void A_waiting_board_lands_on_a_place_as_soon_as_it_is_bought_and_a_later_start_shows_it_open_unpaid()
    {
        // Both fixtures below share this folder; what the first stores is what the second starts
        // from.
        string dir = Path.Combine(Path.GetTempPath(), "wordidle-lock-" + Guid.NewGuid().ToString("N"));
        try
        {
            // No open place: the first board has nowhere to go until a place is bought.
            var options = new GameSceneOptions
            {
                Tiers = new[] { new[] { new[] { BO, OK } } },
                OpenPlaces = 0,
                Stored = () => SetMoney(700),
            };
            // Scoped so that this game is disposed before the second one opens the same folder.
            using (var f = new GameSceneFixture(options, dir).Start())
            {
                // With every place locked the full board stays under the slot manager, even after
                // a second, and counts as no word.
                var waiting = f.FillBoardNow();
                f.Wait(1000);
                Assert.Same(f.SlotManager.Transform, waiting.Transform.Parent);
                Assert.Equal(0, f.Money.GetWordCount());

                f.Locks[1].ClickLock();   // place 3, 640
                // The result is the time taken, and the check for 0 or more rejects a wait that
                // ran out. No further tap is made: buying the place is what lets the board land.
                Assert.True(f.MsUntil(() => waiting.Transform.Parent == f.Places[3].Transform, 200) >= 0);
                Assert.Equal(1, f.Money.GetWordCount());
                // 700 - 640 = 60.
                Assert.Equal(60f, GameEconomy.PlayerMoney);
            }
            // Stored is left out here, since setting the money again would hide whether the 60
            // came from the saved game.
            using (var f = new GameSceneFixture(new GameSceneOptions { Tiers = options.Tiers, OpenPlaces = 0 }, dir).Start())
            {
                // open, and the board it took is back on it (the table is stored)
                Assert.False(f.Places[3].isLock);
                Assert.Same(f.Places[3].Transform, f.Places[3].wordSlot?.Transform.Parent);
                // Only the bought place was saved as open; its neighbour stays locked although
                // both began that way.
                Assert.True(f.Places[2].isLock);
                Assert.Equal(new Vector3(0.8f), f.Locks[1].openImage!.Transform.LocalScale);
                Assert.False(f.Locks[1].closeImage!.ActiveSelf);
                Assert.Equal(60f, GameEconomy.PlayerMoney);   // nothing paid again
            }
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    [Fact]
    public void Places_the_scene_opens_beyond_the_first_two_look_open_take_boards_and_refuse_nothing()
    {
        // 10 is below the cheapest price, 80, so a tap that wrongly reached a lock would be
        // refused and heard as "wrong".
        using var f = new GameSceneFixture(new GameSceneOptions { OpenPlaces = 4, Stored = () => SetMoney(10) }).Start();
        var views = f.Scene!.World.Places;
        for (int i = 0; i < views.Count; i++)
        {
            bool open = i < 4;
            Assert.Equal(open, views[i].OpenBackground.ActiveInHierarchy);
            Assert.Equal(!open, views[i].CloseBackground.ActiveInHierarchy);
            // A place without a lock has no lock image, and that counts as not shown.
            Assert.Equal(!open, views[i].LockImage?.ActiveInHierarchy ?? false);
            Assert.Equal(!open, f.Places[i].isLock);
        }
        // The places offered to a board are exactly the open ones, in table order.
        Assert.Equal(f.Places.Take(4), f.Gameplay.SlotUpsAvailable(f.CurrentBoard!));

        // A tap on an opened place is no lock's click; a tap on a locked one is refused.
        foreach (int i in new[] { 2, 3 })
        {
            var at = f.ScreenPointOf(views[i].Root.Transform);
            f.Host.Click(at.X, at.Y);
            f.Wait(300);
        }
        Assert.Equal(0, f.PlayedCount("wrong"));
        // Index 4 is the first place left locked, so this tap must give the one refusal that the
        // opened places did not.
        var locked = f.ScreenPointOf(views[4].Root.Transform);
        f.Host.Click(locked.X, locked.Y);
        Assert.Equal(1, f.PlayedCount("wrong"));
        Assert.Equal(10f, GameEconomy.PlayerMoney);
    }

    [Fact]
    public void Opening_a_place_hides_the_place_pointer_layers_and_a_short_price_list_leaves_the_place_locked()
    {
        using var f = new GameSceneFixture(new GameSceneOptions { Stored = () => SetMoney(5000) }).Start();
        // Both pointer layers are switched on by hand, as otherwise they could be hidden already
        // and the check would prove nothing.
        f.InGame.ftueSlotPrice!.SetActive(true);
        f.InGame.focusCanvas2!.SetActive(true);
        f.Locks[0].ClickLock();
        Assert.False(f.InGame.ftueSlotPrice.ActiveSelf);
        Assert.False(f.InGame.focusCanvas2.ActiveSelf);

        // The list is indexed by place, so it now ends at place 2. It is replaced after that place
        // was bought, and the next click asks for index 5, which lies past the end.
        _Main.Scripts.Managers.RemoteConfigManager.SlotUnlockPrices = new List<float> { 0, 0, 80 };
        f.Locks[3].ClickLock();   // place 5 has no price
        Assert.True(f.Locks[3].area!.isLock);
        // Only the first purchase was paid. The second is refused for want of a price, not of
        // money, since 4920 remains.
        Assert.Equal(5000f - 80f, GameEconomy.PlayerMoney);
        Assert.Equal(1, f.PlayedCount("wrong"));
    }
}

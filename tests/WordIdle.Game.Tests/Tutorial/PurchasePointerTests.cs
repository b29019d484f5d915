/*
 * Drives the purchase pointers through a started game scene and compares the visible objects, the
 * stored preference keys and the gameplay flags with what is expected. Most checks call
 * FtueControl directly with the tier and upgrade conditions, while the slot condition follows from
 * the stored money; the last test reaches the same flags through ControlPrice. Persistence is
 * tested by starting several fixtures one after another on one data directory, each disposed
 * before the next opens.
 */
using WordIdle.Engine;
using WordIdle.Game.Tests.Gameplay;

namespace WordIdle.Game.Tests.Tutorial;

/// <summary>The purchase pointers: each shows the first time its purchase is possible, once for the life of the install.</summary>
public class PurchasePointerTests
{
    /// <summary>
    /// Filters a fixed table of objects by ActiveSelf, so results come in table order and callers
    /// sort before comparing. A null object throws here instead of counting as hidden.
    /// </summary>
    private static string[] Shown(GameSceneFixture f)
    {
        var p = f.Pointers;
        return new (string, GameObject?)[]
            {
                ("tier", p.tier), ("upgrade", p.upgrade), ("slot", p.slot),
                ("tierText", p.tierText), ("upgText", p.upgText), ("slotText", p.slotText),
                ("ftueTier", f.InGame.ftueTier), ("ftueUpgrade", f.InGame.ftueUpgrade), ("ftueSlotPrice", f.InGame.ftueSlotPrice),
                ("focusCanvas2", f.InGame.focusCanvas2),
            }
            .Where(x => x.Item2!.ActiveSelf).Select(x => x.Item1).ToArray();
    }

    /// <summary>
    /// Tests only that a key exists, not its value, against whatever store PlayerPrefs currently
    /// uses, so a fixture or host must be open.
    /// </summary>
    private static string[] Stored() =>
        new[] { "IsTier", "IsUpgrade", "IsFinishFtue", "IsLockOpen" }.Where(PlayerPrefs.HasKey).ToArray();

    [Theory]
    [InlineData(true, false, 10f, "tier,tierText,ftueTier,focusCanvas2", "IsTier")]
    [InlineData(false, true, 10f, "upgrade,upgText,ftueUpgrade,focusCanvas2", "IsUpgrade,IsFinishFtue")]
    [InlineData(false, false, 80f, "slot,slotText,ftueSlotPrice,focusCanvas2", "IsLockOpen")]          // inclusive
    [InlineData(false, false, 79.99f, "", "")]
    // All three at once: each is shown in turn, the last one's pointer and text remain.
    [InlineData(true, true, 80f, "slot,slotText,ftueTier,ftueUpgrade,ftueSlotPrice,focusCanvas2", "IsTier,IsUpgrade,IsFinishFtue,IsLockOpen")]
    public void Each_pointer_shows_with_its_layer_and_entries_when_its_purchase_becomes_possible(bool tier, bool upgrade, float money, string shown, string stored)
    {
        using var f = new GameSceneFixture(new GameSceneOptions { Stored = () => PlayerPrefs.SetFloat("PlayerMoney", money) }).Start();
        f.Pointers.FtueControl(tier, upgrade);
        // An empty expected string must split to no names: without RemoveEmptyEntries, the 79.99
        // case would expect one blank name and fail.
        Assert.Equal(shown.Split(',', StringSplitOptions.RemoveEmptyEntries).Order(), Shown(f).Order());
        Assert.Equal(stored.Split(',', StringSplitOptions.RemoveEmptyEntries).Order(), Stored().Order());
        Assert.Equal(tier, f.Gameplay.isTierButtonFtueActivated);
        Assert.Equal(upgrade, f.Gameplay.isUpgradeButtonFtueActivated);
        Assert.Equal(money >= 80, f.Gameplay.isSlotPricesFtueActivated);
    }

    [Fact]
    public void A_pointer_never_shows_twice_not_even_after_a_restart_and_a_start_without_its_entry_shows_it_again()
    {
        // The unique name gives each run an empty store, so no entry from an earlier run can
        // suppress a pointer.
        string dir = Path.Combine(Path.GetTempPath(), "wordidle-pointers-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var f = new GameSceneFixture(new GameSceneOptions(), dir).Start())
            {
                f.Pointers.FtueControl(true, true);
                // the purchases hide them
                f.NewTier.ClickOpenNewTierButton();
                Assert.False(f.InGame.focusCanvas2!.ActiveSelf);
                Assert.False(f.InGame.ftueTier!.ActiveSelf);
                f.Pointers.FtueControl(true, true);
                // Only the tier was bought, so the upgrade's leftovers are tolerated but not
                // required; anything else visible means a pointer came back.
                Assert.Empty(Shown(f).Except(new[] { "ftueUpgrade", "upgrade", "upgText" }));
                Assert.False(f.InGame.focusCanvas2.ActiveSelf);
            }
            using (var f = new GameSceneFixture(new GameSceneOptions(), dir).Start())
            {
                Assert.True(f.Gameplay.isTierButtonFtueActivated);
                Assert.True(f.Gameplay.isUpgradeButtonFtueActivated);
                Assert.True(f.Gameplay.isFinishFtue);
                f.Pointers.FtueControl(true, true);
                Assert.Empty(Shown(f));
            }
            // Runs between fixtures, and removes one key only: the upgrade entry stays, so the
            // next start must show the tier pointer alone.
            PlayerPrefsOf(dir, () => PlayerPrefs.DeleteKey("IsTier"));
            using (var f = new GameSceneFixture(new GameSceneOptions(), dir).Start())
            {
                f.Pointers.FtueControl(true, true);
                // The expected names are written in sorted order because the actual ones are
                // sorted.
                Assert.Equal(new[] { "focusCanvas2", "ftueTier", "tier", "tierText" }, Shown(f).Order());
            }
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    [Fact]
    public void The_price_check_after_a_coin_drives_the_pointers_and_the_upgrade_attention()
    {
        using var f = new GameSceneFixture(new GameSceneOptions { Stored = () => PlayerPrefs.SetFloat("PlayerMoney", 300) }).Start();
        // With 300 stored, this one call must raise the upgrade and slot flags but leave the tier
        // flag unset.
        f.SlotManager.ControlPrice();
        Assert.True(f.Gameplay.imgUpg!.ActiveSelf);
        Assert.True(f.Gameplay.animUpg!.Enabled);
        Assert.True(f.Gameplay.isUpgradeButtonFtueActivated);
        Assert.True(f.Gameplay.isSlotPricesFtueActivated);
        Assert.False(f.Gameplay.isTierButtonFtueActivated);

        f.Upgrade.ClickUpgradeButton();
        Assert.False(f.InGame.focusCanvas2!.ActiveSelf);
        // Nothing hides the upgrade's own layer; it carries nothing in the scene.
        Assert.True(f.InGame.ftueUpgrade!.ActiveSelf);
    }

    private static void PlayerPrefsOf(string dir, Action edit)
    {
        // The host lives only for the edit and is disposed on return, before the caller opens its
        // next fixture on the directory.
        using var host = new WordIdle.Engine.Testing.HeadlessHost(dataPath: dir);
        edit();
    }
}

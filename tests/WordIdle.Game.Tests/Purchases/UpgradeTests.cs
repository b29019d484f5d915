/*
 * Checks the upgrade button by setting the player's money in PlayerPrefs, calling the click
 * handler and comparing money, payout, label, stored values and analytics events. Money is read
 * from the store when asked for, so SetMoney works before the scene starts as well as in the
 * middle of a test. The label has two writers: a delayed one after the scene starts and one on
 * each click, and they format the price differently.
 */
using _Main.Scripts.Managers;
using Sarn.Kett.Analytics;
using Sarn.Kett.Economy;
using WordIdle.Engine;
using WordIdle.Game.Tests.Gameplay;
using WordIdle.Game.Tests.Shell;

namespace WordIdle.Game.Tests.Purchases;

/// <summary>The upgrade button: exact prices, the raised payout, the refusal, the label and the stored count.</summary>
public class UpgradeTests : IDisposable
{
    // Money and price texts follow the locale: pinned so the expected texts hold on any machine.
    private readonly CultureScope _culture = CultureScope.English();
    /// <summary>
    /// xUnit creates one instance per test and disposes it afterwards, so the pinned culture lasts
    /// for a single test.
    /// </summary>
    public void Dispose() => _culture.Dispose();

    private static void SetMoney(float m) => PlayerPrefs.SetFloat("PlayerMoney", m);

    /// <summary>
    /// The starting 5700 is the exact sum of the four prices, so the balance runs 5400, 4800, 4000,
    /// 0 and a wrong charge anywhere shows up.
    /// </summary>
    [Fact]
    public void Four_upgrades_charge_the_listed_prices_and_raise_the_payout_to_12_14_16_19_then_nothing_is_left_to_buy()
    {
        var backend = new BackendLog();
        using var f = new GameSceneFixture(new GameSceneOptions { Stored = () => SetMoney(300 + 600 + 800 + 4000) }).Start();
        AnalyticsManager.Backend = backend;
        // Long enough for the delayed first label, which arrives about 100 ms after the start.
        f.Wait(150);
        Assert.Equal("300", f.UpgradeLabel.Value);
        // Each entry holds the price charged, the payout after the purchase and the label for the
        // following one.
        var expected = new[] { (300f, 12, "600"), (600f, 14, "800"), (800f, 16, "4K"), (4000f, 19, "MAX") };
        for (int i = 0; i < expected.Length; i++)
        {
            var (price, payout, nextLabel) = expected[i];
            float before = GameEconomy.PlayerMoney;
            f.Upgrade.ClickUpgradeButton();
            Assert.Equal(before - price, GameEconomy.PlayerMoney);
            Assert.Equal(i + 1, f.Gameplay.indexUpgrade);
            Assert.Equal(payout, f.Money.wordMoneyCount);
            Assert.Equal(payout, PlayerPrefs.GetInt("WordMoneyCount"));
            Assert.Equal(i + 1, PlayerPrefs.GetInt("UpgradeIndexCount"));
            // The label shows what the next click charges.
            Assert.Equal(nextLabel, f.UpgradeLabel.Value);
        }
        Assert.Equal(0f, GameEconomy.PlayerMoney);
        // Exactly four events in this order; an extra event of another type would fail here too.
        Assert.Equal(Enumerable.Repeat("upgrade_unlocked", 4), backend.Events.Select(e => e.Type));
        Assert.Equal(new object?[] { 1, 2, 3, 4 }, backend.Events.Select(e => e.Data!.fields["upgrade_id"]).ToArray());
        // Comparing arrays also fixes the order of the fields.
        Assert.All(backend.Events, e => Assert.Equal(new[] { "upgrade_id", "current_level" }, e.Data!.fields.Keys.ToArray()));

        // Everything bought: a click charges nothing, stores nothing and breaks nothing.
        SetMoney(10_000);
        f.Upgrade.ClickUpgradeButton();
        Assert.Equal(10_000f, GameEconomy.PlayerMoney);
        Assert.Equal(4, f.Gameplay.indexUpgrade);
        Assert.Equal("MAX", f.UpgradeLabel.Value);
        Assert.Equal(0, f.Host.ErrorCount);
    }

    /// <summary>
    /// 299 is one short of the first price. The refusal must still clear the highlights and play
    /// the click sound.
    /// </summary>
    [Fact]
    public void Too_little_money_shakes_the_button_hides_its_highlight_and_buys_nothing()
    {
        using var f = new GameSceneFixture(new GameSceneOptions { Stored = () => SetMoney(299) }).OwnShakes().Start();
        f.Gameplay.animUpg!.Enabled = true;
        f.Gameplay.imgUpg!.SetActive(true);
        f.InGame.focusCanvas2!.SetActive(true);
        var button = f.Upgrade.upgSmall!.Transform;
        var rest = button.LocalPosition;

        f.Upgrade.ClickUpgradeButton();
        Assert.False(f.Gameplay.animUpg.Enabled);
        Assert.False(f.Gameplay.imgUpg.ActiveSelf);
        Assert.False(f.InGame.focusCanvas2.ActiveSelf);
        Assert.Equal(1, f.PlayedCount("button"));
        f.Wait(50);
        Assert.NotEqual(rest, button.LocalPosition);
        f.Wait(200);
        Assert.Equal(rest, button.LocalPosition);
        Assert.Equal(299f, GameEconomy.PlayerMoney);
        Assert.Equal(0, f.Gameplay.indexUpgrade);
        Assert.Equal(10, f.Money.wordMoneyCount);
        // The payout is stored even without a purchase, whereas the upgrade index key appears only
        // after one.
        Assert.Equal(10, PlayerPrefs.GetInt("WordMoneyCount"));
        Assert.False(PlayerPrefs.HasKey("UpgradeIndexCount"));
    }

    [Theory]
    [InlineData(299.9f, "299", "299", 299f)]   // the fraction is dropped, also from the charge
    [InlineData(1500f, "1.5K", "1K", 1500f)]   // start form keeps the decimal, the click form whole thousands
    public void The_label_starts_100_ms_after_the_button_and_a_click_charges_the_integer_price(float listed, string atStart, string onClick, float charged)
    {
        using var f = new GameSceneFixture(new GameSceneOptions
        {
            Stored = () =>
            {
                // Set inside Stored so that the scene already starts with this single price.
                RemoteConfigManager.UpgradePrices = new List<float> { listed };
                SetMoney(2000);
            },
        }).Start();
        // Emptied so that the delayed write is visible: still blank at 80 ms, filled by 120 ms.
        f.UpgradeLabel.Value = "";
        f.Wait(80);
        Assert.Equal("", f.UpgradeLabel.Value);
        f.Wait(40);
        Assert.Equal(atStart, f.UpgradeLabel.Value);

        // One unit short: the purchase is refused, yet the click rewrites the label in its own
        // form, so 1500 changes from 1.5K to 1K. With the exact amount the next click buys and
        // leaves 0.
        SetMoney(charged - 1);
        f.Upgrade.ClickUpgradeButton();
        Assert.Equal(onClick, f.UpgradeLabel.Value);
        Assert.Equal(charged - 1, GameEconomy.PlayerMoney);
        SetMoney(charged);
        f.Upgrade.ClickUpgradeButton();
        Assert.Equal(0f, GameEconomy.PlayerMoney);
        Assert.Equal(1, f.Gameplay.indexUpgrade);
    }

    /// <summary>
    /// Exactly 300 is enough and 299.99 is not. Index 4 lies past the four prices, so even a
    /// million gives false.
    /// </summary>
    [Fact]
    public void The_upgrade_question_is_inclusive_and_false_once_every_upgrade_is_bought()
    {
        using var f = new GameSceneFixture(new GameSceneOptions { Stored = () => SetMoney(300) }).Start();
        var check = f.SlotManager.boolControl!;
        Assert.True(check.CanUpgrade(f.Gameplay));
        SetMoney(299.99f);
        Assert.False(check.CanUpgrade(f.Gameplay));
        SetMoney(1e6f);
        f.Gameplay.indexUpgrade = 4;
        Assert.False(check.CanUpgrade(f.Gameplay));
    }
}

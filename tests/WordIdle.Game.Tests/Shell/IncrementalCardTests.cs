/*
 * Checks the upgrade cards: the price and value tables in IncrementalData, buying through a card,
 * the finite and level-bar variants, and the manager's lookup by upgrade type. A level is stored
 * in PlayerPrefs under its upgrade type, so separate IncrementalData objects of one type share it,
 * and a test can set it before building a card. Money is static in GameEconomy, and a ShellWorld
 * must exist before either is touched. CardRig builds and wires a card; the tests then call
 * CurrencyPurchase and compare money, level and visible parts.
 */
using Sarn.Kett.Economy;
using SarnKett.UI.Scripts.IncrementalUI;
using WordIdle.Engine;

namespace WordIdle.Game.Tests.Shell;

public class IncrementalDataTests
{
    /// <summary>
    /// The table ends at level 4 with 25. Beyond it each level adds one more increase than the
    /// last: 25 + 5 = 30, then + 10 = 40, then + 15 = 55. At level 1,000,000 the sum is in the
    /// trillions, so it is held at int.MaxValue.
    /// </summary>
    public static TheoryData<int, int, int> Prices => new()
    {
        // stored level, increase beyond the table, price
        { 0, 5, 10 }, { 4, 5, 25 },
        { 5, 5, 30 }, { 6, 5, 40 }, { 7, 5, 55 }, // triangular growth past the table
        { 9, 0, 25 },                               // no increase: the last table price for ever
        { 1_000_000, 5, int.MaxValue },             // far beyond: held, never wrapped negative
        { -3, 5, 10 },                              // a damaged stored level reads as the first
    };

    [Theory]
    [MemberData(nameof(Prices))]
    public void Prices_come_from_the_table_then_grow_by_triangular_steps(int level, int increase, int price)
    {
        using var w = new ShellWorld();
        // Initialisers run in the written order, and upgradeType must come first: setting
        // CurrentIndex stores the level under a key made from the type.
        var data = new IncrementalData { upgradeType = UpgradeType.Income, priceIncreaseValue = increase, CurrentIndex = level };
        Assert.Equal(price, data.CurrentPrice);
        // The level is stored as given, even -3. It is brought into range when a price is read,
        // not when it is saved.
        Assert.Equal(level, PlayerPrefs.GetInt("UpgradeIndex_Income"));
    }

    [Theory]
    [InlineData(0, 0, 1f)]
    [InlineData(3, 0, 3.5f)]
    [InlineData(5, 0, 5f)]
    [InlineData(6, 2, 7f)]
    [InlineData(8, 2, 11f)]
    public void Values_come_from_the_table_then_grow_linearly(int level, int multiplier, float value)
    {
        using var w = new ShellWorld();
        var data = new IncrementalData { upgradeType = UpgradeType.Add, valueMultiplier = multiplier, CurrentIndex = level };
        // The value table runs to level 5, whose value is 5, one entry more than the prices. Past
        // it the multiplier is added per level: level 6 gives 5 + 2 = 7 and level 8 gives 5 + 3 ×
        // 2 = 11.
        Assert.Equal(value, data.CurrentValue);
        Assert.Equal(6, data.MaxLevel);
    }
}

public class IncrementalCardTests
{
    /// <summary>
    /// Holds a card of the wanted kind together with the parts a test looks at, and counts
    /// purchases through the card's own event.
    /// </summary>
    private sealed class CardRig<T> where T : IncrementalCard, new()
    {
        public T Card = null!;
        public Text Price = null!, Level = null!;
        public GameObject Disabled = null!, Max = null!, Close = null!;
        public Button Buy = null!;
        public readonly List<GameObject> Marks = new();
        public int Purchases;

        public static CardRig<T> Build(Action<T>? configure = null)
        {
            var r = new CardRig<T>();
            var go = GameObject.CreateUi("Card");
            // Kept inactive while the parts are wired, so the card does not wake with missing
            // fields. configure runs before activation too, which lets a test remove the cover or
            // add marks in time for the first refresh.
            go.SetActive(false);
            r.Card = go.AddComponent<T>();
            r.Buy = GameObject.CreateUi("Buy", go.Transform).AddComponent<Button>();
            r.Price = GameObject.CreateUi("Price", go.Transform).AddComponent<Text>();
            r.Level = GameObject.CreateUi("Level", go.Transform).AddComponent<Text>();
            r.Disabled = GameObject.CreateUi("Disabled", go.Transform);
            r.Max = GameObject.CreateUi("Max", go.Transform);
            r.Close = GameObject.CreateUi("Close", go.Transform);
            r.Card.currencyButton = r.Buy;
            r.Card.priceTMP = r.Price;
            r.Card.levelTMP = r.Level;
            r.Card.disabledCard = r.Disabled;
            r.Card.incrementalData = new IncrementalData { upgradeType = UpgradeType.Income };
            // Finite cards have two more parts: one shown at the top level and a list of objects
            // hidden there.
            if (r.Card is IncrementalFiniteCard f) { f.maxText = r.Max; f.closeOnMax.Add(r.Close); }
            configure?.Invoke(r.Card);
            go.SetActive(true);
            r.Card.OnCurrencyPurchase += () => r.Purchases++;
            return r;
        }
    }

    [Fact]
    public void A_fresh_card_shows_level_one_and_buys_with_exact_money()
    {
        using var w = new ShellWorld().BuildUi(); // 10 money on a fresh install
        var r = CardRig<IncrementalCard>.Build();
        // Levels are stored from 0 and shown from 1. The price text ends in a space.
        Assert.Equal(("$10 ", "Lv.1", false), (r.Price.Value, r.Level.Value, r.Disabled.ActiveSelf));

        r.Card.CurrencyPurchase();
        // The price is 10 and so is the money: equal is enough, and exactly 0 is left.
        Assert.Equal((0f, 1, 1), (GameEconomy.PlayerMoney, r.Card.incrementalData.CurrentIndex, r.Purchases));
        Assert.Equal(("$12 ", "Lv.2", true), (r.Price.Value, r.Level.Value, r.Disabled.ActiveSelf));

        r.Card.CurrencyPurchase(); // greyed out: only a shake
        Assert.Equal((1, 1), (r.Card.incrementalData.CurrentIndex, r.Purchases));

        GameEconomy.AdjustPlayerMoney(12); // every money change re-checks the card
        Assert.False(r.Disabled.ActiveSelf);
        r.Card.OnCurrency(() => { }); // the only listener now: the counting one is gone
        r.Card.CurrencyPurchase();
        Assert.Equal((2, 1), (r.Card.incrementalData.CurrentIndex, r.Purchases));
        // After a restart, a new data object reads the level back from the saved preferences.
        w.Restart();
        Assert.Equal(2, new IncrementalData { upgradeType = UpgradeType.Income }.CurrentIndex);
    }

    [Fact]
    public void A_card_without_a_cover_never_buys_what_the_money_does_not_cover()
    {
        using var w = new ShellWorld().BuildUi();
        // Without a cover object the card cannot use the cover's state to refuse a purchase. It
        // has to compare the 5 money left with the price of 10.
        var r = CardRig<IncrementalCard>.Build(c => c.disabledCard = null);
        GameEconomy.AdjustPlayerMoney(-5);
        r.Card.CurrencyPurchase();
        Assert.Equal((5f, 0, 0), (GameEconomy.PlayerMoney, r.Card.incrementalData.CurrentIndex, r.Purchases));
    }

    [Fact]
    public void A_finite_card_at_its_top_level_hides_its_buy_parts_and_only_shakes()
    {
        using var w = new ShellWorld().BuildUi();
        GameEconomy.AdjustPlayerMoney(1000);
        // A throwaway object is enough to store the level; the card built next reads it. Level 5
        // is one below the top, so a single purchase reaches the limit of 6.
        new IncrementalData { upgradeType = UpgradeType.Income }.CurrentIndex = 5;
        var r = CardRig<IncrementalFiniteCard>.Build();
        Assert.False(r.Card.MaxedOut);
        r.Card.CurrencyPurchase();
        Assert.True(r.Card.MaxedOut);
        // At the top level the max text appears, the closeOnMax parts disappear and the cover is
        // shown even though money is left.
        Assert.Equal((true, false, true), (r.Max.ActiveSelf, r.Close.ActiveSelf, r.Disabled.ActiveSelf));
        float money = GameEconomy.PlayerMoney;
        r.Card.disabledCard = null; // even without its cover a maxed card is not bought
        r.Card.CurrencyPurchase();
        Assert.Equal((6, 1, money), (r.Card.incrementalData.CurrentIndex, r.Purchases, GameEconomy.PlayerMoney));
    }

    [Fact]
    public void A_level_bar_card_marks_its_levels_or_logs_when_it_has_too_few_marks()
    {
        using var w = new ShellWorld().BuildUi();
        new IncrementalData { upgradeType = UpgradeType.Income }.CurrentIndex = 2;
        var marks = new List<GameObject>();
        // The marks are added before activation, six of them to match the six levels. A stored
        // level of 2 leaves the first two on and turns the rest off.
        var r = CardRig<IncrementalLevelBarCard>.Build(c =>
        {
            for (int i = 0; i < 6; i++) { var m = GameObject.CreateUi("Mark" + i, c.Transform); marks.Add(m); c.levelBarObjects.Add(m); }
        });
        Assert.Equal(new[] { true, true, false, false, false, false }, marks.Select(m => m.ActiveSelf));
        Assert.Equal("", r.Level.Value); // the marks replace the level text
        Assert.False(r.Card.MaxedOut);

        // Five marks are too few for six levels, so the card logs an error and leaves them all as
        // they were, which is active.
        var few = CardRig<IncrementalLevelBarCard>.Build(c =>
        {
            for (int i = 0; i < 5; i++) c.levelBarObjects.Add(GameObject.CreateUi("Few" + i, c.Transform));
        });
        Assert.Contains(w.Host.Log, e => e.Level == LogLevel.Error && e.Message == "Max level should be less or equal than total level bar objects!");
        Assert.True(few.Card.levelBarObjects.All(m => m.ActiveSelf)); // nothing changed
    }

    [Fact]
    public void The_manager_finds_cards_and_data_by_kind()
    {
        using var w = new ShellWorld().BuildUi();
        var a = CardRig<IncrementalCard>.Build();
        var b = CardRig<IncrementalCard>.Build(c => c.incrementalData.upgradeType = UpgradeType.Add);
        // A second Income card. The manager keeps the first one in list order and logs an error
        // naming the type.
        var twin = CardRig<IncrementalCard>.Build();
        var go = new GameObject("IncrementalManager");
        // The manager is activated after its list is filled, so it sees all three cards when it
        // wakes.
        go.SetActive(false);
        var m = go.AddComponent<IncrementalManager>();
        m.incrementalList.AddRange(new[] { a.Card, b.Card, twin.Card });
        go.SetActive(true);
        Assert.Same(a.Card, m.GetUpgradeCard(UpgradeType.Income));
        Assert.Same(b.Card.incrementalData, m.GetUpgradeData(UpgradeType.Add));
        Assert.Contains(w.Host.Log, e => e.Level == LogLevel.Error && e.Message.Contains("Income"));
    }
}

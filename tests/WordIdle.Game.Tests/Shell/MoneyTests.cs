/*
 * Exercises the stored player balance and the on-screen counter that follows it. MoneyStoreTests
 * drives GameEconomy alone, while MoneyCounterTests builds the UI and calls the currency panel,
 * which changes the store at once and lets the label and flying icons catch up. Simulated time
 * moves through the host's Advance and Step, so the checks between those calls depend on the
 * delays and durations of the animations. Handlers on the static money event are removed in
 * finally blocks, so that a failing check can't leave one attached for later tests.
 */
using System.Numerics;
using Sarn.Kett.Economy;
using WordIdle.Engine;

namespace WordIdle.Game.Tests.Shell;

public class MoneyStoreTests
{
    /// <summary>
    /// The floor applies after each adjustment, not to the sum: 10 - 100 stops at 0, and adding 3
    /// then gives 3 rather than -87. Refused values raise no event, which is why the last row
    /// expects none.
    /// </summary>
    [Theory]
    [InlineData(new float[] { }, 10f, 0)]                         // a new player starts with 10
    [InlineData(new[] { 5f }, 15f, 1)]
    [InlineData(new[] { -4f, 2.5f }, 8.5f, 2)]
    [InlineData(new[] { -100f }, 0f, 1)]                          // never below 0
    [InlineData(new[] { -100f, 3f }, 3f, 2)]
    [InlineData(new[] { float.NaN, float.PositiveInfinity }, 10f, 0)] // refused, the balance survives
    public void Adjustments_store_the_balance_and_announce_each_change(float[] adjustments, float expected, int events)
    {
        using var w = new ShellWorld();
        int calls = 0;
        Action onUpdate = () => calls++;
        GameEconomy.OnPlayerMoneyUpdate += onUpdate;
        try
        {
            foreach (var a in adjustments) GameEconomy.AdjustPlayerMoney(a);
        }
        finally { GameEconomy.OnPlayerMoneyUpdate -= onUpdate; }
        Assert.Equal(expected, GameEconomy.PlayerMoney);
        Assert.Equal(events, calls);
        // Reading again after a restart shows that the balance came from storage, including the
        // clamped 0 and the untouched starting 10.
        w.Restart();
        Assert.Equal(expected, GameEconomy.PlayerMoney);
    }

    [Fact]
    public void An_exact_balance_is_enough()
    {
        using var w = new ShellWorld();
        // 2.5, 10 and 12.5 are exact in a float, so the equality case below isn't blurred by
        // rounding.
        GameEconomy.AdjustPlayerMoney(2.5f); // 12.5
        Assert.True(GameEconomy.HasPlayerEnoughMoney(12.5f));
        Assert.True(GameEconomy.HasPlayerEnoughMoney(0));
        Assert.False(GameEconomy.HasPlayerEnoughMoney(12.51f));
    }
}

public class MoneyCounterTests : IDisposable
{
    private static readonly Vector3 Origin = Vector3.Zero;
    // Money texts follow the locale: pinned so the expected texts hold on any machine.
    private readonly CultureScope _culture = CultureScope.English();
    /// <summary>
    /// xUnit makes a new instance for each test case and disposes it afterwards, so the pinned
    /// culture lasts for one case.
    /// </summary>
    public void Dispose() => _culture.Dispose();

    [Fact]
    public void Set_up_shows_the_balance_and_fills_the_icon_pool_once()
    {
        using var w = new ShellWorld().BuildUi();
        Assert.Equal("$10 ", w.MoneyText.Value);
        Assert.Equal(100, w.Pooler.PoolDictionary["MoneyIcon"].Count);
        Assert.Equal(w.Currency.Transform.Parent!.ChildCount - 1, w.Currency.Transform.GetSiblingIndex()); // drawn above the other panels

        w.Currency.Initialize(); // a later set-up keeps the pool and only warns
        Assert.Equal(100, w.Pooler.PoolDictionary["MoneyIcon"].Count);
        // Single also proves that the second set-up warned just once.
        Assert.Single(w.Warnings, m => m.Contains("\"MoneyIcon\" Tag has already exists! Skipped."));
    }

    [Fact]
    public void Plain_gain_changes_the_store_first_and_the_label_at_once()
    {
        using var w = new ShellWorld().BuildUi();
        var seen = new List<(float, string)>();
        // Each entry pairs the balance with the label text at the moment of the event, which is
        // how the order of storing and showing becomes visible.
        Action onUpdate = () => seen.Add((GameEconomy.PlayerMoney, w.MoneyText.Value));
        GameEconomy.OnPlayerMoneyUpdate += onUpdate;
        try { w.Currency.AddMoney(15, false); }
        finally { GameEconomy.OnPlayerMoneyUpdate -= onUpdate; }

        Assert.Equal(new[] { (25f, "$10 ") }, seen);  // stored before anything is shown
        Assert.Equal("$25 ", w.MoneyText.Value);        // and shown without waiting a frame
        Assert.False(w.Currency.isMoneyCounting);
        // After the gain the two fields still hold the start and end of the change, 10 and 25.
        Assert.Equal((10f, 25f), (w.Currency.currentMoney, w.Currency.nextMoney));
        Assert.All(w.GroupIcons, i => Assert.False(i.GameObject.ActiveSelf));
    }

    [Fact]
    public void A_negative_gain_stores_and_shows_zero()
    {
        using var w = new ShellWorld().BuildUi();
        // 10 - 50 would be -40, so both the store and the label must use the clamped balance.
        w.Currency.AddMoney(-50, false);
        Assert.Equal(0f, GameEconomy.PlayerMoney);
        Assert.Equal("$0 ", w.MoneyText.Value);
    }

    [Fact]
    public void Animated_gain_flies_the_group_icons_and_shows_the_total_after_five_sixths_of_the_duration()
    {
        using var w = new ShellWorld().BuildUi();
        // Taken before the gain starts, because the icons must return to these exact places to be
        // ready for another flight.
        var starts = w.GroupIcons.Select(i => i.Transform.Position).ToArray();
        w.Currency.AddMoney(1500, true);

        Assert.Equal(1510f, GameEconomy.PlayerMoney);
        Assert.True(w.Currency.isMoneyCounting);
        Assert.All(w.GroupIcons, i => Assert.True(i.GameObject.ActiveSelf));
        // The switch is due at five sixths of 1.5 s, which is 1.25 s, so at 1.2 s the label must
        // still show the old balance although the store already holds 1510.
        w.Host.Advance(1.2f);
        Assert.Equal("$10 ", w.MoneyText.Value);
        var mid = w.GroupIcons[0].Transform.Position;
        Assert.NotEqual(starts[0], mid);

        w.Host.Advance(0.1f); // 1.25 s real time
        Assert.Equal("$1.51K", w.MoneyText.Value);
        Assert.False(w.Currency.isMoneyCounting);

        w.Host.Advance(0.3f); // flights (1.5 s) are over: icons hidden and back at their places
        for (int i = 0; i < starts.Length; i++)
        {
            Assert.False(w.GroupIcons[i].GameObject.ActiveSelf);
            Assert.True(Vector3.Distance(starts[i], w.GroupIcons[i].Transform.Position) < 1e-3f);
        }
        w.Host.Advance(1.0f); // 2.5 s: the punched coin icon is back to scale 1
        Assert.Equal(Vector3.One, w.CoinIcon.LocalScale);
    }

    [Fact]
    public void Spending_more_than_the_balance_warns_and_changes_nothing()
    {
        using var w = new ShellWorld().BuildUi();
        int calls = 0;
        Action onUpdate = () => calls++;
        GameEconomy.OnPlayerMoneyUpdate += onUpdate;
        try
        {
            // 10.5 is just above the balance of 10. NaN must be refused as well, and each refusal
            // gives its own warning, hence the count of 2 below.
            w.Currency.SpendMoney(10.5f, true);
            w.Currency.SpendMoney(float.NaN, true);
            w.Host.Advance(0.5f);
        }
        finally { GameEconomy.OnPlayerMoneyUpdate -= onUpdate; }

        Assert.Equal(2, w.Warnings.Count(m => m == "Not enough money"));
        Assert.Equal(0, calls);
        Assert.Equal(10f, GameEconomy.PlayerMoney);
        Assert.Equal("$10 ", w.MoneyText.Value);
        Assert.False(w.Currency.isMoneyCounting);
        Assert.Equal(0, w.ActivePoolIcons());
    }

    [Fact]
    public void Spending_counts_the_label_down_to_the_new_balance_over_the_duration()
    {
        using var w = new ShellWorld().BuildUi();
        GameEconomy.AdjustPlayerMoney(990); // 1000
        w.Currency.SpendMoney(1000, false);
        Assert.Equal(0f, GameEconomy.PlayerMoney); // an exact balance may be spent, the store changes at once
        Assert.True(w.Currency.isMoneyCounting);

        w.Host.Advance(0.5f);
        string mid = w.MoneyText.Value;
        // The midpoint is only required to differ from both ends, so the test doesn't depend on
        // the shape of the count-down.
        Assert.NotEqual("$0 ", mid);
        Assert.NotEqual("$1K", mid);
        w.Host.Advance(1.1f);
        Assert.Equal("$0 ", w.MoneyText.Value);
        Assert.False(w.Currency.isMoneyCounting);
        Assert.Equal(0, w.ActivePoolIcons()); // not animated: no spend icons
    }

    [Fact]
    public void A_gain_during_a_count_down_jumps_it_to_its_end_first()
    {
        using var w = new ShellWorld().BuildUi();
        // The balance goes 10 - 4 = 6, then 6 + 5 = 11. The gain arrives 0.3 s into the
        // count-down, so a tween left running would later overwrite the 11 with 6.
        w.Currency.SpendMoney(4, false);
        w.Host.Advance(0.3f);
        w.Currency.AddMoney(5, false);
        Assert.Equal("$11 ", w.MoneyText.Value);
        w.Host.Advance(2f); // the finished count-down never writes its old value again
        Assert.Equal("$11 ", w.MoneyText.Value);
        Assert.Equal(11f, GameEconomy.PlayerMoney);
    }

    /// <summary>
    /// The icon count is the amount rounded up and capped at 6: 0.25 gives 1, 2.5 gives 3 and 100
    /// gives 6.
    /// </summary>
    [Theory]
    [InlineData(3f, 3)]
    [InlineData(100f, 6)]
    [InlineData(2.5f, 3)]   // a float count: 0, 1, 2 are below 2.5
    [InlineData(0.25f, 1)]
    public void Spend_icons_drop_from_the_coin_icon_and_fade(float amount, int icons)
    {
        using var w = new ShellWorld().BuildUi();
        // Without this credit the 100 row would be refused as too expensive and no icon would
        // appear.
        GameEconomy.AdjustPlayerMoney(100); // 110
        w.Currency.SpendMoney(amount, true);
        // With six icons the last leaves at 5 x 0.1 = 0.5 s, so 0.65 s catches all of them in the
        // air.
        w.Host.Advance(0.65f); // every icon has left (0.1 s apart), none has faded out yet

        var pool = w.Pooler.PoolDictionary["MoneyIcon"];
        var out_ = pool.Where(o => o.ActiveSelf).ToList();
        Assert.Equal(icons, out_.Count);
        // The icons are moved under the coin icon while they fall, so the local positions checked
        // next are measured from the coin.
        Assert.All(out_, o => Assert.Same(w.CoinIcon, o.Transform.Parent));
        Assert.All(out_, o => Assert.True(o.Transform.LocalPosition.Y < -20)); // falling below the coin
        Assert.Contains(out_, o => o.GetComponent<Image>()!.Color.A < 1f);

        w.Host.Advance(1.5f);
        Assert.Equal(0, w.ActivePoolIcons());
        Assert.All(pool, o => Assert.Equal(1f, o.GetComponent<Image>()!.Color.A)); // alpha put back for the next use
        Assert.False(Tween.IsTweening("moneyRotate0")); // the endless spin stops with the drop
    }

    /// <summary>
    /// With multiple set, the amount is rounded up and capped at 10, so 3.5 sends 4 icons and 500
    /// sends 10. Without it a single icon flies whatever the amount, as the 20 row shows.
    /// </summary>
    [Theory]
    [InlineData(0.5f, true, 1)]
    [InlineData(500f, true, 10)]
    [InlineData(3.5f, true, 4)]
    [InlineData(20f, false, 1)]
    public void Icon_gain_stores_at_once_and_flies_icons_from_the_screen_point(float amount, bool multiple, int icons)
    {
        using var w = new ShellWorld().BuildUi();
        w.Currency.AddMoney(amount, new Vector3(0, 0, 0), multiple);
        Assert.Equal(10f + amount, GameEconomy.PlayerMoney); // in full, before the first icon leaves

        var pool = w.Pooler.PoolDictionary["MoneyIcon"];
        var first = pool.First(o => o.ActiveSelf);
        // The zero vector given to AddMoney comes out at (540, 960) in the panel's coordinates;
        // the tolerance of 1 allows for conversion error.
        Assert.True(Vector2.Distance(new Vector2(540, 960), new Vector2(first.Transform.Position.X, first.Transform.Position.Y)) < 1f);
        Assert.Same(w.Currency.Transform, first.Transform.Parent);

        // The tenth icon leaves at 9 x 0.04 = 0.36 s, before this check.
        w.Host.Advance(0.45f); // all have left (0.04 s apart), none has landed (1.5 s)
        Assert.Equal(icons, w.ActivePoolIcons());
        // The clock now stands at 1.95 s, past the last landing at about 0.36 + 1.5 = 1.86 s.
        w.Host.Advance(1.5f);
        Assert.Equal(0, w.ActivePoolIcons());
        w.Host.Advance(0.5f);
        Assert.Equal(MoneyFormatter.FormatMoney(10f + amount), w.MoneyText.Value);
        Assert.False(w.Currency.isMoneyCounting); // this form leaves the counter's own fields alone
        Assert.Equal((0f, 0f), (w.Currency.currentMoney, w.Currency.nextMoney));
    }

    [Fact]
    public void Each_landing_icon_moves_the_label_halfway_and_the_last_step_shows_the_exact_total()
    {
        using var w = new ShellWorld().BuildUi();
        var labels = new List<string>();
        // Each landing shows the mean of the running sum and the target: (11 + 13.5) / 2 = 12.25,
        // then 12.75, 13.25 and (14 + 13.5) / 2 = 13.75. The final write replaces that with 13.5.
        w.Currency.AddMoney(3.5f, Vector3.Zero, true);
        for (int f = 0; f < 200; f++)
        {
            w.Host.Step();
            // Only changes are kept, so the list is the sequence of distinct texts however many
            // frames each one stays.
            if (labels.Count == 0 || labels[^1] != w.MoneyText.Value) labels.Add(w.MoneyText.Value);
        }
        // 4 icons of 1: running 11, 12, 13, 14 toward 13.5; the fourth overshoots, the end corrects it
        Assert.Equal(new[] { "$10 ", "$12.25 ", "$12.75 ", "$13.25 ", "$13.75 ", "$13.5 " }, labels);
    }

    [Fact]
    public void Nothing_flies_for_zero_and_the_test_control_adds_fifty_in_ten_icons()
    {
        using var w = new ShellWorld().BuildUi();
        w.Currency.AddMoney(0, Origin, true);
        w.Host.Advance(0.3f);
        Assert.Equal(0, w.ActivePoolIcons());
        Assert.Equal(10f, GameEconomy.PlayerMoney);

        // This control credits 50, so the balance becomes 60, and the cap of 10 limits how many
        // icons fly.
        w.Currency.Add100K();
        Assert.Equal(60f, GameEconomy.PlayerMoney);
        w.Host.Advance(0.45f);
        Assert.Equal(10, w.ActivePoolIcons());
    }

    [Fact]
    public void An_inactive_counter_still_credits_and_debits()
    {
        using var w = new ShellWorld().BuildUi();
        w.Currency.GameObject.SetActive(false);
        w.Currency.AddMoney(5, true);
        w.Currency.AddMoney(5, Origin, true);
        w.Currency.SpendMoney(3, true);
        w.Host.Advance(2f);
        // 10 + 5 + 5 - 3 = 17: hiding the counter may drop the animation but never the
        // transaction, and trying to animate while inactive must not log an error.
        Assert.Equal(17f, GameEconomy.PlayerMoney);
        Assert.Equal(0, w.Host.ErrorCount);
    }
}

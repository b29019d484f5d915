/*
 * Follows an instalment from the collect click to the player's balance: a coin starts at the
 * board's place, flashes, rides the band and is credited 5.5 s later, after which the upgrade
 * price is checked. Most tests set wordMoneyCount and clickCount by hand and call AddMoney
 * directly, so the amounts don't depend on a word's own payout. GameEconomy is static, so balances
 * are compared with a start value or set first, and its event is unsubscribed in a finally block.
 * The scrolling band texture and the cheer text are tested on objects of their own.
 */
using System.Numerics;
using _Main.Scripts.GamePlay;
using Sarn.Kett.Economy;
using WordIdle.Engine;
using static _Main.Scripts.Data.SOScripts.LetterType;

namespace WordIdle.Game.Tests.Gameplay;

/// <summary>Instalments as coins on the band, their credit 5.5 s later, the price check, the band and the cheer.</summary>
public class MoneyBandTests
{
    private static GameSceneOptions Options() => new()
    {
        Tiers = new[] { new[] { new[] { BO, OK } } },
        FrameDelta = 1f / 256,
    };

    [Fact]
    public void A_coin_flashes_with_its_sound_at_0_4_s_and_is_credited_through_the_money_counter_at_5_5_s()
    {
        using var f = new GameSceneFixture(Options()).Start();
        f.Money.wordMoneyCount = 10;
        // A payout of 10 over 2 clicks makes one instalment of 5, the amount expected below.
        f.Money.clickCount = 2;
        float start = GameEconomy.PlayerMoney;
        var from = f.Places[0].Transform;

        f.Money.AddMoney(from);
        var coin = f.Band.dolarStartedPosition!.GetChild(0);
        Assert.True(Vector3.Distance(from.Position, coin.Position) < 1e-4f);
        Assert.Equal(new Vector3(0.5f), coin.LocalScale);

        double flash = f.MsUntil(() => f.PlayedCount("coin") == 1);
        Timing.AtAbout(400, flash, f);
        // the flash rides on the coin, beside the coin's own parts
        var effect = coin.Find("FlashRoundEllow");
        Assert.NotNull(effect);
        Assert.Equal(0.3f, effect.LocalPosition.Z, 4);

        // The second measurement starts when the flash is seen, so the flash time is added to get
        // the time since the click.
        double credited = flash + f.MsUntil(() => GameEconomy.PlayerMoney > start);
        Timing.AtAbout(5500, credited, f);
        Assert.Equal(start + 5, GameEconomy.PlayerMoney);
        Assert.Equal(MoneyFormatter.FormatMoney(start + 5), f.Currency.moneyText!.Value);
        // The credit falls at the end of the band, not at the end of the coin's way: the coin
        // still has to travel to the money display, which it reaches within the next 600 ms.
        Assert.True(Vector3.Distance(f.Band.dolarFinishedPosition!.Position, coin.Position) < 0.05f);
        f.Wait(600);
        Assert.True(Vector3.Distance(f.Band.dolarUIPosition!.Position, coin.Position) < 1e-3f);
    }

    [Fact]
    public void Three_instalments_100_ms_apart_are_credited_100_ms_apart_each_followed_by_a_price_check()
    {
        using var f = new GameSceneFixture(Options()).Start();
        var ins = f.Gameplay;
        f.Money.wordMoneyCount = 10;
        f.Money.clickCount = 1;
        // AdjustPlayerMoney takes a difference, so target minus current sets the balance to
        // exactly 280, whatever it was.
        GameEconomy.AdjustPlayerMoney(280 - GameEconomy.PlayerMoney);   // the first upgrade costs 300
        var credits = new List<double>();
        GameEconomy.OnPlayerMoneyUpdate += Record;
        try
        {
            double t0 = f.NowMs;
            for (int i = 0; i < 3; i++)
            {
                f.Money.AddMoney(f.Places[0].Transform);
                f.Wait(100);
            }
            // The last coin starts at 200 ms and is credited at about 5700 ms; this wait ends at
            // about 6300 ms.
            f.Wait(6000);
            Assert.Equal(3, credits.Count);
            for (int i = 0; i < 3; i++) Timing.AtAbout(5500 + 100 * i, credits[i] - t0, f);
            // 280 rises to 290, 300 and 310.
            Assert.Equal(310f, GameEconomy.PlayerMoney);
            // 300 reached with the second coin: the upgrade button calls for attention.
            Assert.True(ins.imgUpg!.ActiveSelf);
            Assert.True(ins.animUpg!.Enabled);
        }
        finally { GameEconomy.OnPlayerMoneyUpdate -= Record; }

        void Record() => credits.Add(f.NowMs);
    }

    [Fact]
    public void Without_a_band_the_instalment_is_credited_at_once_with_the_price_check()
    {
        using var f = new GameSceneFixture(Options()).Start();
        // Without a band there is no coin to wait for, so the checks below run right after
        // AddMoney with no frame stepped in between.
        f.Gameplay.dolarBandMoving = null;
        f.Money.wordMoneyCount = 10;
        f.Money.clickCount = 1;
        GameEconomy.AdjustPlayerMoney(295 - GameEconomy.PlayerMoney);   // the first upgrade costs 300
        // 295 is below the price of 300, so the button must start hidden; otherwise the check
        // after the credit would prove nothing.
        Assert.False(f.Gameplay.imgUpg!.ActiveSelf);
        f.Money.AddMoney(f.Places[0].Transform);
        Assert.Equal(305f, GameEconomy.PlayerMoney);
        Assert.True(f.Gameplay.imgUpg!.ActiveSelf);
    }

    [Fact]
    public void The_money_shows_when_the_coin_arrives_not_at_the_click()
    {
        using var f = new GameSceneFixture(Options()).Start();
        GameEconomy.AdjustPlayerMoney(295 - GameEconomy.PlayerMoney);
        var board = f.CompleteBoard();
        f.Wait(300);
        board.Collect();
        // 5000 ms is short of the 5500 ms that the coin needs, and the 600 ms added below take it
        // past that.
        f.Wait(5000);
        Assert.Equal(295f, GameEconomy.PlayerMoney);
        Assert.False(f.Gameplay.imgUpg!.ActiveSelf);
        f.Wait(600);
        // This payout comes from the word itself: one click adds 3 to the 295.
        Assert.Equal(298f, GameEconomy.PlayerMoney);
    }

    [Theory]
    [InlineData(10, 4, 2)]   // 2.5 rounds to the even 2
    [InlineData(10, 3, 3)]
    [InlineData(14, 4, 4)]   // 3.5 rounds to the even 4
    [InlineData(10, 1, 10)]
    public void An_instalment_is_the_payout_over_the_click_count_rounded_half_to_even(int wordMoney, int clicks, int amount)
    {
        // The quotient is rounded to a whole amount for each click: 10 / 3 = 3.33 gives 3, while
        // the halves 2.5 and 3.5 go to the even neighbours 2 and 4.
        using var f = new GameSceneFixture(Options()).Start();
        f.Money.wordMoneyCount = wordMoney;
        f.Money.clickCount = clicks;
        float start = GameEconomy.PlayerMoney;
        f.Money.AddMoney(f.Places[0].Transform);
        f.Wait(5600);
        Assert.Equal(start + amount, GameEconomy.PlayerMoney);
    }

    [Fact]
    public void The_band_texture_scrolls_22_5_widths_a_second_to_the_left()
    {
        using var f = new GameSceneFixture(Options());
        var style = new ShapeStyle { Kind = ShapeKind.Stripes };
        var mover = new GameObject("Band").AddComponent<DolarBandTileMove>();
        mover.materialOffset = style;
        f.Start();
        // Reset after the start so that frames already run can't shift the sums below.
        style.StripeOffset = 0;
        f.Host.Step(0.1f);      // 5 × 0.1 × −4.5 = −2.25
        // The offset wraps into 0 to 1: −2.25 becomes 0.75, and 0.75 − 11.25 = −10.5 becomes 0.5.
        Assert.Equal(0.75f, style.StripeOffset, 4);
        f.Host.Step(0.5f);      // −11.25 more
        Assert.Equal(0.5f, style.StripeOffset, 4);
    }

    [Fact]
    public void A_cheer_shows_one_of_four_texts_for_one_second_and_a_value_of_zero_or_less_hides_it()
    {
        using var f = new GameSceneFixture(Options()).Start();
        // called from this thread between frames, as the game's main thread would: resume in a frame
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(f.World.MainThread);
        // The previous context is put back even when an assertion fails, because the thread goes
        // on to serve the test runner.
        try { Cheer(f); } finally { SynchronizationContext.SetSynchronizationContext(previous); }
    }

    private static void Cheer(GameSceneFixture f)
    {
        var combo = new GameObject("Combo").AddComponent<UICombo>();
        combo.comboText = GameObject.CreateUi("ComboText").AddComponent<Text>();
        combo.comboText.GameObject.SetActive(false);

        combo.Combo(2);
        Assert.True(combo.comboText.GameObject.ActiveSelf);
        // The text is picked from four, so any of them is accepted.
        Assert.Contains(combo.comboText.Value, new[] { "Wooww!", "Wonderful!", "Great!", "Awesome!" });
        f.Wait(900);
        Assert.True(combo.comboText.GameObject.ActiveSelf);
        f.Wait(150);
        Assert.False(combo.comboText.GameObject.ActiveSelf);

        combo.Combo(1);
        combo.Combo(-1);
        Assert.False(combo.comboText.GameObject.ActiveSelf);
        // ComboCount holds the last value passed, not a running sum.
        Assert.Equal(-1, combo.ComboCount);

        // Each cheer hides the text one second after it, also when a newer one came meanwhile.
        combo.Combo(1);
        f.Wait(500);
        combo.Combo(2);
        // 500 + 550 = 1050 ms after the first cheer its timer has hidden the text, though the
        // second cheer is only 550 ms old.
        f.Wait(550);
        Assert.False(combo.comboText.GameObject.ActiveSelf);
    }
}

using _Main.Scripts.Economy;
using _Main.Scripts.Managers;

namespace WordIdle.Game.Tests.Economy;

public class EconomyFormulaTests : IDisposable
{
    // A world of its own: the lists start from the built-in ones and changes stay in this test.
    private readonly WordIdle.Engine.Testing.HeadlessHost _host = new();
    // Label texts follow the locale: pinned so the expected texts hold on any machine.
    private readonly CultureScope _culture = CultureScope.English();

    public void Dispose()
    {
        _culture.Dispose();
        _host.Dispose();
    }

    [Fact]
    public void Word_count_thresholds_with_default_parameters()
    {
        // 7.5 → 8, 20.5 → 20, 41.5 → 42, 70.5 → 70: halves go to the even neighbour.
        int[] expected = { 8, 13, 20, 30, 42, 55, 70, 88, 108, 129, 152, 178, 206, 235, 266 };
        Assert.Equal(expected, Enumerable.Range(0, 15).Select(EconomyCalculator.CalculateWordCount));
    }

    [Fact]
    public void Word_count_follows_the_current_remote_parameters()
    {
        RemoteConfigManager.TierParameters = new List<float> { 2, 0, 0.5f };
        // 2n² + 0.5: 2.5 → 2, 8.5 → 8, 18.5 → 18.
        Assert.Equal(new[] { 2, 8, 18 }, Enumerable.Range(0, 3).Select(EconomyCalculator.CalculateWordCount));
        RemoteConfigManager.TierParameters = new List<float> { 1 }; // too short: the built-in parameters serve
        Assert.Equal(8, EconomyCalculator.CalculateWordCount(0));
    }

    [Theory]
    [InlineData(1e30f, 0f, 0f, int.MaxValue)]
    [InlineData(-1f, 0f, 0f, 0)]
    public void Word_count_stays_in_range_for_extreme_parameters(float p0, float p1, float p2, int expected) =>
        Assert.Equal(expected, EconomyCalculator.CalculateWordCount(3, new[] { p0, p1, p2 }));

    [Theory]
    [InlineData(10, 4, 2)]   // 2.5 → 2
    [InlineData(10, 3, 3)]   // a word then pays 9, not 10
    [InlineData(14, 4, 4)]   // 3.5 → 4
    [InlineData(19, 1, 19)]
    [InlineData(10, 0, 10)]  // no instalment count: the whole payout at once, never a division by zero
    public void Instalment_amount(int wordMoney, int clicks, int expected) =>
        Assert.Equal(expected, EconomyCalculator.InstalmentAmount(wordMoney, clicks));

    [Fact]
    public void Upgrades_raise_the_payout_by_the_integer_part_of_a_fifth()
    {
        var payouts = new List<int>();
        int money = 10;
        for (int i = 0; i < 4; i++) payouts.Add(money = EconomyCalculator.UpgradedWordMoney(money));
        Assert.Equal(new[] { 12, 14, 16, 19 }, payouts);
        Assert.Equal(int.MaxValue, EconomyCalculator.UpgradedWordMoney(int.MaxValue - 1));
    }

    [Theory]
    [InlineData(80f, 2, "80")]
    [InlineData(640f, 3, "640")]
    [InlineData(1200f, 4, "1.2K")]
    [InlineData(3600f, 5, "3.6K")]
    [InlineData(1000f, 2, "1K")]      // the first place switches at 1000 ...
    [InlineData(1000f, 3, "1000")]    // ... the others only above it
    [InlineData(1000f, 5, "1000")]
    [InlineData(1234.5678f, 4, "1.234568K")]
    [InlineData(99.5f, 2, "99.5")]
    public void Place_labels(float price, int place, string expected) =>
        Assert.Equal(expected, PriceText.PlaceLabel(price, place));

    [Theory]
    [InlineData(300f, "300")]
    [InlineData(299.9f, "299")]
    [InlineData(1000f, "1K")]
    [InlineData(1500f, "1.5K")]
    [InlineData(4000f, "4K")]
    public void Upgrade_label_at_start(float price, string expected) =>
        Assert.Equal(expected, PriceText.UpgradeLabelAtStart(price));

    [Theory]
    [InlineData(299.9f, "299")]
    [InlineData(999.99f, "999")]
    [InlineData(1500f, "1K")]
    [InlineData(4000f, "4K")]
    public void Upgrade_label_on_click_shows_the_charged_price_in_whole_thousands(float listed, string expected)
    {
        int charged = PriceText.ChargedPrice(listed);
        Assert.Equal(expected, PriceText.UpgradeLabelOnClick(charged));
    }
}

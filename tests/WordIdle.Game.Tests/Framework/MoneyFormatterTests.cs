namespace WordIdle.Game.Tests.Framework;

public class MoneyFormatterTests : IDisposable
{
    // Money and price texts follow the locale: pinned so the expected texts hold on any machine.
    private readonly CultureScope _culture = CultureScope.English();
    public void Dispose() => _culture.Dispose();

    [Theory]
    [InlineData(10f, "$10 ")]
    [InlineData(999f, "$999 ")]
    [InlineData(0f, "$0 ")]
    [InlineData(12.345f, "$12.35 ")]
    [InlineData(1000f, "$1K")]
    [InlineData(1500f, "$1.5K")]
    [InlineData(1234567f, "$1.23M")]
    [InlineData(2000000000f, "$2B")]
    [InlineData(999999f, "$1000K")]   // the digit test sees the unrounded value
    [InlineData(-1500f, "$-1.5K")]
    [InlineData(5e9f, "$5B")]
    [InlineData(2e12f, "$2T")]
    [InlineData(2e16f, "$20000T")]
    public void Formats_short_money_text(float money, string expected)
    {
        Assert.Equal(expected, MoneyFormatter.FormatMoney(money));
    }

    [Fact]
    public void Int_overload_matches_and_non_positive_min_is_an_error()
    {
        Assert.Equal("$1.5K", MoneyFormatter.FormatMoney(1500));
        Assert.Equal("Error", MoneyFormatter.FormatMoney(5f, null, 0));
        Assert.Equal("Error", MoneyFormatter.FormatMoney(0, null, -1));
        Assert.Equal("$1.2X", MoneyFormatter.FormatMoney(1200f, new[] { ' ', 'X' }));
        Assert.Equal("$1000Y", MoneyFormatter.FormatMoney(1_000_000f, new[] { ' ', 'Y' })); // past the table: stays in the last unit
    }

    [Theory]
    [InlineData(1e30f)]
    [InlineData(float.MaxValue)]
    public void A_reachable_balance_is_never_an_error(float money)
    {
        var text = MoneyFormatter.FormatMoney(money);
        Assert.Matches(@"^\$\d+T$", text);
        Assert.Equal(money / 1e12, double.Parse(text[1..^1], System.Globalization.CultureInfo.InvariantCulture), money / 1e12 * 1e-6);
        // with a longer table too: the digit limit is the amount's own
        Assert.NotEqual("Error", MoneyFormatter.FormatMoney(money, "KMBTabcdefghijklmnop".ToCharArray()));
    }

    [Theory]
    [InlineData(0, 0, 1)]
    [InlineData(0, 2, 2)]
    [InlineData(7, 0, 1)]
    [InlineData(-12345, 0, 5)]
    [InlineData(int.MinValue, 0, 10)]
    [InlineData(100, 3, 6)]
    public void Counts_digits(int amount, int count, int expected) => Assert.Equal(expected, MoneyFormatter.GetDigit(amount, count));
}

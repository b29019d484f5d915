/*
 * Runs the same calls under German and English culture scopes to hold the two sides of the locale
 * rule apart. Formatted money and price labels change their decimal separator, while custom JSON,
 * parsed remote price lists and saved preferences do not. The second test needs two hosts in turn
 * on one temporary folder: the first saves under German, the second reads under English.
 */
using _Main.Scripts.Economy;
using _Main.Scripts.Managers;
using QuarlSDK;
using QuarlSDK.DataModels;
using WordIdle.Engine;
using WordIdle.Engine.Testing;

namespace WordIdle.Game.Tests.Framework;

/// <summary>Texts for the player follow the locale; what is stored or sent does not.</summary>
public class LocaleTests
{
    [Fact]
    public void Money_and_price_texts_follow_the_locale()
    {
        using (CultureScope.German())
        {
            Assert.Equal("$1,5K", MoneyFormatter.FormatMoney(1500f));
            Assert.Equal("$12,35 ", MoneyFormatter.FormatMoney(12.345f));
            Assert.Equal("$1,23M", MoneyFormatter.FormatMoney(1234567));
            Assert.Equal("1,2K", PriceText.PlaceLabel(1200, 4));
            Assert.Equal("1,5K", PriceText.UpgradeLabelAtStart(1500));
        }
        using (CultureScope.English())
        {
            Assert.Equal("$1.5K", MoneyFormatter.FormatMoney(1500f));
            Assert.Equal("1.2K", PriceText.PlaceLabel(1200, 4));
        }
    }

    [Fact]
    public void Stored_and_sent_forms_stay_the_same_in_a_comma_decimal_locale()
    {
        using var dir = new Sdk.TempDir();
        using var culture = CultureScope.German();
        using (var host = new HeadlessHost(dataPath: dir.Path))
        {
            PlayerPrefs.SetFloat("PlayerMoney", 1234.5f);
            Assert.Equal("{\"f\": \"1.5\",\"d\": \"0.1\"}", Utilities.BuildCustomJson(new CustomData().AddObject("f", 1.5f).AddObject("d", 0.1)));
            // remote lists are written with a decimal point wherever the game runs
            Assert.Equal(new[] { 1f, 2.5f, 4f }, RemoteConfigManager.IdleStringPricesToFloatPrices("1, 2.5, 4"));
            // Ends this host's use of the preferences while German is still in force, so the
            // English host below must read 1234.5 back from the shared folder.
            host.World.ClosePrefs();
        }
        using (CultureScope.English())
        using (var again = new HeadlessHost(dataPath: dir.Path))
            Assert.Equal(1234.5f, PlayerPrefs.GetFloat("PlayerMoney"));
    }
}

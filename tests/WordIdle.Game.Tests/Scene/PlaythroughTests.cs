using System.Numerics;
using _Main.Scripts.Economy;
using _Main.Scripts.Managers;
using Sarn.Kett.Economy;
using Sarn.Kett.SceneManagement;
using WordIdle.Engine;
using WordIdle.Game.QA;
using WordIdle.Game.Scenes;

namespace WordIdle.Game.Tests.Scene;

/// <summary>
/// A whole game on one data folder: the tutorial, then play by the bot up to tier index 13, with restarts
/// (a disposed world and a new one on the same folder) in the middle and at the end.
/// </summary>
public class PlaythroughTests
{
    /// <summary>The progress a restart must bring back.</summary>
    private sealed record Progress(int TierIndex, int OpenTiers, int Upgrades, int Payout, int Words, int WordsInTier, int FillCount,
        string OpenPlaces, float Money, int CurrentLevel, bool TierPointer, bool UpgradePointer, bool PlacePointer, TableProgress.Figures Table)
    {
        // Coins still riding the band are the player's money too: a restart credits them.
        public static Progress Of(GameScene.Handles s) => new(
            s.Gameplay.tierIndex, s.TierControl.tierOpens.Count, s.Gameplay.indexUpgrade, s.Money.wordMoneyCount, s.Money.GetWordCount(),
            s.Gameplay.currentWordCount, s.Gameplay.fillWordCount,
            string.Join(",", s.Places.Select((p, i) => (p, i)).Where(x => !x.p.isLock).Select(x => x.i)),
            GameEconomy.PlayerMoney + s.Gameplay.dolarBandMoving!.MoneyInFlight, PlayerPrefKeys.CurrentLevel,
            s.Gameplay.isTierButtonFtueActivated, s.Gameplay.isUpgradeButtonFtueActivated, s.Gameplay.isSlotPricesFtueActivated,
            TableProgress.Measure(s.Gameplay));
    }

    /// <summary>Every stored entry of the game says what the running game holds.</summary>
    private static void AssertStoredMatches(GameScene.Handles s)
    {
        var gm = s.Gameplay;
        Assert.Equal("false", PlayerPrefs.GetString("First"));
        Assert.Equal(gm.tierIndex, PlayerPrefs.GetInt("TierIndex"));
        Assert.Equal(s.Money.GetWordCount(), PlayerPrefs.GetInt("WordCount"));
        Assert.Equal(gm.currentWordCount, PlayerPrefs.GetInt("WordCurrentCount"));
        Assert.Equal(gm.fillWordCount, PlayerPrefs.GetInt("FillCount"));
        Assert.Equal(s.Money.wordMoneyCount, PlayerPrefs.GetInt("WordMoneyCount"));
        Assert.Equal(gm.indexUpgrade, PlayerPrefs.GetInt("UpgradeIndexCount"));
        for (int n = 2; n <= 5; n++) Assert.Equal(!s.Places[n].isLock, PlayerPrefs.GetString("LockIndex" + n, "") == "open");
        Assert.Equal("true", PlayerPrefs.GetString("IsKey"));
        Assert.Equal(gm.isTierButtonFtueActivated, PlayerPrefs.HasKey("IsTier"));
        Assert.Equal(gm.isUpgradeButtonFtueActivated, PlayerPrefs.HasKey("IsUpgrade"));
        Assert.Equal(gm.isUpgradeButtonFtueActivated, PlayerPrefs.HasKey("IsFinishFtue"));
        Assert.Equal(gm.isSlotPricesFtueActivated, PlayerPrefs.HasKey("IsLockOpen"));
        // one completed level per tier opened
        Assert.Equal(gm.tierIndex + 1, PlayerPrefKeys.CurrentLevel);
        Assert.Equal(gm.tierIndex + 1, PlayerPrefKeys.ReachedLevel);
        // the words of the open tier add up
        Assert.Equal((gm.tierIndex > 0 ? EconomyCalculator.CalculateWordCount(gm.tierIndex - 1) : 0) + gm.currentWordCount, s.Money.GetWordCount());
    }

    private static World NewWorld(string dir, int seed)
    {
        var w = new World { DataPath = dir, ScreenSize = new Vector2(540, 960) };
        w.Random = new Random(seed);
        return w;
    }

    /// <summary>A restart: a new world on the folder builds the scene; its restored progress must be what was stored.</summary>
    private static void AssertRestartRestores(string dir, Progress before)
    {
        using var w = NewWorld(dir, 99);
        GameScene.Register(w);
        w.Scenes.Load(GameScene.Name);
        var s = World.Current.Scenes.Find<GameScene.Handles>()!;
        for (int i = 0; i < 10; i++) w.Step(1f / 30f);
        var after = Progress.Of(s);
        Assert.Equal(before, after);
        Assert.True(s.Gameplay.isKeysFinish);
        Assert.False(s.Tutorial.Focus.GameObject.ActiveSelf);
        Assert.All(s.TileManager.boxCols, c => Assert.True(c!.Enabled));
        Assert.Equal(0, w.CountLog(LogLevel.Error));
    }

    [Fact]
    public void A_fresh_install_plays_the_tutorial_and_reaches_tier_13_with_every_entry_consistent_across_restarts()
    {
        string dir = Path.Combine(Path.GetTempPath(), "wordidle-playthrough-" + Guid.NewGuid().ToString("N"));
        try
        {
            Progress middle, end;
            Simulator.Result first, second;
            using (var w = NewWorld(dir, 5))
            {
                var sim = new Simulator(w, 5);
                first = sim.Run(60, stopAtTier: 6);
                var s = sim.Scene;
                Assert.Equal(6, s.Gameplay.tierIndex);
                Assert.True(PlayerPrefs.HasKey("IsKey"), "the tutorial was not played");
                AssertStoredMatches(s);
                // the report tells the truth
                Assert.Equal(s.Places.Count(p => !p.isLock), first.PlacesOpen);
                Assert.Equal(s.Gameplay.indexUpgrade, first.Upgrades);
                Assert.Equal(6, first.TierReachedAt.Count);
                Assert.True(first.TierReachedAt.Zip(first.TierReachedAt.Skip(1)).All(p => p.First < p.Second));
                Assert.True(first.TierReachedAt[^1] <= first.SimSeconds);
                middle = Progress.Of(s);
                Assert.Equal(0, w.CountLog(LogLevel.Error));
            }
            AssertRestartRestores(dir, middle);

            using (var w = NewWorld(dir, 6))
            {
                var sim = new Simulator(w, 6);
                second = sim.Run(120, stopAtTier: 13);
                var s = sim.Scene;
                Assert.Equal(13, s.Gameplay.tierIndex);
                Assert.Equal(14, s.TierControl.tierOpens.Count);   // every tier of the catalogue
                Assert.Equal(7, second.TierReachedAt.Count);
                AssertStoredMatches(s);
                // the bot spent its money on places and upgrades
                Assert.True(s.Places.Count(p => !p.isLock) >= 4);
                Assert.True(s.Gameplay.indexUpgrade >= 2);
                Assert.Equal(s.Places.Count(p => !p.isLock), second.PlacesOpen);
                Assert.Equal(s.Gameplay.indexUpgrade, second.Upgrades);
                end = Progress.Of(s);
                Assert.Equal(0, w.CountLog(LogLevel.Error));
            }
            AssertRestartRestores(dir, end);
            Assert.True(first.SimSeconds + second.SimSeconds < 60 * 60, $"tier 13 took {first.SimSeconds + second.SimSeconds:0} s");
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }
}

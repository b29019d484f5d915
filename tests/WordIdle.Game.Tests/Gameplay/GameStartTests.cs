/*
 * Checks what the game scene reads from and writes to PlayerPrefs as it starts, and the rules that
 * build on that state: which tiers open, which places are bought and which are offered to a board.
 * Entries are stored before the scene is built, through the fixture's Returning and Stored
 * options, and the first frame then picks the first run or the returning run. The "First" entry
 * decides between the two, and a first run ignores or overwrites leftover progress. Some tests
 * leave out the first frame and call one method directly on the built scene.
 */
using System.Numerics;
using _Main.Scripts.Managers;
using WordIdle.Engine;
using static _Main.Scripts.Data.SOScripts.LetterType;

namespace WordIdle.Game.Tests.Gameplay;

/// <summary>The start of the game scene: first run against returning run, and what a returning run restores.</summary>
public class GameStartTests : IDisposable
{
    // Money and price texts follow the locale: pinned so the expected texts hold on any machine.
    private readonly CultureScope _culture = CultureScope.English();
    /// <summary>
    /// xUnit creates a new instance of the class for each test case and disposes it afterwards, so
    /// the pinned culture covers exactly one case.
    /// </summary>
    public void Dispose() => _culture.Dispose();

    [Theory]
    [InlineData(2, true, 7)]     // 20 − 13
    [InlineData(0, false, 8)]    // "TierIndex" absent: tier 0 only
    [InlineData(5, true, 13)]    // 55 − 42
    public void A_returning_start_opens_tiers_0_to_the_stored_index_and_sizes_the_bar_to_the_tier(int tierIndex, bool stored, int barMax)
    {
        // The fixture stores the first run's entries before it calls Stored, so the payout of 14
        // written here replaces the 10 from the fixture.
        using var f = new GameSceneFixture(new GameSceneOptions
        {
            Stored = () =>
            {
                // Left unwritten in the second case, so that a missing entry, and not a stored 0,
                // has to lead to tier 0.
                if (stored) PlayerPrefs.SetInt("TierIndex", tierIndex);
                PlayerPrefs.SetInt("WordCurrentCount", 3);
                PlayerPrefs.SetInt("UpgradeIndexCount", 2);
                PlayerPrefs.SetInt("WordMoneyCount", 14);
                PlayerPrefs.SetInt("WordCount", 40);
            },
        }).Start();
        var ins = f.Gameplay;
        // Compares order as well as content: an index of 2 must give tiers 0, 1 and 2, in that
        // order.
        Assert.Equal(Enumerable.Range(0, tierIndex + 1).Select(i => f.Catalogue.Tiers[i]), f.TierControl.tierOpens);
        Assert.Equal(tierIndex, ins.tierIndex);
        Assert.Equal(barMax, ins.fillWordCount);
        Assert.Equal(barMax, f.FillBar.maxValue);
        Assert.Equal(3, ins.currentWordCount);
        Assert.Equal(3f, f.FillBar.currentAmount);
        // The label counts tiers from one, so index 2 reads "3".
        Assert.Equal((tierIndex + 1).ToString(), f.FillBar.textLeft!.Value);
        Assert.Equal(2, ins.indexUpgrade);
        Assert.Equal(14, f.Money.wordMoneyCount);
        Assert.Equal(40, f.Money.GetWordCount());
        Assert.False(ins.onFtue);
        Assert.True(ins.isKeysFinish);
        // The normal keyboard: every key open and dealt, the first board on show.
        Assert.All(f.TileManager.boxCols, c => Assert.True(c!.Enabled));
        // The null-conditional access makes a key without any child fail as well, not only a child
        // without a fragment.
        Assert.All(f.Keys, k => Assert.NotNull(k.myChild?.letterData));
        Assert.NotNull(f.CurrentBoard);
        Assert.Equal(new[] { "80", "640", "1.2K", "3.6K" }, f.PriceLabels.Select(l => l.Text));
    }

    [Fact]
    public void A_first_start_writes_the_first_run_entries_turns_the_tutorial_on_and_the_next_start_returns()
    {
        // The folder is passed in, so the fixture does not own it and leaves it in place on
        // Dispose. That lets the second start read what the first one stored; the test deletes the
        // folder itself.
        string dir = Path.Combine(Path.GetTempPath(), "wordidle-gameplay-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var f = new GameSceneFixture(new GameSceneOptions { Returning = false }, dir).Start())
            {
                Assert.Equal("false", PlayerPrefs.GetString("First"));
                // The default of -1 tells a written 0 from a missing entry, which would otherwise
                // read as 0 too.
                Assert.Equal(0, PlayerPrefs.GetInt("WordCount", -1));
                Assert.Equal(10, PlayerPrefs.GetInt("WordMoneyCount"));
                Assert.Equal(0, PlayerPrefs.GetInt("UpgradeIndexCount", -1));
                Assert.Equal(8f, f.FillBar.maxValue);
                Assert.True(f.Gameplay.onFtue);
                Assert.Equal(10, f.Money.wordMoneyCount);
                Assert.Equal(0, f.Gameplay.tierIndex);
                // Tutorial start: the normal build is skipped and the tap areas stay closed.
                Assert.All(f.TileManager.boxCols, c => Assert.False(c!.Enabled));
                Assert.Single(f.TierControl.tierOpens);   // the scene's own open tier
                PlayerPrefs.SetString("IsKey", "true");    // the key tutorial was played to its end
            }
            // Returning is false here as well, so the fixture stores nothing: the start counts as
            // a returning one only because of the entries the first run left in the folder.
            using (var f = new GameSceneFixture(new GameSceneOptions { Returning = false }, dir).Start())
            {
                Assert.False(f.Gameplay.onFtue);
                Assert.True(f.Gameplay.isKeysFinish);
                Assert.All(f.TileManager.boxCols, c => Assert.True(c!.Enabled));
                Assert.NotNull(f.CurrentBoard);
            }
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    [Fact]
    public void Removing_only_First_makes_a_first_start_that_leaves_the_other_entries_without_effect()
    {
        // With Returning off, "First" stays absent, while Stored supplies the progress of an older
        // game.
        using var f = new GameSceneFixture(new GameSceneOptions
        {
            Returning = false,
            Stored = () =>
            {
                PlayerPrefs.SetInt("TierIndex", 3);
                PlayerPrefs.SetInt("WordCurrentCount", 5);
                PlayerPrefs.SetInt("WordCount", 33);
                PlayerPrefs.SetInt("WordMoneyCount", 19);
                PlayerPrefs.SetString("LockIndex2", "open");
                PlayerPrefs.SetString("IsTier", "true");
            },
        }).Start();
        var ins = f.Gameplay;
        Assert.Equal(0, ins.tierIndex);
        Assert.Single(f.TierControl.tierOpens);
        // The first run sets the word count back to 0 and the payout to 10, in place of the stored
        // 33 and 19.
        Assert.Equal(0, f.Money.GetWordCount());
        Assert.Equal(10, f.Money.wordMoneyCount);
        // Only the first two places are open by default, so this one would be unlocked only if the
        // stored entry were honoured.
        Assert.True(f.Places[2].isLock);
        Assert.False(ins.isTierButtonFtueActivated);
        // The tier, count and lock entries are passed over, not erased: their old values are still
        // stored after the start.
        Assert.Equal(3, PlayerPrefs.GetInt("TierIndex"));
        Assert.Equal(5, PlayerPrefs.GetInt("WordCurrentCount"));
        Assert.True(PlayerPrefs.HasKey("LockIndex2"));
    }

    [Fact]
    public void A_returning_start_reopens_only_the_bought_places_and_restores_the_tutorial_flags_that_are_stored()
    {
        using var f = new GameSceneFixture(new GameSceneOptions
        {
            Stored = () =>
            {
                PlayerPrefs.SetString("LockIndex3", "open");
                PlayerPrefs.SetString("IsUpgrade", "true");
                PlayerPrefs.SetString("IsFinishFtue", "true");
            },
        }).Start();
        var ins = f.Gameplay;
        // The index is the number in the stored key and not the position in the list: the second
        // lock carries index 3.
        var opened = f.Locks[1];
        Assert.Equal(3, opened.index);
        Assert.False(opened.area!.isLock);
        Assert.True(opened.area.isAvailable);
        Assert.True(opened.openImage!.ActiveSelf);
        Assert.Equal(new Vector3(0.8f), opened.openImage.Transform.LocalScale);
        Assert.False(opened.closeImage!.ActiveSelf);
        foreach (var other in f.Locks.Where(l => l != opened))
        {
            Assert.True(other.area!.isLock);
            Assert.True(other.closeImage!.ActiveSelf);
        }
        Assert.True(ins.isUpgradeButtonFtueActivated);
        Assert.True(ins.isFinishFtue);
        // No entry was stored for these two, and a missing entry must leave its flag off.
        Assert.False(ins.isTierButtonFtueActivated);
        Assert.False(ins.isSlotPricesFtueActivated);
    }

    [Theory]
    [InlineData(1, null)]
    [InlineData(6, null)]
    [InlineData(4, "LockIndex4")]
    [InlineData(2, "LockIndex2")]
    public void Only_places_2_to_5_are_stored_as_bought(int index, string? key)
    {
        // Not started on purpose: the method only needs the built scene, and no frame runs that
        // could touch the entries.
        using var f = new GameSceneFixture();
        f.Prefs.SetLockIndexOpen(index);
        // Goes through all six keys, so a write under a wrong number fails too. With a null key no
        // name matches, and each entry has to be absent.
        foreach (var k in new[] { "LockIndex1", "LockIndex2", "LockIndex3", "LockIndex4", "LockIndex5", "LockIndex6" })
            Assert.Equal(k == key, PlayerPrefs.HasKey(k));
        if (key is not null) Assert.Equal("open", PlayerPrefs.GetString(key));
    }

    [Theory]
    [InlineData(12, 13)]
    [InlineData(13, 14)]
    [InlineData(14, -1)]
    [InlineData(15, -1)]
    public void Opening_a_tier_adds_the_one_after_the_index_up_to_tier_14(int tierIndex, int added)
    {
        // Sixteen tiers give indices 0 to 15, so tier 15 exists. Index 14 adding nothing therefore
        // shows a fixed limit and not the end of the catalogue.
        var tiers = Enumerable.Range(0, 16).Select(_ => new[] { new[] { BO, OK } }).ToArray();
        using var f = new GameSceneFixture(new GameSceneOptions { Tiers = tiers });
        // Removes the tier the scene opens by itself, so the list holds only what SetTier adds:
        // for index 13 that is tier 14 alone.
        f.TierControl.tierOpens.Clear();
        f.Gameplay.tierIndex = tierIndex;
        f.Gameplay.SetTier();
        if (added < 0) Assert.Empty(f.TierControl.tierOpens);
        else Assert.Same(f.Catalogue.Tiers[added], Assert.Single(f.TierControl.tierOpens));
    }

    [Fact]
    public void The_offered_places_are_unlocked_free_or_showing_the_same_word_in_table_order()
    {
        using var f = new GameSceneFixture(new GameSceneOptions
        {
            Tiers = new[] { new[] { new[] { BO, OK }, new[] { CA, KE } } },
        }).Start();
        var ins = f.Gameplay;
        var book = f.Catalogue.Tiers[0].wordDatas[0];
        var cake = f.Catalogue.Tiers[0].wordDatas[1];
        // Either word may have been dealt, so the board is given the first word by hand to make
        // the expected matches certain.
        var current = f.CurrentBoard!;
        current.wordData = book;
        var bookOnTable = f.Pooler.Spawn("BookSlot", f.Places[4].Transform)!.GetComponent<_Main.Scripts.GamePlay.Slots.WordsSlot>()!;
        bookOnTable.wordData = book;
        var cakeOnTable = f.Pooler.Spawn("CakeSlot", f.Places[1].Transform)!.GetComponent<_Main.Scripts.GamePlay.Slots.WordsSlot>()!;
        cakeOnTable.wordData = cake;

        var p = f.Places;
        p[0].isLock = false; p[0].isAvailable = false; p[0].wordSlot = null;          // taken, no board
        p[1].isLock = false; p[1].isAvailable = false; p[1].wordSlot = cakeOnTable;   // another word
        p[2].isLock = true; p[2].isAvailable = true;                                   // locked though free
        p[3].isLock = false; p[3].isAvailable = true;                                  // free
        p[4].isLock = false; p[4].isAvailable = false; p[4].wordSlot = bookOnTable;   // the same word
        p[5].isLock = false; p[5].isAvailable = false; p[5].wordSlot = bookOnTable;   // the same word again

        // Places 3, 4 and 5 remain: place 0 is taken without a board, place 1 shows the other word
        // and place 2 is locked, which outweighs its being free.
        Assert.Equal(new[] { p[3], p[4], p[5] }, ins.SlotUpsAvailable(current));
        Assert.True(ins.IsSlotsUp(current));

        // The completed board joins the first place that shows its word.
        f.SlotManager.DefineSlot(current);
        // The free place 3 comes earlier on the table but is not in this list, so the board goes
        // to place 4, the first one with its word.
        Assert.Equal(new[] { p[4], p[5] }, f.SlotManager.slotUpsTheSame);
        Assert.Same(p[4].Transform, current.Transform.Parent);

        // A board shrinking away after its last instalment is not joined: its place frees itself a moment later.
        f.Money.clickCount = 1;
        // With place 3 taken and place 5 showing the other word, place 4 is the only one that
        // could still be offered.
        p[3].isAvailable = false;
        p[5].wordSlot = cakeOnTable;
        // With clickCount at 1 this instalment is the last. IsClosing is read with no frame in
        // between, so the coroutine has to set it before its first yield.
        bookOnTable.StartCoroutine(bookOnTable.SLotUpAnimationMoneyControl(bookOnTable.Transform, bookOnTable.mySlots[0].slotAnimation, null));
        Assert.True(bookOnTable.IsClosing);
        Assert.Empty(ins.SlotUpsAvailable(current));
        Assert.False(ins.IsSlotsUp(current));
    }

    [Fact]
    public void Sounds_play_by_type()
    {
        using var f = new GameSceneFixture().Start();
        f.Audio.SoundPlay(SoundType.Key);
        // This value adds no clip to the record and must not throw, so the call after it still
        // plays. The comparison covers the whole record, so the start itself must be silent too.
        f.Audio.SoundPlay((SoundType)7);
        f.Audio.SoundPlay(SoundType.NewLevel);
        Assert.Equal(new[] { "key", "newlevel" }, f.Sound.Played.Select(p => p.Clip));
    }
}

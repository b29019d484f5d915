/*
 * Plays a real scene to a known table, closes it and opens another on the same directory, which is
 * what a restart means here. Of condenses a scene into a Picture, so the state before and after
 * can be compared in one assertion. FillCurrentBoard and WaitForBoardOnTable bring the first scene
 * to that state by tapping keys and letting game time pass. The second test skips the first run:
 * it seeds the stored table text itself and checks which boards come back.
 */
using _Main.Scripts.GamePlay.Slots;
using _Main.Scripts.GamePlay.Tiles;
using _Main.Scripts.Managers;
using Sarn.Kett.Economy;
using WordIdle.Engine;
using WordIdle.Game.Scenes;

namespace WordIdle.Game.Tests.Scene;

/// <summary>Boards on the table, the current board's fragments and coins on the band come back after a restart.</summary>
public class TableRestoreTests
{
    /// <summary>
    /// Table and Placed are flattened to strings because record equality would compare a list
    /// member by reference, and two equal tables would then differ.
    /// </summary>
    private sealed record Picture(TableProgress.Figures Figures, string Table, string? Current, string Placed);

    private static Picture Of(GameScene.Handles s)
    {
        var gm = s.Gameplay;
        // The place index is taken before places without a board drop out, so a board that returns
        // on another place changes the text. Entries read index:word:count, such as
        // "0:Cat:1;2:Dog:0".
        var table = string.Join(";", s.Places.Select((p, i) => TableProgress.PayingBoard(p) is { } b ? $"{i}:{b.wordData!.name}:{b.count}" : null).Where(x => x is not null));
        var current = TableProgress.CurrentBoard(gm);
        // Free slots become -1 and are dropped, so taken, free, taken gives "0,2".
        var placed = current is null ? "" : string.Join(",", current.mySlots.Select((sl, i) => sl.isAvailable ? -1 : i).Where(i => i >= 0));
        return new Picture(TableProgress.Measure(gm), table, current?.wordData?.name, placed);
    }

    private static TileActive? WantedKey(GameScene.Handles s)
    {
        var board = TableProgress.CurrentBoard(s.Gameplay);
        if (board is null) return null;
        // Letters are matched by reference: a key counts only if it carries the very letter object
        // that a free slot wants. Null means no board or no such key.
        return s.Keys.FirstOrDefault(k => k.myChild?.letterData is { } l && board.mySlots.Any(sl => sl.isAvailable && ReferenceEquals(sl.wantedLetter, l)));
    }

    /// <summary>Taps wanted keys until the current board is full.</summary>
    private static void FillCurrentBoard(RealScene g)
    {
        // The key is looked up again on each pass because a tap changes the slots. The cap of 12
        // ends the loop if taps have no effect, and the assertion below then fails.
        for (int i = 0; i < 12 && WantedKey(g.S) is { } key; i++)
        {
            g.Tap(key.Transform.Position);
            g.Wait(0.25f);
        }
        Assert.Null(WantedKey(g.S));
    }

    private static SlotUpArea? WaitForBoardOnTable(RealScene g, int boards)
    {
        // Polls for at most 200 x 0.05 = 10 s of game time. A board counts once isCondition holds
        // for all its slots. Running out of time isn't reported; the caller just gets the last
        // place with a board, or null.
        for (int i = 0; i < 200 && g.S.Places.Count(p => TableProgress.PayingBoard(p) is { mySlots: var sl } && sl.All(x => x.isCondition)) < boards; i++) g.Wait(0.05f);
        return g.S.Places.LastOrDefault(p => TableProgress.PayingBoard(p) is not null);
    }

    [Fact]
    public void Boards_on_the_table_the_fragments_of_the_current_board_and_coins_on_the_band_survive_a_restart()
    {
        string dir = Path.Combine(Path.GetTempPath(), "wordidle-table-" + Guid.NewGuid().ToString("N"));
        try
        {
            Picture before;
            float money;
            using (var g = new RealScene(dir, RealScene.Returning))
            {
                g.StartLevel();
                FillCurrentBoard(g);
                var first = WaitForBoardOnTable(g, 1)!;
                FillCurrentBoard(g);
                // If the second board joined the first, the count stays at 1 and this wait simply
                // runs out.
                WaitForBoardOnTable(g, 2);
                // one instalment of the first board: its coin is still riding when the game closes
                g.Tap(TableProgress.PayingBoard(first)!.mySlots[0].Transform.Position);
                g.Wait(0.3f);
                // Puts a single fragment on the current board, so the restart has a partly filled
                // board to bring back.
                g.Tap(WantedKey(g.S)!.Transform.Position);
                g.Wait(0.3f);
                before = Of(g.S);
                // A riding coin must be credited by the restart: with 30 in hand and 5 on the
                // band, the next run has to start with 35.
                money = GameEconomy.PlayerMoney + g.S.Gameplay.dolarBandMoving!.MoneyInFlight;
                // (the second board may have joined the first, when it showed the same word)
                Assert.InRange(before.Figures.TableBoards, 1, 2);
                Assert.Equal(1, before.Figures.BoardFragments);
                Assert.True(g.S.Gameplay.dolarBandMoving.MoneyInFlight > 0);
                Assert.Equal(0, g.Host.ErrorCount);
            }

            using (var g = new RealScene(dir))
            {
                // The picture is taken after a few frames and before any tap, so it shows only
                // what was restored.
                g.Host.StepFrames(3);
                Assert.Equal(before, Of(g.S));
                Assert.Equal(money, GameEconomy.PlayerMoney);
                // restored boards look like boards on the table: every place holds its fragment and collects
                foreach (var p in g.S.Places)
                    if (TableProgress.PayingBoard(p) is { } b)
                        Assert.All(b.mySlots, sl => Assert.True(sl.isCondition && sl.HoldsFragment && !b.canvas!.ActiveSelf));

                // the keyboard holds what the current board still wants, so it can be finished; collecting goes on
                g.StartLevel();
                FillCurrentBoard(g);
                // A count of 1 finds the board whose slot 0 was paid before the restart, so slot 1
                // is tapped next and the count becomes 2.
                var paying = g.S.Places.First(p => TableProgress.PayingBoard(p) is { count: 1 });
                var board = TableProgress.PayingBoard(paying)!;
                g.Tap(board.mySlots[1].Transform.Position);
                g.Wait(0.3f);
                Assert.Equal(2, board.count);
                g.Wait(1f);
                // Holds when there is no current board or when its slots are all free, so the
                // filled board is no longer the current one.
                Assert.Null(TableProgress.CurrentBoard(g.S.Gameplay)?.mySlots.FirstOrDefault(sl => !sl.isAvailable));
                Assert.True(Of(g.S).Figures.TableBoards >= before.Figures.TableBoards);
                Assert.Equal(0, g.Host.ErrorCount);
            }
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    /// <summary>
    /// Each row pairs a stored text with the number of boards that should survive. "W" stands for a
    /// real word filled in by the test. Rows expecting 1 hold one good entry, place 1 with paid 1,
    /// beside entries with a wrong type, place, word or paid count. Where two entries name place 1,
    /// the earlier good one is kept.
    /// </summary>
    public static TheoryData<string, int> Unreadable() => new()
    {
        { "not json at all", 0 },
        { "[1,2]", 0 },
        { "", 0 },
        { "{\"table\":[{\"place\":\"zero\",\"word\":\"W\",\"paid\":0},{\"place\":1,\"word\":\"W\",\"paid\":1}]}", 1 },
        { "{\"table\":[{\"place\":9,\"word\":\"W\",\"paid\":0},{\"place\":1,\"word\":\"W\",\"paid\":1}]}", 1 },
        { "{\"table\":[{\"place\":0,\"word\":\"NoSuchWord\",\"paid\":0},{\"place\":1,\"word\":\"W\",\"paid\":1}]}", 1 },
        { "{\"table\":[{\"place\":0,\"word\":\"W\",\"paid\":3},{\"place\":1,\"word\":\"W\",\"paid\":-1},{\"place\":1,\"word\":\"W\",\"paid\":1}]}", 1 },
        { "{\"table\":[{\"place\":4,\"word\":\"W\",\"paid\":0},{\"place\":1,\"word\":\"W\",\"paid\":1},{\"place\":1,\"word\":\"W\",\"paid\":0}]}", 1 },
        { "{\"band\":\"lots\",\"board\":{\"word\":\"W\",\"placed\":[7,-1,\"x\",0]},\"table\":{}}", 0 },
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void An_unreadable_stored_table_is_left_out_without_an_error_and_the_rest_of_the_progress_stands(string stored, int boards)
    {
        string word = TutorialScript.Words[1];
        string? name = null;
        using var g = new RealScene(stored: () =>
        {
            RealScene.Returning();
            PlayerPrefs.SetInt("WordCount", 5);
            PlayerPrefs.SetInt("WordCurrentCount", 5);
            PlayerPrefs.SetFloat("PlayerMoney", 70);
            // The quotes are part of the search text, so the W inside "NoSuchWord" stays. The word
            // is recased to a capital and small letters, as in "CAT" to "Cat".
            PlayerPrefs.SetString(TableProgress.KEY_TABLE_BOARDS, stored.Replace("\"W\"", "\"" + char.ToUpperInvariant(word[0]) + word[1..].ToLowerInvariant() + "\""));
        });
        g.Host.StepFrames(3);
        // The rewritten table is compared with the catalogue's own spelling, so the name is looked
        // up without regard to case.
        name = g.S.Catalogue.Tiers.SelectMany(t => t.wordDatas).First(w => w.name.Equals(word, StringComparison.OrdinalIgnoreCase)).name;
        var figures = TableProgress.Measure(g.S.Gameplay);
        Assert.Equal(boards, figures.TableBoards);
        Assert.Equal(0, g.Host.ErrorCount);
        // The seeded 5 and 70 must come through unchanged even when the table text can't be
        // parsed.
        Assert.Equal(5, g.S.Money.GetWordCount());
        Assert.Equal(70f, GameEconomy.PlayerMoney);
        Assert.NotNull(TableProgress.CurrentBoard(g.S.Gameplay));
        // the picture is written afresh: what could be read and nothing else
        Assert.Contains("\"table\":[" + (boards > 0 ? "{\"place\":1,\"word\":\"" + name + "\",\"paid\":1}" : "") + "]", PlayerPrefs.GetString(TableProgress.KEY_TABLE_BOARDS));
    }
}

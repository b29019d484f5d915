/*
 * Plays the real game scene from stored preferences to check when the player is pointed at a board
 * to collect and when the table-full hint shows. Stored returns the action that writes those
 * preferences and is handed to RealScene; the tests then step frames, start the level and tap
 * boards through TapBoardOn. A board on the table pays in three instalments, so a single tap
 * counts as a collect but leaves the board where it is.
 */
using _Main.Scripts.Data;
using _Main.Scripts.FTUE;
using _Main.Scripts.Managers;
using WordIdle.Engine;
using WordIdle.Game.Scenes;
using WordIdle.Game.Tests.Scene;

namespace WordIdle.Game.Tests.Tutorial;

/// <summary>The money loop's guidance: the collect pointer after the key tutorial, and the table-full hint.</summary>
public class CollectGuideTests
{
    private static string Word(int i) => WordCatalogue.Tiers[0][i].TemplateName;
    /// <summary>
    /// Lists the index of each fragment, "0,1,2" for a word of three, which makes the stored board
    /// complete.
    /// </summary>
    private static string Placed(int i) => string.Join(",", Enumerable.Range(0, WordCatalogue.Tiers[0][i].Fragments.Count));
    /// <summary>
    /// One board on place 0 from which no instalment has been taken yet.
    /// </summary>
    private static string OneBoard => $"{{\"table\":[{{\"place\":0,\"word\":\"{Word(1)}\",\"paid\":0}}]}}";
    // the current board is full and both open places hold a board of another word
    private static string FullTable => $"{{\"board\":{{\"word\":\"{Word(0)}\",\"placed\":[{Placed(0)}]}},\"table\":["
        + $"{{\"place\":0,\"word\":\"{Word(1)}\",\"paid\":0}},{{\"place\":1,\"word\":\"{Word(2)}\",\"paid\":0}}]}}";

    /// <summary>
    /// Builds an action and writes nothing itself. The two optional flags are stored only when
    /// true, so a step not yet done is a missing key and not a stored "false".
    /// </summary>
    private static Action Stored(string table, bool tutorialOver = true, bool collected = false) => () =>
    {
        RealScene.Returning();
        PlayerPrefs.SetString("IsKeyStarted", "true");
        if (tutorialOver) PlayerPrefs.SetString("IsKey", "true");
        if (collected) PlayerPrefs.SetString("IsCollect", "true");
        PlayerPrefs.SetString(TableProgress.KEY_TABLE_BOARDS, table);
    };

    private static void TapBoardOn(RealScene g, int place)
    {
        // Looked up again on each tap. The place must hold a board that still pays, or the lookup
        // has nothing to tap.
        var board = TableProgress.PayingBoard(g.S.Places[place])!;
        g.Tap(board.mySlots[0].Transform.Position);
        g.Wait(0.3f);
    }

    [Fact]
    public void After_the_key_tutorial_the_first_board_on_the_table_is_pointed_at_until_the_first_collect_once_per_install()
    {
        // Named here because two scenes must share the folder: the second one shows what the first
        // left behind.
        string dir = Path.Combine(Path.GetTempPath(), "wordidle-collect-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var g = new RealScene(dir, Stored(OneBoard)))
            {
                g.Host.StepFrames(3);
                var v = g.S.CollectGuide;
                Assert.True(v.CollectPointer.ActiveInHierarchy);
                Assert.Equal(CollectGuideView.CollectHint, v.CollectText.GetComponentInChildren<Text>()!.Value);
                // the ring is around the board that pays
                var board = TableProgress.PayingBoard(g.S.Places[0])!;
                // The board's world position is taken to the screen and then into the ring's
                // canvas, so the test follows the board if the layout moves.
                Assert.True(v.CollectRing.ContainsCanvasPoint(RealScene.CanvasPoint(v.CollectRing, g.ScreenOf(board.Transform.Position))));
                g.StartLevel();
                Assert.True(v.CollectPointer.ActiveInHierarchy);
                TapBoardOn(g, 0);
                Assert.False(v.CollectPointer.ActiveInHierarchy);
                Assert.True(PlayerPrefs.HasKey(PlayerPrefManager.KEY_IS_COLLECT));
            }
            // Opened without an action, so it sees only what the first run stored. The single tap
            // took one instalment of three, so the board is still there to point at; the stored
            // collect key is what keeps the pointer away.
            using (var g = new RealScene(dir))
            {
                g.Host.StepFrames(3);
                Assert.NotNull(TableProgress.PayingBoard(g.S.Places[0]));
                Assert.False(g.S.CollectGuide.CollectPointer.ActiveInHierarchy);
            }
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    [Fact]
    public void During_the_key_tutorial_no_collect_pointer_shows()
    {
        using var g = new RealScene(stored: Stored(OneBoard, tutorialOver: false));
        g.Host.StepFrames(3);
        Assert.True(g.S.Gameplay.onFtue);
        // A board that pays is there, so its absence can't be why the pointer stays hidden.
        Assert.NotNull(TableProgress.PayingBoard(g.S.Places[0]));
        Assert.False(g.S.CollectGuide.CollectPointer.ActiveInHierarchy);
    }

    [Fact]
    public void A_full_table_with_a_finished_word_waiting_shows_the_hint_until_a_board_is_collected()
    {
        // The first collect is stored as done, which rules out the pointer and leaves the hint as
        // the only guidance.
        using var g = new RealScene(stored: Stored(FullTable, collected: true));
        g.StartLevel();
        var hint = g.S.CollectGuide.TableFull;
        Assert.True(CollectFtue.IsTableFull(g.S.Gameplay));
        // The hint waits this long on a full table, so it is not checked straight after the start.
        g.Wait(CollectFtue.FULL_WAIT);
        Assert.True(hint.ActiveInHierarchy);
        Assert.Equal(CollectGuideView.TableFullHint, hint.GetComponentInChildren<Text>()!.Value);
        Assert.False(g.S.CollectGuide.CollectPointer.ActiveInHierarchy);

        TapBoardOn(g, 0);
        TapBoardOn(g, 0);
        Assert.True(hint.ActiveInHierarchy, "two of three instalments leave the place taken");
        // The third instalment empties the board and frees its place, so the table no longer
        // counts as full and the hint goes away.
        TapBoardOn(g, 0);
        g.Wait(0.5f);
        Assert.False(hint.ActiveInHierarchy);
        Assert.False(CollectFtue.IsTableFull(g.S.Gameplay));
        Assert.Equal(0, g.Host.ErrorCount);
    }
}

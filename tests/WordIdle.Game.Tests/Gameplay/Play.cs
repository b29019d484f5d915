using _Main.Scripts.GamePlay.Slots;

namespace WordIdle.Game.Tests.Gameplay;

internal static class Play
{
    /// <summary>Fills the current board and waits until the next one is up.</summary>
    public static WordsSlot CompleteBoard(this GameSceneFixture f)
    {
        var board = FillBoardNow(f);
        Assert.True(f.MsUntil(() => !ReferenceEquals(f.CurrentBoard, board) || f.SlotManager.wordList.Count == 0, 3000) >= 0);
        return board;
    }

    /// <summary>Fills the current board; the last tap is in the last frame run.</summary>
    public static WordsSlot FillBoardNow(this GameSceneFixture f)
    {
        var board = f.CurrentBoard!;
        var missing = f.Missing();
        for (int i = 0; i < missing.Count; i++)
        {
            if (i > 0) f.Wait(250);
            var key = f.KeyHolding(missing[i]) ?? throw new InvalidOperationException($"no key holds {missing[i]}");
            f.Tap(key);
        }
        return board;
    }

    /// <summary>A collect click on place <paramref name="index"/> of <paramref name="board"/>.</summary>
    public static void Collect(this WordsSlot board, int index = 0) => board.mySlots[index].CloseCondition();
}

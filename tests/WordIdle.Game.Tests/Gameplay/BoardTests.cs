/*
 * Drives the headless game scene on its test clock to pin down when a full board leaves for the
 * table, which place it takes, how it pays out and how its object is reused. Each test starts a
 * fixture, whose first frame puts up a current board, then fills or completes boards and lets
 * frames pass between the checks. Completing a board also brings up the next one, so later steps
 * read the current board afresh. PlayerPrefs, GameEconomy and EventManager are reached statically,
 * so money is compared with an earlier reading and event handlers are removed again.
 */
using System.Numerics;
using _Main.Scripts.GamePlay.Letters;
using _Main.Scripts.GamePlay.Slots;
using _Main.Scripts.Managers;
using Sarn.Kett.Economy;
using WordIdle.Engine;
using static _Main.Scripts.Data.SOScripts.LetterType;

namespace WordIdle.Game.Tests.Gameplay;

/// <summary>A full board's way onto the table, the next board, collect clicks and board reuse.</summary>
public class BoardTests
{
    /// <summary>
    /// With one two-fragment word in the only tier, each board dealt shows that same word, so a
    /// later board finds the earlier one's place by its word. The frame length of 1/256 s is a
    /// power of two, which a float holds exactly, so it brings no rounding error of its own into
    /// the timings.
    /// </summary>
    private static GameSceneOptions OneWord(int openPlaces = 2, int clickCount = 3, int boardPool = 3) => new()
    {
        Tiers = new[] { new[] { new[] { BO, OK } } },
        FrameDelta = 1f / 256,
        OpenPlaces = openPlaces,
        ClickCount = clickCount,
        BoardPoolSize = boardPool,
    };

    // Two words without a shared fragment, so the next board shows a different word or the same one by chance.
    private static GameSceneOptions TwoWords(int openPlaces) => new()
    {
        Tiers = new[] { new[] { new[] { BO, OK }, new[] { CA, KE } } },
        FrameDelta = 1f / 256,
        OpenPlaces = openPlaces,
    };

    [Fact]
    public void A_full_board_waits_400_ms_then_jumps_to_the_first_free_place_and_the_next_board_comes_200_ms_later()
    {
        using var f = new GameSceneFixture(OneWord()).Start();
        var board = f.FillBoardNow();
        var place = f.Places[0];

        // The change of parent marks the start of the jump, not the landing. By then the place is
        // already taken and the word already counted and stored, as the checks below require
        // without another frame.
        double left = f.MsUntil(() => board.Transform.Parent == place.Transform);
        Timing.AtAbout(400, left, f);
        Assert.False(place.isAvailable);
        Assert.Same(board, place.wordSlot);
        Assert.False(board.canvas!.ActiveSelf);
        Assert.Equal(1, f.Money.GetWordCount());
        Assert.Equal(1, f.Gameplay.currentWordCount);
        Assert.Equal(1, PlayerPrefs.GetInt("WordCount"));
        Assert.Equal(1, PlayerPrefs.GetInt("WordCurrentCount"));
        Assert.Equal(1f, f.FillBar.currentAmount);
        Assert.Same(board, f.CurrentBoard);   // still current: taps find no place until the next board is up

        // Measured from the start of the jump, so the next board arrives about 600 ms after the
        // fill, while the old one is still in its 300 ms flight.
        double next = f.MsUntil(() => !ReferenceEquals(board, f.CurrentBoard));
        Timing.AtAbout(200, next, f);
        var newBoard = f.CurrentBoard!;
        Assert.True(newBoard.GameObject.ActiveInHierarchy);
        Assert.Same(f.SlotManager.Transform, newBoard.Transform.Parent);
        Assert.All(newBoard.mySlots, s => Assert.True(s.isAvailable));

        // Landed: at the place's centre at full size, every place open for collect clicks.
        f.Wait(300);
        Assert.True(Vector3.Distance(Vector3.Zero, board.Transform.LocalPosition) < 1e-4f);
        Assert.Equal(Vector3.One, board.Transform.LocalScale);
        Assert.All(board.mySlots, s => { Assert.True(s.isCondition); Assert.Same(place, s.slotUp); });
    }

    [Fact]
    public void A_board_joins_the_place_that_shows_its_word_even_with_free_places_and_replaces_the_old_board_unpaid()
    {
        using var f = new GameSceneFixture(OneWord()).Start();
        var first = f.CompleteBoard();
        Assert.Same(f.Places[0], first.mySlots[0].slotUp);
        first.Collect();   // one instalment of three
        Assert.Equal(1, first.count);
        // Read after the click, yet the instalment is not in it: the money reaches the player
        // later, so the final check expects this reading plus 3.
        float money = GameEconomy.PlayerMoney;

        f.Wait(300);
        var second = f.CompleteBoard();
        f.Wait(400);
        Assert.Same(f.Places[0], second.mySlots[0].slotUp);
        Assert.Same(second, f.Places[0].wordSlot);
        Assert.True(f.Places[1].isAvailable);
        Assert.False(first.GameObject.ActiveSelf);
        Assert.Same(f.Pooler.Transform, first.Transform.Parent);

        f.Wait(6500);
        Assert.Equal(money + 3, GameEconomy.PlayerMoney);   // only the one instalment the old board paid
    }

    [Fact]
    public void A_board_that_a_place_could_take_neither_free_nor_showing_its_word_waits_and_leaves_within_100_ms_of_a_place_freeing()
    {
        using var f = new GameSceneFixture(OneWord(openPlaces: 1)).Start();
        var place = f.Places[0];
        // No board is set on the place either, so it is neither free nor a match by word, and as
        // the only open place it leaves the board nowhere to go.
        place.isAvailable = false;   // taken, and by no board of this word
        var board = f.FillBoardNow();
        f.Wait(2000);
        Assert.Same(f.SlotManager.Transform, board.Transform.Parent);
        // The word is counted when the board leaves for a place, not when it becomes full.
        Assert.Equal(0, f.Money.GetWordCount());

        place.isAvailable = true;
        double moved = f.MsUntil(() => board.Transform.Parent == place.Transform);
        // Two frames of about 3.9 ms are allowed on top of the 100 ms, which makes the limit about
        // 107.8 ms.
        Assert.InRange(moved, 0, 100 + 2 * 1000 * f.Options.FrameDelta);
        Assert.Equal(1, f.Money.GetWordCount());
    }

    [Fact]
    public void A_waiting_board_takes_a_place_bought_while_it_waits()
    {
        using var f = new GameSceneFixture(TwoWords(openPlaces: 0)).Start();
        var board = f.FillBoardNow();
        f.Wait(1000);
        Assert.Same(f.SlotManager.Transform, board.Transform.Parent);
        // Setting both flags by hand stands for the purchase. Freeing alone would not do, because
        // a locked place is not offered even when it is available.
        var bought = f.Places[3];
        bought.isLock = false;
        bought.isAvailable = true;
        double moved = f.MsUntil(() => board.Transform.Parent == bought.Transform);
        Assert.InRange(moved, 0, 100 + 2 * 1000 * f.Options.FrameDelta);
    }

    [Fact]
    public void Three_collect_clicks_pay_three_instalments_the_third_closes_the_board_and_a_click_50_ms_after_one_is_ignored()
    {
        using var f = new GameSceneFixture(OneWord(clickCount: 3)).Start();
        var board = f.CompleteBoard();
        f.Wait(300);
        float money = GameEconomy.PlayerMoney;
        var place = board.mySlots[0].slotUp!;

        board.Collect(0);
        f.Wait(50);
        board.Collect(1);            // within the 100 ms guard
        Assert.Equal(1, board.count);
        // Now 110 ms after the first click but only 60 ms after the ignored one. The next click
        // counts, so an ignored click must not restart the 100 ms guard.
        f.Wait(60);
        board.Collect(1);
        Assert.Equal(2, board.count);
        f.Wait(120);
        board.Collect(0);
        Assert.Equal(3, board.count);
        Assert.All(board.mySlots, s => Assert.False(s.isCondition));
        // Lets the guard run out, so that the refusal of the next click can only come from the
        // closing state.
        f.Wait(120);
        board.Collect(0);            // closing: no fourth instalment
        Assert.Equal(3, board.count);

        Assert.True(f.MsUntil(() => !board.GameObject.ActiveSelf, 300) >= 0);
        Assert.Same(f.Pooler.Transform, board.Transform.Parent);
        Assert.True(place.isAvailable);
        Assert.True(board.mySlots[0].isAvailable);
        Assert.Contains(f.Particles.PoolDictionary["Smoke"], p => p.GameObject.ActiveSelf);
        // Passes both for a slot without a child and for a child whose letterData has been
        // cleared.
        Assert.All(board.mySlots, s => Assert.Null(s.myChild?.letterData));   // its fragments closed with it

        f.Wait(6000);
        Assert.Equal(money + 3 * 3, GameEconomy.PlayerMoney);   // 10 in 3 instalments pays 3 + 3 + 3
    }

    [Fact]
    public void Overlapping_checks_of_one_full_board_complete_it_once()
    {
        using var f = new GameSceneFixture(OneWord()).Start();
        var board = f.FillBoardNow();
        // The extra checks fall on both sides of the jump at about 400 ms: one at 100 ms, while
        // the board still waits, and one at about 450 ms, when it has left but is still the
        // current board.
        f.Wait(100);
        EventManager.TriggerSlotControlEvent();
        f.Wait(350);
        EventManager.TriggerSlotControlEvent();
        f.Wait(1500);
        Assert.Equal(1, f.Money.GetWordCount());
        Assert.Single(f.SlotManager.wordList);
        Assert.Same(f.Places[0], board.mySlots[0].slotUp);
        Assert.True(f.Places[1].isAvailable);
        // The queue lost exactly one board to the next one up.
        Assert.NotSame(board, f.CurrentBoard);
        Assert.All(f.CurrentBoard!.mySlots, s => Assert.True(s.isAvailable));
    }

    [Fact]
    public void A_board_object_taken_again_from_its_pool_starts_clean()
    {
        // Three objects rotate as a, b, c, so the board that follows c is a again. Another pool
        // size would need another number of completed boards to get back to a.
        using var f = new GameSceneFixture(OneWord(boardPool: 3)).Start();
        var a = f.CompleteBoard();
        f.Wait(300);
        // One instalment raises count to 1, so the later check for 0 proves a reset and not just
        // an untouched value.
        a.Collect();
        f.Wait(200);
        f.CompleteBoard();                   // b replaces a on its place: a goes back with its fragments on it
        f.Wait(400);
        Assert.False(a.GameObject.ActiveSelf);
        f.CompleteBoard();                   // c replaces b; the pool's rotation comes back to a
        var reused = f.CurrentBoard!;
        Assert.Same(a, reused);

        Assert.Equal(0, reused.count);
        Assert.All(reused.mySlots, s =>
        {
            Assert.True(s.isAvailable);
            Assert.Null(s.myChild);
            Assert.False(s.isCondition);
            Assert.Null(s.slotUp);
            Assert.False(s.HoldsFragment);
            // Counts the real child objects too, because a fragment could stay parented under the
            // slot after the slot's own references were cleared.
            Assert.Equal(0, Enumerable.Range(0, s.Transform.ChildCount).Count(i => s.Transform.GetChild(i).GameObject.GetComponent<Letter>() is not null));
        });
        Assert.True(reused.canvas!.ActiveSelf);

        // One fragment in: the board is not full, so nothing moves.
        f.Tap(f.KeyHolding(f.Missing()[0])!);
        // Well past the 400 ms after which a full board would leave, so a board wrongly taken for
        // full would show up here.
        f.Wait(1000);
        Assert.Same(f.SlotManager.Transform, reused.Transform.Parent);
        Assert.Equal(3, f.Money.GetWordCount());
    }

    [Fact]
    public void A_replaced_board_handed_out_again_during_the_replacing_jump_stays_in_play()
    {
        using var f = new GameSceneFixture(OneWord(boardPool: 2)).Start();
        var a = f.CompleteBoard();
        f.Wait(300);
        var b = f.CompleteBoard();           // 200 ms into b's 300 ms jump the pool hands a out again
        Assert.Same(a, f.CurrentBoard);
        // Runs past the end of b's jump. A replaced board normally ends up in the pool by then,
        // but a is already the current board again and must not be switched off or moved there.
        f.Wait(400);
        Assert.True(a.GameObject.ActiveInHierarchy);
        Assert.Same(f.SlotManager.Transform, a.Transform.Parent);
        Assert.Same(b, f.Places[0].wordSlot);
        Assert.All(b.mySlots, s => Assert.True(s.isCondition));
        // Completes a itself to show that it still plays: a, b and a again make three words.
        f.CompleteBoard();
        Assert.Equal(3, f.Money.GetWordCount());
    }

    [Fact]
    public void A_closing_board_handed_out_again_before_its_close_ends_stays_in_play_and_frees_its_place()
    {
        // One click is the whole payout here, so a single Collect starts the close. With two
        // objects in the pool, b is already up as the next board and the request after it returns
        // a.
        using var f = new GameSceneFixture(OneWord(clickCount: 1, boardPool: 2)).Start();
        var a = f.CompleteBoard();
        f.Wait(300);
        var place = f.Places[0];
        a.Collect();
        Assert.True(a.IsClosing);
        // The pool's rotation comes round to a while it is still shrinking.
        var again = f.SlotManager.handleWords!.GenerateWordSlot(f.Catalogue.Tiers[0].wordDatas.Single().slotObject!, f.SlotManager.Transform, f.SlotManager.wordList);
        Assert.Same(a, again);
        // Checked with no frame in between: handing the object out again has to free the place
        // itself, without waiting for the close to end.
        Assert.True(place.isAvailable);
        f.Wait(400);
        Assert.True(a.GameObject.ActiveInHierarchy);
        Assert.Same(f.SlotManager.Transform, a.Transform.Parent);
        Assert.Equal(Vector3.One, a.Transform.LocalScale);
        Assert.False(a.IsClosing);
    }

    [Fact]
    public void A_word_reaching_the_tier_threshold_stops_the_count_until_the_tier_is_bought()
    {
        // Tier 0 needs 8 words, so a stored 7 puts the next completed board exactly on the
        // threshold.
        using var f = new GameSceneFixture(new GameSceneOptions
        {
            Tiers = new[] { new[] { new[] { BO, OK } } },
            FrameDelta = 1f / 256,
            Stored = () => { PlayerPrefs.SetInt("WordCount", 7); PlayerPrefs.SetInt("WordCurrentCount", 7); },
        }).Start();
        var ins = f.Gameplay;
        f.CompleteBoard();
        Assert.Equal(8, f.Money.GetWordCount());
        Assert.False(ins.isTierUpdated);
        Assert.True(ins.imgTier!.ActiveSelf);
        Assert.True(ins.animTier!.Enabled);

        int weightEvents = 0;
        WordWeightEvent onWeight = () => weightEvents++;
        // Subscribed after the eighth word, so the tally covers the ninth board alone. The event
        // is static and outlives the fixture, hence the removal in the finally block even when an
        // assertion fails.
        EventManager.OnWordWeight += onWeight;
        try
        {
            f.Wait(300);
            f.CompleteBoard();
            Assert.Equal(8, f.Money.GetWordCount());
            Assert.Equal(8, ins.currentWordCount);
            Assert.Equal(8, PlayerPrefs.GetInt("WordCount"));
            Assert.Equal(8f, f.FillBar.currentAmount);
            Assert.Equal(0, weightEvents);
        }
        finally { EventManager.OnWordWeight -= onWeight; }
    }
}

/*
 * Follows a fragment from a tapped key into a board place, or back to its key, and then follows
 * the refill of the column above. Each test starts a scene whose only word is TO MA TO, so one
 * fragment is wanted twice and the order in which places are chosen becomes visible. The slide
 * tests also listen to the static EventManager.OnSlotControl, which outlives a scene, so they
 * unsubscribe in a finally block. Times are measured with MsUntil and compared through
 * Timing.AtAbout, which allows for whole frames.
 */
using System.Numerics;
using _Main.Scripts.Data.SOScripts;
using _Main.Scripts.GamePlay.Letters;
using _Main.Scripts.Managers;
using WordIdle.Engine;
using static _Main.Scripts.Data.SOScripts.LetterType;

namespace WordIdle.Game.Tests.Gameplay;

/// <summary>Key taps, the fragment's way into a place, and the column slide.</summary>
public class KeyboardTests
{
    // One word with its fragment "TO" wanted twice: the six keys are dealt TO MA TO | TO MA TO.
    private static GameSceneOptions Tomato(int[]? tilesAbove = null) => new()
    {
        Tiers = new[] { new[] { new[] { TO, MA, TO } } },
        TilesAbove = tilesAbove ?? Array.Empty<int>(),
        FrameDelta = 1f / 256,
    };

    private static bool Inside(Letter l) => l.letterAnimator!.animator!.GetBool(LetterAnimator.Inside);

    [Fact]
    public void A_wanted_fragment_fills_the_first_free_place_that_wants_it_and_the_key_refills()
    {
        using var f = new GameSceneFixture(Tomato()).Start();
        var board = f.CurrentBoard!;
        var to = f.Catalogue.Letter(TO);
        var first = f.Keys[0];
        var letter = first.myChild!;
        Assert.Same(to, letter.letterData);

        f.Tap(first);
        Assert.Same(letter, board.mySlots[0].myChild);
        Assert.Same(board.mySlots[0].Transform, letter.Transform.Parent);
        Assert.False(board.mySlots[0].isAvailable);
        // Place 2 wants "TO" as well and must stay free: one tap fills one place, the first in
        // board order.
        Assert.True(board.mySlots[2].isAvailable);
        Assert.NotNull(first.myChild);
        Assert.NotSame(letter, first.myChild);
        Assert.Equal(1, f.PlayedCount("key"));
        Assert.Equal(0, f.PlayedCount("wrong"));

        f.Wait(60);
        var second = f.KeyHolding(to)!;
        // 60 + 200 = 260 ms have now passed since the first tap, more than the 210 ms press pause.
        // After the first 60 ms alone the second tap would be ignored.
        f.Wait(200);
        f.Tap(second);
        Assert.False(board.mySlots[2].isAvailable);
        // Place 1 wants "MA", so the second "TO" has to skip it although it is free and comes
        // earlier.
        Assert.True(board.mySlots[1].isAvailable);

        // The place starts its animator 0.2 s after taking the fragment; the fragment ends at its centre, at 0.8 size.
        Assert.False(board.mySlots[2].slotAnimation!.animator!.Enabled);
        // 230 ms is the 0.2 s delay plus some seven frames of margin.
        f.Wait(230);
        Assert.True(board.mySlots[2].slotAnimation!.animator!.Enabled);
        Assert.True(Vector3.Distance(Vector3.Zero, board.mySlots[2].myChild!.Transform.LocalPosition) < 1e-4f);
        Assert.Equal(new Vector3(0.8f), board.mySlots[2].myChild!.Transform.LocalScale);
    }

    [Fact]
    public void A_fragment_no_free_place_wants_springs_back_with_the_wrong_sound()
    {
        using var f = new GameSceneFixture(Tomato()).Start();
        var to = f.Catalogue.Letter(TO);
        f.Tap(f.KeyHolding(to)!);
        f.Wait(250);
        f.Tap(f.KeyHolding(to)!);
        f.Wait(250);

        // Both places that want "TO" are taken now.
        var key = f.KeyHolding(to)!;
        var letter = key.myChild!;
        f.Tap(key);
        Assert.Same(letter, key.myChild);
        Assert.Same(key.Transform, letter.Transform.Parent);
        Assert.False(Inside(letter));
        Assert.Equal(1, f.PlayedCount("wrong"));
        // The key sound belongs to the press and the wrong sound to the refusal, so three taps
        // give three key sounds, the refused one included.
        Assert.Equal(3, f.PlayedCount("key"));
        // Only "MA" is still missing, which shows that the refused tap changed nothing on the
        // board.
        Assert.Single(f.Missing());
    }

    [Fact]
    public void A_tap_on_a_key_without_a_fragment_does_nothing()
    {
        using var f = new GameSceneFixture(Tomato()).Start();
        var key = f.Keys[0];
        key.myChild = null;
        // Only the change in the error count matters, so its value is taken just before the tap.
        int errors = f.Host.ErrorCount;

        f.Tap(key);
        f.Wait(300);
        Assert.Null(key.myChild);
        Assert.Equal(3, f.Missing().Count);
        Assert.Empty(f.Sound.Played);
        Assert.Equal(errors, f.Host.ErrorCount);
    }

    [Fact]
    public void A_column_of_three_tiles_moves_down_50_ms_apart_then_takes_a_new_fragment_and_asks_for_the_board_check()
    {
        using var f = new GameSceneFixture(Tomato(new[] { 3 }));
        var checks = new List<double>();
        // The handler is kept in a variable because the very same delegate is needed to
        // unsubscribe it later.
        SlotControlEvent onCheck = () => checks.Add(f.NowMs);
        EventManager.OnSlotControl += onCheck;
        try
        {
            f.Start();
            var key = f.Keys[0];
            var tiles = key.tilesUp; // highest first
            // The build fills only the keys: put fragments above so the slide has something to move.
            var above = new Letter[3];
            for (int i = 0; i < 3; i++)
            {
                // Spawning parents the fragment to its tile; myChild has to be set as well, since
                // the slide is followed through that field.
                above[i] = f.Pooler.Spawn("Keyboard", tiles[i].Transform)!.GetComponent<Letter>()!;
                above[i].OnInstantiateProcess(f.Catalogue.Letter(MA));
                tiles[i].myChild = above[i];
            }

            double t0 = f.NowMs;
            f.Tap(key);
            var moved = new double[3];
            Assert.Same(above[2], key.myChild);       // the tile directly above the key moves at once
            moved[2] = 0;
            moved[1] = f.MsUntil(() => ReferenceEquals(tiles[2].myChild, above[1]));
            // MsUntil counts from its own call, so each time is added to the one before: 50, then
            // 50 + 50 = 100, then 150 ms.
            moved[0] = moved[1] + f.MsUntil(() => ReferenceEquals(tiles[1].myChild, above[0]));
            double entered = moved[0] + f.MsUntil(() => tiles[0].myChild is not null);
            // With frames of 3.9 ms, AtAbout(50) accepts roughly 45.6 to 58.3 ms.
            Timing.AtAbout(50, moved[1], f);
            Timing.AtAbout(100, moved[0], f);
            Timing.AtAbout(150, entered, f);
            // myUp is not the tile directly above the key: tiles[2] holds above[1] by now, while
            // myUp must be empty again.
            Assert.Null(key.myUp!.myChild);
            // The whole slide asks for one board check, when the new fragment enters at the top,
            // and not one for each tile that moves.
            Assert.Single(checks);
            Timing.AtAbout(150, checks[0] - t0 + 0, f);
            Assert.NotNull(tiles[0].myChild!.letterData);
        }
        finally { EventManager.OnSlotControl -= onCheck; }
    }

    [Fact]
    public void A_column_without_tiles_refills_the_key_from_its_spawner_and_checks_the_board_in_the_same_frame()
    {
        using var f = new GameSceneFixture(Tomato());
        int checks = 0;
        SlotControlEvent onCheck = () => checks++;
        EventManager.OnSlotControl += onCheck;
        try
        {
            // The handler is added before the start, so a check raised while the scene is being
            // built would be counted too and break the expected 1.
            f.Start();
            var key = f.Keys[1];
            f.Tap(key);
            Assert.NotNull(key.myChild?.letterData);
            Assert.Null(key.myUp!.myChild);
            // No wait comes between the tap and this line: without tiles there are no 50 ms steps,
            // so refill and check are already done.
            Assert.Equal(1, checks);
            // The new fragment slides in from the spawner and grows to full size within 0.2 s.
            Assert.True(key.myChild!.Transform.LocalScale.X < 1f);
            // 220 ms covers the 0.2 s slide with about five frames to spare.
            f.Wait(220);
            Assert.Equal(Vector3.One, key.myChild!.Transform.LocalScale);
            Assert.True(Vector3.Distance(Vector3.Zero, key.myChild!.Transform.LocalPosition) < 1e-4f);
        }
        finally { EventManager.OnSlotControl -= onCheck; }
    }

    [Fact]
    public void The_keyboard_is_dealt_in_key_order_and_the_first_board_comes_from_the_queue()
    {
        using var f = new GameSceneFixture(Tomato()).Start();
        var dealt = f.Keys.Select(k => k.myChild!.letterData!.letterType).ToArray();
        // The three fragments of the word are dealt twice to fill six keys, in the order of
        // f.Keys.
        Assert.Equal(new[] { TO, MA, TO, TO, MA, TO }, dealt);
        Assert.All(f.TileManager.boxCols, c => Assert.True(c!.Enabled));
        Assert.Equal("TO", f.Keys[0].myChild!.GameObject.Name);
        Assert.Equal("TO", f.Keys[0].myChild!.keyText!.Text);
        // Two words were dealt; the first is on show, the second waits in the queue.
        Assert.Single(f.TierControl.wordDataList);
        // The tier has a single word, so both dealt boards share this data and the reference can
        // be compared directly.
        Assert.Same(f.Catalogue.Tiers[0].wordDatas.Single(), f.CurrentBoard!.wordData);
    }
}

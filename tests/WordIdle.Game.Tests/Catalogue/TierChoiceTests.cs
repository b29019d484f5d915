/*
 * Checks how weighted draws pick tiers and words, and how TierControl turns the picked words into
 * a stream of letter fragments. WordTierSelector walks a list, using up the draw value weight by
 * weight; TierControl draws from its open tiers, queues the word's board and hands out the
 * fragments one by one. The helpers Word, L, Tier and Control build small catalogues in code. A
 * HeadlessHost has to exist before them, as they create game objects, and its fixed seed makes the
 * random draws repeatable.
 */
using _Main.Scripts.Data;
using _Main.Scripts.Data.SOScripts;
using _Main.Scripts.GamePlay.Slots;
using _Main.Scripts.GamePlay.Tiers;
using WordIdle.Engine;
using WordIdle.Engine.Testing;

namespace WordIdle.Game.Tests.Catalogue;

public class TierChoiceTests
{
    private static WordData Word(string name, int weight = WordData.DEFAULT_WEIGHT, params LetterData[] letters)
    {
        var w = new WordData { name = name, Weight = weight };
        w.leterDatas.AddRange(letters);
        // Word and board point at each other: dealing queues the board found through the word, and
        // the weight step reaches the word through the board.
        w.slotObject = new GameObject(name).AddComponent<WordsSlot>();
        w.slotObject.wordData = w;
        return w;
    }

    private static LetterData L(string text) => new() { name = text, letterTypeText = text };

    /// <summary>A tier control on an inactive object, so Awake sees the tiers, as a scene sets them.</summary>
    private static TierControl Control(params TierData[] tiers)
    {
        var go = new GameObject("TierControl");
        go.SetActive(false);
        var tc = go.AddComponent<TierControl>();
        // The tiers must be added before activation, because the built-in weights are written to
        // them when the control wakes.
        tc.allTiers.AddRange(tiers);
        go.SetActive(true);
        return tc;
    }

    private static TierData Tier(int n, params WordData[] words)
    {
        // The weight is left unset here; Control gives the tier its built-in one.
        var t = new TierData { name = "Tier" + n, tier = n };
        t.wordDatas.AddRange(words);
        return t;
    }

    [Theory]
    // Tiers of default weights 2 and 4: 1-2 → tier 0, 3-6 → tier 1, beyond the total → none.
    [InlineData(1, 0)]
    [InlineData(2, 0)]
    [InlineData(3, 1)]
    [InlineData(6, 1)]
    [InlineData(7, -1)]
    public void Tier_walk_maps_draw_values_to_tiers_by_default_weight(int r, int expectedTier)
    {
        using var host = new HeadlessHost(seed: 1);
        var tc = Control(Tier(0), Tier(1));
        Assert.Equal(new[] { 2, 4 }, tc.allTiers.Select(t => t.weight));
        // Draw values start at 1: for 3, the 2 of tier 0 are used up and the remaining 1 falls
        // within the 4 of tier 1.
        var picked = WordTierSelector.GetTierAt(tc.allTiers, r);
        // -1 stands for no tier, since tier numbers start at 0.
        Assert.Equal(expectedTier, picked?.tier ?? -1);
    }

    [Theory]
    // The weight-1 word sits in the middle of the list but is walked first; equal weights keep list order.
    [InlineData(1, "B")]
    [InlineData(2, "A")]
    [InlineData(11, "A")]
    [InlineData(12, "C")]
    [InlineData(21, "C")]
    [InlineData(22, null)]
    public void Word_walk_is_lightest_first_and_stable(int r, string? expected)
    {
        using var host = new HeadlessHost(seed: 1);
        var words = new List<WordData> { Word("A"), Word("B", 1), Word("C") };
        // B takes 1, A the ten values 2 to 11 and C 12 to 21; the total is 21, so 22 finds
        // nothing.
        Assert.Equal(expected, WordTierSelector.GetWordAt(words, r)?.name);
        Assert.Equal(new[] { "A", "B", "C" }, words.Select(w => w.name)); // the list itself is not reordered
    }

    [Fact]
    public void Empty_or_weightless_lists_draw_nothing()
    {
        using var host = new HeadlessHost(seed: 1);
        Assert.Null(WordTierSelector.GetRandomTier(new List<TierData>()));
        // Two words of weight 0 make a total of 0, which must give null just like an empty list.
        Assert.Null(WordTierSelector.GetRandomWord(new List<WordData> { Word("A", 0), Word("B", 0) }));
    }

    [Fact]
    public void Draws_follow_the_weights_over_the_whole_range_and_repeat_with_the_seed()
    {
        // An off-by-one in the draw range (0..total or 1..total-1) shifts these shares visibly.
        List<int> Run()
        {
            // Each run has a host of its own with the same seed, so the second run draws from the
            // start of the same sequence.
            using var host = new HeadlessHost(seed: 1);
            // The weights add up to 7, so 7000 draws should give about 2000, 4000 and 1000.
            var tiers = new List<TierData> { new() { tier = 0, weight = 2 }, new() { tier = 1, weight = 4 }, new() { tier = 2, weight = 1 } };
            var seen = new List<int>();
            for (int i = 0; i < 7000; i++) seen.Add(WordTierSelector.GetRandomTier(tiers)!.tier);
            return seen;
        }
        var a = Run();
        // One unit of the draw range is worth 1/7, about 0.143, far more than the 0.02 allowed
        // here for chance.
        Assert.InRange(a.Count(t => t == 0) / 7000.0, 2 / 7.0 - 0.02, 2 / 7.0 + 0.02);
        Assert.InRange(a.Count(t => t == 1) / 7000.0, 4 / 7.0 - 0.02, 4 / 7.0 + 0.02);
        Assert.InRange(a.Count(t => t == 2) / 7000.0, 1 / 7.0 - 0.015, 1 / 7.0 + 0.015);
        Assert.Equal(a, Run());
    }

    [Fact]
    public void Dealing_hands_out_each_word_in_reading_order_and_queues_its_board_at_its_first_fragment()
    {
        using var host = new HeadlessHost(seed: 1);
        LetterData x = L("X"), y = L("Y"), z = L("Z");
        var word = Word("Xyz", 10, x, y, z);
        var tc = Control(Tier(0, word));
        // Only tiers in this list can be drawn; being in allTiers is not enough.
        tc.tierOpens.Add(tc.allTiers[0]);

        var dealt = new List<LetterData?>();
        var queued = new List<int>();
        // Four draws for three fragments: the fourth has to start the word afresh and queue a
        // second board.
        for (int i = 0; i < 4; i++)
        {
            dealt.Add(tc.ControlRandomizeLetter());
            queued.Add(tc.wordDataList.Count);
        }
        Assert.Equal(new[] { x, y, z, x }, dealt);
        Assert.Equal(new[] { 1, 1, 1, 2 }, queued);
        Assert.Same(word.slotObject, tc.wordDataList[0]);
        Assert.Same(word, tc.wordDataList[0].wordData);
        Assert.Same(tc.allTiers[0], tc.willCreated);
        // The word was built without a tier; it is linked to the one it was drawn from during
        // dealing.
        Assert.Same(tc.allTiers[0], word.tierData);
    }

    [Fact]
    public void Dealt_stream_from_the_catalogue_is_the_queued_boards_words_one_after_another()
    {
        using var host = new HeadlessHost(seed: 1);
        // The callback supplies a plain board for each catalogue entry, since a word without one
        // would not be dealt.
        var assets = WordCatalogue.CreateAssets((e, _) => new GameObject(e.TemplateName).AddComponent<WordsSlot>());
        var tc = Control(assets.Tiers.ToArray());
        tc.tierOpens.AddRange(assets.Tiers.Take(4));

        var dealt = new List<LetterData>();
        var expected = new List<LetterData>();
        for (int i = 0; i < 200; i++)
        {
            int before = tc.wordDataList.Count;
            dealt.Add(tc.ControlRandomizeLetter()!);
            // The queue grows at the first fragment of a word, so that is when the word's whole
            // fragment list joins the expected stream.
            if (tc.wordDataList.Count > before) expected.AddRange(tc.wordDataList[^1].wordData!.leterDatas);
        }
        // The last word may be dealt only in part, so the expected list can be longer than 200 and
        // is cut.
        Assert.Equal(expected.Take(200), dealt);
        Assert.All(tc.wordDataList, b => Assert.Contains(b.wordData!.tierData!, tc.tierOpens));
        // Guards against a stream that matches only because a single tier was ever drawn.
        Assert.True(tc.wordDataList.Select(b => b.wordData!.tierData).Distinct().Count() > 1);
    }

    [Fact]
    public void A_drawn_word_is_penalised_and_drawing_it_again_restarts_the_penalty()
    {
        using var host = new HeadlessHost(seed: 1);
        var word = Word("Solo", 10, L("SO"), L("LO"));
        word.count = 0;
        var tc = Control(Tier(0, word));
        tc.tierOpens.Add(tc.allTiers[0]);

        tc.AddNewWord();
        // A draw sets the repeat count to 3 and lowers the weight from 10 to 1.
        Assert.Equal((3, 1), (word.count, word.Weight));
        word.slotObject!.WordWeightControl();
        Assert.Equal((2, 1), (word.count, word.Weight));
        // The sole word is drawn again in spite of its low weight, and the count goes back to 3
        // instead of adding up to 5.
        tc.AddNewWord();
        Assert.Equal((3, 1), (word.count, word.Weight));
    }

    /// <summary>
    /// The weight returns to 10 when the count reaches 0, as from 1. A count already at 0 or below
    /// is left as it is, so it does not run further down, but the weight is still restored.
    /// </summary>
    [Theory]
    // count before → (count, Weight) after one word-weight step, from a penalised weight of 1.
    [InlineData(3, 2, 1)]
    [InlineData(1, 0, 10)]
    [InlineData(0, 0, 10)]
    [InlineData(-2, -2, 10)]
    public void Repeat_penalty_step(int countBefore, int countAfter, int weightAfter)
    {
        using var host = new HeadlessHost(seed: 1);
        var word = Word("Step", 1);
        word.count = countBefore;
        word.slotObject!.WordWeightControl();
        Assert.Equal((countAfter, weightAfter), (word.count, word.Weight));
    }

    [Fact]
    public void Nothing_to_draw_deals_nothing_and_logs_without_throwing()
    {
        using var host = new HeadlessHost(seed: 1);
        var tc = Control(Tier(0));
        Assert.Null(tc.ControlRandomizeLetter()); // no open tier
        tc.tierOpens.Add(tc.allTiers[0]);
        Assert.Null(tc.ControlRandomizeLetter()); // open tier without words
        Assert.Empty(tc.wordDataList);

        var boardless = Word("Boardless", 10, L("A"));
        // Removes the board the helper made, leaving a word that can be drawn but has nothing to
        // queue.
        boardless.slotObject = null;
        tc.allTiers[0].wordDatas.Add(boardless);
        Assert.Null(tc.ControlRandomizeLetter()); // a word without a board is not dealt
        // The queue must stay empty too; an entry without a dealt fragment would break the match
        // between boards and stream.
        Assert.Empty(tc.wordDataList);
        Assert.True(host.LogContains("no open tier"));
        Assert.True(host.LogContains("has no word"));
        Assert.True(host.LogContains("no board template"));
    }

    [Fact]
    public void Tiers_beyond_the_built_in_weights_keep_their_own_weight()
    {
        using var host = new HeadlessHost(seed: 1);
        // Fifteen tiers, numbered 0 to 14, one more than have a built-in weight; the 7 tells a
        // kept weight from a replaced one.
        var tiers = Enumerable.Range(0, 15).Select(i => new TierData { tier = i, weight = 7 }).ToArray();
        var tc = Control(tiers);
        // The built-in weights double from 2 at tier 0, so tier 13 has 2^14 = 16384.
        Assert.Equal(16384, tc.allTiers[13].weight);
        Assert.Equal(7, tc.allTiers[14].weight);
        Assert.True(host.LogContains("no built-in weight for tier 14"));
    }
}

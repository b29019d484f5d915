/*
 * Drives the purchase of a new tier through a running game scene and checks what changes in the
 * same call and what changes a frame later. The fixture writes the starting word count into
 * PlayerPrefs before the scene starts, so 7 sits one below the threshold of 8 and 8 sits right on
 * it. Clicks are made by calling the button handlers directly, after which Step or Wait, in
 * milliseconds, lets the deferred part run. The last test needs no game scene and checks only the
 * text of the panel against the full catalogue.
 */
using System.Numerics;
using Sarn.Kett.SceneManagement;
using WordIdle.Engine;
using WordIdle.Game.Tests.Gameplay;
using static _Main.Scripts.Data.SOScripts.LetterType;

namespace WordIdle.Game.Tests.Purchases;

/// <summary>The new-tier button and panel: the word threshold, the stopped count, the one-frame delay, the panel's button.</summary>
public class TierTests
{
    // Two tiers of one word each; every board joins the place showing its word, so the table never fills.
    private static GameSceneOptions TwoTiers(int storedWords) => new()
    {
        Tiers = new[] { new[] { new[] { BO, OK } }, new[] { new[] { CA, KE } } },
        Stored = () => PlayerPrefs.SetInt("WordCount", storedWords),
    };

    /// <summary>
    /// Walks one purchase from refusal to effect. With 7 words the click is refused; one completed
    /// board makes 8, and the next click is accepted. Acceptance comes in two stages: the tier is
    /// opened at once, while the index, stored values, panel and LevelComplete follow on the next
    /// frame.
    /// </summary>
    [Fact]
    public void Seven_words_shake_the_button_eight_open_the_next_tier_and_the_panel_shows_one_frame_after_the_click()
    {
        using var f = new GameSceneFixture(TwoTiers(7)).OwnShakes().Start();
        int completed = 0;
        LevelManager.LevelComplete += () => completed++;
        var ins = f.Gameplay;
        var button = f.NewTier.newTier!.Transform;
        // Taken before the click, as the shake is recognised by the button leaving this position
        // and coming back to it.
        var rest = button.LocalPosition;

        // These four layers are switched on by hand, so finding them off afterwards proves that
        // the refused click cleared them.
        ins.animTier!.Enabled = true;
        ins.imgTier!.SetActive(true);
        f.InGame.ftueTier!.SetActive(true);
        f.InGame.focusCanvas2!.SetActive(true);
        f.NewTier.ClickOpenNewTierButton();
        // The attention and the tutorial layers go even when the words are too few.
        Assert.False(ins.animTier.Enabled);
        Assert.False(ins.imgTier.ActiveSelf);
        Assert.False(f.InGame.ftueTier.ActiveSelf);
        Assert.False(f.InGame.focusCanvas2.ActiveSelf);
        // A refused click leaves tearing blocked; the accepted click further down turns it on
        // again.
        Assert.False(ins.slotupManager!.canTear);
        // At 50 ms the button must be displaced, and at 250 ms it must be back exactly at rest.
        f.Wait(50);
        Assert.NotEqual(rest, button.LocalPosition);
        f.Wait(200);
        Assert.Equal(rest, button.LocalPosition);
        Assert.False(f.TierPanel.ActiveSelf);
        Assert.Equal(0, ins.tierIndex);
        Assert.False(PlayerPrefs.HasKey("TierIndex"));
        // One entry is the starting tier, so the refused click added none.
        Assert.Single(f.TierControl.tierOpens);

        f.CompleteBoard();
        Assert.Equal(8, f.Money.GetWordCount());
        Assert.False(ins.isTierUpdated);      // the completed board found the threshold reached
        Assert.True(ins.imgTier.ActiveSelf);  // and the button calls for attention

        // The same call now succeeds, because the count reached 8.
        f.NewTier.ClickOpenNewTierButton();
        Assert.True(ins.slotupManager.canTear);
        Assert.Equal(2, f.TierControl.tierOpens.Count);
        Assert.Same(f.Catalogue.Tiers[1], f.TierControl.tierOpens[1]);
        Assert.Equal(8, PlayerPrefs.GetInt("WordCount"));
        // Nothing else before the next frame.
        Assert.False(f.TierPanel.ActiveSelf);
        Assert.Equal(0, ins.tierIndex);
        Assert.Equal(0, completed);

        f.Host.Step();
        Assert.True(f.TierPanel.ActiveSelf);
        Assert.Equal(1, ins.tierIndex);
        Assert.Equal(1, PlayerPrefs.GetInt("TierIndex"));
        // The new target is the distance between thresholds, not the total, and the running count
        // restarts from 0 while WordCount stays at 8.
        Assert.Equal(5, ins.fillWordCount);   // 13 − 8
        Assert.Equal(5, PlayerPrefs.GetInt("FillCount"));
        Assert.Equal(5f, f.FillBar.maxValue);
        Assert.Equal(0, ins.currentWordCount);
        // The default of -1 tells a stored 0 from a key that was never written.
        Assert.Equal(0, PlayerPrefs.GetInt("WordCurrentCount", -1));
        Assert.True(ins.isTierUpdated);
        Assert.Equal(1, completed);
        Assert.Equal(2, PlayerPrefKeys.CurrentLevel);
        Assert.Equal("2", f.FillBar.textLeft!.Value);
    }

    /// <summary>
    /// Three boards on top of 7 words would make 10, but the count stops at 8 until the purchase.
    /// The next board then gives 9 in total and 1 towards the new tier.
    /// </summary>
    [Fact]
    public void Words_completed_past_the_threshold_are_not_counted_until_the_tier_is_bought()
    {
        using var f = new GameSceneFixture(TwoTiers(7)).Start();
        int weights = 0;
        // A named function lets the finally block remove the same handler from the static event,
        // so it cannot go on counting in later tests.
        void CountWeight() => weights++;
        _Main.Scripts.Managers.EventManager.OnWordWeight += CountWeight;
        try
        {
            f.CompleteBoard();
            // The baselines come after the first board, since that one still counts (7 to 8); the
            // two boards after it must move neither the bar nor the weight.
            int weightsAtThreshold = weights;
            float bar = f.FillBar.currentAmount;
            f.Wait(300);
            f.CompleteBoard();
            f.Wait(300);
            f.CompleteBoard();
            Assert.Equal(8, f.Money.GetWordCount());
            Assert.Equal(8, PlayerPrefs.GetInt("WordCount"));
            Assert.Equal(bar, f.FillBar.currentAmount);
            Assert.Equal(weightsAtThreshold, weights);

            f.NewTier.ClickOpenNewTierButton();
            f.Host.Step();
            f.Wait(300);
            f.CompleteBoard();
            Assert.Equal(9, f.Money.GetWordCount());
            Assert.Equal(1, f.Gameplay.currentWordCount);
            Assert.Equal(1, PlayerPrefs.GetInt("WordCurrentCount"));
        }
        finally { _Main.Scripts.Managers.EventManager.OnWordWeight -= CountWeight; }
    }

    [Fact]
    public void The_panel_pops_in_over_0_15_s_and_its_button_starts_the_next_level_once_per_closing()
    {
        using var f = new GameSceneFixture(TwoTiers(8)).Start();
        int started = 0;
        LevelManager.LevelStart += () => started++;
        var panel = f.TierPanel.Transform;

        f.NewTier.ClickOpenNewTierButton();
        f.Host.Step();
        Assert.True(panel.LocalScale.X < 0.2f);
        // The pop-in is over after these 150 ms, and the scale must be exactly one, without a
        // remainder from the animation.
        f.Wait(150);
        Assert.Equal(Vector3.One, panel.LocalScale);

        f.NewTier.ClickActivateNewTier();
        f.Wait(50);
        f.NewTier.ClickActivateNewTier();   // within the 0.15 s close: ignored
        Assert.Equal(1, started);
        Assert.Equal(1, f.PlayedCount("newlevel"));
        Assert.True(LevelManager.IsLevelPlaying);
        // 50 ms and 120 ms make 170 ms since the first click, just past the 0.15 s close.
        f.Wait(120);
        Assert.False(f.TierPanel.ActiveSelf);

        Assert.Equal(0f, panel.LocalScale.X);
    }

    /// <summary>
    /// Both clicks fall into the same frame with enough words for each, so the word count alone
    /// would let both through. The second Step gives a wrongly queued purchase a frame in which to
    /// show itself.
    /// </summary>
    [Fact]
    public void Two_clicks_before_the_purchase_takes_effect_open_one_tier()
    {
        using var f = new GameSceneFixture(TwoTiers(8)).Start();
        f.NewTier.ClickOpenNewTierButton();
        f.NewTier.ClickOpenNewTierButton();
        f.Host.Step();
        f.Host.Step();
        Assert.Equal(1, f.Gameplay.tierIndex);
        Assert.Equal(2, f.TierControl.tierOpens.Count);
        Assert.Equal(2, PlayerPrefKeys.CurrentLevel);
    }

    [Fact]
    public void The_panel_shows_three_different_words_drawn_from_the_whole_new_tier()
    {
        using var host = new WordIdle.Engine.Testing.HeadlessHost(seed: 3);
        var catalogue = _Main.Scripts.Data.WordCatalogue.CreateAssets();
        var tc = new GameObject("TierControl").AddComponent<_Main.Scripts.GamePlay.Tiers.TierControl>();
        tc.allTiers.AddRange(catalogue.Tiers);
        int last = catalogue.Tiers.Count - 1;
        // Upper case, because the panel text shows the words in capitals.
        var tierWords = catalogue.Tiers[last].wordDatas.Select(w => w.name.ToUpperInvariant()).ToHashSet();

        var seen = new HashSet<string>();
        // One draw shows three words; 200 draws together must cover the whole tier.
        for (int i = 0; i < 200; i++)
        {
            var shown = WordIdle.Game.Scenes.TierPanelView.WordsOf(tc, last).Split(" · ");
            Assert.Equal(3, shown.Distinct().Count());
            Assert.All(shown, w => Assert.Contains(w, tierWords));
            seen.UnionWith(shown);
        }
        Assert.Equal(tierWords, seen);   // not just the first few of the list
        // An index one past the last tier gives the closing text instead of words.
        Assert.Equal(WordIdle.Game.Scenes.TierPanelView.AllOpenText, WordIdle.Game.Scenes.TierPanelView.WordsOf(tc, last + 1));
    }
}

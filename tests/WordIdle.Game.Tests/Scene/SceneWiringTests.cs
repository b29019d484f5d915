/*
 * Drives the game scene with pointer taps and stepped frames, then checks the scene's handles, the
 * stored preferences, the sounds played and the log. Each test makes its own RealScene, either
 * fresh, which brings up the tutorial, or with a `stored` callback that sets up a returning player
 * with a chosen balance, word count or tier. World objects and canvas overlays live in different
 * spaces, so positions go from world to window to canvas before the small helpers compare them.
 * Many checks depend on timing: some must hold right after a tap, others only after a frame or a
 * short wait.
 */
using System.Numerics;
using _Main.Scripts.GamePlay.Tiles;
using Sarn.Kett.Economy;
using Sarn.Kett.SceneManagement;
using WordIdle.Engine;
using WordIdle.Game.Scenes;

namespace WordIdle.Game.Tests.Scene;

/// <summary>The game scene's bindings: the tutorial on a fresh install, taps on locks, the purchase buttons and the tier panel.</summary>
[Collection(AllocationCollection.Name)]
public class SceneWiringTests
{
    /// <summary>
    /// Points converted with the ring's rect are also compared with the dim's parts, so the tests
    /// rely on both sharing one canvas space.
    /// </summary>
    private static Vector2 Canvas(RectTransform rt, Vector2 screen) => RealScene.CanvasPoint(rt, screen);

    /// <summary>
    /// An inactive rect covers nothing, so a true result also proves that the object is showing.
    /// </summary>
    private static bool Covers(RectTransform rt, Vector2 canvasPoint) => rt.GameObject.ActiveInHierarchy && rt.ContainsCanvasPoint(canvasPoint);

    /// <summary>Whether one of the dim's four parts under <paramref name="dim"/> covers the point.</summary>
    private static bool Dimmed(Transform dim, Vector2 canvasPoint)
    {
        // Looks at direct children only and picks them by name prefix, so renaming the parts would
        // make every point count as undimmed.
        for (int i = 0; i < dim.ChildCount; i++)
            if (dim.GetChild(i) is RectTransform part && part.GameObject.Name.StartsWith("DimPart", StringComparison.Ordinal) && Covers(part, canvasPoint)) return true;
        // Also reached when the whole dim is hidden. A false result for the highlighted key
        // therefore means something only together with the true results for the other keys.
        return false;
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(900, 900)]   // letterboxed: the highlight follows the key, not the reference layout
    public void A_fresh_data_folder_shows_the_first_highlighted_key_with_its_hint_and_dims_the_rest(int w, int h)
    {
        // No `stored` callback is given, which makes this a first run with the tutorial showing.
        using var g = new RealScene(width: w, height: h);
        g.Host.StepFrames(3);
        var s = g.S;
        var focus = s.Tutorial.Focus;
        Assert.True(focus.GameObject.ActiveInHierarchy);
        Assert.Equal("Toothbrush", s.SlotManager.wordList[0].wordData!.name);
        // Compares both sequences in script order: the key at each scripted index must carry the
        // letter that its step names.
        Assert.Equal(TutorialScript.Keys.Select(k => k.Fragment.ToString()), TutorialScript.Keys.Select(k => s.Keys[k.Key].myChild!.letterData!.letterTypeText));

        // The key is a world object and the ring a canvas one, so the key's position is taken to
        // the window and then to the canvas before the two are compared.
        var key = s.Keys[TutorialScript.Keys[0].Key];
        var ring = focus.focusImage[0]!.RectTransform;
        var keyPoint = Canvas(ring, g.ScreenOf(key.Transform.Position));
        Assert.True(Covers(ring, keyPoint));
        var hint = (RectTransform)focus.firstText!.Transform;
        Assert.True(hint.GameObject.ActiveInHierarchy);
        Assert.Equal(TutorialView.HintText, hint.GameObject.GetComponentInChildren<Text>()!.Value);
        // Checks the hint's position point only, not its corners.
        var canvasRect = hint.Canvas!.RootCanvas.CanvasRect;
        Assert.True(canvasRect.Contains(hint.CanvasPosition));

        // The dim covers every other key and the purchase buttons, not the highlighted key.
        var dim = focus.backgroundImage!.Transform;
        // The highlighted key must lie in the gap that the dim's parts leave open.
        Assert.False(Dimmed(dim, keyPoint));
        for (int k = 0; k < s.Keys.Count; k++)
            if (k != TutorialScript.Keys[0].Key) Assert.True(Dimmed(dim, Canvas(ring, g.ScreenOf(s.Keys[k].Transform.Position))), $"key {k} not dimmed");
        Assert.True(Dimmed(dim, Canvas(ring, g.ScreenOf((RectTransform)s.Ui.UpgradeButton.Transform))));

        // Only the highlighted key's tap area is open.
        Assert.Equal(s.Keys.Select((_, k) => k == TutorialScript.Keys[0].Key), s.TileManager.boxCols.Select(c => c!.Enabled));
        Assert.Equal(0, g.Host.ErrorCount);
    }

    [Fact]
    public void Five_real_taps_on_the_highlighted_keys_open_every_key_and_the_game_goes_on_with_dealt_words()
    {
        using var g = new RealScene();
        var s = g.S;
        // One pass per scripted step, each tapping the key that the script names for it.
        for (int step = 0; step < TutorialScript.Steps; step++)
        {
            var key = s.Keys[TutorialScript.Keys[step].Key];
            var box = s.TileManager.boxCols[TutorialScript.Keys[step].Key]!;
            // Waits, for at most 300 frames, until the key's tap area is open and the front board
            // has a free slot wanting exactly this key's letter. Tapping without that wait would
            // test the timing of the previous step instead of this one.
            Assert.True(g.Host.StepUntil(() => box.Enabled && s.SlotManager.wordList[0].mySlots.Any(sl => sl.isAvailable && sl.wantedLetter == key.myChild!.letterData), 300));
            g.Tap(key.Transform.Position);
            // the highlight of the next step sits on its key
            if (step + 1 < TutorialScript.Steps)
            {
                // The next highlight gets 0.45 s to settle before its ring is compared with its
                // key.
                g.Wait(0.45f);
                var next = s.Keys[TutorialScript.Keys[step + 1].Key];
                var ring = s.Tutorial.Focus.focusImage[step + 1]!.RectTransform;
                Assert.True(Covers(ring, Canvas(ring, g.ScreenOf(next.Transform.Position))));
            }
        }
        // The keys may open some frames after the last tap, so up to 60 are allowed.
        Assert.True(g.Host.StepUntil(() => s.Gameplay.isKeysFinish, 60));
        Assert.All(s.TileManager.boxCols, c => Assert.True(c!.Enabled));
        Assert.False(s.Tutorial.KeyLayer.ActiveSelf);
        Assert.True(s.Ui.InGame.isStarted);   // the first touch also started the level

        // Dealt words from the keyboard, as a player would tap them, up to the first tier's 8 words.
        int words = s.Money.GetWordCount();
        Assert.Equal(1, words);   // TOOTHBRUSH; APPLE waits for its last key
        // Ends when isTierUpdated turns false. The guard stops a stuck game from looping forever,
        // and the checks after the loop then fail. With 1 word already counted, 7 more are needed
        // to reach 8.
        for (int guard = 0; guard < 2000 && s.Gameplay.isTierUpdated; guard++)
        {
            // The board and the wanted key are looked up again on each pass, because taps change
            // which slots are free and which letters the keys carry.
            var board = s.SlotManager.wordList[0];
            // Null when no key carries a letter that the front board can take now; the pass then
            // only collects and waits.
            var wanted = s.Keys.FirstOrDefault(k => k.myChild?.letterData is { } d && board.mySlots.Any(sl => sl.isAvailable && sl.wantedLetter == d));
            // Taps the first slot of each board whose first slot has isCondition set. Boards
            // already closing are skipped so that none is tapped twice.
            foreach (var place in s.Places)
                if (place.wordSlot is { } b && b.mySlots[0].isCondition && !b.IsClosing) { g.Tap(b.mySlots[0].Transform.Position); g.Wait(0.25f); }
            if (wanted is not null) g.Tap(wanted.Transform.Position);
            g.Wait(0.25f);
        }
        Assert.Equal(8, s.Money.GetWordCount());
        // 8 words reach the first tier: the count stops and the new-tier button calls for attention
        Assert.False(s.Gameplay.isTierUpdated);
        Assert.True(s.Ui.TierHighlight.ActiveSelf);
        Assert.Equal(0, g.Host.ErrorCount);
    }

    [Fact]
    public void A_tap_on_a_locked_place_buys_it_at_its_price_and_with_too_little_money_the_lock_shakes()
    {
        // 79 is one dollar short of the place's price of 80, so the first tap tests the refusal
        // just below the limit.
        using var g = new RealScene(stored: () => { RealScene.Returning(); PlayerPrefs.SetFloat("PlayerMoney", 79); });
        var s = g.S;
        g.StartLevel();
        var place2 = s.World.Places[2].Root.Transform;
        g.Tap(place2.Position);
        // A refusal plays its sound once and leaves both the lock and the balance as they were.
        Assert.Equal(1, g.Played("wrong"));
        Assert.True(s.Places[2].isLock);
        Assert.Equal(79f, GameEconomy.PlayerMoney);

        // The new balance is written to the store while the scene runs. It equals the price
        // exactly, so the purchase must succeed and leave 80 - 80 = 0.
        PlayerPrefs.SetFloat("PlayerMoney", 80);
        g.Wait(0.3f);
        g.Tap(place2.Position);
        Assert.False(s.Places[2].isLock);
        Assert.Equal(0f, GameEconomy.PlayerMoney);
        // The purchase is stored under a key ending in the place's index, here 2.
        Assert.Equal("open", PlayerPrefs.GetString("LockIndex2"));
        // Lock state, money and store are checked straight after the tap, but the swap of images
        // only after 0.3 s.
        g.Wait(0.3f);
        Assert.False(s.World.Places[2].LockImage!.ActiveSelf);
        Assert.True(s.World.Places[2].OpenBackground.ActiveSelf);

        // an opened place takes no more lock clicks
        PlayerPrefs.SetFloat("PlayerMoney", 500);
        // A second purchase would lower the 500 and a refusal would raise the sound count above 1,
        // so both staying put shows that the click did nothing.
        g.Tap(place2.Position);
        Assert.Equal(500f, GameEconomy.PlayerMoney);
        Assert.Equal(1, g.Played("wrong"));
        Assert.Equal(0, g.Host.ErrorCount);
    }

    [Fact]
    public void The_upgrade_and_new_tier_buttons_take_clicks_and_the_panel_pops_in_over_a_dim_and_starts_the_next_level()
    {
        // 300 is exactly the first upgrade's price, and 8 words are what the first tier asks for,
        // so both buttons can be used.
        using var g = new RealScene(stored: () => { RealScene.Returning(); PlayerPrefs.SetFloat("PlayerMoney", 300); PlayerPrefs.SetInt("WordCount", 8); });
        var s = g.S;
        g.StartLevel();
        Assert.Equal("300", s.Ui.UpgradePriceText.Value);
        g.Tap((RectTransform)s.Ui.UpgradeButton.Transform);
        // One upgrade takes the index from 0 to 1, the pay per word to 12, the balance to 300 -
        // 300 = 0 and the next price to 600.
        Assert.Equal(1, s.Gameplay.indexUpgrade);
        Assert.Equal(12, s.Money.wordMoneyCount);
        Assert.Equal(0f, GameEconomy.PlayerMoney);
        Assert.Equal("600", s.Ui.UpgradePriceText.Value);

        g.Tap((RectTransform)s.Ui.TierButton.Transform);   // the click's own frame
        // The panel opens one frame after the click, so it must still be hidden here and show
        // after the next step.
        Assert.False(s.TierPanel.Card.ActiveSelf);
        g.Host.Step();
        Assert.True(s.TierPanel.Card.ActiveSelf);
        Assert.True(s.TierPanel.Dim.ActiveSelf);
        // Caught in its first visible frame the card is still growing; 0.2 s later it must be at
        // full scale.
        Assert.True(s.TierPanel.Card.Transform.LocalScale.X < 1);
        g.Wait(0.2f);
        Assert.Equal(Vector3.One, s.TierPanel.Card.Transform.LocalScale);
        // tierIndex counts from 0 while the texts count from 1, so index 1 reads as "2" and "LEVEL
        // 2".
        Assert.Equal(1, s.Gameplay.tierIndex);
        Assert.Equal("2", s.TierPanel.Number.Value);
        Assert.Equal("LEVEL 2", s.Ui.InGame.levelText!.Value);
        // The panel prints names in capitals, so the tier's names are raised before comparing. The
        // check runs one way: each printed word must belong to the tier, but the panel need not
        // list them all.
        var tier1 = s.TierControl.allTiers[1].wordDatas.Select(w => w.name.ToUpperInvariant()).ToList();
        Assert.All(s.TierPanel.Words.Value.Split(" · "), w => Assert.Contains(w, tier1));
        // modal: the dim catches taps meant for the table
        Assert.True(g.World.EventSystem.IsPointerOverUi(g.ScreenOf(s.World.Places[2].Root.Transform.Position)));

        // Cleared by hand so that the true value below can only come from the tap on the panel's
        // button.
        LevelManager.IsLevelPlaying = false;
        g.Tap((RectTransform)s.TierPanel.Button.Transform);
        Assert.True(LevelManager.IsLevelPlaying);
        Assert.Equal(1, g.Played("newlevel"));
        g.Wait(0.25f);
        Assert.False(s.TierPanel.Card.ActiveSelf);
        Assert.False(s.TierPanel.Dim.ActiveSelf);
        Assert.Equal(0, g.Host.ErrorCount);
    }

    [Fact]
    public void The_place_pointer_shows_over_the_first_locked_place_and_goes_with_its_purchase()
    {
        using var g = new RealScene(stored: () => { RealScene.Returning(); PlayerPrefs.SetFloat("PlayerMoney", 80); });
        var s = g.S;
        g.StartLevel();
        // Called directly, so the pointer does not depend on some other event in play to bring it
        // up.
        s.SlotManager.ControlPrice();
        g.Host.StepFrames(2);
        var v = s.Tutorial;
        Assert.True(v.PurchaseLayer.ActiveSelf);
        Assert.True(v.SlotPointer.ActiveSelf && v.SlotText.ActiveSelf);
        Assert.True(v.FtueSlotPrice.ActiveSelf);
        // Takes the ring as the pointer's first child, so the order of the children matters here.
        var ring = (RectTransform)v.SlotPointer.Transform.GetChild(0);
        var placeScreen = g.ScreenOf(s.World.Places[2].Root.Transform.Position);
        Assert.True(Covers(ring, Canvas(ring, placeScreen)));
        var text = (RectTransform)v.SlotText.Transform;
        var r = text.Canvas!.RootCanvas.CanvasRect;
        // All four corners must be inside the canvas; the centre alone would miss a long text
        // running over an edge.
        Span<Vector2> corners = stackalloc Vector2[4];
        text.GetCanvasCorners(corners);
        foreach (var c in corners) Assert.True(r.Contains(c), $"the hint leaves the screen at {c}");

        g.Tap(placeScreen);
        // Checked with no wait: the pointer and the price must be gone once the tap has been
        // handled.
        Assert.False(v.PurchaseLayer.ActiveSelf);
        Assert.False(v.FtueSlotPrice.ActiveSelf);
        Assert.False(s.Places[2].isLock);
    }

    [Theory]
    [InlineData("key highlight")]
    [InlineData("place pointer")]
    [InlineData("tier panel")]
    public void Steady_frames_with_a_tutorial_layer_or_the_tier_panel_shown_allocate_nothing(string shown)
    {
        // The key highlight needs a fresh folder, hence no callback. The other two cases need a
        // returning player, with 80 dollars for the place pointer and 8 words for the tier button.
        using var g = new RealScene(stored: shown == "key highlight" ? null : () =>
        {
            RealScene.Returning();
            PlayerPrefs.SetFloat("PlayerMoney", 80);
            PlayerPrefs.SetInt("WordCount", 8);
        });
        var s = g.S;
        if (shown == "place pointer") s.SlotManager.ControlPrice();
        if (shown == "tier panel") { g.StartLevel(); g.Tap((RectTransform)s.Ui.TierButton.Transform); }
        // Two seconds let opening motions and first-use allocations finish, so that only steady
        // frames are measured.
        g.Wait(2f);
        // Without this check a layer that failed to show would pass the allocation test for
        // nothing.
        Assert.True(shown switch
        {
            "key highlight" => s.Tutorial.Focus.focusImage[0]!.GameObject.ActiveInHierarchy,
            "place pointer" => s.Tutorial.SlotPointer.ActiveInHierarchy,
            _ => s.TierPanel.Card.ActiveSelf,
        });

        // The counter covers the current thread only, and nothing but the frames runs between the
        // two readings. The total over 300 frames must be exactly zero, so even one small
        // allocation fails.
        long before = GC.GetAllocatedBytesForCurrentThread();
        g.Host.StepFrames(300);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Each_counted_word_cheers_for_a_second_with_the_run_of_quick_words()
    {
        using var g = new RealScene(stored: RealScene.Returning);
        var text = g.S.Combo.comboText!;
        Assert.False(text.GameObject.ActiveInHierarchy);
        g.S.Money.IncreaseWordCount();
        Assert.True(text.GameObject.ActiveInHierarchy);
        // Any of the four cheers is accepted; the test does not depend on which one is picked.
        Assert.Contains(text.Value, new[] { "Wooww!", "Wonderful!", "Great!", "Awesome!" });
        Assert.Equal(1, g.S.Combo.ComboCount);
        g.Wait(1.05f);
        Assert.False(text.GameObject.ActiveInHierarchy);
        // The second word comes about 4.05 s after the first and must still extend the run to 2,
        // so RUN_SECONDS has to stay above that. Waiting RUN_SECONDS + 1 then breaks the run, and
        // the next word counts as 1 again.
        g.Wait(3f);
        g.S.Money.IncreaseWordCount();
        Assert.Equal(2, g.S.Combo.ComboCount);
        g.Wait(ComboOnWords.RUN_SECONDS + 1);
        g.S.Money.IncreaseWordCount();
        Assert.Equal(1, g.S.Combo.ComboCount);
    }

    [Fact]
    public void Past_the_last_tier_restarts_warn_once_and_the_tier_panel_says_every_tier_is_open()
    {
        // 17 lies past the last tier. The scene is then loaded twice more, yet the log may hold
        // only one such warning.
        using var g = new RealScene(stored: () => { RealScene.Returning(); PlayerPrefs.SetInt("TierIndex", 17); });
        for (int restart = 0; restart < 2; restart++)
        {
            g.World.Scenes.Load(GameScene.Name);
            g.Host.StepFrames(3);
        }
        Assert.Single(g.Host.Log, e => e.Message.Contains("beyond the", StringComparison.Ordinal));

        // The loads replaced the scene, so its handles are looked up again instead of being taken
        // from g.S.
        var s = World.Current.Scenes.Find<GameScene.Handles>()!;
        s.TierPanel.Card.SetActive(true);
        g.Host.Step();
        var view = s.TierPanel.Card.GetComponent<TierPanelView>()!;
        Assert.Equal(TierPanelView.AllOpenText, s.TierPanel.Words.Value);
        Assert.Equal(TierPanelView.AllOpenSubtitle, view.subtitle!.Value);

        // a tier with words lists them under the usual subtitle
        s.Gameplay.tierIndex = 2;
        // The card is already active, so it is hidden first; showing it again is what brings in
        // the texts for the new tierIndex.
        s.TierPanel.Card.SetActive(false);
        s.TierPanel.Card.SetActive(true);
        g.Host.Step();
        Assert.Equal(TierPanelView.SubtitleText, view.subtitle.Value);
        var tier2 = s.TierControl.allTiers[2].wordDatas.Select(w => w.name.ToUpperInvariant()).ToList();
        Assert.All(s.TierPanel.Words.Value.Split(" · "), w => Assert.Contains(w, tier2));
    }

    [Fact]
    public void Boards_are_built_for_the_newest_open_tier_at_once_and_for_an_older_word_when_it_is_drawn()
    {
        using var g = new RealScene(stored: () => { RealScene.Returning(); PlayerPrefs.SetInt("TierIndex", 5); });
        var s = g.S;
        g.Host.StepFrames(2);
        var tiers = s.TierControl.allTiers;
        Assert.All(tiers[5].wordDatas, w => Assert.NotNull(w.slotObject));
        Assert.All(tiers[6].wordDatas, w => Assert.Null(w.slotObject));   // not open yet
        // Some words of the older tier may already have boards. At least one must lack its board,
        // or the draw below could not show one being built.
        int olderBuilt = tiers[2].wordDatas.Count(w => w.slotObject is not null);
        Assert.True(olderBuilt < tiers[2].wordDatas.Count);

        // only tier 2 to draw from, in this frame: the drawn word gets its template and pool on the spot
        var pooler = Sarn.Kett.Utilities.ObjectPooler.Instance!;
        // With tier 2 as the only open tier, a draw can come from nowhere else. No frame is
        // stepped until the checks on the draw are done, so a board that appears was built by the
        // draw itself.
        s.TierControl.tierOpens.Clear();
        s.TierControl.tierOpens.Add(tiers[2]);
        _Main.Scripts.Data.SOScripts.WordData? word;
        // Words that already have a board may be drawn first, so drawing goes on until the number
        // of built boards rises. A null draw also ends the loop and then fails at the next line.
        do word = s.TierControl.AddNewWord(); while (word is not null && tiers[2].wordDatas.Count(w => w.slotObject is not null) == olderBuilt);
        Assert.NotNull(word!.slotObject);
        Assert.Equal(olderBuilt + 1, tiers[2].wordDatas.Count(w => w.slotObject is not null));
        Assert.Same(word, word.slotObject!.wordData);
        // A pool is found under the word's name followed by "Slot".
        var pool = pooler.PoolDictionary[word.name + "Slot"];
        Assert.Equal(GameScene.BoardPool, pool.Count);
        Assert.All(pool, b => Assert.False(b.ActiveSelf));   // built asleep, like the scene's own pools

        g.Host.StepFrames(1);   // the list changed: tier 2, now the newest open tier, gets all its boards
        Assert.All(tiers[2].wordDatas, w => Assert.NotNull(w.slotObject));
        Assert.Equal(0, g.Host.ErrorCount);
    }

    [Fact]
    public void A_store_that_cannot_save_is_told_once_in_a_banner_that_takes_no_taps()
    {
        using var g = new RealScene(stored: RealScene.Returning);
        var notice = g.S.StorageNotice;
        g.Host.StepFrames(3);
        Assert.False(notice.banner!.ActiveSelf);

        g.World.Prefs.RefuseWrites();
        // Four changes mean repeated failed saves, yet just one error may be logged. They add 4 ×
        // 5 = 20, and the 30 expected below includes the 10 held before.
        for (int i = 0; i < 4; i++) GameEconomy.AdjustPlayerMoney(5);
        g.Host.Step();
        Assert.True(notice.banner.ActiveInHierarchy);
        Assert.Equal("Progress can't be saved: the data folder is read-only", notice.text!.Value);
        Assert.Equal(30f, GameEconomy.PlayerMoney); // still counted for this run
        Assert.Single(g.Host.Log, e => e.Level == LogLevel.Error);
        // The true argument includes inactive children, so a hidden graphic that would take taps
        // is caught too.
        var graphics = new List<Graphic>();
        notice.banner.GetComponentsInChildren(graphics, true);
        Assert.All(graphics, x => Assert.False(x.RaycastTarget));

        // Waits out the full display and the fade, with 0.1 s to spare.
        g.Wait(StorageNotice.SHOW_SECONDS + StorageNotice.FADE_SECONDS + 0.1f);
        Assert.False(notice.banner.ActiveSelf);
        g.World.Scenes.Load(GameScene.Name); // a restart in the same run does not tell it again
        g.Host.StepFrames(3);
        Assert.False(World.Current.Scenes.Find<GameScene.Handles>()!.StorageNotice.banner!.ActiveSelf);
        Assert.Single(g.Host.Log, e => e.Level == LogLevel.Error);
    }
}

/*
 * Checks a stack of collectibles that follows an anchor, and the pop-up messages, group fading,
 * random labels and player identifier of the UI. Each test builds its objects in code on a
 * HeadlessHost, and simulated time moves only through Step and Advance, so the assertions can name
 * moments within an animation. The stack tests share Rig, which owns its host; the message tests
 * open a host first and then call Sender to lay out the slots.
 */
using System.Numerics;
using Sarn.Kett.UI;
using WordIdle.Engine;
using WordIdle.Engine.Testing;

namespace WordIdle.Game.Tests.Shell;

public class CollectibleStackTests
{
    private sealed class Rig : IDisposable
    {
        /// <summary>
        /// Field initialisers run before the constructor body, so the host exists by the time the
        /// constructor creates its first GameObject.
        /// </summary>
        public readonly HeadlessHost Host = new();
        public readonly CollectibleStackHandler Stack;
        public readonly Transform Anchor;
        /// <summary>
        /// One snapshot of the stack indices per update callback, such as "0,1" after the second
        /// object arrives. It shows both how often the callback ran and that the numbering has no
        /// gaps.
        /// </summary>
        public readonly List<string> Renumbered = new();

        public Rig(CollectWay way = CollectWay.up, bool wave = false)
        {
            Anchor = new GameObject("Anchor").Transform;
            // Off the origin, so that a stack placed relative to the world instead of the anchor
            // would be noticed.
            Anchor.Position = new Vector3(1, 0, 0);
            var template = Prefab.CreateTemplate("Coin", parent =>
            {
                var go = new GameObject("Coin", true, parent);
                // The model is a child of its own because the wave scales it, while the stack
                // moves the parent.
                var model = new GameObject("Model", true, go.Transform);
                go.AddComponent<StackObject>().modelHolder = model.Transform;
                return go;
            });
            var go = new GameObject("Stack");
            // Inactive until the template, anchor, direction and callback are set, so the handler
            // is activated with all of them in place.
            go.SetActive(false);
            Stack = go.AddComponent<CollectibleStackHandler>();
            Stack.initTransform = Anchor;
            Stack.stackObject = template;
            Stack.CollectWay = way;
            Stack.isMexicanWaveOn = wave;
            Stack.OnStackListUpdated = () => Renumbered.Add(string.Join(",", Stack.stackList.Select(s => s.stackIndex)));
            go.SetActive(true);
        }

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// The three numbers are the unit direction of each way. Objects settle 1.2 apart along it: for
    /// up, from the anchor at (1, 0, 0), they end at (1, 0, 0), (1, 1.2, 0) and (1, 2.4, 0).
    /// </summary>
    [Theory]
    [InlineData(CollectWay.up, 0, 1, 0)]
    [InlineData(CollectWay.back, 0, 0, -1)]
    [InlineData(CollectWay.left, -1, 0, 0)]
    public void Objects_come_one_by_one_at_the_top_and_settle_along_the_way(CollectWay way, float x, float y, float z)
    {
        using var rig = new Rig(way);
        rig.Stack.AddCollectableAsync(3);
        Assert.Single(rig.Stack.stackList); // the first at once, at the anchor
        Assert.Equal(rig.Anchor.Position, rig.Stack.stackList[0].Transform.Position);
        // The gap between two additions is longer than 0.05 s, and two gaps fit into the 0.25 s
        // reached below.
        rig.Host.Advance(0.05f);
        Assert.Single(rig.Stack.stackList);
        rig.Host.Advance(0.2f);
        Assert.Equal(3, rig.Stack.stackList.Count);
        Assert.Equal(new[] { "0", "0,1", "0,1,2" }, rig.Renumbered);
        Assert.False(rig.Stack.IsAdding);

        rig.Host.Advance(3f);
        var dir = new Vector3(x, y, z);
        for (int i = 0; i < 3; i++)
            Assert.True(Vector3.Distance(rig.Anchor.Position + dir * 1.2f * i, rig.Stack.stackList[i].Transform.Position) < 1e-3f);
        Assert.True(Vector3.Distance(rig.Anchor.Position + dir * 2.4f, rig.Stack.LastCollectablePos) < 1e-3f);

        rig.Anchor.Position += new Vector3(5, 0, 0); // the stack trails: the bottom leads, the top lags behind
        // Read while the objects are still moving. After a longer wait they would all be close to
        // x = 6 and the lag could not be seen.
        rig.Host.Advance(0.04f);
        Assert.True(rig.Stack.stackList[0].Transform.Position.X > rig.Stack.stackList[2].Transform.Position.X);
    }

    [Fact]
    public void The_sway_is_the_same_at_every_frame_rate()
    {
        var bottoms = new List<float>();
        // Half a second is 15, 30 and 72 frames at these rates, but the same 25 physics steps. The
        // follow must therefore depend on the physics steps and not on the frames.
        foreach (int fps in new[] { 30, 60, 144 })
        {
            using var rig = new Rig();
            rig.Stack.AddCollectableAsync(1);
            rig.Anchor.Position += new Vector3(10, 0, 0);
            for (int frame = 0; frame < fps / 2; frame++) rig.Host.Step(1f / fps); // half a second
            bottoms.Add(rig.Stack.stackList[0].Transform.Position.X);
        }
        // 25 physics steps of 0.02 s at speed 10 from x = 1 towards x = 11
        float expected = 11 - 10 * MathF.Pow(0.8f, 25);
        // Each step closes 10 * 0.02 = 0.2 of the remaining gap and leaves 0.8 of it. Of the 10
        // units, 10 * 0.8^25, about 0.038, remain, so x is about 10.962, compared to three
        // decimals.
        Assert.All(bottoms, x => Assert.Equal(expected, x, 3));
    }

    [Fact]
    public void A_new_addition_stops_the_older_one_after_what_it_had_added()
    {
        using var rig = new Rig();
        rig.Stack.AddCollectableAsync(5);
        rig.Host.Advance(0.1f); // two added
        rig.Stack.AddCollectableAsync(1);
        rig.Host.Advance(1f);
        // Two from the interrupted addition and one from the new one. If both had run to their end
        // there would be six.
        Assert.Equal(3, rig.Stack.stackList.Count);
    }

    [Fact]
    public void Removing_the_top_destroys_it_and_removing_lower_leaves_the_rest_standing()
    {
        using var rig = new Rig();
        rig.Stack.AddCollectableAsync(4);
        rig.Host.Advance(0.5f);
        // A copy, because stackList shrinks with each removal; items[3] goes on naming the object
        // that was on top at the start.
        var items = rig.Stack.stackList.ToList();

        rig.Stack.RemoveAtFromGivenIndexOfList(3);
        // A frame passes before asking whether the object is alive, so the test does not rely on
        // destruction being immediate.
        rig.Host.Step();
        Assert.False(EngineObject.IsAlive(items[3].GameObject));

        // Objects 0, 1 and 2 are left. Removing from index 1 takes 1 and 2 off the list, but
        // unlike the removed top they stay alive in the world.
        rig.Stack.RemoveAtFromGivenIndexOfList(1);
        rig.Host.Step();
        Assert.Single(rig.Stack.stackList);
        Assert.True(EngineObject.IsAlive(items[1].GameObject) && EngineObject.IsAlive(items[2].GameObject));
        // Noted before the anchor moves, so an exactly equal position afterwards shows that the
        // object has been released.
        var standing = items[2].Transform.Position;
        rig.Anchor.Position += new Vector3(3, 0, 0);
        rig.Host.Advance(1f);
        Assert.Equal(standing, items[2].Transform.Position); // no longer following

        rig.Stack.RemoveAtFromGivenIndexOfList(7); // beyond the top: nothing
        rig.Stack.RemoveAtGivenIndexOfList(-1);
        Assert.Single(rig.Stack.stackList);
        // With one object left, index 0 is also the top, so it is destroyed and not left standing.
        rig.Stack.RemoveAtGivenIndexOfList(0);
        rig.Host.Step();
        Assert.Empty(rig.Stack.stackList);
        Assert.False(EngineObject.IsAlive(items[0].GameObject));
    }

    [Fact]
    public void The_wave_pops_from_the_top_down_one_fifteenth_of_a_second_apart()
    {
        using var rig = new Rig(wave: true);
        rig.Stack.AddCollectableAsync(3);
        rig.Host.Advance(0.17f); // the third is in; the wave starts after its wait
        // With starts 1/15 s apart, the bottom of three begins about 0.13 s after the top. That is
        // more than the time advanced here, so the top has a clear lead.
        rig.Host.Advance(0.09f);
        var models = rig.Stack.stackList.Select(s => s.modelHolder!).ToList();
        // the top started first, so it has grown most
        Assert.True(models[2].LocalScale.X > models[0].LocalScale.X);
        // Long enough for all the pops to finish; each model must return to its normal scale and
        // not stay enlarged.
        rig.Host.Advance(1f);
        Assert.All(models, m => Assert.Equal(1f, m.LocalScale.X, 4));
    }
}

public class MessageAndAlphaTests
{
    /// <summary>
    /// Needs an open host. The canvas resolution equals the 1080 by 1920 hosts used below, so
    /// canvas units match screen pixels and a quarter of the height is 480. The short durations and
    /// the straight curve make the expected values easy to work out.
    /// </summary>
    private static (MessageSender sender, List<RectTransform> slots) Sender(int count)
    {
        var canvas = GameObject.CreateUi("Canvas");
        canvas.AddComponent<Canvas>().ReferenceResolution = new Vector2(1080, 1920);
        var go = GameObject.CreateUi("Messages", canvas.Transform);
        var sender = go.AddComponent<MessageSender>();
        sender.scaleUpDuration = 0.2f;
        sender.alphaDuration = 0.2f;
        sender.animationCurve = AnimationCurve.Linear(0, 0, 1, 1);
        var slots = new List<RectTransform>();
        for (int i = 0; i < count; i++)
        {
            var slot = GameObject.CreateUi("Slot" + i, go.Transform);
            // An alpha of its own other than 1 lets the tests tell "full group alpha" (0.5 here)
            // from an alpha simply set to 1. With includeSelf this background fades together with
            // its text.
            slot.AddComponent<Image>().Color = new Color(0, 0, 0, 0.5f);
            GameObject.CreateUi("Text", slot.Transform).AddComponent<Text>();
            slot.AddComponent<AlphaGroup>().includeSelf = true;
            slot.SetActive(false);
            slots.Add((RectTransform)slot.Transform);
        }
        sender.messageHolders.AddRange(slots);
        return (sender, slots);
    }

    [Fact]
    public void A_message_rises_a_quarter_screen_waits_then_fades_and_hides()
    {
        using var host = new HeadlessHost(1080, 1920);
        var (sender, slots) = Sender(1);
        sender.SpawnMessage("+5");
        var slot = slots[0];
        Assert.True(slot.GameObject.ActiveSelf);
        Assert.Equal("+5", slot.GameObject.GetComponentInChildren<Text>()!.Value);
        host.Advance(0.25f);
        // the growth samples its curve before each frame's step, so it ends one frame short of the top
        Assert.Equal(0f, slot.AnchoredPosition.X);
        // Growth of 0.2 s is 12 frames at 60 a second. Allowing one and a half frames of shortfall
        // gives a lower bound of 480 * 0.875 = 420.
        Assert.InRange(slot.AnchoredPosition.Y, 480 * (1 - 1.5f / 12), 480);
        Assert.InRange(slot.LocalScale.X, 0.85f, 1f);
        host.Advance(0.85f);
        Assert.Equal(0.5f, slot.GameObject.GetComponent<Image>()!.Color.A, 3); // waiting: still at full group alpha
        // Now 1.6 s after the message was sent: the wait and the 0.2 s fade are both over, and the
        // slot is free again.
        host.Advance(0.5f);
        Assert.False(slot.GameObject.ActiveSelf);
    }

    [Fact]
    public void Four_messages_in_three_slots_reuse_the_first_and_cut_its_pop_up_short()
    {
        using var host = new HeadlessHost(1080, 1920);
        var (sender, slots) = Sender(3);
        foreach (var m in new[] { "a", "b", "c" }) { sender.SpawnMessage(m); host.Advance(0.1f); }
        host.Advance(1.2f); // the first is fading now
        sender.SpawnMessage("d");
        // The four messages take slots 0, 1, 2 and 0, and the cursor is left on the next slot to
        // use.
        Assert.Equal(1, sender.cursor);
        var first = slots[0];
        Assert.Equal("d", first.GameObject.GetComponentInChildren<Text>()!.Value);
        // Checked with no frame in between: the new message resets scale, position and alpha at
        // once, even though the old fade had already lowered the alpha.
        Assert.Equal((Vector3.Zero, Vector2.Zero), (first.LocalScale, first.AnchoredPosition));
        Assert.Equal(0.5f, first.GameObject.GetComponent<Image>()!.Color.A, 3);
        // Longer than the 0.2 s fade, so an old pop-up that was still running would have hidden
        // the slot by now.
        host.Advance(0.5f);
        Assert.True(first.GameObject.ActiveSelf); // the old pop-up's end did not hide the new one
    }

    [Fact]
    public void A_group_fades_its_graphics_keeping_their_own_alphas()
    {
        using var host = new HeadlessHost();
        var root = GameObject.CreateUi("Group");
        // The group's own image should stay at 1, because includeSelf is not set in this test.
        var self = root.AddComponent<Image>();
        var a = GameObject.CreateUi("A", root.Transform).AddComponent<Image>();
        var b = GameObject.CreateUi("B", root.Transform).AddComponent<Text>();
        b.Color = new Color(1, 0, 0, 0.4f);
        var hidden = GameObject.CreateUi("Hidden", root.Transform);
        var c = hidden.AddComponent<Image>();
        // Inactive children count as well: this image gets 0.5 like A, so it would have the right
        // alpha if shown later.
        hidden.SetActive(false);
        var excluded = GameObject.CreateUi("X", root.Transform).AddComponent<Image>();
        var group = root.AddComponent<AlphaGroup>();
        // The exclusion is added after the component but before the first SetAlpha, and X keeps
        // its alpha.
        group.excludeList.Add(excluded);

        group.SetAlpha(0.5f);
        // Each graphic gets its own alpha times the group's: B goes from 0.4 to 0.4 * 0.5 = 0.2.
        Assert.Equal((1f, 0.5f, 0.2f, 0.5f, 1f), (self.Color.A, a.Color.A, b.Color.A, c.Color.A, excluded.Color.A));
        Assert.Equal(new Color(1, 0, 0, 0.2f), b.Color);
        group.SetAlpha(1);
        // B returns to 0.4 because the group multiplies the remembered alpha. Multiplying the
        // current one would leave it at 0.2.
        Assert.Equal((1f, 0.4f), (a.Color.A, b.Color.A));

        group.Remove(a);
        var d = GameObject.CreateUi("D", root.Transform).AddComponent<Image>();
        d.Color = new Color(1, 1, 1, 0.8f);
        // D's alpha at this moment, 0.8, becomes its base, so half of it gives 0.4 below. A, once
        // removed, stays at 1.
        group.Add(d);
        group.SetAlpha(0.5f);
        Assert.Equal((1f, 0.2f, 0.4f), (a.Color.A, b.Color.A, d.Color.A));
        // The graphics and their remembered alphas are matched by position, so Add and Remove must
        // change both lists.
        Assert.Equal(group.graphics.Count, group.graphicAlphas.Count);
    }

    [Fact]
    public void Random_labels_and_the_player_identifier()
    {
        using var host = new HeadlessHost(seed: 4);
        var label = new GameObject("Label");
        // Inactive before the initializer is added, since it picks its text on activation and
        // needs the label and the list by then.
        label.SetActive(false);
        var text = label.AddComponent<Text>();
        var init = label.AddComponent<TextLabelInitializer>();
        init.text = text;
        init.conditionTextListData = new ConditionTextList { conditionTextList = { "Nice!", "Great!", "Wow!" } };
        var seen = new HashSet<string>();
        // Each activation makes a new pick. The host's fixed seed makes the 40 picks the same in
        // each run, so the check for more than one label can't fail by chance.
        for (int i = 0; i < 40; i++) { label.SetActive(true); seen.Add(text.Value); label.SetActive(false); }
        Assert.Subset(new HashSet<string> { "Nice!", "Great!", "Wow!" }, seen);
        Assert.True(seen.Count > 1);
        // the pick is the shared helper's: one integer draw over the list
        var scripted = new WordIdle.Game.Tests.Framework.ScriptedRandom().Ints(2);
        host.World.Random = scripted;
        label.SetActive(true);
        label.SetActive(false);
        Assert.Equal("Wow!", text.Value);
        // The draw asks for 0 up to but not including 3, the length of the list, and the scripted
        // 2 selects the last entry.
        Assert.Equal(new[] { (0, 3) }, scripted.IntCalls);
        init.conditionTextListData.conditionTextList.Clear();
        text.Value = "kept";
        label.SetActive(true); // an empty list leaves the label alone
        Assert.Equal("kept", text.Value);

        var player = new GameObject("Player").AddComponent<Player>();
        int id = player.TransformGUID();
        Assert.NotEqual(0, id);
        // The new player is reachable through Instance, and asking a second time gives the same
        // identifier.
        Assert.Equal(id, Player.Instance!.TransformGUID());
    }
}

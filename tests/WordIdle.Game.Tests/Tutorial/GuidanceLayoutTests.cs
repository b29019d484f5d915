/*
 * Brings the real game scene into one guidance state at a time, at several window sizes, and
 * checks by rectangles what the guidance covers. A test builds a RealScene, drives it by taps or
 * saved values, calls Measure to sort what shows into labels, rings and pills, and passes that
 * snapshot to Check. Measure finds the guidance by the shape of its object tree, through Collect,
 * so a renamed child can make a ring or pill go unseen. Rectangles are compared in screen pixels:
 * UiRect converts canvas units and WorldRect converts world units.
 */
using System.Numerics;
using _Main.Scripts.GamePlay.Slots;
using WordIdle.Engine;
using WordIdle.Game.Scenes;
using WordIdle.Game.Tests.Scene;

namespace WordIdle.Game.Tests.Tutorial;

/// <summary>
/// Every guidance state, measured on the screen: no hint bubble, ring or pill covers a label, the board being
/// filled or the control it points at, and each keeps 16 px from the window's edges.
/// </summary>
public class GuidanceLayoutTests
{
    /// <summary>
    /// Check allows half a pixel less than this, so an edge at 15.5 still passes.
    /// </summary>
    public const float EdgePixels = 16;

    /// <summary>The window shapes: the two portrait sizes and what a square 900 × 900 window gives the game.</summary>
    public static TheoryData<int, int> Sizes => new() { { 540, 960 }, { 720, 1280 }, { 506, 900 } };

    /// <summary>
    /// Outer is the ring at the full size of its pulse, Inner the clear hole within its outline.
    /// Something wholly inside Inner stays in view although it overlaps Outer.
    /// </summary>
    private readonly record struct Ring(string Name, Rect Outer, Rect Inner);

    /// <summary>
    /// Filled by Measure and Collect. Names serve the failure messages; a label is named by its own
    /// text.
    /// </summary>
    private sealed class Layout
    {
        public readonly List<(string Name, Rect Rect)> Labels = new();
        public readonly List<Ring> Rings = new();
        public readonly List<(string Name, Rect Rect)> Pills = new();
    }

    /// <summary>
    /// Each step is measured before its key is tapped, because the tap moves the guidance on to the
    /// next one.
    /// </summary>
    [Theory, MemberData(nameof(Sizes))]
    public void Each_step_of_the_key_tutorial_leaves_the_labels_the_board_and_its_key_in_view(int w, int h)
    {
        using var g = new RealScene(width: w, height: h);
        var s = g.S;
        g.Wait(0.3f);
        for (int step = 0; step < TutorialScript.Steps; step++)
        {
            // Steps are in tapping order, so the script translates a step into an index on the
            // keyboard.
            var key = s.Keys[TutorialScript.Keys[step].Key];
            var layout = Measure(g);
            // Check finds no fault with an empty layout, so the ring has to be proved present
            // first.
            Assert.True(layout.Rings.Count >= 1, $"step {step}: no ring");
            // Only the first step must show this text. The dump of the tutorial canvas is the
            // failure message and shows which objects were on.
            Assert.True(step > 0 || layout.Pills.Any(p => p.Name == "FirstText"), Dump(g.S.Tutorial.Canvas.Transform, ""));
            Check(g, layout, $"key step {step}", KeyRect(g, key));
            g.Tap(key.Transform.Position);
            // Outlasts the move of the highlight, which shrinks and grows in about 0.4 s, so the
            // next ring is measured at rest.
            g.Wait(0.6f);
        }
        // the key tutorial is over: whatever guidance follows obeys the same rules
        Check(g, Measure(g), "after the key tutorial", null);
    }

    [Theory, MemberData(nameof(Sizes))]
    public void Tap_to_start_sits_clear_of_the_keys_and_the_purchase_buttons(int w, int h)
    {
        using var g = new RealScene(stored: RealScene.Returning, width: w, height: h);
        g.Wait(0.3f);
        var layout = Measure(g);
        var tap = Assert.Single(layout.Pills, p => p.Name == "TapHint");
        // Check takes a single target, so the keys and the two purchase buttons are compared with
        // the hint here.
        foreach (var key in g.S.Keys)
            Assert.False(tap.Rect.Overlaps(KeyRect(g, key)), $"TAP TO START {tap.Rect} overlaps a key {KeyRect(g, key)}");
        Assert.False(tap.Rect.Overlaps(UiRect(g.S.Ui.TierButton.Transform)));
        Assert.False(tap.Rect.Overlaps(UiRect(g.S.Ui.UpgradeButton.Transform)));
        Check(g, layout, "tap to start", null);
    }

    /// <summary>
    /// Three pointers times three window sizes give nine cases.
    /// </summary>
    public static TheoryData<string, int, int> Pointers()
    {
        var d = new TheoryData<string, int, int>();
        foreach (var p in new[] { "tier", "upgrade", "slot" })
            foreach (var (w, h) in new[] { (540, 960), (720, 1280), (506, 900) })
                d.Add(p, w, h);
        return d;
    }

    [Theory, MemberData(nameof(Pointers))]
    public void Each_purchase_pointer_keeps_its_hint_off_the_board_the_labels_and_what_it_shows(string pointer, int w, int h)
    {
        using var g = new RealScene(width: w, height: h, stored: () =>
        {
            // Comes first so that the values of the case below are written on top of it.
            RealScene.Returning();
            // The cases differ only in saved progress and money. The default branch is the slot
            // pointer, which needs no further flag.
            switch (pointer)
            {
                case "tier": PlayerPrefs.SetInt("WordCount", 8); PlayerPrefs.SetFloat("PlayerMoney", 10); break;
                case "upgrade": PlayerPrefs.SetString("IsTier", "true"); PlayerPrefs.SetString("IsLockOpen", "true"); PlayerPrefs.SetFloat("PlayerMoney", 300); break;
                default: PlayerPrefs.SetFloat("PlayerMoney", 80); break;
            }
        });
        var s = g.S;
        g.StartLevel();
        s.SlotManager.ControlPrice();
        g.Wait(0.3f);
        var (shown, target) = pointer switch
        {
            "tier" => (s.Tutorial.TierPointer, UiRect(s.Ui.TierButton.Transform)),
            "upgrade" => (s.Tutorial.UpgradePointer, UiRect(s.Ui.UpgradeButton.Transform)),
            _ => (s.Tutorial.SlotPointer, PlaceRect(g, 2)),
        };
        // Without this a pointer that never appeared would leave nothing to measure and the layout
        // rules would pass.
        Assert.True(shown.ActiveInHierarchy, pointer + " pointer not shown");
        var layout = Measure(g);
        Assert.NotEmpty(layout.Pills);
        Check(g, layout, pointer + " pointer", target);
    }

    /// <summary>
    /// Two states times three window sizes give six cases.
    /// </summary>
    public static TheoryData<string, int, int> MoneyLoop()
    {
        var d = new TheoryData<string, int, int>();
        foreach (var p in new[] { "collect", "table full" })
            foreach (var (w, h) in new[] { (540, 960), (720, 1280), (506, 900) })
                d.Add(p, w, h);
        return d;
    }

    /// <summary>
    /// Names are read from the catalogue, so the saved table below refers to words that exist in
    /// it.
    /// </summary>
    private static string Word(int i) => _Main.Scripts.Data.WordCatalogue.Tiers[0][i].TemplateName;

    [Theory, MemberData(nameof(MoneyLoop))]
    public void The_collect_pointer_and_the_table_full_hint_leave_the_table_the_board_and_the_labels_in_view(string state, int w, int h)
    {
        // Lists every fragment index of the first word, such as 0,1,2 for three fragments, so the
        // saved board is completely filled.
        var placed = string.Join(",", Enumerable.Range(0, _Main.Scripts.Data.WordCatalogue.Tiers[0][0].Fragments.Count));
        // The collect state stores one unpaid word on place 0. The other state stores a filled
        // board plus unpaid words on places 0 and 1, so the finished board has nowhere to go.
        // Three different words are used, and doubled braces are literal ones in an interpolated
        // string.
        string table = state == "collect"
            ? $"{{\"table\":[{{\"place\":0,\"word\":\"{Word(1)}\",\"paid\":0}}]}}"
            : $"{{\"board\":{{\"word\":\"{Word(0)}\",\"placed\":[{placed}]}},\"table\":["
              + $"{{\"place\":0,\"word\":\"{Word(1)}\",\"paid\":0}},{{\"place\":1,\"word\":\"{Word(2)}\",\"paid\":0}}]}}";
        using var g = new RealScene(width: w, height: h, stored: () =>
        {
            RealScene.Returning();
            PlayerPrefs.SetString("IsKeyStarted", "true");
            PlayerPrefs.SetString("IsKey", "true");
            // Left unset in the collect case, where the collect pointer is still expected to show.
            if (state != "collect") PlayerPrefs.SetString("IsCollect", "true");
            PlayerPrefs.SetString(_Main.Scripts.Managers.TableProgress.KEY_TABLE_BOARDS, table);
        });
        g.StartLevel();
        g.Wait(1f);
        var shown = state == "collect" ? g.S.CollectGuide.CollectPointer : g.S.CollectGuide.TableFull;
        Assert.True(shown.ActiveInHierarchy, state + " guidance not shown");
        var layout = Measure(g);
        Assert.NotEmpty(layout.Pills);
        // The table-full hint points at no single object, so only the collect case has a target.
        Check(g, layout, state, state == "collect" ? PlaceRect(g, 0) : null);
    }

    // ---------------- the rules ----------------

    private static void Check(RealScene g, Layout layout, string state, Rect? target)
    {
        // Broken rules are gathered and asserted once at the end, so one failing run lists them
        // together. A null target, or no board, switches off the rules about it.
        var screen = g.World.ScreenSize;
        var board = BoardRect(g);
        var problems = new List<string>();
        foreach (var ring in layout.Rings)
        {
            Inside(ring.Name, ring.Outer);
            // A ring may surround a label but its band may not cross it. With an inner hole from
            // 104 to 196 and an outer edge at 200, a label from 110 to 190 passes and one from 150
            // to 198 fails.
            foreach (var (name, label) in layout.Labels)
                if (ring.Outer.Overlaps(label) && !Contains(ring.Inner, label)) problems.Add($"ring {ring.Name} covers the label {name}");
            if (board is { } b && ring.Outer.Overlaps(b) && !Contains(ring.Inner, b)) problems.Add($"ring {ring.Name} covers the board");
            // Measured against Outer, not Inner: the band may lie over the target's rim as long as
            // the target does not stick out of the ring.
            if (target is { } t && ring.Outer.Overlaps(t) && !Contains(ring.Outer, t)) problems.Add($"ring {ring.Name} cuts across its target");
        }
        foreach (var (pill, rect) in layout.Pills)
        {
            Inside(pill, rect);
            // A pill has no hole to look through, so any overlap counts.
            foreach (var (name, label) in layout.Labels)
                if (rect.Overlaps(label)) problems.Add($"{pill} {rect} covers the label {name} {label}");
            if (board is { } b && rect.Overlaps(b)) problems.Add($"{pill} {rect} covers the board being filled {b}");
            if (target is { } t && rect.Overlaps(t)) problems.Add($"{pill} {rect} covers what it points at {t}");
        }
        Assert.True(problems.Count == 0, $"{state} at {screen.X}x{screen.Y}:\n" + string.Join("\n", problems));

        void Inside(string name, Rect r)
        {
            // In a window 540 wide the left edge must be at 15.5 or more and the right edge at
            // 524.5 or less.
            if (r.XMin < EdgePixels - 0.5f || r.YMin < EdgePixels - 0.5f || r.XMax > screen.X - EdgePixels + 0.5f || r.YMax > screen.Y - EdgePixels + 0.5f)
                problems.Add($"{name} {r} is closer than {EdgePixels} px to the window's edge");
        }
    }

    /// <summary>
    /// Half a pixel of slack on each side keeps rounding in the unit conversions from failing an
    /// exact fit.
    /// </summary>
    private static bool Contains(Rect outer, Rect inner) =>
        inner.XMin >= outer.XMin - 0.5f && inner.XMax <= outer.XMax + 0.5f && inner.YMin >= outer.YMin - 0.5f && inner.YMax <= outer.YMax + 0.5f;

    // ---------------- measuring the screen ----------------

    /// <summary>The guidance that shows, and every label it must leave in view, in screen pixels (origin bottom left).</summary>
    private static Layout Measure(RealScene g)
    {
        var layout = new Layout();
        // The search starts at the parent of the world root, so that it reaches the canvases
        // beside the world as well as the labels in it.
        var scene = g.S.World.Root.Transform.Parent!.GameObject;
        // Two roots are known by reference. Others are picked up from the scene's direct children,
        // by a name containing Guide together with a Canvas.
        var guidance = new List<Transform> { g.S.Tutorial.Canvas.Transform, g.S.Ui.TapHint.Transform };
        foreach (var t in Children(scene.Transform))
            if (t.GameObject.Name.Contains("Guide", StringComparison.Ordinal) && t.GameObject.GetComponent<Canvas>() is not null) guidance.Add(t);

        // Inactive roots add no ring or pill but stay in the list, which is used again below to
        // tell guidance text from labels.
        foreach (var root in guidance)
            if (root.GameObject.ActiveInHierarchy) Collect(root, layout);

        var texts = new List<Text>();
        scene.GetComponentsInChildren(texts);
        foreach (var t in texts)
        {
            // Leaves out text that is not drawn, nearly transparent or blank, and the guidance's
            // own text; otherwise a pill would be reported for covering the words inside it.
            if (!t.IsDrawnByCanvas || t.Color.A < 0.05f || string.IsNullOrWhiteSpace(t.Value) || guidance.Any(r => IsUnder(t.Transform, r))) continue;
            // Texts under Floats do not count as labels, so guidance may overlap them.
            if (IsUnder(t.Transform, g.S.Floats.Transform)) continue;
            layout.Labels.Add((t.Value, UiRect(t.Transform)));
        }
        // Labels in the world are TextRenderer components, which the Text search above does not
        // find, and their boxes go through the camera.
        var labels = new List<TextRenderer>();
        scene.GetComponentsInChildren(labels);
        foreach (var t in labels)
            if (t.Visible && t.Color.A >= 0.05f && !string.IsNullOrWhiteSpace(t.Text)) layout.Labels.Add((t.Text, WorldTextRect(g, t)));
        return layout;
    }

    /// <summary>
    /// Walks the tree depth first and stops at a recognised ring or pill, so its inner parts are
    /// not measured a second time.
    /// </summary>
    private static void Collect(Transform t, Layout layout)
    {
        if (!t.GameObject.ActiveInHierarchy) return;
        if (t is RectTransform rt)
        {
            // A ring is an object with its own Image and a child named Pulse that carries the
            // Pulse component. This is tested before the pill shape.
            if (t.Find("Pulse") is { } pulse && pulse.GameObject.GetComponent<Pulse>() is not null && t.GameObject.GetComponent<Image>() is { } ring)
            {
                var r = UiRect(rt);
                float sf = rt.Canvas!.RootCanvas.ScaleFactor;
                // Pulse growth and outline width are in canvas units, hence the scale factor: at
                // 0.5, an outline of 8 takes 4 px off each side.
                layout.Rings.Add(new Ring(rt.GameObject.Name, Grow(r, Pulse.Grow * sf), Grow(r, -ring.Style.OutlineWidth * sf)));
                return;
            }
            // A pill is an object with an Image and a child named Text that holds a Text
            // component.
            if (t.GameObject.GetComponent<Image>() is not null && t.Find("Text")?.GameObject.GetComponent<Text>() is not null)
            {
                var r = UiRect(rt);
                // A visible tail belongs to the bubble, so it must keep clear of labels and edges
                // too.
                if (t.Find("Tail") is { } tail && tail.GameObject.ActiveInHierarchy) r = Union(r, UiRect(tail));
                layout.Pills.Add((rt.GameObject.Name, r));
                return;
            }
        }
        foreach (var c in Children(t)) Collect(c, layout);
    }

    /// <summary>
    /// Yields direct children only; the callers that need the whole tree recurse.
    /// </summary>
    private static IEnumerable<Transform> Children(Transform t)
    {
        for (int i = 0; i < t.ChildCount; i++) yield return t.GetChild(i);
    }

    /// <summary>
    /// Builds an indented tree for a failure message, two spaces per level, marking objects that
    /// are inactive in the hierarchy.
    /// </summary>
    private static string Dump(Transform t, string indent)
    {
        var sb = new System.Text.StringBuilder();
        sb.Append(indent).Append(t.GameObject.Name).Append(t.GameObject.ActiveInHierarchy ? "" : " (off)").Append('\n');
        foreach (var c in Children(t)) sb.Append(Dump(c, indent + "  "));
        return sb.ToString();
    }

    /// <summary>
    /// Climbs the parents until it meets the root or runs out. An object counts as being under
    /// itself.
    /// </summary>
    private static bool IsUnder(Transform t, Transform root)
    {
        for (var p = t; p is not null; p = p.Parent) if (p == root) return true;
        return false;
    }

    /// <summary>
    /// The transform must be a RectTransform on a canvas, or the cast or the scale lookup throws.
    /// At a scale factor of 0.5, 200 canvas units become 100 px.
    /// </summary>
    private static Rect UiRect(Transform t)
    {
        var rt = (RectTransform)t;
        var r = RealScene.CanvasBounds(rt);
        float sf = rt.Canvas!.RootCanvas.ScaleFactor;
        return new Rect(r.X * sf, r.Y * sf, r.Width * sf, r.Height * sf);
    }

    /// <summary>
    /// The box is laid evenly around the centre, so the position passed in must be the object's
    /// middle. Two world units at 50 px per unit reach 50 px to each side.
    /// </summary>
    private static Rect WorldRect(RealScene g, Vector3 centre, Vector2 worldSize)
    {
        var p = g.ScreenOf(centre);
        float ppu = g.S.World.Camera.PixelsPerUnit;
        var size = worldSize * ppu;
        return new Rect(p.X - size.X / 2, p.Y - size.Y / 2, size.X, size.Y);
    }

    /// <summary>A world label's box: bold capitals are about 0.62 of the font size wide and 0.75 of it tall.</summary>
    private static Rect WorldTextRect(RealScene g, TextRenderer t)
    {
        // The width is an estimate from the letter count: five letters at font size 1 and scale 1
        // give 3.1 by 0.75 units. Absolute scales keep a mirrored label's size positive.
        var scale = t.Transform.LossyScale;
        return WorldRect(g, t.Transform.Position, new Vector2(t.Text.Length * t.FontSize * 0.62f * MathF.Abs(scale.X), t.FontSize * 0.75f * MathF.Abs(scale.Y)));
    }

    private static Rect KeyRect(RealScene g, _Main.Scripts.GamePlay.Tiles.TileActive key) =>
        WorldRect(g, key.Transform.Position, new Vector2(GamePrefabs.LetterW, GamePrefabs.LetterH));

    /// <summary>
    /// The place size is divided into world units here, and WorldRect then multiplies by the
    /// camera's own pixels per unit.
    /// </summary>
    private static Rect PlaceRect(RealScene g, int place) =>
        WorldRect(g, g.S.World.Places[place].Root.Transform.Position, new Vector2(GameSceneWorld.PlaceW, GameSceneWorld.PlaceH) / SceneKit.PixelsPerUnit);

    /// <summary>The board being filled (the one on the board area), if any.</summary>
    private static Rect? BoardRect(RealScene g)
    {
        // Only the first entry is considered. Null means there is no active board to protect, and
        // Check then skips the board rules.
        var list = g.S.SlotManager.wordList;
        if (list.Count == 0 || list[0] is not WordsSlot board || !board.GameObject.ActiveInHierarchy) return null;
        var back = board.GameObject.GetComponent<ShapeRenderer>();
        if (back is null) return null;
        var scale = board.Transform.LossyScale;
        // The size comes from the board's background shape, multiplied by its scale in the world.
        return WorldRect(g, board.Transform.Position, back.Size * new Vector2(MathF.Abs(scale.X), MathF.Abs(scale.Y)));
    }

    /// <summary>
    /// Moves each side out by the amount, and a negative amount shrinks: x 10 and width 100 by −4
    /// become x 14 and width 92.
    /// </summary>
    private static Rect Grow(Rect r, float by) => new(r.X - by, r.Y - by, r.Width + 2 * by, r.Height + 2 * by);

    /// <summary>
    /// The smallest rectangle holding both, including any gap between them.
    /// </summary>
    private static Rect Union(Rect a, Rect b) => Rect.MinMax(Vector2.Min(a.Min, b.Min), Vector2.Max(a.Max, b.Max));
}

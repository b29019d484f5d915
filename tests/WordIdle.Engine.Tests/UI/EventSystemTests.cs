/*
 * Checks which UI element lies under a point and which component receives a press, release or
 * click. UiFixture supplies a world with a canvas, and Box places images on it, so expected hits
 * follow from positions and sizes. The hit tests query the event system directly, through TopName
 * or a full raycast list. The pointer tests feed input through the host and step a frame before
 * looking at the result, since input takes effect when the frame runs. Order in the hierarchy,
 * sort order, canvas groups and enabled states are changed midway to show how the answer follows
 * them.
 */
using System.Numerics;

namespace WordIdle.Engine.Tests.UI;

[Collection(AllocationCollection.Name)]
public class EventSystemTests
{
    /// <summary>
    /// Gives the name of the topmost hit, or null when the point hits nothing.
    /// </summary>
    private static string? TopName(UiFixture f, float x, float y) =>
        f.World.EventSystem.Raycast(new Vector2(x, y), out var r) ? r.GameObject.Name : null;

    [Fact]
    public void The_top_most_element_is_the_last_drawn_in_the_highest_canvas()
    {
        using var f = new UiFixture();
        var back = f.Box("back", new(500, 500), new(400, 400));
        f.Box("front", new(500, 500), new(100, 100));       // later sibling, on top
        // The position is measured from the parent's lower left corner. The back box spans 300 to
        // 700, so 350 inside it is 650 on the canvas, the point probed below.
        f.Box("child", new(350, 350), new(50, 50), back.Transform); // child of back, drawn after back
        Assert.Equal("front", TopName(f, 500, 500));
        Assert.Equal("back", TopName(f, 400, 400));
        Assert.Equal("child", TopName(f, 650, 650));
        Assert.Null(TopName(f, 100, 100));

        // moving back to the end of the hierarchy puts it (and its child) over front
        back.Transform.SetAsLastSibling();
        Assert.Equal("back", TopName(f, 500, 500));

        // a second canvas earlier in the hierarchy wins with a higher sort order, loses with a lower one
        var overlay = GameObject.CreateUi("Overlay").AddComponent<Canvas>();
        // First in the hierarchy means drawn first, so with equal sort orders the popup starts out
        // beneath the other canvas.
        overlay.Transform.SetAsFirstSibling();
        f.Box("popup", new(500, 500), new(60, 60), overlay.Transform);
        Assert.Equal("back", TopName(f, 500, 500));
        overlay.SortOrder = 10;
        Assert.Equal("popup", TopName(f, 500, 500));

        var all = new List<UiRaycastResult>();
        f.World.EventSystem.RaycastAll(new Vector2(500, 500), all);
        // The list runs from topmost to lowest. The child box is missing because it does not reach
        // this point.
        Assert.Equal(new[] { "popup", "back", "front" }, all.Select(r => r.GameObject.Name));
    }

    [Fact]
    public void Canvases_of_one_sort_order_stack_in_hierarchy_order_wherever_they_sit()
    {
        using var f = new UiFixture();
        // one full-screen box per canvas; canvases of equal sort order stack in the order a depth-first walk meets them
        Canvas Layer(string name, Transform? parent)
        {
            var c = GameObject.CreateUi(name, parent).AddComponent<Canvas>();
            var rt = (RectTransform)c.Transform; // fills its parent when nested
            rt.AnchorMin = Vector2.Zero; rt.AnchorMax = Vector2.One; rt.SizeDelta = Vector2.Zero;
            f.Box(name + " box", new(500, 500), new(1000, 1000), c.Transform);
            return c;
        }
        // Lists the boxes topmost first, which is the reverse of the walk: the canvas met last is
        // drawn on top and so comes first in the string.
        string Order()
        {
            var all = new List<UiRaycastResult>();
            f.World.EventSystem.RaycastAll(new Vector2(500, 500), all);
            return string.Join(",", all.Select(r => r.GameObject.Name.Replace(" box", "", StringComparison.Ordinal)));
        }
        // The holder and deep objects carry no canvas themselves, so the canvases below them still
        // count as roots.
        var holder = new GameObject("holder");
        var deep = new GameObject("deep", false, holder.Transform);
        var inDeep = Layer("inDeep", deep.Transform);
        var top = Layer("top", null);
        var second = Layer("second", holder.Transform); // after deep under holder
        Assert.Equal("top,second,inDeep", Order()); // f.Canvas has no box

        holder.Transform.SetAsLastSibling();
        Assert.Equal("second,inDeep,top", Order());
        // The walk is now top, then second, then inDeep, and the string shows it in reverse.
        deep.Transform.SetAsLastSibling();
        Assert.Equal("inDeep,second,top", Order());

        // nested under another canvas, a canvas is walked with it: its own sort order counts only as a root
        second.SortOrder = 5;
        second.Transform.SetParent(top.Transform, false);
        // The sort order of 5 has no effect while nested: second lies just above top, whose
        // subtree it belongs to, and below inDeep.
        Assert.Equal("inDeep,second,top", Order());
        second.Transform.SetParent(null, false);
        // As a root again, its sort order of 5 puts it over the others, whatever the hierarchy
        // says.
        Assert.Equal("second,inDeep,top", Order());
        second.SortOrder = 0;
        second.Transform.SetParent(holder.Transform, false);
        Assert.Equal("second,inDeep,top", Order());

        deep.SetActive(false);
        Assert.Equal("second,top", Order());
        deep.SetActive(true);
        var blocker = deep.AddComponent<Canvas>(); // a canvas above hides a canvas below from the root walk
        // The canvas on deep now owns what lies below it, so disabling it hides inDeep as well.
        blocker.Enabled = false;
        Assert.Equal("second,top", Order());
        // Destruction takes effect with the step, so the order is checked only after it.
        EngineObject.Destroy(blocker); f.Host.Step();
        Assert.Equal("second,inDeep,top", Order());

        // a scene opened beside the first is walked after it
        f.World.Scenes.Register("more", _ => { Layer("more", null); });
        f.World.Scenes.Load("more", LoadSceneMode.Additive);
        Assert.Equal("more,second,inDeep,top", Order());
        EngineObject.Destroy(inDeep.GameObject); f.Host.Step();
        Assert.Equal("more,second,top", Order());
    }

    public static TheoryData<string, Action<Image, Image>> Filters => new()
    {
        // each makes the top box ("top") unhittable, so the hit falls through to "under"
        { "inactive object", (top, _) => top.GameObject.SetActive(false) },
        { "inactive parent", (top, _) => top.Transform.Parent!.GameObject.SetActive(false) },
        { "disabled graphic", (top, _) => top.Enabled = false },
        { "not a raycast target", (top, _) => top.RaycastTarget = false },
        { "canvas group not blocking", (top, _) => top.Transform.Parent!.GameObject.AddComponent<CanvasGroup>().BlocksRaycasts = false },
        { "hidden nested canvas", (top, _) => top.Transform.Parent!.GameObject.AddComponent<Canvas>().Enabled = false },
    };

    [Theory]
    [MemberData(nameof(Filters))]
    public void Hidden_or_non_target_elements_let_the_hit_fall_through(string name, Action<Image, Image> hide)
    {
        using var f = new UiFixture();
        var under = f.Box("under", new(300, 300), new(200, 200));
        // The group fills the canvas, so coordinates inside it match canvas coordinates. Only the
        // top box sits in it, which lets the cases that act on the parent leave the lower box
        // alone.
        var group = UiFixture.Rect("group", f.Canvas.Transform, Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var top = f.Box("top", new(300, 300), new(100, 100), group);
        // Proves that the upper box is hit before the change, so the fall-through can only come
        // from the change.
        Assert.Equal("top", TopName(f, 300, 300));
        hide(top, under);
        Assert.True(TopName(f, 300, 300) == "under", name);
    }

    [Fact]
    public void Disabled_canvases_and_disabled_groups_are_handled_as_drawn()
    {
        using var f = new UiFixture();
        f.Box("a", new(300, 300), new(100, 100));
        var group = f.Box("b", new(300, 300), new(100, 100)).GameObject.AddComponent<CanvasGroup>();
        // The box in this group lets the pointer pass, so the equal-sized box beneath it is hit.
        group.BlocksRaycasts = false;
        Assert.Equal("a", TopName(f, 300, 300));
        group.Enabled = false; // a disabled group has no effect
        Assert.Equal("b", TopName(f, 300, 300));
        f.Canvas.Enabled = false; // the whole canvas is hidden
        Assert.Null(TopName(f, 300, 300));
        Assert.False(f.World.EventSystem.IsPointerOverUi(new Vector2(300, 300)));
    }

    [Fact]
    public void Hits_follow_the_screen_scale_and_rotated_elements()
    {
        using var f = new UiFixture(540, 960); // half the reference resolution
        var diamond = f.Box("diamond", new(540, 960), new(200, 200));
        diamond.Transform.LocalEulerAngles = new Vector3(0, 0, 45);
        // canvas (540, 960) is pixel (270, 480); the diamond's tip reaches 141 units = 70 px along x
        Assert.Equal("diamond", TopName(f, 270 + 65, 480));
        Assert.Null(TopName(f, 270 + 75, 480));
        // The unrotated square reaches 50 pixels each way, so 48 and 48 would be inside it. In the
        // diamond the two offsets may add up to about 70.7, and here they make 96.
        Assert.Null(TopName(f, 270 + 48, 480 + 48)); // inside the unrotated square, outside the diamond
    }

    [Fact]
    public void Raycasts_reach_world_space_canvases_through_the_camera_below_screen_canvases()
    {
        using var f = new UiFixture();
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -10);
        cam.OrthographicSize = 5; // 10 units tall, 5.625 wide on 1080x1920

        var board = GameObject.CreateUi("board");
        var wc = board.AddComponent<Canvas>();
        wc.RenderMode = CanvasRenderMode.WorldSpace;
        var brt = (RectTransform)board.Transform;
        // The board is 2 units wide around x = 1. The tilt narrows it to about 0.06 to 1.94 on
        // screen, so the probe at x = −0.5 misses it.
        brt.SizeDelta = new Vector2(2, 2);
        board.Transform.Position = new Vector3(1, 1, 0);
        board.Transform.LocalEulerAngles = new Vector3(0, 20, 0); // tilted: the camera ray meets it off-centre
        board.AddComponent<Image>();

        var screenOfBoard = cam.WorldToScreenPoint(new Vector3(1, 1, 0));
        Assert.Equal("board", TopName(f, screenOfBoard.X, screenOfBoard.Y));
        var left = cam.WorldToScreenPoint(new Vector3(-0.5f, 1, 0));
        Assert.Null(TopName(f, left.X, left.Y));

        // Placed at the same screen point as the board's centre, so both are hit and the screen
        // canvas must win.
        f.Box("hud", new(screenOfBoard.X, screenOfBoard.Y), new(10, 10)); // screen-space canvas above it
        Assert.Equal("hud", TopName(f, screenOfBoard.X, screenOfBoard.Y));
    }

    /// <summary>
    /// Writes down each pointer call with its name and x position, so a test can compare the order,
    /// receiver and place of the events in one list. The invariant format keeps the text the same
    /// under any culture.
    /// </summary>
    private sealed class Recorder : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
    {
        public readonly List<string> Calls = new();
        public void OnPointerDown(PointerEventData e) => Calls.Add(FormattableString.Invariant($"down {Name} {e.Position.X}"));
        public void OnPointerUp(PointerEventData e) => Calls.Add(FormattableString.Invariant($"up {Name} {e.Position.X}"));
        public void OnPointerClick(PointerEventData e) => Calls.Add(FormattableString.Invariant($"click {Name} {e.Position.X}"));
    }

    [Fact]
    public void A_button_clicks_only_when_press_and_release_land_on_it()
    {
        using var f = new UiFixture();
        var img = f.Box("btn", new(500, 500), new(200, 100));
        var button = img.GameObject.AddComponent<Button>();
        f.Box("elsewhere", new(100, 100), new(50, 50));
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        f.Host.Click(500, 500);
        Assert.Equal(1, clicks);

        f.Host.PointerDown(500, 500); f.Host.Step();
        Assert.True(button.IsPressed);
        Assert.Equal(Button.PressedTint, img.Tint);
        // The release still ends the press and restores the tint, though it yields no click.
        f.Host.PointerUp(100, 100); f.Host.Step(); // released elsewhere
        Assert.False(button.IsPressed);
        Assert.Equal(Button.NormalTint, img.Tint);

        f.Host.PointerDown(100, 100); f.Host.Step();
        f.Host.PointerUp(500, 500); f.Host.Step(); // pressed elsewhere
        // Covers both half clicks: press here and release elsewhere, then the other way round.
        Assert.Equal(1, clicks);

        button.Interactable = false;
        // The tint changes as soon as the property is set, with no step in between.
        Assert.Equal(Button.DisabledTint, img.Tint);
        f.Host.Click(500, 500);
        Assert.Equal(1, clicks);

        button.Interactable = true;
        // The group sits on the canvas object above the button and blocks the click although the
        // button itself is interactable.
        var group = f.Canvas.GameObject.AddComponent<CanvasGroup>();
        group.Interactable = false;
        f.Host.Click(500, 500);
        Assert.Equal(1, clicks);
        group.Interactable = true;

        f.Host.Click(500, 500);
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void Events_go_to_the_nearest_handler_up_the_hierarchy()
    {
        using var f = new UiFixture();
        var btnImg = f.Box("btn", new(500, 500), new(300, 300));
        var button = btnImg.GameObject.AddComponent<Button>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        // an icon inside the button (a raycast target without handlers) and a label that is no target
        f.Box("icon", new(150, 150), new(50, 50), btnImg.Transform);
        var label = UiFixture.Rect("label", btnImg.Transform, Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        label.GameObject.AddComponent<Text>();
        f.Host.Click(500, 500); // on the icon, under the label
        Assert.Equal(1, clicks);

        // a handler on a child takes the events before the button
        var inner = f.Box("inner", new(50, 50), new(40, 40), btnImg.Transform);
        var rec = inner.GameObject.AddComponent<Recorder>();
        rec.Name = "inner";
        f.Host.Click(400, 400);
        Assert.Equal(new[] { "down inner 400", "up inner 400", "click inner 400" }, rec.Calls);
        // Still 1: the child's handlers took the events, and they do not go on to the button as
        // well.
        Assert.Equal(1, clicks);

        // a disabled handler is skipped
        rec.Enabled = false;
        f.Host.Click(400, 400);
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void The_release_goes_to_the_pressed_object_even_off_it()
    {
        using var f = new UiFixture();
        var a = f.Box("a", new(200, 200), new(100, 100)).GameObject.AddComponent<Recorder>();
        var b = f.Box("b", new(600, 600), new(100, 100)).GameObject.AddComponent<Recorder>();
        a.Name = "a"; b.Name = "b";
        f.Host.PointerDown(200, 200); f.Host.Step();
        Assert.Same(a.GameObject, f.World.EventSystem.PressedObject);
        f.Host.PointerUp(600, 600); f.Host.Step();
        // The press decides who gets the release, while the position is that of the release, 600.
        // No click follows, as the pointer came up off the object.
        Assert.Equal(new[] { "down a 200", "up a 600" }, a.Calls);
        Assert.Empty(b.Calls);
        Assert.Null(f.World.EventSystem.PressedObject);
    }

    [Fact]
    public void Event_trigger_entries_run_with_pointer_data_and_block_parents()
    {
        using var f = new UiFixture();
        var parentImg = f.Box("parent", new(500, 500), new(400, 400));
        var parentButton = parentImg.GameObject.AddComponent<Button>();
        int parentClicks = 0;
        parentButton.OnClick.AddListener(() => parentClicks++);
        // Covers the parent completely, so a click on the parent always meets this area first.
        var area = f.Box("area", new(200, 200), new(400, 400), parentImg.Transform).GameObject.AddComponent<EventTrigger>();

        var log = new List<string>();
        area.AddListener(EventTriggerType.PointerDown, d => log.Add(FormattableString.Invariant($"down {d.Position} press {d.PressPosition}")));
        area.AddListener(EventTriggerType.PointerDown, d => log.Add("down again"));
        area.Triggers.Add(new EventTrigger.Entry(EventTriggerType.PointerUp));
        area.Triggers[^1].Callback.AddListener(d => log.Add(FormattableString.Invariant($"up {d.Position} press {d.PressPosition}")));
        Assert.Equal(2, area.Triggers.Count); // the second down listener joined the first entry

        f.Host.PointerDown(500, 500); f.Host.Step();
        f.Host.PointerUp(510, 505); f.Host.Step();
        // The press position stays at 500, 500 after the pointer has moved, and listeners of one
        // entry run in the order they were added.
        Assert.Equal(new[] { "down <500, 500> press <500, 500>", "down again", "up <510, 505> press <500, 500>" }, log);
        Assert.Equal(0, parentClicks); // the trigger has no click entry but still catches the click

        // removing the trigger's listeners leaves the entries in place
        area.Find(EventTriggerType.PointerDown)!.Callback.RemoveAllListeners();
        f.Host.Click(500, 500);
        // The click adds a single line, from the release entry: 3 + 1 = 4. The press entry is
        // still there but has no listeners left.
        Assert.Equal(4, log.Count);
    }

    [Fact]
    public void A_failing_handler_is_logged_and_the_next_press_still_works()
    {
        using var f = new UiFixture();
        var button = f.Box("btn", new(500, 500), new(100, 100)).GameObject.AddComponent<Button>();
        int ok = 0;
        button.OnClick.AddListener(() => throw new InvalidOperationException("boom"));
        button.OnClick.AddListener(() => ok++);
        f.Host.Click(500, 500);
        // The throwing listener comes first, so this shows that the one after it still ran.
        Assert.Equal(1, ok);
        Assert.True(f.Host.LogContains("boom"));

        // a listener that removes itself while firing runs once
        void Once() { ok += 10; button.OnClick.RemoveListener(Once); }
        button.OnClick.AddListener(Once);
        f.Host.Click(500, 500);
        f.Host.Click(500, 500);
        // The counter goes 1 after the first click, then 1 + 1 + 10 = 12 after the second, and 13
        // after the third, when the self-removed listener is gone.
        Assert.Equal(13, ok);
    }

    [Fact]
    public void Pointer_over_ui_and_hit_testing_do_not_allocate()
    {
        using var f = new UiFixture();
        // The boxes are 30 wide and 40 apart, which leaves gaps of 10 between them.
        for (int i = 0; i < 20; i++) f.Box("b" + i, new(100 + i * 40, 500), new(30, 30));
        var es = f.World.EventSystem;
        Assert.True(es.IsPointerOverUi(new Vector2(100, 500)));
        Assert.False(es.IsPointerOverUi(new Vector2(100, 100)));
        es.IsPointerOverUi(new Vector2(300, 500)); // warm up
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Steps of 8 units land on boxes, in the gaps and past the last box, so both hits and
        // misses are measured.
        for (int i = 0; i < 100; i++) es.IsPointerOverUi(new Vector2(100 + i * 8, 500));
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        // the pointer's own position (as the input last saw it)
        f.Host.PointerDown(100, 500); f.Host.Step();
        Assert.True(es.IsPointerOverUi());
    }
}

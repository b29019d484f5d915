/*
 * Sets up the demo scene and holds the helpers it is drawn with. Boot registers Build under the
 * scene name and loads it; Build then creates the camera, the canvas and a centred 1080 by 1920
 * panel, and hands that panel to DemoController. The controller lays everything out through Ui and
 * Palette, while DemoBokeh and DemoInputProbe run by themselves in their own Update.
 */
using System.Numerics;
using WordIdle.Desktop.Platform;
using WordIdle.Engine;

namespace WordIdle.Desktop.Demo;

/// <summary>
/// A stand-in screen that exercises the host until the game's own scenes exist: the palette, the
/// top bar, a scrolling band, the table, the word board and a keyboard of tiles that answer taps.
/// </summary>
public static class DemoScene
{
    public const string Name = "Demo";
    /// <summary>
    /// Order matters: neighbours pair up into TOOTH, BRUSH and PASTE, the word board takes its
    /// hints from the even indexes, and the keyboard places the fragments in this order.
    /// </summary>
    public static readonly string[] Fragments = ["TOO", "TH", "BR", "USH", "PA", "STE"];

    public static void Boot(GameSession session)
    {
        var world = session.World;
        // The scene must be registered before Load can look it up by name.
        world.Scenes.Register(Name, _ => Build());
        world.Scenes.Load(Name);
    }

    public static void Build()
    {
        var cam = new GameObject("Main Camera").AddComponent<Camera>();
        cam.OrthographicSize = 5;
        cam.BackgroundColor = Palette.BackgroundTop;
        cam.BackgroundGradientTo = Palette.BackgroundBottom;
        cam.GameObject.AddComponent<DemoBokeh>();

        var canvasGo = GameObject.CreateUi("Canvas");
        var canvas = canvasGo.AddComponent<Canvas>();
        var safe = Ui.Node("Safe", canvasGo.Transform);
        // With both anchors on one point the panel does not stretch, so SizeDelta is its actual
        // size and it stays centred in a canvas of another shape.
        safe.AnchorMin = safe.AnchorMax = new Vector2(0.5f, 0.5f);
        safe.SizeDelta = new Vector2(1080, 1920);

        var demo = canvasGo.AddComponent<DemoController>();
        // Build only creates widgets; Canvas is read later in the controller's Start, so it has to
        // be set by then.
        demo.Canvas = canvas;
        demo.Build(safe);
        canvasGo.AddComponent<DemoInputProbe>();
    }
}

public static class Palette
{
    public static readonly Color BackgroundTop = Color.FromHex("#0C5D68");
    public static readonly Color BackgroundBottom = Color.FromHex("#2B2566");
    public static readonly Color Cream = Color.FromHex("#FFF4D8");
    public static readonly Color Ink = Color.FromHex("#221E2B");
    public static readonly Color Gold = Color.FromHex("#FFC532");
    public static readonly Color GoldDark = Color.FromHex("#D98E12");
    public static readonly Color Orange = Color.FromHex("#FF7A2E");
    public static readonly Color Green = Color.FromHex("#45C46C");
    public static readonly Color Red = Color.FromHex("#FF5A4E");
    public static readonly Color Locked = Color.FromHex("#8D90A6");
    /// <summary>
    /// The fourth number is alpha. Panel and Well are the same dark blue and differ only in how
    /// much of the background shows through.
    /// </summary>
    public static readonly Color Panel = new(0.02f, 0.03f, 0.12f, 0.28f);
    public static readonly Color Well = new(0.02f, 0.03f, 0.12f, 0.22f);
    public static readonly Color White = Color.White;
    public static readonly Color Edge = new(0.45f, 0.25f, 0.05f, 0.38f);
}

/// <summary>Small layout helpers: positions are given from the parent's top-left corner, y down, in reference units.</summary>
public static class Ui
{
    public static RectTransform Node(string name, Transform parent)
    {
        var go = GameObject.CreateUi(name, parent);
        return (RectTransform)go.Transform;
    }

    /// <summary>
    /// Places a child by its top-left corner. The pivot is in the middle so that scale animations
    /// grow from the centre, which is why half the size is added to the position. Box at 36, 46
    /// sized 340 by 96 ends up at (206, -94); y is negated because the layout axis points up.
    /// </summary>
    public static RectTransform Box(string name, Transform parent, float x, float y, float w, float h)
    {
        var rt = Node(name, parent);
        rt.AnchorMin = rt.AnchorMax = new Vector2(0, 1);
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = new Vector2(w, h);
        rt.AnchoredPosition = new Vector2(x + w / 2, -(y + h / 2));
        return rt;
    }

    /// <summary>
    /// Stretches a child over its parent. SizeDelta is then the difference from the parent's size,
    /// so an inset of 7 gives -14 and leaves 7 units free on all sides.
    /// </summary>
    public static RectTransform Fill(string name, Transform parent, float inset = 0)
    {
        var rt = Node(name, parent);
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = new Vector2(-2 * inset, -2 * inset);
        rt.AnchoredPosition = Vector2.Zero;
        return rt;
    }

    public static Image Image(RectTransform rt, ShapeKind kind, Color color, float corner = 0.2f)
    {
        var img = rt.GameObject.AddComponent<Image>();
        img.Style.Kind = kind;
        img.Style.Color = color;
        img.Style.CornerRadius = corner;
        return img;
    }

    /// <summary>
    /// The text goes on a new child that fills the parent, so it can sit over the parent's own
    /// image and moves and scales with it.
    /// </summary>
    public static Text Label(Transform parent, string value, float size, Color color, TextAlign align = TextAlign.Center, float inset = 0)
    {
        var t = Fill("Label", parent, inset).GameObject.AddComponent<Text>();
        t.Value = value;
        t.FontSize = size;
        t.Color = color;
        t.Align = align;
        return t;
    }
}

/// <summary>Counts every press and release that reaches the engine (the window smoke test reads these lines).</summary>
public sealed class DemoInputProbe : Component
{
    public int Presses { get; private set; }
    public int Releases { get; private set; }

    protected override void Update()
    {
        // Two separate checks, so a press and a release that arrive in the same frame are both
        // counted.
        if (Input.PointerDown) Log.Info($"press {++Presses}");
        if (Input.PointerUp) Log.Info($"release {++Releases}");
    }
}

/// <summary>Soft light discs drifting up behind everything: world-space shapes seen through the camera.</summary>
public sealed class DemoBokeh : Component
{
    private readonly List<(Transform T, float Speed, float Phase)> _discs = new();

    protected override void Start()
    {
        // The fixed seed gives the same sequence of random numbers, so the layout does not depend
        // on the clock.
        var rnd = new Random(7);
        for (int i = 0; i < 9; i++)
        {
            var go = new GameObject("Bokeh");
            var s = go.AddComponent<ShapeRenderer>();
            s.Style.Kind = ShapeKind.Circle;
            s.Style.Color = new Color(1, 1, 1, 0.025f + 0.025f * (float)rnd.NextDouble());
            float size = 0.8f + 1.8f * (float)rnd.NextDouble();
            s.Size = new Vector2(size, size);
            s.SortingOrder = -10;
            go.Transform.Position = new Vector3(-2.8f + 5.6f * (float)rnd.NextDouble(), -5 + 10 * (float)rnd.NextDouble(), 0);
            _discs.Add((go.Transform, 0.08f + 0.12f * (float)rnd.NextDouble(), (float)rnd.NextDouble() * 6.28f));
        }
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime, t = Time.TimeSinceStart;
        for (int i = 0; i < _discs.Count; i++)
        {
            var (tr, speed, phase) = _discs[i];
            var p = tr.Position;
            p.Y += speed * dt;
            // Sideways sway. Added up over time it moves a disc over a range of about 0.25 units,
            // and the phase keeps the discs from swaying in step.
            p.X += MathF.Sin(t * 0.4f + phase) * 0.05f * dt;
            // The largest disc has a radius of 1.3. With the camera size of 5 as half the view
            // height, a disc is out of sight by 6.3, so the jump to the bottom is not seen.
            if (p.Y > 6.5f) p.Y = -6.5f;
            // p is a copy of the position, so it has to be written back.
            tr.Position = p;
        }
    }
}

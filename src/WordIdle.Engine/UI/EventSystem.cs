using System.Numerics;

namespace WordIdle.Engine;

/// <summary>A UI element found under a screen point.</summary>
public readonly struct UiRaycastResult
{
    public Graphic Graphic { get; init; }
    public GameObject GameObject => Graphic.GameObject;
    /// <summary>The root canvas the graphic is drawn in.</summary>
    public Canvas Canvas { get; init; }
    /// <summary>Draw position inside its canvas (higher is drawn later, on top).</summary>
    public int Depth { get; init; }
    public Vector2 ScreenPosition { get; init; }
    internal int CanvasRank { get; init; }
    internal int CanvasIndex { get; init; }
}

/// <summary>
/// The UI hit test and pointer dispatch. Screen-space canvases lie above world-space ones; among
/// canvases of one kind the higher <see cref="Canvas.SortOrder"/> is on top, then the later one in the
/// hierarchy. Inside a canvas, elements are drawn in hierarchy order, so later siblings and deeper
/// children are on top. A press goes to the nearest pointer-down handler above the element hit; the
/// release goes to the object that took the press; a click fires when the release lands on the same
/// click handler the press found.
/// </summary>
public sealed class EventSystem
{
    private readonly World _world;
    private readonly List<Canvas> _roots = new(16);
    private readonly PointerEventData _data = new();
    private GameObject? _pressClick;

    // state of one canvas walk (kept in fields so the walk needs no closure)
    private Vector2 _walkPoint;
    private int _walkDepth;
    private Graphic? _walkTop;
    private int _walkTopDepth;
    private List<UiRaycastResult>? _walkAll;
    private Canvas? _walkCanvas;
    private int _walkCanvasRank, _walkCanvasIndex;
    private Vector2 _walkScreen;

    private static readonly Comparison<UiRaycastResult> TopFirst = static (a, b) =>
    {
        int c = b.CanvasRank.CompareTo(a.CanvasRank);
        if (c != 0) return c;
        c = b.Canvas.SortOrder.CompareTo(a.Canvas.SortOrder);
        if (c != 0) return c;
        c = b.CanvasIndex.CompareTo(a.CanvasIndex);
        return c != 0 ? c : b.Depth.CompareTo(a.Depth);
    };

    internal EventSystem(World world) { _world = world; }

    public static EventSystem Current => World.Current.EventSystem;

    /// <summary>When false, pointer events reach no UI handler.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>The object holding the current press, if any.</summary>
    public GameObject? PressedObject => _data.PointerPress;

    /// <summary>True when a raycast-target UI element lies under the screen point.</summary>
    public bool IsPointerOverUi(Vector2 screenPosition) => Raycast(screenPosition, out _);

    /// <summary>True when a raycast-target UI element lies under the pointer's current position.</summary>
    public bool IsPointerOverUi() => IsPointerOverUi(_world.Input.PointerPosition);

    /// <summary>The top-most raycast-target graphic under the screen point.</summary>
    public bool Raycast(Vector2 screenPosition, out UiRaycastResult result)
    {
        // Of the root canvases the point meets, the one of highest rank and sort order is on top, and of those the one
        // a walk of the hierarchy meets last. The canvases are taken as they woke: the hierarchy is asked only between
        // two that tie, which is rare, since every press and release asks this.
        result = default;
        bool found = false;
        var open = _world.Scenes.Open;
        var canvases = _world.Canvases;
        for (int i = 0; i < canvases.Count; i++)
        {
            if (canvases[i] is not { } canvas || !Qualifies(canvas, open)) continue;
            int rank = Rank(canvas);
            if (found && (rank < result.CanvasRank || (rank == result.CanvasRank && canvas.SortOrder < result.Canvas.SortOrder))) continue;
            if (!WalkCanvas(canvas, i, screenPosition, null)) continue;
            if (found && rank == result.CanvasRank && canvas.SortOrder == result.Canvas.SortOrder
                && HierarchyOrder(canvas.Transform, result.Canvas.Transform, open) < 0) continue;
            result = new UiRaycastResult
            {
                Graphic = _walkTop!, Canvas = canvas, Depth = _walkTopDepth, ScreenPosition = screenPosition,
                CanvasRank = rank, CanvasIndex = i,
            };
            found = true;
        }
        return found;
    }

    /// <summary>Every raycast-target graphic under the screen point, top-most first (the list is cleared first).</summary>
    public void RaycastAll(Vector2 screenPosition, List<UiRaycastResult> results)
    {
        results.Clear();
        CollectRootCanvases();
        for (int i = 0; i < _roots.Count; i++) WalkCanvas(_roots[i], i, screenPosition, results);
        results.Sort(TopFirst);
    }

    private static int Rank(Canvas c) => c.RenderMode == CanvasRenderMode.ScreenSpaceOverlay ? 1 : 0;

    // ---------------- walking ----------------

    // The root canvases a walk of the open scenes would meet, in that order (see Qualifies), for the list of every
    // hit. The last answer's order is the starting point, so an unchanged hierarchy costs one comparison per canvas.
    private void CollectRootCanvases()
    {
        var open = _world.Scenes.Open;
        int w = 0;
        for (int i = 0; i < _roots.Count; i++)
            if (Qualifies(_roots[i], open)) _roots[w++] = _roots[i];
        _roots.RemoveRange(w, _roots.Count - w);
        var canvases = _world.Canvases;
        for (int i = 0; i < canvases.Count; i++)
            if (canvases[i] is { } c && !_roots.Contains(c) && Qualifies(c, open)) _roots.Add(c);
        // insertion sort by hierarchy order: allocates nothing, and is one pass when the order held
        for (int i = 1; i < _roots.Count; i++)
        {
            var c = _roots[i];
            int at = i;
            while (at > 0 && HierarchyOrder(c.Transform, _roots[at - 1].Transform, open) < 0) at--;
            if (at == i) continue;
            _roots.RemoveAt(i);
            _roots.Insert(at, c);
        }
    }

    // A root canvas of the open scenes: active all the way up, enabled, the first canvas on its object and under no
    // other canvas. Taken from the world's canvases (a handful) rather than by walking every object.
    private static bool Qualifies(Canvas c, List<Scene> open) =>
        !c.Destroyed && c.Enabled && c.IsAttached && IsWalkedRoot(c) && SceneIndex(open, c.Transform.Root) >= 0;

    private static bool IsWalkedRoot(Canvas c)
    {
        var go = c.GameObject;
        if (!ReferenceEquals(go.GetComponent<Canvas>(), c)) return false;
        if (!go.ActiveSelf) return false;
        for (var t = c.Transform.Parent; t is not null; t = t.Parent)
        {
            var up = t.GameObject;
            if (!up.ActiveSelf || up.GetComponent<Canvas>() is not null) return false;
        }
        return true;
    }

    private static int SceneIndex(List<Scene> open, Transform root)
    {
        for (int s = 0; s < open.Count; s++)
            if (ReferenceEquals(open[s], root.Scene)) return open[s].IsLoaded ? s : -1;
        return -1;
    }

    /// <summary>Negative when <paramref name="a"/> comes before <paramref name="b"/> in a depth-first walk of the open scenes.</summary>
    private static int HierarchyOrder(Transform a, Transform b, List<Scene> open)
    {
        int sceneA = SceneIndex(open, a.Root), sceneB = SceneIndex(open, b.Root);
        if (sceneA != sceneB) return sceneA.CompareTo(sceneB);
        int depthA = Depth(a), depthB = Depth(b);
        var x = a;
        var y = b;
        for (int d = depthA; d > depthB; d--) x = x.Parent!;
        for (int d = depthB; d > depthA; d--) y = y.Parent!;
        if (ReferenceEquals(x, y)) return depthA.CompareTo(depthB); // an ancestor comes first
        while (!ReferenceEquals(x.Parent, y.Parent)) { x = x.Parent!; y = y.Parent!; }
        return x.GetSiblingIndex().CompareTo(y.GetSiblingIndex());
    }

    private static int Depth(Transform t)
    {
        int d = 0;
        for (var p = t.Parent; p is not null; p = p.Parent) d++;
        return d;
    }

    private bool WalkCanvas(Canvas canvas, int index, Vector2 screen, List<UiRaycastResult>? all)
    {
        if (!canvas.TryScreenToCanvasPoint(screen, out var cp)) return false;
        _walkPoint = cp;
        _walkDepth = 0;
        _walkTop = null;
        _walkTopDepth = -1;
        _walkAll = all;
        _walkCanvas = canvas;
        _walkCanvasRank = Rank(canvas);
        _walkCanvasIndex = index;
        _walkScreen = screen;
        Walk(canvas.Transform, true);
        _walkAll = null;
        _walkCanvas = null;
        return _walkTop is not null;
    }

    private void Walk(Transform t, bool isRoot)
    {
        var go = t.GameObject;
        if (!go.ActiveSelf) return;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is CanvasGroup { Enabled: true, BlocksRaycasts: false }) return;
            if (!isRoot && c is Canvas { Enabled: false }) return; // a hidden nested canvas draws nothing
        }
        for (int i = 0; i < comps.Count; i++)
        {
            // The walk only reaches objects active all the way up (it stops at inactive ones, and its root canvas was
            // checked up to its scene), so an enabled graphic here is active and enabled.
            if (comps[i] is not Graphic g || !g.RaycastTarget || !g.Enabled || g.Destroyed) continue;
            if (t is not RectTransform rt || !rt.ContainsCanvasPoint(_walkPoint)) continue;
            int depth = _walkDepth++;
            _walkTop = g;
            _walkTopDepth = depth;
            _walkAll?.Add(new UiRaycastResult
            {
                Graphic = g, Canvas = _walkCanvas!, Depth = depth, ScreenPosition = _walkScreen,
                CanvasRank = _walkCanvasRank, CanvasIndex = _walkCanvasIndex,
            });
        }
        for (int i = 0; i < t.ChildCount; i++) Walk(t.GetChild(i), false);
    }

    // ---------------- dispatch ----------------

    private enum Kind { Down, Up, Click }

    internal void Process(in PointerEvent e)
    {
        if (!Enabled || e.Kind == PointerEventKind.Move) return;
        _data.Position = e.Position;
        _data.Time = _world.Clock.RealtimeSinceStartup;
        var hit = Raycast(e.Position, out var r) ? r.GameObject : null;
        _data.PointerCurrentRaycast = hit;

        if (e.Kind == PointerEventKind.Down)
        {
            _data.PressPosition = e.Position;
            _data.RawPointerPress = hit;
            _data.IsPressed = true;
            var down = FindHandler(hit, Kind.Down);
            _pressClick = FindHandler(hit, Kind.Click);
            _data.PointerPress = down ?? _pressClick;
            if (down is not null) Execute(down, Kind.Down);
        }
        else
        {
            _data.IsPressed = false;
            var press = _data.PointerPress;
            if (press is not null && EngineObject.IsAlive(press)) Execute(press, Kind.Up);
            var click = FindHandler(hit, Kind.Click);
            if (click is not null && click == _pressClick) Execute(click, Kind.Click);
            _data.PointerPress = null;
            _data.RawPointerPress = null;
            _pressClick = null;
        }
    }

    private static bool Handles(Component c, Kind kind) => kind switch
    {
        Kind.Down => c is IPointerDownHandler,
        Kind.Up => c is IPointerUpHandler,
        _ => c is IPointerClickHandler,
    };

    private static GameObject? FindHandler(GameObject? from, Kind kind)
    {
        for (var t = from?.Transform; t is not null; t = t.Parent)
        {
            var comps = t.GameObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (Handles(comps[i], kind) && comps[i].IsActiveAndEnabled) return t.GameObject;
        }
        return null;
    }

    private void Execute(GameObject go, Kind kind)
    {
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsActiveAndEnabled) continue;
            try
            {
                switch (kind)
                {
                    case Kind.Down when c is IPointerDownHandler h: h.OnPointerDown(_data); break;
                    case Kind.Up when c is IPointerUpHandler h: h.OnPointerUp(_data); break;
                    case Kind.Click when c is IPointerClickHandler h: h.OnPointerClick(_data); break;
                }
            }
            catch (Exception ex) { Log.Exception(ex, c); }
        }
    }
}

/*
 * Turns shapes into line segments for whoever listens to LineDrawn, builds a quick button and
 * simple sprites, and opens the level select after a long press. The drawing methods compute end
 * points and call the listeners directly; with no listener they return before any maths. The
 * button and sprite builders do not depend on listeners: they create live objects and hand them to
 * the caller, who owns them from then on. CreativeToggle works separately: pointer events set a
 * flag, and Update turns the held time into one load.
 */
using System.Numerics;
using Sarn.Kett.SceneManagement;
using Sarn.Kett.UI;
using WordIdle.Engine;

namespace Sarn.Kett.DebugSystems
{
    /// <summary>
    /// Development aids: debug lines and gizmos (shown only where a line sink listens, as a desktop has no
    /// editor view), a quick on-screen button, and sprites placed in the world or under the pointer.
    /// </summary>
    public static class DebugFunctions
    {
        public static readonly Color DebugButtonColor = new(1f, 1f, 1f, 0.647f);
        public static readonly Color DebugButtonTextColor = new(0.3409f, 0.3962f, 0.3226f, 1f);
        public static readonly Color GizmoGreen = new(0f, 1f, 0f, 1f);
        public const int OBLIQUE_SEGMENTS = 30;

        /// <summary>Receives every debug line: start, end, colour, duration in seconds (scene-view gizmos have duration 0).</summary>
        public static event Action<Vector3, Vector3, Color, float>? LineDrawn { add => LineListeners.Add(value); remove => LineListeners.Remove(value); }
        private static readonly WorldEvent<Action<Vector3, Vector3, Color, float>> LineListeners = new();

        /// <summary>
        /// One list per thread, reused between calls. A field initializer would run for the first
        /// thread only, so the property below creates the list on demand.
        /// </summary>
        [ThreadStatic] private static List<UiRaycastResult>? _hitsBuffer;
        private static List<UiRaycastResult> _hits => _hitsBuffer ??= new List<UiRaycastResult>();

        /// <summary>
        /// Asks the event system first and casts its own ray at the mouse position only when that
        /// says no.
        /// </summary>
        public static bool IsPointerOverUI()
        {
            var events = EventSystem.Current;
            if (events.IsPointerOverUi()) return true;
            _hits.Clear();
            events.RaycastAll(Input.MousePosition, _hits);
            bool any = _hits.Count > 0;
            // Emptied again so the long-lived list does not keep the hit objects reachable until
            // the next call.
            _hits.Clear();
            return any;
        }

        /// <summary>
        /// Draws an open line through the points, each scaled by size and then moved by position: n
        /// points give n - 1 segments. With position (1,0,0) and size 2, the points (0,0,0) and
        /// (1,0,0) draw (1,0,0) to (3,0,0). No colour means opaque black.
        /// </summary>
        public static void DebugDrawLines(Vector3 position, float size, IReadOnlyList<Vector3> points, Color? color = null, float duration = float.MaxValue)
        {
            // Read once, so the null check and all calls in the loop use the same listeners even
            // if one unsubscribes meanwhile.
            var lineDrawn = LineListeners.Handlers;
            if (lineDrawn is null || points.Count < 2) return;
            var c = color ?? new Color(0, 0, 0, 1);
            for (int i = 1; i < points.Count; i++)
                lineDrawn(position + points[i - 1] * size, position + points[i] * size, c, duration);
        }

        /// <summary>
        /// Draws the circle in the XY plane as straight chords. With 4 divisions and radius 1 the
        /// offsets run (0,1), (-1,0), (0,-1), (1,0) and back to (0,1), give or take float rounding.
        /// </summary>
        public static void DebugDrawCircle(Vector3 center, float radius, Color color, int divisions, float duration = float.MaxValue)
        {
            var lineDrawn = LineListeners.Handlers;
            if (lineDrawn is null || divisions <= 0) return;
            float step = 2 * MathF.PI / divisions;
            var previous = center + new Vector3(0, radius, 0);
            for (int i = 1; i <= divisions; i++)
            {
                // from straight above, counter-clockwise
                float a = step * i;
                var next = center + new Vector3(-MathF.Sin(a) * radius, MathF.Cos(a) * radius, 0);
                lineDrawn(previous, next, color, duration);
                previous = next;
            }
        }

        /// <summary>
        /// Draws the throw that peaks maxHeight above the start and comes down on targetPos. With
        /// gravity -10, maxHeight 5 and a target level with the start, rise and fall take 1 s each
        /// and the upward speed is 10, so the path is 5 up at half time.
        /// </summary>
        public static void DrawPathObliqueLaunchGizmos(Transform transform, Vector3 targetPos, float maxHeight)
        {
            var lineDrawn = LineListeners.Handlers;
            if (lineDrawn is null) return;
            var start = transform.Position;
            var gravity = World.Current.Gravity;
            float g = gravity.Y;
            float rise = MathF.Sqrt(-2 * maxHeight / g);
            // The drop from the apex to the target is negative, as is g, so their quotient is
            // positive whenever the apex is above the target.
            float fall = MathF.Sqrt(2 * (targetPos.Y - start.Y - maxHeight) / g);
            float total = rise + fall;
            // A negative root gives NaN rather than an exception, and zero gravity gives no finite
            // time either; a total of zero would divide by zero below.
            if (!float.IsFinite(total) || total <= 0) return; // apex below the target: no path
            var velocity = new Vector3((targetPos.X - start.X) / total, MathF.Sqrt(-2 * g * maxHeight), (targetPos.Z - start.Z) / total);
            var previous = start;
            for (int i = 1; i <= OBLIQUE_SEGMENTS; i++)
            {
                // Computed from i instead of summed, so rounding does not build up and the last
                // point falls at the full flight time.
                float t = total * i / OBLIQUE_SEGMENTS;
                var p = start + velocity * t + gravity * (t * t / 2);
                lineDrawn(previous, p, GizmoGreen, 0);
                previous = p;
            }
        }

        /// <summary>
        /// Draws a shaft and two head strokes that run back from the tip and half as far sideways
        /// along world X. From (0,0,0) to (0,2,0) with size 1 they end at (-0.5,1,0) and (0.5,1,0).
        /// </summary>
        public static void DrawArrowGizmos(Vector3 from, Vector3 to, float arrowPointSize)
        {
            var lineDrawn = LineListeners.Handlers;
            if (lineDrawn is null) return;
            var white = new Color(1, 1, 1, 1);
            lineDrawn(from, to, white, 0);
            var d = to - from;
            // Normalizing a zero vector would give NaN, so equal end points use no direction.
            var dir = d.LengthSquared() > 0 ? Vector3.Normalize(d) : Vector3.Zero;
            lineDrawn(to, to + (new Vector3(-1, 0, 0) * 0.5f - dir) * arrowPointSize, white, 0);
            lineDrawn(to, to + (new Vector3(1, 0, 0) * 0.5f - dir) * arrowPointSize, white, 0);
        }

        /// <summary>A button under the in-game panel, stacked by priority from the panel's top-left corner.</summary>
        public static Button? CreateDebugUIButton(Action action, int priority = 0, string btnText = "Debug Button")
        {
            var panel = UIManager.Instance?.InGameUI;
            if (panel is null) { Log.Warning("CreateDebugUIButton: no in-game panel"); return null; }
            var go = GameObject.CreateUi("DebugButton");
            go.Transform.SetParent(panel.Transform, true);
            var image = go.AddComponent<Image>();
            image.Color = DebugButtonColor;
            image.RaycastTarget = true;
            var button = go.AddComponent<Button>();
            button.TargetGraphic = image;
            button.OnClick.AddListener(action);

            var label = GameObject.CreateUi("Text", go.Transform);
            var lrt = (RectTransform)label.Transform;
            // Anchors at opposite corners with no extra size make the label fill the button,
            // whatever size that gets below.
            lrt.AnchorMin = Vector2.Zero; lrt.AnchorMax = Vector2.One; lrt.SizeDelta = Vector2.Zero; lrt.AnchoredPosition = Vector2.Zero;
            var text = label.AddComponent<Text>();
            text.Value = btnText;
            text.BestFit = true;
            text.Align = TextAlign.Center;
            text.Color = DebugButtonTextColor;

            var rt = (RectTransform)go.Transform;
            rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0, 1);
            rt.SizeDelta = new Vector2(225, 80);
            // Priority 0 sits 120 below the corner and priority 1 at 210; steps of 90 leave a gap
            // of 10 between buttons 80 high.
            rt.AnchoredPosition = new Vector2(60, -90 * priority - 120);
            rt.LocalScale = Vector3.One;
            return button;
        }

        /// <summary>
        /// Position and scale are set after parenting, so they count relative to the parent.
        /// Without a sprite the object is a plain rectangle, and without a colour it is opaque
        /// white.
        /// </summary>
        public static GameObject CreateWorldSprite(string name, Vector3 localScale, Vector3 localPosition, Transform? parent = null,
            Sprite? sprite = null, int sortingOrder = 0, Color? color = null)
        {
            var go = new GameObject(name);
            if (parent is not null) go.Transform.SetParent(parent, false);
            go.Transform.LocalPosition = localPosition;
            go.Transform.LocalScale = localScale;
            var r = go.AddComponent<ShapeRenderer>();
            if (sprite is not null) r.Style.Sprite = sprite; // also makes the shape a sprite
            r.Style.Kind = sprite is not null ? ShapeKind.Sprite : ShapeKind.Rectangle;
            r.Style.Color = color ?? new Color(1, 1, 1, 1);
            r.SortingOrder = sortingOrder;
            return go;
        }

        /// <summary>
        /// Reads the pointer once, at the call; the sprite does not follow it later. It has no
        /// parent, so the converted point serves as its world position.
        /// </summary>
        public static GameObject CreateUISpriteOnMouse(string name, Vector3 localScale, Sprite? sprite = null, int sortingOrder = 0, Color? color = null) =>
            CreateWorldSprite(name, localScale, UsefulFunctions.GetWorldPositionFromUI_Perspective(new Vector3(Input.MousePosition, 0)), null, sprite, sortingOrder, color);
    }

    /// <summary>Holding this object's screen area for 3 s of game time opens the level select.</summary>
    public class CreativeToggle : Component
    {
        public const float HOLD_SECONDS = 3.0f;

        public bool isDown;
        public float elapsedTime;
        /// <summary>Not used.</summary>
        public CanvasGroup[] canvasGroups = Array.Empty<CanvasGroup>();
        /// <summary>Opens the level select instead of the scene flow (tests).</summary>
        public Action? loadLevelSelect;

        /// <summary>
        /// Needs an EventTrigger on the same object; without one no press is registered here.
        /// </summary>
        protected override void Start()
        {
            var trigger = GetComponent<EventTrigger>();
            if (trigger is null) { Log.Warning("CreativeToggle: no event trigger on " + GameObject.Name); return; }
            trigger.AddListener(EventTriggerType.PointerDown, _ => { Log.Info("Down"); isDown = true; });
            trigger.AddListener(EventTriggerType.PointerUp, _ => { Log.Info("Up"); isDown = false; });
        }

        private void LoadLevelSelect()
        {
            if (loadLevelSelect is not null) { loadLevelSelect(); return; }
            var flow = GameManager.Instance;
            if (flow is null) { Log.Warning("CreativeToggle: no scene flow to open the level select"); return; }
            flow.LoadLevelSelectScene(false);
        }

        protected override void Update()
        {
            if (isDown)
            {
                elapsedTime += Time.DeltaTime;
                if (elapsedTime >= HOLD_SECONDS)
                {
                    // Cleared before loading, so a load that throws is not tried again each frame;
                    // another press is needed.
                    isDown = false;
                    try { LoadLevelSelect(); }
                    catch (Exception e) { Log.Exception(e, this); }
                }
            }
            // Runs after release and after firing, so short presses do not add up: two holds of 2
            // s with a pause between them open nothing.
            if (!isDown) elapsedTime = 0f;
        }
    }
}

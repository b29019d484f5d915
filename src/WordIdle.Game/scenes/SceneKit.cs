using System.Numerics;
using WordIdle.Engine;

namespace WordIdle.Game.Scenes
{
    /// <summary>
    /// Small builders for the scene code. UI is laid out on the 1080 × 1920 reference canvas with
    /// coordinates measured from the TOP-LEFT (as designers read a mock-up); world space uses
    /// 100 reference pixels per unit with the camera centred on the screen.
    /// </summary>
    public static class SceneKit
    {
        public const float RefWidth = 1080, RefHeight = 1920, PixelsPerUnit = 100;
        public const float CameraSize = RefHeight / 2 / PixelsPerUnit; // 9.6 units half height

        /// <summary>World point of a reference-canvas point measured from the top left.</summary>
        public static Vector3 W(float xRef, float yRef, float z = 0) =>
            new((xRef - RefWidth / 2) / PixelsPerUnit, (RefHeight / 2 - yRef) / PixelsPerUnit, z);

        public static GameObject Node(string name, Transform? parent, Vector3 localPos = default)
        {
            var go = new GameObject(name);
            if (parent is not null) go.Transform.SetParent(parent, false);
            go.Transform.LocalPosition = localPos;
            return go;
        }

        public static ShapeRenderer Shape(GameObject go, Vector2 size, ShapeKind kind, Color color, int order, float corner = 0.2f)
        {
            var r = go.AddComponent<ShapeRenderer>();
            r.Size = size;
            r.SortingOrder = order;
            r.Style.Kind = kind;
            r.Style.Color = color;
            r.Style.CornerRadius = corner;
            return r;
        }

        public static ShapeRenderer ShapeChild(string name, Transform parent, Vector3 localPos, Vector2 size, ShapeKind kind, Color color, int order, float corner = 0.2f) =>
            Shape(Node(name, parent, localPos), size, kind, color, order, corner);

        public static TextRenderer Label(string name, Transform parent, Vector3 localPos, string text, float size, Color color, int order)
        {
            var t = Node(name, parent, localPos).AddComponent<TextRenderer>();
            t.Text = text;
            t.FontSize = size;
            t.Color = color;
            t.SortingOrder = order;
            return t;
        }

        // ---------------- UI ----------------

        public static Canvas Canvas(string name, int sortOrder, Transform? parent = null)
        {
            var go = GameObject.CreateUi(name, parent);
            if (parent is not null)
            {
                // a panel canvas nested in the root canvas covers the whole screen
                var rt = (RectTransform)go.Transform;
                rt.AnchorMin = Vector2.Zero; rt.AnchorMax = Vector2.One; rt.SizeDelta = Vector2.Zero; rt.AnchoredPosition = Vector2.Zero;
            }
            var c = go.AddComponent<Canvas>();
            c.SortOrder = sortOrder;
            c.ReferenceResolution = new Vector2(RefWidth, RefHeight);
            return c;
        }

        /// <summary>
        /// A canvas of its own (sorted by itself, not stretched inside another canvas) kept under
        /// <paramref name="holder"/>, so it goes with that object's scene.
        /// </summary>
        public static Canvas OwnCanvas(string name, int sortOrder, Transform holder)
        {
            var c = Canvas(name, sortOrder, null);
            c.Transform.SetParent(holder, false);
            return c;
        }

        /// <summary>A rect placed by its top-left corner and size in reference pixels, anchored to the parent's top left.</summary>
        public static RectTransform Rect(string name, Transform parent, float x, float y, float w, float h)
        {
            var go = GameObject.CreateUi(name, parent);
            var rt = (RectTransform)go.Transform;
            rt.AnchorMin = new Vector2(0, 1);
            rt.AnchorMax = new Vector2(0, 1);
            rt.Pivot = new Vector2(0.5f, 0.5f);
            rt.SizeDelta = new Vector2(w, h);
            rt.AnchoredPosition = new Vector2(x + w / 2, -(y + h / 2));
            return rt;
        }

        /// <summary>A rect that fills its parent.</summary>
        public static RectTransform Stretch(string name, Transform parent)
        {
            var go = GameObject.CreateUi(name, parent);
            var rt = (RectTransform)go.Transform;
            rt.AnchorMin = Vector2.Zero;
            rt.AnchorMax = Vector2.One;
            rt.Pivot = new Vector2(0.5f, 0.5f);
            rt.SizeDelta = Vector2.Zero;
            rt.AnchoredPosition = Vector2.Zero;
            return rt;
        }

        /// <summary>A rect centred in its parent at an offset.</summary>
        public static RectTransform Centered(string name, Transform parent, float dx, float dy, float w, float h)
        {
            var go = GameObject.CreateUi(name, parent);
            var rt = (RectTransform)go.Transform;
            rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0.5f, 0.5f);
            rt.SizeDelta = new Vector2(w, h);
            rt.AnchoredPosition = new Vector2(dx, dy);
            return rt;
        }

        public static Image Img(RectTransform rt, ShapeKind kind, Color color, float corner = 0.5f, bool raycast = false)
        {
            var img = rt.GameObject.AddComponent<Image>();
            img.Style.Kind = kind;
            img.Style.Color = color;
            img.Style.CornerRadius = corner;
            img.RaycastTarget = raycast;
            return img;
        }

        public static Text Txt(RectTransform rt, string value, float size, Color color, TextAlign align = TextAlign.Center)
        {
            var t = rt.GameObject.AddComponent<Text>();
            t.Value = value;
            t.FontSize = size;
            t.Color = color;
            t.Align = align;
            return t;
        }
    }
}

using System.Numerics;
using WordIdle.Engine;
using static WordIdle.Game.Scenes.SceneKit;

namespace WordIdle.Game.Scenes
{
    /// <summary>
    /// Builds hand guides for scenes: a full-canvas layer carrying a <see cref="PathFtue"/> and a cream hand with its
    /// index finger up, drawn from rounded shapes in the game's palette. The hand's pivot is the fingertip, so the
    /// hand tilts about the point it shows, and its anchors sit at the layer's centre, the origin of the guide's points.
    /// </summary>
    public static class HandPointerPrefab
    {
        public const string Name = "HandPointer";
        public const string HandName = "Hand";
        public const float HandWidth = 150, HandHeight = 230;

        /// <summary>
        /// A hidden guide under <paramref name="parent"/> (which must lie under a canvas). Add its points, then show it
        /// with <c>GameObject.SetActive(true)</c>; hiding it stops the hand and puts it back on the first point.
        /// </summary>
        public static PathFtue Build(Transform parent, bool isLooped = false, string name = Name)
        {
            var layer = Stretch(name, parent);
            layer.GameObject.SetActive(false);
            var guide = layer.GameObject.AddComponent<PathFtue>();
            guide.isLooped = isLooped;
            guide.handT = Hand(layer);
            return guide;
        }

        /// <summary>A template of <see cref="Build"/> for <see cref="Prefab.Instantiate"/>.</summary>
        public static GameObject CreateTemplate(bool isLooped = false) =>
            Prefab.CreateTemplate(Name, p => Build(p ?? throw new InvalidOperationException("a hand guide needs a canvas parent"), isLooped).GameObject);

        /// <summary>Appends a point on <paramref name="target"/> (a UI element or a scene object); returns the guide for chaining.</summary>
        public static PathFtue AddPoint(this PathFtue guide, Transform target, bool press, float handSpeed = 300f)
        {
            guide.points.Add(new PathFtue.PathPoint { target = target, shouldFingerPress = press, handSpeed = handSpeed });
            return guide;
        }

        /// <summary>
        /// The three guide layers of <see cref="FtueUI"/> ("JoystickFtue", "PathDragDropFtue", "DragFtue"), each a hidden
        /// hand guide whose points the scene fills; the layer holder is returned with its <see cref="FtueUI"/>.
        /// </summary>
        public static FtueUI BuildLayers(Transform parent)
        {
            var holder = Stretch("FtueUI", parent);
            holder.GameObject.SetActive(false);
            Build(holder, true, "JoystickFtue");
            Build(holder, true, "PathDragDropFtue");
            Build(holder, false, "DragFtue");
            var ui = holder.GameObject.AddComponent<FtueUI>();
            holder.GameObject.SetActive(true);
            return ui;
        }

        private static RectTransform Hand(RectTransform layer)
        {
            var hand = Centered(HandName, layer, 0, 0, HandWidth, HandHeight);
            hand.Pivot = new Vector2(0.42f, 1f); // the fingertip
            // Drawn top-down inside the hand's rect (y measured down from the fingertip).
            Part(hand, "Shadow", 0.46f, 0.56f, 120, 150, Palette.Ink.WithAlpha(0.25f), 0.35f, outline: false, dx: 10, dy: 10);
            Part(hand, "Finger", 0.42f, 0.24f, 46, 118, Palette.Cream, 0.5f);
            Part(hand, "Palm", 0.52f, 0.62f, 118, 120, Palette.Cream, 0.34f);
            Part(hand, "Knuckle1", 0.62f, 0.47f, 36, 56, Palette.CreamShade, 0.5f);
            Part(hand, "Knuckle2", 0.80f, 0.50f, 32, 50, Palette.CreamShade, 0.5f);
            var thumb = Part(hand, "Thumb", 0.16f, 0.60f, 40, 84, Palette.Cream, 0.5f);
            thumb.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -0.6f);
            Part(hand, "Nail", 0.42f, 0.07f, 26, 22, Palette.White, 0.5f, outline: false);
            Part(hand, "Cuff", 0.54f, 0.93f, 112, 34, Palette.Orange, 0.4f);
            return hand;
        }

        /// <summary>A rounded part centred at fractions (fx, fy) of the hand's rect, fy measured from the top.</summary>
        private static RectTransform Part(RectTransform hand, string name, float fx, float fy, float w, float h, Color color, float corner,
            bool outline = true, float dx = 0, float dy = 0)
        {
            var rt = (RectTransform)GameObject.CreateUi(name, hand).Transform;
            rt.AnchorMin = rt.AnchorMax = new Vector2(fx, 1 - fy);
            rt.Pivot = new Vector2(0.5f, 0.5f);
            rt.SizeDelta = new Vector2(w, h);
            rt.AnchoredPosition = new Vector2(dx, -dy);
            var img = Img(rt, ShapeKind.RoundedRectangle, color, corner);
            if (outline)
            {
                img.Style.OutlineColor = Palette.Ink;
                img.Style.OutlineWidth = 6;
            }
            return rt;
        }
    }
}

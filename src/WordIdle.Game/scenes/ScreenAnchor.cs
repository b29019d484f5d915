using System.Numerics;
using WordIdle.Engine;
using static WordIdle.Game.Scenes.SceneKit;

namespace WordIdle.Game.Scenes
{
    /// <summary>
    /// Keeps a rect (anchored at its canvas's bottom left) over a world object or another canvas's element,
    /// sized to it; the camera maps world to screen, the canvas scale maps screen to canvas units.
    /// </summary>
    public sealed class ScreenAnchor : Component
    {
        public Camera? camera;
        public Transform? worldTarget;
        public RectTransform? uiTarget;
        /// <summary>A fixed canvas point (measured from the top left of the reference canvas) used when there is no target.</summary>
        public Vector2? Pinned;
        public Vector2 offset;
        /// <summary>Size of the world target in world units; zero keeps the rect's own size.</summary>
        public Vector2 worldSize;
        /// <summary>Size of the UI target in canvas units; zero keeps the rect's own size.</summary>
        public Vector2 uiSize;
        public float padding;
        /// <summary>Keeps the whole rect inside the canvas (hints next to targets near an edge).</summary>
        public bool keepOnScreen;
        public const float EdgePixels = 16f, EdgeMargin = 32f;

        protected override void OnEnable() => Place();
        protected override void LateUpdate() => Place();

        /// <summary>Moves the rect onto its target now.</summary>
        public void Place()
        {
            if (Transform is not RectTransform rt) return;
            var canvas = rt.Canvas?.RootCanvas;
            if (canvas is null) return;
            float sf = canvas.ScaleFactor;
            Vector2 centre;
            Vector2 size = rt.SizeDelta;
            if (Pinned is { } pin && worldTarget is null)
            {
                // Reference-canvas point from the top left, kept at the same distance from the canvas's top.
                var r = canvas.CanvasRect;
                centre = new Vector2(pin.X + (r.Width - RefWidth) / 2, r.Height - pin.Y);
            }
            else if (worldTarget is not null && camera is not null && IsAlive(camera) && IsAlive(worldTarget.GameObject))
            {
                var s = camera.WorldToScreenPoint(worldTarget.Position);
                centre = new Vector2(s.X, s.Y) / sf;
                if (worldSize != Vector2.Zero)
                {
                    var scale = worldTarget.LossyScale;
                    size = worldSize * new Vector2(MathF.Abs(scale.X), MathF.Abs(scale.Y)) * (camera.PixelsPerUnit / sf) + new Vector2(2 * padding);
                }
            }
            else if (uiTarget is not null && IsAlive(uiTarget.GameObject))
            {
                centre = uiTarget.CanvasPosition;
                if (uiSize != Vector2.Zero) size = uiSize + new Vector2(2 * padding);
            }
            else return;
            centre += offset;
            if (keepOnScreen)
            {
                // 16 px from every edge, however small the window
                var r = canvas.CanvasRect;
                float m = MathF.Max(EdgeMargin, EdgePixels / sf);
                centre.X = Math.Clamp(centre.X, MathF.Min(m + size.X / 2, r.Width / 2), MathF.Max(r.Width - m - size.X / 2, r.Width / 2));
                centre.Y = Math.Clamp(centre.Y, MathF.Min(m + size.Y / 2, r.Height / 2), MathF.Max(r.Height - m - size.Y / 2, r.Height / 2));
            }
            if (rt.AnchoredPosition != centre) rt.AnchoredPosition = centre;
            if (rt.SizeDelta != size) rt.SizeDelta = size;
        }
    }
}

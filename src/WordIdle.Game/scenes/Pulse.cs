using System.Numerics;
using WordIdle.Engine;

namespace WordIdle.Game.Scenes
{
    /// <summary>A ring that breathes: it grows a little and fades, again and again (real time, so a paused game still shows it).</summary>
    public sealed class Pulse : Component
    {
        public const float Period = 0.9f;
        /// <summary>How far the pulse grows beyond its ring on every side, in reference pixels.</summary>
        public const float Grow = 6f;
        public Image? image;
        private float _t;

        protected override void OnEnable() => _t = 0;

        protected override void Update()
        {
            _t = (_t + Time.UnscaledDeltaTime) % Period;
            float k = _t / Period;
            var size = Transform.Parent is RectTransform ring ? ring.SizeDelta : new Vector2(100);
            Transform.LocalScale = new Vector3(1f + 2f * Grow * k / MathF.Max(size.X, 1f), 1f + 2f * Grow * k / MathF.Max(size.Y, 1f), 1);
            if (image is not null) image.Style.OutlineColor = Palette.Gold.WithAlpha(0.8f * (1f - k));
        }
    }
}

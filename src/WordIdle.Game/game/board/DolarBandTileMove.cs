using WordIdle.Engine;

namespace _Main.Scripts.GamePlay
{
    /// <summary>Scrolls the band's stripe texture so that the band seems to move.</summary>
    public class DolarBandTileMove : Component
    {
        public const float SCROLL_FACTOR = -4.5f;

        /// <summary>The band's look (shared by every renderer that draws the band).</summary>
        public ShapeStyle? materialOffset;
        public float offsetX = 5f;

        protected override void Update()
        {
            var style = materialOffset;
            if (style is null) return;
            float offset = style.StripeOffset + offsetX * Time.DeltaTime * SCROLL_FACTOR;
            // The texture repeats every whole unit; keeping the offset in 0..1 keeps its precision.
            style.StripeOffset = offset - MathF.Floor(offset);
        }
    }
}

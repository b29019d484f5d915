/*
 * Animates a row of spheres from the positions they have at Awake, which stay the fixed targets
 * for all later movement. Run moves the spheres in an endless coroutine, while Update separately
 * recolours each one from wherever it is in that frame. The three lists share one index per
 * sphere, so they must grow together.
 */
using System.Collections;
using System.Numerics;
using WordIdle.Engine;

namespace Sarn.Kett.UI
{
    /// <summary>
    /// A row of spheres: the first slides across while the others hop over it one by one, then slides back
    /// while they dip under it. A sphere's colour runs from <see cref="startColor"/> at the left end to
    /// <see cref="endColor"/> at the right.
    /// </summary>
    public class LoadingSphereAnimation : Component
    {
        public const float JUMP_HEIGHT = 100f;

        public List<RectTransform> rectTransforms = new();
        public List<Image?> rectTransformImages = new();
        public List<Vector3> rectTransformStartPos = new();
        /// <summary>
        /// Hops per second: at 5, each hop lasts 0.2 seconds.
        /// </summary>
        public float speed = 5f;
        public Color startColor = Color.White;
        public Color endColor = Color.Black;
        public float maxDistance;

        protected override void Awake()
        {
            for (int i = 0; i < Transform.ChildCount; i++)
            {
                if (Transform.GetChild(i) is not RectTransform rt) continue;
                rectTransforms.Add(rt);
                rectTransformStartPos.Add(new Vector3(rt.AnchoredPosition, 0));
                // A sphere without an image still adds a null entry, which keeps the indexes
                // aligned; Update skips it.
                rectTransformImages.Add(rt.GameObject.GetComponent<Image>());
            }
            if (rectTransformStartPos.Count > 0) maxDistance = rectTransformStartPos[^1].X - rectTransformStartPos[0].X;
        }

        protected override void Update()
        {
            // A zero distance would make the division below meaningless.
            if (rectTransforms.Count == 0 || maxDistance == 0) return;
            float lastX = rectTransformStartPos[^1].X;
            for (int i = 0; i < rectTransforms.Count; i++)
            {
                // For a row from x = 0 to x = 300, a sphere at 75 gets t = 0.75, three quarters of
                // the way from endColor to startColor.
                float t = Math.Clamp((lastX - rectTransforms[i].AnchoredPosition.X) / maxDistance, 0f, 1f);
                if (rectTransformImages[i] is { } img) img.Color = Color.LerpUnclamped(endColor, startColor, t);
            }
        }

        protected override void Start()
        {
            // One sphere has nothing to hop over, and a speed of zero would break the 1 / speed in
            // Run.
            if (rectTransforms.Count > 1 && speed > 0) StartCoroutine(Run());
        }

        private IEnumerator Run()
        {
            yield return null;
            int n = rectTransforms.Count;
            float hop = 1f / speed;
            while (true)
            {
                // The slide is not awaited, so it runs alongside the hops. Each awaited hop moves
                // sphere i into place i - 1, and the way back runs from the last sphere down,
                // returning each to its own place.
                rectTransforms[0].DOAnchorPos(Flat(rectTransformStartPos[n - 1]), hop * n);
                for (int i = 1; i < n; i++)
                    yield return rectTransforms[i].DOJumpAnchorPos(Flat(rectTransformStartPos[i - 1]), JUMP_HEIGHT, 1, hop).WaitForCompletion();
                rectTransforms[0].DOAnchorPos(Flat(rectTransformStartPos[0]), hop * n);
                for (int i = n - 1; i >= 1; i--)
                    yield return rectTransforms[i].DOJumpAnchorPos(Flat(rectTransformStartPos[i]), -JUMP_HEIGHT, 1, hop).WaitForCompletion();
                yield return null;
            }
        }

        private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);
    }
}

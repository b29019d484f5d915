using System.Numerics;
using _Main.Scripts.FTUE;
using WordIdle.Engine;
using static WordIdle.Game.Scenes.SceneKit;

namespace WordIdle.Game.Scenes
{
    /// <summary>
    /// The money loop's guidance: a ring around the first board on the table with "Tap to collect!" over the band,
    /// just above the table's top row (no coin rides the band before the first collect), and the
    /// table-full hint over the tier bar. Neither covers a label, the board being filled or the board pointed at.
    /// </summary>
    public sealed class CollectGuideView
    {
        public const int SortOrder = 14;
        public const string CollectHint = "Tap to collect!";
        public const string TableFullHint = "Table full! Collect a board";
        /// <summary>Canvas units between the hint and the table's top row.</summary>
        public const float Gap = 14;
        public const float HintH = 84;

        public Canvas Canvas = null!;
        /// <summary>The collect pointer: <see cref="CollectRing"/> and <see cref="CollectText"/>.</summary>
        public GameObject CollectPointer = null!;
        public RectTransform CollectRing = null!;
        public GameObject CollectText = null!;
        public GameObject TableFull = null!;
        public CollectFtue Ftue = null!;

        /// <summary>Builds the layer; <paramref name="places"/> are the table places' roots in <c>slotUps</c> order.</summary>
        public static CollectGuideView Build(Transform parent, Camera camera, IReadOnlyList<Transform> places, Vector2 placeSize, Transform worldRoot,
            RectTransform tierBar)
        {
            var v = new CollectGuideView();
            v.Canvas = SceneKit.OwnCanvas("CollectGuideCanvas", SortOrder, parent);
            var root = v.Canvas.Transform;

            v.CollectPointer = Stretch("CollectPointer", root).GameObject;
            v.CollectRing = TutorialView.Ring("Ring", v.CollectPointer.Transform, out _);
            var ringAnchor = TutorialView.Follow(v.CollectRing, camera, places.Count > 0 ? places[0] : null, null, Vector2.Zero, placeSize, TutorialView.PlaceRingPad);

            // Above the top row, over the column of the place pointed at (a world point at the row's top edge).
            var rowTop = GameSceneWorld.PlaceRowsY[0] - GameSceneWorld.PlaceH / 2;
            var textTargets = new Transform[places.Count];
            for (int i = 0; i < places.Count; i++)
            {
                float x = GameSceneWorld.PlaceColumnsX[i % GameSceneWorld.PlaceColumns];
                textTargets[i] = Node("CollectHintAt" + i, worldRoot, W(x, rowTop)).Transform;
            }
            var text = TutorialView.Anchored("CollectText", v.CollectPointer.Transform, 470, HintH);
            var textAnchor = TutorialView.Follow(text, camera, textTargets.Length > 0 ? textTargets[0] : null, null, new Vector2(0, Gap + HintH / 2), Vector2.Zero, 0);
            TutorialView.HintPill(text, CollectHint, Palette.Green, Palette.GreenDeep, 50);
            v.CollectText = text.GameObject;
            v.CollectPointer.SetActive(false);

            // Over the tier bar, between its two tier numbers: while the table is full no word can fill it, and
            // the band below keeps the coins of the collects it asks for in view.
            var full = TutorialView.Anchored("TableFullHint", root, tierBar.SizeDelta.X - 20, HintH);
            TutorialView.Follow(full, camera, null, tierBar, Vector2.Zero, Vector2.Zero, 0);
            TutorialView.HintPill(full, TableFullHint, Palette.Orange, Palette.OrangeDeep, 48);
            v.TableFull = full.GameObject;
            v.TableFull.SetActive(false);

            var go = new GameObject("CollectFtue", false, root);
            v.Ftue = go.AddComponent<CollectFtue>();
            v.Ftue.pointer = v.CollectPointer;
            v.Ftue.pointerText = v.CollectText;
            v.Ftue.tableFull = v.TableFull;
            var placeRoots = places.ToArray();
            v.Ftue.pointAt = i =>
            {
                if (i < placeRoots.Length) ringAnchor.worldTarget = placeRoots[i];
                if (i < textTargets.Length) textAnchor.worldTarget = textTargets[i];
            };
            return v;
        }
    }
}

/*
 * Builds the scenery that lives in world space: the camera, a table of six places, the money band,
 * the board's backdrop and the anchors for six keys. Build creates the camera and a common root,
 * then runs one builder per area, each storing the objects that gameplay needs in the instance it
 * returns. Positions and sizes start as layout units from GameLayout and are converted to world
 * units on the way, so the scenery follows the same bands as the interface.
 */
using System.Numerics;
using WordIdle.Engine;
using static WordIdle.Game.Scenes.SceneKit;

namespace WordIdle.Game.Scenes
{
    /// <summary>World-space layout of the game scene: camera, table places, money band, board area, keyboard.</summary>
    public sealed class GameSceneWorld
    {
        /// <summary>
        /// The count must match the position arrays: two columns by three rows. Raising it without
        /// adding a row makes BuildTable index past the end of PlaceRowsY.
        /// </summary>
        public const int PlaceCount = 6;
        /// <summary>
        /// This likewise has to fit KeyColumnsX and KeyRowsY, three by two; BuildKeyboard has the
        /// three columns written into its index arithmetic.
        /// </summary>
        public const int KeyCount = 6;
        // Places: three rows of two wide wells, so a board on the table stays readable.
        public const int PlaceColumns = 2;
        /// <summary>
        /// Columns lie 510 apart for wells 490 wide, and rows 195 apart for wells 178 high, which
        /// leaves gaps of 20 and 17. Change the spacing and the sizes together.
        /// </summary>
        public static readonly float[] PlaceColumnsX = { T.Center.X - 255, T.Center.X + 255 };
        public static readonly float[] PlaceRowsY = { T.Center.Y - 195, T.Center.Y, T.Center.Y + 195 };
        public const float PlaceW = 490, PlaceH = 178;
        /// <summary>Boards sit on the table at this scale (a four-fragment board still fits a well).</summary>
        public const float BoardScaleOnTable = 0.46f;
        // Keys: two rows of three.
        public static readonly float[] KeyColumnsX = { K.Center.X - 350, K.Center.X, K.Center.X + 350 };
        /// <summary>
        /// Rows lie 235 apart for keys 200 high, and columns 350 apart for keys 300 wide, so the
        /// gaps are 35 and 50.
        /// </summary>
        public static readonly float[] KeyRowsY = { K.Center.Y - 118, K.Center.Y + 117 };
        public const float KeyW = 300, KeyH = 200;
        // coins ride the band from its right end to its left
        public static readonly float BandY = GameLayout.Band.Center.Y, BandStartX = GameLayout.Band.XMax, BandEndX = GameLayout.Band.XMin;
        public static readonly float BoardY = GameLayout.Board.Center.Y;
        /// <summary>
        /// T and K are properties, so the static arrays above can read them although they are
        /// declared later. As static fields in this position they would still hold default values
        /// when the arrays are initialised.
        /// </summary>
        private static Rect T => GameLayout.Table;
        private static Rect K => GameLayout.Keyboard;
        /// <summary>A band's size in world units.</summary>
        private static Vector2 Units(Rect r) => new(r.Width / PixelsPerUnit, r.Height / PixelsPerUnit);

        public Camera Camera = null!;
        public GameObject Root = null!;
        /// <summary>
        /// Places and KeyAnchors are filled in index order, so an entry's position in the list is
        /// also its place or key number.
        /// </summary>
        public readonly List<PlaceView> Places = new();
        public readonly List<Transform> KeyAnchors = new();
        public Transform BoardArea = null!;
        public Transform BandStart = null!, BandEnd = null!, BandUi = null!;
        public ShapeRenderer BandStripes = null!;

        /// <summary>
        /// The objects of one table place. Price, lock and opening image exist only from index 2
        /// on, so check them for null before use.
        /// </summary>
        public sealed class PlaceView
        {
            public GameObject Root = null!;
            public GameObject OpenBackground = null!;
            public GameObject CloseBackground = null!;
            public TextRenderer? PriceText;
            public GameObject? LockImage;
            public GameObject? OpenImage;
            public Transform BoardHolder = null!;
        }

        /// <summary>Builds the world's parts; the first <paramref name="openPlaces"/> table places show as open.</summary>
        public static GameSceneWorld Build(int openPlaces = 2)
        {
            var w = new GameSceneWorld();
            var camGo = new GameObject("Main Camera");
            // The camera stands at z -10 in front of the scenery at 0, so smaller z values are
            // nearer to it; the small negative offsets below rely on that.
            camGo.Transform.Position = new Vector3(0, 0, -10);
            w.Camera = camGo.AddComponent<Camera>();
            w.Camera.OrthographicSize = CameraSize;
            w.Camera.BackgroundColor = Palette.BackgroundTop;
            w.Camera.BackgroundGradientTo = Palette.BackgroundBottom;
            camGo.Tag = "MainCamera";

            // The camera is not placed under this root, so moving or hiding the world leaves it
            // alone.
            w.Root = new GameObject("World");
            BuildTable(w, openPlaces);
            BuildBand(w);
            BuildBoardArea(w);
            BuildKeyboard(w);
            return w;
        }

        private static void BuildTable(GameSceneWorld w, int openPlaces)
        {
            var table = Node("Table", w.Root.Transform, W(T.Center.X, T.Center.Y));
            Shape(table, Units(T), ShapeKind.RoundedRectangle, new Color(0, 0, 0, 0.18f), 0, 0.06f);
            for (int i = 0; i < PlaceCount; i++)
            {
                // The remainder picks the column and the integer division the row: index 3 gives
                // column 1, row 1.
                float x = PlaceColumnsX[i % PlaceColumns], y = PlaceRowsY[i / PlaceColumns];
                var v = new PlaceView();
                v.Root = Node("SlotUp" + i, w.Root.Transform, W(x, y));
                var size = new Vector2(PlaceW / PixelsPerUnit, PlaceH / PixelsPerUnit);
                v.OpenBackground = Node("Open", v.Root.Transform);
                var well = Shape(v.OpenBackground, size, ShapeKind.RoundedRectangle, Palette.Well, 1, 0.16f);
                well.Style.OutlineColor = Palette.WellEdge;
                well.Style.OutlineWidth = 0.04f;
                v.CloseBackground = Node("Closed", v.Root.Transform);
                var locked = Shape(v.CloseBackground, size, ShapeKind.RoundedRectangle, new Color(0.55f, 0.58f, 0.64f, 0.55f), 1, 0.16f);
                locked.Style.OutlineColor = new Color(1, 1, 1, 0.18f);
                locked.Style.OutlineWidth = 0.04f;
                v.BoardHolder = Node("Board", v.Root.Transform, new Vector3(0, 0, -0.1f)).Transform;
                // Only x and y are scaled, so the depth offsets inside a board placed here stay as
                // they are.
                v.BoardHolder.LocalScale = new Vector3(BoardScaleOnTable, BoardScaleOnTable, 1);
                // Exactly one of the two backgrounds is active at the start, and code that opens a
                // place later has to swap both. An openPlaces of 0 closes them all, and 6 or more
                // opens them all.
                bool startsOpen = i < openPlaces;
                v.OpenBackground.SetActive(startsOpen);
                v.CloseBackground.SetActive(!startsOpen);
                // the first two are never bought: they have no lock or price
                if (i >= 2)
                {
                    // Padlock, price pill and price text all hang under this node, so a single
                    // SetActive shows or hides them together.
                    v.LockImage = Node("Lock", v.Root.Transform, new Vector3(0, 0, -0.2f));
                    var padlock = Node("Padlock", v.LockImage.Transform, new Vector3(-0.95f, -0.12f, 0));
                    Padlock(padlock.Transform);
                    var pill = ShapeChild("PricePill", v.LockImage.Transform, new Vector3(0.75f, 0, 0), new Vector2(1.9f, 0.66f), ShapeKind.RoundedRectangle, Palette.Gold, 4, 0.5f);
                    pill.Style.BottomEdge = 0.12f;
                    pill.Style.BottomEdgeColor = Palette.GoldDeep;
                    // The price starts empty and has to be filled in by the code that knows the
                    // costs. It lies 0.01 in front of the pill.
                    v.PriceText = Label("Price", v.LockImage.Transform, new Vector3(0.75f, 0.02f, -0.01f), "", 0.46f, Palette.Ink, 5);
                    v.OpenImage = Node("OpenImage", v.Root.Transform, new Vector3(0, 0, -0.05f));
                    // It is a quarter larger than the well in both directions, so its gold edge
                    // shows around the place when switched on; it is nearer than the backgrounds
                    // but behind the board holder.
                    var opened = Shape(v.OpenImage, size * 1.25f, ShapeKind.RoundedRectangle, Palette.Well, 1, 0.16f);
                    opened.Style.OutlineColor = Palette.Gold.WithAlpha(0.6f);
                    opened.Style.OutlineWidth = 0.05f;
                    v.OpenImage.SetActive(false);
                    // a place the scene opens from the start looks like the first two: no lock, no price
                    v.LockImage.SetActive(!startsOpen);
                }
                w.Places.Add(v);
            }
        }

        private static void Padlock(Transform parent)
        {
            // The shackle is a clear shape with only an outline, so it reads as a bent bar. It
            // reaches from 0.03 to 0.73 in height and the body from -0.30 to 0.40, so the body,
            // drawn in front, covers its lower part.
            var shackle = ShapeChild("Shackle", parent, new Vector3(0, 0.38f, 0), new Vector2(0.62f, 0.7f), ShapeKind.RoundedRectangle, Color.Clear, 3, 0.5f);
            shackle.Style.OutlineColor = Palette.Cream;
            shackle.Style.OutlineWidth = 0.12f;
            var body = ShapeChild("Body", parent, new Vector3(0, 0.05f, -0.01f), new Vector2(0.9f, 0.7f), ShapeKind.RoundedRectangle, Palette.Cream, 4, 0.22f);
            body.Style.BottomEdge = 0.14f;
            body.Style.BottomEdgeColor = Palette.CreamShade;
            ShapeChild("Hole", parent, new Vector3(0, 0.08f, -0.02f), new Vector2(0.16f, 0.16f), ShapeKind.Circle, Palette.Locked, 5);
        }

        private static void BuildBand(GameSceneWorld w)
        {
            // The start is the right end, so start minus end gives a positive length.
            float len = (BandStartX - BandEndX) / PixelsPerUnit;
            var band = Node("MoneyBand", w.Root.Transform, W((BandStartX + BandEndX) / 2, BandY));
            float thick = GameLayout.Band.Height / PixelsPerUnit;
            // Adding one thickness to the length puts half of it beyond each end, so the rounded
            // caps lie outside the stretch the coins travel.
            var frame = Shape(band, new Vector2(len + thick, thick), ShapeKind.RoundedRectangle, new Color(0.1f, 0.09f, 0.2f, 0.85f), 1, 0.5f);
            frame.Style.OutlineColor = new Color(1, 1, 1, 0.15f);
            frame.Style.OutlineWidth = 0.03f;
            // The stripes stick out 0.15 past each end, where the rollers, reaching 0.30 past it
            // and drawn above them, hide the cut edges.
            w.BandStripes = ShapeChild("Stripes", band.Transform, new Vector3(0, 0, -0.01f), new Vector2(len + 0.3f, 0.42f), ShapeKind.Stripes, new Color(0.33f, 0.31f, 0.52f), 2, 0.5f);
            w.BandStripes.Style.StripeColor = new Color(0.24f, 0.22f, 0.42f);
            w.BandStripes.Style.StripeWidth = 0.5f;
            ShapeChild("RollerA", band.Transform, new Vector3(len / 2 + 0.05f, 0, -0.02f), new Vector2(0.5f, 0.5f), ShapeKind.Circle, Palette.Locked, 3);
            ShapeChild("RollerB", band.Transform, new Vector3(-len / 2 - 0.05f, 0, -0.02f), new Vector2(0.5f, 0.5f), ShapeKind.Circle, Palette.Locked, 3);
            // The markers hang under the world root and not under the band, and their z of -0.5
            // keeps whatever is placed there in front of the band.
            w.BandStart = Node("DolarStart", w.Root.Transform, W(BandStartX, BandY, -0.5f)).Transform;
            w.BandEnd = Node("DolarFinish", w.Root.Transform, W(BandEndX, BandY, -0.5f)).Transform;
            // by the money counter's coin icon (top left)
            w.BandUi = Node("DolarUI", w.Root.Transform, W(GameLayout.TopBar.X + 78, GameLayout.TopBar.Y + 90, -0.5f)).Transform;
        }

        private static void BuildBoardArea(GameSceneWorld w)
        {
            var b = GameLayout.Board;
            var area = Node("BoardArea", w.Root.Transform, W(b.Center.X, b.Center.Y));
            Shape(area, Units(b), ShapeKind.RoundedRectangle, new Color(0, 0, 0, 0.16f), 0, 0.2f);
            // The holder is a sibling of the backdrop, 0.1 nearer to the camera, so a board put
            // into it shows in front and does not depend on the backdrop.
            w.BoardArea = Node("SlotManagerHolder", w.Root.Transform, W(b.Center.X, b.Center.Y, -0.1f)).Transform;
        }

        private static void BuildKeyboard(GameSceneWorld w)
        {
            var plate = Node("Keyboard", w.Root.Transform, W(K.Center.X, K.Center.Y));
            Shape(plate, Units(K), ShapeKind.RoundedRectangle, new Color(0.05f, 0.05f, 0.14f, 0.45f), 0, 0.08f);
            for (int i = 0; i < KeyCount; i++)
            {
                // Three keys fill a row before the next one starts: index 4 gives column 1, row 1.
                float x = KeyColumnsX[i % 3], y = KeyRowsY[i / 3];
                var anchor = Node("Key" + i, w.Root.Transform, W(x, y, -0.1f));
                // The well is larger than a key and shifted down by 0.06, so a key at the anchor
                // shows a rim of 0.02 on top and 0.14 below, like a shadow. Its z of 0.05 keeps it
                // behind the key.
                ShapeChild("Well", anchor.Transform, new Vector3(0, -0.06f, 0.05f), new Vector2(KeyW / PixelsPerUnit + 0.12f, KeyH / PixelsPerUnit + 0.16f), ShapeKind.RoundedRectangle, new Color(0, 0, 0, 0.28f), 1, 0.22f);
                w.KeyAnchors.Add(anchor.Transform);
            }
        }
    }
}

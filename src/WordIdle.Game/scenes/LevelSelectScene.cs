/*
 * Builds the level-select screen in one pass and hands the caller references to its main parts.
 * Build sets up the backdrop and canvas, then the ribbon, the board with its grid, the play button
 * with its hand guide, and last the controller, which receives a hidden LevelButton as its
 * template. LevelGrid works apart from that pass: in LateUpdate it counts the active children of
 * Content and places them, so whatever activates buttons there need not position them. Build sets
 * the grid's cell size before the first layout, since later layouts wait for a change in the
 * count.
 */
using System.Numerics;
using Sarn.Kett.SceneManagement;
using Sarn.Kett.UI.LevelScene;
using WordIdle.Engine;
using static WordIdle.Game.Scenes.SceneKit;

namespace WordIdle.Game.Scenes
{
    /// <summary>
    /// The level select: a title ribbon, a grid of level buttons (played, current, locked) and a play button
    /// that goes back to the stored level.
    /// </summary>
    public static class LevelSelectScene
    {
        public const string Name = "LevelSelectScene";
        public const string Title = "LEVELS";
        public const float ButtonSize = 250;

        public sealed class Handles
        {
            public Canvas Canvas = null!;
            public LevelUIController Controller = null!;
            public RectTransform Content = null!;
            public Button PlayButton = null!;
        }

        public static void Register(World world) => world.Scenes.Register<Handles>(Name, _ => Build());

        public static Handles Build()
        {
            var h = new Handles();
            SplashScene.Backdrop("Main Camera", Palette.BackgroundTop, Palette.BackgroundBottom);
            h.Canvas = SceneKit.Canvas("LevelSelectCanvas", 10);
            var root = h.Canvas.Transform;

            var ribbon = Rect("TitleRibbon", root, 240, 150, 600, 160);
            var ribbonImg = Img(ribbon, ShapeKind.RoundedRectangle, Palette.Green, 0.4f);
            ribbonImg.Style.BottomEdge = 0.12f;
            ribbonImg.Style.BottomEdgeColor = Palette.GreenDeep;
            var title = Txt(Centered("Title", ribbon, 0, 8, 540, 120), Title, 104, Palette.White);
            title.OutlineColor = Palette.GreenDeep;
            title.OutlineWidth = 4;
            Txt(Rect("Subtitle", root, 140, 345, 800, 70), "Pick a level to play", 50, Palette.Cream.WithAlpha(0.85f));

            var board = Rect("Board", root, 90, 460, 900, 720);
            Img(board, ShapeKind.RoundedRectangle, Palette.Panel, 0.08f);
            h.Content = Centered("Content", board, 0, 0, 840, 660);
            var grid = h.Content.GameObject.AddComponent<LevelGrid>();
            // 290 by 310 leaves gaps of 40 across and 60 down. Three columns span 2 * 290 + 250 =
            // 830, just inside the 840 of Content, so a larger button or gap needs a wider board.
            grid.cell = new Vector2(ButtonSize + 40, ButtonSize + 60);

            var template = Prefab.CreateTemplate("LevelButton", LevelButton);
            // The template lives under Content but is inactive, so LevelGrid neither counts it nor
            // gives it a cell.
            template.Transform.SetParent(h.Content, false);

            var play = Rect("PlayButton", root, 270, 1330, 540, 160);
            var playImg = Img(play, ShapeKind.RoundedRectangle, Palette.Orange, 0.4f, raycast: true);
            playImg.Style.BottomEdge = 0.12f;
            playImg.Style.BottomEdgeColor = Palette.OrangeDeep;
            h.PlayButton = play.GameObject.AddComponent<Button>();
            h.PlayButton.TargetGraphic = playImg;
            var label = Txt(Centered("Label", play, 0, 6, 460, 90), "PLAY", 76, Palette.White);
            label.OutlineColor = Palette.OrangeDeep;
            label.OutlineWidth = 3;
            // With no GameManager instance the click does nothing.
            h.PlayButton.OnClick.AddListener(static () => GameManager.Instance?.LoadCurrentLevelScene(false));

            // A hand keeps showing the way to PLAY: glide in from the lower right, press, lift, again.
            var guide = HandPointerPrefab.Build(root, isLooped: true);
            // The two marks are children of the guide itself, so they share its layer and are
            // hidden and shown with it.
            var rest = Centered("HandRest", guide.Transform, 230, -700, 1, 1);
            var press = Centered("HandPress", guide.Transform, 60, -470, 1, 1);
            // press on PLAY, lift there, then back to rest
            guide.AddPoint(rest, false, 500f).AddPoint(press, true, 500f).AddPoint(press, false, 500f);
            // The first glide is timed from where the hand stands when shown: start it at rest, not the centre.
            guide.handT!.AnchoredPosition = rest.AnchoredPosition;
            // Build returned the guide hidden; it is shown only now that its points and the hand's
            // starting position are set.
            guide.GameObject.SetActive(true);

            var controllerGo = new GameObject("LevelUIController", false, root);
            h.Controller = controllerGo.AddComponent<LevelUIController>();
            h.Controller.template = template.GetComponent<LevelUI>();
            return h;
        }

        /// <summary>
        /// One level button: "StatusHolder" with the three looks behind the number, then the number (the
        /// first text label). The looks hold shapes only, so the number is the button's only text.
        /// </summary>
        public static GameObject LevelButton(Transform? parent)
        {
            var go = GameObject.CreateUi("LevelButton", parent);
            // Kept inactive while the parts are added, so LevelUI, added last, wakes only on
            // activation, with the holder and the number already below it.
            go.SetActive(false);
            var rt = (RectTransform)go.Transform;
            rt.SizeDelta = new Vector2(ButtonSize, ButtonSize);
            // An invisible shape that takes the taps for the whole button, whichever look is
            // showing. Its corner matches the one in Tile, so the tappable area follows the
            // visible edge.
            var hit = Img(rt, ShapeKind.RoundedRectangle, Color.Clear, 0.25f, raycast: true);
            var button = go.AddComponent<Button>();
            button.TargetGraphic = hit;

            var holder = Stretch("StatusHolder", rt);
            var success = Stretch("SuccessPanel", holder);
            Tile(success, Palette.Green, Palette.GreenDeep);
            for (int i = 0; i < 3; i++)
            {
                // Centres at -56, 0 and 56: a row centred near the tile's lower edge, with 16
                // between the 40-wide circles.
                var star = Centered("Star" + i, success, -56 + i * 56, -78, 40, 40);
                var s = Img(star, ShapeKind.Circle, Palette.Gold);
                s.Style.OutlineColor = Palette.GoldDeep;
                s.Style.OutlineWidth = 5;
            }
            var current = Stretch("CurrentLevelPanel", holder);
            // Added before the tile so that it lies behind it; being 28 larger, it shows as a rim
            // of 14 on each side.
            var halo = Centered("Halo", current, 0, 0, ButtonSize + 28, ButtonSize + 28);
            var haloImg = Img(halo, ShapeKind.RoundedRectangle, Palette.Gold.WithAlpha(0.45f), 0.27f);
            haloImg.Style.OutlineColor = Palette.Gold;
            haloImg.Style.OutlineWidth = 8;
            Tile(current, Palette.Orange, Palette.OrangeDeep);
            var dot = Img(Centered("PlayMark", current, 0, -80, 84, 26), ShapeKind.RoundedRectangle, Palette.White.WithAlpha(0.9f), 0.5f);
            dot.RaycastTarget = false;
            var locked = Stretch("LockedPanel", holder);
            Tile(locked, Palette.Locked, new Color(0.42f, 0.45f, 0.5f));
            Padlock(locked);

            var number = Txt(Centered("Number", rt, 0, 16, ButtonSize - 40, 130), "1", 112, Palette.White);
            number.OutlineColor = new Color(0, 0, 0, 0.25f);
            number.OutlineWidth = 4;
            go.AddComponent<LevelUI>();
            return go;
        }

        private static void Tile(RectTransform panel, Color color, Color deep)
        {
            var img = Img(Stretch("Tile", panel), ShapeKind.RoundedRectangle, color, 0.25f);
            img.Style.BottomEdge = 0.1f;
            img.Style.BottomEdgeColor = deep;
        }

        /// <summary>
        /// The shackle is an outline with a clear fill, spanning y 64 to 120. The body, added after
        /// it, spans 41 to 91 and overlaps its lower part, which leaves an arch standing above the
        /// body.
        /// </summary>
        private static void Padlock(RectTransform panel)
        {
            var shackle = Img(Centered("Shackle", panel, 78, 92, 50, 56), ShapeKind.RoundedRectangle, Color.Clear, 0.5f);
            shackle.Style.OutlineColor = Palette.Ink.WithAlpha(0.75f);
            shackle.Style.OutlineWidth = 9;
            Img(Centered("Body", panel, 78, 66, 66, 50), ShapeKind.RoundedRectangle, Palette.Ink.WithAlpha(0.75f), 0.25f);
        }
    }

    /// <summary>Lays the active children out in rows of three, centred; again only when the count changes.</summary>
    public sealed class LevelGrid : Component
    {
        /// <summary>
        /// Must stay above zero, because the layout divides by it.
        /// </summary>
        public int columns = 3;
        public Vector2 cell = new(290, 310);
        /// <summary>
        /// The count at the last layout; -1 matches no real count, so the first LateUpdate always
        /// lays out.
        /// </summary>
        private int _laidOut = -1;

        protected override void LateUpdate()
        {
            int active = 0;
            for (int i = 0; i < Transform.ChildCount; i++) if (Transform.GetChild(i).GameObject.ActiveSelf) active++;
            if (active == _laidOut) return;
            _laidOut = active;
            // Rounds up, so a partly filled row counts: 7 active children give (7 + 2) / 3 = 3
            // rows.
            int rows = (active + columns - 1) / columns;
            int k = 0;
            for (int i = 0; i < Transform.ChildCount; i++)
            {
                // Skipped children do not advance k, so hidden ones leave no holes.
                if (Transform.GetChild(i) is not RectTransform rt || !rt.GameObject.ActiveSelf) continue;
                int row = k / columns, col = k % columns;
                int inRow = Math.Min(columns, active - row * columns);
                // Centres each row on its own length and the rows as a block, with y growing
                // upward. With 5 buttons and a 290 by 310 cell, the fourth (k = 3) is in row 1
                // with inRow 2, so it lands at x = -0.5 * 290 = -145 and y = (0.5 - 1) * 310 =
                // -155; the fifth lands at x = 145.
                rt.AnchoredPosition = new Vector2((col - (inRow - 1) / 2f) * cell.X, ((rows - 1) / 2f - row) * cell.Y);
                k++;
            }
        }
    }
}

using System.Numerics;
using Sarn.Kett.SceneManagement;
using WordIdle.Engine;
using static WordIdle.Game.Scenes.SceneKit;

namespace WordIdle.Game.Scenes
{
    /// <summary>
    /// The first scene: the scene flow manager (kept across loads) and the splash with the product name, a
    /// logo of key tiles, the loading squares and the cycling "LOADING" text. The analytics object that runs
    /// the boot is put in place by the host before this scene loads.
    /// </summary>
    public static class SplashScene
    {
        public const string Name = "SplashScene";
        public const string ProductName = "WORDIDLE";
        public const string Tagline = "Tap. Build words. Grow rich.";
        private static readonly string[] LogoFragments = { "WO", "RD", "ID", "LE" };

        public sealed class Handles
        {
            public Camera Camera = null!;
            public Canvas Canvas = null!;
            public GameManager Flow = null!;
            public SplashLoadingScreen Splash = null!;
            public Text Title = null!;
            public Text Loading = null!;
            public LoadingSquareAnimation Squares = null!;
        }

        /// <summary>Every scene of the game, the splash first (the first scene of the build).</summary>
        public static void RegisterAll(World world)
        {
            world.Scenes.Register<Handles>(Name, _ => Build());
            GameScene.Register(world);
            LevelSelectScene.Register(world);
            LoadingScene.Register(world);
        }

        public static Handles Build()
        {
            var h = new Handles();
            // One flow manager per run: a later visit to the first scene keeps the one that survived.
            h.Flow = GameManager.Instance ?? new GameObject("GameManager").AddComponent<GameManager>();

            h.Camera = Backdrop("Main Camera", Palette.BackgroundTop, Palette.BackgroundBottom);
            h.Canvas = SceneKit.Canvas("SplashCanvas", 10);
            var root = h.Canvas.Transform;
            var screen = GameObject.CreateUi("SplashLoadingScreen", root);
            screen.SetActive(false); // its fields are set before it wakes
            var rt = (RectTransform)screen.Transform;
            rt.AnchorMin = Vector2.Zero; rt.AnchorMax = Vector2.One; rt.SizeDelta = Vector2.Zero;

            Glow(rt, "GlowTop", 900, 520, 760, Palette.Gold.WithAlpha(0.06f));
            Glow(rt, "GlowLow", 160, 1480, 620, Palette.Green.WithAlpha(0.05f));

            // the logo: four key tiles that spell the name, gently tilted like a hand of cards
            var logo = Rect("Logo", rt, 140, 430, 800, 240);
            for (int i = 0; i < LogoFragments.Length; i++)
            {
                var key = Centered("Key" + i, logo, -300 + i * 200, 0, 180, 190);
                var keyImg = Img(key, ShapeKind.RoundedRectangle, Palette.Cream, 0.22f);
                keyImg.Style.BottomEdge = 0.14f;
                keyImg.Style.BottomEdgeColor = Palette.CreamShade;
                key.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, (i % 2 == 0 ? 4f : -4f) * MathF.PI / 180f);
                var t = Txt(Centered("Fragment", key, 0, 10, 160, 110), LogoFragments[i], 92, Palette.Ink);
                t.BestFit = false;
            }

            h.Title = Txt(Rect("ProductName", rt, 40, 720, 1000, 220), ProductName, 190, Palette.White);
            h.Title.OutlineColor = Palette.BackgroundBottom;
            h.Title.OutlineWidth = 6;
            var under = Rect("Underline", rt, 300, 950, 480, 18);
            Img(under, ShapeKind.RoundedRectangle, Palette.Gold, 0.5f);
            Txt(Rect("Tagline", rt, 90, 1000, 900, 80), Tagline, 52, Palette.Cream.WithAlpha(0.85f));

            h.Squares = LoadingSquares(rt, 540, 1420);

            // left-aligned from a fixed start, so the word stays put while the dots grow
            h.Loading = Txt(Rect("LoadingText", rt, 410, 1560, 320, 70), "LOADING.", 54, Palette.White, TextAlign.Left);
            h.Loading.BestFit = false;
            Txt(Rect("Version", rt, 340, 1810, 400, 50), "v" + Application.Version, 34, Palette.White.WithAlpha(0.45f));

            h.Splash = screen.AddComponent<SplashLoadingScreen>();
            h.Splash.productNameText = h.Title;
            h.Splash.loadingText = h.Loading;
            screen.SetActive(true);
            return h;
        }

        /// <summary>A camera that clears to a vertical gradient (scenes without a world still need one).</summary>
        public static Camera Backdrop(string name, Color top, Color bottom)
        {
            var camGo = new GameObject(name);
            camGo.Transform.Position = new Vector3(0, 0, -10);
            camGo.Tag = "MainCamera";
            var cam = camGo.AddComponent<Camera>();
            cam.OrthographicSize = CameraSize;
            cam.BackgroundColor = top;
            cam.BackgroundGradientTo = bottom;
            return cam;
        }

        private static void Glow(RectTransform parent, string name, float cx, float cy, float size, Color color) =>
            Img(Rect(name, parent, cx - size / 2, cy - size / 2, size, size), ShapeKind.Circle, color);

        /// <summary>
        /// The loading squares: three squares, then "Pivot" at the centre holding "Corner" (at the fourth
        /// square's place) and the fourth square, clockwise from the top left.
        /// </summary>
        public static LoadingSquareAnimation LoadingSquares(RectTransform parent, float cx, float cy, float square = 64, float gap = 18)
        {
            var holder = Rect("LoadingSquares", parent, cx - square - gap, cy - square - gap, 2 * square + 2 * gap, 2 * square + 2 * gap);
            holder.GameObject.SetActive(false);
            float d = (square + gap) / 2;
            void Square(string name, Transform p, float x, float y)
            {
                var img = Img(Centered(name, p, x, y, square, square), ShapeKind.RoundedRectangle, Palette.Cream, 0.25f);
                img.Style.BottomEdge = 0.12f;
                img.Style.BottomEdgeColor = new Color(0, 0, 0, 0.18f);
            }
            Square("Square1", holder, d, d);    // top right
            Square("Square2", holder, d, -d);   // bottom right
            Square("Square3", holder, -d, -d);  // bottom left
            var pivot = Centered("Pivot", holder, 0, 0, 2 * square, 2 * square);
            Centered("Corner", pivot, -d, d, square, square);
            Square("Square0", pivot, -d, d);    // top left
            var anim = holder.GameObject.AddComponent<LoadingSquareAnimation>();
            anim.scaleDownDuration = 0.45f;
            anim.rotationDuration = 0.5f;
            anim.scaleUpDuration = 0.45f;
            anim.colors.AddRange(new[] { Palette.Gold, Palette.Orange, Palette.Green, Palette.Cream });
            holder.GameObject.SetActive(true);
            return anim;
        }
    }
}

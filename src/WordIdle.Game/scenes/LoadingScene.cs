/*
 * Builds the loading screen's backdrop, canvas, product name, sphere row and caption in one pass,
 * and returns the row's animation component, which gets its two colours here and moves the spheres
 * by itself once the row is active.
 */
using Sarn.Kett.UI;
using WordIdle.Engine;
using static WordIdle.Game.Scenes.SceneKit;

namespace WordIdle.Game.Scenes
{
    /// <summary>The loading screen between levels: the name, a row of hopping spheres and "LOADING".</summary>
    public static class LoadingScene
    {
        public const string Name = "LoadingScene";
        public const int Spheres = 5;

        public static void Register(World world) => world.Scenes.Register(Name, _ => Build());

        public static LoadingSphereAnimation Build()
        {
            SplashScene.Backdrop("Main Camera", Palette.BackgroundTop, Palette.BackgroundBottom);
            var canvas = SceneKit.Canvas("LoadingCanvas", 10);
            var root = canvas.Transform;
            var title = Txt(Rect("ProductName", root, 40, 640, 1000, 200), SplashScene.ProductName, 160, Palette.White);
            title.OutlineColor = Palette.BackgroundBottom;
            title.OutlineWidth = 6;

            var row = Rect("LoadingSpheres", root, 190, 980, 700, 200);
            // Held inactive until the spheres exist and the colours are set, so the animation does
            // not wake on an empty row.
            row.GameObject.SetActive(false);
            for (int i = 0; i < Spheres; i++)
            {
                // Centres run from -240 to 240 in steps of 120. The -240 start centres exactly
                // five, so changing Spheres means changing it too.
                var img = Img(Centered("Sphere" + i, row, -240 + i * 120, 0, 76, 76), ShapeKind.Circle, Palette.Gold);
                img.Style.OutlineColor = new Color(0, 0, 0, 0.15f);
                img.Style.OutlineWidth = 5;
            }
            var anim = row.GameObject.AddComponent<LoadingSphereAnimation>();
            anim.startColor = Palette.Gold;
            anim.endColor = Palette.Orange;
            row.GameObject.SetActive(true);

            Txt(Rect("LoadingText", root, 340, 1200, 400, 80), "LOADING", 56, Palette.Cream);
            return anim;
        }
    }
}

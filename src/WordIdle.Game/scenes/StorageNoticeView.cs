using WordIdle.Engine;
using static WordIdle.Game.Scenes.SceneKit;

namespace WordIdle.Game.Scenes
{
    /// <summary>A banner over the top of the table that says when progress cannot be saved; it takes no taps.</summary>
    public static class StorageNoticeView
    {
        public const int SortOrder = 40;
        public const float BannerW = 960, BannerH = 100;

        public static StorageNotice Build(Transform parent)
        {
            var canvas = SceneKit.OwnCanvas("StorageNoticeCanvas", SortOrder, parent);
            // across the money band's row, over the top of the table
            var table = GameLayout.Table;
            var banner = Rect("StorageNotice", canvas.Transform, table.Center.X - BannerW / 2, GameLayout.Band.Center.Y - BannerH / 2, BannerW, BannerH);
            var back = Img(banner, ShapeKind.RoundedRectangle, Palette.Panel.WithAlpha(0.92f), 0.3f);
            var text = Txt(Centered("Text", banner, 0, 0, 920, 80), "", 36, Palette.White);
            var notice = canvas.GameObject.AddComponent<StorageNotice>();
            notice.banner = banner.GameObject;
            notice.background = back;
            notice.text = text;
            banner.GameObject.SetActive(false);
            return notice;
        }
    }

    /// <summary>
    /// Shows, once per run, why the preference store cannot save: for <see cref="SHOW_SECONDS"/> of real time,
    /// then it fades. The store itself logs the failure once.
    /// </summary>
    public sealed class StorageNotice : Component
    {
        public const float SHOW_SECONDS = 6f;
        public const float FADE_SECONDS = 0.5f;
        public const string ReadOnlyText = "Progress can't be saved: the data folder is read-only";
        public const string DiskFullText = "Progress can't be saved: the disk is full";
        public const string UnusableText = "Progress can't be saved: the data folder can't be used";

        public GameObject? banner;
        public Image? background;
        public Text? text;
        // Told once per run: each world keeps its own flag.
        private static readonly WorldSlot<Told> ToldSlot = new(static () => new Told());
        private sealed class Told { public bool Done; }
        private double _shownAt = -1;
        private Color _back, _ink;

        public static string TextFor(SaveProblem problem) => problem switch
        {
            SaveProblem.ReadOnly => ReadOnlyText,
            SaveProblem.DiskFull => DiskFullText,
            _ => UnusableText,
        };

        protected override void Update()
        {
            if (banner is null || text is null) return;
            if (_shownAt < 0)
            {
                var problem = World.Prefs.SaveProblem;
                var told = ToldSlot.Get(World);
                if (problem == SaveProblem.None || told.Done) return;
                told.Done = true;
                text.Value = TextFor(problem);
                _back = background?.Color ?? default;
                _ink = text.Color;
                banner.SetActive(true);
                _shownAt = Time.RealtimeAsDouble;
                return;
            }
            if (!banner.ActiveSelf) return;
            double age = Time.RealtimeAsDouble - _shownAt;
            if (age < SHOW_SECONDS) return;
            float k = 1f - (float)Math.Clamp((age - SHOW_SECONDS) / FADE_SECONDS, 0, 1);
            if (background is not null) background.Color = _back.WithAlpha(_back.A * k);
            text.Color = _ink.WithAlpha(_ink.A * k);
            if (k <= 0) banner.SetActive(false);
        }
    }
}

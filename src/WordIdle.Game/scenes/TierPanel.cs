using System.Globalization;
using System.Numerics;
using System.Text;
using _Main.Scripts.GamePlay.Tiers;
using _Main.Scripts.Managers;
using Sarn.Kett.UI.InGame;
using WordIdle.Engine;
using static WordIdle.Game.Scenes.SceneKit;

namespace WordIdle.Game.Scenes
{
    /// <summary>
    /// The panel that announces a new tier: a card that pops in over a dimmed screen, the tier's number, a few
    /// of its new words, and a button that starts the next level.
    /// </summary>
    public sealed class TierPanel
    {
        public const int SortOrder = 18;
        public const string Title = "NEW TIER!";
        public const string ButtonLabel = "PLAY";

        public Canvas Canvas = null!;
        /// <summary>The card: <c>NewTierButton.tierPanel</c>, scaled in and out by the tier purchase.</summary>
        public GameObject Card = null!;
        public GameObject Dim = null!;
        public Button Button = null!;
        /// <summary>The tier number (the fill bar's <c>textTierPanel</c>).</summary>
        public Text Number = null!;
        public Text Words = null!;

        public static TierPanel Build(Transform parent, Func<GameplayManager?> gameplay, Func<InGameUI?> inGame)
        {
            var p = new TierPanel();
            p.Canvas = SceneKit.OwnCanvas("TierPanelCanvas", SortOrder, parent);
            var root = p.Canvas.Transform;

            var dim = Stretch("Dim", root);
            var dimImg = Img(dim, ShapeKind.Rectangle, Palette.Dim.WithAlpha(0), 0, raycast: true);
            p.Dim = dim.GameObject;
            p.Dim.SetActive(false);

            var card = Centered("TierPanel", root, 0, 60, 860, 900);
            var cardImg = Img(card, ShapeKind.RoundedRectangle, Palette.Cream, 0.1f, raycast: true);
            cardImg.Style.BottomEdge = 0.035f;
            cardImg.Style.BottomEdgeColor = Palette.CreamShade;
            p.Card = card.GameObject;

            var ribbon = Centered("Ribbon", card, 0, 390, 700, 150);
            var ribbonImg = Img(ribbon, ShapeKind.RoundedRectangle, Palette.Green, 0.4f);
            ribbonImg.Style.BottomEdge = 0.12f;
            ribbonImg.Style.BottomEdgeColor = Palette.GreenDeep;
            var title = Txt(Centered("Title", ribbon, 0, 6, 640, 110), Title, 92, Palette.White);
            title.OutlineColor = Palette.GreenDeep;
            title.OutlineWidth = 4;

            var badge = Centered("Badge", card, 0, 130, 280, 280);
            var badgeImg = Img(badge, ShapeKind.Circle, Palette.Gold);
            badgeImg.Style.OutlineColor = Palette.GoldDeep;
            badgeImg.Style.OutlineWidth = 14;
            Txt(Centered("Caption", badge, 0, 70, 220, 50), "TIER", 44, Palette.Ink);
            p.Number = Txt(Centered("Number", badge, 0, -20, 220, 140), "2", 130, Palette.Ink);

            var subtitle = Txt(Centered("Subtitle", card, 0, -80, 760, 70), TierPanelView.SubtitleText, 52, Palette.Ink.WithAlpha(0.75f));
            p.Words = Txt(Centered("Words", card, 0, -165, 780, 80), "", 56, Palette.OrangeDeep);

            var button = Centered("PlayButton", card, 0, -320, 480, 150);
            var buttonImg = Img(button, ShapeKind.RoundedRectangle, Palette.Orange, 0.4f, raycast: true);
            buttonImg.Style.BottomEdge = 0.12f;
            buttonImg.Style.BottomEdgeColor = Palette.OrangeDeep;
            p.Button = button.GameObject.AddComponent<Button>();
            p.Button.TargetGraphic = buttonImg;
            var label = Txt(Centered("Label", button, 0, 6, 400, 90), ButtonLabel, 70, Palette.White);
            label.OutlineColor = Palette.OrangeDeep;
            label.OutlineWidth = 3;

            var view = p.Card.AddComponent<TierPanelView>();
            view.dim = p.Dim;
            view.dimImage = dimImg;
            view.words = p.Words;
            view.subtitle = subtitle;
            view.gameplay = gameplay;
            view.inGame = inGame;
            p.Card.SetActive(false);
            return p;
        }
    }

    /// <summary>
    /// Keeps the dim with the card (shown while it is, fading with its scale) and, once per opening, writes the
    /// new tier's words and the level label, which moved on with the completed level.
    /// </summary>
    public sealed class TierPanelView : Component
    {
        public const float DimAlpha = 0.72f;
        public const int WordsShown = 3;
        public const string SubtitleText = "New words to build:";
        public const string AllOpenSubtitle = "You have every word!";
        public const string AllOpenText = "Every tier is open";
        public GameObject? dim;
        public Image? dimImage;
        public Text? words;
        public Text? subtitle;
        public Func<GameplayManager?>? gameplay;
        public Func<InGameUI?>? inGame;
        private bool _refresh;

        protected override void OnEnable()
        {
            dim?.SetActive(true);
            if (dimImage is not null) dimImage.Color = Palette.Dim.WithAlpha(0);
            // The tier index rises right after the panel is shown, in the same call: read it a moment later.
            _refresh = true;
        }

        protected override void OnDisable() => dim?.SetActive(false);

        protected override void LateUpdate()
        {
            if (dimImage is not null)
            {
                float k = Math.Clamp(Transform.LocalScale.X, 0f, 1f);
                var c = Palette.Dim.WithAlpha(DimAlpha * k);
                if (dimImage.Color != c) dimImage.Color = c;
            }
            if (!_refresh) return;
            _refresh = false;
            var ins = gameplay?.Invoke();
            if (ins is null) return;
            if (words is not null) words.Value = WordsOf(ins.tierControl, ins.tierIndex);
            if (subtitle is not null) subtitle.Value = HasWords(ins.tierControl, ins.tierIndex) ? SubtitleText : AllOpenSubtitle;
            var level = inGame?.Invoke()?.levelText;
            if (level is not null) level.Value = "LEVEL " + PlayerPrefKeys.CurrentLevel.ToString(CultureInfo.InvariantCulture);
        }

        private static bool HasWords(TierControl? tierControl, int tierIndex) =>
            tierControl is not null && tierIndex >= 0 && tierIndex < tierControl.allTiers.Count;

        /// <summary>
        /// <see cref="WordsShown"/> different words of tier <paramref name="tierIndex"/>, drawn at random from the whole
        /// tier, in capitals; past the last tier, that every tier is open.
        /// </summary>
        public static string WordsOf(TierControl? tierControl, int tierIndex)
        {
            if (!HasWords(tierControl, tierIndex)) return AllOpenText;
            var list = tierControl!.allTiers[tierIndex].wordDatas;
            int n = Math.Min(WordsShown, list.Count);
            Span<int> picked = stackalloc int[WordsShown];
            var sb = new StringBuilder();
            for (int i = 0; i < n; i++)
            {
                // a partial shuffle of the indices: the i-th pick is uniform among those not picked yet
                int k = Rand.Range(0, list.Count - i);
                for (int j = 0; j < i; j++)
                    if (picked[j] <= k) k++; // skip the picked ones, taken in increasing order below
                picked[i] = k;
                picked[..(i + 1)].Sort();
                if (i > 0) sb.Append(" · ");
                sb.Append(list[k].name.ToUpperInvariant());
            }
            return sb.ToString();
        }
    }
}

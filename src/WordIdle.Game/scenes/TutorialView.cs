using System.Numerics;
using _Main.Scripts.Data;
using _Main.Scripts.Data.SOScripts;
using _Main.Scripts.GamePlay.SlotManagerProcess;
using _Main.Scripts.GamePlay.Slots;
using _Main.Scripts.GamePlay.Tiers;
using _Main.Scripts.GamePlay.Tiles;
using _Main.Scripts.Managers;
using _PuzzleVersion.Scripts.FTUE;
using Sarn.Kett.UI.InGame;
using WordIdle.Engine;
using static _Main.Scripts.Data.SOScripts.LetterType;
using static WordIdle.Game.Scenes.SceneKit;

namespace WordIdle.Game.Scenes
{
    /// <summary>
    /// What the first start deals: five highlighted taps build TOOTHBRUSH and begin APPLE; the sixth key holds
    /// APPLE's last fragment, so the first free tap after the tutorial finishes a word, and the fragments dealt
    /// meanwhile (from the second tap on) belong to the boards queued behind APPLE.
    /// </summary>
    public static class TutorialScript
    {
        /// <summary>The words of the scene's board queue, in the order their boards come up.</summary>
        public static readonly string[] Words = { "TOOTHBRUSH", "APPLE" };

        /// <summary>
        /// Key index and fragment of each tutorial key: the five steps in order, then the key that is not
        /// highlighted. Keys 0–2 are the top row, 3–5 the bottom row; the highlight hops around the keyboard.
        /// </summary>
        public static readonly (int Key, LetterType Fragment)[] Keys =
        {
            (4, TOO), (0, TH), (5, BR), (1, USH), (3, APP), (2, LE),
        };

        public const int Steps = FTUEFocus.STEPS;

        /// <summary>The word records of <see cref="Words"/> in <paramref name="catalogue"/>.</summary>
        public static List<WordData> WordsOf(CatalogueAssets catalogue)
        {
            var result = new List<WordData>(Words.Length);
            foreach (var w in Words)
            {
                WordData? found = null;
                for (int t = 0; t < WordCatalogue.Tiers.Count && found is null; t++)
                    for (int i = 0; i < WordCatalogue.Tiers[t].Count; i++)
                        if (WordCatalogue.Tiers[t][i].Word == w && t < catalogue.Tiers.Count && i < catalogue.Tiers[t].wordDatas.Count)
                        {
                            found = catalogue.Tiers[t].wordDatas[i];
                            break;
                        }
                result.Add(found ?? throw new InvalidOperationException($"the tutorial word {w} is not in the catalogue"));
            }
            return result;
        }

        /// <summary>
        /// Gives the tile manager its tutorial keys and fragments and the tier control its board queue for the
        /// first start (a returning start empties that queue before dealing).
        /// </summary>
        public static void Apply(CatalogueAssets catalogue, TileManager tiles, TierControl tierControl, IReadOnlyList<TileActive> keys)
        {
            var letters = new LetterData?[Keys.Length];
            var actives = new TileActive?[Keys.Length];
            for (int i = 0; i < Keys.Length; i++)
            {
                letters[i] = catalogue.Letter(Keys[i].Fragment);
                actives[i] = Keys[i].Key < keys.Count ? keys[Keys[i].Key] : null;
            }
            tiles.ftueLetterDatas = letters;
            tiles.ftueTierActives = actives;
            tierControl.wordDataList.Clear();
            foreach (var word in WordsOf(catalogue))
            {
                var template = word.slotObject ?? throw new InvalidOperationException($"the tutorial word {word.name} has no board");
                // A queued board must know its word, as a dealt one does, to join a place showing the same word.
                template.wordData = word;
                tierControl.wordDataList.Add(template);
            }
        }
    }

    /// <summary>
    /// The tutorial's layers, drawn over the whole game: the key phase (a dim with a hole at the highlighted
    /// key, a pulsing ring, an arrow and the hint) and the purchase pointers (the same look around the new-tier
    /// button, the upgrade button or the first locked place).
    /// </summary>
    public sealed class TutorialView
    {
        public const int SortOrder = 15;
        public const string HintText = "Tap the key!";
        public const string TierHint = "Open a new tier!";
        public const string UpgradeHint = "Upgrade your words!";
        public const string SlotHint = "Open a new place!";
        /// <summary>
        /// How far a ring stands off its key or button, and off a table place (which reaches close to the
        /// window's edges, so its ring lies on the place's rim). With the pulse's growth it stays 16 px
        /// (32 reference pixels at 540 × 960) from every edge.
        /// </summary>
        public const float RingPad = 8, PlaceRingPad = -4;
        /// <summary>The centre and height of the guidance strip (<see cref="GameLayout.Guidance"/>), reference pixels from the top.</summary>
        public static readonly float StripY = GameLayout.Guidance.Center.Y, HintH = GameLayout.Guidance.Height;
        public const float HintFont = 42, HintW = 470;
        /// <summary>The place hint's centre and height (<see cref="GameLayout.PlaceHint"/>).</summary>
        public static readonly float PlaceHintY = GameLayout.PlaceHint.Center.Y, PlaceHintH = GameLayout.PlaceHint.Height;

        public Canvas Canvas = null!;
        /// <summary>The in-game panel's <c>focusCanvas1</c>: the key phase's layer.</summary>
        public GameObject KeyLayer = null!;
        public FTUEFocus Focus = null!;
        /// <summary>The in-game panel's <c>focusCanvas2</c>, which is also the purchase pointers' <c>focusCanvas</c>.</summary>
        public GameObject PurchaseLayer = null!;
        public GameObject TierPointer = null!, UpgradePointer = null!, SlotPointer = null!;
        public GameObject TierText = null!, UpgradeText = null!, SlotText = null!;
        public GameObject FtueTier = null!, FtueUpgrade = null!, FtueSlotPrice = null!;

        /// <summary>
        /// Builds the layers. <paramref name="stepKeys"/> are the keys of the five steps in order;
        /// <paramref name="slotTarget"/> is the locked place the place pointer shows.
        /// </summary>
        public static TutorialView Build(Transform parent, Camera camera, IReadOnlyList<TileActive> stepKeys, IReadOnlyList<BoxCollider?> stepTiles,
            RectTransform tierButton, RectTransform upgradeButton, Transform slotTarget, Vector2 slotSize)
        {
            var v = new TutorialView();
            v.Canvas = SceneKit.OwnCanvas("TutorialCanvas", SortOrder, parent);
            var root = v.Canvas.Transform;
            // the ring goes round the key's tile, inside the key's well
            var keySize = new Vector2(GamePrefabs.LetterW, GamePrefabs.LetterH);

            // ---- key phase: focusCanvas1 holds the highlight object, which only the first start activates ----
            v.KeyLayer = Stretch("FocusCanvas1", root).GameObject;
            var focusGo = Stretch("FTUEFocus", v.KeyLayer.Transform).GameObject;
            focusGo.SetActive(false);
            v.Focus = focusGo.AddComponent<FTUEFocus>();

            var background = Stretch("Background", focusGo.Transform);
            v.Focus.backgroundImage = Img(background, ShapeKind.Rectangle, Color.Clear, 0);
            var keyDim = FocusDim.Create(background, 0.72f);
            background.GameObject.SetActive(false);

            var images = new Image?[stepKeys.Count];
            for (int i = 0; i < stepKeys.Count; i++)
            {
                var ring = Ring("Focus" + i, focusGo.Transform, out var img);
                Follow(ring, camera, stepKeys[i].Transform, null, Vector2.Zero, keySize, RingPad);
                ring.GameObject.SetActive(false);
                images[i] = img;
            }
            v.Focus.focusImage = images;
            v.Focus.tiles = stepTiles.ToArray();
            keyDim.holes = images.Select(i => i?.RectTransform).ToArray();

            // in the strip between the purchase buttons and the keyboard (where "TAP TO START" waits, which
            // the key tutorial hides), clear of every key
            var hint = Anchored("FirstText", focusGo.Transform, HintW, HintH);
            hint.GameObject.AddComponent<ScreenAnchor>().Pinned = new Vector2(540, StripY);
            HintPill(hint, HintText, Palette.Orange, Palette.OrangeDeep, HintFont);
            hint.GameObject.SetActive(false);
            v.Focus.firstText = hint.GameObject;

            // ---- purchase pointers: focusCanvas2 is their focusCanvas, hidden by every purchase ----
            v.PurchaseLayer = Stretch("FocusCanvas2", root).GameObject;
            var dim = FocusDim.Create(Stretch("Dim", v.PurchaseLayer.Transform), 0.5f);

            var tierSize = tierButton.SizeDelta;
            v.TierPointer = Pointer("TierPointer", v.PurchaseLayer.Transform, camera, null, tierButton, tierSize, out var tierRing);
            v.UpgradePointer = Pointer("UpgradePointer", v.PurchaseLayer.Transform, camera, null, upgradeButton, upgradeButton.SizeDelta, out var upgRing);
            v.SlotPointer = Pointer("SlotPointer", v.PurchaseLayer.Transform, camera, slotTarget, null, Vector2.Zero, out var slotRing, slotSize);
            dim.markers = new[] { v.TierPointer, v.UpgradePointer, v.SlotPointer };
            dim.holes = new RectTransform?[] { tierRing, upgRing, slotRing };

            // each hint under what it shows, its tail pointing up at it; none over the board or a label
            v.TierText = PointerText("TierText", v.PurchaseLayer.Transform, camera, null, tierButton,
                new Vector2(0, CentreFromTop(tierButton) - StripY), TierHint, HintW, HintH);
            v.UpgradeText = PointerText("UpgText", v.PurchaseLayer.Transform, camera, null, upgradeButton,
                new Vector2(0, CentreFromTop(upgradeButton) - StripY), UpgradeHint, HintW, HintH);
            v.SlotText = PointerText("SlotText", v.PurchaseLayer.Transform, camera, slotTarget, null,
                new Vector2(0, RefHeight / 2 - slotTarget.Position.Y * PixelsPerUnit - PlaceHintY), SlotHint, HintW, PlaceHintH);
            foreach (var go in new[] { v.TierPointer, v.UpgradePointer, v.SlotPointer, v.TierText, v.UpgradeText, v.SlotText }) go.SetActive(false);
            v.PurchaseLayer.SetActive(false);

            // ---- the in-game panel's own layers: a glow on the tier button and on the first locked place ----
            v.FtueTier = Stretch("FtueTier", root).GameObject;
            var tierGlow = Ring("Glow", v.FtueTier.Transform, out _);
            Follow(tierGlow, camera, null, tierButton, Vector2.Zero, tierSize, RingPad);
            v.FtueTier.SetActive(false);
            v.FtueSlotPrice = Stretch("FtueSlotPrice", root).GameObject;
            var slotGlow = Ring("Glow", v.FtueSlotPrice.Transform, out _);
            Follow(slotGlow, camera, slotTarget, null, Vector2.Zero, slotSize, PlaceRingPad);
            v.FtueSlotPrice.SetActive(false);
            // Nothing hides the upgrade layer once shown, so it carries nothing that would outstay its purchase.
            v.FtueUpgrade = Stretch("FtueUpgrade", root).GameObject;
            v.FtueUpgrade.SetActive(false);
            return v;
        }

        /// <summary>Hands the layers to the in-game panel and the purchase part of the tutorial.</summary>
        public void Wire(InGameUI inGame, ManagementFtue management)
        {
            inGame.focusCanvas1 = KeyLayer;
            inGame.focusCanvas2 = PurchaseLayer;
            inGame.ftueTier = FtueTier;
            inGame.ftueUpgrade = FtueUpgrade;
            inGame.ftueSlotPrice = FtueSlotPrice;
            management.focusCanvas = PurchaseLayer;
            management.tier = TierPointer;
            management.upgrade = UpgradePointer;
            management.slot = SlotPointer;
            management.tierText = TierText;
            management.upgText = UpgradeText;
            management.slotText = SlotText;
        }

        // ---------------- pieces ----------------

        /// <summary>A rect anchored at the canvas's bottom left, placed by its centre.</summary>
        internal static RectTransform Anchored(string name, Transform parent, float w, float h)
        {
            var go = GameObject.CreateUi(name, parent);
            var rt = (RectTransform)go.Transform;
            rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
            rt.Pivot = new Vector2(0.5f, 0.5f);
            rt.SizeDelta = new Vector2(w, h);
            return rt;
        }

        /// <summary>A gold ring with a softer ring pulsing around it.</summary>
        internal static RectTransform Ring(string name, Transform parent, out Image ring, float fill = 0f)
        {
            var rt = Anchored(name, parent, 100, 100);
            ring = Img(rt, ShapeKind.RoundedRectangle, Palette.Gold.WithAlpha(fill * 0.4f), 0.22f);
            ring.Style.OutlineColor = Palette.Gold;
            ring.Style.OutlineWidth = 10;
            var pulse = Stretch("Pulse", rt);
            var pulseImg = Img(pulse, ShapeKind.RoundedRectangle, Color.Clear, 0.22f);
            pulseImg.Style.OutlineColor = Palette.Gold.WithAlpha(0.7f);
            pulseImg.Style.OutlineWidth = 8;
            var p = pulse.GameObject.AddComponent<Pulse>();
            p.image = pulseImg;
            return rt;
        }

        /// <summary>Centre of a top-left-anchored button, in reference pixels from the top.</summary>
        private static float CentreFromTop(RectTransform button) => -button.AnchoredPosition.Y;

        internal static void HintPill(RectTransform rt, string text, Color color, Color deep, float size = 60)
        {
            var img = Img(rt, ShapeKind.RoundedRectangle, color, 0.5f);
            img.Style.BottomEdge = 0.1f;
            img.Style.BottomEdgeColor = deep;
            img.Style.OutlineColor = Palette.White;
            img.Style.OutlineWidth = 5;
            var t = Txt(Stretch("Text", rt), text, size, Palette.White);
            t.OutlineColor = deep;
            t.OutlineWidth = 3;
        }

        internal static ScreenAnchor Follow(RectTransform rt, Camera camera, Transform? world, RectTransform? ui, Vector2 offset, Vector2 size, float pad)
        {
            var a = rt.GameObject.AddComponent<ScreenAnchor>();
            a.camera = camera;
            a.worldTarget = world;
            a.uiTarget = ui;
            a.offset = offset;
            a.worldSize = world is not null ? size : Vector2.Zero;
            a.uiSize = ui is not null ? size : Vector2.Zero;
            a.padding = pad;
            return a;
        }

        private static GameObject Pointer(string name, Transform parent, Camera camera, Transform? world, RectTransform? ui, Vector2 uiSize,
            out RectTransform ring, Vector2 worldSize = default)
        {
            var holder = Stretch(name, parent);
            ring = Ring("Ring", holder, out _);
            // the table's places reach close to the screen's edges: their ring lies on the place's rim
            Follow(ring, camera, world, ui, Vector2.Zero, world is not null ? worldSize : uiSize, world is not null ? PlaceRingPad : RingPad);
            return holder.GameObject;
        }

        private static GameObject PointerText(string name, Transform parent, Camera camera, Transform? world, RectTransform? ui, Vector2 offset,
            string text, float w, float h)
        {
            var rt = Anchored(name, parent, w, h);
            Follow(rt, camera, world, ui, offset, Vector2.Zero, 0).keepOnScreen = true;
            // a tail on the top edge points up at what the hint explains
            var tail = Centered("Tail", rt, 0, h / 2, 30, 30);
            tail.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4);
            var tailImg = Img(tail, ShapeKind.RoundedRectangle, Palette.Green, 0.2f);
            tailImg.Style.OutlineColor = Palette.White;
            tailImg.Style.OutlineWidth = 5;
            HintPill(rt, text, Palette.Green, Palette.GreenDeep, h < HintH ? HintFont - 4 : HintFont);
            return rt.GameObject;
        }
    }

    /// <summary>Hides a hint while another takes its place (the key hint takes the strip of "TAP TO START").</summary>
    public sealed class GiveWay : Component
    {
        public GameObject? hint;
        public GameObject? to;

        protected override void LateUpdate()
        {
            if (hint is null) return;
            bool show = to is null || !to.ActiveInHierarchy;
            if (hint.ActiveSelf != show) hint.SetActive(show);
        }
    }
}

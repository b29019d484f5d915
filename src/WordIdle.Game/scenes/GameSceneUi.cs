/*
 * Builds the game scene's interface in code, as one tree of canvases under a manager object, and
 * keeps references to the parts that other code has to drive. Control runs in two stages: Build
 * creates the tree with the manager inactive and hands it the in-game, currency and settings
 * panels, then Activate switches it on. The in-game panel has to come before the settings panel,
 * because the gear and the sound buttons are attached to it. Elements are placed either from the
 * shared layout bands, by corner and size, or as offsets from the centre of their parent.
 */
using System.Numerics;
using Sarn.Kett.UI;
using Sarn.Kett.UI.Currency;
using Sarn.Kett.UI.InGame;
using WordIdle.Engine;
using static WordIdle.Game.Scenes.SceneKit;

namespace WordIdle.Game.Scenes
{
    /// <summary>The game scene's screen-space panels: top bar, tier bar, purchase buttons, start/success/fail screens, settings.</summary>
    public sealed class GameSceneUi
    {
        /// <summary>
        /// Build and its helpers fill these references; until then they are null despite the null!
        /// initialisers, so get an instance from Build rather than from the constructor.
        /// </summary>
        public Canvas Root = null!;
        public UIManager Manager = null!;
        public InGameUI InGame = null!;
        public CurrencyUI Currency = null!;
        public SettingsUI Settings = null!;
        public FillBar Bar = null!;
        public RectTransform CoinIcon = null!;
        public Button TierButton = null!;
        public Text TierButtonText = null!;
        public GameObject TierHighlight = null!;
        public Button UpgradeButton = null!;
        public Text UpgradePriceText = null!;
        public GameObject UpgradeHighlight = null!;
        public Button MuteButton = null!, OpenButton = null!;
        public GameObject TapHint = null!;
        /// <summary>
        /// These come from GameLayout at run time, so they are static readonly, while the fixed
        /// sizes below can be const.
        /// </summary>
        public static readonly float ButtonTop = GameLayout.Purchases.Y, ButtonH = GameLayout.Purchases.Height;
        /// <summary>Each purchase button's width and its margin from the band's side.</summary>
        public const float ButtonW = 450, ButtonMargin = 70;
        /// <summary>The top bar's row: the two pills and the round buttons share its top and height.</summary>
        public static readonly float BarRowY = GameLayout.TopBar.Y + 44;
        /// <summary>
        /// LevelPill below reads BarRowY, and static initialisers run in textual order, so BarRowY
        /// must stay declared above it. This height is a constant and does not depend on that
        /// order.
        /// </summary>
        public const float BarRowH = 92;
        /// <summary>The level pill, top centre (the QA tools' hold area lies over it).</summary>
        public static readonly WordIdle.Engine.Rect LevelPill = new(GameLayout.TopBar.Center.X - 145, BarRowY, 290, BarRowH);
        /// <summary>
        /// Passing this caption to MakeSwitch is what gives the vibration switch its unavailable
        /// overlay; the sound switch passes none and gets no overlay.
        /// </summary>
        public const string NoVibrationText = "Not available here";

        /// <summary>
        /// Returns a fully wired but still inactive interface. The caller attaches its own hooks to
        /// the returned references and then calls Activate; nothing here does that by itself.
        /// </summary>
        public static GameSceneUi Build(Transform? parent = null)
        {
            var ui = new GameSceneUi();
            // The manager's object stays inactive until every panel is wired, so its set-up sees them all.
            var managerGo = new GameObject("UIManager");
            // Without a parent the manager object is left where its constructor puts it.
            if (parent is not null) managerGo.Transform.SetParent(parent, false);
            managerGo.SetActive(false);
            ui.Manager = managerGo.AddComponent<UIManager>();

            ui.Root = SceneKit.Canvas("GameCanvas", 10, managerGo.Transform);
            var root = ui.Root.Transform;

            // This call must precede BuildSettings, which reads ui.InGame.Transform and would fail
            // on a null reference if the order were swapped.
            BuildInGame(ui, root);
            BuildCurrency(ui, root);
            BuildSettings(ui, root);

            ui.Manager.inGameUI = ui.InGame;
            ui.Manager.currencyUI = ui.Currency;
            ui.Manager.settingsUI = ui.Settings;
            // The currency panel is given to the manager but not listed here, so only the in-game
            // and settings panels count as focusable.
            ui.Manager.focusablePanels.Add(ui.InGame);
            ui.Manager.focusablePanels.Add(ui.Settings);
            return ui;
        }

        /// <summary>Activates the manager (runs the panels' set-up) once the game has wired its hooks.</summary>
        public void Activate()
        {
            // Set up after its siblings wake (the object pool first: the counter registers its icons there).
            Manager.Transform.SetAsLastSibling();
            Manager.GameObject.SetActive(true);
        }

        /// <summary>
        /// The level text, the tap layer and the result screens are not stored in any field here,
        /// so code that needs them has to find them in the hierarchy. Treat their object names and
        /// nesting as part of the contract when changing this method.
        /// </summary>
        private static void BuildInGame(GameSceneUi ui, Transform root)
        {
            var panelCanvas = SceneKit.Canvas("InGameUI", 11, root);
            var panel = panelCanvas.Transform;
            ui.InGame = panel.GameObject.AddComponent<InGameUI>();

            // level pill, top centre
            var levelBar = Rect("LevelBar", panel, LevelPill.X, LevelPill.Y, LevelPill.Width, LevelPill.Height);
            Img(levelBar, ShapeKind.RoundedRectangle, Palette.Panel, 0.5f);
            Txt(Centered("LevelText", levelBar, 0, 0, 260, 70), "LEVEL 1", 50, Palette.White);

            // tier bar: number badges at both ends, red→green fill
            var tierBar = GameLayout.TierBar;
            // The back is 780 by 58 and the fill 764 by 42, both on one centre, which leaves an
            // even rim of 8 on all sides.
            var barBack = Rect("TierBar", panel, tierBar.X + 150, tierBar.Y + 14, 780, 58);
            Img(barBack, ShapeKind.RoundedRectangle, new Color(0, 0, 0, 0.35f), 0.5f);
            var fill = Centered("Fill", barBack, 0, 0, 764, 42);
            var fillImg = Img(fill, ShapeKind.RoundedRectangle, Palette.Red, 0.5f);
            // With a horizontal fill the bar's length follows FillAmount instead of its width, so
            // it starts empty at 0 while the rectangle keeps its size.
            fillImg.Style.FillMethod = FillMethod.Horizontal;
            fillImg.FillAmount = 0;
            ui.Bar = barBack.GameObject.AddComponent<FillBar>();
            ui.Bar.fillImage = fillImg;
            var left = Rect("TierLeft", panel, tierBar.X + 62, tierBar.Y, tierBar.Height, tierBar.Height);
            Img(left, ShapeKind.Circle, Palette.Gold);
            ui.Bar.textLeft = Txt(Centered("Text", left, 0, 0, 80, 60), "1", 46, Palette.Ink);
            // The badge is as wide as the band is high, so that height is subtracted as well,
            // which puts its right edge 62 in from the band's end and mirrors the left badge.
            var right = Rect("TierRight", panel, tierBar.XMax - 62 - tierBar.Height, tierBar.Y, tierBar.Height, tierBar.Height);
            Img(right, ShapeKind.Circle, Palette.Locked);
            ui.Bar.textRight = Txt(Centered("Text", right, 0, 0, 80, 60), "2", 46, Palette.White);
            // Alpha 0 makes this caption invisible, yet the object exists so that the bar's
            // textTierPanel reference is not null.
            ui.Bar.textTierPanel = Txt(Centered("TierCaption", barBack, 0, 0, 600, 40), "1", 30, new Color(1, 1, 1, 0.0f));

            // purchase buttons between the board and the keyboard, leaving a strip above the keys for guidance
            var buys = GameLayout.Purchases;
            // The left button is measured from the band's left side and the next one from its
            // right side. In a band running from 0 to 1080 they would cover 70 to 520 and 560 to
            // 1010, leaving 40 between them.
            ui.TierButton = MakeButton(panel, "NewTierButton", buys.X + ButtonMargin, ButtonTop, ButtonW, ButtonH, Palette.Green, Palette.GreenDeep, "NEW TIER", out ui.TierButtonText, out ui.TierHighlight);
            // A labelY of 18 lifts the label above the button's centre to make room for the price
            // line, which sits 27 below it.
            ui.UpgradeButton = MakeButton(panel, "UpgradeButton", buys.XMax - ButtonMargin - ButtonW, ButtonTop, ButtonW, ButtonH, Palette.Orange, Palette.OrangeDeep, "UPGRADE", out var upText, out ui.UpgradeHighlight, labelY: 18);
            upText.FontSize = 48;
            ui.UpgradePriceText = Txt(Centered("Price", (RectTransform)ui.UpgradeButton.Transform, 0, -27, 380, 44), "$300", 36, Palette.Ink);

            // tap to start: full screen, catches the first touch
            var tap = Stretch("FullscreenTapToStart", panel);
            // The image is fully transparent but takes raycasts, which is what lets an invisible
            // layer receive the touch. The result screens, the gear and the sound buttons join the
            // same panel later, so they come after it in sibling order.
            var tapImg = Img(tap, ShapeKind.Rectangle, new Color(0, 0, 0, 0.0f), 0, raycast: true);
            tapImg.RaycastTarget = true;
            // The trigger gets no entries here; the reaction to the tap has to be attached to it
            // from outside.
            tap.GameObject.AddComponent<EventTrigger>();
            // in the strip between the purchase buttons and the keys, clear of both
            var hint = Rect("TapHint", tap, GameLayout.Guidance.Center.X - TutorialView.HintW / 2, TutorialView.StripY - TutorialView.HintH / 2, TutorialView.HintW, TutorialView.HintH);
            // The hint's rectangle was given by its corner, so half of its width and height was
            // taken off the wanted centre point.
            Img(hint, ShapeKind.RoundedRectangle, Palette.Panel.WithAlpha(0.8f), 0.5f);
            Txt(Centered("Text", hint, 0, 0, 440, 50), "TAP TO START", 46, Palette.White);
            // The hint is a child of the tap layer: hiding the layer hides it too, while this
            // reference allows the hint to be hidden alone.
            ui.TapHint = hint.GameObject;

            // These five nodes have no graphics. They give InGameUI real objects to switch on and
            // off, without anything appearing on screen.
            ui.InGame.ftueTier = HiddenNode("FtueTier", panel);
            ui.InGame.ftueUpgrade = HiddenNode("FtueUpgrade", panel);
            ui.InGame.ftueSlotPrice = HiddenNode("FtueSlotPrice", panel);
            ui.InGame.focusCanvas1 = HiddenNode("FocusCanvas1", panel);
            ui.InGame.focusCanvas2 = HiddenNode("FocusCanvas2", panel);

            ResultScreen(panel, "FullscreenSuccess", "GREAT!", "CONTINUE", Palette.Green, Palette.GreenDeep);
            ResultScreen(panel, "FullscreenFail", "OH NO!", "RETRY", Palette.Orange, Palette.OrangeDeep);
        }

        /// <summary>
        /// Returns a node stretched over its parent and already switched off, so the caller only
        /// has to store it.
        /// </summary>
        private static GameObject HiddenNode(string name, Transform parent)
        {
            var rt = Stretch(name, parent);
            rt.GameObject.SetActive(false);
            return rt.GameObject;
        }

        /// <summary>
        /// Builds a dimmed full-screen layer with a titled card and one button. The button's object
        /// name is its caption plus "Button", so "RETRY" gives "RETRYButton"; changing a caption
        /// therefore also renames the object.
        /// </summary>
        private static void ResultScreen(Transform panel, string name, string title, string button, Color color, Color deep)
        {
            var screen = Stretch(name, panel);
            // The dimming layer takes raycasts, so touches beside the card land on it and not on
            // the controls behind.
            Img(screen, ShapeKind.Rectangle, Palette.Dim, 0, raycast: true);
            var card = Centered("Card", screen, 0, 80, 820, 620);
            Img(card, ShapeKind.RoundedRectangle, Palette.Cream, 0.12f).Style.BottomEdge = 0.04f;
            Txt(Centered("Title", card, 0, 170, 700, 130), title, 110, Palette.Ink);
            // With centeredIn set, MakeButton ignores the 160 and 380 and centres the button 140
            // below the middle of the card. The label and highlight are not needed here and are
            // discarded.
            MakeButton(card, button + "Button", 160, 380, 500, 150, color, deep, button, out _, out _, centeredIn: true);
            screen.GameObject.SetActive(true); // the panel hides it at set-up (references need it active)
        }

        /// <summary>
        /// Creates a button with its label and a hidden highlight. The x and y values count only
        /// when centeredIn is false; otherwise the place is fixed at 140 below the parent's centre.
        /// The label and highlight go back through out parameters so that callers can restyle or
        /// toggle them.
        /// </summary>
        private static Button MakeButton(Transform parent, string name, float x, float y, float w, float h, Color color, Color deep,
            string label, out Text text, out GameObject highlight, bool centeredIn = false, float labelY = 6)
        {
            // the attention glow sits behind the button, so it reads as a halo
            var glow = centeredIn ? Centered(name + "Highlight", parent, 0, -140, w + 36, h + 36) : Rect(name + "Highlight", parent, x - 18, y - 18, w + 36, h + 36);
            // The glow is 36 larger in both directions and starts 18 earlier, so it shows evenly:
            // a button from 70 to 520 gets a glow from 52 to 538. It has to be created before the
            // button to stay behind it.
            var rt = centeredIn ? Centered(name, parent, 0, -140, w, h) : Rect(name, parent, x, y, w, h);
            var glowImg = Img(glow, ShapeKind.RoundedRectangle, Palette.Gold.WithAlpha(0.55f), 0.45f);
            glowImg.Style.OutlineColor = Palette.Gold;
            glowImg.Style.OutlineWidth = 6;
            highlight = glow.GameObject;
            // The highlight is a sibling of the button, not a child, so hiding or moving the
            // button does not take the glow along.
            highlight.SetActive(false);
            var img = Img(rt, ShapeKind.RoundedRectangle, color, 0.4f, raycast: true);
            img.Style.BottomEdge = 0.12f;
            img.Style.BottomEdgeColor = deep;
            var btn = rt.GameObject.AddComponent<Button>();
            btn.TargetGraphic = img;
            text = Txt(Centered("Label", rt, 0, labelY, w - 40, h * 0.5f), label, 54, Palette.White);
            text.OutlineColor = deep;
            text.OutlineWidth = 3;
            return btn;
        }

        /// <summary>
        /// Builds the money counter, the template for flying icons and the coin burst. The coin
        /// icon is made first because both the counter and the burst group take it as their target.
        /// </summary>
        private static void BuildCurrency(GameSceneUi ui, Transform root)
        {
            var panelCanvas = SceneKit.Canvas("CurrencyUI", 12, root);
            var panel = panelCanvas.Transform;
            ui.Currency = panel.GameObject.AddComponent<CurrencyUI>();
            var top = GameLayout.TopBar;
            var pill = Rect("MoneyPill", panel, top.X + 26, BarRowY, 340, BarRowH);
            Img(pill, ShapeKind.RoundedRectangle, Palette.Panel, 0.5f);
            var money = Rect("PlayerMoney", panel, top.X + 148, top.Y + 56, 210, 68);
            Txt(money, "$10 ", 54, Palette.White, TextAlign.Left);
            ui.CoinIcon = Rect("CoinIcon", panel, top.X + 30, top.Y + 40, 100, 100);
            CoinImage(ui.CoinIcon);
            ui.Currency.target = ui.CoinIcon;
            // MoneyIcon is passed as the method that builds the template, so a change there alters
            // the pooled icons but not the eight burst coins, which are built below.
            ui.Currency.moneyIconTemplate = Prefab.CreateTemplate("MoneyIcon", MoneyIcon);

            // a burst of coins that rises from the word board and flies into the counter when a gain is shown with animation
            var board = GameLayout.Board;
            var group = Rect("MoneyIconGroup", panel, board.Center.X - 100, board.Y - 68, 200, 200);
            var icons = group.GameObject.AddComponent<MoneyIconGroup>();
            icons.target = ui.CoinIcon;
            // Places eight coins on a ring of radius 70, 45 degrees apart: index 0 lands at (70,
            // 0), index 1 at about (49.5, 49.5) and index 2 at (0, 70).
            for (int i = 0; i < 8; i++)
            {
                float a = i * MathF.PI / 4;
                var icon = Centered("Icon" + i, group, MathF.Cos(a) * 70, MathF.Sin(a) * 70, 64, 64);
                CoinImage(icon);
                icon.GameObject.AddComponent<MoneyIconAnimations>();
                // The coins wait switched off until a burst is shown; otherwise the ring would be
                // visible over the board from the start.
                icon.GameObject.SetActive(false);
            }
        }

        /// <summary>The pooled flying money icon.</summary>
        public static GameObject MoneyIcon(Transform? parent)
        {
            var go = GameObject.CreateUi("MoneyIcon", parent);
            var rt = (RectTransform)go.Transform;
            // The size must be set before CoinImage runs, because that method derives the sign's
            // box and font from SizeDelta.
            rt.SizeDelta = new Vector2(70, 70);
            CoinImage(rt);
            return go;
        }

        /// <summary>A gold coin with a "$", for UI.</summary>
        public static void CoinImage(RectTransform rt)
        {
            // The sign scales with the coin: a 70 by 70 icon gets a text box of 56 by 49 and a
            // font size of 38.5, while the outline stays 8 at any size.
            var img = Img(rt, ShapeKind.Circle, Palette.Gold);
            img.Style.OutlineColor = Palette.GoldDeep;
            img.Style.OutlineWidth = 8;
            var t = Txt(Centered("Sign", rt, 0, 2, rt.SizeDelta.X * 0.8f, rt.SizeDelta.Y * 0.7f), "$", rt.SizeDelta.Y * 0.55f, Palette.GoldDeep);
            // Best fit is off so that the font size computed above is the one used.
            t.BestFit = false;
        }

        /// <summary>
        /// Besides the settings card, this attaches the gear and both sound buttons to the in-game
        /// panel, so they stay visible while the settings canvas is disabled.
        /// </summary>
        private static void BuildSettings(GameSceneUi ui, Transform root)
        {
            var panelCanvas = SceneKit.Canvas("SettingsUI", 20, root);
            // Only the canvas component is disabled. Its object stays active, so SettingsUI can
            // still run its set-up together with the other panels.
            panelCanvas.Enabled = false;
            var panel = panelCanvas.Transform;
            ui.Settings = panel.GameObject.AddComponent<SettingsUI>();
            var dim = Stretch("Dim", panel);
            Img(dim, ShapeKind.Rectangle, Palette.Dim, 0, raycast: true);
            var card = Centered("Card", panel, 0, 100, 820, 700);
            Img(card, ShapeKind.RoundedRectangle, Palette.Cream, 0.1f).Style.BottomEdge = 0.03f;
            Txt(Centered("Title", card, 0, 250, 600, 110), "SETTINGS", 84, Palette.Ink);
            ui.Settings.soundSwitch = MakeSwitch(card, "SoundSwitch", "SOUND", 70);
            ui.Settings.vibrationSwitch = MakeSwitch(card, "VibrationSwitch", "VIBRATION", -90, NoVibrationText);
            var close = Centered("CloseButton", card, 0, -250, 420, 130);
            var closeImg = Img(close, ShapeKind.RoundedRectangle, Palette.Orange, 0.4f, raycast: true);
            closeImg.Style.BottomEdge = 0.12f;
            closeImg.Style.BottomEdgeColor = Palette.OrangeDeep;
            ui.Settings.closeButton = close.GameObject.AddComponent<Button>();
            Txt(Centered("Label", close, 0, 6, 360, 70), "CLOSE", 56, Palette.White);

            // the gear lives in the in-game top bar but belongs to the settings panel
            var gear = Rect("SettingsButton", ui.InGame.Transform, GameLayout.TopBar.XMax - 230, BarRowY, BarRowH, BarRowH);
            // The gear starts 230 before the bar's end and is 92 wide, and the sound button starts
            // 122 before it, so 16 is left between the two.
            var gearImg = Img(gear, ShapeKind.Circle, Palette.Panel, 0.5f, raycast: true);
            ui.Settings.settingsButton = gear.GameObject.AddComponent<Button>();
            ui.Settings.settingsButton.TargetGraphic = gearImg;
            var cog = Img(Centered("Cog", gear, 0, 0, 56, 56), ShapeKind.Circle, Palette.White);
            cog.Style.OutlineColor = Palette.White;
            // The hub uses the panel colour at full alpha, so it looks like a hole cut through the
            // white disc.
            Img(Centered("Hub", gear, 0, 0, 24, 24), ShapeKind.Circle, Palette.Panel.WithAlpha(1));
            for (int i = 0; i < 8; i++)
            {
                float a = i * MathF.PI / 4;
                // The teeth sit at radius 30 on a disc of radius 28, so they straddle its rim and
                // stick out by about 10.
                var tooth = Centered("Tooth" + i, gear, MathF.Cos(a) * 30, MathF.Sin(a) * 30, 16, 16);
                Img(tooth, ShapeKind.RoundedRectangle, Palette.White, 0.3f);
            }

            // sound on/off: two states of one button
            ui.OpenButton = SoundButton(ui.InGame.Transform, "SoundOn", false);
            // Both buttons occupy the same spot, so only one may be active at a time. The slashed
            // one is hidden here, and code that toggles the sound must switch both.
            ui.MuteButton = SoundButton(ui.InGame.Transform, "SoundOff", true);
            ui.MuteButton.GameObject.SetActive(false);
        }

        private static Button SoundButton(Transform parent, string name, bool muted)
        {
            var rt = Rect(name, parent, GameLayout.TopBar.XMax - 122, BarRowY, BarRowH, BarRowH);
            var img = Img(rt, ShapeKind.Circle, Palette.Panel, 0.5f, raycast: true);
            var b = rt.GameObject.AddComponent<Button>();
            b.TargetGraphic = img;
            // a speaker: the box, a cone widening in three steps, then two sound bars (or a slash across it)
            float shift = muted ? 6 : 0;
            // The slashed icon has no sound bars on its right, so its speaker is shifted by 6 to
            // look centred. It then spans -23 to 12 instead of -29 to 6.
            Img(Centered("Box", rt, -22 + shift, 0, 14, 22), ShapeKind.RoundedRectangle, Palette.White, 0.2f);
            Img(Centered("Cone1", rt, -12 + shift, 0, 9, 30), ShapeKind.RoundedRectangle, Palette.White, 0.2f);
            Img(Centered("Cone2", rt, -5 + shift, 0, 9, 40), ShapeKind.RoundedRectangle, Palette.White, 0.2f);
            Img(Centered("Cone3", rt, 2 + shift, 0, 8, 50), ShapeKind.RoundedRectangle, Palette.White, 0.2f);
            if (muted)
            {
                var slash = Centered("Slash", rt, 0, 0, 78, 14);
                slash.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 4);
                var s = Img(slash, ShapeKind.RoundedRectangle, Palette.Red, 0.5f);
                // An opaque outline in the panel's colour separates the red slash from the white
                // speaker beneath it.
                s.Style.OutlineColor = Palette.Panel.WithAlpha(1);
                s.Style.OutlineWidth = 4;
            }
            else
            {
                Img(Centered("Wave1", rt, 15, 0, 8, 20), ShapeKind.RoundedRectangle, Palette.White, 0.5f);
                Img(Centered("Wave2", rt, 27, 0, 8, 38), ShapeKind.RoundedRectangle, Palette.White, 0.5f);
            }
            return b;
        }

        /// <summary>
        /// Builds one labelled row and wires its SwitchButton. The row is built in the on state,
        /// with the green overlay visible and the knob at the on marker. A caption in unavailable
        /// adds an overlay; null leaves unavailableOverlay unassigned.
        /// </summary>
        private static SwitchButton MakeSwitch(Transform card, string name, string label, float dy, string? unavailable = null)
        {
            var row = Centered(name, card, 0, dy, 700, 120);
            // The label moves up by 14 when a caption is given, because the caption takes the
            // space below it.
            Txt(Centered("Label", row, -130, unavailable is null ? 0 : 14, 400, 80), label, 56, Palette.Ink, TextAlign.Left);
            var track = Centered("Track", row, 220, 0, 200, 90);
            var trackImg = Img(track, ShapeKind.RoundedRectangle, Palette.Locked, 0.5f, raycast: true);
            var green = Centered("GreenOverlay", track, 0, 0, 200, 90);
            Img(green, ShapeKind.RoundedRectangle, Palette.Green, 0.5f);
            // The two markers have no image; they only give SwitchButton the knob's end positions.
            // At 55 the 76-wide knob spans 17 to 93 inside a half track of 100, leaving the same
            // margin of 7 at the side as above and below.
            var off = Centered("CircleOff", track, -55, 0, 10, 10);
            var on = Centered("CircleOn", track, 55, 0, 10, 10);
            var knob = Centered("Knob", track, 55, 0, 76, 76);
            Img(knob, ShapeKind.Circle, Palette.White);
            var sw = row.GameObject.AddComponent<SwitchButton>();
            // The button sits on the track and not on the row, so tapping the label does not
            // toggle the switch.
            sw.toggleButton = track.GameObject.AddComponent<Button>();
            sw.toggleButton.TargetGraphic = trackImg;
            sw.greenOverlay = green.GameObject;
            sw.toggleCircle = knob;
            sw.circleOffPos = off;
            sw.circleOnPos = on;
            if (unavailable is not null)
            {
                // a veil of the card's colour mutes the track; the caption says why it cannot be used
                var na = Stretch("Unavailable", row);
                // The veil is 5 larger than the track on each side, so no edge of it shows through
                // unmuted.
                Img(Centered("Veil", na, 220, 0, 210, 100), ShapeKind.RoundedRectangle, Palette.Cream.WithAlpha(0.6f), 0.5f);
                Txt(Centered("Caption", na, -130, -36, 400, 40), unavailable, 30, Palette.Locked, TextAlign.Left);
                // The overlay starts hidden; whoever finds the feature unavailable has to switch
                // it on.
                na.GameObject.SetActive(false);
                sw.unavailableOverlay = na.GameObject;
            }
            return sw;
        }
    }
}

using System.Numerics;
using _Main.Scripts.Managers;
using Sarn.Kett.CameraControl;
using Sarn.Kett.DebugSystems;
using WordIdle.Engine;
using static WordIdle.Game.Scenes.SceneKit;

namespace WordIdle.Game.Scenes
{
    /// <summary>
    /// The testers' tools of the game scene: the QA panel (money and speed buttons, in the gap between the
    /// table and the word board), the frame-rate box in the top-left corner, and the hold-to-open level
    /// select on the level pill. All of them show only once the remote configuration switches QA on.
    /// </summary>
    public static class QaToolsView
    {
        public const string PanelName = "QAPanel";
        public const string FpsName = "FPSCounter";
        public const int PanelSortOrder = 30;
        public const int FpsSortOrder = 40;
        /// <summary>The QA buttons' row: the place hint's row, between the table and the word board.</summary>
        public static readonly float RowY = GameLayout.PlaceHint.Y;
        public const float RowH = 56, ButtonW = 300, ButtonGap = 100;

        public sealed class Handles
        {
            public global::QA.QAPanel Panel = null!;
            public global::QA.QAMoneyButton MoneyButton = null!;
            public global::QA.QATimeScaleButton TimeScaleButton = null!;
            /// <summary>The level-select hold area (inactive until QA is on).</summary>
            public CreativeToggle LevelSelectHold = null!;
            public DebugConsoleController Console = null!;
        }

        /// <summary>Builds (or, once QA has kept it, reuses) the QA panel and wires the remote switch.</summary>
        public static Handles Build(Transform sceneRoot, GameSceneUi ui)
        {
            var h = new Handles();
            var kept = global::QA.QAPanel.Instance;
            if (kept is not null && kept.QAMoneyButton is { } m && kept.QATimeScaleButton is { } t)
            {
                h.Panel = kept; h.MoneyButton = m; h.TimeScaleButton = t;
            }
            else BuildPanel(h);
            h.LevelSelectHold = BuildLevelSelectHold(sceneRoot);
            // The console's camera options change the scene's gameplay virtual camera (built before this).
            h.Console = new GameObject("DebugConsoleController", false, sceneRoot).AddComponent<DebugConsoleController>();
            h.Console.virtualCamera = sceneRoot.GameObject.GetComponentInChildren<VirtualCamera>(true);

            var remote = World.Current.FindFirstObjectByType<RemoteConfigManager>();
            if (remote is not null)
            {
                remote.qaPanel = h.Panel.GameObject;
                remote.initQAButtons = () => SwitchOn(h);
            }
            // The configuration usually arrives before the game scene is built: QA is already on.
            if (RemoteConfigManager.isOnQA)
            {
                GameObject.DontDestroyOnLoad(h.Panel.GameObject);
                SwitchOn(h);
            }
            return h;
        }

        /// <summary>QA on: the panel's buttons, the level-select hold and the frame-rate box.</summary>
        public static void SwitchOn(Handles h)
        {
            global::QA.QAButtons.InitQAButtons();
            // the hold area's own canvas
            if (EngineObject.IsAlive(h.LevelSelectHold)) h.LevelSelectHold.Transform.Parent!.GameObject.SetActive(true);
            EnsureFpsCounter();
        }

        private static void BuildPanel(Handles h)
        {
            var canvas = SceneKit.Canvas(PanelName, PanelSortOrder);
            var root = canvas.Transform;
            root.GameObject.SetActive(false); // wakes up with its buttons in place
            h.Panel = root.GameObject.AddComponent<global::QA.QAPanel>();

            var money = QaButton(root, "QAMoneyButton", GameLayout.PlaceHint.Center.X - ButtonGap / 2 - ButtonW, Palette.Gold, Palette.GoldDeep, "+$10K (HOLD)", Palette.Ink);
            h.MoneyButton = money.GameObject.AddComponent<global::QA.QAMoneyButton>();
            h.MoneyButton.moneyButton = money;

            var speed = QaButton(root, "QATimeScaleButton", GameLayout.PlaceHint.Center.X + ButtonGap / 2, Palette.Cream, Palette.CreamShade, "Time Scale x1", Palette.Ink);
            h.TimeScaleButton = speed.GameObject.AddComponent<global::QA.QATimeScaleButton>();
            h.TimeScaleButton.timeScaleButton = speed;

            root.GameObject.AddComponent<QaPanelVisibility>().canvas = canvas;

            // Creation finds the buttons among the (inactive) children; the switch turns them on.
            money.GameObject.SetActive(false);
            speed.GameObject.SetActive(false);
            root.GameObject.SetActive(true);
        }

        /// <summary>
        /// The kept panel sits above every scene's UI; it is drawn (and takes taps) only over a playable game
        /// scene, so it never covers the level select, the result screens' buttons, the tier panel or settings.
        /// </summary>
        public sealed class QaPanelVisibility : Component
        {
            public Canvas? canvas;

            protected override void LateUpdate()
            {
                if (canvas is null) return;
                bool show = IsGameScenePlayable();
                if (canvas.Enabled != show) canvas.Enabled = show;
            }

            private bool IsGameScenePlayable()
            {
                var scene = World.Scenes.Find<GameScene.Handles>();
                if (scene is null || !EngineObject.IsAlive(scene.Gameplay)) return false;
                var ui = scene.Ui;
                if (ui.InGame.successPanel is { ActiveSelf: true } || ui.InGame.failPanel is { ActiveSelf: true }) return false;
                if (scene.TierPanel.Card.ActiveSelf) return false;
                return !(EngineObject.IsAlive(ui.Manager) && ui.Manager.IsFocusingPanel);
            }
        }

        private static Button QaButton(Transform parent, string name, float x, Color color, Color deep, string label, Color ink)
        {
            var rt = Rect(name, parent, x, RowY, ButtonW, RowH);
            var img = Img(rt, ShapeKind.RoundedRectangle, color, 0.5f, raycast: true);
            img.Style.BottomEdge = 0.12f;
            img.Style.BottomEdgeColor = deep;
            var button = rt.GameObject.AddComponent<Button>();
            button.TargetGraphic = img;
            Txt(Centered("Label", rt, 0, 3, 270, 40), label, 32, ink);
            return button;
        }

        private static CreativeToggle BuildLevelSelectHold(Transform sceneRoot)
        {
            // Its own canvas above the in-game panel, so the tap-to-start layer does not cover it.
            var canvas = SceneKit.Canvas("LevelSelectHold", PanelSortOrder - 1);
            canvas.Transform.SetParent(sceneRoot, false);
            var pill = GameSceneUi.LevelPill;
            var area = Rect("LevelPillHold", canvas.Transform, pill.X, pill.Y, pill.Width, pill.Height);
            Img(area, ShapeKind.Rectangle, new Color(0, 0, 0, 0), 0, raycast: true);
            area.GameObject.AddComponent<EventTrigger>();
            var toggle = area.GameObject.AddComponent<CreativeToggle>();
            canvas.GameObject.SetActive(false);
            return toggle;
        }

        /// <summary>One frame-rate box for the process (it survives scene loads).</summary>
        public static FPSCounter EnsureFpsCounter()
        {
            var existing = World.Current.FindFirstObjectByType<FPSCounter>();
            if (existing is not null) return existing;
            var go = GameObject.CreateUi(FpsName);
            go.SetActive(false);
            var canvas = go.AddComponent<Canvas>();
            canvas.SortOrder = FpsSortOrder;
            canvas.ReferenceResolution = World.Current.ScreenSize;
            var boxGo = GameObject.CreateUi("Box", go.Transform);
            var box = boxGo.AddComponent<Image>();
            box.Style.Kind = ShapeKind.Rectangle;
            box.Color = new Color(0, 0, 0, 0.55f);
            box.Style.OutlineColor = new Color(1, 1, 1, 0.35f);
            box.Style.OutlineWidth = 2;
            var labelRt = Stretch("Label", boxGo.Transform);
            labelRt.SizeDelta = new Vector2(-8, 0); // a little inner margin
            var label = labelRt.GameObject.AddComponent<Text>();
            label.Align = TextAlign.Left;
            label.BestFit = true;
            var counter = go.AddComponent<FPSCounter>();
            counter.canvas = canvas;
            counter.box = box;
            counter.label = label;
            go.SetActive(true);
            return counter;
        }
    }
}

using System.Numerics;
using _Main.Scripts.Data;
using _Main.Scripts.Data.SOScripts;
using _Main.Scripts.Economy;
using _Main.Scripts.GamePlay;
using _Main.Scripts.GamePlay.Slots;
using _Main.Scripts.GamePlay.SlotManagerProcess;
using _Main.Scripts.GamePlay.Tiers;
using _Main.Scripts.GamePlay.Tiles;
using _Main.Scripts.Managers;
using _Main.Scripts.UI.NewTier;
using Sarn.Kett.Economy;
using Sarn.Kett.Utilities;
using WordIdle.Engine;
using static WordIdle.Game.Scenes.SceneKit;

namespace WordIdle.Game.Scenes
{
    /// <summary>The game scene: layout, panels, pools and gameplay wired together.</summary>
    public static class GameScene
    {
        public const string Name = "GameScene";
        public const int ClickCount = 3;

        // Pool sizes: strict rotation must never hand out an object still in use.
        // Keys: 6 on the keyboard + at most 4 on the current board + up to 4 per board on 6 places,
        // a next board coming up, and fragments still sliding → 64 is well clear.
        public const int KeyboardPool = 64;
        // Boards: per word, at most one on the board area plus one per table place showing it.
        public const int BoardPool = 4;
        // Coins: 3 per paid board, 6 s in flight each; a fast player collects ~5 clicks/s → 30 in flight.
        public const int DollarPool = 48;

        /// <summary>What a built scene holds, for tests, the simulator and the benchmark.</summary>
        public sealed class Handles
        {
            public GameSceneWorld World = null!;
            public GameSceneUi Ui = null!;
            public GameplayManager Gameplay = null!;
            public TierControl TierControl = null!;
            public TileManager TileManager = null!;
            public SlotManager SlotManager = null!;
            public SlotUpMoney Money = null!;
            public CatalogueAssets Catalogue = null!;
            public readonly List<TileActive> Keys = new();
            public readonly List<SlotUpArea> Places = new();
            public readonly List<LockMoney> Locks = new();
            public UpgradeButton Upgrade = null!;
            public NewTierButton NewTier = null!;
            public TierPanel TierPanel = null!;
            public TutorialView Tutorial = null!;
            public UICombo Combo = null!;
            public StorageNotice StorageNotice = null!;
            public FloatingTexts Floats = null!;
            public EffectsView.Parts Effects = null!;
            public ControlTruth UpgradeTruth = null!, TierTruth = null!;
            public readonly List<ControlTruth> LockTruths = new();
            public CollectGuideView CollectGuide = null!;
            public QaToolsView.Handles Qa = null!;
            public ObjectPooler Pooler = null!;
            public ParticlePooler Particles = null!;
        }

        /// <summary>What a game scene is built with; the defaults are the game's own scene.</summary>
        public sealed record Options
        {
            public Color BackgroundTop { get; init; } = Palette.BackgroundTop;
            public Color BackgroundBottom { get; init; } = Palette.BackgroundBottom;
            /// <summary>The words by tier; none: the game's catalogue.</summary>
            public Func<CatalogueAssets>? Catalogue { get; init; }
            /// <summary>
            /// Whether the scene holds the tutorial's fixed fragments and board queue for a first start. They need
            /// the tutorial's words in the catalogue: a catalogue without them is for returning starts only.
            /// </summary>
            public bool TutorialDeal { get; init; } = true;
            /// <summary>Table places open from the start (the others are locked and bought).</summary>
            public int OpenPlaces { get; init; } = 2;
            /// <summary>Taps that collect a board on the table.</summary>
            public int ClickCount { get; init; } = GameScene.ClickCount;
            public int BoardPool { get; init; } = GameScene.BoardPool;
        }

        /// <summary>The game scenes the levels cycle through: one builder, each with its own calm backdrop.</summary>
        public static readonly (string Name, Color Top, Color Bottom)[] Variants =
        {
            (Name, Palette.BackgroundTop, Palette.BackgroundBottom),
            (Name + "2", Color.FromHex("#14604F"), Color.FromHex("#1F3A63")),
            (Name + "3", Color.FromHex("#4A2C6E"), Color.FromHex("#1E2B5E")),
        };

        /// <summary>The game scenes, built in parts: a level's load spreads the build over the frames it prepares.</summary>
        public static void Register(World world)
        {
            foreach (var (name, top, bottom) in Variants)
            {
                var options = new Options { BackgroundTop = top, BackgroundBottom = bottom };
                world.Scenes.RegisterInParts<Handles>(name, h => BuildInParts(h, options));
            }
        }

        public static Handles Build() => Build(new Options());

        /// <summary>The whole scene at once, into the active scene.</summary>
        public static Handles Build(Options options)
        {
            var h = new Handles();
            var parts = BuildInParts(h, options);
            while (parts.MoveNext()) { }
            return h;
        }

        /// <summary>
        /// Builds the scene into <paramref name="h"/>, a part per step, each a few milliseconds once compiled. Every
        /// object sits under one inactive holder until the last part wakes it, so nothing runs half built.
        /// </summary>
        public static System.Collections.IEnumerator BuildInParts(Handles h, Options options)
        {
            var holder = new GameObject("GameScene");
            holder.SetActive(false); // wire everything, then wake it up in one go
            var root = holder.Transform;

            h.World = GameSceneWorld.Build(options.OpenPlaces);
            h.World.Camera.BackgroundColor = options.BackgroundTop;
            h.World.Camera.BackgroundGradientTo = options.BackgroundBottom;
            h.World.Camera.Transform.SetParent(root, true);
            h.World.Root.Transform.SetParent(root, true);
            h.Ui = GameSceneUi.Build(root);
            yield return null;

            // Boards come with play (the tier control's prepareBoard): a word's template and pool are built when
            // its tier opens or it is first drawn.
            h.Catalogue = options.Catalogue?.Invoke() ?? WordCatalogue.CreateAssets();

            var pooler = h.Pooler = BuildPools(root, out h.Particles);
            ReservePlay();
            yield return null;
            var audio = BuildAudio(root);

            var gm = new GameObject("GameplayManager", false, root);
            var gameplay = h.Gameplay = gm.AddComponent<GameplayManager>();
            h.TierControl = new GameObject("TierControl", false, root).AddComponent<TierControl>();
            h.TierControl.allTiers.AddRange(h.Catalogue.Tiers);
            int boardPool = options.BoardPool;
            h.TierControl.prepareBoard = w => EnsureBoard(pooler, w, boardPool);
            // A first run deals from the scene's tier 0; a returning run opens tiers 0 to its stored index
            // itself, and a second tier 0 would double that tier's chance in the draw.
            if (PlayerPrefManager.IsFirstStart()) h.TierControl.tierOpens.Add(h.Catalogue.Tiers[0]);

            BuildKeyboard(h, root);
            yield return null;
            BuildTable(h, root, options.OpenPlaces);
            yield return null;

            var sm = new GameObject("SlotManager", false, root);
            sm.Transform.Position = h.World.BoardArea.Position;
            h.SlotManager = sm.AddComponent<SlotManager>();
            h.SlotManager.handleWords = sm.AddComponent<HandleWords>();
            h.SlotManager.boolControl = sm.AddComponent<BoolControlForButton>();
            h.SlotManager.managementFtue = sm.AddComponent<ManagementFtue>();

            var su = new GameObject("SlotUpManager", false, root);
            var slotUpManager = su.AddComponent<SlotUpManager>();
            h.Money = su.AddComponent<SlotUpMoney>();
            h.Money.clickCount = options.ClickCount;
            var labels = new TextRenderer?[4];
            for (int i = 0; i < 4; i++) labels[i] = h.World.Places[i + 2].PriceText;
            h.Money.priceTexts = labels;
            slotUpManager.slotUpMoney = h.Money;

            var band = new GameObject("DolarBand", false, root);
            var dolar = band.AddComponent<DolarBandMoving>();
            dolar.dolarStartedPosition = h.World.BandStart;
            // a coin stays under the band's start after its ride, until it is spawned again: room for the whole pool
            h.World.BandStart.ReserveChildren(h.World.BandStart.ChildCount + DollarPool);
            dolar.dolarFinishedPosition = h.World.BandEnd;
            dolar.dolarUIPosition = h.World.BandUi;
            var scroll = h.World.BandStripes.GameObject.AddComponent<DolarBandTileMove>();
            scroll.materialOffset = h.World.BandStripes.Style;
            // the stripe texture is about one band-height wide: keep its visible speed calm
            scroll.offsetX = 0.012f;

            var prefs = new GameObject("PlayerPrefManager", false, root).AddComponent<PlayerPrefManager>();
            prefs.GameObject.AddComponent<TableProgress>();
            new GameObject("InputManager", false, root).AddComponent<InputManager>();

            BuildTutorial(h, root, pooler, boardPool, options.TutorialDeal);
            yield return null;
            BuildPurchases(h, root);
            BuildRefusals(h, root);

            gameplay.mainCamera = h.World.Camera;
            gameplay.tierControl = h.TierControl;
            gameplay.tileManager = h.TileManager;
            gameplay.slotManager = h.SlotManager;
            gameplay.slotupManager = slotUpManager;
            gameplay.auidoManager = audio;
            gameplay.dolarBandMoving = dolar;
            gameplay.playerPrefManager = prefs;
            gameplay.ftueFocus = h.Tutorial.Focus;
            gameplay.lockMoneys = h.Locks.ToArray<LockMoney?>();
            gameplay.slotUps = h.Places.ToArray<SlotUpArea?>();
            // the lists a completed board's place is chosen from hold every place: none grows as places are bought
            h.SlotManager.slotUpsAvailable.Capacity = gameplay.slotUps.Length;
            h.SlotManager.slotUpsTheSame.Capacity = gameplay.slotUps.Length;
            gameplay.slideCurve = AnimationCurve.EaseInOut(0, 0, 1, 1);
            gameplay.animTier = h.Ui.TierButton.GameObject.AddComponent<Animator>();
            gameplay.animTier.Controller = PulseController(h.Ui.TierButton.Transform);
            gameplay.animTier.Enabled = false;
            gameplay.imgTier = h.Ui.TierHighlight;
            gameplay.animUpg = h.Ui.UpgradeButton.GameObject.AddComponent<Animator>();
            gameplay.animUpg.Controller = PulseController(h.Ui.UpgradeButton.Transform);
            gameplay.animUpg.Enabled = false;
            gameplay.imgUpg = h.Ui.UpgradeHighlight;

            h.Ui.Bar.TierIndex = () => gameplay.tierIndex;
            var audioControl = new GameObject("AudioControl", false, root).AddComponent<AudioControl>();
            audioControl.muteButton = h.Ui.MuteButton.GameObject;
            audioControl.openButton = h.Ui.OpenButton.GameObject;
            h.Ui.OpenButton.OnClick.AddListener(audioControl.ClickMute);
            h.Ui.MuteButton.OnClick.AddListener(audioControl.ClickOpenAudio);

            root.GameObject.AddComponent<TableClicks>().Camera = h.World.Camera;
            h.Effects = EffectsView.Build(h.World.Camera, root); // camera rig, tap rings and the pressing hand
            h.Combo = ComboView.Build(root);
            h.StorageNotice = StorageNoticeView.Build(root);
            h.Ui.Activate();
            h.Qa = QaToolsView.Build(root, h.Ui);
            holder.SetActive(true);
        }

        /// <summary>Attention pulse of a purchase button while it is enabled.</summary>
        private static AnimatorController PulseController(Transform button)
        {
            var c = new AnimatorController("Pulse");
            c.AddState("Pulse", 0.9f, t =>
            {
                float s = 1 + 0.05f * MathF.Sin(t * MathF.PI * 2);
                button.LocalScale = new Vector3(s, s, 1);
            }, loop: true);
            return c;
        }

        private static AudioManager BuildAudio(Transform root)
        {
            var go = new GameObject("AudioManager", false, root);
            var a = go.AddComponent<AudioManager>();
            AudioSource Src(string name, AudioClip clip)
            {
                var s = new GameObject(name, false, go.Transform).AddComponent<AudioSource>();
                s.Clip = clip;
                return s;
            }
            a.wrongSound = Src("Wrong", Sounds.Wrong());
            a.keySound = Src("Key", Sounds.Key());
            a.coinDropSound = Src("CoinDrop", Sounds.CoinDrop());
            a.buttonSound = Src("Button", Sounds.Button());
            a.newLevelSound = Src("NewLevel", Sounds.NewLevel());
            return a;
        }

        /// <summary>
        /// Gives <paramref name="word"/> its board template and its pool of <paramref name="poolSize"/> boards, unless it
        /// has them. The boards are built inside the inactive templates root and only then moved under the pooler,
        /// so a pool made during play wakes nothing, exactly like one made with the scene.
        /// </summary>
        public static void EnsureBoard(ObjectPooler pooler, WordData word, int poolSize = BoardPool)
        {
            if (word.slotObject is not null) return;
            string name = word.name;
            var template = Prefab.CreateTemplate(name, p => GamePrefabs.Board(name, word, p));
            word.slotObject = template.GetComponent<WordsSlot>();
            var queue = new Queue<GameObject>(poolSize);
            for (int i = 0; i < poolSize; i++)
            {
                var board = Prefab.Instantiate(template, template.Transform.Parent);
                board.SetActive(false);
                board.Transform.SetParent(pooler.Transform, false);
                queue.Enqueue(board);
            }
            pooler.PoolDictionary[HandleWords.PoolTagOf(word.slotObject!)] = queue;
        }

        // What play starts at once at its busiest (a word closing while coins ride and icons fly), with room to spare.
        public const int ShiftEffects = 8;
        public const int ReservedTweensPerKind = 64, ReservedRoutines = 64, ReservedWaits = 32;
        // Boards enabled at once (each listens for the repeat penalty): one per place, the current one, those closing.
        public const int ReservedBoardListeners = 32;

        /// <summary>The world's tweens, routines and waits are built with the scene: the first busy moment in play makes none.</summary>
        private static void ReservePlay()
        {
            var world = World.Current;
            world.Tweens.Reserve(ReservedTweensPerKind);
            world.Routines.Reserve(ReservedRoutines);
            BetterWaitForSeconds.Reserve(ReservedWaits);
            EventManager.ReserveWordWeight(ReservedBoardListeners);
        }

        private static ObjectPooler BuildPools(Transform root, out ParticlePooler particles)
        {
            var poolGo = new GameObject("ObjectPooler", false, root);
            var pooler = poolGo.AddComponent<ObjectPooler>();
            pooler.Pools.Add(new ObjectPooler.Pool { Tag = "Keyboard", Template = Prefab.CreateTemplate("Letter", GamePrefabs.Letter), Size = KeyboardPool });
            pooler.Pools.Add(new ObjectPooler.Pool { Tag = "Dollar", Template = Prefab.CreateTemplate("Dollar", GamePrefabs.Coin), Size = DollarPool });
            // the money counter's flying icons: a UI coin
            var fx = particles = new GameObject("ParticlePooler", false, root).AddComponent<ParticlePooler>();
            void Fx(string tag, int size, GameObject template) =>
                fx.Pools.Add(new ParticlePooler.Pool { Tag = tag, Template = template, Size = size, AutoDeactivate = true });
            Fx("KeyboardSuccess", 8, Prefab.CreateTemplate("KeyboardSuccess", p =>
                GamePrefabs.Burst("KeyboardSuccess", p, 14, 4.5f, 0.22f, 0.5f, Palette.Gold, Palette.Green, ParticleShape.Star, 7f)));
            Fx(TileActive.SHIFT_EFFECT, ShiftEffects, Prefab.CreateTemplate(TileActive.SHIFT_EFFECT, p =>
                GamePrefabs.Burst(TileActive.SHIFT_EFFECT, p, 8, 2.2f, 0.2f, 0.35f, Palette.Cream, null, ParticleShape.Circle, 2f, 1f / 0.8f)));
            Fx("Smoke", 6, Prefab.CreateTemplate("Smoke", p =>
                GamePrefabs.Burst("Smoke", p, 10, 1.6f, 0.6f, 0.7f, new Color(0.85f, 0.86f, 0.9f, 0.7f), null, ParticleShape.Puff, -1.2f)));
            Fx("FlashRoundEllow", 24, Prefab.CreateTemplate("FlashRoundEllow", p =>
                GamePrefabs.Burst("FlashRoundEllow", p, 10, 2.5f, 0.16f, 0.4f, Palette.Gold, Palette.White, ParticleShape.Star, 1f)));
            Fx("FlashEllow", 4, Prefab.CreateTemplate("FlashEllow", p =>
                GamePrefabs.Burst("FlashEllow", p, 22, 5f, 0.3f, 0.7f, Palette.Gold, Palette.Orange, ParticleShape.Star, 4f, 1f / 0.05f)));
            return pooler;
        }

        private static void BuildKeyboard(Handles h, Transform root)
        {
            var tmGo = new GameObject("TileManager", false, root);
            h.TileManager = tmGo.AddComponent<TileManager>();
            var cols = new List<BoxCollider?>();
            foreach (var anchor in h.World.KeyAnchors)
            {
                var key = anchor.GameObject.AddComponent<TileActive>();
                // its fragment and every shift effect, which plays on the key tapped and stays there until reused
                anchor.ReserveChildren(1 + ShiftEffects);
                key.tileEnum = TileEnum.Active;
                var box = anchor.GameObject.AddComponent<BoxCollider>();
                box.Size = new Vector3(GameSceneWorld.KeyW / PixelsPerUnit, GameSceneWorld.KeyH / PixelsPerUnit, 1);
                box.Enabled = false; // the build opens the tap areas (or the tutorial does)
                cols.Add(box);
                // No tiles above the key: each key refills from its spawner, which sits on the key (the new
                // fragment pops up in place),
                // so every dealt fragment sits on a key and the current board can always be finished.
                var spawnerGo = Node(anchor.Name + "Spawner", root, anchor.Position + new Vector3(0, 0, -0.05f));
                var spawner = spawnerGo.AddComponent<TilePassive>();
                spawner.neighbourDown = key;
                key.myUp = spawner;
                h.Keys.Add(key);
            }
            h.TileManager.tileActives.AddRange(h.Keys);
            h.TileManager.boxCols = cols.ToArray();
        }

        /// <summary>The first start's fixed keys and board queue, and the highlight and pointer layers.</summary>
        private static void BuildTutorial(Handles h, Transform root, ObjectPooler pooler, int boardPool, bool deal)
        {
            if (deal)
            {
                // the tutorial's boards are queued before any tier is drawn from
                foreach (var w in TutorialScript.WordsOf(h.Catalogue)) EnsureBoard(pooler, w, boardPool);
                TutorialScript.Apply(h.Catalogue, h.TileManager, h.TierControl, h.Keys);
            }
            var stepKeys = new List<TileActive>(TutorialScript.Steps);
            var stepTiles = new List<BoxCollider?>(TutorialScript.Steps);
            for (int i = 0; i < TutorialScript.Steps; i++)
            {
                int k = TutorialScript.Keys[i].Key;
                stepKeys.Add(h.Keys[k]);
                stepTiles.Add(h.TileManager.boxCols[k]);
            }
            // The place pointer shows the first buyable place: the third one, whose price it waits for.
            var slotView = h.World.Places[ManagementFtue.SLOT_PRICE_INDEX];
            h.Tutorial = TutorialView.Build(root, h.World.Camera, stepKeys, stepTiles,
                (RectTransform)h.Ui.TierButton.Transform, (RectTransform)h.Ui.UpgradeButton.Transform,
                slotView.Root.Transform, new Vector2(GameSceneWorld.PlaceW, GameSceneWorld.PlaceH) / PixelsPerUnit);
            h.Tutorial.Wire(h.Ui.InGame, h.SlotManager.managementFtue!);
            var places = new List<Transform>(h.World.Places.Count);
            foreach (var p in h.World.Places) places.Add(p.Root.Transform);
            h.CollectGuide = CollectGuideView.Build(root, h.World.Camera, places,
                new Vector2(GameSceneWorld.PlaceW, GameSceneWorld.PlaceH) / PixelsPerUnit, h.World.Root.Transform,
                (RectTransform)h.Ui.Bar.Transform);
            var giveWay = h.Ui.TapHint.Transform.Parent!.GameObject.AddComponent<GiveWay>();
            giveWay.hint = h.Ui.TapHint;
            giveWay.to = h.Tutorial.Focus.firstText;
        }

        /// <summary>The upgrade and new-tier buttons and the new-tier panel.</summary>
        private static void BuildPurchases(Handles h, Transform root)
        {
            h.Upgrade = h.Ui.UpgradeButton.GameObject.AddComponent<UpgradeButton>();
            h.Upgrade.upgSmall = h.Ui.UpgradeButton.GameObject;
            h.Upgrade.textUpgradeButtonMoney = h.Ui.UpgradePriceText;
            h.Ui.UpgradeButton.OnClick.AddListener(h.Upgrade.ClickUpgradeButton);
            // a coin before the price, which the button writes as a bare number
            var price = (RectTransform)h.Ui.UpgradePriceText.Transform;
            price.AnchoredPosition += new Vector2(22, 0);
            GameSceneUi.CoinImage(Centered("PriceCoin", h.Ui.UpgradeButton.Transform, -62, price.AnchoredPosition.Y, 42, 42));

            var ui = h.Ui;
            h.TierPanel = TierPanel.Build(root, () => GameplayManager.Instance, () => ui.InGame);
            h.NewTier = h.Ui.TierButton.GameObject.AddComponent<NewTierButton>();
            h.NewTier.newTier = h.Ui.TierButton.GameObject;
            h.NewTier.tierPanel = h.TierPanel.Card;
            h.Ui.TierButton.OnClick.AddListener(h.NewTier.ClickOpenNewTierButton);
            h.TierPanel.Button.OnClick.AddListener(h.NewTier.ClickActivateNewTier);
            // the panel shows the number of the tier just opened
            h.Ui.Bar.textTierPanel = h.TierPanel.Number;
        }

        /// <summary>
        /// The purchase controls' truthful looks: disabled while they cannot be used, and a refusal with its
        /// reason floating up when tapped anyway.
        /// </summary>
        private static void BuildRefusals(Handles h, Transform root)
        {
            h.Floats = FloatingTexts.Build(root, TutorialView.SortOrder + 1);
            var ui = h.Ui;
            var tm = h.Tutorial;

            var upgrade = ui.UpgradeButton.GameObject.AddComponent<ControlTruth>();
            upgrade.canUse = () => UpgradePrice(out var p) && GameEconomy.PlayerMoney >= p;
            upgrade.reason = () => ControlTexts.NeedMoney(UpgradePrice(out var p) ? p - GameEconomy.PlayerMoney : 0);
            upgrade.shakeTarget = ui.UpgradeButton.Transform;
            upgrade.priceText = ui.UpgradePriceText;
            upgrade.Tint((Image)ui.UpgradeButton.TargetGraphic!).Tint(ui.UpgradeButton.GameObject.Transform.Find("Label")!.GameObject.GetComponent<Text>()!);
            if (ui.UpgradeButton.Transform.Find("PriceCoin") is { } coin && coin.GameObject.GetComponent<Image>() is { } coinImg) upgrade.Tint(coinImg);
            upgrade.floats = h.Floats;
            upgrade.floatFromUi = (RectTransform)ui.UpgradeButton.Transform;
            h.Upgrade.OnRefused = upgrade.Refuse;
            var floats = h.Floats;
            var upgradeRect = (RectTransform)ui.UpgradeButton.Transform;
            h.Upgrade.OnBought = raise =>
            {
                if (raise <= 0) return;
                Span<char> text = stackalloc char[ControlTexts.PerWordLength];
                floats.Show(text[..ControlTexts.WritePerWord(raise, text)], upgradeRect.CanvasPosition + new Vector2(0, upgradeRect.SizeDelta.Y / 2), Palette.GreenDeep);
            };
            h.UpgradeTruth = upgrade;

            var tier = ui.TierButton.GameObject.AddComponent<ControlTruth>();
            tier.canUse = () => WordsToTier() <= 0;
            tier.reason = () => ControlTexts.MoreWords(WordsToTier());
            tier.shakeTarget = ui.TierButton.Transform;
            // the tier's price is words: its label flashes, and stays readable while muted
            tier.priceText = ui.TierButtonText;
            tier.priceOn = Palette.White;
            tier.priceOff = Palette.Muted(Palette.White);
            tier.Tint((Image)ui.TierButton.TargetGraphic!);
            tier.labels.Add((ui.TierButtonText, Palette.White, ui.TierButtonText.OutlineColor ?? Palette.GreenDeep));
            tier.floats = h.Floats;
            tier.floatFromUi = (RectTransform)ui.TierButton.Transform;
            h.NewTier.OnRefused = tier.Refuse;
            h.TierTruth = tier;

            foreach (var lockMoney in h.Locks)
            {
                var view = h.World.Places[lockMoney.index];
                if (view.LockImage is null) continue;
                var truth = view.LockImage.AddComponent<ControlTruth>();
                var place = lockMoney;
                truth.canUse = () => !PlacePrice(place, out var p) || GameEconomy.PlayerMoney >= p;
                truth.reason = () => ControlTexts.NeedMoney(PlacePrice(place, out var p) ? p - GameEconomy.PlayerMoney : 0);
                truth.shakeTarget = view.LockImage.Transform;
                truth.unitsPerPixel = 1f / PixelsPerUnit;
                truth.priceLabel = view.PriceText;
                if (view.LockImage.Transform.Find("PricePill")?.GameObject.GetComponent<ShapeRenderer>() is { } pill) truth.Tint(pill);
                truth.floats = h.Floats;
                truth.floatFromWorld = view.LockImage.Transform;
                truth.camera = h.World.Camera;
                lockMoney.OnRefused = truth.Refuse;
                h.LockTruths.Add(truth);
            }
        }

        private static bool UpgradePrice(out float price)
        {
            price = 0;
            var ins = GameplayManager.Instance;
            if (ins is null || !RemoteConfigManager.TryGetPrice(RemoteConfigManager.UpgradePrices, ins.indexUpgrade, out var listed)) return false;
            price = PriceText.ChargedPrice(listed);
            return true;
        }

        private static bool PlacePrice(LockMoney place, out float price) =>
            RemoteConfigManager.TryGetPrice(RemoteConfigManager.SlotUnlockPrices, place.index, out price);

        /// <summary>Words still to complete before the next tier can be opened.</summary>
        private static int WordsToTier()
        {
            var ins = GameplayManager.Instance;
            var money = ins?.slotupManager?.slotUpMoney;
            if (ins is null || money is null) return 1;
            return EconomyCalculator.CalculateWordCount(ins.tierIndex) - money.GetWordCount();
        }

        private static void BuildTable(Handles h, Transform root, int openPlaces)
        {
            for (int i = 0; i < h.World.Places.Count; i++)
            {
                var view = h.World.Places[i];
                var holderGo = view.BoardHolder.GameObject;
                var place = holderGo.AddComponent<SlotUpArea>();
                place.openBackground = view.OpenBackground;
                place.closeBackground = view.CloseBackground;
                bool open = i < openPlaces;
                place.isLock = !open;
                place.isAvailable = open;
                h.Places.Add(place);
                // The whole well takes taps: a board on it collects, a locked place takes its lock's click.
                var box = view.Root.AddComponent<BoxCollider>();
                box.Size = new Vector3(GameSceneWorld.PlaceW / PixelsPerUnit, GameSceneWorld.PlaceH / PixelsPerUnit, 1);
                view.Root.AddComponent<PlaceWell>().area = place;
                if (i < 2) continue;
                var lockMoney = view.Root.AddComponent<LockMoney>();
                lockMoney.index = i;
                lockMoney.area = place;
                lockMoney.closeImage = view.LockImage;
                lockMoney.openImage = view.OpenImage;
                h.Locks.Add(lockMoney);
            }
        }
    }
}

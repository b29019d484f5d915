using System.Numerics;
using _Main.Scripts.Data;
using _Main.Scripts.Data.SOScripts;
using _Main.Scripts.Economy;
using _Main.Scripts.GamePlay;
using _Main.Scripts.GamePlay.Letters;
using _Main.Scripts.GamePlay.SlotManagerProcess;
using _Main.Scripts.GamePlay.Slots;
using _Main.Scripts.GamePlay.Tiers;
using _Main.Scripts.GamePlay.Tiles;
using _Main.Scripts.Managers;
using _PuzzleVersion.Scripts.FTUE;
using Sarn.Kett.SceneManagement;
using Sarn.Kett.UI;
using Sarn.Kett.UI.Currency;
using Sarn.Kett.UI.InGame;
using Sarn.Kett.Utilities;
using _Main.Scripts.UI.NewTier;
using WordIdle.Engine;
using WordIdle.Engine.Testing;
using WordIdle.Game.Scenes;

namespace WordIdle.Game.Tests.Gameplay;

/// <summary>What the minimal game scene is built with.</summary>
public sealed class GameSceneOptions
{
    public int Keys = GameSceneWorld.KeyCount;
    /// <summary>Tiles between each key and its spawner (per key; missing entries mean none).</summary>
    public int[] TilesAbove = Array.Empty<int>();
    /// <summary>Words by tier as fragment lists; null uses the game's catalogue.</summary>
    public LetterType[][][]? Tiers;
    /// <summary>Store "First" (and the first run's payout of 10) before the start, so that the start is a returning one.</summary>
    public bool Returning = true;
    /// <summary>Writes stored entries before the start (after "First").</summary>
    public Action? Stored;
    public int Places = 6;
    public int OpenPlaces = 2;
    public int ClickCount = 3;
    public int KeyboardPoolSize = 64;
    public int BoardPoolSize = 3;
    public int DollarPoolSize = 48;
    public int ParticlePoolSize = 6;
    public int Seed = 1;
    /// <summary>Frame length of the test clock.</summary>
    public float FrameDelta = 0.01f;
    /// <summary>
    /// Gives the first start the scene's tutorial: its fixed fragments on the keys, its board queue, and a
    /// highlight with five steps on the tutorial keys (needs 6 keys and the game's catalogue).
    /// </summary>
    public bool Tutorial;
    /// <summary>
    /// The hand-built scene even where the game's builder could make it, for a test of one component alone: the
    /// game's scene adds the purchase controls' refusal shake on top of a lock's or the upgrade button's own, and
    /// names its sounds itself.
    /// </summary>
    public bool HandBuilt;
}

/// <summary>
/// A game scene on the headless host: the game's own (<see cref="GameScene.Build(GameScene.Options)"/>) wherever the
/// options allow, else a minimal one by hand (camera, keys with tap areas, the pools, the table places, the money
/// band, the UI manager with its panels, and the gameplay manager wired to all of it).
/// </summary>
public sealed class GameSceneFixture : IDisposable
{
    public static readonly string[] ParticleTags = { "Smoke", "FlashEllow", "FlashRoundEllow", "KeyboardShift", "KeyboardSuccess" };

    private readonly string _dataDir;
    private readonly bool _ownsDataDir;
    public HeadlessHost Host { get; }
    public World World => Host.World;
    public GameSceneOptions Options { get; }
    public CatalogueAssets Catalogue { get; private set; } = null!;
    public GameObject Root { get; private set; } = null!;
    public Camera Camera { get; private set; } = null!;
    public ObjectPooler Pooler { get; private set; } = null!;
    public ParticlePooler Particles { get; private set; } = null!;
    public GameplayManager Gameplay { get; private set; } = null!;
    public TierControl TierControl { get; private set; } = null!;
    public TileManager TileManager { get; private set; } = null!;
    public SlotManager SlotManager { get; private set; } = null!;
    public SlotUpMoney Money { get; private set; } = null!;
    public PlayerPrefManager Prefs { get; private set; } = null!;
    public InputManager Input { get; private set; } = null!;
    public DolarBandMoving Band { get; private set; } = null!;
    public AudioManager Audio { get; private set; } = null!;
    public UIManager Ui { get; private set; } = null!;
    public FillBar FillBar { get; private set; } = null!;
    public CurrencyUI Currency { get; private set; } = null!;
    public InGameUI InGame { get; private set; } = null!;
    public UpgradeButton Upgrade { get; private set; } = null!;
    public Text UpgradeLabel { get; private set; } = null!;
    public NewTierButton NewTier { get; private set; } = null!;
    public GameObject TierPanel { get; private set; } = null!;
    public ManagementFtue Pointers { get; private set; } = null!;
    public FTUEFocus Focus { get; private set; } = null!;
    public readonly List<TileActive> Keys = new();
    public readonly List<TilePassive> Spawners = new();
    public readonly List<SlotUpArea> Places = new();
    public readonly List<LockMoney> Locks = new();
    public readonly List<TextRenderer> PriceLabels = new();
    /// <summary>Every board template by its word.</summary>
    public readonly Dictionary<WordData, WordsSlot> Templates = new();

    public RecordingAudioOutput Sound => (RecordingAudioOutput)World.Audio;

    public GameSceneFixture(GameSceneOptions? options = null, string? dataDir = null)
    {
        Options = options ?? new GameSceneOptions();
        _ownsDataDir = dataDir is null;
        _dataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "wordidle-gameplay-" + Guid.NewGuid().ToString("N"));
        Host = new HeadlessHost(dataPath: _dataDir, seed: Options.Seed) { FrameDelta = Options.FrameDelta };
        Build();
    }

    /// <summary>Runs the first frame: the saved-progress start builds the keyboard and the first board.</summary>
    public GameSceneFixture Start()
    {
        Host.Step();
        return this;
    }

    // ---------------- driving ----------------

    public Vector2 ScreenPointOf(Transform t)
    {
        var p = Camera.WorldToScreenPoint(t.Position);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>A press and release on <paramref name="key"/> in one frame.</summary>
    public void Tap(TileActive key)
    {
        var p = ScreenPointOf(key.Transform);
        Host.Click(p.X, p.Y);
    }

    /// <summary>Runs frames for <paramref name="ms"/> milliseconds of the test clock.</summary>
    public void Wait(int ms) => Host.Advance(ms / 1000f);

    public double NowMs => World.Clock.Time * 1000.0;

    public WordsSlot? CurrentBoard => SlotManager.wordList.Count > 0 ? SlotManager.wordList[0] : null;

    /// <summary>The key whose fragment is <paramref name="letter"/>, or none.</summary>
    public TileActive? KeyHolding(LetterData letter) =>
        Keys.FirstOrDefault(k => k.myChild is not null && ReferenceEquals(k.myChild.letterData, letter));

    /// <summary>The key holding a fragment that no free place of the current board wants, or none.</summary>
    public TileActive? UnwantedKey()
    {
        var board = CurrentBoard;
        return Keys.FirstOrDefault(k => k.myChild?.letterData is { } d
            && (board is null || !board.mySlots.Any(s => s.isAvailable && ReferenceEquals(s.wantedLetter, d))));
    }

    /// <summary>The fragments the current board still misses.</summary>
    public List<LetterData> Missing() =>
        CurrentBoard?.mySlots.Where(s => s.isAvailable && s.wantedLetter is not null).Select(s => s.wantedLetter!).ToList() ?? new();

    /// <summary>Whether the board has a place left to fill (a full board waits for the table).</summary>
    public bool IsSlotFree(_Main.Scripts.GamePlay.Slots.WordsSlot board) => board.mySlots.Any(s => s.isAvailable);

    public int PlayedCount(string clip) => Sound.Played.Count(p => p.Clip == clip);

    public void Dispose()
    {
        Host.Dispose();
        if (_ownsDataDir) try { Directory.Delete(_dataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    // ---------------- building ----------------

    private static AnimatorController Controller(params string[] bools)
    {
        var c = new AnimatorController("Test");
        foreach (var b in bools) c.AddBool(b);
        c.AddState("Idle");
        return c;
    }

    private static readonly AnimatorController KeyController = Controller("inside").AddTrigger("finish");
    private static readonly AnimatorController PlaceController = Controller("openClick");

    private static AudioSource MakeSound(GameObject parent, string name)
    {
        var go = new GameObject(name, false, parent.Transform);
        var s = go.AddComponent<AudioSource>();
        s.Clip = new AudioClip(name, new float[441]);
        return s;
    }

    /// <summary>
    /// Whether the game's own builder makes this scene. The hand-built scene stays for what the game's never has:
    /// other than six keys, tiles between a key and its spawner, or hand-made tiers.
    /// </summary>
    private bool UsesGameScene =>
        !Options.HandBuilt && Options.Keys == GameSceneWorld.KeyCount && Options.TilesAbove.Length == 0 && Options.Tiers is null;

    /// <summary>The game scene in hand once it is built by the game's builder.</summary>
    public GameScene.Handles? Scene { get; private set; }

    private void Build()
    {
        if (UsesGameScene) BuildGameScene();
        else BuildByHand();
    }

    private void BuildGameScene()
    {
        var o = Options;
        StoreBeforeStart();
        var h = Scene = GameScene.Build(new GameScene.Options
        {
            OpenPlaces = o.OpenPlaces,
            ClickCount = o.ClickCount,
            BoardPool = o.BoardPoolSize,
        });
        Catalogue = h.Catalogue;
        Root = h.Gameplay.Transform.Parent!.GameObject;
        Camera = h.World.Camera;
        Pooler = h.Pooler;
        Particles = h.Particles;
        Gameplay = h.Gameplay;
        TierControl = h.TierControl;
        TileManager = h.TileManager;
        SlotManager = h.SlotManager;
        Money = h.Money;
        Prefs = h.Gameplay.playerPrefManager!;
        Input = World.FindFirstObjectByType<InputManager>()!;
        Band = h.Gameplay.dolarBandMoving!;
        Audio = h.Gameplay.auidoManager!;
        Ui = h.Ui.Manager;
        FillBar = h.Ui.Bar;
        Currency = h.Ui.Currency;
        InGame = h.Ui.InGame;
        Upgrade = h.Upgrade;
        UpgradeLabel = h.Ui.UpgradePriceText;
        NewTier = h.NewTier;
        TierPanel = h.TierPanel.Card;
        Pointers = h.SlotManager.managementFtue!;
        Focus = h.Tutorial.Focus;
        Keys.AddRange(h.Keys);
        foreach (var k in h.Keys) Spawners.Add((TilePassive)k.myUp!);
        Places.AddRange(h.Places);
        Locks.AddRange(h.Locks);
        foreach (var label in h.Money.priceTexts) PriceLabels.Add(label!);
    }

    private void StoreBeforeStart()
    {
        if (Options.Returning)
        {
            // What the first run left behind.
            PlayerPrefs.SetString(PlayerPrefManager.KEY_FIRST, PlayerPrefManager.VALUE_FIRST);
            PlayerPrefs.SetInt(PlayerPrefManager.KEY_WORD_MONEY_COUNT, PlayerPrefManager.FIRST_WORD_MONEY_COUNT);
        }
        Options.Stored?.Invoke();
    }

    private void BuildByHand()
    {
        var o = Options;
        Root = new GameObject("GameScene");
        Root.SetActive(false);
        var root = Root.Transform;

        var camGo = new GameObject("Main Camera", false, root);
        camGo.Transform.Position = new Vector3(0, 0, -10);
        Camera = camGo.AddComponent<Camera>();
        Camera.OrthographicSize = 9.6f;

        BuildCatalogue();
        BuildPools(root);
        BuildUi(root);

        var gm = new GameObject("GameplayManager", false, root);
        Gameplay = gm.AddComponent<GameplayManager>();
        TierControl = new GameObject("TierControl", false, root).AddComponent<TierControl>();
        TierControl.allTiers.AddRange(Catalogue.Tiers);
        if (!o.Returning) TierControl.tierOpens.Add(Catalogue.Tiers[0]);

        var audioGo = new GameObject("Audio", false, root);
        Audio = audioGo.AddComponent<AudioManager>();
        Audio.wrongSound = MakeSound(audioGo, "wrong");
        Audio.keySound = MakeSound(audioGo, "key");
        Audio.coinDropSound = MakeSound(audioGo, "coin");
        Audio.buttonSound = MakeSound(audioGo, "button");
        Audio.newLevelSound = MakeSound(audioGo, "newLevel");

        BuildKeyboard(root);
        BuildTable(root);

        var sm = new GameObject("SlotManager", false, root);
        SlotManager = sm.AddComponent<SlotManager>();
        SlotManager.handleWords = sm.AddComponent<HandleWords>();
        SlotManager.boolControl = sm.AddComponent<BoolControlForButton>();
        SlotManager.managementFtue = Pointers = sm.AddComponent<ManagementFtue>();
        GameObject Marker(string name, Transform parent) { var go = new GameObject(name, false, parent); go.SetActive(false); return go; }
        var pointerLayer = InGame.focusCanvas2!.Transform;
        Pointers.focusCanvas = InGame.focusCanvas2;
        Pointers.tier = Marker("TierPointer", pointerLayer);
        Pointers.upgrade = Marker("UpgradePointer", pointerLayer);
        Pointers.slot = Marker("SlotPointer", pointerLayer);
        Pointers.tierText = Marker("TierText", pointerLayer);
        Pointers.upgText = Marker("UpgText", pointerLayer);
        Pointers.slotText = Marker("SlotText", pointerLayer);

        var su = new GameObject("SlotUpManager", false, root);
        var slotUpManager = su.AddComponent<SlotUpManager>();
        Money = su.AddComponent<SlotUpMoney>();
        Money.clickCount = o.ClickCount;
        Money.priceTexts = PriceLabels.ToArray<TextRenderer?>();
        slotUpManager.slotUpMoney = Money;

        var band = new GameObject("MoneyBand", false, root);
        Band = band.AddComponent<DolarBandMoving>();
        Band.dolarStartedPosition = Node("DolarStart", root, new Vector3(5, 2, 0));
        Band.dolarFinishedPosition = Node("DolarFinish", root, new Vector3(-5, 2, 0));
        Band.dolarUIPosition = Node("DolarUI", root, new Vector3(-4.5f, 9, 0));
        var stripes = band.AddComponent<ShapeRenderer>();
        stripes.Style.Kind = ShapeKind.Stripes;
        band.AddComponent<DolarBandTileMove>().materialOffset = stripes.Style;

        Prefs = new GameObject("PlayerPrefManager", false, root).AddComponent<PlayerPrefManager>();
        Input = new GameObject("InputManager", false, root).AddComponent<InputManager>();
        var ftueFocus = new GameObject("FTUEFocus", false, root);
        ftueFocus.SetActive(false);

        Gameplay.mainCamera = Camera;
        Gameplay.tierControl = TierControl;
        Gameplay.tileManager = TileManager;
        Gameplay.slotManager = SlotManager;
        Gameplay.slotupManager = slotUpManager;
        Gameplay.auidoManager = Audio;
        Gameplay.dolarBandMoving = Band;
        Gameplay.playerPrefManager = Prefs;
        Gameplay.ftueFocus = Focus = ftueFocus.AddComponent<FTUEFocus>();
        Gameplay.lockMoneys = Locks.ToArray<LockMoney?>();
        Gameplay.slotUps = Places.ToArray<SlotUpArea?>();
        var tierButton = new GameObject("NewTierButton", false, root);
        Gameplay.animTier = tierButton.AddComponent<Animator>();
        Gameplay.animTier.Enabled = false;
        Gameplay.imgTier = new GameObject("TierHighlight", false, tierButton.Transform);
        Gameplay.imgTier.SetActive(false);
        var upgButton = new GameObject("UpgradeButton", false, root);
        Gameplay.animUpg = upgButton.AddComponent<Animator>();
        Gameplay.animUpg.Enabled = false;
        Gameplay.imgUpg = new GameObject("UpgradeHighlight", false, upgButton.Transform);
        Gameplay.imgUpg.SetActive(false);
        Upgrade = upgButton.AddComponent<UpgradeButton>();
        Upgrade.upgSmall = upgButton;
        UpgradeLabel = GameObject.CreateUi("Price", upgButton.Transform).AddComponent<Text>();
        Upgrade.textUpgradeButtonMoney = UpgradeLabel;
        NewTier = tierButton.AddComponent<NewTierButton>();
        NewTier.newTier = tierButton;
        TierPanel = new GameObject("TierPanel", false, root);
        TierPanel.SetActive(false);
        NewTier.tierPanel = TierPanel;
        if (o.Tutorial) BuildTutorial(ftueFocus);
        StoreBeforeStart();

        Root.SetActive(true);
    }

    private void BuildTutorial(GameObject focusObject)
    {
        TutorialScript.Apply(Catalogue, TileManager, TierControl, Keys);
        var images = new Image?[TutorialScript.Steps];
        var tiles = new BoxCollider?[TutorialScript.Steps];
        for (int i = 0; i < TutorialScript.Steps; i++)
        {
            var img = GameObject.CreateUi("Focus" + i, focusObject.Transform).AddComponent<Image>();
            img.GameObject.SetActive(false);
            images[i] = img;
            tiles[i] = TileManager.boxCols[TutorialScript.Keys[i].Key];
        }
        Focus.focusImage = images;
        Focus.tiles = tiles;
        Focus.firstText = GameObject.CreateUi("FirstText", focusObject.Transform);
        Focus.firstText.SetActive(false);
        Focus.backgroundImage = GameObject.CreateUi("Background", focusObject.Transform).AddComponent<Image>();
        Focus.backgroundImage.GameObject.SetActive(false);
    }

    private static Transform Node(string name, Transform parent, Vector3 position)
    {
        var go = new GameObject(name, false, parent);
        go.Transform.Position = position;
        return go.Transform;
    }

    private void BuildCatalogue()
    {
        if (Options.Tiers is null)
        {
            Catalogue = WordCatalogue.CreateAssets((entry, word) => BoardTemplate(entry.TemplateName, word));
            return;
        }
        var letters = new LetterData[Enum.GetValues<LetterType>().Length];
        foreach (var t in Enum.GetValues<LetterType>())
            letters[(int)t] = new LetterData { name = t.ToString(), letterType = t, letterTypeText = t.ToString() };
        var tiers = new List<TierData>();
        for (int i = 0; i < Options.Tiers.Length; i++)
        {
            var tier = new TierData { name = "Tier" + i, tier = i };
            foreach (var fragments in Options.Tiers[i])
            {
                string name = string.Concat(fragments.Select(f => f.ToString()));
                name = name[..1] + name[1..].ToLowerInvariant();
                var word = new WordData { name = name };
                foreach (var f in fragments) word.leterDatas.Add(letters[(int)f]);
                word.slotObject = BoardTemplate(name, word);
                tier.wordDatas.Add(word);
            }
            tiers.Add(tier);
        }
        Catalogue = new CatalogueAssets(letters, tiers);
    }

    private WordsSlot BoardTemplate(string name, WordData word)
    {
        var fragments = word.leterDatas.ToList();
        GameObject BuildBoard(Transform? parent)
        {
            var go = new GameObject(name, false, parent);
            var board = go.AddComponent<WordsSlot>();
            board.canvas = new GameObject("Canvas", false, go.Transform);
            float width = 1.6f;
            for (int i = 0; i < fragments.Count; i++)
            {
                var placeGo = new GameObject("Slot" + i, false, go.Transform);
                placeGo.Transform.LocalPosition = new Vector3((i - (fragments.Count - 1) / 2f) * width, 0, 0);
                var slot = placeGo.AddComponent<Slot>();
                slot.wantedLetter = fragments[i];
                slot.parentObj = board;
                var coinStart = new GameObject("CoinStart", false, board.canvas.Transform);
                coinStart.Transform.Position = placeGo.Transform.Position;
                slot.canvasPos = coinStart.Transform;
                var anim = placeGo.AddComponent<SlotAnimation>();
                anim.animator = placeGo.AddComponent<Animator>();
                anim.animator.Controller = PlaceController;
                anim.animator.Enabled = false;
                anim.slotScript = slot;
                slot.slotAnimation = anim;
                board.mySlots.Add(slot);
            }
            return go;
        }
        var template = Prefab.CreateTemplate(name, BuildBoard).GetComponent<WordsSlot>()!;
        Templates[word] = template;
        return template;
    }

    private static GameObject LetterObject(Transform? parent)
    {
        var go = new GameObject("Letter", false, parent);
        var letter = go.AddComponent<Letter>();
        var original = new GameObject("Original", false, go.Transform);
        var forAnim = new GameObject("ForAnim", false, go.Transform);
        forAnim.SetActive(false);
        letter.keyText = original.AddComponent<TextRenderer>();
        letter.keyTextAnim = forAnim.AddComponent<TextRenderer>();
        letter.letterAnimator = go.AddComponent<LetterAnimator>();
        letter.letterAnimator.original = original;
        letter.letterAnimator.forAnim = forAnim;
        letter.letterAnimator.animator = go.AddComponent<Animator>();
        letter.letterAnimator.animator.Controller = KeyController;
        letter.letterMoving = go.AddComponent<LetterMoving>();
        return go;
    }

    private void BuildPools(Transform root)
    {
        var o = Options;
        var poolGo = new GameObject("ObjectPooler", false, root);
        Pooler = poolGo.AddComponent<ObjectPooler>();
        Pooler.Pools.Add(new ObjectPooler.Pool { Tag = "Keyboard", Template = Prefab.CreateTemplate("Letter", LetterObject), Size = o.KeyboardPoolSize });
        Pooler.Pools.Add(new ObjectPooler.Pool
        {
            Tag = "Dollar",
            Template = Prefab.CreateTemplate("Dollar", p => new GameObject("Dollar", false, p)),
            Size = o.DollarPoolSize,
        });
        foreach (var tier in Catalogue.Tiers)
            foreach (var word in tier.wordDatas)
                Pooler.Pools.Add(new ObjectPooler.Pool { Tag = HandleWords.PoolTagOf(word.slotObject!), Template = word.slotObject!.GameObject, Size = o.BoardPoolSize });

        var particleGo = new GameObject("ParticlePooler", false, root);
        Particles = particleGo.AddComponent<ParticlePooler>();
        foreach (var tag in ParticleTags)
        {
            var template = Prefab.CreateTemplate(tag, p =>
            {
                var go = new GameObject(tag, false, p);
                var ps = go.AddComponent<ParticleSystem>();
                ps.Duration = 0.3f;
                ps.StartLifetime = 0.3f;
                return go;
            });
            Particles.Pools.Add(new ParticlePooler.Pool { Tag = tag, Template = template, Size = o.ParticlePoolSize, AutoDeactivate = true });
        }
    }

    private void BuildUi(Transform root)
    {
        var uiGo = new GameObject("UIManager", false, root);
        var inGame = GameObject.CreateUi("InGameUI", uiGo.Transform);
        inGame.AddComponent<Canvas>();
        var inGameUi = inGame.AddComponent<InGameUI>();
        // the children the panel looks up by name
        GameObject.CreateUi("LevelBar", inGame.Transform).AddComponent<Text>();
        GameObject.CreateUi("FullscreenTapToStart", inGame.Transform).AddComponent<EventTrigger>();
        GameObject.CreateUi("Button", GameObject.CreateUi("FullscreenFail", inGame.Transform).Transform).AddComponent<Button>();
        GameObject.CreateUi("Button", GameObject.CreateUi("FullscreenSuccess", inGame.Transform).Transform).AddComponent<Button>();
        var barGo = GameObject.CreateUi("FillBar", inGame.Transform);
        FillBar = barGo.AddComponent<FillBar>();
        FillBar.fillImage = GameObject.CreateUi("Fill", barGo.Transform).AddComponent<Image>();
        FillBar.textLeft = GameObject.CreateUi("Left", barGo.Transform).AddComponent<Text>();
        FillBar.textRight = GameObject.CreateUi("Right", barGo.Transform).AddComponent<Text>();

        var currencyGo = GameObject.CreateUi("CurrencyUI", uiGo.Transform);
        currencyGo.AddComponent<Canvas>();
        Currency = currencyGo.AddComponent<CurrencyUI>();
        GameObject.CreateUi("PlayerMoney", currencyGo.Transform).AddComponent<Text>();

        GameObject Layer(string name, bool active)
        {
            var go = GameObject.CreateUi(name, inGame.Transform);
            go.SetActive(active);
            return go;
        }
        inGameUi.ftueTier = Layer("FtueTier", false);
        inGameUi.ftueUpgrade = Layer("FtueUpgrade", false);
        inGameUi.ftueSlotPrice = Layer("FtueSlotPrice", false);
        inGameUi.focusCanvas1 = Layer("FocusCanvas1", true);
        inGameUi.focusCanvas2 = Layer("FocusCanvas2", false);
        InGame = inGameUi;

        Ui = uiGo.AddComponent<UIManager>();
        Ui.inGameUI = inGameUi;
        Ui.currencyUI = Currency;
    }

    private void BuildKeyboard(Transform root)
    {
        var o = Options;
        var tm = new GameObject("TileManager", false, root);
        TileManager = tm.AddComponent<TileManager>();
        var cols = new List<BoxCollider?>();
        for (int k = 0; k < o.Keys; k++)
        {
            float x = (k - (o.Keys - 1) / 2f) * 2f;
            var keyGo = new GameObject("Key" + k, false, root);
            keyGo.Transform.Position = new Vector3(x, -6, 0);
            var key = keyGo.AddComponent<TileActive>();
            key.tileEnum = TileEnum.Active;
            var box = keyGo.AddComponent<BoxCollider>();
            box.Size = new Vector3(1.8f, 1.4f, 1);
            box.Enabled = false;
            cols.Add(box);

            int above = k < o.TilesAbove.Length ? o.TilesAbove[k] : 0;
            Tile below = key;
            var tiles = new List<Tile>();
            for (int i = 0; i < above; i++)
            {
                var tileGo = new GameObject($"Key{k}Tile{i}", false, root);
                tileGo.Transform.Position = new Vector3(x, -6 + 1.6f * (i + 1), 0);
                var tile = tileGo.AddComponent<TilePassive>();
                tile.neighbourDown = below;
                tiles.Add(tile);
                below = tile;
            }
            tiles.Reverse(); // highest first
            key.tilesUp.AddRange(tiles);
            var spawnerGo = new GameObject($"Key{k}Spawner", false, root);
            spawnerGo.Transform.Position = new Vector3(x, -6 + 1.6f * (above + 1), 0);
            var spawner = spawnerGo.AddComponent<TilePassive>();
            spawner.neighbourDown = below;
            key.myUp = spawner;
            Keys.Add(key);
            Spawners.Add(spawner);
        }
        TileManager.tileActives.AddRange(Keys);
        TileManager.boxCols = cols.ToArray();
    }

    private void BuildTable(Transform root)
    {
        var o = Options;
        for (int i = 0; i < o.Places; i++)
        {
            var go = new GameObject("SlotUp" + i, false, root);
            go.Transform.Position = new Vector3(-4 + 4 * (i % 3), 4 + 3 * (i / 3), 0);
            var place = go.AddComponent<SlotUpArea>();
            place.openBackground = new GameObject("Open", false, go.Transform);
            place.closeBackground = new GameObject("Closed", false, go.Transform);
            bool open = i < o.OpenPlaces;
            place.isLock = !open;
            place.isAvailable = open;
            place.openBackground.SetActive(open);
            place.closeBackground.SetActive(!open);
            Places.Add(place);
            if (i >= 2 && i < 6)
            {
                var lockMoney = go.AddComponent<LockMoney>();
                lockMoney.index = i;
                lockMoney.area = place;
                lockMoney.closeImage = new GameObject("Lock", false, go.Transform);
                lockMoney.openImage = new GameObject("OpenImage", false, go.Transform);
                lockMoney.openImage.SetActive(false);
                Locks.Add(lockMoney);
                PriceLabels.Add(new GameObject("Price", false, lockMoney.closeImage.Transform).AddComponent<TextRenderer>());
            }
        }
    }
}

using System.Numerics;
using _Main.Scripts.Data;
using _Main.Scripts.Data.SOScripts;
using _Main.Scripts.Economy;
using _Main.Scripts.GamePlay;
using _Main.Scripts.GamePlay.SlotManagerProcess;
using _Main.Scripts.GamePlay.Slots;
using _Main.Scripts.GamePlay.Tiers;
using _Main.Scripts.GamePlay.Tiles;
using _Main.Scripts.Managers;
using _PuzzleVersion.Scripts.FTUE;
using Sarn.Kett.UI;
using Sarn.Kett.UI.Currency;
using Sarn.Kett.UI.InGame;
using Sarn.Kett.Utilities;
using _Main.Scripts.UI.NewTier;
using WordIdle.Engine;
using WordIdle.Engine.Testing;
using WordIdle.Game.Scenes;

namespace WordIdle.Game.Tests.Gameplay;

/// <summary>What the game scene under test is built with, and what is stored before it starts.</summary>
public sealed class GameSceneOptions
{
    /// <summary>
    /// Tiles between each key and its spawner (per key; missing entries mean none). The game's keys have none;
    /// the fixture stacks these on the game's keys for the column's slide.
    /// </summary>
    public int[] TilesAbove = Array.Empty<int>();
    /// <summary>Words by tier as fragment lists; null uses the game's catalogue (a hand-made one is for returning starts).</summary>
    public LetterType[][][]? Tiers;
    /// <summary>Store "First" (and the first run's payout of 10) before the start, so that the start is a returning one.</summary>
    public bool Returning = true;
    /// <summary>Writes stored entries before the start (after "First").</summary>
    public Action? Stored;
    public int OpenPlaces = 2;
    public int ClickCount = 3;
    public int BoardPoolSize = 3;
    public int Seed = 1;
    /// <summary>Frame length of the test clock.</summary>
    public float FrameDelta = 0.01f;
}

/// <summary>The game's own scene (<see cref="GameScene.Build(GameScene.Options)"/>) on the headless host, with its parts at hand.</summary>
public sealed class GameSceneFixture : IDisposable
{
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

    /// <summary>
    /// Leaves a refused purchase to the lock's and the buttons' own shake, for tests of those components: the
    /// game's scene replaces it with its refusal look (the scene's refusal tests cover that).
    /// </summary>
    public GameSceneFixture OwnShakes()
    {
        Upgrade.OnRefused = null;
        NewTier.OnRefused = null;
        foreach (var l in Locks) l.OnRefused = null;
        return this;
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

    /// <summary>The game scene's handles.</summary>
    public GameScene.Handles Scene { get; private set; } = null!;

    private void Build()
    {
        var o = Options;
        StoreBeforeStart();
        var tiers = o.Tiers;
        var h = Scene = GameScene.Build(new GameScene.Options
        {
            Catalogue = tiers is null ? null : () => HandMade(tiers),
            TutorialDeal = tiers is null,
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
        for (int k = 0; k < o.TilesAbove.Length && k < Keys.Count; k++) StackTiles(k, o.TilesAbove[k]);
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

    /// <summary>The game's data assets for hand-made tiers; each word's board is the game's own, made when it is first needed.</summary>
    private static CatalogueAssets HandMade(LetterType[][][] tiers) =>
        WordCatalogue.CreateAssets(tiers
            .Select(words => (IReadOnlyList<WordCatalogue.Entry>)words.Select(f => new WordCatalogue.Entry(string.Concat(f), f)).ToArray())
            .ToArray());

    /// <summary>
    /// Puts <paramref name="count"/> tiles between key <paramref name="k"/> and its spawner, which moves to the top
    /// of the column (before the first frame, which deals the keyboard).
    /// </summary>
    private void StackTiles(int k, int count)
    {
        if (count <= 0) return;
        var key = Keys[k];
        var spawner = Spawners[k];
        var step = new Vector3(0, 1.6f, 0);
        Tile below = key;
        var tiles = new List<Tile>(count);
        for (int i = 0; i < count; i++)
        {
            var tileGo = new GameObject($"Key{k}Tile{i}", false, Root.Transform);
            tileGo.Transform.Position = key.Transform.Position + step * (i + 1);
            var tile = tileGo.AddComponent<TilePassive>();
            tile.neighbourDown = below;
            tiles.Add(tile);
            below = tile;
        }
        tiles.Reverse(); // highest first
        key.tilesUp.AddRange(tiles);
        spawner.Transform.Position = key.Transform.Position + step * (count + 1);
        spawner.neighbourDown = below;
    }
}

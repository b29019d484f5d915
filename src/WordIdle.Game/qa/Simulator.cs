using System.Diagnostics;
using System.Globalization;
using System.Text;
using _Main.Scripts.GamePlay.Slots;
using _Main.Scripts.GamePlay.Tiles;
using _Main.Scripts.Managers;
using Sarn.Kett.Analytics;
using Sarn.Kett.Economy;
using WordIdle.Engine;
using WordIdle.Game.Scenes;

namespace WordIdle.Game.QA
{
    /// <summary>
    /// Headless autoplay of the game scene: a bot acts about three times a second. On a fresh data folder it
    /// first plays the tutorial (the highlighted key only); then it buys the new tier as soon as it can, a
    /// locked place or an upgrade when the money covers it, collects boards on the table and taps keys
    /// holding a wanted fragment. Every action is a pointer press and release, as a player's would be.
    /// Same seed, same result.
    /// </summary>
    public sealed class Simulator
    {
        public const float FrameSeconds = 1f / 30f;
        public const float ActionSeconds = 1f / 3f;

        public sealed class Result
        {
            public double SimSeconds;
            public double WallSeconds;
            /// <summary>Game seconds from the first scene until the game scene was up; 0 when the game scene was opened directly.</summary>
            public double BootSeconds;
            /// <summary>The scene the boot opened (none when opened directly).</summary>
            public string? BootScene;
            public int WordsCompleted;
            /// <summary>How many different words were among <see cref="WordsCompleted"/>.</summary>
            public int DistinctWords => CompletedWords.Count;
            public readonly HashSet<string> CompletedWords = new(StringComparer.Ordinal);
            public int TierIndex;
            public float Money;
            public int Errors;
            public int Taps;
            public int Collects;
            public int PlacesOpen;
            public int Upgrades;
            /// <summary>Boards on the table that still pay, the money they still owe, fragments on the current board.</summary>
            public int TableBoards, Unpaid, BoardFragments;
            public readonly List<double> TierReachedAt = new();

            public string ToJson()
            {
                var sb = new StringBuilder();
                var c = CultureInfo.InvariantCulture;
                sb.Append('{');
                sb.Append("\"sim_seconds\":").Append(SimSeconds.ToString("0.###", c));
                sb.Append(",\"wall_seconds\":").Append(WallSeconds.ToString("0.###", c));
                sb.Append(",\"boot_seconds\":").Append(BootSeconds.ToString("0.###", c));
                if (BootScene is not null) sb.Append(",\"boot_scene\":\"").Append(BootScene).Append('"');
                sb.Append(",\"speedup\":").Append((WallSeconds > 0 ? SimSeconds / WallSeconds : 0).ToString("0.#", c));
                sb.Append(",\"words_completed\":").Append(WordsCompleted);
                sb.Append(",\"distinct_words\":").Append(DistinctWords);
                sb.Append(",\"tier_index\":").Append(TierIndex);
                sb.Append(",\"money\":").Append(Money.ToString("0.##", c));
                sb.Append(",\"errors\":").Append(Errors);
                sb.Append(",\"taps\":").Append(Taps);
                sb.Append(",\"collects\":").Append(Collects);
                sb.Append(",\"places_open\":").Append(PlacesOpen);
                sb.Append(",\"upgrades\":").Append(Upgrades);
                sb.Append(",\"table_boards\":").Append(TableBoards);
                sb.Append(",\"unpaid\":").Append(Unpaid);
                sb.Append(",\"board_fragments\":").Append(BoardFragments);
                sb.Append(",\"tier_reached_at\":[");
                for (int i = 0; i < TierReachedAt.Count; i++)
                {
                    if (i > 0) sb.Append(',');
                    sb.Append(TierReachedAt[i].ToString("0.###", c));
                }
                sb.Append("]}");
                return sb.ToString();
            }
        }

        private readonly World _world;
        private readonly FrameDriver _driver;
        private readonly Random _botRandom;
        private GameScene.Handles _scene = null!;
        private WordsSlot? _lastBoard;
        private bool _lastBoardFull;
        private double _nextAction;
        private int _lastTier;
        public Result Stats { get; } = new();

        /// <summary>When set before the run, records its time series for a pacing report.</summary>
        public PacingTrace? Trace { get; set; }

        public Simulator(World world, int seed)
        {
            _world = world;
            _driver = FrameDriver.FixedStepAhead(world, FrameSeconds);
            _world.Random = new Random(seed);
            _botRandom = new Random(seed * 7919 + 1);
        }

        /// <summary>The scene being played (after <see cref="Run"/> has built it).</summary>
        public GameScene.Handles Scene => _scene;

        /// <summary>
        /// Builds the game scene and plays <paramref name="minutes"/> of game time, or until tier index
        /// <paramref name="stopAtTier"/> is open.
        /// </summary>
        public Result Run(double minutes, int stopAtTier = int.MaxValue)
        {
            var sw = Stopwatch.StartNew();
            GameScene.Register(_world);
            _world.Scenes.Load(GameScene.Name);
            _scene = _world.Scenes.Find<GameScene.Handles>()!;
            return Play(sw, minutes * 60.0, stopAtTier);
        }

        /// <summary>
        /// Starts from the first scene as the window does (the analytics must be installed already): the splash,
        /// the analytics boot routine and the level's scene it loads; then plays <paramref name="minutes"/> of
        /// game time there. Frames wait for the backend's answers instead of running ahead (the frame
        /// driver's fixed step), so the boot takes the game time it would take at a real frame rate.
        /// </summary>
        public Result RunFromFirstScene(double minutes, int stopAtTier = int.MaxValue)
        {
            var sw = Stopwatch.StartNew();
            var before = _world.Scenes.Find<GameScene.Handles>();
            GameBoot.Start(_world);
            double start = _world.Clock.Time;
            double limit = start + AnalyticsManager.BOOT_TIMEOUT_SECONDS + 60;
            while (!IsUp(before) && _world.Clock.Time < limit) _driver.Tick();
            if (!IsUp(before)) throw new InvalidOperationException("the game scene did not come up within the boot's budget");
            Stats.BootSeconds = _world.Clock.Time - start;
            Stats.BootScene = _world.ActiveScene.Name;
            _scene = _world.Scenes.Find<GameScene.Handles>()!;
            return Play(sw, _world.Clock.Time + minutes * 60.0, stopAtTier);
        }

        private bool IsUp(GameScene.Handles? before) =>
            _world.Scenes.Find<GameScene.Handles>() is { } s && !ReferenceEquals(s, before) && EngineObject.IsAlive(s.Gameplay) && s.Gameplay.World == _world;

        private Result Play(Stopwatch sw, double end, int stopAtTier)
        {
            // No time to play: report the scene as it started (what a returning start restored).
            if (_world.Clock.Time < end)
            {
                _driver.Tick();
                // the tap-to-start area takes the first touch
                PlayerMoves.Tap(_world, _world.ScreenSize / 2);
            }
            _lastTier = _scene.Gameplay.tierIndex;
            while (_world.Clock.Time < end && _scene.Gameplay.tierIndex < stopAtTier)
            {
                _driver.Tick();
                Observe();
                Trace?.Observe(_world.Clock.Time, GameEconomy.PlayerMoney, _scene.Gameplay.tierIndex, Stats.WordsCompleted, OpenPlaces(), _scene.Gameplay.indexUpgrade);
                if (_world.Clock.Time >= _nextAction)
                {
                    _nextAction = _world.Clock.Time + ActionSeconds * (0.85 + 0.3 * _botRandom.NextDouble());
                    Act();
                }
            }
            sw.Stop();
            Stats.SimSeconds = _world.Clock.Time;
            Stats.WallSeconds = sw.Elapsed.TotalSeconds;
            Stats.TierIndex = _scene.Gameplay.tierIndex;
            Stats.Money = GameEconomy.PlayerMoney;
            Stats.Errors = _world.CountLog(LogLevel.Error);
            Stats.Upgrades = _scene.Gameplay.indexUpgrade;
            Stats.PlacesOpen = OpenPlaces();
            var table = TableProgress.Measure(_scene.Gameplay);
            Stats.TableBoards = table.TableBoards;
            Stats.Unpaid = table.Unpaid;
            Stats.BoardFragments = table.BoardFragments;
            Trace?.Finish(Stats.SimSeconds, Stats.Money, Stats.TierIndex, Stats.WordsCompleted);
            return Stats;
        }

        private int OpenPlaces()
        {
            int open = 0;
            foreach (var p in _scene.Places) if (!p.isLock) open++;
            return open;
        }

        private void Observe()
        {
            var list = _scene.SlotManager.wordList;
            var current = list.Count > 0 ? list[0] : null;
            if (!ReferenceEquals(current, _lastBoard))
            {
                if (_lastBoard is not null && _lastBoardFull)
                {
                    Stats.WordsCompleted++;
                    if (_lastBoard.wordData is { } word) Stats.CompletedWords.Add(word.name);
                }
                _lastBoard = current;
            }
            _lastBoardFull = current is not null && IsFull(current);
            if (_scene.Gameplay.tierIndex != _lastTier)
            {
                _lastTier = _scene.Gameplay.tierIndex;
                Stats.TierReachedAt.Add(Math.Round(_world.Clock.Time, 3));
            }
        }

        private static bool IsFull(WordsSlot board)
        {
            foreach (var s in board.mySlots) if (s.isAvailable) return false;
            return board.mySlots.Count > 0;
        }

        private void Act()
        {
            if (PlayerMoves.PlayTierPanel(_scene) || PlayTutorial() || PlayerMoves.Buy(_scene)) return;
            // collect first when a board on the table pays
            foreach (var place in _scene.Places)
            {
                if (PlayerMoves.TableBoard(place) is not { } board) continue;
                foreach (var slot in board.mySlots)
                {
                    if (!slot.isCondition) continue;
                    PlayerMoves.Tap(_scene, slot.Transform.Position);
                    Stats.Collects++;
                    return;
                }
            }
            var key = PlayerMoves.WantedKey(_scene, _botRandom, openOnly: false);
            if (key is null) return;
            PlayerMoves.Tap(_scene, key.Transform.Position);
            Stats.Taps++;
        }

        // The key phase: only the highlighted key's tap area is open; tap it once its board wants the fragment.
        private bool PlayTutorial()
        {
            var gm = _scene.Gameplay;
            if (gm.isKeysFinish || gm.ftueFocus is not { } focus) return false;
            for (int i = 0; i < focus.tiles.Length; i++)
            {
                if (focus.tiles[i] is not { Enabled: true } box) continue;
                var key = box.GameObject.GetComponent<TileActive>();
                if (key is not null && PlayerMoves.Wants(_scene, key))
                {
                    PlayerMoves.Tap(_scene, key.Transform.Position);
                    Stats.Taps++;
                }
                break;
            }
            return true;
        }
    }
}

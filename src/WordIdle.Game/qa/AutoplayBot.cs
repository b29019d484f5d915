using WordIdle.Engine;
using WordIdle.Game.Scenes;

namespace WordIdle.Game.QA
{
    /// <summary>
    /// Plays the live game scene through the pointer, like a player, about three times a second: once the
    /// tutorial's keys are done it buys a place or an upgrade as soon as it can afford one (the new tier too,
    /// with <see cref="BuysTiers"/>); otherwise it collects a paying board or taps a key holding a wanted
    /// fragment. For demos, screenshots and the frame benchmarks, which must see play past the tutorial.
    /// </summary>
    public sealed class AutoplayBot : Component
    {
        public float Interval = 1f / 3f;
        /// <summary>
        /// Also takes the new tier when the words suffice. Off by default: a new tier opens the next level's
        /// scene, so frame and allocation figures would measure scene building instead of play.
        /// </summary>
        public bool BuysTiers;
        public int Seed = 1;
        private Random _random = new(1);
        private double _next;
        private bool _started;
        private GameScene.Handles? _scene;

        protected override void Start() => _random = new Random(Seed);

        protected override void Update()
        {
            var scene = World.Scenes.Find<GameScene.Handles>();
            // Until the game scene is up (the splash boots first), and afresh in every level's scene.
            if (scene is null || !EngineObject.IsAlive(scene.Gameplay)) return;
            if (!ReferenceEquals(scene, _scene)) { _scene = scene; _started = false; }
            if (World.Clock.Time < _next) return;
            _next = World.Clock.Time + Interval;
            if (!_started)
            {
                _started = true;
                PlayerMoves.Tap(World, World.ScreenSize / 2); // tap to start
                return;
            }
            if (PlayerMoves.PlayTierPanel(scene)) return;
            if (scene.Gameplay.isKeysFinish && PlayerMoves.Buy(scene, BuysTiers)) return;
            foreach (var place in scene.Places)
            {
                if (PlayerMoves.TableBoard(place) is not { } board) continue;
                foreach (var slot in board.mySlots)
                    if (slot.isCondition && _random.Next(3) == 0) { PlayerMoves.Tap(scene, slot.Transform.Position); return; }
            }
            if (PlayerMoves.WantedKey(scene, _random, openOnly: true) is { } key) PlayerMoves.Tap(scene, key.Transform.Position);
        }
    }
}

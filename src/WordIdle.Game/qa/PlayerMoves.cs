using System.Numerics;
using _Main.Scripts.Economy;
using _Main.Scripts.GamePlay.Slots;
using _Main.Scripts.GamePlay.Tiles;
using _Main.Scripts.Managers;
using Sarn.Kett.Economy;
using WordIdle.Engine;
using WordIdle.Game.Scenes;

namespace WordIdle.Game.QA
{
    /// <summary>The moves the bots share with a player: every one is a pointer press and release.</summary>
    public static class PlayerMoves
    {
        /// <summary>The new-tier panel is modal: starts the next level with its button once it has popped in. True while it is up.</summary>
        public static bool PlayTierPanel(GameScene.Handles scene)
        {
            var card = scene.TierPanel.Card;
            if (!card.ActiveSelf) return false;
            if (card.Transform.LocalScale.X >= 1f) TapUi((RectTransform)scene.TierPanel.Button.Transform);
            return true;
        }

        /// <summary>
        /// What a keen player buys: the tier first (it costs words, not money; unless <paramref name="tiers"/> is
        /// false), then places, then upgrades. True when it tapped.
        /// </summary>
        public static bool Buy(GameScene.Handles scene, bool tiers = true)
        {
            var gm = scene.Gameplay;
            var words = scene.Money.GetWordCount();
            if (tiers && !scene.NewTier.IsTierPending && words >= EconomyCalculator.CalculateWordCount(gm.tierIndex))
            {
                TapUi((RectTransform)scene.Ui.TierButton.Transform);
                return true;
            }
            float money = GameEconomy.PlayerMoney;
            foreach (var lockMoney in scene.Locks)
            {
                if (lockMoney.area is not { isLock: true }) continue;
                if (RemoteConfigManager.TryGetPrice(RemoteConfigManager.SlotUnlockPrices, lockMoney.index, out var price) && price <= money)
                {
                    Tap(scene, lockMoney.Transform.Position);
                    return true;
                }
                break; // places are bought in order
            }
            if (RemoteConfigManager.TryGetPrice(RemoteConfigManager.UpgradePrices, gm.indexUpgrade, out var upgrade)
                && PriceText.ChargedPrice(upgrade) <= money)
            {
                TapUi((RectTransform)scene.Ui.UpgradeButton.Transform);
                return true;
            }
            return false;
        }

        /// <summary>The board on a table place, while it sits there (not while it is carried on or off).</summary>
        public static WordsSlot? TableBoard(SlotUpArea place) =>
            place.wordSlot is { } board && board.IsActiveAndEnabled && board.Transform.Parent == place.Transform ? board : null;

        /// <summary>Whether the board being filled has an open slot for the fragment <paramref name="key"/> holds.</summary>
        public static bool Wants(GameScene.Handles scene, TileActive key)
        {
            var list = scene.SlotManager.wordList;
            var letter = key.myChild?.letterData;
            if (list.Count == 0 || letter is null) return false;
            foreach (var slot in list[0].mySlots)
                if (slot.isAvailable && ReferenceEquals(slot.wantedLetter, letter)) return true;
            return false;
        }

        /// <summary>
        /// A key holding a fragment the board being filled wants, searched from a random key on (none while no board
        /// is being filled); with <paramref name="openOnly"/> only keys whose tap area is open (the tutorial closes the others).
        /// </summary>
        public static TileActive? WantedKey(GameScene.Handles scene, Random random, bool openOnly)
        {
            if (scene.SlotManager.wordList.Count == 0) return null;
            var keys = scene.Keys;
            int start = random.Next(keys.Count);
            for (int k = 0; k < keys.Count; k++)
            {
                var key = keys[(start + k) % keys.Count];
                if (openOnly && key.GetComponent<BoxCollider>() is not { Enabled: true }) continue;
                if (Wants(scene, key)) return key;
            }
            return null;
        }

        /// <summary>Taps a world position (a key, a board, a place) through the scene's camera.</summary>
        public static void Tap(GameScene.Handles scene, Vector3 world)
        {
            var p = scene.World.Camera.WorldToScreenPoint(world);
            Tap(scene.Gameplay.World, new Vector2(p.X, p.Y));
        }

        /// <summary>Taps the centre of a UI element.</summary>
        public static void TapUi(RectTransform rt)
        {
            float sf = rt.Canvas?.RootCanvas.ScaleFactor ?? 1f;
            Tap(rt.GameObject.World, rt.CanvasPosition * sf);
        }

        public static void Tap(World world, Vector2 screen)
        {
            world.Input.Enqueue(new PointerEvent(PointerEventKind.Down, screen));
            world.Input.Enqueue(new PointerEvent(PointerEventKind.Up, screen));
        }
    }
}

using System.Numerics;
using _Main.Scripts.FTUE;
using _Main.Scripts.GamePlay.Letters;
using _Main.Scripts.GamePlay.Tiers;
using _Main.Scripts.GamePlay.Tiles;
using Sarn.Kett.Utilities;
using WordIdle.Engine;

namespace _Main.Scripts.Managers
{
    /// <summary>Builds the keyboard at the start of the game scene and opens the keys' tap areas.</summary>
    public class TileManager : Ftue
    {
        /// <summary>Every key, in the order they receive their first fragment.</summary>
        public List<TileActive> tileActives = new();
        /// <summary>The keys' tap areas.</summary>
        public BoxCollider?[] boxCols = Array.Empty<BoxCollider?>();

        /// <summary>Fills the keyboard (or the tutorial keys) and shows the first word board.</summary>
        public void StartGenerate()
        {
            var ins = GameplayManager.Instance;
            if (ins is null || ins.tierControl is null)
            {
                Log.Error("TileManager: no GameplayManager or TierControl; the keyboard stays empty");
                return;
            }
            var tierControl = ins.tierControl;
            if (ins.onFtue)
            {
                GenerateActiveForFtue();
            }
            else
            {
                OpenTiles();
                GenerateActive(tierControl);
            }

            var queue = tierControl.wordDataList;
            if (queue.Count == 0 || ins.slotManager is null)
            {
                Log.Warning("TileManager: no word board to show first");
                return;
            }
            ins.slotManager.GenerateSlot(queue[0]);
            queue.RemoveAt(0);
        }

        /// <summary>Enables every key's tap area.</summary>
        public void OpenTiles()
        {
            for (int i = 0; i < boxCols.Length; i++)
                if (boxCols[i] is not null) boxCols[i]!.Enabled = true;
        }

        /// <summary>Deals the first fragments onto the keys, in <see cref="tileActives"/> order, from an empty board queue.</summary>
        public void GenerateActive(TierControl tierControl)
        {
            tierControl.ClearQueue();
            for (int i = 0; i < tileActives.Count; i++)
                if (tileActives[i] is not null) SpawnAndInitializeLetter(tileActives[i], tierControl);
        }

        public void SpawnAndInitializeLetter(TileActive active, TierControl tierControl)
        {
            var letterObject = SpawnLetterObject(active);
            if (letterObject is null) return;
            InitializeLetter(letterObject, tierControl);
            active.myChild = letterObject.GetComponent<Letter>();
        }

        /// <summary>A fragment object from the pool "Keyboard", at full size on <paramref name="active"/>.</summary>
        public GameObject? SpawnLetterObject(TileActive active)
        {
            var obj = ObjectPooler.Instance?.Spawn(TilePassive.KEYBOARD_POOL, active.Transform);
            if (obj is null)
            {
                Log.Error($"TileManager: the pool \"{TilePassive.KEYBOARD_POOL}\" gave no fragment for '{active.GameObject.Name}'");
                return null;
            }
            obj.Transform.LocalScale = Vector3.One;
            return obj;
        }

        public void InitializeLetter(GameObject letterObject, TierControl tierControl)
        {
            var letter = letterObject.GetComponent<Letter>();
            if (letter is null) return;
            letter.WarnIfStillInPlay();
            letter.OnInstantiateProcess(tierControl.ControlRandomizeLetter());
        }
    }
}

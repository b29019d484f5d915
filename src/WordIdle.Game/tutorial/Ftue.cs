using System.Numerics;
using _Main.Scripts.Data.SOScripts;
using _Main.Scripts.GamePlay.Letters;
using _Main.Scripts.GamePlay.Tiles;
using _Main.Scripts.Managers;
using Sarn.Kett.Analytics;
using Sarn.Kett.Utilities;
using WordIdle.Engine;

namespace _Main.Scripts.FTUE
{
    /// <summary>Tutorial base of the tile manager: on the very first start it fills the tutorial keys with fixed fragments.</summary>
    public class Ftue : Component
    {
        public const string EVENT_FTUE_STARTED = "ftue_started";
        public const string EVENT_FTUE_COMPLETED = "ftue_completed";

        /// <summary>The fragments of the key phase, one per tutorial key.</summary>
        public LetterData?[] ftueLetterDatas = Array.Empty<LetterData?>();
        /// <summary>The keys that receive them, same order.</summary>
        public TileActive?[] ftueTierActives = Array.Empty<TileActive?>();

        /// <summary>Fills the tutorial keys with their fixed fragments instead of the normal keyboard; the tap areas stay closed.</summary>
        protected virtual void GenerateActiveForFtue()
        {
            AnalyticsManager.CustomEvent(EVENT_FTUE_STARTED, Array.Empty<(string, object?)>());
            var ins = GameplayManager.Instance;
            if (ins?.ftueFocus is { } focus) focus.GameObject.SetActive(true);
            else Log.Warning("Ftue: the scene has no tutorial highlight");

            if (ftueLetterDatas.Length < ftueTierActives.Length)
                Log.Error($"Ftue: {ftueTierActives.Length} tutorial keys but only {ftueLetterDatas.Length} fragments");
            var pooler = ObjectPooler.Instance;
            for (int i = 0; i < ftueTierActives.Length; i++)
            {
                var key = ftueTierActives[i];
                if (key is null || i >= ftueLetterDatas.Length) continue;
                var obj = pooler?.Spawn(TilePassive.KEYBOARD_POOL, key.Transform);
                if (obj is null)
                {
                    Log.Error($"Ftue: the pool \"{TilePassive.KEYBOARD_POOL}\" gave no fragment for '{key.GameObject.Name}'");
                    continue;
                }
                obj.Transform.LocalScale = Vector3.One;
                var letter = obj.GetComponent<Letter>();
                if (letter is null) continue;
                letter.OnInstantiateProcess(ftueLetterDatas[i]);
                key.myChild = letter;
            }
        }
    }
}

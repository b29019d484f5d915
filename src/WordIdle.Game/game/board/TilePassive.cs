using System.Numerics;
using _Main.Scripts.GamePlay.Letters;
using _Main.Scripts.Managers;
using Sarn.Kett.Utilities;
using WordIdle.Engine;

namespace _Main.Scripts.GamePlay.Tiles
{
    /// <summary>A tile above a key, or the spawner on top of a column where new fragments enter.</summary>
    public class TilePassive : Tile
    {
        public const string KEYBOARD_POOL = "Keyboard";

        /// <summary>A new fragment enters at this spawner and slides into the column's highest tile.</summary>
        public void GetPoolNewLetter()
        {
            var letter = GetNewLetter();
            if (letter is null) return;
            DownAreaProcess();
            GetNewLetterData(letter);
        }

        /// <summary>Takes a fragment object from the pool, at size 0, as this spawner's fragment.</summary>
        public Letter? GetNewLetter()
        {
            var obj = ObjectPooler.Instance?.Spawn(KEYBOARD_POOL, Transform);
            if (obj is null)
            {
                Log.Error($"{GameObject.Name}: the pool \"{KEYBOARD_POOL}\" gave no fragment");
                return null;
            }
            obj.Transform.LocalScale = Vector3.Zero;
            var letter = obj.GetComponent<Letter>();
            if (letter is null)
            {
                Log.Error($"{GameObject.Name}: a \"{KEYBOARD_POOL}\" object has no Letter");
                return null;
            }
            letter.WarnIfStillInPlay();
            myChild = letter;
            return letter;
        }

        /// <summary>Gives <paramref name="letterScript"/> the next dealt fragment.</summary>
        public void GetNewLetterData(Letter letterScript)
        {
            var tierControl = GameplayManager.Instance?.tierControl;
            letterScript.OnInstantiateProcess(tierControl?.ControlRandomizeLetter());
        }
    }
}

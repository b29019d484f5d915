using _Main.Scripts.Data.SOScripts;
using _Main.Scripts.GamePlay.Tiles;
using WordIdle.Engine;

namespace _Main.Scripts.FTUE
{
    /// <summary>Tutorial base of the tile manager: fills the tutorial keys. The key phase comes with the tutorial work.</summary>
    public class Ftue : Component
    {
        public LetterData?[] ftueLetterDatas = Array.Empty<LetterData?>();
        public TileActive?[] ftueTierActives = Array.Empty<TileActive?>();
        /// <summary>Set by a scene that has no tutorial keys: its first start then plays the normal keyboard.</summary>
        public bool playWithoutFtueData;

        /// <summary>Fills the tutorial keys with their fixed fragments instead of the normal keyboard.</summary>
        protected virtual void GenerateActiveForFtue()
        {
            // A scene without tutorial keys plays its first start with the normal keyboard.
            if (!playWithoutFtueData || ftueLetterDatas.Length > 0 || this is not _Main.Scripts.Managers.TileManager tiles) return;
            if (_Main.Scripts.Managers.GameplayManager.Instance is not { tierControl: { } tierControl } ins) return;
            ins.onFtue = false;
            ins.isKeysFinish = true;
            tiles.OpenTiles();
            tiles.GenerateActive(tierControl);
        }
    }
}

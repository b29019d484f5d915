using System.Numerics;
using _Main.Scripts.GamePlay.Letters;
using _Main.Scripts.Managers;
using WordIdle.Engine;

namespace _Main.Scripts.GamePlay.Tiles
{
    public enum TileEnum
    {
        Passive = 0,
        Active = 1,
    }

    /// <summary>One cell of a keyboard column. It holds at most one fragment; a slide hands it to the tile below.</summary>
    public class Tile : Component
    {
        /// <summary>Seconds a fragment takes to slide one tile down (and to grow to full size).</summary>
        public const float SLIDE_TIME = 0.2f;

        public TileEnum tileEnum;
        /// <summary>The tile directly below; a fragment leaving this tile goes there.</summary>
        public Tile? neighbourDown;
        /// <summary>The fragment this tile holds (the logical owner; the picture follows over <see cref="SLIDE_TIME"/>).</summary>
        public Letter? myChild;

        /// <summary>Moves this tile's fragment to the tile below.</summary>
        public void DownAreaProcess()
        {
            var child = myChild;
            if (child is null) return;
            var down = neighbourDown;
            if (down is null) return;
            if (down.myChild is not null && down.myChild != child)
            {
                // Two slides of one column can interleave; never drop the fragment below.
                Log.Warning($"{GameObject.Name}: the tile below still holds '{down.myChild.GameObject.Name}'; the fragment stays");
                return;
            }
            down.myChild = child;
            myChild = null;

            var t = child.Transform;
            t.DOKill();
            t.SetParent(down.Transform, true);
            var move = t.DOLocalMove(Vector3.Zero, SLIDE_TIME, false).SetRecyclable();
            var curve = GameplayManager.Instance?.slideCurve;
            if (curve is not null) move.SetEase(curve);
            if (t.LocalScale.X < 1f) t.DOScale(Vector3.One, SLIDE_TIME).SetRecyclable();
        }
    }
}

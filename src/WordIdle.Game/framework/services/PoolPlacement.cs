using System.Numerics;
using WordIdle.Engine;

namespace Sarn.Kett.Utilities
{
    /// <summary>The placement steps shared by both pools' positioning spawns (world pose kept on attach).</summary>
    internal static class PoolPlacement
    {
        public static void At(Transform t, Vector3 position) => t.Position = position;

        public static void At(Transform t, Vector3 position, Quaternion rotation)
        {
            t.Position = position;
            t.Rotation = rotation;
        }

        /// <summary>Attach, then sit at the parent's origin facing its forward direction.</summary>
        public static void Under(Transform t, Transform parent)
        {
            t.SetParent(parent, true);
            t.LocalPosition = Vector3.Zero;
            t.Forward = parent.Forward;
        }

        /// <summary>Place, face the parent's forward direction, then attach.</summary>
        public static void Under(Transform t, Vector3 position, Transform parent)
        {
            t.Position = position;
            t.Forward = parent.Forward;
            t.SetParent(parent, true);
        }

        /// <summary>Place and turn, then attach.</summary>
        public static void Under(Transform t, Vector3 position, Quaternion rotation, Transform parent)
        {
            t.Position = position;
            t.Rotation = rotation;
            t.SetParent(parent, true);
        }
    }
}

using System.Numerics;

namespace Sarn.Kett.Utilities
{
    /// <summary>Vector arithmetic and angles (degrees) in the xy and xz planes.</summary>
    public static class VectorExtensions
    {
        internal const float Deg2Rad = 0.017453292f;
        internal const float Rad2Deg = 57.29578f;

        public static Vector3 Flattened(this Vector3 vector) => new(vector.X, 0, vector.Z);
        public static Vector3 AddX(this Vector3 vector, float x) => vector with { X = vector.X + x };
        public static Vector3 AddY(this Vector3 vector, float y) => vector with { Y = vector.Y + y };
        public static Vector3 AddZ(this Vector3 vector, float z) => vector with { Z = vector.Z + z };

        public static float FlatDistance(this Vector3 origin, Vector3 destination)
        {
            float dx = destination.X - origin.X, dz = destination.Z - origin.Z;
            return MathF.Sqrt(dx * dx + dz * dz);
        }

        public static float ManhattanDistance(this Vector3 startPos, Vector3 endPos) =>
            MathF.Abs(endPos.X - startPos.X) + MathF.Abs(endPos.Y - startPos.Y) + MathF.Abs(endPos.Z - startPos.Z);

        public static Vector3 Abs(this Vector3 vector) => new(MathF.Abs(vector.X), MathF.Abs(vector.Y), MathF.Abs(vector.Z));

        /// <summary>The direction's angle in the xy plane, in [0, 360); 0 for a zero vector.</summary>
        public static float GetAngleFromVectorFloat(Vector3 dir)
        {
            var n = UnitVector.Of(dir);
            float a = MathF.Atan2(n.Y, n.X) * Rad2Deg;
            return a < 0 ? a + 360f : a;
        }

        /// <summary><see cref="GetAngleFromVectorFloat"/> rounded (halves to even), so 0 to 360.</summary>
        public static int GetAngleFromVector(Vector3 dir) => (int)MathF.Round(GetAngleFromVectorFloat(dir));

        public static float GetAngleFromVectorFloatXZ(Vector3 dir)
        {
            var n = UnitVector.Of(dir);
            float a = MathF.Atan2(n.Z, n.X) * Rad2Deg;
            return a < 0 ? a + 360f : a;
        }

        /// <summary>The angle in the xy plane in (−180, 180], rounded.</summary>
        public static int GetAngleFromVector180(Vector3 dir)
        {
            var n = UnitVector.Of(dir);
            return (int)MathF.Round(MathF.Atan2(n.Y, n.X) * Rad2Deg);
        }

        /// <summary><paramref name="vec"/> turned counter-clockwise (seen from +z) by <paramref name="angle"/> degrees about z.</summary>
        public static Vector3 ApplyRotationToVector(this Vector3 vec, float angle) =>
            Vector3.Transform(vec, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle * Deg2Rad));

        public static Vector3 ApplyRotationToVector(this Vector3 vec, Vector3 vecRotation) =>
            ApplyRotationToVector(vec, GetAngleFromVectorFloat(vecRotation));

        /// <summary>Turned about y in the scene's convention: (0, 0, 1) by 90 gives (1, 0, 0).</summary>
        public static Vector3 ApplyRotationToVectorXZ(this Vector3 vec, float angle) =>
            Vector3.Transform(vec, Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle * Deg2Rad));
    }
}

using System.Numerics;
using Knockforge.Engine;

namespace Zemka.Helpers;

/// <summary>Vector arithmetic of the game: one-axis copies, ground-plane differences and box tests.</summary>
public static partial class VectorExtensions
{
    public static Vector3 SetX(this Vector3 v, float x) => new(x, v.Y, v.Z);
    public static Vector3 SetY(this Vector3 v, float y) => new(v.X, y, v.Z);
    public static Vector3 SetZ(this Vector3 v, float z) => new(v.X, v.Y, z);
    public static Vector2 SetX(this Vector2 v, float x) => new(x, v.Y);
    public static Vector2 SetY(this Vector2 v, float y) => new(v.X, y);

    /// <summary>A 2D ground-plane vector lifted onto the ground: (x, 0, y).</summary>
    public static Vector3 Vector3XZ(this Vector2 v) => new(v.X, 0f, v.Y);

    /// <summary>Whether a local position lies inside the box of these half sizes around the origin, faces included.</summary>
    public static bool IsInBoundArea(this Vector3 localPos, Vector3 halfSize) =>
        localPos.X >= -halfSize.X && localPos.X <= halfSize.X &&
        localPos.Y >= -halfSize.Y && localPos.Y <= halfSize.Y &&
        localPos.Z >= -halfSize.Z && localPos.Z <= halfSize.Z;

    /// <summary>Whether self lies farther from origin than comparedTo does.</summary>
    public static bool IsBigger(this Vector3 self, Vector3 origin, Vector3 comparedTo) =>
        Vector3.DistanceSquared(origin, self) > Vector3.DistanceSquared(origin, comparedTo);

    /// <summary>The ground-plane difference (p1.x - p2.x, p1.z - p2.z).</summary>
    public static Vector2 Difference2D(this Vector3 p1, Vector3 p2) => new(p1.X - p2.X, p1.Z - p2.Z);

    /// <summary>The squared ground-plane distance; callers compare it with squared ranges.</summary>
    public static float Distance2D(this Vector3 a, Vector3 b)
    {
        float dx = a.X - b.X, dz = a.Z - b.Z;
        return dx * dx + dz * dz;
    }

    /// <summary>A random point of the box spanned by a and b: one uniform draw per axis, x, y, z in that order.</summary>
    public static Vector3 GetRandomBetween(this Vector3 a, Vector3 b)
    {
        float x = a.X + (b.X - a.X) * Rand.Value;
        float y = a.Y + (b.Y - a.Y) * Rand.Value;
        float z = a.Z + (b.Z - a.Z) * Rand.Value;
        return new Vector3(x, y, z);
    }
}

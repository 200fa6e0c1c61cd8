using System.Numerics;
using Knockforge.Engine;
using Knockforge.Engine.Physics;

namespace Zemka.Helpers;

public static class PhysicsExtensions
{
    static readonly Logger log = Log.For("PhysicsExtensions");

    // Enemies look every frame; the fan reuses these (main thread only).
    static Vector3[] _directions = new Vector3[16];
    static RaycastHit[] _hits = new RaycastHit[16];

    // The fan the directions were last turned for: enemies look along the same fan frame after frame.
    static Vector3 _fanForward;
    static float _fanAngle = float.NaN;
    static int _fanRays;

    internal static void ResetForTests()
    {
        _directions = new Vector3[16];
        _hits = new RaycastHit[16];
        _fanAngle = float.NaN;
    }

    /// <summary>
    /// A fan of rayCount sight rays of the given length from pos: ray j is forward turned about the
    /// world up axis by -angle/2 + angle * j / rayCount degrees (the last ray stops one step short
    /// of +angle/2). The nearest collider each ray hits on the mask is written to the buffer, in ray
    /// order, until the buffer is full; a collider hit by several rays is written once per ray.
    /// Returns how many were written.
    /// </summary>
    public static int OverlapSight(Vector3 pos, Vector3 forward, float length, float angle, int rayCount, Collider[] buffer, LayerMask layerMask)
    {
        if (buffer == null || buffer.Length == 0 || rayCount <= 0) return 0;
        if (!float.IsFinite(angle) || !float.IsFinite(length) || !float.IsFinite(forward.X) || !float.IsFinite(forward.Y) || !float.IsFinite(forward.Z))
        {
            log.Warning($"OverlapSight: angle {angle}, length {length}, forward {forward} refused");
            return 0;
        }
        if (_directions.Length < rayCount)
        {
            _directions = new Vector3[rayCount];
            _hits = new RaycastHit[rayCount];
            _fanAngle = float.NaN;
        }
        var dirs = _directions.AsSpan(0, rayCount);
        var hits = _hits.AsSpan(0, rayCount);
        if (rayCount != _fanRays || !Same(angle, _fanAngle) || !Same(forward.X, _fanForward.X) || !Same(forward.Y, _fanForward.Y) || !Same(forward.Z, _fanForward.Z))
        {
            for (int j = 0; j < rayCount; j++)
            {
                float degrees = -angle / 2f + angle * j / rayCount;
                dirs[j] = Vector3.Transform(forward, Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathX.Deg2Rad));
            }
            (_fanRays, _fanAngle, _fanForward) = (rayCount, angle, forward);
        }
        int written = 0;
        if (Knockforge.Engine.Physics.Physics.NearestHitPerRay(pos, dirs, length, layerMask, hits) > 0)
        {
            for (int j = 0; j < rayCount && written < buffer.Length; j++)
                if (hits[j].Collider is { } c) buffer[written++] = c;
        }
        // Drop the references so the fan never keeps destroyed colliders alive.
        hits.Clear();
        return written;
    }

    // Bitwise: a -0 turns its rays differently from a 0.
    static bool Same(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);
}

using System.Numerics;

namespace Knockforge.Engine;

/// <summary>
/// A seedable random source (xoshiro128**): the same seed gives the same draws on every
/// machine and runtime version, which System.Random does not promise.
/// </summary>
public sealed class RandomSource
{
    static readonly Logger log = Log.For("Math");

    uint _s0, _s1, _s2, _s3;

    public RandomSource(int seed) => Seed(seed);

    /// <summary>Seeded from the shared system generator.</summary>
    public RandomSource() : this(Random.Shared.Next(int.MinValue, int.MaxValue)) { }

    public void Seed(int seed)
    {
        // splitmix32 spreads one int over the four state words; xoshiro must not start all-zero.
        uint z = (uint)seed;
        _s0 = SplitMix(ref z);
        _s1 = SplitMix(ref z);
        _s2 = SplitMix(ref z);
        _s3 = SplitMix(ref z);
        if ((_s0 | _s1 | _s2 | _s3) == 0) _s0 = 1;
    }

    static uint SplitMix(ref uint z)
    {
        z += 0x9E3779B9u;
        uint r = z;
        r = (r ^ (r >> 16)) * 0x85EBCA6Bu;
        r = (r ^ (r >> 13)) * 0xC2B2AE35u;
        return r ^ (r >> 16);
    }

    public uint NextUInt()
    {
        uint result = BitOperations.RotateLeft(_s1 * 5, 7) * 9;
        uint t = _s1 << 9;
        _s2 ^= _s0;
        _s3 ^= _s1;
        _s1 ^= _s2;
        _s0 ^= _s3;
        _s2 ^= t;
        _s3 = BitOperations.RotateLeft(_s3, 11);
        return result;
    }

    /// <summary>Uniform in [0, 1).</summary>
    public float Value => (NextUInt() >> 8) * (1f / (1 << 24));

    /// <summary>Uniform in [0, 1], both ends reachable.</summary>
    double ValueInclusive => (NextUInt() >> 8) / (double)((1 << 24) - 1);

    /// <summary>Uniform integer in [minInclusive, maxExclusive); minInclusive when the range is empty.</summary>
    public int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive) return minInclusive;
        uint span = (uint)((long)maxExclusive - minInclusive);
        // Lemire's multiply-shift with rejection: no modulo bias.
        ulong m = (ulong)NextUInt() * span;
        uint low = (uint)m;
        if (low < span)
        {
            uint threshold = (uint)(-span) % span;
            while (low < threshold)
            {
                m = (ulong)NextUInt() * span;
                low = (uint)m;
            }
        }
        return (int)(minInclusive + (long)(m >> 32));
    }

    /// <summary>Uniform float between min and max, both ends included (either order).</summary>
    public float Range(float min, float max)
    {
        if (float.IsNaN(min) || float.IsNaN(max))
        {
            log.Warning($"Rand.Range({min}, {max}): NaN bound; returning {min}");
            return min;
        }
        double t = ValueInclusive;
        if (t >= 1.0) return max;
        double v = min + ((double)max - min) * t;
        float lo = MathF.Min(min, max), hi = MathF.Max(min, max);
        return Math.Clamp((float)v, lo, hi);
    }

    /// <summary>Uniform point in the unit ball (length ≤ 1).</summary>
    public Vector3 InsideUnitSphere
    {
        get
        {
            while (true)
            {
                var v = new Vector3(Signed(), Signed(), Signed());
                if (v.LengthSquared() <= 1f) return v;
            }
        }
    }

    /// <summary>Uniform point in the unit disc (length ≤ 1).</summary>
    public Vector2 InsideUnitCircle
    {
        get
        {
            while (true)
            {
                var v = new Vector2(Signed(), Signed());
                if (v.LengthSquared() <= 1f) return v;
            }
        }
    }

    /// <summary>Uniform direction (length 1).</summary>
    public Vector3 OnUnitSphere
    {
        get
        {
            // Archimedes: z uniform in [-1,1] and the azimuth uniform give a uniform sphere.
            float z = Signed();
            float phi = Value * 2f * MathF.PI;
            float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
            return Vector3.Normalize(new Vector3(r * MathF.Cos(phi), r * MathF.Sin(phi), z));
        }
    }

    /// <summary>Uniformly distributed rotation (Shoemake's method).</summary>
    public Quaternion Rotation
    {
        get
        {
            float u1 = Value, u2 = Value * 2f * MathF.PI, u3 = Value * 2f * MathF.PI;
            float a = MathF.Sqrt(1f - u1), b = MathF.Sqrt(u1);
            return Quaternion.Normalize(new Quaternion(a * MathF.Sin(u2), a * MathF.Cos(u2), b * MathF.Sin(u3), b * MathF.Cos(u3)));
        }
    }

    float Signed() => (float)(ValueInclusive * 2.0 - 1.0);
}

/// <summary>The game's random draws; main thread only. Seed it for a repeatable run.</summary>
public static class Rand
{
    /// <summary>The instance behind the facade; swap it to isolate a system's draws.</summary>
    public static RandomSource Source { get; set; } = new();

    internal static void ResetForTests() => Source = new();

    public static void Seed(int seed) => Source.Seed(seed);

    /// <inheritdoc cref="RandomSource.Value"/>
    public static float Value => Source.Value;

    /// <inheritdoc cref="RandomSource.Range(int,int)"/>
    public static int Range(int minInclusive, int maxExclusive) => Source.Range(minInclusive, maxExclusive);

    /// <inheritdoc cref="RandomSource.Range(float,float)"/>
    public static float Range(float min, float max) => Source.Range(min, max);

    public static Vector3 InsideUnitSphere => Source.InsideUnitSphere;
    public static Vector2 InsideUnitCircle => Source.InsideUnitCircle;
    public static Vector3 OnUnitSphere => Source.OnUnitSphere;
    public static Quaternion Rotation => Source.Rotation;
}

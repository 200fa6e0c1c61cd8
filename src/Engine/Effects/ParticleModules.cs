using System.Numerics;

namespace Knockforge.Engine.Effects;

public enum SimulationSpace
{
    /// <summary>Particles move with the emitter (stored relative to it).</summary>
    Local,
    /// <summary>Particles stay where they were born when the emitter moves.</summary>
    World,
}

/// <summary>What happens to the emitter's object once a played system has stopped and its last particle is gone.</summary>
public enum StopAction { None, Disable, Destroy }

public enum EmitterShape
{
    /// <summary>Inside a sphere of the radius (or on its surface), moving outwards.</summary>
    Sphere,
    /// <summary>The +Z half of a sphere.</summary>
    Hemisphere,
    /// <summary>From a disc of the radius on the XY plane, spreading along +Z up to the angle.</summary>
    Cone,
    /// <summary>Inside a unit box (size it with the shape scale), moving along +Z.</summary>
    Box,
}

/// <summary>
/// A burst: Count particles (a random count between the two when they differ) at Time seconds
/// into each loop, repeated Cycles times Interval apart (Cycles 0 or less: until the loop ends).
/// </summary>
public readonly record struct ParticleBurst
{
    public float Time { get; init; }
    public int MinCount { get; init; }
    public int MaxCount { get; init; }
    public int Cycles { get; init; }
    public float Interval { get; init; }
    /// <summary>Chance (0..1) that each cycle fires.</summary>
    public float Probability { get; init; }

    public ParticleBurst(float time, int count, int cycles = 1, float interval = 0.01f)
        : this(time, count, count, cycles, interval) { }

    public ParticleBurst(float time, int minCount, int maxCount, int cycles, float interval, float probability = 1f)
    {
        Time = time;
        MinCount = minCount;
        MaxCount = maxCount;
        Cycles = cycles;
        Interval = interval;
        Probability = probability;
    }
}

/// <summary>How many particles a system emits: per second, per metre the emitter moves, and in bursts.</summary>
public sealed class EmissionModule
{
    static readonly Logger log = Log.For("Effects");

    float _rateOverTime = 10f;
    float _rateOverDistance;

    public bool Enabled { get; set; } = true;

    /// <summary>Particles per second while emitting.</summary>
    public float RateOverTime
    {
        get => _rateOverTime;
        set => _rateOverTime = Checked(value, nameof(RateOverTime), _rateOverTime);
    }

    /// <summary>Particles per metre the emitter travels (in the world) while emitting.</summary>
    public float RateOverDistance
    {
        get => _rateOverDistance;
        set => _rateOverDistance = Checked(value, nameof(RateOverDistance), _rateOverDistance);
    }

    public List<ParticleBurst> Bursts { get; } = new();

    public void SetBursts(params ParticleBurst[] bursts)
    {
        Bursts.Clear();
        if (bursts != null) Bursts.AddRange(bursts);
    }

    static float Checked(float value, string what, float kept)
    {
        if (float.IsFinite(value) && value >= 0f) return value;
        log.Warning($"Particle emission: {what} {value} refused; kept {kept}");
        return kept;
    }
}

/// <summary>Where particles are born and which way they start moving, in the emitter's local space.</summary>
public sealed class ShapeModule
{
    /// <summary>Off: every particle starts at the emitter's origin moving along +Z.</summary>
    public bool Enabled { get; set; } = true;
    public EmitterShape Kind { get; set; } = EmitterShape.Cone;
    public float Radius { get; set; } = 1f;
    /// <summary>Cone half-angle in degrees (0 gives parallel paths).</summary>
    public float Angle { get; set; } = 25f;
    /// <summary>Sphere and hemisphere: born on the surface rather than inside.</summary>
    public bool EmitFromShell { get; set; }
    public Vector3 Position { get; set; }
    /// <summary>Euler degrees; a cone turned by (-90, 0, 0) points up.</summary>
    public Vector3 Rotation { get; set; }
    /// <summary>Stretches the birth positions (not the start directions).</summary>
    public Vector3 Scale { get; set; } = Vector3.One;
    /// <summary>0: directions from the shape; 1: fully random directions.</summary>
    public float RandomizeDirection { get; set; }

    internal void Sample(RandomSource random, out Vector3 position, out Vector3 direction)
    {
        if (!Enabled)
        {
            position = Vector3.Zero;
            direction = Vector3.UnitZ;
            return;
        }
        float radius = MathF.Max(0f, Radius);
        switch (Kind)
        {
            case EmitterShape.Sphere:
            case EmitterShape.Hemisphere:
            {
                var d = random.OnUnitSphere;
                if (Kind == EmitterShape.Hemisphere) d.Z = MathF.Abs(d.Z);
                float r = EmitFromShell ? radius : radius * MathF.Cbrt(random.Value);
                position = d * r;
                direction = d;
                break;
            }
            case EmitterShape.Box:
                position = new Vector3(random.Value - 0.5f, random.Value - 0.5f, random.Value - 0.5f);
                direction = Vector3.UnitZ;
                break;
            default:
            {
                var p = random.InsideUnitCircle;
                float a = Math.Clamp(Angle, 0f, 90f) * MathX.Deg2Rad;
                position = new Vector3(p.X * radius, p.Y * radius, 0f);
                // Paths spread with the distance from the axis, reaching the angle at the rim.
                float s = MathF.Sin(a);
                direction = Vector3.Normalize(new Vector3(p.X * s, p.Y * s, MathF.Cos(a)));
                break;
            }
        }
        if (Scale != Vector3.One) position *= Scale;
        if (Rotation != Vector3.Zero)
        {
            var q = Rotations.Euler(Rotation);
            position = Vector3.Transform(position, q);
            direction = Vector3.Transform(direction, q);
        }
        position += Position;
        float randomize = Math.Clamp(RandomizeDirection, 0f, 1f);
        if (randomize > 0f)
        {
            var mixed = Vector3.Lerp(direction, random.OnUnitSphere, randomize);
            direction = mixed.LengthSquared() > 1e-8f ? Vector3.Normalize(mixed) : direction;
        }
    }
}

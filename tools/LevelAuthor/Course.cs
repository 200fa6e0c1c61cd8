using System.Numerics;
using Knockforge.Game.Flow;
using Knockforge.Game.Level;
using Knockforge.Game.Level.Templates;
using T = Knockforge.Game.Level.Templates.LevelTemplates;

namespace Knockforge.Tools.LevelAuthor;

/// <summary>
/// The vocabulary the shipped levels are written in: blocks, chests, coin lines, gates and gate
/// pairs placed along the road by z (metres from the start) and x (metres from the middle; the
/// runner reaches 2.8 either side), each written through its own serializer.
/// </summary>
public sealed partial class Course(LevelWriter w, float length)
{
    /// <summary>Lane centres: left, middle, right.</summary>
    public const float Left = -1.8f, Middle = 0f, Right = 1.8f;

    /// <summary>Half the road's width.</summary>
    public const float RoadHalfWidth = 3.5f;

    /// <summary>Nothing stands nearer the start than this (the runner needs a moment to get going).</summary>
    public const float FirstZ = 10f;

    // Footprints on the road (centre x, z and half extents) of what the runner cannot run through unhurt, and of the coins.
    readonly List<(string What, float X, float Z, float HalfX, float HalfZ)> _solids = new();
    readonly List<(float X, float Z)> _pickups = new();

    /// <summary>A block or chest of a template at (x, z); its hit points come from its kind and the level.</summary>
    public Course Block(string template, float x, float z, Action<BlockBehaviour>? set = null)
    {
        var face = w.Place<SerializableBlock>(template, new Vector3(x, 0f, z), f => set?.Invoke(f.Block));
        var size = (face.Block.Collider as Knockforge.Engine.Physics.BoxCollider)?.Size ?? Vector3.One;
        _solids.Add((template, x, z, size.X / 2f, size.Z / 2f));
        w.Add(face);
        return this;
    }

    /// <summary>
    /// Fails when the level is not fair or not tidy: something off the road or outside the run,
    /// two solids on top of each other, or a pickup inside a solid (out of reach).
    /// </summary>
    public void Check()
    {
        foreach (var (what, x, z, hx, hz) in _solids)
        {
            if (x - hx < -RoadHalfWidth - 0.6f || x + hx > RoadHalfWidth + 0.6f || z < FirstZ || z > length - 4f)
                throw new InvalidOperationException(what + " at (" + x + ", " + z + ") is off the road or outside the run of " + length + " m");
        }
        for (int i = 0; i < _solids.Count; i++)
            for (int j = i + 1; j < _solids.Count; j++)
            {
                var a = _solids[i];
                var b = _solids[j];
                if (MathF.Abs(a.X - b.X) < a.HalfX + b.HalfX - 0.01f && MathF.Abs(a.Z - b.Z) < a.HalfZ + b.HalfZ + 0.5f)
                    throw new InvalidOperationException(a.What + " at (" + a.X + ", " + a.Z + ") stands on " + b.What + " at (" + b.X + ", " + b.Z + ")");
            }
        foreach (var (x, z) in _pickups)
        {
            if (MathF.Abs(x) > 2.8f || z < FirstZ || z > length)
                throw new InvalidOperationException("a pickup at (" + x + ", " + z + ") is out of the runner's reach");
            foreach (var s in _solids)
                if (MathF.Abs(x - s.X) < s.HalfX + 0.3f && MathF.Abs(z - s.Z) < s.HalfZ + 0.6f)
                    throw new InvalidOperationException("a pickup at (" + x + ", " + z + ") lies inside " + s.What + " at (" + s.X + ", " + s.Z + ")");
        }
    }

    /// <summary>The same block across several lanes at one z.</summary>
    public Course Row(string template, float z, params float[] xs)
    {
        foreach (float x in xs) Block(template, x, z);
        return this;
    }

    /// <summary>A holder of punching balls that pay coins, across the road at (x, z).</summary>
    public Course CoinBalls(float x, float z) => Holder(PunchingBagTemplates.CoinHolder, x, z);

    /// <summary>
    /// A filling door across the road at z, with its holder of punching balls far enough before
    /// it (34 m) that a ball broken there opens a unit before the runner gets to the door.
    /// </summary>
    public Course FillingDoor(float z)
    {
        Holder(T.PunchingBallHolder, 0f, z - 34f);
        w.Add(w.Place<FillingDoor>(T.FillingDoor, new Vector3(0f, 0f, z)));
        for (int i = -1; i <= 1; i++) _solids.Add(("filling door", i * 2.35f, z, 1.15f, 0.3f));
        return this;
    }

    /// <summary>A bag on a rail at (x, z) that slides ahead along it as it is punched.</summary>
    public Course SlidingBag(float x, float z, float length = 6f)
    {
        w.Add(w.Place<SlidingPunchBagBehaviour>(T.SlidingPunchBag, new Vector3(x, 0f, z), b => b.length = length));
        _solids.Add(("sliding bag", x, z + length / 4f, 0.55f, length / 4f + 0.55f));
        return this;
    }

    Course Holder(string template, float x, float z)
    {
        w.Add(w.Place<PunchingBagHolder>(template, new Vector3(x, 0f, z)));
        // Up to ten balls, five to a row, 1.3 m apart and 1.7 m between rows.
        _solids.Add(("punching balls", x, z + 0.85f, 3.4f, 1.4f));
        return this;
    }

    /// <summary>One pickup of a currency at (x, z).</summary>
    public Course Pickup(string template, float x, float z, CurrencyTypes type, long amount)
    {
        w.Add(w.Place<Currency3D>(template, new Vector3(x, 0f, z), c => (c.type, c.amount) = (type, amount)));
        _pickups.Add((x, z));
        return this;
    }

    /// <summary>A line of coins along the road from z, every spacing metres, each worth value.</summary>
    public Course Coins(float x, float z, int count, float spacing = 2f, long value = 1)
    {
        for (int i = 0; i < count; i++) Pickup(T.Coin, x, z + i * spacing, CurrencyTypes.Coins, value);
        return this;
    }

    /// <summary>A line of coins that drifts from x0 to x1 (a swerve to follow).</summary>
    public Course CoinCurve(float x0, float x1, float z, int count, float spacing = 2f, long value = 1)
    {
        for (int i = 0; i < count; i++)
        {
            float k = count == 1 ? 0f : (float)i / (count - 1);
            // Eased, so the line bends rather than kinks.
            float x = x0 + (x1 - x0) * (k * k * (3f - 2f * k));
            Pickup(T.Coin, x, z + i * spacing, CurrencyTypes.Coins, value);
        }
        return this;
    }

    /// <summary>A skip-it token at (x, z).</summary>
    public Course SkipIt(float x, float z) => Pickup(Game.Level.Templates.BlockTemplates.SkipItToken, x, z, CurrencyTypes.SkipIt, 1);

    /// <summary>A stat gate at (x, z): its value, and what each punch adds to it.</summary>
    public DoorBehaviour PlaceGate(Gate g, float x, float z)
    {
        _solids.Add(("gate", x, z, 1.2f, 0.1f));
        return w.Place<DoorBehaviour>(T.Door, new Vector3(x, 0f, z), d => SetGate(d, g));
    }

    public Course Gate(Gate g, float x, float z)
    {
        w.Add(PlaceGate(g, x, z));
        return this;
    }

    /// <summary>Two gates side by side: taking one switches the other off.</summary>
    public Course Pair(Gate left, Gate right, float z)
    {
        w.AddGroup(PlaceGate(left, Left, z), PlaceGate(right, Right, z));
        return this;
    }

    /// <summary>Three gates across the road, only one to be taken.</summary>
    public Course Triple(Gate left, Gate middle, Gate right, float z)
    {
        w.AddGroup(PlaceGate(middle, Middle, z), PlaceGate(left, -2.4f, z), PlaceGate(right, 2.4f, z));
        return this;
    }
}

/// <summary>What a gate gives: a stat (or coins) and its value, raised by each punch.</summary>
public readonly record struct Gate(StatTypes Type, float Value, float Step, bool IsMoney = false, float Cap = -1f)
{
    public static Gate Power(float value, float step = 1) => new(StatTypes.Power, value, step);
    public static Gate Rate(float value, float step = 1) => new(StatTypes.Rate, value, step);
    public static Gate Range(float value, float step = 1) => new(StatTypes.Range, value, step);
    public static Gate Year(float value, float step = 5) => new(StatTypes.Year, value, step);
    /// <summary>A companion who runs along and punches; the gate gives one level.</summary>
    public static Gate Companion() => new(StatTypes.CompanionLevel, 1, 0);
    /// <summary>A fist that flies ahead and punches; the gate gives one.</summary>
    public static Gate FlyingPunch() => new(StatTypes.FlyingPunch, 1, 0);
    public static Gate Income(float value, float step = 0.1f) => new(StatTypes.Income, value, step);
    // Income: a money gate of a kind that fixes its own cap (Rate, Year, Range ...) would stop at that cap and re-roll its step.
    public static Gate Coins(float value, float step = 2, float cap = -1f) => new(StatTypes.Income, value, step, true, cap);
}

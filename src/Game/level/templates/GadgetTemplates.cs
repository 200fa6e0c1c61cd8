using System.Numerics;
using Knockforge.Engine;
using Knockforge.Engine.Effects;
using Knockforge.Engine.Physics;
using Knockforge.Engine.Rendering;
using Knockforge.Game.Flow;
using Knockforge.Game.Player;

namespace Knockforge.Game.Level.Templates;

/// <summary>
/// The track gadgets and hazards: a coin fountain (the stand-alone item spawner) and the coin it
/// throws, a spiked ball that swings and rolls (the object mover), a striped barrier with a
/// closable second half (the obstacle), a launch ramp, speed-up and slow-down pads with running
/// stripes, lane walls, and the ulti orb. Hazards sit on the obstacle layer, so the runner's touch
/// costs him one hit of years.
/// </summary>
public static class GadgetTemplates
{
    /// <summary>A coin that flies: a collectible with a body, thrown by item spawners and landing on the road.</summary>
    public const string ThrownCoin = "Coin.Thrown";

    /// <summary>One lane wall, the separator's copies are built from it.</summary>
    public const string LaneWall = "SwerveSeperator.Wall";

    static readonly Color Hazard = new(1f, 0.78f, 0.12f);
    static readonly Color HazardDark = new(0.18f, 0.18f, 0.22f);
    static readonly Color SpikeSteel = new(0.78f, 0.80f, 0.86f);
    static readonly Color RampBlue = new(0.22f, 0.55f, 0.95f);
    static readonly Color FastGreen = new(0.25f, 0.90f, 0.55f);
    static readonly Color SlowRed = new(0.95f, 0.30f, 0.28f);
    static readonly Color WallGlass = new(0.55f, 0.85f, 1f, 0.55f);
    static readonly Color OrbCore = new(0.55f, 0.85f, 1f);
    static readonly Color OrbGlow = new(0.75f, 0.45f, 1f);

    public static void Register(Runtime rt)
    {
        var t = rt.Templates;
        t.Register(ThrownCoin, p => ThrownCoinObject(rt, p));
        t.Register(LevelTemplates.ItemSpawner, p => CoinFountain(rt, p));
        t.Register(LevelTemplates.ObjectMover, p => SpikedBall(rt, p));
        t.Register(LevelTemplates.Obstacle, p => Barrier(rt, p));
        t.Register(LevelTemplates.JumpRamp, p => Ramp(rt, p));
        t.Register(LevelTemplates.SpeedPad, p => Pad(rt, p));
        t.Register(LevelTemplates.SwerveSeperator, p => LaneWalls(rt, p));
        t.Register(LaneWall, p => Wall(rt, p));
        t.Register(LevelTemplates.Ulti, p => UltiOrb(rt, p));
        // Thrown coins land on the road and on each other; they do not push the runner about.
        PhysicsWorld.For(rt).IgnoreLayerCollision(PhysicsLayers.Collectable, PhysicsLayers.Player);
    }

    // ------------------------------------------------------------------ coins and the fountain

    static SceneObject ThrownCoinObject(Runtime rt, Transform? parent)
    {
        var root = new SceneObject(rt, ThrownCoin, parent) { Layer = PhysicsLayers.Collectable };
        var body = root.AddComponent(new SphereCollider { Radius = 0.3f, Center = new Vector3(0f, 0.3f, 0f) });
        body.Friction = 0.9f;
        root.AddComponent(new Rigidbody { Mass = 1f, AngularDrag = 1f });
        Looks.Part(rt, root.Transform, "Disc", PrimitiveShape.Cylinder, new Vector3(0f, 0.3f, 0f), new Vector3(0.6f, 0.1f, 0.6f),
            new Material(Color.White) { Texture = ProceduralTextures.Coin }).Transform.LocalRotation = Rotations.Euler(90f, 0f, 0f);
        root.AddComponent(new Currency3D { type = CurrencyTypes.Coins, amount = 1, coll = body });
        return root;
    }

    /// <summary>A short gold-rimmed pipe that sprays coins up and ahead, by default once at the start.</summary>
    static SceneObject CoinFountain(Runtime rt, Transform? parent)
    {
        var root = new SceneObject(rt, LevelTemplates.ItemSpawner, parent);
        Looks.Part(rt, root.Transform, "Pipe", PrimitiveShape.Cylinder, new Vector3(0f, 0.45f, 0f), new Vector3(0.7f, 0.45f, 0.7f), new Material(HazardDark));
        Looks.Part(rt, root.Transform, "Rim", PrimitiveShape.Cylinder, new Vector3(0f, 0.92f, 0f), new Vector3(0.85f, 0.06f, 0.85f), new Material(Looks.Gold));
        var mouth = Looks.Node(rt, root.Transform, "SpawnPos", new Vector3(0f, 1.1f, 0f));
        root.AddComponent(new ItemSpawner
        {
            spawnItem = ThrownCoin,
            spawnPos = mouth.Transform,
            spawnCount = 10,
            spawnDelay = 0.06f,
            rbForce = new Vector3(0f, 330f, 140f),
            rbTorque = new Vector3(60f, 0f, 30f),
            randomness = 0.25f,
            xForceRange = 70f,
            spawnOnStart = true,
        });
        return root;
    }

    // ------------------------------------------------------------------ hazards

    /// <summary>A hazard's touch collider on the obstacle layer.</summary>
    static BoxCollider HazardBox(Runtime rt, Transform parent, string name, Vector3 centre, Vector3 size)
    {
        var obj = Looks.Node(rt, parent, name, centre);
        obj.Layer = PhysicsLayers.Obstacle;
        var box = obj.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = size;
        return box;
    }

    /// <summary>A spiked steel ball on a short post; its mover swings it across the road once the runner is 30 units off.</summary>
    static SceneObject SpikedBall(Runtime rt, Transform? parent)
    {
        var root = new SceneObject(rt, LevelTemplates.ObjectMover, parent);
        var ball = Looks.Node(rt, root.Transform, "Ball", new Vector3(0f, 0.8f, 0f));
        Looks.Part(rt, ball.Transform, "Core", PrimitiveShape.Sphere, Vector3.Zero, new Vector3(1.1f), new Material(HazardDark) { Texture = ProceduralTextures.Noise });
        // Cones point up their local y: each is turned to point out along its direction.
        (Vector3 Dir, Vector3 Turn)[] spikes =
        [
            (Vector3.UnitY, Vector3.Zero), (Vector3.UnitX, new Vector3(0f, 0f, -90f)), (-Vector3.UnitX, new Vector3(0f, 0f, 90f)),
            (Vector3.UnitZ, new Vector3(90f, 0f, 0f)), (-Vector3.UnitZ, new Vector3(-90f, 0f, 0f)),
        ];
        foreach (var (dir, turn) in spikes)
            Looks.Part(rt, ball.Transform, "Spike", PrimitiveShape.Cone, dir * 0.62f, new Vector3(0.24f, 0.42f, 0.24f), new Material(SpikeSteel))
                .Transform.LocalRotation = Rotations.Euler(turn.X, turn.Y, turn.Z);
        Looks.Part(rt, root.Transform, "Shadow", PrimitiveShape.Cylinder, new Vector3(0f, 0.05f, 0f), new Vector3(1.1f, 0.02f, 1.1f), new Material(new Color(0.2f, 0.2f, 0.25f, 0.5f)));
        HazardBox(rt, root.Transform, "Touch", new Vector3(0f, 0.8f, 0f), new Vector3(1.4f, 1.4f, 1.4f));
        root.AddComponent(new ObjectMover
        {
            isMoving = true,
            moveRangeOnX = 2f,
            moveSpeed = new Vector3(2.5f, 0f, 0f),
            activationDistance = 30f,
        });
        return root;
    }

    /// <summary>A striped barrier across one lane; its closable part, on by default, closes the next lane too.</summary>
    static SceneObject Barrier(Runtime rt, Transform? parent)
    {
        var root = new SceneObject(rt, LevelTemplates.Obstacle, parent);
        BarrierHalf(rt, root.Transform, "Barrier", 0f);
        var closable = BarrierHalf(rt, root.Transform, "Closable", 1.8f);
        root.AddComponent(new ObstacleBehaviour { closable = closable });
        return root;
    }

    static SceneObject BarrierHalf(Runtime rt, Transform parent, string name, float x)
    {
        var half = Looks.Node(rt, parent, name, new Vector3(x, 0f, 0f));
        var stripes = new Material(Hazard) { Texture = ProceduralTextures.Stripes, TextureScale = new Vector2(3f, 1f) };
        Looks.Part(rt, half.Transform, "Board", PrimitiveShape.Box, new Vector3(0f, 0.75f, 0f), new Vector3(1.7f, 0.45f, 0.2f), stripes);
        for (int i = 0; i < 2; i++)
            Looks.Part(rt, half.Transform, "Leg " + i, PrimitiveShape.Box, new Vector3(-0.65f + 1.3f * i, 0.3f, 0f), new Vector3(0.14f, 0.6f, 0.5f), new Material(HazardDark));
        for (int i = 0; i < 4; i++)
        {
            var spike = Looks.Part(rt, half.Transform, "Spike " + i, PrimitiveShape.Cone, new Vector3(-0.6f + 0.4f * i, 1.12f, 0f), new Vector3(0.16f, 0.3f, 0.16f), new Material(SpikeSteel));
            spike.Transform.LocalRotation = Quaternion.Identity;
        }
        HazardBox(rt, half.Transform, "Touch", new Vector3(0f, 0.65f, 0f), new Vector3(1.7f, 1.3f, 0.5f));
        return half;
    }

    // ------------------------------------------------------------------ ramp, pads, lanes

    /// <summary>
    /// A blue launch ramp with arrows running up it and rails either side, over a dark pit: the
    /// runner flies from its lip 12 units ahead (its zone sits at the foot of the slope).
    /// </summary>
    static SceneObject Ramp(Runtime rt, Transform? parent)
    {
        var root = new SceneObject(rt, LevelTemplates.JumpRamp, parent);
        const float length = 4f, rise = 1.2f, width = 3.2f;
        float slope = MathF.Atan2(rise, length) * MathX.Rad2Deg;
        float run = MathF.Sqrt(length * length + rise * rise);
        var deck = Looks.Node(rt, root.Transform, "Deck", new Vector3(0f, rise / 2f, 0f));
        deck.Transform.LocalRotation = Rotations.Euler(-slope, 0f, 0f);
        var surface = Looks.Part(rt, deck.Transform, "Surface", PrimitiveShape.Box, Vector3.Zero, new Vector3(width, 0.12f, run),
            new Material(RampBlue) { Texture = ProceduralTextures.Arrows, TextureScale = new Vector2(2f, 3f) });
        for (int i = 0; i < 2; i++)
            Looks.Part(rt, deck.Transform, "Rail " + i, PrimitiveShape.Box, new Vector3((i == 0 ? -1f : 1f) * (width / 2f + 0.08f), 0.18f, 0f), new Vector3(0.16f, 0.3f, run), new Material(Hazard));
        // Under the lip: a support wall, then the gap that the flight carries over.
        Looks.Part(rt, root.Transform, "Support", PrimitiveShape.Box, new Vector3(0f, rise / 2f, length / 2f - 0.1f), new Vector3(width, rise, 0.2f), new Material(HazardDark));
        Looks.Part(rt, root.Transform, "Pit", PrimitiveShape.Plane, new Vector3(0f, 0.05f, length / 2f + 4f), new Vector3(width + 1f, 1f, 7f), new Material(new Color(0.12f, 0.14f, 0.2f)));
        root.AddComponent(new JumpRampBehaviour
        {
            _renderer = surface,
            _textureSpeed = 1.2f,
            pos = new Vector3(0f, 0f, -length / 2f),
            size = new Vector3(width / 2f, 1f, 0.6f),
            _jumpDuration = 0.9f,
            _jumpHeight = 3f,
            _jumpTarget = new Vector3(0f, 0f, 14f),
        });
        return root;
    }

    /// <summary>A flat pad on the road: green with arrows running ahead to speed up, red with arrows running back to slow down.</summary>
    static SceneObject Pad(Runtime rt, Transform? parent)
    {
        var root = new SceneObject(rt, LevelTemplates.SpeedPad, parent);
        var pad = root.AddComponent(new SpeedPadBehaviour
        {
            speedEffect = 6f,
            checkSize = new Vector3(1.4f, 1f, 2.5f),
            textureAnimSpeed = 1.5f,
        });
        pad.speedUpMesh = PadLook(rt, root.Transform, "SpeedUp", FastGreen, flip: false);
        pad.speedDownMesh = PadLook(rt, root.Transform, "SpeedDown", SlowRed, flip: true);
        return root;
    }

    /// <summary>A plate and, over it, the stripes (the look's second material, the one that scrolls).</summary>
    static SceneObject PadLook(Runtime rt, Transform parent, string name, Color color, bool flip)
    {
        var look = Looks.Node(rt, parent, name, Vector3.Zero);
        Looks.Part(rt, look.Transform, "Plate", PrimitiveShape.Plane, new Vector3(0f, 0.05f, 0f), new Vector3(2.8f, 1f, 5f), new Material(color with { R = color.R * 0.55f, G = color.G * 0.55f, B = color.B * 0.55f }));
        var stripes = Looks.Part(rt, look.Transform, "Stripes", PrimitiveShape.Plane, new Vector3(0f, 0.06f, 0f), new Vector3(2.6f, 1f, 4.8f),
            new Material(color) { Texture = ProceduralTextures.Arrows, TextureScale = new Vector2(2f, 4f), Unlit = true });
        // The arrows point down the road on the speed-up pad and back at the runner on the slow-down pad.
        if (flip) stripes.Transform.LocalRotation = Rotations.Euler(0f, 180f, 0f);
        return look;
    }

    /// <summary>Two glass lane walls along a 12-unit stretch: three lanes the runner keeps to once inside.</summary>
    static SceneObject LaneWalls(Runtime rt, Transform? parent)
    {
        var root = new SceneObject(rt, LevelTemplates.SwerveSeperator, parent);
        var lanes = root.AddComponent(new SwerveSeperator
        {
            pos = Vector3.Zero,
            size = new Vector3(2.9f, 1f, 6f),
            sections = [new(), new(), new()],
            seperatorPositions = [new Vector3(-0.95f, 0f, 0f), new Vector3(0.95f, 0f, 0f)],
            seperatorCount = 2,
            seperatorWidths = [0.12f, 0.12f],
            minSectionWidth = 0.4f,
            wallTemplate = LaneWall,
        });
        lanes.seperator = Wall(rt, root.Transform);
        lanes.SetSeperators();
        // As its entry would lay them: one wall at each separator position.
        lanes.LayWalls();
        return root;
    }

    /// <summary>A low wall one unit long (the separator stretches it over its zone): a dark kerb, a glass pane, a yellow top rail.</summary>
    static SceneObject Wall(Runtime rt, Transform? parent)
    {
        var wall = new SceneObject(rt, "Wall", parent);
        Looks.Part(rt, wall.Transform, "Kerb", PrimitiveShape.Box, new Vector3(0f, 0.1f, 0f), new Vector3(0.24f, 0.2f, 1f), new Material(HazardDark));
        Looks.Part(rt, wall.Transform, "Pane", PrimitiveShape.Box, new Vector3(0f, 0.55f, 0f), new Vector3(0.08f, 0.7f, 1f), new Material(WallGlass));
        Looks.Part(rt, wall.Transform, "Rail", PrimitiveShape.Box, new Vector3(0f, 0.95f, 0f), new Vector3(0.16f, 0.1f, 1f), new Material(Hazard));
        return wall;
    }

    // ------------------------------------------------------------------ the ulti

    /// <summary>
    /// A glowing orb floating over a pedestal with a slow sparkle. The runner keeps running through
    /// the pose, so its blast is centred 13 units ahead, where he is when it goes off: it clears
    /// what stands 5 to 21 units past the orb.
    /// </summary>
    static SceneObject UltiOrb(Runtime rt, Transform? parent)
    {
        var root = new SceneObject(rt, LevelTemplates.Ulti, parent);
        Looks.Part(rt, root.Transform, "Pedestal", PrimitiveShape.Cylinder, new Vector3(0f, 0.15f, 0f), new Vector3(0.9f, 0.15f, 0.9f), new Material(HazardDark));
        Looks.Part(rt, root.Transform, "Ring", PrimitiveShape.Cylinder, new Vector3(0f, 0.31f, 0f), new Vector3(1f, 0.02f, 1f), new Material(OrbGlow) { Unlit = true });
        var orb = Looks.Node(rt, root.Transform, "Orb", new Vector3(0f, 1.3f, 0f));
        Looks.Part(rt, orb.Transform, "Core", PrimitiveShape.Sphere, Vector3.Zero, new Vector3(0.55f), new Material(OrbCore) { Unlit = true });
        Looks.Part(rt, orb.Transform, "Halo", PrimitiveShape.Sphere, Vector3.Zero, new Vector3(0.85f), new Material(OrbGlow with { A = 0.35f }) { Unlit = true });
        orb.AddComponent(new Bob { amplitude = 0.15f, speed = 2.2f });
        var sparkle = Sparkle(rt, orb.Transform);
        var blastAt = Looks.Node(rt, root.Transform, "BlastCentre", new Vector3(0f, 1f, 13f));
        var blast = FighterEffects.Burst(rt, blastAt.Transform, "Blast", OrbGlow, 90, 14f);
        blast.StartSize = new MinMax(0.3f, 0.6f);
        blast.StartLifetime = new MinMax(0.5f, 0.9f);
        blast.Shape.Radius = 1.5f;
        root.AddComponent(new UltiBehaviour
        {
            pos = Vector3.Zero,
            size = new Vector3(1.2f, 1f, 0.8f),
            ultiItem = orb,
            checkPos = blastAt.Transform,
            fxs = [sparkle],
            ultiFX = blast,
            ultiRadius = 8f,
            ultiDamage = 500f,
        });
        return root;
    }

    static ParticleSystem Sparkle(Runtime rt, Transform parent)
    {
        var obj = new SceneObject(rt, "Sparkle", parent);
        var ps = obj.AddComponent(new ParticleSystem { Looping = true, PlayOnAwake = true, SimulationSpace = SimulationSpace.World });
        ps.Emission.RateOverTime = 10f;
        ps.Shape.Kind = EmitterShape.Sphere;
        ps.Shape.Radius = 0.45f;
        ps.StartSpeed = new MinMax(0.2f, 0.6f);
        ps.StartLifetime = new MinMax(0.5f, 0.9f);
        ps.StartSize = new MinMax(0.08f, 0.16f);
        ps.StartColor = OrbCore;
        ps.ColorOverLifetime = new Gradient(Color.White, OrbGlow with { A = 0f });
        ps.GravityModifier = -0.2f;
        ps.Texture = ProceduralTextures.Star;
        return ps;
    }

    /// <summary>Floats its object up and down about where it started.</summary>
    internal sealed class Bob : Behaviour
    {
        public float amplitude;
        public float speed;
        Vector3 _home;
        float _t;

        protected override void Start() => _home = Transform.LocalPosition;

        protected override void Update()
        {
            _t += Runtime.Time.DeltaTime * speed;
            Transform.LocalPosition = _home + new Vector3(0f, MathF.Sin(_t) * amplitude, 0f);
        }
    }
}

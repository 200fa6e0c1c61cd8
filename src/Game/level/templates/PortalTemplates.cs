using System.Numerics;
using Knockforge.Engine;
using Knockforge.Engine.Effects;
using Knockforge.Engine.Physics;
using Knockforge.Engine.Rendering;
using Knockforge.Game.Player;

namespace Knockforge.Game.Level.Templates;

/// <summary>
/// The portal gate and the boss arenas it takes the runner to. The gate is a stone arch round a
/// swirling disc with "BOSS" over it (grey while blocked); its arenas lie far off to the side of
/// the track, each a floor of its own with a boss in the middle and an exit arch at the far end,
/// under its own sky: a lava pit at dusk, a lantern-lit yard at night, and a candy hall with a
/// pinata boss. Portals of the one name "Boss" rotate through the three from level to level.
/// </summary>
public static class PortalTemplates
{
    public const string LavaArena = "Arena.Lava";
    public const string NightArena = "Arena.Night";
    public const string CandyArena = "Arena.Candy";

    /// <summary>The rotation counter every shipped portal shares.</summary>
    public const string BossPortal = "Boss";

    public static readonly string[] Arenas = [LavaArena, NightArena, CandyArena];

    /// <summary>Where an arena lies from its portal: far to the side and a little back, out of sight of the track.</summary>
    public static readonly Vector3 ArenaOffset = new(150f, 0f, -40f);

    /// <summary>Arena layout along its own z: the runner comes in at 0, the boss stands at 20, the exit at 44.</summary>
    public const float BossZ = 20f, ExitZ = 44f;

    public static readonly Color LavaSky = new(0.55f, 0.22f, 0.16f);
    public static readonly Color NightSky = new(0.13f, 0.15f, 0.32f);
    public static readonly Color CandySky = new(0.98f, 0.72f, 0.86f);

    static readonly Color Stone = new(0.62f, 0.60f, 0.66f);
    static readonly Color StoneDark = new(0.36f, 0.34f, 0.40f);
    static readonly Color Swirl = new(0.62f, 0.30f, 0.95f);
    static readonly Color SwirlLight = new(0.90f, 0.70f, 1f);
    static readonly Color Shut = new(0.45f, 0.45f, 0.50f);

    public static void Register(Runtime rt)
    {
        var t = rt.Templates;
        t.Register(LevelTemplates.Portal, p => Gate(rt, p));
        t.Register(LavaArena, p => Arena(rt, p, LavaArena, LavaSky, EnemyTemplates.Kind.Boss, DressLava));
        t.Register(NightArena, p => Arena(rt, p, NightArena, NightSky, EnemyTemplates.Kind.Boss, DressNight));
        t.Register(CandyArena, p => Arena(rt, p, CandyArena, CandySky, EnemyTemplates.Kind.Pinata, DressCandy));
    }

    // ------------------------------------------------------------------ the gate

    static SceneObject Gate(Runtime rt, Transform? parent)
    {
        var root = new SceneObject(rt, LevelTemplates.Portal, parent);
        var gate = Looks.Node(rt, root.Transform, "Gate", Vector3.Zero);
        var stone = new Material(Stone) { Texture = ProceduralTextures.Noise };
        for (int i = 0; i < 2; i++)
        {
            float x = i == 0 ? -1.25f : 1.25f;
            Looks.Part(rt, gate.Transform, "Pillar " + i, PrimitiveShape.Box, new Vector3(x, 1.5f, 0f), new Vector3(0.45f, 3f, 0.5f), stone);
            Looks.Part(rt, gate.Transform, "Cap " + i, PrimitiveShape.Box, new Vector3(x, 3.1f, 0f), new Vector3(0.6f, 0.2f, 0.6f), new Material(StoneDark));
        }
        Looks.Part(rt, gate.Transform, "Lintel", PrimitiveShape.Box, new Vector3(0f, 3.1f, 0f), new Vector3(2.9f, 0.35f, 0.55f), stone);
        var disc = Looks.Part(rt, gate.Transform, "Swirl", PrimitiveShape.Cylinder, new Vector3(0f, 1.5f, 0f), new Vector3(2.05f, 0.06f, 2.8f),
            new Material(Swirl) { Texture = ProceduralTextures.Noise, TextureScale = new Vector2(2f, 2f), Unlit = true });
        disc.Transform.LocalRotation = Rotations.Euler(90f, 0f, 0f);
        disc.SceneObject.AddComponent(new TextureScroller { Speed = new Vector2(0.25f, 0.6f) });
        var core = Looks.Part(rt, gate.Transform, "Core", PrimitiveShape.Cylinder, new Vector3(0f, 1.5f, -0.04f), new Vector3(1.1f, 0.06f, 1.5f),
            new Material(SwirlLight with { A = 0.8f }) { Texture = ProceduralTextures.Noise, Unlit = true });
        core.Transform.LocalRotation = Rotations.Euler(90f, 0f, 0f);
        core.SceneObject.AddComponent(new TextureScroller { Speed = new Vector2(-0.4f, 0.3f) });
        var sign = Looks.Text(rt, gate.Transform, "Sign", new Vector3(0f, 3.75f, 0f), 0.7f, new Color(1f, 0.85f, 0.3f));
        sign.Text = "BOSS";

        var spawnerObj = Looks.Node(rt, root.Transform, "Spawner", Vector3.Zero);
        var point = Looks.Node(rt, spawnerObj.Transform, "SpawnPos", new Vector3(0f, 1.5f, 0f));
        var spawner = spawnerObj.AddComponent(new ItemSpawner
        {
            spawnItem = GadgetTemplates.ThrownCoin,
            spawnPos = point.Transform,
            spawnCount = 25,
            spawnDelay = 0.03f,
            rbForce = new Vector3(0f, 380f, 60f),
            rbTorque = new Vector3(60f, 0f, 30f),
            randomness = 0.3f,
            xForceRange = 120f,
        });

        var teleport = Looks.Node(rt, root.Transform, "TeleportPos", ArenaOffset);
        var portal = root.AddComponent(new PortalBehaviour
        {
            // Fully transparent: each arena brings its own sky.
            cameraColor = new Color(0f, 0f, 0f, 0f),
            checkPos = new Vector3(0f, 0f, -0.3f),
            checkSize = new Vector3(1f, 1f, 0.4f),
            itemSpawners = [spawner],
            portalName = BossPortal,
            portal = gate,
            teleportPos = teleport.Transform,
            portalAreas = [.. Arenas],
        });
        root.AddComponent(new PortalLook { portalBehaviour = portal, swirl = disc.Material, open = disc.Material.Color });
        return root;
    }

    /// <summary>Greys the swirl while the portal is blocked.</summary>
    sealed class PortalLook : Behaviour
    {
        public PortalBehaviour? portalBehaviour;
        public Material? swirl;
        public Color open;

        protected override void Update()
        {
            if (portalBehaviour == null || swirl == null) return;
            swirl.Color = portalBehaviour.hasBlocked ? Shut : open;
        }
    }

    // ------------------------------------------------------------------ arenas

    delegate void ArenaDress(Runtime rt, Transform arena);

    /// <summary>A floor from just behind the entry to past the exit, the boss on it, the exit arch, and the arena's own dressing.</summary>
    static SceneObject Arena(Runtime rt, Transform? parent, string name, Color sky, EnemyTemplates.Kind kind, ArenaDress dress)
    {
        var root = new SceneObject(rt, name, parent);
        var floor = Looks.Node(rt, root.Transform, "Floor", new Vector3(0f, 0f, 20f));
        floor.Layer = PhysicsLayers.Ground;
        floor.AddComponent(new BoxCollider { Size = new Vector3(12f, 1f, 64f), Center = new Vector3(0f, -0.5f, 0f) });

        var boss = EnemyTemplates.Build(rt, root.Transform, kind);
        boss.Transform.LocalPosition = new Vector3(0f, 0f, BossZ);
        // The pinata fights as a boss too: boss hit points, and its own level-end report.
        boss.isBoss = true;

        var exit = Looks.Node(rt, root.Transform, "Exit", new Vector3(0f, 0f, ExitZ));
        for (int i = 0; i < 2; i++)
            Looks.Part(rt, exit.Transform, "Post " + i, PrimitiveShape.Box, new Vector3(i == 0 ? -1.6f : 1.6f, 1.4f, 0f), new Vector3(0.35f, 2.8f, 0.35f), new Material(StoneDark));
        Looks.Part(rt, exit.Transform, "Beam", PrimitiveShape.Box, new Vector3(0f, 2.9f, 0f), new Vector3(3.6f, 0.3f, 0.35f), new Material(StoneDark));
        Looks.Part(rt, exit.Transform, "Glow", PrimitiveShape.Box, new Vector3(0f, 1.4f, 0f), new Vector3(2.8f, 2.7f, 0.05f), new Material(new Color(1f, 1f, 1f, 0.45f)) { Unlit = true });

        root.AddComponent(new BossPortalArea { boss = boss, endPos = exit.Transform, cameraColor = sky });
        dress(rt, root.Transform);
        return root;
    }

    static void Floor(Runtime rt, Transform arena, Material material) =>
        Looks.Part(rt, arena, "Floor look", PrimitiveShape.Plane, new Vector3(0f, 0.01f, 20f), new Vector3(12f, 1f, 64f), material);

    /// <summary>Basalt over glowing lava, with smouldering pillars along the sides.</summary>
    static void DressLava(Runtime rt, Transform arena)
    {
        Floor(rt, arena, new Material(new Color(0.34f, 0.28f, 0.27f)) { Texture = ProceduralTextures.Noise, TextureScale = new Vector2(3f, 16f) });
        var lava = Looks.Part(rt, arena, "Lava", PrimitiveShape.Plane, new Vector3(0f, -0.05f, 20f), new Vector3(80f, 1f, 90f),
            new Material(new Color(1f, 0.45f, 0.1f)) { Texture = ProceduralTextures.Noise, TextureScale = new Vector2(12f, 12f), Unlit = true });
        lava.SceneObject.AddComponent(new TextureScroller { Speed = new Vector2(0.02f, 0.05f) });
        for (int i = 0; i < 4; i++)
            for (int side = 0; side < 2; side++)
            {
                var at = new Vector3(side == 0 ? -7.5f : 7.5f, 0f, 2f + 12f * i);
                Looks.Part(rt, arena, "Pillar", PrimitiveShape.Cylinder, at + new Vector3(0f, 1.6f, 0f), new Vector3(1.1f, 1.6f, 1.1f), new Material(new Color(0.25f, 0.2f, 0.2f)) { Texture = ProceduralTextures.Noise });
                Looks.Part(rt, arena, "Ember", PrimitiveShape.Sphere, at + new Vector3(0f, 3.4f, 0f), new Vector3(0.7f), new Material(new Color(1f, 0.6f, 0.15f)) { Unlit = true });
            }
    }

    /// <summary>Flagstones and a low wall, lanterns glowing on posts.</summary>
    static void DressNight(Runtime rt, Transform arena)
    {
        Floor(rt, arena, new Material(new Color(0.55f, 0.58f, 0.68f)) { Texture = ProceduralTextures.Checker, TextureScale = new Vector2(4f, 22f) });
        for (int side = 0; side < 2; side++)
        {
            float x = side == 0 ? -6.2f : 6.2f;
            Looks.Part(rt, arena, "Wall", PrimitiveShape.Box, new Vector3(x, 0.5f, 20f), new Vector3(0.5f, 1f, 64f), new Material(StoneDark) { Texture = ProceduralTextures.Brick, TextureScale = new Vector2(1f, 24f) });
            for (int i = 0; i < 4; i++)
            {
                var at = new Vector3(x, 1f, 4f + 12f * i);
                Looks.Part(rt, arena, "Post", PrimitiveShape.Cylinder, at + new Vector3(0f, 1f, 0f), new Vector3(0.15f, 1f, 0.15f), new Material(new Color(0.15f, 0.15f, 0.2f)));
                Looks.Part(rt, arena, "Lantern", PrimitiveShape.Sphere, at + new Vector3(0f, 2.15f, 0f), new Vector3(0.45f), new Material(new Color(1f, 0.85f, 0.4f)) { Unlit = true });
            }
        }
    }

    /// <summary>A pink and white chequered hall with candy canes and lollipops.</summary>
    static void DressCandy(Runtime rt, Transform arena)
    {
        Floor(rt, arena, new Material(new Color(1f, 0.75f, 0.85f)) { Texture = ProceduralTextures.Checker, TextureScale = new Vector2(4f, 22f) });
        Color[] candy = [new(1f, 0.35f, 0.55f), new(0.35f, 0.8f, 1f), new(1f, 0.85f, 0.25f), new(0.55f, 0.9f, 0.4f)];
        for (int i = 0; i < 4; i++)
            for (int side = 0; side < 2; side++)
            {
                var at = new Vector3(side == 0 ? -6.5f : 6.5f, 0f, 3f + 12f * i);
                Looks.Part(rt, arena, "Cane", PrimitiveShape.Cylinder, at + new Vector3(0f, 1.5f, 0f), new Vector3(0.35f, 1.5f, 0.35f),
                    new Material(Color.White) { Texture = ProceduralTextures.Stripes, TextureScale = new Vector2(1f, 3f) });
                Looks.Part(rt, arena, "Lollipop", PrimitiveShape.Sphere, at + new Vector3(0f, 3.3f, 0f), new Vector3(1.2f, 1.2f, 0.3f), new Material(candy[(i + side) % candy.Length]));
            }
    }
}

/*
 * Registers three enemy factories and builds an enemy from primitive meshes whenever one is run.
 * Build puts the collider, markers, hit point text and EnemyBehaviour on or under an unscaled,
 * unturned root, and the animated figure under a turned and scaled model child. The loose parts
 * are made after the figure's renderers have been collected, and that order decides what vanishes
 * and what flies off at death. The remaining methods are helpers that hang meshes on the figure's
 * bones or set up the death effect; EnemyBehaviour takes over once the object is built.
 */
using System.Numerics;
using Knockforge.Engine;
using Knockforge.Engine.Animation;
using Knockforge.Engine.Effects;
using Knockforge.Engine.Physics;
using Knockforge.Engine.Rendering;
using static Knockforge.Game.Player.FighterFigure;

namespace Knockforge.Game.Player;

/// <summary>
/// The enemies a level places (entry "Enemy" on each): a brawler in a red tank top with a helmet
/// and belt that fly off when it falls, a bigger crowned boss, and a striped candy pinata that
/// bursts into sweets. Each faces the approaching runner, punches with stretchy arms, shows its hit
/// points above its head and goes up in a puff when beaten.
/// </summary>
public static class EnemyTemplates
{
    public const string Enemy = "Enemy";
    public const string Boss = "Boss";
    public const string Pinata = "Pinata";

    /// <summary>
    /// Passed to FighterFigure for the stretchy arms. The punch routine scales its sideways bend by
    /// the arm's bone count, so a change here can alter the path of the fist as well as the look.
    /// </summary>
    const int ArmBones = 10;

    static readonly Color Skin = new(0.95f, 0.72f, 0.55f);
    static readonly Color Gold = new(1f, 0.82f, 0.2f);
    static readonly FighterLook Brawler = new(Skin, new Color(0.85f, 0.15f, 0.18f), new Color(0.15f, 0.15f, 0.2f),
        new Color(0.1f, 0.1f, 0.1f), new Color(0.2f, 0.2f, 0.2f), new Color(0.25f, 0.15f, 0.08f));
    static readonly FighterLook BossLook = new(new Color(0.7f, 0.5f, 0.4f), new Color(0.3f, 0.1f, 0.4f), new Color(0.1f, 0.1f, 0.1f),
        Gold, new Color(0.1f, 0.1f, 0.1f), new Color(0.1f, 0.1f, 0.1f));
    /// <summary>
    /// DressPinata reads fixed places up to index 5, so the list needs at least six entries. The
    /// loops wrap round it with a remainder.
    /// </summary>
    static readonly Color[] Candy =
    [
        new(1f, 0.35f, 0.6f), new(0.3f, 0.8f, 1f), new(1f, 0.85f, 0.2f), new(0.5f, 0.9f, 0.35f), new(0.75f, 0.45f, 1f), new(1f, 0.55f, 0.2f),
    ];

    /// <summary>Registers the three enemies; names already registered (the stand-ins) are replaced.</summary>
    public static void Register(Runtime rt)
    {
        // The lambda runs for each instantiation, with p as the parent, so two enemies never share
        // a collider, animator or hit points.
        rt.Templates.Register(Enemy, p => Build(rt, p, Kind.Enemy).SceneObject);
        rt.Templates.Register(Boss, p => Build(rt, p, Kind.Boss).SceneObject);
        rt.Templates.Register(Pinata, p => Build(rt, p, Kind.Pinata).SceneObject);
    }

    public enum Kind { Enemy, Boss, Pinata }

    public static EnemyBehaviour Build(Runtime rt, Transform? parent, Kind kind)
    {
        // The scale is set on the model alone, so whatever hangs on the root multiplies its own
        // measures by size. For the boss the capsule is 1.8 * 1.45 = 2.61 high with its centre at
        // 1.305, which keeps its foot at the root's origin.
        float size = kind == Kind.Boss ? 1.45f : kind == Kind.Pinata ? 1.15f : 1f;
        var root = new SceneObject(rt, kind.ToString(), parent) { Layer = PhysicsLayers.Damageable };
        // The figure faces the runner, who comes along +z.
        var model = Child(rt, "Model", root.Transform, Vector3.Zero);
        model.Transform.LocalRotation = Rotations.Euler(0f, 180f, 0f);
        model.Transform.LocalScale = new Vector3(size);
        // The pinata is given the brawler's look but left undressed; DressPinata supplies its body
        // instead.
        var figure = new FighterFigure(rt, model.Transform, kind == Kind.Boss ? BossLook : Brawler, ArmBones, 0.12f, dressed: kind != Kind.Pinata);
        if (kind == Kind.Pinata) DressPinata(rt, figure);
        var gloves = new Color(0.9f, 0.1f, 0.1f);
        foreach (var bone in figure.FistBones) Mesh(rt, bone, PrimitiveShape.Sphere, Vector3.Zero, new Vector3(FistModels.Size * 0.85f), gloves, "Glove");
        var animator = model.AddComponent(new Animator(FighterAnimations.BuildEnemy()) { Rig = figure.Rig });

        var collider = root.AddComponent(new CapsuleCollider { Center = new Vector3(0f, 0.9f * size, 0f), Radius = 0.4f * size, Height = 1.8f * size });
        // The root is not turned, so its front, the side the runner comes from, is -z, while on
        // the model's bones the front is +z.
        var hitPos = Child(rt, "HitPos", root.Transform, new Vector3(0f, 1.25f * size, -0.35f * size));
        // The sight rays start inside the enemy's own capsule (0.3 against a radius of 0.4, both
        // times size). They search with the player layer's mask, so the capsule on the Damageable
        // layer is not found.
        var checkPos = Child(rt, "CheckPos", root.Transform, new Vector3(0f, 1.1f * size, -0.3f * size));
        var textObj = Child(rt, "HP", root.Transform, new Vector3(0f, 2.35f * size, 0f));
        var hpText = textObj.AddComponent(new WorldText { FontSize = 0.55f, Color = Color.White, OutlineWidth = 0.08f, OutlineColor = new Color(0.2f, 0f, 0f) });
        // Collected after the body and gloves are on, but before the helmet, crown, belt or sweets
        // exist. Die switches these renderers off, so a loose part created above this line would
        // be thrown off unseen.
        var renderers = model.GetComponentsInChildren<MeshRenderer>(includeInactive: true).ToArray();

        var head = figure.Bone(FighterAnimations.Head);
        var chest = figure.Bone(FighterAnimations.Chest);
        // The parts ride on the bones until Die detaches them and gives them a body to fly with.
        var parts = kind switch
        {
            Kind.Boss => new[] { Crown(rt, head), Belt(rt, chest, Gold) },
            Kind.Pinata => Sweets(rt, chest),
            _ => new[] { Helmet(rt, head), Belt(rt, chest, new Color(0.1f, 0.1f, 0.1f)) },
        };
        var puff = DeathPuff(rt, root.Transform, kind == Kind.Pinata);

        // Start replaces the boss's maxHP, so the 20 here lasts just for the plain enemy. The
        // punch moves at four times punchSpeed: 1.2 reaches the runner in 1 / 4.8, about 0.21
        // seconds, and the boss's 0.9 in about 0.28. The curve peaks half way, so the bend is
        // greatest in mid-flight of the curve's input and returns to its start value at the hit.
        // The legacy walk is on by default in EnemyBehaviour and has to be turned off here.
        return root.AddComponent(new EnemyBehaviour
        {
            anim = animator,
            _hitPos = hitPos.Transform,
            _collider = collider,
            _renderers = renderers,
            dieFX = puff,
            isBoss = kind == Kind.Boss,
            isPinata = kind == Kind.Pinata,
            throwObjects = parts,
            hpText = hpText,
            checkPos = checkPos.Transform,
            rightArm = figure.Arms[0],
            leftArm = figure.Arms[1],
            targetMoveCurve = AnimationClip.BuildCurve([(0f, 0f), (0.5f, 1f), (1f, 0f)], KeyInterpolation.Smooth),
            maxHP = kind == Kind.Pinata ? 40f : 20f,
            damage = kind == Kind.Boss ? 20f : 10f,
            punchSpeed = kind == Kind.Boss ? 0.9f : 1.2f,
            reward = kind == Kind.Enemy ? 10 : 30,
            activationDistance = 25f,
            enemyRayLength = 3.5f * size,
            enemyRayAngle = 50f,
            enemyRayDense = 7,
            isMovingLegacy = false,
        });
    }

    /// <summary>The pinata: a striped candy barrel with a paper-fringe head and stubby legs.</summary>
    static void DressPinata(Runtime rt, FighterFigure figure)
    {
        var chest = figure.Bone(FighterAnimations.Chest);
        var hips = figure.Bone(FighterAnimations.Hips);
        var head = figure.Bone(FighterAnimations.Head);
        var barrel = Mesh(rt, chest, PrimitiveShape.Sphere, new Vector3(0f, -0.1f, 0f), new Vector3(0.85f, 0.95f, 0.75f), Candy[0], "Barrel");
        barrel.Material.Texture = ProceduralTextures.Stripes;
        barrel.Material.TextureScale = new Vector2(1f, 4f);
        figure.Meshes.Add(barrel);
        // The rings sit at heights -0.35, -0.1 and 0.15 in colours 1, 2 and 3. The middle one is
        // level with the barrel's centre and, at 0.88 against 0.85, just stands out from it.
        for (int i = 0; i < 3; i++)
            figure.Meshes.Add(Mesh(rt, chest, PrimitiveShape.Cylinder, new Vector3(0f, -0.35f + 0.25f * i, 0f), new Vector3(0.88f, 0.06f, 0.78f),
                Candy[(i + 1) % Candy.Length], "Fringe"));
        figure.Meshes.Add(Mesh(rt, head, PrimitiveShape.Sphere, new Vector3(0f, 0.2f, 0.05f), new Vector3(0.45f, 0.42f, 0.5f), Candy[2], "Head"));
        figure.Meshes.Add(Mesh(rt, head, PrimitiveShape.Sphere, new Vector3(0f, 0.16f, 0.3f), new Vector3(0.22f, 0.18f, 0.2f), Candy[4], "Snout"));
        for (int i = 0; i < 2; i++)
        {
            // Mirrors the ears and eyes across the middle. The legs need no sign, since each hangs
            // on its own side's thigh bone.
            float s = i == 0 ? 1f : -1f;
            figure.Meshes.Add(Mesh(rt, head, PrimitiveShape.Cone, new Vector3(0.13f * s, 0.45f, 0f), new Vector3(0.1f, 0.28f, 0.1f), Candy[3], "Ear"));
            // Unlike the other pieces, the eyes are not added to figure.Meshes. They still vanish
            // at death, because Build finds renderers by walking the model.
            Mesh(rt, head, PrimitiveShape.Sphere, new Vector3(0.1f * s, 0.26f, 0.27f), new Vector3(0.08f), Color.Black, "Eye");
            figure.Meshes.Add(Mesh(rt, figure.Bone(FighterAnimations.Thigh(i == 0)), PrimitiveShape.Cylinder, new Vector3(0f, -0.3f, 0f),
                new Vector3(0.22f, 0.34f, 0.22f), Candy[5], "Leg"));
        }
        figure.Meshes.Add(Mesh(rt, hips, PrimitiveShape.Sphere, new Vector3(0f, 0f, -0.35f), new Vector3(0.15f), Candy[1], "Tail"));
    }

    static SceneObject Helmet(Runtime rt, Transform head)
    {
        var helmet = Loose(rt, "Helmet", head, new Vector3(0f, 0.32f, 0f), new Vector3(0.5f, 0.3f, 0.5f));
        Mesh(rt, helmet.Transform, PrimitiveShape.Sphere, Vector3.Zero, new Vector3(0.58f, 0.34f, 0.58f), new Color(0.2f, 0.25f, 0.85f), "Dome");
        Mesh(rt, helmet.Transform, PrimitiveShape.Box, new Vector3(0f, -0.1f, 0.26f), new Vector3(0.3f, 0.06f, 0.06f), Color.White, "Guard");
        return helmet;
    }

    static SceneObject Crown(Runtime rt, Transform head)
    {
        var crown = Loose(rt, "Crown", head, new Vector3(0f, 0.48f, 0f), new Vector3(0.42f, 0.2f, 0.42f));
        var band = Mesh(rt, crown.Transform, PrimitiveShape.Cylinder, Vector3.Zero, new Vector3(0.42f, 0.12f, 0.42f), Gold, "Band");
        // The band ignores the scene's light and keeps its full gold, while the points stay lit.
        band.Material.Unlit = true;
        for (int i = 0; i < 5; i++)
        {
            // Five points stand 72 degrees apart. The jewels are turned a further 0.6 radians,
            // about 34 degrees, which puts them nearly midway between points, and their radius of
            // 0.21 is the band's own edge.
            float a = i * MathF.PI * 2f / 5f;
            Mesh(rt, crown.Transform, PrimitiveShape.Cone, new Vector3(MathF.Cos(a) * 0.18f, 0.14f, MathF.Sin(a) * 0.18f), new Vector3(0.08f, 0.16f, 0.08f), Gold, "Point");
            Mesh(rt, crown.Transform, PrimitiveShape.Sphere, new Vector3(MathF.Cos(a + 0.6f) * 0.21f, 0f, MathF.Sin(a + 0.6f) * 0.21f), new Vector3(0.06f),
                Candy[i % Candy.Length], "Jewel");
        }
        return crown;
    }

    static SceneObject Belt(Runtime rt, Transform chest, Color color)
    {
        var belt = Loose(rt, "Belt", chest, new Vector3(0f, -0.22f, 0f), new Vector3(0.62f, 0.14f, 0.38f));
        Mesh(rt, belt.Transform, PrimitiveShape.Cylinder, Vector3.Zero, new Vector3(0.62f, 0.12f, 0.4f), color, "Strap");
        Mesh(rt, belt.Transform, PrimitiveShape.Box, new Vector3(0f, 0f, 0.2f), new Vector3(0.2f, 0.16f, 0.04f), Gold, "Buckle");
        return belt;
    }

    /// <summary>The sweets inside the pinata, hidden until it bursts.</summary>
    static SceneObject[] Sweets(Runtime rt, Transform chest)
    {
        var sweets = new SceneObject[8];
        for (int i = 0; i < sweets.Length; i++)
        {
            // Eight sweets stand 45 degrees apart on a ring of radius 0.2, well within the barrel.
            // Colours wrap after six, so sweets 6 and 7 repeat the first two.
            float a = i * MathF.PI * 2f / sweets.Length;
            var sweet = Loose(rt, "Sweet " + i, chest, new Vector3(MathF.Cos(a) * 0.2f, -0.1f, MathF.Sin(a) * 0.2f), new Vector3(0.22f));
            var color = Candy[i % Candy.Length];
            if (i % 2 == 0)
            {
                var wrap = Mesh(rt, sweet.Transform, PrimitiveShape.Capsule, Vector3.Zero, new Vector3(0.16f, 0.14f, 0.16f), color, "Wrapped");
                // Lays the capsule on its side by turning the mesh alone; the part and its box
                // collider stay upright.
                wrap.Transform.LocalRotation = Rotations.Euler(0f, 0f, 90f);
            }
            else Mesh(rt, sweet.Transform, PrimitiveShape.Sphere, Vector3.Zero, new Vector3(0.2f), color, "Gum");
            // Die sets the part active again after detaching it.
            sweet.SetActive(false);
            sweets[i] = sweet;
        }
        return sweets;
    }

    // A loose part: a box collider on the debris layer, so it lands and rests once thrown. The
    // collider stays off while the part rides the animated rig, which would otherwise move it
    // through the physics world every step.
    static SceneObject Loose(Runtime rt, string name, Transform parent, Vector3 at, Vector3 size)
    {
        var part = Child(rt, name, parent, at);
        part.Layer = PhysicsLayers.Debris;
        // No Rigidbody is added here: Die enables the colliders and adds a body if the part has
        // none.
        part.AddComponent(new BoxCollider { Size = size, Enabled = false });
        return part;
    }

    static ParticleSystem DeathPuff(Runtime rt, Transform parent, bool confetti)
    {
        var obj = Child(rt, "Death puff", parent, new Vector3(0f, 1f, 0f));
        // Stays idle until Die plays it, which happens outside PVP. World space leaves the
        // particles where they were emitted even if the enemy moves.
        var fx = obj.AddComponent(new ParticleSystem { Looping = false, PlayOnAwake = false, SimulationSpace = SimulationSpace.World });
        fx.Duration = 0.6f;
        fx.Emission.RateOverTime = 0f;
        // With a rate of zero, this burst at time 0 is the whole effect, and the longest-lived
        // particle is gone after 0.8 seconds.
        fx.Emission.SetBursts(new ParticleBurst(0f, confetti ? 40 : 24));
        fx.Shape.Kind = EmitterShape.Sphere;
        fx.Shape.Radius = 0.5f;
        fx.StartSpeed = new MinMax(1.5f, 4f);
        fx.StartLifetime = new MinMax(0.4f, 0.8f);
        fx.StartSize = new MinMax(0.3f, 0.6f);
        fx.StartColor = confetti ? new MinMaxColor(Candy[0], Candy[1]) : new MinMaxColor(new Color(1f, 1f, 1f), new Color(0.8f, 0.8f, 0.85f));
        fx.ColorOverLifetime = new Gradient(Color.White, new Color(1f, 1f, 1f, 0f));
        fx.Drag = 2f;
        fx.Texture = ProceduralTextures.Circle;
        if (confetti)
        {
            fx.RenderMode = ParticleRenderMode.Mesh;
            fx.Mesh = PrimitiveShape.Box;
            // Flattens the box into a paper scrap: a particle of size 0.5 becomes 0.5 by 0.05 by
            // 0.3.
            fx.MeshScale = new Vector3(1f, 0.1f, 0.6f);
            fx.GravityModifier = 0.6f;
        }
        return fx;
    }
}

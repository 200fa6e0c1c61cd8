/*
 * Registers two level templates, the unrolling carpet and the rolling barrel, and builds their
 * scene objects from primitive shapes. Both builders put a behaviour on the root, hang the visible
 * parts, hit box and markers below it, and hand those references to the behaviour, which does the
 * moving. The carpet also gets a CarpetLook, which reads the roll's start and end points every
 * frame and stretches the strip between them. Both objects have their origin on the ground, so
 * round parts are raised by their radius.
 */
using System.Numerics;
using Knockforge.Engine;
using Knockforge.Engine.Effects;
using Knockforge.Engine.Physics;
using Knockforge.Engine.Rendering;
using Knockforge.Game.Player;

namespace Knockforge.Game.Level.Templates;

/// <summary>
/// The carpet roll (a rolled-up carpet in the stat's colour that unrolls toward the finish, with
/// sparkles over the unrolled part) and the rolling barrel (a hooped barrel with its HP over it
/// that bursts into splinters).
/// </summary>
public static class RollTemplates
{
    /// <summary>Width of the carpet and of the roll.</summary>
    public const float CarpetWidth = 2.6f;

    const float RollRadius = 0.5f, BarrelRadius = 0.8f;

    /// <summary>
    /// Shared by the staves and the break effect, so the splinters match the barrel they come from.
    /// </summary>
    static readonly Color BarrelWood = new(0.72f, 0.46f, 0.25f);

    public static void Register(Runtime rt)
    {
        rt.Templates.Register(LevelTemplates.YearRoll, p => Carpet(rt, p));
        rt.Templates.Register(LevelTemplates.RollingObstacle, p => Barrel(rt, p));
    }

    static SceneObject Carpet(Runtime rt, Transform? parent)
    {
        var root = new SceneObject(rt, LevelTemplates.YearRoll, parent);
        var t = root.Transform;
        var roll = root.AddComponent(new YearRoll
        {
            maxLentgh = 16,
            valuePerTimeInterval = 5,
            statType = Flow.StatTypes.Year,
            rewardTimeDelay = 0.3f,
        });
        // Start and end begin at the same point, so the carpet has zero length until the end moves
        // away.
        roll.startPos = Looks.Node(rt, t, "Start", Vector3.Zero).Transform;
        roll.endPos = Looks.Node(rt, t, "End", Vector3.Zero).Transform;

        // Strip and roll need separate materials because only the strip repeats its stripes four
        // times along its length.
        var cloth = new Material(Looks.Of(roll.statType)) { Texture = ProceduralTextures.Stripes, TextureScale = new Vector2(1, 4) };
        var strip = Looks.Part(rt, t, "Carpet", PrimitiveShape.Plane, new Vector3(0, 0.02f, 0), new Vector3(CarpetWidth, 1, 0.01f), cloth);
        // Hidden until CarpetLook measures a visible length.
        strip.SceneObject.SetActive(false);

        // The roll sits just ahead of the carpet's end; its pivot is on the ground, so it shrinks onto the road.
        var bone = Looks.Node(rt, roll.endPos, "Roll", new Vector3(0, 0, RollRadius));
        var rolled = new Material(Looks.Of(roll.statType)) { Texture = ProceduralTextures.Stripes };
        // Turned 90 degrees about Z, the cylinder lies across the road: its Y scale becomes the
        // width (2.6) and X and Z the diameter (1.0).
        Looks.Part(rt, bone.Transform, "Cloth", PrimitiveShape.Cylinder, new Vector3(0, RollRadius, 0), new Vector3(2 * RollRadius, CarpetWidth, 2 * RollRadius), rolled)
            .Transform.LocalRotation = Rotations.Euler(0, 0, 90);
        // 0.1 longer than the cloth, so the gold shows 0.05 beyond it at either side.
        Looks.Part(rt, bone.Transform, "Core", PrimitiveShape.Cylinder, new Vector3(0, RollRadius, 0), new Vector3(0.3f, CarpetWidth + 0.1f, 0.3f), new Material(Looks.Gold))
            .Transform.LocalRotation = Rotations.Euler(0, 0, 90);
        roll.rollBone = bone.Transform;

        // Hangs on the root, not on the end point, so moving the end does not carry it along.
        var hitBox = Looks.Trigger(rt, t, "Collider", PhysicsLayers.Damageable, Vector3.Zero, new Vector3(CarpetWidth + 0.2f, 2 * RollRadius + 0.2f, 2 * RollRadius + 0.2f));
        // Raised by half its height of 1.2, the box stands on the ground (0 to 1.2); in Z it
        // reaches 0.1 past the roll both ways (-0.1 to 1.1).
        hitBox.Center = new Vector3(0, RollRadius + 0.1f, RollRadius);
        roll.Collider = hitBox;
        // A child of the hit box, so it moves with it; it sits 0.05 in front of the roll's near
        // face.
        roll.HitPos = Looks.Node(rt, hitBox.Transform, "HitPos", new Vector3(0, RollRadius + 0.2f, -0.05f)).Transform;

        var sparkles = new SceneObject(rt, "Sparkles", t).AddComponent(new ParticleSystem
        {
            PlayOnAwake = false,
            Looping = true,
            SimulationSpace = SimulationSpace.World,
            StartLifetime = new MinMax(0.5f, 0.9f),
            StartSpeed = new MinMax(0.6f, 1.4f),
            StartSize = new MinMax(0.1f, 0.2f),
            Texture = ProceduralTextures.Star,
            GravityModifier = -0.1f,
        });
        sparkles.Transform.LocalRotation = Rotations.Euler(-90, 0, 0);
        sparkles.Shape.Kind = EmitterShape.Box;
        sparkles.Emission.RateOverTime = 24;
        roll.particles = [sparkles];
        // Both stripe materials are passed for recolouring; the gold core is left out and keeps
        // its colour.
        root.AddComponent(new CarpetLook { roll = roll, strip = strip.Transform, cloth = [cloth, rolled], sparkles = sparkles });
        return root;
    }

    /// <summary>Lays the carpet strip from the start to the moving end, and colours carpet and sparkles by the roll's stat.</summary>
    sealed class CarpetLook : Behaviour
    {
        public YearRoll? roll;
        public Transform? strip;
        public Material[] cloth = [];
        public ParticleSystem? sparkles;

        /// <summary>
        /// Reads the stat again, so one assigned between building and start-up still sets the
        /// colour; a later change does not.
        /// </summary>
        protected override void Start()
        {
            if (roll == null) return;
            var colour = Looks.Of(roll.statType);
            foreach (var m in cloth) m.Color = colour;
            if (sparkles != null) sparkles.StartColor = new MinMaxColor(Color.White, colour);
        }

        protected override void Update()
        {
            if (roll?.startPos is not { } start || roll.endPos is not { } end || strip == null) return;
            // Only world Z counts. With the start at 10 and the end at 16 the length is 6 and the
            // strip is centred at 13; an end behind the start gives a negative length and hides
            // the strip.
            float length = end.Position.Z - start.Position.Z;
            bool shown = length > 0.01f;
            if (strip.SceneObject.ActiveSelf != shown) strip.SceneObject.SetActive(shown);
            if (!shown) return;
            var middle = (start.Position + end.Position) / 2;
            // Height comes from the start alone, 0.02 up so the strip does not flicker against the
            // road.
            strip.Position = new Vector3(middle.X, start.Position.Y + 0.02f, middle.Z);
            // A world length used as a local scale: it fits only while the parents are unscaled.
            strip.LocalScale = new Vector3(CarpetWidth, 1, length);
        }
    }

    static SceneObject Barrel(Runtime rt, Transform? parent)
    {
        var root = new SceneObject(rt, LevelTemplates.RollingObstacle, parent);
        var t = root.Transform;
        var barrel = root.AddComponent(new RollingObstacleBehaviour { activationDistance = 30, speed = 6, rotationSpeed = 360, activationDelay = 0.3f });
        // The pivot is the barrel's centre, one radius up, so the barrel turns in place with its
        // underside at ground level.
        var spin = Looks.Node(rt, t, "Spin", new Vector3(0, BarrelRadius, 0));
        var side = Rotations.Euler(0, 0, 90);
        var renderers = new List<MeshRenderer>
        {
            Looks.Part(rt, spin.Transform, "Staves", PrimitiveShape.Cylinder, Vector3.Zero, new Vector3(2 * BarrelRadius, 2.2f, 2 * BarrelRadius),
                new Material(BarrelWood) { Texture = ProceduralTextures.Wood, TextureScale = new Vector2(4, 1) }),
        };
        renderers[0].Transform.LocalRotation = side;
        // Hoops are 0.06 wider across than the staves, so they stand 0.03 proud of the wood.
        foreach (float x in new[] { -0.8f, 0f, 0.8f })
        {
            var hoop = Looks.Part(rt, spin.Transform, "Hoop", PrimitiveShape.Cylinder, new Vector3(x, 0, 0), new Vector3(2 * BarrelRadius + 0.06f, 0.12f, 2 * BarrelRadius + 0.06f), new Material(Looks.Dark));
            hoop.Transform.LocalRotation = side;
            renderers.Add(hoop);
        }
        // Sits off the axis, so it circles with the spin and makes the turning visible.
        var mark = Looks.Part(rt, spin.Transform, "Mark", PrimitiveShape.Box, new Vector3(0, 0, -BarrelRadius), new Vector3(1.2f, 0.3f, 0.05f), new Material(Looks.Loss));
        renderers.Add(mark);
        barrel.rotateObject = spin.Transform;
        barrel.renderers = renderers.ToArray();
        // Collider, hit point and HP text hang on the root rather than the spin node, so they stay
        // upright while the barrel turns.
        barrel.Collider = Looks.Trigger(rt, t, "Collider", PhysicsLayers.Damageable, new Vector3(0, BarrelRadius, 0), new Vector3(2.3f, 2 * BarrelRadius, 2 * BarrelRadius));
        barrel.HitPos = Looks.Node(rt, t, "HitPos", new Vector3(0, BarrelRadius + 0.1f, -BarrelRadius - 0.05f)).Transform;
        barrel.hpText = Looks.Text(rt, t, "HP", new Vector3(0, 2 * BarrelRadius + 0.5f, 0), 0.6f, Color.White);
        // World space leaves the flying splinters where they are even if the barrel moves on.
        var splinters = FighterEffects.Burst(rt, t, "BreakFx", BarrelWood, 28, 6f, SimulationSpace.World);
        splinters.Transform.LocalPosition = new Vector3(0, BarrelRadius, 0);
        splinters.Texture = ProceduralTextures.White;
        barrel.dieFX = splinters;
        return root;
    }
}

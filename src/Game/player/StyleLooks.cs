/*
 * Builds the costume of every attack style from primitive meshes, with all of it made up front and
 * hidden. The Styles table drives the work: Build takes it row by row, calls the accessory methods
 * the row's type needs, and stores the result in an array slot numbered by the enum value.
 * Accessories hang under the head or chest bone and so follow the animated body, while the
 * skateboard hangs under the model itself. Build returns everything in a Built, whose holder must
 * activate a unit's objects to show that style. Only the wings move by code of their own, through
 * Flap.
 */
using System.Numerics;
using Knockforge.Engine;
using Knockforge.Engine.Animation;
using Knockforge.Engine.Effects;
using Knockforge.Engine.Rendering;
using Knockforge.Engine.UI;
using static Knockforge.Game.Player.FighterAnimations;
using static Knockforge.Game.Player.FighterFigure;

namespace Knockforge.Game.Player;

/// <summary>
/// What each attack style puts on the fighter: a skateboard and cap with three tricks, a jetpack,
/// wings and a halo, helmets, a mask, a fist bandolier, and a shirt colour of its own; plus the
/// picker's icon and name of every style.
/// </summary>
public static class StyleLooks
{
    /// <summary>
    /// Type also serves as the array slot in Build, so the rows need distinct values that run from
    /// 0 without a gap. GroundHeight is 0 for a style that stands on the floor and, for example,
    /// 0.7 for the jetpack.
    /// </summary>
    public readonly record struct Style(SpecialAttackType Type, string Title, Color Shirt, float GroundHeight);

    /// <summary>The styles in picker order, with the shirt each wears and how high the body rides.</summary>
    public static readonly IReadOnlyList<Style> Styles =
    [
        new(SpecialAttackType.None, "BOXER", new Color(0.18f, 0.52f, 1f), 0f),
        new(SpecialAttackType.Tumbles, "SKATER", new Color(0.2f, 0.78f, 0.45f), 0.2f),
        new(SpecialAttackType.CurvedPunches, "CURVER", new Color(0.6f, 0.3f, 0.9f), 0f),
        new(SpecialAttackType.Flying, "JETMAN", new Color(0.72f, 0.74f, 0.8f), 0.7f),
        new(SpecialAttackType.LRTPunches, "NINJA", new Color(0.2f, 0.2f, 0.26f), 0f),
        new(SpecialAttackType.Projectile, "THROWER", new Color(1f, 0.55f, 0.15f), 0f),
        new(SpecialAttackType.Angel, "ANGEL", new Color(0.96f, 0.96f, 1f), 0.8f),
        new(SpecialAttackType.Hammering, "VIKING", new Color(0.55f, 0.36f, 0.2f), 0f),
        new(SpecialAttackType.Fireman, "FIREMAN", new Color(1f, 0.85f, 0.15f), 0f),
    ];

    static readonly Color Metal = new(0.7f, 0.72f, 0.78f);
    static readonly Color Gold = new(1f, 0.82f, 0.2f);
    static readonly Color Red = new(0.9f, 0.15f, 0.12f);

    /// <summary>One icon per picker index: a disc in the style's colour (named "style " + its title).</summary>
    public static Sprite[] Icons => Styles.Select(s => Sprite.Shape("style " + s.Title, s.Shirt, new Vector2(128f, 128f), 0f, UITextures.Circle)).ToArray();

    /// <summary>What the styles did to the figure, for the punch handler's style fields.</summary>
    public sealed class Built
    {
        /// <summary>
        /// Indexed by the number of the SpecialAttackType, not by picker position; the two agree
        /// only while the Styles rows stay in enum order.
        /// </summary>
        public required SpecialAttackHandler.AttackUnit[] Units { get; init; }
        /// <summary>
        /// The same object also sits in the Tumbles unit's sceneObjects, so switching that unit on
        /// or off shows or hides the board.
        /// </summary>
        public required Transform SkateBoard { get; init; }
        public required SpecialAttackHandler.TumbleUnit[] Tumbles { get; init; }
        /// <summary>
        /// A copy of the figure's shirt list taken at build time; renderers added to the figure
        /// afterwards are not in it.
        /// </summary>
        public required MeshRenderer[] ShirtRenderers { get; init; }
    }

    /// <summary>Builds every style's objects (hidden) on the figure; the units are indexed by style value.</summary>
    public static Built Build(Runtime rt, FighterFigure figure, Transform model)
    {
        // The length comes from the table but the index from the enum: nine rows cover values 0 to
        // 8. Dropping the ANGEL row alone would leave eight slots, and storing Fireman at index 8
        // would throw.
        var units = new SpecialAttackHandler.AttackUnit[Styles.Count];
        var head = figure.Bone(Head);
        var chest = figure.Bone(Chest);
        // Made ahead of the loop because it is used twice, in the Tumbles unit and as
        // Built.SkateBoard.
        var board = Board(rt, model);
        foreach (var style in Styles)
        {
            // The bracketed lists have no type of their own, so the last arm's SceneObject array
            // gives the switch its type. That arm also serves None, which gets an empty array
            // rather than null and can be looped over like the rest.
            var objects = (style.Type switch
            {
                SpecialAttackType.Tumbles => [board, Cap(rt, head)],
                SpecialAttackType.CurvedPunches => [Bandana(rt, head)],
                SpecialAttackType.Flying => [Jetpack(rt, chest)],
                SpecialAttackType.LRTPunches => [Mask(rt, head)],
                SpecialAttackType.Projectile => [Bandolier(rt, chest)],
                SpecialAttackType.Angel => [Wings(rt, chest), Halo(rt, head)],
                SpecialAttackType.Hammering => [Viking(rt, head)],
                SpecialAttackType.Fireman => [FireHelmet(rt, head)],
                _ => Array.Empty<SceneObject>(),
            }).ToArray();
            foreach (var o in objects) o.SetActive(false);
            units[(int)style.Type] = new SpecialAttackHandler.AttackUnit
            {
                sceneObjects = objects,
                groundHeight = style.GroundHeight,
                mat = new Material(style.Shirt),
            };
        }
        // Starts and ends at 0 so a jump comes back to its starting height, and peaks at 0.4,
        // which makes the rise quicker than the fall.
        var hop = AnimationClip.BuildCurve([(0f, 0f), (0.4f, 1f), (1f, 0f)], KeyInterpolation.Smooth);
        // Tricks keep the order of SkateJumps and differ only in name and height: the first gets
        // 0.9, the second 1.1, the third 1.3.
        var tumbles = SkateJumps.Select((j, i) => new SpecialAttackHandler.TumbleUnit
        {
            animName = j.Name,
            jumpCurve = hop,
            jumpHeight = 0.9f + 0.2f * i,
            length = 1f,
        }).ToArray();
        return new Built { Units = units, SkateBoard = board.Transform, Tumbles = tumbles, ShirtRenderers = figure.Shirt.ToArray() };
    }

    static SceneObject Board(Runtime rt, Transform model)
    {
        var board = Child(rt, "Skateboard", model, Vector3.Zero);
        var deck = Mesh(rt, board.Transform, PrimitiveShape.Box, new Vector3(0f, 0.1f, 0f), new Vector3(0.42f, 0.05f, 1.05f), new Color(0.95f, 0.3f, 0.35f), "Deck");
        deck.Material.Texture = ProceduralTextures.Stripes;
        // The two tests place one wheel per corner: i = 0 and 1 go to the +z end at x 0.16 and
        // -0.16, i = 2 and 3 to the -z end in the same x order.
        for (int i = 0; i < 4; i++)
        {
            var wheel = Mesh(rt, board.Transform, PrimitiveShape.Cylinder, new Vector3(i % 2 == 0 ? 0.16f : -0.16f, 0.04f, i < 2 ? 0.34f : -0.34f),
                new Vector3(0.09f, 0.05f, 0.09f), Gold, "Wheel");
            // The cylinder stands along y, so a quarter turn about z lays its axle across the
            // board.
            wheel.Transform.LocalRotation = Rotations.Euler(0f, 0f, 90f);
        }
        return board;
    }

    static SceneObject Cap(Runtime rt, Transform head)
    {
        var cap = Child(rt, "Cap", head, new Vector3(0f, 0.38f, 0f));
        // Repeats the SKATER shirt colour by value; changing the shirt in Styles does not recolour
        // the cap.
        Mesh(rt, cap.Transform, PrimitiveShape.Sphere, Vector3.Zero, new Vector3(0.5f, 0.24f, 0.5f), new Color(0.2f, 0.78f, 0.45f), "Crown");
        // Negative z is the back of the head, where the bandana's tails and the mask's knot also
        // lie, so the cap is worn backwards.
        Mesh(rt, cap.Transform, PrimitiveShape.Box, new Vector3(0f, -0.03f, -0.3f), new Vector3(0.36f, 0.03f, 0.26f), new Color(0.12f, 0.5f, 0.28f), "Peak");
        return cap;
    }

    static SceneObject Bandana(Runtime rt, Transform head)
    {
        var band = Child(rt, "Bandana", head, new Vector3(0f, 0.3f, 0f));
        Mesh(rt, band.Transform, PrimitiveShape.Cylinder, Vector3.Zero, new Vector3(0.55f, 0.1f, 0.55f), new Color(0.85f, 0.2f, 0.7f), "Band");
        // Mirrors the two tails about the middle: x 0.06 with a yaw of 12 degrees, then x -0.06
        // with -12.
        for (int i = 0; i < 2; i++)
        {
            var tail = Mesh(rt, band.Transform, PrimitiveShape.Box, new Vector3(0.06f - 0.12f * i, -0.08f, -0.32f), new Vector3(0.07f, 0.04f, 0.34f),
                new Color(0.85f, 0.2f, 0.7f), "Tail");
            tail.Transform.LocalRotation = Rotations.Euler(-35f, 12f - 24f * i, 0f);
        }
        return band;
    }

    static SceneObject Jetpack(Runtime rt, Transform chest)
    {
        var pack = Child(rt, "Jetpack", chest, new Vector3(0f, 0f, -0.26f));
        foreach (float x in new[] { -0.12f, 0.12f })
        {
            Mesh(rt, pack.Transform, PrimitiveShape.Cylinder, new Vector3(x, 0f, 0f), new Vector3(0.16f, 0.24f, 0.16f), Metal, "Tank");
            Mesh(rt, pack.Transform, PrimitiveShape.Cone, new Vector3(x, -0.3f, 0f), new Vector3(0.12f, 0.12f, 0.12f), new Color(0.3f, 0.3f, 0.34f), "Nozzle")
                .Transform.LocalRotation = Rotations.Euler(180f, 0f, 0f);
            var flame = new SceneObject(rt, "Flame", pack.Transform);
            flame.Transform.LocalPosition = new Vector3(x, -0.4f, 0f);
            // World space leaves emitted particles where they are when the fighter moves, so the
            // flame trails behind instead of sticking to the pack.
            var fx = flame.AddComponent(new ParticleSystem { Looping = true, PlayOnAwake = true, SimulationSpace = SimulationSpace.World });
            fx.Emission.RateOverTime = 30f;
            fx.Shape.Kind = EmitterShape.Cone;
            fx.Shape.Angle = 10f;
            fx.Shape.Radius = 0.04f;
            fx.Shape.Rotation = new Vector3(90f, 0f, 0f);
            // Speed times lifetime sets the flame's length, from about 2 × 0.12 = 0.24 to 3 × 0.2
            // = 0.6. At 30 particles a second and at most 0.2 s of life, about six are alive per
            // nozzle.
            fx.StartSpeed = new MinMax(2f, 3f);
            fx.StartLifetime = new MinMax(0.12f, 0.2f);
            fx.StartSize = new MinMax(0.12f, 0.2f);
            fx.StartColor = new MinMaxColor(new Color(1f, 0.9f, 0.3f), new Color(1f, 0.45f, 0.1f));
            // The end colour has alpha 0, so particles fade out instead of vanishing at full
            // strength.
            fx.ColorOverLifetime = new Gradient(Color.White, new Color(1f, 0.3f, 0f, 0f));
            fx.Texture = ProceduralTextures.Circle;
        }
        return pack;
    }

    static SceneObject Mask(Runtime rt, Transform head)
    {
        var mask = Child(rt, "Mask", head, new Vector3(0f, 0.22f, 0.05f));
        Mesh(rt, mask.Transform, PrimitiveShape.Cylinder, Vector3.Zero, new Vector3(0.56f, 0.1f, 0.56f), new Color(0.1f, 0.1f, 0.12f), "Band");
        Mesh(rt, mask.Transform, PrimitiveShape.Box, new Vector3(0f, 0f, -0.3f), new Vector3(0.08f, 0.05f, 0.3f), Red, "Knot");
        return mask;
    }

    static SceneObject Bandolier(Runtime rt, Transform chest)
    {
        var belt = Child(rt, "Bandolier", chest, new Vector3(0f, 0.05f, 0f));
        var strap = Mesh(rt, belt.Transform, PrimitiveShape.Box, Vector3.Zero, new Vector3(0.1f, 0.62f, 0.38f), new Color(0.4f, 0.25f, 0.12f), "Strap");
        strap.Transform.LocalRotation = Rotations.Euler(0f, 0f, 40f);
        // The fists step from (-0.14, 0.12) through the centre to (0.14, -0.12), roughly the
        // diagonal the strap gets from its 40 degree tilt; change the two together. Their z of 0.2
        // puts them on the strap's front face.
        for (int i = 0; i < 3; i++)
            Mesh(rt, belt.Transform, PrimitiveShape.Sphere, new Vector3(-0.14f + 0.14f * i, 0.12f - 0.12f * i, 0.2f), new Vector3(0.12f), new Color(1f, 0.78f, 0.62f), "Spare fist");
        return belt;
    }

    static SceneObject Wings(Runtime rt, Transform chest)
    {
        var wings = Child(rt, "Wings", chest, new Vector3(0f, 0.05f, -0.2f));
        // The sign s mirrors one wing into the other; it has to be applied to the x offsets, the y
        // and z turns and the flap amplitude alike, or the pair stops being symmetrical.
        foreach (float s in new[] { 1f, -1f })
        {
            var wing = Child(rt, s > 0 ? "Wing.R" : "Wing.L", wings.Transform, new Vector3(0.1f * s, 0f, 0f));
            wing.Transform.LocalRotation = Rotations.Euler(0f, -25f * s, 20f * s);
            // Feathers shrink and drop outward: i = 0 is at x 0.3 with height 0.85, i = 3 at x
            // 1.08 with height 0.43. The height formula goes below zero from i = 7, so a longer
            // wing needs smaller steps.
            for (int i = 0; i < 4; i++)
                Mesh(rt, wing.Transform, PrimitiveShape.Sphere, new Vector3((0.3f + 0.26f * i) * s, 0.22f - 0.1f * i, -0.06f * i),
                    new Vector3(0.5f - 0.07f * i, 0.85f - 0.14f * i, 0.07f), i % 2 == 0 ? Color.White : new Color(0.9f, 0.94f, 1f), "Feather");
            // Sits on the wing's parent object, so its feathers swing together about the root near
            // the chest.
            wing.AddComponent(new Flap { amplitude = 18f * s, speed = 5f });
        }
        return wings;
    }

    static SceneObject Halo(Runtime rt, Transform head)
    {
        var halo = Child(rt, "Halo", head, new Vector3(0f, 0.62f, 0f));
        var ring = Mesh(rt, halo.Transform, PrimitiveShape.Cylinder, Vector3.Zero, new Vector3(0.42f, 0.03f, 0.42f), Gold, "Ring");
        // Unlit keeps the ring at its full gold whatever the scene's lighting.
        ring.Material.Unlit = true;
        return halo;
    }

    static SceneObject Viking(Runtime rt, Transform head)
    {
        var helmet = Child(rt, "Viking helmet", head, new Vector3(0f, 0.3f, 0f));
        Mesh(rt, helmet.Transform, PrimitiveShape.Sphere, Vector3.Zero, new Vector3(0.58f, 0.36f, 0.58f), Metal, "Dome");
        Mesh(rt, helmet.Transform, PrimitiveShape.Cylinder, new Vector3(0f, -0.05f, 0f), new Vector3(0.6f, 0.06f, 0.6f), Gold, "Rim");
        foreach (float s in new[] { 1f, -1f })
        {
            var horn = Mesh(rt, helmet.Transform, PrimitiveShape.Cone, new Vector3(0.3f * s, 0.1f, 0f), new Vector3(0.12f, 0.3f, 0.12f), new Color(1f, 0.96f, 0.85f), "Horn");
            // The sign leans each horn outward, away from the dome, on its own side.
            horn.Transform.LocalRotation = Rotations.Euler(0f, 0f, -40f * s);
        }
        return helmet;
    }

    static SceneObject FireHelmet(Runtime rt, Transform head)
    {
        var helmet = Child(rt, "Fire helmet", head, new Vector3(0f, 0.32f, 0f));
        Mesh(rt, helmet.Transform, PrimitiveShape.Sphere, Vector3.Zero, new Vector3(0.56f, 0.34f, 0.6f), Red, "Dome");
        // Shifted back by 0.06 from the dome's centre, so the brim reaches further over the neck
        // than over the face.
        Mesh(rt, helmet.Transform, PrimitiveShape.Cylinder, new Vector3(0f, -0.06f, -0.06f), new Vector3(0.78f, 0.04f, 0.86f), Red, "Brim");
        Mesh(rt, helmet.Transform, PrimitiveShape.Box, new Vector3(0f, 0.05f, 0.28f), new Vector3(0.16f, 0.18f, 0.04f), Gold, "Shield");
        return helmet;
    }

    /// <summary>Flaps a wing about its local y axis.</summary>
    sealed class Flap : Behaviour
    {
        /// <summary>
        /// Largest swing to either side in degrees; a negative value starts the beat the other way,
        /// which keeps the left wing in mirror with the right.
        /// </summary>
        public float amplitude;
        /// <summary>
        /// Radians of phase per second: at 5, a full beat takes 2π / 5, about 1.26 s.
        /// </summary>
        public float speed;
        float _t;
        Quaternion _rest;

        /// <summary>
        /// Takes the tilt the wing was built with as the middle of the beat, so that tilt must be
        /// set before Start runs; later changes to LocalRotation are overwritten by Update.
        /// </summary>
        protected override void Start() => _rest = Transform.LocalRotation;

        protected override void Update()
        {
            _t += Runtime.Time.DeltaTime * speed;
            // Worked out from the rest pose each frame rather than added to the current rotation,
            // so no error builds up. The swing is the right-hand factor, which makes it turn about
            // the wing's own tilted y axis.
            Transform.LocalRotation = _rest * Rotations.Euler(0f, MathF.Sin(_t) * amplitude, 0f);
        }
    }
}

/*
 * Builds the allies' objects from primitive shapes, fist models and curves made in code. Register
 * gives the runtime one factory for the thrown fist and one per flying-punch level;
 * FlyingPunchModels refers to the same levels by template name, so the two meet only through
 * FlyingPunchTemplate. A flying fist's colour, size and spike count are computed from its level.
 * Companions and the free punch rings are not registered but built by direct calls, under a
 * transform the caller passes. Trails start without emitting, and rings, companions and skins
 * start inactive, so whoever uses them has to switch them on.
 */
using System.Numerics;
using Knockforge.Engine;
using Knockforge.Engine.Animation;
using Knockforge.Engine.Effects;
using Knockforge.Engine.Physics;
using Knockforge.Engine.Rendering;
using Knockforge.Engine.UI;
using static Knockforge.Game.Player.FighterFigure;

namespace Knockforge.Game.Player;

/// <summary>
/// The templates of what fights beside the runner: the thrown fist of the Projectile style, the 53
/// flying-punch fists (each level a little bigger, with its own colour and more spikes, and a
/// trail), and the companions on the runner's rig with their skins, fists and outfits.
/// </summary>
public static class AllyTemplates
{
    public const string Projectile = "Projectile";
    public const string FlyingPunchPrefix = "FlyingPunch ";

    /// <summary>Stretch bones per companion arm.</summary>
    public const int CompanionArmBones = 10;

    /// <summary>
    /// Must stay above CompanionLooks: static initialisers run in textual order, and looks built
    /// before this one would get the default colour.
    /// </summary>
    static readonly Color Skin = new(1f, 0.8f, 0.64f);

    /// <summary>
    /// Registration, the model list and the built object's name all take their string from here, so
    /// a change to the format stays consistent. Level 12 gives "FlyingPunch 12".
    /// </summary>
    public static string FlyingPunchTemplate(int level) => FlyingPunchPrefix + level.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static void Register(Runtime rt)
    {
        rt.Templates.Register(Projectile, p => BuildProjectile(rt, p).SceneObject);
        for (int i = 0; i < FlyingPunchHandler.ModelCount; i++)
        {
            // The loop variable is shared by all the lambdas made in a for loop. Without this copy
            // each factory, run later, would see its final value, ModelCount, which is one past
            // the last level.
            int level = i;
            rt.Templates.Register(FlyingPunchTemplate(level), p => BuildFlyingPunch(rt, p, level).SceneObject);
        }
    }

    // ------------------------------------------------------------------ the thrown fist

    public static ProjectileBehaviour BuildProjectile(Runtime rt, Transform? parent)
    {
        var root = new SceneObject(rt, Projectile, parent);
        var models = new SceneObject[FistModels.Looks.Count];
        var holder = Child(rt, "Fist", root.Transform, Vector3.Zero);
        // The fist models lie along their local y; thrown, the knuckles lead.
        holder.Transform.LocalRotation = Rotations.Euler(90f, 0f, 0f);
        // Every look is built up front, and a model's place in the array is its index in
        // FistModels.Looks.
        for (int i = 0; i < models.Length; i++) models[i] = FistModels.Build(rt, i, holder.Transform);
        var trail = root.AddComponent(new TrailRenderer
        {
            Time = 0.2f,
            StartWidth = 0.35f,
            EndWidth = 0f,
            MinVertexDistance = 0.05f,
            ColorGradient = new Gradient(new Color(1f, 1f, 1f, 0.7f), new Color(1f, 0.9f, 0.6f, 0f)),
            Emitting = false,
        });
        var fire = FighterEffects.Fire(rt, root.Transform, "Fire");
        // In world space, flames already emitted stay where they were born and trail behind the
        // moving fist instead of travelling with it.
        fire.SimulationSpace = SimulationSpace.World;
        // The fall-off curve rises to 0.25 at 0.35, is below zero by 0.7 and ends at -0.1. The
        // layer constant is a bit position, so the shift turns it into a mask holding the ground
        // layer alone.
        return root.AddComponent(new ProjectileBehaviour
        {
            _trailRenderer = trail,
            _fists = models,
            _fireFX = fire,
            _fallOffCurve = AnimationClip.BuildCurve([(0f, 0f), (0.35f, 0.25f), (0.7f, -0.05f), (1f, -0.1f)], KeyInterpolation.Smooth),
            _collidableLayers = 1 << PhysicsLayers.Ground,
            _collisionRadius = 0.25f,
            _gravity = 7f,
        });
    }

    // ------------------------------------------------------------------ flying punches

    /// <summary>The colour of a flying fist by its level: round the colour wheel, brighter every cycle.</summary>
    public static Color FlyingPunchColor(int level)
    {
        // Multiplication and remainder run left to right: level 10 gives 370 % 360 = 10 degrees.
        // Neighbouring levels lie 37 degrees apart, and as 37 and 360 share no factor, no hue
        // repeats within 360 levels.
        float hue = (level * 37 % 360) / 360f;
        // The cast matters: integer division would give 0 for every level below LastModel.
        // Brightness climbs with each level, from 0.75 at level 0 to 1 at LastModel.
        float value = 0.75f + 0.25f * (level / (float)FlyingPunchHandler.LastModel);
        return FromHsv(hue, 0.75f, value);
    }

    /// <summary>Size of a flying fist by level, from 0.8 to 1.4.</summary>
    public static float FlyingPunchSize(int level) => 0.8f + 0.6f * level / FlyingPunchHandler.LastModel;

    /// <summary>Spikes of a flying fist: one more every eight levels.</summary>
    public static int FlyingPunchSpikes(int level) => level / 8;

    /// <summary>The 53 models with their icons; attack rate and damage are written by the handler.</summary>
    public static FlyingPunchHandler.Model[] FlyingPunchModels() => Enumerable.Range(0, FlyingPunchHandler.ModelCount)
        .Select(i => new FlyingPunchHandler.Model
        {
            template = FlyingPunchTemplate(i),
            icon = Sprite.Shape("flying fist " + i, FlyingPunchColor(i), new Vector2(64f, 64f), 0f, UITextures.Circle),
        })
        .ToArray();

    /// <summary>
    /// The trail and the behaviour sit on the root, while the meshes hang under "Float", which is
    /// handed over as floatingPart and can therefore move without taking the root along.
    /// </summary>
    public static FlyingPunch BuildFlyingPunch(Runtime rt, Transform? parent, int level)
    {
        var root = new SceneObject(rt, FlyingPunchTemplate(level), parent);
        var bob = Child(rt, "Float", root.Transform, Vector3.Zero);
        var color = FlyingPunchColor(level);
        // All the shapes and offsets below are multiples of this, so a fist grows as a whole: 0.75
        // * 0.8 = 0.6 of FistModels.Size at level 0, and 0.75 * 1.4 = 1.05 at the last level.
        float size = FistModels.Size * 0.75f * FlyingPunchSize(level);
        var look = Child(rt, "Look", bob.Transform, Vector3.Zero);
        var ball = Mesh(rt, look.Transform, PrimitiveShape.Sphere, Vector3.Zero, new Vector3(size), color, "Fist");
        // Only the ball turns unlit from level 40 up; the knuckles and spikes keep the material
        // they were made with.
        ball.Material.Unlit = level >= 40;
        Mesh(rt, look.Transform, PrimitiveShape.Box, new Vector3(0f, size * 0.12f, size * 0.38f), new Vector3(size * 0.8f, size * 0.3f, size * 0.3f),
            Blend(color, Color.White, 0.35f), "Knuckles");
        int spikes = FlyingPunchSpikes(level);
        for (int i = 0; i < spikes; i++)
        {
            // Spreads the spikes evenly round the z axis: level 32 has four, at 0, 90, 180 and 270
            // degrees. Below level 8 the count is 0 and the loop body does not run.
            float a = i * MathF.PI * 2f / spikes;
            // The z of -0.2 leans the spikes back, away from the knuckles at positive z. It also
            // makes the vector about 1.02 long, so it is normalised to put each spike's centre
            // exactly half a size from the ball's centre.
            var d = new Vector3(MathF.Cos(a), MathF.Sin(a), -0.2f);
            d = Vector3.Normalize(d);
            var spike = Mesh(rt, look.Transform, PrimitiveShape.Cone, d * size * 0.5f, new Vector3(size * 0.18f, size * 0.32f, size * 0.18f),
                new Color(0.95f, 0.95f, 1f), "Spike");
            // Turns the cone's long y axis to point outward along d. Because d has a z part it is
            // never exactly opposite to UnitY, where the turning axis would be ambiguous.
            spike.Transform.LocalRotation = Rotations.FromToRotation(Vector3.UnitY, d);
        }
        // Both ends of the gradient share the fist's colour, so the trail fades through alpha
        // alone.
        var trail = root.AddComponent(new TrailRenderer
        {
            Time = 0.25f,
            StartWidth = size * 0.8f,
            EndWidth = 0f,
            MinVertexDistance = 0.05f,
            ColorGradient = new Gradient(color with { A = 0.8f }, color with { A = 0f }),
            Emitting = false,
        });
        // The move curve reaches 1 halfway and is back at 0 at the end, so a punch that follows it
        // finishes where it started.
        return root.AddComponent(new FlyingPunch
        {
            floatingPart = bob.Transform,
            trail = trail,
            targetMoveCurve = AnimationClip.BuildCurve([(0f, 0f), (0.5f, 1f), (1f, 0f)], KeyInterpolation.Smooth),
            punchAnimDelay = 0.3f,
        });
    }

    /// <summary>The three objects of a free punch in the multi layout: rings of the last three models round the head.</summary>
    public static SceneObject[] FreePunchRings(Runtime rt, Transform head)
    {
        var rings = new SceneObject[3];
        for (int i = 0; i < rings.Length; i++)
        {
            // Counts back from the end of the models: with 53 of them, the rings take levels 50,
            // 51 and 52 in that order.
            int level = FlyingPunchHandler.ModelCount - rings.Length + i;
            var ring = Child(rt, "Free punch " + level, head, new Vector3(0f, -0.2f, 0f));
            var disc = Mesh(rt, ring.Transform, PrimitiveShape.Cylinder, Vector3.Zero, new Vector3(1.3f, 0.03f, 1.3f), FlyingPunchColor(level) with { A = 0.6f }, "Ring");
            disc.Material.Unlit = true;
            ring.SetActive(false);
            rings[i] = ring;
        }
        return rings;
    }

    // ------------------------------------------------------------------ companions

    /// <summary>The looks of the three companions: shirt and shorts.</summary>
    static readonly FighterLook[] CompanionLooks =
    [
        new(Skin, new Color(0.95f, 0.55f, 0.15f), new Color(0.25f, 0.25f, 0.3f), new Color(1f, 1f, 1f), Color.White, new Color(0.55f, 0.3f, 0.1f)),
        new(Skin, new Color(0.3f, 0.8f, 0.45f), new Color(0.2f, 0.35f, 0.7f), new Color(1f, 0.85f, 0.2f), Color.White, new Color(0.95f, 0.85f, 0.4f)),
        new(Skin, new Color(0.85f, 0.3f, 0.65f), new Color(0.15f, 0.15f, 0.2f), new Color(0.4f, 0.9f, 1f), Color.White, new Color(0.1f, 0.1f, 0.12f)),
    ];

    /// <summary>
    /// A companion under the owner's swerving model (hidden until its level is above 0): an object
    /// animator for its pop, a holder the layout scales, the body (its animator, figure and arms),
    /// the skins of the single layout's levels, lazily made fists and the outfits.
    /// </summary>
    public static CompanionBehaviour BuildCompanion(Runtime rt, Transform owner, int index, Transform? dummyParent = null)
    {
        // Only the parity of the index picks the side: 1 starts at x = -1, while 0 and 2 start at
        // x = 1.
        var root = Child(rt, "Companion " + index, owner, new Vector3(index % 2 == 1 ? -1f : 1f, 0f, -0.3f));
        var holder = Child(rt, "Holder", root.Transform, Vector3.Zero);
        // The pop clips write this object's scale, so it is kept apart from "Holder"; a scale set
        // there multiplies with the pop instead of being overwritten by it.
        var pop = Child(rt, "Pop", holder.Transform, Vector3.Zero);
        // The bone's name has to match the "Pop" that the clips in PopController scale, or they
        // would have nothing to drive.
        var popRig = pop.AddComponent<Rig>().AddBone("Pop", pop.Transform);
        popRig.CaptureRestPose();
        var objAnim = root.AddComponent(new Animator(PopController()) { Rig = popRig });
        var body = Child(rt, "Body", pop.Transform, Vector3.Zero);
        // Looks wrap round, so index 3 would wear look 0 again.
        var figure = new FighterFigure(rt, body.Transform, CompanionLooks[index % CompanionLooks.Length], CompanionArmBones, 0.1f);
        var bodyAnim = body.AddComponent(new Animator(FighterAnimations.Build()) { Rig = figure.Rig });
        var checkPos = Child(rt, "CheckPos", root.Transform, new Vector3(0f, 0.9f, 0.3f));
        // Placed under the owner or dummyParent, not under the companion, so it neither moves nor
        // hides with the companion.
        var dummy = Child(rt, "DummyTarget", dummyParent ?? owner, new Vector3(0f, 1f, 8f));

        var head = figure.Bone(FighterAnimations.Head);
        var chest = figure.Bone(FighterAnimations.Chest);
        var skins = CompanionSkins(rt, head, chest);
        var stats = Foundation.AlliesData.Shipped.companionStats;
        var levels = new CompanionBehaviour.Stats[stats.Length];
        // A level and its skin share an index. Levels past the last skin get null, as level 0
        // does, so null here means that nothing is worn.
        for (int i = 0; i < levels.Length; i++)
            levels[i] = new CompanionBehaviour.Stats
            {
                attackRate = stats[i].attackRate,
                attackRange = stats[i].attackRange,
                damage = stats[i].damage,
                skin = i < skins.Length ? skins[i] : null,
            };

        var fistBones = figure.FistBones;
        var clothes = Outfits(rt, head, chest);
        // The stored index counts from 1, while the parameter counts from 0. The fists array
        // starts out all null, and buildFist makes a pair on demand, one fist on each of the two
        // fist bones.
        var companion = root.AddComponent(new CompanionBehaviour
        {
            index = index + 1,
            rightArm = figure.Arms[0],
            leftArm = figure.Arms[1],
            checkPos = checkPos.Transform,
            stats = levels,
            humanoidAnim = bodyAnim,
            anim = objAnim,
            fists = new FistsHandler.Fist?[FistModels.Looks.Count],
            buildFist = i => new FistsHandler.Fist
            {
                fist = FistModels.Build(rt, i, fistBones[0]),
                pair = FistModels.Build(rt, i, fistBones[1]),
            },
            clothes = clothes,
            dummyTarget = dummy.Transform,
            targetMoveCurve = AnimationClip.BuildCurve([(0f, 0f), (0.5f, 1f), (1f, 0f)], KeyInterpolation.Smooth),
            punchAnimDelay = 0.15f,
            damageColor = new Color(0.6f, 1f, 0.6f),
            damagePos = new Vector3(0f, 0.4f, 0f),
        });
        // buildFist only returns the pair; its caller has to store it in the slot, as here, or the
        // next request would build a duplicate. Look 0 is made at once so that the companion has
        // fists from the start.
        companion.fists[0] = companion.buildFist!(0);
        companion.fists[0]!.SetActive(true);
        root.SetActive(false);
        return companion;
    }

    /// <summary>The companion object's own controller: a pop of its holder when it joins, and "dieRate".</summary>
    static AnimatorController PopController()
    {
        var c = new AnimatorController("Companion");
        c.AddTrigger("pop").AddFloat("dieRate");
        var layer = c.BaseLayer;
        var still = new AnimationClip("rest", 1f, loop: true);
        still.Scale("Pop", (0f, Vector3.One), (1f, Vector3.One));
        var rest = layer.AddState("rest", still);
        var pop = new AnimationClip("pop", 0.35f);
        // Overshoots to 1.25 at 0.2 s and settles at 1, the scale the rest clip holds, so the
        // unblended switch back to rest shows no jump.
        pop.Scale("Pop", KeyInterpolation.Smooth, (0f, new Vector3(0.2f)), (0.2f, new Vector3(1.25f)), (0.35f, Vector3.One));
        var popState = layer.AddState("pop", pop);
        layer.DefaultState = rest;
        // ToSelf lets a new trigger restart a pop that is still playing. The zero duration starts
        // it at its small first key without blending from the current scale.
        layer.AddAnyStateTransition(popState).If("pop").ToSelf().WithDuration(0f);
        // Exit time is a fraction of the clip, so 1 lets all 0.35 s play before the return to
        // rest.
        popState.AddTransition(rest).AtExitTime(1f).WithDuration(0f);
        return c;
    }

    /// <summary>Skins by level of the single layout: none, a headband, a cape, a helmet, a belt, a crown.</summary>
    static SceneObject?[] CompanionSkins(Runtime rt, Transform head, Transform chest)
    {
        var skins = new SceneObject?[6];
        skins[0] = null;
        // Each skin hangs from the bone it is worn on, head or chest, and so follows the body's
        // animation.
        skins[1] = Child(rt, "Skin 1", head, new Vector3(0f, 0.3f, 0f));
        Mesh(rt, skins[1]!.Transform, PrimitiveShape.Cylinder, Vector3.Zero, new Vector3(0.54f, 0.08f, 0.54f), new Color(1f, 0.3f, 0.3f), "Headband");
        skins[2] = Child(rt, "Skin 2", chest, new Vector3(0f, 0.05f, -0.2f));
        Mesh(rt, skins[2]!.Transform, PrimitiveShape.Box, new Vector3(0f, -0.3f, 0f), new Vector3(0.55f, 0.8f, 0.03f), new Color(0.8f, 0.1f, 0.2f), "Cape");
        skins[3] = Child(rt, "Skin 3", head, new Vector3(0f, 0.32f, 0f));
        Mesh(rt, skins[3]!.Transform, PrimitiveShape.Sphere, Vector3.Zero, new Vector3(0.58f, 0.34f, 0.58f), new Color(0.7f, 0.72f, 0.78f), "Helmet");
        skins[4] = Child(rt, "Skin 4", chest, new Vector3(0f, -0.2f, 0f));
        Mesh(rt, skins[4]!.Transform, PrimitiveShape.Cylinder, Vector3.Zero, new Vector3(0.64f, 0.12f, 0.4f), new Color(1f, 0.82f, 0.2f), "Champion belt");
        skins[5] = Child(rt, "Skin 5", head, new Vector3(0f, 0.5f, 0f));
        var crown = Mesh(rt, skins[5]!.Transform, PrimitiveShape.Cylinder, Vector3.Zero, new Vector3(0.4f, 0.14f, 0.4f), new Color(1f, 0.82f, 0.2f), "Crown");
        crown.Material.Unlit = true;
        // Starts at 1 because slot 0 is null and would throw here; the "!" only quiets the
        // compiler.
        for (int i = 1; i < skins.Length; i++) skins[i]!.SetActive(false);
        return skins;
    }

    /// <summary>Outfits by index: a team vest (0, worn with no outfit), a gi belt, a hoodie hood, a gold robe trim.</summary>
    static SceneObject[] Outfits(Runtime rt, Transform head, Transform chest)
    {
        var vest = Child(rt, "Outfit 0", chest, Vector3.Zero);
        Mesh(rt, vest.Transform, PrimitiveShape.Box, new Vector3(0f, 0.05f, 0.01f), new Vector3(0.62f, 0.3f, 0.35f), new Color(1f, 1f, 1f), "Vest stripe");
        var gi = Child(rt, "Outfit 1", chest, new Vector3(0f, -0.25f, 0f));
        Mesh(rt, gi.Transform, PrimitiveShape.Cylinder, Vector3.Zero, new Vector3(0.5f, 0.07f, 0.34f), new Color(0.1f, 0.1f, 0.1f), "Gi belt");
        var hood = Child(rt, "Outfit 2", head, new Vector3(0f, 0.15f, -0.12f));
        Mesh(rt, hood.Transform, PrimitiveShape.Sphere, Vector3.Zero, new Vector3(0.6f, 0.5f, 0.5f), new Color(0.35f, 0.35f, 0.4f), "Hood");
        var robe = Child(rt, "Outfit 3", chest, new Vector3(0f, 0.2f, 0f));
        Mesh(rt, robe.Transform, PrimitiveShape.Box, Vector3.Zero, new Vector3(0.66f, 0.08f, 0.38f), new Color(1f, 0.82f, 0.2f), "Robe trim");
        // The position in this array is the outfit's index, so a new outfit belongs at the end;
        // inserting one earlier would renumber those after it.
        SceneObject[] all = [vest, gi, hood, robe];
        foreach (var o in all) o.SetActive(false);
        // Runs after the loop that hides all four, which leaves the vest as the one outfit
        // showing.
        vest.SetActive(true);
        return all;
    }

    /// <summary>
    /// A linear mix of all four channels, alpha included, with t not clamped: 0 gives a and 1 gives
    /// b. At t = 0.35 towards white, a channel of 0.2 becomes 0.2 + 0.8 * 0.35 = 0.48.
    /// </summary>
    static Color Blend(Color a, Color b, float t) => new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    /// <summary>
    /// Expects all three inputs in 0 to 1. A hue of exactly 1 lands in the last arm with x = 0 and
    /// gives the same red as hue 0.
    /// </summary>
    static Color FromHsv(float h, float s, float v)
    {
        float c = v * s;
        float hp = h * 6f;
        // The second strongest channel, which rises and falls as the hue crosses the sectors: half
        // of c at hp 0.5 and again at 1.5, all of c at hp 1.
        float x = c * (1f - MathF.Abs(hp % 2f - 1f));
        // The first matching arm wins, so each upper bound relies on the arms before it and their
        // order matters.
        var (r, g, b) = hp switch
        {
            < 1f => (c, x, 0f),
            < 2f => (x, c, 0f),
            < 3f => (0f, c, x),
            < 4f => (0f, x, c),
            < 5f => (x, 0f, c),
            _ => (c, 0f, x),
        };
        // Added to every channel, this lifts the strongest to v and the weakest to v - c. For s
        // 0.75, v 0.8 and hp 1.85: c = 0.6, x = 0.09, m = 0.2, giving (0.29, 0.8, 0.2), a green.
        float m = v - c;
        return new Color(r + m, g + m, b + m);
    }
}

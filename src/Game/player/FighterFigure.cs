/*
 * Builds a fighter's body in code: a tree of rig bones under one Body node, simple shapes hung on
 * those bones, and two arms made of separate stretch joints. The constructor runs the steps in a
 * fixed order: bones and shapes together, then the rest pose, then the arms, which look up their
 * bones by name. Child makes the plain nodes and Mesh adds a coloured shape to one. Renderers are
 * sorted into lists as they are made, so a caller can recolour or hide a group without walking the
 * tree.
 */
using System.Numerics;
using Knockforge.Engine;
using Knockforge.Engine.Animation;
using Knockforge.Engine.Rendering;
using static Knockforge.Game.Player.FighterAnimations;

namespace Knockforge.Game.Player;

/// <summary>The colours of one fighter figure.</summary>
public readonly record struct FighterLook(Color Skin, Color Shirt, Color Shorts, Color Band, Color Shoe, Color Hair)
{
    public static readonly FighterLook Player = new(new Color(1f, 0.8f, 0.64f), new Color(0.18f, 0.52f, 1f), new Color(0.95f, 0.25f, 0.3f),
        new Color(1f, 0.85f, 0.2f), new Color(0.97f, 0.97f, 0.97f), new Color(0.12f, 0.12f, 0.16f));
}

/// <summary>
/// The chunky low-poly humanoid every fighter shares (the runner, its companions, enemies, the
/// wobble figures): rig bones for hips, spine, chest, head, shoulders, arms and legs under a body
/// node, dressed in primitives, with a stretchy chain in each arm that ends in the fist bone.
/// </summary>
public sealed class FighterFigure
{
    /// <summary>
    /// Eyes and mouth use this fixed colour instead of one from the look, so they match on each
    /// dressed figure.
    /// </summary>
    static readonly Color Dark = new(0.12f, 0.12f, 0.16f);

    public Rig Rig { get; }
    /// <summary>The node above the hips that styles lift, hover and tilt.</summary>
    public Transform Body { get; }
    /// <summary>Renderers of the body (the red flash and the death hide use them).</summary>
    public List<MeshRenderer> Meshes { get; } = new();
    /// <summary>The shirt's renderers (the styles swap their material).</summary>
    public List<MeshRenderer> Shirt { get; } = new();
    /// <summary>
    /// Index 0 is the right arm and 1 the left, as in FistBones. Both entries stay null when the
    /// figure is built with fewer than two arm bones.
    /// </summary>
    public PlayerArm[] Arms { get; } = new PlayerArm[2];
    /// <summary>The arms' renderers: chain joints and skin segments.</summary>
    public List<MeshRenderer> ArmMeshes { get; } = new();
    /// <summary>The chain's last bone of each arm (right, left).</summary>
    public Transform[] FistBones { get; } = new Transform[2];

    /// <summary>
    /// The ! only quiets the compiler; nothing is checked here, so ask for names the constructor
    /// has created.
    /// </summary>
    public Transform Bone(string name) => Rig.GetBone(name)!;

    /// <summary>
    /// Builds the figure under model; armBones stretch bones per arm (none: no arms at all). An
    /// undressed figure has its bones and arms but no body primitives (its maker dresses it).
    /// </summary>
    public FighterFigure(Runtime rt, Transform model, FighterLook look, int armBones, float armThickness = 0.12f, bool dressed = true)
    {
        Rig = model.SceneObject.AddComponent<Rig>();
        Body = Child(rt, "Body", model, Vector3.Zero).Transform;
        // Offsets are relative to the parent bone and add up: the head sits 0.12 + 0.26 + 0.28 =
        // 0.66 above the hips.
        var hips = Rig.CreateBone(Hips, Body, new Vector3(0f, HipHeight, 0f));
        var spine = Rig.CreateBone(Spine, hips, new Vector3(0f, 0.12f, 0f));
        var chest = Rig.CreateBone(Chest, spine, new Vector3(0f, 0.26f, 0f));
        var head = Rig.CreateBone(Head, chest, new Vector3(0f, 0.28f, 0f));
        if (dressed) Dress(rt, hips, spine, chest, head, look);

        foreach (bool right in new[] { true, false })
        {
            // Mirrors the sideways offsets: the right shoulder lands at x = 0.3, the left at -0.3.
            float s = right ? 1f : -1f;
            var shoulder = Rig.CreateBone(Shoulder(right), chest, new Vector3(0.3f * s, 0.12f, 0f));
            var upper = Rig.CreateBone(UpperArm(right), shoulder, new Vector3(0.04f * s, 0f, 0f));
            var fore = Rig.CreateBone(Forearm(right), upper, new Vector3(0f, -0.27f, 0f));
            Rig.CreateBone(Hand(right), fore, new Vector3(0f, -0.25f, 0f));
            var thigh = Rig.CreateBone(Thigh(right), hips, new Vector3(0.13f * s, -0.06f, 0f));
            var shin = Rig.CreateBone(Shin(right), thigh, new Vector3(0f, -0.38f, 0f));
            // Skips only the shapes; this side's bones already exist, so an undressed figure still
            // has a full skeleton.
            if (!dressed) continue;
            Shirt.Add(Mesh(rt, shoulder, PrimitiveShape.Sphere, Vector3.Zero, new Vector3(0.22f), look.Shirt, "Shoulder pad"));
            Meshes.Add(Mesh(rt, thigh, PrimitiveShape.Capsule, new Vector3(0f, -0.19f, 0f), new Vector3(0.2f, 0.2f, 0.2f), look.Skin, "Thigh"));
            Meshes.Add(Mesh(rt, thigh, PrimitiveShape.Cylinder, new Vector3(0f, -0.06f, 0f), new Vector3(0.23f, 0.14f, 0.23f), look.Shorts, "Shorts leg"));
            Meshes.Add(Mesh(rt, shin, PrimitiveShape.Capsule, new Vector3(0f, -0.18f, 0f), new Vector3(0.18f, 0.19f, 0.18f), look.Skin, "Shin"));
            // There is no foot bone, so the shoe hangs at the shin's lower end and turns with it.
            Meshes.Add(Mesh(rt, shin, PrimitiveShape.Box, new Vector3(0f, -0.38f, 0.05f), new Vector3(0.18f, 0.1f, 0.3f), look.Shoe, "Shoe"));
        }
        // Must follow the loop, which adds the shoulder pads to Shirt; copying earlier would leave
        // them out of Meshes.
        Meshes.AddRange(Shirt);
        // Comes after the last CreateBone call so that the captured pose covers the whole
        // skeleton.
        Rig.CaptureRestPose();
        BuildArms(rt, model, look, armBones, armThickness);
    }

    /// <summary>
    /// Shirt parts go only into Shirt here, because the constructor later copies that list into
    /// Meshes; adding them to both would list them twice.
    /// </summary>
    void Dress(Runtime rt, Transform hips, Transform spine, Transform chest, Transform head, FighterLook look)
    {
        Meshes.Add(Mesh(rt, hips, PrimitiveShape.Box, new Vector3(0f, -0.02f, 0f), new Vector3(0.46f, 0.24f, 0.3f), look.Shorts, "Pelvis"));
        Shirt.Add(Mesh(rt, spine, PrimitiveShape.Box, new Vector3(0f, 0.08f, 0f), new Vector3(0.46f, 0.2f, 0.28f), look.Shirt, "Belly"));
        Shirt.Add(Mesh(rt, chest, PrimitiveShape.Box, new Vector3(0f, 0.05f, 0f), new Vector3(0.6f, 0.42f, 0.34f), look.Shirt, "Chest"));
        Meshes.Add(Mesh(rt, chest, PrimitiveShape.Box, new Vector3(0f, 0.05f, 0.175f), new Vector3(0.2f, 0.2f, 0.02f), look.Band, "Badge"));
        Meshes.Add(Mesh(rt, head, PrimitiveShape.Sphere, new Vector3(0f, 0.2f, 0f), new Vector3(0.52f), look.Skin, "Head"));
        Meshes.Add(Mesh(rt, head, PrimitiveShape.Cylinder, new Vector3(0f, 0.33f, 0f), new Vector3(0.5f, 0.08f, 0.5f), look.Shorts, "Headband"));
        Meshes.Add(Mesh(rt, head, PrimitiveShape.Sphere, new Vector3(0f, 0.44f, -0.02f), new Vector3(0.42f, 0.16f, 0.42f), look.Hair, "Hair"));
        // The face parts join no list, so code working through Meshes does not reach them.
        Mesh(rt, head, PrimitiveShape.Sphere, new Vector3(0.1f, 0.23f, 0.23f), new Vector3(0.07f), Dark, "Eye.R");
        Mesh(rt, head, PrimitiveShape.Sphere, new Vector3(-0.1f, 0.23f, 0.23f), new Vector3(0.07f), Dark, "Eye.L");
        Mesh(rt, head, PrimitiveShape.Box, new Vector3(0f, 0.12f, 0.24f), new Vector3(0.14f, 0.03f, 0.02f), Dark, "Mouth");

    }

    void BuildArms(Runtime rt, Transform model, FighterLook look, int armBones, float armThickness)
    {
        // A chain needs at least one joint besides its fist bone.
        if (armBones < 2) return;
        for (int k = 0; k < 2; k++)
        {
            bool right = k == 0;
            // Hangs from the model rather than the shoulder, so moving Body or a bone does not
            // carry the chain along; PlayerArm gets references to the bones instead.
            var armObj = Child(rt, right ? "Arm.R" : "Arm.L", model, Vector3.Zero);
            var chain = new Transform[armBones];
            for (int i = 0; i < armBones; i++)
            {
                // The joints are siblings, not nested, so moving one leaves the others in place.
                chain[i] = Child(rt, "Stretch " + i, armObj.Transform, Vector3.Zero).Transform;
                // The last joint gets no sphere because it is the fist bone: 8 bones give 7
                // spheres.
                if (i < armBones - 1) ArmMeshes.Add(Mesh(rt, chain[i], PrimitiveShape.Sphere, Vector3.Zero, new Vector3(armThickness + 0.01f), look.Skin));
            }
            FistBones[k] = chain[^1];
            // The fields are filled before the component is attached. moveCurve rises from 0 to 1
            // at the halfway point and returns to 0.
            Arms[k] = armObj.AddComponent(new PlayerArm
            {
                sholderBone = Bone(Shoulder(right)),
                armBone = Bone(UpperArm(right)),
                forearmBone = Bone(Forearm(right)),
                handBone = Bone(Hand(right)),
                armBones = chain,
                isRight = right,
                moveCurve = AnimationClip.BuildCurve([(0f, 0f), (0.5f, 1f), (1f, 0f)], KeyInterpolation.Smooth),
            });
            var skin = armObj.AddComponent(new ArmSkin { arm = Arms[k], thickness = armThickness, color = look.Skin });
            ArmMeshes.AddRange(skin.Build());
        }
    }

    internal static SceneObject Child(Runtime rt, string name, Transform parent, Vector3 localPosition)
    {
        var obj = new SceneObject(rt, name, parent);
        obj.Transform.LocalPosition = localPosition;
        return obj;
    }

    /// <summary>
    /// Scale is set on the part's own node, so the parent bone keeps its scale. Each call makes a
    /// new Material, so parts can be recoloured separately.
    /// </summary>
    internal static MeshRenderer Mesh(Runtime rt, Transform parent, PrimitiveShape shape, Vector3 at, Vector3 scale, Color color, string? name = null)
    {
        var obj = Child(rt, name ?? shape.ToString(), parent, at);
        obj.Transform.LocalScale = scale;
        return obj.AddComponent(new MeshRenderer { Shape = shape, Material = new Material(color) });
    }
}

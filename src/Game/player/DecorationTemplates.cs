/*
 * Builds two scene decorations in code and returns the component that runs each. The hand is a
 * tree of UI images; the wobble figure is a FighterFigure with plain arms added. Both builders
 * work in the same order: the visible parts and the rig, then the animator that takes the rig,
 * then the handler on the root that takes the animator. Nothing is kept between calls; the methods
 * share just the fixed colours.
 */
using System.Numerics;
using Knockforge.Engine;
using Knockforge.Engine.Animation;
using Knockforge.Engine.Rendering;
using Knockforge.Engine.UI;

namespace Knockforge.Game.Player;

/// <summary>
/// The decorations: a cartoon hand that follows the pointer over the tap-to-start screen and
/// squeezes while it is held, and the dancing wobble figures that cheer by the finish.
/// </summary>
public static class DecorationTemplates
{
    static readonly Color HandSkin = new(1f, 0.86f, 0.72f);
    static readonly Color HandLine = new(0.35f, 0.22f, 0.15f);

    /// <summary>
    /// BuildWobbleMan picks an entry by the remainder of its look number, so look 2 gives entry 0
    /// again. A look of -1 would give index -1 and throw.
    /// </summary>
    static readonly FighterLook[] WobbleLooks =
    [
        new(new Color(1f, 0.8f, 0.64f), new Color(1f, 0.85f, 0.2f), new Color(0.2f, 0.45f, 0.95f), Color.White, Color.White, new Color(0.9f, 0.3f, 0.2f)),
        new(new Color(0.8f, 0.58f, 0.42f), new Color(0.3f, 0.85f, 0.6f), new Color(0.85f, 0.25f, 0.55f), Color.White, Color.White, new Color(0.1f, 0.1f, 0.12f)),
    ];

    /// <summary>The pointer hand under parent on a screen canvas (drawn above the parent's earlier children).</summary>
    public static HandController BuildHand(Canvas canvas, SceneObject parent)
    {
        var hand = UIFactory.CreateImage(parent, Color.Clear, new Vector2(120f, 150f), "Hand cursor");
        hand.RaycastTarget = false;
        var rect = hand.RectTransform;
        rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
        // The fingertip is the hot spot.
        rect.Pivot = new Vector2(0.32f, 0.98f);

        // The clips scale this child, so the root that carries the HandController keeps its own
        // scale.
        var pose = UIFactory.CreateImage(hand, Color.Clear, new Vector2(120f, 150f), "Pose");
        pose.RaycastTarget = false;
        pose.RectTransform.Stretch();
        Part(pose, "Palm", new Vector2(8f, -30f), new Vector2(96f, 90f), 34f);
        // Its x goes with the pivot above: 0.32 of 120 is 38.4, which is 21.6 left of the middle.
        // Moving the finger means moving the pivot too.
        var finger = Part(pose, "Index finger", new Vector2(-20f, 42f), new Vector2(34f, 84f), 17f);
        for (int i = 0; i < 3; i++) Part(pose, "Knuckle " + i, new Vector2(14f + 24f * i, 8f), new Vector2(30f, 48f), 15f);
        var thumb = Part(pose, "Thumb", new Vector2(-42f, -28f), new Vector2(30f, 58f), 15f);
        thumb.RectTransform.SceneObject.Transform.LocalRotation = Rotations.Euler(0f, 0f, 35f);

        var rig = pose.SceneObject.AddComponent<Rig>();
        // The clips in HandAnimations find their targets by these bone names, so a rename has to
        // be made in both places.
        rig.AddBone("Pose", pose.Transform).AddBone("Index", finger.Transform);
        rig.CaptureRestPose();
        var animator = pose.SceneObject.AddComponent(new Animator(HandAnimations()) { Rig = rig });
        return hand.SceneObject.AddComponent(new HandController
        {
            _animator = animator,
            _hideMouse = true,
            _swayActive = true,
            intensity = 2f,
            smooth = 8f,
            UICamera = canvas,
        });
    }

    /// <summary>
    /// Draws one piece as a dark shape with a skin shape on top. The outline is 8 units larger both
    /// ways, a rim of 4, and its corner grows by the same 4 so the curves stay parallel. The
    /// outline is returned because turning or scaling it carries the fill along.
    /// </summary>
    static Image Part(Image parent, string name, Vector2 at, Vector2 size, float corner)
    {
        var outline = UIFactory.CreateImage(parent, HandLine, size + new Vector2(8f, 8f), name);
        outline.RaycastTarget = false;
        outline.CornerRadius = corner + 4f;
        outline.RectTransform.AnchoredPosition = at;
        var fill = UIFactory.CreateImage(outline, HandSkin, size, "Fill");
        fill.RaycastTarget = false;
        fill.CornerRadius = corner;
        return outline;
    }

    /// <summary>Open hand and squeezed (held) hand.</summary>
    static AnimatorController HandAnimations()
    {
        var c = new AnimatorController("Hand");
        c.AddBool("isHolding");
        // Both keys of a track are equal, so each clip just holds a pose and the movement comes
        // from the blend between states. This clip keys both bones at full scale so that letting
        // go undoes what "held" sets.
        var open = new AnimationClip("open", 1f, loop: true);
        open.Scale("Pose", (0f, Vector3.One), (1f, Vector3.One));
        open.Scale("Index", (0f, Vector3.One), (1f, Vector3.One));
        var held = new AnimationClip("held", 1f, loop: true);
        held.Scale("Pose", (0f, new Vector3(0.86f)), (1f, new Vector3(0.86f)));
        // The finger is a child of the pose, so its length shrinks by both factors: 0.7 * 0.86,
        // about 0.6 of the open length.
        held.Scale("Index", (0f, new Vector3(1f, 0.7f, 1f)), (1f, new Vector3(1f, 0.7f, 1f)));
        var layer = c.BaseLayer;
        var openState = layer.AddState("open", open);
        var heldState = layer.AddState("held", held);
        layer.DefaultState = openState;
        openState.AddTransition(heldState).If("isHolding").WithDuration(0.06f);
        heldState.AddTransition(openState).IfNot("isHolding").WithDuration(0.1f);
        return c;
    }

    /// <summary>A wobble figure standing at localPosition under parent, facing the oncoming runner.</summary>
    public static WobbleManAnimHandler BuildWobbleMan(Runtime rt, Transform parent, Vector3 localPosition, int look)
    {
        var root = new SceneObject(rt, "Wobble man", parent);
        root.Transform.LocalPosition = localPosition;
        var model = new SceneObject(rt, "Model", root.Transform);
        model.Transform.LocalRotation = Rotations.Euler(0f, 180f, 0f);
        model.Transform.LocalScale = new Vector3(1.3f);
        var colours = WobbleLooks[look % WobbleLooks.Length];
        // Zero stands where EnemyTemplates passes its ArmBones count; the loop below hangs simple
        // capsule arms on the bones.
        var figure = new FighterFigure(rt, model.Transform, colours, 0);
        foreach (bool right in new[] { true, false })
        {
            FighterFigure.Mesh(rt, figure.Bone(FighterAnimations.UpperArm(right)), PrimitiveShape.Capsule, new Vector3(0f, -0.13f, 0f),
                new Vector3(0.15f, 0.16f, 0.15f), colours.Shirt, "Upper sleeve");
            var fore = figure.Bone(FighterAnimations.Forearm(right));
            FighterFigure.Mesh(rt, fore, PrimitiveShape.Capsule, new Vector3(0f, -0.12f, 0f), new Vector3(0.13f, 0.15f, 0.13f), colours.Skin, "Forearm");
            FighterFigure.Mesh(rt, figure.Bone(FighterAnimations.Hand(right)), PrimitiveShape.Sphere, Vector3.Zero, new Vector3(0.17f),
                colours.Skin, "Hand");
        }
        var animator = model.AddComponent(new Animator(FighterAnimations.BuildWobble()) { Rig = figure.Rig });
        // The range covers the first to the last clip, 0 to 4 if there are five, so it follows the
        // clip list when that changes.
        return root.AddComponent(new WobbleManAnimHandler { anim = animator, startIndex = 0, endIndex = animator.Clips.Count - 1 });
    }
}

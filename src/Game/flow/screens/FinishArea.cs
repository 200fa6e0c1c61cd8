/*
 * Lays out the stretch from a level's finish line onward under one root object, in the root's own
 * space: z = 0 is the line and the track runs along positive z. Build makes the parts in turn,
 * some of them through helpers, then hands the marker, bags and fists to a FinishHandler, which it
 * attaches to the root last and returns. Places along z derive from FirstBagZ, BagSpacing and
 * BagCount, so changing the row also moves the end wall and the fists and resizes the road.
 */
using System.Numerics;
using Knockforge.Engine;
using Knockforge.Engine.Effects;
using Knockforge.Engine.Physics;
using Knockforge.Engine.Rendering;

namespace Knockforge.Game.Flow.Screens;

/// <summary>
/// The finish area every normal level ends in: the finish line, then the bonus track with a row of
/// punching bags that grow harder along it (three per hit-point key), the best-distance marker,
/// the end-fist decorations and the end object at the very end. The level build moves the whole
/// area to the level's end.
/// </summary>
public static class FinishArea
{
    /// <summary>Three bags per key of the built-in hit-point curve (17 keys).</summary>
    public const int BagCount = 51;
    public const float FirstBagZ = 6f;
    public const float BagSpacing = 2.2f;

    static readonly Color RoadGold = new(0.95f, 0.88f, 0.62f);
    static readonly Color BagLight = new(1f, 0.42f, 0.38f);
    static readonly Color BagDark = new(0.42f, 0.16f, 0.55f);

    /// <summary>
    /// The last bag, number 50, stands at 6 + 2.2 * 50 = 116, and 4 more units put the end object
    /// at 120.
    /// </summary>
    public static float EndZ => FirstBagZ + BagSpacing * (BagCount - 1) + 4f;

    public static FinishHandler Build(Runtime rt)
    {
        var root = new SceneObject(rt, "Finish");

        var line = new SceneObject(rt, "Finish line", root.Transform) { Layer = PhysicsLayers.Finish };
        // The line lies at 0.03 and the road at 0.015, because the two planes overlap from z = 0
        // to 0.7 and would flicker at equal height.
        line.Transform.LocalPosition = new Vector3(0f, 0.03f, 0f);
        line.Transform.LocalScale = new Vector3(7f, 1f, 1.4f);
        line.AddComponent(new MeshRenderer
        {
            Shape = PrimitiveShape.Plane,
            Material = new Material(new Color(0.2f, 0.2f, 0.24f)) { Texture = ProceduralTextures.Checker, TextureScale = new Vector2(7f, 1.4f) },
        });
        var trigger = new SceneObject(rt, "Finish trigger", root.Transform) { Layer = PhysicsLayers.Finish };
        trigger.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        var box = trigger.AddComponent<BoxCollider>();
        // Two units wider than the 7-unit road, so a crossing at the very edge still meets the
        // trigger.
        box.Size = new Vector3(9f, 2f, 0.6f);
        box.IsTrigger = true;
        Arch(rt, root.Transform);

        // With EndZ at 120 the track is 126 long. Its pieces are centred on their position, so
        // half the length as z makes them run from 0 to 126, with ground left under the fists at
        // 123.
        float length = EndZ + 6f;
        var road = new SceneObject(rt, "Bonus track", root.Transform) { Layer = PhysicsLayers.Ground };
        road.Transform.LocalPosition = new Vector3(0f, 0.015f, length / 2f);
        road.Transform.LocalScale = new Vector3(7f, 1f, length);
        road.AddComponent(new MeshRenderer { Shape = PrimitiveShape.Plane, Material = new Material(RoadGold) });
        // The road above is only a drawn plane; this box carries the collider. It is 1 thick and
        // centred at -0.5, so its top is at height 0, just under the drawn surface.
        var floor = new SceneObject(rt, "Bonus floor", root.Transform) { Layer = PhysicsLayers.Ground };
        floor.Transform.LocalPosition = new Vector3(0f, -0.5f, length / 2f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(7f, 1f, length);

        var bags = Bags(rt, root.Transform);

        var marker = Marker(rt, root.Transform);
        var fists = new[] { new Color(0.8f, 0.52f, 0.3f), new Color(0.78f, 0.8f, 0.86f), new Color(1f, 0.8f, 0.2f) }
            .Select((c, i) => EndFist(rt, root.Transform, c, i)).ToArray();

        var end = new SceneObject(rt, "End", root.Transform) { Layer = PhysicsLayers.EndObj };
        end.Transform.LocalPosition = new Vector3(0f, 1.5f, EndZ);
        end.AddComponent<BoxCollider>().Size = new Vector3(7f, 3f, 0.8f);
        // The visible wall is a child so that its scale does not also multiply the collider's
        // size, which is set on the unscaled parent.
        var wall = new SceneObject(rt, "End wall", end.Transform);
        wall.Transform.LocalScale = new Vector3(7f, 3f, 0.8f);
        wall.AddComponent(new MeshRenderer { Shape = PrimitiveShape.Box, Material = new Material(new Color(1f, 0.8f, 0.2f)) });

        // The division rounds up to one key per three bags: (51 + 2) / 3 = 17. Keys grow with the
        // square of their index: 3, 7.6, 21.4, up to 3 + 4.6 * 256 = 1180.6.
        float[] keys = new float[(BagCount + 2) / 3];
        for (int j = 0; j < keys.Length; j++) keys[j] = 3f + 4.6f * j * j;
        return root.AddComponent(new FinishHandler
        {
            highScore = marker,
            punchingBags = bags,
            endFists = fists,
            hpCurveKeys = keys,
            hpCurveKeyMultipliers = [0.5f],
        });
    }

    /// <summary>
    /// The posts' inner faces are at 3.6, just clear of the road's edge at 3.5, and the 8-wide
    /// banner ends flush with their outer faces at 4. The banner's lower edge is at 3.8, so it
    /// overlaps the 4-high posts and leaves no gap.
    /// </summary>
    static void Arch(Runtime rt, Transform parent)
    {
        var color = new Material(new Color(0.3f, 0.62f, 1f));
        foreach (float x in new[] { -3.8f, 3.8f })
        {
            var post = new SceneObject(rt, "Arch post", parent);
            post.Transform.LocalPosition = new Vector3(x, 2f, 0f);
            post.Transform.LocalScale = new Vector3(0.4f, 4f, 0.4f);
            post.AddComponent(new MeshRenderer { Shape = PrimitiveShape.Box, Material = color });
        }
        var banner = new SceneObject(rt, "Arch banner", parent);
        banner.Transform.LocalPosition = new Vector3(0f, 4.2f, 0f);
        banner.Transform.LocalScale = new Vector3(8f, 0.8f, 0.3f);
        banner.AddComponent(new MeshRenderer { Shape = PrimitiveShape.Box, Material = color });
        var label = new SceneObject(rt, "Arch label", parent);
        // The banner's face on the run-up side is at z = -0.15, so -0.2 keeps the text just in
        // front of it.
        label.Transform.LocalPosition = new Vector3(0f, 4.2f, -0.2f);
        var text = label.AddComponent<WorldText>();
        text.Text = "FINISH";
        text.FontSize = 0.6f;
        text.Color = Color.White;
        text.Facing = WorldTextFacing.Fixed;
    }

    /// <summary>The row of finish balls, each under its own gantry, shaded from light to dark along the row.</summary>
    static IFinishBag[] Bags(Runtime rt, Transform parent)
    {
        var positions = Enumerable.Range(0, BagCount).Select(i => new Vector3(0f, 0f, FirstBagZ + BagSpacing * i)).ToArray();
        var balls = Level.Templates.PunchingBagTemplates.FinishRow(rt, parent, positions);
        var frame = new Material(new Color(0.3f, 0.3f, 0.34f));
        for (int i = 0; i < balls.Length; i++)
        {
            var at = balls[i].Transform;
            // The cast prevents integer division, which would give 0 for each bag but the last.
            // Bag 0 gets BagLight, bag 25 the halfway blend and bag 50 BagDark. BagCount must stay
            // above 1, or the divisor is zero.
            balls[i].ChangeMaterial(new Material(Color.Lerp(BagLight, BagDark, i / (float)(BagCount - 1))));
            // Parented to the bag's own transform, so the gantry goes wherever that object goes.
            var bar = new SceneObject(rt, "Gantry", at);
            bar.Transform.LocalPosition = new Vector3(0f, 2.8f, 0f);
            bar.Transform.LocalScale = new Vector3(2.4f, 0.12f, 0.12f);
            bar.AddComponent(new MeshRenderer { Shape = PrimitiveShape.Box, Material = frame });
            foreach (float x in new[] { -1.2f, 1.2f })
            {
                var post = new SceneObject(rt, "Gantry post", at);
                post.Transform.LocalPosition = new Vector3(x, 1.4f, 0f);
                post.Transform.LocalScale = new Vector3(0.1f, 2.8f, 0.1f);
                post.AddComponent(new MeshRenderer { Shape = PrimitiveShape.Box, Material = frame });
            }
        }
        return balls;
    }

    /// <summary>The best-distance marker: a flag at the road's edge, moved along z.</summary>
    static Transform Marker(Runtime rt, Transform parent)
    {
        var marker = new SceneObject(rt, "Best distance", parent);
        // Starts one unit before the first bag, at z = 5. The sideways offsets are on the
        // children, so moving this transform needs only a new z.
        marker.Transform.LocalPosition = new Vector3(0f, 0f, FirstBagZ - 1f);
        var pole = new SceneObject(rt, "Pole", marker.Transform);
        pole.Transform.LocalPosition = new Vector3(3.7f, 1.2f, 0f);
        pole.Transform.LocalScale = new Vector3(0.08f, 2.4f, 0.08f);
        pole.AddComponent(new MeshRenderer { Shape = PrimitiveShape.Cylinder, Material = new Material(Color.White) });
        var flag = new SceneObject(rt, "Flag", marker.Transform);
        flag.Transform.LocalPosition = new Vector3(3.35f, 2.2f, 0f);
        flag.Transform.LocalScale = new Vector3(0.7f, 0.45f, 0.05f);
        flag.AddComponent(new MeshRenderer { Shape = PrimitiveShape.Box, Material = new Material(new Color(1f, 0.3f, 0.3f)) });
        var label = new SceneObject(rt, "Best", marker.Transform);
        label.Transform.LocalPosition = new Vector3(3.4f, 2.9f, 0f);
        var text = label.AddComponent<WorldText>();
        text.Text = "BEST";
        text.FontSize = 0.35f;
        text.Color = Color.White;
        text.OutlineWidth = 0.05f;
        text.OutlineColor = Color.Black;
        return marker.Transform;
    }

    /// <summary>A giant fist beside the end of the row; one variant shows per reached-end count.</summary>
    static SceneObject EndFist(Runtime rt, Transform parent, Color color, int variant)
    {
        var fist = new SceneObject(rt, "End fist " + variant, parent);
        fist.Transform.LocalPosition = new Vector3(0f, 0f, EndZ + 3f);
        var material = new Material(color);
        var hand = new SceneObject(rt, "Hand", fist.Transform);
        hand.Transform.LocalPosition = new Vector3(0f, 3.5f, 0f);
        // Each variant is 0.4 wider: 2.6, 3 and 3.4. The thumb moves out by half of that, so it
        // overlaps the hand's side equally in each.
        hand.Transform.LocalScale = new Vector3(2.6f + 0.4f * variant, 2.2f, 2f);
        hand.AddComponent(new MeshRenderer { Shape = PrimitiveShape.Box, Material = material });
        var thumb = new SceneObject(rt, "Thumb", fist.Transform);
        thumb.Transform.LocalPosition = new Vector3(-1.6f - 0.2f * variant, 3.9f, -0.3f);
        thumb.Transform.LocalScale = new Vector3(0.8f, 1.2f, 0.8f);
        thumb.AddComponent(new MeshRenderer { Shape = PrimitiveShape.Capsule, Material = material });
        var arm = new SceneObject(rt, "Arm", fist.Transform);
        arm.Transform.LocalPosition = new Vector3(0f, 1.2f, 0.2f);
        arm.Transform.LocalScale = new Vector3(1.3f, 2.4f, 1.3f);
        arm.AddComponent(new MeshRenderer { Shape = PrimitiveShape.Cylinder, Material = material });
        // The variants stand on the same spot, so they begin hidden and are meant to be activated
        // one at a time.
        fist.SetActive(false);
        return fist;
    }
}

/*
 * Builds the pieces that level-object templates are assembled from: empty nodes, shaded
 * primitives, trigger boxes and world texts, along with a palette and one colour per stat. The
 * other builders all go through Node, which creates the child object and sets its local position;
 * they then add one component and return it, so a caller reaches the object through that
 * component. No state is kept beyond the colour constants, so the only order that matters is
 * parent before child.
 */
using System.Numerics;
using Knockforge.Engine;
using Knockforge.Engine.Effects;
using Knockforge.Engine.Physics;
using Knockforge.Engine.Rendering;
using Knockforge.Game.Flow;

namespace Knockforge.Game.Level.Templates;

/// <summary>The building blocks of the level objects' low-poly looks: shaded parts, triggers, texts and colours.</summary>
static class Looks
{
    /// <summary>
    /// Also the fallback of Of, for a stat without a colour of its own.
    /// </summary>
    public static readonly Color Frame = new(0.96f, 0.96f, 0.98f);
    public static readonly Color Steel = new(0.62f, 0.68f, 0.78f);
    public static readonly Color Dark = new(0.22f, 0.24f, 0.30f);
    public static readonly Color Gold = new(1f, 0.80f, 0.18f);
    public static readonly Color Loss = new(0.95f, 0.25f, 0.25f);
    public static readonly Color Fire = new(1f, 0.45f, 0.1f);
    public static readonly Color FistSize = new(0.95f, 0.35f, 0.75f);
    public static readonly Color Blocked = new(0.55f, 0.57f, 0.62f);
    public static readonly Color GainText = new(0.45f, 1f, 0.5f);
    public static readonly Color LossText = new(1f, 0.45f, 0.45f);

    /// <summary>One colour per stat: the gates' panels and fill bars.</summary>
    public static Color Of(StatTypes stat) => stat switch
    {
        StatTypes.Rate => new Color(1f, 0.58f, 0.15f),
        StatTypes.Year => new Color(0.62f, 0.35f, 0.92f),
        StatTypes.Range => new Color(0.2f, 0.85f, 0.95f),
        StatTypes.Power => new Color(0.95f, 0.22f, 0.25f),
        StatTypes.Income => new Color(0.3f, 0.85f, 0.4f),
        StatTypes.CompanionLevel => new Color(0.3f, 0.5f, 1f),
        StatTypes.FlyingPunch => new Color(1f, 0.9f, 0.2f),
        _ => Frame,
    };

    public static SceneObject Node(Runtime rt, Transform? parent, string name, Vector3 position)
    {
        var obj = new SceneObject(rt, name, parent);
        obj.Transform.LocalPosition = position;
        return obj;
    }

    /// <summary>A shaded primitive of the given size, centred at position (local to parent).</summary>
    public static MeshRenderer Part(Runtime rt, Transform? parent, string name, PrimitiveShape shape, Vector3 position, Vector3 size, Material material)
    {
        var obj = Node(rt, parent, name, position);
        // The size is the object's own scale, so anything parented to a part would be stretched
        // with it. Composite looks therefore hang their parts side by side under an unscaled Node.
        obj.Transform.LocalScale = size;
        return obj.AddComponent(new MeshRenderer { Shape = shape, Material = material });
    }

    /// <summary>
    /// Makes a new Material on each call, so recolouring one part leaves the others alone. To share
    /// a material between parts, use the overload that takes one.
    /// </summary>
    public static MeshRenderer Part(Runtime rt, Transform? parent, string name, PrimitiveShape shape, Vector3 position, Vector3 size, Color color) =>
        Part(rt, parent, name, shape, position, size, new Material(color));

    /// <summary>A box trigger on a layer, its own object at position with the given size.</summary>
    public static BoxCollider Trigger(Runtime rt, Transform parent, string name, int layer, Vector3 position, Vector3 size)
    {
        var obj = Node(rt, parent, name, position);
        obj.Layer = layer;
        var box = obj.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        // The size goes on the collider and not on the transform, so the trigger's object keeps
        // its scale of one.
        box.Size = size;
        return box;
    }

    /// <summary>A bold world text with a dark outline.</summary>
    public static WorldText Text(Runtime rt, Transform parent, string name, Vector3 position, float size, Color color)
    {
        var text = Node(rt, parent, name, position).AddComponent<WorldText>();
        text.FontSize = size;
        text.Color = color;
        text.OutlineWidth = 0.08f;
        text.OutlineColor = new Color(0.08f, 0.08f, 0.12f);
        return text;
    }
}

using System.Numerics;
using Knockforge.Engine;
using Knockforge.Engine.Rendering;
using Knockforge.Engine.UI;

namespace Knockforge.Game.Player;

/// <summary>
/// The fist looks, one per century: shape and colour change so that every rise is visible at a
/// glance. Each look is built from a few primitives around the fist bone (the chain's last bone,
/// whose local Y runs along the arm), kept round enough to read the same from any side.
/// </summary>
public static class FistModels
{
    public enum Form { Ball, Block, Spiked, Studded, Banded, Crystal, Glow }

    public readonly record struct Look(string Name, Color Main, Color Accent, Form Form);

    /// <summary>The looks in century order; centuries past the last cycle through looks 15 onwards.</summary>
    public static readonly IReadOnlyList<Look> Looks =
    [
        new("Bare", new Color(1f, 0.78f, 0.62f), new Color(0.92f, 0.66f, 0.5f), Form.Ball),
        new("Wrapped", new Color(1f, 0.78f, 0.62f), new Color(0.97f, 0.97f, 0.93f), Form.Banded),
        new("Stone", new Color(0.6f, 0.6f, 0.62f), new Color(0.45f, 0.45f, 0.48f), Form.Block),
        new("Bronze", new Color(0.8f, 0.5f, 0.22f), new Color(0.6f, 0.35f, 0.12f), Form.Studded),
        new("Iron", new Color(0.42f, 0.44f, 0.5f), new Color(0.25f, 0.26f, 0.3f), Form.Spiked),
        new("Leather", new Color(0.88f, 0.16f, 0.16f), new Color(1f, 1f, 1f), Form.Banded),
        new("Knight", new Color(0.82f, 0.84f, 0.9f), new Color(0.3f, 0.42f, 0.9f), Form.Block),
        new("Gold", new Color(1f, 0.82f, 0.2f), new Color(0.95f, 0.6f, 0.1f), Form.Studded),
        new("Spike", new Color(0.16f, 0.16f, 0.2f), new Color(0.85f, 0.85f, 0.9f), Form.Spiked),
        new("Crystal", new Color(0.45f, 0.95f, 1f), new Color(0.85f, 1f, 1f), Form.Crystal),
        new("Lava", new Color(1f, 0.45f, 0.08f), new Color(1f, 0.9f, 0.3f), Form.Glow),
        new("Frost", new Color(0.7f, 0.88f, 1f), new Color(1f, 1f, 1f), Form.Crystal),
        new("Toxic", new Color(0.45f, 0.95f, 0.25f), new Color(0.15f, 0.5f, 0.1f), Form.Spiked),
        new("Royal", new Color(0.55f, 0.2f, 0.85f), new Color(1f, 0.82f, 0.2f), Form.Banded),
        new("Robot", new Color(0.7f, 0.74f, 0.78f), new Color(0.1f, 0.8f, 1f), Form.Studded),
        new("Plasma", new Color(1f, 0.3f, 0.85f), new Color(1f, 0.85f, 1f), Form.Glow),
        new("Cosmic", new Color(0.15f, 0.15f, 0.5f), new Color(1f, 0.95f, 0.5f), Form.Studded),
        new("Ruby", new Color(0.9f, 0.05f, 0.3f), new Color(1f, 0.7f, 0.8f), Form.Crystal),
        new("Emerald", new Color(0.05f, 0.7f, 0.4f), new Color(0.7f, 1f, 0.85f), Form.Crystal),
        new("Sun", new Color(1f, 0.95f, 0.5f), new Color(1f, 0.6f, 0.1f), Form.Glow),
    ];

    /// <summary>Diameter of a fist at scale one: oversized against a 1.8 m fighter.</summary>
    public const float Size = 0.52f;

    /// <summary>Builds look i as a hidden object under the fist bone.</summary>
    public static SceneObject Build(Runtime rt, int index, Transform fistBone)
    {
        var look = Looks[index];
        var root = new SceneObject(rt, "Fist " + index + " " + look.Name, fistBone);
        root.Layer = fistBone.SceneObject.Layer;
        float s = Size;
        switch (look.Form)
        {
            case Form.Ball:
                Part(rt, root, PrimitiveShape.Sphere, Vector3.Zero, new Vector3(s), look.Main);
                Part(rt, root, PrimitiveShape.Sphere, new Vector3(0f, 0f, s * 0.28f), new Vector3(s * 0.5f, s * 0.35f, s * 0.5f), look.Accent);
                break;
            case Form.Block:
                Part(rt, root, PrimitiveShape.Box, Vector3.Zero, new Vector3(s * 0.95f), look.Main);
                Part(rt, root, PrimitiveShape.Box, new Vector3(0f, s * 0.3f, 0f), new Vector3(s * 1.05f, s * 0.22f, s * 1.05f), look.Accent);
                break;
            case Form.Banded:
                Part(rt, root, PrimitiveShape.Sphere, Vector3.Zero, new Vector3(s * 1.05f), look.Main);
                Part(rt, root, PrimitiveShape.Cylinder, new Vector3(0f, -s * 0.28f, 0f), new Vector3(s * 0.9f, s * 0.3f, s * 0.9f), look.Accent);
                break;
            case Form.Studded:
                Part(rt, root, PrimitiveShape.Sphere, Vector3.Zero, new Vector3(s), look.Main);
                foreach (var d in Around(4)) Part(rt, root, PrimitiveShape.Sphere, d * s * 0.45f, new Vector3(s * 0.22f), look.Accent);
                break;
            case Form.Spiked:
                Part(rt, root, PrimitiveShape.Sphere, Vector3.Zero, new Vector3(s * 0.9f), look.Main);
                foreach (var d in Around(4))
                {
                    var spike = Part(rt, root, PrimitiveShape.Cone, d * s * 0.5f, new Vector3(s * 0.2f, s * 0.35f, s * 0.2f), look.Accent);
                    // Cones point along their +Y; turn each outward.
                    spike.Transform.LocalRotation = Rotations.FromToRotation(Vector3.UnitY, d);
                }
                break;
            case Form.Crystal:
            {
                var gem = Part(rt, root, PrimitiveShape.Box, Vector3.Zero, new Vector3(s * 0.78f), look.Main);
                gem.Transform.LocalRotation = Rotations.Euler(45f, 0f, 45f);
                Part(rt, root, PrimitiveShape.Sphere, Vector3.Zero, new Vector3(s * 0.7f), look.Accent);
                break;
            }
            case Form.Glow:
                Part(rt, root, PrimitiveShape.Sphere, Vector3.Zero, new Vector3(s * 1.05f), look.Main, unlit: true);
                Part(rt, root, PrimitiveShape.Sphere, Vector3.Zero, new Vector3(s * 1.3f), look.Accent with { A = 0.35f }, unlit: true);
                break;
        }
        root.SetActive(false);
        return root;
    }

    /// <summary>
    /// The icon of look i for the year read-out and the offers: a disc in its colour carrying the
    /// look's initial, since neighbouring looks can share a colour (bare and wrapped skin).
    /// </summary>
    public static Sprite Icon(int index)
    {
        var look = Looks[index];
        var sprite = Sprite.Shape("fist " + look.Name, look.Main, new Vector2(64f, 64f), 0f, UITextures.Circle);
        Flow.Screens.IconGlyphs.Set(sprite, look.Name[..1]);
        return sprite;
    }

    static IEnumerable<Vector3> Around(int count)
    {
        for (int i = 0; i < count; i++)
        {
            float a = i * MathF.PI * 2f / count;
            yield return new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
        }
    }

    static SceneObject Part(Runtime rt, SceneObject parent, PrimitiveShape shape, Vector3 position, Vector3 scale, Color color, bool unlit = false)
    {
        var obj = new SceneObject(rt, shape.ToString(), parent.Transform);
        obj.Transform.LocalPosition = position;
        obj.Transform.LocalScale = scale;
        obj.AddComponent(new MeshRenderer { Shape = shape, Material = new Material(color) { Unlit = unlit } });
        return obj;
    }
}

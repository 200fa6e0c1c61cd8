using System.Numerics;

namespace Knockforge.Engine.Rendering;

/// <summary>
/// Primitive meshes. Box, Sphere, Cylinder and Cone fit a unit cube centred on the object;
/// Capsule is 2 tall and 1 across; Plane and Quad are 1 x 1 (Plane on XZ facing up, Quad on XY facing -Z).
/// </summary>
public enum PrimitiveShape { Box, Sphere, Cylinder, Capsule, Plane, Cone, Quad }

/// <summary>How a surface is coloured: a colour, optionally a texture with scale and scrolling offset.</summary>
public sealed class Material
{
    public Color Color { get; set; } = Color.White;
    /// <summary>Name of a texture the backend knows (procedural ones included); null for a plain colour.</summary>
    public string? Texture { get; set; }
    public Vector2 TextureScale { get; set; } = Vector2.One;
    public Vector2 TextureOffset { get; set; }
    /// <summary>Drawn without lighting (effects, glowing parts).</summary>
    public bool Unlit { get; set; }

    public Material() { }
    public Material(Color color) => Color = color;

    public Material Clone() => (Material)MemberwiseClone();
}

/// <summary>Draws a primitive mesh with the object's world transform.</summary>
public class MeshRenderer : Component
{
    static readonly Logger log = Log.For("Render");

    Material[] _materials = [new Material()];

    public PrimitiveShape Shape { get; set; } = PrimitiveShape.Box;
    public bool Enabled { get; set; } = true;

    /// <summary>First material slot.</summary>
    public Material Material
    {
        get => _materials[0];
        set => _materials[0] = value ?? new Material();
    }

    /// <summary>Every material slot (the first colours the mesh; the rest are kept for slot swaps).</summary>
    public Material[] Materials
    {
        get => _materials;
        set => _materials = value is { Length: > 0 } ? value : [new Material()];
    }

    public bool IsVisible => Enabled && IsAlive && SceneObject.ActiveInHierarchy;

    /// <summary>The material in a slot; the first slot (with a warning) when the slot does not exist.</summary>
    public Material GetMaterial(int slot)
    {
        if ((uint)slot < (uint)_materials.Length) return _materials[slot];
        log.Warning($"MeshRenderer '{Name}': no material slot {slot} (slots: {_materials.Length}); using slot 0");
        return _materials[0];
    }

    /// <summary>Puts a material into a slot, adding slots up to it when needed (new ones get plain materials).</summary>
    public void SetMaterial(int slot, Material material)
    {
        if (slot < 0 || slot > MaxMaterialSlots)
        {
            log.Warning($"MeshRenderer '{Name}': material slot {slot} refused (0..{MaxMaterialSlots})");
            return;
        }
        if (material == null)
        {
            log.Warning($"MeshRenderer '{Name}': null material for slot {slot}; a plain one is used");
            material = new Material();
        }
        if (slot >= _materials.Length)
        {
            int old = _materials.Length;
            Array.Resize(ref _materials, slot + 1);
            for (int i = old; i < slot; i++) _materials[i] = new Material();
        }
        _materials[slot] = material;
    }

    /// <summary>The highest slot index <see cref="SetMaterial"/> accepts.</summary>
    public const int MaxMaterialSlots = 31;
}

public enum LightKind { Directional }

/// <summary>A light; a directional one shines along its object's forward axis.</summary>
public class Light : Component
{
    public LightKind Kind { get; set; } = LightKind.Directional;
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;
    public bool Enabled { get; set; } = true;
    public Vector3 Direction => Transform.Forward;
}

/// <summary>A perspective camera looking along its object's forward axis.</summary>
public class Camera : Component
{
    bool _enabled = true;

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    public float Near { get; set; } = 0.1f;
    public float Far { get; set; } = 500f;
    public Color ClearColor { get; set; } = new(0.62f, 0.80f, 0.95f);
    /// <summary>Higher wins; among equals the one enabled last wins.</summary>
    public int Priority { get; set; }

    internal long ActivatedStamp;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (value) ActivatedStamp = RenderWorld.NextStamp();
        }
    }

    public bool IsUsable => _enabled && IsAlive && SceneObject.ActiveInHierarchy;

    protected internal override void OnAttached() => ActivatedStamp = RenderWorld.NextStamp();

    public Matrix4x4 View
    {
        get
        {
            // Left-handed look-at built by hand: System.Numerics' helpers are right-handed.
            var pos = Transform.Position;
            var rot = Transform.Rotation;
            var f = Vector3.Transform(Vector3.UnitZ, rot);
            var u = Vector3.Transform(Vector3.UnitY, rot);
            var r = Vector3.Transform(Vector3.UnitX, rot);
            return new Matrix4x4(
                r.X, u.X, f.X, 0,
                r.Y, u.Y, f.Y, 0,
                r.Z, u.Z, f.Z, 0,
                -Vector3.Dot(r, pos), -Vector3.Dot(u, pos), -Vector3.Dot(f, pos), 1);
        }
    }

    /// <summary>World point to screen pixels (origin bottom-left, y up); z is the distance along the view axis.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world, Vector2 screenSize)
    {
        var v = Vector3.Transform(world, View);
        float aspect = screenSize.X / Math.Max(1f, screenSize.Y);
        float t = MathF.Tan(FieldOfView * MathF.PI / 360f);
        if (Math.Abs(v.Z) < 1e-6f) v.Z = 1e-6f;
        float ndcX = v.X / (v.Z * t * aspect);
        float ndcY = v.Y / (v.Z * t);
        return new Vector3((ndcX + 1) * 0.5f * screenSize.X, (ndcY + 1) * 0.5f * screenSize.Y, v.Z);
    }

    /// <summary>The ray from the camera through a screen point (pixels, origin bottom-left).</summary>
    public (Vector3 Origin, Vector3 Direction) ScreenPointToRay(Vector2 screen, Vector2 screenSize)
    {
        float aspect = screenSize.X / Math.Max(1f, screenSize.Y);
        float t = MathF.Tan(FieldOfView * MathF.PI / 360f);
        float ndcX = screen.X / Math.Max(1f, screenSize.X) * 2 - 1;
        float ndcY = screen.Y / Math.Max(1f, screenSize.Y) * 2 - 1;
        var local = Vector3.Normalize(new Vector3(ndcX * t * aspect, ndcY * t, 1));
        return (Transform.Position, Vector3.Transform(local, Transform.Rotation));
    }

    /// <summary>The world point at the given distance in front of the camera under a screen point.</summary>
    public Vector3 ScreenToWorldPoint(Vector2 screen, float distance, Vector2 screenSize)
    {
        var (o, d) = ScreenPointToRay(screen, screenSize);
        var fwd = Transform.Forward;
        float along = Vector3.Dot(d, fwd);
        return o + d * (distance / Math.Max(1e-6f, along));
    }
}

/// <summary>Scene-wide look: fog and ambient light.</summary>
public sealed class RenderSettings
{
    public bool FogEnabled { get; set; } = true;
    public Color FogColor { get; set; } = new(0.62f, 0.80f, 0.95f);
    public float FogStart { get; set; } = 30f;
    public float FogEnd { get; set; } = 120f;
    public Color AmbientColor { get; set; } = new(0.45f, 0.45f, 0.5f);
}

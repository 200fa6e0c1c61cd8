using System.Numerics;
using Knockforge.Engine.Rendering;

namespace Knockforge.Engine.Effects;

/// <summary>
/// Moves a material's texture offset by <see cref="Speed"/> (UV units per second) every frame:
/// conveyor belts, speed pads, flowing water. It drives the given material, else the slot of the
/// given renderer, else the slot of the renderer on its own object. The offset is kept in 0..1
/// on each axis, which looks the same since the texture repeats.
/// </summary>
public sealed class TextureScroller : Behaviour
{
    static readonly Logger log = Log.For("Effects");

    bool _warned;

    public Vector2 Speed { get; set; }
    public MeshRenderer? Renderer { get; set; }
    public int Slot { get; set; }
    /// <summary>When set, scrolled instead of a renderer's slot.</summary>
    public Material? Material { get; set; }
    public bool UseUnscaledTime { get; set; }

    /// <summary>The material it scrolls this frame, or null when there is none.</summary>
    public Material? Target
    {
        get
        {
            if (Material != null) return Material;
            var renderer = Renderer ?? GetComponent<MeshRenderer>();
            if (renderer == null || !renderer.IsAlive) return null;
            var slots = renderer.Materials;
            return (uint)Slot < (uint)slots.Length ? slots[Slot] : null;
        }
    }

    protected internal override void Update()
    {
        var target = Target;
        if (target == null)
        {
            if (!_warned)
            {
                _warned = true;
                log.Warning($"TextureScroller '{Name}': no material to scroll (renderer slot {Slot})");
            }
            return;
        }
        _warned = false;
        float dt = UseUnscaledTime ? Runtime.Time.UnscaledDeltaTime : Runtime.Time.FrameDeltaTime;
        if (dt <= 0f || Speed == Vector2.Zero) return;
        var o = target.TextureOffset + Speed * dt;
        target.TextureOffset = new Vector2(Wrap(o.X), Wrap(o.Y));
    }

    static float Wrap(float v)
    {
        if (!float.IsFinite(v)) return 0f;
        float w = v - MathF.Floor(v);
        return w >= 1f ? 0f : w;
    }
}

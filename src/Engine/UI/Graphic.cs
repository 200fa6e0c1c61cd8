using System.Numerics;
using Knockforge.Engine.Rendering;

namespace Knockforge.Engine.UI;

/// <summary>
/// Something a canvas draws. Drawn while it is enabled, its object active and under a canvas, in
/// hierarchy order (later on top). A raycast target also catches the pointer, even when
/// fully transparent, so an invisible graphic can block input.
/// </summary>
public abstract class Graphic : Behaviour
{
    static readonly Logger log = Log.For("UI");

    Color _color = Color.White;

    /// <summary>The colour the graphic is drawn with (straight alpha).</summary>
    public Color Color
    {
        get => _color;
        set => _color = value;
    }

    /// <summary>Shorthand for the colour's alpha.</summary>
    public float Alpha
    {
        get => _color.A;
        set
        {
            if (float.IsNaN(value))
            {
                log.Warning($"{GetType().Name} '{Name}': alpha is NaN; kept {_color.A}");
                return;
            }
            _color = _color with { A = Math.Clamp(value, 0f, 1f) };
        }
    }

    /// <summary>
    /// A multiplier on top of <see cref="Color"/> owned by interactive components (a button's pressed
    /// or disabled look), so game code can set Color freely while it shows.
    /// </summary>
    public Color Tint { get; set; } = Color.White;

    /// <summary>Whether the pointer can hit this graphic.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The colour this graphic is drawn with: colour times tint.</summary>
    public Color DrawColor => _color * Tint;

    public RectTransform RectTransform => GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    public Canvas? Canvas => RectTransform.TopCanvas(Transform);

    /// <summary>Adds this graphic's draw commands; the context holds its rect and scale.</summary>
    protected internal abstract void Draw(UIDrawContext ctx);

    /// <summary>Whether a screen point (pixels, bottom-left origin) hits the graphic drawn in screenRect.</summary>
    protected internal virtual bool HitTest(Vector2 screenPoint, in Rect screenRect) => screenRect.Contains(screenPoint);

    protected internal override void OnAttached()
    {
        if (GetComponent<RectTransform>() == null) SceneObject.AddComponent<RectTransform>();
    }
}

/// <summary>
/// What a graphic needs to draw itself: its rect in screen pixels and its pixel scale. Commands
/// it adds go out in window pixels with the origin at the top-left.
/// </summary>
public sealed class UIDrawContext
{
    internal List<UIDrawCommand>? Into;

    public Vector2 ScreenSize { get; internal set; }
    /// <summary>The canvas's pixels per canvas unit.</summary>
    public float ScaleFactor { get; internal set; } = 1f;
    /// <summary>
    /// The graphic's rect in screen pixels, bottom-left origin, before its turn: the drawn rect is
    /// this one turned by <see cref="Rotation"/> about its centre.
    /// </summary>
    public Rect ScreenRect { get; internal set; }
    /// <summary>Pixels per canvas unit at this graphic along x and y: the canvas scale times every LocalScale on the way.</summary>
    public Vector2 PixelScale { get; internal set; } = Vector2.One;
    /// <summary>An alpha multiplier from above (1 unless something fades the tree).</summary>
    public float Alpha { get; internal set; } = 1f;
    /// <summary>Degrees clockwise on screen that the graphic is turned by (every turn up its chain).</summary>
    public float Rotation { get; internal set; }
    /// <summary>Whether a mask above clips the graphic, to <see cref="ClipRect"/> (screen pixels, bottom-left origin).</summary>
    public bool HasClip { get; internal set; }
    public Rect ClipRect { get; internal set; }

    /// <summary>A graphic's final colour: its colour, tint and the inherited alpha.</summary>
    public Color Resolve(Color c) => c with { A = c.A * Alpha };

    /// <summary>Scales a length in canvas units to pixels (the smaller axis scale, for radii and strokes).</summary>
    public float ToPixels(float canvasUnits) => canvasUnits * MathF.Min(MathF.Abs(PixelScale.X), MathF.Abs(PixelScale.Y));

    /// <summary>A command whose rect is this screen rect, turned to window pixels (top-left origin, y down), with the graphic's turn and clip.</summary>
    public UIDrawCommand Command(UIDrawKind kind, in Rect screenRect)
    {
        var cmd = new UIDrawCommand
        {
            Kind = kind,
            X = screenRect.X,
            Y = ScreenSize.Y - screenRect.YMax,
            Width = screenRect.Width,
            Height = screenRect.Height,
            Rotation = Rotation,
        };
        if (HasClip)
        {
            cmd.Clip = true;
            cmd.ClipX = ClipRect.X;
            cmd.ClipY = ScreenSize.Y - ClipRect.YMax;
            cmd.ClipWidth = ClipRect.Width;
            cmd.ClipHeight = ClipRect.Height;
        }
        return cmd;
    }

    /// <summary>
    /// A command for a part of the graphic: partRect is in the graphic's unturned screen rect
    /// (like <see cref="ScreenRect"/>); when the graphic is turned, the part turns with it about
    /// the graphic's centre.
    /// </summary>
    public UIDrawCommand CommandForPart(UIDrawKind kind, in Rect partRect)
    {
        if (Rotation == 0f) return Command(kind, partRect);
        var centre = ScreenRect.Center;
        var offset = partRect.Center - centre;
        // Clockwise on screen is a negative turn with y up.
        float a = -Rotation * (MathF.PI / 180f);
        float cos = MathF.Cos(a), sin = MathF.Sin(a);
        var moved = centre + new Vector2(offset.X * cos - offset.Y * sin, offset.X * sin + offset.Y * cos);
        return Command(kind, new Rect(moved.X - partRect.Width / 2, moved.Y - partRect.Height / 2, partRect.Width, partRect.Height));
    }

    public void Add(in UIDrawCommand command) => Into?.Add(command);
}

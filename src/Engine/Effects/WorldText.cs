using System.Numerics;
using Knockforge.Engine.Rendering;

namespace Knockforge.Engine.Effects;

/// <summary>
/// Text in the world (damage numbers, HP labels, floating messages). Lines split at '\n'. The
/// object's scale scales the text, so a scale tween pops it. With <see cref="UseGradient"/> each
/// character's corners take the gradient's colours times <see cref="Color"/>, so fading the colour
/// fades a gradient text too. An icon shows beside the text through a <see cref="WorldTextIcon"/>
/// on a child object (<see cref="SetIcon"/> makes one).
/// </summary>
public sealed class WorldText : Component
{
    static readonly Logger log = Log.For("Effects");

    string _text = "";
    float _fontSize = 0.5f;
    WorldTextIcon? _icon;

    internal EffectsSystem? System;

    public string Text
    {
        get => _text;
        set => _text = value ?? "";
    }

    public Color Color { get; set; } = Color.White;

    /// <summary>Line height in metres before the object's scale.</summary>
    public float FontSize
    {
        get => _fontSize;
        set
        {
            if (!float.IsFinite(value) || value <= 0f)
            {
                log.Warning($"WorldText '{Name}': font size {value} must be positive; kept {_fontSize}");
                return;
            }
            _fontSize = value;
        }
    }

    /// <summary>Where the object's position sits on the text block.</summary>
    public TextAlign Alignment { get; set; } = TextAlign.MiddleCenter;
    public bool Bold { get; set; } = true;
    public WorldTextFacing Facing { get; set; } = WorldTextFacing.Billboard;
    public bool UseGradient { get; set; }
    public VertexGradient Gradient { get; set; } = new(Color.White);
    /// <summary>Outline thickness as a share of the font size (0.1 is a bold outline); 0 for none.</summary>
    public float OutlineWidth { get; set; }
    public Color OutlineColor { get; set; } = Color.Black;
    public bool Enabled { get; set; } = true;

    public bool IsVisible => Enabled && IsAlive && SceneObject.ActiveInHierarchy && _text.Length > 0;

    /// <summary>The icon on a direct child, if there is one.</summary>
    public WorldTextIcon? Icon
    {
        get
        {
            if (_icon != null && _icon.IsAlive && _icon.Transform.Parent == Transform) return _icon;
            _icon = null;
            if (!IsAlive) return null;
            foreach (var child in Transform.Children)
            {
                var icon = child.SceneObject.GetComponent<WorldTextIcon>();
                if (icon != null) { _icon = icon; break; }
            }
            return _icon;
        }
    }

    /// <summary>Shows the named texture as the icon (making the icon child when missing); null hides the icon.</summary>
    public WorldTextIcon? SetIcon(string? texture)
    {
        var icon = Icon;
        if (texture == null)
        {
            icon?.SceneObject.SetActive(false);
            return icon;
        }
        if (icon == null)
        {
            var child = new SceneObject(Runtime, "Icon", Transform);
            icon = child.AddComponent<WorldTextIcon>();
            _icon = icon;
        }
        icon.Texture = texture;
        icon.SceneObject.SetActive(true);
        return icon;
    }

    /// <summary>Corner colours as drawn: the gradient times the colour, or the colour alone.</summary>
    public VertexGradient DrawnCorners => UseGradient ? Gradient.Tinted(Color) : new VertexGradient(Color);

    protected internal override void OnAttached() => EffectsSystem.For(Runtime).Track(this);

    internal void Collect(List<WorldTextItem> into)
    {
        var corners = DrawnCorners;
        var outline = OutlineColor;
        if (corners.TopLeft.A <= 0f && corners.TopRight.A <= 0f && corners.BottomLeft.A <= 0f && corners.BottomRight.A <= 0f) return;
        var scale = Transform.LossyScale;
        float sy = MathF.Abs(scale.Y), sx = MathF.Abs(scale.X);
        if (!(sy > 1e-6f) || !(sx > 1e-6f)) return;
        var item = new WorldTextItem
        {
            Text = _text,
            Position = Transform.Position,
            Rotation = Transform.Rotation,
            FontSize = _fontSize * sy,
            WidthScale = sx / sy,
            Align = Alignment,
            Bold = Bold,
            Facing = Facing,
            TopLeft = corners.TopLeft,
            TopRight = corners.TopRight,
            BottomLeft = corners.BottomLeft,
            BottomRight = corners.BottomRight,
            OutlineWidth = MathF.Max(0f, OutlineWidth),
            OutlineColor = outline with { A = outline.A * Color.A },
        };
        var icon = Icon;
        if (icon != null && icon.IsShown)
        {
            float size = _fontSize * sy;
            var offset = icon.Transform.LocalPosition;
            item.IconTexture = icon.Texture;
            item.IconSize = MathF.Max(0f, icon.Size) * size;
            // The icon fades with the text.
            item.IconColor = icon.Color with { A = icon.Color.A * Color.A };
            item.IconSide = icon.Side;
            item.IconSpacing = icon.Spacing * size;
            item.IconOffset = new Vector2(offset.X, offset.Y) * sy;
        }
        into.Add(item);
    }
}

/// <summary>
/// The icon of a <see cref="WorldText"/> on its parent: a small quad showing a named texture,
/// placed beside the text. Its object's local x and y shift it from there.
/// </summary>
public sealed class WorldTextIcon : Component
{
    /// <summary>Texture name (see <see cref="ProceduralTextures"/>); null shows nothing.</summary>
    public string? Texture { get; set; }
    /// <summary>Edge length as a share of the text's line height.</summary>
    public float Size { get; set; } = 1f;
    public Color Color { get; set; } = Color.White;
    public IconSide Side { get; set; } = IconSide.Left;
    /// <summary>Gap to the text as a share of the line height.</summary>
    public float Spacing { get; set; } = 0.15f;
    public bool Enabled { get; set; } = true;

    public bool IsShown => Enabled && Texture != null && IsAlive && SceneObject.ActiveInHierarchy;
}

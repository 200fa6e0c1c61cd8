using Knockforge.Engine.Rendering;

namespace Knockforge.Engine.UI;

/// <summary>How an image covers its rect.</summary>
public enum ImageType { Simple, Filled }

/// <summary>The way a filled image grows with its fill amount.</summary>
public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>
/// A filled rectangle: colour, optional rounded corners, outline, texture or sprite. A filled
/// image (<see cref="Type"/> Filled) draws only <see cref="FillAmount"/> of itself: from the left
/// or right edge (horizontal, origin 0 / 1), the bottom or top (vertical, 0 / 1), or a sector
/// from the centre starting at the bottom, right, top or left (radial, 0..3), clockwise unless
/// <see cref="FillClockwise"/> is off.
/// </summary>
public class Image : Graphic, ILayoutElement
{
    static readonly Logger log = Log.For("UI");

    float _cornerRadius;
    float _outlineWidth;
    float _fillAmount = 1f;
    int _fillOrigin;

    /// <summary>Corner radius in canvas units (0 for square corners; the sprite's when 0 and it has one).</summary>
    public float CornerRadius
    {
        get => _cornerRadius;
        set => _cornerRadius = NonNegative(value, nameof(CornerRadius));
    }

    /// <summary>Name of a texture the backend knows (<see cref="UITextures"/>); null for a flat fill (or the sprite's texture). The colour tints it.</summary>
    public string? Texture { get; set; }

    /// <summary>The picture shown; its texture and tint apply unless <see cref="Texture"/> is set.</summary>
    public Sprite? Sprite { get; set; }

    /// <summary>Outline stroke inside the rect, in canvas units (0 for none).</summary>
    public float OutlineWidth
    {
        get => _outlineWidth;
        set => _outlineWidth = NonNegative(value, nameof(OutlineWidth));
    }

    public Color OutlineColor { get; set; } = Color.Black;

    public ImageType Type { get; set; }

    public FillMethod FillMethod { get; set; } = FillMethod.Radial360;

    /// <summary>0..1; values outside are clamped.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set
        {
            if (float.IsNaN(value))
            {
                log.Warning($"Image '{Name}': fill amount is NaN; kept {_fillAmount}");
                return;
            }
            _fillAmount = Math.Clamp(value, 0f, 1f);
        }
    }

    /// <summary>Edge the fill starts from: 0..1 for horizontal and vertical, 0..3 for radial (bottom, right, top, left).</summary>
    public int FillOrigin
    {
        get => _fillOrigin;
        set
        {
            if (value < 0 || value > 3)
            {
                log.Warning($"Image '{Name}': fill origin {value} is outside 0..3; using 0");
                value = 0;
            }
            _fillOrigin = value;
        }
    }

    public bool FillClockwise { get; set; } = true;

    /// <summary>Sizes the rect to the sprite's natural size (nothing without a sprite).</summary>
    public void SetNativeSize()
    {
        if (Sprite == null) return;
        RectTransform.SetSize(Sprite.NativeSize);
    }

    protected internal override void Draw(UIDrawContext ctx)
    {
        var rect = ctx.ScreenRect;
        if (rect.Width <= 0 || rect.Height <= 0) return;
        if (Type == ImageType.Filled && _fillAmount <= 0f) return;
        var sprite = Sprite;
        var fill = ctx.Resolve(DrawColor * (sprite?.Tint ?? Color.White));
        var outline = ctx.Resolve(OutlineColor * Tint);
        bool hasOutline = _outlineWidth > 0 && outline.A > 0;
        if (fill.A <= 0 && !hasOutline) return;

        var cmd = ctx.Command(UIDrawKind.Rect, rect);
        cmd.Color = fill;
        float radius = _cornerRadius > 0 ? _cornerRadius : sprite?.CornerRadius ?? 0f;
        cmd.CornerRadius = ctx.ToPixels(radius);
        cmd.Texture = Texture ?? sprite?.Texture;
        if (hasOutline)
        {
            cmd.OutlineWidth = ctx.ToPixels(_outlineWidth);
            cmd.OutlineColor = outline;
        }
        if (Type == ImageType.Filled && _fillAmount < 1f)
        {
            cmd.FillMethod = FillMethod switch
            {
                FillMethod.Horizontal => UIFillMethod.Horizontal,
                FillMethod.Vertical => UIFillMethod.Vertical,
                _ => UIFillMethod.Radial360,
            };
            cmd.FillAmount = _fillAmount;
            // Straight fills have two edges to start from.
            cmd.FillOrigin = FillMethod == FillMethod.Radial360 ? _fillOrigin : Math.Min(_fillOrigin, 1);
            cmd.FillClockwise = FillClockwise;
        }
        ctx.Add(cmd);
    }

    float NonNegative(float value, string what)
    {
        if (value >= 0 && float.IsFinite(value)) return value;
        log.Warning($"Image '{Name}': {what} {value} must be a non-negative number; using 0");
        return 0f;
    }

    float ILayoutElement.MinWidth => 0;
    float ILayoutElement.PreferredWidth => Sprite?.NativeSize.X ?? 0;
    float ILayoutElement.FlexibleWidth => -1;
    float ILayoutElement.MinHeight => 0;
    float ILayoutElement.PreferredHeight => Sprite?.NativeSize.Y ?? 0;
    float ILayoutElement.FlexibleHeight => -1;
}

/*
 * Gives the level-flow screens one shared palette and helpers that create UI objects under a
 * parent. The creating helpers take a raw element from UIFactory, or make a bare object, then set
 * its look and rect and return it, so the caller can adjust it further. Box, Button and the placed
 * Label go through Place with a centred pivot, so their positions name the element's middle. No
 * state is kept between calls.
 */
using System.Numerics;
using Knockforge.Engine;
using Knockforge.Engine.Rendering;
using Knockforge.Engine.UI;

namespace Knockforge.Game.Flow.Screens;

/// <summary>Small builders for the level-flow screens: placed rects, rounded panels, labels and buttons in the game's look.</summary>
internal static class UIBuild
{
    public static readonly Color Dim = new(0.05f, 0.06f, 0.12f, 0.6f);
    /// <summary>Opaque: what lies under a card (the year read-out, the road) must not show through it.</summary>
    public static readonly Color Card = new(1f, 1f, 1f, 1f);
    /// <summary>
    /// The stat cards write names and present values in Ink and secondary lines in Muted, both on
    /// the white Card, so the two must stay distinct and readable there.
    /// </summary>
    public static readonly Color Ink = new(0.16f, 0.17f, 0.24f);
    public static readonly Color Primary = new(0.22f, 0.78f, 0.36f);
    public static readonly Color Muted = new(0.62f, 0.64f, 0.7f);
    public static readonly Color Gold = new(1f, 0.76f, 0.16f);
    public static readonly Color AdBlue = new(0.2f, 0.58f, 1f);
    public static readonly Color Pill = new(0.1f, 0.12f, 0.2f, 0.55f);

    /// <summary>Places a rect by one anchor point and its pivot.</summary>
    public static RectTransform Place(RectTransform rt, Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size)
    {
        // With both anchors on one point the rect does not stretch with its parent, so size is its
        // actual size and position runs from that point to the pivot.
        rt.AnchorMin = anchor;
        rt.AnchorMax = anchor;
        rt.Pivot = pivot;
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return rt;
    }

    public static RectTransform Place(Component c, Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size) =>
        Place(c.GetComponent<RectTransform>() ?? c.SceneObject.AddComponent<RectTransform>(), anchor, pivot, position, size);

    /// <summary>An empty rect filling its parent.</summary>
    public static SceneObject Group(SceneObject parent, string name)
    {
        var obj = new SceneObject(parent.Runtime, name, parent.Transform);
        obj.AddComponent<RectTransform>().Stretch();
        return obj;
    }

    public static Image Box(SceneObject parent, string name, Color color, Vector2 anchor, Vector2 position, Vector2 size, float radius = 0f)
    {
        var image = UIFactory.CreateImage(parent, color, size, name);
        image.CornerRadius = radius;
        Place(image.RectTransform, anchor, new Vector2(0.5f, 0.5f), position, size);
        return image;
    }

    /// <summary>
    /// Place is not called here: anchors and pivot stay as the factory set them, and position is an
    /// offset from there.
    /// </summary>
    public static Image Circle(SceneObject parent, string name, Color color, Vector2 position, float diameter)
    {
        var image = UIFactory.CreateImage(parent, color, new Vector2(diameter), name);
        image.Texture = UITextures.Circle;
        image.RectTransform.AnchoredPosition = position;
        return image;
    }

    /// <summary>A dimmed full-screen backdrop that catches the pointer, so the world behind a modal panel gets no taps.</summary>
    public static Image Backdrop(SceneObject parent, string name)
    {
        var dim = UIFactory.CreatePanel(parent, Dim, name);
        dim.RaycastTarget = true;
        return dim;
    }

    public static Text Label(SceneObject parent, string text, float size, Color color, string name = "Text", bool bold = true)
    {
        var label = UIFactory.CreateText(parent, text, size, name);
        label.Color = color;
        label.Bold = bold;
        return label;
    }

    /// <summary>
    /// Takes no bold parameter, so the text comes out bold; a caller wanting regular weight clears
    /// Bold on the result, as the stat cards do for their description.
    /// </summary>
    public static Text Label(SceneObject parent, string text, float size, Color color, Vector2 anchor, Vector2 position, Vector2 box, string name = "Text")
    {
        var label = Label(parent, text, size, color, name);
        Place(label.RectTransform, anchor, new Vector2(0.5f, 0.5f), position, box);
        return label;
    }

    /// <summary>A rounded button with a bold label, placed by its centre.</summary>
    public static Button Button(SceneObject parent, string name, string label, Color color, Vector2 anchor, Vector2 position, Vector2 size, Action? onClick, float fontSize = 44f)
    {
        var button = UIFactory.CreateButton(parent, label, onClick, name);
        var image = button.GetComponent<Image>()!;
        image.Color = color;
        // Corners grow with the height up to a limit: a height of 100 gives a radius of 30, and
        // from 120 upwards it stays 36.
        image.CornerRadius = MathF.Min(size.Y * 0.3f, 36f);
        Place(image.RectTransform, anchor, new Vector2(0.5f, 0.5f), position, size);
        // The caption is looked up by the child name "Label"; without such a child the styling is
        // skipped and the button is still returned.
        var text = button.SceneObject.Transform.Find("Label")?.SceneObject.GetComponent<Text>();
        if (text != null)
        {
            text.FontSize = fontSize;
            text.Bold = true;
            text.Color = Color.White;
        }
        return button;
    }

    /// <summary>
    /// Texture comes before radius here, the reverse of Sprite.Shape.
    /// </summary>
    public static Sprite Shape(string name, Color color, float size, string? texture = null, float radius = 0f) =>
        Sprite.Shape(name, color, new Vector2(size), radius, texture);

    /// <summary>A colour from "#RRGGBB" text; null for anything else.</summary>
    public static Color? Hex(string? hex)
    {
        if (hex == null || hex.Length != 7 || hex[0] != '#') return null;
        if (!int.TryParse(hex.AsSpan(1), System.Globalization.NumberStyles.HexNumber, System.Globalization.CultureInfo.InvariantCulture, out int rgb)) return null;
        // The digits form one number with red in the top byte: "#FF8000" splits into 255, 128 and
        // 0, giving about (1, 0.5, 0).
        return new Color(((rgb >> 16) & 255) / 255f, ((rgb >> 8) & 255) / 255f, (rgb & 255) / 255f);
    }
}

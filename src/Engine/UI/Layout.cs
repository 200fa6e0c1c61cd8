using System.Numerics;
using Knockforge.Engine.Rendering;

namespace Knockforge.Engine.UI;

/// <summary>
/// Sizes an element asks a layout for, in canvas units; -1 means "no opinion". Text, images with
/// a sprite, layout groups and <see cref="LayoutElement"/> give them.
/// </summary>
public interface ILayoutElement
{
    float MinWidth { get; }
    float PreferredWidth { get; }
    float FlexibleWidth { get; }
    float MinHeight { get; }
    float PreferredHeight { get; }
    float FlexibleHeight { get; }
}

/// <summary>Space kept free inside a layout group's rect, in canvas units.</summary>
public readonly record struct RectPadding(float Left, float Right, float Top, float Bottom)
{
    public static RectPadding All(float p) => new(p, p, p, p);
    public float Horizontal => Left + Right;
    public float Vertical => Top + Bottom;
}

/// <summary>Overrides the sizes its object asks a layout for (values below 0 are unset), or takes it out of the layout.</summary>
public class LayoutElement : Behaviour, ILayoutElement
{
    public bool IgnoreLayout { get; set; }
    public float MinWidth { get; set; } = -1;
    public float MinHeight { get; set; } = -1;
    public float PreferredWidth { get; set; } = -1;
    public float PreferredHeight { get; set; } = -1;
    public float FlexibleWidth { get; set; } = -1;
    public float FlexibleHeight { get; set; } = -1;
}

/// <summary>What a size fitter makes of one axis.</summary>
public enum FitMode { Unconstrained, MinSize, PreferredSize }

/// <summary>
/// Sizes its own rect along the chosen axes to what its content asks for (a layout group on the
/// same object, a text, an image's sprite): the content of a scroll list grows with its rows.
/// The rect grows away from its pivot (a top pivot grows downwards).
/// </summary>
public class ContentSizeFitter : Behaviour
{
    public FitMode HorizontalFit { get; set; }
    public FitMode VerticalFit { get; set; }

    internal void Apply(int axis)
    {
        var mode = axis == 0 ? HorizontalFit : VerticalFit;
        if (mode == FitMode.Unconstrained) return;
        var rt = GetComponent<RectTransform>();
        if (rt == null) return;
        float size = mode == FitMode.MinSize ? UILayout.GetMinSize(rt, axis) : UILayout.GetPreferredSize(rt, axis);
        rt.SetSizeAlongAxis(axis, size);
    }
}

/// <summary>
/// Places the active children of its object (those with a rect and not ignoring layout, in
/// sibling order) inside its rect less the padding. Placed children are anchored at the group's
/// top-left corner; the group owns their anchors, positions and, where it controls sizes, sizes.
/// Layout runs before the pointer is routed and before drawing, every frame, and on
/// <see cref="UILayout.Rebuild"/>. Switching the group off leaves children where they were.
/// </summary>
public abstract class LayoutGroup : Behaviour, ILayoutElement
{
    static readonly Logger log = Log.For("UI");

    RectPadding _padding;

    public RectPadding Padding
    {
        get => _padding;
        set
        {
            if (!float.IsFinite(value.Left) || !float.IsFinite(value.Right) || !float.IsFinite(value.Top) || !float.IsFinite(value.Bottom))
            {
                log.Warning($"{GetType().Name} '{Name}': padding {value} is not finite; kept {_padding}");
                return;
            }
            _padding = value;
        }
    }

    /// <summary>Where the children sit when they do not fill the group (9 ways, as text aligns).</summary>
    public TextAlign ChildAlignment { get; set; } = TextAlign.UpperLeft;

    public RectTransform RectTransform => GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    protected internal override void OnAttached()
    {
        if (GetComponent<RectTransform>() == null) SceneObject.AddComponent<RectTransform>();
    }

    readonly List<RectTransform> _children = new();

    /// <summary>
    /// The children this group places, in a list the group reuses (layout runs every frame): read
    /// it before the next call.
    /// </summary>
    protected List<RectTransform> Children()
    {
        var list = _children;
        list.Clear();
        var childList = Transform.ChildList;
        for (int i = 0; i < childList.Count; i++)
        {
            var obj = childList[i].SceneObject;
            if (!obj.IsAlive || !obj.ActiveSelf) continue;
            var rt = obj.GetComponent<RectTransform>();
            if (rt == null) continue;
            var le = obj.GetComponent<LayoutElement>();
            if (le != null && le.IsActiveAndEnabled && le.IgnoreLayout) continue;
            list.Add(rt);
        }
        return list;
    }

    protected float AlignmentOn(int axis) => axis == 0 ? (int)ChildAlignment % 3 * 0.5f : (int)ChildAlignment / 3 * 0.5f;

    /// <summary>Where a block of this size (padding not included) starts from the left / top edge under the alignment.</summary>
    protected float StartOffset(int axis, float requiredWithoutPadding)
    {
        float required = requiredWithoutPadding + (axis == 0 ? _padding.Horizontal : _padding.Vertical);
        float available = axis == 0 ? RectTransform.Size.X : RectTransform.Size.Y;
        float surplus = available - required;
        return (axis == 0 ? _padding.Left : _padding.Top) + surplus * AlignmentOn(axis);
    }

    /// <summary>The group's own min, preferred and flexible size along an axis, from its children.</summary>
    internal abstract void Measure(int axis, out float min, out float preferred, out float flexible);

    /// <summary>Sets the children along one axis (x first for the whole tree, then y).</summary>
    internal abstract void Arrange(int axis);

    float Get(int axis, int which)
    {
        Measure(axis, out var min, out var pref, out var flex);
        return which switch { 0 => min, 1 => pref, _ => flex };
    }

    float ILayoutElement.MinWidth => Get(0, 0);
    float ILayoutElement.PreferredWidth => Get(0, 1);
    float ILayoutElement.FlexibleWidth => Get(0, 2);
    float ILayoutElement.MinHeight => Get(1, 0);
    float ILayoutElement.PreferredHeight => Get(1, 1);
    float ILayoutElement.FlexibleHeight => Get(1, 2);
}

/// <summary>
/// A row (horizontal) or column (vertical) of children, <see cref="Spacing"/> apart. Where it
/// controls a child's size along an axis, the child gets its preferred size (between min and
/// preferred when space is short), plus a share of the surplus by its flexible size; force-expand
/// makes every child flexible. Where it does not, the child keeps its size and is aligned in its cell.
/// </summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    static readonly Logger log = Log.For("UI");

    float _spacing;

    public float Spacing
    {
        get => _spacing;
        set
        {
            if (!float.IsFinite(value)) { log.Warning($"{GetType().Name} '{Name}': spacing {value} is not finite; kept {_spacing}"); return; }
            _spacing = value;
        }
    }

    public bool ChildControlWidth { get; set; } = true;
    public bool ChildControlHeight { get; set; } = true;
    public bool ChildForceExpandWidth { get; set; } = true;
    public bool ChildForceExpandHeight { get; set; } = true;

    protected abstract bool IsVertical { get; }

    void ChildSizes(RectTransform child, int axis, out float min, out float preferred, out float flexible)
    {
        bool control = axis == 0 ? ChildControlWidth : ChildControlHeight;
        bool expand = axis == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;
        if (!control)
        {
            min = axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y;
            preferred = min;
            flexible = 0;
        }
        else
        {
            min = UILayout.GetMinSize(child, axis);
            preferred = UILayout.GetPreferredSize(child, axis);
            flexible = UILayout.GetFlexibleSize(child, axis);
        }
        if (expand) flexible = MathF.Max(flexible, 1);
    }

    internal override void Measure(int axis, out float totalMin, out float totalPreferred, out float totalFlexible)
    {
        float padding = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        totalMin = padding;
        totalPreferred = padding;
        totalFlexible = 0;
        bool across = IsVertical ^ (axis == 1);
        var children = Children();
        foreach (var child in children)
        {
            ChildSizes(child, axis, out var min, out var pref, out var flex);
            if (across)
            {
                totalMin = MathF.Max(min + padding, totalMin);
                totalPreferred = MathF.Max(pref + padding, totalPreferred);
                totalFlexible = MathF.Max(flex, totalFlexible);
            }
            else
            {
                totalMin += min + _spacing;
                totalPreferred += pref + _spacing;
                totalFlexible += flex;
            }
        }
        if (!across && children.Count > 0)
        {
            totalMin -= _spacing;
            totalPreferred -= _spacing;
        }
        totalPreferred = MathF.Max(totalMin, totalPreferred);
    }

    internal override void Arrange(int axis)
    {
        var rt = RectTransform;
        float size = axis == 0 ? rt.Size.X : rt.Size.Y;
        bool control = axis == 0 ? ChildControlWidth : ChildControlHeight;
        float alignment = AlignmentOn(axis);
        bool across = IsVertical ^ (axis == 1);
        var children = Children();

        if (across)
        {
            float inner = size - (axis == 0 ? Padding.Horizontal : Padding.Vertical);
            foreach (var child in children)
            {
                ChildSizes(child, axis, out var min, out var pref, out var flex);
                float required = ClampLikeEngines(inner, min, flex > 0 ? size : pref);
                float start = StartOffset(axis, required);
                if (control) child.DriveAlongAxis(axis, start, required);
                else
                {
                    float own = axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y;
                    child.DriveAlongAxis(axis, start + (required - own) * alignment, null);
                }
            }
            return;
        }

        Measure(axis, out var totalMin, out var totalPref, out var totalFlex);
        float pos = axis == 0 ? Padding.Left : Padding.Top;
        float flexMultiplier = 0;
        float surplus = size - totalPref;
        if (surplus > 0)
        {
            if (totalFlex == 0) pos = StartOffset(axis, totalPref - (axis == 0 ? Padding.Horizontal : Padding.Vertical));
            else if (totalFlex > 0) flexMultiplier = surplus / totalFlex;
        }
        float minMaxLerp = 0;
        if (totalMin != totalPref) minMaxLerp = Math.Clamp((size - totalMin) / (totalPref - totalMin), 0f, 1f);

        foreach (var child in children)
        {
            ChildSizes(child, axis, out var min, out var pref, out var flex);
            float childSize = min + (pref - min) * minMaxLerp + flex * flexMultiplier;
            if (control) child.DriveAlongAxis(axis, pos, childSize);
            else
            {
                float own = axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y;
                child.DriveAlongAxis(axis, pos + (childSize - own) * alignment, null);
            }
            pos += childSize + _spacing;
        }
    }

    /// <summary>Below min gives min, above max gives max, in that order (so min wins when max is smaller).</summary>
    static float ClampLikeEngines(float v, float min, float max) => v < min ? min : v > max ? max : v;
}

/// <summary>Children side by side from the left.</summary>
public class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override bool IsVertical => false;
}

/// <summary>Children one under another from the top.</summary>
public class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override bool IsVertical => true;
}

public enum GridCorner { UpperLeft, UpperRight, LowerLeft, LowerRight }
public enum GridAxis { Horizontal, Vertical }
public enum GridConstraint { Flexible, FixedColumnCount, FixedRowCount }

/// <summary>
/// Children in a grid of equal cells (<see cref="CellSize"/>, <see cref="Spacing"/> apart),
/// filled from <see cref="StartCorner"/> along <see cref="StartAxis"/>; as many columns as fit
/// the width (or a fixed count of columns or rows). The block of cells is aligned by the child
/// alignment. Every child is sized to the cell.
/// </summary>
public class GridLayoutGroup : LayoutGroup
{
    static readonly Logger log = Log.For("UI");

    Vector2 _cellSize = new(100, 100);
    Vector2 _spacing;
    int _constraintCount = 2;

    public Vector2 CellSize
    {
        get => _cellSize;
        set
        {
            if (!(value.X >= 0) || !(value.Y >= 0) || !float.IsFinite(value.X) || !float.IsFinite(value.Y))
            {
                log.Warning($"GridLayoutGroup '{Name}': cell size {value} must be non-negative; kept {_cellSize}");
                return;
            }
            _cellSize = value;
        }
    }

    public Vector2 Spacing
    {
        get => _spacing;
        set
        {
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y)) { log.Warning($"GridLayoutGroup '{Name}': spacing {value} is not finite; kept {_spacing}"); return; }
            _spacing = value;
        }
    }

    public GridCorner StartCorner { get; set; }
    public GridAxis StartAxis { get; set; }
    public GridConstraint Constraint { get; set; }

    /// <summary>Columns (or rows) of a fixed constraint; at least 1.</summary>
    public int ConstraintCount
    {
        get => _constraintCount;
        set
        {
            if (value < 1) log.Warning($"GridLayoutGroup '{Name}': constraint count {value} must be at least 1; using 1");
            _constraintCount = Math.Max(1, value);
        }
    }

    static int CeilCount(int count, int per) => (int)MathF.Ceiling(count / (float)per - 0.001f);

    internal override void Measure(int axis, out float min, out float preferred, out float flexible)
    {
        int count = Children().Count;
        flexible = -1;
        if (axis == 0)
        {
            int minColumns, prefColumns;
            if (Constraint == GridConstraint.FixedColumnCount) minColumns = prefColumns = _constraintCount;
            else if (Constraint == GridConstraint.FixedRowCount) minColumns = prefColumns = CeilCount(count, _constraintCount);
            else
            {
                minColumns = 1;
                prefColumns = (int)MathF.Ceiling(MathF.Sqrt(count));
            }
            min = Padding.Horizontal + (_cellSize.X + _spacing.X) * minColumns - _spacing.X;
            preferred = Padding.Horizontal + (_cellSize.X + _spacing.X) * prefColumns - _spacing.X;
            return;
        }
        int rows;
        if (Constraint == GridConstraint.FixedColumnCount) rows = CeilCount(count, _constraintCount);
        else if (Constraint == GridConstraint.FixedRowCount) rows = _constraintCount;
        else rows = (int)MathF.Ceiling(count / (float)FittingColumns());
        min = preferred = Padding.Vertical + (_cellSize.Y + _spacing.Y) * rows - _spacing.Y;
    }

    int FittingColumns()
    {
        float width = RectTransform.Size.X;
        if (_cellSize.X + _spacing.X <= 0) return int.MaxValue;
        return Math.Max(1, (int)MathF.Floor((width - Padding.Horizontal + _spacing.X + 0.001f) / (_cellSize.X + _spacing.X)));
    }

    int FittingRows()
    {
        float height = RectTransform.Size.Y;
        if (_cellSize.Y + _spacing.Y <= 0) return int.MaxValue;
        return Math.Max(1, (int)MathF.Floor((height - Padding.Vertical + _spacing.Y + 0.001f) / (_cellSize.Y + _spacing.Y)));
    }

    internal override void Arrange(int axis)
    {
        var children = Children();
        if (axis == 0)
        {
            // Widths first; positions need the final width and height, so they wait for the y pass.
            foreach (var child in children) child.DriveAlongAxis(0, 0, _cellSize.X);
            return;
        }
        int count = children.Count;
        if (count == 0) return;

        int cellsX, cellsY;
        if (Constraint == GridConstraint.FixedColumnCount)
        {
            cellsX = _constraintCount;
            cellsY = count > cellsX ? count / cellsX + (count % cellsX > 0 ? 1 : 0) : 1;
        }
        else if (Constraint == GridConstraint.FixedRowCount)
        {
            cellsY = _constraintCount;
            cellsX = count > cellsY ? count / cellsY + (count % cellsY > 0 ? 1 : 0) : 1;
        }
        else
        {
            cellsX = FittingColumns();
            cellsY = FittingRows();
        }

        int cornerX = (int)StartCorner % 2;
        int cornerY = (int)StartCorner / 2;
        int perMain, actualX, actualY;
        if (StartAxis == GridAxis.Horizontal)
        {
            perMain = cellsX;
            actualX = Math.Clamp(cellsX, 1, count);
            actualY = Math.Clamp(cellsY, 1, (int)MathF.Ceiling(count / (float)perMain));
        }
        else
        {
            perMain = cellsY;
            actualY = Math.Clamp(cellsY, 1, count);
            actualX = Math.Clamp(cellsX, 1, (int)MathF.Ceiling(count / (float)perMain));
        }

        var required = new Vector2(actualX * _cellSize.X + (actualX - 1) * _spacing.X, actualY * _cellSize.Y + (actualY - 1) * _spacing.Y);
        var start = new Vector2(StartOffset(0, required.X), StartOffset(1, required.Y));
        for (int i = 0; i < count; i++)
        {
            int px, py;
            if (StartAxis == GridAxis.Horizontal) { px = i % perMain; py = i / perMain; }
            else { px = i / perMain; py = i % perMain; }
            if (cornerX == 1) px = actualX - 1 - px;
            if (cornerY == 1) py = actualY - 1 - py;
            children[i].DriveAlongAxis(0, start.X + (_cellSize.X + _spacing.X) * px, _cellSize.X);
            children[i].DriveAlongAxis(1, start.Y + (_cellSize.Y + _spacing.Y) * py, _cellSize.Y);
        }
    }
}

/// <summary>Reads layout sizes and runs layout passes.</summary>
public static class UILayout
{
    static readonly Logger log = Log.For("UI");

    /// <summary>The smallest size the element asks for along an axis (0 x, 1 y).</summary>
    public static float GetMinSize(RectTransform rt, int axis) => Property(rt, axis, 0, 0f);

    /// <summary>The size the element would like: at least its min size.</summary>
    public static float GetPreferredSize(RectTransform rt, int axis) =>
        MathF.Max(Property(rt, axis, 0, 0f), Property(rt, axis, 1, 0f));

    /// <summary>Its share of spare space (0 for none).</summary>
    public static float GetFlexibleSize(RectTransform rt, int axis) => Property(rt, axis, 2, 0f);

    /// <summary>
    /// A layout element's own values win where set; otherwise the largest value any component of
    /// the object gives.
    /// </summary>
    static float Property(RectTransform rt, int axis, int which, float fallback)
    {
        var components = rt.SceneObject.Components;
        float best = -1;
        LayoutElement? over = null;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is not ILayoutElement le || c.IsRemoved) continue;
            if (c is Behaviour b && !b.IsActiveAndEnabled) continue;
            if (c is LayoutElement element) { over = element; continue; }
            float v;
            try { v = Value(le, axis, which); }
            catch (Exception e)
            {
                log.Error($"Layout size of {c} failed", e);
                continue;
            }
            if (float.IsFinite(v) && v > best) best = v;
        }
        if (over != null)
        {
            float v = Value(over, axis, which);
            if (v >= 0 && float.IsFinite(v)) return v;
        }
        return best >= 0 ? best : fallback;
    }

    static float Value(ILayoutElement le, int axis, int which) => (axis, which) switch
    {
        (0, 0) => le.MinWidth,
        (0, 1) => le.PreferredWidth,
        (0, _) => le.FlexibleWidth,
        (_, 0) => le.MinHeight,
        (_, 1) => le.PreferredHeight,
        _ => le.FlexibleHeight,
    };

    /// <summary>Lays out the groups and size fitters in root's subtree now (for code that reads positions right after changing children).</summary>
    public static void Rebuild(RectTransform root)
    {
        var controllers = new List<Behaviour>();
        root.SceneObject.GetComponentsInChildren(controllers);
        Run(controllers, new List<(int, int, Behaviour)>());
    }

    /// <summary>
    /// Fitters and groups, parents before children (on one object the fitter first), all widths
    /// then all heights. active is the caller's scratch list, so a frame's run allocates nothing.
    /// </summary>
    internal static void Run(List<Behaviour> controllers, List<(int Depth, int Kind, Behaviour B)> active)
    {
        active.Clear();
        foreach (var b in controllers)
        {
            if (b.IsRemoved || !b.IsActiveAndEnabled) continue;
            int kind = b is ContentSizeFitter ? 0 : b is LayoutGroup ? 1 : -1;
            if (kind < 0) continue;
            int depth = 0;
            for (var p = b.Transform.Parent; p != null; p = p.Parent) depth++;
            active.Add((depth, kind, b));
        }
        if (active.Count == 0) return;
        active.Sort(static (a, b) => a.Depth != b.Depth ? a.Depth.CompareTo(b.Depth) : a.Kind.CompareTo(b.Kind));
        for (int axis = 0; axis < 2; axis++)
        {
            foreach (var (_, _, b) in active)
            {
                try
                {
                    if (b is ContentSizeFitter f) f.Apply(axis);
                    else ((LayoutGroup)b).Arrange(axis);
                }
                catch (Exception e)
                {
                    log.Error($"Layout of {b} failed", e);
                }
            }
        }
        active.Clear(); // holds no behaviour past the run
    }
}

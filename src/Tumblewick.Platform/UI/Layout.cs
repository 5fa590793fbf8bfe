using System.Numerics;

namespace Tumblewick.Platform.UI;

/// <summary>Something that knows its natural size (a label's text, a picture's sprite, a group's children).</summary>
public interface ILayoutElement
{
    float preferredWidth { get; }
    float preferredHeight { get; }
}

/// <summary>Insets in canvas units.</summary>
public sealed class RectOffset
{
    public RectOffset() { }

    public RectOffset(int left, int right, int top, int bottom)
    {
        this.left = left;
        this.right = right;
        this.top = top;
        this.bottom = bottom;
    }

    public float left { get; set; }
    public float right { get; set; }
    public float top { get; set; }
    public float bottom { get; set; }
    public float horizontal => left + right;
    public float vertical => top + bottom;
}

/// <summary>Overrides a child's size in a layout group, or takes it out of the layout.</summary>
public sealed class LayoutElement : Behaviour, ILayoutElement
{
    public bool ignoreLayout { get; set; }
    /// <summary>Negative = not set (the rectangle's own size is used).</summary>
    public float preferredWidth { get; set; } = -1f;
    public float preferredHeight { get; set; } = -1f;
}

/// <summary>
/// Places the active children of its object. Runs every LateUpdate (so the frame is drawn laid out) and on
/// demand through <see cref="LayoutRebuilder.ForceRebuildLayoutImmediate"/> when code reads positions at once.
/// Children are anchored at the top-left corner; their pivots are respected.
/// </summary>
public abstract class LayoutGroup : Behaviour, ILayoutElement
{
    public RectOffset padding { get; set; } = new();
    public TextAnchor childAlignment { get; set; } = TextAnchor.UpperLeft;

    private readonly List<Transform> m_children = new();

    /// <summary>Children that take part: active, not destroyed, not ignoring layout. The list is reused; do not keep it.</summary>
    protected List<Transform> LayoutChildren()
    {
        var list = m_children;
        list.Clear();
        foreach (var c in transform.Children)
        {
            var go = c.gameObject;
            if (!go.activeSelf || go.IsDestroyed)
                continue;
            var le = go.GetComponent<LayoutElement>();
            if (le != null && le.enabled && le.ignoreLayout)
                continue;
            list.Add(c);
        }
        return list;
    }

    /// <summary>Positions the children now.</summary>
    public abstract void SetLayout();

    public abstract float preferredWidth { get; }
    public abstract float preferredHeight { get; }

    protected internal override void OnEnable() => SetLayout();
    protected internal override void Start() => SetLayout();
    protected internal override void LateUpdate() => SetLayout();

    /// <summary>Offset from the padded area's start for content of a size, by the alignment along the axis.</summary>
    protected float StartOffset(int axis, float requiredWithoutPadding)
    {
        var size = transform.size;
        var required = requiredWithoutPadding + (axis == 0 ? padding.horizontal : padding.vertical);
        var available = axis == 0 ? size.X : size.Y;
        var surplus = available - required;
        var alignment = axis == 0 ? ((int)childAlignment % 3) * 0.5f : ((int)childAlignment / 3) * 0.5f;
        return (axis == 0 ? padding.left : padding.top) + surplus * alignment;
    }

    /// <summary>Puts a child with its top-left corner <paramref name="pos"/> right of and below this rectangle's top-left.</summary>
    protected static void SetChild(Transform parent, Transform child, Vector2 pos, Vector2? size)
    {
        var topLeft = new Vector2(0f, 1f);
        if (child.anchorMin != topLeft || child.anchorMax != topLeft)
            child.SetAnchors(topLeft, topLeft);
        if (size.HasValue && child.sizeDelta != size.Value)
            child.sizeDelta = size.Value;
        var s = child.size;
        var p = child.pivot;
        var anchored = new Vector2(pos.X + p.X * s.X, -(pos.Y + (1f - p.Y) * s.Y));
        if (child.anchoredPosition != anchored)
            child.anchoredPosition = anchored;
    }

    /// <summary>A child's size for layout: its layout element's preferred size where set, else its rectangle.</summary>
    protected static Vector2 ChildSize(Transform child, bool preferredWidthFromContent, bool preferredHeightFromContent)
    {
        var s = child.size;
        var le = child.gameObject.GetComponent<LayoutElement>();
        if (le != null && le.enabled)
        {
            if (le.preferredWidth >= 0) s.X = le.preferredWidth;
            if (le.preferredHeight >= 0) s.Y = le.preferredHeight;
            return s;
        }
        if (preferredWidthFromContent || preferredHeightFromContent)
        {
            var comps = child.gameObject.ComponentList;
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (c is ILayoutElement e and not LayoutElement && c is not Behaviour { enabled: false })
                {
                    if (preferredWidthFromContent) s.X = e.preferredWidth;
                    if (preferredHeightFromContent) s.Y = e.preferredHeight;
                    break;
                }
            }
        }
        return s;
    }
}

/// <summary>Cells of one size in rows and columns, filled from a start corner along a start axis.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public enum Corner { UpperLeft = 0, UpperRight = 1, LowerLeft = 2, LowerRight = 3 }
    public enum Axis { Horizontal = 0, Vertical = 1 }
    public enum Constraint { Flexible = 0, FixedColumnCount = 1, FixedRowCount = 2 }

    public Vector2 cellSize { get; set; } = new(100, 100);
    public Vector2 spacing { get; set; }
    public Corner startCorner { get; set; } = Corner.UpperLeft;
    public Axis startAxis { get; set; } = Axis.Horizontal;
    public Constraint constraint { get; set; } = Constraint.Flexible;
    public int constraintCount { get; set; } = 2;

    private (int x, int y) CellCounts(int childCount)
    {
        var size = transform.size;
        int cx, cy;
        if (constraint == Constraint.FixedColumnCount)
        {
            cx = Math.Max(1, constraintCount);
            cy = Math.Max(1, (int)MathF.Ceiling(childCount / (float)cx - 0.001f));
        }
        else if (constraint == Constraint.FixedRowCount)
        {
            cy = Math.Max(1, constraintCount);
            cx = Math.Max(1, (int)MathF.Ceiling(childCount / (float)cy - 0.001f));
        }
        else
        {
            cx = cellSize.X + spacing.X <= 0 ? int.MaxValue
                : Math.Max(1, (int)MathF.Floor((size.X - padding.horizontal + spacing.X + 0.001f) / (cellSize.X + spacing.X)));
            cy = cellSize.Y + spacing.Y <= 0 ? int.MaxValue
                : Math.Max(1, (int)MathF.Floor((size.Y - padding.vertical + spacing.Y + 0.001f) / (cellSize.Y + spacing.Y)));
        }
        return (cx, cy);
    }

    public override void SetLayout()
    {
        var children = LayoutChildren();
        var n = children.Count;
        if (n == 0)
            return;
        var (cellCountX, cellCountY) = CellCounts(n);
        var cornerX = (int)startCorner % 2;
        var cornerY = (int)startCorner / 2;
        int cellsPerMainAxis, actualX, actualY;
        if (startAxis == Axis.Horizontal)
        {
            cellsPerMainAxis = cellCountX;
            actualX = Math.Clamp(cellCountX, 1, n);
            actualY = Math.Clamp(cellCountY, 1, (int)MathF.Ceiling(n / (float)cellsPerMainAxis));
        }
        else
        {
            cellsPerMainAxis = cellCountY;
            actualY = Math.Clamp(cellCountY, 1, n);
            actualX = Math.Clamp(cellCountX, 1, (int)MathF.Ceiling(n / (float)cellsPerMainAxis));
        }
        var required = new Vector2(actualX * cellSize.X + (actualX - 1) * spacing.X, actualY * cellSize.Y + (actualY - 1) * spacing.Y);
        var start = new Vector2(StartOffset(0, required.X), StartOffset(1, required.Y));
        for (int i = 0; i < n; i++)
        {
            int posX, posY;
            if (startAxis == Axis.Horizontal)
            {
                posX = i % cellsPerMainAxis;
                posY = i / cellsPerMainAxis;
            }
            else
            {
                posX = i / cellsPerMainAxis;
                posY = i % cellsPerMainAxis;
            }
            if (cornerX == 1)
                posX = actualX - 1 - posX;
            if (cornerY == 1)
                posY = actualY - 1 - posY;
            SetChild(transform, children[i],
                new Vector2(start.X + (cellSize.X + spacing.X) * posX, start.Y + (cellSize.Y + spacing.Y) * posY), cellSize);
        }
    }

    public override float preferredWidth
    {
        get
        {
            var n = LayoutChildren().Count;
            var cols = constraint switch
            {
                Constraint.FixedColumnCount => Math.Max(1, constraintCount),
                Constraint.FixedRowCount => Math.Max(1, (int)MathF.Ceiling(n / (float)Math.Max(1, constraintCount) - 0.001f)),
                _ => Math.Max(1, (int)MathF.Ceiling(MathF.Sqrt(n))),
            };
            return padding.horizontal + cols * cellSize.X + (cols - 1) * spacing.X;
        }
    }

    public override float preferredHeight
    {
        get
        {
            var n = LayoutChildren().Count;
            int rows;
            if (constraint == Constraint.FixedRowCount)
                rows = Math.Max(1, constraintCount);
            else
            {
                var cols = constraint == Constraint.FixedColumnCount ? Math.Max(1, constraintCount) : CellCounts(n).x;
                rows = Math.Max(1, (int)MathF.Ceiling(n / (float)cols - 0.001f));
            }
            return padding.vertical + rows * cellSize.Y + (rows - 1) * spacing.Y;
        }
    }
}

/// <summary>Children one after another along an axis, each keeping its own size unless the group controls it.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    public float spacing { get; set; }
    /// <summary>Sets each child's width (height) to its preferred width (height).</summary>
    public bool childControlWidth { get; set; }
    public bool childControlHeight { get; set; }
    /// <summary>With control on the cross axis, stretches children across the padded area.</summary>
    public bool childForceExpandWidth { get; set; }
    public bool childForceExpandHeight { get; set; }
    /// <summary>Lays children out from the end instead of the start.</summary>
    public bool reverseArrangement { get; set; }

    protected abstract int MainAxis { get; }

    private readonly List<Vector2> m_sizes = new();

    public override void SetLayout()
    {
        var children = LayoutChildren();
        if (reverseArrangement)
            children.Reverse();
        var axis = MainAxis;
        var sizes = m_sizes;
        sizes.Clear();
        var total = 0f;
        var area = transform.size - new Vector2(padding.horizontal, padding.vertical);
        foreach (var c in children)
        {
            var s = ChildSize(c, childControlWidth, childControlHeight);
            if (axis == 0 && childControlHeight && childForceExpandHeight) s.Y = area.Y;
            if (axis == 1 && childControlWidth && childForceExpandWidth) s.X = area.X;
            sizes.Add(s);
            total += axis == 0 ? s.X : s.Y;
        }
        if (children.Count > 1)
            total += spacing * (children.Count - 1);
        var pos = StartOffset(axis, total);
        for (int i = 0; i < children.Count; i++)
        {
            var s = sizes[i];
            var cross = axis == 0 ? StartOffset(1, s.Y) : StartOffset(0, s.X);
            var topLeft = axis == 0 ? new Vector2(pos, cross) : new Vector2(cross, pos);
            var control = (axis == 0 ? childControlWidth : childControlHeight) || (axis == 0 ? childControlHeight : childControlWidth);
            SetChild(transform, children[i], topLeft, control ? s : null);
            pos += (axis == 0 ? s.X : s.Y) + spacing;
        }
    }

    private Vector2 ContentSize()
    {
        var children = LayoutChildren();
        var axis = MainAxis;
        float main = 0, cross = 0;
        foreach (var c in children)
        {
            var s = ChildSize(c, childControlWidth, childControlHeight);
            main += axis == 0 ? s.X : s.Y;
            cross = Math.Max(cross, axis == 0 ? s.Y : s.X);
        }
        if (children.Count > 1)
            main += spacing * (children.Count - 1);
        return axis == 0 ? new Vector2(main, cross) : new Vector2(cross, main);
    }

    public override float preferredWidth => ContentSize().X + padding.horizontal;
    public override float preferredHeight => ContentSize().Y + padding.vertical;
}

public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override int MainAxis => 0;
}

public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override int MainAxis => 1;
}

/// <summary>Sizes its own rectangle to its content: a layout group's children, a label's text or a picture's sprite.</summary>
public sealed class ContentSizeFitter : Behaviour
{
    public enum FitMode { Unconstrained, PreferredSize }

    public FitMode horizontalFit { get; set; }
    public FitMode verticalFit { get; set; }

    public void SetLayout()
    {
        ILayoutElement? source = null;
        var comps = gameObject.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is ILayoutElement e and not LayoutElement && c is not Behaviour { enabled: false })
            {
                // A layout group speaks for the children; otherwise the first picture or label.
                if (source == null || e is LayoutGroup)
                    source = e;
            }
        }
        if (source == null)
            return;
        var size = transform.size;
        if (horizontalFit == FitMode.PreferredSize)
            size.X = source.preferredWidth;
        if (verticalFit == FitMode.PreferredSize)
            size.Y = source.preferredHeight;
        if (size != transform.size)
            transform.SetSize(size);
    }

    protected internal override void OnEnable() => SetLayout();
    protected internal override void LateUpdate() => SetLayout();
}

/// <summary>Runs layout at once, for code that reads positions right after building or changing a list.</summary>
public static class LayoutRebuilder
{
    /// <summary>Children first (their sizes feed the parent), then the fitter and the group of each object.</summary>
    public static void ForceRebuildLayoutImmediate(Transform root)
    {
        foreach (var c in root.Children.ToArray())
            if (c.gameObject.activeSelf)
                ForceRebuildLayoutImmediate(c);
        var go = root.gameObject;
        var fitter = go.GetComponent<ContentSizeFitter>();
        var group = go.GetComponent<LayoutGroup>();
        if (fitter is { enabled: true })
            fitter.SetLayout();
        if (group is { enabled: true })
            group.SetLayout();
    }
}

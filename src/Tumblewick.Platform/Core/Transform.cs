using System.Numerics;

namespace Tumblewick.Platform;

/// <summary>
/// Position, rotation, scale and the layout rectangle of an object, in canvas units with Y up.
/// A child is placed relative to its anchors inside the parent's rectangle: the anchored position is the
/// offset of its pivot from the anchor reference point. Rotation is in degrees, counter-clockwise.
/// </summary>
public sealed class Transform : Component
{
    private readonly List<Transform> m_children = new();
    private Transform? m_parent;
    private Vector2 m_anchoredPosition;
    private float m_rotation;
    private Vector2 m_scale = Vector2.One;
    private Vector2 m_anchorMin = new(0.5f, 0.5f);
    private Vector2 m_anchorMax = new(0.5f, 0.5f);
    private Vector2 m_pivot = new(0.5f, 0.5f);
    private Vector2 m_sizeDelta = new(100f, 100f);
    private Matrix3x2 m_world = Matrix3x2.Identity;
    private bool m_dirty = true;
    // The size and anchor offset read the parent chain; kept until the next change marks this subtree dirty.
    private Vector2 m_size;
    private Vector2 m_anchorOffset;
    private bool m_sizeKnown;
    private bool m_anchorOffsetKnown;
    // Physics bodies that follow this transform; told of every change so that a sync need not look at all of them.
    internal List<BodyHolder>? m_bodyHolders;
    // This transform or one below it has had a body holder: marking must reach them all, every time.
    private bool m_holderBelow;

    public Transform? parent => m_parent;
    public IReadOnlyList<Transform> Children => m_children;
    internal List<Transform> ChildList => m_children;
    public int childCount => m_children.Count;
    public Transform GetChild(int index) => m_children[index];
    public Transform root => m_parent == null ? this : m_parent.root;

    // ---- layout rectangle ----

    public Vector2 anchorMin { get => m_anchorMin; set { m_anchorMin = value; MarkDirty(layout: true); } }
    public Vector2 anchorMax { get => m_anchorMax; set { m_anchorMax = value; MarkDirty(layout: true); } }
    public Vector2 pivot { get => m_pivot; set { m_pivot = value; MarkDirty(layout: true); } }
    public Vector2 sizeDelta { get => m_sizeDelta; set { m_sizeDelta = value; MarkDirty(layout: true); } }
    public Vector2 anchoredPosition { get => m_anchoredPosition; set { m_anchoredPosition = value; MarkDirty(); } }

    /// <summary>Size of the rectangle: the size delta plus the stretch between the anchors.</summary>
    public Vector2 size
    {
        get
        {
            if (!m_sizeKnown)
            {
                var p = m_parent?.size ?? Vector2.Zero;
                m_size = m_sizeDelta + p * (m_anchorMax - m_anchorMin);
                m_sizeKnown = true;
            }
            return m_size;
        }
    }

    /// <summary>Sets the rectangle's size whatever the anchors (Unity's SetSizeWithCurrentAnchors for both axes).</summary>
    public void SetSize(Vector2 value)
    {
        var p = m_parent?.size ?? Vector2.Zero;
        sizeDelta = value - p * (m_anchorMax - m_anchorMin);
    }

    /// <summary>The rectangle in local space (relative to the pivot).</summary>
    public RectF rect
    {
        get
        {
            var s = size;
            return new RectF(-m_pivot.X * s.X, -m_pivot.Y * s.Y, s.X, s.Y);
        }
    }

    /// <summary>Anchors and pivot in one go; for builders.</summary>
    public Transform SetAnchors(Vector2 min, Vector2 max, Vector2? pivot = null)
    {
        m_anchorMin = min;
        m_anchorMax = max;
        if (pivot.HasValue)
            m_pivot = pivot.Value;
        MarkDirty(layout: true);
        return this;
    }

    /// <summary>Stretches over the whole parent with the given insets (left, bottom, right, top).</summary>
    public Transform Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        m_anchorMin = Vector2.Zero;
        m_anchorMax = Vector2.One;
        m_pivot = new Vector2(0.5f, 0.5f);
        m_sizeDelta = new Vector2(-(left + right), -(bottom + top));
        m_anchoredPosition = new Vector2((left - right) / 2f, (bottom - top) / 2f);
        MarkDirty(layout: true);
        return this;
    }

    // ---- position, rotation, scale ----

    /// <summary>Offset of the anchor reference point from the parent's pivot.</summary>
    private Vector2 AnchorOffset()
    {
        if (m_parent == null)
            return Vector2.Zero;
        if (!m_anchorOffsetKnown)
        {
            var pr = m_parent.rect;
            var a = m_anchorMin + (m_anchorMax - m_anchorMin) * m_pivot;
            m_anchorOffset = new Vector2(pr.x + pr.width * a.X, pr.y + pr.height * a.Y);
            m_anchorOffsetKnown = true;
        }
        return m_anchorOffset;
    }

    /// <summary>Position of the pivot relative to the parent's pivot.</summary>
    public Vector2 localPosition
    {
        get => m_anchoredPosition + AnchorOffset();
        set => anchoredPosition = value - AnchorOffset();
    }

    /// <summary>Rotation about the pivot in degrees, counter-clockwise.</summary>
    public float localRotation { get => m_rotation; set { m_rotation = value; MarkDirty(); } }

    public Vector2 localScale { get => m_scale; set { m_scale = value; MarkDirty(); } }

    public Matrix3x2 localToWorld
    {
        get
        {
            if (m_dirty)
            {
                var p = localPosition;
                // Unscaled and unturned, the product below is exactly this (most objects, moved every frame).
                var local = m_rotation == 0f && m_scale == Vector2.One
                    ? new Matrix3x2(1f, 0f, 0f, 1f, 0f + p.X, 0f + p.Y)
                    : Matrix3x2.CreateScale(m_scale)
                      * Matrix3x2.CreateRotation(m_rotation * MathF.PI / 180f)
                      * Matrix3x2.CreateTranslation(p);
                m_world = m_parent == null ? local : local * m_parent.localToWorld;
                m_dirty = false;
                m_inverseKnown = false;
            }
            return m_world;
        }
    }

    public Matrix3x2 worldToLocal
    {
        get
        {
            Inverse(out var inv);
            return inv;
        }
    }

    // The pointer's hit tests invert the same matrices many times a frame.
    private Matrix3x2 m_inverse;
    private bool m_invertible;
    private bool m_inverseKnown;

    private bool Inverse(out Matrix3x2 inverse)
    {
        var world = localToWorld;
        if (!m_inverseKnown)
        {
            m_invertible = Matrix3x2.Invert(world, out m_inverse);
            m_inverseKnown = true;
        }
        inverse = m_inverse;
        return m_invertible;
    }

    /// <summary>World position of the pivot (canvas units).</summary>
    public Vector2 position
    {
        get => localToWorld.Translation;
        set
        {
            if (m_parent == null)
            {
                localPosition = value;
                return;
            }
            m_parent.Inverse(out var inv);
            localPosition = Vector2.Transform(value, inv);
        }
    }

    /// <summary>World rotation in degrees.</summary>
    public float rotation
    {
        get => m_parent == null ? m_rotation : m_rotation + m_parent.rotation;
        set => localRotation = m_parent == null ? value : value - m_parent.rotation;
    }

    public Vector2 lossyScale
    {
        get
        {
            // Kept like the matrix: every scale change and every move between parents marks the subtree.
            if (!m_lossyKnown)
            {
                m_lossy = m_parent == null ? m_scale : m_scale * m_parent.lossyScale;
                m_lossyKnown = true;
            }
            return m_lossy;
        }
    }

    private Vector2 m_lossy;
    private bool m_lossyKnown;

    public Vector2 TransformPoint(Vector2 local) => Vector2.Transform(local, localToWorld);
    public Vector2 InverseTransformPoint(Vector2 world) => Vector2.Transform(world, worldToLocal);

    /// <summary>The rectangle's corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector2> corners)
    {
        var r = rect;
        var m = localToWorld;
        corners[0] = Vector2.Transform(new Vector2(r.xMin, r.yMin), m);
        corners[1] = Vector2.Transform(new Vector2(r.xMin, r.yMax), m);
        corners[2] = Vector2.Transform(new Vector2(r.xMax, r.yMax), m);
        corners[3] = Vector2.Transform(new Vector2(r.xMax, r.yMin), m);
    }

    /// <summary>Whether a world point lies inside the (possibly rotated) rectangle.</summary>
    public bool ContainsWorldPoint(Vector2 world)
    {
        if (!Inverse(out var inv))
            return false;
        var p = Vector2.Transform(world, inv);
        return rect.Contains(p);
    }

    public void Translate(Vector2 delta) => localPosition += delta;

    // ---- hierarchy ----

    /// <summary>Moves under a new parent (last in drawing order). With <paramref name="worldPositionStays"/> the world position is kept.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = false)
    {
        if (newParent == m_parent)
            return;
        for (var t = newParent; t != null; t = t.m_parent)
            if (t == this)
                throw new InvalidOperationException("A transform cannot become its own descendant");
        var go = gameObject;
        var wasActive = go.activeInHierarchy;
        var worldPos = position;
        var worldRot = rotation;
        if (m_parent != null)
            m_parent.m_children.Remove(this);
        else
            go.m_scene?.RemoveRoot(go);
        m_parent = newParent;
        Interlocked.Increment(ref GameObject.s_hierarchyChanges);
        if (newParent != null)
        {
            newParent.m_children.Add(this);
            if (m_holderBelow)
                newParent.NoteHolderBelow();
            go.m_scene = newParent.gameObject.m_scene;
            newParent.gameObject.RaycastTargetsChanged();
        }
        else
        {
            go.m_scene ??= Engine.Current.Scenes.SceneForNewObjects;
            go.m_scene.AddRoot(go);
        }
        SetSceneRecursive(go.m_scene);
        MarkDirty(layout: true);
        if (worldPositionStays)
        {
            position = worldPos;
            rotation = worldRot;
        }
        var isActive = go.activeInHierarchy;
        if (wasActive != isActive)
            Engine.Current.HierarchyActiveChanged(go, isActive);
    }

    private void SetSceneRecursive(Scene? scene)
    {
        gameObject.m_scene = scene;
        foreach (var c in m_children)
            c.SetSceneRecursive(scene);
    }

    internal void SetParentRaw(Transform p)
    {
        m_parent = p;
        Interlocked.Increment(ref GameObject.s_hierarchyChanges);
        p.m_children.Add(this);
        if (m_holderBelow)
            p.NoteHolderBelow();
        p.gameObject.RaycastTargetsChanged();
        MarkDirty(layout: true);
    }

    // A subtree is torn down from its last child: looking from the end finds each at once.
    internal void RemoveChildRaw(Transform child)
    {
        var i = m_children.LastIndexOf(child);
        if (i >= 0)
            m_children.RemoveAt(i);
    }

    public int GetSiblingIndex() => m_parent?.m_children.IndexOf(this) ?? gameObject.m_scene?.RootIndex(gameObject) ?? 0;

    public void SetSiblingIndex(int index)
    {
        if (m_parent == null)
        {
            gameObject.m_scene?.SetRootIndex(gameObject, index);
            return;
        }
        var list = m_parent.m_children;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Finds a descendant by a slash-separated path of names.</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var c in t.m_children)
                if (c.gameObject.name == part)
                {
                    next = c;
                    break;
                }
            if (next == null)
                return null;
            t = next;
        }
        return t;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t.m_parent)
            if (t == other)
                return true;
        return false;
    }

    // Always walks the subtree: a child's position depends on this rectangle even when its matrix is stale.
    // A move, turn or scale changes matrices only; the rectangles below change with a size, anchor, pivot or parent.
    internal void MarkDirty(bool layout = false)
    {
        m_dirty = true;
        m_lossyKnown = false;
        if (layout)
        {
            m_sizeKnown = false;
            m_anchorOffsetKnown = false;
        }
        if (m_bodyHolders != null)
            foreach (var h in m_bodyHolders)
                h.TransformChanged();
        var children = m_children;
        for (int i = 0; i < children.Count; i++)
        {
            // A child already marked, with no body to tell below it, has its whole subtree marked: a matrix or
            // scale is only worked out after its parent's, so a clean one never sits below a dirty one.
            var c = children[i];
            if (layout || c.m_holderBelow || !c.m_dirty || c.m_lossyKnown)
                c.MarkDirty(layout);
        }
    }

    internal void AddBodyHolder(BodyHolder h)
    {
        (m_bodyHolders ??= new()).Add(h);
        NoteHolderBelow();
    }

    // Kept once set: a body that has left only costs the shortcut above, never a missed notice.
    private void NoteHolderBelow()
    {
        for (var t = this; t != null && !t.m_holderBelow; t = t.m_parent)
            t.m_holderBelow = true;
    }
}

/// <summary>An axis-aligned rectangle: x, y is the minimum corner (bottom-left with Y up).</summary>
public readonly record struct RectF(float x, float y, float width, float height)
{
    public float xMin => x;
    public float yMin => y;
    public float xMax => x + width;
    public float yMax => y + height;
    public Vector2 min => new(x, y);
    public Vector2 max => new(x + width, y + height);
    public Vector2 center => new(x + width / 2f, y + height / 2f);
    public Vector2 size => new(width, height);

    public bool Contains(Vector2 p) => p.X >= x && p.X <= x + width && p.Y >= y && p.Y <= y + height;

    public bool Overlaps(RectF o) => o.xMax > xMin && o.xMin < xMax && o.yMax > yMin && o.yMin < yMax;

    public static RectF FromMinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);

    public RectF Intersect(RectF o)
    {
        var x0 = MathF.Max(xMin, o.xMin);
        var y0 = MathF.Max(yMin, o.yMin);
        var x1 = MathF.Min(xMax, o.xMax);
        var y1 = MathF.Min(yMax, o.yMax);
        return new RectF(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }
}

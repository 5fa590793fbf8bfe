using System.Numerics;

namespace Tumblewick.Platform;

/// <summary>
/// A box of <see cref="size"/> around <see cref="Collider2D.offset"/>, grown on every side by
/// <see cref="edgeRadius"/> with rounded corners. Changing size or radius rebuilds the shape.
/// </summary>
public sealed class BoxCollider2D : Collider2D
{
    // Below this a box has no area and the solver cannot give it mass.
    private const float MinHalfExtent = 0.1f;

    private Vector2 m_size = Vector2.One;
    private float m_edgeRadius;

    public Vector2 size
    {
        get => m_size;
        set
        {
            if (m_size == value)
                return;
            m_size = value;
            ShapeChanged();
        }
    }

    public float edgeRadius
    {
        get => m_edgeRadius;
        set
        {
            value = MathF.Max(0f, value);
            if (m_edgeRadius == value)
                return;
            m_edgeRadius = value;
            ShapeChanged();
        }
    }

    /// <summary>Size and radius in one go: the shape is rebuilt once, not once for each.</summary>
    public void SetShape(Vector2 size, float edgeRadius)
    {
        edgeRadius = MathF.Max(0f, edgeRadius);
        if (m_size == size && m_edgeRadius == edgeRadius)
            return;
        m_size = size;
        m_edgeRadius = edgeRadius;
        ShapeChanged();
    }

    internal override void GetLocalShape(Vector2 scale, out Vector2 center, out float hx, out float hy, out float radius)
    {
        center = offset * scale;
        hx = MathF.Max(MinHalfExtent, MathF.Abs(m_size.X * scale.X) * 0.5f);
        hy = MathF.Max(MinHalfExtent, MathF.Abs(m_size.Y * scale.Y) * 0.5f);
        // The radius is in world units, as the board scales it itself.
        radius = m_edgeRadius;
    }
}

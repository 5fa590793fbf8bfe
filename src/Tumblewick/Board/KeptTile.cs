using Tumblewick.Platform;

namespace Tumblewick.Board;

/// <summary>
/// The tile on an object that is asked for every frame: looked up again only when the object, its
/// components or the tile itself change.
/// </summary>
internal struct KeptTile
{
    private Component? m_of;
    private DragObject? m_tile;
    private int m_components;

    public DragObject? Of(Component owner)
    {
        // Asked every frame by every resting tile: a direct count, not one through the interface.
        var count = owner.gameObject.ComponentCount;
        if (owner != m_of || count != m_components || (m_tile is { } known && known.IsDestroyed))
        {
            m_of = owner;
            m_components = count;
            m_tile = owner.GetComponent<DragObject>();
        }
        return m_tile;
    }
}

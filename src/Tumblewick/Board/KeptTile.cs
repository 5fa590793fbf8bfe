using System.Runtime.CompilerServices;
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

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public DragObject? Of(Component owner)
    {
        // A tile found stays the first live one: components are only ever added after it, and one taken
        // away is destroyed first, so only its own end can change the answer.
        if (owner == m_of && m_tile is { IsDestroyed: false } known)
            return known;
        return LookUp(owner);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private DragObject? LookUp(Component owner)
    {
        // Without one, a tile added later is noticed by the count.
        var count = owner.gameObject.ComponentCount;
        if (owner != m_of || count != m_components || m_tile != null)
        {
            m_of = owner;
            m_components = count;
            m_tile = owner.GetComponent<DragObject>();
        }
        return m_tile;
    }
}

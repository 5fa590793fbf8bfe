using Tumblewick.Platform;

namespace Tumblewick.Board;

/// <summary>Keeps its object last among its siblings, so it is drawn on top.</summary>
public sealed class KeepAsLast : Behaviour
{
    protected override void LateUpdate()
    {
        var parent = transform.parent;
        if (parent != null && parent.GetChild(parent.childCount - 1) != transform)
            transform.SetAsLastSibling();
    }
}

/*
 * Copies the followed object's position each frame, and destroys its own game object once Follow
 * is unset, gone or inactive in the hierarchy.
 */
using Tumblewick.Platform;

namespace Tumblewick.Board;

/// <summary>Follows another object and goes away with it.</summary>
public sealed class RopeColliderObject : Behaviour
{
    public Transform? Follow;

    protected override void Update()
    {
        if (Follow == null || !Follow || !Follow.gameObject.activeInHierarchy)
        {
            Destroy(gameObject);
            return;
        }
        transform.position = Follow.position;
    }
}

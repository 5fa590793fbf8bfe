/*
 * Checks that KeptTile, asked for the DragObject beside a collider, answers correctly after tiles
 * are added, destroyed or asked for on another object.
 */
using Tumblewick.Board;
using Tumblewick.Platform;

namespace Tumblewick.Tests.Board;

[Collection("Scene")]
public sealed class KeptTileTests
{
    [Fact]
    public void The_kept_tile_follows_tiles_added_and_destroyed_and_a_change_of_object()
    {
        using var host = new HeadlessHost(seed: 1);
        host.Engine.RethrowExceptions = true;
        var go = new GameObject("tile");
        var collider = go.AddComponent<BoxCollider2D>();
        var other = new GameObject("other");
        var otherCollider = other.AddComponent<BoxCollider2D>();
        var otherTile = other.AddComponent<DragObject>();
        var kept = new KeptTile();

        // Asking before a tile exists shows that an empty answer is not held on to.
        Assert.Null(kept.Of(collider));
        var first = go.AddComponent<DragObject>();
        Assert.Same(first, kept.Of(collider));
        var second = go.AddComponent<DragObject>();
        Assert.Same(first, kept.Of(collider)); // the first one still answers
        // DestroyImmediate acts without a frame step, so the very next question must already pass
        // over the dead tile.
        EngineObject.DestroyImmediate(first);
        Assert.Same(second, kept.Of(collider));
        Assert.Same(otherTile, kept.Of(otherCollider));
        Assert.Same(second, kept.Of(collider));
        EngineObject.DestroyImmediate(second);
        Assert.Null(kept.Of(collider));
        var third = go.AddComponent<DragObject>();
        Assert.Same(third, kept.Of(collider));
        // This destroys the collider too, and a question about it must still give null.
        EngineObject.DestroyImmediate(go);
        Assert.Null(kept.Of(collider));
    }
}

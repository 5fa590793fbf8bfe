using Tumblewick.Cli;

namespace Tumblewick.Tests.Board;

[Collection("Scene")]
public sealed class BoardBenchTests
{
    // The bench throws when anything on the level (a lesson, a start screen) takes the tile out of the hand.
    [Fact]
    public void The_drag_bench_holds_its_tile_through_the_measured_frames() => BoardBenchCommand.DragOnFullBoard(30);
}

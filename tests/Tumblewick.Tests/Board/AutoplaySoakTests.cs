using Tumblewick.Board.Autoplay;
using static Tumblewick.Levels.GameModeController;

namespace Tumblewick.Tests.Board;

/// <summary>
/// The autoplayer plays each mode for 20,000 frames (about 5.5 minutes of play); every time the board
/// rests its lists are held against the tiles on screen.
/// </summary>
[Collection("Scene")]
public sealed class AutoplaySoakTests
{
    public const int Frames = 20000;

    [Theory]
    [InlineData(GameMode.Normal, 1, 1)]
    [InlineData(GameMode.Endless, 1, 2)]
    [InlineData(GameMode.Timed, 1, 3)]
    [InlineData(GameMode.Puzzle, 1, 4)]
    public void The_autoplayer_plays_without_errors_and_the_board_lists_match_the_screen(GameMode mode, int level, int seed)
    {
        using var session = new AutoplaySession(mode, level - 1, seed, rethrow: true);
        session.Run(Frames);
        session.Finish();
        Assert.True(session.ProblemCount == 0, string.Join("\n", session.Problems));
        Assert.Equal(0, session.Errors);
        Assert.True(session.Checks > 100, $"only {session.Checks} checks: the board rarely came to rest");
        Assert.True(session.Combines > 10, $"only {session.Combines} combines");
        if (mode is GameMode.Normal or GameMode.Endless or GameMode.Timed)
            Assert.True(session.TotalRows > 5, $"only {session.TotalRows} rows");
    }
}

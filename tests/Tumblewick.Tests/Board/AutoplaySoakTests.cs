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

[Collection("Scene")]
public sealed class UnseenFramesTests
{
    /// <summary>
    /// Runs nobody looks at leave out motion that is only seen; a run drawn frame by frame must play the same.
    /// Endless and timed drag most and keep many faces on the board.
    /// </summary>
    [Theory]
    [InlineData(GameMode.Endless, 2)]
    [InlineData(GameMode.Timed, 5)]
    public void A_run_plays_the_same_whether_its_frames_are_seen_or_not(GameMode mode, int seed)
    {
        static string Play(GameMode mode, int seed, bool seen)
        {
            using var session = new AutoplaySession(mode, 0, seed, rethrow: true, framesSeen: seen);
            Assert.Equal(!seen, session.Host.Engine.FramesUnseen);
            session.Run(5000);
            session.Finish();
            return $"{session.Frames} {session.TotalScore} {session.BestScore} {session.TotalMoves} {session.TotalRows} " +
                   $"{session.Combines} {session.Revives} {session.Restarts} {session.Checks} {session.Errors}";
        }

        Assert.Equal(Play(mode, seed, seen: true), Play(mode, seed, seen: false));
    }
}

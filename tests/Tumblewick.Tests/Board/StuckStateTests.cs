using System.Numerics;
using Tumblewick.Board;
using Tumblewick.Levels;
using Tumblewick.Progress;
using static Tumblewick.Levels.GameModeController;

namespace Tumblewick.Tests.Board;

/// <summary>Boards that used to freeze with the player unable to win or lose.</summary>
[Collection("Scene")]
public sealed class StuckStateTests
{
    [Fact]
    public void A_puzzle_left_with_a_lone_locked_animal_is_lost_with_moves_to_spare()
    {
        // 4 x 4: a free 2 beside a locked 3; after one plain move no pair can ever form.
        var level = BoardFixture.Level(4, 4, [1, 2]);
        level.LevelData.Locks = new int[16];
        level.LevelData.Locks[15] = 2;
        using var f = new BoardFixture(level, mode: GameMode.Puzzle);
        var gameOver = 0;
        f.UI.GameOver += () => gameOver++;
        Assert.True(f.Board.PuzzleCanChange() == false);
        f.Drag((3, 2), (3, 0));
        f.Host.Step(60);
        Assert.True(gameOver == 1, $"moves {f.UI.TotalMoves}, items {string.Join(",", f.Board.items.Select(t => $"{t.ID}{(t.IsLocked() ? "L" : "")}"))}, failing {f.Board.IsFailing}");
        Assert.True(f.UI.TotalMoves < f.Board.MaxMoves);
    }

    [Theory]
    [InlineData(false)] // the last target falls in the moment before the offer opens
    [InlineData(true)]  // it falls while the offer is up, and the player revives
    public void The_last_target_met_during_the_failure_sequence_wins_the_level(bool afterOffer)
    {
        using var f = new BoardFixture(BoardFixture.Level(4, 4, [1, 2, 3, 4], targets: (5, 1)));
        var completed = 0;
        var gameOver = 0;
        f.UI.Completed += () => completed++;
        f.UI.GameOver += () => gameOver++;
        f.Board.StartCoroutine(f.Board.OpenFailureScreen());
        if (afterOffer)
        {
            f.Host.Step(90);
            Assert.Equal(1, gameOver);
        }
        CombineDone(5, Vector2.Zero);
        if (afterOffer)
        {
            DiamondBalance.Add(1000);
            f.UI.ButtonRevive();
        }
        f.Host.Step(150);
        Assert.Equal(1, completed);
        Assert.Equal(afterOffer ? 1 : 0, gameOver);
        Assert.True(f.UI.LevelCompleted);
        Assert.True(f.UI.LevelCompletedScreen is { gameObject.activeSelf: true });
    }
}

[Collection("Scene")]
public sealed class AutoplayerStallTests
{
    [Theory]
    [InlineData(Tumblewick.Board.Autoplay.AutoplayStrategy.Greedy)]
    [InlineData(Tumblewick.Board.Autoplay.AutoplayStrategy.Search)]
    public void On_a_board_with_no_pair_the_player_asks_for_a_row_instead_of_waiting(Tumblewick.Board.Autoplay.AutoplayStrategy strategy)
    {
        // No two animals alike and no move made yet: the board itself will never bring a row.
        using var f = new BoardFixture(BoardFixture.Level(4, 5, [0, 1, 2, 3], targets: (9, 1)));
        var player = new Tumblewick.Board.Autoplay.Autoplayer(f.Host, 1) { Strategy = strategy };
        for (int i = 0; i < 5 && f.Board.RowsCreated == 0; i++)
            player.PlayOne();
        f.Host.Step(60);
        Assert.True(f.Board.RowsCreated >= 1, $"{player.Actions} actions, {player.NewRowPresses} row presses");
    }
}

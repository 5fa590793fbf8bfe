/*
 * Checks how BackendManager signs in, caches boards and posts scores, and how the leaderboard
 * window shows the cached rows. ScriptedBackend replaces the real service and calls back before
 * its methods return, so any waiting in a test comes from the game's own frames. A test writes its
 * boards first, then signs in, which fills the cache, and only then reads the manager or opens the
 * window. Setting Fail before or after the sign-in chooses between a player who never got in and a
 * connection lost later.
 */
using Tumblewick.Levels;
using Tumblewick.Map;
using Tumblewick.Platform;
using Tumblewick.Services;
using Tumblewick.Tests.Progress;

namespace Tumblewick.Tests.Services;

/// <summary>A backend that answers at once from boards the test writes, recording what is posted.</summary>
internal sealed class ScriptedBackend : IGameBackendService
{
    public bool IsAvailable => true;
    public bool IsSignedIn { get; set; }
    public string? PlayerId { get; set; } = "ME00000000000000";
    public string DisplayName { get; set; } = "";
    public List<(string Name, int Value)> Posted { get; } = new();
    public Dictionary<string, List<LeaderboardEntry>> Boards { get; } = new();
    /// <summary>
    /// Counts calls to GetLeaderboard, failed ones too, but not those for the rows around the
    /// player.
    /// </summary>
    public int TopLoads;
    /// <summary>
    /// While set, sign-in and posts report false and board requests give null; SetDisplayName still
    /// succeeds.
    /// </summary>
    public bool Fail;

    public void SignInWithDevice(Action<bool> done)
    {
        IsSignedIn = !Fail;
        done(!Fail);
    }

    /// <summary>
    /// Values are recorded only on success, so Posted holds what the backend accepted.
    /// </summary>
    public void UpdateStatistics(IReadOnlyDictionary<string, int> values, Action<bool>? done = null)
    {
        if (!Fail)
            Posted.AddRange(values.Select(kv => (kv.Key, kv.Value)));
        done?.Invoke(!Fail);
    }

    /// <summary>
    /// Gives the own row alone, whatever the count, and an empty list when the player is not on the
    /// board. Null is kept for failure.
    /// </summary>
    public void GetLeaderboardAroundPlayer(string statistic, int count, Action<IReadOnlyList<LeaderboardEntry>?> done) =>
        done(Fail ? null : Boards.GetValueOrDefault(statistic, []).Where(r => r.PlayerId == PlayerId).ToList());

    public void GetLeaderboard(string statistic, int start, int count, Action<IReadOnlyList<LeaderboardEntry>?> done)
    {
        TopLoads++;
        done(Fail ? null : Boards.GetValueOrDefault(statistic, []).Skip(start).Take(count).ToList());
    }

    public void SetDisplayName(string name, Action<bool>? done = null)
    {
        DisplayName = name.Trim();
        done?.Invoke(true);
    }

    /// <summary>A board of <paramref name="values"/> in order; the player's own row where <paramref name="own"/> says.</summary>
    public void Board(string name, int[] values, int own = -1, string ownName = "") =>
        Boards[name] = values.Select((v, i) => i == own
            ? new LeaderboardEntry(i, PlayerId!, ownName, v, true)
            : new LeaderboardEntry(i, $"P{i:D3}ABCDEFGHIJKL", i == 0 ? "Ann" : "", v, false)).ToList();
}

[Collection("Scene")]
public sealed class BackendManagerTests : IDisposable
{
    private readonly ControllerFixture m_f = new();
    private readonly ScriptedBackend m_backend = new();

    public BackendManagerTests()
    {
        GameModeController.LoadScores();
        // Must be in place before a test creates BackendManager, so that the sign-in goes to the
        // scripted service.
        PlatformServices.Backend = m_backend;
    }

    public void Dispose() => m_f.Dispose();

    /// <summary>
    /// Boards have to be written before this call, because the cache is filled during the sign-in.
    /// One step is enough, as the backend answers at once.
    /// </summary>
    private BackendManager SignedIn()
    {
        var manager = m_f.Create<BackendManager>();
        m_f.Create<BackendController>();
        m_f.Host.Step();
        Assert.True(manager.IsLoggedIn);
        return manager;
    }

    [Theory]
    [InlineData(6, 5)] // outside the top 4: the top 4 and the own row last
    [InlineData(2, 4)] // inside: 4 rows, no second copy
    [InlineData(-1, 4)] // no own row on the board
    public void The_cached_board_adds_the_own_row_only_when_it_is_outside_the_top(int own, int rows)
    {
        // With own at 6, positions 0 to 3 come from the top and the row with value 12 is added,
        // which makes 5. Positions count from 0.
        m_backend.Board("Progress", [50, 40, 30, 20, 15, 14, 12], own);
        var manager = SignedIn();
        var board = manager.GetLeaderboard("Progress")!;
        Assert.Equal(rows, board.Count);
        Assert.Equal(rows, manager.GetLeaderboard("Progress")!.Count); // appended once
        Assert.Equal(own >= 0 ? 1 : 0, board.Count(r => r.PlayerId == m_backend.PlayerId));
        if (own == 6)
            Assert.Equal((6, 12), (board[^1].Position, board[^1].Value));
    }

    [Fact]
    public void A_post_outside_1_to_the_last_level_is_not_sent_and_a_good_one_reloads_its_board_2_seconds_later()
    {
        var manager = SignedIn();
        // Taken after the sign-in, which loads boards itself, so only the reload caused by the
        // post is counted.
        int loads = m_backend.TopLoads;
        // 0 and the value one above the last level are the nearest ones outside the range; neither
        // reaches the backend.
        manager.UpdateStatistic("Progress", 0);
        manager.UpdateStatistic("Progress", GameModeController.MaxLevel + 1);
        Assert.Empty(m_backend.Posted);

        int reloaded = 0;
        manager.UpdateStatistic("Progress", 12, () => reloaded++);
        Assert.Equal([("Progress", 12)], m_backend.Posted);
        m_f.Host.Step(118); // 1.97 s of 1/60 s frames
        Assert.Equal(0, reloaded);
        Assert.True(m_f.Host.StepUntil(() => reloaded == 1, 5));
        Assert.Equal(loads + 1, m_backend.TopLoads);
    }

    [Fact]
    public void Backend_errors_are_swallowed_and_keep_the_cache()
    {
        m_backend.Board("Progress", [50, 40], 1);
        var manager = SignedIn();
        // Set after the sign-in, so there is a filled cache to keep.
        m_backend.Fail = true;
        bool called = false;
        // Both callbacks set the same flag, so it stays false only if neither the success nor the
        // failure one runs.
        manager.UpdateStatistic("Progress", 30, () => called = true, () => called = true);
        manager.LoadLeaderboard("Progress", () => called = true, () => called = true);
        // About 3.3 s of frames, longer than the 2 s reload delay, so a late callback would be
        // caught too.
        m_f.Host.Step(200);
        Assert.False(called);
        Assert.Equal(2, manager.GetLeaderboard("Progress")!.Count);
    }

    /// <summary>
    /// Opens the window and steps once so that the list is filled. The manager has to exist by
    /// then, since the rows come from its cache.
    /// </summary>
    private ScoreList OpenWindow(out LeaderboardUi ui)
    {
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        ui = LeaderboardUi.Build(canvas.transform);
        ui.Open();
        m_f.Host.Step();
        return ui.List!;
    }

    /// <summary>
    /// An 11-letter name is cut to its first 9 letters and three dots, while one of 10 letters is
    /// shown whole.
    /// </summary>
    [Theory]
    [InlineData("", "YOU", true)]
    [InlineData("Bartholomew", "YOU\n(Bartholom...)", false)]
    [InlineData("Maximilian", "YOU\n(Maximilian)", false)]
    public void The_list_marks_the_own_row_and_asks_a_nameless_player_for_a_nickname(string ownName, string shown, bool asks)
    {
        m_backend.Board("Progress", [50, 40, 0, 20, 15, 14], own: 5, ownName: ownName);
        SignedIn();
        var list = OpenWindow(out _);
        // The top 4 with its zero row hidden, then the own row from outside the top.
        Assert.Equal(["1.", "2.", "4.", "6."], list.Rows.Select(r => r.Rank!.text));
        // A row without a name shows PLAYER and the first four characters of its id, so
        // P001ABCDEFGHIJKL becomes PLAYERP001.
        Assert.Equal(["Ann", "PLAYERP001", "PLAYERP003", shown], list.Rows.Select(r => r.Name!.text));
        Assert.Equal(ScoreList.OwnRowColor.g, list.Rows[^1].Bg!.color.g);
        Assert.Equal(asks, list.NickNameBox!.activeSelf);

        if (!asks)
            return;
        list.InputNick!.text = "Ziggy";
        // The name is saved under "Uname" and the row already on screen changes, without opening
        // the window again.
        list.ButtonSetNick();
        Assert.False(list.NickNameBox.activeSelf);
        Assert.Equal("Ziggy", Tumblewick.Progress.GameDataController.Load<string>("Uname"));
        Assert.Equal("YOU\n(Ziggy)", list.Rows[^1].Name!.text);
    }

    [Fact]
    public void Without_a_sign_in_the_card_shows_no_ranks_and_the_list_is_empty()
    {
        // Set before the manager exists, so the sign-in itself fails. The board does hold an own
        // row, so the empty list is due to the failed sign-in. SignedIn cannot be used here, as it
        // asserts a login.
        m_backend.Fail = true;
        m_backend.Board("Progress", [50], 0);
        m_f.Create<Tumblewick.Progress.CombineStorage>();
        m_f.Create<BackendManager>();
        m_f.Create<BackendController>();
        m_f.Host.Step();
        var list = OpenWindow(out var ui);
        Assert.Empty(list.Rows);
        Assert.False(list.NickNameBox!.activeSelf);
        Assert.True(list.EmptyNote!.activeSelf);
        Assert.Equal(PlayerCardUi.NoRank, ui.Card!.LevelRank!.text);
        Assert.Equal(PlayerCardUi.NoRank, ui.Card.PositionRank!.text);
    }

    [Fact]
    public void The_card_shows_the_ranks_of_both_cached_boards()
    {
        m_backend.Board("Progress", [50, 40, 30, 20, 15, 14, 12], own: 6);
        m_backend.Board("PlayerLevel", [9, 3], own: 1);
        m_f.Create<Tumblewick.Progress.CombineStorage>();
        SignedIn();
        OpenWindow(out var ui);
        // Ranks are the position plus one: 6 gives #7, and 1 on the PlayerLevel board gives #2.
        // The first lies outside the top 4, so it depends on the added own row.
        Assert.Equal("#7", ui.Card!.PositionRank!.text);
        Assert.Equal("#2", ui.Card.LevelRank!.text);
        Assert.Equal("<size='54.3'>1</size>", ui.Card.Level!.text);
    }
}

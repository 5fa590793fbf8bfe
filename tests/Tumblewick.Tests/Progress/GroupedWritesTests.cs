/*
 * Checks that collecting a big prize and recording a won level's score each reach the preference
 * store as a single transaction. A recording store wraps the in-memory one and sorts the key of
 * each Set and Delete by whether a transaction is open at that moment. The test runs both actions
 * over one host and expects one more group each time and no write outside a group.
 */
using Tumblewick.Levels;
using Tumblewick.Platform;
using Tumblewick.Progress;
using static Tumblewick.Levels.GameModeController;

namespace Tumblewick.Tests.Progress;

/// <summary>The moments that change several keys at once write them as one group.</summary>
[Collection("Scene")]
public sealed class GroupedWritesTests
{
    /// <summary>A store that notes which writes happen inside a group and which outside any.</summary>
    private sealed class GroupRecorder(IPreferenceStore inner) : IPreferenceStore
    {
        /// <summary>
        /// Above zero while a transaction runs; Set and Delete pick their list by it.
        /// </summary>
        private int m_depth;
        public int Groups { get; private set; }
        public List<string> Grouped { get; } = new();
        public List<string> Loose { get; } = new();

        public bool Has(string key) => inner.Has(key);
        public string? Get(string key) => inner.Get(key);
        public void Set(string key, string value)
        {
            (m_depth > 0 ? Grouped : Loose).Add(key);
            inner.Set(key, value);
        }
        public void Delete(string key)
        {
            (m_depth > 0 ? Grouped : Loose).Add(key);
            inner.Delete(key);
        }
        public void DeleteAll() => inner.DeleteAll();
        public void Flush() => inner.Flush();
        public IEnumerable<string> Keys => inner.Keys;
        public void Transaction(Action writes)
        {
            // Only the outermost call counts as a group, so nested transactions add none.
            if (m_depth == 0)
                Groups++;
            m_depth++;
            try
            {
                inner.Transaction(writes);
            }
            finally
            {
                // Lowered even when the writes throw, or later loose writes would be listed as
                // grouped.
                m_depth--;
            }
        }
        public void Dispose() => inner.Dispose();
    }

    [Fact]
    public void A_big_prize_and_a_won_levels_records_are_one_group_each()
    {
        var store = new GroupRecorder(new MemoryPreferenceStore());
        using var host = new HeadlessHost(seed: 1, store: store);

        PrizeController.Collect(PrizeController.PrizeType.BigPrize, 0);
        Assert.Equal(1, store.Groups);
        Assert.Empty(store.Loose);
        Assert.Contains("Dmond", store.Grouped);
        Assert.Contains("Itm_count2", store.Grouped);
        Assert.Contains("Itm_count3", store.Grouped);

        // Cleared so that the prize's keys can't satisfy the checks below. Groups keeps running,
        // hence the 2.
        store.Grouped.Clear();
        CurrentLevel = new GameLevel { BestScore = 0 };
        CurrentLevelIndex = 4;
        LastPassedLevelIndex = 2;
        UpdateScore(120);
        Assert.Equal(2, store.Groups);
        Assert.Empty(store.Loose);
        Assert.Contains("4_Score", store.Grouped);
        Assert.Contains(Tumblewick.Board.GameConstants.FromIngame, store.Grouped);
    }
}

/*
 * Plays whole runs of the game over a database on disk to show what is still there after quitting.
 * Launch opens the store and builds the host and controllers, and Quit closes them in the reverse
 * order. The clock and the folder belong to the test and outlive each run, so time can pass while
 * the game is closed.
 */
using Tumblewick.Platform;
using Tumblewick.Progress;
using Tumblewick.Services;
using Tumblewick.Tests.Storage;

namespace Tumblewick.Tests.Progress;

/// <summary>The whole-run controllers over the real preference database, quit and started again later.</summary>
[Collection("Scene")]
public sealed class ProgressRestartTests : IDisposable
{
    private readonly TempFolder m_folder = new();
    /// <summary>
    /// With the offset of 2 hours this is 23:00 local time, one hour before midnight.
    /// </summary>
    private readonly TestClock m_clock = new(new DateTime(2026, 6, 10, 21, 0, 0, DateTimeKind.Utc), TimeSpan.FromHours(2));
    private HeadlessHost? m_host;
    private SqlitePreferenceStore? m_store;

    public void Dispose()
    {
        Quit();
        m_folder.Dispose();
    }

    /// <summary>
    /// The store and services must be in place before any component starts. SaveGame comes before
    /// the controllers, and the single step runs the first frame.
    /// </summary>
    private void Launch()
    {
        m_store = SqlitePreferenceStore.OpenInFolder(m_folder.Path);
        m_host = new HeadlessHost(seed: 3, clock: m_clock, store: m_store);
        m_host.Engine.RethrowExceptions = true;
        PlatformServices.Store = new LocalStore(m_folder.Path);
        new GameObject("SaveGame").AddComponent<SaveGame>();
        ProgressControllers.Create();
        m_host.Step();
    }

    private void Quit()
    {
        // Dispose calls this after every test, also when the run has already been closed, so a
        // missing host means nothing to do.
        if (m_host == null)
            return;
        // Components hear of the quit while host and store are still open, so what they save then
        // still reaches the database.
        m_host.Engine.SendApplicationQuit();
        m_host.Dispose();
        m_store!.Dispose();
        m_host = null;
    }

    [Fact]
    public void Lives_timers_totals_balance_and_purchases_survive_a_restart_with_the_clock_moved_on()
    {
        Launch();
        GameDataController.Save(1, Tumblewick.Board.GameConstants.DailyOpen);
        LifeController.Instance!.RemoveLife();
        LifeController.Instance.RemoveLife();
        LifeController.Instance.StartDaily(); // 23:00 local: an hour to midnight
        CombineStorage.Instance!.AddScore(500);
        CombineStorage.Instance.AddCombination(3);
        DiamondBalance.Add(70);
        PrizeController.Instance!.SetDailyCollected(2);
        PurchaseController.Instance!.BuyProductID(ShopCatalogue.Products[0].StoreId);
        var counter = CombineStorage.Instance.PlayerLevelCounter;
        Quit();

        m_clock.Advance(TimeSpan.FromSeconds(1000));
        Launch();
        // Two of 4 lives were lost. 1000 s give one back and leave 100 over, so 900 - 100 = 800 s
        // remain to the next.
        Assert.Equal(3, LifeController.Instance!.LifeCount);
        Assert.Equal("13:21", LifeController.Instance.GetNextLifeTimer()); // 800 s + 1.5 s to the next
        Assert.False(LifeController.Instance.CheckDaily());
        // 3600 - 1000 = 2600 s to midnight, which is 43 minutes 20 seconds.
        Assert.Equal("43M 20S", LifeController.Instance.GetDailyTimer());
        Assert.Equal(500, CombineStorage.Instance!.TotalScore);
        Assert.Equal(counter, CombineStorage.Instance.PlayerLevelCounter);
        Assert.Equal(1, CombineStorage.Instance.GetCount(3));
        Assert.Equal(170, DiamondBalance.Get());
        Assert.True(PrizeController.Instance!.DailyPrizeCollected[2]);
        Assert.Equal(1, SaveGame.Instance!.IAPDone); // counted in the save slot, not granted again

        m_clock.Advance(TimeSpan.FromSeconds(2600)); // past local midnight
        Quit();
        Launch();
        Assert.True(LifeController.Instance!.CheckDaily());
        Assert.False(PrizeController.Instance!.DailyPrizeCollected[2]);
        Assert.Equal(4, LifeController.Instance.LifeCount);
        // The same 170 as after the first restart: neither the start balance nor the purchase is
        // paid out again.
        Assert.Equal(170, DiamondBalance.Get());
        Assert.Equal(1, SaveGame.Instance!.IAPDone);
    }
}

using System.Globalization;
using System.Text.Json;
using Tumblewick.Platform;

namespace Tumblewick.Services;

/// <summary>One completed purchase as the store reports it.</summary>
public sealed record StoreReceipt(string TransactionId, string ProductId, DateTime TimeUtc);

/// <summary>
/// A store that re-delivers a completed purchase until the game confirms it has granted it, the way the
/// phone stores do.
/// </summary>
public interface ITransactionalStore
{
    /// <summary>A purchase completed, or an unconfirmed one is delivered again.</summary>
    event Action<StoreReceipt>? ReceiptCompleted;
    /// <summary>The game has granted the purchase; it is not delivered again.</summary>
    void ConfirmPurchase(string transactionId);
}

/// <summary>
/// The desktop's store: the packs of <see cref="ShopCatalogue"/>, completed locally (no money is
/// charged). Every purchase is journaled in purchases.json in the data folder before it is reported; it
/// stays pending there until the game confirms the grant, and pending purchases are delivered again at
/// the next start.
/// </summary>
public sealed class LocalStore : IStoreService, ITransactionalStore
{
    public const string FileName = "purchases.json";
    private const string Pending = "pending";
    private const string Confirmed = "confirmed";

    private readonly string m_path;
    private readonly List<Receipt> m_receipts;
    private readonly HashSet<string> m_products = new(StringComparer.Ordinal);

    private sealed class Receipt
    {
        public string TransactionId { get; set; } = "";
        public string ProductId { get; set; } = "";
        public DateTime TimeUtc { get; set; }
        public string State { get; set; } = Pending;
    }

    private sealed class Journal
    {
        public List<Receipt> Receipts { get; set; } = new();
    }

    private static readonly JsonSerializerOptions s_json = new() { WriteIndented = true };

    public LocalStore(string dataFolder, CultureInfo? culture = null)
    {
        Directory.CreateDirectory(dataFolder);
        m_path = Path.Combine(dataFolder, FileName);
        Culture = culture ?? CultureInfo.CurrentCulture;
        m_receipts = ReadJournal();
    }

    /// <summary>
    /// Makes the local store over <paramref name="dataDir"/> the game's store. When its folder cannot be
    /// used the stand-in stays, and the shop shows no prices.
    /// </summary>
    public static void UseIn(string dataDir)
    {
        try
        {
            PlatformServices.Store = new LocalStore(dataDir);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Error($"Local store: cannot use {dataDir}: {ex.Message}; purchases are unavailable this run");
        }
    }

    public string JournalPath => m_path;
    public CultureInfo Culture { get; }

    /// <summary>
    /// Asked before a purchase completes (product, price text, answer). The game's dialog sets it; unset,
    /// a purchase completes at once.
    /// </summary>
    public Action<StoreProduct, string, Action<bool>>? Confirm { get; set; }

    public bool IsAvailable => true;
    public bool IsInitialized { get; private set; }

    public event Action? Initialized;
    public event Action<string>? InitializeFailed;
    public event Action<string>? PurchaseCompleted;
    public event Action<string, string>? PurchaseFailed;
    public event Action<StoreReceipt>? ReceiptCompleted;

    /// <summary>Every journaled purchase with whether the game has confirmed its grant.</summary>
    public IReadOnlyList<(StoreReceipt Receipt, bool Confirmed)> Receipts =>
        m_receipts.Select(r => (ToRecord(r), r.State == Confirmed)).ToList();

    /// <summary>Purchases completed and not yet confirmed by the game.</summary>
    public IReadOnlyList<StoreReceipt> PendingReceipts =>
        m_receipts.Where(r => r.State == Pending).Select(ToRecord).ToList();

    public void Initialize(IReadOnlyList<string> productIds)
    {
        m_products.Clear();
        foreach (var id in productIds)
        {
            if (ShopCatalogue.Find(id) is { } product)
                m_products.Add(product.StoreId);
            else
                Log.Warning($"Local store: no product '{id}'");
        }
        if (m_products.Count == 0)
        {
            InitializeFailed?.Invoke("NoProductsAvailable");
            return;
        }
        IsInitialized = true;
        Initialized?.Invoke();
        DeliverPending();
    }

    public string? GetLocalizedPrice(string productId)
    {
        var product = ShopCatalogue.Find(productId);
        return product == null ? null : PriceText(product.Price, Culture);
    }

    /// <summary>The price in dollars, written the way the culture writes money.</summary>
    public static string PriceText(decimal price, CultureInfo culture)
    {
        var format = (NumberFormatInfo)culture.NumberFormat.Clone();
        format.CurrencySymbol = "$";
        format.CurrencyDecimalDigits = 2;
        return price.ToString("C", format);
    }

    public void Purchase(string productId)
    {
        var product = ShopCatalogue.Find(productId);
        if (!IsInitialized)
        {
            PurchaseFailed?.Invoke(productId, "PurchasingUnavailable");
            return;
        }
        if (product == null || !m_products.Contains(product.StoreId))
        {
            PurchaseFailed?.Invoke(productId, "ProductUnavailable");
            return;
        }
        if (Confirm == null)
        {
            Complete(product);
            return;
        }
        Confirm(product, PriceText(product.Price, Culture), yes =>
        {
            if (yes)
                Complete(product);
            else
                PurchaseFailed?.Invoke(product.StoreId, "UserCancelled");
        });
    }

    private void Complete(StoreProduct product)
    {
        var receipt = new Receipt
        {
            TransactionId = Guid.NewGuid().ToString("N"),
            ProductId = product.StoreId,
            TimeUtc = GameClock.UtcNow,
        };
        m_receipts.Add(receipt);
        if (!TryWriteJournal())
        {
            // Not recorded, so not sold: the player is told it failed and nothing is granted.
            m_receipts.Remove(receipt);
            PurchaseFailed?.Invoke(product.StoreId, "Unknown");
            return;
        }
        Log.Info($"Local store: purchase of '{product.StoreId}' completed ({receipt.TransactionId})");
        Deliver(receipt);
    }

    public void ConfirmPurchase(string transactionId)
    {
        var receipt = m_receipts.FirstOrDefault(r => r.TransactionId == transactionId);
        if (receipt == null || receipt.State == Confirmed)
            return;
        receipt.State = Confirmed;
        TryWriteJournal();
    }

    /// <summary>Every product is a consumable, so nothing is restored; purchases not yet granted are delivered again.</summary>
    public void RestorePurchases()
    {
        Log.Info("Local store: consumables are not restored; delivering unconfirmed purchases");
        DeliverPending();
    }

    private void DeliverPending()
    {
        foreach (var receipt in m_receipts.Where(r => r.State == Pending).ToList())
            Deliver(receipt);
    }

    private void Deliver(Receipt receipt)
    {
        ReceiptCompleted?.Invoke(ToRecord(receipt));
        PurchaseCompleted?.Invoke(receipt.ProductId);
    }

    private static StoreReceipt ToRecord(Receipt r) => new(r.TransactionId, r.ProductId, r.TimeUtc);

    private List<Receipt> ReadJournal()
    {
        if (!File.Exists(m_path))
            return new List<Receipt>();
        try
        {
            var journal = JsonSerializer.Deserialize<Journal>(File.ReadAllText(m_path), s_json);
            return journal?.Receipts?.Where(r => r != null && !string.IsNullOrEmpty(r.TransactionId)).ToList() ?? new List<Receipt>();
        }
        catch (JsonException ex)
        {
            var aside = m_path + ".unreadable-" + GameClock.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
            Log.Error($"Local store: {FileName} is unreadable ({ex.Message}); kept as {Path.GetFileName(aside)}");
            TryMove(m_path, aside);
            return new List<Receipt>();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Local store: cannot read {FileName}: {ex.Message}");
            return new List<Receipt>();
        }
    }

    // Written beside and moved over the journal, so a kill mid-write leaves the old journal whole.
    private bool TryWriteJournal()
    {
        var temp = m_path + ".tmp";
        try
        {
            var bytes = JsonSerializer.SerializeToUtf8Bytes(new Journal { Receipts = m_receipts }, s_json);
            var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
            if (!OperatingSystem.IsWindows())
                options.UnixCreateMode = DataFolder.FileMode;
            using (var file = new FileStream(temp, options))
            {
                file.Write(bytes);
                file.Flush(flushToDisk: true);
            }
            File.Move(temp, m_path, overwrite: true);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Local store: cannot write {FileName}: {ex.Message}");
            return false;
        }
    }

    private static void TryMove(string from, string to)
    {
        try
        {
            File.Move(from, to, overwrite: false);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Local store: cannot move {from} aside: {ex.Message}");
        }
    }
}

using Tumblewick.Platform;
using Tumblewick.Progress;
using static Tumblewick.Board.SpecialItem;

namespace Tumblewick.Services;

/// <summary>
/// Connects the shop to the platform store: registers the packs, shows their prices, starts purchases
/// and grants a completed purchase exactly once before confirming it to the store.
/// </summary>
public sealed class PurchaseController : Behaviour
{
    /// <summary>Marks a store transaction as granted (int 1), so a re-delivered purchase is not granted twice.</summary>
    public const string GrantedKeyFormat = "IapGrant_{0}";

    private IStoreService? m_store;
    private bool m_storeReady;
    private List<StoreProduct> m_products = new();

    public static PurchaseController? Instance => GameContext.Current.Find<PurchaseController>();

    /// <summary>
    /// Counts one completed purchase: IAPDone + 1 in the save game, written at once so a paying player is
    /// not shown interstitials again after a crash, unless the run registered another counter.
    /// </summary>
    public static void CountPurchase()
    {
        if (GameContext.Current.Find<IPurchaseCounter>() is { } counter)
            counter.CountPurchase();
        else
            CountInSaveGame();
    }

    /// <summary>IAPDone + 1 in the running save game, stored with its slot; logged when there is none.</summary>
    public static void CountInSaveGame()
    {
        var save = SaveGame.Instance;
        if (save == null)
        {
            Log.Warning("No save game to count the purchase in (IAPDone)");
            return;
        }
        save.IAPDone += 1;
        save.SaveStats();
    }

    /// <summary>A purchase was granted: the shop plays its sounds and refreshes its counters.</summary>
    public static event Action<StoreProduct>? PurchaseGranted { add => GameContext.Current.Events.Add("PurchaseController.PurchaseGranted", value); remove => GameContext.Current.Events.Remove("PurchaseController.PurchaseGranted", value); }
    private static Action<StoreProduct>? PurchaseGrantedHandlers => GameContext.Current.Events.Get<Action<StoreProduct>>("PurchaseController.PurchaseGranted");

    /// <summary>A purchase failed (product id, reason), for the shop's notice.</summary>
    public static event Action<string, string>? PurchaseFailedNotice { add => GameContext.Current.Events.Add("PurchaseController.PurchaseFailedNotice", value); remove => GameContext.Current.Events.Remove("PurchaseController.PurchaseFailedNotice", value); }
    private static Action<string, string>? PurchaseFailedNoticeHandlers => GameContext.Current.Events.Get<Action<string, string>>("PurchaseController.PurchaseFailedNotice");

    /// <summary>Writes the store's log lines.</summary>
    public bool DEBUG { get; set; } = true;

    public IReadOnlyList<StoreProduct> Products => m_products;

    protected override void Awake()
    {
        GameContext.Current.Set(this);
        m_store = PlatformServices.Store;
        m_store.Initialized += OnInitialized;
        m_store.InitializeFailed += OnInitializeFailed;
        m_store.PurchaseFailed += OnPurchaseFailed;
        if (m_store is ITransactionalStore transactional)
            transactional.ReceiptCompleted += OnReceipt;
        else
            m_store.PurchaseCompleted += OnPurchaseCompleted;
        if (gameObject.transform.parent == null)
            DontDestroyOnLoad(gameObject);
    }

    // At once rather than when the map first shows: a purchase left unconfirmed by a killed game is
    // delivered again during initialisation and granted from the first frames.
    protected override void Start() => InitShop(ShopCatalogue.Products);

    protected override void OnDestroy()
    {
        if (m_store != null)
        {
            m_store.Initialized -= OnInitialized;
            m_store.InitializeFailed -= OnInitializeFailed;
            m_store.PurchaseFailed -= OnPurchaseFailed;
            if (m_store is ITransactionalStore transactional)
                transactional.ReceiptCompleted -= OnReceipt;
            else
                m_store.PurchaseCompleted -= OnPurchaseCompleted;
        }
        GameContext.Current.Clear(this);
    }

    public void InitShop(IReadOnlyList<StoreProduct> items)
    {
        if (IsInitialized())
            return;
        m_products = items.ToList();
        InitializePurchasing();
    }

    public void InitializePurchasing()
    {
        if (IsInitialized() || m_store == null)
            return;
        DebugLog("InitializePurchasing called");
        m_store.Initialize(m_products.Select(p => p.StoreId.ToLowerInvariant()).ToList());
    }

    public bool IsInitialized() => m_storeReady && m_store != null && m_store.IsInitialized;

    /// <summary>The pack's price text as the store gives it; empty (and a new try to initialise) until the store is ready.</summary>
    public string GetPrize(string productId)
    {
        if (IsInitialized())
            return m_store!.GetLocalizedPrice(productId.ToLowerInvariant()) ?? "";
        InitShop(m_products.Count > 0 ? m_products : ShopCatalogue.Products);
        return "";
    }

    public void Buy(StoreProduct product)
    {
        var id = product.StoreId.ToLowerInvariant();
        if (FindProduct(id) != null)
            DebugLog("We have the product! " + id);
        BuyProductID(id);
    }

    public void BuyProductID(string productId)
    {
        if (!IsInitialized())
        {
            DebugLog("BuyProductID FAIL. Not initialized.");
            return;
        }
        if (FindProduct(productId) == null)
        {
            DebugLog("BuyProductID: FAIL. Not purchasing product, either is not found or is not available for purchase");
            return;
        }
        DebugLog($"Purchasing product asychronously: '{productId}'");
        m_store!.Purchase(productId);
    }

    public void RestorePurchases() =>
        DebugLog("RestorePurchases FAIL. Not supported on this platform. Current = " + Environment.OSVersion.Platform);

    private void OnInitialized()
    {
        m_storeReady = true;
        DebugLog("OnInitialized: PASS");
    }

    private void OnInitializeFailed(string reason) => DebugLog("OnInitializeFailed InitializationFailureReason:" + reason);

    private void OnPurchaseFailed(string productId, string reason)
    {
        DebugLog($"OnPurchaseFailed: FAIL. Product: '{productId}', PurchaseFailureReason: {reason}");
        PurchaseFailedNoticeHandlers?.Invoke(productId, reason);
    }

    private void OnReceipt(StoreReceipt receipt) => ProcessPurchase(receipt.ProductId, receipt.TransactionId);

    private void OnPurchaseCompleted(string productId) => ProcessPurchase(productId, null);

    /// <summary>
    /// A completed purchase: granted and counted once per transaction, then confirmed to the store, which
    /// never leaves it pending. An unknown product is confirmed and grants nothing.
    /// </summary>
    public void ProcessPurchase(string productId, string? transactionId)
    {
        var product = FindProduct(productId);
        var grantedKey = transactionId == null ? null : string.Format(GrantedKeyFormat, transactionId);
        if (grantedKey != null && GameDataController.Exists(grantedKey))
        {
            DebugLog($"ProcessPurchase: '{productId}' ({transactionId}) was granted before");
            Confirm(transactionId);
            return;
        }

        if (product != null)
            PlatformServices.Analytics.Transaction(product.StoreId, product.Price, ShopCatalogue.CurrencyCode);
        else
            DebugLog($"ProcessPurchase: FAIL. Unrecognized product: '{productId}'");

        // Every part of the product, the purchase count and the marker are one group of writes: a crash
        // before it ends grants nothing (the store delivers the purchase again), after it everything once.
        GameDataController.Transaction(() =>
        {
            if (product != null)
                GrantContents(product);
            CountPurchase();
            if (grantedKey != null)
                GameDataController.Save(1, grantedKey);
        });
        if (GameDataController.Problem is { Kept: false })
            // The grant is not on disk: left unconfirmed, the store delivers it again at the next start.
            Log.Error($"ProcessPurchase: '{productId}' ({transactionId}) could not be saved; it stays pending in the store");
        else
            Confirm(transactionId);
        if (product != null)
            PurchaseGrantedHandlers?.Invoke(product);
    }

    private void Confirm(string? transactionId)
    {
        if (transactionId != null && m_store is ITransactionalStore transactional)
            transactional.ConfirmPurchase(transactionId);
    }

    /// <summary>
    /// What a pack grants: its diamonds; the first of its booster counts above 0, in the order hammer,
    /// magic wand, rocket, super magic wand; and its hours of unlimited lives.
    /// </summary>
    public static void GrantContents(StoreProduct product)
    {
        DiamondBalance.Add(product.Amount);
        if (product.HammerCount > 0)
            BoosterStock.Give(SpecialItemType.Hammer, product.HammerCount);
        else if (product.UpgradeCount > 0)
            BoosterStock.Give(SpecialItemType.Upgrade, product.UpgradeCount);
        else if (product.RocketCount > 0)
            BoosterStock.Give(SpecialItemType.Missile, product.RocketCount);
        else if (product.UpgradeAllCount > 0)
            BoosterStock.Give(SpecialItemType.UpgradeAll, product.UpgradeAllCount);
        if (product.Hours > 0)
            LifeController.StartUnlimitedStored(product.Hours * 3600f);
        CustomAnalytics.CustomEventWithParams("iap_purchase");
    }

    private StoreProduct? FindProduct(string? productId)
    {
        if (string.IsNullOrEmpty(productId))
            return null;
        var id = productId.ToLowerInvariant();
        return m_products.FirstOrDefault(p => string.Equals(p.StoreId.ToLowerInvariant(), id, StringComparison.Ordinal));
    }

    private void DebugLog(string message)
    {
        if (DEBUG)
            Log.Debug(message);
    }
}

/// <summary>Counts completed purchases somewhere other than the save game (tools and tests).</summary>
public interface IPurchaseCounter
{
    void CountPurchase();
}

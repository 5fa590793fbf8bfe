using System.Globalization;
using System.Numerics;
using Tumblewick.Platform;
using Tumblewick.Platform.UI;
using Tumblewick.Services;
using Effect = Tumblewick.Audio.AudioTag.AudioTagEffect;

namespace Tumblewick.Progress.Screens;

/// <summary>
/// One store pack in a shop window: its diamonds, its price from the store and its buy button. The
/// purchase controller grants a completed purchase (once, journaled); the pack then shows the grant.
/// </summary>
public sealed class IapItem : Behaviour
{
    /// <summary>Shown until the store has given the price.</summary>
    public const string PriceUnknown = "…";

    public Text? AmountText;
    public Text? PrizeText;
    public Text? HoursText;
    public string StoreId = "";
    public int Amount;
    /// <summary>A price text for tests; the shown price always comes from the store.</summary>
    public string TestPrize = "";
    public int Hours;
    public int HammerCount;
    public int UpgradeCount;
    public int RocketCount;
    public int UpgradeAllCount;
    public Button? BuyButton;
    /// <summary>The window the pack sits in, told about its button presses and grants.</summary>
    public StoreWindow? Window;

    private float m_priceRetry;
    private float m_pulse = -1f;

    public StoreProduct Product => ShopCatalogue.Find(StoreId) ?? new StoreProduct(StoreId, StoreId, Amount, 0m, Hours,
        HammerCount, UpgradeCount, RocketCount, UpgradeAllCount);

    /// <summary>Fills the fields from a catalogue pack.</summary>
    public void SetProduct(StoreProduct p)
    {
        StoreId = p.StoreId;
        Amount = p.Amount;
        Hours = p.Hours;
        HammerCount = p.HammerCount;
        UpgradeCount = p.UpgradeCount;
        RocketCount = p.RocketCount;
        UpgradeAllCount = p.UpgradeAllCount;
        TestPrize = LocalStore.PriceText(p.Price, CultureInfo.InvariantCulture);
    }

    protected override void Awake() => BuyButton?.onClick.AddListener(ButtonPurhase);

    protected override void OnEnable()
    {
        if (AmountText != null)
            AmountText.text = Amount.ToString("N0", CultureInfo.InvariantCulture);
        ShowPrice();
        if (Hours > 0 && HoursText != null)
            HoursText.text = string.Format(CultureInfo.InvariantCulture, "{0}H", Hours);
    }

    protected override void Update()
    {
        // The store may get ready after the window was opened.
        if (PrizeText != null && PrizeText.text == PriceUnknown)
        {
            m_priceRetry += Time.unscaledDeltaTime;
            if (m_priceRetry > 2f)
            {
                m_priceRetry = 0f;
                ShowPrice();
            }
        }
        if (m_pulse >= 0f)
        {
            m_pulse += Time.unscaledDeltaTime;
            var k = Math.Min(1f, m_pulse / 0.5f);
            var s = 1f + MathF.Sin(k * MathF.PI) * 0.08f;
            transform.localScale = new Vector2(s, s);
            if (k >= 1f)
                m_pulse = -1f;
        }
    }

    private void ShowPrice()
    {
        if (PrizeText == null)
            return;
        var price = PurchaseController.Instance?.GetPrize(StoreId) ?? "";
        PrizeText.text = price.Length > 0 ? price : PriceUnknown;
    }

    /// <summary>The pack's buy button: asks the store to sell it.</summary>
    public void ButtonPurhase()
    {
        Log.Debug("OSTA OSTA: " + StoreId + " :: " + Amount);
        var controller = PurchaseController.Instance;
        ScreenKit.Play(Effect.MapClick);
        ScreenKit.Event("store_item_click", "premium");
        if (controller == null || !controller.IsInitialized())
        {
            Window?.ShowNotice(StoreWindow.StoreNotReadyText, ok: false);
            controller?.GetPrize(StoreId); // tries to bring the store up again
            return;
        }
        controller.Buy(Product);
    }

    /// <summary>The pack was granted: its sounds and a pulse (the counters follow the balance themselves).</summary>
    public void MakePurchase()
    {
        ScreenKit.Play(Effect.TargetComplete);
        ScreenKit.Play(Effect.TypeWriterEnd);
        m_pulse = 0f;
    }

    /// <summary>What the pack holds, in words, for the confirmation and the completion notice.</summary>
    public static string Contents(StoreProduct p)
    {
        var parts = new List<string>();
        if (p.Amount > 0)
            parts.Add(string.Format(CultureInfo.InvariantCulture, "{0:N0} diamonds", p.Amount));
        if (p.HammerCount > 0)
            parts.Add(Count(p.HammerCount, "hammer"));
        else if (p.UpgradeCount > 0)
            parts.Add(Count(p.UpgradeCount, "magic wand"));
        else if (p.RocketCount > 0)
            parts.Add(Count(p.RocketCount, "rocket"));
        else if (p.UpgradeAllCount > 0)
            parts.Add(Count(p.UpgradeAllCount, "super magic wand"));
        if (p.Hours > 0)
            parts.Add(string.Format(CultureInfo.InvariantCulture, "{0} h of unlimited lives", p.Hours));
        return string.Join(", ", parts);
    }

    private static string Count(int n, string name) =>
        string.Format(CultureInfo.InvariantCulture, "{0} {1}{2}", n, name, n == 1 ? "" : "s");
}

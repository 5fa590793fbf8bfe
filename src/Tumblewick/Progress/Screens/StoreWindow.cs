using System.Numerics;
using Tumblewick.Platform;
using Tumblewick.Platform.UI;
using Tumblewick.Services;

namespace Tumblewick.Progress.Screens;

/// <summary>
/// What the shop and the bundle offer share while shown: the purchase questions go to this canvas's
/// confirmation dialog, and completed or failed purchases show a notice and the granted pack's effect.
/// </summary>
public abstract class StoreWindow : Behaviour
{
    public const string StoreNotReadyText = "THE STORE IS NOT AVAILABLE";
    public const string FailedText = "PURCHASE FAILED · NOTHING WAS CHARGED";

    public List<IapItem> Items = new();
    public StoreNotice? Notice;
    public PurchaseConfirmDialog? Dialog;

    public bool IsShown => gameObject.activeSelf;

    /// <summary>Shows the window above everything else on its canvas.</summary>
    public void Show()
    {
        transform.SetAsLastSibling();
        gameObject.SetActive(true);
    }

    protected override void OnEnable()
    {
        PurchaseController.PurchaseGranted += OnGranted;
        PurchaseController.PurchaseFailedNotice += OnFailed;
        if (PlatformServices.Store is LocalStore local && Dialog != null)
            Dialog.Install(local);
    }

    protected override void OnDisable()
    {
        PurchaseController.PurchaseGranted -= OnGranted;
        PurchaseController.PurchaseFailedNotice -= OnFailed;
    }

    public void ShowNotice(string text, bool ok) => Notice?.Show(text, ok);

    protected virtual void OnGranted(StoreProduct product)
    {
        Purchase(product.StoreId);
        ShowNotice("PURCHASE COMPLETE · " + IapItem.Contents(product).ToUpperInvariant(), ok: true);
    }

    private void OnFailed(string productId, string reason)
    {
        // Saying no in our own dialog is no failure.
        if (reason == "UserCancelled")
            return;
        ShowNotice(FailedText, ok: false);
    }

    /// <summary>A completed purchase: the first pack with this id (in lower case) shows its grant; none, nothing.</summary>
    public void Purchase(string storeId)
    {
        foreach (var item in Items)
        {
            Log.Debug("item.StoreId " + item.StoreId);
            if (string.Equals(item.StoreId.ToLowerInvariant(), storeId, StringComparison.Ordinal))
            {
                item.MakePurchase();
                return;
            }
        }
    }
}

/// <summary>A short message at the foot of a store window: green for a completed purchase, red for a failure.</summary>
public sealed class StoreNotice : Behaviour
{
    public const float ShowSeconds = 3f;

    public Image? Background;
    public Text? Message;
    private float m_left;

    public string Text => Message?.text ?? "";
    public bool Ok { get; private set; }

    public void Show(string text, bool ok)
    {
        Ok = ok;
        if (Message != null)
            Message.text = text;
        if (Background != null)
            Background.sprite = SpriteRegistry.Find(ok ? "ui/button/green" : "ui/badge/pill");
        m_left = ShowSeconds;
        transform.SetAsLastSibling();
        gameObject.SetActive(true);
        SetAlpha(1f);
    }

    protected override void Update()
    {
        m_left -= Time.unscaledDeltaTime;
        if (m_left <= 0f)
        {
            gameObject.SetActive(false);
            return;
        }
        SetAlpha(Math.Min(1f, m_left / 0.4f));
    }

    private void SetAlpha(float a)
    {
        if (Background != null)
            Background.color = Color.white.WithAlpha(a);
        if (Message != null)
            Message.color = Color.white.WithAlpha(a);
    }

    public static StoreNotice Build(Transform panel, Vector2 position, float width)
    {
        var bg = ScreenKit.Picture(panel, "Notice", "ui/button/green", new Vector2(width, 110), position, Color.Hex("#5BD14A"),
            anchor: new Vector2(0.5f, 0));
        bg.preserveAspect = false;
        var text = ScreenKit.Label(bg.transform, "Message", "", 40, new Vector2(width - 60, 90), new Vector2(0, 4), Color.white,
            shadow: true);
        text.resizeTextForBestFit = true;
        text.resizeTextMinSize = 24;
        text.resizeTextMaxSize = 40;
        text.horizontalOverflow = HorizontalWrapMode.Wrap;
        bg.gameObject.SetActive(false);
        return bg.gameObject.AddComponent<StoreNotice>(n =>
        {
            n.Background = bg;
            n.Message = text;
        });
    }
}

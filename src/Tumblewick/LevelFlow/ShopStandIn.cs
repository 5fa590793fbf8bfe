/*
 * Shows a small shop popup in which each row buys one diamond pack. Build takes the packs from
 * ShopCatalogue, lays out a row for each and passes a tapped pack's store id to
 * PurchaseController. Closing only hides the window, so it can be shown again.
 */
using System.Numerics;
using Tumblewick.Audio;
using Tumblewick.Platform;
using Tumblewick.Services;
using static Tumblewick.Audio.AudioTag;

namespace Tumblewick.LevelFlow;

/// <summary>
/// The level scene's shop window until the full shop screen arrives: the three smallest diamond packs,
/// bought through the store purchase controller.
/// </summary>
public sealed class ShopStandIn : Behaviour
{
    public void ButtonClose()
    {
        AudioController.Instance?.Play(AudioTagEffect.MapClick);
        gameObject.SetActive(false);
    }

    public static GameObject Build(Transform parent)
    {
        var (root, content) = LevelUi.Popup(parent, "ShopUi");
        ShopStandIn? shop = null;
        LevelUi.Panel(content, "Panel", new Vector2(900, 1100), Vector2.Zero);
        LevelUi.Ribbon(content, "SHOP", 900, new Vector2(0, 520));
        // Catalogue order decides which three are offered. With fewer matches there are simply
        // fewer rows.
        var packs = ShopCatalogue.Products.Where(p => p.StoreId.Contains("diamonds")).Take(3).ToList();
        for (int k = 0; k < packs.Count; k++)
        {
            // A fresh local for each pass, so each buy handler keeps its own pack; capturing k
            // would leave them all with its final value, past the end of the list.
            var p = packs[k];
            // Rows land at 300, 50 and -200, which leaves 30 between panels 220 high.
            var y = 300 - k * 250;
            LevelUi.Panel(content, $"Pack{k}", new Vector2(780, 220), new Vector2(0, y), "ui/panel/inner");
            LevelUi.Picture(content, $"Icon{k}", "icon/diamond", new Vector2(130, 130), new Vector2(-290, y), Color.Hex("#6FD3FF"));
            LevelUi.Label(content, $"Amount{k}", $"{p.Amount}", 72, new Vector2(260, 100), new Vector2(-90, y), Color.Hex("#3FA9F5"));
            LevelUi.Button(content, $"Buy{k}", "green", $"${p.Price}", new Vector2(260, 130), new Vector2(230, y), () =>
            {
                AudioController.Instance?.Play(AudioTagEffect.Button);
                PurchaseController.Instance?.BuyProductID(p.StoreId);
            }, 54);
        }
        LevelUi.Button(content, "Close", "orange", "CLOSE", new Vector2(420, 150), new Vector2(0, -440), () => shop?.ButtonClose());
        shop = root.AddComponent<ShopStandIn>();
        return root;
    }
}

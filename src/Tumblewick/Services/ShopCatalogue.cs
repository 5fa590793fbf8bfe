namespace Tumblewick.Services;

/// <summary>One store pack: its product id (lower case), its contents and its price in US dollars.</summary>
public sealed record StoreProduct(
    string StoreId,
    string Title,
    int Amount,
    decimal Price,
    int Hours = 0,
    int HammerCount = 0,
    int UpgradeCount = 0,
    int RocketCount = 0,
    int UpgradeAllCount = 0);

/// <summary>
/// The packs of the shop, in the shop's order: entry 1 is the package offer, which the shop shows only
/// once unlocked; the bundle offer comes last and is sold from its own map button. Each pack carries one
/// kind of booster, since a grant adds only the first booster count above 0.
/// </summary>
public static class ShopCatalogue
{
    public const string CurrencyCode = "USD";
    public const string PackageOfferId = "tumblewick.package_offer";
    public const string BundleOfferId = "tumblewick.bundle_offer";

    public static readonly IReadOnlyList<StoreProduct> Products =
    [
        new("tumblewick.diamonds_100", "HANDFUL OF DIAMONDS", 100, 0.99m),
        new(PackageOfferId, "STARTER PACKAGE", 300, 2.99m, HammerCount: 5),
        new("tumblewick.diamonds_550", "POUCH OF DIAMONDS", 550, 4.99m),
        new("tumblewick.diamonds_1200", "BAG OF DIAMONDS", 1200, 9.99m),
        new("tumblewick.diamonds_2500", "BOX OF DIAMONDS", 2500, 19.99m),
        new("tumblewick.diamonds_6500", "CHEST OF DIAMONDS", 6500, 49.99m),
        new("tumblewick.diamonds_14000", "VAULT OF DIAMONDS", 14000, 99.99m),
        new(BundleOfferId, "BIG BUNDLE", 1500, 12.99m, Hours: 24, UpgradeAllCount: 5),
    ];

    /// <summary>The pack with this id (compared in lower case), or null.</summary>
    public static StoreProduct? Find(string? productId)
    {
        if (string.IsNullOrEmpty(productId))
            return null;
        var id = productId.ToLowerInvariant();
        foreach (var p in Products)
            if (string.Equals(p.StoreId, id, StringComparison.Ordinal))
                return p;
        return null;
    }
}

/*
 * Declares three subcommands: products only reads the catalogue, while journal and buy first
 * resolve the data folder through For. Buy runs the game's own controllers in a headless host, so
 * that the grant goes through PurchaseController and ends up in the folder's preference store.
 * Exit codes are 0 for success, 1 for a failed purchase, open or save, and 2 for an unknown
 * product.
 */
using System.CommandLine;
using System.Globalization;
using Microsoft.Data.Sqlite;
using Tumblewick.Platform;
using Tumblewick.Progress;
using Tumblewick.Services;

namespace Tumblewick.Cli;

/// <summary>
/// <c>tumblewick store products|buy ID|journal</c>: the desktop's test store from the command line.
/// A purchase charges nothing and is granted into the player's data as the game would grant it.
/// </summary>
public sealed class StoreCommand : DeclaredCommand
{
    public override string Name => "store";

    public override string Summary => "The local test store: store products | buy PRODUCT_ID | journal";

    protected override bool UsesDataFolder => true;

    protected override void Declare(Command command, CliContext context)
    {
        var products = new Command("products", "list the packs with their prices and contents");
        products.SetAction(_ => Products(context));

        var journal = new Command("journal", "list the purchases of the data folder, granted or pending");
        journal.SetAction(r => Journal(For(r, context).DataDir, context));

        var id = new Argument<string>("PRODUCT_ID") { Description = "the pack to buy (see: tumblewick store products)" };
        var buy = new Command("buy", "complete a test purchase (no money is charged) and grant it into the data folder") { id };
        buy.SetAction(r =>
        {
            // An unknown id ends here, before the data folder is resolved, locked or opened.
            var productId = r.GetValue(id) ?? "";
            if (ShopCatalogue.Find(productId) == null)
            {
                context.Error.WriteLine($"store: no product \"{productId}\" (see: tumblewick store products)");
                return 2;
            }
            var target = For(r, context);
            return Buy(target.DataDir, productId.ToLowerInvariant(), target);
        });

        command.Subcommands.Add(products);
        command.Subcommands.Add(buy);
        command.Subcommands.Add(journal);
    }

    private static int Products(CliContext context)
    {
        var culture = CultureInfo.CurrentCulture;
        foreach (var p in ShopCatalogue.Products)
        {
            var extras = new List<string>();
            if (p.HammerCount > 0) extras.Add($"{p.HammerCount} hammer");
            if (p.UpgradeCount > 0) extras.Add($"{p.UpgradeCount} magic wand");
            if (p.RocketCount > 0) extras.Add($"{p.RocketCount} rocket");
            if (p.UpgradeAllCount > 0) extras.Add($"{p.UpgradeAllCount} super magic wand");
            if (p.Hours > 0) extras.Add($"{p.Hours} h unlimited lives");
            // Two hammers and one rocket give " + 2 hammer, 1 rocket"; a pack without extras adds
            // nothing after its diamonds.
            var contents = extras.Count == 0 ? "" : " + " + string.Join(", ", extras);
            context.Out.WriteLine($"{p.StoreId,-28} {LocalStore.PriceText(p.Price, culture),10}  {p.Amount} diamonds{contents}");
        }
        return 0;
    }

    private static int Journal(string dataDir, CliContext context)
    {
        // Without a journal file the answer is given before a LocalStore is opened.
        if (!File.Exists(Path.Combine(dataDir, LocalStore.FileName)))
        {
            context.Out.WriteLine("no purchases");
            return 0;
        }
        var store = new LocalStore(dataDir);
        // The invariant culture keeps the time stamp the same on every machine: ":" in a date
        // format otherwise stands for the culture's own time separator.
        foreach (var (receipt, confirmed) in store.Receipts)
            context.Out.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{receipt.TimeUtc:yyyy-MM-dd HH:mm:ss}Z  {receipt.ProductId,-28} {(confirmed ? "granted" : "pending")}  {receipt.TransactionId}"));
        return 0;
    }

    private static int Buy(string dataDir, string productId, CliContext context)
    {
        // The game or another writer on the folder would write its own copy of the progress over the grant.
        using var heldLock = context.LockDataFolder(dataDir);
        SqlitePreferenceStore prefs;
        LocalStore store;
        try
        {
            prefs = SqlitePreferenceStore.OpenInFolder(dataDir);
            store = new LocalStore(dataDir);
        }
        catch (Exception ex) when (ex is SqliteException or IOException or UnauthorizedAccessException)
        {
            context.Error.WriteLine($"store: cannot open the data folder {dataDir}: {ex.Message}");
            return 1;
        }
        // The handler only records the reason, so a failure is reported if it was raised by the
        // time BuyProductID returns.
        string? failure = null;
        store.PurchaseFailed += (_, reason) => failure = reason;
        try
        {
            // A purchase for the player, stamped with the real time in the journal.
            using var host = new HeadlessHost(seed: 1, clock: TimeProvider.System, store: prefs);
            // The store, the save game and the controllers are all in place before the first step,
            // which starts them.
            PlatformServices.Store = store;
            // The save game counts the purchase (IAPDone), as in the game.
            new GameObject(nameof(SaveGame)).AddComponent<SaveGame>();
            ProgressControllers.Create();
            host.Step(); // the controllers start: unconfirmed purchases are granted first
            // Read after the step, so that older pending purchases are already counted: with 100
            // diamonds and 50 pending, this is 150 and the printed change belongs to this purchase
            // alone.
            var before = DiamondBalance.Get();
            PurchaseController.Instance!.BuyProductID(productId);
            if (failure != null)
            {
                context.Error.WriteLine($"store: the purchase of {productId} failed: {failure}");
                return 1;
            }
            // Quit is sent before Problem is checked, so that trouble while saving at quit is seen
            // too. Only a problem with Kept false fails the command.
            host.Engine.SendApplicationQuit();
            if (prefs.Problem is { Kept: false } problem)
            {
                context.Error.WriteLine($"store: the purchase of {productId} is journaled but could not be saved ({problem.Detail}); it is granted at the next start");
                return 1;
            }
            context.Out.WriteLine($"bought {productId} (test store, nothing charged): diamonds {before} -> {DiamondBalance.Get()}");
            return 0;
        }
        finally
        {
            // The host is disposed on leaving the try block, then the preferences here, and the
            // folder lock last, so the folder stays locked until its store is closed.
            prefs.Dispose();
        }
    }
}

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
public sealed class StoreCommand : ICliCommand
{
    private const string Usage =
        "usage: tumblewick store products | buy PRODUCT_ID | journal  [--data-dir DIR]\n" +
        "  buy completes a test purchase (no money is charged) and grants it; run it while the game is closed";

    public string Name => "store";

    public string Summary => "The local test store: store products | buy PRODUCT_ID | journal";

    public int Run(IReadOnlyList<string> args, CliContext context)
    {
        try
        {
            return RunWords(args, context);
        }
        catch (DataFolderException ex)
        {
            context.Error.WriteLine("store: " + ex.Message);
            return ex.ExitCode;
        }
    }

    private int RunWords(IReadOnlyList<string> args, CliContext context)
    {
        var words = new List<string>();
        string? dataDir = context.DataDirOption;
        for (int i = 0; i < args.Count; i++)
        {
            if (args[i] == "--help")
            {
                context.Out.WriteLine(Usage);
                return 0;
            }
            if (args[i] == "--data-dir")
            {
                if (i + 1 >= args.Count)
                    return BadUsage(context, "--data-dir needs a folder");
                dataDir = args[++i];
            }
            else
            {
                words.Add(args[i]);
            }
        }
        if (words.Count == 0)
            return BadUsage(context, null);
        switch (words[0])
        {
            case "products" when words.Count == 1:
                return Products(context);
            case "journal" when words.Count == 1:
                return Journal(Resolve(dataDir), context);
            case "buy" when words.Count == 2:
                if (ShopCatalogue.Find(words[1]) == null)
                {
                    context.Error.WriteLine($"store: no product \"{words[1]}\" (see: tumblewick store products)");
                    return 2;
                }
                return Buy(Resolve(dataDir), words[1].ToLowerInvariant(), context);
            case "products" or "journal" or "buy":
                return BadUsage(context, null);
            default:
                return BadUsage(context, $"unknown action \"{words[0]}\"");
        }
    }

    private static string Resolve(string? dataDir) => DataFolder.Resolve(dataDir);

    private static int BadUsage(CliContext context, string? problem)
    {
        if (problem != null)
            context.Error.WriteLine("store: " + problem);
        context.Error.WriteLine(Usage);
        return 2;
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
            var contents = extras.Count == 0 ? "" : " + " + string.Join(", ", extras);
            context.Out.WriteLine($"{p.StoreId,-28} {LocalStore.PriceText(p.Price, culture),10}  {p.Amount} diamonds{contents}");
        }
        return 0;
    }

    private static int Journal(string dataDir, CliContext context)
    {
        if (!File.Exists(Path.Combine(dataDir, LocalStore.FileName)))
        {
            context.Out.WriteLine("no purchases");
            return 0;
        }
        var store = new LocalStore(dataDir);
        foreach (var (receipt, confirmed) in store.Receipts)
            context.Out.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{receipt.TimeUtc:yyyy-MM-dd HH:mm:ss}Z  {receipt.ProductId,-28} {(confirmed ? "granted" : "pending")}  {receipt.TransactionId}"));
        return 0;
    }

    private static int Buy(string dataDir, string productId, CliContext context)
    {
        DataFolderLock folderLock;
        try
        {
            folderLock = context.LockDataFolder(dataDir);
        }
        catch (DataFolderException ex)
        {
            context.Error.WriteLine("store: " + ex.Message);
            return ex.ExitCode;
        }
        using var heldLock = folderLock;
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
        string? failure = null;
        store.PurchaseFailed += (_, reason) => failure = reason;
        try
        {
            // A purchase for the player, stamped with the real time in the journal.
            using var host = new HeadlessHost(seed: 1, clock: TimeProvider.System, store: prefs);
            PlatformServices.Store = store;
            // The save game counts the purchase (IAPDone), as in the game.
            new GameObject(nameof(SaveGame)).AddComponent<SaveGame>();
            ProgressControllers.Create();
            host.Step(); // the controllers start: unconfirmed purchases are granted first
            var before = DiamondBalance.Get();
            PurchaseController.Instance!.BuyProductID(productId);
            if (failure != null)
            {
                context.Error.WriteLine($"store: the purchase of {productId} failed: {failure}");
                return 1;
            }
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
            prefs.Dispose();
        }
    }
}

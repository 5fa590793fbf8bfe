/*
 * Proves that a purchase survives a kill at any moment, by running the game as child processes and
 * reading what they leave on disk. For each product the test buys in a new folder with the kill
 * set one write later each time, until a run gets through unharmed. After every run, killed or
 * not, Restart starts the game twice and Check compares the stored values with the product and
 * with a baseline folder where nothing was bought. Products run in parallel, so problems go into a
 * shared bag and are asserted together at the end.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Tumblewick.Platform;
using Tumblewick.Progress;
using Tumblewick.Services;
using Xunit.Abstractions;
using static Tumblewick.Board.SpecialItem;

namespace Tumblewick.Tests.Storage;

/// <summary>
/// Kills <c>store buy</c> with SIGKILL at every write point of the preference store after the purchase
/// was journaled, for every product of the shop, then starts the real game twice on the folder: the
/// purchase is granted exactly once every time, never twice and never lost. The restarts run the game's
/// content scene, where the store delivers unconfirmed purchases.
/// </summary>
public sealed class PurchaseKillTests(ITestOutputHelper output)
{
    private static readonly string[] BoosterKeys = ["Itm_count1", "Itm_count2", "Itm_count3", "Itm_count4"];

    [Fact]
    public void A_purchase_killed_at_any_write_is_granted_once_after_two_restarts()
    {
        var child = StoreCrashTests.ChildAssembly();
        var root = Path.Combine(Path.GetTempPath(), "tumblewick-kill-" + Guid.NewGuid().ToString("N"));
        try
        {
            var baseline = Path.Combine(root, "baseline");
            // The baseline gets the same two starts as the tested folders, so whatever a start
            // itself changes in the booster counts is in both.
            Restart(child, baseline);
            Restart(child, baseline);
            var fresh = Read(baseline);

            var failures = new ConcurrentBag<string>();
            var tried = new ConcurrentDictionary<string, int>();
            Parallel.ForEach(ShopCatalogue.Products, new ParallelOptions { MaxDegreeOfParallelism = Math.Clamp(Environment.ProcessorCount / 2, 1, 8) }, product =>
            {
                // The loop has no upper bound, as the number of writes is not known beforehand. A
                // purchase with 5 write points is killed at 1 to 5 and completes at 6, so 6 - 1 =
                // 5 is recorded.
                for (int killAt = 1; ; killAt++)
                {
                    var dir = Path.Combine(root, $"{product.StoreId}-{killAt}");
                    var (code, text) = Run(child, "buy", dir, product.StoreId, killAt.ToString(CultureInfo.InvariantCulture));
                    // A process ended by SIGKILL reports 137, which is 128 + 9. Output without the
                    // "write points" text also counts as a kill, because the purchase did not
                    // reach its end.
                    var killed = code == 137 || code == -1 || !text.Contains("write points", StringComparison.Ordinal);
                    if (!killed && code != 0)
                        failures.Add($"{product.StoreId} kill at {killAt}: the purchase failed ({code}): {text}");
                    Restart(child, dir);
                    Restart(child, dir);
                    Check(product, killAt, dir, fresh, failures);
                    Directory.Delete(dir, recursive: true);
                    if (!killed)
                    {
                        tried[product.StoreId] = killAt - 1;
                        break;
                    }
                }
            });

            foreach (var (id, points) in tried.OrderBy(t => t.Key, StringComparer.Ordinal))
                output.WriteLine($"{id}: {points} kill points");
            output.WriteLine($"in all {tried.Values.Sum()} kill points, {failures.Count} failures");
            // Guards against an empty success: each product must have reached a completed run, and
            // with at least three kills before it.
            Assert.Equal(ShopCatalogue.Products.Count, tried.Count);
            Assert.All(tried.Values, n => Assert.True(n >= 3, "too few write points: the injector is not reached"));
            Assert.True(failures.IsEmpty, string.Join("\n", failures));
        }
        finally
        {
            try
            {
                Directory.Delete(root, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    private static void Check(StoreProduct product, int killAt, string dir, Stored fresh, ConcurrentBag<string> failures)
    {
        var stored = Read(dir);
        var where = $"{product.StoreId} kill at {killAt}";
        // Counting began with the purchase in the journal, so every run sold it once.
        if (stored.Receipts != 1 || stored.Pending != 0)
            failures.Add($"{where}: journal has {stored.Receipts} receipts, {stored.Pending} pending after two starts");
        // Serves only the message: with an amount of 100, a balance of 200 gives x2. A product
        // without diamonds gives -1, which avoids dividing by zero.
        int grants = product.Amount == 0 ? -1 : stored.Diamonds / product.Amount;
        if (stored.Diamonds != product.Amount)
            failures.Add($"{where}: {(stored.Diamonds > product.Amount ? "DOUBLE GRANT" : "LOST")}: diamonds {stored.Diamonds}, expected {product.Amount} (x{grants})");
        var boosters = new[] { product.HammerCount, product.UpgradeCount, product.RocketCount, product.UpgradeAllCount };
        // Only the first booster with a count above zero is expected, even if the product names
        // several. FindIndex gives -1 when there is none, and then no count may differ from the
        // baseline. The order here must match BoosterKeys.
        var first = Array.FindIndex(boosters, n => n > 0);
        for (int i = 0; i < 4; i++)
        {
            var expected = fresh.Boosters[i] + (i == first ? boosters[i] : 0);
            if (stored.Boosters[i] != expected)
                failures.Add($"{where}: {BoosterKeys[i]} is {stored.Boosters[i]}, expected {expected}");
        }
        if (stored.PurchasesCounted != 1)
            failures.Add($"{where}: IAPDone is {stored.PurchasesCounted}, expected 1");
        // Compared exactly, so the stored time must still be the full length after two starts: 2
        // hours are 7200 s. Products without hours are not checked.
        if (product.Hours > 0 && stored.UnlimitedSeconds != product.Hours * 3600f)
            failures.Add($"{where}: unlimited lives {stored.UnlimitedSeconds} s, expected {product.Hours * 3600} s");
    }

    private sealed record Stored(int Diamonds, int[] Boosters, int PurchasesCounted, float UnlimitedSeconds, int Receipts, int Pending);

    /// <summary>
    /// Reads the files directly, with no game running on the folder. A value that was never written
    /// falls back to its default: 0 for diamonds, purchases and unlimited time, and the stock's own
    /// default for boosters.
    /// </summary>
    private static Stored Read(string dir)
    {
        var values = SqlitePreferenceStore.ReadFile(Path.Combine(dir, SqlitePreferenceStore.FileName)).Values
            .ToDictionary(v => v.Key, v => v.Value);
        // TryDecode returns null when it succeeds, so a missing key and an undecodable value both
        // come out as null.
        object? Value(string key) =>
            values.TryGetValue(key, out var text) && ValueRecord.TryDecode(text, out _, out var value) == null ? value : null;
        var slot = Value("Savedata_0") as string;
        var counted = slot == null ? 0 : JsonDocument.Parse(slot).RootElement.GetProperty("IA").GetInt32();
        int receipts = 0, pending = 0;
        var journal = Path.Combine(dir, LocalStore.FileName);
        if (File.Exists(journal))
        {
            foreach (var r in JsonDocument.Parse(File.ReadAllText(journal)).RootElement.GetProperty("Receipts").EnumerateArray())
            {
                receipts++;
                // Each state other than confirmed counts as pending, so a receipt stuck halfway is
                // reported.
                if (r.GetProperty("State").GetString() != "confirmed")
                    pending++;
            }
        }
        var boosters = new[] { SpecialItemType.Hammer, SpecialItemType.Upgrade, SpecialItemType.Missile, SpecialItemType.UpgradeAll }
            .Select((type, i) => Value(BoosterKeys[i]) as int? ?? BoosterStock.DefaultCount(type)).ToArray();
        return new Stored(Value("Dmond") as int? ?? 0, boosters, counted,
            Value("LifeUnlimited") as float? ?? 0f, receipts, pending);
    }

    /// <summary>The game headless, long enough for its store to deliver what is pending.</summary>
    private static void Restart(string child, string dir)
    {
        var (code, text) = Run(child, "start", dir);
        Assert.True(code == 0, $"the game did not start on {dir} ({code}): {text}");
    }

    private static (int Code, string Output) Run(string assembly, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add("exec");
        start.ArgumentList.Add(assembly);
        foreach (var a in args)
            start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        // Errors are read in the background while standard output is read to its end. Reading one
        // after the other could hang, with the child blocked on a full error pipe.
        var error = process.StandardError.ReadToEndAsync();
        var text = process.StandardOutput.ReadToEnd();
        // A guard against a hung child only; nothing is timed.
        if (!process.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            process.Kill();
            Assert.Fail("a child process hung: " + string.Join(' ', args));
        }
        // The exit code can be read only once the process has ended, which the wait above makes
        // sure of.
        return (process.ExitCode, text + error.Result);
    }
}

/*
 * Times a SQLite preference store in a scratch database, first directly and then through
 * GameDataController, and afterwards reopens it seven times to time loading. The outer Measure
 * owns the folder, the clean-up and the exit code; the inner one does the timing, and Report
 * prints a rate for each step. GameDataController.Store is shared by the whole program, so it is
 * swapped for the run and put back at the end, even on failure.
 */
using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using Tumblewick.Platform;
using Tumblewick.Progress;

namespace Tumblewick.Cli;

/// <summary>
/// <c>tumblewick bench-store [--dir DIR]</c>: measures the preference store on this machine in a
/// scratch folder (never the player's data): durable sets, gets, and opening a store of 10,000 keys.
/// </summary>
public sealed class BenchStoreCommand : DeclaredCommand
{
    private const int Keys = 10_000;

    public override string Name => "bench-store";

    public override string Summary => "Measure the preference store: durable sets/s, gets/s, start-up load of 10,000 keys";

    protected override void Declare(Command command, CliContext context)
    {
        var dir = new Option<string>("--dir") { Description = "the scratch folder to measure in (default: a new one under the temporary folder, removed after)", HelpName = "SCRATCH_DIR" };
        command.Options.Add(dir);
        command.SetAction(r => Measure(r.GetValue(dir), context));
    }

    private static int Measure(string? dir, CliContext context)
    {
        // Must be read before dir is filled in below: only a folder made here is deleted, while
        // one given by the caller is kept.
        bool ownDir = dir == null;
        dir ??= Path.Combine(Path.GetTempPath(), "tumblewick-bench-" + Guid.NewGuid().ToString("N"));
        var previous = GameDataController.Store;
        try
        {
            Directory.CreateDirectory(dir);
            var path = Path.Combine(dir, "bench-" + Guid.NewGuid().ToString("N") + ".db");
            Measure(path, context.Out);
            // SQLite may leave -wal and -shm files beside the database. File.Delete accepts a
            // missing file, so no check is needed.
            foreach (var suffix in new[] { "", "-wal", "-shm" })
                File.Delete(path + suffix);
            return 0;
        }
        catch (Exception ex)
        {
            context.Error.WriteLine("bench-store failed: " + ex.Message);
            return 1;
        }
        finally
        {
            GameDataController.Store = previous;
            if (ownDir)
            {
                // A folder that cannot be removed because of an IOException is left behind without
                // changing the exit code.
                try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
            }
        }
    }

    private static void Measure(string path, TextWriter output)
    {
        // Records and names are built up front, so encoding and string building stay out of the
        // timed loops.
        var records = Enumerable.Range(0, Keys).Select(i => Convert.ToBase64String(ValueRecord.EncodeInt32(i))).ToArray();
        var names = Enumerable.Range(0, Keys).Select(i => "key_" + i.ToString(CultureInfo.InvariantCulture)).ToArray();

        using (var store = new SqlitePreferenceStore(path))
        {
            // Durable sets: each is its own committed transaction.
            const int sets = 20_000;
            for (int i = 0; i < 500; i++) // warm-up
                store.Set(names[i], records[i]);
            var watch = Stopwatch.StartNew();
            // The shifted index gives a key another record than the warm-up did: key_3 gets
            // records[22] instead of records[3].
            for (int i = 0; i < sets; i++)
                store.Set(names[i % Keys], records[(i * 7 + 1) % Keys]);
            Report(output, "store.Set (durable)", sets, watch.Elapsed);

            GameDataController.Store = store;
            watch.Restart();
            for (int i = 0; i < sets; i++)
                GameDataController.Save(i, names[(i * 3) % Keys]);
            Report(output, "GameDataController.Save<int> (durable)", sets, watch.Elapsed);

            // Puts all 10,000 keys in a known state before the reads, which rely on each name
            // being present, and before the count check on reopening.
            for (int i = 0; i < Keys; i++)
                store.Set(names[i], records[i]);
            store.Flush();

            const int gets = 5_000_000;
            // Summing the results, and keeping the sum alive below, stops the JIT from dropping
            // reads whose values nobody uses.
            long found = 0;
            watch.Restart();
            for (int i = 0; i < gets; i++)
                found += store.Get(names[i % Keys])!.Length;
            Report(output, "store.Get", gets, watch.Elapsed);

            const int loads = 500_000;
            watch.Restart();
            for (int i = 0; i < loads; i++)
                found += GameDataController.Load<int>(names[i % Keys]);
            Report(output, "GameDataController.Load<int>", loads, watch.Elapsed);
            GC.KeepAlive(found);
            // Replaces the store before the using block disposes it, so GameDataController does
            // not hold a closed one during the reopening rounds.
            GameDataController.Store = new MemoryPreferenceStore();
        }

        var opens = new List<double>();
        for (int round = 0; round < 7; round++)
        {
            var watch = Stopwatch.StartNew();
            using var store = new SqlitePreferenceStore(path);
            // Inside the timed span, and also a check that the keys really reached the disk: a
            // wrong count fails the whole command.
            if (store.Count != Keys)
                throw new InvalidOperationException($"reopened store holds {store.Count} keys, not {Keys}");
            opens.Add(watch.Elapsed.TotalMilliseconds);
        }
        // The first open is shown by itself, and index 3 of the seven sorted times is the median.
        output.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "{0,-42} first {1:0.0} ms, median {2:0.0} ms (7 opens)", $"open + load {Keys:N0} keys", opens[0], opens.Order().ElementAt(3)));
    }

    private static void Report(TextWriter output, string what, int count, TimeSpan elapsed) =>
        output.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0,-42} {1,14:N0} /s  ({2:N0} in {3:0.0} ms)",
            what, count / elapsed.TotalSeconds, count, elapsed.TotalMilliseconds));
}

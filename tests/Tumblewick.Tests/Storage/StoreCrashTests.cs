using System.Diagnostics;
using System.Globalization;
using Tumblewick.Platform;

namespace Tumblewick.Tests.Storage;

/// <summary>
/// Kills a writing process with SIGKILL at an arbitrary point of its loop and checks that the reopened
/// store is intact and holds every change whose call had returned.
/// </summary>
public sealed class StoreCrashTests : IDisposable
{
    private readonly TempFolder m_folder = new();

    public void Dispose() => m_folder.Dispose();

    [Fact]
    public void Every_acknowledged_write_survives_SIGKILL()
    {
        var child = ChildAssembly();
        var db = m_folder.File(SqlitePreferenceStore.FileName);
        long next = 0;

        // Kill after different amounts of work, each round continuing on the killed round's file.
        foreach (int acknowledgements in new[] { 300, 2500, 1200 })
        {
            long lastAcknowledged = RunAndKill(child, db, next, acknowledgements);
            Assert.Equal(next + acknowledgements - 1, lastAcknowledged);

            var contents = SqlitePreferenceStore.ReadFile(db);
            Assert.True(contents.IntegrityOk, string.Join("; ", contents.Integrity));

            var stored = contents.Values.ToDictionary(v => v.Key, v => v.Value);
            long last = long.Parse(stored["last"], CultureInfo.InvariantCulture);
            // The child runs a little ahead of what was read from its output; every step up to "last"
            // returned, and step last + 1 may be cut anywhere.
            Assert.True(last >= lastAcknowledged, $"last = {last}, acknowledged {lastAcknowledged}");
            long partial = last + 1;
            for (long step = 0; step <= partial; step++)
            {
                stored.TryGetValue("k" + step, out var value);
                if (step % 10 == 5 && step + 5 <= last)
                    Assert.True(value == null, $"k{step} was deleted in step {step + 5}");
                else if (step == partial || step % 10 == 5 && step + 5 == partial)
                    Assert.True(value == null || value == ChildValue(step), $"k{step} is torn: {value}");
                else
                    Assert.True(value == ChildValue(step), $"k{step} is lost or torn: {value}");
            }
            Assert.False(stored.ContainsKey("k" + (partial + 1)));
            next = last + 1;
        }

        using var reopened = new SqlitePreferenceStore(db);
        Assert.Equal((next - 1).ToString(CultureInfo.InvariantCulture), reopened.Get("last"));
    }

    private static string ChildValue(long step) =>
        step.ToString(CultureInfo.InvariantCulture) + new string('.', (int)(step % 300));

    private static long RunAndKill(string child, string db, long first, int acknowledgements)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[] { "exec", child, db, first.ToString(CultureInfo.InvariantCulture) })
            start.ArgumentList.Add(arg);

        using var process = Process.Start(start)!;
        var errors = process.StandardError.ReadToEndAsync();
        long last = -1;
        try
        {
            var reading = Task.Run(() =>
            {
                for (int seen = 0; seen < acknowledgements;)
                {
                    var line = process.StandardOutput.ReadLine();
                    if (line == null)
                        return false;
                    last = long.Parse(line, CultureInfo.InvariantCulture);
                    seen++;
                }
                return true;
            });
            // A guard against a hung child only; nothing is timed.
            Assert.True(reading.Wait(TimeSpan.FromMinutes(2)), "the child stopped acknowledging");
            if (!reading.Result)
            {
                process.WaitForExit();
                Assert.Fail("the child ended early: " + errors.Result);
            }
        }
        finally
        {
            if (!process.HasExited)
                process.Kill(); // SIGKILL on Unix
            process.WaitForExit();
        }
        return last;
    }

    /// <summary>
    /// The child's assembly, built once per test run: the test build does not include it, and a stale
    /// child would test yesterday's store. The kill tests of several classes ask for it at the same time,
    /// and two builds of one project into one folder trip over each other's files.
    /// </summary>
    internal static string ChildAssembly() => s_child.Value;

    private static readonly Lazy<string> s_child = new(BuildChild, LazyThreadSafetyMode.ExecutionAndPublication);

    private static string BuildChild()
    {
#if DEBUG
        const string configuration = "Debug";
#else
        const string configuration = "Release";
#endif
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Tumblewick.sln")))
            dir = dir.Parent;
        Assert.NotNull(dir);
        var project = Path.Combine(dir.FullName, "tests", "Tumblewick.StoreCrashChild");
        var assembly = Path.Combine(project, "bin", configuration, "net10.0", "Tumblewick.StoreCrashChild.dll");
        {
            var build = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true };
            foreach (var arg in new[] { "build", project, "-c", configuration, "--nologo", "-v", "q", "-p:BuildInParallel=false" })
                build.ArgumentList.Add(arg);
            using var process = Process.Start(build)!;
            var log = process.StandardOutput.ReadToEnd();
            process.WaitForExit();
            Assert.True(process.ExitCode == 0, "building the crash child failed:\n" + log);
        }
        return assembly;
    }
}

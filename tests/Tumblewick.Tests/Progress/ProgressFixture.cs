/*
 * Sets up the clock, store and headless host that a test needs and collects each log message in
 * Lines. The log event is static, so Dispose must run to detach the handler and shut the host
 * down.
 */
using Microsoft.Extensions.Logging;
using Tumblewick.Platform;
using Tumblewick.Progress;

namespace Tumblewick.Tests.Progress;

/// <summary>A headless engine on a manual clock with a fresh in-memory store behind every value.</summary>
public sealed class ProgressFixture : IDisposable
{
    public ProgressFixture()
    {
        Clock = new TestClock(new DateTime(2026, 12, 22, 21, 30, 0, DateTimeKind.Utc), TimeSpan.FromHours(1));
        Host = new HeadlessHost(seed: 7, clock: Clock, frameSeconds: 0.25f, store: Store);
        // Lets an exception inside a component reach the test and fail it.
        Host.Engine.RethrowExceptions = true;
        Log.Written += OnLog;
    }

    public TestClock Clock { get; }
    public HeadlessHost Host { get; }
    /// <summary>
    /// Initialised before the constructor body, which already hands it to the host.
    /// </summary>
    public MemoryPreferenceStore Store { get; } = new();
    public List<string> Lines { get; } = new();

    /// <summary>
    /// Gets the stored text of a value by saving it into a scratch store and reading it back. The
    /// static store is swapped for that moment, then put back.
    /// </summary>
    public static string Record<T>(T value)
    {
        var previous = GameDataController.Store;
        var scratch = new MemoryPreferenceStore();
        GameDataController.Store = scratch;
        GameDataController.Save(value, "x");
        GameDataController.Store = previous;
        return scratch.Get("x")!;
    }

    private void OnLog(LogLevel level, string message) => Lines.Add(message);

    public void Dispose()
    {
        Log.Written -= OnLog;
        Host.Dispose();
    }
}

using Tumblewick.Platform;
using Tumblewick.Progress;

namespace Tumblewick.Tests.Progress;

/// <summary>
/// A headless engine on a manual clock over an in-memory store, with the progress statics put back at
/// the end. <see cref="Restart{T}"/> stands for quitting the game and starting it again over the same store.
/// </summary>
public sealed class ControllerFixture : IDisposable
{
    public ControllerFixture(DateTime? utcNow = null, TimeSpan? offset = null)
    {
        Clock = new TestClock(utcNow ?? new DateTime(2026, 6, 10, 12, 0, 0, DateTimeKind.Utc), offset);
        Host = new HeadlessHost(seed: 7, clock: Clock, store: Store);
        Host.Engine.RethrowExceptions = true;
        GameContext.Current.Set<IBoosterButtonSource>(m_noButtons);
    }

    public TestClock Clock { get; }
    public HeadlessHost Host { get; }
    public MemoryPreferenceStore Store { get; } = new();

    private readonly NoBoosterButtons m_noButtons = new();

    /// <summary>Boosters go through the buttons of the loaded scenes, as in the game.</summary>
    public void UseSceneButtons() => GameContext.Current.Clear<IBoosterButtonSource>(m_noButtons);

    public void Advance(double seconds) => Clock.Advance(TimeSpan.FromSeconds(seconds));

    public T Create<T>() where T : Behaviour, new() => new GameObject(typeof(T).Name).AddComponent<T>();

    /// <summary>Destroys the controller (as quitting does) and creates a new one over the same store.</summary>
    public T Restart<T>(T running) where T : Behaviour, new()
    {
        EngineObject.DestroyImmediate(running.gameObject);
        return Create<T>();
    }

    public int Int(string key) => GameDataController.Load<int>(key);

    public void Dispose()
    {
        Host.Dispose();
    }
}

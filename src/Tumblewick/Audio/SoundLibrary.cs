using System.Diagnostics;
using Tumblewick.Audio.Sounds;
using Tumblewick.Platform;

namespace Tumblewick.Audio;

/// <summary>
/// The sound set as the controller's items. Rendering takes about a second, so it runs on worker
/// threads: the items exist at once with no clips, and each gets its clips when they are done
/// (an item without clips plays nothing, as for any missing sound).
/// </summary>
public sealed class SoundLibrary
{
    private readonly Task m_task;

    private SoundLibrary(bool background)
    {
        MusicItems = SoundSet.Music.Select(ToItem).ToList();
        AudioItems = SoundSet.Effects.Select(ToItem).ToList();
        var work = MusicItems.Zip(SoundSet.Music).Concat(AudioItems.Zip(SoundSet.Effects)).ToArray();
        var watch = Stopwatch.StartNew();
        if (background)
        {
            m_task = Task.Run(() =>
            {
                Parallel.ForEach(work, pair => pair.First.clips = SoundSet.Render(pair.Second));
                RenderMilliseconds = watch.ElapsedMilliseconds;
                Log.Info($"Sounds rendered in {RenderMilliseconds} ms on worker threads");
            });
        }
        else
        {
            foreach (var (item, recipe) in work)
                item.clips = SoundSet.Render(recipe);
            RenderMilliseconds = watch.ElapsedMilliseconds;
            m_task = Task.CompletedTask;
        }
    }

    /// <summary>The library rendered by worker threads; the call itself returns at once.</summary>
    public static SoundLibrary StartLoading() => new(background: true);

    /// <summary>The library rendered on the calling thread (tools and tests).</summary>
    public static SoundLibrary LoadNow() => new(background: false);

    /// <summary>Musa, Musa2.</summary>
    public List<AudioController.AudioItem> MusicItems { get; }
    /// <summary>One item per effect tag, in tag order.</summary>
    public List<AudioController.AudioItem> AudioItems { get; }
    public bool IsReady => m_task.IsCompleted;
    public long RenderMilliseconds { get; private set; }

    /// <summary>Blocks until every clip is rendered (tools; the game never waits).</summary>
    public void Wait() => m_task.GetAwaiter().GetResult();

    private static AudioController.AudioItem ToItem(SoundRecipe recipe) => new()
    {
        name = recipe.Name,
        volume = recipe.Volume,
        pitch = recipe.Pitch,
        clips = [],
    };
}

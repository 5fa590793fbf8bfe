using Tumblewick.Audio.Sounds;
using Tumblewick.Platform;

namespace Tumblewick.Audio;

/// <summary>
/// The sound set as the controller's items. Rendering takes about a second, so it runs on worker
/// threads: the items exist at once with no clips, and each gets its clips when they are done
/// (an item without clips plays nothing, as for any missing sound). Where nothing can be heard the
/// items get their clips at once, of known length and never made (<see cref="Unrendered"/>).
/// </summary>
public sealed class SoundLibrary
{
    private readonly Task m_task;

    private SoundLibrary(bool background, bool render = true)
    {
        // Items come from the tag names alone, so the main thread does not even build the recipes. The names
        // are read without the generic enum helpers, whose first use compiles a dozen methods per tag type.
        MusicItems = Items(typeof(AudioTag.AudioTagMusic));
        AudioItems = Items(typeof(AudioTag.AudioTagEffect));
        if (!render)
        {
            foreach (var (item, recipe) in Pairs())
            {
                item.volume = recipe.Volume;
                item.pitch = recipe.Pitch;
                item.clips = SoundSet.Deferred(recipe);
            }
            m_task = Task.CompletedTask;
        }
        else if (background)
        {
            var after = StartAfter;
            m_task = Task.Run(async () =>
            {
                await after.ConfigureAwait(false);
                // Leave a core to the frame loop so the start screen keeps its frame rate.
                var options = new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount - 1) };
                long collectedAt = GC.GetTotalAllocatedBytes();
                Parallel.ForEach(Pairs(), options, pair =>
                {
                    Fill(pair.Item, pair.Recipe);
                    // Rendering makes large buffers that die at once, and a start screen allocates too little for the
                    // collector to run by itself: without a collection every few megabytes some 80 MiB of them piled
                    // up. The heap is small, so a collection is a short pause.
                    var allocated = GC.GetTotalAllocatedBytes();
                    var last = Interlocked.Read(ref collectedAt);
                    if (allocated - last > GarbageBetweenCollections && Interlocked.CompareExchange(ref collectedAt, allocated, last) == last)
                        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: false);
                });
                Log.Info("Sounds rendered on worker threads");
            });
            s_lastStarted = m_task;
        }
        else
        {
            foreach (var (item, recipe) in Pairs())
                Fill(item, recipe);
            m_task = Task.CompletedTask;
        }
    }

    /// <summary>
    /// What rendering in the background waits for before it starts: a window holds it until its first frame is
    /// shown, so that the workers and their garbage do not hold up the first picture.
    /// </summary>
    public static Task StartAfter { get; set; } = Task.CompletedTask;

    private static Task? s_lastStarted;

    /// <summary>The rendering started last in the background; null where none was started.</summary>
    public static Task? LastStarted => s_lastStarted;

    private const long GarbageBetweenCollections = 8L << 20;

    /// <summary>The library rendered by worker threads; the call itself returns at once.</summary>
    public static SoundLibrary StartLoading() => new(background: true);

    /// <summary>
    /// The library for a run that cannot be heard: every clip is there at once with its length, and made
    /// only if something reads its samples. Play goes exactly as with rendered clips.
    /// </summary>
    public static SoundLibrary Unrendered() => new(background: false, render: false);

    /// <summary>The library rendered on the calling thread (tools and tests).</summary>
    public static SoundLibrary LoadNow() => new(background: false);

    /// <summary>Musa, Musa2.</summary>
    public List<AudioController.AudioItem> MusicItems { get; }
    /// <summary>One item per effect tag, in tag order.</summary>
    public List<AudioController.AudioItem> AudioItems { get; }
    public bool IsReady => m_task.IsCompleted;

    /// <summary>Blocks until every clip is rendered (tools; the game never waits).</summary>
    public void Wait() => m_task.GetAwaiter().GetResult();

    private static AudioController.AudioItem NewItem(string name) => new() { name = name, clips = [] };

    /// <summary>One item per tag but None, in the order of the tags' values.</summary>
    private static List<AudioController.AudioItem> Items(Type tags)
    {
        var names = Enum.GetNames(tags);
        var items = new List<AudioController.AudioItem>(names.Length);
        foreach (var name in names)
            if (name != nameof(AudioTag.AudioTagEffect.None))
                items.Add(NewItem(name));
        return items;
    }

    /// <summary>Each item with its recipe, the long music first so it starts rendering at once.</summary>
    private IEnumerable<(AudioController.AudioItem Item, SoundRecipe Recipe)> Pairs()
    {
        foreach (var item in MusicItems.Concat(AudioItems))
        {
            var recipe = SoundSet.Find(item.name);
            if (recipe == null)
                Log.Warning($"No sound is made for \"{item.name}\"");
            else
                yield return (item, recipe);
        }
    }

    private static void Fill(AudioController.AudioItem item, SoundRecipe recipe)
    {
        item.volume = recipe.Volume;
        item.pitch = recipe.Pitch;
        // Publishing the clips last makes the volume and pitch visible before the item can play.
        item.clips = SoundSet.Render(recipe);
    }
}

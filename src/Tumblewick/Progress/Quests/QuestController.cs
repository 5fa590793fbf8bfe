using Tumblewick.Board;
using Tumblewick.Levels;
using Tumblewick.Platform;
using Tumblewick.Scenes;

namespace Tumblewick.Progress.Quests;

/// <summary>
/// Two timed quests, each asking for a number of combines of one animal. A quest lives six hours from its
/// creation; an expired one is replaced the next time quests are loaded. Combines count in memory and are
/// saved by the quest display when it shows the progress.
/// </summary>
public sealed class QuestController : Behaviour
{
    public const string AddedKey = "QAdded";
    public const string SlotKeyFormat = "_quest{0}";
    public const string IdSuffix = "_id";
    public const string TimeSuffix = "_time";
    public const string TargetSuffix = "_target";
    public const string ValueSuffix = "_value";
    public const int HighestAnimalId = 17;
    // After the first draw an equal animal is drawn again at most this many times.
    public const int MaxRedraws = 10;

    public sealed class Quest
    {
        public int Index;
        public int AnimalId;
        public long StartTime;
        public float TargetValue;
        public float CurrentValue;
        public float AddValue;

        public Quest(int index) => Index = index;

        private string Key(string suffix) => string.Format(SlotKeyFormat, Index) + suffix;

        public void Save()
        {
            GameDataController.Save(AnimalId, Key(IdSuffix));
            GameDataController.Save(StartTime, Key(TimeSuffix));
            GameDataController.Save(TargetValue, Key(TargetSuffix));
            GameDataController.Save(CurrentValue, Key(ValueSuffix));
        }

        /// <summary>Reads the slot; absent or unreadable values read as 0.</summary>
        public void Load()
        {
            AnimalId = GameDataController.LoadOr(Key(IdSuffix), 0);
            StartTime = GameDataController.LoadOr(Key(TimeSuffix), 0L);
            TargetValue = GameDataController.LoadOr(Key(TargetSuffix), 0f);
            CurrentValue = GameDataController.LoadOr(Key(ValueSuffix), 0f);
            if (!float.IsFinite(CurrentValue) || CurrentValue < 0)
                CurrentValue = 0;
            if (float.IsFinite(TargetValue) && CurrentValue > TargetValue)
                CurrentValue = TargetValue;
            AddValue = 0;
        }

        /// <summary>Seconds since creation in local wall time; null when there is no usable start.</summary>
        private double? Elapsed() => StartTime == 0 ? null : StoredMoment.SecondsSince(StartTime);

        /// <summary>
        /// Valid while less than six hours have passed since the start. A clock set back before the start
        /// keeps the quest valid. A damaged slot (no start, an unknown animal, no target) is not valid, so
        /// the next load replaces it.
        /// </summary>
        public bool IsStillValid()
        {
            if (AnimalId < 1 || AnimalId > HighestAnimalId || !(TargetValue > 0) || !float.IsFinite(TargetValue))
                return false;
            var elapsed = Elapsed();
            return elapsed != null && elapsed.Value < GameConstants.QuestAliveTime;
        }

        /// <summary>Seconds left; 0 for a quest without a usable start.</summary>
        public double GetTimeLeft()
        {
            var elapsed = Elapsed();
            return elapsed == null ? 0 : GameConstants.QuestAliveTime - elapsed.Value;
        }

        public bool IsCompleted => TargetValue > 0 && CurrentValue >= TargetValue;

        public void SaveNewCurrentValue()
        {
            CurrentValue = Math.Min(TargetValue, CurrentValue + AddValue);
            AddValue = 0;
            Save();
        }

        public void Clear()
        {
            CurrentValue = 0;
            AddValue = 0;
        }
    }

    public static QuestController? Instance => GameContext.Current.Find<QuestController>();

    private SceneManager? m_scenes;

    public List<Quest> CurrentQuests { get; private set; } = new();

    /// <summary>Raised after the quests were generated or loaded, for the displays.</summary>
    public static event Action? QuestsLoaded { add => GameContext.Current.Events.Add("QuestController.QuestsLoaded", value); remove => GameContext.Current.Events.Remove("QuestController.QuestsLoaded", value); }
    private static Action? QuestsLoadedHandlers => GameContext.Current.Events.Get<Action>("QuestController.QuestsLoaded");

    protected override void Awake()
    {
        // Set at once rather than at the first frame: the creator checks it to avoid a second controller.
        GameContext.Current.Set(this);
        GameModeController.CombineReported += UpdateQuest;
        m_scenes = Engine.Current.Scenes;
        m_scenes.sceneLoaded += OnSceneLoaded;
        if (gameObject.transform.parent == null)
            DontDestroyOnLoad(gameObject);
    }

    protected override void Start()
    {
        if (GameDataController.Exists(AddedKey))
            LoadQuests();
        else
            GenerateQuests();
    }

    protected override void OnDestroy()
    {
        GameModeController.CombineReported -= UpdateQuest;
        if (m_scenes != null)
            m_scenes.sceneLoaded -= OnSceneLoaded;
        GameContext.Current.Clear(this);
    }

    // Each start of the map renews the quests that expired meanwhile.
    private void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        if (scene.buildIndex == GameScenes.Map && GameDataController.Exists(AddedKey))
            LoadQuests();
    }

    /// <summary>A uniformly random animal from 1 to min(17, the highest unlocked one); never 0.</summary>
    public static int GetRandomAnimal(int maxUnlockedCharacterId) =>
        Rng.RangeInclusive(1, Math.Clamp(maxUnlockedCharacterId, 1, HighestAnimalId));

    /// <summary>30, 40 or 50, each a third of the time.</summary>
    public static float DrawTarget() => Rng.RangeInclusive(30, 59) / 10 * 10;

    private static int MaxUnlocked() => GameDataController.LoadOr(CombineStorage.CharactersTotal.Key,
        CombineStorage.CharactersTotal.Default);

    /// <summary>Draws an animal, drawing again at most ten times while it is one of <paramref name="taken"/>.</summary>
    private static int DrawAnimal(int max, IReadOnlyCollection<int> taken)
    {
        var animal = GetRandomAnimal(max);
        for (int i = 0; i < MaxRedraws && taken.Contains(animal); i++)
            animal = GetRandomAnimal(max);
        return animal;
    }

    /// <summary>The first two quests of a new player.</summary>
    public void GenerateQuests()
    {
        var max = MaxUnlocked();
        var first = GetRandomAnimal(max);
        var second = DrawAnimal(max, [first]);
        CurrentQuests = new List<Quest>();
        int[] animals = [first, second];
        for (int slot = 0; slot < GameConstants.MaxQuests; slot++)
        {
            var quest = new Quest(slot)
            {
                TargetValue = DrawTarget(),
                StartTime = StoredMoment.Now(),
                AnimalId = animals[slot],
                CurrentValue = 0,
            };
            quest.Save();
            CurrentQuests.Add(quest);
        }
        GameDataController.Save(true, AddedKey);
        QuestsLoadedHandlers?.Invoke();
    }

    /// <summary>
    /// Rebuilds the quests from the store, replacing those that expired. Progress counted since the last
    /// save on a quest that is still the same one is saved first (a lost level shows no quest display).
    /// </summary>
    public void LoadQuests()
    {
        var max = MaxUnlocked();
        var quests = new List<Quest>();
        var previous = CurrentQuests;
        for (int slot = 0; slot < GameConstants.MaxQuests; slot++)
        {
            var quest = new Quest(slot);
            quest.Load();
            var before = previous.FirstOrDefault(q => q.Index == slot);
            if (before is { AddValue: > 0 } && before.StartTime == quest.StartTime && before.AnimalId == quest.AnimalId
                && quest.IsStillValid())
            {
                quest.AddValue = before.AddValue;
                CommitProgress(quest, inLevel: false);
            }
            if (!quest.IsStillValid())
            {
                quest.AnimalId = DrawAnimal(max, quests.Select(q => q.AnimalId).ToList());
                quest.Clear();
                quest.TargetValue = DrawTarget();
                quest.StartTime = StoredMoment.Now();
                quest.Save();
            }
            quests.Add(quest);
        }
        CurrentQuests = quests;
        QuestsLoadedHandlers?.Invoke();
    }

    /// <summary>One combine of animal <paramref name="id"/>: every quest for it counts it. Nothing is stored.</summary>
    public void UpdateQuest(int id)
    {
        foreach (var quest in CurrentQuests)
            if (quest.AnimalId == id)
                quest.AddValue += 1;
    }

    /// <summary>
    /// Saves the counted progress of <paramref name="quest"/>; true when that completed it just now inside a
    /// level, where the caller gives the prize. Every completion adds to the lifetime total, so the quest
    /// achievements can be reached by quests finished in a lost level too.
    /// </summary>
    public static bool CommitProgress(Quest quest, bool inLevel)
    {
        if (quest.AddValue <= 0)
            return false;
        var wasCompleted = quest.IsCompleted;
        quest.SaveNewCurrentValue();
        var completedNow = !wasCompleted && quest.IsCompleted;
        if (completedNow)
            CombineStorage.Instance?.AddQuests();
        return completedNow && inLevel;
    }

    /// <summary>"Match {0} {1}" with the target and the animal's plural name.</summary>
    public static string Describe(Quest quest)
    {
        var names = GameConstants.CharacterNamePlurals;
        var name = quest.AnimalId >= 0 && quest.AnimalId < names.Length ? names[quest.AnimalId] : "";
        return string.Format("Match {0} {1}", (int)quest.TargetValue, name);
    }
}

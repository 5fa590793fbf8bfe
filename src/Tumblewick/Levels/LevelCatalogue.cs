using Tumblewick.Board;
using Tumblewick.Platform;
using Tumblewick.Progress;

namespace Tumblewick.Levels;

// The level catalogue: every numbered level of the map, read once per run from the levels resource.
public static partial class GameModeController
{
    public const string LevelsResourceName = "Tumblewick.Resources.levels.json";
    /// <summary>The log line of a levels resource that cannot be used.</summary>
    public const string MissingLevelDataLog = "CANNOT FIND LEVEL DATA FROM RESOURCES :(";
    /// <summary>Position of the first rearranged puzzle level; the next ones follow every 5 positions.</summary>
    public const int FirstMovedPuzzlePosition = 17;
    public const int MovedPuzzleStep = 5;
    /// <summary>Positions of the puzzle walk are below this.</summary>
    public const int PuzzleWalkEnd = 100;
    /// <summary>A puzzle level found at this walk position is left out of the catalogue.</summary>
    public const int DroppedPuzzlePosition = 27;
    public const int Puzzle10Position = 99;
    public const int Level0_1Position = 3;
    public const int Level8Position = 16;
    public const int HardLevelPosition = 58;
    /// <summary>Levels from here on may get random block or lock chances at import.</summary>
    public const int TweakFirstIndex = 55;


    private static List<GameLevel> s_levels { get => S.Levels; set => S.Levels = value; }

    /// <summary>The catalogue, in map order. Index i is shown as level number i + 1.</summary>
    public static IReadOnlyList<GameLevel> Levels => S.Levels;
    /// <summary>Number of levels in the resource, counted before the code-defined levels were placed.</summary>
    public static int MaxLevel { get => S.MaxLevel; private set => S.MaxLevel = value; }
    /// <summary>True when no level has a stored best score.</summary>
    public static bool NoScores { get => S.NoScores; private set => S.NoScores = value; }
    /// <summary>Set by <see cref="UnlockAll"/>: the map treats every level as unlocked.</summary>
    public static bool DebugUnlocked { get => S.DebugUnlocked; private set => S.DebugUnlocked = value; }
    /// <summary>Null when the catalogue was built; otherwise a text the map shows instead of the levels.</summary>
    public static string? CatalogueError { get => S.CatalogueError; private set => S.CatalogueError = value; }

    /// <summary>Where the run's levels text comes from: the embedded resource unless a test or tool replaces it.</summary>
    public static Func<string?> LevelsText { get => S.LevelsText; set => S.LevelsText = value ?? ReadEmbeddedLevels; }

    public static string? ReadEmbeddedLevels()
    {
        using var stream = typeof(GameModeController).Assembly.GetManifestResourceStream(LevelsResourceName);
        if (stream == null)
            return null;
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    private static Task<(bool Blank, LevelReadResult Result)?>? s_earlyRead;

    /// <summary>
    /// Starts reading the shipped levels on a worker, so that the first load of the catalogue (in the first
    /// frame of a window run) finds them read. Reading is a pure function of the resource: whether it is done
    /// early or by the load itself, the load gives the same catalogue and draws the same random numbers.
    /// </summary>
    public static void PrepareEarly()
    {
        if (Volatile.Read(ref s_earlyRead) != null)
            return;
        Interlocked.CompareExchange(ref s_earlyRead, Task.Factory.StartNew<(bool, LevelReadResult)?>(() =>
        {
            try
            {
                return ReadEmbeddedLevelsUtf8(out bool blank) is { } result ? (blank, result) : null;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException)
            {
                return null; // the load reads again and reports it
            }
            // A thread of its own: starting the shared pool costs the caller more than the read it hands over.
        }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default), null);
    }

    /// <summary>The early read, once: the load changes the levels it is given, so a later load reads afresh.</summary>
    private static (bool Blank, LevelReadResult Result)? TakeEarlyRead() =>
        Interlocked.Exchange(ref s_earlyRead, null)?.GetAwaiter().GetResult();

    /// <summary>
    /// Reads the embedded levels from their UTF-8 bytes where the loaded assembly holds them: no copy of the
    /// resource and no string in between. Null when the assembly has no levels resource.
    /// </summary>
    private static unsafe LevelReadResult? ReadEmbeddedLevelsUtf8(out bool blank)
    {
        blank = false;
        using var stream = typeof(GameModeController).Assembly.GetManifestResourceStream(LevelsResourceName);
        if (stream == null)
            return null;
        ReadOnlySpan<byte> bytes;
        // The runtime hands out a view of the mapped assembly, which stays in place as long as the assembly is loaded.
        if (stream is UnmanagedMemoryStream mapped && mapped.Length - mapped.Position <= int.MaxValue)
        {
            bytes = new ReadOnlySpan<byte>(mapped.PositionPointer, (int)(mapped.Length - mapped.Position));
        }
        else
        {
            var copy = new byte[stream.Length];
            stream.ReadExactly(copy);
            bytes = copy;
        }
        blank = bytes.IsEmpty;
        return LevelJson.ReadUtf8(bytes);
    }

    /// <summary>Builds the catalogue: imports the resource, places the code-defined levels, reads stored scores.</summary>
    public static void LoadScores()
    {
        GameDataController.Delete(GameConstants.FromIngame);
        GameStarted = 0;

        ImportLevels();
        if (s_levels.Count > 0)
            Rearrange(s_levels);

        LastPassedLevelIndex = -1;
        NoScores = true;
        for (int i = 0; i < s_levels.Count; i++)
        {
            var level = s_levels[i];
            level.BestScore = GameDataController.LoadOr(ScoreKey(i), 0);
            level.StartCount = GameDataController.LoadOr(StartKey(i), 0);
            if (level.BestScore > 0)
            {
                NoScores = false;
                CurrentLevelIndex = i;
                LastPassedLevelIndex = i;
            }
        }
    }

    // The per-level key names, made once per process: every load asks for all of them.
    private static string[] s_scoreKeys = [], s_startKeys = [];

    private static string ScoreKey(int i) => KeyOf(ref s_scoreKeys, i, "_Score");
    private static string StartKey(int i) => KeyOf(ref s_startKeys, i, "_Start");

    private static string KeyOf(ref string[] keys, int i, string suffix)
    {
        var known = Volatile.Read(ref keys);
        if (i < known.Length)
            return known[i];
        var grown = new string[Math.Max(i + 1, 1024)];
        known.CopyTo(grown, 0);
        for (int k = known.Length; k < grown.Length; k++)
            grown[k] = k.ToString(System.Globalization.CultureInfo.InvariantCulture) + suffix;
        Volatile.Write(ref keys, grown);
        return grown[i];
    }

    /// <summary>Reads the levels resource into the list and gives some later levels random chances.</summary>
    public static void ImportLevels()
    {
        s_levels = [];
        MaxLevel = 0;
        CatalogueError = null;

        // The shipped resource is read as bytes; a text put in place by a tool or test goes through the same reader.
        bool embedded = S.LevelsText.Equals((Func<string?>)ReadEmbeddedLevels);
        var early = embedded ? TakeEarlyRead() : null;
        var result = early?.Result;
        bool blank = early?.Blank ?? false;
        if (result == null)
        {
            string? text = null;
            try
            {
                if (embedded)
                    result = ReadEmbeddedLevelsUtf8(out blank);
                else
                    text = LevelsText();
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException)
            {
                Log.Error(ex, "Reading the levels resource failed");
            }
            if (result == null)
            {
                result = LevelJson.Read(text);
                blank = string.IsNullOrWhiteSpace(text);
            }
        }
        if (!result.Ok)
        {
            Log.Error(MissingLevelDataLog);
            if (!blank)
                Log.Error("Levels resource: " + result.Error);
            CatalogueError = blank
                ? "No levels were found. Please reinstall the game."
                : $"The levels could not be read ({result.Error}). Please reinstall the game.";
            return;
        }
        if (result.Levels.Count == 0)
        {
            Log.Error(MissingLevelDataLog);
            CatalogueError = "No levels were found. Please reinstall the game.";
            return;
        }

        s_levels = result.Levels;
        MaxLevel = s_levels.Count;

        float v = Rng.value;
        for (int i = TweakFirstIndex; i < s_levels.Count; i++)
        {
            var level = s_levels[i];
            if (level.RowMinId < 6 || level.Columns + level.Rows < 13)
                continue;
            if (v < 0.33f)
                level.BlockPossibility = Rng.Range(0f, 0.2f);
            else if (v < 0.66f)
                level.LockPossibility = Rng.Range(0f, 0.25f);
        }
    }

    /// <summary>
    /// Moves the early puzzle levels to their places and puts the code-defined levels in. A list too short
    /// for a position is left as it is there, so a short resource still gives a usable catalogue.
    /// </summary>
    public static void Rearrange(List<GameLevel> levels)
    {
        if (levels.Count < PuzzleWalkEnd + 1)
            Log.Warning($"The levels resource holds only {levels.Count} levels; some fixed places are left out");

        int moved = 0;
        var puzzles = new List<GameLevel>();
        for (int p = 0; p < PuzzleWalkEnd && p < levels.Count; p++)
        {
            var level = levels[p];
            if (!level.IsPuzzle)
                continue;
            if (p <= 29 && moved >= 1)
                level.MaxMoves += 2;
            if (p != DroppedPuzzlePosition)
                puzzles.Add(level);
            levels.RemoveAt(p);
            moved++;
        }
        for (int j = 0; j < puzzles.Count; j++)
            levels.Insert(Math.Min(FirstMovedPuzzlePosition + MovedPuzzleStep * j, levels.Count), puzzles[j]);

        levels.Insert(Math.Min(Puzzle10Position, levels.Count), CodeLevels.Puzzle10());
        // The code levels take the star limits of the entries they replace: those are measured by play,
        // where the fixed 50, 100, 150 would give every win three stars.
        if (levels.Count > Level0_1Position)
            levels[Level0_1Position] = WithStars(CodeLevels.Level0_1(), levels[Level0_1Position]);
        if (levels.Count > Level8Position)
            levels[Level8Position] = WithStars(CodeLevels.Level8(), levels[Level8Position]);
        if (levels.Count > HardLevelPosition)
            levels[HardLevelPosition].IsHard = true;
    }

    private static GameLevel WithStars(GameLevel code, GameLevel replaced)
    {
        var limits = replaced.StarLimits;
        if (limits is { Length: 3 } && limits[0] > 0 && limits[0] < limits[1] && limits[1] < limits[2])
            code.StarLimits = (int[])limits.Clone();
        return code;
    }

    /// <summary>The level at that catalogue index, or null outside the catalogue.</summary>
    public static GameLevel? GetLevel(int levelIndex) =>
        levelIndex >= 0 && levelIndex < s_levels.Count ? s_levels[levelIndex] : null;

    /// <summary>Opens every level and every character (a button of the settings screen).</summary>
    public static void UnlockAll()
    {
        DebugUnlocked = true;
        GameDataController.Save(GameConstants.TotalCharacters, GameConstants.StorageUnlockedCharacter);
    }

    /// <summary>
    /// Authoring tool: appends 1,000 random levels to the catalogue. Nothing in the game calls it; the shipped
    /// levels come from the designer in <c>Levels/Design</c>.
    /// </summary>
    public static void GenerateLevels()
    {
        for (int i = 0; i < 1000; i++)
            s_levels.Add(GenerateLevel(i));
    }

    internal static GameLevel GenerateLevel(int i)
    {
        var level = new GameLevel
        {
            RowMinId = Rng.RangeInclusive(5, 8),
            Rows = Rng.RangeInclusive(5, 7),
            Columns = Rng.RangeInclusive(4, 6),
            MaxItem = GameConstants.MaxAnimalId,
            BlockPossibility = Rng.Range(0.02f, 0.25f),
            LockPossibility = Rng.Range(0.1f, 0.33f),
        };
        if (level.Rows == 5)
            level.Columns = Rng.RangeInclusive(5, 6);
        if (level.Rows == 5 || level.Columns == 4)
            level.BlockPossibility = Rng.Range(0.01f, 0.05f);
        if (i > 10 && i % 8 == 0)
            level.MaxMoves = 4;

        var data = new List<int>();
        int blocks = 0;
        for (int r = 0; ; r++)
        {
            int m = Rng.RangeInclusive(2, level.Columns / 2);
            if (r >= m)
                break;
            for (int c = 0; c < level.Columns; c++)
            {
                if (blocks <= 3 && Rng.value < 0.03f)
                {
                    data.Add(GameConstants.BlockId);
                    blocks++;
                }
                else
                {
                    data.Add(Rng.RangeInclusive(level.RowMinId + 1, level.MaxItem - 2));
                }
            }
        }
        level.LevelData = new LevelData { Data = data.ToArray() };

        int n = Rng.RangeInclusive(2, 3);
        var ids = new List<int> { Rng.RangeInclusive(level.RowMinId, level.MaxItem - 1) };
        while (ids.Count < n)
        {
            int id = Rng.RangeInclusive(level.RowMinId, level.MaxItem - 1);
            for (int redraw = 0; redraw < 10 && ids.Contains(id); redraw++)
                id = Rng.RangeInclusive(level.RowMinId, level.MaxItem - 1);
            ids.Add(id);
        }
        ids.Sort();
        bool narrow = level.MaxItem - level.RowMinId < 9;
        level.Targets = ids.Select(id => new GameTarget(id, narrow ? Rng.RangeInclusive(2, 8) : Rng.RangeInclusive(2, 6))).ToList();

        level.LockPossibility = CutToThousandths(level.LockPossibility);
        level.BlockPossibility = CutToThousandths(level.BlockPossibility);
        level.PresentPossibility = CutToThousandths(level.PresentPossibility);
        return level;
    }

    private static float CutToThousandths(float value) =>
        value > 0 ? MathF.Floor(value * 1000f) / 1000f : value;
}

namespace Tumblewick.Levels;

/// <summary>One level target: combine <see cref="Count"/> pairs of animal <see cref="Id"/>, or hit locks (Id 100).</summary>
public sealed class GameTarget
{
    public int Id;
    public int Count;

    public GameTarget() { }
    public GameTarget(int id, int count) { Id = id; Count = count; }

    public GameTarget Copy() => new(Id, Count);
    public override string ToString() => $"({Id}, {Count})";
}

/// <summary>
/// A hand-made start layout: cells in reading order, aligned to the bottom of the grid.
/// A cell value v is the animal template v (animal v + 1); 0 is empty, 96 a random box, 98 a block.
/// </summary>
public sealed class LevelData
{
    public int[] Data = [];
    /// <summary>Lock strengths; may be absent. Normal mode: one per non-empty cell; puzzle mode: one per grid cell.</summary>
    public int[]? Locks;
}

/// <summary>
/// One level. The field names are also the member names of the levels resource, so they stay as they are;
/// a member missing from the resource keeps the initial value written here.
/// </summary>
public sealed class GameLevel
{
    public int Columns = 6;
    public int Rows = 7;
    public int MaxMoves = 5;
    public int MaxItem = 12;
    public int RowMinId;
    public float LockPossibility = 0.1f;
    public float BlockPossibility = 0.05f;
    public float PresentPossibility = 0.005f;
    public int NewCharacter;
    public List<GameTarget> Targets = [];
    public List<GameTarget> OnGoingTargets = [];
    public LevelData LevelData = new();
    public int[] StarLimits = [50, 100, 150];
    public int BestScore;
    public int StartCount;
    public bool IsHard;
    public bool IsPuzzle;

    /// <summary>The map's stars for a score: one per star limit reached, none for a score of 0 or less.</summary>
    public int StarsFor(int score)
    {
        if (score <= 0)
            return 0;
        int stars = 0;
        // A plain loop: taking the first three through the query operators is compiled again at each start.
        for (int i = 0; i < StarLimits.Length && i < 3; i++)
            if (score >= StarLimits[i])
                stars++;
        return stars;
    }

    /// <summary>Gives the attempt a fresh working copy of the authored targets.</summary>
    public void ResetTargets()
    {
        OnGoingTargets = Targets.Select(t => t.Copy()).ToList();
    }

    /// <summary>A deep copy, so that a level taken from a table can be changed without touching the table.</summary>
    public GameLevel Clone()
    {
        var copy = (GameLevel)MemberwiseClone();
        copy.Targets = Targets.Select(t => t.Copy()).ToList();
        copy.OnGoingTargets = OnGoingTargets.Select(t => t.Copy()).ToList();
        copy.LevelData = new LevelData { Data = (int[])LevelData.Data.Clone(), Locks = (int[]?)LevelData.Locks?.Clone() };
        copy.StarLimits = (int[])StarLimits.Clone();
        return copy;
    }
}

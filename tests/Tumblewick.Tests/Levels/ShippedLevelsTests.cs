/*
 * These tests check the embedded levels resource from three sides: LevelCheck must accept it,
 * LevelDesigner must reproduce it from its default seed, and deliberately broken copies must be
 * refused with the right message. The resource text is read once and shared, while each test that
 * needs level objects parses its own list and may change it freely. Level positions are
 * zero-based, and Rearrange turns the list read from the file into the catalogue the game plays,
 * so report and map indexes are compared only with a rearranged list.
 */
using Tumblewick.Levels;
using Tumblewick.Levels.Design;

namespace Tumblewick.Tests.Levels;

/// <summary>The shipped levels file, the rules it must keep, and the designer that writes it.</summary>
public class ShippedLevelsTests
{
    /// <summary>
    /// Runs when the class is first used, so a resource that is not embedded fails every test here
    /// with this message instead of a null error later.
    /// </summary>
    private static readonly string s_shipped = GameModeController.ReadEmbeddedLevels()
        ?? throw new InvalidOperationException("the levels resource is not embedded");

    /// <summary>
    /// Parses afresh on each call, which lets Break and the puzzle test edit the levels without
    /// affecting other tests.
    /// </summary>
    private static List<GameLevel> ShippedLevels() => LevelJson.Read(s_shipped).Levels;

    // Designing the map solves every puzzle once, so it is done once for all tests here.
    private static readonly Lazy<DesignedLevels> s_designed = new(() => LevelDesigner.Generate(LevelDesigner.DefaultSeed));

    [Fact]
    public void The_shipped_file_passes_every_rule_and_its_puzzles_are_solved()
    {
        // Puzzles are solved here because solvePuzzles is left at its default; the report then
        // carries one solution per solved puzzle, keyed by catalogue index.
        var report = LevelCheck.Check(s_shipped);
        Assert.True(report.Ok, string.Join("\n", report.Problems));
        Assert.Equal(969, report.CatalogueLevels);
        var catalogue = ShippedLevels();
        GameModeController.Rearrange(catalogue);
        // Every puzzle of the map is solved within its moves, the one written in code too.
        Assert.Equal(catalogue.Count(l => l.IsPuzzle), report.PuzzlesSolved);
        Assert.Empty(report.Notes);
        foreach (var (index, solution) in report.Solutions)
        {
            // An index that drifted, for example by skipping Rearrange above, would point at a
            // level that is not a puzzle and fail here.
            Assert.True(catalogue[index].IsPuzzle);
            Assert.InRange(solution.Moves.Count, 1, catalogue[index].MaxMoves);
        }
    }

    [Fact]
    public void Generating_with_the_shipped_seed_reproduces_the_file_byte_for_byte()
    {
        // Equality of the whole text needs the designer to be deterministic for a seed and the
        // writer to keep a stable format, so a change to either means writing the resource again.
        Assert.Equal(s_shipped, LevelJson.WriteResource(s_designed.Value.Resource));
    }

    [Fact]
    public void The_designed_map_is_what_the_catalogue_makes_of_the_file()
    {
        var designed = s_designed.Value;
        var catalogue = LevelJson.Read(LevelJson.WriteResource(designed.Resource)).Levels;
        GameModeController.Rearrange(catalogue);
        // Levels are compared as written JSON, in order, so any difference in a written field or
        // in position shows up.
        Assert.Equal(designed.Map.Select(l => LevelJson.WriteLevel(l, false)), catalogue.Select(l => LevelJson.WriteLevel(l, false)));
    }

    /// <summary>A normal level well inside the map, with no layout, no locks and low rows.</summary>
    private static int PlainEntry(List<GameLevel> levels) => levels.FindIndex(200, l =>
        !l.IsPuzzle && !l.IsHard && l.NewCharacter == 0 && l.RowMinId == 0 && l.LevelData.Data.Length == 0 && l.Targets.Count > 0);

    private static int FirstPuzzleEntry(List<GameLevel> levels) => levels.FindIndex(l => l.IsPuzzle);
    private static int EntryIntroducing(List<GameLevel> levels, int character) => levels.FindIndex(l => l.NewCharacter == character);

    /// <summary>
    /// The first string picks the case in Break, the second is a fragment of the problem text that
    /// LevelCheck must report. A new rule needs a row here and a case there.
    /// </summary>
    public static TheoryData<string, string> BrokenCopies => new()
    {
        { "target above MaxItem", "above MaxItem" },
        { "negative chance", "LockPossibility is -0.1, outside 0..1" },
        { "chance above one", "BlockPossibility is 1.5, outside 0..1" },
        { "star limits not rising", "do not rise" },
        { "two star limits", "holds 2 values" },
        { "layout longer than the grid", "longer than the" },
        { "locks of the wrong length", "Locks holds" },
        { "lock on a block", "stands on a cell without an animal" },
        { "eight columns", "Columns is 8, outside 4..7" },
        { "three columns", "Columns is 3, outside 4..7" },
        { "nine rows", "Rows is 9, outside 4..8" },
        { "three rows", "Rows is 3, outside 4..8" },
        { "one level less", "holds 968 levels after loading, not 969" },
        { "a character twice", "introduced again" },
        { "a character missing", "no level introduces character 13" },
        { "characters out of order", "characters must come in increasing order" },
        { "daily character too late", "outside level indexes 30..60" },
        { "last character too late", "at or after level index 400" },
        { "character above MaxItem", "the level cannot make it" },
        { "lock target without locks", "no lock can appear" },
        { "high rows without a layout", "needs a start layout" },
        { "no early puzzle", "among the first 30 levels" },
        { "no hard level on a page", "no hard level among" },
    };

    [Theory]
    [MemberData(nameof(BrokenCopies))]
    public void A_copy_breaking_one_rule_fails_the_check(string rule, string expected)
    {
        var levels = ShippedLevels();
        Break(levels, rule);
        // None of these rules needs a solved puzzle, so the solver is switched off to keep the
        // many cases quick.
        var report = LevelCheck.Check(LevelJson.WriteResource(levels), solvePuzzles: false);
        Assert.False(report.Ok);
        // One edit may upset several rules, so it is enough that one of the problems holds the
        // fragment.
        Assert.Contains(report.Problems, p => p.What.Contains(expected));
    }

    private static void Break(List<GameLevel> levels, string rule)
    {
        // The search starts at index 200 and gives -1 when nothing fits, in which case the indexer
        // below throws.
        int plainEntry = PlainEntry(levels);
        var plain = levels[plainEntry];
        switch (rule)
        {
            case "target above MaxItem": plain.Targets[0].Id = plain.MaxItem + 1; break;
            case "negative chance": plain.LockPossibility = -0.1f; break;
            case "chance above one": plain.BlockPossibility = 1.5f; break;
            case "star limits not rising": plain.StarLimits = [300, 200, 400]; break;
            case "two star limits": plain.StarLimits = [100, 200]; break;
            // One value more than the grid has cells: 5 columns and 6 rows would get 31 values for
            // 30 cells.
            case "layout longer than the grid": plain.LevelData = new LevelData { Data = new int[plain.Columns * plain.Rows + 1] }; break;
            case "locks of the wrong length": plain.LevelData = new LevelData { Data = [2, 3, 2], Locks = [0, 1] }; break;
            // Only the middle cell is locked, and it holds 98 rather than an animal.
            case "lock on a block": plain.LevelData = new LevelData { Data = [2, 98, 2], Locks = [0, 1, 0] }; break;
            case "eight columns": plain.Columns = 8; break;
            case "three columns": plain.Columns = 3; break;
            case "nine rows": plain.Rows = 9; break;
            case "three rows": plain.Rows = 3; break;
            case "one level less": levels.RemoveAt(plainEntry); break;
            // MaxItem is raised along with the character, so the level can make 17 and the
            // repeated introduction is what stands out.
            case "a character twice": plain.NewCharacter = 17; plain.MaxItem = 17; break;
            case "a character missing": levels[EntryIntroducing(levels, 13)].NewCharacter = 0; break;
            // Both levels are looked up before either is assigned, so the second search does not
            // find the character just moved by the first.
            case "characters out of order":
                (levels[EntryIntroducing(levels, 14)].NewCharacter, levels[EntryIntroducing(levels, 15)].NewCharacter) = (15, 14);
                // Both swapped levels can now make either character, which leaves the order as the
                // broken rule.
                levels.ForEach(l => { if (l.NewCharacter is 14 or 15) l.MaxItem = 17; });
                break;
            case "daily character too late":
            {
                var daily = levels[EntryIntroducing(levels, 12)];
                // Clearing the old place first keeps 12 from being introduced twice; index 62 then
                // lies just past the allowed 30..60.
                daily.NewCharacter = 0;
                levels[62].NewCharacter = 12;
                levels[62].MaxItem = 12;
                break;
            }
            case "last character too late":
                levels[EntryIntroducing(levels, 17)].NewCharacter = 0;
                levels[420].NewCharacter = 17;
                levels[420].MaxItem = 17;
                break;
            case "character above MaxItem": levels[EntryIntroducing(levels, 16)].MaxItem = 15; break;
            case "lock target without locks":
                // Id 100 is the lock target. With a zero chance and an empty layout, no lock can
                // come from either source.
                plain.Targets = [new GameTarget(100, 3)];
                plain.LockPossibility = 0;
                plain.LevelData = new LevelData();
                break;
            case "high rows without a layout": plain.RowMinId = 7; plain.LevelData = new LevelData(); break;
            case "no early puzzle":
                // Clears puzzles well past the 30 levels the rule looks at. Changing the flag
                // while the lazy query runs is fine, since the list itself is not altered.
                foreach (var p in levels.Take(100).Where(l => l.IsPuzzle))
                    p.IsPuzzle = false;
                break;
            case "no hard level on a page":
                // Skips 20 pages of 19 levels and clears indexes 380 to 398, one whole page.
                foreach (var l in levels.Skip(19 * 20).Take(19))
                    l.IsHard = false;
                break;
            default: throw new ArgumentException(rule);
        }
    }

    [Fact]
    public void A_puzzle_short_of_moves_fails_the_check()
    {
        var levels = ShippedLevels();
        // This check must run with the solver on, because only solving shows that one move is too
        // few.
        levels[FirstPuzzleEntry(levels)].MaxMoves = 1;
        var report = LevelCheck.Check(LevelJson.WriteResource(levels));
        Assert.Contains(report.Problems, p => p.What.Contains("cannot be cleared in 1 moves"));
    }

    [Fact]
    public void Malformed_json_is_reported_with_line_and_position()
    {
        var lines = s_shipped.Split('\n');
        lines[5] = lines[5].Replace("\"Rows\":", "\"Rows\"");
        var report = LevelCheck.Check(string.Join('\n', lines));
        var problem = Assert.Single(report.Problems);
        Assert.Contains("line 6, position", problem.What);
    }

    [Fact]
    public void The_map_follows_its_design()
    {
        var designed = s_designed.Value;
        var map = designed.Map;
        // Character introductions by the designed places, each by a level that makes that character.
        foreach (var (character, place) in LevelDesigner.CharacterPlaces)
        {
            Assert.Equal(character, map[place].NewCharacter);
            Assert.Equal(character, map[place].MaxItem);
            // The new character is made from the one before it, so the level also asks for that
            // one.
            Assert.Contains(map[place].Targets, t => t.Id == character - 1);
        }
        // Hard about every tenth level after the first map, and nowhere in it.
        Assert.DoesNotContain(map.Take(19), l => l.IsHard);
        // With 969 levels, 950 remain after the first page, so every tenth would give 95, inside
        // the range below.
        var hard = Enumerable.Range(19, map.Count - 19).Where(i => map[i].IsHard).ToList();
        Assert.InRange(hard.Count, 85, 100);
        // The first page of each map is a breather: its first three levels are easier than its last three on average.
        // Levels eased because play found them out of reach are measured by play instead, so they are left out.
        double Ease(GameLevel l) => l.MaxMoves + l.Rows - 10 * l.BlockPossibility;
        var eased = StarCalibration.Shipped().Eased;
        for (int page = 2; page < 51; page++)
        {
            // Eased levels are keyed by level number, one more than the place. Puzzles and hard
            // levels are dropped as well, so the first and last three are taken from the normal
            // levels left on the page.
            var levels = Enumerable.Range(page * 19, 19).Where(p => p < map.Count && !eased.ContainsKey(p + 1)).Select(p => map[p])
                .Where(l => !l.IsPuzzle && !l.IsHard).ToList();
            Assert.True(levels.Take(3).Average(Ease) >= levels.TakeLast(3).Average(Ease), $"page {page}");
        }
    }
}

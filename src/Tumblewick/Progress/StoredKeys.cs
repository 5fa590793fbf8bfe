/*
 * Answers which kind of value belongs to a store key, from a fixed table of key patterns. When the
 * class is first used, each pattern in the table is turned into one anchored regular expression;
 * KindOf then tries these in table order and returns the kind of the first that matches. Nothing
 * here reads or writes the store, so the table holds only as long as it agrees with the code that
 * saves and loads each key.
 */
using System.Text.RegularExpressions;

namespace Tumblewick.Progress;

/// <summary>
/// Every key the game keeps in the preference store with the one record type it is written and read
/// with, so that a maintenance check can tell a value the game would fail to read. "{n}" stands for a
/// whole number, "*" for any text.
/// </summary>
public static class StoredKeys
{
    /// <summary>
    /// The kind is that of the value handed to the store, which can differ from the field behind
    /// it: SettingsController keeps Haptics as a bool but saves 1 or 0, hence Int32 here, while
    /// ICloudOn is saved as a bool and listed as Boolean. A new key, or a key whose saved type
    /// changes, needs its entry changed too. This field must stay above s_patterns, because static
    /// initialisers run from top to bottom and that one reads this table.
    /// </summary>
    private static readonly (string Pattern, StoredValueKind Kind)[] s_table =
    [
        // Boosters, levels and the level flow.
        ("Itm_count{n}", StoredValueKind.Int32), ("new_{n}", StoredValueKind.Int32), ("NewItem", StoredValueKind.Int32),
        ("{n}_Score", StoredValueKind.Int32), ("{n}_Start", StoredValueKind.Int32), ("FromIngame", StoredValueKind.Int32),
        ("MaxLvl", StoredValueKind.Int32), ("NewCharr", StoredValueKind.Int32),
        ("EndlessScore", StoredValueKind.Int32), ("EndlessScore_{n}_{n}", StoredValueKind.Int32),
        ("TimedScore_{n}_{n}", StoredValueKind.Int32), ("{n}_{n}_{n}", StoredValueKind.Int32),
        ("ShowStars", StoredValueKind.Int32), ("DailyOk", StoredValueKind.Int32), ("DailPrizeOk", StoredValueKind.Int32),
        ("TutoComplete", StoredValueKind.Int32), ("Tttr_*", StoredValueKind.Int32), ("HelpTuto", StoredValueKind.Int32),
        ("CombStartTuto", StoredValueKind.Int32), ("LockTuto", StoredValueKind.Int32), ("BlockTuto", StoredValueKind.Int32),
        ("TimedTuto", StoredValueKind.Int32), ("PuzzleModeTuto", StoredValueKind.Int32),
        ("CharNotification", StoredValueKind.Int32), ("NumToggle", StoredValueKind.Int32),
        // The save game and the settings.
        ("SvSlot", StoredValueKind.Int32), ("SaveDate", StoredValueKind.Int64), ("Savedata_{n}", StoredValueKind.String),
        ("MusicVolume", StoredValueKind.Int32), ("EffectsVolume", StoredValueKind.Int32), ("Locale", StoredValueKind.Int32),
        ("ICloudOn", StoredValueKind.Boolean), ("Haptics", StoredValueKind.Int32),
        // Lifetime statistics.
        ("Comb_{n}", StoredValueKind.Int32), ("DiamTotal", StoredValueKind.Int32), ("UnlockedCharr", StoredValueKind.Int32),
        ("PuzzTotal", StoredValueKind.Int32), ("PresTotal", StoredValueKind.Int32), ("DaiTotal", StoredValueKind.Int32),
        ("TimTotal", StoredValueKind.Int32), ("LckTotal", StoredValueKind.Int32), ("StaTotal", StoredValueKind.Int32),
        ("StaColTotal", StoredValueKind.Int32), ("ScoTotal", StoredValueKind.Int32), ("CombTotal", StoredValueKind.Int32),
        ("HammTotal", StoredValueKind.Int32), ("UpgrTotal", StoredValueKind.Int32), ("RockTotal", StoredValueKind.Int32),
        ("SupTotal", StoredValueKind.Int32), ("HardsTotal", StoredValueKind.Int32), ("QuesTotal", StoredValueKind.Int32),
        ("PLevel", StoredValueKind.Int32),
        // Lives and timers.
        ("LifeGen", StoredValueKind.Int32), ("DailyGen", StoredValueKind.Int32), ("DailyPrizeGen", StoredValueKind.Int32),
        ("LifeUnlimited", StoredValueKind.Single), ("Lifegen_time", StoredValueKind.Int64),
        ("LifeUnlimited_time", StoredValueKind.Int64), ("DailyGen_time", StoredValueKind.Int64),
        ("DailyPrizeGen_time", StoredValueKind.Int64), ("DailyAvailable", StoredValueKind.Int32),
        ("DailyPrizeAvailable", StoredValueKind.Int32), ("NotifyBasic", StoredValueKind.Int32),
        // Quests and achievements.
        ("_quest{n}_id", StoredValueKind.Int32), ("_quest{n}_time", StoredValueKind.Int64),
        ("_quest{n}_target", StoredValueKind.Single), ("_quest{n}_value", StoredValueKind.Single), ("QAdded", StoredValueKind.Boolean),
        ("LcAchievement_*", StoredValueKind.Boolean),
        // Currency, prizes and the map.
        ("Dmond", StoredValueKind.Int32), ("DailyP_{n}_{n}_{n}", StoredValueKind.Int32), ("StAnimDone", StoredValueKind.Int32),
        ("Timed", StoredValueKind.Int32), ("Endless", StoredValueKind.Int32), ("Puzzle", StoredValueKind.Int32),
        ("LProg", StoredValueKind.Int32), ("MapSwitching", StoredValueKind.Int32), ("dailyTuto", StoredValueKind.Int32),
        ("timedModeOpen", StoredValueKind.Int32), ("charTuto", StoredValueKind.Int32), ("YesRevDone", StoredValueKind.Int32),
        ("mappi", StoredValueKind.Int32), ("LastMapO", StoredValueKind.Int32), ("MapScroll", StoredValueKind.Single),
        ("TimedP_{n}_{n}_{n}_{n}_{n}", StoredValueKind.Int32), ("Offr", StoredValueKind.Int32), ("BundlePop", StoredValueKind.Int32),
        ("Music", StoredValueKind.Int32), ("Effects", StoredValueKind.Int32),
        // Platform services.
        ("SADCount", StoredValueKind.Int32), ("ISShownCount", StoredValueKind.Int32), ("Uname", StoredValueKind.String),
        ("STORAGE_CONNECT", StoredValueKind.Boolean), ("tutorial_start", StoredValueKind.Int32),
        ("first_interaction", StoredValueKind.Int32), ("Consensus", StoredValueKind.Int32),
        ("IapGrant_*", StoredValueKind.Int32), ("TutoStartSent", StoredValueKind.Int32), ("DevScreen", StoredValueKind.String),
    ];

    /// <summary>
    /// Escaping comes first so that other characters in a key are taken literally; it turns "{"
    /// into "\{" and "*" into "\*" but leaves "}" alone, which is why the replacements look for
    /// "\{n}" and "\*". "Comb_{n}" thus becomes "^Comb_-?[0-9]+$", which takes "Comb_12" and
    /// "Comb_-1" but not "Comb_". The star needs at least one character, so "Tttr_" alone does not
    /// match "Tttr_*". The anchors keep "Timed" from claiming "TimedTuto".
    /// </summary>
    private static readonly (Regex Match, StoredValueKind Kind)[] s_patterns = s_table
        .Select(e => (new Regex("^" + Regex.Escape(e.Pattern).Replace(@"\{n}", "-?[0-9]+").Replace(@"\*", ".+") + "$",
            RegexOptions.CultureInvariant), e.Kind))
        .ToArray();

    /// <summary>The record type the game reads <paramref name="key"/> with, or null for a key it does not know.</summary>
    public static StoredValueKind? KindOf(string key)
    {
        // Matching is case-sensitive, and the first hit decides, so if a new pattern overlaps
        // another, the narrower one has to stand earlier in the table. "12_Score" is caught by
        // "{n}_Score" and "1_2_3" by "{n}_{n}_{n}", both Int32.
        foreach (var (match, kind) in s_patterns)
            if (match.IsMatch(key))
                return kind;
        // Reached only after the whole table has been tried, as for "Comb_x", where the text after
        // the underscore is no number.
        return null;
    }
}

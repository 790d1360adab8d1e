/*
 * Checks balancing tables against each other, working on their raw text so that a problem can
 * point at a line and column. RawTable splits a file into named columns and numbered rows;
 * BalancingContentChecks.Run then goes through the tables it is given and adds a ContentProblem
 * for each broken rule. A table absent from the dictionary is skipped, not reported. Some blocks
 * feed later ones: gacha ids are gathered before the rewards that name them, and building top
 * levels before the temple caps that are held against them.
 */
using System.Globalization;

namespace KIV;

/// <summary>A table file as text: its column names and its rows with their 1-based line numbers,
/// so a check can name the exact place of a value.</summary>
internal sealed class RawTable
{
    public string File { get; private init; } = string.Empty;

    public string[] Names { get; private init; } = [];

    public List<(int Line, string[] Cells)> Rows { get; } = [];

    public static RawTable Read(string file, string text)
    {
        string[] lines = text.Split('\n');
        var table = new RawTable { File = file, Names = lines.Length > 1 ? lines[1].Split(',') : [] };
        for (int i = 3; i < lines.Length; i++)
            table.Rows.Add((i + 1, lines[i].Split(',')));
        return table;
    }

    /// <summary>A settings sheet read as a two-column table "key,value".</summary>
    public static RawTable ReadSheet(string file, string text)
    {
        string[] lines = text.Split('\n');
        var table = new RawTable { File = file, Names = ["key", "value"] };
        for (int i = 2; i < lines.Length; i++)
            table.Rows.Add((i + 1, lines[i].Split(',')));
        return table;
    }

    /// <summary>
    /// Matches the name exactly, including case, and gives -1 when there is no such column. At adds
    /// 1 to this, so a problem in a missing column is reported at column 0.
    /// </summary>
    public int Column(string name) => Array.IndexOf(Names, name);

    /// <summary>
    /// Gives an empty string for a missing column or a row that is too short. The checks can
    /// therefore run over a table whose layout is already known to be wrong.
    /// </summary>
    public string Cell((int Line, string[] Cells) row, string name)
    {
        int c = Column(name);
        return c >= 0 && c < row.Cells.Length ? row.Cells[c] : string.Empty;
    }

    public ContentProblem At((int Line, string[] Cells) row, string name, string message) =>
        new(File, row.Line, Column(name) + 1, name + ": " + message);

    public ContentProblem Whole(string message) => new(File, 0, 0, message);
}

/// <summary>The checks across tables: references between tables, the rows each table must hold,
/// levels without gaps, caps within their building's levels, and values within their range.</summary>
internal static class BalancingContentChecks
{
    public static readonly int[] WheelSegments = [1, 3, 4];

    /// <summary>
    /// Unknown is left out because it marks a failed parse and needs no row in the tables.
    /// </summary>
    private static readonly DuckRarity[] s_rarities =
        [DuckRarity.Common, DuckRarity.Rare, DuckRarity.Epic, DuckRarity.Legendary, DuckRarity.Exotic, DuckRarity.Cursed];

    public static void Run(IReadOnlyDictionary<string, RawTable> tables, RawTable? sheet, ContentValidation result)
    {
        BattleContentChecks.Run(tables, sheet, result.Errors);
        List<ContentProblem> e = result.Errors;
        // Gives null for a table that was not read, and the pattern tests below then pass over its
        // block.
        RawTable? T(string title) => tables.GetValueOrDefault(title);

        // curves: ids unique, and every curve id a setting names exists
        if (T("CurveData") is { } curves)
        {
            var ids = new HashSet<string>(StringComparer.Ordinal);
            foreach (var row in curves.Rows)
            {
                if (!ids.Add(curves.Cell(row, "id")))
                    e.Add(curves.At(row, "id", "the curve " + curves.Cell(row, "id") + " is given twice"));
            }
            if (sheet != null)
            {
                // Only lines of exactly two cells are looked at, since the value is read by index
                // below. Malformed lines are the business of the sheet's own text check.
                foreach (var row in sheet.Rows.Where(r => r.Cells.Length == 2 && r.Cells[0].EndsWith("_curve_id", StringComparison.Ordinal)))
                {
                    if (!ids.Contains(row.Cells[1]))
                        e.Add(sheet.At(row, "value", row.Cells[0] + " names the unknown curve \"" + row.Cells[1] + "\""));
                }
            }
        }

        // rewards: ids unique ignoring case, prizes of a known kind with data of that kind
        var rewardIds = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        // Filled here and read by the GACHA case of the rewards check, so this block has to run
        // first. Without a GachaRewards table the set stays empty and a GACHA prize counts as
        // naming an unknown gacha.
        var gachaIds = new HashSet<string>(StringComparer.Ordinal);
        if (T("GachaRewards") is { } gachas)
        {
            (int, string[])? open = null;
            // The table is a list of groups: a row with an id opens a gacha and the rows after it
            // with an empty id are its entries. This flag records whether the open gacha has had
            // an entry with a chance above 0. Entries of chance 0, 0 and 5 set it; 0 and 0 leave
            // it false, and Close reports the gacha.
            bool drawable = false;
            void Close()
            {
                if (open is { } g && !drawable)
                    e.Add(gachas.At(g, "gacha_id", "the gacha " + gachas.Cell(g, "gacha_id") + " has no entry with a chance above 0"));
            }
            foreach (var row in gachas.Rows)
            {
                string id = gachas.Cell(row, "gacha_id");
                if (id.Length != 0)
                {
                    // Judges the gacha that ends here before open and drawable are reset for the
                    // new one.
                    Close();
                    open = row;
                    drawable = false;
                    if (!gachaIds.Add(id))
                        e.Add(gachas.At(row, "gacha_id", "the gacha " + id + " is given twice"));
                }
                else if (int.TryParse(gachas.Cell(row, "chance"), NumberStyles.Integer, CultureInfo.InvariantCulture, out int chance) && chance > 0)
                    drawable = true;
            }
            // No further id row follows the last gacha, so it has to be closed by hand.
            Close();
        }
        if (T("Rewards") is { } rewards)
        {
            string rewardId = string.Empty;
            foreach (var row in rewards.Rows)
            {
                string id = rewards.Cell(row, "reward_id");
                if (id.Length != 0)
                {
                    // Remembered for the messages about the prize rows that follow, whose own id
                    // cell is empty.
                    rewardId = id;
                    if (!rewardIds.Add(id))
                        e.Add(rewards.At(row, "reward_id", "the reward " + id + " is given twice (ignoring case)"));
                    continue;
                }
                string kind = rewards.Cell(row, "Type");
                string data = rewards.Cell(row, "primary_data");
                // Enum.TryParse also accepts a number as text, such as "2", so any kind with a
                // digit in it is refused. The list of types then narrows the enum to the kinds a
                // reward may hold.
                if (!Enum.TryParse(kind, ignoreCase: false, out REWARD_TYPE type) || !Enum.IsDefined(type) || kind.Any(char.IsDigit)
                    || type is not (REWARD_TYPE.SC or REWARD_TYPE.PC or REWARD_TYPE.GACHA or REWARD_TYPE.EGG or REWARD_TYPE.Duck or REWARD_TYPE.CUSTOMISATION or REWARD_TYPE.EGG_SOTW_RESERVED))
                {
                    e.Add(rewards.At(row, "Type", "reward " + rewardId + " has a prize of the unknown kind \"" + kind + "\""));
                    continue;
                }
                string? problem = type switch
                {
                    REWARD_TYPE.GACHA when !gachaIds.Contains(data) => "names the unknown gacha \"" + data + "\"",
                    REWARD_TYPE.EGG when !IsMember<DuckRarity>(data) => "\"" + data + "\" is not the number of a rarity",
                    REWARD_TYPE.CUSTOMISATION when !IsMember<CustomisationData.CustomisableType>(data) => "\"" + data + "\" is not the number of a customisable kind",
                    REWARD_TYPE.EGG_SOTW_RESERVED when !IsMember<SPECIAL_EGG>(data) => "\"" + data + "\" is not the number of a special egg",
                    REWARD_TYPE.SC or REWARD_TYPE.PC when data.Length != 0 => "a currency prize takes no primary data",
                    _ => null,
                };
                if (problem != null)
                    e.Add(rewards.At(row, "primary_data", "reward " + rewardId + ": " + kind + " prize " + problem));
            }
            foreach ((string title, string column) in new[] { ("DailyLoginRewardData", "reward_ID"), ("PVPLevelUpXP", "reward_id"), ("TempleLevels", "rewardID") })
            {
                if (T(title) is not { } table)
                    continue;
                foreach (var row in table.Rows)
                {
                    string id = table.Cell(row, column);
                    // An empty cell or "null" means no reward. Other ids are looked up ignoring
                    // case, because rewardIds was built with that comparer.
                    if (id.Length != 0 && !string.Equals(id, "null", StringComparison.OrdinalIgnoreCase) && !rewardIds.Contains(id))
                        e.Add(table.At(row, column, "no reward is called \"" + id + "\""));
                }
            }
        }

        // a row for every rarity
        foreach ((string title, string column, bool cursed) in new[] { ("DuckRarities", "rarity", true), ("PVPStats", "rarity", true), ("PartConversion", "rarity", true), ("UpgradeEggRewardChances", "duck_rarity", false) })
        {
            if (T(title) is not { } table)
                continue;
            // The flag is false for UpgradeEggRewardChances alone, which therefore needs no Cursed
            // row.
            foreach (DuckRarity rarity in s_rarities.Where(r => cursed || r != DuckRarity.Cursed))
            {
                if (!table.Rows.Any(r => table.Cell(r, column) == rarity.ToString()))
                    e.Add(table.Whole("no row for the rarity " + rarity));
            }
        }
        if (T("EggData") is { } eggs)
        {
            foreach (DuckRarity rarity in s_rarities)
            {
                if (!eggs.Rows.Any(r => eggs.Cell(r, "egg_base_type") == "RegularEgg" && eggs.Cell(r, "egg_sub_type") == rarity.ToString()))
                    e.Add(eggs.Whole("no RegularEgg row for the rarity " + rarity));
            }
        }

        // a scripted egg's parents name rows of the table, or -1 for none
        if (T("ForcedEggs") is { } forced)
        {
            // All ids are collected before any parent is checked, so a parent may stand further
            // down the table than its child.
            var ids = new HashSet<string>(forced.Rows.Select(r => forced.Cell(r, "id")), StringComparer.Ordinal);
            foreach (var row in forced.Rows)
            {
                foreach (string column in new[] { "parent_a", "parent_b" })
                {
                    string parent = forced.Cell(row, column);
                    if (parent != "-1" && !ids.Contains(parent))
                        e.Add(forced.At(row, column, "no scripted egg has the id " + parent));
                }
            }
        }

        // levels: each building's from 1 without gaps; temple from 0; boosts from 0
        var maxLevel = new Dictionary<string, int>(StringComparer.Ordinal);
        if (T("BuildingLevels") is { } buildings)
        {
            foreach (var group in buildings.Rows.GroupBy(r => buildings.Cell(r, "building_id")))
            {
                // Grouping keeps the file order within a building, so levels are checked per
                // building even where the rows of two buildings alternate. The result is kept for
                // the temple caps below.
                maxLevel[group.Key] = CheckLevels(buildings, group.ToList(), "level", 1, e);
                int cost = -1;
                foreach (var row in group)
                {
                    int c = Int(buildings.Cell(row, "cost"));
                    // Equal costs pass and only a drop is reported: with 100, 100, 90 the third
                    // row fails. Starting from -1 lets a first cost of 0 pass, while an unreadable
                    // cost reads as int.MinValue and is reported.
                    if (c < cost)
                        e.Add(buildings.At(row, "cost", group.Key + " costs less than its level before"));
                    cost = c;
                }
            }
        }
        if (T("TempleLevels") is { } temple)
        {
            CheckLevels(temple, temple.Rows, "level", 0, e);
            foreach ((string column, string building) in new[] { ("body_level", "PVP_Body_Mid"), ("mind_level", "PVP_Mind_Top"), ("spirit_level", "PVP_Spirit_Bot"), ("wheel_level", "BonusWheel") })
            {
                // A building without levels gives 0, so any cap above 0 is then reported. With a
                // top level of 5, a cap of 5 passes and 6 does not.
                int top = maxLevel.GetValueOrDefault(building);
                foreach (var row in temple.Rows)
                {
                    if (Int(temple.Cell(row, column)) > top)
                        e.Add(temple.At(row, column, string.Format(CultureInfo.InvariantCulture, "cap {0} is above {1}'s top level {2}", temple.Cell(row, column), building, top)));
                }
            }
        }
        if (T("TempBoosts") is { } boosts)
        {
            // a wheel level has a row per prize (its segments), the levels counting up by one from 0
            int level = 0;
            foreach (var row in boosts.Rows)
            {
                int l = Int(boosts.Cell(row, "level"));
                // Levels 0, 0, 0, 1, 1, 2 pass. With 0, 0, 2 the last row is reported and the loop
                // stops, because later rows could no longer be judged against a known level.
                if (l != level && l != level + 1)
                {
                    e.Add(boosts.At(row, "level", string.Format(CultureInfo.InvariantCulture, "level {0} where {1} or {2} comes next", boosts.Cell(row, "level"), level, level + 1)));
                    break;
                }
                level = l;
            }
            foreach (var row in boosts.Rows)
            {
                if (!WheelSegments.Contains(Int(boosts.Cell(row, "segment_count"))))
                    e.Add(boosts.At(row, "segment_count", "a wheel has " + string.Join(", ", WheelSegments) + " segments, not " + boosts.Cell(row, "segment_count")));
            }
        }
        if (T("PVPAbilityLevel") is { } charmLevels)
        {
            int parts = int.MinValue;
            foreach (var row in charmLevels.Rows)
            {
                int p = Int(charmLevels.Cell(row, "parts"));
                // Starting from int.MinValue means an unreadable first cell, which reads as that
                // same value, is reported too. Each row is compared with the one just before it,
                // so 10, 8, 9 gives one problem, at the 8.
                if (p <= parts)
                    e.Add(charmLevels.At(row, "parts", "the parts needed must rise from level to level"));
                parts = p;
            }
        }
        if (T("PVPLevelUpXP") is { } xp)
        {
            foreach (var row in xp.Rows)
            {
                // An unreadable cell reads as int.MinValue and so fails this test as well.
                if (Int(xp.Cell(row, "XP")) <= 0)
                    e.Add(xp.At(row, "XP", "a level needs more than 0 XP"));
            }
        }
        if (T("FTUE") is { } ftue)
        {
            foreach (FTUE_Step step in Enum.GetValues<FTUE_Step>().Where(s => s != FTUE_Step.UNKNOWN))
            {
                if (!ftue.Rows.Any(r => ftue.Cell(r, "ftue_id") == step.ToString()))
                    e.Add(ftue.Whole("no row for the first-time step " + step));
            }
            foreach (var row in ftue.Rows)
            {
                // The second test refuses a step given as a number, which Enum.TryParse alone
                // would accept.
                if (!Enum.TryParse(ftue.Cell(row, "ftue_id"), out FTUE_Step _) || int.TryParse(ftue.Cell(row, "ftue_id"), out _))
                    e.Add(ftue.At(row, "ftue_id", "no first-time step is called \"" + ftue.Cell(row, "ftue_id") + "\""));
                if (!Enum.TryParse(ftue.Cell(row, "unlock_condition"), out UnlockConditionEnum _) || int.TryParse(ftue.Cell(row, "unlock_condition"), out _))
                    e.Add(ftue.At(row, "unlock_condition", "no unlock condition is called \"" + ftue.Cell(row, "unlock_condition") + "\""));
            }
        }
    }

    // The level column of rows counts up by one from first; returns the top level.
    private static int CheckLevels(RawTable table, List<(int Line, string[] Cells)> rows, string column, int first, List<ContentProblem> errors)
    {
        // Stops at the first gap and returns the last level reached without one: rows 1, 2, 4 from
        // first 1 report the 4, "where 3 comes next", and return 2. No rows give first - 1.
        int expected = first;
        foreach (var row in rows)
        {
            int level = Int(table.Cell(row, column));
            if (level != expected)
            {
                errors.Add(table.At(row, column, string.Format(CultureInfo.InvariantCulture, "level {0} where {1} comes next", table.Cell(row, column), expected)));
                return expected - 1;
            }
            expected++;
        }
        return expected - 1;
    }

    /// <summary>
    /// Turns anything that is not a plain whole number, an overflow included, into int.MinValue.
    /// Callers rely on that value being below each limit they test, so it fails the lower bounds
    /// and equality tests but passes as a cap.
    /// </summary>
    internal static int Int(string cell) =>
        int.TryParse(cell, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value) ? value : int.MinValue;

    /// <summary>
    /// Wants the member's number, not its name: a cell with a member's name does not parse and
    /// gives false.
    /// </summary>
    private static bool IsMember<T>(string cell) where T : struct, Enum =>
        int.TryParse(cell, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n) && Enum.GetValues<T>().Any(v => Convert.ToInt32(v, CultureInfo.InvariantCulture) == n);
}

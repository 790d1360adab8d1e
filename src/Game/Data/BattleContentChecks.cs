/*
 * Checks the battle content and adds a ContentProblem to the caller's list for each fault found,
 * so one run can report many. Run covers the settings sheet and the level table, and skips
 * whichever is absent. CheckBotTeams works separately, because it needs a loaded part catalogue
 * and the number of ducks per match. It compares the raw JSON with the teams BotTeamDatabase read
 * from it, then passes each duck to CheckDuck. The methods share no state beyond the error list
 * they are given.
 */
using System.Globalization;

namespace KIV;

/// <summary>
/// The checks of the battle content: the battle settings (team sizes, XP, power ranges), the
/// level table's levels, and the bot teams against the part catalogue and the stat ranges.
/// </summary>
internal static class BattleContentChecks
{
    /// <summary>The most ducks a battle team may hold: one bag of 40 draws gives 13 ducks three draws each.</summary>
    public const int MaxTeamDucks = 13;

    /// <summary>The battle settings of a sheet and the level table; keys a sheet does not hold are not checked.</summary>
    public static void Run(IReadOnlyDictionary<string, RawTable> tables, RawTable? sheet, List<ContentProblem> errors)
    {
        if (sheet != null)
            CheckSettings(sheet, errors);
        if (tables.GetValueOrDefault("PVPLevelUpXP") is { } xp)
        {
            // int.MinValue means no row has been read yet, so the first row may start at any level
            // and only the later ones must follow on.
            int expected = int.MinValue;
            foreach (var row in xp.Rows)
            {
                int level = Int(xp.Cell(row, "unlock"));
                if (expected != int.MinValue && level != expected)
                {
                    // Levels 1, 2, 4 report "level 4 where 3 comes next" on the third row. The
                    // loop then stops, so the table gives at most one such problem.
                    errors.Add(xp.At(row, "unlock", string.Format(CultureInfo.InvariantCulture, "level {0} where {1} comes next", xp.Cell(row, "unlock"), expected)));
                    break;
                }
                expected = level + 1;
            }
        }
    }

    private static void CheckSettings(RawTable sheet, List<ContentProblem> errors)
    {
        // Rows are indexed by their first cell. A key written twice keeps its last row, and rows
        // without exactly two cells are ignored.
        var rows = new Dictionary<string, (int Line, string[] Cells)>(StringComparer.Ordinal);
        foreach (var row in sheet.Rows.Where(r => r.Cells.Length == 2))
            rows[row.Cells[0]] = row;
        // An absent key gives null, which fails the patterns below and so skips the check instead
        // of reporting it.
        int? Value(string key) => rows.TryGetValue(key, out var row) ? Int(row.Cells[1]) : null;
        // Indexes rows directly and would throw for an absent key, so call it only after Value has
        // returned a number for that key.
        void Fail(string key, string message) => errors.Add(sheet.At(rows[key], "value", key + " " + message));

        // Both keys must be present; with only one of them, neither limit is checked.
        if (Value("ducks_per_match") is { } ducks && Value("max_purgatory_ducks") is { } most)
        {
            if (ducks < 1 || ducks > most)
                Fail("ducks_per_match", "must be at least 1 and at most max_purgatory_ducks (" + most.ToString(CultureInfo.InvariantCulture) + ")");
            if (most > MaxTeamDucks)
                Fail("max_purgatory_ducks", "must be at most " + MaxTeamDucks.ToString(CultureInfo.InvariantCulture));
        }
        foreach (string key in (ReadOnlySpan<string>)["entry_xp_amount", "round_win_xp_amount", "game_win_xp_amount"])
        {
            if (Value(key) is < 0)
                Fail(key, "must not be negative");
        }
        foreach ((string low, string high) in (ReadOnlySpan<(string, string)>)[("power_level_min_real", "power_level_max_real"), ("power_level_min_normalised", "power_level_max_normalised")])
        {
            // Equal bounds fail too, so each range must span at least one step. The problem is
            // placed on the upper bound's row.
            if (Value(low) is { } min && Value(high) is { } max && max <= min)
                Fail(high, "must exceed " + low + " (" + min.ToString(CultureInfo.InvariantCulture) + ")");
        }
    }

    /// <summary>
    /// The bot teams: the file reads, the forced indexes name teams, every duck names catalogue
    /// parts and holds each of the three stats once within its parts' stat range, and at least one
    /// team has <paramref name="ducksPerMatch"/> such ducks.
    /// </summary>
    public static void CheckBotTeams(string file, string? text, PartCatalogue catalogue, RawTable? stats, int ducksPerMatch, List<ContentProblem> errors)
    {
        ArgumentNullException.ThrowIfNull(catalogue);
        if (text == null || SavedJson.ParseOrNull(text) is not Dictionary<string, object?> map)
        {
            errors.Add(new ContentProblem(file, 0, 0, "the file is missing or is not a JSON object"));
            return;
        }
        // The raw count is taken before conversion, so a team that the database did not keep shows
        // up as a difference between the two counts.
        int teamCount = map.GetValueOrDefault("Teams") is List<object?> list ? list.Count : 0;
        var database = BotTeamDatabase.FromDict(map);
        if (database.Teams.Count != teamCount)
            errors.Add(new ContentProblem(file, 0, 0, "a team has no duck list"));
        foreach (string key in (ReadOnlySpan<string>)["ForceTeam1ID", "ForceTeam2ID"])
        {
            // -1 stands for no forced team, and an absent key reads the same. With 4 teams, -1 and
            // 0 to 3 pass, while 4 and -2 are reported.
            int forced = PublicStateReader.Int32Of(map.GetValueOrDefault(key)) ?? -1;
            if (forced != -1 && (forced < 0 || forced >= database.Teams.Count))
                errors.Add(new ContentProblem(file, 0, 0, key + ": " + forced.ToString(CultureInfo.InvariantCulture) + " is not one of the " + database.Teams.Count.ToString(CultureInfo.InvariantCulture) + " teams"));
        }
        // Stays empty without a stats table, in which case CheckDuck leaves out the range check. A
        // rarity listed twice keeps its last row.
        var ranges = new Dictionary<DuckRarity, (int Min, int Max)>();
        if (stats != null)
        {
            foreach (var row in stats.Rows)
            {
                if (Enum.TryParse(stats.Cell(row, "rarity"), out DuckRarity rarity))
                    ranges[rarity] = (Int(stats.Cell(row, "min_range")), Int(stats.Cell(row, "max_range")));
            }
        }
        bool fullTeam = false;
        var readDucks = map.GetValueOrDefault("Teams") as List<object?> ?? [];
        for (int t = 0; t < database.Teams.Count; t++)
        {
            // Ducks as written in the JSON, to compare with those the database kept. Anything that
            // is not a team with a duck list counts as 0.
            int written = readDucks.ElementAtOrDefault(t) is Dictionary<string, object?> team && team.GetValueOrDefault("Ducks") is List<object?> ducks ? ducks.Count : 0;
            string where = "Teams[" + t.ToString(CultureInfo.InvariantCulture) + "]";
            if (database.Teams[t].Ducks.Count != written)
                errors.Add(new ContentProblem(file, 0, 0, where + ": a duck does not read (an id is no text or a stat names no slot A, B or C)"));
            int sound = 0;
            for (int d = 0; d < database.Teams[t].Ducks.Count; d++)
            {
                if (CheckDuck(database.Teams[t].Ducks[d], where + ".Ducks[" + d.ToString(CultureInfo.InvariantCulture) + "]", file, catalogue, ranges, errors))
                    sound++;
            }
            // Every written duck must be sound, not just enough of them. With 5 per match, a team
            // of 6 with one bad duck has 5 sound ducks but does not count. A ducksPerMatch of 0 or
            // less lets no team count, so the problem below is then reported.
            fullTeam |= ducksPerMatch > 0 && sound >= ducksPerMatch && sound == written;
        }
        if (!fullTeam)
            errors.Add(new ContentProblem(file, 0, 0, "no team has " + ducksPerMatch.ToString(CultureInfo.InvariantCulture) + " ducks of known parts with three stats each"));
    }

    /// <summary>
    /// Returns true when the duck added no problem, judged by the length of the error list before
    /// and after. A new check added here must therefore write to the same list to count against the
    /// duck.
    /// </summary>
    private static bool CheckDuck(BotTeamDatabase.BotDuckInfo duck, string where, string file, PartCatalogue catalogue,
        Dictionary<DuckRarity, (int Min, int Max)> ranges, List<ContentProblem> errors)
    {
        int before = errors.Count;
        var rarities = new List<DuckRarity>(3);
        foreach ((string key, string id, VisualTraitPool pool) in new[] { ("HeadID", duck.HeadID, catalogue.HeadPool), ("WingID", duck.WingID, catalogue.WingPool), ("BodyID", duck.BodyID, catalogue.BodyPool) })
        {
            // A part counts as found only if the one returned carries exactly the id asked for.
            if (pool.GetTrait(id) is { } part && part.m_stringID == id)
                rarities.Add(part.m_rarity);
            else
                errors.Add(new ContentProblem(file, 0, 0, where + "." + key + ": no " + pool.GetPartType + " part is called \"" + id + "\""));
        }
        List<PVPStatType> slots = [.. duck.DuckStats.Select(s => s.Type)];
        // Both tests are needed: A, A, B has three entries but two distinct ones, and A, A, B, C
        // has three distinct ones but four entries.
        if (slots.Count != 3 || slots.Distinct().Count() != 3)
            errors.Add(new ContentProblem(file, 0, 0, where + ".Stats: must hold A, B and C once each"));
        // The range is only defined when all three parts are known and each of their rarities has
        // a row; otherwise the values go unchecked.
        if (rarities.Count == 3 && rarities.All(ranges.ContainsKey))
        {
            // Both bounds are averages over the three parts, rounded up, and both are allowed
            // values. Minimums 10, 10, 15 average 11.67 and give 12; maximums 20, 20, 30 average
            // 23.33 and give 24, so 12 to 24 passes.
            int min = (int)Math.Ceiling(rarities.Average(r => ranges[r].Min));
            int max = (int)Math.Ceiling(rarities.Average(r => ranges[r].Max));
            foreach (BotTeamDatabase.BotDuckInfo.Stat stat in duck.DuckStats.Where(s => s.Value < min || s.Value > max))
                errors.Add(new ContentProblem(file, 0, 0, string.Format(CultureInfo.InvariantCulture, "{0}.Stats: {1} = {2} lies outside the parts' range {3}..{4}", where, stat.Type, stat.Value, min, max)));
        }
        return errors.Count == before;
    }

    private static int Int(string cell) => BalancingContentChecks.Int(cell);
}

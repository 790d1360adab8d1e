/*
 * Checks the part catalogue and what the balancing data refers to in it, gathering problems in a
 * ContentValidation. Check does the catalogue work: it loads the catalogue and breeding rules,
 * walks the sets' full ducks, calls CheckSetRecords, then tests rarity counts, tall necks and
 * rules. Validate runs only that, while ValidateWithBalancing goes on with the loaded catalogue to
 * the forced eggs, green list, bot teams and settings, and stops early if no catalogue was loaded.
 * TextKeys is separate: it collects text keys from the same folders and discards the read
 * problems.
 */
using System.Globalization;

namespace KIV;

/// <summary>
/// Checks the part catalogue folder: reads it through the game's own catalogue and breeding-rule
/// readers (their logged errors become problems of the folder), then checks what the breeding
/// needs of it: every pool opens with a Common part, each full duck's parts exist in their own
/// pool and belong to one full duck only, every slot has three or more set parts of each rarity
/// up to Exotic, at most 32 full ducks, and the tall necks and breeding rules name known parts.
/// </summary>
internal static class CatalogueValidator
{
    /// <summary>
    /// Applied twice: to each set in CheckSetRecords and to the total over all sets in Check. A
    /// single set of 33 therefore gives both problems.
    /// </summary>
    public const int MaxFullDucks = 32;
    /// <summary>
    /// Counted per slot and per rarity, so five rarities need 15 set parts in each slot. As a part
    /// counts for one full duck only, that takes at least 15 full ducks, which must still fit under
    /// MaxFullDucks.
    /// </summary>
    public const int MinPartsPerRarity = 3;

    /// <summary>
    /// The rarities each slot must cover. Set parts of a rarity not listed here are accepted but
    /// not counted towards any minimum.
    /// </summary>
    private static readonly DuckRarity[] s_setRarities = [DuckRarity.Common, DuckRarity.Rare, DuckRarity.Epic, DuckRarity.Legendary, DuckRarity.Exotic];

    /// <summary>Validates the catalogue folder and the balancing tables' references into it: the
    /// forced eggs' parts, the green list's full ducks and the settings' starting duck and icons.</summary>
    public static ContentValidation ValidateWithBalancing(string catalogueFolder, string balancingFolder)
    {
        var result = new ContentValidation();
        // The checks below look ids up in the catalogue, so without one they cannot run and only
        // the load problems are returned.
        PartCatalogue? catalogue = Check(catalogueFolder, result);
        if (catalogue == null)
            return result;
        string tables = Path.Combine(balancingFolder, BalancingAssets.TablesFolderName);
        bool IsPart(VisualTraitPool pool, string id) => pool.GetTrait(id)?.m_stringID == id;
        // Full ducks are matched by Id across all sets, not by their Name, which is a text key.
        bool IsFullDuck(string id) => catalogue.Sets.Sets.Any(s => s.DuckCombinations.Any(d => d.Id == id));
        // A table file that is not there is passed over without a problem here.
        if (ReadRaw(Path.Combine(tables, "ForcedEggs.csv"), BalancingAssets.TablesFolderName + "/ForcedEggs.csv") is { } forced)
        {
            foreach (var row in forced.Rows)
            {
                foreach ((string column, VisualTraitPool pool) in new[] { ("head", catalogue.HeadPool), ("body", catalogue.BodyPool), ("wing", catalogue.WingPool) })
                {
                    string id = forced.Cell(row, column);
                    // An empty cell is allowed and forces no part for that slot; any other text
                    // must be the exact id of a part in that column's pool.
                    if (id.Length != 0 && !IsPart(pool, id))
                        result.Errors.Add(forced.At(row, column, "no " + pool.GetPartType + " part is called \"" + id + "\""));
                }
            }
        }
        if (ReadRaw(Path.Combine(tables, "DuckGreenList.csv"), BalancingAssets.TablesFolderName + "/DuckGreenList.csv") is { } green)
        {
            // Unlike the forced eggs, an empty cell gets no exemption here and is looked up like
            // any other id.
            foreach (var row in green.Rows.Where(r => !IsFullDuck(green.Cell(r, "Duck_ID"))))
                result.Errors.Add(green.At(row, "Duck_ID", "no full duck is called \"" + green.Cell(row, "Duck_ID") + "\""));
        }
        string settings = Path.Combine(balancingFolder, BalancingAssets.SettingsFolderName);
        // Found in a pass of its own because the bot team check needs it before the settings'
        // references are checked. It stays 0 when no sheet holds the key.
        int ducksPerMatch = 0;
        // A missing settings folder counts as having no sheets. Ordinal order makes the outcome
        // independent of the order in which the file system lists files.
        foreach (string sheetPath in (Directory.Exists(settings) ? Directory.GetFiles(settings, "*.csv") : []).Order(StringComparer.Ordinal))
        {
            RawTable sheet = RawTable.ReadSheet(sheetPath, File.ReadAllText(sheetPath));
            // When no row matches, FirstOrDefault gives a default row whose Cells is null, which
            // the pattern rejects. Within a sheet the first matching row counts; across sheets the
            // last one in file order replaces earlier values. A value that is not an integer gives
            // 0.
            if (sheet.Rows.FirstOrDefault(r => r.Cells.Length == 2 && r.Cells[0] == "ducks_per_match") is { Cells: not null } row)
                ducksPerMatch = int.TryParse(row.Cells[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) ? n : 0;
        }
        string botFile = Path.Combine(balancingFolder, BotTeamDatabase.FileName);
        // A missing bot file is passed on as null, and CheckBotTeams reports it. A missing
        // PVPStats table only drops the stat range check.
        BattleContentChecks.CheckBotTeams(BotTeamDatabase.FileName, File.Exists(botFile) ? File.ReadAllText(botFile) : null, catalogue,
            ReadRaw(Path.Combine(tables, "PVPStats.csv"), BalancingAssets.TablesFolderName + "/PVPStats.csv"), ducksPerMatch, result.Errors);
        foreach (string sheetPath in (Directory.Exists(settings) ? Directory.GetFiles(settings, "*.csv") : []).Order(StringComparer.Ordinal))
        {
            string text = File.ReadAllText(sheetPath);
            // Read again under its folder-relative name rather than the full path used in the
            // first pass, since this time rows of the sheet are reported.
            RawTable sheet = RawTable.ReadSheet(BalancingAssets.SettingsFolderName + "/" + Path.GetFileName(sheetPath), text);
            foreach (var row in sheet.Rows.Where(r => r.Cells.Length == 2))
            {
                (string key, string value) = (row.Cells[0], row.Cells[1]);
                // Only these four keys refer to the catalogue; every other key counts as known. A
                // new setting that names a part or full duck needs its own case here, or its value
                // goes unchecked.
                bool known = key switch
                {
                    "forced_starting_duck" => IsFullDuck(value),
                    "profile_starting_head_icon" => IsPart(catalogue.HeadPool, value),
                    "profile_starting_body_icon" => IsPart(catalogue.BodyPool, value),
                    "profile_starting_wing_icon" => IsPart(catalogue.WingPool, value),
                    _ => true,
                };
                if (!known)
                    result.Errors.Add(sheet.At(row, "value", key + " names \"" + value + "\", which the catalogue does not hold"));
            }
        }
        return result;
    }

    /// <summary>The balancing columns that hold text keys, by table file.</summary>
    internal static readonly (string Table, string[] Columns)[] KeyColumns =
    [
        ("tips.csv", ["string_key"]),
        ("PVPAbilities.csv", ["ability_title", "ability_desc_general", "ability_desc_pvp", "ability_tip"]),
        ("CustomisableData.csv", ["localise_Key"]),
    ];

    /// <summary>Every text key the authored data names: the sets' names, completion and week texts and the full ducks' names of the
    /// catalogue and the key columns of the balancing tables, in file order, empty cells left out.
    /// A folder or table that does not read gives no keys (the validation reports it).</summary>
    public static List<string> TextKeys(string catalogueFolder, string balancingFolder)
    {
        var keys = new List<string>();
        // Takes the load errors so that they do not reach the caller; it is never read.
        var ignored = new ContentValidation();
        PartCatalogue? catalogue = null;
        BalancingValidator.CaptureErrors(PartCatalogue.FolderName, () => catalogue = PartCatalogue.LoadFromFolder(catalogueFolder), ignored);
        // If the load produced no catalogue, the sets are skipped and the tables below still give
        // their keys.
        foreach (DuckSetDatabase.DuckSet set in catalogue?.Sets.Sets ?? [])
        {
            keys.Add(set.SetName);
            keys.Add(set.CompletedDescription);
            keys.Add(set.SOTWEventKey);
            keys.AddRange(set.DuckCombinations.Select(d => d.Name));
        }
        string tables = Path.Combine(balancingFolder, BalancingAssets.TablesFolderName);
        foreach ((string table, string[] columns) in KeyColumns)
        {
            if (ReadRaw(Path.Combine(tables, table), BalancingAssets.TablesFolderName + "/" + table) is not { } raw)
                continue;
            // Keys come row by row, and within a row in the order KeyColumns lists the columns.
            foreach (var row in raw.Rows)
                keys.AddRange(columns.Select(c => raw.Cell(row, c)));
        }
        // Only empty entries go. A key named in several places stays in the list once for each.
        keys.RemoveAll(string.IsNullOrEmpty);
        return keys;
    }

    /// <summary>The collection book's keys a part id must not look like: its entries' prefixes and its own keys.</summary>
    internal static readonly string[] BookPrefixes = ["SetPart_", "SetMascot_", "GD_", "GrimoireBadges_", "Monster_", "k_"];

    /// <summary>
    /// Compared as whole ids, while BookPrefixes match the start. A part called "SU" is refused and
    /// "SUN" is not, but "k_SUN" is. Both comparisons respect case.
    /// </summary>
    internal static readonly string[] BookKeys = ["SU", "UPU", "GDS", "GUP", "DPC", "SC", "tc"];

    // Unique set and full duck ids, at most 32 full ducks a set (the tier mask), the mascot among
    // them, a pitch for each, and no part id the book's saved map would take for one of its own keys.
    private static void CheckSetRecords(PartCatalogue catalogue, ContentValidation result)
    {
        string file = PartCatalogue.SetsFile;
        var setIds = new HashSet<string>(StringComparer.Ordinal);
        // Declared outside the loop over the sets, so a full duck id must be unique across the
        // whole catalogue, not just within its set.
        var duckIds = new HashSet<string>(StringComparer.Ordinal);
        for (int s = 0; s < catalogue.Sets.Sets.Count; s++)
        {
            DuckSetDatabase.DuckSet set = catalogue.Sets.Sets[s];
            string where = string.Format(CultureInfo.InvariantCulture, "sets[{0}]", s);
            if (!setIds.Add(set.Id))
                result.Errors.Add(new ContentProblem(file, 0, 0, where + ".id: the set id " + set.Id + " is used twice"));
            int count = set.DuckCombinations.Count;
            if (count > MaxFullDucks)
                result.Errors.Add(new ContentProblem(file, 0, 0, string.Format(CultureInfo.InvariantCulture, "{0}: {1} full ducks in one set; at most {2}", where, count, MaxFullDucks)));
            // With 4 full ducks, 0 to 3 are valid. A set without full ducks fails for any index,
            // as it has none to be the mascot.
            if (set.MascotIndex < 0 || set.MascotIndex >= count)
                result.Errors.Add(new ContentProblem(file, 0, 0, string.Format(CultureInfo.InvariantCulture, "{0}.mascotIndex: {1} is not one of its {2} full ducks", where, set.MascotIndex, count)));
            // Too few pitches is a problem, but extra ones are accepted: 5 pitches for 4 full
            // ducks pass.
            if (set.DuckPitches.Count < count)
                result.Errors.Add(new ContentProblem(file, 0, 0, string.Format(CultureInfo.InvariantCulture, "{0}.pitches: {1} pitches for {2} full ducks", where, set.DuckPitches.Count, count)));
            for (int d = 0; d < count; d++)
            {
                string id = set.DuckCombinations[d].Id;
                if (!duckIds.Add(id))
                    result.Errors.Add(new ContentProblem(file, 0, 0, string.Format(CultureInfo.InvariantCulture, "{0}.ducks[{1}].id: the full duck id {2} is used twice", where, d, id)));
            }
        }
        // Goes through every part of the pools, including those that no full duck uses.
        foreach ((VisualTraitPool pool, string poolFile) in new[] { (catalogue.HeadPool, PartCatalogue.HeadFile), (catalogue.BodyPool, PartCatalogue.BodyFile), (catalogue.WingPool, PartCatalogue.WingFile) })
        {
            foreach (VisualTrait part in pool.m_traits)
            {
                string id = part.m_stringID;
                if (BookPrefixes.Any(p => id.StartsWith(p, StringComparison.Ordinal)) || BookKeys.Contains(id, StringComparer.Ordinal))
                    result.Errors.Add(new ContentProblem(poolFile, 0, 0, "the part id " + id + " would be read back by the collection book as one of its own keys"));
            }
        }
    }

    /// <summary>
    /// Null means only that the file does not exist, which lets callers skip the table. A file that
    /// exists but cannot be opened still throws.
    /// </summary>
    private static RawTable? ReadRaw(string path, string name) => File.Exists(path) ? RawTable.Read(name, File.ReadAllText(path)) : null;

    public static ContentValidation Validate(string folder)
    {
        var result = new ContentValidation();
        Check(folder, result);
        return result;
    }

    // Runs every catalogue check into result; the catalogue as read (null when it could not be).
    private static PartCatalogue? Check(string folder, ContentValidation result)
    {
        ArgumentNullException.ThrowIfNull(folder);
        PartCatalogue? catalogue = null;
        BreedingSpecialRulesDatabase? rules = null;
        // The two loads are captured separately, so a rules file that fails to load leaves rules
        // null without stopping the catalogue checks. Both run before the null test, so problems
        // of the rules file are reported even when the catalogue does not load.
        BalancingValidator.CaptureErrors(PartCatalogue.FolderName, () => catalogue = PartCatalogue.LoadFromFolder(folder), result);
        BalancingValidator.CaptureErrors(BreedingSpecialRulesDatabase.FileName, () => rules = BreedingSpecialRulesDatabase.LoadFromFolder(folder), result);
        if (catalogue == null)
            return null;

        // The order matters: the loop over a duck's slots below picks its pool by position, 0 for
        // head, 1 for body and 2 for wing.
        var pools = new (VisualTraitPool Pool, string File)[]
        {
            (catalogue.HeadPool, PartCatalogue.HeadFile), (catalogue.BodyPool, PartCatalogue.BodyFile), (catalogue.WingPool, PartCatalogue.WingFile),
        };
        foreach ((VisualTraitPool pool, string file) in pools)
        {
            if (pool.BaseTrait is { } first && first.Rarity != DuckRarity.Common)
                result.Errors.Add(new ContentProblem(file, 0, 0, "parts[0]: the first part " + first.m_stringID + " is " + first.Rarity + ", not Common"));
        }

        // Maps a part id to the full duck that first used it. It is keyed by id alone, so the same
        // id used in two different slots also counts as used twice.
        var owner = new Dictionary<string, string>(StringComparer.Ordinal);
        // Holds only parts that exist in their own pool and were not used before; the rarity
        // counts further down rely on this.
        var setParts = new Dictionary<PartType, List<VisualTrait>>();
        int fullDucks = 0;
        string sets = PartCatalogue.SetsFile;
        for (int s = 0; s < catalogue.Sets.Sets.Count; s++)
        {
            DuckSetDatabase.DuckSet set = catalogue.Sets.Sets[s];
            for (int d = 0; d < set.DuckCombinations.Count; d++)
            {
                DuckSetDatabase.FullDuckDefinition duck = set.DuckCombinations[d];
                fullDucks++;
                string where = string.Format(CultureInfo.InvariantCulture, "sets[{0}].ducks[{1}]", s, d);
                foreach ((string slot, string id, int p) in new[] { ("head", duck.HeadPartId, 0), ("body", duck.BodyPartId, 1), ("wing", duck.WingPartId, 2) })
                {
                    VisualTraitPool pool = pools[p].Pool;
                    VisualTrait? trait = pool.GetTrait(id);
                    if (trait == null || trait.m_stringID != id)
                    {
                        // Looks for the id in the other two pools, so that a part put in the wrong
                        // slot is reported with the file that does hold it.
                        string? elsewhere = pools.Where((x, i) => i != p && x.Pool.GetTrait(id)?.m_stringID == id).Select(x => x.File).FirstOrDefault();
                        result.Errors.Add(new ContentProblem(sets, 0, 0, where + "." + slot + ": " + (elsewhere != null
                            ? "the part " + id + " is in " + elsewhere + ", not in " + pools[p].File
                            : "no part is called \"" + id + "\"")));
                        // The part is left out of setParts, so one wrong id can also bring a
                        // rarity below its minimum and cause a second problem.
                        continue;
                    }
                    if (owner.TryGetValue(id, out string? other))
                    {
                        result.Errors.Add(new ContentProblem(sets, 0, 0, where + "." + slot + ": the part " + id + " is already in " + other));
                        // The first full duck keeps the part, and the repeat is not counted again.
                        // Three ducks sharing one Rare head give one Rare head, not three.
                        continue;
                    }
                    owner[id] = duck.Id;
                    if (!setParts.TryGetValue(pool.GetPartType, out List<VisualTrait>? list))
                        setParts[pool.GetPartType] = list = [];
                    list.Add(trait);
                }
            }
        }
        CheckSetRecords(catalogue, result);
        if (fullDucks > MaxFullDucks)
            result.Errors.Add(new ContentProblem(sets, 0, 0, string.Format(CultureInfo.InvariantCulture, "{0} full ducks; at most {1}", fullDucks, MaxFullDucks)));
        foreach ((VisualTraitPool pool, string file) in pools)
        {
            // A slot without any accepted part has no entry and counts as an empty list, which
            // gives one problem for each of the five rarities.
            List<VisualTrait> list = setParts.GetValueOrDefault(pool.GetPartType) ?? [];
            foreach (DuckRarity rarity in s_setRarities)
            {
                // With 2 Exotic heads the head slot is reported as one short, however many heads
                // of other rarities there are.
                int count = list.Count(t => t.Rarity == rarity);
                if (count < MinPartsPerRarity)
                    result.Errors.Add(new ContentProblem(sets, 0, 0, string.Format(CultureInfo.InvariantCulture,
                        "{0}: {1} set parts of {2}; each rarity needs at least {3}", pool.GetPartType, count, rarity, MinPartsPerRarity)));
            }
        }
        for (int i = 0; i < catalogue.TallNecks.Length; i++)
        {
            string head = catalogue.TallNecks[i].m_headId;
            // Tall necks are looked up among the heads only, so the id of a body or wing part is
            // reported here.
            if (catalogue.HeadPool.GetTrait(head)?.m_stringID != head)
                result.Errors.Add(new ContentProblem(PartCatalogue.TallNecksFile, 0, 0, "tallNecks[" + i.ToString(CultureInfo.InvariantCulture) + "].head: no head is called \"" + head + "\""));
        }
        if (rules != null)
        {
            for (int i = 0; i < rules.m_specialPartRules.Count; i++)
            {
                SpecialPartRule rule = rules.m_specialPartRules[i];
                // Parents and output must all come from the pool of the rule's own part type. If
                // no pool has that type, pool is null and all three fields are reported.
                VisualTraitPool? pool = pools.Select(x => x.Pool).FirstOrDefault(x => x.GetPartType == rule.m_partType);
                foreach ((string field, string id) in new[] { ("parent1", rule.ParentPart1), ("parent2", rule.ParentPart2), ("output", rule.OutputPart) })
                {
                    if (pool == null || pool.GetTrait(id)?.m_stringID != id)
                        result.Errors.Add(new ContentProblem(BreedingSpecialRulesDatabase.FileName, 0, 0,
                            "rules[" + i.ToString(CultureInfo.InvariantCulture) + "]." + field + ": no " + rule.m_partType + " part is called \"" + id + "\""));
                }
            }
        }
        // Returned even when problems were found, so that ValidateWithBalancing can still report
        // the balancing references in the same run.
        return catalogue;
    }
}

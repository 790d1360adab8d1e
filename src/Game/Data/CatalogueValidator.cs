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
    public const int MaxFullDucks = 32;
    public const int MinPartsPerRarity = 3;

    private static readonly DuckRarity[] s_setRarities = [DuckRarity.Common, DuckRarity.Rare, DuckRarity.Epic, DuckRarity.Legendary, DuckRarity.Exotic];

    public static ContentValidation Validate(string folder, ContentValidation? into = null)
    {
        ArgumentNullException.ThrowIfNull(folder);
        ContentValidation result = into ?? new ContentValidation();
        PartCatalogue? catalogue = null;
        BreedingSpecialRulesDatabase? rules = null;
        BalancingValidator.CaptureErrors(PartCatalogue.FolderName, () => catalogue = PartCatalogue.LoadFromFolder(folder), result);
        BalancingValidator.CaptureErrors(BreedingSpecialRulesDatabase.FileName, () => rules = BreedingSpecialRulesDatabase.LoadFromFolder(folder), result);
        if (catalogue == null)
            return result;

        var pools = new (VisualTraitPool Pool, string File)[]
        {
            (catalogue.HeadPool, PartCatalogue.HeadFile), (catalogue.BodyPool, PartCatalogue.BodyFile), (catalogue.WingPool, PartCatalogue.WingFile),
        };
        foreach ((VisualTraitPool pool, string file) in pools)
        {
            if (pool.BaseTrait is { } first && first.Rarity != DuckRarity.Common)
                result.Errors.Add(new ContentProblem(file, 0, 0, "parts[0]: the first part " + first.m_stringID + " is " + first.Rarity + ", not Common"));
        }

        var owner = new Dictionary<string, string>(StringComparer.Ordinal);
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
                        string? elsewhere = pools.Where((x, i) => i != p && x.Pool.GetTrait(id)?.m_stringID == id).Select(x => x.File).FirstOrDefault();
                        result.Errors.Add(new ContentProblem(sets, 0, 0, where + "." + slot + ": " + (elsewhere != null
                            ? "the part " + id + " is in " + elsewhere + ", not in " + pools[p].File
                            : "no part is called \"" + id + "\"")));
                        continue;
                    }
                    if (owner.TryGetValue(id, out string? other))
                    {
                        result.Errors.Add(new ContentProblem(sets, 0, 0, where + "." + slot + ": the part " + id + " is already in " + other));
                        continue;
                    }
                    owner[id] = duck.Id;
                    if (!setParts.TryGetValue(pool.GetPartType, out List<VisualTrait>? list))
                        setParts[pool.GetPartType] = list = [];
                    list.Add(trait);
                }
            }
        }
        if (fullDucks > MaxFullDucks)
            result.Errors.Add(new ContentProblem(sets, 0, 0, string.Format(CultureInfo.InvariantCulture, "{0} full ducks; at most {1}", fullDucks, MaxFullDucks)));
        foreach ((VisualTraitPool pool, string file) in pools)
        {
            List<VisualTrait> list = setParts.GetValueOrDefault(pool.GetPartType) ?? [];
            foreach (DuckRarity rarity in s_setRarities)
            {
                int count = list.Count(t => t.Rarity == rarity);
                if (count < MinPartsPerRarity)
                    result.Errors.Add(new ContentProblem(sets, 0, 0, string.Format(CultureInfo.InvariantCulture,
                        "{0}: {1} set parts of {2}; each rarity needs at least {3}", pool.GetPartType, count, rarity, MinPartsPerRarity)));
            }
        }
        for (int i = 0; i < catalogue.TallNecks.Length; i++)
        {
            string head = catalogue.TallNecks[i].m_headId;
            if (catalogue.HeadPool.GetTrait(head)?.m_stringID != head)
                result.Errors.Add(new ContentProblem(PartCatalogue.TallNecksFile, 0, 0, "tallNecks[" + i.ToString(CultureInfo.InvariantCulture) + "].head: no head is called \"" + head + "\""));
        }
        if (rules != null)
        {
            for (int i = 0; i < rules.m_specialPartRules.Count; i++)
            {
                SpecialPartRule rule = rules.m_specialPartRules[i];
                VisualTraitPool? pool = pools.Select(x => x.Pool).FirstOrDefault(x => x.GetPartType == rule.m_partType);
                foreach ((string field, string id) in new[] { ("parent1", rule.ParentPart1), ("parent2", rule.ParentPart2), ("output", rule.OutputPart) })
                {
                    if (pool == null || pool.GetTrait(id)?.m_stringID != id)
                        result.Errors.Add(new ContentProblem(BreedingSpecialRulesDatabase.FileName, 0, 0,
                            "rules[" + i.ToString(CultureInfo.InvariantCulture) + "]." + field + ": no " + rule.m_partType + " part is called \"" + id + "\""));
                }
            }
        }
        return result;
    }
}

/*
 * Keeps one duck's genome in mutable fields and converts it to and from entries of a string
 * dictionary. A genome starts empty, gets its parts and tiers through SetTrait, and is tied to its
 * parents by SetParent and the index fields. Save and Load share the key names and the caller's
 * prefix, which lets several genomes sit in one dictionary, so a key renamed in one must be
 * renamed in the other. Load finds parts in the game context's pools, Scale reads the current
 * run's settings, and CalculateAllPartTierQuality reads the set tiers, so their results depend on
 * that shared state as well as on the fields.
 */
using System.Globalization;
using Game;
using KIV.Localisation;
using Tarnwick.Logging;

namespace KIV;

/// <summary>
/// A duck's genome: its three parts with their set tiers and badges, its quack, its weight, the
/// two words of its description, its parents' parts and the indexes that tie it to other ducks.
/// Badges and the parents' tiers live only as long as the object; the rest has a text save form.
/// </summary>
internal partial class DuckDNA
{
    /// <summary>The source of a mutated part.</summary>
    internal enum MutationType
    {
        /// <summary>
        /// Zero is what an unassigned field of this type holds, so a source that was not set reads
        /// as Error and not as a real one.
        /// </summary>
        Error = 0,
        Unweighted = 1,
        SOTW = 2,
        ColonyWeighted = 3,
        DominantGene = 4,
    }

    /// <summary>
    /// Saved and loaded as a number of its own; changing a part does not update it, and
    /// GetAverageRarity does not read it.
    /// </summary>
    public DuckRarity StoredRarity { get; set; } = DuckRarity.Common;
    public VisualTrait? m_headTrait;
    public VisualTrait? m_bodyTrait;
    public VisualTrait? m_wingTrait;
    public int m_quackType;
    public int m_quackPitch;
    /// <summary>
    /// Stays 1 when Load finds no weight or one that does not parse.
    /// </summary>
    public int m_weight = 1;
    public int m_descriptionIndex1;
    public int m_descriptionIndex2;
    public PartBadgeType m_headBadgeType = PartBadgeType.None;
    public PartBadgeType m_bodyBadgeType = PartBadgeType.None;
    public PartBadgeType m_wingBadgeType = PartBadgeType.None;
    public VisualTrait? m_motherHeadTrait;
    public VisualTrait? m_motherBodyTrait;
    public VisualTrait? m_motherWingTrait;
    /// <summary>
    /// SetParent does not fill this; code that needs the parent's tiers sets them itself, as
    /// CreateCloneDNA does.
    /// </summary>
    public (int head, int body, int wing) m_motherTiers;
    public VisualTrait? m_fatherHeadTrait;
    public VisualTrait? m_fatherBodyTrait;
    public VisualTrait? m_fatherWingTrait;
    public (int head, int body, int wing) m_fatherTiers;
    /// <summary>
    /// For this index and the three below, -1 means no link. Save leaves out the parent indexes at
    /// -1 but writes the duck's own two as they are.
    /// </summary>
    public int m_fatherIndex = -1;
    public int m_motherIndex = -1;
    public int m_duckIndex = -1;
    public int m_duckSeenIndex = -1;
    public int m_headTier;
    public int m_bodyTier;
    public int m_wingTier;

    public DuckDNA()
    {
    }

    /// <summary>
    /// Stores the part references and tiers as given, nulls included; quack, weight, badges and
    /// indexes keep their defaults.
    /// </summary>
    public DuckDNA(VisualTrait? head, VisualTrait? body, VisualTrait? wing, (int head, int body, int wing) tiers)
    {
        m_headTrait = head;
        m_bodyTrait = body;
        m_wingTrait = wing;
        (m_headTier, m_bodyTier, m_wingTier) = tiers;
    }

    public VisualTrait? HeadTrait => m_headTrait;
    public VisualTrait? BodyTrait => m_bodyTrait;
    public VisualTrait? WingTrait => m_wingTrait;
    public int QuackType => m_quackType;
    public int QuackPitch => m_quackPitch;
    public int Weight => m_weight;
    public int DescriptionIndex1 => m_descriptionIndex1;
    public int DescriptionIndex2 => m_descriptionIndex2;
    public PartBadgeType HeadBadgeType => m_headBadgeType;
    public PartBadgeType BodyBadgeType => m_bodyBadgeType;
    public PartBadgeType WingBadgeType => m_wingBadgeType;
    public int HeadTier => m_headTier;
    public int BodyTier => m_bodyTier;
    public int WingTier => m_wingTier;
    public VisualTrait? MotherHeadTrait => m_motherHeadTrait;
    public VisualTrait? MotherBodyTrait => m_motherBodyTrait;
    public VisualTrait? MotherWingTrait => m_motherWingTrait;
    public (int head, int body, int wing) MotherTiers => m_motherTiers;
    public VisualTrait? FatherHeadTrait => m_fatherHeadTrait;
    public VisualTrait? FatherBodyTrait => m_fatherBodyTrait;
    public VisualTrait? FatherWingTrait => m_fatherWingTrait;
    public (int head, int body, int wing) FatherTiers => m_fatherTiers;
    public int FatherIndex => m_fatherIndex;
    public int MotherIndex => m_motherIndex;
    public int DuckIndex => m_duckIndex;
    public int DuckSeenIndex => m_duckSeenIndex;

    /// <summary>
    /// Throws for a type outside the three slots, whereas GetTierForPartType gives 0 and the
    /// setters do nothing.
    /// </summary>
    public VisualTrait? GetTrait(PartType type) => type switch
    {
        PartType.Head => m_headTrait,
        PartType.Body => m_bodyTrait,
        PartType.Wing => m_wingTrait,
        _ => throw new ArgumentException("Unknown part type!"),
    };

    public int GetTierForPartType(PartType type) => type switch
    {
        PartType.Head => m_headTier,
        PartType.Body => m_bodyTier,
        PartType.Wing => m_wingTier,
        _ => 0,
    };

    /// <summary>
    /// A new list in the order head, body, wing, with a null where a part is missing, so positions
    /// stay fixed.
    /// </summary>
    public List<VisualTrait?> GetTraits() => [m_headTrait, m_bodyTrait, m_wingTrait];

    /// <summary>
    /// Changes the part alone: the slot's tier and badge stay those of the previous part. Use the
    /// overload with a tier when both must change together.
    /// </summary>
    public void SetTrait(PartType type, VisualTrait? part)
    {
        switch (type)
        {
            case PartType.Head: m_headTrait = part; break;
            case PartType.Body: m_bodyTrait = part; break;
            case PartType.Wing: m_wingTrait = part; break;
        }
    }

    public void SetTrait(PartType type, VisualTrait? part, int tier)
    {
        SetTrait(type, part);
        SetPartTier(type, tier);
    }

    public void SetBadge(PartType type, PartBadgeType badge)
    {
        switch (type)
        {
            case PartType.Head: m_headBadgeType = badge; break;
            case PartType.Body: m_bodyBadgeType = badge; break;
            case PartType.Wing: m_wingBadgeType = badge; break;
        }
    }

    public void SetPartTier(PartType type, int tier)
    {
        switch (type)
        {
            case PartType.Head: m_headTier = tier; break;
            case PartType.Body: m_bodyTier = tier; break;
            case PartType.Wing: m_wingTier = tier; break;
        }
    }

    public void SetAllPartTier(int tier) => m_headTier = m_bodyTier = m_wingTier = tier;

    public void SetDuckIndex(int index) => m_duckIndex = index;

    public void SetDuckSeenIndex(int index) => m_duckSeenIndex = index;

    public void SetDescription(int a, int b)
    {
        m_descriptionIndex1 = a;
        m_descriptionIndex2 = b;
    }

    /// <summary>Copies the parent's three parts into the mother's or the father's fields; a missing parent clears them.</summary>
    public void SetParent(bool isMother, DuckDNA? parent)
    {
        // Takes the part references as they are now, so a later change of the parent's slots does
        // not show here. The parent's tiers and index are left to the caller.
        if (isMother)
        {
            m_motherHeadTrait = parent?.m_headTrait;
            m_motherBodyTrait = parent?.m_bodyTrait;
            m_motherWingTrait = parent?.m_wingTrait;
        }
        else
        {
            m_fatherHeadTrait = parent?.m_headTrait;
            m_fatherBodyTrait = parent?.m_bodyTrait;
            m_fatherWingTrait = parent?.m_wingTrait;
        }
    }

    /// <summary>
    /// Reads the badges, which are not saved, so a genome loaded into a new object reports false.
    /// </summary>
    public bool HasMutated => m_headBadgeType == PartBadgeType.Mutation || m_bodyBadgeType == PartBadgeType.Mutation || m_wingBadgeType == PartBadgeType.Mutation;

    /// <summary>
    /// Without settings both limits are -1, a case that Scale has to get through.
    /// </summary>
    public static int WeightMin => GeneticsRun.Current.DuckSettings?.MinDuckWeight ?? -1;

    public static int WeightMax => GeneticsRun.Current.DuckSettings?.MaxDuckWeight ?? -1;

    /// <summary>The drawn size factor: the minimum size at the minimum weight or less, the maximum at the maximum weight or more.</summary>
    public float Scale
    {
        get
        {
            DuckSettings? settings = GeneticsRun.Current.DuckSettings;
            float minSize = settings?.MinDuckSize ?? -1f;
            float maxSize = settings?.MaxDuckSize ?? -1f;
            // The cast makes this a float division. Weight 30 between 10 and 50 gives 20 / 40 =
            // 0.5, which with sizes 1 to 2 is a scale of 1.5.
            float t = (m_weight - WeightMin) / (float)(WeightMax - WeightMin);
            // Equal limits divide by zero. At the limit itself 0 / 0 is NaN, which Clamp would
            // pass through; any other weight gives an infinity, which Clamp turns into 0 or 1.
            if (float.IsNaN(t))
                t = 0f; // equal minimum and maximum weights at the minimum
            return minSize + (maxSize - minSize) * Math.Clamp(t, 0f, 1f);
        }
    }

    /// <summary>
    /// A missing part counts as 0 and the division drops the remainder: rarities 1, 2 and 2 give 5
    /// / 3 = 1.
    /// </summary>
    public int GetAverageRarity()
        => ((int)(m_headTrait?.m_rarity ?? 0) + (int)(m_bodyTrait?.m_rarity ?? 0) + (int)(m_wingTrait?.m_rarity ?? 0)) / 3;

    public int GetAverageTierForDuck() => (m_headTier + m_bodyTier + m_wingTier) / 3;

    public int GetMostCommonPartTier()
    {
        // Two equal tiers out of three are already the majority. Tiers 3, 1, 3 return 3 here, and
        // 1, 2, 2 return 2 at the next test.
        if (m_headTier == m_bodyTier || m_headTier == m_wingTier)
            return m_headTier;
        if (m_bodyTier == m_wingTier)
            return m_bodyTier;
        // All three differ, so none is most common; this 0 cannot be told from a pair of tiers 0.
        return 0;
    }

    /// <summary>
    /// True as soon as one slot matches both its id and the tier; the other two may differ. An id
    /// that matches at another tier does not count.
    /// </summary>
    public bool ComparePartsData(string headId, string bodyId, string wingId, int tier)
        => (m_headTrait?.m_stringID == headId && m_headTier == tier)
        || (m_bodyTrait?.m_stringID == bodyId && m_bodyTier == tier)
        || (m_wingTrait?.m_stringID == wingId && m_wingTier == tier);

    /// <summary>
    /// Offers the same id to all three slots, so the part is found in whichever one holds it.
    /// </summary>
    public bool ComparePartsData(string partId, int tier) => ComparePartsData(partId, partId, partId, tier);

    /// <summary>Refreshes the three tiers from the set tiers; nothing while a part is missing.</summary>
    public void CalculateAllPartTierQuality()
    {
        if (m_headTrait is null || m_bodyTrait is null || m_wingTrait is null)
            return;
        SetTierManager? tiers = GameContext.Instance?.SetTierManager;
        if (tiers is null)
            return;
        // A Cursed head takes its tier from the monster set, not from its own id. The set is added
        // and the upgrade tried before the tier is read, so the head gets the tier that stands
        // after both calls. This refresh therefore also calls for changes in the tier manager.
        if (m_headTrait.m_rarity == DuckRarity.Cursed)
        {
            tiers.AddMonsterSet();
            tiers.TryUpgradeCursedTier(SetTierManager.MonsterSetName);
            m_headTier = tiers.GetSetTier(SetTierManager.MonsterSetName);
        }
        else if (tiers.IsPartInSet(m_headTrait.m_stringID))
        {
            m_headTier = tiers.GetTierForPart(m_headTrait.m_stringID);
        }
        // Body and wing go by their own ids even under a Cursed head. A part in no set keeps the
        // tier it had.
        if (tiers.IsPartInSet(m_bodyTrait.m_stringID))
            m_bodyTier = tiers.GetTierForPart(m_bodyTrait.m_stringID);
        if (tiers.IsPartInSet(m_wingTrait.m_stringID))
            m_wingTier = tiers.GetTierForPart(m_wingTrait.m_stringID);
    }

    public string GetLocalisedDescription() => DescriptionLocalisationHelper.Instance.LocaliseDescription(m_descriptionIndex1, m_descriptionIndex2);

    // ---- save form ----

    public void Save(IDictionary<string, string> values, bool optimisedSave) => Save(values, string.Empty, optimisedSave);

    public void Save(IDictionary<string, string> values, string prefix, bool optimisedSave)
    {
        // A missing part is written as empty text, so its key exists and Load does not report the
        // record as lacking it. The optimised flag affects part texts only.
        string Part(VisualTrait? part) => part?.GetPartSaveString(optimisedSave) ?? string.Empty;
        // Invariant text matches what TryInt reads, so the minus sign of a -1 index does not
        // depend on the player's culture.
        static string Int(int value) => value.ToString(CultureInfo.InvariantCulture);

        values[prefix + "Head"] = Part(m_headTrait);
        values[prefix + "Body"] = Part(m_bodyTrait);
        values[prefix + "Wing"] = Part(m_wingTrait);
        values[prefix + "BT"] = Int(m_bodyTier);
        values[prefix + "HT"] = Int(m_headTier);
        values[prefix + "WT"] = Int(m_wingTier);
        values[prefix + "QType"] = Int(m_quackType);
        values[prefix + "QPitch"] = Int(m_quackPitch);
        values[prefix + "Weight"] = Int(m_weight);
        values[prefix + "desc1"] = Int(m_descriptionIndex1);
        values[prefix + "desc2"] = Int(m_descriptionIndex2);
        values[prefix + "dnaIndex"] = Int(m_duckIndex);
        values[prefix + "DSI"] = Int(m_duckSeenIndex);
        values[prefix + "Rarity"] = Int((int)StoredRarity);
        // An absent key loads as -1, so leaving it out loses nothing.
        if (m_fatherIndex != -1)
            values[prefix + "dnaIndex1"] = Int(m_fatherIndex);
        if (m_motherIndex != -1)
            values[prefix + "dnaIndex2"] = Int(m_motherIndex);
        // The body part decides whether the mother's three parts are written. The numbering runs
        // body, head, wing, unlike the head, body, wing order used elsewhere, and Load relies on
        // it.
        if (m_motherBodyTrait is not null)
        {
            values[prefix + "dnaParent1"] = Part(m_motherBodyTrait);
            values[prefix + "dnaParent2"] = Part(m_motherHeadTrait);
            values[prefix + "dnaParent3"] = Part(m_motherWingTrait);
        }
        if (m_fatherBodyTrait is not null)
        {
            values[prefix + "dnaParent4"] = Part(m_fatherBodyTrait);
            values[prefix + "dnaParent5"] = Part(m_fatherHeadTrait);
            values[prefix + "dnaParent6"] = Part(m_fatherWingTrait);
        }
    }

    public bool Load(IReadOnlyDictionary<string, string> values) => Load(values, string.Empty);

    /// <summary>
    /// Reads the genome saved under <paramref name="prefix"/>. Never throws on stored text: a
    /// missing part or quack key, or a number that does not parse, reports false with a warning
    /// naming the key and the prefix, and the genome stays partly filled; the owner skips the
    /// record and keeps its stored text. An optional key that does not parse keeps its value.
    /// </summary>
    public bool Load(IReadOnlyDictionary<string, string> values, string prefix)
    {
        ArgumentNullException.ThrowIfNull(values);
        prefix ??= string.Empty;
        DuckPartPoolManager? pools = GameContext.Instance?.DuckPartPoolManager;
        // Only Fail clears this; a bad optional value is logged and the record still counts as
        // loaded.
        bool ok = true;

        // Gives null when there is no pool manager. A part id that finds nothing does not fail the
        // load, since only the key's presence is checked.
        VisualTrait? Part(PartType type, string text) => pools?.GetPoolForType(type).GetTrait(text);

        // Records the failure without stopping, so one pass logs each bad required key and still
        // reads the others.
        void Fail(string key, string why)
        {
            Log.Warning(LogID.BREEDING, "Duck genome under prefix '{0}': {1} \"{2}\"", prefix, why, prefix + key);
            ok = false;
        }

        foreach ((string key, PartType type) in new[] { ("Head", PartType.Head), ("Body", PartType.Body), ("Wing", PartType.Wing) })
        {
            if (values.TryGetValue(prefix + key, out string? text))
                SetTrait(type, Part(type, text));
            else
                Fail(key, "the record has no");
        }

        foreach (string key in new[] { "QType", "QPitch" })
        {
            if (!values.TryGetValue(prefix + key, out string? text))
                Fail(key, "the record has no");
            else if (!TryInt(text, out int number))
                Fail(key, "a number that does not parse in");
            else if (key == "QType")
                m_quackType = number;
            else
                m_quackPitch = number;
        }

        // Optional gives null for a missing or unreadable number, null does not match the int
        // pattern, and so the field keeps its present value. The weight, description and tier
        // reads work the same way.
        if (Optional("Rarity") is int rarity)
            StoredRarity = (DuckRarity)rarity;
        if (Optional("Weight") is int weight)
            m_weight = weight;
        if (Optional("desc1") is int d1)
            m_descriptionIndex1 = d1;
        if (Optional("desc2") is int d2)
            m_descriptionIndex2 = d2;

        m_duckIndex = values.ContainsKey(prefix + "dnaIndex") ? Optional("dnaIndex") ?? -1 : -1;
        // Falls back to the "ID" key, which Save does not write, when "dnaIndex" is missing,
        // unreadable or itself -1. A record with "dnaIndex" -1 and "ID" 12 loads as 12.
        if (m_duckIndex == -1 && values.ContainsKey(prefix + "ID"))
            m_duckIndex = Optional("ID") ?? -1;

        // Unlike the weight or the tiers, these indexes are reset to -1 when absent, so loading
        // into a used object leaves no old link.
        m_duckSeenIndex = Optional("DSI") ?? -1;
        m_fatherIndex = Optional("dnaIndex1") ?? -1;
        m_motherIndex = Optional("dnaIndex2") ?? -1;

        // Parent parts are replaced only where a key exists; load into a new genome if absent
        // parents must read as null.
        if (values.TryGetValue(prefix + "dnaParent1", out string? p1)) m_motherBodyTrait = Part(PartType.Body, p1);
        if (values.TryGetValue(prefix + "dnaParent2", out string? p2)) m_motherHeadTrait = Part(PartType.Head, p2);
        if (values.TryGetValue(prefix + "dnaParent3", out string? p3)) m_motherWingTrait = Part(PartType.Wing, p3);
        if (values.TryGetValue(prefix + "dnaParent4", out string? p4)) m_fatherBodyTrait = Part(PartType.Body, p4);
        if (values.TryGetValue(prefix + "dnaParent5", out string? p5)) m_fatherHeadTrait = Part(PartType.Head, p5);
        if (values.TryGetValue(prefix + "dnaParent6", out string? p6)) m_fatherWingTrait = Part(PartType.Wing, p6);

        if (Optional("HT") is int ht)
            m_headTier = ht;
        if (Optional("BT") is int bt)
            m_bodyTier = bt;
        if (Optional("WT") is int wt)
            m_wingTier = wt;
        return ok;

        // Missing and unreadable both give null, but only the unreadable one is logged, since a
        // missing optional key is normal.
        int? Optional(string key)
        {
            if (!values.TryGetValue(prefix + key, out string? text))
                return null;
            if (TryInt(text, out int number))
                return number;
            Log.Warning(LogID.BREEDING, "Duck genome under prefix '{0}': \"{1}\" holds \"{2}\", which is not a number; keeping the default", prefix, prefix + key, text);
            return null;
        }
    }

    /// <summary>
    /// Accepts digits with an optional leading sign. Null, spaces, separators, decimals and numbers
    /// beyond the int range return false instead of throwing: "-1" parses, while " 5" and
    /// "2147483648" do not.
    /// </summary>
    private static bool TryInt(string? text, out int value)
        => int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
}

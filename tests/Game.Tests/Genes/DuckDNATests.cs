/*
 * Checks how a DuckDNA is written to a string map and read back, and how it derives tiers, average
 * rarity and scale. The save tests take a genome, turn it into a map through Saved or
 * RecordingMap, and load that map into a fresh DuckDNA; the load tests start from Minimal and add,
 * spoil or remove keys. Load finds parts by id without being handed a catalogue, so those tests
 * create a CatalogueRig first and dispose it at the end. The most-common-tier, average and
 * comparison tests build their genomes directly and need no rig.
 */
using KIV;

namespace Game.Tests.Genes;

public class DuckDNATests
{
    /// <summary>
    /// Gives the saved fields values unlike their defaults, and a different tier per slot, so a
    /// skipped or swapped field shows as a mismatch. The parent indexes stay unset. The wing badge
    /// and mother tiers are set precisely because the round trip must drop them.
    /// </summary>
    private static DuckDNA Filled(CatalogueRig rig)
    {
        var dna = new DuckDNA(rig.Head("h_rare"), rig.Body("b_common"), rig.Wing("w_epic"), (2, 3, 4))
        {
            m_quackType = 5,
            m_quackPitch = -7,
            m_weight = 42,
            StoredRarity = DuckRarity.Legendary,
        };
        dna.SetDescription(12, 300);
        dna.SetDuckIndex(1001);
        dna.SetDuckSeenIndex(8);
        dna.SetBadge(PartType.Wing, PartBadgeType.Mutation);
        dna.m_motherTiers = (1, 1, 1);
        return dna;
    }

    private static Dictionary<string, string> Saved(DuckDNA dna, string prefix, bool optimised)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        dna.Save(values, prefix, optimised);
        return values;
    }

    [Theory]
    [InlineData("", false)]
    [InlineData("Mum", true)]
    [InlineData("LastTraitsFedToHole_2_", false)]
    [InlineData("RewardDNA", true)]
    public void A_saved_genome_loads_back_every_saved_field_and_not_its_badges_or_parent_tiers(string prefix, bool optimised)
    {
        using var rig = new CatalogueRig();
        DuckDNA dna = Filled(rig);
        Dictionary<string, string> values = Saved(dna, prefix, optimised);
        values["Other"] = "kept apart"; // a second record in the same map

        var loaded = new DuckDNA();
        // Load is not told which id form was saved, so it has to recognise numeric and text ids by
        // itself.
        Assert.True(loaded.Load(values, prefix));

        // Same, not Equal: the ids must resolve to the catalogue's own part objects.
        Assert.Same(rig.Head("h_rare"), loaded.HeadTrait);
        Assert.Same(rig.Body("b_common"), loaded.BodyTrait);
        Assert.Same(rig.Wing("w_epic"), loaded.WingTrait);
        Assert.Equal((2, 3, 4), (loaded.HeadTier, loaded.BodyTier, loaded.WingTier));
        Assert.Equal((5, -7, 42, 12, 300), (loaded.QuackType, loaded.QuackPitch, loaded.Weight, loaded.DescriptionIndex1, loaded.DescriptionIndex2));
        // Father and mother come back as -1 because Filled leaves them unset and Save then writes
        // no key for them.
        Assert.Equal((1001, 8, -1, -1, DuckRarity.Legendary), (loaded.DuckIndex, loaded.DuckSeenIndex, loaded.FatherIndex, loaded.MotherIndex, loaded.StoredRarity));
        Assert.Equal(PartBadgeType.None, loaded.WingBadgeType);
        Assert.False(loaded.HasMutated);
        Assert.Equal((0, 0, 0), loaded.MotherTiers);
    }

    [Fact]
    public void The_keys_are_written_in_order_with_parent_keys_only_when_set()
    {
        using var rig = new CatalogueRig();
        DuckDNA dna = Filled(rig);
        string[] always = ["Head", "Body", "Wing", "BT", "HT", "WT", "QType", "QPitch", "Weight", "desc1", "desc2", "dnaIndex", "DSI", "Rarity"];

        var ordered = new List<string>();
        // Save writes through the dictionary interface, so the setter in RecordingMap runs and
        // notes the key order.
        dna.Save(new RecordingMap(ordered), "P", false);
        Assert.Equal(always.Select(k => "P" + k), ordered);

        // The mother's parts have the numeric ids 10, 21 and 30, so the values under dnaParent1 to
        // dnaParent3 reveal which slot each key holds.
        var mother = new DuckDNA(rig.Head("h_common"), rig.Body("b_rare"), rig.Wing("w_common"), (0, 0, 0));
        dna.SetParent(true, mother);
        dna.m_fatherIndex = 3;
        dna.m_motherIndex = 4;
        // Both maps share this list; without clearing it, the second comparison would still see
        // the keys of the first save.
        ordered.Clear();
        var values = new RecordingMap(ordered);
        dna.Save(values, "", true);
        Assert.Equal([.. always, "dnaIndex1", "dnaIndex2", "dnaParent1", "dnaParent2", "dnaParent3"], ordered);
        Assert.Equal(("21", "10", "30", "3", "4"), (values["dnaParent1"], values["dnaParent2"], values["dnaParent3"], values["dnaIndex1"], values["dnaIndex2"])); // body first

        var loaded = new DuckDNA();
        Assert.True(loaded.Load(values));
        Assert.Equal((mother.BodyTrait, mother.HeadTrait, mother.WingTrait), (loaded.MotherBodyTrait, loaded.MotherHeadTrait, loaded.MotherWingTrait));
        // Just the mother was given, so the three dnaParent keys describe her and the father's
        // parts stay null.
        Assert.Null(loaded.FatherBodyTrait);
        Assert.Equal((3, 4), (loaded.FatherIndex, loaded.MotherIndex));
    }

    [Fact]
    public void Compact_and_text_ids_load_the_same_parts_and_a_part_without_a_numeric_id_is_written_as_text()
    {
        using var rig = new CatalogueRig();
        // h_zero has the numeric id 0, which must count as a real id when compacting. w_rare has
        // no numeric id, so its text id is written even in the optimised form.
        var dna = new DuckDNA(rig.Head("h_zero"), rig.Body("b_rare"), rig.Wing("w_rare"), (0, 0, 0));
        Dictionary<string, string> compact = Saved(dna, "", true);
        Dictionary<string, string> text = Saved(dna, "", false);

        Assert.Equal(("0", "21", "w_rare"), (compact["Head"], compact["Body"], compact["Wing"]));
        Assert.Equal(("h_zero", "b_rare", "w_rare"), (text["Head"], text["Body"], text["Wing"]));
        var a = new DuckDNA();
        var b = new DuckDNA();
        Assert.True(a.Load(compact));
        Assert.True(b.Load(text));
        Assert.Equal(a.GetTraits(), b.GetTraits());
        Assert.Equal(dna.GetTraits(), a.GetTraits());
    }

    /// <summary>
    /// Each array is a flat run of key and value pairs laid over Minimal. A dnaIndex of -1 counts
    /// as not set, so the 42 under ID is taken; a real 7 wins over ID; with neither key the index
    /// is -1.
    /// </summary>
    public static TheoryData<string[], int> IndexCases => new()
    {
        { ["dnaIndex", "-1", "ID", "42"], 42 },
        { ["ID", "42"], 42 },
        { ["dnaIndex", "7", "ID", "42"], 7 },
        { [], -1 },
    };

    [Theory]
    [MemberData(nameof(IndexCases))]
    public void The_duck_index_falls_back_to_the_live_ducks_ID_key(string[] pairs, int expected)
    {
        using var rig = new CatalogueRig();
        Dictionary<string, string> values = Minimal();
        for (int i = 0; i < pairs.Length; i += 2)
            values[pairs[i]] = pairs[i + 1];
        var dna = new DuckDNA();
        Assert.True(dna.Load(values));
        Assert.Equal(expected, dna.DuckIndex);
    }

    [Fact]
    public void An_older_record_without_tiers_rarity_seen_index_or_weight_loads_with_defaults_and_unknown_ids_leave_parts_empty()
    {
        using var rig = new CatalogueRig();
        // Setting a tier before loading tells "left alone" from "reset to 0": the head keeps 3,
        // while the body and wing show their initial 0.
        var dna = new DuckDNA { m_headTier = 3 };
        Dictionary<string, string> values = Minimal();
        // An unknown id is not a failed load: the slot becomes null and Load still returns true. A
        // missing Wing key, by contrast, makes Load return false.
        values["Wing"] = "no_such_wing";
        Assert.True(dna.Load(values));

        Assert.Equal((3, 0, 0), (dna.HeadTier, dna.BodyTier, dna.WingTier)); // absent tiers stay as they were
        Assert.Equal((DuckRarity.Common, -1, 1, -1, -1), (dna.StoredRarity, dna.DuckSeenIndex, dna.Weight, dna.FatherIndex, dna.MotherIndex));
        Assert.Same(rig.Head("h_common"), dna.HeadTrait);
        Assert.Null(dna.WingTrait);
    }

    /// <summary>
    /// A null value stands for removing the key. "99999999999" is all digits but exceeds
    /// int.MaxValue (2147483647), so overflow has to be reported like any other bad number instead
    /// of throwing.
    /// </summary>
    [Theory]
    [InlineData("Head", null)]
    [InlineData("Wing", null)]
    [InlineData("QType", null)]
    [InlineData("QPitch", null)]
    [InlineData("QType", "loud")]
    [InlineData("QPitch", "99999999999")]
    public void A_record_missing_a_required_key_or_holding_a_bad_number_reports_failure_with_a_warning_and_never_throws(string key, string? value)
    {
        using var rig = new CatalogueRig();
        Dictionary<string, string> values = Minimal("Dad");
        if (value is null)
            values.Remove("Dad" + key);
        else
            values["Dad" + key] = value;

        var dna = new DuckDNA();
        Assert.False(dna.Load(values, "Dad"));
        // The warning must name both the prefix and the full key, because one map can hold several
        // records, told apart by prefix alone.
        Assert.Contains(rig.Log.Lines, l => l.Contains("prefix 'Dad'", StringComparison.Ordinal) && l.Contains("\"Dad" + key + "\"", StringComparison.Ordinal));
        Assert.Same(rig.Body("b_common"), dna.BodyTrait); // the rest is still read
    }

    /// <summary>
    /// Optional keys with unreadable text are treated as if absent, so Load still succeeds: Weight
    /// falls back to 1, HT to 0 and DSI to -1. The bad text is quoted in the log, so the loss is
    /// not silent.
    /// </summary>
    [Fact]
    public void An_optional_key_that_does_not_parse_keeps_its_default()
    {
        using var rig = new CatalogueRig();
        Dictionary<string, string> values = Minimal();
        values["Weight"] = "heavy";
        values["HT"] = "";
        values["DSI"] = "x";
        var dna = new DuckDNA();
        Assert.True(dna.Load(values));
        Assert.Equal((1, 0, -1), (dna.Weight, dna.HeadTier, dna.DuckSeenIndex));
        Assert.Contains(rig.Log.Lines, l => l.Contains("\"Weight\" holds \"heavy\"", StringComparison.Ordinal));
    }

    /// <summary>
    /// Two equal tiers win whichever slots hold them, so (1, 3, 3) gives 3. Three different tiers
    /// have no winner and give 0. The parts may be null, since the tiers alone decide.
    /// </summary>
    [Theory]
    [InlineData(2, 3, 2, 2)]
    [InlineData(1, 3, 3, 3)]
    [InlineData(1, 2, 3, 0)]
    [InlineData(4, 4, 1, 4)]
    public void The_most_common_tier(int head, int body, int wing, int expected)
        => Assert.Equal(expected, new DuckDNA(null, null, null, (head, body, wing)).GetMostCommonPartTier());

    /// <summary>
    /// Integer division of the summed rarity values: (0 + 1 + 2) / 3 = 1, (1 + 1 + 0) / 3 = 0
    /// rather than a rounded 1, and (5 + 4 + 3) / 3 = 4.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 2, 1)]   // Common, Rare, Epic
    [InlineData(1, 1, 0, 0)]   // Rare, Rare, Common
    [InlineData(5, 4, 3, 4)]   // Cursed, Exotic, Legendary
    public void The_average_rarity_truncates(int h, int b, int w, int expected)
        => Assert.Equal(expected, new DuckDNA(CatalogueRig.P("h", -1, (DuckRarity)h), CatalogueRig.P("b", -1, (DuckRarity)b), CatalogueRig.P("w", -1, (DuckRarity)w), (0, 0, 0)).GetAverageRarity());

    [Fact]
    public void Comparing_parts_needs_one_slot_with_its_id_at_that_tier_and_an_unknown_part_type_is_refused()
    {
        // The last 0 is a rarity, since C# converts a literal zero to an enum implicitly; the -1
        // means the part has no numeric id.
        var dna = new DuckDNA(CatalogueRig.P("x", -1, 0), CatalogueRig.P("y", -1, 0), CatalogueRig.P("w", -1, 0), (1, 1, 2));
        // The id and the tier must match in the same slot. Here "w" sits in the wing at tier 2, so
        // asking for tier 2 succeeds. Tier 1 fails although head and body have that tier, because
        // their ids are "x" and "y".
        Assert.True(dna.ComparePartsData("h", "b", "w", 2));
        Assert.False(dna.ComparePartsData("h", "b", "w", 1));
        Assert.True(dna.ComparePartsData("y", 1));
        Assert.False(dna.ComparePartsData("w", 1));
        Assert.Equal(1, dna.GetAverageTierForDuck()); // (1 + 1 + 2) / 3
        // The two lookups treat an undefined part type differently: GetTrait throws, while
        // GetTierForPartType answers 0.
        Assert.Equal("Unknown part type!", Assert.Throws<ArgumentException>(() => dna.GetTrait((PartType)7)).Message);
        Assert.Equal(0, dna.GetTierForPartType((PartType)7));
    }

    /// <summary>
    /// The weight is placed linearly between its bounds: 15 is halfway from 10 to 20, so the scale
    /// is 0.5 + 0.5 × (1.5 - 0.5) = 1.0. Weights of 0 and 400 lie outside the bounds and stop at
    /// 0.5 and 1.5.
    /// </summary>
    [Theory]
    [InlineData(0, 0.5f)]
    [InlineData(10, 0.5f)]
    [InlineData(15, 1.0f)]
    [InlineData(20, 1.5f)]
    [InlineData(400, 1.5f)]
    public void Scale_runs_from_the_minimum_to_the_maximum_size_and_is_clamped(int weight, float expected)
    {
        using var rig = new CatalogueRig();
        var settings = new DuckSettings();
        settings.Load(new Dictionary<string, object?> { ["min_duck_size"] = 0.5f, ["max_duck_size"] = 1.5f, ["min_duck_weight"] = 10, ["max_duck_weight"] = 20 });
        rig.Genetics.DuckSettings = settings;
        Assert.Equal(expected, new DuckDNA { m_weight = weight }.Scale, 5);
    }

    [Fact]
    public void Tiers_come_from_the_set_tiers_and_a_cursed_head_from_the_monster_set()
    {
        using var rig = new CatalogueRig();
        // The tuple lists the full duck's id, then its head, body and wing. Putting h_rare,
        // b_common and w_common in one set lets the cases below mix parts inside and outside it.
        rig.AddSet("forest", ("fd", "h_rare", "b_common", "w_common"));
        rig.Tiers.SetSetTier("forest", 3);

        var dna = new DuckDNA(rig.Head("h_rare"), rig.Body("b_common"), rig.Wing("w_epic"), (0, 0, 5));
        dna.CalculateAllPartTierQuality();
        Assert.Equal((3, 3, 5), (dna.HeadTier, dna.BodyTier, dna.WingTier)); // the wing is in no set and keeps its tier

        // every cursed head obtained at the cursed record's tier lets it rise one tier
        rig.Book.UnlockPartsByString("h_cursed", PartType.Head, 0);
        rig.Tiers.MaxTier = 5;
        var cursed = new DuckDNA(rig.Head("h_cursed"), rig.Body("b_common"), rig.Wing("w_common"), (0, 0, 0));
        cursed.CalculateAllPartTierQuality();
        // Pins the set's name, since the next check looks the tier up by that literal.
        Assert.Equal("Cursed", SetTierManager.MonsterSetName);
        Assert.Equal(rig.Tiers.GetSetTier("Cursed"), cursed.HeadTier);
        // The head takes its tier from the monster set, while body and wing belong to "forest" and
        // still get 3.
        Assert.Equal((1, 3, 3), (cursed.HeadTier, cursed.BodyTier, cursed.WingTier));

        // With one part missing, nothing is recalculated: head and wing keep 9 although both are
        // in "forest" at tier 3.
        var incomplete = new DuckDNA(rig.Head("h_rare"), null, rig.Wing("w_common"), (9, 9, 9));
        incomplete.CalculateAllPartTierQuality();
        Assert.Equal((9, 9, 9), (incomplete.HeadTier, incomplete.BodyTier, incomplete.WingTier));
    }

    /// <summary>
    /// The smallest record these tests load successfully: three parts and two quack numbers, with
    /// no optional keys. Tests change the returned map, so each call builds a new one.
    /// </summary>
    private static Dictionary<string, string> Minimal(string prefix = "") => new(StringComparer.Ordinal)
    {
        [prefix + "Head"] = "h_common",
        [prefix + "Body"] = "b_common",
        [prefix + "Wing"] = "w_common",
        [prefix + "QType"] = "1",
        [prefix + "QPitch"] = "2",
    };

    /// <summary>A map that records the order its keys are written in.</summary>
    private sealed class RecordingMap(List<string> order) : Dictionary<string, string>(StringComparer.Ordinal), IDictionary<string, string>
    {
        /// <summary>
        /// The Dictionary indexer is not virtual, so the class lists IDictionary again and
        /// implements its indexer explicitly. Writes through the interface land here; writes
        /// through the class type or Add bypass the recording.
        /// </summary>
        string IDictionary<string, string>.this[string key]
        {
            get => this[key];
            set
            {
                order.Add(key);
                // This does not recurse: an explicit interface member cannot be reached through a
                // plain "this", so the Dictionary indexer stores the value.
                this[key] = value;
            }
        }
    }
}

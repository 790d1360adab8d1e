/*
 * Holds the balancing values of each part rarity and prices the cloning of a duck from them. Load
 * reads a row from its column map, with the colour parsed from text, and ToDict writes the columns
 * back in the form Load accepts. A clone price is built from the head, body and wing separately:
 * each part's rarity leads to a row, and that row gives the price. Gaps in the data lower the sum
 * and are logged, but they don't stop the calculation.
 */
using System.Globalization;
using Engine.Rendering;
using Tarnwick.Logging;

namespace KIV;

/// <summary>
/// "DuckRarities": one row per part rarity with the weights genetics draws with, a parent part's
/// incubation contribution, the feed value, the display colour and the clone price.
/// </summary>
internal sealed class DuckRarityBalancingData : BalancingTable<DuckRarityBalancingData.DuckRarityData>
{
    public override string SQLTableName => "DuckRarities";

    public override string CSVTitle => "DuckRarities";

    protected override int CompareRows(DuckRarityData a, DuckRarityData b) => a.Rarity.CompareTo(b.Rarity);

    /// <summary>
    /// Returns the first row in sorted order, or null when the rarity has none, so callers must
    /// check. A row whose rarity text is absent or unknown was loaded as Common and can answer for
    /// that rarity.
    /// </summary>
    public DuckRarityData? GetDataFromRarity(DuckRarity rarity) => m_data.FirstOrDefault(r => r.Rarity == rarity);

    /// <summary>
    /// The clone prices of the rarities of the genome's head, body and wing added up; a part
    /// without a rarity row (or a missing part) adds 0 with a warning.
    /// </summary>
    public int GetClonePCCostForDuck(DuckDNA dna)
    {
        ArgumentNullException.ThrowIfNull(dna);
        // Each slot is priced on its own, so two parts of one rarity both count: prices 10, 10 and
        // 25 give 45.
        return Cost(dna.m_headTrait, "head") + Cost(dna.m_bodyTrait, "body") + Cost(dna.m_wingTrait, "wing");
    }

    private int Cost(VisualTrait? part, string slot)
    {
        if (part == null)
        {
            Log.Warning(LogID.BALANCING, "Clone price: the duck has no {0} part, it adds nothing", slot);
            return 0;
        }
        DuckRarityData? row = GetDataFromRarity(part.m_rarity);
        if (row == null)
        {
            Log.Warning(LogID.BALANCING, "Clone price: no rarity balancing for {0} ({1} part), it adds nothing", part.m_rarity, slot);
            return 0;
        }
        return row.PCCloneCost;
    }

    /// <summary>One part rarity.</summary>
    internal sealed class DuckRarityData : BalancingDataBaseData
    {
        private DuckRarity m_rarity = DuckRarity.Common;
        private float m_weight = -1f;
        private int m_eggIncubationTimeInheritance = -1;
        private int m_partFeedValue = -1;
        private Color m_color = Color.Black;
        private int m_pcCloneCost;
        private float m_inheritanceWeight = -1f;

        public DuckRarity Rarity => m_rarity;
        public float Weight => m_weight;
        public int EggIncubationTimeInheritance => m_eggIncubationTimeInheritance;
        public int PartFeedValue => m_partFeedValue;
        public Color Color => m_color;
        public int PCCloneCost => m_pcCloneCost;
        public float InheritanceWeight => m_inheritanceWeight;

        public override void Load(IDictionary<string, object?> map)
        {
            base.Load(map);
            m_rarity = BalancingRead.EnumName(map, "rarity", DuckRarity.Common);
            m_weight = BalancingRead.Float(map, "weight", -1f);
            m_eggIncubationTimeInheritance = BalancingRead.Int(map, "egg_incubation_time_inheritance", -1);
            m_partFeedValue = BalancingRead.Int(map, "part_feed_value", -1);
            // The rarity has to be read before this line because a failed parse names it in the
            // warning. An absent colour gives black silently; only text that can't be parsed is
            // logged.
            m_color = BalancingRead.Text(map, "color", null) is string text ? ParseColour(text, m_rarity) : Color.Black;
            m_pcCloneCost = BalancingRead.Int(map, "pc_clone_cost", -1);
            m_inheritanceWeight = BalancingRead.Float(map, "inheritance_weight", -1f);
        }

        public override Dictionary<string, object?> ToDict() => new(StringComparer.Ordinal)
        {
            ["rarity"] = m_rarity.ToString(),
            ["weight"] = m_weight,
            ["egg_incubation_time_inheritance"] = m_eggIncubationTimeInheritance,
            ["part_feed_value"] = m_partFeedValue,
            ["color"] = ColourText(m_color),
            ["pc_clone_cost"] = m_pcCloneCost,
            ["inheritance_weight"] = m_inheritanceWeight,
        };

        /// <summary>"r-g-b", each 0 to 255; anything else is opaque black with a warning naming the row.</summary>
        internal static Color ParseColour(string text, DuckRarity row)
        {
            // The dash is purely a separator, so a minus sign can't be expressed: "-5-0-0" splits
            // into an empty first piece, which fails to parse and gives black.
            string[] pieces = text.Split('-');
            var channels = new float[3];
            bool sound = pieces.Length >= 3;
            // Testing the flag in the loop condition stops at the first bad piece and keeps the
            // index inside the array when there are fewer than three pieces.
            for (int i = 0; sound && i < 3; i++)
                sound = float.TryParse(pieces[i], NumberStyles.Float, CultureInfo.InvariantCulture, out channels[i]) && float.IsFinite(channels[i]);
            if (!sound)
            {
                Log.Warning(LogID.BALANCING, "Rarity {0}: colour \"{1}\" is not three numbers joined by '-', using black", row, text);
                return Color.Black;
            }
            // Scales to the 0..1 channels of Color: "255-128-0" becomes 1, about 0.502, 0, with
            // full alpha.
            return new Color(channels[0] / 255f, channels[1] / 255f, channels[2] / 255f, 1f);
        }

        /// <summary>
        /// Inverse of ParseColour. Rounding recovers the whole number after the division by 255, so
        /// 0.502 is written as 128 again. Alpha is left out because parsing sets it to 1.
        /// </summary>
        internal static string ColourText(Color colour) => string.Join('-',
            Channel(colour.R), Channel(colour.G), Channel(colour.B));

        private static string Channel(float value) => MathF.Round(value * 255f).ToString(CultureInfo.InvariantCulture);
    }
}

/*
 * Turns the set tier records and the shiny setting into two strings and back. Save writes out the
 * whole of m_setTierData, while Load splits the string, has Parse rebuild each record and merges
 * the results into that same dictionary. Load does not clear it first, so ResetForOtherProfile has
 * to run before another profile's values are loaded.
 */
using System.Globalization;
using Tarnwick.Logging;

namespace KIV;

/// <summary>The set tiers' saved map ("stm"): "std" the records "set~tier~mask" joined by "&amp;", "seet" the shiny setting.</summary>
internal partial class SetTierManager : ISavable
{
    public const string RecordsKey = "std";
    public const string EffectKey = "seet";
    private const string RecordSeparator = "&";

    public void Save(IDictionary<string, string> values, bool optimisedSave)
    {
        ArgumentNullException.ThrowIfNull(values);
        // Tier 1 with full ducks 0 and 2 collected gives "id~1~5". Nothing is escaped, so a set id
        // must contain neither delimiter.
        values[RecordsKey] = string.Join(RecordSeparator, m_setTierData.Values.Select(d => string.Join(SetTierData.DELIMITER,
            d.SetID, d.CurrentTier.ToString(CultureInfo.InvariantCulture), d.m_completedDuckIndexesMask.ToString(CultureInfo.InvariantCulture))));
        values[EffectKey] = m_effectEnabled ? "True" : "False";
    }

    /// <summary>Merges the saved records into those held: a set already held takes the loaded record only when its tier is higher.</summary>
    public void Load(IReadOnlyDictionary<string, object?> values)
    {
        ArgumentNullException.ThrowIfNull(values);
        // A missing key keeps the current setting; a value that is not text or not a boolean turns
        // it off.
        if (values.TryGetValue(EffectKey, out object? effect))
            m_effectEnabled = effect is string text && bool.TryParse(text, out bool on) && on;
        if (!values.TryGetValue(RecordsKey, out object? raw) || raw is not string all || all.Length == 0)
            return;
        foreach (string record in all.Split(RecordSeparator))
        {
            if (Parse(record) is not SetTierData loaded)
            {
                Log.Warning(LogID.SET_TIERS, "Could not load data: {0}", record);
                continue;
            }
            // Masks are not combined: at equal tiers the held record stays whole, so held mask 1
            // against loaded mask 2 remains 1.
            if (!m_setTierData.TryGetValue(loaded.SetID, out SetTierData? held) || loaded.CurrentTier > held.CurrentTier)
                m_setTierData[loaded.SetID] = loaded;
        }
    }

    private static SetTierData? Parse(string record)
    {
        string[] fields = record.Split(SetTierData.DELIMITER);
        if (fields.Length != 3)
        {
            Log.Warning(LogID.SET_TIERS, "Unable to parse Data as valid Set tier save: {0}", record);
            return null;
        }
        int? Int(string field)
        {
            if (int.TryParse(field, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n))
                return n;
            Log.Warning(LogID.SET_TIERS, "Unable to parse Data as int: {0}", field);
            return null;
        }
        int? tier = Int(fields[1]);
        // The mask is not tried after a bad tier, so Int warns once per record.
        int? mask = tier is null ? null : Int(fields[2]);
        return tier is int t && mask is int m ? new SetTierData(fields[0], t, m) : null;
    }
}

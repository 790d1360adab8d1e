/*
 * Counts the views and conversions of one call to action and carries the lifetime totals across
 * runs as a small JSON text. The constructor reads that text once, the increment methods change
 * only memory and mark the object as changed, and UpdateStorage writes the totals back, so counts
 * made after its last call are not stored. Without a storage the object still counts, for this run
 * only.
 */
using Tarnwick.Core;
using Tarnwick.Logging;

namespace Tarnwick.Analytics;

/// <summary>
/// The counters of one call to action: impressions in this run, and lifetime impressions and
/// conversions kept in the analytics storage under the call to action's own name as
/// {"ImpressionCount":n,"ConversionCount":n}.
/// </summary>
public sealed class CTAHistory
{
    private readonly string m_name;
    private readonly IAnalyticsStorage? m_storage;
    private bool m_dirty;

    public CTAHistory(string name, IAnalyticsStorage? storage)
    {
        m_name = name ?? string.Empty;
        m_storage = storage;
        if (storage == null)
            return;
        string? text = storage.GetString(m_name, string.Empty);
        if (string.IsNullOrEmpty(text))
            return;
        // Matches only a parsed pair, so the counters are taken together or not at all: one bad
        // member leaves both at 0.
        if (Parse(text) is (int impressions, int conversions))
        {
            ImpressionCount = impressions;
            ConversionCount = conversions;
        }
        else
        {
            Log.Warning(LogID.ANALYTICS, "The stored history of the call to action \"{0}\" is not a history record; its counters start from 0 and it is replaced at the next write.", m_name);
        }
    }

    public int NumberOfImpressionsThisSession { get; private set; }

    public int ImpressionCount { get; private set; }

    public int ConversionCount { get; private set; }

    public void IncrementViews()
    {
        NumberOfImpressionsThisSession++;
        ImpressionCount++;
        m_dirty = true;
    }

    public void IncrementConversions()
    {
        ConversionCount++;
        m_dirty = true;
    }

    /// <summary>Writes the lifetime counters and flushes the storage, when they changed.</summary>
    public void UpdateStorage()
    {
        // Loading does not set the flag, so even an unreadable stored text stays in place until
        // the first increment.
        if (m_storage == null || !m_dirty)
            return;
        var record = new Dictionary<string, object?>(StringComparer.Ordinal)
        {
            [nameof(ImpressionCount)] = ImpressionCount,
            [nameof(ConversionCount)] = ConversionCount,
        };
        m_storage.SetString(m_name, JSON.Serialise(record));
        m_storage.Flush();
        // Cleared only after the flush has returned; if a write throws, the next call tries again.
        m_dirty = false;
    }

    private static (int, int)? Parse(string text)
    {
        Dictionary<string, object?>? map;
        try
        {
            map = JSON.Deserialise(text) as Dictionary<string, object?>;
        }
        catch (JSONException)
        {
            return null;
        }
        if (map == null || !Counter(map, nameof(ImpressionCount), out int impressions) || !Counter(map, nameof(ConversionCount), out int conversions))
            return null;
        return (impressions, conversions);
    }

    /// <summary>
    /// Reads one counter: a missing or null member counts as 0, while a text or a number beyond 32
    /// bits, such as 3000000000, fails the whole record.
    /// </summary>
    private static bool Counter(Dictionary<string, object?> map, string name, out int value)
    {
        value = 0;
        switch (map.GetValueOrDefault(name))
        {
            case null:
                return true;
            case long number when number is >= int.MinValue and <= int.MaxValue:
                value = (int)number;
                return true;
            default:
                return false;
        }
    }
}

using System.Collections;
using System.Globalization;
using Tarnwick.Logging;

namespace KIV;

/// <summary>One change of a live event to a settings category or a table row.</summary>
internal sealed record LiveEventPatch(string Target, string? Row, string Key, string Op, object? Value)
{
    public const string Set = "set";
    public const string Multiply = "multiply";

    /// <summary>How the patch reads in log lines.</summary>
    public string Describe() =>
        Target + (Row == null ? "" : "[" + Row + "]") + "." + Key + " " + Op + " " + Convert.ToString(Value, CultureInfo.InvariantCulture);
}

/// <summary>
/// A live event's own data: "live_type" (the name of its help pages), "patches" (changes to the
/// balancing) and the named effects "skin_sale" (a fraction off every nest skin's soft price) and
/// "soup_rule_set", and "hole_week" ({"min_sacrifices", "max_sacrifices": the monster event's
/// thresholds, "reward_factor": the factor of the hole spirits' reward range}), which becomes the
/// patches of those settings. Entries of the wrong shape are left out with a log line; the rest is kept.
/// </summary>
internal sealed class LiveEventData
{
    public const string LiveTypeKey = "live_type";
    public const string PatchesKey = "patches";
    public const string SkinSaleKey = "skin_sale";
    public const string SoupRuleSetKey = "soup_rule_set";
    public const string HoleWeekKey = "hole_week";

    public string LiveType { get; init; } = "";

    public IReadOnlyList<LiveEventPatch> Patches { get; init; } = [];

    /// <summary>The sale fraction, none without a sale.</summary>
    public double? SkinSale { get; init; }

    /// <summary>The soup rule set, none without one.</summary>
    public string? SoupRuleSet { get; init; }

    public static LiveEventData Read(string eventId, IDictionary<string, object?>? data)
    {
        if (data == null)
            return new LiveEventData();
        var patches = new List<LiveEventPatch>();
        if (data.TryGetValue(PatchesKey, out object? list))
        {
            if (list is IList items)
            {
                for (int i = 0; i < items.Count; i++)
                {
                    if (ReadPatch(items[i]) is { } patch)
                        patches.Add(patch);
                    else
                        Log.Error(LogID.LIVE_EVENTS, "Live event {0}: patch {1} is not a map with \"target\", \"key\" and \"op\"; it is skipped", eventId, i);
                }
            }
            else
            {
                Log.Error(LogID.LIVE_EVENTS, "Live event {0}: \"patches\" is not a list; no patch applies", eventId);
            }
        }
        double? sale = null;
        if (data.TryGetValue(SkinSaleKey, out object? saleValue))
        {
            if (LiveEventPatcher.AsNumber(saleValue) is double fraction && fraction is >= 0 and <= 1)
                sale = fraction;
            else
                Log.Error(LogID.LIVE_EVENTS, "Live event {0}: the skin sale {1} is not a fraction from 0 to 1; no sale", eventId, Convert.ToString(saleValue, CultureInfo.InvariantCulture));
        }
        string? soup = null;
        if (data.TryGetValue(SoupRuleSetKey, out object? soupValue))
        {
            if (soupValue is string id && SoupManager.IsKnownRuleSet(id))
                soup = id;
            else
                Log.Error(LogID.LIVE_EVENTS, "Live event {0}: the soup rule set {1} is unknown; the rule set stays", eventId, Convert.ToString(soupValue, CultureInfo.InvariantCulture));
        }
        if (data.TryGetValue(HoleWeekKey, out object? holeValue))
            patches.AddRange(HoleWeek(eventId, holeValue));
        return new LiveEventData
        {
            LiveType = data.TryGetValue(LiveTypeKey, out object? type) && type is string text ? text : "",
            Patches = patches,
            SkinSale = sale,
            SoupRuleSet = soup,
        };
    }

    /// <summary>The hole week's patches; none (logged) without both whole-number thresholds.</summary>
    private static IEnumerable<LiveEventPatch> HoleWeek(string eventId, object? value)
    {
        if (value is not IDictionary<string, object?> week
            || !week.TryGetValue("min_sacrifices", out object? min) || min is not (int or long)
            || !week.TryGetValue("max_sacrifices", out object? max) || max is not (int or long))
        {
            Log.Error(LogID.LIVE_EVENTS, "Live event {0}: the hole week has no whole-number \"min_sacrifices\" and \"max_sacrifices\"; it is skipped", eventId);
            return [];
        }
        var patches = new List<LiveEventPatch>
        {
            new(nameof(ToySettings), null, "min_hole_sacrifices_for_monster_event", LiveEventPatch.Set, min),
            new(nameof(ToySettings), null, "max_hole_sacrifices_for_monster_event", LiveEventPatch.Set, max),
        };
        if (week.TryGetValue("reward_factor", out object? factor))
        {
            patches.Add(new(nameof(FairySettings), null, "fairy_reward_min", LiveEventPatch.Multiply, factor));
            patches.Add(new(nameof(FairySettings), null, "fairy_reward_max", LiveEventPatch.Multiply, factor));
        }
        return patches;
    }

    private static LiveEventPatch? ReadPatch(object? item)
    {
        if (item is not IDictionary<string, object?> map
            || !map.TryGetValue("target", out object? target) || target is not string { Length: > 0 } targetText
            || !map.TryGetValue("key", out object? key) || key is not string { Length: > 0 } keyText
            || !map.TryGetValue("op", out object? op) || op is not string opText)
            return null;
        string? row = map.TryGetValue("row", out object? rowValue) && rowValue != null
            ? Convert.ToString(rowValue, CultureInfo.InvariantCulture)
            : null;
        return new LiveEventPatch(targetText, row, keyText, opText, (map.TryGetValue("value", out object? value) ? value : null));
    }
}

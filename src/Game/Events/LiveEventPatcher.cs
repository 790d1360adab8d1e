using System.Collections;
using System.Globalization;

namespace KIV;

/// <summary>
/// Works a live event's patches into exported balancing maps: a settings category's key map or a
/// table's row maps. Every new value is worked out before anything is written, so a patch that
/// fails changes none of its rows.
/// </summary>
internal static class LiveEventPatcher
{
    /// <summary>A charm row exports its level values as one list under this key.</summary>
    public const string CharmLevelsKey = "LEVELS";

    /// <summary>A number of any kind as a double; none for anything else (a flag is no number).</summary>
    public static double? AsNumber(object? value) => value switch
    {
        int i => i,
        long l => l,
        float f => f,
        double d => d,
        _ => null,
    };

    /// <summary>The value <paramref name="patch"/> makes of <paramref name="current"/>, or why it cannot.</summary>
    public static bool TryNewValue(object? current, LiveEventPatch patch, out object? next, out string problem)
    {
        next = null;
        problem = "";
        bool isText = current is string;
        double? currentNumber = AsNumber(current) ?? (current is string text && double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double parsed) ? parsed : null);
        switch (patch.Op)
        {
            case LiveEventPatch.Set:
                if (current is bool)
                {
                    if (patch.Value is bool flag)
                    {
                        next = flag;
                        return true;
                    }
                    problem = "sets a flag to a value that is not true or false";
                    return false;
                }
                if (isText && patch.Value is string newText)
                {
                    next = newText;
                    return true;
                }
                if (currentNumber is not null && AsNumber(patch.Value) is double number)
                    return Store(current, number, out next, out problem);
                problem = "has a value of the wrong kind";
                return false;
            case LiveEventPatch.Multiply:
                if (AsNumber(patch.Value) is not double factor || !double.IsFinite(factor) || factor <= 0)
                {
                    problem = "has a factor that is not a finite number above 0";
                    return false;
                }
                if (currentNumber is not double value)
                {
                    problem = "multiplies a value that is not a number";
                    return false;
                }
                return Store(current, value * factor, out next, out problem);
            default:
                problem = "has the unknown op \"" + patch.Op + "\"";
                return false;
        }
    }

    // the number in the kind the key held: whole kinds round to the nearest (halves to even)
    private static bool Store(object? current, double number, out object? next, out string problem)
    {
        next = null;
        problem = "";
        if (!double.IsFinite(number))
        {
            problem = "gives a number that is not finite";
            return false;
        }
        switch (current)
        {
            case int:
                double whole = Math.Round(number, MidpointRounding.ToEven);
                if (whole is < int.MinValue or > int.MaxValue)
                {
                    problem = "gives a number out of the key's range";
                    return false;
                }
                next = (int)whole;
                return true;
            case long:
                double wide = Math.Round(number, MidpointRounding.ToEven);
                if (wide is < long.MinValue or >= long.MaxValue)
                {
                    problem = "gives a number out of the key's range";
                    return false;
                }
                next = (long)wide;
                return true;
            case float:
                next = (float)number;
                return true;
            case string text:
                // a number kept as text (charm levels): whole numbers stay whole
                next = long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out _)
                    ? Math.Round(number, MidpointRounding.ToEven).ToString("R", CultureInfo.InvariantCulture)
                    : number.ToString("R", CultureInfo.InvariantCulture);
                return true;
            default:
                next = number;
                return true;
        }
    }

    /// <summary>
    /// Applies one patch to a key map (a settings category's export); false with the reason when
    /// the key is unknown or the value does not fit, and the map is left as it was.
    /// </summary>
    public static bool TryApply(IDictionary<string, object?> map, LiveEventPatch patch, out string problem)
    {
        if (!map.TryGetValue(patch.Key, out object? current))
        {
            problem = "names the unknown key \"" + patch.Key + "\"";
            return false;
        }
        if (!TryNewValue(current, patch, out object? next, out problem))
            return false;
        map[patch.Key] = next;
        return true;
    }

    /// <summary>
    /// A row's id, as invariant text: the value of its first column named "id" or ending in "_id",
    /// else of its first column ("rarity", "unlock").
    /// </summary>
    public static string RowId(IDictionary<string, object?> row)
    {
        object? first = null;
        bool any = false;
        foreach (KeyValuePair<string, object?> entry in row)
        {
            if (entry.Key == "id" || entry.Key.EndsWith("_id", StringComparison.Ordinal))
                return Convert.ToString(entry.Value, CultureInfo.InvariantCulture) ?? "";
            if (!any)
            {
                first = entry.Value;
                any = true;
            }
        }
        return Convert.ToString(first, CultureInfo.InvariantCulture) ?? "";
    }

    /// <summary>
    /// Applies one patch to every row of a table export whose id is the patch's row (a row of each
    /// client and A/B version); false with the reason when there is no such row or any of them
    /// refuses it, and then no row changes.
    /// </summary>
    public static bool TryApply(List<object?> rows, LiveEventPatch patch, out string problem)
    {
        problem = "";
        if (patch.Row == null)
        {
            problem = "names no row of the table";
            return false;
        }
        var matches = new List<(IDictionary<string, object?> Row, object? Next)>();
        foreach (object? item in rows)
        {
            if (item is not IDictionary<string, object?> row || !string.Equals(RowId(row), patch.Row, StringComparison.Ordinal))
                continue;
            ExpandCharmLevels(row);
            if (!row.TryGetValue(patch.Key, out object? current))
            {
                problem = "names the unknown key \"" + patch.Key + "\"";
                return false;
            }
            if (!TryNewValue(current, patch, out object? next, out problem))
                return false;
            matches.Add((row, next));
        }
        if (matches.Count == 0)
        {
            problem = "names the unknown row \"" + patch.Row + "\"";
            return false;
        }
        foreach ((IDictionary<string, object?> row, object? next) in matches)
            row[patch.Key] = next;
        return true;
    }

    /// <summary>A charm row's "LEVELS" list turned back into its "level_1" ... keys, which its load reads.</summary>
    public static void ExpandCharmLevels(IDictionary<string, object?> row)
    {
        if (!row.TryGetValue(CharmLevelsKey, out object? levels) || levels is not IList list)
            return;
        row.Remove(CharmLevelsKey);
        for (int i = 0; i < list.Count && i < PVPAbilityBalancing.PVPCharmData.S_LEVELS.Count; i++)
            row[PVPAbilityBalancing.PVPCharmData.S_LEVELS[i]] = list[i];
    }
}

namespace NimbroStandIn.Wire;

/// <summary>The form of an Accept-Language value: "de,en;q=0.7,*;q=0.5".</summary>
public static class AcceptLanguage
{
    /// <summary>
    /// True for a comma-separated list of language ranges ("*", or letters with "-" subtags of
    /// letters and digits, each at most 8 long), each with at most a "q" weight from 0 to 1 with up
    /// to three decimals. An empty value is not a list.
    /// </summary>
    public static bool IsWellFormed(string? value)
    {
        if (string.IsNullOrWhiteSpace(value))
            return false;
        foreach (string item in value.Split(','))
        {
            string[] parts = item.Split(';');
            if (!IsRange(parts[0].Trim()))
                return false;
            if (parts.Length > 2)
                return false;
            if (parts.Length == 2 && !IsWeight(parts[1].Trim()))
                return false;
        }
        return true;
    }

    private static bool IsRange(string range)
    {
        if (range == "*")
            return true;
        string[] tags = range.Split('-');
        for (int i = 0; i < tags.Length; i++)
        {
            string tag = tags[i];
            if (tag.Length is 0 or > 8)
                return false;
            foreach (char c in tag)
            {
                bool ok = i == 0 ? char.IsAsciiLetter(c) : char.IsAsciiLetterOrDigit(c);
                if (!ok)
                    return false;
            }
        }
        return true;
    }

    private static bool IsWeight(string weight)
    {
        if (!weight.StartsWith("q=", StringComparison.Ordinal))
            return false;
        string number = weight[2..];
        if (number.Length == 0 || number.Length > 5 || (number[0] != '0' && number[0] != '1'))
            return false;
        if (number.Length == 1)
            return true;
        if (number[1] != '.')
            return false;
        string decimals = number[2..];
        if (!decimals.All(char.IsAsciiDigit))
            return false;
        return number[0] == '0' || decimals.All(c => c == '0');
    }
}

using System.Globalization;

namespace NimbroStandIn.Wire;

/// <summary>Dotted numeric app versions ("1", "1.4", "2.0.11"), compared part by part.</summary>
public static class AppVersion
{
    /// <summary>
    /// True when <paramref name="version"/> is at least <paramref name="minimum"/>. Missing parts count
    /// as 0 ("1.2" equals "1.2.0"). A version that is not dotted numbers counts as too old.
    /// </summary>
    public static bool IsAtLeast(string? version, string minimum)
    {
        if (!TryParse(minimum, out int[] min))
            throw new ArgumentException($"Minimum app version \"{minimum}\" is not a dotted numeric version.", nameof(minimum));
        if (!TryParse(version, out int[] given))
            return false;
        int count = Math.Max(min.Length, given.Length);
        for (int i = 0; i < count; i++)
        {
            int a = i < given.Length ? given[i] : 0;
            int b = i < min.Length ? min[i] : 0;
            if (a != b)
                return a > b;
        }
        return true;
    }

    public static bool TryParse(string? text, out int[] parts)
    {
        parts = [];
        if (string.IsNullOrEmpty(text))
            return false;
        string[] pieces = text.Split('.');
        int[] result = new int[pieces.Length];
        for (int i = 0; i < pieces.Length; i++)
        {
            string piece = pieces[i];
            if (piece.Length == 0 || !piece.All(char.IsAsciiDigit)
                || !int.TryParse(piece, NumberStyles.None, CultureInfo.InvariantCulture, out result[i]))
                return false;
        }
        parts = result;
        return true;
    }
}

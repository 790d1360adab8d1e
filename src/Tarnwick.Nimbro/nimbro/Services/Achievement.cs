using System.Collections;

namespace Tarnwick.Nimbro.Services;

/// <summary>One achievement of the backend's catalogue or of the player's awarded list.</summary>
public class Achievement
{
    /// <summary>One localised text of an achievement: its key and its value as the reply gave it.</summary>
    public struct LocaleEntry
    {
        public string? Key { get; set; }

        public object? Value { get; set; }
    }

    public int Id { get; set; }

    public string? Name { get; set; }

    public int MessageId { get; set; }

    /// <summary>The catalogue number; the entry's <see cref="Id"/> when the reply gives none.</summary>
    public int AchievementID { get; set; }

    public LocaleEntry[]? Locales { get; set; }

    /// <summary>
    /// Reads one entry of a listing: numbers of any kind (fractions rounded, halves to even), the
    /// name only when it is a text, the locales only when they are a list. None for no map.
    /// </summary>
    /// <exception cref="FormatException">A locale object lacks "key" or "value", or its "key" is not a text.</exception>
    public static Achievement? CreateFromDataTree(IDictionary<string, object?>? dataTree)
    {
        if (dataTree is null)
            return null;
        Helpers.TryGetNumericValue(dataTree, "id", 0, out int id);
        Helpers.TryGetTypedValue(dataTree, "name", null, out string? name);
        Helpers.TryGetNumericValue(dataTree, "message_id", 0, out int messageId);
        Helpers.TryGetNumericValue(dataTree, "achievement_id", id, out int achievementId);
        Helpers.TryGetTypedValue(dataTree, "locales", null, out IList? locales);
        return new Achievement
        {
            Id = id,
            Name = name,
            MessageId = messageId,
            AchievementID = achievementId,
            Locales = ParseLocaleData(locales),
        };
    }

    /// <summary>One entry per element: an object gives its "key" and "value", anything else an empty entry.</summary>
    /// <exception cref="FormatException">A locale object lacks "key" or "value", or its "key" is not a text.</exception>
    public static LocaleEntry[]? ParseLocaleData(IList? localeList)
    {
        if (localeList is null)
            return null;
        var entries = new LocaleEntry[localeList.Count];
        for (int i = 0; i < entries.Length; i++)
        {
            if (localeList[i] is not IDictionary<string, object?> locale)
                continue;
            if (!locale.TryGetValue("key", out object? key) || !locale.TryGetValue("value", out object? value))
                throw new FormatException("A locale needs a \"key\" and a \"value\".");
            if (key is not (null or string))
                throw new FormatException("A locale's \"key\" must be a text.");
            entries[i] = new LocaleEntry { Key = (string?)key, Value = value };
        }
        return entries;
    }

    public override string ToString() =>
        "[Achievement: Id=" + Id.ToString(System.Globalization.CultureInfo.InvariantCulture) + ", Name=" + Name
        + ", MessageId=" + MessageId.ToString(System.Globalization.CultureInfo.InvariantCulture)
        + ", AchievementID=" + AchievementID.ToString(System.Globalization.CultureInfo.InvariantCulture) + "]";
}

using System.Globalization;
using System.Text.RegularExpressions;

namespace Tarnwick.Notifications;

/// <summary>The rules of push-topic names and categories.</summary>
public static class TopicHelper
{
    /// <summary>The reserved separator between a category's name and a topic's own name.</summary>
    public const char SEPARATOR = '_';

    /// <summary>The rule of a non-empty category name, as error messages quote it.</summary>
    public const string CATEGORY_PATTERN = "^[a-zA-Z0-9-.~%]{1,900}$";

    /// <summary>The rule of a full topic name, as error messages quote it.</summary>
    public const string TOPIC_PATTERN = "^[a-zA-Z0-9-_.~%]{1,900}$";

    // The same rules, anchored at the very end: "$" would also let a name end in a line feed.
    private static readonly Regex s_category = new(@"\A[a-zA-Z0-9\-.~%]{1,900}\z", RegexOptions.CultureInvariant);
    private static readonly Regex s_topic = new(@"\A[a-zA-Z0-9\-_.~%]{1,900}\z", RegexOptions.CultureInvariant);

    /// <summary>Passes an empty name or one that keeps the category rule.</summary>
    /// <exception cref="ArgumentNullException">The name is null ("Topic category name must be non-null").</exception>
    /// <exception cref="ArgumentException">The name breaks the rule.</exception>
    public static void ValidateCategoryFormat(string category)
    {
        if (category == null)
            throw new ArgumentNullException(null, "Topic category name must be non-null");
        if (category.Length == 0)
            return;
        if (!s_category.IsMatch(category))
            throw new ArgumentException("Topic category name \"" + category + "\" does not pass regex requirement: " + CATEGORY_PATTERN);
    }

    /// <summary>Whether the full topic name keeps the topic rule.</summary>
    public static bool ValidateTopicFormat(string topic) => topic != null && s_topic.IsMatch(topic);

    /// <summary>
    /// Whether the part of the full name before its first "_" is the category's name. A name
    /// without the separator belongs only to the category with the empty name.
    /// </summary>
    public static bool IsTopicInCategory(Category category, string fullTopicName)
    {
        ArgumentNullException.ThrowIfNull(category);
        if (fullTopicName == null)
            return false;
        int separator = fullTopicName.IndexOf(SEPARATOR, StringComparison.Ordinal);
        string prefix = separator < 0 ? string.Empty : fullTopicName[..separator];
        return string.Equals(prefix, category.Name, StringComparison.InvariantCulture);
    }

    /// <summary>The full topic name of <paramref name="name"/> in <paramref name="category"/>.</summary>
    /// <exception cref="ArgumentException">A part is missing or the built name breaks the topic rule.</exception>
    public static string FormatTopic(Category category, string name)
    {
        if (category == null)
            throw new ArgumentException("Missing topic category for name " + name);
        if (string.IsNullOrEmpty(name))
            throw new ArgumentException("Missing topic name for category " + category.Name);
        if (category.Name == null)
            throw new ArgumentException("Category name can't be null");
        if (category.Name.Contains(SEPARATOR, StringComparison.Ordinal))
            throw new ArgumentException(string.Format(CultureInfo.InvariantCulture,
                "Category name \"{0}\" can't contain reserved separator '{1}'", category.Name, SEPARATOR));
        string topic = category.Name.Length == 0 ? name : category.Name + SEPARATOR + name;
        if (!ValidateTopicFormat(topic))
            throw new ArgumentException("Topic \"" + topic + "\" does not pass regex requirement: " + TOPIC_PATTERN + "\n");
        return topic;
    }
}

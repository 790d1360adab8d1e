using System.Globalization;

namespace Tarnwick.Notifications;

/// <summary>
/// A group of push topics. A full topic name is the category's name, "_" and the topic's own name
/// (the topic's name alone for a category with an empty name). In an exclusive category a new
/// subscription replaces the category's other subscribed topics.
/// </summary>
public class Category
{
    private readonly string m_name;
    private readonly bool m_isExclusive;

    /// <exception cref="ArgumentException">The name is null or breaks the category rule (<see cref="TopicHelper.ValidateCategoryFormat"/>).</exception>
    public Category(string categoryName, bool exclusiveTopic)
    {
        TopicHelper.ValidateCategoryFormat(categoryName);
        m_name = categoryName;
        m_isExclusive = exclusiveTopic;
    }

    public string Name => m_name;

    public bool IsExclusive => m_isExclusive;

    /// <summary>Equal when of the same class and with names equal under the invariant culture.</summary>
    public override bool Equals(object? obj)
    {
        if (obj is null || obj.GetType() != GetType())
            return false;
        return string.Equals(m_name, ((Category)obj).m_name, StringComparison.InvariantCulture);
    }

    public override int GetHashCode() => m_name == null ? 0 : CultureInfo.InvariantCulture.CompareInfo.GetHashCode(m_name, CompareOptions.None);

    public override string ToString() => m_name;
}

/// <summary>Marks a class that holds push-topic categories. Nothing reads it at run time.</summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class TopicCategoryHolderAttribute : Attribute
{
}

/// <summary>Marks a push-topic category field. Nothing reads it at run time.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class TopicCategoryAttribute : Attribute
{
}

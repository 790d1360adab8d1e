/*
 * Pins down how notification topic names are checked, built and matched to their category, down to
 * the exact error texts. The theory tables feed valid and invalid names to TopicHelper and to the
 * Category constructor, which must agree on what a category name may hold. FormatTopic repeats
 * checks of its own, so Unchecked builds categories that skipped the constructor to reach them.
 * The tests share only constant data, so they can run in any order.
 */
using System.Reflection;
using System.Runtime.CompilerServices;
using Tarnwick.Notifications;

namespace Tarnwick.Services.Tests.Notifications;

public sealed class TopicTests
{
    /// <summary>
    /// Used only to build the expected error texts, so a changed pattern in the helper must be
    /// changed here by hand too. The two rules differ by the underscore alone, which topics need as
    /// the separator and category names may not hold.
    /// </summary>
    private const string CategoryRule = "^[a-zA-Z0-9-.~%]{1,900}$";
    private const string TopicRule = "^[a-zA-Z0-9-_.~%]{1,900}$";

    /// <summary>
    /// The empty name is accepted although the pattern asks for at least one character: it stands
    /// for topics without a category. "lang\n" matters because $ in .NET also matches just before a
    /// final newline, so a plain match of this pattern would let it through.
    /// </summary>
    public static TheoryData<string, bool> CategoryNames => new()
    {
        { "", true },
        { "lang", true },
        { "timezone", true },
        { "a", true },
        { "Az09-.~%", true },
        { new string('c', 900), true },
        { new string('c', 901), false },
        { "my_cat", false },
        { "lang en", false },
        { "lang,en", false },
        { "a/b", false },
        { "a:b", false },
        { "ü", false },
        { "日本", false },
        { "lang\n", false },
        { "\nlang", false },
    };

    /// <summary>
    /// Unlike a category name, a full topic may not be empty, and it may hold underscores. The
    /// limit of 900 counts the whole text, separator included.
    /// </summary>
    public static TheoryData<string, bool> FullTopics => new()
    {
        { "lang_en", true },
        { "en", true },
        { "event_12345", true },
        { "platform_linux_Production", true },
        { "a-b.c~d%e_f", true },
        { new string('t', 900), true },
        { new string('t', 901), false },
        { "", false },
        { "lang en", false },
        { "lang,en", false },
        { "lang_en\n", false },
        { "lang_ü", false },
        { "a/b", false },
        { "a:b", false },
        { "a^b", false },
    };

    [Theory]
    [MemberData(nameof(CategoryNames))]
    public void Category_names_follow_the_category_rule(string name, bool valid)
    {
        if (valid)
        {
            // Returning without an exception is the pass here; the validator gives no result to
            // assert on.
            TopicHelper.ValidateCategoryFormat(name);
            Assert.Equal(name, new Category(name, exclusiveTopic: true).Name);
            return;
        }
        // Assert.Throws wants exactly this type, so a derived ArgumentNullException would fail the
        // test.
        var error = Assert.Throws<ArgumentException>(() => TopicHelper.ValidateCategoryFormat(name));
        Assert.Equal("Topic category name \"" + name + "\" does not pass regex requirement: " + CategoryRule, error.Message);
        Assert.Throws<ArgumentException>(() => new Category(name, exclusiveTopic: false));
    }

    [Fact]
    public void A_null_category_name_is_refused_with_its_own_message()
    {
        var error = Assert.Throws<ArgumentNullException>(() => new Category(null!, true));
        // The texts are compared whole, so the exception must carry no parameter name: .NET would
        // append it to Message.
        Assert.Equal("Topic category name must be non-null", error.Message);
    }

    [Theory]
    [MemberData(nameof(FullTopics))]
    public void Full_topic_names_follow_the_topic_rule(string topic, bool valid)
    {
        Assert.Equal(valid, TopicHelper.ValidateTopicFormat(topic));
    }

    /// <summary>
    /// An empty category drops the separator as well, giving "en" and not "_en". The length rows
    /// sit on the limit: "lang_" is 5 characters, so a name of 895 makes 900 and passes, while 896
    /// makes 901 and is refused.
    /// </summary>
    public static TheoryData<string?, string?, string> Formats => new()
    {
        { "lang", "en", "lang_en" },
        { "", "en", "en" },
        { "event", "42", "event_42" },
        { "timezone", "-5", "timezone_-5" },
        { "lang", new string('x', 895), "lang_" + new string('x', 895) },
        { null, "en", "!Missing topic category for name en" },
        { "lang", "", "!Missing topic name for category lang" },
        { "lang", null, "!Missing topic name for category lang" },
        { "lang", "e n", "!Topic \"lang_e n\" does not pass regex requirement: " + TopicRule + "\n" },
        { "lang", "en,fr", "!Topic \"lang_en,fr\" does not pass regex requirement: " + TopicRule + "\n" },
        { "lang", new string('x', 896), "!Topic \"lang_" + new string('x', 896) + "\" does not pass regex requirement: " + TopicRule + "\n" },
    };

    /// <summary>Expected texts starting with "!" are the argument error's message.</summary>
    [Theory]
    [MemberData(nameof(Formats))]
    public void FormatTopic_joins_category_and_name_or_names_what_is_wrong(string? category, string? name, string expected)
    {
        // Built outside the Throws lambda, so an error from the constructor can't pass for one
        // from FormatTopic. Every category name in the table must therefore be valid or null.
        Category? c = category == null ? null : new Category(category, exclusiveTopic: true);
        if (!expected.StartsWith('!'))
        {
            Assert.Equal(expected, TopicHelper.FormatTopic(c!, name!));
            return;
        }
        var error = Assert.Throws<ArgumentException>(() => TopicHelper.FormatTopic(c!, name!));
        Assert.Equal(expected[1..], error.Message);
    }

    [Fact]
    public void A_category_whose_name_was_set_past_the_constructor_is_still_refused()
    {
        // categories built elsewhere (deserialised, copied) do not pass through the constructor's check
        var error = Assert.Throws<ArgumentException>(() => TopicHelper.FormatTopic(Unchecked("my_cat"), "en"));
        Assert.Equal("Category name \"my_cat\" can't contain reserved separator '_'", error.Message);

        // A null name inside a category has its own message, distinct from the one for a missing
        // category in the Formats table.
        error = Assert.Throws<ArgumentException>(() => TopicHelper.FormatTopic(Unchecked(null), "en"));
        Assert.Equal("Category name can't be null", error.Message);
    }

    [Theory]
    [InlineData("lang", "lang_en", true)]
    [InlineData("lang", "lang_en_GB", true)]
    [InlineData("lang", "langx_en", false)]
    [InlineData("lang", "LANG_en", false)]
    [InlineData("lang", "lang", false)]
    [InlineData("event", "lang_en", false)]
    [InlineData("", "en", true)]
    [InlineData("", "lang_en", false)]
    public void IsTopicInCategory_compares_the_part_before_the_first_separator(string category, string topic, bool inCategory)
    {
        // "lang_en_GB" belongs to "lang" because only the first underscore splits. The empty
        // category takes just topics with no separator, so "en" is in it and "lang_en" is not.
        // Case counts.
        Assert.Equal(inCategory, TopicHelper.IsTopicInCategory(new Category(category, true), topic));
    }

    [Fact]
    public void Categories_are_equal_by_class_and_name_only()
    {
        var exclusive = new Category("lang", exclusiveTopic: true);
        var open = new Category("lang", exclusiveTopic: false);
        Assert.Equal(exclusive, open);
        Assert.Equal(exclusive.GetHashCode(), open.GetHashCode());
        Assert.NotEqual(exclusive, new Category("Lang", true));
        // Asked in both directions, because an Equals that tests the class on one side only would
        // give different answers for a base and a derived object.
        Assert.NotEqual<Category>(exclusive, new OtherCategory("lang"));
        Assert.NotEqual<Category>(new OtherCategory("lang"), exclusive);
        Assert.False(exclusive.Equals(null));
    }

    private sealed class OtherCategory : Category
    {
        public OtherCategory(string name)
            : base(name, true)
        {
        }
    }

    private static Category Unchecked(string? name)
    {
        // No constructor runs here, so the name check is skipped and the fields hold their
        // defaults. The name is then written by reflection: renaming the private field m_name
        // makes GetField return null and breaks this helper at run time, not at compile time.
        var category = (Category)RuntimeHelpers.GetUninitializedObject(typeof(Category));
        typeof(Category).GetField("m_name", BindingFlags.Instance | BindingFlags.NonPublic)!.SetValue(category, name);
        return category;
    }
}

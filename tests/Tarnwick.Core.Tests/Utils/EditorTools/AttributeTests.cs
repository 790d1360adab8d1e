/*
 * Checks the values that marker attributes carry once constructed: what was passed in, what is
 * filled in when an argument is left out, and the text derived from a start index. The tests build
 * the attributes directly and compare their properties, so nothing is applied to a field or read
 * by reflection. The dependant-property cases come from a table that pairs each instance with its
 * expected values.
 */
namespace Tarnwick.Core.Tests.Utils.EditorTools;

public class AttributeTests
{
    [Theory]
    [InlineData(0, "(0-indexed)")]
    [InlineData(1, "(1-indexed)")]
    [InlineData(-3, "(-3-indexed)")]
    public void A_start_index_note_names_its_base(int baseIndex, string text)
        => Assert.Equal(text, new StartIndexAttribute(baseIndex).Text);

    /// <summary>
    /// Each row uses a different argument list, followed by the expected reset flag, warning and
    /// message type. A bool in fourth place sets the reset flag and a string there sets the
    /// warning; left out, they become true, the empty string and None.
    /// </summary>
    public static TheoryData<DependantPropertyAttribute, bool, string, DependantPropertyAttribute.MessageType> DependantForms => new()
    {
        { new DependantPropertyAttribute("m_mode", 2, true), true, "", DependantPropertyAttribute.MessageType.None },
        { new DependantPropertyAttribute("m_mode", 2, true, false), false, "", DependantPropertyAttribute.MessageType.None },
        { new DependantPropertyAttribute("m_mode", 2, true, "hidden"), true, "hidden", DependantPropertyAttribute.MessageType.None },
        { new DependantPropertyAttribute("m_mode", 2, true, "hidden", DependantPropertyAttribute.MessageType.Error), true, "hidden", DependantPropertyAttribute.MessageType.Error },
        { new DependantPropertyAttribute("m_mode", 2, true, false, "hidden", DependantPropertyAttribute.MessageType.Warning), false, "hidden", DependantPropertyAttribute.MessageType.Warning },
    };

    [Theory]
    [MemberData(nameof(DependantForms))]
    public void Dependant_fields_take_their_defaults_when_omitted(DependantPropertyAttribute a, bool reset, string warning, DependantPropertyAttribute.MessageType type)
    {
        Assert.Equal(("m_mode", (object)2, true), (a.DependsOn, a.Value, a.MustBeEqual));
        Assert.Equal((reset, warning, type), (a.ResetValueIfOff, a.Warning, a.WarningType));
    }

    [Fact]
    public void Other_markers_keep_their_defaults()
    {
        var slider = new NonGradualSliderAttribute();
        Assert.Equal((0.1f, 0f, 1f), (slider.Step, slider.MinValue, slider.MaxValue));
        var named = new NamedArrayAttribute("m_name");
        Assert.Equal(new[] { "m_name" }, named.NameSource);
        Assert.Null(named.FormatLine);
        // A lone string is the name source and leaves the format null, but with several strings
        // the first becomes the format and the rest become the sources, in order.
        var formatted = new NamedArrayAttribute("{0} x{1}", "m_name", "m_count");
        Assert.Equal(new[] { "m_name", "m_count" }, formatted.NameSource);
        Assert.Equal("{0} x{1}", formatted.FormatLine);
        Assert.Equal(string.Empty, new ExposePropertyAttribute().ToolTip);
        Assert.False(new SerializeReferenceDrawerAttribute().FullName);
        Assert.False(new ReadOnlyAttribute().RuntimeOnly);
        Assert.False(new BetterEnumAttribute().Searchable);
        Assert.False(new DontAllowApplyingModifiedAttribute().AllowRevert);
    }
}

/*
 * Checks the small parts the layout engine leans on: equality of settings records, the notice of a
 * font change, the growing array and the set-if-changed helpers. The equality theory is driven by
 * names: Changes lists them, and Change turns a name into one altered field on a copy of the
 * record. The other tests stand alone and build what they need.
 */
using System.Numerics;
using Engine.Rendering;
using Tarnwick.Localisation;
using Tarnwick.UI.SmartText;

namespace Tarnwick.UI.Tests.TextLayout;

public class SettingsAndArrayTests
{
    /// <summary>
    /// Each name needs a case of the same spelling in Change. A name without one alters nothing, so
    /// the copy stays equal and the theory fails for that row. A new settings field needs both.
    /// </summary>
    public static TheoryData<string> Changes => new()
    {
        "font", "pivot", "extents", "horizontal", "vertical", "updateBounds", "max", "bestFit", "min", "anchor", "style",
        "scaleFactor", "richText", "lineSpacing", "characterSpacing", "fontSize", "alpha", "geometry", "bidi", "unrunt", "ratio", "inputField",
    };

    /// <summary>
    /// The value set in each case has to differ from the default in FakeSettings, or the two
    /// records remain equal.
    /// </summary>
    private static void Change(FakeSettings s, string field)
    {
        switch (field)
        {
            case "font": s.font = new FakeFont(); break;
            case "pivot": s.pivot = new Vector2(0.5f, 0f); break;
            // A step of 0.01 lies outside the tolerance that lets a step of 1e-6 pass in the
            // tolerance test.
            case "extents": s.generationExtents += new Vector2(0.01f, 0f); break;
            case "horizontal": s.horizontalOverflow = HorizontalWrapMode.Ellipsis; break;
            case "vertical": s.verticalOverflow = Engine.UI.VerticalWrapMode.Overflow; break;
            case "updateBounds": s.updateBounds = true; break;
            case "max": s.resizeTextMaxSize = 40; break;
            case "bestFit": s.resizeTextForBestFit = true; break;
            case "min": s.resizeTextMinSize = 2; break;
            case "anchor": s.textAnchor = Engine.UI.TextAnchor.LowerRight; break;
            case "style": s.fontStyle = Engine.UI.FontStyle.Italic; break;
            case "scaleFactor": s.scaleFactor = 2f; break;
            case "richText": s.richText = false; break;
            // This is the next float above 1, so the row passes only if line spacing is compared
            // exactly.
            case "lineSpacing": s.lineSpacing = 1.0000001f; break;
            case "characterSpacing": s.characterSpacing = 0.1f; break;
            case "fontSize": s.fontSize = 11; break;
            case "alpha": s.color = new Color32(10, 20, 30, 201); break;
            case "geometry": s.alignByGeometry = true; break;
            case "bidi": s.bidiMode = BidiMode.RightToLeft; break;
            case "unrunt": s.unruntWordFit = true; break;
            case "ratio": s.unruntRatio = 0.25f; break;
            case "inputField": s.cacheForInputField = true; break;
        }
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void Settings_differing_in_any_one_field_are_not_equal(string field)
    {
        var a = new FakeSettings { lineSpacing = 1f };
        FakeSettings b = a.Copy();
        Assert.True(a.Equals(b));
        Change(b, field);
        Assert.False(a.Equals(b));
        // Equality is asked from both sides, since a comparison must not depend on which record is
        // the receiver.
        Assert.False(b.Equals(a));
    }

    [Fact]
    public void Pivot_and_extents_compare_with_a_tolerance_and_nothing_else_does()
    {
        var a = new FakeSettings();
        FakeSettings b = a.Copy();
        b.pivot += new Vector2(1e-6f, 0f);
        b.generationExtents += new Vector2(0f, 1e-6f);
        Assert.True(a.Equals(b));
        Assert.False(a.Equals(null));
    }

    /// <summary>
    /// Counts the calls of OnFontUpdated; the metrics are fixed numbers that play no part in the
    /// count.
    /// </summary>
    private sealed class CountingSettings : ATextLayoutSettings<FakeFont>
    {
        public int Updates;
        public override void OnFontUpdated() => Updates++;
        public override float GetFontAscentRatio() => 0f;
        public override float GetFontSizeToLineHeightRatio() => 1f;
        public override float GetCapHeight(int size, Engine.UI.FontStyle fontStyle) => size;
    }

    [Fact]
    public void Setting_the_same_font_again_does_not_announce_a_change()
    {
        var s = new CountingSettings();
        var f = new FakeFont();
        s.font = f;
        s.font = f;
        s.font = new FakeFont();
        // The first and third assignments count. The second hands over the same instance and must
        // stay silent.
        Assert.Equal(2, s.Updates);
    }

    /// <summary>
    /// The rows in turn: doubling past a full 128, the floor of 128 for a small array, no growth at
    /// an exact fit, a small capacity kept while it suffices, and a jump over several powers at
    /// once (1000 to 1024).
    /// </summary>
    [Theory]
    [InlineData(128, 129, 256)]
    [InlineData(4, 5, 128)]
    [InlineData(128, 128, 128)]
    [InlineData(4, 3, 4)]
    [InlineData(128, 1000, 1024)]
    public void Arrays_grow_to_the_next_power_of_two_and_at_least_128(int capacity, int size, int expected)
    {
        var array = new SimpleDynamicArray<int>(capacity);
        array.EnsureCapacity(size);
        Assert.Equal(expected, array.Items.Length);
    }

    [Fact]
    public void Growing_copies_the_elements_in_use_and_resize_exposes_old_contents()
    {
        var array = new SimpleDynamicArray<int>(2);
        for (int i = 0; i < 3; i++)
        {
            // Adding may replace the backing array, so the element is written through the array
            // handed out by this call, not one fetched earlier.
            int index = array.AddEmptyElement(out int[] items);
            items[index] = i + 1;
        }
        Assert.Equal(3, array.Length);
        Assert.Equal(128, array.Items.Length);
        Assert.Equal(new[] { 1, 2, 3 }, array.Items.Take(3));

        // Clear resets the length only. The old numbers stay in the array and show again after
        // Resize, so a caller that resizes must write each element itself.
        array.Clear();
        Assert.Equal(0, array.Length);
        array.Resize(3);
        Assert.Equal(new[] { 1, 2, 3 }, array.Items.Take(3));

        var other = new SimpleDynamicArray<int>(4);
        other.AddRange(array);
        // The ranged call appends only 2 and 3. The fifth element also exceeds the capacity of 4,
        // so the first three must survive a growth.
        other.AddRange(array, 1, 2);
        Assert.Equal(new[] { 1, 2, 3, 2, 3 }, other.Items.Take(other.Length));
    }

    [Fact]
    public void Set_if_changed_helpers_report_only_real_changes()
    {
        string? none = null;
        Assert.False(SetPropertyUtility.SetClass(ref none, null));
        Assert.True(SetPropertyUtility.SetClass(ref none, "a"));
        // A new string object with equal text is no change: the comparison is by value, not by
        // reference.
        Assert.False(SetPropertyUtility.SetClass(ref none, new string('a', 1)));
        Assert.True(SetPropertyUtility.SetClass(ref none, null));
        Assert.Null(none);

        int n = 3;
        Assert.False(SetPropertyUtility.SetStruct(ref n, 3));
        Assert.True(SetPropertyUtility.SetStruct(ref n, 4));
        Assert.Equal(4, n);

        var c = new Color(float.NaN, 0f, 0f, 1f);
        // NaN is unequal to itself under ==, so setting the same NaN colour again still counts as
        // a change.
        Assert.True(SetPropertyUtility.SetColor(ref c, new Color(float.NaN, 0f, 0f, 1f)));
        var d = new Color(0.5f, 0f, 0f, 1f);
        Assert.False(SetPropertyUtility.SetColor(ref d, new Color(0.5f, 0f, 0f, 1f)));
        Assert.True(SetPropertyUtility.SetColor(ref d, new Color(0.5f, 0f, 0f, 0.9f)));
    }
}

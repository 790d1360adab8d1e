/*
 * Measures the bytes allocated on the current thread while markup is parsed and a palette key is
 * looked up a hundred times, expecting none.
 */
using Engine.Rendering;
using Tarnwick.UI.SmartText;
using static Tarnwick.UI.SmartText.SmartTextParser;

namespace Tarnwick.UI.Tests.Markup;

public class MarkupAllocationTests
{
    [Fact]
    public void Parsing_and_palette_lookups_allocate_nothing_once_the_lists_exist()
    {
        const string text = "<b>Daisy</b> <c=rarity_rare>rare <i>egg</i></c> <img=Timer/> 2h <lt/>soon<gt/> <cs=title>x</cs> 1 < 2";
        var tags = new List<Tag>(32);
        var palette = new MasterColourList();
        palette.m_masterColours.Add(new MasterColourList.MasterColour("rarity_rare", Color.Blue));
        // One unmeasured round first, so that caches built on first use are not counted.
        Parse(text, tags);
        palette.GetColour("rarity_rare");

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            Parse(text, tags);
            palette.GetColour("rarity_rare");
            _ = GetAttributeSpan(text, tags[2]);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Still 11 after 101 parses, so Parse refills the list instead of appending; the bare "<"
        // in "1 < 2" yields no tag.
        Assert.Equal(11, tags.Count);
        Assert.Equal(0, allocated);
    }
}

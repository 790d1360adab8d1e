/*
 * Checks image sets and groups of sets as they are read from JSON: numbers, defaults, pictures,
 * key problems and the link from a group to its members. The JSON is supplied in memory through
 * Load, while pictures are read from real PNG files when an entry's Image is first asked for.
 * Errors go to the headless host's log, which Dispose inspects, so a test that provokes one
 * declares it with Expect before the call that causes it.
 */
using System.Numerics;
using Engine.Hosting;
using Tarnwick.Core;
using Tarnwick.UI.SmartText;

namespace Tarnwick.UI.Tests.Markup;

/// <summary>Image sets read as configuration assets, with their pictures from content/.</summary>
public sealed class InlineImageAssetTests : IDisposable
{
    private readonly EngineHost m_host = EngineHost.CreateHeadless(new HostOptions { EchoLog = false });

    public void Dispose()
    {
        try
        {
            // Fails a test that logged an error it did not expect; the finally releases the host
            // even then.
            m_host.AssertNoErrors();
        }
        finally
        {
            m_host.Dispose();
        }
    }

    /// <summary>
    /// Loads the first file given and answers requests for others from the same list, by name under
    /// "Test/". A name not in the list yields the default tuple, whose Json is null.
    /// </summary>
    private static T? Load<T>(params (string Name, string Json)[] files) where T : AConfigAsset
        => ConfigAssetFile.Load<T>("Test/" + files[0].Name, LogID.UI, name => files.FirstOrDefault(f => "Test/" + f.Name == name).Json);

    /// <summary>
    /// The type member for each asset's JSON. In the $$ raw strings, doubled braces insert it and
    /// single braces stay literal JSON.
    /// </summary>
    private const string Set = "\"type\": \"Tarnwick.UI.SmartText.InlineImageSet, Tarnwick.UI\"";
    private const string Group = "\"type\": \"Tarnwick.UI.SmartText.InlineImageSetGroup, Tarnwick.UI\"";

    [Fact]
    public void Authored_records_read_their_numbers_and_their_picture_from_a_PNG_on_first_use()
    {
        InlineImageSet? set = Load<InlineImageSet>(("Set", $$"""
            { {{Set}}, "images": [
                { "key": "Timer", "image": "Sprites/Inline/Timer", "matchingGlyphHeight": 32, "pivot": [0, 0.25], "advanceOffset": 1, "inheritColour": true },
                { "key": "Plain" } ] }
            """));

        Assert.NotNull(set);
        AInlineImageSet.InlineImageInfo timer = set.GetByKey("Timer")!;
        Assert.Equal((32, new Vector2(0, 0.25f), 1, true), (timer.MatchingGlyphHeight, timer.Pivot, timer.AdvanceOffset, timer.InheritColour));
        Assert.NotNull(timer.Image);
        Assert.Equal((32f, 32f), (timer.Image.Rect.Width, timer.Image.Rect.Height));
        Assert.False(timer.Image.Packed || timer.Image.TightPacked);   // a picture of its own is never tightly packed
        Assert.True(timer.CanBePlaced);
        // The picture is read once and kept, so later reads return the same sprite.
        Assert.Same(timer.Image, timer.Image);
        // Picture width 32 plus advance offset 1, scaled by text size 16 over matching height 32,
        // gives 16.5.
        Assert.Equal(33f * 16 / 32, timer.GetSpriteWidth(16f));

        AInlineImageSet.InlineImageInfo plain = set.GetByKey("Plain")!;
        // "Plain" gives only its key, so these are the defaults: height 10, zero pivot, offset 2
        // and no inherited colour.
        Assert.Equal((10, Vector2.Zero, 2, false), (plain.MatchingGlyphHeight, plain.Pivot, plain.AdvanceOffset, plain.InheritColour));
        Assert.Null(plain.Image);
        Assert.Equal(["InlineImageSet: the image \"Plain\" names no picture."], set.FindKeyProblems());
    }

    [Theory]
    [InlineData("Sprites/Inline/NoSuchPicture", "is missing")]
    [InlineData("../../etc/passwd", "is missing")]        // outside content/ reads as missing
    [InlineData("Config/ConfigManagerData", "is missing")]  // no PNG of that name
    public void A_picture_that_cannot_be_read_gives_no_image_and_one_error(string path, string reason)
    {
        m_host.Log.Expect("Inline image \"k\"");
        InlineImageSet set = Load<InlineImageSet>(("Set", $$"""{ {{Set}}, "images": [{ "key": "k", "image": "{{path}}" }] }"""))!;

        Assert.Null(set.GetByKey("k")!.Image);
        // Asked twice on purpose: the failure is remembered, so the single error below still
        // holds.
        Assert.Null(set.GetByKey("k")!.Image);
        Assert.False(set.GetByKey("k")!.CanBePlaced);
        Assert.Single(m_host.Log.Errors, e => e.Text.Contains(reason, StringComparison.Ordinal));
        Assert.Contains(set.FindKeyProblems(), p => p.Contains("is missing", StringComparison.Ordinal));
    }

    [Fact]
    public void A_file_that_is_not_a_PNG_image_gives_no_image_and_one_error()
    {
        string file = Path.Combine(Directory.CreateTempSubdirectory("inline-images-").FullName, "Broken.png");
        try
        {
            File.WriteAllText(file, "not a picture");
            m_host.Log.Expect("Inline image \"k\": the picture \"Broken\" could not be read");

            // The path function leads every name to the temporary file, so the file is found and
            // the failure comes from decoding its content.
            Assert.Null(AInlineImageSet.LoadSprite("Broken", "k", _ => file));
            Assert.Single(m_host.Log.Errors);
        }
        finally
        {
            Directory.Delete(Path.GetDirectoryName(file)!, recursive: true);
        }
    }

    /// <summary>
    /// A pivot needs exactly two numbers. One bad member costs the whole asset, which loads as
    /// null, and not just its record.
    /// </summary>
    [Theory]
    [InlineData("\"pivot\": [1]")]
    [InlineData("\"pivot\": [1, 2, 3]")]
    [InlineData("\"pivot\": \"middle\"")]
    [InlineData("\"matchingGlyphHeight\": \"ten\"")]
    public void A_record_with_unreadable_numbers_fails_the_asset_with_an_error(string member)
    {
        m_host.Log.Expect("could not be read as a InlineImageSet");
        Assert.Null(Load<InlineImageSet>(("Set", $$"""{ {{Set}}, "images": [{ "key": "k", {{member}} }] }""")));
        Assert.Single(m_host.Log.Errors);
    }

    [Fact]
    public void A_group_names_its_members_by_file_and_is_bound_to_them_once_loaded()
    {
        // Members may be file names, null or sets written in place. "Inner" is itself a group, so
        // it is refused with an error that gives its index, 2.
        m_host.Log.Expect("member 2 is a InlineImageSetGroup");
        InlineImageSetGroup? group = Load<InlineImageSetGroup>(
            ("Group", $$"""{ {{Group}}, "imageSets": ["First", null, "Inner", { {{Set}}, "images": [{ "key": "b", "image": "Sprites/Inline/Feather" }] }] }"""),
            ("First", $$"""{ {{Set}}, "images": [{ "key": "a", "image": "Sprites/Inline/Timer" }, { "key": "b", "image": "Sprites/Inline/Timer" }] }"""),
            ("Inner", $$"""{ {{Group}}, "imageSets": [] }"""));

        Assert.NotNull(group);
        // Refused and null members keep their places, so indexes still match the authored list.
        Assert.Equal(4, group.InlineImageSets.Count);
        Assert.Null(group.InlineImageSets[1]);
        Assert.Null(group.InlineImageSets[2]);                       // a group is no member
        // "b" is in "First" with Timer and in the set at index 3 with Feather.
        Assert.Equal("Feather", group.GetByKey("b")!.Image!.Name);   // the member listed last wins
        Assert.Equal("Timer", group.GetByKey("a")!.Image!.Name);

        int raised = 0;
        group.OnImageSetChanged += () => raised++;
        // Rebuilding a member must reach the group's own event, and exactly once.
        group.InlineImageSets[0]!.RebuildDictionary(triggerEvent: true);
        Assert.Equal(1, raised);
        // The one error is for "Inner"; the authored null is passed over silently.
        Assert.Single(m_host.Log.Errors);
    }
}

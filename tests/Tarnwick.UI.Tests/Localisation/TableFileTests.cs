/*
 * Checks how LocalisationTableFile turns string tables, two kinds of sprite table and manifests
 * into text and back. The good cases write a table, read it again through the fixture and compare
 * the entries in order. The bad cases feed hand-written text to the readers, which must return
 * null and log exactly one error naming the file, not throw. The last test covers the type check
 * behind the shared sprite entry interface.
 */
using Tarnwick.Localisation;
using Tarnwick.Localisation.Definitions;

namespace Tarnwick.UI.Tests.Localisation;

// one at a time: the studio's log writers are shared by every host of the process
[Collection("AssetBundles")]
public sealed class TableFileTests : IDisposable
{
    private readonly LocalisationFixture f = new();

    public void Dispose() => f.Dispose();

    [Fact]
    public void A_string_table_keeps_its_order_and_repeated_keys_through_a_round_trip()
    {
        // The table is a list, not a dictionary: "title" appears twice with different values and
        // an empty key is allowed. The other values carry markup, quotes, a line break, a
        // placeholder and Arabic letters, which writing must escape and reading must restore.
        var table = new StringTableData();
        table.Strings.Add(new StringTableEntry("title", "Duck <b>Pond</b>"));
        table.Strings.Add(new StringTableEntry("eggs", "{0} eggs \"laid\"\n today"));
        table.Strings.Add(new StringTableEntry("title", "second title"));
        table.Strings.Add(new StringTableEntry("arabic", "بطة"));
        table.Strings.Add(new StringTableEntry("", ""));

        StringTableData read = f.Run(() => LocalisationTableFile.ReadStrings(LocalisationTableFile.Write(table), "strings_english"))!;

        // Sequences of pairs are compared, so a lost duplicate or a changed order fails as surely
        // as a changed value.
        Assert.Equal(table.Strings.Select(e => (e.Key, e.Value)), read.Strings.Select(e => (e.Key, e.Value)));
    }

    [Fact]
    public void Both_sprite_table_kinds_survive_a_round_trip_with_and_without_their_optional_names()
    {
        // Each table has one entry with the optional sprite name and one without. The repeated
        // "coin" key checks that sprite tables keep duplicates as string tables do.
        var resources = new BaseSpriteTableData();
        resources.m_sprites.Add(new SpriteTableEntry<SpriteReference>("coin", new SpriteReference("Sprites/Coin")));
        resources.m_sprites.Add(new SpriteTableEntry<SpriteReference>("flag", new SpriteReference("Sprites/Flags", "Red")));
        resources.m_sprites.Add(new SpriteTableEntry<SpriteReference>("coin", new SpriteReference("Sprites/Other")));
        var bundled = new BundledSpriteTableData();
        bundled.m_sprites.Add(new SpriteTableEntry<SpriteField>("logo", new SpriteField("loc.french", "Logo")));
        bundled.m_sprites.Add(new SpriteTableEntry<SpriteField>("badge", new SpriteField("loc.french", "Badges", "Gold")));

        BaseSpriteTableData readResources = f.Run(() => LocalisationTableFile.ReadBaseSprites(LocalisationTableFile.Write(resources), "sprites_english"))!;
        BundledSpriteTableData readBundled = f.Run(() => LocalisationTableFile.ReadBundledSprites(LocalisationTableFile.Write(bundled), "sprites_french"))!;

        // A sprite name left out when the entry was made reads back as an empty string, not null.
        Assert.Equal(
            [("coin", "Sprites/Coin", ""), ("flag", "Sprites/Flags", "Red"), ("coin", "Sprites/Other", "")],
            readResources.m_sprites.Select(e => (e.m_key, e.m_value.m_assetPath, e.m_value.m_spriteName)));
        Assert.Equal(3, readResources.Count);
        Assert.Equal(
            [new SpriteField("loc.french", "Logo"), new SpriteField("loc.french", "Badges", "Gold")],
            readBundled.m_sprites.Select(e => e.m_value));
        // GetEntry counts from zero, so 1 is the second entry, "badge". It gives access without
        // knowing the table's kind, and the value must still have its concrete type.
        Assert.Equal("badge", readBundled.GetEntry(1).Key);
        Assert.IsType<SpriteField>(readBundled.GetEntry(1).Value);
    }

    [Fact]
    public void A_written_string_table_is_the_authored_form()
    {
        var table = new StringTableData();
        table.Strings.Add(new StringTableEntry("a", "b"));
        // Layout is not under test, so spaces and line ends are stripped before comparing. The
        // property names and their order still count. The sample key and value hold no spaces,
        // which the stripping would remove too.
        string text = LocalisationTableFile.Write(table).Replace(" ", "").Replace("\n", "").Replace("\r", "");
        Assert.Equal("{\"strings\":[{\"key\":\"a\",\"value\":\"b\"}]}", text);
    }

    /// <summary>
    /// The first column says what is wrong with the text and becomes the assertion message, so a
    /// failing row explains itself. The rows go from broken syntax, through a wrong top level or
    /// list, down to a single bad member.
    /// </summary>
    public static TheoryData<string, string> BadStringTables => new()
    {
        { "not json", "{\"strings\": [" },
        { "a list at the top", "[{\"key\":\"a\",\"value\":\"b\"}]" },
        { "no strings list", "{\"sprites\":[]}" },
        { "strings not a list", "{\"strings\":{\"a\":\"b\"}}" },
        { "an entry not an object", "{\"strings\":[\"a\"]}" },
        { "an entry without its key", "{\"strings\":[{\"value\":\"b\"}]}" },
        { "a value that is a number", "{\"strings\":[{\"key\":\"a\",\"value\":3}]}" },
        { "a null value", "{\"strings\":[{\"key\":\"a\",\"value\":null}]}" },
    };

    [Theory]
    [MemberData(nameof(BadStringTables))]
    public void A_malformed_string_table_reads_as_missing_with_one_error_naming_the_file(string why, string text)
    {
        f.Host.Log.Expect("strings_polish could not be read");
        StringTableData? read = f.Run(() => LocalisationTableFile.ReadStrings(text, "loc.polish/strings_polish"));
        Assert.True(read is null, why);
        // Exactly one error per unreadable file, and it carries the full name given to the reader,
        // including the part before the slash.
        string error = Assert.Single(f.ErrorTexts);
        Assert.Contains("loc.polish/strings_polish", error);
    }

    /// <summary>
    /// The flag picks the reader: true for bundled tables, false for resources tables. A resources
    /// entry needs "path" while a bundled one needs "bundle" and "asset", so an entry of one kind
    /// is malformed in a table of the other.
    /// </summary>
    public static TheoryData<string, bool, string> BadSpriteTables => new()
    {
        { "a bundled entry in a resources table", false, "{\"sprites\":[{\"key\":\"a\",\"bundle\":\"b\",\"asset\":\"c\"}]}" },
        { "a resources entry in a bundled table", true, "{\"sprites\":[{\"key\":\"a\",\"path\":\"p\"}]}" },
        { "a sprite name that is a number", false, "{\"sprites\":[{\"key\":\"a\",\"path\":\"p\",\"sprite\":1}]}" },
        { "a string table", true, "{\"strings\":[]}" },
        { "no key", true, "{\"sprites\":[{\"bundle\":\"b\",\"asset\":\"c\"}]}" },
    };

    [Theory]
    [MemberData(nameof(BadSpriteTables))]
    public void A_malformed_sprite_table_reads_as_missing_with_one_error_naming_the_file(string why, bool bundled, string text)
    {
        f.Host.Log.Expect("sprites_polish could not be read");
        // The two readers return different table types, so the result is taken as object; the test
        // only needs to know whether it is null.
        object? read = f.Run<object?>(() => bundled
            ? LocalisationTableFile.ReadBundledSprites(text, "sprites_polish")
            : LocalisationTableFile.ReadBaseSprites(text, "sprites_polish"));
        Assert.True(read is null, why);
        Assert.Contains("sprites_polish", Assert.Single(f.ErrorTexts));
    }

    /// <summary>
    /// The first row leaves out sortingOrder and gets 1. The second shows that a negative order and
    /// a trailing comment are accepted, and the third that an empty language list is valid and
    /// joins to an empty string.
    /// </summary>
    [Theory]
    [InlineData("{\"supportedLanguages\":[\"english\"]}", 1, "english")]
    [InlineData("{\"sortingOrder\":-4,\"supportedLanguages\":[\"english\",\"french\"]} // authored", -4, "english,french")]
    [InlineData("{\"sortingOrder\":7,\"supportedLanguages\":[]}", 7, "")]
    public void A_manifest_file_gives_its_order_default_one_and_its_languages(string text, int order, string languages)
    {
        var read = f.Run(() => LocalisationTableFile.ReadManifest(text, "BaseLocalisationManifest"))!.Value;
        Assert.Equal(order, read.SortingOrder);
        Assert.Equal(languages, string.Join(",", read.SupportedLanguages));
    }

    /// <summary>
    /// The order may be missing, but when present it must be a whole number: 1.5 and the string "2"
    /// both fail. The language list is required, and one entry that is not a string spoils the
    /// whole file.
    /// </summary>
    [Theory]
    [InlineData("{\"sortingOrder\":1.5,\"supportedLanguages\":[]}")]
    [InlineData("{\"sortingOrder\":\"2\",\"supportedLanguages\":[]}")]
    [InlineData("{\"sortingOrder\":1}")]
    [InlineData("{\"supportedLanguages\":[\"english\",2]}")]
    public void A_malformed_manifest_file_is_none_with_one_error(string text)
    {
        f.Host.Log.Expect("BaseLocalisationManifest could not be read");
        Assert.Null(f.Run(() => LocalisationTableFile.ReadManifest(text, "BaseLocalisation/BaseLocalisationManifest")));
        Assert.Single(f.ErrorTexts);
    }

    [Fact]
    public void A_sprite_entry_refuses_a_value_of_the_other_kind()
    {
        ISpriteTableEntry entry = new SpriteTableEntry<SpriteReference>("coin", new SpriteReference("Sprites/Coin"));
        // Through the interface the setter accepts other kinds of value at compile time, so the
        // mismatch can only be caught at run time, with an ArgumentException.
        Assert.Throws<ArgumentException>(() => entry.Value = new SpriteField("b", "a"));
        entry.Value = new SpriteReference("Sprites/Gem");
        Assert.Equal("Sprites/Gem", ((SpriteReference)entry.Value).m_assetPath);
        // The copy constructor shares the value object with the source entry instead of cloning
        // it.
        var copy = new SpriteTableEntry<SpriteReference>((SpriteTableEntry<SpriteReference>)entry);
        Assert.Same(entry.Value, copy.m_value);
    }
}

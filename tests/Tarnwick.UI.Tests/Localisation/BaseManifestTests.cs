/*
 * Checks localisation data read from loose files in the content folder: the base manifest with its
 * string and sprite tables, and sprites referred to by path and name. The manifest tests write
 * JSON files, get a manifest, set its language and only then load, since the language decides
 * which tables are read. Describe turns the loaded tables into one line for comparison. The sprite
 * tests share images written by their constructor and resolve references on the host, where the
 * result of a read is kept for later references.
 */
using Engine.Rendering;
using Tarnwick.Localisation;
using Tarnwick.Localisation.Definitions;
using Tarnwick.UI.Tests.AssetBundles;

namespace Tarnwick.UI.Tests.Localisation;

// one at a time: the studio's log writers are shared by every host of the process
[Collection("AssetBundles")]
public sealed class BaseManifestTests : IDisposable
{
    private readonly LocalisationFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// German is listed without any tables, and "hello" appears twice, so tests can tell that a
    /// supported language may have nothing to load and that duplicate keys survive in order.
    /// </summary>
    private void WriteEnglish(bool sprites = true)
    {
        f.Write("BaseLocalisation/BaseLocalisationManifest.json", "{\"sortingOrder\":0,\"supportedLanguages\":[\"english\",\"german\"]}");
        f.Write("BaseLocalisation/strings_english.json", LocalisationFixture.Strings(("hello", "Hello"), ("eggs", "{0} eggs"), ("hello", "Hi again")));
        if (sprites)
            f.Write("BaseLocalisation/sprites_english.json", "{\"sprites\":[{\"key\":\"coin\",\"path\":\"Sprites/Coin\"},{\"key\":\"flag\",\"path\":\"Sprites/Flags\",\"sprite\":\"Red\"}]}");
    }

    /// <summary>
    /// Joins the entries in list order, so a changed order or a lost duplicate changes the text. A
    /// table that is not loaded reads "no strings" or "no sprites"; sprite data of any type but
    /// BaseSpriteTableData also reads "no sprites".
    /// </summary>
    private static string Describe(LocalisationManifest m) =>
        string.Join("|", m.LoadedData?.Strings.Select(e => e.Key + "=" + e.Value) ?? ["no strings"]) + " / " +
        (m.LoadedSpriteData is BaseSpriteTableData s ? string.Join("|", s.m_sprites.Select(e => e.m_key + "=" + e.m_value)) : "no sprites");

    [Fact]
    public void The_resource_manifest_gives_its_order_and_languages_and_a_missing_one_is_none()
    {
        WriteEnglish();
        LocalisationBaseManifest m = f.Run(LocalisationBaseManifest.LoadResource)!;
        Assert.Equal(0, m.SortingOrder);
        Assert.Equal(["english", "german"], m.SupportedLanguages);

        // The file goes after one successful load, so the null below also shows that the first
        // manifest is not handed out again.
        File.Delete(Path.Combine(f.Content, "BaseLocalisation/BaseLocalisationManifest.json"));
        // Announced before the load that logs it; the error is still counted in ErrorTexts.
        f.Host.Log.Expect("BaseLocalisation/BaseLocalisationManifest is missing");
        Assert.Null(f.Run(LocalisationBaseManifest.LoadResource));
        Assert.Single(f.ErrorTexts);
    }

    [Fact]
    public void The_synchronous_and_the_asynchronous_load_give_the_same_tables_in_authored_order()
    {
        WriteEnglish();
        LocalisationBaseManifest sync = f.Run(LocalisationBaseManifest.LoadResource)!;
        // Two separate manifests, so that neither load can pass on tables the other one left
        // behind.
        LocalisationBaseManifest async = f.Run(LocalisationBaseManifest.LoadResource)!;
        f.Invoke(() =>
        {
            sync.SetActiveLanguage("english");
            sync.Load();
        });
        async.SetActiveLanguage("english");
        f.Run(async.LoadAsync);

        // An entry with a sprite name is shown as path, colon, name ("Sprites/Flags:Red"), one
        // without as the path alone. The "{0}" stays as written, because loading does not format.
        const string expected = "hello=Hello|eggs={0} eggs|hello=Hi again / coin=Sprites/Coin|flag=Sprites/Flags:Red";
        Assert.Equal(expected, Describe(sync));
        Assert.Equal(expected, Describe(async));
        Assert.Equal("english", async.ActiveLanguage);
        Assert.Empty(f.ErrorTexts);
    }

    [Fact]
    public void A_missing_sprite_table_leaves_only_the_sprites_empty_in_both_loads()
    {
        WriteEnglish(sprites: false);
        var m = new LocalisationBaseManifest { m_supportedLanguages = ["english"] };
        m.SetActiveLanguage("english");
        f.Invoke(m.Load);
        Assert.Equal("hello=Hello|eggs={0} eggs|hello=Hi again / no sprites", Describe(m));
        // Without this the second description could show what the synchronous load left.
        m.Unload();
        f.Run(m.LoadAsync);
        Assert.Equal("hello=Hello|eggs={0} eggs|hello=Hi again / no sprites", Describe(m));
        Assert.Empty(f.ErrorTexts);
    }

    [Fact]
    public void A_table_of_another_type_counts_as_none()
    {
        // an image where the string table should be, and a string table where the sprites should be
        f.WriteBytes("BaseLocalisation/strings_english.png", BundleFixture.Png());
        f.Write("BaseLocalisation/sprites_english.json", LocalisationFixture.Strings(("a", "b")));
        var m = new LocalisationBaseManifest { m_supportedLanguages = ["english"] };
        m.SetActiveLanguage("english");
        f.Host.Log.Expect("sprites_english could not be read");
        f.Run(m.LoadAsync);
        Assert.Null(m.LoadedData);
        Assert.Null(m.LoadedSpriteData);
        // Both tables end up null, but only the JSON of the wrong shape is reported; the image in
        // place of the string table is passed over without an error.
        Assert.Contains("BaseLocalisation/sprites_english", Assert.Single(f.ErrorTexts));
    }

    /// <summary>
    /// The refused keys differ from a supported one by list, by case, by path characters or by
    /// being empty. Both ways of loading must give null for them, without an error.
    /// </summary>
    [Theory]
    [InlineData("german")] // supported, but has no tables
    [InlineData("french")] // has tables, but is not supported
    [InlineData("English")]
    [InlineData("../french")]
    [InlineData("")]
    public void Only_a_supported_plain_key_names_a_resource(string language)
    {
        WriteEnglish();
        // A French table exists here and in a folder beside it, so for "french" the null result
        // comes from refusing the key, not from a missing file.
        f.Write("BaseLocalisation/strings_french.json", LocalisationFixture.Strings(("hello", "Bonjour")));
        f.Write("french/strings_french.json", LocalisationFixture.Strings(("hello", "Bonjour")));
        LocalisationBaseManifest m = f.Run(LocalisationBaseManifest.LoadResource)!;
        m.SetActiveLanguage(language);
        f.Invoke(m.Load);
        Assert.Null(m.LoadedData);
        f.Run(m.LoadAsync);
        Assert.Null(m.LoadedData);
        Assert.Null(m.LoadedSpriteData);
        Assert.Empty(f.ErrorTexts);
        // German passes the key check and merely finds no files, so no warning is required of it;
        // the other keys must be named in one.
        if (language != "german")
            Assert.Contains(f.WarningTexts, w => w.Contains("has no language '" + language + "'", StringComparison.Ordinal));
    }

    [Fact]
    public void Unload_lets_go_of_both_tables()
    {
        WriteEnglish();
        LocalisationBaseManifest m = f.Run(LocalisationBaseManifest.LoadResource)!;
        m.SetActiveLanguage("english");
        f.Invoke(m.Load);
        // Makes sure there is something to let go of, so that the nulls below mean something.
        Assert.NotNull(m.LoadedSpriteData);
        m.Unload();
        Assert.Null(m.LoadedData);
        Assert.Null(m.LoadedSpriteData);
    }
}

// one at a time: the studio's log writers are shared by every host of the process
[Collection("AssetBundles")]
public sealed class SpriteReferenceTests : IDisposable
{
    private readonly LocalisationFixture f = new();

    public SpriteReferenceTests()
    {
        // The default image is 8 by 8, and the sheet cuts it into two halves 4 wide. Plain has no
        // sheet, and Broken is text under an image's name.
        f.WriteBytes("Sprites/Icons.png", BundleFixture.Png());
        f.Write("Sprites/Icons.sheet.json",
            "{\"pixelsPerUnit\":50,\"sprites\":[{\"name\":\"Left\",\"x\":0,\"y\":0,\"width\":4,\"height\":8},{\"name\":\"Right\",\"x\":4,\"y\":0,\"width\":4,\"height\":8}]}");
        f.WriteBytes("Sprites/Plain.png", BundleFixture.Png(6, 2));
        f.Write("Sprites/Broken.png", "not an image");
    }

    public void Dispose() => f.Dispose();

    /// <summary>
    /// An empty path gives no sprite even with a name, and an empty name means the whole image,
    /// called after its file. Names match by exact case, so "right" finds nothing, and a name asked
    /// of an image without a sheet gives none.
    /// </summary>
    [Theory]
    [InlineData("", "", null, null)]
    [InlineData("", "Right", null, null)]
    [InlineData("Sprites/Plain", "", "Plain", "0,0,6,2")]
    [InlineData("Sprites/Icons", "", "Icons", "0,0,8,8")]
    [InlineData("Sprites/Icons", "Right", "Right", "4,0,4,8")]
    [InlineData("Sprites/Icons", "Left", "Left", "0,0,4,8")]
    [InlineData("Sprites/Icons", "right", null, null)]
    [InlineData("Sprites/Icons", "Nowhere", null, null)]
    [InlineData("Sprites/Plain", "Left", null, null)]
    [InlineData("Sprites/Missing", "", null, null)]
    [InlineData("../Sprites/Plain", "", null, null)]
    public void A_reference_gives_the_whole_image_or_the_named_sprite_of_its_sheet(string path, string name, string? expectedName, string? rect)
    {
        Sprite? sprite = f.Run(() => new SpriteReference(path, name).Sprite);
        Assert.Equal(expectedName, sprite?.Name);
        if (sprite is not null)
            Assert.Equal(rect, string.Join(",", sprite.Rect.X, sprite.Rect.Y, sprite.Rect.Width, sprite.Rect.Height));
        // A missing file, an unknown name or a refused path is null without an error; only an
        // image that exists and cannot be read is reported.
        Assert.Empty(f.ErrorTexts);
    }

    [Fact]
    public void A_sheet_gives_its_pixels_per_unit_and_an_image_is_read_once_per_run()
    {
        Sprite first = f.Run(() => new SpriteReference("Sprites/Icons", "Left").Sprite)!;
        Sprite again = f.Run(() => new SpriteReference("Sprites/Icons", "Left").Sprite)!;
        Sprite whole = f.Run(() => new SpriteReference("Sprites/Icons").Sprite)!;
        Assert.Same(first, again);
        // The named sprite and the whole image share one texture, so the file is read once for
        // both.
        Assert.Same(first.Texture, whole.Texture);
        Assert.Equal(50f, first.PixelsPerUnit);
    }

    [Fact]
    public void An_unreadable_image_is_no_sprite_with_one_error()
    {
        f.Host.Log.Expect("Sprites/Broken could not be read");
        Assert.Null(f.Run(() => new SpriteReference("Sprites/Broken").Sprite));
        // Asked again to show that the failure is remembered: two requests, one error.
        Assert.Null(f.Run(() => new SpriteReference("Sprites/Broken").Sprite));
        Assert.Single(f.ErrorTexts);
    }
}

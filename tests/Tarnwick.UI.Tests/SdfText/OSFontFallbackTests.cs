/*
 * Checks how a config turns language names into lists of fallback fonts without reading a real
 * font file. Each test builds its config through Config, where made-up paths from s_paths stand in
 * for the system's and each load writes its path to m_loads before giving back a hand-made font.
 * GetOSFontFallbackList then drives path matching, loading and caching, and the tests judge it by
 * asset names, object identity and m_loads. xUnit makes a new instance of the class for each test,
 * so m_loads and m_thai start fresh.
 */
using Engine.UI.Sdf;
using Tarnwick.UI.SmartText;

namespace Tarnwick.UI.Tests.SdfText;

/// <summary>Fallback lists by language over a made-up set of system font files.</summary>
public sealed class OSFontFallbackTests
{
    /// <summary>
    /// Paths in the order the loader was called: a path absent here was never loaded, and one
    /// listed twice was loaded again.
    /// </summary>
    private readonly List<string> m_loads = new();
    private readonly SmartTextProFontAsset m_thai = SdfFonts.Make("Thai C90");

    /// <summary>
    /// Holds no FamilyOne-BoldItalic.ttf and no Missing.ttf, so a family naming either one meets a
    /// missing file. Two files lie in folders of their own, so a configured name can carry part of
    /// its folder.
    /// </summary>
    private static readonly string[] s_paths =
    [
        "/sys/fonts/FamilyOne-Regular.ttf",
        "/sys/fonts/FamilyOne-Bold.ttf",
        "/sys/fonts/FamilyOne-Italic.ttf",
        "/sys/fonts/FamilyTwo-Regular.ttf",
        "/sys/fonts/thai/ThaiFace.ttf",
        "/sys/fonts/cjk/Collection.ttc",
    ];

    private static FontFamily Family(string normal, string? bold = null, string? italic = null, string? boldItalic = null, int normalFace = 0) =>
        new() { Normal = normal, NormalFaceIndex = normalFace, Bold = bold, Italic = italic, BoldItalic = boldItalic };

    private static LanguageSpecificFontFiles Language(string language, params FontFamily[] families) => new() { Language = language, FontFamilies = families };

    private static PlatformFontFallback Platform(string platform, params LanguageSpecificFontFiles[] languages) =>
        new() { Platforms = [platform], LanguageSpecificFontFiles = languages };

    /// <summary>
    /// The platform is fixed to LinuxPlayer, so results do not depend on the machine. The loader
    /// names each asset after its file and adds no glyphs; a test that looks up glyphs must set a
    /// loader of its own.
    /// </summary>
    private OSFontFallbackConfig Config(params PlatformFontFallback[] entries) => new()
    {
        m_platformFontFallbacks = entries,
        ThaiFontC90 = m_thai,
        RuntimePlatform = "LinuxPlayer",
        FontPathProvider = () => s_paths,
        FontLoader = path =>
        {
            m_loads.Add(path);
            return SdfFonts.Make(Path.GetFileName(path));
        },
    };

    [Fact]
    public void Families_come_in_order_after_the_Thai_font_with_their_other_faces_as_alternative_typefaces()
    {
        // The first name differs from the path in case and still matches; the asset is named from
        // the path found, hence FamilyOne-Regular.ttf below.
        OSFontFallbackConfig config = Config(Platform("LinuxPlayer",
            Language("default", Family("familyone-regular.TTF", bold: "FamilyOne-Bold.ttf", italic: "FamilyOne-Italic.ttf", boldItalic: "FamilyOne-BoldItalic.ttf"), Family("FamilyTwo-Regular.ttf"))));

        List<SdfFontAsset> list = config.GetOSFontFallbackList("default");

        Assert.Equal(new[] { "Thai C90", "FamilyOne-Regular.ttf", "FamilyTwo-Regular.ttf" }, list.Select(f => f.Name));
        SdfFontAsset one = list[1];
        // Slot 7 of the weight table is bold and slot 4 normal weight, each with room for an
        // upright and an italic face.
        Assert.Equal("FamilyOne-Bold.ttf", one.FontWeightTable[7].RegularTypeface?.Name);
        Assert.Equal("FamilyOne-Italic.ttf", one.FontWeightTable[4].ItalicTypeface?.Name);
        Assert.Null(one.FontWeightTable[7].ItalicTypeface); // no bold-italic file on this system
        Assert.Null(list[2].FontWeightTable[7].RegularTypeface);
        Assert.Same(list, config.GetOSFontFallbackList("default")); // cached
    }

    [Fact]
    public void A_family_whose_normal_face_is_missing_is_skipped()
    {
        // The bold file of the first family exists, but without a normal face there is no asset to
        // attach it to, so it is not even loaded.
        OSFontFallbackConfig config = Config(Platform("LinuxPlayer", Language("default", Family("Missing.ttf", bold: "FamilyOne-Bold.ttf"), Family("FamilyTwo-Regular.ttf"))));
        Assert.Equal(new[] { "Thai C90", "FamilyTwo-Regular.ttf" }, config.GetOSFontFallbackList("default").Select(f => f.Name));
        Assert.DoesNotContain("/sys/fonts/FamilyOne-Bold.ttf", m_loads);
    }

    [Fact]
    public void A_language_not_configured_uses_the_default_list_cached_under_default()
    {
        // An unknown language and null both end at the default list. The cache is keyed by the
        // language resolved, not the one asked for; otherwise english would get an entry of its
        // own.
        OSFontFallbackConfig config = Config(Platform("LinuxPlayer", Language("default", Family("FamilyTwo-Regular.ttf"))));
        List<SdfFontAsset> english = config.GetOSFontFallbackList("english");
        Assert.Same(english, config.GetOSFontFallbackList("default"));
        Assert.Same(english, config.GetOSFontFallbackList(null));
        Assert.Equal(new[] { "default" }, config.m_osFontFallbackCache.Keys);
    }

    [Fact]
    public void Thai_configured_only_in_a_second_entry_for_the_platform_gives_only_the_Thai_font()
    {
        OSFontFallbackConfig config = Config(
            Platform("LinuxPlayer", Language("default", Family("FamilyTwo-Regular.ttf"))),
            Platform("LinuxPlayer", Language("thai", Family("ThaiFace.ttf"))));

        // thai counts as a known language, so it does not fall back to default, yet ThaiFace.ttf
        // from the second entry is not added to its list.
        List<SdfFontAsset> thai = config.GetOSFontFallbackList("thai");

        Assert.Equal(new[] { m_thai }, thai);
        Assert.NotSame(thai, config.GetOSFontFallbackList("default"));
        Assert.Contains("thai", config.PossibleLanguages!);
    }

    [Fact]
    public void Entries_of_other_platforms_are_not_walked()
    {
        OSFontFallbackConfig config = Config(Platform("WindowsPlayer", Language("default", Family("FamilyTwo-Regular.ttf"))));
        Assert.Equal(new[] { m_thai }, config.GetOSFontFallbackList("default"));
        Assert.Empty(m_loads);
    }

    [Fact]
    public void One_asset_per_path_where_the_first_face_index_asked_for_wins_and_only_face_0_loads()
    {
        // Walked in order: face 1 of the collection gives nothing and loads nothing, FamilyTwo
        // loads, the collection loads by face 0, and the last name leads to FamilyTwo's path
        // again, so its asset is reused. Four families give three entries after the Thai font from
        // only two loads.
        OSFontFallbackConfig config = Config(Platform("LinuxPlayer", Language("default",
            Family("Collection.ttc", normalFace: 1),
            Family("FamilyTwo-Regular.ttf"),
            Family("cjk/Collection.ttc"),
            Family("fonts/FamilyTwo-Regular.ttf"))));

        List<SdfFontAsset> list = config.GetOSFontFallbackList("default");

        // face 1 of the collection is skipped like a missing face; face 0 loads it later
        Assert.Equal(new[] { "Thai C90", "FamilyTwo-Regular.ttf", "Collection.ttc", "FamilyTwo-Regular.ttf" }, list.Select(f => f.Name));
        Assert.Same(list[1], list[3]);
        Assert.Equal(new[] { "/sys/fonts/FamilyTwo-Regular.ttf", "/sys/fonts/cjk/Collection.ttc" }, m_loads);
        Assert.Same(list[2], config.GetOrLoadFont("Collection.ttc", 1)); // loaded already: the same asset
    }

    [Fact]
    public void Releasing_frees_the_fonts_and_empties_the_caches_and_a_later_list_loads_again()
    {
        OSFontFallbackConfig config = Config(Platform("LinuxPlayer", Language("default", Family("FamilyTwo-Regular.ttf"))));
        SdfFontAsset first = config.GetOSFontFallbackList("default")[1];

        config.ReleaseFonts();

        Assert.True(first.IsReleased);
        Assert.Empty(config.m_loadedFonts);
        Assert.Empty(config.m_osFontFallbackCache);
        Assert.NotNull(config.PossibleLanguages);
        SdfFontAsset again = config.GetOSFontFallbackList("default")[1];
        Assert.NotSame(first, again);
        Assert.Equal(2, m_loads.Count);
    }

    [Fact]
    public void Glyphs_missing_from_a_font_and_its_fallbacks_come_from_the_system_list_of_the_language()
    {
        SmartTextProFontAsset main = SdfFonts.Make("Main", 'A');
        OSFontFallbackConfig config = Config(
            Platform("LinuxPlayer", Language("default", Family("FamilyTwo-Regular.ttf")), Language("thai", Family("ThaiFace.ttf"))));
        // Replacing the loader after construction works because fonts load only when a list is
        // first needed.
        config.FontLoader = path =>
        {
            m_loads.Add(path);
            return path.EndsWith("ThaiFace.ttf", StringComparison.Ordinal) ? SdfFonts.Make("ThaiFace", '\u0E01') : SdfFonts.Make("Two", 'B');
        };
        main.OSFontFallbackConfig = config;
        var engine = new SmartTextProLayoutEngine();

        Assert.True(engine.GetGlyphRecord(SdfFonts.Settings(main, language: "english"), 'B', 90, Engine.UI.FontStyle.Normal, out _));
        // english resolves to the default list, whose loaded font holds only B; the Thai letter is
        // in ThaiFace alone, as m_thai has no glyphs.
        Assert.False(engine.GetGlyphRecord(SdfFonts.Settings(main, language: "english"), '\u0E01', 90, Engine.UI.FontStyle.Normal, out _));
        Assert.True(engine.GetGlyphRecord(SdfFonts.Settings(main, language: "thai"), '\u0E01', 90, Engine.UI.FontStyle.Normal, out _));
        // a plain asset (not the game's subclass) never reaches the system fonts
        var plain = new SdfFontAsset("Plain", new SdfFaceInfo(90f, 72f, 100f), 1024, 1024, 4);
        Assert.False(engine.GetGlyphRecord(SdfFonts.Settings(plain), 'B', 90, Engine.UI.FontStyle.Normal, out _));
    }
}

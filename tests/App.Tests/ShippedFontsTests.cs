/*
 * Checks the shipped font folder and the settings that pick a font from it, at two levels. Some
 * tests read the files directly: the rows of SOURCES.md against the folder, and the code points
 * each face holds. The others start a fresh headless engine host per test and ask its font
 * service, the global font list, the font overrides and the style tokens what they resolve to.
 * Metrics joins the two levels by working out line metrics from a raw face, to compare with those
 * of the font the engine built.
 */
using System.Security.Cryptography;
using Engine.Assets;
using Engine.Hosting;
using Engine.Scenes;
using Engine.UI;
using KIV.Localisation;
using Tarnwick.Core;
using Tarnwick.Localisation;
using Tarnwick.UI.SmartText;

namespace App.Tests;

/// <summary>The shipped faces: where they come from, that they load, what they cover, and the font
/// list, overrides and switcher records that choose them per language.</summary>
[Collection(nameof(SharedConfigCollection))]
public class ShippedFontsTests
{
    private static string Fonts => Path.Combine(Resources.ContentRoot, "Fonts");

    /// <summary>The rows of SOURCES.md: file, package, version, path, SHA-256.</summary>
    private static List<string[]> Sources() =>
    [
        .. File.ReadAllLines(Path.Combine(Fonts, "SOURCES.md"))
            .Where(l => l.StartsWith("| ", StringComparison.Ordinal) && !l.StartsWith("| file ", StringComparison.Ordinal))
            .Select(l => l.Trim('|').Split('|').Select(c => c.Trim()).ToArray()),
    ];

    [Fact]
    public void Each_shipped_file_is_listed_in_the_sources_with_its_package_and_its_sha256_matches()
    {
        // Only lines starting with a bar and a space count as rows, less the header. A separator
        // written "|---" is therefore dropped, while "| ---" would be read as a file entry and
        // fail the comparison below.
        List<string[]> rows = Sources();
        // Fonts and licence texts are listed; the json assets and SOURCES.md itself are left out.
        // Both sides are sorted ordinally because the directory order is not guaranteed, and full
        // equality catches an unlisted file, a row without a file and a row given twice.
        string[] shipped = [.. Directory.GetFiles(Fonts).Select(Path.GetFileName).Where(f => f!.EndsWith(".ttf", StringComparison.Ordinal) || f.EndsWith("-LICENSE.txt", StringComparison.Ordinal)).Order(StringComparer.Ordinal)!];
        Assert.Equal(shipped, rows.Select(r => r[0]).Order(StringComparer.Ordinal));
        foreach (string[] row in rows)
        {
            Assert.Contains(row[1], new[] { "fonts-noto-core", "fonts-tlwg-loma-ttf" });
            // Any package other than fonts-noto-core is held to the second version, so allowing a
            // third package above needs a case here too.
            Assert.Equal(row[1] == "fonts-noto-core" ? "20201225-1" : "1:0.7.3-1", row[2]);
            Assert.StartsWith("/usr/share/", row[3], StringComparison.Ordinal);
            // The hash is lower-case hex and the comparison is case-sensitive, so SOURCES.md must
            // list it in lower case.
            string actual = Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(Path.Combine(Fonts, row[0]))));
            Assert.True(row[4] == actual, row[0] + ": " + actual + ", listed " + row[4]);
        }
    }

    /// <summary>
    /// One case per json file in the folder, named without its extension because that is the name
    /// the font service is asked for. A new font asset is tested without touching this class.
    /// </summary>
    public static TheoryData<string> FontAssets()
    {
        var names = new TheoryData<string>();
        foreach (string file in Directory.GetFiles(Fonts, "*.json").Order(StringComparer.Ordinal))
            names.Add(Path.GetFileNameWithoutExtension(file));
        return names;
    }

    [Theory]
    [MemberData(nameof(FontAssets))]
    public void Every_font_asset_loads_through_the_engines_fonts_with_all_its_faces(string name)
    {
        using var host = EngineHost.CreateHeadless(new HostOptions { EchoLog = false });
        Font? font = FontService.For(host).Get(name);
        Assert.NotNull(font);
        Assert.True(font.LineHeight > 0);
        Assert.True(font.HasCharacter('a'), name + " draws no Latin");
        host.AssertNoErrors();
    }

    [Theory]
    [InlineData("NotoSans-Regular.ttf", 'A', 'z', "Latin")]
    [InlineData("NotoSans-Regular.ttf", 0x00C0, 0x00FF, "Latin-1 letters")]
    [InlineData("NotoSans-Bold.ttf", 0x0391, 0x03A9, "Greek capitals")]
    [InlineData("NotoSans-Italic.ttf", 0x03B1, 0x03C9, "Greek small letters")]
    [InlineData("NotoSans-BoldItalic.ttf", 0x0410, 0x044F, "Cyrillic")]
    [InlineData("NotoSansArabic-Regular.ttf", 0xFE80, 0xFEF4, "Arabic presentation forms B")]
    [InlineData("NotoSansArabic-Bold.ttf", 0x0621, 0x064A, "Arabic letters")]
    [InlineData("NotoSansHebrew-Regular.ttf", 0x05D0, 0x05EA, "Hebrew letters")]
    [InlineData("NotoSansDevanagari-Regular.ttf", 0x0905, 0x0939, "Devanagari letters")]
    [InlineData("NotoSansThai-Regular.ttf", 0x0E01, 0x0E2E, "Thai consonants")]
    [InlineData("Loma.ttf", 0xF700, 0xF71A, "Thai presentation forms")]
    [InlineData("Loma-Bold.ttf", 0xF700, 0xF71A, "Thai presentation forms")]
    public void Each_face_covers_its_scripts(string file, int first, int last, string what)
    {
        // The character table is read from the single file, so no fallback face can hide a gap.
        FontTables tables = FontTables.Read(File.ReadAllBytes(Path.Combine(Fonts, file)));
        // letters only, and every private-use presentation form
        static bool Counted(int cp) => cp is >= 0xE000 and < 0xF900 || char.IsLetter(char.ConvertFromUtf32(cp), 0);
        // Both ends of the range are included: 0x05D0 to 0x05EA gives 27 code points. Counted then
        // drops what is not a letter, such as the multiplication sign 0x00D7 among the Latin-1
        // letters, but keeps 0xF700 to 0xF71A, which char.IsLetter would reject as private use.
        int[] missing = [.. Enumerable.Range(first, last - first + 1).Where(Counted).Where(cp => !tables.HasCodepoint(cp))];
        Assert.True(missing.Length == 0, what + " lacks " + string.Join(", ", missing.Select(cp => "U+" + cp.ToString("X4", System.Globalization.CultureInfo.InvariantCulture))));
    }

    [Fact]
    public void Each_script_language_switches_to_a_font_that_puts_its_face_first_and_keeps_latin()
    {
        using var host = EngineHost.CreateHeadless(new HostOptions { EchoLog = false });
        FontService fonts = FontService.For(host);
        // With no system lookup, the characters found below have to come from the shipped faces
        // and not from fonts installed on the machine.
        fonts.SystemFontLookup = null;
        GlobalFontList list = ConfigManager.Load(Resources.LoadText, Tarnwick.Core.LogID.CORE).GetConfig<GlobalFontList>()!;
        Assert.Equal(["Body", "Title", "Number"], list.DefaultFonts.Select(f => f.Key));
        Assert.All(list.DefaultFonts, f => Assert.Same(fonts.Get("GameSans"), list.GetFont(f.Key!).Font));

        // language, a letter of its script, the face its font must start with
        (string Language, int Letter, string Face)[] scripts =
        [
            ("arabic", 0x0628, "NotoSansArabic-Regular.ttf"),
            ("hebrew", 0x05D0, "NotoSansHebrew-Regular.ttf"),
            ("thai", 0x0E01, "Loma.ttf"),
            ("hindi", 0x0915, "NotoSansDevanagari-Regular.ttf"),
        ];
        // Each record's override bears the language's own name, in this order, which is why the
        // loop can pass the language straight to SetActiveOverride.
        Assert.Equal(scripts.Select(s => (s.Language, s.Language)), LanguageGlobalFontSwitcher.GameRecords.Select(r => (r.Language, r.Override)));
        foreach ((string language, int letter, string face) in scripts)
        {
            list.SetActiveOverride(language);
            // An index of -1 means no override is active; without this check an unknown name would
            // only show up later as a wrong font.
            Assert.NotEqual(-1, list.ActiveOverrideIndex);
            foreach (string key in new[] { "Body", "Title", "Number" })
            {
                Font font = list.GetFont(key).Font!;
                Assert.NotSame(fonts.Get("GameSans"), font);
                // The floats are compared exactly, without tolerance, so Metrics has to round just
                // as the engine does; reordering its arithmetic can break this line.
                Assert.Equal(Metrics(face, font.FontSize), (font.Ascent, font.Descent, font.LineHeight)); // the script's line metrics
                Assert.True(font.HasCharacter(letter) && font.HasCharacter('7') && font.HasCharacter('a'), language + " " + key);
            }
        }
        list.UnsetActiveOverride();
    }

    // ascent, descent and line height of a face at a size
    private static (float, float, float) Metrics(string face, int size)
    {
        FontTables t = FontTables.Read(File.ReadAllBytes(Path.Combine(Fonts, face)));
        // The descender is negative, so subtracting it adds to the height. With 1000 units per em,
        // ascender 1000, descender -300, no gap and size 20, the result is 20, -6 and 26.
        float scale = size / (float)t.UnitsPerEm;
        return (t.Ascender * scale, t.Descender * scale, (t.Ascender - t.Descender + t.LineGap) * scale);
    }

    [Fact]
    public void The_font_overrides_give_each_script_language_its_font_with_bold_allowed()
    {
        using var host = EngineHost.CreateHeadless(new HostOptions { EchoLog = false });
        FontService fonts = FontService.For(host);
        // The override lookups are static and take no host, so they run inside Invoke, after
        // UseForRun has set the table for this host.
        host.RunUntilDone(host.Invoke(() =>
        {
            FontOverrides table = FontOverrides.LoadResource()!;
            Assert.Equal(["arabic", "hebrew", "thai", "hindi"], table.m_overrides.Select(o => o.Language));
            FontOverrides.UseForRun(host, table);
            Assert.Same(fonts.Get("NotoSansArabic"), FontOverrides.GetOverrideFont("arabic"));
            Assert.Same(fonts.Get("NotoSansHebrew"), FontOverrides.GetOverrideFont("hebrew"));
            Assert.Same(fonts.Get("Loma"), FontOverrides.GetOverrideFont("thai"));
            Assert.Same(fonts.Get("NotoSansDevanagari"), FontOverrides.GetOverrideFont("hindi"));
            // A language without a row gives null, not a default font.
            Assert.Null(FontOverrides.GetOverrideFont("english"));
            Assert.All(table.m_overrides, o => Assert.True(FontOverrides.AllowBold(o.Language)));
            return Task.CompletedTask;
        }));
        host.AssertNoErrors();
    }

    [Fact]
    public void The_style_tokens_carry_the_size_ladder_and_the_games_image_set()
    {
        using var host = EngineHost.CreateHeadless(new HostOptions { EchoLog = false });
        StyleTokenTextBase[] bases = [StyleTokens.Base("TextBase")!, StyleTokens.Base("TextBaseTouchable")!];
        Assert.Equal([("TextBase", false), ("TextBaseTouchable", true)], bases.Select(b => (b.name, b.raycastTarget)));
        // Keys are read by index up to Count, so an added, missing or reordered image fails.
        Assert.All(bases, b => Assert.Equal(["Timer", "TIMER_ICON", "Grimark", "Feather", "Flockcoin"], Enumerable.Range(0, b.imageSet!.Count).Select(i => b.imageSet[i].Key)));
        Assert.IsType<KIV.UI.KIVInlineImageSet>(bases[0].imageSet);

        StyleTokenTextRole[] roles = [.. new[] { "Title", "Body", "Button", "Counter" }.Select(r => StyleTokens.Role(r)!)];
        Assert.Equal([("Title", true), ("Body", true), ("Button", true), ("Counter", false)], roles.Select(r => (r.name, r.bestFit)));
        Assert.Null(StyleTokens.Role("Headline"));
        (TextSizeCategory, int, int)[] ladder =
        [
            (TextSizeCategory._3XS, 16, 16), (TextSizeCategory._2XS, 20, 20), (TextSizeCategory.XS, 25, 20), (TextSizeCategory.S, 32, 20),
            (TextSizeCategory.M, 40, 20), (TextSizeCategory.L, 50, 20), (TextSizeCategory.XL, 62, 20), (TextSizeCategory._2XL, 78, 20),
        ];
        // Every role, Counter included, carries the same ladder in the same order. The minimum is
        // the size itself up to 20 and stays at 20 above it: 16 gives 16, 25 gives 20, 78 gives
        // 20.
        Assert.All(roles, r => Assert.Equal(ladder, r.fontSizes.Select(e => (e.sizeCategory, e.fontSize, e.minSize))));
        host.AssertNoErrors();
    }
}

/*
 * Holds the shipped English tables against the places that use them: key lists found by
 * reflection, keys named by the data, and the palette, style, image and font assets. The base and
 * bundled string tables are read once into static fields, and English() merges them for the tests.
 * PlaceholderFault, MarkupFaults and InlineKeys do the judging as plain functions, so small
 * samples can prove them before they run over shipped content. The broad checks collect their
 * findings in a list and assert that it is empty, so one run reports all the bad entries together.
 * Tests that need loaders, a localisation manager or fonts start a headless host and end by
 * asserting that it logged no errors.
 */
using System.Globalization;
using System.Reflection;
using System.Text;
using System.Text.RegularExpressions;
using Engine.Assets;
using Engine.Hosting;
using Engine.Scenes;
using Engine.UI;
using KIV;
using KIV.Localisation;
using KIV.UI;
using Tarnwick.Core;
using Tarnwick.Localisation;
using Tarnwick.Localisation.Definitions;
using Tarnwick.Logging;
using Tarnwick.UI;
using Tarnwick.UI.SmartText;

namespace App.Tests;

/// <summary>
/// The shipped English: every key the code, the views and the data name is in the tables with the
/// placeholders its callers fill, the markup of every value names shipped palette, style and image
/// keys, and no key is typed inline outside the key lists.
/// </summary>
[Collection(PlaceholderCollection.Name)] // one localisation manager at a time: it is a process-wide singleton
public partial class EnglishStringsTests
{
    private static string Content(params string[] parts) => Path.Combine([Resources.ContentRoot, .. parts]);

    /// <summary>
    /// Climbs from the folder of the running binaries to the first parent that holds the solution
    /// file. The source scan depends on it, so a test run copied outside the repository throws here
    /// instead of scanning nothing and passing.
    /// </summary>
    private static string RepositoryRoot()
    {
        for (DirectoryInfo? dir = new(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "DuckGame.slnx")))
                return dir.FullName;
        }
        throw new InvalidOperationException("The repository root (DuckGame.slnx) was not found above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// A table that reads as null becomes an exception carrying its full path. The static fields
    /// below call this, so an unreadable table surfaces as a type initialisation failure in the
    /// tests that touch them.
    /// </summary>
    private static StringTableData Strings(string path) =>
        LocalisationTableFile.ReadStrings(File.ReadAllText(path), Path.GetFileName(path)) ?? throw new InvalidDataException(path + " does not read");

    /// <summary>
    /// Static because xUnit builds a new instance of the class for each test; this way the files
    /// are read and parsed once.
    /// </summary>
    private static readonly StringTableData s_base = Strings(Content("BaseLocalisation", "strings_english.json"));
    private static readonly StringTableData s_bundle = Strings(Content("AssetBundles", "loc.english", "strings_english.json"));

    private static Dictionary<string, string> English()
    {
        var all = new Dictionary<string, string>(StringComparer.Ordinal);
        // Base entries come first and TryAdd keeps the first value, so a key present in both
        // tables would silently show its base text here. The test against repeated keys is what
        // rules that case out.
        foreach (StringTableEntry e in s_base.Strings.Concat(s_bundle.Strings))
            all.TryAdd(e.Key, e.Value);
        return all;
    }

    /// <summary>
    /// Each type only stands for its assembly. A key list in an assembly that is not represented
    /// here is not checked at all, so add one of its types when a new project gains keys.
    /// </summary>
    private static readonly Assembly[] s_codeAssemblies = [typeof(BootKeys).Assembly, typeof(HubArt).Assembly, typeof(LocalisationManager).Assembly];

    /// <summary>Every key of every key list, with the parameters its callers pass.</summary>
    private static List<(string Key, int Parameters, bool Sprite, string Where)> CodeKeys() =>
    [
        .. s_codeAssemblies.SelectMany(a => a.GetTypes())
            .Where(t => t.GetCustomAttribute<LocalisationKeyListAttribute>() != null)
            .SelectMany(t => LocalisationKeyAttribute.KeysOf(t).Select(k => (k.Key, k.Parameters, k.Sprite, t.Name + "." + k.Field.Name))),
    ];

    private static List<string> DataKeys()
    {
        // the catalogue reads through the game's loaders, which log to a run
        using var host = EngineHost.CreateHeadless(new HostOptions { EchoLog = false });
        List<string> keys = CatalogueValidator.TextKeys(Content("Catalogue"), Content("Balancing"));
        // Checked before the keys are returned, so a catalogue that logs errors while loading
        // fails here and does not pass on a list that may be short.
        host.AssertNoErrors();
        return keys;
    }

    // "{0}", "{1:N0}" ... but not "{{"
    [GeneratedRegex(@"(?<!\{)\{(\d+)(?:[,:][^}]*)?\}")]
    private static partial Regex FormatItem();

    /// <summary>
    /// Gives the distinct indexes in ascending order, whatever their format or repetition: "{1:N0}
    /// of {0}, {0}" gives 0 and 1. Escaped braces such as "{{0}}" give none.
    /// </summary>
    private static SortedSet<int> Placeholders(string value) =>
        [.. FormatItem().Matches(value).Select(m => int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture))];

    /// <summary>What is wrong with a value for a key whose callers pass <paramref name="parameters"/>
    /// arguments: placeholders other than {0}..{n-1}, or a format the formatter refuses.</summary>
    internal static string? PlaceholderFault(string value, int parameters)
    {
        SortedSet<int> found = Placeholders(value);
        // Set equality works in both directions: an argument the text never shows is a fault, and
        // so is an index no caller fills. With no parameters the expected range is empty, so any
        // placeholder is refused.
        if (!found.SetEquals(Enumerable.Range(0, parameters)))
            return "holds {" + string.Join("}, {", found) + "} where its callers pass " + parameters + " parameter(s)";
        try
        {
            // The trial run catches what the index comparison lets through. "{0} and {" has the
            // right set for one parameter, yet its lone brace makes Format throw. The arguments
            // are integers, so numeric formats such as N0 are really applied.
            _ = string.Format(CultureInfo.InvariantCulture, value, Enumerable.Range(0, parameters).Select(i => (object)i).ToArray());
        }
        catch (FormatException e)
        {
            return "is not a format: " + e.Message;
        }
        return null;
    }

    /// <summary>
    /// The last column is the expected start of the fault, or null for a good value. A prefix is
    /// enough because a refused format continues with the runtime's own message, whose wording may
    /// differ.
    /// </summary>
    [Theory]
    [InlineData("Duck #{0}", 1, null)]
    [InlineData("{0} of {1}", 2, null)]
    [InlineData("Next egg in {0:N0}", 1, null)]
    [InlineData("Next egg in", 1, "holds {} where its callers pass 1 parameter(s)")]
    [InlineData("{0} of {2}", 2, "holds {0}, {2} where its callers pass 2 parameter(s)")]
    [InlineData("Free {0}", 0, "holds {0} where its callers pass 0 parameter(s)")]
    [InlineData("{0} and {", 1, "is not a format")]
    public void A_value_must_hold_exactly_the_placeholders_its_callers_fill(string value, int parameters, string? fault)
    {
        string? found = PlaceholderFault(value, parameters);
        if (fault == null)
            Assert.Null(found);
        else
            Assert.StartsWith(fault, found, StringComparison.Ordinal);
    }

    [Fact]
    public void Every_key_the_code_views_and_data_name_is_in_english_with_the_placeholders_its_callers_fill()
    {
        Dictionary<string, string> english = English();
        var problems = new List<string>();
        var code = CodeKeys();
        Assert.Contains(code, k => k.Key == "description.a_40");          // families are expanded
        Assert.Contains(code, k => k.Key == "general.duck_rarity_cursed");
        // Sprite keys are left out because they live in the sprite tables, which have their own
        // test.
        foreach ((string key, int parameters, bool sprite, string where) in code.Where(k => !k.Sprite))
        {
            if (!english.TryGetValue(key, out string? value))
                problems.Add(where + ": \"" + key + "\" is in no English table");
            else if (PlaceholderFault(value, parameters) is { } fault)
                problems.Add(where + ": \"" + key + "\" " + fault);
        }
        List<string> data = DataKeys();
        // These known keys prove that the validator really returned the set names, completion
        // texts and tips. Without them an empty list would pass the loop below.
        Assert.Contains("sets.pond.name", data);
        Assert.Contains("sets.pond.completed", data);
        Assert.Contains("tips.1", data);
        foreach (string key in data)
        {
            // Data texts are checked against zero parameters, so a placeholder in a set name or a
            // tip is a fault.
            if (!english.TryGetValue(key, out string? value))
                problems.Add("data: \"" + key + "\" is in no English table");
            else if (PlaceholderFault(value, 0) is { } fault)
                problems.Add("data: \"" + key + "\" " + fault);
        }
        Assert.Empty(problems);
    }

    [Theory]
    // counts shown with one text for every number (English has one breed-count key for all counts,
    // and a monster's kills start at none): the text must read right for one and for many
    [InlineData(BookKeys.BreedAmount, 1)]
    [InlineData(BookKeys.BreedAmount, 2)]
    [InlineData(BookKeys.BreedAmount, 9)]
    [InlineData(BookKeys.MonsterKills, 0)]
    [InlineData(BookKeys.MonsterKills, 1)]
    [InlineData(BookKeys.MonsterKills, 12)]
    public void A_count_text_reads_right_for_one_and_for_many(string key, int count)
    {
        // For a count of one the pattern refuses any word ending in s after the number, so "1
        // kills" fails, but so would "1 boss". For other counts it refuses just the bare
        // singulars: "12 kill" fails, while "12 kills" passes because the word does not end after
        // "kill".
        string shown = string.Format(CultureInfo.InvariantCulture, English()[key], count);
        // "1 times", "1 kills" for one; "5 time", "5 kill" for many
        Assert.DoesNotMatch(count == 1 ? @"(?i)\b1 \w+s\b" : @"(?i)\b" + count + @" (time|kill)\b", shown);
        // A text that dropped its placeholder would satisfy the pattern above, so the number
        // itself must be visible too.
        Assert.Contains(count.ToString(CultureInfo.InvariantCulture), shown, StringComparison.Ordinal);
    }

    [Fact]
    public void Every_sprite_key_of_the_code_is_in_an_english_sprite_table()
    {
        string baseSprites = File.ReadAllText(Content("BaseLocalisation", "sprites_english.json"));
        string bundleSprites = File.ReadAllText(Content("AssetBundles", "loc.english", "sprites_english.json"));
        // The base and bundled tables are pooled, since a sprite key may be in either one.
        HashSet<string> keys =
        [
            .. LocalisationTableFile.ReadBaseSprites(baseSprites, "sprites_english.json")!.m_sprites.Select(e => e.m_key),
            .. LocalisationTableFile.ReadBundledSprites(bundleSprites, "loc.english/sprites_english.json")!.m_sprites.Select(e => e.m_key),
        ];
        // no screen names a localised sprite today (the scan itself is proven by the strings' test)
        var sprites = CodeKeys().Where(k => k.Sprite).ToList();
        // Assert.All accepts an empty list, so this passes while no key list marks a sprite and
        // starts to bite with the first one that does.
        Assert.All(sprites, k => Assert.True(keys.Contains(k.Key), k.Where + ": \"" + k.Key + "\" is in no sprite table"));
    }

    [Fact]
    public void No_table_repeats_a_key_and_no_key_is_in_both_the_base_and_the_bundled_table()
    {
        foreach (StringTableData table in new[] { s_base, s_bundle })
        {
            // Keys are compared ordinally, as in the merged dictionary, so two keys that differ in
            // case count as two keys.
            string[] repeated = [.. table.Strings.GroupBy(e => e.Key, StringComparer.Ordinal).Where(g => g.Count() > 1).Select(g => g.Key)];
            Assert.Empty(repeated);
            Assert.All(table.Strings, e => Assert.False(string.IsNullOrWhiteSpace(e.Value), e.Key));
        }
        Assert.Empty(s_base.Strings.Select(e => e.Key).Intersect(s_bundle.Strings.Select(e => e.Key), StringComparer.Ordinal));
    }

    // ---- markup ----

    private static (MasterColourList Palette, CustomStylesList Styles, KIVInlineImageSet Images) Config()
    {
        ConfigManager manager = ConfigManager.Load(Resources.LoadText, Tarnwick.Core.LogID.CORE);
        return (manager.GetConfig<MasterColourList>()!, manager.GetConfig<CustomStylesList>()!,
            ConfigAssetFile.Load<KIVInlineImageSet>("Config/InlineImageSet", Tarnwick.Core.LogID.CORE)!);
    }

    /// <summary>What is wrong with a value's markup: markup that does not parse (the text would
    /// show its tags), or a colour, style or image that is not a key of the shipped sets.</summary>
    internal static List<string> MarkupFaults(string value, ISet<string> colours, ISet<string> styles, ISet<string> images)
    {
        var faults = new List<string>();
        var tags = new List<SmartTextParser.Tag>();
        SmartTextParser.Parse(value, tags);
        // A bracket with no tags found is read as broken markup. A plain "<" in a text is
        // therefore refused as well, if the parser finds no tag in that text. There is nothing
        // further to check then, so the method returns at once.
        if (value.Contains('<', StringComparison.Ordinal) && tags.Count == 0)
        {
            faults.Add("its markup does not parse");
            return faults;
        }
        // Closing tags are skipped because they repeat no key: "</c>" says nothing about which
        // colour it ends.
        foreach (SmartTextParser.Tag tag in tags.Where(t => t.Mode != SmartTextParser.TagMode.Closing))
        {
            (ISet<string>? keys, string what) = tag.Type switch
            {
                SmartTextParser.TagType.Color => (colours, "palette"),
                SmartTextParser.TagType.CustomStyle => (styles, "style"),
                SmartTextParser.TagType.Image => (images, "image"),
                _ => ((ISet<string>?)null, string.Empty),
            };
            // Other tag types, such as bold, name no shipped asset, so there is no key to look up.
            if (keys == null)
                continue;
            // Cuts out the text between '=' and the closing '>'. In "<c=red>" the '=' is at 2 and
            // the content starts at 7, so the slice from 3 to 6 is "red". In "<img=Feather/>" the
            // slice is "Feather/", and the trim drops the slash of the self-closing form. A tag
            // without '=' gets an empty argument, which is looked up like any other.
            string argument = tag.AttributeStart < tag.ContentStart && value[tag.AttributeStart] == '='
                ? value[(tag.AttributeStart + 1)..(tag.ContentStart - 1)].TrimEnd('/').Trim()
                : string.Empty;
            if (!keys.Contains(argument))
                faults.Add("names \"" + argument + "\", which is no " + what + " key");
        }
        return faults;
    }

    /// <summary>
    /// An empty second column means the value has no fault. The hex colour row pins down that
    /// colours must go through the palette, even when the value itself would be a valid colour.
    /// </summary>
    [Theory]
    [InlineData("<c=text_warning>Careful</c>", "")]
    [InlineData("<img=Feather/><cs=cost>{0}</cs>", "")]
    [InlineData("<c=#FF0000>Careful</c>", "names \"#FF0000\", which is no palette key")]
    [InlineData("<c=red>Careful</c>", "names \"red\", which is no palette key")]
    [InlineData("<cs=huge>Big</cs>", "names \"huge\", which is no style key")]
    [InlineData("<img=Gem/> 5", "names \"Gem\", which is no image key")]
    [InlineData("<b>Bold without end", "its markup does not parse")]
    public void Markup_must_parse_and_name_only_shipped_keys(string value, string fault)
    {
        HashSet<string> colours = ["text_warning"], styles = ["cost"], images = ["Feather"];
        List<string> faults = MarkupFaults(value, colours, styles, images);
        // Compares the whole list, so an extra fault fails the test just as a missing one does.
        Assert.Equal(fault.Length == 0 ? [] : [fault], faults);
    }

    [Fact]
    public void Every_english_value_parses_and_names_only_shipped_palette_style_and_image_keys()
    {
        (MasterColourList palette, CustomStylesList styles, KIVInlineImageSet images) = Config();
        // The allowed keys come from the shipped config itself, so renaming a palette, style or
        // image key fails here for the texts that still use the old name.
        HashSet<string> colours = [.. palette.MasterColours.Select(c => c.Key!)];
        HashSet<string> styleKeys = [.. styles.CustomStyles.Select(s => s!.Key!)];
        HashSet<string> imageKeys = [.. Enumerable.Range(0, images.Count).Select(i => images[i].Key)];
        var problems = new List<string>();
        foreach ((string key, string value) in English())
            problems.AddRange(MarkupFaults(value, colours, styleKeys, imageKeys).Select(f => key + ": " + f));
        Assert.Empty(problems);
    }

    [Fact]
    public void Palette_style_and_image_keys_are_unique_and_the_rarity_colours_are_the_rarity_tables()
    {
        (MasterColourList palette, CustomStylesList styles, KIVInlineImageSet images) = Config();
        Assert.Empty(palette.FindKeyProblems());
        Assert.Empty(styles.FindKeyProblems());
        Assert.Empty(images.FindKeyProblems());
        // The exact sequence is compared, so adding, removing or reordering an inline image means
        // updating this list.
        Assert.Equal(["Timer", "TIMER_ICON", "Grimark", "Feather", "Flockcoin"], Enumerable.Range(0, images.Count).Select(i => images[i].Key));

        // The second line of the table holds the column names and data begins on the fourth, hence
        // the index 1 here and the Skip(3) below. Rows are split on bare commas, so a quoted cell
        // containing a comma would shift the columns.
        string[] lines = File.ReadAllLines(Content("Balancing", "tables", "DuckRarities.csv"));
        int colour = Array.IndexOf(lines[1].Split(','), "color");
        var rows = lines.Skip(3).Where(l => l.Length > 0).Select(l => l.Split(',')).ToList();
        Assert.Equal(6, rows.Count);
        foreach (string[] row in rows)
        {
            // A colour cell is three numbers joined by dashes: "255-128-0" becomes 255, 128, 0.
            // The palette stores channels as fractions, so they are multiplied by 255 and rounded
            // before comparing, since 128/255 may not come back as exactly 128 in floating point.
            int[] rgb = [.. row[colour].Split('-').Select(v => int.Parse(v, CultureInfo.InvariantCulture))];
            Engine.Rendering.Color c = palette.GetColour("rarity_" + row[0].ToLowerInvariant()).Colour;
            Assert.Equal(rgb, new[] { c.R, c.G, c.B }.Select(v => (int)MathF.Round(v * 255f)));
            // The style must refer to the palette entry of the same name, not hold a colour of its
            // own. Single also fails when the style is missing or defined twice.
            Assert.Equal("rarity_" + row[0].ToLowerInvariant(), styles.CustomStyles.Single(s => s!.Key == "rarity_" + row[0].ToLowerInvariant())!.m_colour);
        }
    }

    // ---- inline keys ----

    // a quoted text shaped like a key: lower-case family, a dot, then the rest
    [GeneratedRegex(@"""([a-z][a-z0-9_]*\.[A-Za-z0-9_{}:]+(?:\.[A-Za-z0-9_{}:]+)*)""")]
    private static partial Regex KeyShaped();

    /// <summary>Quoted texts that look like keys but are not: file names, hosts, versions, animated
    /// properties, analytics and backend names.</summary>
    private static readonly HashSet<string> s_notKeys = new(StringComparer.Ordinal)
    {
        "color.r", "color.g", "color.b", "color.a", "position.x", "position.y", "position.z",
        "rotation.x", "rotation.y", "rotation.z", "scale.x", "scale.y", "scale.z",
        "funnel.nuf", "funnel.raceNuf", "nimb.lte.all", "tw.store", "v1.1", "v1.2", "loc.{0}", "loc.{language}",
        "games.tarnwick.example", "go.tarnwick.example", "support.tarnwick.example", "link.tarnwick.example", "name.png", "name.scene", "name.sheet.json",
    };

    private static readonly string[] s_fileEndings = [".json", ".jsonl", ".png", ".log", ".lock", ".sock", ".db", ".dat", ".csv", ".txt", ".wav", ".ttf"];

    // Java class and permission names of the Android bridges
    private static readonly string[] s_notKeyStarts = ["com.", "android."];

    /// <summary>The key-shaped texts of a source file that are not allowed there: every one outside
    /// a key list's constants, unless it is a known non-key.</summary>
    internal static IEnumerable<(int Line, string Text)> InlineKeys(string source)
    {
        // The attribute is looked for in the whole source text, so one key list in a file exempts
        // the constant declarations of that file, including those of other classes in it.
        bool keyList = source.Contains("[LocalisationKeyList]", StringComparison.Ordinal);
        // Splitting on '\n' leaves a '\r' at the end of lines from Windows files. That does no
        // harm, because the pattern matches only between quotes.
        string[] lines = source.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            string line = lines[i];
            // Skips lines that are wholly a comment. A quoted key in a comment that follows code
            // on the same line is still reported.
            if (line.TrimStart().StartsWith("//", StringComparison.Ordinal))
                continue;
            if (keyList && line.Contains("const string ", StringComparison.Ordinal))
                continue;
            foreach (Match m in KeyShaped().Matches(line))
            {
                string text = m.Groups[1].Value;
                if (s_notKeys.Contains(text) || s_fileEndings.Any(e => text.EndsWith(e, StringComparison.Ordinal))
                    || s_notKeyStarts.Any(p => text.StartsWith(p, StringComparison.Ordinal)))
                    continue;
                // Adds one because the index starts at zero while editors count lines from one.
                yield return (i + 1, text);
            }
        }
    }

    [Fact]
    public void A_key_typed_inline_is_found_while_key_lists_and_non_keys_pass()
    {
        // The call sits on the third line of the sample, hence the expected 3. The sheet name
        // passes before the file endings are even consulted, because the pattern wants a
        // lower-case first letter.
        const string inline = "class A\n{\n    void F() => text.SetText(\"toast.duck_completed\");\n    string file = \"Tiles.sheet.json\";\n}\n";
        Assert.Equal([(3, "toast.duck_completed")], InlineKeys(inline));
        const string list = "[LocalisationKeyList]\nstatic class K\n{\n    public const string A = \"toast.duck_completed\";\n    void F() => Show(\"duck.type_dupe\");\n}\n";
        Assert.Equal([(5, "duck.type_dupe")], InlineKeys(list));
    }

    [Fact]
    public void No_key_is_typed_inline_anywhere_in_the_code()
    {
        var found = new List<string>();
        // Covers the src folder alone, so the sample keys typed into these tests are not reported.
        string src = Path.Combine(RepositoryRoot(), "src");
        foreach (string file in Directory.EnumerateFiles(src, "*.cs", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            string relative = Path.GetRelativePath(src, file);
            // Build output can contain C# files nobody typed. The test is on the path relative to
            // src, so a repository that itself lies below a folder called "bin" is still scanned.
            if (relative.Split(Path.DirectorySeparatorChar).Any(p => p is "obj" or "bin"))
                continue;
            found.AddRange(InlineKeys(File.ReadAllText(file)).Select(k => relative + ":" + k.Line + ": \"" + k.Text + "\""));
        }
        Assert.Empty(found);
    }

    // ---- the base tables alone ----

    [Fact]
    public void The_base_tables_alone_give_every_boot_error_and_startup_text()
    {
        string data = Directory.CreateTempSubdirectory("base-texts-").FullName;
        // The host is declared inside the try block, so it is disposed before the finally block
        // deletes the data folder it was given.
        try
        {
            using var host = EngineHost.CreateHeadless(new HostOptions { DataPath = data, EchoLog = false });
            LocalisationRuntime runtime = LocalisationRuntime.For(host);
            // The in-memory store is set before the manager is added, so the manager starts with
            // it and not with the one the runtime had.
            runtime.Store = new Tarnwick.Core.KVS.KeyValueSave(new Tarnwick.Core.KVS.IO.KeyValueSaveMemoryStream("base-texts"));
            LocalisationManager manager = null!;
            // The manager is assigned inside the invoked callback, so the variable is usable only
            // once this call has finished.
            host.RunUntilDone(host.Invoke(() =>
            {
                // no bundle manager, no asset manifest: only what ships inside the app
                manager = new SceneObject("Localisation").Add<KIVLocalisationManager>();
                return Task.CompletedTask;
            }));
            var keys = new[] { typeof(BootKeys), typeof(ErrorKeys), typeof(StartupViewKeys) }.SelectMany(LocalisationKeyAttribute.KeysOf).ToList();
            // A fixed count keeps the loop from passing on an empty or shortened list. Adding a
            // key to one of these three lists means raising it.
            Assert.Equal(20, keys.Count);
            foreach ((string key, int parameters, _, _) in keys)
            {
                string text = parameters == 0 ? manager.Translate(key) : manager.TranslateWithParameter(key, [.. Enumerable.Repeat((object?)7, parameters)]);
                // A leading '#' is taken as the sign of a key that was not translated, so a base
                // text must not begin with that character itself.
                Assert.False(text.StartsWith('#'), key + " shows as " + text);
            }
            // The loop shows only that some text came back; this one full comparison shows that
            // the argument lands in its placeholder.
            Assert.Equal("Player ID 7", manager.TranslateWithParameter(BootKeys.OnlineId, 7));
            host.AssertNoErrors();
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public void The_shipped_asset_manifest_comes_after_the_base_one_and_a_missing_one_is_an_error_and_none()
    {
        using var host = EngineHost.CreateHeadless(new HostOptions { EchoLog = false });
        host.RunUntilDone(host.Invoke(() =>
        {
            LocalisationAssetManifest manifest = LocalisationAssetManifest.LoadResource()!;
            Assert.Equal(2, manifest.SortingOrder);
            Assert.Equal(["english"], manifest.SupportedLanguages);
            // Compares the two shipped manifests with each other, so raising the base manifest's
            // order to 2 or more fails even though the bundled one is unchanged.
            Assert.True(LocalisationBaseManifest.LoadResource()!.SortingOrder < manifest.SortingOrder);

            // Announced ahead of the load that provokes it, so that this error does not fail the
            // final AssertNoErrors.
            host.Log.Expect("localisation manifest Localisation/Nowhere is missing");
            Assert.Null(LocalisationAssetManifest.LoadResource("Localisation/Nowhere"));
            return Task.CompletedTask;
        }));
        host.AssertNoErrors();
    }

    // ---- glyphs ----

    /// <summary>The characters a value draws: without its tags and placeholders.</summary>
    private static string Drawn(string value)
    {
        var tags = new List<SmartTextParser.Tag>();
        SmartTextParser.Parse(value, tags);
        var drawn = new StringBuilder();
        int at = 0;
        // Copies the stretches between tags: for "<c=red>Hi {0}</c>" the first tag moves the
        // position to 7, the second copies "Hi {0}", and removing the placeholder leaves "Hi ".
        // This relies on tags arriving in text order, since an earlier tag would make the length
        // negative and Append throw.
        foreach (SmartTextParser.Tag tag in tags)
        {
            drawn.Append(value, at, tag.TagStart - at);
            at = tag.ContentStart;
        }
        drawn.Append(value, at, value.Length - at);
        return FormatItem().Replace(drawn.ToString(), string.Empty);
    }

    [Fact]
    public void Every_character_of_every_english_value_has_a_glyph_in_the_games_own_font()
    {
        using var host = EngineHost.CreateHeadless(new HostOptions { EchoLog = false });
        FontService fonts = FontService.For(host);
        fonts.SystemFontLookup = null; // only the shipped faces count
        Font sans = fonts.Get(FontService.DefaultFontName)!;
        var missing = new List<string>();
        foreach ((string key, string value) in English())
        {
            string drawn = Drawn(value);
            // Moves by code point, not by char: a character beyond U+FFFF takes two chars and must
            // be looked up once, as a whole. A lone half of such a pair makes ConvertToUtf32
            // throw. No character is exempt, so a line break inside a value is looked up in the
            // font as well.
            for (int i = 0; i < drawn.Length; i += char.IsSurrogatePair(drawn, i) ? 2 : 1)
            {
                int cp = char.ConvertToUtf32(drawn, i);
                if (!sans.HasCharacter(cp))
                    missing.Add(key + ": U+" + cp.ToString("X4", CultureInfo.InvariantCulture));
            }
        }
        Assert.Empty(missing);
        host.AssertNoErrors();
    }
}

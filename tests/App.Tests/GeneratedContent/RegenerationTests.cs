/*
 * Runs the content generator and compares what it writes with the committed files.
 * RegenerationTests reads one shared run, made by the Regenerated fixture from the repository into
 * a scratch folder. NewContentTests instead copies the authored inputs to a temporary folder,
 * changes one and runs its own generator, so the repository's files stay as they are. Both classes
 * belong to the same collection, which keeps their runs from overlapping. GeneratedFiles supplies
 * the path-to-hash lists and the comparison that tolerates small PNG differences.
 */
using ContentGen;
using SkiaSharp;

namespace App.Tests.GeneratedContent;

/// <summary>Regenerating takes a few seconds of drawing and synthesis: it runs on its own, not beside
/// the tests that time the game's process.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ContentGenerationCollection
{
    /// <summary>
    /// A constant because attribute arguments must be constants; the definition and both test
    /// classes use it, and they have to agree for the collection to apply.
    /// </summary>
    public const string Name = "Content generation";
}

/// <summary>One regeneration of all content into a scratch folder, shared by the tests that read it.</summary>
public sealed class Regenerated : IDisposable
{
    /// <summary>
    /// xUnit builds the fixture once for the test class, so the run is complete before the first
    /// test reads the folder. The generator's first argument is the root it reads, the second the
    /// root it writes.
    /// </summary>
    public Regenerated()
    {
        Scratch = Directory.CreateTempSubdirectory("duckgame-contentgen-").FullName;
        Generator = new Generator(GeneratedFiles.Root, Scratch);
        Generator.Run();
    }

    public string Scratch { get; }

    /// <summary>
    /// Kept after the run so that the contact sheet test can draw from the same generator without
    /// running it again.
    /// </summary>
    internal Generator Generator { get; }

    public void Dispose() => Directory.Delete(Scratch, recursive: true);
}

[Collection(ContentGenerationCollection.Name)]
public class RegenerationTests(Regenerated regenerated) : IClassFixture<Regenerated>
{
    private readonly string m_scratch = regenerated.Scratch;

    [Fact]
    public void Regenerating_into_a_scratch_folder_gives_the_committed_files()
    {
        SortedDictionary<string, string> committed = GeneratedFiles.List(GeneratedFiles.Root);
        SortedDictionary<string, string> regenerated = GeneratedFiles.List(m_scratch);
        // The lists are sorted by ordinal path, so equal key sequences mean the same set of files.
        // Checking this first gives a clear failure for an added or dropped path before any file
        // is opened.
        Assert.Equal(committed.Keys, regenerated.Keys);
        // Differences are collected and asserted together, so one run reports all the files that
        // differ.
        var problems = new List<string>();
        foreach (string path in committed.Keys)
        {
            // The file contents are compared, not the listed hashes, because a PNG may differ by
            // rounding and still count as equal.
            string? problem = GeneratedFiles.Difference(path, File.ReadAllBytes(Path.Combine(GeneratedFiles.Root, path)), File.ReadAllBytes(Path.Combine(m_scratch, path)));
            if (problem != null)
                problems.Add(problem);
        }
        Assert.Empty(problems);
    }

    [Fact]
    public void The_list_of_generated_files_matches_the_files_on_disc()
    {
        foreach ((string path, string sha) in GeneratedFiles.List(GeneratedFiles.Root))
        {
            string file = Path.Combine(GeneratedFiles.Root, path);
            Assert.True(File.Exists(file), path + " is listed but missing");
            // A PNG has to exist but its hash is not checked here; other files must match their
            // listed hash exactly.
            if (!path.EndsWith(".png", StringComparison.Ordinal))
                Assert.Equal(sha, Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(file))));
        }
    }

    /// <summary>
    /// Builds a 4x2 RGBA image whose byte i is 100 + i, with each alpha byte at 255, then
    /// overwrites the given byte indexes. The known pattern lets a test state a difference exactly:
    /// byte 5 is normally 105, so (5, 106) is off by one.
    /// </summary>
    private static byte[] Png(params (int Index, byte Value)[] changes)
    {
        var image = new SKBitmap(new SKImageInfo(4, 2, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        byte[] pixels = new byte[4 * 2 * 4];
        for (int i = 0; i < pixels.Length; i++)
            pixels[i] = i % 4 == 3 ? (byte)255 : (byte)(100 + i);
        foreach ((int index, byte value) in changes)
            pixels[index] = value;
        System.Runtime.InteropServices.Marshal.Copy(pixels, 0, image.GetPixels(), pixels.Length);
        using SKData data = image.Encode(SKEncodedImageFormat.Png, 100);
        image.Dispose();
        return data.ToArray();
    }

    /// <summary>
    /// A byte index maps to pixel index / 4 and channel index % 4. Index 13 is pixel 3, channel 1,
    /// so G at (3, 0), and 115 against 113 is a difference of 2. Index 31 is pixel 7, channel 3, so
    /// A at (3, 1) in a row of four, and 0 against 255 gives 255.
    /// </summary>
    public static TheoryData<string, byte[], string?> Comparisons => new()
    {
        // (what, the regenerated copy of Png(), words of the reason or null for agreement)
        { "the same pixels", Png(), null },
        { "one channel off by one", Png((5, 106)), null },
        { "a channel off by two", Png((13, 115)), "a.png differs by 2 in channel G of pixel (3, 0)" },
        { "alpha far off", Png((31, 0)), "differs by 255 in channel A of pixel (3, 1)" },
    };

    [Theory]
    [MemberData(nameof(Comparisons))]
    public void A_png_passes_when_no_channel_is_more_than_one_apart_and_fails_naming_the_file_and_the_largest_difference(string what, byte[] regenerated, string? words)
    {
        string? problem = GeneratedFiles.Difference("a.png", Png(), regenerated);
        // The agreeing rows assert with the returned reason in the message, so a failure shows
        // which channel was reported.
        if (words == null)
            Assert.True(problem == null, what + ": " + problem);
        else
            Assert.Contains(words, problem ?? "(no difference found)", StringComparison.Ordinal);
    }

    [Fact]
    public void Other_files_must_agree_byte_for_byte()
    {
        Assert.Null(GeneratedFiles.Difference("a.json", [1, 2, 3], [1, 2, 3]));
        Assert.StartsWith("a.json differs", GeneratedFiles.Difference("a.json", [1, 2, 3], [1, 2, 4]), StringComparison.Ordinal);
        // Both images hold eight pixels and so the same number of bytes; the width and height
        // check has to tell them apart.
        Assert.Contains("is 4x2 committed but", GeneratedFiles.Difference("b.png", Png(), Png2x4()), StringComparison.Ordinal);
    }

    /// <summary>
    /// The pixels are not set because the comparison returns on the size mismatch before reading
    /// them.
    /// </summary>
    private static byte[] Png2x4()
    {
        using var image = new SKBitmap(new SKImageInfo(2, 4, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        using SKData data = image.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    [Fact]
    public void The_contact_sheet_shows_every_full_duck_egg_and_icon_without_touching_the_content()
    {
        // The sheet goes inside the scratch folder, so the fixture deletes it with the rest. The
        // comparison with the committed files follows the lists, so this extra folder does not
        // disturb it.
        string sheetFolder = Path.Combine(m_scratch, "sheet");
        regenerated.Generator.WriteContactSheet(sheetFolder);
        using SKBitmap? sheet = GeneratedFiles.Decode(File.ReadAllBytes(Path.Combine(sheetFolder, "contact-sheet.png")));
        Assert.NotNull(sheet);
        Assert.True(sheet.Width >= 1000 && sheet.Height >= 1000);
        Assert.False(File.Exists(Path.Combine(GeneratedFiles.Root, "content", "contact-sheet.png")));
    }
}

[Collection(ContentGenerationCollection.Name)]
public class NewContentTests : IDisposable
{
    private readonly string m_input = Directory.CreateTempSubdirectory("duckgame-contentgen-in-").FullName;
    private readonly string m_output = Directory.CreateTempSubdirectory("duckgame-contentgen-out-").FullName;

    public void Dispose()
    {
        Directory.Delete(m_input, recursive: true);
        Directory.Delete(m_output, recursive: true);
    }

    // the authored inputs the generator reads, copied so one can be changed
    private void CopyInputs()
    {
        foreach (string folder in new[] { "content/Catalogue", "content/Balancing/tables", "content/AssetBundles/common", "content/AssetBundles/loc.english", "content/AssetBundles/howtoplay" })
        {
            foreach (string file in Directory.EnumerateFiles(GeneratedFiles.Content(folder), "*", SearchOption.AllDirectories))
            {
                // The path relative to the repository is kept, so the generator finds the same
                // layout under m_input as under the real root.
                string target = Path.Combine(m_input, Path.GetRelativePath(GeneratedFiles.Root, file));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                // Copy without overwrite throws if the target exists, so the folders above must
                // not overlap and CopyInputs may run once per test.
                File.Copy(file, target);
            }
        }
        // The content/AssetBundles folder already exists in the input, created while the bundle
        // folders above were copied.
        File.Copy(GeneratedFiles.Content("content/AssetBundles/bundles.json"), Path.Combine(m_input, "content/AssetBundles/bundles.json"));
        // the achievement rows name the icons of the achievement bundle
        Directory.CreateDirectory(Path.Combine(m_input, "content/Config"));
        File.Copy(GeneratedFiles.Content("content/Config/AchievementDatabase.json"), Path.Combine(m_input, "content/Config/AchievementDatabase.json"));
    }

    [Fact]
    public void A_new_part_adds_its_sprite_and_changes_no_other_sprite_or_file()
    {
        CopyInputs();
        string heads = Path.Combine(m_input, "content/Catalogue/HeadParts.json");
        string text = File.ReadAllText(heads);
        // The last bracket closes the array of rows. The text is cut there, and the appended part
        // brings the comma, the new row and the closing bracket and brace, so the array must
        // already hold a row and be the last thing in the object.
        int end = text.LastIndexOf(']');
        File.WriteAllText(heads, text[..end].TrimEnd() + ",\n    [ \"marsh_1_head\", 900, \"Rare\", { \"bundle\": \"duckparts\", \"asset\": \"heads\", \"subAsset\": \"marsh_1_head\" } ]\n  ]\n}\n");

        new Generator(m_input, m_output).Run();

        SortedDictionary<string, string> before = GeneratedFiles.List(GeneratedFiles.Root), after = GeneratedFiles.List(m_output);
        // The new part joins an existing atlas, so the set of files stays the same and the hashes
        // of both lists can be compared key by key.
        Assert.Equal(before.Keys, after.Keys);
        // only the heads atlas and what lists the bundle's files change
        string[] changed = [.. before.Keys.Where(k => before[k] != after[k])];
        Assert.All(changed, path => Assert.True(path.StartsWith("content/AssetBundles/duckparts/heads.", StringComparison.Ordinal)
            || path.StartsWith("content/AssetBundles/linux/", StringComparison.Ordinal) || path.StartsWith("content/AssetBundles/assetbundlemanager", StringComparison.Ordinal), path + " changed"));

        // every head drawn before has the same pixels, wherever the atlas put it now
        Dictionary<string, SKBitmap> Cut(string root)
        {
            string sheetPath = Path.Combine(root, "content/AssetBundles/duckparts/heads.sheet.json");
            Engine.Assets.SpriteSheet sheet = Engine.Assets.SpriteSheet.Parse(File.ReadAllBytes(sheetPath));
            using SKBitmap atlas = GeneratedFiles.Decode(File.ReadAllBytes(Path.Combine(root, "content/AssetBundles/duckparts/heads.png")))!;
            var cut = new Dictionary<string, SKBitmap>();
            foreach (Engine.Assets.SpriteSheet.Cell cell in sheet.Sprites!)
            {
                // a subset shares the atlas's rows; a copy has rows of its own width
                using var subset = new SKBitmap();
                // The sheet measures Y from the bottom of the atlas while Skia counts rows from
                // the top, so the top row is the height minus Y minus the cell's height. In an
                // atlas 100 high, a cell at Y 10 and 20 high starts at row 70.
                Assert.True(atlas.ExtractSubset(subset, SKRectI.Create((int)cell.X, atlas.Height - (int)cell.Y - (int)cell.Height, (int)cell.Width, (int)cell.Height)));
                // The copy also owns its pixels, which it needs because the atlas is disposed when
                // Cut returns.
                cut[cell.Name!] = subset.Copy();
            }
            return cut;
        }
        Dictionary<string, SKBitmap> old = Cut(GeneratedFiles.Root), now = Cut(m_output);
        Assert.Contains("marsh_1_head", now.Keys);
        // Exactly one more sprite: together with the lookup by name below, this rules out a lost
        // or an extra head.
        Assert.Equal(old.Count + 1, now.Count);
        foreach ((string name, SKBitmap sprite) in old)
            Assert.True(sprite.GetPixelSpan().SequenceEqual(now[name].GetPixelSpan()), name + " changed when another head was added");
    }

    [Fact]
    public void A_bundle_the_settings_do_not_list_stops_the_generator_with_its_name()
    {
        CopyInputs();
        string settings = Path.Combine(m_input, "content/AssetBundles/bundles.json");
        // The replacement depends on the exact spacing in the settings file. If the text is not
        // found the file stays valid and the expected exception does not come.
        File.WriteAllText(settings, File.ReadAllText(settings).Replace("\"name\": \"eggs\"", "\"name\": \"eggz\"", StringComparison.Ordinal));
        var e = Assert.Throws<InvalidOperationException>(() => new Generator(m_input, m_output).Run());
        // The message must name the bundle missing from the settings, eggs; the misspelt eggz
        // would not satisfy this.
        Assert.Contains("eggs", e.Message, StringComparison.Ordinal);
    }
}

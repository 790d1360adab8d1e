using ContentGen;
using SkiaSharp;

namespace App.Tests.GeneratedContent;

/// <summary>Regenerating takes a few seconds of drawing and synthesis: it runs on its own, not beside
/// the tests that time the game's process.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ContentGenerationCollection
{
    public const string Name = "Content generation";
}

/// <summary>One regeneration of all content into a scratch folder, shared by the tests that read it.</summary>
public sealed class Regenerated : IDisposable
{
    public Regenerated()
    {
        Scratch = Directory.CreateTempSubdirectory("duckgame-contentgen-").FullName;
        Generator = new Generator(GeneratedFiles.Root, Scratch);
        Generator.Run();
    }

    public string Scratch { get; }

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
        Assert.Equal(committed.Keys, regenerated.Keys);
        var problems = new List<string>();
        foreach (string path in committed.Keys)
        {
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
            if (!path.EndsWith(".png", StringComparison.Ordinal))
                Assert.Equal(sha, Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(file))));
        }
    }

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
        Assert.Contains("is 4x2 committed but", GeneratedFiles.Difference("b.png", Png(), Png2x4()), StringComparison.Ordinal);
    }

    private static byte[] Png2x4()
    {
        using var image = new SKBitmap(new SKImageInfo(2, 4, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        using SKData data = image.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    [Fact]
    public void The_contact_sheet_shows_every_full_duck_egg_and_icon_without_touching_the_content()
    {
        string sheetFolder = Path.Combine(m_scratch, "sheet");
        regenerated.Generator.WriteContactSheet(sheetFolder);
        using SKBitmap? sheet = GeneratedFiles.Decode(File.ReadAllBytes(Path.Combine(sheetFolder, "contact-sheet.png")));
        Assert.NotNull(sheet);
        Assert.True(sheet.Width >= 1000 && sheet.Height >= 1000);
        Assert.False(File.Exists(Path.Combine(GeneratedFiles.Root, "content", "contact-sheet.png")));
    }
}

using System.Security.Cryptography;
using SkiaSharp;

namespace App.Tests.GeneratedContent;

/// <summary>The repository and the committed list of generated files, and the comparison of one file with its regenerated copy.</summary>
internal static class GeneratedFiles
{
    public static string Root { get; } = FindRoot();

    public static string Content(string relative) => Path.Combine(Root, relative);

    /// <summary>Path and SHA-256 of each generated file, as listed in content/generated-files.txt of <paramref name="root"/>.</summary>
    public static SortedDictionary<string, string> List(string root)
    {
        var list = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (string line in File.ReadAllLines(Path.Combine(root, "content", "generated-files.txt")))
        {
            if (line.StartsWith('#') || line.Trim().Length == 0)
                continue;
            int space = line.LastIndexOf(' ');
            list[line[..space]] = line[(space + 1)..];
        }
        return list;
    }

    /// <summary>
    /// Null when the two copies agree: the same bytes, or for PNG files the same size and no channel
    /// of any pixel more than 1 apart (Skia may round differently on another processor). Otherwise
    /// the reason, naming the file and the largest difference.
    /// </summary>
    public static string? Difference(string name, byte[] committed, byte[] regenerated)
    {
        if (committed.AsSpan().SequenceEqual(regenerated))
            return null;
        if (!name.EndsWith(".png", StringComparison.Ordinal))
            return name + " differs (SHA-256 " + Hash(committed) + " committed, " + Hash(regenerated) + " regenerated)";
        using SKBitmap? a = Decode(committed), b = Decode(regenerated);
        if (a == null || b == null)
            return name + " is not a readable PNG";
        if (a.Width != b.Width || a.Height != b.Height)
            return name + " is " + a.Width + "x" + a.Height + " committed but " + b.Width + "x" + b.Height + " regenerated";
        ReadOnlySpan<byte> pa = a.GetPixelSpan(), pb = b.GetPixelSpan();
        int largest = 0, at = 0;
        for (int i = 0; i < pa.Length; i++)
        {
            int d = Math.Abs(pa[i] - pb[i]);
            if (d > largest)
            {
                largest = d;
                at = i;
            }
        }
        if (largest <= 1)
            return null;
        int pixel = at / 4;
        return name + " differs by " + largest + " in channel " + "RGBA"[at % 4] + " of pixel (" + (pixel % a.Width) + ", " + (pixel / a.Width) + ")";
    }

    public static SKBitmap? Decode(byte[] png)
    {
        using SKBitmap? decoded = SKBitmap.Decode(png);
        if (decoded == null)
            return null;
        // straight RGBA so both copies are compared channel by channel
        var straight = new SKBitmap(new SKImageInfo(decoded.Width, decoded.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        return decoded.CopyTo(straight, SKColorType.Rgba8888) ? straight : null;
    }

    private static string Hash(byte[] bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes));

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "DuckGame.slnx")))
                return dir.FullName;
        }
        throw new InvalidOperationException("The repository root (DuckGame.slnx) was not found above " + AppContext.BaseDirectory);
    }
}

using System.Text.Json;
using SkiaSharp;

namespace ContentGen;

/// <summary>
/// The achievement icons of the "cheevos" bundle: one medal per icon the achievement rows name
/// (content/Config/AchievementDatabase.json), its colour taken from the name so each reads apart.
/// </summary>
internal static class CheevoArt
{
    public const string Bundle = "cheevos";

    /// <summary>The distinct icon names of the rows, in name order.</summary>
    public static List<string> IconNames(string inputRoot)
    {
        string path = Path.Combine(inputRoot, "content", "Config", "AchievementDatabase.json");
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip });
        var names = new SortedSet<string>(StringComparer.Ordinal);
        foreach (JsonElement row in doc.RootElement.GetProperty("achievements").EnumerateArray())
        {
            if (row.TryGetProperty("icon", out JsonElement icon) && icon.GetString() is { Length: > 0 } name)
                names.Add(name);
        }
        return [.. names];
    }

    public static Image Medal(string name)
    {
        // a steady hue per name (no randomness: the output must not change between runs)
        uint hash = 2166136261;
        foreach (char ch in name)
            hash = (hash ^ ch) * 16777619;
        var colour = SKColor.FromHsv(hash % 360, 55, 85);
        return Image.Draw(96, 96, c =>
        {
            using var rim = new SKPath();
            rim.AddCircle(48, 48, 45);
            DuckArt.Fill(c, rim, new SKColor(240, 200, 90));
            using var disc = new SKPath();
            disc.AddCircle(48, 48, 37);
            DuckArt.Fill(c, disc, colour);
            using var star = new SKPath();
            for (int i = 0; i < 10; i++)
            {
                double a = -Math.PI / 2 + i * Math.PI / 5;
                float r = i % 2 == 0 ? 24f : 10f;
                float x = 48 + (float)(r * Math.Cos(a)), y = 48 + (float)(r * Math.Sin(a));
                if (i == 0)
                    star.MoveTo(x, y);
                else
                    star.LineTo(x, y);
            }
            star.Close();
            DuckArt.Fill(c, star, SKColors.White);
        });
    }
}

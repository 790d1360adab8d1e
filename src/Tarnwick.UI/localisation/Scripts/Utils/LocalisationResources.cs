using Engine.Assets;
using System.Text.Json;
using Engine.Rendering;
using Engine.Tasks;
using Tarnwick.Localisation.Definitions;
using Tarnwick.Logging;

namespace Tarnwick.Localisation;

/// <summary>
/// Tables, manifests and sprites read from the app's resources (the content folder). Images are
/// PNG files; "name.sheet.json" beside "name.png" cuts named sprites from it, in the form the
/// asset bundles use (pixelsPerUnit, sprites [{name, x, y, width, height, pivotX, pivotY}]).
/// </summary>
internal static class LocalisationResources
{

    /// <summary>The text of a JSON resource, or none when it is missing or cannot be read (logged).</summary>
    public static string? LoadText(string path)
    {
        try
        {
            return FindFile(path, ".json") is { } file ? File.ReadAllText(file) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error(LogID.Localisation, "The resource {0} could not be read: {1}", path, e.Message);
            return null;
        }
    }

    public static StringTableData? LoadStringTable(string path) =>
        LoadText(path) is { } text ? LocalisationTableFile.ReadStrings(text, path) : null;

    public static BaseSpriteTableData? LoadSpriteTable(string path) =>
        LoadText(path) is { } text ? LocalisationTableFile.ReadBaseSprites(text, path) : null;

    /// <summary>Reads the string table in the next frame, on the frame loop.</summary>
    public static async Task<StringTableData?> LoadStringTableAsync(string path)
    {
        await FrameTask.NextFrame();
        return LoadStringTable(path);
    }

    /// <summary>Reads the sprite table in the next frame, on the frame loop.</summary>
    public static async Task<BaseSpriteTableData?> LoadSpriteTableAsync(string path)
    {
        await FrameTask.NextFrame();
        return LoadSpriteTable(path);
    }

    /// <summary>
    /// Every sprite of the image at a resource path: the whole image (named after its file) first,
    /// then the sprites of its sheet. Read once per run; none when there is no readable image.
    /// </summary>
    public static Sprite[] LoadSprites(string path)
    {
        Dictionary<string, Sprite[]> cache = LocalisationRuntime.Current.ResourceSprites;
        if (cache.TryGetValue(path, out Sprite[]? known))
            return known;
        Sprite[] sprites = ReadSprites(path);
        cache[path] = sprites;
        return sprites;
    }

    private static Sprite[] ReadSprites(string path)
    {
        string? file = FindFile(path, ".png");
        if (file is null)
        {
            Log.Warning(LogID.Localisation, "No sprite image at resource path {0}", path);
            return [];
        }
        Texture2D texture;
        try
        {
            texture = Texture2D.LoadPng(file);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            Log.Error(LogID.Localisation, "The sprite image {0} could not be read: {1}", path, e.Message);
            return [];
        }
        string name = path[(path.LastIndexOf('/') + 1)..];
        return SpriteSheet.Cut(texture, name, ReadSheet(path));
    }

    private static SpriteSheet? ReadSheet(string path)
    {
        string? file = FindFile(path + ".sheet", ".json");
        if (file is null)
            return null;
        try
        {
            return SpriteSheet.Parse(File.ReadAllBytes(file));
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Error(LogID.Localisation, "The sprite sheet of {0} could not be read: {1}", path, e.Message);
            return null;
        }
    }

    /// <summary>The file of a resource path with that extension under the run's content folder, or none
    /// (also for a path that would leave it).</summary>
    internal static string? FindFile(string path, string extension)
    {
        if (string.IsNullOrEmpty(path) || path.Contains('\0') || Path.IsPathRooted(path))
            return null;
        string root = LocalisationRuntime.Current.ContentRoot;
        string file = Path.GetFullPath(Path.Combine(root, path + extension));
        if (!file.StartsWith(root.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            return null;
        return File.Exists(file) ? file : null;
    }
}

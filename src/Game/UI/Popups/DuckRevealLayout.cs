using System.Numerics;
using System.Text.Json;
using Engine.Assets;
using Engine.Scenes;
using Engine.UI;
using Tarnwick.Logging;

namespace KIV;

/// <summary>
/// A popup's authored layout, the reveal popup's (content/UI/DuckRevealPopup.json) and the set
/// popups' after it: for elements named by
/// their path below the popup's root, the anchored position and the size in the 1080 x 1920
/// design's canvas units. The scene is built with the same values; the file wins where it names
/// an element. A missing file keeps the built layout; an entry that cannot be read, or names no
/// element, is warned and skipped.
/// </summary>
internal static class DuckRevealLayout
{
    public const string ResourceName = "UI/DuckRevealPopup";

    /// <summary>The elements the file places, by path, with what it gives them.</summary>
    public static Dictionary<string, (Vector2? Position, Vector2? Size)> Read(string? json, string source)
    {
        var entries = new Dictionary<string, (Vector2?, Vector2?)>(StringComparer.Ordinal);
        if (json is null)
        {
            Log.Warning(LogID.KIV_UI, "The popup layout \"{0}\" is missing; the popup keeps its built layout", source);
            return entries;
        }
        try
        {
            using JsonDocument doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            if (!doc.RootElement.TryGetProperty("elements", out JsonElement elements) || elements.ValueKind != JsonValueKind.Object)
            {
                Log.Warning(LogID.KIV_UI, "The popup layout \"{0}\" has no \"elements\" object; the popup keeps its built layout", source);
                return entries;
            }
            foreach (JsonProperty element in elements.EnumerateObject())
            {
                bool isObject = element.Value.ValueKind == JsonValueKind.Object;
                Vector2? position = isObject ? Pair(element.Value, "position") : null, size = isObject ? Pair(element.Value, "size") : null;
                bool badPosition = isObject && element.Value.TryGetProperty("position", out _) && position is null;
                bool badSize = isObject && element.Value.TryGetProperty("size", out _) && (size is null || size.Value.X < 0f || size.Value.Y < 0f);
                if (!isObject || badPosition || badSize)
                {
                    Log.Warning(LogID.KIV_UI, "The popup layout's \"{0}\" is not a position and a size of two finite numbers each; it is skipped", element.Name);
                    continue;
                }
                entries[element.Name] = (position, size);
            }
        }
        catch (JsonException e)
        {
            Log.Warning(LogID.KIV_UI, "The popup layout \"{0}\" cannot be read ({1}); the popup keeps its built layout", source, e.Message);
        }
        return entries;
    }

    /// <summary>Places the named elements below <paramref name="root"/>; returns the paths that name none.</summary>
    public static List<string> Apply(RectTransform root, Dictionary<string, (Vector2? Position, Vector2? Size)> layout)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(layout);
        var unknown = new List<string>();
        foreach ((string path, (Vector2? position, Vector2? size)) in layout)
        {
            if (Find(root, path) is not RectTransform rect)
            {
                Log.Warning(LogID.KIV_UI, "The popup layout names \"{0}\", which the popup does not have; it is skipped", path);
                unknown.Add(path);
                continue;
            }
            if (position is { } p)
                rect.AnchoredPosition = p;
            if (size is { } s)
                rect.SizeDelta = s;
        }
        return unknown;
    }

    /// <summary>The shipped layout, applied.</summary>
    public static void ApplyShipped(RectTransform root) => ApplyShipped(root, ResourceName);

    /// <summary>Another popup's shipped layout of the same form (content/UI/NAME.json), applied.</summary>
    public static void ApplyShipped(RectTransform root, string resourceName) => Apply(root, Read(Resources.LoadText(resourceName), resourceName));

    private static Transform? Find(Transform root, string path)
    {
        Transform? at = root;
        foreach (string name in path.Split('/'))
        {
            at = at?.Children.FirstOrDefault(c => string.Equals(c.SceneObject.Name, name, StringComparison.Ordinal));
            if (at is null)
                return null;
        }
        return at;
    }

    private static Vector2? Pair(JsonElement element, string name)
    {
        if (element.ValueKind != JsonValueKind.Object || !element.TryGetProperty(name, out JsonElement pair)
            || pair.ValueKind != JsonValueKind.Array || pair.GetArrayLength() != 2)
            return null;
        if (pair[0].ValueKind != JsonValueKind.Number || pair[1].ValueKind != JsonValueKind.Number)
            return null;
        float x = pair[0].GetSingle(), y = pair[1].GetSingle();
        return float.IsFinite(x) && float.IsFinite(y) ? new Vector2(x, y) : null;
    }
}

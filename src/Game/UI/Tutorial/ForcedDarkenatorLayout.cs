using System.Text.Json;
using Engine.Assets;
using Engine.Scenes;
using Tarnwick.Logging;

namespace KIV;

/// <summary>
/// The heads-up display's forced overlays as authored (content/Tutorials/ForcedDarkenators.json):
/// "overlays", in order, each with its "name", its "show" and "hide" tutorial ids and its "helper"
/// ("Pit"). An entry that cannot be read is left out with an error; a missing file gives no overlays.
/// </summary>
internal static class ForcedDarkenatorLayout
{
    public const string Resource = "Tutorials/ForcedDarkenators";

    public sealed record Entry(string Name, string ShowTutorialId, string HideTutorialId, string Helper);

    private static readonly Dictionary<string, Func<SceneObject, ForcedDarkenatorHelper>> s_helpers = new(StringComparer.Ordinal)
    {
        ["Pit"] = o => o.Add<PitForcedDarkenatorHelper>(),
    };

    /// <summary>Whether the helper name is one the game knows.</summary>
    public static bool IsKnownHelper(string helper) => s_helpers.ContainsKey(helper);

    public static List<Entry> Load() => Resources.LoadText(Resource) is { } text ? Read(text) : [];

    public static List<Entry> Read(string json)
    {
        var entries = new List<Entry>();
        try
        {
            using JsonDocument document = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            if (!document.RootElement.TryGetProperty("overlays", out JsonElement list) || list.ValueKind != JsonValueKind.Array)
            {
                Log.Error(LogID.KIV_UI, "{0}: there is no \"overlays\" list; the display has no forced overlays", Resource);
                return entries;
            }
            int index = 0;
            foreach (JsonElement element in list.EnumerateArray())
            {
                string name = Text(element, "name");
                string show = Text(element, "show");
                string hide = Text(element, "hide");
                string helper = Text(element, "helper");
                if (name.Length == 0 || show.Length == 0 || hide.Length == 0 || !IsKnownHelper(helper))
                    Log.Error(LogID.KIV_UI, "{0}: the overlay at {1} needs a name, show and hide ids and a known helper; it is left out", Resource, index);
                else
                    entries.Add(new Entry(name, show, hide, helper));
                index++;
            }
        }
        catch (JsonException e)
        {
            Log.Error(LogID.KIV_UI, "{0} cannot be read ({1}); the display has no forced overlays", Resource, e.Message);
        }
        return entries;
    }

    /// <summary>Puts the overlay's component and its helper on <paramref name="overlay"/>.</summary>
    public static ForcedDarkenator Attach(SceneObject overlay, Entry entry)
    {
        ForcedDarkenator darkenator = overlay.Add<ForcedDarkenator>();
        darkenator.SHOW_TUTORIAL_ID = entry.ShowTutorialId;
        darkenator.HIDE_TUTORIAL_ID = entry.HideTutorialId;
        darkenator.Helper = s_helpers[entry.Helper](overlay);
        return darkenator;
    }

    private static string Text(JsonElement element, string name) =>
        element.ValueKind == JsonValueKind.Object && element.TryGetProperty(name, out JsonElement value) && value.ValueKind == JsonValueKind.String
            ? value.GetString()! : string.Empty;
}

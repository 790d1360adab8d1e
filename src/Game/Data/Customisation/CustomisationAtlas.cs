/*
 * Turns the nest-skin catalogue's JSON text into a list of customisation items. LoadResource
 * fetches the shipped text and hands it to Parse, which sends each array entry through ReadItem,
 * keeps what reads and finally runs Validate over the kept items. Faults in entries don't stop the
 * reading: they go to the log, or to a callback such as the one NestContentChecks passes to gather
 * them as content problems.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Engine.Assets;
using Tarnwick.AssetBundles;
using Tarnwick.Logging;

namespace KIV;

/// <summary>
/// The authored catalogue of every customisation item (content/Catalogue/NestSkins.json). A
/// repeated id is an authoring fault, reported when the atlas is read; lookups take the last item
/// of an id.
/// </summary>
internal sealed class CustomisationAtlas
{
    public const string ResourceName = "Catalogue/NestSkins";

    public List<CustomisationData> m_customisationData = [];

    /// <summary>
    /// The live list itself, not a copy, so items added later show up here too.
    /// </summary>
    public IReadOnlyList<CustomisationData> Items => m_customisationData;

    /// <summary>
    /// Keeps authored order and accepts a repeated id; only Validate detects those.
    /// </summary>
    public void AddItem(CustomisationData item)
    {
        ArgumentNullException.ThrowIfNull(item);
        m_customisationData.Add(item);
    }

    /// <summary>"Multiple customisation items use ID:{0}! This is illegal" for each repeated id.</summary>
    public IEnumerable<string> Validate() =>
        m_customisationData.GroupBy(d => d.ID).Where(g => g.Count() > 1)
            .Select(g => string.Format(CultureInfo.InvariantCulture, "Multiple customisation items use ID:{0}! This is illegal", g.Key));

    /// <summary>The shipped atlas; an empty one (logged) when the file is missing or does not read.</summary>
    public static CustomisationAtlas LoadResource()
    {
        string? text = Resources.LoadText(ResourceName);
        if (text == null)
        {
            Log.Error(LogID.KIV_CORE, "The customisation atlas " + ResourceName + " is missing; no nest skins are known");
            return new CustomisationAtlas();
        }
        return Parse(text, ResourceName);
    }

    /// <summary>
    /// Reads an atlas: {"m_customisationData": [{"m_id", "m_localisationKey", "m_type", and for nests
    /// "m_nestSpriteResource" {"bundle","asset","subAsset"}, "m_nestPosition" [x,y,z], "m_nestScale",
    /// "m_nestRotation" [x,y,z,w]}]}. An item that does not read is left out with an error naming it.
    /// </summary>
    public static CustomisationAtlas Parse(string text, string source) => Parse(text, source, null);

    /// <summary>The same, handing each fault to <paramref name="report"/> instead of the log when given.</summary>
    public static CustomisationAtlas Parse(string text, string source, Action<string>? report)
    {
        // Without a callback, every fault becomes an error in the core log.
        Action<string> fault = report ?? (m => Log.Error(LogID.KIV_CORE, m));
        var atlas = new CustomisationAtlas();
        try
        {
            using JsonDocument document = JsonDocument.Parse(text);
            if (!document.RootElement.TryGetProperty("m_customisationData", out JsonElement items) || items.ValueKind != JsonValueKind.Array)
            {
                fault(source + " holds no \"m_customisationData\" list; no nest skins are known");
                return atlas;
            }
            // Counts left-out entries too, so a fault gives the zero-based position in the
            // authored array: a bad second entry is "item 1" even if the first was also dropped.
            int index = 0;
            foreach (JsonElement item in items.EnumerateArray())
            {
                CustomisationData? data = ReadItem(item, out string? why);
                if (data != null)
                    atlas.AddItem(data);
                else
                    fault(source + " item " + index.ToString(CultureInfo.InvariantCulture) + " is left out: " + why);
                index++;
            }
        }
        catch (JsonException e)
        {
            // The whole text is parsed before any item is read, so the atlas is still empty here.
            fault(source + " does not read as JSON (" + e.Message + "); no nest skins are known");
        }
        // Only kept items are compared: if one of two entries sharing an id was left out, no
        // repeat is reported. Repeated items stay in the atlas.
        foreach (string repeated in atlas.Validate())
            fault(repeated);
        return atlas;
    }

    /// <summary>
    /// Returns either an item with a null fault, or null with the reason, which Parse puts after
    /// the entry's position.
    /// </summary>
    private static CustomisationData? ReadItem(JsonElement item, out string? fault)
    {
        fault = null;
        // The object check must come first, because TryGetProperty throws on any other kind of
        // element. A number like 1.5, or one beyond 32 bits, is refused.
        if (item.ValueKind != JsonValueKind.Object || !item.TryGetProperty("m_id", out JsonElement id) || !id.TryGetInt32(out int idValue))
        {
            fault = "it has no integer \"m_id\"";
            return null;
        }
        string type = item.TryGetProperty("m_type", out JsonElement t) && t.ValueKind == JsonValueKind.String ? t.GetString()! : string.Empty;
        // A missing or non-text type arrives as an empty string, fails to parse and is refused.
        // Names are case-sensitive, so "nest" is refused as well.
        if (!Enum.TryParse(type, ignoreCase: false, out CustomisationData.CustomisableType kind) || kind != CustomisationData.CustomisableType.Nest)
        {
            fault = "its \"m_type\" \"" + type + "\" is not a kind the game shows";
            return null;
        }
        var nest = new NestCustomisationData(idValue)
        {
            m_localisationKey = item.TryGetProperty("m_localisationKey", out JsonElement key) && key.ValueKind == JsonValueKind.String ? key.GetString()! : string.Empty,
        };
        // The sprite and the placement values below are optional: one that is absent or misshapen
        // raises no fault and leaves the value the new item started with.
        if (item.TryGetProperty("m_nestSpriteResource", out JsonElement sprite) && sprite.ValueKind == JsonValueKind.Object)
            nest.m_nestSpriteResource = new SpriteResourceField(Text(sprite, "bundle"), Text(sprite, "asset"), Text(sprite, "subAsset"));
        if (Floats(item, "m_nestPosition", 3) is { } position)
            nest.m_nestPosition = new Vector3(position[0], position[1], position[2]);
        if (Floats(item, "m_nestScale", 3) is { } scale)
            nest.m_nestScale = new Vector3(scale[0], scale[1], scale[2]);
        if (Floats(item, "m_nestRotation", 4) is { } rotation)
            nest.m_nestRotation = new Quaternion(rotation[0], rotation[1], rotation[2], rotation[3]);
        return nest;
    }

    private static string Text(JsonElement e, string name) =>
        e.TryGetProperty(name, out JsonElement v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : string.Empty;

    /// <summary>
    /// All or nothing: the array must hold exactly the requested count, so [1, 2] for a position
    /// gives null rather than a padded vector.
    /// </summary>
    private static float[]? Floats(JsonElement e, string name, int count)
    {
        if (!e.TryGetProperty(name, out JsonElement v) || v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != count)
            return null;
        var values = new float[count];
        int i = 0;
        foreach (JsonElement n in v.EnumerateArray())
        {
            // GetSingle throws on a non-number, so one such element discards the whole array.
            if (n.ValueKind != JsonValueKind.Number)
                return null;
            values[i++] = n.GetSingle();
        }
        return values;
    }
}

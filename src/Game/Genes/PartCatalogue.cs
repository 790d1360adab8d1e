/*
 * Builds the part catalogue by reading each JSON file of a folder with its own reader.
 * LoadFromFolder reads the legacy id table first, because all three pools are constructed with it,
 * then fills the remaining properties. Every reader goes through Read, which opens the file,
 * passes its root element to a parse callback and returns an empty value when the file is missing
 * or the callback throws one of the expected exceptions. Callbacks therefore report bad data by
 * throwing, and a bad file costs its own contents while the others still load.
 */
using System.Text.Json;
using Tarnwick.AssetBundles;
using Tarnwick.Logging;

namespace KIV;

/// <summary>
/// The authored part catalogue read from its folder (content/Catalogue): the three part pools,
/// the tall necks, the legacy id table, the unique parts with the part swaps and the sets.
/// A file that cannot be read, or a pool without a Common part, is refused with an error naming
/// the file and reads as empty; a repeated text id is warned with the file and the id.
/// </summary>
internal sealed class PartCatalogue
{
    /// <summary>
    /// LoadFromFolder does not append this name: the folder it receives must already be the one
    /// holding the files below.
    /// </summary>
    public const string FolderName = "Catalogue";
    public const string HeadFile = "HeadParts.json";
    public const string BodyFile = "BodyParts.json";
    public const string WingFile = "WingParts.json";
    public const string TallNecksFile = "TallNecks.json";
    public const string LegacyIdsFile = "LegacyIds.json";
    public const string UniquePartsFile = "UniqueParts.json";
    public const string SetsFile = "Sets.json";

    /// <summary>
    /// Lets authored files carry comments and trailing commas, which the default options would
    /// reject with a JsonException.
    /// </summary>
    private static readonly JsonDocumentOptions s_options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    public VisualtraitLegacyIDDataBase LegacyIds { get; private init; } = new();
    /// <summary>
    /// The three pools have no empty default, unlike the other properties, so they are null until
    /// an initializer sets them. LoadFromFolder always does, even from an empty part list.
    /// </summary>
    public VisualTraitPool HeadPool { get; private init; } = null!;
    public VisualTraitPool BodyPool { get; private init; } = null!;
    public VisualTraitPool WingPool { get; private init; } = null!;
    public TallNeckTraits[] TallNecks { get; private init; } = [];
    public UniquePartIdentifierDatabase UniqueParts { get; private init; } = new();
    public DuckSetDatabase Sets { get; private init; } = new();

    public static PartCatalogue LoadFromFolder(string folder)
    {
        VisualtraitLegacyIDDataBase legacy = ReadLegacyIds(folder);
        return new PartCatalogue
        {
            LegacyIds = legacy,
            HeadPool = new VisualTraitPool(PartType.Head, ReadPool(folder, HeadFile), legacy),
            BodyPool = new VisualTraitPool(PartType.Body, ReadPool(folder, BodyFile), legacy),
            WingPool = new VisualTraitPool(PartType.Wing, ReadPool(folder, WingFile), legacy),
            TallNecks = ReadTallNecks(folder),
            UniqueParts = ReadUniqueParts(folder),
            Sets = ReadSets(folder),
        };
    }

    /// <summary>
    /// The result is all or nothing: each callback fills a fresh object and returns it at the end,
    /// so an error in the last row discards the rows before it and the caller gets the empty value
    /// instead. A new callback should keep to this and not write into the empty value it was called
    /// with.
    /// </summary>
    private static T Read<T>(string folder, string file, T empty, Func<JsonElement, T> parse)
    {
        string path = Path.Combine(folder, file);
        if (!File.Exists(path))
        {
            Log.Error(LogID.BALANCING, "The part catalogue file {0} is missing", file);
            return empty;
        }
        try
        {
            using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(path), s_options);
            // The document is disposed as soon as this returns, and its elements die with it.
            // Callbacks must copy out strings and numbers and finish lazy queries with ToList or
            // ToArray, which also keeps their exceptions inside this try.
            return parse(doc.RootElement);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or IOException or KeyNotFoundException or ArgumentException)
        {
            Log.Error(LogID.BALANCING, "The part catalogue file {0} could not be read: {1}", file, e.Message);
            return empty;
        }
    }

    private static List<VisualTrait> ReadPool(string folder, string file)
    {
        List<VisualTrait> parts = Read(folder, file, new List<VisualTrait>(), root =>
        {
            var list = new List<VisualTrait>();
            var seen = new HashSet<string>(StringComparer.Ordinal);
            // The length is tested before indexing so that a short row becomes a FormatException,
            // which Read handles. Three entries are enough; without a fourth the part gets an
            // empty sprite reference. The numeric id must be present even when the part has none:
            // -1 then makes GetPartSaveString fall back to the text id.
            foreach (JsonElement row in root.GetProperty("parts").EnumerateArray())
            {
                // [text id, numeric id or -1, rarity, sprite reference]
                if (row.ValueKind != JsonValueKind.Array || row.GetArrayLength() < 3)
                    throw new FormatException("a part is not [text id, numeric id, rarity, sprite]");
                string id = row[0].GetString() ?? throw new FormatException("a part has no text id");
                var part = new VisualTrait
                {
                    m_stringID = id,
                    m_indexID = row[1].GetInt32(),
                    m_rarity = ParseEnum<DuckRarity>(row[2]),
                    m_traitSpriteResource = row.GetArrayLength() > 3 ? ReadSprite(row[3]) : new SpriteResourceField(),
                };
                // A repeated id is only reported; the second part still joins the list, in file
                // order.
                if (!seen.Add(id))
                    Log.Warning(LogID.BALANCING, "The part catalogue file {0} repeats the part id {1}", file, id);
                list.Add(part);
            }
            return list;
        });
        // Runs after Read, so it judges the whole list. An empty list passes without a second
        // error, since a missing or unreadable file has already been logged; a list of only Rare
        // and Epic parts is replaced by an empty one.
        if (parts.Count > 0 && !parts.Any(p => p.m_rarity == DuckRarity.Common))
        {
            Log.Error(LogID.BALANCING, "The part catalogue file {0} has no Common part and is refused", file);
            return [];
        }
        return parts;
    }

    private static VisualtraitLegacyIDDataBase ReadLegacyIds(string folder) => Read(folder, LegacyIdsFile, new VisualtraitLegacyIDDataBase(), root =>
    {
        var table = new VisualtraitLegacyIDDataBase();
        // Each row is a pair: the legacy text id, then the numeric id it maps to.
        foreach (JsonElement row in root.GetProperty("ids").EnumerateArray())
            table.m_IDList.Add(new VisualtraitLegacyIDDataBase.VisTraitID { m_legacyID = row[0].GetString() ?? string.Empty, m_id = row[1].GetInt32() });
        return table;
    });

    /// <summary>
    /// The sprites list is optional and defaults to empty, but an entry without a head property
    /// throws and empties the whole array.
    /// </summary>
    private static TallNeckTraits[] ReadTallNecks(string folder) => Read(folder, TallNecksFile, Array.Empty<TallNeckTraits>(), root =>
        root.GetProperty("tallNecks").EnumerateArray().Select(n => new TallNeckTraits
        {
            m_headId = n.GetProperty("head").GetString() ?? string.Empty,
            m_sprites = n.TryGetProperty("sprites", out JsonElement s) ? s.EnumerateArray().Select(ReadSprite).ToList() : [],
        }).ToArray());

    private static UniquePartIdentifierDatabase ReadUniqueParts(string folder) => Read(folder, UniquePartsFile, new UniquePartIdentifierDatabase(), root =>
    {
        var db = new UniquePartIdentifierDatabase();
        if (root.TryGetProperty("uniqueParts", out JsonElement unique))
        {
            foreach (JsonElement u in unique.EnumerateArray())
                db.m_allUniqueDuckParts.Add(new UniquePartIdentifierDatabase.UniqueParts
                {
                    DuckPartType = ParseEnum<PartType>(u.GetProperty("partType")),
                    TraitList = u.GetProperty("parts").EnumerateArray().Select(p => p.GetString() ?? string.Empty).ToList(),
                });
        }
        // Either section may be absent and leaves its list empty. Swap order in the file is
        // significant: SwapDuckParts walks the list from the front and, for a head swap, also
        // looks at the entry right after it.
        if (root.TryGetProperty("swaps", out JsonElement swaps))
        {
            foreach (JsonElement s in swaps.EnumerateArray())
                db.m_partSwapList.Add(new UniquePartIdentifierDatabase.DuckSwapIdentifier
                {
                    GrimoireDuckId = s.GetProperty("fullDuck").GetString() ?? string.Empty,
                    DuckPartType = ParseEnum<PartType>(s.GetProperty("partType")),
                    OldPartId = s.GetProperty("old").GetString() ?? string.Empty,
                    NewPartId = s.GetProperty("new").GetString() ?? string.Empty,
                });
        }
        return db;
    });

    private static DuckSetDatabase ReadSets(string folder) => Read(folder, SetsFile, new DuckSetDatabase(), root =>
    {
        var db = new DuckSetDatabase();
        // A set needs id and ducks, and each duck needs id, head, body and wing; a missing one
        // throws, which drops all sets and not just the faulty one. The other properties have
        // defaults.
        foreach (JsonElement s in root.GetProperty("sets").EnumerateArray())
        {
            var set = new DuckSetDatabase.DuckSet
            {
                Id = s.GetProperty("id").GetString() ?? string.Empty,
                SetName = Text(s, "name"),
                CompletedDescription = Text(s, "completedDescription"),
                MascotIndex = s.TryGetProperty("mascotIndex", out JsonElement m) ? m.GetInt32() : 0,
                DefaultUnlockSet = s.TryGetProperty("defaultUnlockSet", out JsonElement u) && u.GetBoolean(),
                FullDuckDefinitionsRequiredToUnlock = s.TryGetProperty("fullDucksRequiredToUnlock", out JsonElement r) ? r.GetInt32() : 0,
                SOTWEventKey = Text(s, "sotwEventKey"),
                SOTWEventIcon = s.TryGetProperty("sotwEventIcon", out JsonElement icon) ? ReadSprite(icon) : new SpriteResourceField(),
                BackgroundOverride = s.TryGetProperty("background", out JsonElement bg) ? ReadTemplate(bg) : new TemplateResourceField(),
                DucksQuackType = s.TryGetProperty("quackType", out JsonElement q) ? q.GetInt32() : 0,
            };
            // Three components are refused as well: alpha has to be written out. Without the
            // property the set keeps its own default colour.
            if (s.TryGetProperty("backgroundColor", out JsonElement c))
            {
                float[] rgba = c.EnumerateArray().Select(v => v.GetSingle()).ToArray();
                if (rgba.Length != 4)
                    throw new FormatException("set " + set.Id + ": backgroundColor is not [r, g, b, a]");
                set.BackgroundOverrideColor = (rgba[0], rgba[1], rgba[2], rgba[3]);
            }
            if (s.TryGetProperty("pitches", out JsonElement p))
                set.DuckPitches = p.EnumerateArray().Select(v => v.GetInt32()).ToList();
            // Availability is opt-out: a duck without availableInDuckLTO counts as available, and
            // only an explicit false turns it off.
            foreach (JsonElement d in s.GetProperty("ducks").EnumerateArray())
                set.DuckCombinations.Add(new DuckSetDatabase.FullDuckDefinition
                {
                    Id = d.GetProperty("id").GetString() ?? string.Empty,
                    Name = Text(d, "name"),
                    HeadPartId = d.GetProperty("head").GetString() ?? string.Empty,
                    BodyPartId = d.GetProperty("body").GetString() ?? string.Empty,
                    WingPartId = d.GetProperty("wing").GetString() ?? string.Empty,
                    AvailableInDuckLTO = !d.TryGetProperty("availableInDuckLTO", out JsonElement lto) || lto.GetBoolean(),
                });
            db.Sets.Add(set);
        }
        return db;
    });

    /// <summary>
    /// An absent property and a JSON null both give an empty string, while a number or other
    /// non-string value throws and so refuses the file.
    /// </summary>
    private static string Text(JsonElement e, string name) => e.TryGetProperty(name, out JsonElement v) ? v.GetString() ?? string.Empty : string.Empty;

    private static TemplateResourceField ReadTemplate(JsonElement e)
        => e.ValueKind == JsonValueKind.Object ? new TemplateResourceField(Text(e, "bundle"), Text(e, "asset"), Text(e, "subAsset")) : new TemplateResourceField();

    /// <summary>
    /// Anything but an object, such as null, gives an empty reference and not an error, so a part
    /// can be listed without a sprite.
    /// </summary>
    private static SpriteResourceField ReadSprite(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object)
            return new SpriteResourceField();
        string Text(string name) => e.TryGetProperty(name, out JsonElement v) ? v.GetString() ?? string.Empty : string.Empty;
        return new SpriteResourceField(Text("bundle"), Text("asset"), Text("subAsset"));
    }

    /// <summary>A member by exact name, or a defined member's number.</summary>
    internal static T ParseEnum<T>(JsonElement e) where T : struct, Enum
    {
        // A number must be whole and belong to a member: for DuckRarity 2 gives Epic and -1 gives
        // Unknown, while 6 and 2.5 fall through to the exception.
        if (e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out int n) && Enum.IsDefined(typeof(T), n))
            return (T)Enum.ToObject(typeof(T), n);
        // Names are case-sensitive, so "Epic" is read and "epic" is refused. Enum.TryParse also
        // accepts numbers in text, so the first-character tests are what refuse "2" or "-1";
        // indexing is possible there because an empty string has already failed to parse.
        if (e.ValueKind == JsonValueKind.String && Enum.TryParse(e.GetString(), false, out T value) && Enum.IsDefined(value)
            && !char.IsDigit(e.GetString()![0]) && e.GetString()![0] != '-')
            return value;
        throw new FormatException($"{e} is not a {typeof(T).Name}");
    }
}

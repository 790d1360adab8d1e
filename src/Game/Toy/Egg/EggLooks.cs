/*
 * Turns the JSON files of the egg folder into the sprite mapper and sound data for one engine
 * host. For hands out the instance stored on the host, or has Load build and store it. Load
 * receives its text through a delegate, so parsing does not depend on where the text comes from;
 * the mapper is read first and pulls in the look files it names as it meets them. Parse checks
 * that a file's root is an object, and the small helpers below it turn absent or wrongly typed
 * values into empty ones, so the readers need no checks of their own.
 */
using System.Text.Json;
using Engine.Assets;
using Engine.Audio;
using Engine.Hosting;
using Tarnwick.AssetBundles;
using Tarnwick.Logging;

namespace KIV;

/// <summary>
/// The authored egg looks and sounds of a run (content/Catalogue/Eggs): the sprite mapper with
/// every look it names, and the global egg data. Read once per host on first use; a missing or
/// damaged file is one logged error and leaves that part empty (eggs then show nothing and play
/// no sound), never a crash.
/// </summary>
internal sealed class EggLooks
{
    public const string Folder = "Catalogue/Eggs/";
    public const string MapperFile = "EggSpriteMapper";
    public const string GlobalDataFile = "GlobalEggData";

    public EggSpriteMapper Mapper { get; private init; } = new();

    public GlobalEggData EggData { get; private init; } = new();

    public static EggLooks For(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        EggLooks? looks = host.GetService<EggLooks>();
        if (looks == null)
        {
            // The reader works with bare names, so "EggSpriteMapper" is loaded as
            // "Catalogue/Eggs/EggSpriteMapper".
            looks = Load(name => Resources.LoadText(Folder + name));
            // The result is stored even when files failed to load, so later calls on this host
            // neither read them again nor repeat the errors.
            host.SetService(looks);
        }
        return looks;
    }

    /// <summary>The looks read through <paramref name="read"/> (file name without extension to its text, or none).</summary>
    internal static EggLooks Load(Func<string, string?> read)
    {
        // Looks by exact name for this one load. A failed look is kept as null, so a name used by
        // several entries is read and logged once, and entries naming the same look share one
        // instance.
        var sets = new Dictionary<string, EggSpriteSet?>(StringComparer.Ordinal);
        EggSpriteSet? Set(string name)
        {
            if (!sets.TryGetValue(name, out EggSpriteSet? set))
                sets[name] = set = ReadSet(name, read(name));
            return set;
        }
        return new EggLooks { Mapper = ReadMapper(read(MapperFile), Set), EggData = ReadGlobal(read(GlobalDataFile)) };
    }

    private static EggSpriteMapper ReadMapper(string? text, Func<string, EggSpriteSet?> set)
    {
        var mapper = new EggSpriteMapper();
        if (Parse(text, MapperFile) is not JsonElement root)
            return mapper;
        // Entries keep the file's order, and a rarity listed twice gives two entries. An unknown
        // rarity drops only its own entry.
        var rarities = new List<EggSpriteMapper.RegularEggSprites>();
        foreach (JsonElement e in Array(root, "m_duckRarities"))
        {
            if (Enum.TryParse(Str(e, "m_rarity"), out DuckRarity rarity))
                rarities.Add(new EggSpriteMapper.RegularEggSprites { m_rarity = rarity, m_eggSpriteSet = set(Str(e, "m_eggSpriteSet")) });
            else
                Log.Error(LogID.BREEDING, "Egg sprite mapper: unknown rarity \"{0}\"", Str(e, "m_rarity"));
        }
        var grades = new List<EggSpriteMapper.PVPEggSprites>();
        foreach (JsonElement e in Array(root, "m_pvpEggSprites"))
        {
            if (Enum.TryParse(Str(e, "m_pvpType"), out PVPEggTypes grade))
                grades.Add(new EggSpriteMapper.PVPEggSprites { m_pvpType = grade, m_eggSpriteSet = set(Str(e, "m_eggSpriteSet")) });
            else
                Log.Error(LogID.BREEDING, "Egg sprite mapper: unknown battle egg grade \"{0}\"", Str(e, "m_pvpType"));
        }
        mapper.m_duckRarities = [.. rarities];
        mapper.m_pvpEggSprites = [.. grades];
        mapper.m_soupEggSpriteSet = Single(root, "m_soupEggSpriteSet", set);
        mapper.m_cloneEggSprite = Single(root, "m_cloneEggSprite", set);
        mapper.m_rewardEggSprite = Single(root, "m_rewardEggSprite", set);
        mapper.m_presentEggSprite = Single(root, "m_presentEggSprite", set);
        mapper.m_duoEggSprite = Single(root, "m_duoEggSprite", set);
        mapper.m_trioEggSprite = Single(root, "m_trioEggSprite", set);
        return mapper;
    }

    /// <summary>
    /// A missing or empty name means no look and logs nothing, unlike the two lists above, where an
    /// empty name reaches ReadSet and is logged as an error.
    /// </summary>
    private static EggSpriteSet? Single(JsonElement root, string key, Func<string, EggSpriteSet?> set)
        => Str(root, key) is { Length: > 0 } name ? set(name) : null;

    private static EggSpriteSet? ReadSet(string name, string? text)
    {
        // a look's name is a plain file name of the egg folder
        if (name.Length == 0 || name.IndexOfAny(['/', '\\', '.']) >= 0)
        {
            Log.Error(LogID.BREEDING, "Egg sprite mapper names the look \"{0}\", which is not a file name", name);
            return null;
        }
        if (Parse(text, name) is not JsonElement root)
            return null;
        // An absent part becomes an empty resource field rather than null. Tap sprites keep the
        // file's order, but entries that are not objects are dropped, so [A, 3, B] gives A at 0
        // and B at 1.
        return new EggSpriteSet
        {
            Name = name,
            m_eggTapSpritesResource = [.. Array(root, "m_eggTapSpritesResource").Select(Field)],
            m_eggCrackedTopResource = Field(root, "m_eggCrackedTopResource"),
            m_eggCrackedBottomResource = Field(root, "m_eggCrackedBottomResource"),
            m_eggShardsLeftResource = Field(root, "m_eggShardsLeftResource"),
            m_eggShardsRightResource = Field(root, "m_eggShardsRightResource"),
        };
    }

    private static GlobalEggData ReadGlobal(string? text)
    {
        var data = new GlobalEggData();
        if (Parse(text, GlobalDataFile) is not JsonElement root)
            return data;
        data.m_readyEvent = Event(root, "m_readyEvent");
        data.m_battleEggSpawnSound = Event(root, "m_battleEggSpawnSound");
        return data;
    }

    private static EventReference Event(JsonElement root, string key)
    {
        if (!root.TryGetProperty(key, out JsonElement e) || e.ValueKind != JsonValueKind.Object)
            return default;
        string id = Str(e, "id");
        // The path alone identifies the event only when there is no id; otherwise the id is parsed
        // and the path goes along with it.
        return id.Length == 0 ? EventReference.FromPath(Str(e, "path")) : new EventReference(Hash128.Parse(id), Str(e, "path"));
    }

    private static SpriteResourceField Field(JsonElement e) => new(Str(e, "bundle"), Str(e, "asset"), Str(e, "subAsset"));

    private static SpriteResourceField Field(JsonElement root, string key)
        => root.TryGetProperty(key, out JsonElement e) && e.ValueKind == JsonValueKind.Object ? Field(e) : new SpriteResourceField();

    /// <summary>
    /// The list is built at once, and a missing key or a value that is not an array gives an empty
    /// sequence.
    /// </summary>
    private static IEnumerable<JsonElement> Array(JsonElement root, string key)
        => root.TryGetProperty(key, out JsonElement e) && e.ValueKind == JsonValueKind.Array
            ? e.EnumerateArray().Where(x => x.ValueKind == JsonValueKind.Object).ToList()
            : [];

    /// <summary>
    /// The kind is tested first because TryGetProperty throws on an element that is not an object.
    /// </summary>
    private static string Str(JsonElement e, string key)
        => e.ValueKind == JsonValueKind.Object && e.TryGetProperty(key, out JsonElement v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : string.Empty;

    private static JsonElement? Parse(string? text, string file)
    {
        if (text == null)
        {
            Log.Error(LogID.BREEDING, "The egg look file {0}{1} is missing", Folder, file);
            return null;
        }
        try
        {
            using var document = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            // The clone is needed because the document is disposed on return, and elements still
            // tied to it could no longer be read.
            if (document.RootElement.ValueKind == JsonValueKind.Object)
                return document.RootElement.Clone();
        }
        catch (JsonException)
        {
        }
        // Reached both by malformed JSON, whose exception is swallowed above, and by valid JSON
        // with another root, such as [].
        Log.Error(LogID.BREEDING, "The egg look file {0}{1} is not a JSON object", Folder, file);
        return null;
    }
}

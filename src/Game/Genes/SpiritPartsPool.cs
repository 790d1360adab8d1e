using System.Text.Json;
using Engine.Assets;
using Engine.Rendering;
using Game;
using Tarnwick.Logging;

namespace KIV;

/// <summary>
/// The textures a spirit's look is put together from: heads, faces, wings and bodies, each picked
/// uniformly. Read from an authored list of texture resources; a texture that cannot be read stays
/// empty, so that part of a spirit keeps its authored sprite.
/// </summary>
internal sealed class SpiritPartsPool
{
    public const string DefaultResource = "Catalogue/SpiritPartsPool";
    public const float PixelsPerUnit = 128f;

    public Texture2D?[] m_heads = [];
    public Texture2D?[] m_faces = [];
    public Texture2D?[] m_wing = [];
    public Texture2D?[] m_bodies = [];

    private readonly Dictionary<Texture2D, Sprite> m_sprites = [];

    internal IRandomSource Random { get; set; } = EngineRandom.Shared;

    public Texture2D? GetRandomHead() => Pick(m_heads);

    public Texture2D? GetRandomFace() => Pick(m_faces);

    public Texture2D? GetRandomBody() => Pick(m_bodies);

    public Texture2D? GetRandomWings() => Pick(m_wing);

    private Texture2D? Pick(Texture2D?[] textures) => textures.Length == 0 ? null : textures[Random.Range(0, textures.Length)];

    /// <summary>A sprite over the whole texture with its pivot at the centre, made once per texture.</summary>
    public Sprite SpriteOf(Texture2D texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (!m_sprites.TryGetValue(texture, out Sprite? sprite))
            m_sprites[texture] = sprite = Sprite.Create(texture, PixelsPerUnit, texture.Name);
        return sprite;
    }

    /// <summary>The pool of the authored list <paramref name="resource"/>; an empty pool when the list is missing or unreadable.</summary>
    public static SpiritPartsPool Load(string resource = DefaultResource)
    {
        var pool = new SpiritPartsPool();
        string? text = Resources.LoadText(resource);
        if (text == null)
        {
            Log.Warning(LogID.KIV_CORE, "The spirit parts list {0} is missing; spirits keep their authored look", resource);
            return pool;
        }
        Dictionary<string, string[]>? lists;
        try
        {
            lists = JsonSerializer.Deserialize<Dictionary<string, string[]>>(text);
        }
        catch (JsonException e)
        {
            Log.Error(LogID.KIV_CORE, "The spirit parts list {0} does not read: {1}", resource, e.Message);
            return pool;
        }
        Texture2D?[] Textures(string key) => lists != null && lists.TryGetValue(key, out string[]? names) && names != null
            ? [.. names.Select(LoadTexture)] : [];
        pool.m_heads = Textures("m_heads");
        pool.m_faces = Textures("m_faces");
        pool.m_wing = Textures("m_wing");
        pool.m_bodies = Textures("m_bodies");
        return pool;
    }

    private static Texture2D? LoadTexture(string name)
    {
        byte[]? png = string.IsNullOrEmpty(name) ? null : Resources.LoadBytes(name);
        if (png == null)
        {
            Log.Warning(LogID.KIV_CORE, "The spirit texture {0} is missing", name);
            return null;
        }
        try
        {
            return Texture2D.FromPng(png, readable: false, name: name);
        }
        catch (InvalidDataException e)
        {
            Log.Warning(LogID.KIV_CORE, "The spirit texture {0} is not a PNG image: {1}", name, e.Message);
            return null;
        }
    }
}

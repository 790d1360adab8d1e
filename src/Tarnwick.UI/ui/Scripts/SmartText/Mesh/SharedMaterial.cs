using Engine.Rendering;

namespace Tarnwick.UI.SmartText;

/// <summary>
/// Copies of a source material with another main texture, one per (source, texture), so that the
/// inline images of every text that use one source and one texture share one material.
/// </summary>
internal static class SharedMaterial
{
    private static readonly Dictionary<Material, Dictionary<Texture, Material>> s_materialCache = new(ReferenceEqualityComparer.Instance);
    // hosts of parallel tests build on their own threads; the game has one
    private static readonly Lock s_lock = new();

    /// <summary>The cached copy of <paramref name="source"/> with <paramref name="texture"/> as its
    /// main texture; a new copy when there is none or the cached one was destroyed.</summary>
    public static Material Get(Material source, Texture texture)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(texture);
        lock (s_lock)
        {
            if (!s_materialCache.TryGetValue(source, out Dictionary<Texture, Material>? byTexture))
            {
                byTexture = new Dictionary<Texture, Material>(ReferenceEqualityComparer.Instance);
                s_materialCache[source] = byTexture;
            }
            else if (byTexture.TryGetValue(texture, out Material? cached) && !cached.IsDestroyed)
            {
                return cached;
            }
            var material = new Material(source) { MainTexture = texture };
            byTexture[texture] = material;
            return material;
        }
    }

    /// <summary>Forgets every copy (the copies themselves are left alone).</summary>
    public static void Clear()
    {
        lock (s_lock)
            s_materialCache.Clear();
    }
}

/// <summary>A component beside a text that changes the text's inline-image mesh before it is filled (text effects).</summary>
internal interface ISubMeshModifier
{
    void ModifySubMesh(SubmeshVertexHelper helper);
}

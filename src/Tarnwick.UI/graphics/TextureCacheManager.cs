using Engine.Hosting;

namespace Tarnwick.Graphics;

/// <summary>
/// A small cache of expensive textures keyed by a content hash. Each entry counts its holders; entries
/// whose holders have all left stay as a bounded reserve (a later request for their hash is free), and a
/// miss with a full reserve refills the entry released longest ago instead of making a new texture.
/// Count 0 is unused but valid; -1 is invalid (never matched, only recycled). Main thread only.
/// </summary>
public sealed class TextureCacheManager<T, Data, Hash> where Hash : struct, IEquatable<Hash>
{
    /// <summary>Makes (given default) or refills (given the recycled texture) the texture for the data.</summary>
    public delegate T DelOnCreateTexture(T? texture, Data data);

    /// <summary>Asked when an entry's last holder leaves; false marks its content invalid.</summary>
    public delegate bool DelOnTextureUnused(T texture);

    public sealed class ReferenceCountedTexture
    {
        public int ReferenceCount;
        public float UnusedTime;
        public Hash Hash;
        public T Texture = default!;
    }

    private readonly List<ReferenceCountedTexture> m_cache;
    private readonly int m_maxUnusedCacheCount;
    private readonly DelOnCreateTexture m_onCreateTexture;
    private readonly Action<T>? m_onReleaseTexture;
    private readonly DelOnTextureUnused? m_onTextureUnused;

    public TextureCacheManager(int initialCacheCapacity, int maxUnusedTextureCacheCount, DelOnCreateTexture onCreateTexture,
        Action<T>? onReleaseTexture, DelOnTextureUnused? onTextureUnused)
    {
        ArgumentNullException.ThrowIfNull(onCreateTexture);
        m_cache = new List<ReferenceCountedTexture>(Math.Max(0, initialCacheCapacity));
        m_maxUnusedCacheCount = maxUnusedTextureCacheCount;
        m_onCreateTexture = onCreateTexture;
        m_onReleaseTexture = onReleaseTexture;
        m_onTextureUnused = onTextureUnused;
    }

    /// <summary>The entries as they stand (for owners and tests).</summary>
    internal IReadOnlyList<ReferenceCountedTexture> Entries => m_cache;

    public T GetOrCreateTexture(Hash hash, Data data)
    {
        ReferenceCountedTexture? candidate = null;
        float oldest = float.PositiveInfinity;
        for (int i = 0; i < m_cache.Count; i++)
        {
            ReferenceCountedTexture entry = m_cache[i];
            if (entry.ReferenceCount >= 0 && entry.Hash.Equals(hash))
            {
                if (entry.ReferenceCount == 0)
                    entry.UnusedTime = float.PositiveInfinity;
                entry.ReferenceCount++;
                return entry.Texture;
            }
            if (entry.ReferenceCount < 1 && entry.UnusedTime < oldest)
            {
                oldest = entry.UnusedTime;
                candidate = entry;
            }
        }

        if (candidate != null && UnusedCount() >= m_maxUnusedCacheCount)
        {
            candidate.Hash = hash;
            candidate.ReferenceCount = 1;
            candidate.UnusedTime = float.PositiveInfinity;
            candidate.Texture = m_onCreateTexture(candidate.Texture, data);
            return candidate.Texture;
        }

        var created = new ReferenceCountedTexture { ReferenceCount = 1, Hash = hash, UnusedTime = float.PositiveInfinity };
        created.Texture = m_onCreateTexture(default, data);
        m_cache.Add(created);
        return created.Texture;
    }

    public void Release(Hash hash)
    {
        int index = -1;
        for (int i = 0; i < m_cache.Count; i++)
        {
            if (m_cache[i].ReferenceCount >= 1 && m_cache[i].Hash.Equals(hash))
            {
                index = i;
                break;
            }
        }
        if (index < 0)
            return;

        ReferenceCountedTexture entry = m_cache[index];
        entry.ReferenceCount--;
        if (entry.ReferenceCount > 0)
            return;

        if (m_onTextureUnused != null && !m_onTextureUnused(entry.Texture))
            entry.ReferenceCount = -1;

        if (UnusedCount() <= m_maxUnusedCacheCount)
        {
            entry.UnusedTime = UnscaledNow();
            return;
        }

        m_onReleaseTexture?.Invoke(entry.Texture);
        Tarnwick.Core.ListUtils.FastEraseAt(m_cache, index);
    }

    public void FlushUnused()
    {
        for (int i = 0; i < m_cache.Count; i++)
        {
            if (m_cache[i].ReferenceCount == 0)
                m_cache[i].ReferenceCount = -1;
        }
    }

    public void FlushUnused(Func<Hash, bool> match)
    {
        ArgumentNullException.ThrowIfNull(match);
        for (int i = 0; i < m_cache.Count; i++)
        {
            if (m_cache[i].ReferenceCount == 0 && match(m_cache[i].Hash))
                m_cache[i].ReferenceCount = -1;
        }
    }

    public int UnusedCount()
    {
        int count = 0;
        for (int i = 0; i < m_cache.Count; i++)
        {
            if (m_cache[i].ReferenceCount < 1)
                count++;
        }
        return count;
    }

    private static float UnscaledNow() => EngineHost.CurrentOrNull?.Time.UnscaledTime ?? 0f;
}

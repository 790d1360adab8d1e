using System.Text.Json.Serialization;
using Tarnwick.Core;
using Tarnwick.Logging;

namespace Tarnwick.UI.SmartText;

/// <summary>
/// Several plain image sets merged into one lookup: the authored members ("imageSets" in the asset:
/// file names of plain sets, or inline ones) and members added at run time. For a key that several
/// members define, the last-added run-time member wins, then the run-time members, then the authored
/// member listed last. The merged records are the group's own copies, reused across rebuilds. A change
/// signalled by a bound member rebuilds the group and passes the change on.
/// </summary>
public sealed class InlineImageSetGroup : AInlineImageSet, IJsonOnDeserialized
{
    [JsonInclude, JsonPropertyName("imageSets")]
    internal List<AConfigAsset?> m_authoredSets = [];

    private List<ASubsetInlineImageSet?> m_inlineImageSets = [];
    private readonly List<ASubsetInlineImageSet> m_realtimeInlineImageSets = [];
    private List<InlineImageInfo>? m_cachedInlineImageList;
    private Dictionary<string, InlineImageInfo>? m_cachedInlineImageDict;
    private readonly List<ASubsetInlineImageSet> m_boundInlineImageSets = [];

    public InlineImageSetGroup()
    {
    }

    /// <summary>A group of these authored members (entries may be empty), bound as a loaded asset is.</summary>
    internal InlineImageSetGroup(params ASubsetInlineImageSet?[] members)
    {
        m_inlineImageSets = [.. members];
        RebindInlineImageSetChangedEvent();
    }

    public IReadOnlyList<ASubsetInlineImageSet?> InlineImageSets => m_inlineImageSets;

    public IReadOnlyList<ASubsetInlineImageSet> RealtimeInlineImageSets => m_realtimeInlineImageSets;

    public override int Count => Merged.Count;

    public override InlineImageInfo this[int index] => Merged[index];

    public override InlineImageInfo? GetByKey(string? key)
    {
        _ = Merged;
        return key != null && m_cachedInlineImageDict!.TryGetValue(key, out InlineImageInfo? info) ? info : null;
    }

    public override InlineImageInfo? FindByKey(ReadOnlySpan<char> key)
    {
        _ = Merged;
        return m_cachedInlineImageDict!.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(key, out InlineImageInfo? info) ? info : null;
    }

    private List<InlineImageInfo> Merged
    {
        get
        {
            if (m_cachedInlineImageList == null)
                RebuildDictionary();
            return m_cachedInlineImageList!;
        }
    }

    public override void RebuildDictionary()
    {
        List<InlineImageInfo> merged = m_cachedInlineImageList ??= [];
        Dictionary<string, InlineImageInfo> dict = m_cachedInlineImageDict ??= new Dictionary<string, InlineImageInfo>(StringComparer.Ordinal);
        dict.Clear();
        int n = 0;
        for (int i = m_realtimeInlineImageSets.Count - 1; i >= 0; i--)
            n = Merge(m_realtimeInlineImageSets[i], merged, dict, n);
        for (int i = m_inlineImageSets.Count - 1; i >= 0; i--)
            n = Merge(m_inlineImageSets[i], merged, dict, n);
        if (merged.Count > n)
            merged.RemoveRange(n, merged.Count - n);
    }

    private static int Merge(ASubsetInlineImageSet? member, List<InlineImageInfo> merged, Dictionary<string, InlineImageInfo> dict, int n)
    {
        if (member == null)
            return n;
        for (int r = 0; r < member.Count; r++)
        {
            InlineImageInfo? source = member[r];
            if (source == null || string.IsNullOrEmpty(source.Key) || dict.ContainsKey(source.Key))
                continue;
            InlineImageInfo record;
            if (n < merged.Count)
            {
                record = merged[n];
                record.CopyFrom(source);
            }
            else
            {
                record = new InlineImageInfo(source);
                merged.Add(record);
            }
            record.Index = n;
            dict.Add(record.Key, record);
            n++;
        }
        return n;
    }

    /// <summary>Adds a member at run time (it wins over every earlier member), listens to its changes,
    /// rebuilds and raises the group's event.</summary>
    public void AddRealtimeInlineImageSet(ASubsetInlineImageSet set)
    {
        ArgumentNullException.ThrowIfNull(set);
        m_realtimeInlineImageSets.Add(set);
        Bind(set);
        RebuildDictionary(triggerEvent: true);
    }

    /// <summary>Removes a run-time member (its first occurrence), stops listening to it unless it is
    /// still a member, rebuilds and raises the group's event. A set that is not a run-time member changes nothing.</summary>
    public void RemoveRealtimeInlineImageSet(ASubsetInlineImageSet set)
    {
        ArgumentNullException.ThrowIfNull(set);
        if (!m_realtimeInlineImageSets.Remove(set))
            return;
        if (!m_realtimeInlineImageSets.Contains(set) && !m_inlineImageSets.Contains(set))
            Unbind(set);
        RebuildDictionary(triggerEvent: true);
    }

    /// <summary>Stops listening to every bound member, then listens to every authored member.
    /// Run-time members stay merged but are no longer listened to.</summary>
    public void RebindInlineImageSetChangedEvent()
    {
        UnbindAll();
        foreach (ASubsetInlineImageSet? member in m_inlineImageSets)
        {
            if (member != null)
                Bind(member);
        }
    }

    /// <summary>Stops listening to every member (the asset is disabled).</summary>
    public void UnbindAll()
    {
        foreach (ASubsetInlineImageSet member in m_boundInlineImageSets)
            member.OnImageSetChanged -= OnSubImageSetChanged;
        m_boundInlineImageSets.Clear();
    }

    /// <summary>A bound member changed: rebuild and pass the change on.</summary>
    public void OnSubImageSetChanged() => RebuildDictionary(triggerEvent: true);

    // each member is listened to once, so one change raises the group's event once
    private void Bind(ASubsetInlineImageSet set)
    {
        if (m_boundInlineImageSets.Contains(set))
            return;
        set.OnImageSetChanged += OnSubImageSetChanged;
        m_boundInlineImageSets.Add(set);
    }

    private void Unbind(ASubsetInlineImageSet set)
    {
        int at = m_boundInlineImageSets.IndexOf(set);
        if (at < 0)
            return;
        set.OnImageSetChanged -= OnSubImageSetChanged;
        int last = m_boundInlineImageSets.Count - 1;
        m_boundInlineImageSets[at] = m_boundInlineImageSets[last];
        m_boundInlineImageSets.RemoveAt(last);
    }

    void IJsonOnDeserialized.OnDeserialized()
    {
        m_authoredSets ??= [];
        m_inlineImageSets = new List<ASubsetInlineImageSet?>(m_authoredSets.Count);
        for (int i = 0; i < m_authoredSets.Count; i++)
        {
            AConfigAsset? asset = m_authoredSets[i];
            if (asset != null && asset is not ASubsetInlineImageSet)
                Log.Error(LogID.UI, "InlineImageSetGroup: member {0} is a {1}, not a plain image set; the entry is left empty.", i, asset.GetType().Name);
            m_inlineImageSets.Add(asset as ASubsetInlineImageSet);
        }
        RebindInlineImageSetChangedEvent();
    }
}

using System.Text.Json.Serialization;
using Tarnwick.UI;
using Tarnwick.UI.SmartText;

namespace KIV.UI;

/// <summary>The game's inline images for rich text ("images" in content/Config/InlineImageSet.json):
/// the first entry of a key is the one found.</summary>
internal class KIVInlineImageSet : ASubsetInlineImageSet, IKeyedConfigAsset
{
    [JsonInclude, JsonPropertyName("images")]
    public InlineImageInfo[] m_InlineImageList = [];
    private Dictionary<string, InlineImageInfo>? m_inlineImageDict;

    public override int Count => m_InlineImageList.Length;

    public override InlineImageInfo this[int index] => m_InlineImageList[index];

    public Dictionary<string, InlineImageInfo> InlineImageDict
    {
        get
        {
            if (m_inlineImageDict == null)
                RebuildDictionary();
            return m_inlineImageDict!;
        }
    }

    public override InlineImageInfo? GetByKey(string? key) =>
        key != null && InlineImageDict.TryGetValue(key, out InlineImageInfo? info) ? info : null;

    public override void RebuildDictionary()
    {
        m_inlineImageDict ??= new Dictionary<string, InlineImageInfo>(StringComparer.Ordinal);
        m_inlineImageDict.Clear();
        for (int i = 0; i < m_InlineImageList.Length; i++)
        {
            InlineImageInfo info = m_InlineImageList[i];
            info.Index = i;
            if (!string.IsNullOrEmpty(info.Key))
                m_inlineImageDict.TryAdd(info.Key, info);
        }
    }

    /// <summary>Repeated keys, empty entries, unreadable sizes and pictures that are not there, as
    /// the plain image set finds them.</summary>
    public IReadOnlyList<string> FindKeyProblems() => new InlineImageSet(m_InlineImageList).FindKeyProblems();
}

/*
 * Serves image records by position straight from an authored array, and by key through a
 * dictionary derived from it. The dictionary is filled by the first key lookup or by
 * RebuildDictionary, which also writes the records' Index. After a change to the array, positions
 * show it at once, but key lookups only after another RebuildDictionary. FindKeyProblems walks the
 * array itself and reports authoring mistakes as text.
 */
using System.Text.Json.Serialization;
using Tarnwick.UI;

namespace Tarnwick.UI.SmartText;

/// <summary>
/// A plain image set: its own authored list of records ("images" in the asset), looked up by key
/// through a dictionary built on first use. A repeated key keeps its first record; a record with an
/// empty key is reachable only by position.
/// </summary>
public class InlineImageSet : ASubsetInlineImageSet, IKeyedConfigAsset, IJsonOnDeserialized
{
    [JsonInclude, JsonPropertyName("images")]
    internal InlineImageInfo?[] m_InlineImageList = [];

    /// <summary>
    /// Null until first needed, then the same instance is cleared and refilled, so a reference
    /// taken from InlineImageDict sees later rebuilds.
    /// </summary>
    private Dictionary<string, InlineImageInfo>? m_inlineImageDict;

    public InlineImageSet()
    {
    }

    internal InlineImageSet(params InlineImageInfo[] images) => m_InlineImageList = images;

    /// <summary>Key to record, built when missing.</summary>
    public IReadOnlyDictionary<string, InlineImageInfo> InlineImageDict
    {
        get
        {
            if (m_inlineImageDict == null)
                RebuildDictionary();
            return m_inlineImageDict!;
        }
    }

    public override int Count => m_InlineImageList.Length;

    /// <summary>
    /// An empty entry comes out as null despite the return type, so a caller walking the positions
    /// has to check, as InlineImageSetGroup does when merging.
    /// </summary>
    public override InlineImageInfo this[int index] => m_InlineImageList[index]!;

    public override InlineImageInfo? GetByKey(string? key)
    {
        if (m_inlineImageDict == null)
            RebuildDictionary();
        // The null test comes first because TryGetValue throws on a null key.
        return key != null && m_inlineImageDict!.TryGetValue(key, out InlineImageInfo? info) ? info : null;
    }

    public override InlineImageInfo? FindByKey(ReadOnlySpan<char> key)
    {
        if (m_inlineImageDict == null)
            RebuildDictionary();
        // Searches by the characters without making a string. This relies on the dictionary's
        // ordinal comparer supporting span lookups; a comparer without that support would make
        // GetAlternateLookup throw.
        return m_inlineImageDict!.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(key, out InlineImageInfo? info) ? info : null;
    }

    public override void RebuildDictionary()
    {
        m_inlineImageDict ??= new Dictionary<string, InlineImageInfo>(StringComparer.Ordinal);
        m_inlineImageDict.Clear();
        for (int i = 0; i < m_InlineImageList.Length; i++)
        {
            InlineImageInfo? info = m_InlineImageList[i];
            if (info == null)
                continue;
            // The index counts empty entries too: in [A, null, B], B gets 2, so this[2] returns
            // it. It is set before the key test, so records without a key have one as well.
            info.Index = i;
            if (!string.IsNullOrEmpty(info.Key))
                m_inlineImageDict.TryAdd(info.Key, info);
        }
    }

    /// <summary>Repeated keys, empty entries, unreadable sizes and pictures that are not there.</summary>
    public IReadOnlyList<string> FindKeyProblems()
    {
        var problems = new List<string>();
        var keys = new HashSet<string>(StringComparer.Ordinal);
        string where = GetType().Name;
        for (int i = 0; i < m_InlineImageList.Length; i++)
        {
            InlineImageInfo? info = m_InlineImageList[i];
            if (info == null)
            {
                problems.Add(where + ": entry " + i + " is empty.");
                continue;
            }
            // Add returns false for a key already seen, so the second and later uses are reported,
            // but not the first.
            if (!string.IsNullOrEmpty(info.Key) && !keys.Add(info.Key))
                problems.Add(where + ": the key \"" + info.Key + "\" is repeated; the first record is used.");
            if (info.MatchingGlyphHeight <= 0)
                problems.Add(where + ": the image \"" + info.Key + "\" has a matching glyph height of " + info.MatchingGlyphHeight + " (above 0).");
            if (string.IsNullOrEmpty(info.ImagePath))
            {
                // A record without a path is accepted when it already has a sprite.
                if (!info.HasSprite)
                    problems.Add(where + ": the image \"" + info.Key + "\" names no picture.");
            }
            else if (!SpriteFileExists(info.ImagePath))
                problems.Add(where + ": the picture \"" + info.ImagePath + "\" of the image \"" + info.Key + "\" is missing.");
        }
        return problems;
    }

    /// <summary>
    /// An explicit null for "images" in the JSON replaces the initialiser's empty array; putting
    /// one back keeps Count and the loops from failing on null.
    /// </summary>
    void IJsonOnDeserialized.OnDeserialized() => m_InlineImageList ??= [];
}

using UIVertex = Engine.UI.UIVertex;

namespace Tarnwick.UI.SmartText;

/// <summary>
/// The state and scratch buffers of one line walk, one object per thread, shared by every layout
/// engine on that thread (one walk at a time). It sits in a non-generic class so that reaching it is
/// one cheap thread-local read; an engine reads it once per walk and keeps it while it walks.
/// </summary>
internal sealed class TextLayoutWalkState
{
    [ThreadStatic] private static TextLayoutWalkState? t_current;

    /// <summary>The walk state of the calling thread.</summary>
    public static TextLayoutWalkState Current => t_current ??= new TextLayoutWalkState();

    public int CurrChar;
    public int NextTagIndex;
    public int NextTagStart;
    public int LastImageIndex;
    /// <summary>Line height per unit of font size of the current font; 1 before the first walk.</summary>
    public float InvLineHeightRatio = 1f;
    public UIVertex TmpVert = UIVertex.SimpleVert;
    public readonly List<int> SkipList = new();
    /// <summary>The current line's entries; in the word-wrap walk the pending word follows them.</summary>
    public readonly SimpleDynamicArray<TextLayoutCharData> LineCharInfoCache = new();
    public readonly List<(int, bool)> DisplayOrder = new();
}

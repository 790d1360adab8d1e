using Engine.UI;
using Tarnwick.Core.SceneObjectPool;

namespace Tarnwick.UI;

/// <summary>
/// The object behind one group block of a grouped grid (a header label, a banner), pooled like the
/// cells. Its header and footer lengths are used when the provider gives none.
/// </summary>
internal class ScrollGridGroup : Poolable
{
    public float HeaderHeight;
    public float FooterHeight;

    public RectTransform Rect => (RectTransform)Transform;
}

/// <summary>What a grouped grid asks of the groups it shows.</summary>
internal interface IGroupedScrollGridProvider
{
    int ScrollGridGroupCount();

    int ScrollGridItemCount(int groupIndex);

    ScrollGridGroup ScrollGridGroupTemplate(int groupIndex);

    ScrollGridObject ScrollGridObjectTemplate(int groupIndex, int itemIndex);

    bool TryGetPreferredScrollGridGroupHeaderHeight(int groupIndex, out float height)
    {
        height = 0f;
        return false;
    }

    bool TryGetPreferredScrollGridGroupFooterHeight(int groupIndex, out float height)
    {
        height = 0f;
        return false;
    }

    bool TryGetPreferredScrollGridObjectWidth(int groupIndex, int itemIndex, out float width)
    {
        width = 0f;
        return false;
    }

    bool TryGetPreferredScrollGridObjectHeight(int groupIndex, int itemIndex, out float height)
    {
        height = 0f;
        return false;
    }

    void UpdateScrollGridGroup(ScrollGridGroup obj, int groupIndex);

    void UpdateScrollGridObject(ScrollGridObject obj, int groupIndex, int itemIndex);

    void ScrollGridGroupHidden(ScrollGridGroup group);

    void ScrollGridObjectHidden(ScrollGridObject obj);
}

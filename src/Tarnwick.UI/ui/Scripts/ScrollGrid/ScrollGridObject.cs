using Engine.UI;
using Tarnwick.Core.SceneObjectPool;

namespace Tarnwick.UI;

/// <summary>
/// A cell of a scroll grid, borrowed from the object pools while its item is visible. The game's
/// cells derive from it; a template's spans, anchors and measured size tell the grid how to place
/// the items made from it.
/// </summary>
internal class ScrollGridObject : Poolable
{
    /// <summary>How an object sits in the cells it covers, along one axis.</summary>
    public enum Anchor
    {
        AlignStart = 0,
        AlignCenter = 1,
        AlignEnd = 2,
        ExpandSize = 3,
    }

    /// <summary>Columns covered; below 1 or above the column count means the whole row.</summary>
    public int ColumnSpan = 1;

    /// <summary>Rows covered; below 1 counts as 1.</summary>
    public int RowSpan = 1;

    /// <summary>Placement inside its cells along the screen's x axis.</summary>
    public Anchor HorizontalAnchor = Anchor.AlignStart;

    /// <summary>Placement inside its cells along the screen's y axis.</summary>
    public Anchor VerticalAnchor = Anchor.AlignStart;

    internal float m_width = -1f;
    internal float m_height = -1f;

    /// <summary>The object's rectangle (cells live on the interface).</summary>
    public RectTransform Rect => (RectTransform)Transform;

    /// <summary>The preferred width: measured from the rectangle on first read and kept, unless set.</summary>
    public float Width
    {
        get
        {
            if (m_width < 0f)
                m_width = Rect.Rect.Width;
            return m_width;
        }
        set => m_width = value;
    }

    /// <summary>The preferred height: measured from the rectangle on first read and kept, unless set.</summary>
    public float Height
    {
        get
        {
            if (m_height < 0f)
                m_height = Rect.Rect.Height;
            return m_height;
        }
        set => m_height = value;
    }
}

/// <summary>Passes the begin and end of drags on its object (the scroll view's) to a grid.</summary>
internal sealed class ScrollGridDragListener : UIBehaviour, IBeginDragHandler, IEndDragHandler
{
    internal AScrollGridBase? m_scrollGrid;

    public void SetScrollGrid(AScrollGridBase? scrollGrid) => m_scrollGrid = scrollGrid;

    public void OnBeginDrag(PointerEventData eventData) => m_scrollGrid?.OnBeginDrag();

    public void OnEndDrag(PointerEventData eventData) => m_scrollGrid?.OnEndDrag();
}

/// <summary>Tells a grid when its rectangle (usually the viewport) changes size.</summary>
internal sealed class ScrollGridTransformChangeListener : UIBehaviour
{
    internal AScrollGridBase? m_scrollGrid;

    public void SetScrollGrid(AScrollGridBase? scrollGrid) => m_scrollGrid = scrollGrid;

    protected override void OnRectTransformDimensionsChange() => m_scrollGrid?.OnDragListenerRectTransformDimensionsChange(this);
}

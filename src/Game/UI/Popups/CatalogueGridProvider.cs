using Engine.Tasks;
using Tarnwick.AssetBundles;
using Tarnwick.UI;

namespace KIV;

/// <summary>A grid cell filled from one item and the sprite scope of its view.</summary>
internal interface ICatalogueGridCell<T>
{
    void Initialize((T Item, BundleResourceFieldScope? Scope) data);
}

/// <summary>
/// Feeds a flat scroll grid from a list: one template for every item, each cell filled with
/// (item, scope), then the scope's pending sprites loaded without waiting. The collection book's
/// grid helper does the same for its pages; the catalogue moves onto it when it is on main.
/// </summary>
internal sealed class CatalogueGridProvider<T> : IScrollGridProvider
{
    private ScrollGridObject? m_gridObjectTemplate;
    private List<T> m_collection = [];
    private BundleResourceFieldScope? m_bundleScope;

    public IReadOnlyList<T> Collection => m_collection;

    public void Initialise(ScrollGridObject gridObjTemplate, List<T> objCollection, BundleResourceFieldScope? bundleScope)
    {
        m_gridObjectTemplate = gridObjTemplate ?? throw new ArgumentNullException(nameof(gridObjTemplate));
        m_collection = objCollection ?? throw new ArgumentNullException(nameof(objCollection));
        m_bundleScope = bundleScope;
    }

    public int ScrollGridItemCount() => m_collection.Count;

    public ScrollGridObject ScrollGridTemplate(int itemIndex) => m_gridObjectTemplate!;

    public void UpdateScrollGridObject(ScrollGridObject obj, int itemIndex)
    {
        if (obj is ICatalogueGridCell<T> cell && itemIndex >= 0 && itemIndex < m_collection.Count)
            cell.Initialize((m_collection[itemIndex], m_bundleScope));
        m_bundleScope?.LoadPendingBundleResourceFields().Forget();
    }

    public void ScrollGridObjectHidden(ScrollGridObject obj)
    {
    }
}

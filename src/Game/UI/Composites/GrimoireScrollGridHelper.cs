using Engine.Tasks;
using Tarnwick.AssetBundles;
using Tarnwick.UI;

namespace KIV;

/// <summary>A grid tile that can be filled from one item and the book's sprite scope.</summary>
internal interface IInitializedScrollGridObject<T>
{
    void Initialize(Tuple<T, BundleResourceFieldScope?> data);
}

/// <summary>
/// Feeds a collection-book grid from a list: one tile template for every item, each tile filled
/// with (item, scope), then the scope's queued sprites loaded without waiting.
/// </summary>
internal sealed class GrimoireScrollGridHelper<T> : IScrollGridProvider
{
    private ScrollGridObject? m_gridObjectTemplate;
    private List<T> m_collection = [];
    private BundleResourceFieldScope? m_bundleScope;

    public IReadOnlyList<T> Collection => m_collection;

    public void Initialise(ScrollGridObject gridObjTemplate, List<T> objCollection, BundleResourceFieldScope? bundleScope)
    {
        m_gridObjectTemplate = gridObjTemplate;
        m_collection = objCollection ?? [];
        m_bundleScope = bundleScope;
    }

    public int ScrollGridItemCount() => m_collection.Count;

    public ScrollGridObject ScrollGridTemplate(int itemIndex) => m_gridObjectTemplate!;

    public void UpdateScrollGridObject(ScrollGridObject obj, int itemIndex)
    {
        if (obj is not IInitializedScrollGridObject<T> tile || (uint)itemIndex >= (uint)m_collection.Count)
            return;
        tile.Initialize(Tuple.Create(m_collection[itemIndex], m_bundleScope));
        if (m_bundleScope != null)
            m_bundleScope.LoadPendingBundleResourceFields().Forget();
    }

    public void ScrollGridObjectHidden(ScrollGridObject obj)
    {
    }
}

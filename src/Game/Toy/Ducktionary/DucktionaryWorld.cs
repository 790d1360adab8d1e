using Engine.Assets;
using Engine.Scenes;
using Game;

namespace KIV;

/// <summary>
/// What the collection book needs in the colony's world: the part catalogue (pools, tall necks
/// and the set catalogue, read from content/Catalogue), the collection book over those sets, and
/// the part-name materials on the main game manager. Each is made only when the world has none.
/// </summary>
internal static class DucktionaryWorld
{
    public static void Build(SceneObject managers)
    {
        ArgumentNullException.ThrowIfNull(managers);
        GameContext? context = GameContext.Instance;
        if (context == null)
            return;
        if (context.DuckPartPoolManager == null)
        {
            DuckPartPoolManager pools = new SceneObject(nameof(DuckPartPoolManager), managers.Transform).Add<DuckPartPoolManager>();
            PartCatalogue catalogue = pools.LoadCatalogue(Path.Combine(Resources.ContentRoot, PartCatalogue.FolderName));
            context.DuckPartPoolManager = pools;
            context.CollectionManager ??= new CollectionManager(catalogue.Sets);
        }
        if (managers.GetInChildren<ToyManager>(includeInactive: true) is ToyManager toy)
            toy.PartNameMaterials ??= PartNameMaterialMapper.Load(Resources.LoadText(PartNameMaterialMapper.ResourceName), PartNameMaterialMapper.ResourceName);
    }
}

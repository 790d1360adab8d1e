using Engine.Assets;
using Engine.Scenes;
using Game;

namespace KIV;

/// <summary>
/// What the collection book needs in the colony's world beyond the part catalogue and the book the
/// world's builder makes: the part-name materials on the main game manager (made only when none).
/// </summary>
internal static class DucktionaryWorld
{
    public static void Build(SceneObject managers)
    {
        ArgumentNullException.ThrowIfNull(managers);
        if (managers.GetInChildren<ToyManager>(includeInactive: true) is ToyManager toy)
            toy.PartNameMaterials ??= PartNameMaterialMapper.Load(Resources.LoadText(PartNameMaterialMapper.ResourceName), PartNameMaterialMapper.ResourceName);
    }
}

using Engine.Assets;
using Engine.Scenes;
using Engine.UI;

namespace KIV;

/// <summary>
/// The colony's egg side in the running game: world touches reach the eggs (the interface input
/// switch over the run's event system, and the world's touch router), so a tapped egg opens or
/// hatches; and the part pools hatched genomes are drawn from. Built once with the world's managers.
/// </summary>
internal static class EggWorld
{
    public const string CatalogueFolder = "Catalogue";

    public static void Build(SceneObject managers)
    {
        ArgumentNullException.ThrowIfNull(managers);
        if (!InputManager.Exists)
            new SceneObject(nameof(InputManager), managers.Transform).Add<InputManager>().m_eventSystem = EventSystem.Current;
        else if (!InputManager.Instance.m_eventSystem.IsAlive())
            InputManager.Instance.m_eventSystem = EventSystem.Current;
        _ = InputSorter.Instance;
        // the part pools every hatched genome is drawn from, before the profile loads its ducks
        if (Game.GameContext.For(managers.Host)?.DuckPartPoolManager == null)
            new SceneObject(nameof(DuckPartPoolManager), managers.Transform).Add<DuckPartPoolManager>().LoadCatalogue(Path.Combine(Resources.ContentRoot, CatalogueFolder));
    }
}

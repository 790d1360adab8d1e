using Engine.Scenes;
using KIV;

namespace Game.UI;

/// <summary>The scenes of the game's views, registered with the engine by name (the flow
/// definitions name them in each view's scene).</summary>
internal static class GameScenes
{
    /// <summary>The loading screen's scene, shown during phase changes.</summary>
    public const string LoadingSceneName = "Loading";

    /// <summary>Registers every view scene of the game.</summary>
    public static void Register(SceneRuntime scenes, Action<Scene>? decorateWorld = null)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        scenes.Register(LoadingSceneName, BuildLoading);
        PopupScenes.Register(scenes);
        TransitionPopupScenes.Register(scenes);
        BuildObjectPopupScene.Register(scenes);
        BuildingPopupScene.Register(scenes);
        BookScenes.Register(scenes);
        EditModeScene.Register(scenes);
        ShareDuckScene.Register(scenes);
        CustomisableCataloguePopupScene.Register(scenes);
        StorageScenes.Register(scenes);
        KIV.UI.Popups.ColonyListScene.Register(scenes);
        PagedInfoPopupScene.Register(scenes);
        TutorialViewScenes.Register(scenes);
        DuckInfoPopupScene.Register(scenes);
        SetCompletionScenes.Register(scenes);
        SoupScenes.Register(scenes);
        AdScenes.Register(scenes);
        OfferwallScenes.Register(scenes);
        FTOPopupScene.Register(scenes);
        BootScenes.Register(scenes, decorateWorld);
        Screens.RebootScene.Register(scenes);
        PVPBattleScene.Register(scenes);
        BattlePopupScenes.Register(scenes);
        BattleExitScenes.Register(scenes);
        PitScenes.Register(scenes);
    }

    private static void BuildLoading(Scene scene)
    {
        _ = scene;
        new SceneObject("LoadingScreen").Add<LoadingScreen>();
    }
}

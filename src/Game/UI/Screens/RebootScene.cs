using System.Numerics;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using Tarnwick.Core;
using Tarnwick.UI;

namespace Game.UI.Screens;

/// <summary>The scene of the reboot screen: a cover over the hub with the stage label, the bar, the
/// percentage, the version and the backend id, like the boot's.</summary>
internal static class RebootScene
{
    public const string SceneName = "Reboot";

    private const int SortingOrder = 50;

    public static void Register(SceneRuntime scenes)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        scenes.Register(SceneName, Build);
    }

    private static void Build(Scene scene)
    {
        _ = scene;
        RectTransform root = KIV.BootScenes.LoadingCover("RebootScreen", SortingOrder, KIV.SceneKit.DefaultFont, new Color(0.12f, 0.2f, 0.35f), null,
            out KIV.BootScenes.LoadingCoverParts parts);
        parts.Wire(root.SceneObject.Add<RebootScreen>());
        root.SceneObject.SetActive(true);
    }
}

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
        RectTransform root = RectTransform.Create("RebootScreen");
        root.SceneObject.SetActive(false);
        root.SceneObject.Add<Canvas>().SortingOrder = SortingOrder;
        root.SceneObject.Add<CanvasScaler>().UiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        root.SceneObject.Add<GraphicRaycaster>();

        RectTransform backRect = RectTransform.Create("Background", root);
        backRect.SetLayout(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        Image background = backRect.SceneObject.Add<Image>();
        background.Sprite = KIV.BootScenes.White();
        background.Color = new Color(0.55f, 0.8f, 0.95f);

        Font? font = FontService.Current.Get("NotoSans");
        var ink = new Color(0.12f, 0.2f, 0.35f);
        Text stage = KIV.BootScenes.Label(root, font, "LoadingText", new Vector2(0.5f, 0f), new Vector2(0f, 330f), new Vector2(900f, 70f), 40, ink);
        Image frame = KIV.BootScenes.Add<Image>("BarFrame", root, new Vector2(0.5f, 0f), new Vector2(0f, 250f), new Vector2(820f, 56f));
        frame.Sprite = KIV.BootScenes.White();
        frame.Color = ink with { A = 0.35f };
        Image bar = KIV.BootScenes.Add<Image>("LoadingBar", frame.RectTransform!, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(800f, 40f));
        bar.Sprite = KIV.BootScenes.White();
        bar.Color = new Color(1f, 0.85f, 0.3f);
        bar.Type = Image.ImageType.Filled;
        bar.FillMethod = Image.FillMethods.Horizontal;
        bar.FillAmount = 0f;
        Text percent = KIV.BootScenes.Label(root, font, "Percentage", new Vector2(0.5f, 0f), new Vector2(0f, 180f), new Vector2(400f, 60f), 36, ink);
        Text version = KIV.BootScenes.Label(root, font, "Version", new Vector2(0f, 0f), new Vector2(200f, 50f), new Vector2(380f, 50f), 26, ink);
        Text backendId = KIV.BootScenes.Label(root, font, "BackendId", new Vector2(1f, 0f), new Vector2(-220f, 50f), new Vector2(420f, 50f), 26, ink);

        RebootScreen reboot = root.SceneObject.Add<RebootScreen>();
        reboot.LoadingText = stage.SceneObject.Add<LocaliseText>();
        reboot.LoadedPercentageText = percent;
        reboot.LoadingBar = bar;
        reboot.VersionInfo = version;
        reboot.NimbroID = backendId.SceneObject.Add<LocaliseText>();
        root.SceneObject.SetActive(true);
    }
}

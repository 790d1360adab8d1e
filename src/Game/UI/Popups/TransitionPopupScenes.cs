using System.Numerics;
using Engine.Animation;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using static KIV.SceneKit;

namespace KIV;

/// <summary>
/// The scenes of the two wipe popups: a canvas above every screen and popup holding one big panel,
/// "Wipe", that the wipe animator slides across the screen. At rest the panel waits off screen.
/// </summary>
internal static class TransitionPopupScenes
{
    public const string ScreenTransitionScene = "ScreenTransitionPopup";
    public const string AnimationTransitionScene = "PVPTransitionPopup";
    public const string WipeController = "Controllers/LiquidScreenWipe";

    // above the popups, below the loading spinner
    private const int WipeSortingOrder = 300;

    public static void Register(SceneRuntime scenes)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        scenes.Register(ScreenTransitionScene, _ => Build<ScreenTransitionPopup>(ScreenTransitionScene, popup =>
        {
            popup.m_rightIdleTransiton = TransitionAnimationPopup.ANIM_RIGHT_IDLE;
            popup.m_baseIdleName = TransitionAnimationPopup.ANIM_IDLE;
        }));
        scenes.Register(AnimationTransitionScene, _ => Build<TransitionAnimationPopup>(AnimationTransitionScene, popup =>
        {
            popup.m_timeBetweenTransitions = 0.25f;
        }));
    }

    private static void Build<T>(string name, Action<T> author) where T : TransitionPopup, new()
    {
        RectTransform root = ShutCanvasRoot(name, WipeSortingOrder);
        RectTransform wipe = RectTransform.Create("Wipe", root);
        // wider and taller than the design screen so its rounded edge never shows while covering
        wipe.SetLayout(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(1500f, 2400f), new Vector2(0f, 6000f));
        Image panel = wipe.SceneObject.Add<Image>();
        panel.Sprite = WhiteSprite();
        panel.Color = new Color(0.33f, 0.72f, 0.86f);
        Image band = Add<Image>("Foam", wipe, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1500f, 180f));
        band.Sprite = WhiteSprite();
        band.Color = new Color(0.93f, 0.97f, 1f);
        band.RaycastTarget = false;

        T popup = root.SceneObject.Add<T>();
        // the wipe's clips play their whoosh through the sound bridge
        root.SceneObject.Add<AnimatorSoundBridge>();
        Animator animator = root.SceneObject.Add<Animator>();
        animator.ControllerName = WipeController;
        popup.m_animator = animator;
        author(popup);
        root.SceneObject.SetActive(true);
    }
}

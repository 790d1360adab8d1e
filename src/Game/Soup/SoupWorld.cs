using System.Numerics;
using Engine.Animation;
using Engine.Scenes;
using Game;

namespace KIV;

/// <summary>
/// The soup's pieces in the world: the bowl at <c>at</c>, and over the hole the soup itself with its
/// animator, the swim loop with a slot per soup duck, the two splashes, and the soup's sounds.
/// </summary>
internal static class SoupWorld
{
    public const string SoupController = "Controllers/Soup";
    public const string SplashController = "Controllers/SoupSplash";

    /// <summary>Radii of the swim loop over the hole, in world units.</summary>
    private static readonly Vector2 s_loop = new(0.8f, 0.18f);

    /// <summary>Where the soup's egg lands, from the hole: far enough right of the hole's mouth
    /// volume that the duck hatched there (its collider 1.3 wide) does not stand over the mouth.</summary>
    private static readonly Vector3 SoupEggLanding = new(1.9f, -0.9f, 0f);

    /// <summary>The soup's surface over the hole's middle.</summary>
    private const float SurfaceHeight = 0.3f;

    public static SoupSurfacingLogic Build(Transform? parent, Vector3 at)
    {
        SoupSurfacingLogic bowl = SoupSurfacingLogic.Build(parent, at);
        SoupBowlCountdown.Build(bowl);
        // the soup cooks in the hole: its ducks swim and splash there
        at = DuckHoleV2.HubPosition;

        var swimObject = new SceneObject("Soup swim", parent);
        swimObject.SetActive(false);
        SoupSwimAnimController swim = swimObject.Add<SoupSwimAnimController>();
        const int points = 8;
        for (int i = 0; i < points; i++)
        {
            float angle = i * MathF.Tau / points;
            swim.m_followPoints.Add(at + new Vector3(MathF.Cos(angle) * s_loop.X, SurfaceHeight - 0.25f + MathF.Sin(angle) * s_loop.Y, 0f));
        }
        int slots = SoupManager.DefaultRequiredDucks;
        for (int i = 0; i < slots; i++)
        {
            SoupSwimAnim slot = new SceneObject("Swim slot " + i, swimObject.Transform).Add<SoupSwimAnim>();
            slot.m_followPointStartPoint = i * points / slots;
            slot.m_followPoint = new SceneObject("Follow point " + i, slot.Transform);
            slot.m_followPoint.Transform.Position = swim.m_followPoints[slot.m_followPointStartPoint];
        }
        swim.m_soupSwimAnims.AddRange(swimObject.Transform.Children.Select(t => t.SceneObject.Get<SoupSwimAnim>()).OfType<SoupSwimAnim>());
        swimObject.SetActive(true);

        var splashObject = new SceneObject("Soup splash", parent);
        SoupSplashController splash = splashObject.Add<SoupSplashController>();
        // the higher kill box's ducks splash at once, the lower one's as they pass the surface
        splash.m_splashHeight = at.Y + SurfaceHeight + 0.2f;
        splash.m_splash = Splash("Splash", splashObject, at + new Vector3(0f, SurfaceHeight, 0f));
        splash.m_splash2 = Splash("Splash high", splashObject, at + new Vector3(0f, SurfaceHeight + 0.2f, 0f));

        var viewObject = new SceneObject("Soup view", parent);
        viewObject.SetActive(false);
        viewObject.Transform.Position = at;
        SoupUIController view = viewObject.Add<SoupUIController>();
        viewObject.Add<SoupAudioController>();
        view.m_soupObject = Hidden("Soup over the hole", viewObject, at + new Vector3(0f, SurfaceHeight, 0f));
        // the full look sits on the soup, so it drains and hides with it
        view.m_soupFinishedState = Hidden("Full soup", view.m_soupObject, at + new Vector3(0f, SurfaceHeight, 0f));
        view.m_soupDuckPositionRefrence = view.m_soupObject.Transform;
        Animator animator = viewObject.Add<Animator>();
        animator.ControllerName = SoupController;
        view.m_soupAnimator = animator;
        viewObject.SetActive(true);

        // the managers register themselves as the scene starts, so the pieces are handed over then
        SoupWorldHandOver handOver = swimObject.Add<SoupWorldHandOver>();
        handOver.m_swim = swim;
        handOver.m_soupEggLanding = at + SoupEggLanding;
        return bowl;
    }

    private static SceneObject Splash(string name, SceneObject parent, Vector3 at)
    {
        SceneObject splash = Hidden(name, parent, at);
        splash.Add<SoupSplash>();
        splash.Add<Animator>().ControllerName = SplashController;
        return splash;
    }

    private static SceneObject Hidden(string name, SceneObject parent, Vector3 at)
    {
        var o = new SceneObject(name, parent.Transform);
        o.Transform.Position = at;
        o.SetActive(false);
        return o;
    }
}

/// <summary>Hands the soup's world pieces to the run's managers once the scene has started: the swim to the soup, the egg's landing to the eggs.</summary>
internal sealed class SoupWorldHandOver : Component
{
    public SoupSwimAnimController? m_swim;
    public Vector3 m_soupEggLanding;

    protected override void Start()
    {
        GameContext? context = GameContext.For(Host);
        if (context?.SoupManager is SoupManager soup && m_swim is not null)
            soup.m_soupSwimAnimController = m_swim;
        // the soup's egg jumps from the hole onto the grass in front of it
        if (context?.EggManager is EggManager eggs)
            eggs.SoupEggPosition = m_soupEggLanding;
    }
}

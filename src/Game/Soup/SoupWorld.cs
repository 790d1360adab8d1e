using System.Numerics;
using Engine.Scenes;
using Game;

namespace KIV;

/// <summary>The soup's pieces in the world: the bowl, the swim loop over it with a slot per soup duck, the splash, and the soup's view and sounds.</summary>
internal static class SoupWorld
{
    /// <summary>Radii of the swim loop over the bowl, in world units.</summary>
    private static readonly Vector2 s_loop = new(0.8f, 0.18f);

    public static SoupSurfacingLogic Build(Transform? parent, Vector3 at)
    {
        SoupSurfacingLogic bowl = SoupSurfacingLogic.Build(parent, at);

        var swimObject = new SceneObject("Soup swim", parent);
        swimObject.SetActive(false);
        SoupSwimAnimController swim = swimObject.Add<SoupSwimAnimController>();
        const int points = 8;
        for (int i = 0; i < points; i++)
        {
            float angle = i * MathF.Tau / points;
            swim.m_followPoints.Add(at + new Vector3(MathF.Cos(angle) * s_loop.X, 0.55f + MathF.Sin(angle) * s_loop.Y, 0f));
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
        splash.m_splashHeight = at.Y + 0.55f;
        splash.m_splash = Hidden("Splash", splashObject, at + new Vector3(0f, 0.55f, 0f));
        splash.m_splash.Add<SoupSplash>();
        splash.m_splash2 = Hidden("Splash high", splashObject, at + new Vector3(0f, 0.75f, 0f));
        splash.m_splash2.Add<SoupSplash>();

        var viewObject = new SceneObject("Soup view", parent);
        viewObject.SetActive(false);
        SoupUIController view = viewObject.Add<SoupUIController>();
        viewObject.Add<SoupAudioController>();
        view.m_soupObject = Hidden("Soup over the hole", viewObject, at + new Vector3(0f, 0.55f, 0f));
        view.m_soupFinishedState = Hidden("Full soup", viewObject, at + new Vector3(0f, 0.55f, 0f));
        view.m_soupDuckPositionRefrence = view.m_soupObject.Transform;
        viewObject.SetActive(true);

        if (GameContext.Instance?.SoupManager is SoupManager soup)
            soup.m_soupSwimAnimController = swim;
        return bowl;
    }

    private static SceneObject Hidden(string name, SceneObject parent, Vector3 at)
    {
        var o = new SceneObject(name, parent.Transform);
        o.Transform.Position = at;
        o.SetActive(false);
        return o;
    }
}

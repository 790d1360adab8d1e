using System.Numerics;
using Engine.Rendering;
using Engine.Scenes;
using KIV;

namespace App;

/// <summary>
/// The hole's look until its own animated art lands: the generated hole sprite, darker while the
/// hole shows closed, a short squash on each twitch, and a brief white puff for each feather effect.
/// </summary>
internal sealed class DuckHoleLook : Component
{
    private DuckHoleV2? m_hole;
    private SpriteRenderer? m_renderer;
    private float m_twitch;

    public static void Build() => new SceneObject("Duck hole look").Add<DuckHoleLook>();

    protected override void Update()
    {
        if (m_hole is null)
        {
            m_hole = Host.Scenes.FindAll<DuckHoleV2>(includeInactive: true).FirstOrDefault();
            if (m_hole is null)
                return;
            m_renderer = m_hole.SceneObject.Add<SpriteRenderer>();
            m_renderer.Sprite = PlaceholderArt.HubSprites().GetValueOrDefault("Hole");
            m_renderer.SortingOrder = -4;
            m_hole.OnDuckSacrificed += (_, _) => m_twitch = 0.3f;
            m_hole.OnDucksSacrificed += (_, _) => m_twitch = 0.3f;
        }
        if (!m_hole.IsAlive() || m_renderer is null)
            return;
        // until the hole's controller and its "HoleOpen" clip land, the open bool stands for the
        // clip's events: the bridge's first event opens the hole's looks, the second closes them
        bool open = m_hole.m_animator.OrNull()?.GetBool(DuckHoleV2.OpenBool) ?? false;
        if (open != m_hole.VisuallyOpen)
            m_hole.SceneObject.Get<GenericAnimationBridge>()?.CallFunction(open ? 0 : 1);
        m_renderer.Color = m_hole.VisuallyOpen ? new Color(1f, 1f, 1f, 1f) : new Color(0.55f, 0.55f, 0.6f, 1f);
        m_twitch = Math.Max(0f, m_twitch - Host.Time.UnscaledDelta);
        float squash = 0.12f * MathF.Sin(m_twitch / 0.3f * MathF.PI);
        m_hole.Transform.LocalScale = new Vector3(1f + squash, 1f - squash, 1f);
    }
}

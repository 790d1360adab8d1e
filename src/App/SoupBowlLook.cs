using System.Numerics;
using Engine.Rendering;
using Engine.Scenes;
using KIV;

namespace App;

/// <summary>
/// The soup's looks until their own art lands: the generated bowl sprite on the bowl, a tinted
/// copy on each of its looks (locked grey, three cooldown fills, ready gold), a short pulse on
/// each call-to-action bounce; a green broth over the hole (gold when full) and pale splashes.
/// </summary>
internal sealed class SoupBowlLook : Component
{
    private SoupSurfacingLogic? m_bowl;
    private int m_bounces;
    private float m_pulse;

    public static void Build() => new SceneObject("Soup bowl look").Add<SoupBowlLook>();

    protected override void Update()
    {
        if (m_bowl is null)
        {
            m_bowl = Host.Scenes.FindAll<SoupSurfacingLogic>(includeInactive: true).FirstOrDefault();
            if (m_bowl is null)
                return;
            Dress(m_bowl);
            DressSoup();
        }
        if (!m_bowl.IsAlive())
            return;
        int bounces = m_bowl.AnimatorCalls.Count(c => c == "trigger " + SoupSurfacingLogic.CTABowlBounce);
        if (bounces != m_bounces)
        {
            m_bounces = bounces;
            m_pulse = 0.25f;
        }
        m_pulse = Math.Max(0f, m_pulse - Host.Time.UnscaledDelta);
        float scale = 1f + 0.12f * MathF.Sin(m_pulse / 0.25f * MathF.PI);
        m_bowl.Transform.LocalScale = new Vector3(scale, scale, 1f);
    }

    private static void Dress(SoupSurfacingLogic bowl)
    {
        Sprite? sprite = PlaceholderArt.HubSprites().GetValueOrDefault("SoupBowl");
        Paint(bowl.SceneObject, sprite, new Color(1f, 1f, 1f, 1f), -3);
        Paint(bowl.m_lockedState, sprite, new Color(0.35f, 0.35f, 0.4f, 1f), -2);
        Paint(bowl.m_emptyState.m_stateObject, sprite, new Color(0.75f, 0.65f, 0.55f, 1f), -2);
        Paint(bowl.m_soupProgressOne.m_stateObject, sprite, new Color(0.85f, 0.7f, 0.4f, 1f), -2);
        Paint(bowl.m_soupProgressTwo.m_stateObject, sprite, new Color(0.95f, 0.75f, 0.3f, 1f), -2);
        Paint(bowl.m_readyState, sprite, new Color(1f, 0.85f, 0.2f, 1f), -2);
    }

    private void DressSoup()
    {
        Sprite? sprite = PlaceholderArt.HubSprites().GetValueOrDefault("SoupBowl");
        if (Host.Scenes.FindAll<SoupUIController>(includeInactive: true).FirstOrDefault() is { } soup)
        {
            // the broth lies in the hole, under the swimming ducks
            Paint(soup.m_soupObject, sprite, new Color(0.45f, 0.8f, 0.35f, 0.95f), 5);
            Paint(soup.m_soupFinishedState, sprite, new Color(1f, 0.82f, 0.25f, 0.95f), 6);
        }
        if (Host.Scenes.FindAll<SoupSplashController>(includeInactive: true).FirstOrDefault() is { } splashes)
        {
            Paint(splashes.m_splash, sprite, new Color(0.85f, 0.95f, 1f, 0.8f), 32000);
            Paint(splashes.m_splash2, sprite, new Color(0.85f, 0.95f, 1f, 0.8f), 32000);
        }
    }

    private static void Paint(SceneObject? target, Sprite? sprite, Color tint, int order)
    {
        if (target is null || sprite is null)
            return;
        SpriteRenderer renderer = target.Add<SpriteRenderer>();
        renderer.Sprite = sprite;
        renderer.Color = tint;
        renderer.SortingOrder = order;
    }
}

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
        Sprite? sprite = HubArt.HubSprites().GetValueOrDefault("SoupBowl");
        // the bowl and its looks darken with the player's dark mode, and come back with the light
        FollowDarkMode(Paint(bowl.SceneObject, sprite, new Color(1f, 1f, 1f, 1f), -3));
        // above the cooldown fills: the bowl's polling may show one of them while the soup is still locked
        FollowDarkMode(Paint(bowl.m_lockedState, sprite, new Color(0.35f, 0.35f, 0.4f, 1f), -1));
        FollowDarkMode(Paint(bowl.m_emptyState.m_stateObject, sprite, new Color(0.75f, 0.65f, 0.55f, 1f), -2));
        FollowDarkMode(Paint(bowl.m_soupProgressOne.m_stateObject, sprite, new Color(0.85f, 0.7f, 0.4f, 1f), -2));
        FollowDarkMode(Paint(bowl.m_soupProgressTwo.m_stateObject, sprite, new Color(0.95f, 0.75f, 0.3f, 1f), -2));
        FollowDarkMode(Paint(bowl.m_readyState, sprite, new Color(1f, 0.85f, 0.2f, 1f), -2));
        Paint(bowl.m_infoButton, Badge("SoupInfoBadge", new Color32(70, 140, 220), info: true), new Color(1f, 1f, 1f, 1f), 0);
        Paint(bowl.m_closeButton, Badge("SoupCancelBadge", new Color32(215, 80, 70), info: false), new Color(1f, 1f, 1f, 1f), 0);
    }

    /// <summary>A round badge with a white "i" (help) or a white cross (cancel).</summary>
    private static Sprite Badge(string name, Color32 fill, bool info)
    {
        const int size = 72;
        var t = new Texture2D(size, size) { Name = name };
        var white = new Color32(255, 255, 255);
        var rim = new Color32(40, 40, 60);
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float dx = x + 0.5f - size / 2f, dy = y + 0.5f - size / 2f;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                Color32 c = d > size / 2f ? default : d > size / 2f - 4f ? rim : fill;
                if (d <= size / 2f - 4f)
                {
                    bool glyph = info
                        ? (MathF.Abs(dx) <= 5f && dy >= -20f && dy <= 6f) || dx * dx + (dy - 16f) * (dy - 16f) <= 36f
                        : MathF.Abs(MathF.Abs(dx) - MathF.Abs(dy)) <= 5f && MathF.Abs(dx) <= 18f;
                    if (glyph)
                        c = white;
                }
                t.SetPixel32(x, y, c);
            }
        }
        t.Apply();
        return Sprite.Create(t, PixelsPerUnit, name);
    }

    private void DressSoup()
    {
        if (Host.Scenes.FindAll<SoupUIController>(includeInactive: true).FirstOrDefault() is { } soup)
        {
            // the broth lies in the hole's mouth, under the swimming ducks
            Paint(soup.m_soupObject, Broth("SoupBroth", new Color32(110, 200, 85), new Color32(60, 130, 50)), new Color(1f, 1f, 1f, 1f), 5);
            Paint(soup.m_soupFinishedState, Broth("SoupBrothGold", new Color32(250, 205, 70), new Color32(190, 130, 30)), new Color(1f, 1f, 1f, 1f), 6);
        }
        if (Host.Scenes.FindAll<SoupSplashController>(includeInactive: true).FirstOrDefault() is { } splashes)
        {
            Sprite splash = Splash();
            // in front of the ducks (whose order is their height times -1000)
            Paint(splashes.m_splash, splash, new Color(1f, 1f, 1f, 0.9f), 32000);
            Paint(splashes.m_splash2, splash, new Color(1f, 1f, 1f, 0.9f), 32000);
        }
    }

    private const float PixelsPerUnit = 128f;

    /// <summary>An ellipse of broth with a darker rim and a few bubbles, about the hole's mouth wide.</summary>
    private static Sprite Broth(string name, Color32 fill, Color32 rim)
    {
        const int w = 240, h = 80;
        var t = new Texture2D(w, h) { Name = name };
        var bubble = new Color32((byte)Math.Min(255, fill.R + 60), (byte)Math.Min(255, fill.G + 40), (byte)Math.Min(255, fill.B + 40));
        (float x, float y, float r)[] bubbles = [(70, 40, 7), (150, 30, 5), (180, 50, 8), (110, 56, 4)];
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                float dx = (x + 0.5f - w / 2f) / (w / 2f), dy = (y + 0.5f - h / 2f) / (h / 2f);
                float d = dx * dx + dy * dy;
                Color32 c = d > 1f ? default : d > 0.8f ? rim : fill;
                foreach ((float bx, float by, float br) in bubbles)
                {
                    if (d <= 0.8f && (x - bx) * (x - bx) + (y - by) * (y - by) <= br * br)
                        c = bubble;
                }
                t.SetPixel32(x, y, c);
            }
        }
        t.Apply();
        return Sprite.Create(t, PixelsPerUnit, name);
    }

    /// <summary>A crown of pale droplets rising from a flat ring.</summary>
    private static Sprite Splash()
    {
        const int w = 128, h = 96;
        var t = new Texture2D(w, h) { Name = "SoupSplash" };
        var water = new Color32(225, 245, 255);
        (float x, float y, float r)[] drops = [(20, 40, 8), (40, 64, 9), (64, 78, 10), (88, 64, 9), (108, 40, 8), (64, 50, 7)];
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                float dx = (x + 0.5f - w / 2f) / (w / 2f), dy = (y + 0.5f - 12f) / 12f;
                bool ring = dx * dx + dy * dy <= 1f;
                bool drop = drops.Any(p => (x - p.x) * (x - p.x) + (y - p.y) * (y - p.y) <= p.r * p.r);
                t.SetPixel32(x, y, ring || drop ? water : default);
            }
        }
        t.Apply();
        return Sprite.Create(t, PixelsPerUnit, "SoupSplash");
    }

    private static SpriteRenderer? Paint(SceneObject? target, Sprite? sprite, Color tint, int order)
    {
        if (target is null || sprite is null)
            return null;
        SpriteRenderer renderer = target.Add<SpriteRenderer>();
        renderer.Sprite = sprite;
        renderer.Color = tint;
        renderer.SortingOrder = order;
        return renderer;
    }

    /// <summary>The bowl in dark mode: its looks' tints this much darker, as the night around it.</summary>
    private static readonly Color s_night = new(0.5f, 0.52f, 0.62f, 1f);

    /// <summary>The look's tint in light mode, the tint darkened for the night in dark mode.</summary>
    private static void FollowDarkMode(SpriteRenderer? renderer)
    {
        if (renderer is null)
            return;
        Color light = renderer.Color, f = s_night;
        DarkModeSpriteColorSwapper swapper = renderer.SceneObject.Add<DarkModeSpriteColorSwapper>();
        swapper.m_normalColor = light;
        swapper.m_darkColor = new Color(light.R * f.R, light.G * f.G, light.B * f.B, light.A);
        // it applied the mode already as it was added, with its default colours
        if (SettingsManager.Exists)
            swapper.OnDarkModeToggle(SettingsManager.Instance.IsDarkMode);
        else
            renderer.Color = light;
    }
}

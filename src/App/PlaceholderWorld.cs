using System.Globalization;
using System.Numerics;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using Game;
using KIV;

namespace App;

/// <summary>
/// The placeholder scene's colony: the main area over the grass, the world's touch router and a
/// handful of ducks drawn from part renderers (head, body, wing, feet; one with a tall neck) that
/// wander inside the area, sort by height and can be picked up and carried with the mouse. Their
/// part sprites are drawn here until the duck part bundle ships.
/// </summary>
internal static class PlaceholderWorld
{
    private static readonly (Color32 body, Color32 head)[] s_colours =
    [
        (new(250, 215, 40), new(250, 225, 70)),
        (new(245, 245, 240), new(60, 140, 80)),
        (new(170, 120, 70), new(120, 80, 50)),
        (new(90, 150, 220), new(240, 240, 250)),
        (new(230, 120, 160), new(250, 190, 210)),
        (new(130, 90, 200), new(60, 40, 90)),
    ];

    public static void Build()
    {
        GameContext? context = GameContext.Instance;
        var world = new SceneObject("World");
        if (context?.AreaManager == null)
            world.Add<AreaManager>();
        ToyManager toys = context?.ToyManager ?? world.Add<ToyManager>();
        toys.m_statRenamer ??= StatRenamer.LoadShipped();
        world.Add<InputManager>();
        world.Add<PlaceholderColony>();
    }

    /// <summary>Once the scene is awake: the area becomes the active one and the ducks hatch into it.</summary>
    internal sealed class PlaceholderColony : Component
    {
        protected override void Start()
        {
            GameContext? context = GameContext.For(Host);
            if (Get<InputManager>() is InputManager input)
                input.m_eventSystem = EventSystem.Current;
            _ = InputSorter.Instance;
            // the boot loads the balancing; until it runs here the ducks steer and rest by these
            GeneticsRun genetics = GeneticsRun.For(Host);
            if (genetics.DuckSettings == null)
            {
                var settings = new DuckSettings();
                settings.Load(new Dictionary<string, object?>
                {
                    ["duck_wander_force"] = 1.5f, ["walk_time_min"] = 1.5f, ["walk_time_max"] = 4f, ["idle_time_min"] = 1f, ["idle_time_max"] = 2.5f,
                });
                genetics.DuckSettings = settings;
            }

            var areaObject = new SceneObject("Main area");
            areaObject.SetActive(false);
            Area area = areaObject.Add<Area>();
            area.m_areaTag = AreaTags.MainArea;
            RectTransform bounds = RectTransform.Create("Main area bounds", areaObject.Transform);
            bounds.SetLayout(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(9.2f, 5.2f), new Vector2(-4.6f, -9.2f));
            area.m_boundaries = bounds;
            areaObject.SetActive(true);
            context?.AreaManager?.SetArea(area);

            Sprite foot = Ellipse("Foot", 10, 6, new Color32(240, 130, 30), default);
            Sprite neck = Ellipse("Neck", 10, 16, new Color32(235, 235, 235), default);
            for (int i = 0; i < s_colours.Length; i++)
            {
                (Color32 bodyColour, Color32 headColour) = s_colours[i];
                Sprite body = Ellipse("Body", 40, 26, bodyColour, default);
                Sprite wing = Ellipse("Wing", 22, 14, Shade(bodyColour, 0.8f), default);
                Sprite head = Head(headColour);
                Vector2 start = DuckWander.GetRandomTargetPoint(area);
                m_ducks.Add(BuildDuck("Colony duck " + (i + 1).ToString(CultureInfo.InvariantCulture), start, body, wing, head, foot, i == 3 ? neck : null, 1.2f + 0.2f * i));
            }
        }

        private readonly List<PlaceholderDuck> m_ducks = [];

        // the duck registry's tick until the registry runs the colony
        protected override void Update()
        {
            foreach (PlaceholderDuck duck in m_ducks)
            {
                if (duck.IsAlive())
                    duck.UpdateDuck(Host.Time.Delta);
            }
        }
    }

    private static PlaceholderDuck BuildDuck(string name, Vector2 at, Sprite body, Sprite wing, Sprite head, Sprite foot, Sprite? neck, float speed)
    {
        PlaceholderDuck duck = DuckTemplate.Create<PlaceholderDuck>(name, new Vector3(at, 0f), Engine.Hosting.EngineHost.Current);
        DuckSpriteAssigner parts = duck.SpriteAssigner;
        Place(parts.m_backFootSprite, foot, -0.2f, -0.45f);
        Place(parts.m_frontFootSprite, foot, 0.15f, -0.5f);
        Place(parts.m_bodySprite, body, 0f, 0f);
        Place(parts.m_wingSprite, wing, 0.1f, 0.05f);
        Place(parts.m_headSprite, head, -0.45f, 0.45f);
        SpriteRenderer?[] necks = parts.m_neckSprites;
        for (int n = 0; n < necks.Length; n++)
        {
            bool top = n == necks.Length - 1;
            Place(necks[n], top ? head : neck, -0.45f, 0.35f + 0.4f * n + (top ? 0.15f : 0f));
        }
        bool tall = neck != null;
        parts.SetDuckPartVisibility(true, tall);
        if (tall && duck.m_collider is Engine.Physics2D.BoxCollider2D box)
        {
            box.Size = new Vector2(box.Size.X, 2.2f);
            box.Offset = new Vector2(0f, (2.2f - 1.3f) * 0.5f);
        }
        duck.m_walkingSpeed = speed;
        duck.SceneObject.SetActive(true);
        return duck;
    }

    private static void Place(SpriteRenderer? renderer, Sprite? sprite, float x, float y)
    {
        if (renderer == null)
            return;
        renderer.Transform.LocalPosition = new Vector3(x, y, 0f);
        renderer.Sprite = sprite;
    }

    private static Color32 Shade(Color32 c, float f) => new((byte)(c.R * f), (byte)(c.G * f), (byte)(c.B * f));

    private static Sprite Ellipse(string name, int w, int h, Color32 fill, Color32 outline)
    {
        var texture = new Texture2D(w, h) { Name = name, FilterMode = FilterMode.Point };
        texture.Fill(new Color32(0, 0, 0, 0));
        float rx = w / 2f, ry = h / 2f;
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                float dx = (x + 0.5f - rx) / rx, dy = (y + 0.5f - ry) / ry;
                float d = dx * dx + dy * dy;
                if (d <= 1f)
                    texture.SetPixel32(x, y, d > 0.8f && outline.A > 0 ? outline : fill);
            }
        }
        texture.Apply();
        return Sprite.Create(texture, 32f, name);
    }

    /// <summary>A round head facing left with its beak and eye.</summary>
    private static Sprite Head(Color32 colour)
    {
        const int size = 24;
        var texture = new Texture2D(size, size) { Name = "Head", FilterMode = FilterMode.Point };
        texture.Fill(new Color32(0, 0, 0, 0));
        var beak = new Color32(240, 130, 30);
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float dx = (x - 13f) / 9f, dy = (y - 12f) / 9f;
                if (dx * dx + dy * dy <= 1f)
                    texture.SetPixel32(x, y, colour);
                if (x <= 5 && y >= 9 && y <= 12)
                    texture.SetPixel32(x, y, beak);
            }
        }
        texture.SetPixel32(9, 15, new Color32(20, 20, 20));
        texture.SetPixel32(10, 15, new Color32(20, 20, 20));
        texture.Apply();
        return Sprite.Create(texture, 32f, "Head");
    }
}

/// <summary>A placeholder colony duck: the colony duck's walking and idling, picked up and put
/// down by hand until the colony duck's own pick-up and drop arrive. Its part sprites are set on
/// its renderers directly.</summary>
internal sealed class PlaceholderDuck : DuckV2
{
    protected override void Start()
    {
        base.Start();
        m_wander.OrNull()?.Initialize(m_walkingSpeed);
        ChangeState(DuckState.Walking);
    }

    protected override void OnHeld() => ChangeState(DuckState.Held);

    protected override void OnRelease()
    {
        ChangeState(DuckState.Walking);
        m_wander.OrNull()?.SetRandomTargetPoint();
    }
}

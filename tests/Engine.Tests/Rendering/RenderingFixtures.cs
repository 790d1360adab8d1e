using System.Numerics;
using Engine.Hosting;
using Engine.Rendering;
using Engine.Scenes;

namespace Engine.Tests.Rendering;

/// <summary>Small scenes and textures that the drawing tests share.</summary>
public static class RenderingFixtures
{
    public static EngineHost Headless() =>
        EngineHost.CreateHeadless(new HostOptions { DataPath = Path.Combine(Path.GetTempPath(), "engine-tests-unused") });

    /// <summary>A texture of one colour, readable, drawn with point sampling.</summary>
    public static Texture2D Solid(Color32 c, int w = 8, int h = 8, string name = "")
    {
        var t = new Texture2D(w, h) { Name = name, FilterMode = FilterMode.Point };
        t.Fill(c);
        t.Apply();
        return t;
    }

    /// <summary>A sprite of one colour, <paramref name="pixels"/> wide and high at 100 pixels per unit.</summary>
    public static Sprite SolidSprite(string name, Color32 c, int pixels = 100) =>
        Sprite.Create(Solid(c, pixels, pixels, name), 100f, name);

    /// <summary>A camera at z = -10 showing 19.2 units of height: one world unit is 100 screen pixels
    /// on the 1080x1920 screen, and the world origin is the screen centre (540, 960).</summary>
    public static Camera AddCamera(string name = "Camera", Color? background = null, float depth = 0f)
    {
        var o = new SceneObject(name);
        o.Transform.Position = new Vector3(0f, 0f, -10f);
        Camera c = o.Add<Camera>();
        c.OrthographicSize = 9.6f;
        c.BackgroundColor = background ?? Color.Black;
        c.Depth = depth;
        return c;
    }

    public static SpriteRenderer AddSprite(string name, Sprite sprite, Vector3 position, string layer = "Default", int order = 0, Vector3? scale = null)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        if (scale is Vector3 s)
            o.Transform.LocalScale = s;
        SpriteRenderer r = o.Add<SpriteRenderer>();
        r.Sprite = sprite;
        r.SortingLayerName = layer;
        r.SortingOrder = order;
        return r;
    }

    public static readonly Color32 Red = new(220, 30, 30);
    public static readonly Color32 Green = new(30, 200, 60);
    public static readonly Color32 Blue = new(30, 60, 220);
    public static readonly Color32 Yellow = new(240, 220, 20);
    public static readonly Color32 White = new(255, 255, 255);

    /// <summary>
    /// The probe scene both hosts draw: a dark background, a red square at the lower left on layer
    /// "Default" with a green one overlapping it on "DuckHeld" (the later layer, so green wins where they
    /// meet although its order is lower), and a yellow bar at the top, to tell up from down.
    /// Returns the screen points to probe with the colour each must show.
    /// </summary>
    public static IReadOnlyList<(Vector2 Point, Color32 Expected, string What)> BuildProbeScene()
    {
        AddCamera(background: new Color(0.1f, 0.1f, 0.1f));
        Sprite red = SolidSprite("Red", Red);
        Sprite green = SolidSprite("Green", Green);
        Sprite yellow = SolidSprite("Yellow", Yellow);
        // red: world (-3, -5) with scale 3 covers screen x 90..390, y 310..610
        AddSprite("RedSquare", red, new Vector3(-3f, -5f, 0f), "Default", order: 10, scale: new Vector3(3f, 3f, 1f));
        // green: world (-1, -4) with scale 2 covers screen x 340..540, y 460..660
        AddSprite("GreenSquare", green, new Vector3(-1f, -4f, 0f), "DuckHeld", order: -5, scale: new Vector3(2f, 2f, 1f));
        // yellow: a bar across the top, world y 7.7..8.7 covers screen y 1730..1830
        AddSprite("YellowBar", yellow, new Vector3(0f, 8.2f, 0f), "DuckNormal", scale: new Vector3(8f, 1f, 1f));
        var dark = new Color32(26, 26, 26);
        return new[]
        {
            (new Vector2(150f, 350f), Red, "red alone"),
            (new Vector2(370f, 500f), Green, "red under green: the later layer wins"),
            (new Vector2(500f, 640f), Green, "green alone"),
            (new Vector2(540f, 1820f), Yellow, "yellow bar at the top"),
            (new Vector2(540f, 100f), dark, "background at the bottom"),
            (new Vector2(1000f, 1000f), dark, "background at the right"),
        };
    }

    public static bool Near(Color32 a, Color32 b, int tolerance = 3) =>
        Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance && Math.Abs(a.B - b.B) <= tolerance;
}

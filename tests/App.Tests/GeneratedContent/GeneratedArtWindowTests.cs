using System.Numerics;
using Engine.Hosting;
using Engine.Rendering;
using Engine.Scenes;

namespace App.Tests.GeneratedContent;

/// <summary>Raylib has one window per process: the in-process windowed tests of this project run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AppWindowCollection
{
    public const string Name = "App window";
}

/// <summary>The generated sprites drawn in a real window: a duck put together from three sets'
/// parts shows each part's colour where the part lies, and each rarity's egg its colour.</summary>
[Collection(AppWindowCollection.Name)]
[Trait("Category", "Windowed")]
public class GeneratedArtWindowTests
{
    // a pixel of each part, in the part's 256-pixel cell (from its top left): away from markings, eye, bill and shading
    private static readonly (string Part, Vector2 Cell)[] s_probes = [("head", new(150, 80)), ("body", new(60, 140)), ("wing", new(120, 145))];

    private static readonly (string Rarity, Color32 Colour)[] s_rarities =
    [
        ("common", new(200, 200, 190, 255)), ("rare", new(70, 140, 230, 255)), ("epic", new(160, 80, 220, 255)),
        ("legendary", new(240, 170, 30, 255)), ("exotic", new(40, 210, 170, 255)), ("cursed", new(120, 20, 40, 255)),
    ];

    private static EngineHost Open()
    {
        if (!WindowBackend.HasDisplay)
            Assert.Fail("This is a windowed test and there is no display (DISPLAY is not set). Run it under xvfb-run -a, as ./test.sh does.");
        var backend = new WindowBackend(new WindowOptions { Title = "Duck game art " + Guid.NewGuid().ToString("N")[..8], Width = 540, Height = 960, TargetFrameRate = 240 });
        return EngineHost.Create(backend, new HostOptions { DataPath = Path.Combine(Path.GetTempPath(), "duckgame-art-tests-unused"), RecordLog = true, EchoLog = false });
    }

    // each neck piece sits this far above the one below (world units), the tall head above the last
    private const float NeckStep = 30f / 128f;

    /// <summary>
    /// A duck on the rig: Shadow, BackFoot, FrontFoot, Body, NormalHead/Head or TallHead with its
    /// neck pieces and head, Wing, sorted from <paramref name="order"/> as the duck's renderers are.
    /// </summary>
    private static SceneObject Rig(string name, Vector3 at, int order, Sprite? head, Sprite? body, Sprite? wing, Sprite[] neck, IReadOnlyDictionary<string, Sprite> rig)
    {
        var root = new SceneObject(name);
        root.Transform.Position = at;
        SpriteRenderer Part(string part, Sprite? sprite, int sortingOrder, Transform? parent = null)
        {
            var o = new SceneObject(part, parent ?? root.Transform);
            SpriteRenderer r = o.Add<SpriteRenderer>();
            r.Sprite = sprite;
            r.SortingLayerName = "DuckNormal";
            r.SortingOrder = order + sortingOrder;
            return r;
        }
        Part("Shadow", rig.GetValueOrDefault("Shadow"), -1);
        Part("BackFoot", rig.GetValueOrDefault("BackFoot"), 0);
        Part("FrontFoot", rig.GetValueOrDefault("FrontFoot"), 1);
        Part("Body", body, 2);
        var normal = new SceneObject("NormalHead", root.Transform);
        var tall = new SceneObject("TallHead", root.Transform);
        Part("Head", head, 3, normal.Transform);
        for (int i = 0; i < 3; i++)
            Part("Neck" + i, i < neck.Length ? neck[i] : null, 3 + i, tall.Transform).Transform.LocalPosition = new Vector3(0f, i * NeckStep, 0f);
        Part("Head", head, 6, tall.Transform).Transform.LocalPosition = new Vector3(0f, neck.Length * NeckStep, 0f);
        normal.SetActive(neck.Length == 0);
        tall.SetActive(neck.Length > 0);
        Part("Wing", wing, 10);
        return root;
    }

    private static bool Near(Color32 a, Color32 b, int tolerance = 8) =>
        Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance && Math.Abs(a.B - b.B) <= tolerance;

    [Fact]
    public void A_duck_of_three_sets_shows_each_parts_colour_in_its_place_and_each_rarity_egg_its_colour()
    {
        using EngineHost host = Open();
        var cameraObject = new SceneObject("Camera");
        cameraObject.Transform.Position = new Vector3(0f, 0f, -10f);
        Engine.Rendering.Camera camera = cameraObject.Add<Engine.Rendering.Camera>();
        camera.IsMain = true;
        camera.OrthographicSize = 7.5f;
        camera.BackgroundColor = new Color(1f, 1f, 1f);

        Dictionary<string, Sprite> heads = KIV.SceneKit.Sheet("AssetBundles/duckparts/heads"), bodies = KIV.SceneKit.Sheet("AssetBundles/duckparts/bodies"),
            wings = KIV.SceneKit.Sheet("AssetBundles/duckparts/wings"), rig = KIV.SceneKit.Sheet("AssetBundles/duckparts/rig"), eggs = KIV.SceneKit.Sheet("AssetBundles/eggs/eggs");
        // the common parts of three sets, in each set's main colour (the wing a shade darker)
        Rig("Duck", Vector3.Zero, 0, heads["pond_1_head"], bodies["meadow_1_body"], wings["orchard_1_wing"], [], rig);
        (string Part, Color32 Colour)[] expected = [("pond head", new(0x4F, 0xB3, 0xC9, 255)), ("meadow body", new(0x8C, 0xC8, 0x4B, 255)), ("orchard wing", new(204, 93, 107, 255))];
        for (int i = 0; i < s_rarities.Length; i++)
        {
            var egg = new SceneObject("Egg " + s_rarities[i].Rarity);
            egg.Transform.Position = new Vector3(-3.5f + i * 1.4f, -4f, 0f);
            egg.Add<SpriteRenderer>().Sprite = eggs["egg_" + s_rarities[i].Rarity + "_lying"];
        }
        host.Step(3);
        Texture2D shot = ScreenCapture.CaptureScreenshotAsTexture();
        Assert.Equal((1080, 1920), (shot.Width, shot.Height));

        // 128 pixels a unit with the camera at the origin; the cells' pivot is at (0.5, 0.12)
        for (int p = 0; p < s_probes.Length; p++)
        {
            Vector2 cell = s_probes[p].Cell;
            int x = (int)(540 + cell.X - 128), y = (int)(960 + 256 * 0.88f - cell.Y);
            Color32 seen = shot.GetPixel32(x, y);
            Assert.True(Near(expected[p].Colour, seen), $"the {expected[p].Part} should show {expected[p].Colour} at ({x}, {y}), the window drew {seen}");
        }

        // each egg's most common colour is its rarity's
        for (int i = 0; i < s_rarities.Length; i++)
        {
            int cx = (int)(540 + (-3.5f + i * 1.4f) * 128), baseY = 960 - 4 * 128;
            var counts = new Dictionary<(int, int, int), int>();
            // the egg's cell: 128 pixels, pivot (0.5, 0.1)
            for (int y = baseY - 12; y < baseY + 116; y += 2)
            {
                for (int x = cx - 64; x < cx + 64; x += 2)
                {
                    Color32 c = shot.GetPixel32(x, y);
                    if (c.R > 245 && c.G > 245 && c.B > 245)
                        continue; // the background
                    var key = (c.R / 8, c.G / 8, c.B / 8);
                    counts[key] = counts.GetValueOrDefault(key) + 1;
                }
            }
            (int r, int g, int b) = counts.MaxBy(kv => kv.Value).Key;
            var mode = new Color32((byte)(r * 8 + 4), (byte)(g * 8 + 4), (byte)(b * 8 + 4), 255);
            Assert.True(Near(s_rarities[i].Colour, mode, 10), $"the {s_rarities[i].Rarity} egg is mostly {mode}, not its colour {s_rarities[i].Colour}");
        }
        host.AssertNoErrors();
    }
}

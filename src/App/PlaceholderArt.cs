using System.Numerics;
using Engine.Animation;
using Engine.Assets;
using Engine.Audio;
using Engine.Hosting;
using Engine.Rendering;
using Engine.Scenes;
using Engine.Tweening;
using Engine.UI;

namespace App;

/// <summary>
/// The placeholder scene's generated art until the colony exists: ground and the pond, ducks put
/// together on the duck rig from parts of different sets (one with a tall neck), an egg of every
/// rarity, HUD icons with their counters and a nine-slice button, and the colony's music and
/// ambience once the sound banks are loaded.
/// </summary>
internal static class PlaceholderArt
{
    private const float PixelsPerUnit = 128f;

    /// <summary>The rig's offsets in world units: each neck piece sits this far above the one below, the tall head above the last piece.</summary>
    private const float NeckStep = 30f / PixelsPerUnit;

    // head, body and wing of each duck shown, from three sets each
    private static readonly (string Head, string Body, string Wing)[] s_ducks =
    [
        ("pond_3_head", "meadow_2_body", "orchard_4_wing"),
        ("orchard_4_head", "storm_3_body", "aurora_2_wing"),
        ("storm_4_head", "pond_1_body", "reed_4_wing"),
        ("cursed_2_head", "aurora_4_body", "meadow_3_wing"),
        ("reed_2_head", "orchard_1_body", "pond_4_wing"),
    ];

    // two beside the pond, three below it
    private static readonly Vector3[] s_places = [new(-3.2f, -4.3f, 0f), new(3.2f, -4.3f, 0f), new(-2.3f, -7.4f, 0f), new(0f, -7.7f, 0f), new(2.3f, -7.4f, 0f)];

    private static readonly string[] s_rarities = ["common", "rare", "epic", "legendary", "exotic", "cursed"];

    public static void Build()
    {
        Dictionary<string, Sprite> hub = Sheet("Sprites/Hub");
        Dictionary<string, Sprite> heads = Sheet("AssetBundles/duckparts/heads"), bodies = Sheet("AssetBundles/duckparts/bodies"),
            wings = Sheet("AssetBundles/duckparts/wings"), necks = Sheet("AssetBundles/duckparts/necks"), rig = Sheet("AssetBundles/duckparts/rig"),
            eggs = Sheet("AssetBundles/eggs/eggs");

        Ground(hub);

        for (int i = 0; i < s_ducks.Length; i++)
        {
            (string head, string body, string wing) = s_ducks[i];
            Duck(i, s_places[i], heads.GetValueOrDefault(head), bodies.GetValueOrDefault(body), wings.GetValueOrDefault(wing),
                [.. Enumerable.Range(0, 3).Select(n => necks.GetValueOrDefault(head + "_neck" + n)).OfType<Sprite>()], rig);
        }
        for (int i = 0; i < s_rarities.Length; i++)
        {
            if (!eggs.TryGetValue("egg_" + s_rarities[i] + "_lying", out Sprite? egg))
                continue;
            var e = new SceneObject("Egg " + s_rarities[i]);
            e.Transform.Position = new Vector3(-3.1f + i * 1.24f, -2.4f, 0f);
            SpriteRenderer r = e.Add<SpriteRenderer>();
            r.Sprite = egg;
            r.SortingLayerName = "DuckNormal";
        }

        Hud();
    }

    /// <summary>The colony's look under the world's objects: ground tiles under the lower half and the pond on them.</summary>
    public static void Ground() => Ground(Sheet("Sprites/Hub"));

    /// <summary>The sprites of the generated hub sheet, by name.</summary>
    public static Dictionary<string, Sprite> HubSprites() => Sheet("Sprites/Hub");

    /// <summary>The sprites of the generated eggs, by name.</summary>
    public static Dictionary<string, Sprite> EggSprites() => Sheet("AssetBundles/eggs/eggs");

    private static void Ground(Dictionary<string, Sprite> hub)
    {
        // ground tiles under the lower half, the pond on them; they reach past the lowest view the
        // camera can take (its region ends half a unit below the default view, and a held drag
        // overshoots that by one more)
        if (hub.TryGetValue("GroundTile", out Sprite? ground))
        {
            for (int x = -5; x <= 5; x++)
            {
                for (int y = 0; y < 6; y++)
                {
                    var tile = new SceneObject("Ground " + x + "," + y);
                    tile.Transform.Position = new Vector3(x * 2f, -0.6f - y * 2f, 0f);
                    SpriteRenderer r = tile.Add<SpriteRenderer>();
                    r.Sprite = ground;
                    r.SortingOrder = -10;
                }
            }
        }
        if (hub.TryGetValue("Pond", out Sprite? pond))
        {
            var water = new SceneObject("Pond");
            water.Transform.Position = new Vector3(0f, -4.6f, 0f);
            SpriteRenderer r = water.Add<SpriteRenderer>();
            r.Sprite = pond;
            r.SortingOrder = -5;
        }
    }

    private static void Duck(int index, Vector3 at, Sprite? head, Sprite? body, Sprite? wing, Sprite[] neck, Dictionary<string, Sprite> rig)
    {
        SceneObject root = Rig("Duck " + (index + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), at, index * 20, head, body, wing, neck, rig);
        root.Add<DuckRigEvents>();
        Animator animator = root.Add<Animator>();
        animator.ControllerName = "Controllers/Duck";
        // idle and walk take turns in both variants
        int step = index;
        Tweens.Sequence().AppendInterval(2.5f + index * 0.3f).AppendCallback(() =>
        {
            step++;
            animator.SetFloat("IdleRandom", step % 4 < 2 ? 0.2f : 0.8f);
            animator.SetFloat("WalkRandom", step % 3 == 0 ? 0.2f : 0.8f);
            animator.SetTrigger(step % 2 == 0 ? "Idle" : "Walking");
        }).SetLoops(-1).SetLink(root);
    }

    /// <summary>
    /// A duck on the rig: Shadow, BackFoot, FrontFoot, Body, NormalHead/Head or TallHead with its
    /// neck pieces and head, Wing, sorted from <paramref name="order"/> as the duck's renderers are.
    /// </summary>
    internal static SceneObject Rig(string name, Vector3 at, int order, Sprite? head, Sprite? body, Sprite? wing, Sprite[] neck, IReadOnlyDictionary<string, Sprite> rig)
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

    private static void Hud()
    {
        Dictionary<string, Sprite> hud = Sheet("Sprites/Hud"), widgets = Sheet("Sprites/Widgets");
        RectTransform canvasRect = RectTransform.Create("HUD");
        Canvas canvas = canvasRect.SceneObject.Add<Canvas>();
        canvas.SortingOrder = 5;
        CanvasScaler scaler = canvasRect.SceneObject.Add<CanvasScaler>();
        scaler.UiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1080f, 1920f);

        Image Put(string name, Sprite? sprite, RectTransform parent, Vector2 anchor, Vector2 position, Vector2 size)
        {
            RectTransform rt = RectTransform.Create(name, parent);
            rt.SetLayout(anchor, anchor, new Vector2(0.5f, 0.5f), size, position);
            Image image = rt.SceneObject.Add<Image>();
            image.Sprite = sprite;
            return image;
        }
        // the two counters along the bottom, each an icon on a sliced frame
        string[] currencies = ["Feather", "Flockcoin"];
        for (int i = 0; i < currencies.Length; i++)
        {
            Image frame = Put(currencies[i] + " counter", hud.GetValueOrDefault("CounterFrame"), canvasRect, new Vector2(0.5f, 0f), new Vector2(-300f + i * 300f, 80f), new Vector2(260f, 80f));
            frame.Type = Image.ImageType.Sliced;
            Put(currencies[i], hud.GetValueOrDefault(currencies[i]), frame.RectTransform!, new Vector2(0f, 0.5f), new Vector2(20f, 0f), new Vector2(96f, 96f));
        }
        string[] buttons = ["HudSettings", "HudStore", "HudBook", "HudBattle"];
        for (int i = 0; i < buttons.Length; i++)
            Put(buttons[i], hud.GetValueOrDefault(buttons[i]), canvasRect, new Vector2(1f, 0f), new Vector2(-70f, 1120f + i * 110f), new Vector2(96f, 96f));
        Image badge = Put("Badge", hud.GetValueOrDefault("Badge"), canvasRect, new Vector2(1f, 0f), new Vector2(-36f, 1156f), new Vector2(44f, 44f));
        badge.RectTransform!.SetAsLastSibling();
        // a nine-slice call-to-action button stretched wide, tinted green
        Image button = Put("Hatch button", widgets.GetValueOrDefault("ButtonCallToAction"), canvasRect, new Vector2(0.5f, 0f), new Vector2(330f, 80f), new Vector2(300f, 110f));
        button.Type = Image.ImageType.Sliced;
        button.Color = new Color(0.45f, 0.85f, 0.4f);
    }

    /// <summary>The sprites of a generated atlas, read afresh (see <see cref="KIV.SceneKit.Sheet"/>).</summary>
    internal static Dictionary<string, Sprite> Sheet(string name) => KIV.SceneKit.Sheet(name);
}

/// <summary>Takes the duck clips' events the colony duck will answer.</summary>
internal sealed class DuckRigEvents : Component
{
    public void OnHatchAnimationComplete()
    {
    }

    public void LayEgg()
    {
    }
}

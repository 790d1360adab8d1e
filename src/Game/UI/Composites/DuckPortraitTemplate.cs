using System.Numerics;
using System.Text.Json;
using Engine.Animation;
using Engine.Assets;
using Engine.Hosting;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using Tarnwick.Logging;

namespace KIV;

/// <summary>The duck portrait's authored numbers (content/UI/DuckPortrait.json), in canvas units.</summary>
internal sealed class DuckPortraitTemplate
{
    public const string ResourceName = "UI/DuckPortrait";
    public const string SpriteSheet = "Sprites/Portrait";

    public Vector2 Size { get; init; } = new(300f, 320f);
    public float PartSize { get; init; } = 256f;
    public Vector2 PartOrigin { get; init; } = new(0f, -120f);
    public int NeckSlots { get; init; } = 4;
    public float NeckStep { get; init; } = 30f;
    public float OrbitSize { get; init; } = 310f;
    public string Controller { get; init; } = "Controllers/Portrait";

    /// <summary>The run's template, read once; a missing or unreadable file is logged and the built-in numbers are used.</summary>
    public static DuckPortraitTemplate Shared(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        DuckPortraitTemplate? template = host.GetService<DuckPortraitTemplate>();
        if (template == null)
        {
            template = Load(Resources.LoadText(ResourceName), ResourceName);
            host.SetService(template);
        }
        return template;
    }

    /// <summary>Reads the template; a bad file is an error and gives the defaults, a bad value that value's default with a warning.</summary>
    public static DuckPortraitTemplate Load(string? json, string source)
    {
        var d = new DuckPortraitTemplate();
        if (json == null)
        {
            Log.Error(LogID.KIV_UI, "The duck portrait template \"{0}\" is missing; portraits use the built-in numbers.", source);
            return d;
        }
        try
        {
            using JsonDocument doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            JsonElement root = doc.RootElement;
            return new DuckPortraitTemplate
            {
                Size = Pair(root, "size", d.Size, source, positive: true),
                PartSize = Number(root, "partSize", d.PartSize, source),
                PartOrigin = Pair(root, "partOrigin", d.PartOrigin, source, positive: false),
                // one slot for a piece of neck at least, and the head's
                NeckSlots = (int)Math.Clamp(Number(root, "neckSlots", d.NeckSlots, source), 2f, 16f),
                NeckStep = Number(root, "neckStep", d.NeckStep, source),
                OrbitSize = Number(root, "orbitSize", d.OrbitSize, source),
                Controller = root.TryGetProperty("controller", out JsonElement c) && c.ValueKind == JsonValueKind.String ? c.GetString()! : d.Controller,
            };
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            Log.Error(LogID.KIV_UI, "The duck portrait template \"{0}\" cannot be read ({1}); portraits use the built-in numbers.", source, e.Message);
            return d;
        }
    }

    private static float Number(JsonElement root, string name, float fallback, string source)
    {
        if (!root.TryGetProperty(name, out JsonElement value))
            return fallback;
        if (value.ValueKind == JsonValueKind.Number && value.TryGetSingle(out float f) && float.IsFinite(f) && f > 0f)
            return f;
        Log.Warning(LogID.KIV_UI, "{0}: \"{1}\" is not a positive number; {2} is used", source, name, fallback);
        return fallback;
    }

    private static Vector2 Pair(JsonElement root, string name, Vector2 fallback, string source, bool positive)
    {
        if (!root.TryGetProperty(name, out JsonElement value))
            return fallback;
        if (value.ValueKind == JsonValueKind.Array && value.GetArrayLength() == 2
            && value[0].TryGetSingle(out float x) && value[1].TryGetSingle(out float y) && float.IsFinite(x) && float.IsFinite(y) && (!positive || x > 0f && y > 0f))
            return new Vector2(x, y);
        Log.Warning(LogID.KIV_UI, "{0}: \"{1}\" is not two usable numbers; the built-in value is used", source, name);
        return fallback;
    }

    // ---- building ----

    /// <summary>
    /// A portrait under <paramref name="parent"/>: the orbit behind, the placeholder, and the
    /// known-duck object "Duck" holding the feet, body, normal head, tall head with its neck slots
    /// (the last named "Head") and wing, every part at the same origin as the generated rig draws
    /// them; the animator plays the portrait controller. The parts stay hidden until a duck is shown.
    /// </summary>
    public static UIDuckImage Create(RectTransform parent, string name, EngineHost host, bool bypassShinyToggle = false)
    {
        ArgumentNullException.ThrowIfNull(parent);
        DuckPortraitTemplate t = Shared(host);
        IReadOnlyDictionary<string, Sprite> sprites = PortraitSprites.For(host);
        RectTransform root = RectTransform.Create(name, parent);
        root.SceneObject.SetActive(false);
        root.SetLayout(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), t.Size, Vector2.Zero);

        Image orbit = Centred("Orbit", root, new Vector2(t.OrbitSize, t.OrbitSize), Vector2.Zero, sprites.GetValueOrDefault("Orbit"));
        orbit.SceneObject.SetActive(false);
        Image unknown = Part("Unknown", root, t, Vector2.Zero, sprites.GetValueOrDefault("Placeholder"));
        unknown.SceneObject.SetActive(false);

        RectTransform duck = RectTransform.Create("Duck", root);
        duck.SetLayout(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        Image back = Part("BackFoot", duck, t, Vector2.Zero, sprites.GetValueOrDefault("BackFoot"));
        Image front = Part("FrontFoot", duck, t, Vector2.Zero, sprites.GetValueOrDefault("FrontFoot"));
        Image body = Part("Body", duck, t, Vector2.Zero, null);
        RectTransform normal = Group("NormalHead", duck);
        Image head = Part("Head", normal, t, Vector2.Zero, null);
        RectTransform tall = Group("TallHead", duck);
        var necks = new Image?[t.NeckSlots];
        for (int i = 0; i < t.NeckSlots; i++)
            necks[i] = Part(i == t.NeckSlots - 1 ? "Head" : "Neck" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), tall, t, new Vector2(0f, i * t.NeckStep), null);
        Image wing = Part("Wing", duck, t, Vector2.Zero, null);
        foreach (Image hidden in new[] { back, front, body, wing })
            hidden.SceneObject.SetActive(false);
        normal.SceneObject.SetActive(false);
        tall.SceneObject.SetActive(false);

        Animator animator = root.SceneObject.Add<Animator>();
        animator.ControllerName = t.Controller;
        UIDuckImage portrait = root.SceneObject.Add<UIDuckImage>();
        portrait.m_wingImage = wing;
        portrait.m_bodyImage = body;
        portrait.m_headImage = head;
        portrait.m_tallHead = tall.SceneObject;
        portrait.m_normalHead = normal.SceneObject;
        portrait.m_unknown = unknown.SceneObject;
        portrait.m_knownParents = [duck.SceneObject];
        portrait.m_neckSprites = necks;
        portrait.m_feetsies = [back, front];
        portrait.m_animator = animator;
        portrait.m_bypassShinyToggle = bypassShinyToggle;
        portrait.m_grimarkOrbit = orbit.SceneObject;
        root.SceneObject.SetActive(true);
        return portrait;
    }

    private static RectTransform Group(string name, RectTransform parent)
    {
        RectTransform rt = RectTransform.Create(name, parent);
        rt.SetLayout(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        return rt;
    }

    // a part cell: its sprite's pivot (the rig's) at the portrait's part origin
    private static Image Part(string name, RectTransform parent, DuckPortraitTemplate t, Vector2 offset, Sprite? sprite)
    {
        RectTransform rt = RectTransform.Create(name, parent);
        rt.SetLayout(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.12f), new Vector2(t.PartSize, t.PartSize), t.PartOrigin + offset);
        Image image = rt.SceneObject.Add<Image>();
        image.Sprite = sprite;
        image.RaycastTarget = false;
        return image;
    }

    private static Image Centred(string name, RectTransform parent, Vector2 size, Vector2 position, Sprite? sprite)
    {
        RectTransform rt = RectTransform.Create(name, parent);
        rt.SetLayout(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), size, position);
        Image image = rt.SceneObject.Add<Image>();
        image.Sprite = sprite;
        image.RaycastTarget = false;
        return image;
    }
}

/// <summary>
/// The sprites of a generated sheet below content/ by name, cut once per run; none, with a warning,
/// when the sheet is missing. The scene asking while it is built, and every scene showing one of its
/// sprites, is recorded as a user of the sheet: once no open view's scene uses it, its pixels and GPU copy are let go, and
/// they load again from the file when a sprite of it is next drawn.
/// </summary>
internal sealed class GeneratedSheet
{
    private readonly Dictionary<string, Dictionary<string, Sprite>> m_sheets = new(StringComparer.Ordinal);
    // each sheet's use name and release, made once
    private readonly Dictionary<string, (string Use, Action Release)> m_uses = new(StringComparer.Ordinal);

    /// <summary>The name a sheet's uses are recorded under.</summary>
    internal static string UseName(string sheet) => "sheet:" + sheet;

    public static IReadOnlyDictionary<string, Sprite> For(EngineHost host, string name)
    {
        ArgumentNullException.ThrowIfNull(host);
        GeneratedSheet? found = host.GetService<GeneratedSheet>();
        if (found == null)
        {
            found = new GeneratedSheet();
            host.SetService(found);
        }
        if (!found.m_sheets.TryGetValue(name, out Dictionary<string, Sprite>? sprites))
        {
            found.m_sheets[name] = sprites = Read(name);
            foreach (Sprite sprite in sprites.Values)
                sprite.Texture.SharedAssetName = UseName(name);
            Dictionary<string, Sprite> cut = sprites;
            found.m_uses[name] = (UseName(name), () => ReleaseTextures(cut));
        }
        if (sprites.Count > 0)
        {
            (string use, Action release) = found.m_uses[name];
            SceneAssetUses.For(host).Use(use, release);
        }
        return sprites;
    }

    /// <summary>The sheets read so far whose pixels or GPU copy are held now.</summary>
    internal static int ResidentCount(EngineHost host) =>
        host.GetService<GeneratedSheet>()?.m_sheets.Values.Count(s => s.Values.Any(p => p.Texture is Texture2D { IsResident: true })) ?? 0;

    /// <summary>The sheets whose pixels or GPU copy are held though no open view uses them (none, when all is let go).</summary>
    internal static string[] ResidentUnused(EngineHost host) =>
        host.GetService<GeneratedSheet>() is { } found
            ? [.. found.m_sheets.Where(kv => !SceneAssetUses.For(host).IsHeld(UseName(kv.Key)) && kv.Value.Values.Any(p => p.Texture is Texture2D { IsResident: true })).Select(kv => kv.Key)]
            : [];

    private static void ReleaseTextures(Dictionary<string, Sprite> sprites)
    {
        foreach (Texture2D texture in sprites.Values.Select(s => s.Texture).OfType<Texture2D>().Distinct())
            texture.ReleaseResidentCopies();
    }

    private static Dictionary<string, Sprite> Read(string name) => SceneKit.Sheet(name);
}

/// <summary>The portrait's own sprites (orbit, placeholder, feet).</summary>
internal static class PortraitSprites
{
    public static IReadOnlyDictionary<string, Sprite> For(EngineHost host) => GeneratedSheet.For(host, DuckPortraitTemplate.SpriteSheet);
}

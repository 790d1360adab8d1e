using System.Numerics;
using System.Text.Json;
using Engine.Animation;
using Engine.Assets;
using Engine.Hosting;
using Engine.Physics2D;
using Engine.Rendering;
using Engine.Scenes;
using Tarnwick.Logging;

namespace KIV;

/// <summary>The duck template's authored numbers (content/Duck/DuckTemplate.json).</summary>
internal sealed class DuckTemplateSettings
{
    public const string ResourceName = "Duck/DuckTemplate";

    public float WalkingSpeed { get; init; } = 1f;
    public float FlyingSpeed { get; init; } = 3f;
    public int SoupLayerStartValue { get; init; } = 200;
    public int NeckRenderers { get; init; } = 4;
    public Vector2 ColliderSize { get; init; } = new(1.3f, 1.3f);

    /// <summary>Where the collider's middle lies from the duck's feet: the drawn duck stands above them.</summary>
    public Vector2 ColliderOffset { get; init; } = Vector2.Zero;

    /// <summary>The shipped settings of the run, read once; a missing or unreadable file is logged
    /// and the defaults above are used.</summary>
    public static DuckTemplateSettings Shared(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        DuckTemplateSettings? settings = host.GetService<DuckTemplateSettings>();
        if (settings == null)
        {
            settings = Load(Resources.LoadText(ResourceName), ResourceName);
            host.SetService(settings);
        }
        return settings;
    }

    /// <summary>Reads the settings; a bad file is an error and gives the defaults, a bad value the
    /// default of that value with a warning.</summary>
    public static DuckTemplateSettings Load(string? json, string source)
    {
        var defaults = new DuckTemplateSettings();
        if (json == null)
        {
            Log.Error(LogID.KIV_CORE, "The duck template settings \"{0}\" are missing; ducks use the built-in numbers.", source);
            return defaults;
        }
        try
        {
            using JsonDocument doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            JsonElement root = doc.RootElement;
            return new DuckTemplateSettings
            {
                WalkingSpeed = Number(root, "walkingSpeed", defaults.WalkingSpeed, source),
                FlyingSpeed = Number(root, "flyingSpeed", defaults.FlyingSpeed, source),
                SoupLayerStartValue = (int)Number(root, "soupLayerStartValue", defaults.SoupLayerStartValue, source, allowZero: true),
                NeckRenderers = (int)Number(root, "neckRenderers", defaults.NeckRenderers, source),
                ColliderSize = Size(root, "colliderSize", defaults.ColliderSize, source),
                ColliderOffset = Offset(root, "colliderOffset", defaults.ColliderOffset, source),
            };
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            Log.Error(LogID.KIV_CORE, "The duck template settings \"{0}\" cannot be read ({1}); ducks use the built-in numbers.", source, e.Message);
            return defaults;
        }
    }

    private static float Number(JsonElement root, string name, float fallback, string source, bool allowZero = false)
    {
        if (!root.TryGetProperty(name, out JsonElement value))
            return fallback;
        if (value.ValueKind == JsonValueKind.Number && value.TryGetSingle(out float f) && float.IsFinite(f) && (f > 0f || allowZero && f == 0f))
            return f;
        Log.Warning(LogID.KIV_CORE, "{0}: \"{1}\" is not a usable number; {2} is used", source, name, fallback);
        return fallback;
    }

    private static Vector2 Offset(JsonElement root, string name, Vector2 fallback, string source)
    {
        if (!root.TryGetProperty(name, out JsonElement value))
            return fallback;
        if (TryPair(value, out Vector2 pair))
            return pair;
        Log.Warning(LogID.KIV_CORE, "{0}: \"{1}\" is not two numbers; the built-in offset is used", source, name);
        return fallback;
    }

    /// <summary>Two finite numbers in an array of two.</summary>
    private static bool TryPair(JsonElement value, out Vector2 pair)
    {
        pair = default;
        if (value.ValueKind != JsonValueKind.Array || value.GetArrayLength() != 2
            || value[0].ValueKind != JsonValueKind.Number || value[1].ValueKind != JsonValueKind.Number
            || !value[0].TryGetSingle(out float x) || !value[1].TryGetSingle(out float y) || !float.IsFinite(x) || !float.IsFinite(y))
            return false;
        pair = new Vector2(x, y);
        return true;
    }

    private static Vector2 Size(JsonElement root, string name, Vector2 fallback, string source)
    {
        if (!root.TryGetProperty(name, out JsonElement value))
            return fallback;
        if (TryPair(value, out Vector2 size) && size.X > 0f && size.Y > 0f)
            return size;
        Log.Warning(LogID.KIV_CORE, "{0}: \"{1}\" is not two positive numbers; the built-in size is used", source, name);
        return fallback;
    }
}

/// <summary>
/// The world duck's template, built in code: part renderers (feet, body, wing, the normal head
/// group with its head, the tall head group with its neck chain), the shadow, the collider, the
/// mover and the animator, wired into the duck component with the authored numbers.
/// </summary>
internal static class DuckTemplate
{
    /// <summary>The animator controller of world ducks (content/Animation), when the content has it.</summary>
    public const string ControllerName = "Controllers/Duck";

    /// <summary>A new duck of type <typeparamref name="T"/>, inactive until the caller activates it.</summary>
    public static T Create<T>(string name, Vector3 position, EngineHost host) where T : DuckV2, new()
    {
        T duck = Build<T>(name, position, host);
        duck.m_soupLayerStartValue = DuckTemplateSettings.Shared(host).SoupLayerStartValue;
        return duck;
    }

    /// <summary>The parts every world duck shares (the battle's ducks too), inactive until the caller activates it.</summary>
    public static T Build<T>(string name, Vector3 position, EngineHost host, Transform? parent = null) where T : DuckBase, new()
    {
        ArgumentNullException.ThrowIfNull(host);
        DuckTemplateSettings settings = DuckTemplateSettings.Shared(host);
        var root = new SceneObject(name, parent);
        root.SetActive(false);
        root.Transform.Position = position;
        // the parts carry the names the duck's clips animate (BackFoot, NormalHead/Head, TallHead ...)
        var normalHead = new SceneObject("NormalHead", root.Transform);
        var tallHead = new SceneObject("TallHead", root.Transform);
        BoxCollider2D collider = root.Add<BoxCollider2D>();
        collider.Size = settings.ColliderSize;
        collider.Offset = settings.ColliderOffset;
        T duck = root.Add<T>();
        duck.m_collider = collider;
        duck.m_walkingSpeed = settings.WalkingSpeed;
        duck.m_flyingSpeed = settings.FlyingSpeed;
        duck.m_shadow = new SceneObject("Shadow", root.Transform);
        duck.m_shadow.Add<SpriteRenderer>();
        duck.m_wander = root.Add<DuckWander>();
        DuckSpriteAssigner parts = duck.SpriteAssigner;
        parts.m_normalHead = normalHead;
        parts.m_tallHead = tallHead;
        parts.m_backFootSprite = Renderer("BackFoot", root);
        parts.m_frontFootSprite = Renderer("FrontFoot", root);
        parts.m_bodySprite = Renderer("Body", root);
        parts.m_wingSprite = Renderer("Wing", root);
        parts.m_headSprite = Renderer("Head", normalHead);
        var necks = new SpriteRenderer?[settings.NeckRenderers];
        for (int i = 0; i < necks.Length; i++)
            necks[i] = Renderer(i == necks.Length - 1 ? "Head" : "Neck " + i.ToString(System.Globalization.CultureInfo.InvariantCulture), tallHead);
        parts.m_neckSprites = necks;
        // the controller binds its clips' paths when it is set: after every part is there
        if (Resources.FindFile(AnimationContent.Folder + ControllerName, ".json") != null)
        {
            duck.m_animator = root.Add<Animator>();
            duck.m_animator.ControllerName = ControllerName;
        }
        return duck;
    }

    private static SpriteRenderer Renderer(string name, SceneObject parent) => new SceneObject(name, parent.Transform).Add<SpriteRenderer>();
}

/*
 * Reads the arena's layout once per host and keeps it as a host service for later callers. Shared
 * looks for that service, and only when there is none does it load the text and pass it to Load,
 * which builds an immutable layout. Load takes an instance with the built-in values as the
 * fallback for each property, so a partial file overrides only what it names. Missing or
 * unparsable text yields that instance as a whole.
 */
using System.Numerics;
using System.Text.Json;
using Engine.Animation;
using Engine.Assets;
using Engine.Hosting;
using Tarnwick.Logging;

namespace KIV;

/// <summary>
/// The arena's authored values (content/UI/PVPArena.json): the reveal and fade assets of the stat
/// labels, the preview colours, the hands' spacing, the spots' distances and flight time, the stat
/// panel's offset above a duck, and the losing duck's swim (path points, time, bobbing curve,
/// amplitude and angle). A missing or unreadable file is an error and gives the built-in values; a
/// bad value gives that value's default with a warning.
/// </summary>
internal sealed class PVPArenaLayout
{
    public const string ResourceName = "UI/PVPArena";

    public StatRevelAnimationValues Reveal { get; init; } = new();
    /// <summary>
    /// The hide curves end at 0.45 alpha and 0.85 size, so a label faded with the defaults is
    /// dimmed and smaller but still visible.
    /// </summary>
    public StatRevelAnimationValues Fade { get; init; } = new() { m_hideAlphaCurve = AnimationCurve.Linear(0f, 1f, 1f, 0.45f), m_hideSizeCurve = AnimationCurve.Linear(0f, 1f, 1f, 0.85f) };
    public PVPAbilityPreviewDatabase Preview { get; init; } = new();
    public float HandSpacing { get; init; } = 1.9f;
    public float IconSpacing { get; init; } = 1.3f;
    public float SpotDistance { get; init; } = 1.5f;
    public float SpotTweenTime { get; init; } = 0.6f;
    /// <summary>Height of the player's top stat label (slot A) above a duck's feet.</summary>
    public float PanelOffset { get; init; } = 2.25f;
    /// <summary>The same for the rival's ducks (below them: negative).</summary>
    public float OtherPanelOffset { get; init; } = -0.3f;
    public float WalkingSpeed { get; init; } = 2.5f;
    public float FlyingSpeed { get; init; } = 3f;
    /// <summary>
    /// Offsets for a swim to the right; PVPArenaScene negates X for the path to the left.
    /// </summary>
    public IReadOnlyList<Vector3> PathPoints { get; init; } = [new(0f, 0f, 0f), new(3f, -0.4f, 0f), new(6f, 0f, 0f)];
    public float PathTime { get; init; } = 2f;
    public AnimationCurve BobbingCurve { get; init; } = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
    public float BobbingAmplitude { get; init; } = 0.1f;
    public float BobbingMaxAngle { get; init; } = 6f;

    public static PVPArenaLayout Shared(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        PVPArenaLayout? layout = host.GetService<PVPArenaLayout>();
        if (layout == null)
        {
            layout = Load(Resources.LoadText(ResourceName), ResourceName);
            // The result is stored even when loading fell back to the built-in values, so a
            // missing file is reported once per host and not read again until the service is
            // replaced.
            host.SetService(layout);
        }
        return layout;
    }

    public static PVPArenaLayout Load(string? json, string source)
    {
        var d = new PVPArenaLayout();
        // Null stands for a resource that was not found. An empty text is not null: it fails in
        // the parser and ends in the catch below.
        if (json == null)
        {
            Log.Error(LogID.GAME_PVP, "The arena layout \"{0}\" is missing; the arena uses the built-in values.", source);
            return d;
        }
        try
        {
            using JsonDocument doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            // A root that is not an object, such as [], parses well but makes the first
            // TryGetProperty throw InvalidOperationException, which the catch below turns into the
            // built-in values.
            JsonElement root = doc.RootElement;
            return new PVPArenaLayout
            {
                Reveal = root.TryGetProperty("reveal", out JsonElement reveal) ? StatRevelAnimationValues.Read(reveal, source + ".reveal") : d.Reveal,
                Fade = root.TryGetProperty("fade", out JsonElement fade) ? StatRevelAnimationValues.Read(fade, source + ".fade") : d.Fade,
                Preview = root.TryGetProperty("preview", out JsonElement preview) ? PVPAbilityPreviewDatabase.Read(preview, source + ".preview") : d.Preview,
                HandSpacing = StatRevelAnimationValues.Seconds(root, "handSpacing", d.HandSpacing, source),
                IconSpacing = StatRevelAnimationValues.Seconds(root, "iconSpacing", d.IconSpacing, source),
                SpotDistance = StatRevelAnimationValues.Seconds(root, "spotDistance", d.SpotDistance, source),
                SpotTweenTime = StatRevelAnimationValues.Seconds(root, "spotTweenTime", d.SpotTweenTime, source),
                PanelOffset = Signed(root, "panelOffset", d.PanelOffset, source),
                OtherPanelOffset = Signed(root, "otherPanelOffset", d.OtherPanelOffset, source),
                WalkingSpeed = StatRevelAnimationValues.Seconds(root, "walkingSpeed", d.WalkingSpeed, source),
                FlyingSpeed = StatRevelAnimationValues.Seconds(root, "flyingSpeed", d.FlyingSpeed, source),
                PathPoints = Points(root, "pathPoints", d.PathPoints, source),
                PathTime = StatRevelAnimationValues.Seconds(root, "pathTime", d.PathTime, source),
                BobbingCurve = GenericPositionTweenData.Curve(root, "bobbingCurve", d.BobbingCurve, source),
                BobbingAmplitude = StatRevelAnimationValues.Seconds(root, "bobbingAmplitude", d.BobbingAmplitude, source),
                BobbingMaxAngle = StatRevelAnimationValues.Seconds(root, "bobbingMaxAngle", d.BobbingMaxAngle, source),
            };
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            // The exception discards the properties read so far as well, so the layout is never a
            // mix of a half-read file and defaults.
            Log.Error(LogID.GAME_PVP, "The arena layout \"{0}\" cannot be read ({1}); the arena uses the built-in values.", source, e.Message);
            return d;
        }
    }

    /// <summary>
    /// For offsets, which may be negative, such as the rival's default of -0.3: any finite number
    /// is accepted.
    /// </summary>
    private static float Signed(JsonElement root, string name, float fallback, string source)
    {
        if (!root.TryGetProperty(name, out JsonElement v))
            return fallback;
        // The finite check matters because a number too large for a float, such as 1e50, can be
        // read as infinity instead of failing.
        if (v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out float f) && float.IsFinite(f))
            return f;
        Log.Warning(LogID.GAME_PVP, "{0}: \"{1}\" is not a number; the built-in value is used", source, name);
        return fallback;
    }

    /// <summary>
    /// Accepts the list as a whole or not at all. For example, [[0, 0], [3, -0.4]] gives (0, 0, 0)
    /// and (3, -0.4, 0), while one malformed point sends the whole path back to the fallback.
    /// </summary>
    private static IReadOnlyList<Vector3> Points(JsonElement root, string name, IReadOnlyList<Vector3> fallback, string source)
    {
        if (!root.TryGetProperty(name, out JsonElement list))
            return fallback;
        var points = new List<Vector3>();
        if (list.ValueKind == JsonValueKind.Array)
        {
            foreach (JsonElement p in list.EnumerateArray())
            {
                // The array test has to come first, because GetArrayLength throws on other kinds.
                if (p.ValueKind != JsonValueKind.Array || p.GetArrayLength() is not (2 or 3) || p.EnumerateArray().Any(x => x.ValueKind != JsonValueKind.Number))
                {
                    // Clearing makes the count test below fail, so the good points before a bad
                    // one are not kept as a shortened path.
                    points.Clear();
                    break;
                }
                float[] v = [.. p.EnumerateArray().Select(x => x.GetSingle())];
                points.Add(new Vector3(v[0], v[1], v.Length > 2 ? v[2] : 0f));
            }
        }
        // A value that is no array and an empty list both arrive here with no points and end in
        // the warning.
        if (points.Count >= 2 && points.All(p => float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z)))
            return points;
        Log.Warning(LogID.GAME_PVP, "{0}: \"{1}\" must be a list of at least two points [x, y] or [x, y, z]; the built-in path is used", source, name);
        return fallback;
    }
}

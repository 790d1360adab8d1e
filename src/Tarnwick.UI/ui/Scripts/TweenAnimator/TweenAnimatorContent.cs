/*
 * Turns JSON text into the layers and items of one animator phase, looking up scene objects below
 * a given root as it goes. ParsePhase walks layers and items, ReadItem makes the built-in items
 * itself and asks a registered factory for the others, and ReadEntry fills in the property entries
 * of a transition. The small readers at the end throw on malformed values, and ParsePhase turns
 * those exceptions into one logged error. Transition classes have to be registered before a phase
 * that names them is parsed.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Engine.Animation;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using Tarnwick.Logging;
using Tarnwick.UI.TweenAnimator.Toggle;

namespace Tarnwick.UI.TweenAnimator;

/// <summary>
/// Reads animator phases from content. A phase is <c>{"layers": [{"items": [...]}]}</c>; every item
/// and every property entry names its class in "type", and only known classes are made:
/// <list type="bullet">
/// <item><c>{"type": "TweenDelay", "duration": 0.5}</c></item>
/// <item><c>{"type": "TweenEvent", "listeners": [{"object": "", "component": "C", "method": "M"}]}</c></item>
/// <item><c>{"type": "TweenSceneObjectToggle" | "TweenComponentToggle" | "TweenRendererToggle",
/// "set": [{"object": "Child/Path", "component": "C", "state": true}]}</c> (the component only for
/// component toggles; renderer toggles take the object's sprite renderer)</item>
/// <item>a registered transition class: <c>{"type": "Name", "target": "Child/Path", "duration": 1,
/// "entries": [{"type": "float", "name": "Opacity", "end": 1, "start": 0, "useStartValue": true,
/// "ease": 6, "curve": [[0, 0], [1, 1]]}]}</c>; entry types float, vector2, vector3, color, rect,
/// bool, with vectors, colours and rectangles as arrays of numbers.</item>
/// </list>
/// Object paths are below the animator's object ("" is the object itself); a missing object leaves
/// the item without it, as in a scene whose reference was lost.
/// </summary>
internal static class TweenAnimatorContent
{
    /// <summary>
    /// Shared by all callers and locked on itself for reads and writes. Names compare ordinally, so
    /// content must match their case.
    /// </summary>
    private static readonly Dictionary<string, Func<SceneObject?, ATweenTransition>> s_transitions = new(StringComparer.Ordinal);

    /// <summary>Makes a transition class known to content; the factory gets the target object (or none).</summary>
    public static void RegisterTransition(string typeName, Func<SceneObject?, ATweenTransition> factory)
    {
        ArgumentException.ThrowIfNullOrEmpty(typeName);
        ArgumentNullException.ThrowIfNull(factory);
        // Registering a name again replaces its factory. The built-in item names are matched
        // before this table is consulted, so a factory registered as "TweenDelay" is not reached.
        lock (s_transitions)
            s_transitions[typeName] = factory;
    }

    /// <summary>Reads one phase; on any fault logs one error naming <paramref name="fileName"/> and returns none.</summary>
    public static TweenSequence? ParsePhase(string json, string fileName, SceneObject root)
    {
        // The phase is returned only once it is complete, so a fault in its last entry discards
        // the layers already read. InvalidOperationException is among the caught kinds because
        // JsonElement throws it when a value is of the wrong JSON kind, such as a string where a
        // number is read.
        try
        {
            using JsonDocument doc = JsonDocument.Parse(json);
            var phase = new TweenSequence();
            JsonElement top = doc.RootElement;
            if (top.ValueKind != JsonValueKind.Object)
                throw new FormatException("the phase is not a JSON object");
            // A missing list is not a fault: {} gives a phase without layers, while "layers": 5 is
            // refused by Array.
            if (top.TryGetProperty("layers", out JsonElement layers))
            {
                foreach (JsonElement layerElement in Array(layers, "layers"))
                {
                    var layer = new TweenSequence.SequenceLayer();
                    if (layerElement.TryGetProperty("items", out JsonElement items))
                    {
                        foreach (JsonElement item in Array(items, "items"))
                            layer.m_transitions.Add(ReadItem(item, root));
                    }
                    // A layer without items is still added, so the layers after it keep their
                    // positions.
                    phase.m_layers.Add(layer);
                }
            }
            return phase;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or KeyNotFoundException)
        {
            Log.Error(LogID.UI, "The animator phase \"" + fileName + "\" cannot be read: " + e.Message + "; it is left out.");
            return null;
        }
    }

    private static ATweenBase ReadItem(JsonElement item, SceneObject root)
    {
        // Text also refuses an item that is not a JSON object, so the property lookups below can
        // rely on having one.
        string type = Text(item, "type");
        switch (type)
        {
            case "TweenDelay":
                return new TweenDelay(Number(item, "duration", 0f));
            case "TweenEvent":
                var e = new TweenEvent();
                if (item.TryGetProperty("listeners", out JsonElement listeners))
                {
                    // The component and method names are required; a listener without "object"
                    // gets an empty path.
                    foreach (JsonElement l in Array(listeners, "listeners"))
                        e.m_onTrigger.AddAuthoredCall(new AuthoredCall(OptionalText(l, "object"), Text(l, "component"), Text(l, "method")));
                }
                return e;
            case "TweenSceneObjectToggle":
                var objects = new TweenSceneObjectToggle();
                foreach ((SceneObject? obj, JsonElement pair) in Pairs(item, root))
                {
                    // The state is read only for an object that was found, so a pair whose object
                    // is missing may lack "state" without causing a fault.
                    if (obj != null)
                        objects.m_toggleSet[obj] = Flag(pair, "state");
                }
                return objects;
            case "TweenComponentToggle":
                var components = new TweenComponentToggle();
                foreach ((SceneObject? obj, JsonElement pair) in Pairs(item, root))
                {
                    // Read before the search, so a pair without a component name is a fault even
                    // when its object is missing.
                    string name = Text(pair, "component");
                    // Compares the exact run-time class name without its namespace, so the name of
                    // a base class finds nothing. The first match is taken when an object has
                    // several.
                    Component? c = obj?.Components.FirstOrDefault(x => x.GetType().Name == name);
                    if (c != null)
                        components.m_toggleSet[c] = Flag(pair, "state");
                }
                return components;
            case "TweenRendererToggle":
                var renderers = new TweenRendererToggle();
                foreach ((SceneObject? obj, JsonElement pair) in Pairs(item, root))
                {
                    // Skips both a missing object and an object that has no sprite renderer.
                    if (obj?.Get<SpriteRenderer>() is SpriteRenderer r)
                        renderers.m_toggleSet[r] = Flag(pair, "state");
                }
                return renderers;
        }
        Func<SceneObject?, ATweenTransition>? factory;
        // The lock covers only the lookup; the factory itself runs after it is released.
        lock (s_transitions)
            s_transitions.TryGetValue(type, out factory);
        if (factory == null)
            throw new FormatException("the item type \"" + type + "\" is not known");
        // An item without "target" gets the animator's own object, because an empty path resolves
        // to the root. A path that finds nothing hands the factory null.
        ATweenTransition transition = factory(Find(root, OptionalText(item, "target")));
        transition.m_duration = Number(item, "duration", 0f);
        if (item.TryGetProperty("entries", out JsonElement entries))
        {
            foreach (JsonElement entry in Array(entries, "entries"))
                transition.m_transitions.Add(ReadEntry(entry));
        }
        return transition;
    }

    private static ATweenTransition.APropertyTransition ReadEntry(JsonElement e)
    {
        string type = Text(e, "type");
        // The kind chosen here fixes the generic type of the entry, which TweenPropertyHandler
        // later casts to when it makes the tween, so it has to agree with the type the property
        // was bound with. The last argument is how many numbers a value needs: a "vector2" with
        // "end": [3, 4] becomes Vector2(3, 4).
        ATweenTransition.APropertyTransition entry = type switch
        {
            "float" => Typed(e, v => v[0], 1),
            "vector2" => Typed(e, v => new Vector2(v[0], v[1]), 2),
            "vector3" => Typed(e, v => new Vector3(v[0], v[1], v[2]), 3),
            "color" => Typed(e, v => new Color(v[0], v[1], v[2], v[3]), 4),
            "rect" => Typed(e, v => new Rect(v[0], v[1], v[2], v[3]), 4),
            "bool" => Typed(e, v => v[0] != 0f, 1),
            _ => throw new FormatException("the entry type \"" + type + "\" is not known"),
        };
        // "Name" is the field's name; "name" the earlier one, read too.
        entry.Name = e.TryGetProperty("Name", out JsonElement n) || e.TryGetProperty("name", out n)
            ? n.GetString() ?? string.Empty
            : throw new FormatException("an entry names no property");
        entry.m_ease = e.TryGetProperty("ease", out JsonElement ease) ? ease.GetInt32() : 1;
        // Absent means 1. The accepted numbers are 1 to 35 and 37, so 6 passes while 0, 36 and 38
        // are faults.
        if (entry.m_ease is < 1 or > 37 or 36)
            throw new FormatException("the ease " + entry.m_ease.ToString(CultureInfo.InvariantCulture) + " is not one of 1 to 35 or 37");
        // Absent means false. A "start" value given without this flag is still stored, but
        // registration then does not take it as the reset value.
        entry.UseStartValue = e.TryGetProperty("useStartValue", out JsonElement use) && use.GetBoolean();
        if (e.TryGetProperty("curve", out JsonElement curve))
        {
            var keys = new List<Keyframe>();
            // Uses the first two numbers of each key in the order listed: [[0, 0], [1, 1]] gives
            // two keys.
            foreach (JsonElement k in Array(curve, "curve"))
                keys.Add(new Keyframe(k[0].GetSingle(), k[1].GetSingle()));
            entry.m_curve = new AnimationCurve(keys.ToArray());
        }
        return entry;
    }

    private static ATweenTransition.PropertyTransition<T> Typed<T>(JsonElement e, Func<float[], T> make, int size)
    {
        var entry = new ATweenTransition.PropertyTransition<T>();
        // Neither value is required; one that is absent keeps whatever the new entry starts with.
        if (e.TryGetProperty("end", out JsonElement end))
            entry.EndValue = make(Numbers(end, size));
        if (e.TryGetProperty("start", out JsonElement start))
            entry.StartValue = make(Numbers(start, size));
        return entry;
    }

    private static float[] Numbers(JsonElement value, int size)
    {
        // Booleans travel as 1 or 0, so a "bool" entry's true becomes 1 and is turned back by its
        // v[0] != 0 test. A "float" entry accepts true as 1 in the same way.
        if (value.ValueKind == JsonValueKind.True || value.ValueKind == JsonValueKind.False)
            return new[] { value.GetBoolean() ? 1f : 0f };
        // A single number may be written bare: 0.5 reads the same as [0.5].
        if (value.ValueKind == JsonValueKind.Number && size == 1)
            return new[] { value.GetSingle() };
        // The length must match exactly, so a colour given as three numbers is refused rather than
        // completed with a default alpha.
        if (value.ValueKind != JsonValueKind.Array || value.GetArrayLength() != size)
            throw new FormatException("a value needs " + size.ToString(CultureInfo.InvariantCulture) + " numbers");
        var numbers = new float[size];
        for (int i = 0; i < size; i++)
            numbers[i] = value[i].GetSingle();
        return numbers;
    }

    private static IEnumerable<(SceneObject?, JsonElement)> Pairs(JsonElement item, SceneObject root)
    {
        // Collected in full before returning, so a pair without "object" faults before the caller
        // has handled any pair. Objects that are not found stay in the list as null, for the
        // caller to skip.
        var pairs = new List<(SceneObject?, JsonElement)>();
        if (item.TryGetProperty("set", out JsonElement set))
        {
            foreach (JsonElement pair in Array(set, "set"))
                pairs.Add((Find(root, Text(pair, "object")), pair));
        }
        return pairs;
    }

    private static SceneObject? Find(SceneObject root, string path) =>
        string.IsNullOrEmpty(path) ? root : root.Transform.Find(path)?.SceneObject;

    /// <summary>
    /// Throws instead of treating another kind of value as an empty list, so a mistyped section is
    /// reported and not silently dropped.
    /// </summary>
    private static JsonElement.ArrayEnumerator Array(JsonElement e, string name) =>
        e.ValueKind == JsonValueKind.Array ? e.EnumerateArray() : throw new FormatException("\"" + name + "\" is not a list");

    private static string Text(JsonElement e, string name) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out JsonElement v) && v.ValueKind == JsonValueKind.String
            ? v.GetString()!
            : throw new FormatException("an element names no \"" + name + "\"");

    /// <summary>
    /// A value of another kind counts as absent: "target": 5 gives an empty string, not a fault.
    /// </summary>
    private static string OptionalText(JsonElement e, string name) =>
        e.TryGetProperty(name, out JsonElement v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : string.Empty;

    private static float Number(JsonElement e, string name, float fallback)
    {
        if (!e.TryGetProperty(name, out JsonElement v))
            return fallback;
        float f = v.GetSingle();
        // The fallback above covers only an absent value. One that is present is checked, so -0.5
        // is a fault, and so is a number that reads as infinite.
        return float.IsFinite(f) && f >= 0f ? f : throw new FormatException("\"" + name + "\" must be a time of 0 or more");
    }

    /// <summary>
    /// Has no default, unlike "useStartValue": a toggle pair must say which state it wants.
    /// </summary>
    private static bool Flag(JsonElement e, string name) =>
        e.TryGetProperty(name, out JsonElement v) ? v.GetBoolean() : throw new FormatException("a pair names no \"" + name + "\"");
}

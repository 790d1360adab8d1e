/*
 * Turns JSON text into an AnimatorController with its clips, or into null with a reported error.
 * LoadController finds and reads the controller file and passes ParseController the text and a
 * delegate that reads clip files on demand. ParseController goes through parameters, clip names
 * and then layers, because states look up clip names and conditions look up parameter positions;
 * it calls ParseClip when a state first uses a clip. Structural mistakes throw and end in null,
 * while recoverable ones gather in a list and mark the controller as faulted. The small helpers at
 * the end set the rules for missing, null and wrongly typed JSON values. Nothing is kept between
 * calls, so a second load reads the files again.
 */
using System.Globalization;
using System.Text.Json;
using Engine.Assets;
using Engine.Hosting;

namespace Engine.Animation;

/// <summary>
/// Reads controllers and clips from JSON under content/Animation/.
///
/// A controller ("Animation/Controllers/Duck" is content/Animation/Controllers/Duck.json):
/// <code>
/// { "parameters": [ { "name": "Swap", "type": "trigger" }, { "name": "Speed", "type": "float", "default": 0 } ],
///   "clips": { "Idle": "Clips/DuckIdle", "Walk": "Clips/DuckWalk" },
///   "layers": [ { "name": "Base", "weight": 1, "default": "Idle",
///     "states": [ { "name": "Idle", "clip": "Idle", "speed": 1, "behaviours": [ "SomeBehaviour" ] }, ... ],
///     "transitions": [ { "from": "Idle", "to": "Walk", "duration": 0.2,
///                        "conditions": [ { "parameter": "Swap", "mode": "if" } ] },
///                      { "from": "Walk", "to": "Idle", "exitTime": 1, "duration": 0.1 },
///                      { "from": "any", "to": "Idle", "conditions": [ { "parameter": "Speed", "mode": "less", "value": 0.1 } ] } ] } ] }
/// </code>
/// Condition modes: "if" (trigger set or bool true), "ifNot", "greater", "less", "equals", "notEqual".
/// A clip ("Clips/DuckWalk", relative to content/Animation/):
/// <code>
/// { "length": 1, "loop": true,
///   "curves": [ { "path": "", "property": "scale.y", "keys": [ [0, 1], [0.5, 1.1, 0, 0], [1, 1] ] } ],
///   "sprites": [ { "path": "Body", "keys": [ { "time": 0, "sprite": "Sprites/DuckWalk0" } ] } ],
///   "events": [ { "time": 0.5, "function": "PlaySound", "string": "event:/Duck/Step" } ] }
/// </code>
/// Properties: position.x/y/z, scale.x/y/z, rotation.x/y/z (local, degrees; "rotation" is z),
/// color.r/g/b/a and alpha. Keys are [time, value] (tangents smoothed) or [time, value, in, out].
/// Without "length" a clip lasts until its last key or event.
///
/// A controller that names a state, clip or parameter it does not declare (or is not readable JSON)
/// is refused: one error naming the file, and no controller. A clip that is missing or bad (a curve
/// without keys, a negative length, duration or speed, an unknown property) gives one error naming
/// the file and a faulted controller that stays in its default states.
/// </summary>
public static class AnimationContent
{
    /// <summary>The folder of animation content below the content root.</summary>
    public const string Folder = "Animation/";

    /// <summary>Loads a controller by resource name below content/Animation/ (null when refused).</summary>
    public static AnimatorController? LoadController(string name, ConsoleLog? log = null)
    {
        // A null name is a caller's mistake, so it throws instead of being reported and turned
        // into null like bad content.
        ArgumentNullException.ThrowIfNull(name);
        string? file = Resources.FindFile(Folder + name, ".json");
        if (file == null)
        {
            Report(log, $"Animation controller '{name}' was not found (no {Folder}{name}.json in the content folder).");
            return null;
        }
        string text;
        try
        {
            // Only I/O and access failures become a report and null here; another exception type
            // goes on to the caller.
            text = File.ReadAllText(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Report(log, $"Animation controller '{name}' ({file}) could not be read: {e.Message}");
            return null;
        }
        // ParseController does not touch the disk itself: it asks this delegate for each clip it
        // needs. Null text stands for both a clip that was not found and one that could not be
        // read, and the file name beside it is used only in the message.
        return ParseController(name, file, text, clip =>
        {
            string? clipFile = Resources.FindFile(Folder + clip, ".json");
            if (clipFile == null)
                return (null, Folder + clip + ".json");
            try
            {
                return (File.ReadAllText(clipFile), clipFile);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return (null, clipFile);
            }
        }, log);
    }

    /// <summary>
    /// Reads a controller from <paramref name="json"/>; <paramref name="readClip"/> gives a clip's
    /// text (null when missing) and the file it came from. <paramref name="source"/> names the file
    /// in messages. Null when refused.
    /// </summary>
    public static AnimatorController? ParseController(string name, string source, string json, Func<string, (string? Text, string File)> readClip, ConsoleLog? log = null)
    {
        // Checked before the try block, because the catch below also takes ArgumentException and
        // would turn this caller's mistake into a refused controller.
        ArgumentNullException.ThrowIfNull(readClip);
        // Collects the mistakes that parsing can go on from: missing or bad clips and negative
        // speeds, durations and exit times. Each gets a harmless replacement value, and one entry
        // is enough to mark the whole controller as faulted. If a later mistake refuses the
        // controller, only that later one is reported.
        var clipErrors = new List<string>();
        try
        {
            using JsonDocument doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            // The elements read from here on are valid only while the document is open, so what
            // goes into the controller must be plain strings, numbers and objects, not
            // JsonElements.
            JsonElement root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                throw new ContentException("the file is not a JSON object");

            // parameters
            var parameters = new List<AnimatorParameter>();
            // Maps a parameter's name to its position in the list above. Conditions store that
            // position instead of the name, so the list must not be reordered once layers are
            // parsed.
            var parameterIndex = new Dictionary<string, int>(StringComparer.Ordinal);
            foreach (JsonElement p in Array(root, "parameters"))
            {
                string pname = RequiredString(p, "name", "a parameter");
                string typeText = OptionalString(p, "type") ?? "float";
                AnimatorParameterType type = typeText switch
                {
                    "float" => AnimatorParameterType.Float,
                    "int" => AnimatorParameterType.Int,
                    "bool" => AnimatorParameterType.Bool,
                    "trigger" => AnimatorParameterType.Trigger,
                    _ => throw new ContentException($"parameter '{pname}' has the unknown type '{typeText}'"),
                };
                // True and false are accepted for a default of any parameter type and become 1 and
                // 0; without "default" the value is 0.
                float def = p.TryGetProperty("default", out JsonElement d) ? ReadNumberOrBool(d, $"the default of parameter '{pname}'") : 0f;
                // The count is taken before the parameter is added, so it is the new entry's own
                // position: the first gets 0, the second 1.
                if (!parameterIndex.TryAdd(pname, parameters.Count))
                    throw new ContentException($"parameter '{pname}' is declared twice");
                parameters.Add(new AnimatorParameter(pname, type, def));
            }

            // clips by their local names
            var clipFiles = new Dictionary<string, string>(StringComparer.Ordinal);
            // Only the file names are gathered here. A clip that is listed but used by no state is
            // not read, so a missing file behind it causes no error.
            if (root.TryGetProperty("clips", out JsonElement clipsElement))
            {
                if (clipsElement.ValueKind != JsonValueKind.Object)
                    throw new ContentException("\"clips\" must be an object of clip names and files");
                foreach (JsonProperty c in clipsElement.EnumerateObject())
                {
                    if (c.Value.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(c.Value.GetString()))
                        throw new ContentException($"clip '{c.Name}' needs a file name");
                    // The indexer overwrites, so if a clip name appears twice the last file wins,
                    // unlike parameters and states, where a repeated name refuses the controller.
                    clipFiles[c.Name] = c.Value.GetString()!;
                }
            }
            var clips = new Dictionary<string, AnimationClip>(StringComparer.Ordinal);
            // Reads a clip on first use and keeps it by its local name, so states that name the
            // same clip share one object and a bad clip is reported once. The name must be in
            // clipFiles: the state loop checks that first, as the lookup would otherwise throw
            // KeyNotFoundException, which the catch below does not take.
            AnimationClip ClipFor(string local)
            {
                if (clips.TryGetValue(local, out AnimationClip? known))
                    return known;
                string resource = clipFiles[local];
                (string? text, string file) = readClip(resource);
                AnimationClip clip;
                if (text == null)
                {
                    // A missing file is recoverable, unlike a clip name that "clips" does not
                    // list: the state gets an empty clip and the controller is still built, but
                    // faulted.
                    clipErrors.Add($"clip '{local}' ({file}) is missing");
                    clip = AnimationClip.Empty(local);
                }
                else
                {
                    try
                    {
                        clip = ParseClip(local, text);
                    }
                    catch (Exception e) when (e is ContentException or JsonException or ArgumentException)
                    {
                        // ArgumentException is included because the AnimationClip constructor
                        // checks its own arguments and throws that type.
                        clipErrors.Add($"clip '{local}' ({file}): {e.Message}");
                        clip = AnimationClip.Empty(local);
                    }
                }
                // The empty replacement is stored too, so the next state with this clip neither
                // reads the file again nor adds a second error.
                clips[local] = clip;
                return clip;
            }

            // layers
            var layers = new List<AnimatorLayer>();
            foreach (JsonElement l in Array(root, "layers"))
            {
                // The count is that of the layers already finished, so an unnamed first layer is
                // called "Layer 0". An empty name in the file is kept, since only null is
                // replaced.
                string lname = OptionalString(l, "name") ?? "Layer " + layers.Count.ToString(CultureInfo.InvariantCulture);
                float weight = l.TryGetProperty("weight", out JsonElement w) ? ReadNumber(w, $"the weight of layer '{lname}'") : 1f;
                var states = new List<AnimatorState>();
                var stateIndex = new Dictionary<string, int>(StringComparer.Ordinal);
                foreach (JsonElement s in Array(l, "states"))
                {
                    string sname = RequiredString(s, "name", $"a state of layer '{lname}'");
                    // Stays null for a state without a "clip" entry, which is allowed.
                    AnimationClip? clip = null;
                    string? clipName = OptionalString(s, "clip");
                    if (clipName != null)
                    {
                        if (!clipFiles.ContainsKey(clipName))
                            throw new ContentException($"state '{sname}' names the unknown clip '{clipName}'");
                        clip = ClipFor(clipName);
                    }
                    float speed = s.TryGetProperty("speed", out JsonElement sp) ? ReadNumber(sp, $"the speed of state '{sname}'") : 1f;
                    if (speed < 0f)
                    {
                        // A negative speed does not stop parsing: it becomes 0, and the entry
                        // marks the controller as faulted.
                        clipErrors.Add($"state '{sname}' has the negative speed {speed.ToString(CultureInfo.InvariantCulture)}");
                        speed = 0f;
                    }
                    var behaviours = new List<string>();
                    foreach (JsonElement b in Array(s, "behaviours"))
                    {
                        if (b.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(b.GetString()))
                            throw new ContentException($"a behaviour of state '{sname}' needs a name");
                        behaviours.Add(b.GetString()!);
                    }
                    // As with parameters, the stored number is the state's position in the list,
                    // and the default state and the transitions refer to states by it. The check
                    // and the Add below must stay in step.
                    if (!stateIndex.TryAdd(sname, states.Count))
                        throw new ContentException($"state '{sname}' is declared twice in layer '{lname}'");
                    states.Add(new AnimatorState(sname, clip, speed, behaviours));
                }
                // Without this check the default position 0 would point at no state.
                if (states.Count == 0)
                    throw new ContentException($"layer '{lname}' has no state");
                int defaultState = 0;
                string? defaultName = OptionalString(l, "default");
                // With no "default" the lookup is skipped and position 0, the first state listed,
                // stays the default.
                if (defaultName != null && !stateIndex.TryGetValue(defaultName, out defaultState))
                    throw new ContentException($"layer '{lname}' names the unknown default state '{defaultName}'");

                // Transitions are read after the layer's states are complete, so they may name a
                // state wherever it stands in the list. Names are looked up in this layer only.
                var transitions = new List<AnimatorTransition>();
                foreach (JsonElement t in Array(l, "transitions"))
                {
                    string from = RequiredString(t, "from", $"a transition of layer '{lname}'");
                    string to = RequiredString(t, "to", $"a transition of layer '{lname}'");
                    // -1 marks a transition from any state. The word "any" is tested before the
                    // lookup, so a state with that name cannot be chosen as a source, though "to"
                    // can still name it.
                    int fromIndex = -1;
                    if (from != "any" && !stateIndex.TryGetValue(from, out fromIndex))
                        throw new ContentException($"a transition of layer '{lname}' comes from the unknown state '{from}'");
                    if (!stateIndex.TryGetValue(to, out int toIndex))
                        throw new ContentException($"a transition of layer '{lname}' goes to the unknown state '{to}'");
                    float duration = t.TryGetProperty("duration", out JsonElement du) ? ReadNumber(du, $"the duration of transition {from} -> {to}") : 0f;
                    if (duration < 0f)
                    {
                        clipErrors.Add($"transition {from} -> {to} has the negative duration {duration.ToString(CultureInfo.InvariantCulture)}");
                        duration = 0f;
                    }
                    // A JSON null counts as no exit time. Without one, the 1 set below is only a
                    // filler, and hasExit is passed on beside it to tell the two cases apart.
                    bool hasExit = t.TryGetProperty("exitTime", out JsonElement ex) && ex.ValueKind != JsonValueKind.Null;
                    float exitTime = hasExit ? ReadNumber(ex, $"the exit time of transition {from} -> {to}") : 1f;
                    if (exitTime < 0f)
                    {
                        clipErrors.Add($"transition {from} -> {to} has the negative exit time {exitTime.ToString(CultureInfo.InvariantCulture)}");
                        exitTime = 0f;
                    }
                    var conditions = new List<AnimatorCondition>();
                    foreach (JsonElement c in Array(t, "conditions"))
                    {
                        string pname = RequiredString(c, "parameter", $"a condition of transition {from} -> {to}");
                        // The position found here is what the condition keeps, and it also gives
                        // the declared type for the check below.
                        if (!parameterIndex.TryGetValue(pname, out int pi))
                            throw new ContentException($"transition {from} -> {to} names the unknown parameter '{pname}'");
                        AnimatorParameterType ptype = parameters[pi].Type;
                        // The default "if" suits only bools and triggers, so a condition on a
                        // float or int must state its mode or the controller is refused.
                        string modeText = OptionalString(c, "mode") ?? "if";
                        ConditionMode mode = modeText switch
                        {
                            "if" => ConditionMode.If,
                            "ifNot" => ConditionMode.IfNot,
                            "greater" => ConditionMode.Greater,
                            "less" => ConditionMode.Less,
                            "equals" => ConditionMode.Equals,
                            "notEqual" => ConditionMode.NotEqual,
                            _ => throw new ContentException($"transition {from} -> {to} has the unknown condition mode '{modeText}'"),
                        };
                        // Each mode is tied to the types it can test: "if" to bools and triggers,
                        // "ifNot" to bools, "greater" and "less" to floats and ints, "equals" and
                        // "notEqual" to ints. For example, "equals" on the float "Speed" is
                        // refused with "tests float parameter 'Speed' with 'equals'".
                        bool fits = mode switch
                        {
                            ConditionMode.If => ptype is AnimatorParameterType.Bool or AnimatorParameterType.Trigger,
                            ConditionMode.IfNot => ptype == AnimatorParameterType.Bool,
                            ConditionMode.Greater or ConditionMode.Less => ptype is AnimatorParameterType.Float or AnimatorParameterType.Int,
                            _ => ptype == AnimatorParameterType.Int,
                        };
                        if (!fits)
                            throw new ContentException($"transition {from} -> {to} tests {ptype.ToString().ToLowerInvariant()} parameter '{pname}' with '{modeText}'");
                        float threshold = c.TryGetProperty("value", out JsonElement v) ? ReadNumber(v, $"a condition value of transition {from} -> {to}") : 0f;
                        conditions.Add(new AnimatorCondition(pi, mode, threshold));
                    }
                    // A transition needs something that says when it may start. An "exitTime" of
                    // null with no conditions is refused here too, because hasExit is then false.
                    if (!hasExit && conditions.Count == 0)
                        throw new ContentException($"transition {from} -> {to} has neither conditions nor an exit time");
                    transitions.Add(new AnimatorTransition(fromIndex, toIndex, conditions, hasExit, exitTime, duration));
                }
                // The weight is brought into 0 to 1 without an error, so 1.5 becomes 1 and -0.2
                // becomes 0; this does not mark the controller as faulted, as a negative speed
                // does.
                layers.Add(new AnimatorLayer(lname, Math.Clamp(weight, 0f, 1f), defaultState, states, transitions));
            }
            if (layers.Count == 0)
                throw new ContentException("it has no layer");

            // The gathered mistakes go out as one message, and the controller is still returned
            // below, with its faulted flag set.
            if (clipErrors.Count > 0)
                Report(log, $"Animation controller '{name}' ({source}) has bad content: {string.Join("; ", clipErrors)}. It stays in its default state.");
            return new AnimatorController(name, parameters, layers, faulted: clipErrors.Count > 0);
        }
        catch (Exception e) when (e is ContentException or JsonException or ArgumentException or InvalidOperationException)
        {
            // InvalidOperationException is what JsonElement throws when asked for a property of
            // something that is not an object. A layer given as a plain number ends here that way:
            // its name reads as absent, then the look for "weight" throws.
            Report(log, $"Animation controller '{name}' ({source}) was refused: {e.Message}.");
            return null;
        }
    }

    /// <summary>Reads one clip (throws <see cref="FormatException"/>-like content errors as exceptions).</summary>
    public static AnimationClip ParseClip(string name, string json)
    {
        using JsonDocument doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        // Mistakes throw from here instead of being reported, so the caller decides what they
        // mean; ParseController swaps in an empty clip. ContentException is private to this class,
        // so code elsewhere can catch it only as Exception.
        JsonElement root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
            throw new ContentException("the file is not a JSON object");
        // The latest time seen in curves, sprite keys and events, used as the length when the file
        // gives none. It starts at 0, so a clip with no content and no "length" lasts 0 seconds.
        float end = 0f;
        var curves = new List<ClipCurve>();
        foreach (JsonElement c in Array(root, "curves"))
        {
            string path = OptionalString(c, "path") ?? string.Empty;
            string prop = RequiredString(c, "property", "a curve");
            ClipProperty property = ParseProperty(prop);
            var keys = new List<Keyframe>();
            // Positions, in file order, of the keys written without tangents. Keys with four
            // numbers keep the tangents they were given.
            var smooth = new List<int>();
            foreach (JsonElement k in Array(c, "keys"))
            {
                // The kind is tested first because GetArrayLength throws on anything that is not
                // an array.
                if (k.ValueKind != JsonValueKind.Array || (k.GetArrayLength() != 2 && k.GetArrayLength() != 4))
                    throw new ContentException($"a key of '{prop}' must be [time, value] or [time, value, in, out]");
                float time = ReadNumber(k[0], $"a key time of '{prop}'");
                float value = ReadNumber(k[1], $"a key value of '{prop}'");
                if (time < 0f)
                    throw new ContentException($"a key of '{prop}' has the negative time {time.ToString(CultureInfo.InvariantCulture)}");
                if (k.GetArrayLength() == 4)
                    keys.Add(new Keyframe(time, value, ReadNumber(k[2], "a tangent"), ReadNumber(k[3], "a tangent")));
                else
                {
                    // Must come before the Add, while the count is still the position the new key
                    // will get.
                    smooth.Add(keys.Count);
                    keys.Add(new Keyframe(time, value));
                }
            }
            if (keys.Count == 0)
                throw new ContentException($"the curve of '{prop}' at '{path}' has no keys");
            var curve = new AnimationCurve(keys.ToArray());
            // smoothing looks at neighbours: the keys are sorted now; find each smoothed key again
            Keyframe[] sorted = curve.Keys;
            foreach (int i in smooth)
            {
                // Keys are matched by value because positions in the file and in the curve can
                // differ. With keys [1, 1] and then [0, 0, 0, 0], smooth holds 0, but that key is
                // at position 1 in the sorted array, so position 1 is smoothed. A key that is not
                // found is left as it is.
                int at = System.Array.FindIndex(sorted, s => s.Equals(keys[i]));
                if (at >= 0)
                    curve.SmoothTangents(at, 1f);
            }
            end = Math.Max(end, curve.EndTime);
            curves.Add(new ClipCurve(path, property, curve));
        }
        var sprites = new List<SpriteTrack>();
        foreach (JsonElement s in Array(root, "sprites"))
        {
            string path = OptionalString(s, "path") ?? string.Empty;
            var keys = new List<SpriteKey>();
            foreach (JsonElement k in Array(s, "keys"))
            {
                float time = k.TryGetProperty("time", out JsonElement te) ? ReadNumber(te, "a sprite key time") : 0f;
                if (time < 0f)
                    throw new ContentException("a sprite key has a negative time");
                keys.Add(new SpriteKey(time, RequiredString(k, "sprite", "a sprite key")));
            }
            if (keys.Count == 0)
                throw new ContentException($"the sprite track at '{path}' has no keys");
            // SpriteTrack promises keys ordered by time, and the next line relies on it to take
            // the last key as the latest.
            keys.Sort((a, b) => a.Time.CompareTo(b.Time));
            end = Math.Max(end, keys[^1].Time);
            sprites.Add(new SpriteTrack(path, keys));
        }
        // Events stay in file order here; the AnimationClip constructor sorts them by time and
        // keeps this order for events at the same time.
        var events = new List<AnimationEvent>();
        foreach (JsonElement e in Array(root, "events"))
        {
            float time = e.TryGetProperty("time", out JsonElement te) ? ReadNumber(te, "an event time") : 0f;
            if (time < 0f)
                throw new ContentException("an event has a negative time");
            string function = RequiredString(e, "function", "an event");
            string str = OptionalString(e, "string") ?? string.Empty;
            float f = e.TryGetProperty("float", out JsonElement fe) ? ReadNumber(fe, "an event float") : 0f;
            // A fraction is cut off toward zero, so 2.9 becomes 2.
            int n = e.TryGetProperty("int", out JsonElement ie) ? (int)ReadNumber(ie, "an event int") : 0;
            end = Math.Max(end, time);
            events.Add(new AnimationEvent(time, function, str, f, n));
        }
        float length = end;
        if (root.TryGetProperty("length", out JsonElement le))
        {
            // A given length replaces the computed one even when it is shorter: with a last key at
            // 1 and a "length" of 0.5 the clip lasts 0.5 seconds. A JSON null is an error here,
            // not the same as leaving the entry out.
            length = ReadNumber(le, "the length");
            if (length < 0f)
                throw new ContentException($"the length {length.ToString(CultureInfo.InvariantCulture)} is negative");
        }
        // Only a literal true loops. A missing entry, or another value such as the text "true",
        // gives a clip that does not loop, without an error.
        bool loop = root.TryGetProperty("loop", out JsonElement lo) && lo.ValueKind == JsonValueKind.True;
        return new AnimationClip(name, length, loop, curves, sprites, events);
    }

    /// <summary>
    /// The match is exact and case-sensitive. An unknown name throws, so one misspelt property
    /// replaces the whole clip with an empty one.
    /// </summary>
    private static ClipProperty ParseProperty(string text) => text switch
    {
        "position.x" => ClipProperty.PositionX,
        "position.y" => ClipProperty.PositionY,
        "position.z" => ClipProperty.PositionZ,
        "scale.x" => ClipProperty.ScaleX,
        "scale.y" => ClipProperty.ScaleY,
        "scale.z" => ClipProperty.ScaleZ,
        "rotation.x" => ClipProperty.RotationX,
        "rotation.y" => ClipProperty.RotationY,
        "rotation.z" or "rotation" => ClipProperty.RotationZ,
        "color.r" => ClipProperty.ColorR,
        "color.g" => ClipProperty.ColorG,
        "color.b" => ClipProperty.ColorB,
        "color.a" or "alpha" => ClipProperty.ColorA,
        _ => throw new ContentException($"the property '{text}' is unknown"),
    };

    /// <summary>
    /// Missing and null lists both read as empty, so callers loop without a check and test for
    /// emptiness themselves where an entry is required. The parent must be an object, or
    /// TryGetProperty throws InvalidOperationException. The method's name hides System.Array in
    /// this class, hence the full name where that type is meant.
    /// </summary>
    private static IEnumerable<JsonElement> Array(JsonElement parent, string name)
    {
        if (!parent.TryGetProperty(name, out JsonElement e) || e.ValueKind == JsonValueKind.Null)
            return System.Array.Empty<JsonElement>();
        if (e.ValueKind != JsonValueKind.Array)
            throw new ContentException($"\"{name}\" must be a list");
        return e.EnumerateArray().ToList();
    }

    /// <summary>
    /// Blank text counts as missing, but an accepted value is returned untrimmed. The last argument
    /// starts the error message, so it should read as a noun phrase such as "a curve".
    /// </summary>
    private static string RequiredString(JsonElement e, string name, string what)
    {
        if (e.ValueKind != JsonValueKind.Object)
            throw new ContentException(what + " must be an object");
        string? s = OptionalString(e, name);
        if (string.IsNullOrWhiteSpace(s))
            throw new ContentException($"{what} needs \"{name}\"");
        return s;
    }

    /// <summary>
    /// Null covers three cases: the element is not an object, the property is absent, or it is JSON
    /// null. A value of another type throws, so a number in place of a name is not silently
    /// ignored. Empty text comes back as empty text.
    /// </summary>
    private static string? OptionalString(JsonElement e, string name)
    {
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty(name, out JsonElement v) || v.ValueKind == JsonValueKind.Null)
            return null;
        if (v.ValueKind != JsonValueKind.String)
            throw new ContentException($"\"{name}\" must be text");
        return v.GetString();
    }

    private static float ReadNumber(JsonElement e, string what)
    {
        // The range is checked before the cast because a double too large for a float would become
        // infinity: 1e39 is refused, since a float ends near 3.4e38. What is returned is therefore
        // finite.
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetDouble(out double d) || !double.IsFinite(d) || Math.Abs(d) > float.MaxValue)
            throw new ContentException(what + " must be a number");
        return (float)d;
    }

    private static float ReadNumberOrBool(JsonElement e, string what) => e.ValueKind switch
    {
        JsonValueKind.True => 1f,
        JsonValueKind.False => 0f,
        _ => ReadNumber(e, what),
    };

    /// <summary>
    /// Without a log from the caller, the error goes to the engine's own log.
    /// </summary>
    private static void Report(ConsoleLog? log, string message)
    {
        if (log != null)
            log.Error(message);
        else
            EngineLog.Error(message);
    }

    /// <summary>
    /// Marks mistakes in the content, so the catch filters can tell them from other failures.
    /// Messages are written as fragments without a final full stop, because they are joined with
    /// semicolons or put into a longer sentence.
    /// </summary>
    private sealed class ContentException(string message) : Exception(message);
}

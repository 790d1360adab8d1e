using System.Text.Json;
using Engine.Assets;

namespace Engine.Audio;

/// <summary>A piecewise-linear mapping from a parameter's value to a factor (pitch or volume).</summary>
public sealed class AudioCurve
{
    private readonly (float X, float Y)[] m_points;

    public AudioCurve(IEnumerable<(float X, float Y)> points)
    {
        m_points = points.OrderBy(p => p.X).ToArray();
        if (m_points.Length == 0)
            throw new ArgumentException("A curve needs at least one point.", nameof(points));
    }

    public float Evaluate(float x)
    {
        if (x <= m_points[0].X)
            return m_points[0].Y;
        for (int i = 1; i < m_points.Length; i++)
        {
            (float x1, float y1) = m_points[i];
            if (x <= x1)
            {
                (float x0, float y0) = m_points[i - 1];
                return x1 == x0 ? y1 : y0 + (y1 - y0) * (x - x0) / (x1 - x0);
            }
        }
        return m_points[^1].Y;
    }
}

/// <summary>A named float of an event: its range and default, and what it changes: which sample is
/// chosen when the instance starts (<see cref="SelectsSample"/>), and factors of pitch and volume
/// that follow it while the instance plays.</summary>
public sealed class AudioParameterDescription
{
    public required string Name { get; init; }
    public float Minimum { get; init; } = float.MinValue;
    public float Maximum { get; init; } = float.MaxValue;
    public float Default { get; init; }
    public bool SelectsSample { get; init; }
    public AudioCurve? Pitch { get; init; }
    public AudioCurve? Volume { get; init; }

    public float Clamp(float value) => float.IsNaN(value) ? Default : Math.Clamp(value, Minimum, Maximum);
}

/// <summary>One sample file of an event: its weight in the random choice, and the values of the
/// event's selecting parameter it answers to (any value without a range).</summary>
public sealed class AudioSampleDescription
{
    public required string File { get; init; }
    public float Weight { get; init; } = 1f;
    public float? From { get; init; }
    public float? To { get; init; }

    /// <summary>The loaded sound, or null when the file was missing or damaged (the sample plays silence).</summary>
    public AudioClip? Clip { get; internal set; }

    public bool Answers(float value) => (From is not float f || value >= f) && (To is not float t || value <= t);
}

/// <summary>An event of the bank manifest (or a snapshot: an event that overrides bus volumes while it plays).</summary>
public sealed class AudioEventDescription
{
    public required string Path { get; init; }
    /// <summary>The event's 128-bit reference; zero when it has none.</summary>
    public Hash128 Id { get; init; }
    public string BusPath { get; init; } = AudioBus.MasterPath;
    public float Volume { get; init; } = 1f;
    public float Pitch { get; init; } = 1f;
    public bool Loop { get; init; }
    /// <summary>Played as a music stream (long tracks) rather than a sound held in memory.</summary>
    public bool Stream { get; init; }
    /// <summary>Seconds a stop that lets the event fade out takes to reach silence.</summary>
    public float FadeOutSeconds { get; init; }
    public IReadOnlyList<AudioSampleDescription> Samples { get; init; } = Array.Empty<AudioSampleDescription>();
    public IReadOnlyList<AudioParameterDescription> Parameters { get; init; } = Array.Empty<AudioParameterDescription>();
    /// <summary>For a snapshot, the bus volumes it sets while playing; null for a sounding event.</summary>
    public IReadOnlyDictionary<string, float>? BusOverrides { get; init; }

    public bool IsSnapshot => BusOverrides != null;

    internal int ParameterIndex(string name)
    {
        for (int i = 0; i < Parameters.Count; i++)
        {
            if (string.Equals(Parameters[i].Name, name, StringComparison.OrdinalIgnoreCase))
                return i;
        }
        return -1;
    }
}

/// <summary>
/// The bank manifest, a JSON file of our own under content/Audio/:
/// <code>
/// { "buses": [ "bus:/Music", "bus:/SFX", "bus:/Quacks" ],
///   "events": [ { "path": "event:/Ducks/Quack", "id": "32 hex digits", "bus": "bus:/Quacks",
///                 "volume": 1, "pitch": 1, "loop": false, "stream": false, "fadeOut": 0.2,
///                 "parameters": [ { "name": "QuackType", "min": 0, "max": 3, "default": 0, "selects": true },
///                                 { "name": "QuackPitch", "min": 0, "max": 10, "pitch": [[0, 0.8], [10, 1.2]] } ],
///                 "samples": [ { "file": "Quacks/low.wav", "weight": 1, "from": 0, "to": 0 } ] } ],
///   "snapshots": [ { "path": "snapshot:/Quiet", "id": "...", "buses": { "bus:/SFX": 0 } } ] }
/// </code>
/// Sample files are relative to the manifest's folder and may not leave it. A bad entry is skipped
/// with a warning naming it; the rest loads.
/// </summary>
public sealed class AudioManifest
{
    public List<string> Buses { get; } = new();
    public List<AudioEventDescription> Events { get; } = new();

    /// <summary>Reads a manifest; problems go to <paramref name="warnings"/>. Throws
    /// <see cref="JsonException"/> when the text is not JSON at all.</summary>
    public static AudioManifest Parse(string json, List<string> warnings)
    {
        var manifest = new AudioManifest();
        using JsonDocument doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        JsonElement root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
        {
            warnings.Add("the manifest is not a JSON object");
            return manifest;
        }
        if (root.TryGetProperty("buses", out JsonElement buses) && buses.ValueKind == JsonValueKind.Array)
        {
            foreach (JsonElement b in buses.EnumerateArray())
            {
                if (b.ValueKind == JsonValueKind.String && AudioBus.IsBusPath(b.GetString()))
                    manifest.Buses.Add(b.GetString()!);
                else
                    warnings.Add("bus " + b.GetRawText() + " is not a bus path (\"bus:/...\")");
            }
        }
        ReadEvents(root, "events", snapshot: false, manifest, warnings);
        ReadEvents(root, "snapshots", snapshot: true, manifest, warnings);
        return manifest;
    }

    private static void ReadEvents(JsonElement root, string key, bool snapshot, AudioManifest manifest, List<string> warnings)
    {
        if (!root.TryGetProperty(key, out JsonElement list) || list.ValueKind != JsonValueKind.Array)
            return;
        int index = 0;
        foreach (JsonElement e in list.EnumerateArray())
        {
            string where = key + "[" + index.ToString(System.Globalization.CultureInfo.InvariantCulture) + "]";
            index++;
            try
            {
                AudioEventDescription? d = ReadEvent(e, where, snapshot, warnings);
                if (d != null)
                    manifest.Events.Add(d);
            }
            catch (Exception ex) when (ex is InvalidOperationException or FormatException or ArgumentException)
            {
                warnings.Add(where + " is skipped: " + ex.Message);
            }
        }
    }

    private static AudioEventDescription? ReadEvent(JsonElement e, string where, bool snapshot, List<string> warnings)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            warnings.Add(where + " is not an object");
            return null;
        }
        string? path = Text(e, "path");
        if (string.IsNullOrWhiteSpace(path))
        {
            warnings.Add(where + " has no \"path\"");
            return null;
        }
        where += " '" + path + "'";
        Hash128 id = default;
        string? idText = Text(e, "id");
        if (idText != null)
        {
            id = Hash128.Parse(idText);
            if (!id.IsValid)
                warnings.Add(where + ": \"id\" is not 32 hex digits; the event is found by path only");
        }

        Dictionary<string, float>? overrides = null;
        if (snapshot)
        {
            overrides = new Dictionary<string, float>(StringComparer.OrdinalIgnoreCase);
            if (e.TryGetProperty("buses", out JsonElement b) && b.ValueKind == JsonValueKind.Object)
            {
                foreach (JsonProperty p in b.EnumerateObject())
                {
                    if (AudioBus.IsBusPath(p.Name) && p.Value.ValueKind == JsonValueKind.Number && p.Value.GetSingle() is float v && float.IsFinite(v) && v >= 0f)
                        overrides[p.Name] = v;
                    else
                        warnings.Add(where + ": bus override '" + p.Name + "' needs a bus path and a volume of 0 or more");
                }
            }
            return new AudioEventDescription { Path = path, Id = id, BusOverrides = overrides };
        }

        var parameters = new List<AudioParameterDescription>();
        if (e.TryGetProperty("parameters", out JsonElement ps) && ps.ValueKind == JsonValueKind.Array)
        {
            foreach (JsonElement p in ps.EnumerateArray())
            {
                string? name = Text(p, "name");
                if (string.IsNullOrWhiteSpace(name))
                {
                    warnings.Add(where + ": a parameter without a \"name\" is skipped");
                    continue;
                }
                float min = Number(p, "min", float.MinValue, where), max = Number(p, "max", float.MaxValue, where);
                if (min > max)
                    (min, max) = (max, min);
                parameters.Add(new AudioParameterDescription
                {
                    Name = name,
                    Minimum = min,
                    Maximum = max,
                    Default = Math.Clamp(Number(p, "default", 0f, where), min, max),
                    SelectsSample = Bool(p, "selects"),
                    Pitch = Curve(p, "pitch", where, warnings),
                    Volume = Curve(p, "volume", where, warnings),
                });
            }
        }

        var samples = new List<AudioSampleDescription>();
        if (e.TryGetProperty("samples", out JsonElement ss) && ss.ValueKind == JsonValueKind.Array)
        {
            foreach (JsonElement s in ss.EnumerateArray())
            {
                string? file = s.ValueKind == JsonValueKind.String ? s.GetString() : Text(s, "file");
                if (!IsSafeRelativePath(file))
                {
                    warnings.Add(where + ": sample " + s.GetRawText() + " needs a file inside the manifest's folder");
                    continue;
                }
                float weight = s.ValueKind == JsonValueKind.Object ? Number(s, "weight", 1f, where) : 1f;
                samples.Add(new AudioSampleDescription
                {
                    File = file!.Replace('\\', '/'),
                    Weight = weight > 0f ? weight : 0f,
                    From = s.ValueKind == JsonValueKind.Object && s.TryGetProperty("from", out _) ? Number(s, "from", 0f, where) : null,
                    To = s.ValueKind == JsonValueKind.Object && s.TryGetProperty("to", out _) ? Number(s, "to", 0f, where) : null,
                });
            }
        }

        string bus = Text(e, "bus") ?? AudioBus.MasterPath;
        if (!AudioBus.IsBusPath(bus))
        {
            warnings.Add(where + ": bus '" + bus + "' is not a bus path; the event plays on the master bus");
            bus = AudioBus.MasterPath;
        }
        float volume = Number(e, "volume", 1f, where), pitch = Number(e, "pitch", 1f, where), fade = Number(e, "fadeOut", 0f, where);
        return new AudioEventDescription
        {
            Path = path,
            Id = id,
            BusPath = bus,
            Volume = volume >= 0f ? volume : 0f,
            Pitch = pitch > 0f ? pitch : 1f,
            Loop = Bool(e, "loop"),
            Stream = Bool(e, "stream"),
            FadeOutSeconds = fade > 0f ? fade : 0f,
            Samples = samples,
            Parameters = parameters,
        };
    }

    /// <summary>A relative path that stays inside its folder (no root, no drive, no "..").</summary>
    internal static bool IsSafeRelativePath(string? file)
    {
        if (string.IsNullOrWhiteSpace(file) || file.IndexOf('\0') >= 0)
            return false;
        string normal = file.Replace('\\', '/');
        if (normal.StartsWith('/') || Path.IsPathRooted(normal) || normal.Contains(':', StringComparison.Ordinal))
            return false;
        foreach (string part in normal.Split('/'))
        {
            if (part == "..")
                return false;
        }
        return true;
    }

    private static string? Text(JsonElement e, string name) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out JsonElement v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    private static bool Bool(JsonElement e, string name) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out JsonElement v) && v.ValueKind == JsonValueKind.True;

    private static float Number(JsonElement e, string name, float fallback, string where)
    {
        if (!e.TryGetProperty(name, out JsonElement v))
            return fallback;
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetSingle(out float f) || !float.IsFinite(f))
            throw new FormatException(where + ": \"" + name + "\" must be a number, not " + v.GetRawText());
        return f;
    }

    private static AudioCurve? Curve(JsonElement p, string name, string where, List<string> warnings)
    {
        if (!p.TryGetProperty(name, out JsonElement c))
            return null;
        if (c.ValueKind == JsonValueKind.Array)
        {
            var points = new List<(float, float)>();
            foreach (JsonElement pt in c.EnumerateArray())
            {
                if (pt.ValueKind == JsonValueKind.Array && pt.GetArrayLength() == 2 && pt[0].ValueKind == JsonValueKind.Number && pt[1].ValueKind == JsonValueKind.Number
                    && float.IsFinite(pt[0].GetSingle()) && pt[1].GetSingle() is float y && float.IsFinite(y) && y >= 0f)
                    points.Add((pt[0].GetSingle(), y));
                else
                {
                    warnings.Add(where + ": curve \"" + name + "\" point " + pt.GetRawText() + " is not [value, factor ≥ 0]; the curve is left out");
                    return null;
                }
            }
            if (points.Count > 0)
                return new AudioCurve(points);
        }
        warnings.Add(where + ": curve \"" + name + "\" needs a list of [value, factor] points; it is left out");
        return null;
    }
}

using System.Text.Json;
using Engine.Assets;
using Engine.Audio;
using Engine.Hosting;
using Tarnwick.Logging;

namespace KIV;

/// <summary>
/// The events the audio front and the purchase sounds play, as the content pack maps them onto
/// its bank manifest: content/Audio/AudioReferences.json, written by the content generator with
/// one object per component and one entry per event field:
/// <code>
/// { "AudioManager": { "m_atmosphereEvent": { "path": "event:/Ambience/Colony", "id": "…32 digits…" },
///     "m_quackMainEvent": …, "m_quackHoleEvent": …, "m_grimoireQuackEvent": …, "m_muteTimerSnapshotEvent": … },
///   "AdaptiveMusicSystemController": { "m_musicEvent": … },
///   "PurchaseAudioController": { "m_LTOOneShot": …, "m_currencyList": [ pack 1, pack 2, … ] }, … }
/// </code>
/// An entry is an object with the event's "path" ("event:/...", "snapshot:/...") and/or its 128-bit
/// reference "id" as 32 hexadecimal digits (braces allowed; the path is used when both are there), or
/// one of those as a plain text. A missing entry, null or "" leaves the reference unmapped:
/// it plays nothing, with one warning the first time it is asked for. A value that is neither is
/// warned at load and left unmapped. One per run (a host service), read on first use.
/// </summary>
internal sealed class AudioReferences
{
    public const string FileName = "AudioReferences.json";

    public const string Atmosphere = "atmosphere";
    public const string QuackMain = "quackMain";
    public const string QuackHole = "quackHole";
    public const string QuackGrimoire = "quackGrimoire";
    public const string MuteTimerSnapshot = "muteTimerSnapshot";
    public const string Music = "music";
    public const string PurchaseLimitedOffer = "purchaseLimitedOffer";
    public const string PurchaseCurrencyPacks = "purchaseCurrencyPacks";

    // each reference's component and field in the file
    private static readonly (string Key, string Component, string Field)[] s_single =
    [
        (Atmosphere, "AudioManager", "m_atmosphereEvent"),
        (QuackMain, "AudioManager", "m_quackMainEvent"),
        (QuackHole, "AudioManager", "m_quackHoleEvent"),
        (QuackGrimoire, "AudioManager", "m_grimoireQuackEvent"),
        (MuteTimerSnapshot, "AudioManager", "m_muteTimerSnapshotEvent"),
        (Music, "AdaptiveMusicSystemController", "m_musicEvent"),
        (PurchaseLimitedOffer, "PurchaseAudioController", "m_LTOOneShot"),
    ];

    private const string PacksComponent = "PurchaseAudioController";
    private const string PacksField = "m_currencyList";

    private readonly Dictionary<string, EventReference> m_references = new(StringComparer.Ordinal);
    private readonly List<EventReference> m_packs = new();
    private readonly HashSet<string> m_warned = new(StringComparer.Ordinal);

    /// <summary>The shipped file: content/Audio/AudioReferences.json.</summary>
    public static string DefaultPath => Path.Combine(Resources.ContentRoot, "Audio", FileName);

    /// <summary>The run's references: those a test or tool installed, else the shipped file's.</summary>
    public static AudioReferences For(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        AudioReferences? references = host.GetService<AudioReferences>();
        if (references == null)
        {
            references = Load(DefaultPath);
            host.SetService(references);
        }
        return references;
    }

    /// <summary>Puts <paramref name="references"/> on the host in place of the shipped file's.</summary>
    public static AudioReferences Install(EngineHost host, AudioReferences references)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(references);
        host.SetService(references);
        return references;
    }

    /// <summary>The references of one file; a file that cannot be read is an error and maps nothing.</summary>
    public static AudioReferences Load(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error(LogID.AUDIO, "The audio references '{0}' could not be read ({1}); the game's sounds play nothing.", path, e.Message);
            return new AudioReferences();
        }
        return Parse(text, path);
    }

    /// <summary>The references of a file's text (<paramref name="name"/> names it in messages).</summary>
    public static AudioReferences Parse(string json, string name)
    {
        var references = new AudioReferences();
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            Log.Error(LogID.AUDIO, "The audio references '{0}' are not JSON ({1}); the game's sounds play nothing.", name, e.Message);
            return references;
        }
        using (document)
        {
            JsonElement root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                Log.Error(LogID.AUDIO, "The audio references '{0}' are not a JSON object; the game's sounds play nothing.", name);
                return references;
            }
            foreach ((string key, string component, string field) in s_single)
            {
                if (Entry(root, component, field) is JsonElement value && Read(value, key, name) is EventReference reference)
                    references.m_references[key] = reference;
            }
            if (Entry(root, PacksComponent, PacksField) is JsonElement packs && packs.ValueKind != JsonValueKind.Null)
            {
                if (packs.ValueKind != JsonValueKind.Array)
                {
                    Log.Warning(LogID.AUDIO, "The audio references '{0}': '{1}' is not a list; no pack has a sound.", name, PurchaseCurrencyPacks);
                }
                else
                {
                    int index = 0;
                    foreach (JsonElement pack in packs.EnumerateArray())
                    {
                        index++;
                        // an unmapped pack keeps its place, so the later packs keep their numbers
                        references.m_packs.Add(Read(pack, PurchaseCurrencyPacks + " " + index.ToString(System.Globalization.CultureInfo.InvariantCulture), name) ?? default);
                    }
                }
            }
        }
        return references;
    }

    private static JsonElement? Entry(JsonElement root, string component, string field) =>
        root.TryGetProperty(component, out JsonElement fields) && fields.ValueKind == JsonValueKind.Object
            && fields.TryGetProperty(field, out JsonElement value) ? value : null;

    private static EventReference? Read(JsonElement value, string key, string name)
    {
        if (value.ValueKind == JsonValueKind.Null)
            return null;
        if (value.ValueKind == JsonValueKind.Object)
        {
            if (value.TryGetProperty("path", out JsonElement path) && path.ValueKind == JsonValueKind.String && path.GetString() is { Length: > 0 })
                value = path;
            else if (value.TryGetProperty("id", out JsonElement reference))
                value = reference;
            else
                return null;
        }
        string? text = value.ValueKind == JsonValueKind.String ? value.GetString()?.Trim() : null;
        if (text == null)
        {
            Log.Warning(LogID.AUDIO, "The audio references '{0}': '{1}' is not a text; it plays nothing.", name, key);
            return null;
        }
        if (text.Length == 0)
            return null;
        if (text.StartsWith("event:/", StringComparison.Ordinal) || text.StartsWith("snapshot:/", StringComparison.Ordinal))
            return EventReference.FromPath(text);
        string digits = text.StartsWith('{') && text.EndsWith('}') ? text[1..^1] : text;
        Hash128 id = Hash128.Parse(digits);
        if (id.IsValid)
            return new EventReference(id);
        Log.Warning(LogID.AUDIO, "The audio references '{0}': '{1}' is neither an event path nor a 32-digit reference; it plays nothing.", name, key);
        return null;
    }

    /// <summary>The reference of <paramref name="key"/>, when the content maps it.</summary>
    public bool TryGet(string key, out EventReference reference) => m_references.TryGetValue(key, out reference);

    /// <summary>The reference of <paramref name="key"/>; the null reference (warned once) when unmapped.</summary>
    public EventReference Get(string key)
    {
        if (m_references.TryGetValue(key, out EventReference reference))
            return reference;
        WarnUnmapped(key);
        return default;
    }

    /// <summary>The currency packs' sounds, pack 1 first (an unmapped pack holds the null reference).</summary>
    public IReadOnlyList<EventReference> CurrencyPacks => m_packs;

    /// <summary>Says once per run and name that a sound is not mapped and plays nothing.</summary>
    public void WarnUnmapped(string key)
    {
        if (m_warned.Add(key))
            Log.Warning(LogID.AUDIO, "The audio reference '{0}' is not mapped in the content's {1}; it plays nothing.", key, FileName);
    }
}

using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Hosting;
using Engine.Storage;
using Engine.Web;

namespace Platform.RemoteConfig;

/// <summary>Where the values of a fetch came from.</summary>
public enum ConfigOrigin
{
    Default = 0,
    Cached = 1,
    Remote = 2,
}

/// <summary>What a fetch-completed notification carries.</summary>
public sealed record ConfigResponse(ConfigOrigin RequestOrigin);

/// <summary>The app configuration's values: each key's text value, or its JSON value as text.</summary>
public sealed class RuntimeConfig
{
    private readonly IReadOnlyDictionary<string, JsonNode?> m_values;

    internal RuntimeConfig(IReadOnlyDictionary<string, JsonNode?> values) => m_values = values;

    public static RuntimeConfig Empty { get; } = new(new Dictionary<string, JsonNode?>());

    public IEnumerable<string> Keys => m_values.Keys;

    /// <summary>The key's text value; empty when the key is absent or holds no text.</summary>
    public string GetString(string key) =>
        m_values.TryGetValue(key, out JsonNode? node) && node is JsonValue value && value.TryGetValue(out string? text) ? text : string.Empty;

    /// <summary>The key's JSON value as text (objects and arrays); empty when there is none.</summary>
    public string GetJson(string key) =>
        m_values.TryGetValue(key, out JsonNode? node) && node is JsonObject or JsonArray ? node!.ToJsonString() : string.Empty;
}

/// <summary>
/// The hosted remote-configuration service of a run (one per host, <see cref="For"/>): an
/// environment id, an initialisation and an anonymous sign-in that stay on the device, a custom user
/// id, and a fetch with user and app attribute records. The desktop stand-in fetches from
/// <see cref="ServiceUrl"/> over plain HTTP; the last good values are kept in the data folder and
/// answer as cached when a fetch fails; with nothing kept they are empty (origin default).
/// </summary>
public sealed class HostedRemoteConfig
{
    public const string FetchPath = "/hosted_config/v1/fetch";
    public const string CacheFileName = "hosted-config.json";

    private readonly EngineHost m_host;
    private RuntimeConfig? m_appConfig;

    private HostedRemoteConfig(EngineHost host) => m_host = host;

    public static HostedRemoteConfig For(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        HostedRemoteConfig? service = host.GetService<HostedRemoteConfig>();
        if (service == null)
        {
            service = new HostedRemoteConfig(host);
            host.SetService(service);
        }
        return service;
    }

    public static HostedRemoteConfig Current => For(EngineHost.Current);

    /// <summary>The service's address (the backend stand-in's base address); none: every fetch fails.</summary>
    public string? ServiceUrl { get; set; }

    /// <summary>Seconds a fetch may take.</summary>
    public int TimeoutSeconds { get; set; } = 10;

    public string EnvironmentId { get; private set; } = string.Empty;

    public string CustomUserId { get; private set; } = string.Empty;

    public bool Initialised { get; private set; }

    public bool IsSignedIn { get; private set; }

    /// <summary>The local player id of the anonymous sign-in.</summary>
    public string? PlayerId { get; private set; }

    /// <summary>A test's failure of the named step ("initialise", "sign-in"); none by default.</summary>
    public string? FailStep { get; set; }

    /// <summary>Raised after a fetch that brought values (origin remote).</summary>
    public event Action<ConfigResponse>? FetchCompleted;

    /// <summary>The current values: the last fetched, else the kept ones, else none.</summary>
    public RuntimeConfig AppConfig => m_appConfig ??= LoadCache() ?? RuntimeConfig.Empty;

    /// <summary>Where the values in force came from.</summary>
    public ConfigOrigin Origin { get; private set; }

    private string CachePath => Path.Combine(m_host.DataPath, "RemoteConfig", CacheFileName);

    public void SetEnvironmentID(string environmentId) => EnvironmentId = environmentId ?? string.Empty;

    public void SetCustomUserID(string userId) => CustomUserId = userId ?? string.Empty;

    /// <summary>Starts the online services (local on the desktop).</summary>
    public Task InitializeAsync()
    {
        if (FailStep == "initialise")
            return Task.FromException(new InvalidOperationException("The online services could not start."));
        Initialised = true;
        return Task.CompletedTask;
    }

    /// <summary>Signs in anonymously; the id stays on the device.</summary>
    public Task SignInAnonymouslyAsync()
    {
        if (!Initialised)
            return Task.FromException(new InvalidOperationException("The online services are not initialised."));
        if (FailStep == "sign-in")
            return Task.FromException(new InvalidOperationException("The anonymous sign-in failed."));
        PlayerId ??= Guid.NewGuid().ToString("N");
        IsSignedIn = true;
        return Task.CompletedTask;
    }

    /// <summary>
    /// Fetches the values for the custom user id. True when values came; then they are kept and
    /// <see cref="FetchCompleted"/> is raised (origin remote). False when the fetch failed: the
    /// kept values (cached) or none (default) stay in force, and no notification is raised.
    /// </summary>
    public async Task<bool> FetchConfigsAsync(IReadOnlyDictionary<string, string> userAttributes, IReadOnlyDictionary<string, string> appAttributes)
    {
        _ = AppConfig; // the kept values are in force until a fetch brings others
        if (string.IsNullOrEmpty(ServiceUrl))
            return Failed("no service address is set");
        var body = new JsonObject
        {
            ["environment_id"] = EnvironmentId,
            ["user_id"] = CustomUserId,
            ["user_attributes"] = ToObject(userAttributes),
            ["app_attributes"] = ToObject(appAttributes),
        };
        using WebRequest request = WebRequest.Post(ServiceUrl.TrimEnd('/') + FetchPath, Encoding.UTF8.GetBytes(body.ToJsonString()), "application/json");
        request.TimeoutSeconds = TimeoutSeconds;
        await request.Send();
        if (request.Result != WebResult.Success)
            return Failed(request.Error ?? "HTTP " + request.ResponseCode);
        Dictionary<string, JsonNode?>? values = ReadValues(request.Text);
        if (values == null)
            return Failed("the reply holds no values object");
        m_appConfig = new RuntimeConfig(values);
        Origin = ConfigOrigin.Remote;
        SaveCache(values);
        FetchCompleted?.Invoke(new ConfigResponse(ConfigOrigin.Remote));
        return true;
    }

    private bool Failed(string reason)
    {
        m_host.Log.Warning("Hosted remote configuration: the fetch failed (" + reason + "); " + (Origin == ConfigOrigin.Cached ? "the kept values stay in force" : "no values are kept"));
        return false;
    }

    private static JsonObject ToObject(IReadOnlyDictionary<string, string> attributes)
    {
        var result = new JsonObject();
        foreach ((string key, string value) in attributes)
            result[key] = value;
        return result;
    }

    /// <summary>
    /// The "values" object of a reply or of the kept file; none when the text is not JSON, has no
    /// such object, repeats a name, or holds a text that is not valid Unicode (a lone surrogate),
    /// so no value read later can fail.
    /// </summary>
    private static Dictionary<string, JsonNode?>? ReadValues(string text)
    {
        try
        {
            if (JsonNode.Parse(text) is not JsonObject root || root["values"] is not JsonObject values)
                return null;
            var result = new Dictionary<string, JsonNode?>(StringComparer.Ordinal);
            foreach ((string key, JsonNode? value) in values)
            {
                JsonNode? copy = value?.DeepClone();
                CheckTexts(copy);
                result[key] = copy;
            }
            return result;
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException)
        {
            // ArgumentException: a name given twice; InvalidOperationException: a text with a lone surrogate
            return null;
        }
    }

    /// <summary>Reads every name and text of the value; throws as a later read would.</summary>
    private static void CheckTexts(JsonNode? node)
    {
        switch (node)
        {
            case JsonObject map:
                foreach ((string _, JsonNode? member) in map)
                    CheckTexts(member);
                break;
            case JsonArray list:
                foreach (JsonNode? item in list)
                    CheckTexts(item);
                break;
            case JsonValue value when value.GetValueKind() == System.Text.Json.JsonValueKind.String:
                _ = value.GetValue<string>();
                break;
        }
    }

    private RuntimeConfig? LoadCache()
    {
        string path = CachePath;
        if (!File.Exists(path))
            return null;
        try
        {
            if (ReadValues(File.ReadAllText(path)) is { } values)
            {
                Origin = ConfigOrigin.Cached;
                return new RuntimeConfig(values);
            }
            string aside = DurableFile.MoveAside(path);
            m_host.Log.Error("Hosted remote configuration: the kept values are damaged; set aside as " + Path.GetFileName(aside));
        }
        catch (IOException e)
        {
            m_host.Log.Error("Hosted remote configuration: the kept values cannot be read: " + e.Message);
        }
        return null;
    }

    private void SaveCache(Dictionary<string, JsonNode?> values)
    {
        var root = new JsonObject();
        var map = new JsonObject();
        foreach ((string key, JsonNode? value) in values)
            map[key] = value?.DeepClone();
        root["values"] = map;
        try
        {
            // the durable write makes the folder the player's alone (0700), the file 0600
            DurableFile.WriteAllBytes(CachePath, Encoding.UTF8.GetBytes(root.ToJsonString()));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            m_host.Log.Warning("Hosted remote configuration: the values could not be kept: " + e.Message);
        }
    }
}

using System.Globalization;
using System.Net;
using System.Text.Json;
using System.Text.Json.Serialization;
using Engine.Hosting;
using Tarnwick.Core;

namespace Tarnwick.CrossPromotion;

/// <summary>What a promotion request reports about the device and the player.</summary>
public sealed record CrossPromoFacts(
    string AppShortName, int Sessions, int LastId, string Platform, string Hardware, string Version,
    int ScreenWidth, int ScreenHeight, long SecondsSinceLast, string OsVersion, string Locale, string Language);

/// <summary>The page a promotion reply names: its address and its id.</summary>
public sealed record CrossPromoPage(string Url, int Id);

/// <summary>
/// The cross-promotion settings (content/Config/CrossPromoConfig.json) with the request and its
/// reply: the endpoint's address ("host"; empty: no requests; a run against a backend puts the
/// backend's address in its place through <see cref="CrossPromoEndpoint"/>), the hosts whose pages may be loaded, whether the back key closes a page; the
/// request's address (every query value percent-encoded), the reply's page, and the check that a
/// page may be loaded at all (https on an allowed host, or http on loopback for the backend stand-in).
/// </summary>
public sealed class CrossPromoConfig : AConfigAsset, IJsonOnDeserialized
{
    public const string Path = "/xpromo/?games[]=";
    public const string UrlOptions = "&sessions={0}&last_id={1}&platform={2}&hardware={3}&version={4}&resolution={5}x{6}&seconds_since_last={7}&os_version={8}&locale={9}&xpromo_version=2&language={10}";

    [JsonInclude, JsonPropertyName("host")]
    private string? m_host;

    [JsonInclude, JsonPropertyName("allowedHosts")]
    private List<string>? m_allowedHostList;

    private HashSet<string> m_allowedHosts = new(StringComparer.OrdinalIgnoreCase);

    public CrossPromoConfig()
    {
    }

    /// <param name="endpoint">The endpoint's scheme and host ("https://games.example", or the stand-in's loopback address).</param>
    /// <param name="allowedHosts">The hosts whose https pages may be loaded.</param>
    public CrossPromoConfig(string endpoint, IEnumerable<string> allowedHosts)
    {
        ArgumentNullException.ThrowIfNull(endpoint);
        ArgumentNullException.ThrowIfNull(allowedHosts);
        m_host = endpoint;
        m_allowedHosts = new HashSet<string>(allowedHosts, StringComparer.OrdinalIgnoreCase);
    }

    /// <summary>The endpoint's scheme and host, without a trailing slash; empty when none is set.</summary>
    public string Endpoint => (m_host ?? string.Empty).TrimEnd('/');

    /// <summary>The back key closes a shown page.</summary>
    [JsonInclude, JsonPropertyName("backButtonCloses")]
    public bool BackButtonCloses { get; set; } = true;

    /// <summary>The language code sent with requests, kept in lower case; empty until set.</summary>
    public string CurrentLanguage { get; private set; } = string.Empty;

    /// <summary>The settings a host's promotion uses: its own (<see cref="UseEndpoint"/>), else the configuration's, else none.</summary>
    public static CrossPromoConfig? For(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        return host.GetService<HostConfig>()?.Config ?? ConfigManager.Instance.GetConfig<CrossPromoConfig>();
    }

    /// <summary>From now on the host's promotion asks <paramref name="endpoint"/> (the backend it runs against), with the configuration's other settings.</summary>
    public static void UseEndpoint(EngineHost host, string endpoint)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(endpoint);
        CrossPromoConfig shipped = ConfigManager.Instance.GetConfig<CrossPromoConfig>() ?? new CrossPromoConfig();
        var own = new CrossPromoConfig(endpoint, shipped.m_allowedHosts) { BackButtonCloses = shipped.BackButtonCloses };
        host.SetService(new HostConfig(own));
    }

    /// <summary>Whether the endpoint is an absolute http or https address.</summary>
    public bool HasUsableEndpoint => Uri.TryCreate(Endpoint, UriKind.Absolute, out Uri? uri) && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp);

    private sealed record HostConfig(CrossPromoConfig Config);

    void IJsonOnDeserialized.OnDeserialized()
    {
        m_allowedHosts = new HashSet<string>(m_allowedHostList?.Where(h => !string.IsNullOrWhiteSpace(h)) ?? [], StringComparer.OrdinalIgnoreCase);
        m_allowedHostList = null;
    }

    public string UrlBase => Endpoint + Path;

    public void SetLanguage(string language) => CurrentLanguage = (language ?? string.Empty).ToLowerInvariant();

    /// <summary>The request's address for these facts; every value is percent-encoded.</summary>
    public string GetUrl(CrossPromoFacts facts)
    {
        ArgumentNullException.ThrowIfNull(facts);
        static string N(long value) => value.ToString(CultureInfo.InvariantCulture);
        static string E(string? value) => Uri.EscapeDataString(value ?? string.Empty);
        return UrlBase + E(facts.AppShortName) + string.Format(CultureInfo.InvariantCulture, UrlOptions,
            N(facts.Sessions), N(facts.LastId), E(facts.Platform), E(facts.Hardware), E(facts.Version),
            N(facts.ScreenWidth), N(facts.ScreenHeight), N(facts.SecondsSinceLast), E(facts.OsVersion), E(facts.Locale), E(facts.Language));
    }

    /// <summary>
    /// The page of a reply body, or none (with the reason) when the body is not an object, has no
    /// object "ResponseObject" or no text "url". An id that is not a 32-bit number counts as 0 (said in <paramref name="warning"/>).
    /// </summary>
    public static CrossPromoPage? ParseReply(byte[] body, out string? problem, out string? warning)
    {
        problem = null;
        warning = null;
        if (body == null || body.Length == 0)
        {
            problem = "the reply is empty";
            return null;
        }
        try
        {
            using JsonDocument document = JsonDocument.Parse(body);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                problem = "the reply is not an object";
                return null;
            }
            if (!document.RootElement.TryGetProperty("ResponseObject", out JsonElement page) || page.ValueKind != JsonValueKind.Object)
            {
                problem = "the reply has no page object";
                return null;
            }
            if (!page.TryGetProperty("url", out JsonElement url) || url.ValueKind != JsonValueKind.String)
            {
                problem = "the page has no address";
                return null;
            }
            int id = 0;
            if (page.TryGetProperty("id", out JsonElement idElement))
            {
                bool read = idElement.ValueKind switch
                {
                    JsonValueKind.Number => idElement.TryGetInt32(out id),
                    JsonValueKind.String => int.TryParse(idElement.GetString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out id),
                    _ => false,
                };
                if (!read)
                {
                    id = 0;
                    warning = "the page's id is not a 32-bit number; 0 is used";
                }
            }
            return new CrossPromoPage(url.GetString()!, id);
        }
        catch (JsonException)
        {
            problem = "the reply is not JSON";
            return null;
        }
    }

    /// <summary>Whether a page may be loaded: https on an allowed host, or http on loopback. The refusal names the scheme and host only.</summary>
    public bool IsAllowedPage(string url, out string? refusal)
    {
        refusal = null;
        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? uri))
        {
            refusal = "the page address is not an absolute address";
            return false;
        }
        bool loopback = uri.IsLoopback || (IPAddress.TryParse(uri.Host, out IPAddress? ip) && IPAddress.IsLoopback(ip));
        if (uri.Scheme == Uri.UriSchemeHttps && m_allowedHosts.Contains(uri.Host))
            return true;
        if (uri.Scheme == Uri.UriSchemeHttp && loopback)
            return true;
        refusal = "a page on " + uri.Scheme + "://" + uri.Host + " is not allowed";
        return false;
    }
}

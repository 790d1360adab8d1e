using System.Text.Json.Serialization;
using Tarnwick.Logging;

namespace Tarnwick.Core;

/// <summary>
/// The hosts of the app's outbound links, a configuration asset (content/Config/LinkHostsConfig.json,
/// listed by the configuration manager). A host that is missing or not a plain host name falls
/// back to the default, with a logged error.
/// </summary>
public sealed class LinkHostsConfig : AConfigAsset
{
    public const string DefaultCrossPromotionHost = "games.tarnwick.example";
    public const string DefaultLinkRedirectHost = "go.tarnwick.example";
    public const string DefaultSupportHost = "support.tarnwick.example";
    public const string DefaultShortLinkHost = "link.tarnwick.example";

    /// <summary>The hosts used when no asset is present.</summary>
    public static readonly LinkHostsConfig Defaults = new();

    [JsonInclude, JsonPropertyName("crossPromotionHost")]
    private string? m_crossPromotionHost = DefaultCrossPromotionHost;

    [JsonInclude, JsonPropertyName("linkRedirectHost")]
    private string? m_linkRedirectHost = DefaultLinkRedirectHost;

    [JsonInclude, JsonPropertyName("supportHost")]
    private string? m_supportHost = DefaultSupportHost;

    [JsonInclude, JsonPropertyName("shortLinkHost")]
    private string? m_shortLinkHost = DefaultShortLinkHost;

    public LinkHostsConfig()
    {
    }

    internal LinkHostsConfig(string? crossPromotionHost, string? linkRedirectHost, string? supportHost)
    {
        m_crossPromotionHost = crossPromotionHost;
        m_linkRedirectHost = linkRedirectHost;
        m_supportHost = supportHost;
    }

    public string CrossPromotionHost => Checked(m_crossPromotionHost, DefaultCrossPromotionHost, "crossPromotionHost");

    public string LinkRedirectHost => Checked(m_linkRedirectHost, DefaultLinkRedirectHost, "linkRedirectHost");

    public string SupportHost => Checked(m_supportHost, DefaultSupportHost, "supportHost");

    /// <summary>The host of the game's short link that shared pictures carry.</summary>
    public string ShortLinkHost => Checked(m_shortLinkHost, DefaultShortLinkHost, "shortLinkHost");

    private static string Checked(string? host, string fallback, string field)
    {
        if (host != null && Uri.CheckHostName(host) is UriHostNameType.Dns or UriHostNameType.IPv4)
            return host;
        Log.Error(LogID.CORE, "LinkHostsConfig: {0} \"{1}\" is not a host name; using {2}", field, host ?? "(none)", fallback);
        return fallback;
    }
}

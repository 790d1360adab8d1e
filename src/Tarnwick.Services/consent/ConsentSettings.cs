using System.Text.Json.Serialization;
using Tarnwick.Core;
using Tarnwick.Logging;

namespace Tarnwick.Consent;

/// <summary>
/// The consent library's settings (content/Config/ConsentSettings.json): whether the consent
/// framework's form applies to the player, the support site's three hosts (production, test,
/// staging), the path of its privacy page and the privacy-policy page. A host that is no host name
/// or an address that is not https falls back to its default with a logged error.
/// </summary>
public sealed class ConsentSettings : AConfigAsset
{
    public const string ResourceName = "Config/ConsentSettings";
    public const string DefaultSupportHost = "support.tarnwick.example";
    public const string DefaultSupportTestHost = "support-test.tarnwick.example";
    public const string DefaultSupportStagingHost = "support-staging.tarnwick.example";
    public const string DefaultPrivacyPath = "/privacy?";
    public const string DefaultPrivacyPolicy = "https://go.tarnwick.example/privacy-policy";

    [JsonInclude, JsonPropertyName("frameworkApplies")]
    public bool m_frameworkApplies;

    [JsonInclude, JsonPropertyName("supportHost")]
    public string? m_supportHost = DefaultSupportHost;

    [JsonInclude, JsonPropertyName("supportTestHost")]
    public string? m_supportTestHost = DefaultSupportTestHost;

    [JsonInclude, JsonPropertyName("supportStagingHost")]
    public string? m_supportStagingHost = DefaultSupportStagingHost;

    [JsonInclude, JsonPropertyName("privacyPath")]
    public string? m_privacyPath = DefaultPrivacyPath;

    [JsonInclude, JsonPropertyName("privacyPolicy")]
    public string? m_privacyPolicy = DefaultPrivacyPolicy;

    public bool FrameworkApplies => m_frameworkApplies;

    public string SupportHost => Host(m_supportHost, DefaultSupportHost, "supportHost");

    public string SupportTestHost => Host(m_supportTestHost, DefaultSupportTestHost, "supportTestHost");

    public string SupportStagingHost => Host(m_supportStagingHost, DefaultSupportStagingHost, "supportStagingHost");

    /// <summary>The support site's privacy page, ready for its query ("https://host/privacy?").</summary>
    public string PrivacyPage
    {
        get
        {
            string path = m_privacyPath ?? DefaultPrivacyPath;
            if (!path.StartsWith('/') || !path.EndsWith('?') || path.Any(c => char.IsWhiteSpace(c) || char.IsControl(c) || c is '#' or '@'))
            {
                Log.Error(LogID.CONSENT, "ConsentSettings: privacyPath \"{0}\" is not a path ending in \"?\"; using {1}", path, DefaultPrivacyPath);
                path = DefaultPrivacyPath;
            }
            return "https://" + SupportHost + path;
        }
    }

    public string PrivacyPolicy
    {
        get
        {
            string? address = m_privacyPolicy;
            if (address != null && Uri.TryCreate(address, UriKind.Absolute, out Uri? uri) && uri.Scheme == Uri.UriSchemeHttps && uri.Host.Length > 0
                && !address.Any(c => char.IsWhiteSpace(c) || char.IsControl(c)))
                return address;
            Log.Error(LogID.CONSENT, "ConsentSettings: privacyPolicy \"{0}\" is not an https address; using {1}", address ?? "(none)", DefaultPrivacyPolicy);
            return DefaultPrivacyPolicy;
        }
    }

    /// <summary>The defaults, used when the configuration registry holds no settings.</summary>
    public static readonly ConsentSettings Defaults = new();

    /// <summary>The shipped settings (listed in the configuration registry), else the defaults.</summary>
    public static ConsentSettings Shipped => ConfigManager.Instance.GetConfig<ConsentSettings>() ?? Defaults;

    private static string Host(string? host, string fallback, string field)
    {
        if (host != null && Uri.CheckHostName(host) is UriHostNameType.Dns or UriHostNameType.IPv4)
            return host;
        Log.Error(LogID.CONSENT, "ConsentSettings: {0} \"{1}\" is not a host name; using {2}", field, host ?? "(none)", fallback);
        return fallback;
    }
}

using Tarnwick.Core;
using Tarnwick.Nimbro;

namespace KIV;

/// <summary>Outbound links as the backend's environment wants them.</summary>
internal static class LinkUtility
{
    /// <summary>
    /// The link over the secure scheme; while the backend is a test or staging server, a link to the
    /// support host goes to that environment's support host instead ("support-test.…").
    /// </summary>
    public static string GetNimbroNetworkURL(string url)
        => GetNimbroNetworkURL(url, ConfigManager.Instance.GetConfig<ConnectionConfig>()?.GetEnvironmentName(true),
            (ConfigManager.Instance.GetConfig<LinkHostsConfig>() ?? LinkHostsConfig.Defaults).SupportHost);

    internal static string GetNimbroNetworkURL(string url, string? environment, string supportHost)
    {
        if (string.IsNullOrWhiteSpace(url))
            return url ?? string.Empty;
        string text = url.Trim();
        // a bare host ("support.example/help") is a web link without its scheme
        if (!Uri.TryCreate(text, UriKind.Absolute, out Uri? uri) && !Uri.TryCreate("https://" + text, UriKind.Absolute, out uri))
            return url;
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            return url; // not a web link: nothing to secure
        var builder = new UriBuilder(uri) { Scheme = Uri.UriSchemeHttps, Port = uri.IsDefaultPort ? -1 : uri.Port };
        if (environment is "test" or "staging" && string.Equals(uri.Host, supportHost, StringComparison.OrdinalIgnoreCase))
            builder.Host = EnvironmentHost(supportHost, environment);
        return builder.Uri.AbsoluteUri;
    }

    private static string EnvironmentHost(string host, string environment)
    {
        int dot = host.IndexOf('.', StringComparison.Ordinal);
        return dot > 0 ? host[..dot] + "-" + environment + host[dot..] : host + "-" + environment;
    }
}

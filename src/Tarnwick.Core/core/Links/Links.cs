using Engine.Pooling;

namespace Tarnwick.Core;

/// <summary>
/// The app's outbound addresses: more games, the store rating page, subscription management and
/// customer support with device facts in its query. Hosts come from <see cref="LinkHostsConfig"/>.
/// </summary>
public static class Links
{
    private static readonly List<ISupportInfoProvider> s_supportInfoProviders = new() { new DefaultSupportInfoProvider() };
    private static readonly OrderedDictionary<string, string> s_cachedSupportDictionary = new(StringComparer.Ordinal);

    /// <summary>The studio's other games, on the cross-promotion host.</summary>
    public static string MoreGames => Secure(Hosts.CrossPromotionHost) + "/moregames/play?games=" + ShortName;

    /// <summary>The store's rating page, through the link-redirect host.</summary>
    public static string RateGame => Secure(Hosts.LinkRedirectHost) + "/play/" + ShortName;

    /// <summary>The store's subscription management, through the link-redirect host.</summary>
    public static string ManageSubscriptions => Secure(Hosts.LinkRedirectHost) + "/" + ShortName + "/manageplaysub";

    /// <summary>The support host with the support query and no path.</summary>
    public static string CustomerSupport => Secure(Hosts.SupportHost) + "?" + BuildSupportQuery();

    /// <summary>Adds a provider after those already registered; providers are never removed.</summary>
    public static void RegisterSupportInfoProvider(ISupportInfoProvider provider)
    {
        ArgumentNullException.ThrowIfNull(provider);
        s_supportInfoProviders.Add(provider);
    }

    private static LinkHostsConfig Hosts => ConfigManager.Instance.GetConfig<LinkHostsConfig>() ?? LinkHostsConfig.Defaults;

    private static string ShortName => Parameters.AppShortName.ToLowerInvariant();

    private static string Secure(string host) => "https://" + host;

    private static string BuildSupportQuery()
    {
        s_cachedSupportDictionary.Clear();
        foreach (ISupportInfoProvider provider in s_supportInfoProviders)
            provider.AppendSupportArgs(s_cachedSupportDictionary);
        List<string> pairs = ListPool<string>.Get();
        try
        {
            foreach (KeyValuePair<string, string> entry in s_cachedSupportDictionary)
                pairs.Add(entry.Key + "=" + Uri.EscapeDataString(entry.Value ?? string.Empty));
            return string.Join("&", pairs);
        }
        finally
        {
            ListPool<string>.Release(pairs);
        }
    }

    /// <summary>For tests: back to the default provider alone.</summary>
    internal static void ResetProviders()
    {
        s_supportInfoProviders.Clear();
        s_supportInfoProviders.Add(new DefaultSupportInfoProvider());
    }

    /// <summary>For tests: the providers asked, in order.</summary>
    internal static List<ISupportInfoProvider> Providers => s_supportInfoProviders;
}

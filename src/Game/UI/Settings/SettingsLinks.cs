using System.Text.Json.Serialization;
using Tarnwick.Core;
using Tarnwick.Logging;

namespace KIV;

/// <summary>
/// The settings popup's two outbound pages (content/Config/SettingsLinks.json): the terms of use
/// and the credit link. An address that is not an absolute https address with a host falls back to
/// the default page on the link-redirect host, with a logged error.
/// </summary>
public sealed class SettingsLinks : AConfigAsset
{
    /// <summary>The asset's resource name.</summary>
    public const string ResourceName = "Config/SettingsLinks";

    public static readonly string DefaultTermsOfUse = "https://" + LinkHostsConfig.DefaultLinkRedirectHost + "/terms";
    public static readonly string DefaultCredit = "https://" + LinkHostsConfig.DefaultLinkRedirectHost + "/credits";

    [JsonInclude, JsonPropertyName("termsOfUse")]
    public string? m_termsOfUse;

    [JsonInclude, JsonPropertyName("credit")]
    public string? m_credit;

    public string TermsOfUse => Checked(m_termsOfUse, DefaultTermsOfUse, "termsOfUse");

    public string Credit => Checked(m_credit, DefaultCredit, "credit");

    /// <summary>The shipped links (the defaults when the file is missing or unreadable).</summary>
    internal static SettingsLinks LoadShipped() => ConfigAssetFile.Load<SettingsLinks>(ResourceName, LogID.KIV_CORE) ?? new SettingsLinks();

    private static string Checked(string? address, string fallback, string field)
    {
        if (address == null)
            return fallback;
        if (Uri.TryCreate(address, UriKind.Absolute, out Uri? uri) && uri.Scheme == Uri.UriSchemeHttps && uri.Host.Length > 0
            && !address.Any(c => char.IsWhiteSpace(c) || char.IsControl(c)))
            return address;
        Log.Error(LogID.KIV_CORE, "SettingsLinks: {0} \"{1}\" is not an https address; using {2}", field, address, fallback);
        return fallback;
    }
}

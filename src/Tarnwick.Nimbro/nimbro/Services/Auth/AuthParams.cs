using System.Globalization;

namespace Tarnwick.Nimbro.Services.Auth;

/// <summary>The arguments of a token sign-in: an anonymous guid or a social-network token.</summary>
public class GuidSocialNetworkParams
{
    private string? m_authType;

    public GuidSocialNetworkParams()
    {
    }

    public GuidSocialNetworkParams(string? authType, string? authToken, string? platform)
    {
        AuthType = authType;
        AuthToken = authToken;
        Platform = platform;
    }

    /// <summary>"guid" or "facebook"; setting any other value is ignored and the previous one kept.</summary>
    public string? AuthType
    {
        get => m_authType;
        set
        {
            if (string.Equals(value, Auth.AuthType.Guid, StringComparison.Ordinal)
                || string.Equals(value, Auth.AuthType.SocialNetwork, StringComparison.Ordinal))
                m_authType = value;
        }
    }

    /// <summary>The method's login token. Never written to a log.</summary>
    public string? AuthToken { get; set; }

    public string? Platform { get; set; }

    public override string ToString() =>
        "[GuidSocialNetworkParams: AuthType=" + AuthType + ", AuthToken=" + AuthText.Secret(AuthToken) + ", Platform=" + Platform + "]";
}

/// <summary>The identity proof Apple's Game Centre issues to the app, passed through unchanged.</summary>
public class AppleGameCentreParams
{
    public AppleGameCentreParams()
    {
    }

    public AppleGameCentreParams(string? publicKeyUrl, string? appBundleId, string? playerId, ulong timestamp, string? salt, string? signature, string? platform)
    {
        PublicKeyUrl = publicKeyUrl;
        AppBundleId = appBundleId;
        PlayerId = playerId;
        Timestamp = timestamp;
        Salt = salt;
        Signature = signature;
        Platform = platform;
    }

    public string? PublicKeyUrl { get; set; }
    public string? AppBundleId { get; set; }
    public string? PlayerId { get; set; }
    public ulong Timestamp { get; set; }

    /// <summary>Part of the proof. Never written to a log.</summary>
    public string? Salt { get; set; }

    /// <summary>Part of the proof. Never written to a log.</summary>
    public string? Signature { get; set; }

    public string? Platform { get; set; }

    public override string ToString() =>
        "[AppleGameCentreParams: PublicKeyUrl=" + PublicKeyUrl + ", AppBundleId=" + AppBundleId + ", PlayerId=" + PlayerId
        + ", Timestamp=" + Timestamp.ToString(CultureInfo.InvariantCulture) + ", Salt=" + AuthText.Secret(Salt)
        + ", Signature=" + AuthText.Secret(Signature) + ", Platform=" + Platform + "]";
}

/// <summary>How the account records show their fields in text forms.</summary>
internal static class AuthText
{
    /// <summary>A credential shows only whether it is set.</summary>
    public static string Secret(string? value) => string.IsNullOrEmpty(value) ? "" : "***";

    public static string Flag(bool value) => value ? "True" : "False";

    public static string Optional(int? value) => value?.ToString(CultureInfo.InvariantCulture) ?? "";

    public static string Optional(bool? value) => value is { } b ? Flag(b) : "";

    public static string Optional(DateTime? value) => value?.ToString("o", CultureInfo.InvariantCulture) ?? "";
}

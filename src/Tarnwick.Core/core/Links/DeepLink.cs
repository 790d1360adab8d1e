using System.Diagnostics.CodeAnalysis;
using System.Text;

namespace Tarnwick.Core;

/// <summary>
/// A link that opened the app, checked: the app's own scheme, a known host and path, and a query
/// of at most <see cref="MaxParameters"/> simple parameters. The parameters come from whoever made
/// the link; receivers treat them as untrusted text (look them up, never run, open or build paths
/// from them).
/// </summary>
public sealed class DeepLink
{
    public const int MaxLength = 2048;
    public const int MaxParameters = 16;
    public const int MaxKeyLength = 32;
    public const int MaxValueLength = 256;
    public const int MaxLoggedLength = 200;

    private DeepLink(string url, string scheme, string host, string path, Dictionary<string, string> parameters)
    {
        Url = url;
        Scheme = scheme;
        Host = host;
        Path = path;
        Parameters = parameters;
    }

    /// <summary>The address as it was received.</summary>
    public string Url { get; }

    /// <summary>The scheme in lower case.</summary>
    public string Scheme { get; }

    /// <summary>The host in lower case ("events").</summary>
    public string Host { get; }

    /// <summary>The path without its slashes at either end ("open/info"), empty when none.</summary>
    public string Path { get; }

    /// <summary>The host and the path: "events" or "events/open".</summary>
    public string Route => Path.Length == 0 ? Host : Host + "/" + Path;

    /// <summary>The decoded query parameters (untrusted text).</summary>
    public IReadOnlyDictionary<string, string> Parameters { get; }

    /// <summary>The parameter's value, or null when the link has none of that name.</summary>
    public string? GetParameter(string key) => Parameters.TryGetValue(key, out string? value) ? value : null;

    public override string ToString() => ForLog(Url);

    /// <summary>
    /// Checks a received address. Only <paramref name="scheme"/> addresses whose route
    /// (host, or host/path) is one of <paramref name="knownRoutes"/> (compared without regard
    /// to case) pass; user names, ports, odd characters in the host or path, malformed or
    /// repeated parameters and over-long text are refused with the reason in <paramref name="error"/>.
    /// </summary>
    public static bool TryParse(string? url, string scheme, IEnumerable<string> knownRoutes,
        [NotNullWhen(true)] out DeepLink? link, out string error)
    {
        link = null;
        if (string.IsNullOrEmpty(url))
            return Fail("the address is empty", out error);
        if (url.Length > MaxLength)
            return Fail("the address is too long", out error);
        foreach (char c in url)
        {
            if (char.IsControl(c) || char.IsWhiteSpace(c) || c > '\u007e')
                return Fail("the address holds characters a link may not hold", out error);
        }

        int schemeEnd = url.IndexOf("://", StringComparison.Ordinal);
        if (schemeEnd <= 0 || !string.Equals(url[..schemeEnd], scheme, StringComparison.OrdinalIgnoreCase))
            return Fail("the address is not one of the game's links", out error);

        string rest = url[(schemeEnd + 3)..];
        int fragment = rest.IndexOf('#', StringComparison.Ordinal);
        if (fragment >= 0)
            rest = rest[..fragment];
        string query = string.Empty;
        int queryStart = rest.IndexOf('?', StringComparison.Ordinal);
        if (queryStart >= 0)
        {
            query = rest[(queryStart + 1)..];
            rest = rest[..queryStart];
        }

        int slash = rest.IndexOf('/', StringComparison.Ordinal);
        string host = (slash < 0 ? rest : rest[..slash]).ToLowerInvariant();
        string path = slash < 0 ? string.Empty : rest[(slash + 1)..].Trim('/');
        if (!IsHost(host))
            return Fail("the link's host is malformed", out error);
        if (path.Length > 0 && !path.Split('/').All(IsPathSegment))
            return Fail("the link's path is malformed", out error);

        string route = path.Length == 0 ? host : host + "/" + path;
        if (!knownRoutes.Any(known => string.Equals(known.Trim('/'), route, StringComparison.OrdinalIgnoreCase)))
            return Fail($"the link '{route}' is not a known link", out error);

        var parameters = new Dictionary<string, string>(StringComparer.Ordinal);
        if (query.Length > 0)
        {
            foreach (string pair in query.Split('&'))
            {
                if (pair.Length == 0)
                    continue;
                if (parameters.Count == MaxParameters)
                    return Fail("the link has too many parameters", out error);
                int equals = pair.IndexOf('=', StringComparison.Ordinal);
                string key = equals < 0 ? pair : pair[..equals];
                string rawValue = equals < 0 ? string.Empty : pair[(equals + 1)..];
                if (!IsKey(key))
                    return Fail("a parameter of the link has a malformed name", out error);
                if (!TryDecode(rawValue, out string value))
                    return Fail($"the link's parameter '{key}' is malformed", out error);
                if (!parameters.TryAdd(key, value))
                    return Fail($"the link repeats the parameter '{key}'", out error);
            }
        }

        link = new DeepLink(url, scheme.ToLowerInvariant(), host, path, parameters);
        error = string.Empty;
        return true;
    }

    /// <summary>
    /// An address as it may be logged: without its query and fragment (they may carry tokens),
    /// control characters replaced, cut to <see cref="MaxLoggedLength"/> characters.
    /// </summary>
    public static string ForLog(string? url)
    {
        if (string.IsNullOrEmpty(url))
            return string.Empty;
        int cut = url.IndexOfAny(['?', '#']);
        string text = cut >= 0 ? url[..cut] : url;
        bool shortened = text.Length > MaxLoggedLength;
        if (shortened)
            text = text[..MaxLoggedLength];
        var builder = new StringBuilder(text.Length + 3);
        foreach (char c in text)
            builder.Append(char.IsControl(c) ? '?' : c);
        if (shortened)
            builder.Append("...");
        return builder.ToString();
    }

    private static bool Fail(string reason, out string error)
    {
        error = reason;
        return false;
    }

    private static bool IsHost(string host)
    {
        if (host.Length is 0 or > 63 || host[0] == '-' || host[^1] == '-')
            return false;
        return host.All(c => char.IsAsciiLetterLower(c) || char.IsAsciiDigit(c) || c == '-');
    }

    private static bool IsPathSegment(string segment)
    {
        return segment.Length is > 0 and <= 64
            && segment.All(c => char.IsAsciiLetterOrDigit(c) || c == '-' || c == '_');
    }

    private static bool IsKey(string key)
    {
        return key.Length is > 0 and <= MaxKeyLength
            && key.All(c => char.IsAsciiLetterOrDigit(c) || c == '-' || c == '_' || c == '.');
    }

    private static bool TryDecode(string raw, out string value)
    {
        value = string.Empty;
        var bytes = new List<byte>(raw.Length);
        for (int i = 0; i < raw.Length; i++)
        {
            char c = raw[i];
            if (c == '%')
            {
                if (i + 2 >= raw.Length || !char.IsAsciiHexDigit(raw[i + 1]) || !char.IsAsciiHexDigit(raw[i + 2]))
                    return false;
                bytes.Add(Convert.ToByte(raw.Substring(i + 1, 2), 16));
                i += 2;
            }
            else if (c == '+')
            {
                bytes.Add((byte)' ');
            }
            else
            {
                bytes.Add((byte)c);
            }
        }
        string decoded;
        try
        {
            decoded = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes.ToArray());
        }
        catch (DecoderFallbackException)
        {
            return false;
        }
        if (decoded.Length > MaxValueLength || decoded.Any(char.IsControl))
            return false;
        value = decoded;
        return true;
    }
}

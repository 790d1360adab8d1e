using System.Text;

namespace Tarnwick.RequestManager;

/// <summary>
/// Hides the values of members that carry credentials (session ids, login and push tokens, partner
/// access tokens, and the salt and signature of an identity proof) wherever a request or reply
/// body, a query or a parsed reply is written to a log.
/// </summary>
public static class CredentialMask
{
    public const string Mask = "***";

    private static volatile string[] s_names = ["session_id", "token", "push_token", "partnerAccessToken", "salt", "signature"];
    private static readonly Lock s_namesLock = new();

    /// <summary>True for a member name whose value is a credential (compared without regard to case).</summary>
    public static bool IsCredential(string? name)
    {
        if (name is null)
            return false;
        foreach (string n in s_names)
        {
            if (string.Equals(n, name, StringComparison.OrdinalIgnoreCase))
                return true;
        }
        return false;
    }

    /// <summary>
    /// Masks the values of members of that name from now on, for members an app knows to carry a
    /// credential inside (a saved copy that holds a sign-in token); a name masked already changes nothing.
    /// </summary>
    public static void AddCredentialName(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        lock (s_namesLock)
        {
            if (!IsCredential(name))
                s_names = [.. s_names, name];
        }
    }

    /// <summary>
    /// The JSON text with the value of every credential member, at any depth, replaced by "***".
    /// Text that is not JSON passes through, masked wherever it has the shape of such a member.
    /// </summary>
    public static string MaskJson(string text)
    {
        if (string.IsNullOrEmpty(text) || !ContainsAnyName(text))
            return text;
        var output = new StringBuilder(text.Length);
        int i = 0;
        while (i < text.Length)
        {
            char c = text[i];
            if (c != '"')
            {
                output.Append(c);
                i++;
                continue;
            }
            int end = SkipString(text, i);
            string raw = text[(i + 1)..Math.Max(i + 1, end - 1)];
            output.Append(text, i, end - i);
            i = end;
            int colon = SkipSpace(text, i);
            if (colon >= text.Length || text[colon] != ':' || !IsCredential(Unescape(raw)))
                continue;
            int valueStart = SkipSpace(text, colon + 1);
            output.Append(text, i, valueStart - i);
            i = SkipValue(text, valueStart);
            output.Append('"').Append(Mask).Append('"');
        }
        return output.ToString();
    }

    /// <summary>The address with the values of credential query arguments replaced by "***".</summary>
    public static string MaskQuery(string address)
    {
        int query = address.IndexOf('?', StringComparison.Ordinal);
        if (query < 0)
            return address;
        var output = new StringBuilder(address.Length);
        output.Append(address, 0, query + 1);
        string[] pairs = address[(query + 1)..].Split('&');
        for (int p = 0; p < pairs.Length; p++)
        {
            if (p > 0)
                output.Append('&');
            string pair = pairs[p];
            int equals = pair.IndexOf('=', StringComparison.Ordinal);
            string name = equals < 0 ? pair : pair[..equals];
            if (equals >= 0 && IsCredential(Uri.UnescapeDataString(name)))
                output.Append(name).Append('=').Append(Mask);
            else
                output.Append(pair);
        }
        return output.ToString();
    }

    private static bool ContainsAnyName(string text)
    {
        foreach (string n in s_names)
        {
            if (text.Contains(n, StringComparison.OrdinalIgnoreCase))
                return true;
        }
        // an escaped name ("\u0074oken") would hide from the search above
        return text.Contains("\\u", StringComparison.Ordinal);
    }

    /// <summary>Index after the string that opens at <paramref name="start"/> (its closing quote included).</summary>
    private static int SkipString(string text, int start)
    {
        int i = start + 1;
        while (i < text.Length)
        {
            char c = text[i];
            if (c == '\\')
                i += 2;
            else if (c == '"')
                return i + 1;
            else
                i++;
        }
        return text.Length;
    }

    private static int SkipSpace(string text, int i)
    {
        while (i < text.Length && text[i] is ' ' or '\t' or '\r' or '\n')
            i++;
        return i;
    }

    /// <summary>Index after the value at <paramref name="start"/>: a string, a nested object or array, or a bare word.</summary>
    private static int SkipValue(string text, int start)
    {
        if (start >= text.Length)
            return start;
        char first = text[start];
        if (first == '"')
            return SkipString(text, start);
        if (first is '{' or '[')
        {
            int depth = 0;
            int i = start;
            while (i < text.Length)
            {
                char c = text[i];
                if (c == '"')
                {
                    i = SkipString(text, i);
                    continue;
                }
                if (c is '{' or '[')
                    depth++;
                else if (c is '}' or ']')
                {
                    depth--;
                    if (depth == 0)
                        return i + 1;
                }
                i++;
            }
            return text.Length;
        }
        int j = start;
        while (j < text.Length && text[j] is not (',' or '}' or ']' or ' ' or '\t' or '\r' or '\n'))
            j++;
        return j;
    }

    private static string Unescape(string raw)
    {
        if (!raw.Contains('\\', StringComparison.Ordinal))
            return raw;
        var sb = new StringBuilder(raw.Length);
        for (int i = 0; i < raw.Length; i++)
        {
            char c = raw[i];
            if (c != '\\' || i + 1 >= raw.Length)
            {
                sb.Append(c);
                continue;
            }
            char e = raw[++i];
            if (e == 'u' && i + 4 < raw.Length
                && int.TryParse(raw.AsSpan(i + 1, 4), System.Globalization.NumberStyles.AllowHexSpecifier, System.Globalization.CultureInfo.InvariantCulture, out int code))
            {
                sb.Append((char)code);
                i += 4;
            }
            else
            {
                sb.Append(e);
            }
        }
        return sb.ToString();
    }
}

using System.Collections;
using System.Text;

namespace Tarnwick.Nimbro;

/// <summary>One sign-in method of a backend account.</summary>
public class UserAuthService
{
    /// <summary>The auth type; "guid" is the anonymous account's own method.</summary>
    public string? Type;

    /// <summary>The account's id within the method.</summary>
    public string? ID;

    /// <summary>The method's login token, when the backend sent one. Never written to a log.</summary>
    public string? Token;

    public UserAuthService()
    {
    }

    public UserAuthService(string? type, string? id, string? token)
    {
        Type = type;
        ID = id;
        Token = token;
    }

    /// <summary>
    /// Reads a sign-in method object; false, changing nothing, without the keys "type" and "id".
    /// A value that is not a text reads as none.
    /// </summary>
    public bool LoadFromDictionary(IDictionary<string, object?> data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (!data.TryGetValue("type", out object? type) || !data.TryGetValue("id", out object? id))
            return false;
        Type = type as string;
        ID = id as string;
        Token = data.TryGetValue("token", out object? token) ? token as string : null;
        return true;
    }

    /// <summary>The text form; the token shows only whether there is one.</summary>
    public override string ToString() =>
        "[UserAuthService: Type=" + Type + ", ID=" + ID + ", Token=" + (Token is null ? "" : "***") + "]";
}

/// <summary>A backend account: its id, names, sign-in methods and the session of its last login.</summary>
public class User
{
    public const string GuidAuthType = "guid";

    private List<UserAuthService> m_allAuthServices = [];

    public User()
    {
    }

    /// <summary>An empty user with one sign-in method, which is also its primary.</summary>
    public User(string? authType, string? authId, string? authToken)
    {
        var method = new UserAuthService(authType, authId, authToken);
        m_allAuthServices.Add(method);
        PrimaryAuthService = method;
    }

    public long NimbroID { get; set; }

    public string Alias { get; set; } = "";

    public string Name { get; set; } = "";

    /// <summary>The session id of the last login; non-empty means signed in. Never written to a log.</summary>
    public string SessionID { get; set; } = "";

    /// <summary>The backend's "hasapp" flag, kept as it came.</summary>
    public bool HasApp { get; set; }

    public UserAuthService? PrimaryAuthService { get; set; }

    /// <summary>All sign-in methods, in reply order.</summary>
    public IReadOnlyList<UserAuthService> AllAuthServices => m_allAuthServices;

    public bool IsAuthenticated => !string.IsNullOrEmpty(SessionID);

    public bool IsAnonymous => PrimaryAuthService is not null && string.Equals(PrimaryAuthService.Type, GuidAuthType, StringComparison.Ordinal);

    /// <summary>True when a sign-in method has exactly that type.</summary>
    public bool HasAuthService(string? type)
    {
        foreach (UserAuthService method in m_allAuthServices)
        {
            if (string.Equals(method.Type, type, StringComparison.Ordinal))
                return true;
        }
        return false;
    }

    /// <summary>
    /// Fills the user from a user object of a reply and tells whether it has a primary sign-in
    /// method. Without a numeric "id", a text "name" and a text "alias", or with a sign-in method
    /// that does not load, it gives false and changes nothing. Otherwise every field but the session
    /// is stored, also when no method is marked primary (then it gives false).
    /// </summary>
    public bool Load(IDictionary<string, object?> data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (!TryReadId(data, out long id)
            || !Helpers.TryGetTypedValue(data, "name", out string name)
            || !Helpers.TryGetTypedValue(data, "alias", out string alias))
            return false;
        Helpers.TryGetTypedValue(data, "hasapp", false, out bool hasApp);

        var methods = new List<UserAuthService>();
        UserAuthService? primary = null;
        if (data.TryGetValue("services", out object? services) && services is IList list)
        {
            foreach (object? element in list)
            {
                if (element is not IDictionary<string, object?> entry)
                    continue;
                var method = new UserAuthService();
                if (!method.LoadFromDictionary(entry))
                    return false;
                if (entry.ContainsKey("primary"))
                    primary = method;
                methods.Add(method);
            }
        }

        PrimaryAuthService = primary;
        Alias = alias;
        Name = name;
        HasApp = hasApp;
        m_allAuthServices = methods;
        NimbroID = id;
        return primary is not null;
    }

    /// <summary>"id" as any JSON number; a number outside the 64-bit range counts as no id.</summary>
    private static bool TryReadId(IDictionary<string, object?> data, out long id)
    {
        try
        {
            return Helpers.TryGetNumericValue(data, "id", 0L, out id);
        }
        catch (OverflowException)
        {
            id = 0;
            return false;
        }
    }

    /// <summary>The text form; the session and the tokens show only whether they are set.</summary>
    public override string ToString()
    {
        var text = new StringBuilder("[User: NimbroID=");
        text.Append(NimbroID.ToString(System.Globalization.CultureInfo.InvariantCulture))
            .Append(", Alias=").Append(Alias)
            .Append(", Name=").Append(Name)
            .Append(", SessionID=").Append(IsAuthenticated ? "***" : "")
            .Append(", HasApp=").Append(HasApp ? "True" : "False")
            .Append(", PrimaryAuthService=").Append(PrimaryAuthService?.ToString())
            .Append(", AllAuthServices=").Append(m_allAuthServices.Count.ToString(System.Globalization.CultureInfo.InvariantCulture))
            .Append(']');
        return text.ToString();
    }
}

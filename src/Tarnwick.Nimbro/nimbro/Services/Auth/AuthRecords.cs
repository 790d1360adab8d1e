using System.Collections;
using System.Text;
using Tarnwick.Logging;

namespace Tarnwick.Nimbro.Services.Auth;

/// <summary>One sign-in method of an account, as the account service answers it.</summary>
public class AuthMethod
{
    public string Id { get; set; } = "";
    public string AuthType { get; set; } = "";

    /// <summary>The method's login token; empty when the backend sent none. Never written to a log.</summary>
    public string Token { get; set; } = "";

    public bool IsPrimaryMethod { get; set; }

    /// <summary>
    /// The method of a sign-in method object: "id", "type" and "token" in text form (each must be
    /// there), "primary" as a boolean when present. None, with the message logged, on a type mismatch.
    /// </summary>
    /// <exception cref="FormatException">The value is not a JSON object, a needed entry is missing, or "primary" holds a text that is not a boolean.</exception>
    public static AuthMethod? Create(object? data)
    {
        IDictionary<string, object?> map = AccountReply.Object(data, "A sign-in method");
        var method = new AuthMethod();
        if (!ReplyValues.TryText(ReplyValues.Required(map, "A sign-in method", "id"), "id", out string id, out string mismatch)
            || !ReplyValues.TryText(ReplyValues.Required(map, "A sign-in method", "type"), "type", out string type, out mismatch)
            || !ReplyValues.TryText(ReplyValues.Required(map, "A sign-in method", "token"), "token", out string token, out mismatch))
            return AccountReply.Mismatch<AuthMethod>(mismatch);
        bool primary = false;
        if (map.TryGetValue("primary", out object? primaryValue) && !ReplyValues.TryBoolean(primaryValue, "primary", out primary, out mismatch))
            return AccountReply.Mismatch<AuthMethod>(mismatch);
        method.Id = id;
        method.AuthType = type;
        method.Token = token;
        method.IsPrimaryMethod = primary;
        return method;
    }

    public override string ToString() =>
        "[AuthMethod: Id=" + Id + ", AuthType=" + AuthType + ", Token=" + AuthText.Secret(Token) + ", IsPrimaryMethod=" + AuthText.Flag(IsPrimaryMethod) + "]";
}

/// <summary>An account as the account service answers it.</summary>
public class Account
{
    public int? Id { get; set; }
    public string Name { get; set; } = "";
    public string Alias { get; set; } = "";
    public bool? HasApp { get; set; }

    /// <summary>The method marked primary (the last one, when several are), or none.</summary>
    public AuthMethod? PrimaryAuthMethod { get; set; }

    /// <summary>The sign-in methods in reply order.</summary>
    public List<AuthMethod> AuthMethods { get; set; } = [];

    /// <summary>
    /// The account of an account object: "id" (32-bit), "name", "alias", "hasapp" and the array
    /// "services", all needed. None, with the messages logged, on a type mismatch here or in a method.
    /// </summary>
    /// <exception cref="FormatException">The value or a method is not a JSON object, a needed entry is missing or of the wrong kind, or a text does not parse.</exception>
    /// <exception cref="OverflowException">"id" lies outside the 32-bit range.</exception>
    public static Account? Create(object? data)
    {
        IDictionary<string, object?> map = AccountReply.Object(data, "An account");
        if (!ReplyValues.TryInt32(ReplyValues.Required(map, "An account", "id"), "id", out int id, out string mismatch)
            || !ReplyValues.TryText(ReplyValues.Required(map, "An account", "name"), "name", out string name, out mismatch)
            || !ReplyValues.TryText(ReplyValues.Required(map, "An account", "alias"), "alias", out string alias, out mismatch)
            || !ReplyValues.TryBoolean(ReplyValues.Required(map, "An account", "hasapp"), "hasapp", out bool hasApp, out mismatch))
            return AccountReply.Mismatch<Account>(mismatch);
        if (ReplyValues.Required(map, "An account", "services") is not IList services)
            throw new FormatException("An account's \"services\" is not an array.");

        var account = new Account { Id = id, Name = name, Alias = alias, HasApp = hasApp };
        foreach (object? element in services)
        {
            AuthMethod? method = AuthMethod.Create(element);
            if (method is null)
            {
                Log.Error(LogID.NIMBRO, "AuthMethod instantiation fails. Data={0}", ReplyValues.ForLog(element));
                return null;
            }
            account.AuthMethods.Add(method);
            if (method.IsPrimaryMethod)
                account.PrimaryAuthMethod = method;
        }
        return account;
    }

    public override string ToString()
    {
        var text = new StringBuilder("[Account: Id=").Append(AuthText.Optional(Id))
            .Append(", Name=").Append(Name)
            .Append(", Alias=").Append(Alias)
            .Append(", HasApp=").Append(AuthText.Optional(HasApp))
            .Append(", PrimaryAuthMethod=").Append(PrimaryAuthMethod?.ToString())
            .Append(", AuthMethods=").Append(Helpers.ListToString(AuthMethods))
            .Append(']');
        return text.ToString();
    }
}

/// <summary>The outcome of a login or an upgrade: the account, its new session and its visit figures.</summary>
public class AuthResult
{
    public Account Account { get; set; } = new();

    /// <summary>The session of the login. Never written to a log.</summary>
    public string SessionId { get; set; } = "";

    public DateTime? LastSeen { get; set; }
    public DateTime? FirstSeen { get; set; }
    public int? SessionCount { get; set; }

    /// <summary>True when the login gave a session.</summary>
    public bool IsAuthenticated { get; set; }

    /// <summary>
    /// The result of a login object: the account of "user" and "session_id" (both needed), and
    /// "last_seen", "first_seen" and "session_count" when present. None, with the messages
    /// logged, when the account cannot be built or on a type mismatch.
    /// </summary>
    /// <exception cref="FormatException">The value or its "user" is not a JSON object, a needed entry is missing, or a text does not parse.</exception>
    /// <exception cref="OverflowException">A number lies outside the 32-bit range.</exception>
    public static AuthResult? Create(object? data)
    {
        IDictionary<string, object?> map = AccountReply.Object(data, "A login");
        object? user = ReplyValues.Required(map, "A login", "user");
        AccountReply.Object(user, "A login's \"user\"");
        Account? account = Account.Create(user);
        if (!ReplyValues.TryText(ReplyValues.Required(map, "A login", "session_id"), "session_id", out string session, out string mismatch))
            return AccountReply.Mismatch<AuthResult>(mismatch);
        if (account is null)
        {
            Log.Error(LogID.NIMBRO, "Account intantiation fails. Data={0}", ReplyValues.ForLog(user));
            return null;
        }
        var result = new AuthResult { Account = account, SessionId = session };
        if (map.TryGetValue("last_seen", out object? lastSeen))
        {
            if (!ReplyValues.TryDate(lastSeen, "last_seen", out DateTime date, out mismatch))
                return AccountReply.Mismatch<AuthResult>(mismatch);
            result.LastSeen = date;
        }
        if (map.TryGetValue("first_seen", out object? firstSeen))
        {
            if (!ReplyValues.TryDate(firstSeen, "first_seen", out DateTime date, out mismatch))
                return AccountReply.Mismatch<AuthResult>(mismatch);
            result.FirstSeen = date;
        }
        if (map.TryGetValue("session_count", out object? count))
        {
            if (!ReplyValues.TryInt32(count, "session_count", out int sessions, out mismatch))
                return AccountReply.Mismatch<AuthResult>(mismatch);
            result.SessionCount = sessions;
        }
        result.IsAuthenticated = session.Length > 0;
        return result;
    }

    public override string ToString() =>
        "[AuthResult: Account=" + Account + ", SessionId=" + AuthText.Secret(SessionId) + ", LastSeen=" + AuthText.Optional(LastSeen)
        + ", FirstSeen=" + AuthText.Optional(FirstSeen) + ", SessionCount=" + AuthText.Optional(SessionCount)
        + ", IsAuthenticated=" + AuthText.Flag(IsAuthenticated) + "]";
}

/// <summary>The outcome of attaching a sign-in method: the account and the method now bound to it.</summary>
public class AttachResult
{
    public Account Account { get; set; } = new();
    public string AuthType { get; set; } = "";
    public string ServiceId { get; set; } = "";

    /// <summary>The session the call ran in. Never written to a log.</summary>
    public string SessionId { get; set; } = "";

    /// <summary>
    /// The result of a bind object: the account of "user", "service_type", "service_id" and
    /// "session_id", all needed. None, with the messages logged, when the account cannot be built
    /// or on a type mismatch.
    /// </summary>
    /// <exception cref="FormatException">The value or its "user" is not a JSON object, a needed entry is missing, or a text does not parse.</exception>
    /// <exception cref="OverflowException">A number lies outside the 32-bit range.</exception>
    public static AttachResult? Create(object? data)
    {
        IDictionary<string, object?> map = AccountReply.Object(data, "A bind");
        object? user = ReplyValues.Required(map, "A bind", "user");
        AccountReply.Object(user, "A bind's \"user\"");
        Account? account = Account.Create(user);
        if (!ReplyValues.TryText(ReplyValues.Required(map, "A bind", "service_type"), "service_type", out string type, out string mismatch)
            || !ReplyValues.TryText(ReplyValues.Required(map, "A bind", "service_id"), "service_id", out string id, out mismatch)
            || !ReplyValues.TryText(ReplyValues.Required(map, "A bind", "session_id"), "session_id", out string session, out mismatch))
            return AccountReply.Mismatch<AttachResult>(mismatch);
        if (account is null)
        {
            Log.Error(LogID.NIMBRO, "Account intantiation fails. Data={0}", ReplyValues.ForLog(user));
            return null;
        }
        return new AttachResult { Account = account, AuthType = type, ServiceId = id, SessionId = session };
    }

    public override string ToString() =>
        "[AttachResult: Account=" + Account + ", AuthType=" + AuthType + ", ServiceId=" + ServiceId + ", SessionId=" + AuthText.Secret(SessionId) + "]";
}

/// <summary>What the account records share when they read a reply.</summary>
internal static class AccountReply
{
    /// <exception cref="FormatException">The value is not a JSON object.</exception>
    public static IDictionary<string, object?> Object(object? data, string what) =>
        data as IDictionary<string, object?> ?? throw new FormatException(what + " is " + ReplyValues.KindOf(data) + ", not an object.");

    /// <summary>Logs a type mismatch and gives no record.</summary>
    public static T? Mismatch<T>(string message) where T : class
    {
        Log.Error(LogID.NIMBRO, message);
        return null;
    }
}

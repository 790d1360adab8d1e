/*
 * Checks how account, sign-in and bind records are built from parsed JSON replies. Bad input ends
 * in one of two ways: a value of the wrong JSON kind gives null and logs an error, while a missing
 * entry or text that can't be converted throws and logs nothing. Small helpers assemble the JSON
 * as text, and tables of rows list the input with its expected result. The log recorder is shared
 * by the process, so it is cleared before each test.
 */
using Tarnwick.Core;
using Tarnwick.Logging;
using Tarnwick.Nimbro.Services.Auth;
using Tarnwick.Nimbro.Tests.Requests;

namespace Tarnwick.Nimbro.Tests.Auth;

/// <summary>The account records read from reply objects: conversions, primaries, mismatches and the errors that end a call.</summary>
[Collection(nameof(BackendCollection))]
public class AuthRecordTests
{
    public AuthRecordTests() => LogRecorder.Instance.Lines.Clear();

    /// <summary>
    /// Lets the test data use single quotes, which are easier to read inside C# strings. Every
    /// apostrophe becomes a double quote, so a value can't contain one.
    /// </summary>
    private static object? Parse(string json) => JSON.Deserialise(json.Replace('\'', '"'));

    /// <summary>
    /// The primary argument is raw JSON: "true" gives a boolean and "'TRUE'" a text. An empty
    /// argument leaves the entry out altogether, which is not the same as null.
    /// </summary>
    private static string Method(string id, string primary = "") =>
        "{'id':'" + id + "','type':'guid','token':'t-" + id + "'" + (primary.Length > 0 ? ",'primary':" + primary : "") + "}";

    /// <summary>
    /// Arguments are inserted as raw JSON, so a text needs its own quotes, as in the default name.
    /// This lets a row put a value of any kind in any place.
    /// </summary>
    private static string AccountJson(string id = "5", string name = "'n'", string hasapp = "true", string services = "") =>
        "{'id':" + id + ",'name':" + name + ",'alias':'a','hasapp':" + hasapp + ",'services':[" + services + "]}";

    /// <summary>
    /// Copies the lines into an array, so a result already taken does not change when the recorder
    /// is cleared.
    /// </summary>
    private static IReadOnlyList<string> Errors() =>
        LogRecorder.Instance.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToArray();

    /// <summary>
    /// Each later method marked primary replaces the earlier one, but a later false or null does
    /// not clear it. Halves round to the even number, so 12.5 gives 12 and 13.5 gives 14. Null
    /// reads as 0 for the id and as empty text for the name, and a number counts as true unless it
    /// is 0.
    /// </summary>
    public static TheoryData<string, int, string, bool, string?, string> Accounts => new()
    {
        // reply, Id, Name, HasApp, primary method id, all method ids
        { AccountJson(), 5, "n", true, null, "" },
        { AccountJson(services: Method("a") + "," + Method("b")), 5, "n", true, null, "a,b" },
        { AccountJson(services: Method("a", "true") + "," + Method("b", "1")), 5, "n", true, "b", "a,b" },
        { AccountJson(services: Method("a", "true") + "," + Method("b", "false")), 5, "n", true, "a", "a,b" },
        { AccountJson(services: Method("a", "'TRUE'") + "," + Method("b", "null")), 5, "n", true, "a", "a,b" },
        { AccountJson(id: "12.5"), 12, "n", true, null, "" },
        { AccountJson(id: "13.5"), 14, "n", true, null, "" },
        { AccountJson(id: "-2147483648"), int.MinValue, "n", true, null, "" },
        { AccountJson(id: "'42'"), 42, "n", true, null, "" },
        { AccountJson(id: "true"), 1, "n", true, null, "" },
        { AccountJson(id: "null"), 0, "n", true, null, "" },
        { AccountJson(name: "null", hasapp: "0"), 5, "", false, null, "" },
        { AccountJson(name: "77", hasapp: "'False'"), 5, "77", false, null, "" },
        { AccountJson(name: "true", hasapp: "2.5"), 5, "True", true, null, "" },
    };

    [Theory]
    [MemberData(nameof(Accounts))]
    public void Accounts_are_read_with_their_conversions_and_the_last_primary_method(string json, int id, string name, bool hasApp, string? primary, string methods)
    {
        Account account = Account.Create(Parse(json))!;

        Assert.Equal(id, account.Id);
        Assert.Equal(name, account.Name);
        Assert.Equal("a", account.Alias);
        Assert.Equal(hasApp, account.HasApp);
        Assert.Equal(primary, account.PrimaryAuthMethod?.Id);
        Assert.Equal(methods, string.Join(",", account.AuthMethods.Select(m => m.Id)));
        // Conversions such as text to number or number to text are normal input and must leave no
        // error line.
        Assert.Empty(Errors());
    }

    [Fact]
    public void A_method_token_of_null_reads_empty_and_text_forms_hide_credentials()
    {
        AuthMethod method = AuthMethod.Create(Parse("{'id':7,'type':'facebook','token':null,'primary':false}"))!;
        // The numeric id 7 is read as text, and a null token becomes an empty string, so callers
        // need no null check for it.
        Assert.Equal(("7", "facebook", "", false), (method.Id, method.AuthType, method.Token, method.IsPrimaryMethod));

        Account account = Account.Create(Parse(AccountJson(services: Method("secret-id", "true"))))!;
        // The id stays readable in the text form while the token is masked. Log lines may contain
        // these texts, so a new secret field has to be masked as well.
        Assert.Equal("[AuthMethod: Id=secret-id, AuthType=guid, Token=***, IsPrimaryMethod=True]", account.PrimaryAuthMethod!.ToString());
        AuthResult result = AuthResult.Create(Parse("{'user':" + AccountJson() + ",'session_id':'sess-secret','session_count':3}"))!;
        Assert.DoesNotContain("sess-secret", result.ToString(), StringComparison.Ordinal);
        // Absent dates and an absent primary method print as nothing after the equals sign. Only
        // the start is compared, so text after this part is left open.
        Assert.StartsWith("[AuthResult: Account=[Account: Id=5, Name=n, Alias=a, HasApp=True, PrimaryAuthMethod=, AuthMethods=[]], SessionId=***, LastSeen=, FirstSeen=, SessionCount=3, IsAuthenticated=True]", result.ToString(), StringComparison.Ordinal);
        string proof = new AppleGameCentreParams("https://k", "b", "p", 9, "salt-secret", "sig-secret", "android").ToString();
        Assert.DoesNotContain("salt-secret", proof, StringComparison.Ordinal);
        Assert.DoesNotContain("sig-secret", proof, StringComparison.Ordinal);
    }

    /// <summary>
    /// The first two rows lie one step outside the 32-bit range, at 2147483647 + 1 and -2147483648
    /// - 1. Next come texts that can't be converted, then accounts without hasapp or services, a
    /// services entry that is an object, list items that are not a method or lack an id, and an
    /// account wrapped in an array.
    /// </summary>
    public static TheoryData<string, Type> Breaking => new()
    {
        { AccountJson(id: "2147483648"), typeof(OverflowException) },
        { AccountJson(id: "-2147483649"), typeof(OverflowException) },
        { AccountJson(id: "3e10"), typeof(OverflowException) },
        { AccountJson(id: "'12x'"), typeof(FormatException) },
        { AccountJson(hasapp: "'yes'"), typeof(FormatException) },
        { AccountJson(services: Method("a", "'maybe'")), typeof(FormatException) },
        { "{'id':5,'name':'n','alias':'a','services':[]}", typeof(FormatException) },
        { "{'id':5,'name':'n','alias':'a','hasapp':true}", typeof(FormatException) },
        { "{'id':5,'name':'n','alias':'a','hasapp':true,'services':{}}", typeof(FormatException) },
        { AccountJson(services: "5"), typeof(FormatException) },
        { AccountJson(services: "{'type':'guid','token':'t'}"), typeof(FormatException) },
        { "[" + AccountJson() + "]", typeof(FormatException) },
    };

    [Theory]
    [MemberData(nameof(Breaking))]
    public void Values_that_do_not_parse_or_needed_entries_that_are_missing_end_the_call(string json, Type error)
    {
        Exception thrown = Record.Exception(() => Account.Create(Parse(json)))!;
        // IsType compares the exact type, so an overflow and a format error are not
        // interchangeable for callers that catch them.
        Assert.IsType(error, thrown);
        Assert.Empty(Errors());
    }

    /// <summary>
    /// Here an object or array stands where a single value is expected. A broken method adds a
    /// second line with its data, the token masked, and makes the whole account null even when
    /// another method is fine. A mistake in the outermost record logs only the first line, because
    /// the data line is written by the record that contains it.
    /// </summary>
    public static TheoryData<string, string[]> Mismatches => new()
    {
        { AccountJson(id: "{}"), ["\"id\" holds an object where a 32-bit integer is expected."] },
        { AccountJson(name: "[1]"), ["\"name\" holds an array where a text is expected."] },
        { AccountJson(hasapp: "[]"), ["\"hasapp\" holds an array where a boolean is expected."] },
        {
            AccountJson(services: Method("a", "true") + ",{'id':'b','type':'guid','token':'tok-b','primary':{}}"),
            ["\"primary\" holds an object where a boolean is expected.", "AuthMethod instantiation fails. Data={\"id\":\"b\",\"type\":\"guid\",\"token\":\"***\",\"primary\":{}}"]
        },
        {
            AccountJson(services: "{'id':'b','type':['guid'],'token':'tok-b'}"),
            ["\"type\" holds an array where a text is expected.", "AuthMethod instantiation fails. Data={\"id\":\"b\",\"type\":[\"guid\"],\"token\":\"***\"}"]
        },
    };

    [Theory]
    [MemberData(nameof(Mismatches))]
    public void A_type_mismatch_gives_no_account_and_logs_its_messages_in_order(string json, string[] lines)
    {
        Assert.Null(Account.Create(Parse(json)));
        // Compares the order too: the detailed cause comes before the line about the record that
        // failed because of it.
        Assert.Equal(lines, Errors());
    }

    /// <summary>
    /// Dates are converted to UTC, so 23:30 at +02:00 becomes 21:30, and a date without a zone is
    /// taken as UTC. A missing entry gives null, but an entry that is present and null gives the
    /// default: the year 1 date or a count of 0. A null or empty session id leaves the result
    /// unauthenticated.
    /// </summary>
    public static TheoryData<string, string, bool, string?, string?, int?> Logins => new()
    {
        // login object members after "user", SessionId, IsAuthenticated, LastSeen, FirstSeen (UTC, round-trip text), SessionCount
        { ",'session_id':'s1'", "s1", true, null, null, null },
        { ",'session_id':null", "", false, null, null, null },
        { ",'session_id':''", "", false, null, null, null },
        { ",'session_id':123", "123", true, null, null, null },
        {
            ",'session_id':'s','last_seen':'2025-03-01T12:00:00Z','first_seen':'2024-12-31T23:30:00+02:00','session_count':'4'",
            "s", true, "2025-03-01T12:00:00.0000000Z", "2024-12-31T21:30:00.0000000Z", 4
        },
        { ",'session_id':'s','last_seen':'2025-03-01T12:00:00','first_seen':null,'session_count':12.5", "s", true, "2025-03-01T12:00:00.0000000Z", "0001-01-01T00:00:00.0000000", 12 },
        { ",'session_id':'s','last_seen':'2025-03-01 08:15:30.25Z','session_count':null", "s", true, "2025-03-01T08:15:30.2500000Z", null, 0 },
    };

    [Theory]
    [MemberData(nameof(Logins))]
    public void Login_results_read_their_session_dates_and_count(string members, string session, bool authenticated, string? lastSeen, string? firstSeen, int? count)
    {
        AuthResult result = AuthResult.Create(Parse("{'user':" + AccountJson(services: Method("g", "true")) + members + "}"))!;

        Assert.Equal(5, result.Account.Id);
        Assert.Equal("g", result.Account.PrimaryAuthMethod!.Id);
        Assert.Equal(session, result.SessionId);
        Assert.Equal(authenticated, result.IsAuthenticated);
        // The round-trip format writes a final Z only for UTC values, so comparing the text checks
        // the kind as well as the time. The default date in the table has no Z for that reason.
        Assert.Equal(lastSeen, result.LastSeen?.ToString("o", System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(firstSeen, result.FirstSeen?.ToString("o", System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(count, result.SessionCount);
        if (result.LastSeen is { } seen)
            Assert.Equal(DateTimeKind.Utc, seen.Kind);
        Assert.Empty(Errors());
    }

    [Fact]
    public void Login_and_bind_results_fail_as_their_parts_do()
    {
        // a "user" that gives no account: its own message, then the account's, with the credentials masked
        Assert.Null(AuthResult.Create(Parse("{'user':" + AccountJson(id: "[]", services: Method("g")) + ",'session_id':'s'}")));
        // The account now sits inside a sign-in result, so it gets its own data line. The token of
        // the nested method is masked there too, although the method itself was read without
        // trouble.
        Assert.Equal(
            ["\"id\" holds an array where a 32-bit integer is expected.",
             "Account intantiation fails. Data={\"id\":[],\"name\":\"n\",\"alias\":\"a\",\"hasapp\":true,\"services\":[{\"id\":\"g\",\"type\":\"guid\",\"token\":\"***\"}]}"],
            Errors());

        // Drops the two lines checked above, so that the next comparison sees only the three calls
        // that follow.
        LogRecorder.Instance.Lines.Clear();
        Assert.Null(AuthResult.Create(Parse("{'user':" + AccountJson() + ",'session_id':'s','last_seen':5}")));
        Assert.Null(AuthResult.Create(Parse("{'user':" + AccountJson() + ",'session_id':{}}")));
        Assert.Null(AttachResult.Create(Parse("{'user':" + AccountJson() + ",'service_type':'google','service_id':[],'session_id':'s'}")));
        // Each call fails on one value of its own, so each adds a single line, and the valid
        // account inside adds none.
        Assert.Equal(
            ["\"last_seen\" holds a number where a date is expected.",
             "\"session_id\" holds an object where a text is expected.",
             "\"service_id\" holds an array where a text is expected."],
            Errors());

        // A user that is an array throws, whereas a user object with a bad id inside only gives
        // null and a log line.
        Assert.IsType<FormatException>(Record.Exception(() => AuthResult.Create(Parse("{'user':[],'session_id':'s'}"))));
        // The session id must be present. Null is accepted as a value, but leaving the entry out
        // ends the call.
        Assert.IsType<FormatException>(Record.Exception(() => AuthResult.Create(Parse("{'user':" + AccountJson() + "}"))));
        Assert.IsType<FormatException>(Record.Exception(() => AuthResult.Create(Parse("{'user':" + AccountJson() + ",'session_id':'s','first_seen':'yesterday'}"))));
        // 4294967296 is 2 to the power of 32, beyond the 32-bit range, so it raises an overflow
        // and is not cut down to 0.
        Assert.IsType<OverflowException>(Record.Exception(() => AuthResult.Create(Parse("{'user':" + AccountJson() + ",'session_id':'s','session_count':4294967296}"))));
        Assert.IsType<FormatException>(Record.Exception(() => AttachResult.Create(Parse("{'user':" + AccountJson() + ",'service_type':'google','session_id':'s'}"))));

        // A numeric service id is accepted and read as the text 99, by the same conversion as the
        // other text entries.
        AttachResult bind = AttachResult.Create(Parse("{'user':" + AccountJson() + ",'service_type':'google','service_id':99,'session_id':'s'}"))!;
        Assert.Equal(("google", "99", "s", 5), (bind.AuthType, bind.ServiceId, bind.SessionId, bind.Account.Id));
    }

    [Fact]
    public void The_token_parameters_keep_only_the_guid_and_social_network_types()
    {
        var google = new GuidSocialNetworkParams("google", "tok", "android");
        // A type outside the accepted ones is dropped without an error, so the property stays null
        // after construction.
        Assert.Null(google.AuthType);
        var facebook = new GuidSocialNetworkParams("facebook", "tok", "android");
        // Assigning a type that is not accepted is ignored and keeps the earlier value, so
        // facebook remains. The accepted guid below does replace it.
        facebook.AuthType = "partner";
        Assert.Equal("facebook", facebook.AuthType);
        facebook.AuthType = "guid";
        Assert.Equal("guid", facebook.AuthType);
    }
}

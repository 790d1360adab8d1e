/*
 * Checks how a User takes in a decoded JSON record, what it derives from its sign-in methods and
 * what its text forms hide. The tests pass User.Load the dictionary that Parse makes from a JSON
 * text, or build a user from one method, and then read its properties. A load ends in one of three
 * ways: stored with a primary method (true), stored without one (false), or refused with the
 * earlier state left as it was (also false). The return value alone therefore does not tell the
 * last two apart, which is why the tests read the properties as well.
 */
using Tarnwick.Core;

namespace Tarnwick.Nimbro.Tests.Core;

public class UserTests
{
    /// <summary>
    /// The cast throws when the top level of the text is not an object, so rows may only hold JSON
    /// objects.
    /// </summary>
    private static IDictionary<string, object?> Parse(string json) => (IDictionary<string, object?>)JSON.Deserialise(json)!;

    /// <summary>
    /// One complete, primary-marked entry of a services list. It has to be a constant because the
    /// InlineData rows below join it into their texts, and attribute arguments must be constant.
    /// </summary>
    private const string Guid = "{\"type\":\"guid\",\"id\":\"g-1\",\"token\":\"tok\",\"primary\":true}";

    /// <summary>
    /// The id 9007199254740993 is 2^53 + 1, which a double cannot hold, so that row fails if whole
    /// numbers ever pass through floating point.
    /// </summary>
    public static TheoryData<string, bool, long> Loads => new()
    {
        // a full record
        { "{\"id\":7,\"name\":\"player7\",\"alias\":\"Quack\",\"hasapp\":true,\"services\":[" + Guid + "]}", true, 7 },
        // any JSON number is an id; a float rounds
        { "{\"id\":7.0,\"name\":\"n\",\"alias\":\"a\",\"services\":[" + Guid + "]}", true, 7 },
        { "{\"id\":9007199254740993,\"name\":\"n\",\"alias\":\"a\",\"services\":[" + Guid + "]}", true, 9007199254740993 },
        // filled, but without a primary method it reports false
        { "{\"id\":7,\"name\":\"n\",\"alias\":\"a\"}", false, 7 },
        { "{\"id\":7,\"name\":\"n\",\"alias\":\"a\",\"services\":[{\"type\":\"guid\",\"id\":\"g\"}]}", false, 7 },
        { "{\"id\":7,\"name\":\"n\",\"alias\":\"a\",\"services\":{}}", false, 7 },
    };

    [Theory]
    [MemberData(nameof(Loads))]
    public void A_record_with_id_name_and_alias_is_stored_and_reports_whether_it_has_a_primary(string json, bool loaded, long id)
    {
        // The records carry no session, so a value set beforehand shows that Load leaves SessionID
        // alone.
        var user = new User { SessionID = "kept" };
        Assert.Equal(loaded, user.Load(Parse(json)));
        Assert.Equal(id, user.NimbroID);
        Assert.Equal("kept", user.SessionID);
        Assert.Equal(loaded, user.PrimaryAuthService is not null);
    }

    /// <summary>
    /// Each row breaks one requirement: id missing, id as text, name missing, name as a number,
    /// alias null, id beyond the range of a long (1e30 against about 9.2e18), a method without an
    /// id, and a method without a type. In the last row a valid method comes first, so storing
    /// methods one by one while reading would be caught.
    /// </summary>
    [Theory]
    [InlineData("{\"name\":\"n\",\"alias\":\"a\"}")]
    [InlineData("{\"id\":\"1000\",\"name\":\"n\",\"alias\":\"a\"}")]
    [InlineData("{\"id\":7,\"alias\":\"a\"}")]
    [InlineData("{\"id\":7,\"name\":5,\"alias\":\"a\"}")]
    [InlineData("{\"id\":7,\"name\":\"n\",\"alias\":null}")]
    [InlineData("{\"id\":1e30,\"name\":\"n\",\"alias\":\"a\"}")]
    [InlineData("{\"id\":7,\"name\":\"n\",\"alias\":\"a\",\"services\":[{\"type\":\"guid\"}]}")]
    [InlineData("{\"id\":7,\"name\":\"n\",\"alias\":\"a\",\"services\":[" + Guid + ",{\"id\":\"x\"}]}")]
    public void A_record_that_does_not_load_changes_nothing(string json)
    {
        var user = new User("guid", "old", "old-token") { NimbroID = 3, Name = "old", Alias = "old", HasApp = true };
        // Held by reference, so the checks below also notice a method object that was swapped for
        // an equal one.
        UserAuthService before = user.PrimaryAuthService!;

        Assert.False(user.Load(Parse(json)));

        Assert.Equal(3, user.NimbroID);
        Assert.Equal("old", user.Name);
        Assert.Equal("old", user.Alias);
        Assert.True(user.HasApp);
        Assert.Same(before, user.PrimaryAuthService);
        Assert.Same(before, Assert.Single(user.AllAuthServices));
    }

    [Fact]
    public void Methods_keep_reply_order_and_the_last_marked_one_is_primary_whatever_its_value()
    {
        var user = new User();
        // The bare 5 is no object and is dropped, while the entry with numeric type and token
        // stays with both read as null. The last entry has a primary member of null and still
        // takes the mark from the guid entry.
        bool loaded = user.Load(Parse("""
            {"id":1,"name":"n","alias":"a","hasapp":"yes","services":[
              {"type":"guid","id":"g","token":"t1","primary":true},
              5,
              {"type":7,"id":"n","token":8},
              {"type":"facebook","id":"f","primary":false},
              {"type":"google","id":"o","primary":null}]}
            """));

        Assert.True(loaded);
        // The text "yes" is not a JSON boolean, so it reads as false instead of failing the load.
        Assert.False(user.HasApp);
        Assert.Equal(["guid", null, "facebook", "google"], user.AllAuthServices.Select(m => m.Type));
        Assert.Null(user.AllAuthServices[1].Token);
        Assert.Same(user.AllAuthServices[3], user.PrimaryAuthService);
        Assert.True(user.HasAuthService("facebook"));
        // Method types are compared with case.
        Assert.False(user.HasAuthService("Facebook"));
        // Holding a guid method is not enough to be anonymous: here others stand beside it and
        // google is primary.
        Assert.False(user.IsAnonymous);
    }

    [Fact]
    public void A_user_made_from_one_method_has_it_as_primary_and_is_signed_in_only_with_a_session()
    {
        var user = new User("guid", "id", "token");
        Assert.Same(user.PrimaryAuthService, Assert.Single(user.AllAuthServices));
        Assert.True(user.IsAnonymous);
        Assert.False(user.IsAuthenticated);
        user.SessionID = "s";
        Assert.True(user.IsAuthenticated);
        Assert.False(new User().IsAnonymous);
    }

    [Fact]
    public void The_text_forms_never_show_the_token_or_the_session()
    {
        // Both hidden values contain the word secret and the method id does not, so one search
        // covers token and session.
        var user = new User("guid", "g-1", "secret-token-text") { NimbroID = 5, SessionID = "secret-session-text" };
        string text = user.ToString();
        Assert.StartsWith("[User: NimbroID=5, ", text, StringComparison.Ordinal);
        Assert.DoesNotContain("secret", text, StringComparison.Ordinal);
        Assert.DoesNotContain("secret", user.PrimaryAuthService!.ToString(), StringComparison.Ordinal);
        Assert.Contains("SessionID=***", text, StringComparison.Ordinal);
    }
}

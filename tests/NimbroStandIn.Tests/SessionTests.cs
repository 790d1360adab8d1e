/*
 * Checks how the server treats session ids on routes that require a sign-in and on one that only
 * accepts it. Each test starts a fixture, takes a user id from the counter, has Sessions.Create
 * turn it into a session id and sends that in a WireCall. The /test routes answer with the user
 * they were given, so the reply shows whom the server recognised.
 */
using System.Text.Json.Nodes;

namespace NimbroStandIn.Tests;

public class SessionTests
{
    [Fact]
    public async Task A_sign_in_required_call_needs_a_known_session()
    {
        await using var f = await StandInFixture.StartAsync();
        int user = f.Server.Database.NextId("user");
        string session = f.Server.Sessions.Create(user);

        var missing = await f.Client.SendAsync(new WireCall { Path = "/test/private" });
        // Looks like a session id but was not given out by this server, so only a lookup can tell
        // it apart from a real one.
        var unknown = await f.Client.SendAsync(new WireCall { Path = "/test/private", SessionId = "0123456789abcdef0123456789abcdef" });
        // Here session_id is a number placed directly in the arguments. It has to be refused like
        // a missing one and must not end in an internal error.
        var notText = await f.Client.SendAsync(new WireCall { Path = "/test/private", Arguments = new JsonObject { ["session_id"] = 12 } });
        var known = await f.Client.SendAsync(new WireCall { Path = "/test/private", SessionId = session });

        foreach (var refused in new[] { missing, unknown, notText })
        {
            Assert.Equal(401, refused.Status);
            Assert.Equal(1100, refused.ErrorCode);
        }
        Assert.Equal(200, known.Status);
        Assert.Equal(user, known.Json!["user"]!.GetValue<int>());
    }

    [Fact]
    public async Task An_ended_session_is_no_longer_accepted()
    {
        await using var f = await StandInFixture.StartAsync();
        string session = f.Server.Sessions.Create(f.Server.Database.NextId("user"));
        // End returns true for a session that existed. The call below then gets the same code as
        // one with an unknown session.
        Assert.True(f.Server.Sessions.End(session));
        Assert.Equal(1100, (await f.Client.SendAsync(new WireCall { Path = "/test/private", SessionId = session })).ErrorCode);
    }

    [Fact]
    public async Task An_optional_session_gives_the_user_when_known_and_is_ignored_otherwise()
    {
        await using var f = await StandInFixture.StartAsync();
        int user = f.Server.Database.NextId("user");
        string session = f.Server.Sessions.Create(user);

        var with = await f.Client.SendAsync(new WireCall { Path = "/test/maybe", SessionId = session });
        var stale = await f.Client.SendAsync(new WireCall { Path = "/test/maybe", SessionId = "ffffffffffffffffffffffffffffffff" });
        var without = await f.Client.SendAsync(new WireCall { Path = "/test/maybe" });

        Assert.Equal(user, with.Json!["user"]!.GetValue<int>());
        Assert.Equal(200, stale.Status);
        // The indexer gives null both for a missing member and for a JSON null, so this accepts
        // either form of "no user".
        Assert.Null(stale.Json!["user"]);
        Assert.Null(without.Json!["user"]);
    }

    [Fact]
    public async Task An_unsigned_sign_in_required_call_carries_the_session_in_the_plain_object()
    {
        await using var f = await StandInFixture.StartAsync();
        int user = f.Server.Database.NextId("user");
        string session = f.Server.Sessions.Create(user);
        // Without signing, the session id still has to reach the server. The second call, without
        // one, shows that the sign-in check also holds for unsigned routes.
        var reply = await f.Client.SendAsync(new WireCall { Path = "/test/plain-private", Signed = false, SessionId = session });
        Assert.Equal(user, reply.Json!["user"]!.GetValue<int>());
        Assert.Equal(1100, (await f.Client.SendAsync(new WireCall { Path = "/test/plain-private", Signed = false })).ErrorCode);
    }
}

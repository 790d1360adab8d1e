using System.Text.Json;
using NimbroStandIn.Faults;
using NimbroStandIn.Storage;
using Tarnwick.Nimbro.Services;
using Tarnwick.Nimbro.Tests.Auth;

namespace Tarnwick.Nimbro.Tests.Device;

/// <summary>Device reports and the push token, sent by the device service itself around real sign-ins to the stand-in.</summary>
[Collection(nameof(Requests.BackendCollection))]
public class DeviceServiceTests
{
    private const string Udid = "5c1b7e0a-device";

    private static async Task<Connection.Connection> ConnectedAsync(string udid = Udid)
    {
        Connection.Connection c = await AuthServiceTests.ConnectedAsync();
        // Replaced before any sign-in, so reports carry known values and not those of the machine
        // running the tests. It is a delegate, which lets a test swap the facts later on the same
        // connection.
        Service(c).Facts = () => new DeviceFacts(udid, "desktop", "Acme Box 5", "debian 12", "en_GB", "unknown", 0);
        return c;
    }

    private static DeviceService Service(Connection.Connection c) => c.Manager.GetService<DeviceService>()!;

    /// <summary>Signs in with a new anonymous account (or again with the given token) and lets the work it starts finish.</summary>
    private static (User User, string Token) SignIn(Connection.Connection c, string? token = null)
    {
        // Creating the account triggers no report of its own: a SignIn that both creates and logs
        // in is counted as one report in the tests below.
        token ??= c.Run(c.Users.CreateAnonymousUser).User!.PrimaryAuthService!.Token!;
        User user = c.Run(() => c.Users.Login("guid", token)).User!;
        Settle(c);
        return (user, token);
    }

    /// <summary>
    /// The login task can end while the posts it set off are still under way, so reading counts
    /// without this wait could miss them.
    /// </summary>
    private static void Settle(Connection.Connection c) =>
        c.Host.RunUntil(() => c.Manager.RequestManager!.InflightRequests.Count == 0);

    /// <summary>The push front reports a new token on the loop; the work it starts finishes.</summary>
    private static void NewToken(Connection.Connection c, string token)
    {
        // Posting only queues the call. The Step after it runs the registration, so that Settle
        // does not find an idle manager and return before any work has begun.
        c.Host.Post(() => c.Topics.Register(token));
        c.Host.Step();
        Settle(c);
    }

    /// <summary>
    /// Counts arrivals, not successes: a post answered with a fault is included.
    /// </summary>
    private static int Sent(Connection.Connection c, string path) => c.Server.Requests.To(path).Count;

    /// <summary>
    /// Reads the latest request to the path and throws if there was none, so a missing post fails
    /// the test here.
    /// </summary>
    private static JsonElement Message(Connection.Connection c, string path)
    {
        using JsonDocument body = JsonDocument.Parse(c.Server.Requests.To(path)[^1].Body);
        // Disposing the document invalidates its elements, so the clone is what lets the result
        // outlive this method.
        return body.RootElement.GetProperty("msg").Clone();
    }

    /// <summary>
    /// Leaves out the members that are not the service's own arguments and keeps the rest in sent
    /// order, so a test can compare order as well as content.
    /// </summary>
    private static IEnumerable<JsonProperty> Arguments(JsonElement message) =>
        message.EnumerateObject().Where(p => p.Name is not ("session_id" or "app_version" or "nonce"));

    [Fact]
    public async Task A_sign_in_sends_the_facts_in_order_then_the_known_token_once_and_later_sign_ins_only_the_facts()
    {
        await using Connection.Connection c = await ConnectedAsync();
        // Set without raising the registration event, so the sign-in alone has to pick the token
        // up.
        c.Topics.PushToken = "push-token-known-early";

        (User me, string token) = SignIn(c);

        JsonElement report = Message(c, DeviceService.SetURL);
        // Raw text keeps the quotes, which proves that security_score travels as the number 0 and
        // not as the text "0".
        Assert.Equal(
            [("device_id_type", "\"vide1_de\""), ("device_identifier", "\"" + Udid + "\""), ("device_type", "\"desktop\""), ("device", "\"Acme Box 5\""),
             ("os_version", "\"debian 12\""), ("locale", "\"en_GB\""), ("carrier", "\"unknown\""), ("security_score", "0")],
            Arguments(report).Select(p => (p.Name, p.Value.GetRawText())));
        Assert.Equal(me.SessionID, report.GetProperty("session_id").GetString());
        JsonElement push = Message(c, DeviceService.PushURL);
        Assert.Equal(
            [("device_id_type", "vide1_de"), ("device_identifier", Udid), ("push_token", "push-token-known-early"), ("channel", "fcm")],
            Arguments(push).Select(p => (p.Name, p.Value.GetString())));
        // Index orders requests across paths, so this shows the report arriving before the token.
        Assert.True(c.Server.Requests.To(DeviceService.SetURL)[0].Index < c.Server.Requests.To(DeviceService.PushURL)[0].Index);
        StoredDevice stored = new Devices(c.Server.Database).Find((int)me.NimbroID, "vide1_de", Udid)!;
        Assert.Equal("Acme Box 5", stored.Report.Device);
        Assert.Equal(Devices.PushTokenHash("push-token-known-early"), stored.PushTokenHash);
        Assert.True(Service(c).IsPushTokenSent);

        // a later sign-in reports again and sends no token; an upgrade reports nothing
        SignIn(c, token);
        c.Run(() => c.Users.UpgradeUser("facebook", "fb-token"));
        Settle(c);
        // Two sign-ins and one upgrade give two reports and one token post.
        Assert.Equal((2, 1), (Sent(c, DeviceService.SetURL), Sent(c, DeviceService.PushURL)));
        Assert.DoesNotContain(c.AllLogText(), l => l.Contains("push-token-known-early", StringComparison.Ordinal));
        c.Host.AssertNoErrors();
    }

    [Fact]
    public async Task A_token_arriving_after_the_first_accepted_report_is_sent_by_its_event_and_no_new_token_after_that()
    {
        await using Connection.Connection c = await ConnectedAsync();
        // Listening begins with the first accepted report, so the count goes from 0 here to 1
        // after the sign-in.
        Assert.Equal(0, c.Topics.Listeners);
        (_, string token) = SignIn(c);
        Assert.Equal((1, 0), (Sent(c, DeviceService.SetURL), Sent(c, DeviceService.PushURL)));
        Assert.Equal(1, c.Topics.Listeners);

        NewToken(c, "push-token-late");
        Assert.Equal(1, Sent(c, DeviceService.PushURL));
        Assert.Equal("push-token-late", Message(c, DeviceService.PushURL).GetProperty("push_token").GetString());

        // One token has been accepted by now, so neither this event nor the next sign-in posts
        // another: reports rise to 2 and token posts stay at 1.
        NewToken(c, "push-token-newer");
        SignIn(c, token);
        Assert.Equal((2, 1), (Sent(c, DeviceService.SetURL), Sent(c, DeviceService.PushURL)));
        // the service listens once for its lifetime
        Assert.Equal(1, c.Topics.Listeners);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_failed_token_post_goes_again_at_the_next_token_or_accepted_report(bool nextIsToken)
    {
        await using Connection.Connection c = await ConnectedAsync();
        c.Topics.PushToken = "push-token-1";
        // With Times = 1 only the first token post fails, so the second attempt can succeed
        // without clearing the fault.
        c.Server.Faults.Set(DeviceService.PushURL, StandInFault.Error(1001) with { Times = 1 });

        (_, string token) = SignIn(c);
        Assert.Equal(1, Sent(c, DeviceService.PushURL));
        Assert.False(Service(c).IsPushTokenSent);

        if (nextIsToken)
        {
            NewToken(c, "push-token-2");
        }
        else
        {
            SignIn(c, token);
        }

        Assert.Equal(2, Sent(c, DeviceService.PushURL));
        // The retry sends the token known at that moment: a new event replaces the failed
        // push-token-1 with push-token-2, while a new sign-in sends push-token-1 again.
        Assert.Equal(nextIsToken ? "push-token-2" : "push-token-1", Message(c, DeviceService.PushURL).GetProperty("push_token").GetString());
        Assert.True(Service(c).IsPushTokenSent);
        // After the successful retry a further accepted report must not send the token a third
        // time.
        SignIn(c, token);
        Assert.Equal(2, Sent(c, DeviceService.PushURL));
    }

    [Fact]
    public async Task A_failed_report_starts_no_listening_and_the_known_token_waits_for_an_accepted_one()
    {
        await using Connection.Connection c = await ConnectedAsync();
        c.Topics.PushToken = "push-token-waiting";
        // The report itself is refused once, so the sign-in succeeds but nothing that depends on
        // an accepted report may start.
        c.Server.Faults.Set(DeviceService.SetURL, StandInFault.Error(1000) with { Times = 1 });

        (_, string token) = SignIn(c);
        Assert.Equal((1, 0), (Sent(c, DeviceService.SetURL), Sent(c, DeviceService.PushURL)));
        Assert.Equal(0, c.Topics.Listeners);
        Assert.False(Service(c).IsAttachedToPushService);

        // The second report is accepted, which both starts the listening and releases the token
        // that was waiting.
        SignIn(c, token);
        Assert.Equal((2, 1), (Sent(c, DeviceService.SetURL), Sent(c, DeviceService.PushURL)));
        Assert.Equal(1, c.Topics.Listeners);
    }

    [Fact]
    public async Task Nothing_is_sent_without_a_device_id_or_on_logout()
    {
        // An empty device identifier holds back the report as well as the token, even though a
        // token is known.
        await using Connection.Connection c = await ConnectedAsync(udid: "");
        c.Topics.PushToken = "push-token";
        SignIn(c);
        c.Users.Logout();
        // Called directly with a user who has no session, to cover the handler apart from a real
        // login.
        Service(c).OnLoginChanged(new User("guid", "g", "t"));
        Settle(c);
        Assert.Equal((0, 0), (Sent(c, DeviceService.SetURL), Sent(c, DeviceService.PushURL)));

        // with a device id, a logout still sends nothing
        Service(c).Facts = () => new DeviceFacts(Udid, "desktop", "d", "o", "l", "c", 0);
        c.Users.Logout();
        // No report was ever accepted on this connection, so a token handed straight to the
        // handler is not posted either.
        Service(c).OnDeviceRegistered("ignored");
        Settle(c);
        Assert.Equal((0, 0), (Sent(c, DeviceService.SetURL), Sent(c, DeviceService.PushURL)));
    }
}

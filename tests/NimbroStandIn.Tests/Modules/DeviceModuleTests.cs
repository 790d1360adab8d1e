using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using NimbroStandIn.Storage;

namespace NimbroStandIn.Tests.Modules;

public class DeviceModuleTests
{
    private static JsonObject Report(string id = "dev-1", string locale = "en_GB", JsonNode? score = null) => new()
    {
        ["device_id_type"] = "vide1_de",
        ["device_identifier"] = id,
        ["device_type"] = "desktop",
        ["device"] = "Acme Box 5",
        ["os_version"] = "debian 12",
        ["locale"] = locale,
        ["carrier"] = "unknown",
        ["security_score"] = score ?? 0,
    };

    private static JsonObject Push(string token, string id = "dev-1") => new()
    {
        ["device_id_type"] = "vide1_de",
        ["device_identifier"] = id,
        ["push_token"] = token,
        ["channel"] = "fcm",
    };

    private static async Task<(int User, string Session)> SignedIn(StandInFixture f)
    {
        (JsonObject user, string token) = await f.Client.CreateGuid();
        return (user.Id(), (await f.Client.SignIn("guid", token))["session_id"]!.GetValue<string>());
    }

    [Fact]
    public async Task A_report_is_kept_per_player_and_device_and_a_later_report_replaces_its_facts()
    {
        await using var f = await StandInFixture.StartAsync();
        (int me, string session) = await SignedIn(f);
        (int other, string otherSession) = await SignedIn(f);
        var devices = new Devices(f.Server.Database);

        Assert.Equal(0, (await f.Client.Call("/device/set", Report(), session)).ErrorCode);
        Assert.Equal(0, (await f.Client.Call("/device/set", Report(locale: "de_DE", score: 7), otherSession)).ErrorCode);
        Assert.Equal(new DeviceReport("vide1_de", "dev-1", "desktop", "Acme Box 5", "debian 12", "en_GB", "unknown", 0), devices.Find(me, "vide1_de", "dev-1")!.Report);
        Assert.Equal(7, devices.Find(other, "vide1_de", "dev-1")!.Report.SecurityScore);

        await f.Client.Call("/device/set", Report(locale: "fr_FR"), session);
        Assert.Equal("fr_FR", devices.Find(me, "vide1_de", "dev-1")!.Report.Locale);
        Assert.Equal([me, other], devices.UsersOn("vide1_de", "dev-1"));
        Assert.Empty(devices.UsersOn("vide1_de", "dev-2"));
    }

    public static TheoryData<string, JsonNode?> BadReports => new()
    {
        { "device_id_type", "VIDE" },
        { "device_id_type", null },
        { "device_identifier", "" },
        { "device_identifier", new string('d', 129) },
        { "device_identifier", "dev\n1" },
        { "device", 5 },
        { "locale", new string('l', 129) },
        { "carrier", null },
        { "security_score", "0" },
        { "security_score", 1.5 },
        { "security_score", 3_000_000_000L },
    };

    [Theory]
    [MemberData(nameof(BadReports))]
    public async Task A_report_of_the_wrong_shape_is_refused_and_keeps_nothing(string name, JsonNode? value)
    {
        await using var f = await StandInFixture.StartAsync();
        (int me, string session) = await SignedIn(f);
        JsonObject report = Report();
        if (value is null)
            report.Remove(name);
        else
            report[name] = value;

        WireReply reply = await f.Client.Call("/device/set", report, session);

        Assert.Equal(1000, reply.ErrorCode);
        Assert.Empty(new Devices(f.Server.Database).UsersOn("vide1_de", "dev-1"));
        Assert.Null(new Devices(f.Server.Database).Find(me, "vide1_de", "dev-1"));
    }

    [Fact]
    public async Task A_push_token_is_kept_as_its_hash_and_fingerprint_only_for_a_reported_device()
    {
        await using var f = await StandInFixture.StartAsync();
        (int me, string session) = await SignedIn(f);
        const string token = "push-token-secret-1234";

        // the device must have been reported by this player first
        Assert.Equal(1000, (await f.Client.Call("/device/register/apn", Push(token), session)).ErrorCode);
        await f.Client.Call("/device/set", Report(), session);
        Assert.Equal(0, (await f.Client.Call("/device/register/apn", Push(token), session)).ErrorCode);

        StoredDevice stored = new Devices(f.Server.Database).Find(me, "vide1_de", "dev-1")!;
        Assert.Equal(Devices.PushTokenHash(token), stored.PushTokenHash);
        Assert.Matches("^token#[0-9a-f]{8}$", stored.PushTokenFingerprint!);
        Assert.Equal("fcm", stored.PushChannel);
        // nothing in the table holds the token itself
        List<string> texts = f.Server.Database.Run(c =>
        {
            using SqliteCommand cmd = c.CreateCommand();
            cmd.CommandText = "SELECT * FROM devices;";
            using SqliteDataReader reader = cmd.ExecuteReader();
            var all = new List<string>();
            while (reader.Read())
            {
                for (int i = 0; i < reader.FieldCount; i++)
                    all.Add(Convert.ToString(reader.GetValue(i), System.Globalization.CultureInfo.InvariantCulture) ?? "");
            }
            return all;
        });
        Assert.DoesNotContain(texts, t => t.Contains(token, StringComparison.Ordinal));

        // a new report keeps the token; bad push arguments are refused
        await f.Client.Call("/device/set", Report(locale: "it_IT"), session);
        Assert.Equal(Devices.PushTokenHash(token), new Devices(f.Server.Database).Find(me, "vide1_de", "dev-1")!.PushTokenHash);
        Assert.Equal(1000, (await f.Client.Call("/device/register/apn", Push(""), session)).ErrorCode);
        JsonObject badChannel = Push(token);
        badChannel["channel"] = "F C M";
        Assert.Equal(1000, (await f.Client.Call("/device/register/apn", badChannel, session)).ErrorCode);
    }

    [Fact]
    public async Task Both_calls_need_a_session()
    {
        await using var f = await StandInFixture.StartAsync();
        Assert.Equal(1100, (await f.Client.Call("/device/set", Report())).ErrorCode);
        Assert.Equal(1100, (await f.Client.Call("/device/register/apn", Push("t"))).ErrorCode);
        Assert.Equal(1100, (await f.Client.Call("/device/set", Report(), "0123456789abcdef0123456789abcdef")).ErrorCode);
    }
}

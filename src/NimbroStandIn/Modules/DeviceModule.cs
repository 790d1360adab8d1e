/*
 * Checks the two device calls and hands what passes to one Devices store. Set and Push both begin
 * with ReadDevice, which reads the pair of id type and id that names a device; the session's user
 * id goes with it to the store. The order of calls matters: Push is refused for a device that the
 * player has not reported through Set.
 */
using System.Text.Json;
using Microsoft.Data.Sqlite;
using NimbroStandIn.Routing;
using NimbroStandIn.Storage;
using NimbroStandIn.Wire;

namespace NimbroStandIn.Modules;

/// <summary>
/// The device calls, both for a signed-in player: "/device/set" keeps the facts the device reports,
/// "/device/register/apn" keeps what the server needs of its push token (a hash and a fingerprint).
/// </summary>
public sealed class DeviceModule : IStandInModule
{
    public const string SetPath = "/device/set";
    public const string PushPath = "/device/register/apn";

    /// <summary>
    /// AccountsModule tests its device lookup against this and MaxIdLength, so a change here also
    /// changes what that call accepts.
    /// </summary>
    public const int MaxKindLength = 32;
    public const int MaxIdLength = 128;
    public const int MaxFactLength = 128;
    public const int MaxPushTokenLength = 4096;

    public void CreateSchema(SqliteConnection connection) => Devices.CreateSchema(connection);

    public void MapRoutes(StandInServer server, StandInRouter routes)
    {
        var devices = new Devices(server.Database);
        routes.Map(SetPath, call => ValueTask.FromResult(Set(devices, call)), session: SessionRule.Required);
        routes.Map(PushPath, call => ValueTask.FromResult(Push(devices, call)), session: SessionRule.Required);
    }

    private static StandInReply Set(Devices devices, StandInCall call)
    {
        if (ReadDevice(call, out string idType, out string id) is { } refusal)
            return refusal;
        // The order has to match the arguments of DeviceReport below, which takes the values by
        // position.
        string?[] facts = ["device_type", "device", "os_version", "locale", "carrier"];
        var values = new string[facts.Length];
        for (int i = 0; i < facts.Length; i++)
        {
            string? value = call.GetString(facts[i]!);
            // An empty text passes here, unlike for the id; only a missing one, an overlong one or
            // one with control characters is refused.
            if (value is null || value.Length > MaxFactLength || value.Any(char.IsControl))
                return BadArguments($"\"{facts[i]}\" must be a text of at most {MaxFactLength} characters without control characters.");
            values[i] = value;
        }
        // TryGetInt32 throws unless the value is a number, hence the kind test; 12.5 and
        // 3000000000 are numbers but fail the second test.
        if (call.Get("security_score") is not { ValueKind: JsonValueKind.Number } score || !score.TryGetInt32(out int securityScore))
            return BadArguments("\"security_score\" must be a 32-bit integer.");
        // Reached only when all facts are good, so a refused call stores nothing.
        devices.Report(call.UserId!.Value, new DeviceReport(idType, id, values[0], values[1], values[2], values[3], values[4], securityScore));
        return StandInReply.Ok();
    }

    private static StandInReply Push(Devices devices, StandInCall call)
    {
        if (ReadDevice(call, out string idType, out string id) is { } refusal)
            return refusal;
        string? token = call.GetString("push_token");
        if (token is null || token.Length is 0 or > MaxPushTokenLength || token.Any(char.IsControl))
            return BadArguments($"\"push_token\" must be a text of 1 to {MaxPushTokenLength} characters.");
        string? channel = call.GetString("channel");
        if (channel is null || !IsKind(channel))
            return BadArguments($"\"channel\" must be 1 to {MaxKindLength} characters of a-z, 0-9 and \"_\".");
        if (!devices.SetPushToken(call.UserId!.Value, idType, id, token, channel))
            return StandInReply.Error(ErrorCodes.Unknown, "This device was not reported by the player.");
        return StandInReply.Ok();
    }

    private static StandInReply? ReadDevice(StandInCall call, out string idType, out string id)
    {
        // Missing texts become empty, which both tests below refuse; the out values count only
        // when the result is null.
        idType = call.GetString("device_id_type") ?? "";
        id = call.GetString("device_identifier") ?? "";
        if (!IsKind(idType))
            return BadArguments($"\"device_id_type\" must be 1 to {MaxKindLength} characters of a-z, 0-9 and \"_\".");
        if (id.Length is 0 or > MaxIdLength || id.Any(char.IsControl))
            return BadArguments($"\"device_identifier\" must be a text of 1 to {MaxIdLength} characters without control characters.");
        return null;
    }

    /// <summary>
    /// Capital letters are refused, not lowered: "abc_2" passes, "Abc" and "" do not.
    /// </summary>
    private static bool IsKind(string text) =>
        text.Length is > 0 and <= MaxKindLength && text.All(c => c is (>= 'a' and <= 'z') or (>= '0' and <= '9') or '_');

    private static StandInReply BadArguments(string message) => StandInReply.Error(ErrorCodes.Unknown, message);
}

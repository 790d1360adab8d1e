/*
 * Answers whether a player still has to consent and keeps the answer given. The scheme is read
 * from the options and checked once, in MapRoutes, then handed to Check, which builds its reply
 * from it, from the stored messages and from the player's answer. Update writes that answer
 * through the same ConsentStore, so the next Check finds it. Both start by testing the platform.
 */
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using NimbroStandIn.Routing;
using NimbroStandIn.Storage;
using NimbroStandIn.Wire;

namespace NimbroStandIn.Modules;

/// <summary>
/// Consent of signed-in players ("/consent/v1/check", "/consent/v1/update") under the scheme of
/// <see cref="StandInOptions.ConsentScheme"/>: "opt_in" (players must opt in, the default),
/// "opt_out" (players may opt out) or "none" (no consent applies). A player's status is "needed"
/// until they answer, then "completed" with their action; an unknown action is refused.
/// </summary>
public sealed class ConsentModule : IStandInModule
{
    public const string V1 = "/consent/v1/";
    public const int MaxPlatformLength = 32;

    public void CreateSchema(SqliteConnection connection) => ConsentStore.CreateSchema(connection);

    public void MapRoutes(StandInServer server, StandInRouter routes)
    {
        var store = new ConsentStore(server.Database);
        string scheme = server.Options.ConsentScheme;
        // Checked while routes are mapped, so a wrong option stops the set-up instead of surfacing
        // in a player's call. Check relies on it.
        if (scheme is not ("opt_in" or "opt_out" or "none"))
            throw new ArgumentException($"\"{scheme}\" is not a consent scheme (opt_in, opt_out or none).");
        routes.Map(V1 + "check", call => ValueTask.FromResult(Check(store, scheme, call)), session: SessionRule.Required);
        routes.Map(V1 + "update", call => ValueTask.FromResult(Update(store, call, server.UnixNow)), session: SessionRule.Required);
    }

    private static StandInReply Check(ConsentStore store, string scheme, StandInCall call)
    {
        if (Platform(call) is null)
            return BadPlatform();
        var messages = new JsonArray();
        foreach ((string type, string message) in store.Messages())
            messages.Add(new JsonObject { ["message_type"] = type, ["message"] = message });
        // With no scheme in force the stored answer is not looked up, yet the messages still go
        // out.
        if (scheme == "none")
            return StandInReply.Ok(new JsonObject { ["consent"] = null, ["messages"] = messages, ["status"] = "completed" });
        // Only two schemes are left here, so one flag picks the matching name, id and interaction;
        // a further scheme would be answered as opt-out unless this is changed.
        bool optIn = scheme == "opt_in";
        var reply = new JsonObject
        {
            ["consent"] = new JsonObject
            {
                ["name"] = optIn ? "play-data-opt-in" : "play-data-opt-out",
                ["priority"] = 1,
                ["consent_scheme"] = new JsonObject
                {
                    ["opt"] = new JsonObject
                    {
                        ["scheme_id"] = optIn ? "GDPR" : "CCPA",
                        ["user_action_type"] = scheme,
                        ["ads_interaction"] = optIn ? "set_consent" : "set_do_not_sell",
                        ["incenvitised"] = false,
                        ["extra_options"] = new JsonArray(),
                    },
                },
            },
            ["messages"] = messages,
        };
        // "action" is present only beside "completed"; a player without an answer gets no such
        // field.
        if (store.AnswerOf(call.UserId!.Value) is { } action)
        {
            reply["status"] = "completed";
            reply["action"] = action;
        }
        else
            reply["status"] = "needed";
        return StandInReply.Ok(reply);
    }

    private static StandInReply Update(ConsentStore store, StandInCall call, long now)
    {
        if (Platform(call) is not { } platform)
            return BadPlatform();
        string? action = call.GetString("action");
        // Update is not given the scheme: the three actions are accepted under any of them.
        if (action is not ("opt_in" or "opt_out" or "rejected"))
            return StandInReply.Error(ErrorCodes.Unknown, "\"action\" must be \"opt_in\", \"opt_out\" or \"rejected\".");
        store.Answer(call.UserId!.Value, action, platform, now);
        return StandInReply.Ok();
    }

    /// <summary>
    /// Null covers a missing, empty, overlong or ill-formed text: "ios17" passes, "ios-17" does
    /// not. IsAsciiLetterOrDigit also keeps out letters such as "é".
    /// </summary>
    private static string? Platform(StandInCall call) =>
        call.GetString("platform") is { Length: > 0 and <= MaxPlatformLength } platform && platform.All(char.IsAsciiLetterOrDigit) ? platform : null;

    private static StandInReply BadPlatform() =>
        StandInReply.Error(ErrorCodes.Unknown, $"\"platform\" must be a text of letters and digits, at most {MaxPlatformLength}.");
}

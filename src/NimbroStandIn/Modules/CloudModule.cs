/*
 * Maps four calls onto one CloudStore, with a session required for all of them, so each handler
 * works with the signed-in player's id. The login call and the making of a blob both take the
 * identity from IdentityOf, so a client sends back in "aws_identity" what it got at login. Type
 * and Ids check the arguments before blobs are made, listed or deleted.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using NimbroStandIn.Routing;
using NimbroStandIn.Storage;
using NimbroStandIn.Wire;

namespace NimbroStandIn.Modules;

/// <summary>
/// Cloud identity and blobs for a signed-in player. "/aws/login" gives the player's kept identity
/// id, a fresh token (kept only as a hash) and the fixed role name. "/blob/get_new" makes a blob of
/// a type, only under the caller's own identity id; "/blob/get" lists the player's blobs of a type or
/// of all; "/blob/delete" removes those of a type by ids, or all but the excluded ones.
/// </summary>
public sealed class CloudModule : IStandInModule
{
    public const string LoginPath = "/aws/login";
    public const string GetNewPath = "/blob/get_new";
    public const string GetPath = "/blob/get";
    public const string DeletePath = "/blob/delete";

    public const string RoleName = "tarnwick-standin-blob-role";

    public const int IdentityMismatch = 120001;

    public const int MaxTypeLength = 64;

    public void CreateSchema(SqliteConnection connection) => CloudStore.CreateSchema(connection);

    public void MapRoutes(StandInServer server, StandInRouter routes)
    {
        var store = new CloudStore(server.Database);
        void Map(string path, Func<StandInCall, StandInReply> handler) => routes.MapNow(path, handler, session: SessionRule.Required);

        Map(LoginPath, call =>
        {
            int me = call.UserId!.Value;
            return StandInReply.Ok(new JsonObject
            {
                ["aws_creds"] = new JsonObject
                {
                    ["IdentityId"] = store.IdentityOf(me),
                    ["Token"] = store.IssueToken(me, server.UnixNow),
                },
                ["aws_role_arn"] = RoleName,
            });
        });
        Map(GetNewPath, call =>
        {
            int me = call.UserId!.Value;
            // Type returns null when the argument is good, so what the pattern catches is the
            // refusal to send.
            if (Type(call, required: true, out string? type) is { } bad)
                return bad;
            string identity = store.IdentityOf(me);
            // A missing "aws_identity" does not match either; the comparison is exact, down to the
            // case of letters.
            if (!string.Equals(call.GetString("aws_identity"), identity, StringComparison.Ordinal))
                return StandInReply.Error(IdentityMismatch, "That is not your identity.");
            BlobRow blob = store.NewBlob(me, identity, type!);
            return StandInReply.Ok(new JsonObject { ["path"] = blob.Path, ["id"] = blob.Id });
        });
        Map(GetPath, call =>
        {
            // A null type asks for blobs of all types, which Type lets through only for this call.
            if (Type(call, required: false, out string? type) is { } bad)
                return bad;
            var blobs = new JsonArray();
            foreach (BlobRow b in store.Blobs(call.UserId!.Value, type))
                blobs.Add(new JsonObject { ["path"] = b.Path, ["id"] = b.Id });
            return StandInReply.Ok(new JsonObject { ["blobs"] = blobs });
        });
        Map(DeletePath, call =>
        {
            if (Type(call, required: true, out string? type) is { } bad)
                return bad;
            if (!Ids(call, "ids", out List<long>? ids) || !Ids(call, "excluded_ids", out List<long>? excluded))
                return StandInReply.Error(ErrorCodes.Unknown, "\"ids\" and \"excluded_ids\" must be lists of integers.");
            // A list left out arrives as null and [] as an empty list, so the store can tell them
            // apart; keep that difference.
            int deleted = store.Delete(call.UserId!.Value, type!, ids, excluded);
            return StandInReply.Ok(new JsonObject { ["deleted"] = deleted });
        });
    }

    private static StandInReply? Type(StandInCall call, bool required, out string? type)
    {
        type = call.GetString("type");
        // Get tells a type that was left out from one GetString cannot give as text; the latter is
        // refused, not taken as a wish for all types.
        if (type is null && !required && call.Get("type") is null)
            return null;
        return type is { Length: > 0 and <= MaxTypeLength } && !type.Any(char.IsControl)
            ? null
            : StandInReply.Error(ErrorCodes.Unknown, $"\"type\" must be a text of 1 to {MaxTypeLength} characters.");
    }

    /// <summary>
    /// True with a null list means the argument was absent. After false the list is not to be used,
    /// as it may be half filled: [3, "x"] fails with 3 already in it.
    /// </summary>
    private static bool Ids(StandInCall call, string name, out List<long>? ids)
    {
        ids = null;
        if (call.Get(name) is not { } node)
            return true;
        if (node.ValueKind != JsonValueKind.Array)
            return false;
        ids = [];
        foreach (JsonElement item in node.EnumerateArray())
        {
            // TryGetInt64 throws on a value that is not a number, so the kind comes first; 2.5 is
            // a number but fails the second test.
            if (item.ValueKind != JsonValueKind.Number || !item.TryGetInt64(out long id))
                return false;
            ids.Add(id);
        }
        return true;
    }
}

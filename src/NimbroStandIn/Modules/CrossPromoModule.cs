using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using NimbroStandIn.Routing;
using NimbroStandIn.Storage;

namespace NimbroStandIn.Modules;

/// <summary>
/// The studio's cross-promotion endpoint: GET "/xpromo/?games[]=..." (the query reports the
/// device and the page closed last; the stand-in records it and does not read it) is answered
/// {"ResponseObject": {"id", "url"}} with the page added last, or {"ResponseObject": null} while
/// there is none, as by default.
/// </summary>
public sealed class CrossPromoModule : IStandInModule
{
    public const string Prefix = "/xpromo/";

    public void CreateSchema(SqliteConnection connection) => CrossPromoPages.CreateSchema(connection);

    public void MapRoutes(StandInServer server, StandInRouter routes)
    {
        var pages = new CrossPromoPages(server.Database);
        routes.MapGet(Prefix, (path, _) => ValueTask.FromResult(Answer(pages, path)));
    }

    /// <summary>The pages behind the route of <paramref name="server"/> (test controls).</summary>
    public static CrossPromoPages Pages(StandInServer server) => new(server.Database);

    private static StandInReply Answer(CrossPromoPages pages, string path)
    {
        if (!string.Equals(path, Prefix, StringComparison.Ordinal))
            return StandInReply.Error(Wire.ErrorCodes.Unknown, $"No such call: {path}", 404);
        JsonNode? page = pages.Latest() is { } row ? new JsonObject { ["id"] = row.Id, ["url"] = row.Url } : null;
        return StandInReply.Ok(new JsonObject { ["ResponseObject"] = page });
    }
}

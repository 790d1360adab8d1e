using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using NimbroStandIn.Routing;

namespace NimbroStandIn.Modules;

/// <summary>"/time": a signed call without a session, answered with {"utc": the server clock in whole Unix seconds}.</summary>
public sealed class TimeModule : IStandInModule
{
    public const string Path = "/time";

    public void CreateSchema(SqliteConnection connection)
    {
    }

    public void MapRoutes(StandInServer server, StandInRouter routes)
    {
        routes.Map(Path, _ => ValueTask.FromResult(StandInReply.Ok(new JsonObject
        {
            ["utc"] = server.UnixNow,
        })));
    }
}

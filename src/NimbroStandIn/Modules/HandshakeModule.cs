using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using NimbroStandIn.Routing;

namespace NimbroStandIn.Modules;

/// <summary>
/// "/handshake": a signed call without a session, answered with {"address": ...}, the server's
/// redirect address (<see cref="StandInServer.HandshakeRedirect"/>), or an empty text for none.
/// </summary>
public sealed class HandshakeModule : IStandInModule
{
    public const string Path = "/handshake";

    public void CreateSchema(SqliteConnection connection)
    {
    }

    public void MapRoutes(StandInServer server, StandInRouter routes)
    {
        routes.Map(Path, _ => ValueTask.FromResult(StandInReply.Ok(new JsonObject
        {
            ["address"] = server.HandshakeRedirect ?? "",
        })));
    }
}

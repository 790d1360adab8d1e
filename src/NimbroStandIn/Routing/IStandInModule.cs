using Microsoft.Data.Sqlite;

namespace NimbroStandIn.Routing;

/// <summary>
/// One group of backend calls (handshake, users, user state, ...): its tables and its routes.
/// The server creates every module's schema, then maps its routes, when it starts.
/// </summary>
public interface IStandInModule
{
    /// <summary>Creates the module's tables when missing ("CREATE TABLE IF NOT EXISTS").</summary>
    void CreateSchema(SqliteConnection connection);

    void MapRoutes(StandInServer server, StandInRouter routes);
}

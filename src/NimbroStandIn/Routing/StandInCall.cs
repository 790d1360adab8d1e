using System.Text.Json;
using NimbroStandIn.Storage;

namespace NimbroStandIn.Routing;

/// <summary>One call that passed the checks, as its handler sees it.</summary>
public sealed class StandInCall
{
    public required StandInServer Server { get; init; }
    public required Route Route { get; init; }
    public string Path => Route.Path;

    /// <summary>Header values by name, names compared without regard to case.</summary>
    public required IReadOnlyDictionary<string, string> Headers { get; init; }

    public required ReadOnlyMemory<byte> RawBody { get; init; }

    /// <summary>The call's arguments: the envelope's "msg", or the plain object of an unsigned call.</summary>
    public required JsonElement Message { get; init; }

    /// <summary>The app version of the message ("app_version"), else the "game-version" header.</summary>
    public required string AppVersion { get; init; }

    /// <summary>The session id the call carried and the server knows, or none.</summary>
    public string? SessionId { get; init; }

    /// <summary>The signed-in user of the call, or none.</summary>
    public int? UserId { get; init; }

    /// <summary>Cancelled when the client goes away or the server stops.</summary>
    public CancellationToken Aborted { get; init; }

    public StandInDatabase Database => Server.Database;

    /// <summary>The text argument <paramref name="name"/>, or none when absent or not a text.</summary>
    public string? GetString(string name) =>
        Message.TryGetProperty(name, out JsonElement value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;

    /// <summary>The integer argument <paramref name="name"/>, or none when absent or not a whole number.</summary>
    public long? GetInt64(string name) =>
        Message.TryGetProperty(name, out JsonElement value) && value.ValueKind == JsonValueKind.Number && value.TryGetInt64(out long n) ? n : null;

    /// <summary>The argument <paramref name="name"/>, or none when absent.</summary>
    public JsonElement? Get(string name) => Message.TryGetProperty(name, out JsonElement value) ? value : null;
}

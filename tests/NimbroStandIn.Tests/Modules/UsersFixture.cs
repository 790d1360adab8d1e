using System.Text.Json.Nodes;

namespace NimbroStandIn.Tests.Modules;

/// <summary>Calls of the login family through the independent test client.</summary>
internal static class Accounts
{
    public static JsonObject Login(string type, string? token = null, string? platform = null)
    {
        var login = new JsonObject();
        if (platform is not null)
            login["platform"] = platform;
        login["type"] = type;
        if (token is not null)
            login["token"] = token;
        return new JsonObject { ["login"] = login };
    }

    public static Task<WireReply> Call(this WireClient client, string path, JsonObject arguments, string? session = null) =>
        client.SendAsync(new WireCall { Path = path, Arguments = arguments, SessionId = session });

    /// <summary>Creates an anonymous account; its user object and its guid token.</summary>
    public static async Task<(JsonObject User, string Token)> CreateGuid(this WireClient client)
    {
        WireReply reply = await client.Call("/user/login/create", Login("guid"));
        Assert.Equal(200, reply.Status);
        var user = (JsonObject)reply.Json!["user"]!;
        string token = user["services"]![0]!["token"]!.GetValue<string>();
        return (user, token);
    }

    /// <summary>Logs in; the "login" object of the reply.</summary>
    public static async Task<JsonObject> SignIn(this WireClient client, string type, string token, string? session = null)
    {
        WireReply reply = await client.Call("/user/login/login", Login(type, token, "android"), session);
        Assert.Equal(0, reply.ErrorCode);
        return (JsonObject)reply.Json!["login"]!;
    }

    public static int Id(this JsonNode user) => user["id"]!.GetValue<int>();

    public static JsonArray Methods(this JsonNode user) => (JsonArray)user["services"]!;

    /// <summary>Every "token" value anywhere in the reply text.</summary>
    public static IEnumerable<string> Tokens(JsonNode? node)
    {
        switch (node)
        {
            case JsonObject o:
                foreach ((string key, JsonNode? value) in o)
                {
                    if (key == "token" && value is JsonValue v && v.TryGetValue(out string? text))
                        yield return text;
                    foreach (string t in Tokens(value))
                        yield return t;
                }
                break;
            case JsonArray a:
                foreach (JsonNode? item in a)
                    foreach (string t in Tokens(item))
                        yield return t;
                break;
        }
    }
}

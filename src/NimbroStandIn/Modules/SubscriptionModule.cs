using System.Runtime.CompilerServices;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using NimbroStandIn.Routing;
using NimbroStandIn.Seeding;
using NimbroStandIn.Storage;

namespace NimbroStandIn.Modules;

/// <summary>
/// Subscription offers signed for a signed-in player ("/subscription/v1/sign"): for a product and
/// offer kept in <see cref="SubscriptionOffers"/> (seeded from Subscription/offers.json =
/// {"offers": [{"product", "offer"}]}) the answer is a discount record {"offer", "key_id", "nonce",
/// "timestamp" (Unix milliseconds), "signature"}; the signature is ECDSA P-256 with SHA-256 (r‖s,
/// base64) over the UTF-8 bytes of the compact JSON array [product, offer, bundle id, player id,
/// nonce, timestamp]. The key is made when the server starts and lives only in memory. Anything
/// else is answered with error 1500.
/// </summary>
public sealed class SubscriptionModule : IStandInModule, IStandInSeedImporter
{
    public const string SignPath = "/subscription/v1/sign";
    public const int SigningFailed = 1500;
    public const int MaxIdLength = 128;

    public const string SeedFolderName = "Subscription";
    public const string SeedFileName = "offers.json";

    private static readonly ConditionalWeakTable<StandInServer, byte[]> s_publicKeys = new();

    /// <summary>The public key (SubjectPublicKeyInfo, DER) a server signs offers with.</summary>
    public static byte[]? PublicKeyOf(StandInServer server) => s_publicKeys.TryGetValue(server, out byte[]? key) ? (byte[])key.Clone() : null;

    /// <summary>The text a discount's signature covers.</summary>
    public static string SignedText(string product, string offer, string bundleId, int player, string nonce, long timestamp) =>
        new JsonArray(product, offer, bundleId, player, nonce, timestamp).ToJsonString();

    public void CreateSchema(SqliteConnection connection) => SubscriptionOffers.CreateSchema(connection);

    public void MapRoutes(StandInServer server, StandInRouter routes)
    {
        var offers = new SubscriptionOffers(server.Database);
        var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        byte[] publicKey = key.ExportSubjectPublicKeyInfo();
        s_publicKeys.AddOrUpdate(server, publicKey);
        string keyId = Convert.ToHexStringLower(SHA256.HashData(publicKey))[..16];
        var gate = new Lock();
        routes.Map(SignPath, call =>
        {
            string? product = Id(call, "product");
            string? offer = Id(call, "offer");
            string? bundle = call.GetString("bundle_id");
            if (product is null || offer is null || bundle is null || bundle.Length > MaxIdLength || !offers.Has(product, offer))
                return ValueTask.FromResult(StandInReply.Error(SigningFailed, "No such offer to sign."));
            string nonce = Guid.NewGuid().ToString("D");
            long timestamp = server.Clock.GetUtcNow().ToUnixTimeMilliseconds();
            byte[] signature;
            lock (gate)
                signature = key.SignData(Encoding.UTF8.GetBytes(SignedText(product, offer, bundle, call.UserId!.Value, nonce, timestamp)), HashAlgorithmName.SHA256);
            return ValueTask.FromResult(StandInReply.Ok(new JsonObject
            {
                ["offer"] = offer,
                ["key_id"] = keyId,
                ["nonce"] = nonce,
                ["timestamp"] = timestamp,
                ["signature"] = Convert.ToBase64String(signature),
            }));
        }, session: SessionRule.Required);
    }

    private static string? Id(StandInCall call, string name) => call.GetString(name) is { Length: > 0 and <= MaxIdLength } id ? id : null;

    public void ImportSeed(StandInServer server, SeedFolder seed)
    {
        ArgumentNullException.ThrowIfNull(server);
        ArgumentNullException.ThrowIfNull(seed);
        JsonObject? root = seed.ReadObject(SeedFolderName, SeedFileName);
        if (root is null)
            return;
        var offers = new SubscriptionOffers(server.Database);
        foreach (JsonNode? node in root["offers"] as JsonArray ?? [])
        {
            if (node is JsonObject entry && Text(entry, "product") is { } product && Text(entry, "offer") is { } offer)
                offers.Put(product, offer);
            else
                seed.Warn("a subscription offer is not {\"product\", \"offer\"} with texts of 1 to " + MaxIdLength + " characters; skipped.");
        }
    }

    private static string? Text(JsonObject entry, string name) =>
        entry[name] is JsonValue v && v.TryGetValue(out string? text) && text is { Length: > 0 and <= MaxIdLength } ? text : null;
}

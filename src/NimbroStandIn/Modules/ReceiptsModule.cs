using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using NimbroStandIn.Routing;
using NimbroStandIn.Storage;
using NimbroStandIn.Wire;

namespace NimbroStandIn.Modules;

/// <summary>
/// Store receipts of signed-in players, version 2.0 ("product/init", "sub/init", "product/close",
/// "sub/status", "sub/statuses") and 1.2 ("verify", "close"), on the same records. A receipt is read
/// and its signature checked as <see cref="SandboxReceipt"/> describes, with the key of
/// <see cref="StandInOptions.ReceiptPublicKey"/>. A purchase token belongs to the first player who
/// hands it in; handing in one's own open receipt again succeeds (a resend after a lost reply).
/// Products are consumables, closed once; a subscription counts until its expiry time on the
/// server's clock.
/// </summary>
public sealed class ReceiptsModule : IStandInModule
{
    public const string V2 = "/receipt/v2/";
    public const string V1_2 = "/receipt/v1.2/";

    public const int ReceiptConsumed = 140010;
    public const int ReceiptFailure = 140011;
    public const int ReceiptExpired = 140012;

    public const string Platform = "sandbox";

    public void CreateSchema(SqliteConnection connection) => ReceiptStore.CreateSchema(connection);

    public void MapRoutes(StandInServer server, StandInRouter routes)
    {
        var store = new ReceiptStore(server.Database);
        byte[]? key = server.Options.ReceiptPublicKey;
        void Map(string path, Func<StandInCall, StandInReply> handler) => routes.MapNow(path, handler, session: SessionRule.Required);

        Map(V2 + "product/init", call => Init(store, key, call, server.UnixNow, subscription: false));
        Map(V2 + "sub/init", call => Init(store, key, call, server.UnixNow, subscription: true));
        Map(V2 + "product/close", call => Close(store, key, call, server.UnixNow));
        Map(V2 + "sub/status", call => Status(store, key, call, server.UnixNow));
        Map(V2 + "sub/statuses", call => Statuses(store, call, server.UnixNow));
        Map(V1_2 + "verify", call => Init(store, key, call, server.UnixNow, subscription: call.GetString("receipt_type") == "subscription"));
        Map(V1_2 + "close", call => Close(store, key, call, server.UnixNow));
    }

    private static StandInReply Init(ReceiptStore store, byte[]? key, StandInCall call, long now, bool subscription)
    {
        if (SandboxReceipt.Read(call.Get("receipt"), key, out string problem) is not { } receipt)
            return Failure(call, problem);
        if (receipt.IsSubscription != subscription)
            return Failure(call, subscription ? "not a subscription's receipt." : "a subscription's receipt sent as a product's.");
        return Held(store, call, receipt, now) ?? Add(store, call, receipt, now) ?? Held(store, call, receipt, now)!;
    }

    /// <summary>The answer for a purchase token held already; none when it is new.</summary>
    private static StandInReply? Held(ReceiptStore store, StandInCall call, SandboxReceipt receipt, long now)
    {
        int me = call.UserId!.Value;
        if (store.Find(receipt.PurchaseToken) is { } held)
        {
            if (held.UserId != me)
                return Failure(call, "the purchase token belongs to another player.");
            if (held.Consumed)
                return StandInReply.Error(ReceiptConsumed, "The receipt was closed already.");
            if (held.IsSubscription && held.ExpiryTime <= now)
                return StandInReply.Error(ReceiptExpired, "The subscription has expired.");
            return StandInReply.Ok(new JsonObject { ["receipt"] = Element(held, now) });
        }
        return null;
    }

    /// <summary>Holds a new receipt for the caller; none when its token was taken meanwhile (a resend racing the first call).</summary>
    private static StandInReply? Add(ReceiptStore store, StandInCall call, SandboxReceipt receipt, long now)
    {
        int me = call.UserId!.Value;
        if (receipt.ExpiryTime is { } expiry && expiry <= now)
            return StandInReply.Error(ReceiptExpired, "The subscription has expired.");
        (double amount, string currency) = Price(call.Get("price"));
        var row = new ReceiptRow(receipt.PurchaseToken, me, receipt.ProductId, receipt.OrderId, receipt.IsSubscription, receipt.PurchaseTime,
            receipt.ExpiryTime, receipt.AutoRenew, Consumed: false, DateAdded: now, amount, currency, receipt.PurchaseData);
        if (!store.TryAdd(row))
            return null;
        return StandInReply.Ok(new JsonObject { ["receipt"] = Element(row, now) });
    }

    private static StandInReply Close(ReceiptStore store, byte[]? key, StandInCall call, long now)
    {
        if (SandboxReceipt.Read(call.Get("receipt"), key, out string problem) is not { } receipt)
            return Failure(call, problem);
        int me = call.UserId!.Value;
        if (store.Find(receipt.PurchaseToken) is not { } held || held.UserId != me)
            return Failure(call, "no such receipt of yours.");
        if (held.IsSubscription)
            return Failure(call, "a subscription is not closed.");
        if (!store.TryConsume(held.PurchaseToken, me))
            return StandInReply.Error(ReceiptConsumed, "The receipt was closed already.");
        return StandInReply.Ok();
    }

    private static StandInReply Status(ReceiptStore store, byte[]? key, StandInCall call, long now)
    {
        if (SandboxReceipt.Read(call.Get("receipt"), key, out string problem) is not { } receipt)
            return Failure(call, problem);
        if (store.Find(receipt.PurchaseToken) is not { } held || held.UserId != call.UserId!.Value)
            return Failure(call, "no such receipt of yours.");
        var reply = new JsonObject { ["receipt"] = Element(held, now) };
        if (call.Get("raw") is { ValueKind: JsonValueKind.True })
            reply["purchase_data"] = JsonNode.Parse(held.PurchaseData);
        return StandInReply.Ok(reply);
    }

    private static StandInReply Statuses(ReceiptStore store, StandInCall call, long now)
    {
        if (call.Get("expired") is not { ValueKind: JsonValueKind.True or JsonValueKind.False } expired)
            return StandInReply.Error(ErrorCodes.Unknown, "\"expired\" must be true or false.");
        bool withExpired = expired.ValueKind == JsonValueKind.True;
        var list = new JsonArray();
        foreach (ReceiptRow row in store.OfUser(call.UserId!.Value))
        {
            if (withExpired || !IsExpired(row, now))
                list.Add(Element(row, now));
        }
        return StandInReply.Ok(new JsonObject { ["receipts"] = list });
    }

    private static bool IsExpired(ReceiptRow row, long now) => row.IsSubscription && row.ExpiryTime <= now;

    /// <summary>"purchased" while the player owns it, "consumed" once closed, "expired" past its expiry.</summary>
    public static string StatusOf(ReceiptRow row, long now) => row.Consumed ? "consumed" : IsExpired(row, now) ? "expired" : "purchased";

    /// <summary>A held receipt with the twenty keys the game reads.</summary>
    private static JsonObject Element(ReceiptRow row, long now) => new()
    {
        ["receipt"] = row.PurchaseToken,
        ["platform"] = Platform,
        ["purchase_amount"] = row.PurchaseAmount,
        ["currency_code"] = row.CurrencyCode,
        ["product_id"] = row.ProductId,
        ["purchase_type"] = row.IsSubscription ? "subscription" : "product",
        ["quantity"] = 1,
        ["purchase_date"] = row.PurchaseTime,
        ["expiry_date"] = row.ExpiryTime ?? 0,
        ["event_time_millis"] = row.PurchaseTime * 1000,
        ["status"] = StatusOf(row, now),
        ["auto_renew"] = row.AutoRenew,
        ["consumable"] = !row.IsSubscription,
        ["consumed"] = row.Consumed,
        ["confirmed"] = true,
        ["date_added"] = IsoDate(row.DateAdded),
        ["original_purchase_date"] = IsoDate(row.PurchaseTime),
        ["is_test"] = true,
        ["is_promo_or_trial"] = false,
        ["latest_transaction"] = row.OrderId,
    };

    private static string IsoDate(long unixSeconds) =>
        DateTimeOffset.FromUnixTimeSeconds(Math.Clamp(unixSeconds, 0, 253402300799)).UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture);

    /// <summary>The amount and currency of a "price" object {"amount": number, "currency": text}; 0 and "" otherwise.</summary>
    private static (double, string) Price(JsonElement? price)
    {
        if (price is not { ValueKind: JsonValueKind.Object } p)
            return (0, "");
        double amount = p.TryGetProperty("amount", out JsonElement a) && a.ValueKind == JsonValueKind.Number && a.TryGetDouble(out double d) && double.IsFinite(d) ? d : 0;
        string currency = p.TryGetProperty("currency", out JsonElement c) && c.ValueKind == JsonValueKind.String && c.GetString() is { Length: <= 8 } s ? s : "";
        return (amount, currency);
    }

    private static StandInReply Failure(StandInCall call, string reason)
    {
        call.Server.Log("receipt refused on " + call.Path + ": " + reason);
        return StandInReply.Error(ReceiptFailure, "The receipt was refused: " + reason);
    }
}

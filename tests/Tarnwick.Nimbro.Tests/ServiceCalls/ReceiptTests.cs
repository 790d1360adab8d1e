using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using NimbroStandIn.Faults;
using Tarnwick.Nimbro.Tests.Requests;
using NimbroStandIn.Modules;
using Tarnwick.Core;
using Tarnwick.Nimbro.Services;
using Tarnwick.Nimbro.Services.Receipt;
using OldReceipts = Tarnwick.Nimbro.Services.Deprecated.V1_2.ReceiptService;
using RequestType = Tarnwick.Nimbro.Services.Receipt.ReceiptService.ReceiptRequestType;

namespace Tarnwick.Nimbro.Tests.ServiceCalls;

/// <summary>
/// A backend with the user service and both receipt services started as the connection manager
/// starts them, players signed in by guid logins, and receipts signed as the sandbox store signs them.
/// </summary>
public sealed class Shop
{
    internal Shop(ServiceBackend backend)
    {
        B = backend;
        Users = backend.Start(new UserService());
        backend.Manager.UserServiceLookup = () => Users;
        Receipts = backend.Start(new ReceiptService());
        Old = backend.Start(new OldReceipts());
    }

    internal ServiceBackend B { get; }
    public UserService Users { get; }
    public ReceiptService Receipts { get; }
    public OldReceipts Old { get; }

    public long Now => B.ServerClock.GetUtcNow().ToUnixTimeSeconds();

    public (int Id, string Token) NewPlayer()
    {
        UserService.UserOpCompleted created = B.Run(Users.CreateAnonymousUser);
        Assert.True(created.Success, created.ToString());
        return ((int)created.User!.NimbroID, created.User.PrimaryAuthService!.Token!);
    }

    public void SignIn(string token)
    {
        UserService.UserOpCompleted login = B.Run(() => Users.Login(User.GuidAuthType, token));
        Assert.True(login.Success, login.ToString());
        B.Host.RunUntil(() => B.Manager.InflightRequests.Count == 0);
    }

    public int SignInNew()
    {
        (int id, string token) = NewPlayer();
        SignIn(token);
        return id;
    }

    /// <summary>The purchase record of a product (no expiry) or a subscription.</summary>
    public static string Record(string product, string token, long purchaseTime, long? expiry = null, bool autoRenew = true)
    {
        var record = new JsonObject
        {
            ["product_id"] = product, ["order_id"] = "order-" + token, ["purchase_time"] = purchaseTime, ["purchase_token"] = token,
        };
        if (expiry is { } e)
        {
            record["expiry_time"] = e;
            record["auto_renew"] = autoRenew;
        }
        return record.ToJsonString();
    }

    public static string Sign(string text)
    {
        using var key = ECDsa.Create();
        key.ImportPkcs8PrivateKey(ServiceBackend.ReceiptKey.Private, out _);
        return Convert.ToBase64String(key.SignData(Encoding.UTF8.GetBytes(text), HashAlgorithmName.SHA256));
    }

    /// <summary>A receipt object as the sandbox store hands it over; the signature over <paramref name="signed"/> when given.</summary>
    public static Dictionary<string, object?> Receipt(string record, string token, string? signed = null) => new()
    {
        ["PurchaseData"] = record, ["Signature"] = Sign(signed ?? record), ["PurchaseToken"] = token,
    };

    public Dictionary<string, object?> Product(string product, string token) => Receipt(Record(product, token, Now - 5), token);

    public Dictionary<string, object?> Subscription(string product, string token, long expiresIn) =>
        Receipt(Record(product, token, Now - 5, Now + expiresIn), token);

    public T Run<T>(Func<Task<T>> call) => B.Run(call);

    /// <summary>The message of the last call of a path without the envelope's own members, as (name, raw JSON).</summary>
    public IReadOnlyList<(string, string)> Arguments(string path) =>
        B.Messages(path)[^1].EnumerateObject().Where(p => p.Name is not ("session_id" or "app_version" or "nonce"))
            .Select(p => (p.Name, p.Value.GetRawText())).ToArray();

    public void NextReply(string path, string body) =>
        B.Server.Faults.Set(path, StandInFault.Reply(200, "application/json", body) with { Times = 1 });
}

[Collection(nameof(BackendCollection))]
public class ReceiptTests
{
    private const string V2 = ReceiptsModule.V2;
    private const string InitPath = V2 + "product/init";
    private const string SubInitPath = V2 + "sub/init";
    private const string ClosePath = V2 + "product/close";
    private const string StatusPath = V2 + "sub/status";
    private const string ListPath = V2 + "sub/statuses";

    private static readonly Dictionary<string, object?> s_price = new() { ["amount"] = 1.99, ["currency"] = "EUR" };
    private static readonly List<IDictionary<string, object?>> s_providers = [new Dictionary<string, object?> { ["name"] = "sandbox" }];
    private static readonly Dictionary<string, object?> s_objectReceipt = new() { ["PurchaseData"] = "{}", ["Signature"] = "", ["PurchaseToken"] = "t" };

    /// <summary>Each overload and what it sends, as (path, arguments in order).</summary>
    public static TheoryData<string, Func<Shop, Task>, string, string> Overloads => new()
    {
        { "product text", s => s.Receipts.InitProductReceipt("r"), InitPath, "receipt=\"r\"" },
        { "product text, all", s => s.Receipts.InitProductReceipt("r", s_price, s_providers), InitPath,
            "receipt=\"r\" price={\"amount\":1.99,\"currency\":\"EUR\"} providers=[{\"name\":\"sandbox\"}]" },
        { "product with transaction", s => s.Receipts.InitProductReceipt("r", "t-1", s_price, s_providers), InitPath,
            "receipt=\"r\" price={\"amount\":1.99,\"currency\":\"EUR\"} providers=[{\"name\":\"sandbox\"}] transaction_id=\"t-1\"" },
        { "product, empty transaction", s => s.Receipts.InitProductReceipt("r", ""), InitPath, "receipt=\"r\" transaction_id=\"\"" },
        { "product object", s => s.Receipts.InitProductReceipt(s_objectReceipt, providers: s_providers), InitPath,
            "receipt={\"PurchaseData\":\"{}\",\"Signature\":\"\",\"PurchaseToken\":\"t\"} providers=[{\"name\":\"sandbox\"}]" },
        { "product none", s => s.Receipts.InitProductReceipt((string?)null), InitPath, "receipt=null" },
        { "subscription with transaction", s => s.Receipts.InitSubscriptionReceipt("r", "t-2"), SubInitPath, "receipt=\"r\" transaction_id=\"t-2\"" },
        { "subscription object, price", s => s.Receipts.InitSubscriptionReceipt(s_objectReceipt, s_price), SubInitPath,
            "receipt={\"PurchaseData\":\"{}\",\"Signature\":\"\",\"PurchaseToken\":\"t\"} price={\"amount\":1.99,\"currency\":\"EUR\"}" },
        { "status raw", s => s.Receipts.GetSubscriptionStatus("r", RequestType.Raw), StatusPath, "receipt=\"r\" raw=true" },
        { "status by the backend's record, transaction", s => s.Receipts.GetSubscriptionStatus("r", "t-3", RequestType.Nimbro), StatusPath,
            "receipt=\"r\" transaction_id=\"t-3\"" },
        { "status object", s => s.Receipts.GetSubscriptionStatus(s_objectReceipt), StatusPath,
            "receipt={\"PurchaseData\":\"{}\",\"Signature\":\"\",\"PurchaseToken\":\"t\"}" },
        { "list", s => s.Receipts.GetUserReceipts(false), ListPath, "expired=false" },
        { "list with expired", s => s.Receipts.GetUserReceipts(true), ListPath, "expired=true" },
        { "close text", s => s.Receipts.CloseProductReceipt("r"), ClosePath, "receipt=\"r\"" },
        { "close with transaction", s => s.Receipts.CloseProductReceipt("r", "t-4"), ClosePath, "receipt=\"r\" transaction_id=\"t-4\"" },
        { "close object", s => s.Receipts.CloseProductReceipt(s_objectReceipt), ClosePath,
            "receipt={\"PurchaseData\":\"{}\",\"Signature\":\"\",\"PurchaseToken\":\"t\"}" },
        { "1.2 verify with type", s => s.Old.ValidateReceipt(new Dictionary<string, object?> { ["receipt"] = "r", ["other"] = 1 }, "subscription"),
            ReceiptsModule.V1_2 + "verify", "receipt_type=\"subscription\" receipt=\"r\"" },
        { "1.2 verify without type", s => s.Old.ValidateReceipt(new Dictionary<string, object?> { ["receipt"] = s_objectReceipt }, ""),
            ReceiptsModule.V1_2 + "verify", "receipt={\"PurchaseData\":\"{}\",\"Signature\":\"\",\"PurchaseToken\":\"t\"}" },
        { "1.2 close", s => s.Old.CloseReceipt(new Dictionary<string, object?> { ["receipt"] = "r" }), ReceiptsModule.V1_2 + "close", "receipt=\"r\"" },
    };

    [Theory]
    [MemberData(nameof(Overloads))]
    public async Task Each_call_sends_its_arguments_in_order_and_only_those_given(string name, Func<Shop, Task> call, string path, string expected)
    {
        await using ServiceBackend b = await ServiceBackend.StartAsync();
        var shop = new Shop(b);
        shop.SignInNew();

        b.Run(() => call(shop));

        Assert.Equal(1, b.Calls(path));
        Assert.Equal(expected, string.Join(" ", shop.Arguments(path).Select(a => a.Item1 + "=" + a.Item2)));
        Assert.True(name.Length > 0);
    }

    [Fact]
    public async Task A_good_receipt_is_checked_listed_closed_once_and_then_refused_as_consumed()
    {
        await using ServiceBackend b = await ServiceBackend.StartAsync();
        var shop = new Shop(b);
        shop.SignInNew();
        Dictionary<string, object?> receipt = shop.Product("egg.pack.small", "tok-1");
        var order = new List<string>();

        Task<SingleReceiptResult>? init = null;
        SingleReceiptResult checkedResult = b.Run(() =>
        {
            init = shop.Receipts.InitProductReceipt(receipt, s_price, s_providers, r => order.Add("callback " + init!.IsCompleted));
            return init;
        });

        Assert.True(checkedResult.IsSuccessful, checkedResult.ToString());
        Assert.Equal(["callback False"], order);
        // the stand-in's reply carries the receipt, but an init call never reads it
        Assert.Null(checkedResult.Receipt);
        Assert.Null(checkedResult.RawResult);

        MultiReceiptsResult listed = shop.Run(() => shop.Receipts.GetUserReceipts(false));
        Receipt held = Assert.Single(listed.Receipts!);
        Assert.Equal(("egg.pack.small", true, false, "purchased", "tok-1", "order-tok-1"),
            (held.ProductId, held.Consumable, held.Consumed, held.Status, held.ReceiptKey, held.LatestTransactionKey));
        Assert.Equal((1.99f, "EUR", 1u, "product", "sandbox"), (held.PurchaseAmount, held.CurrencyCode, held.Quantity, held.PurchaseType, held.Platform));
        long bought = shop.Now - 5;
        Assert.Equal(((ulong)bought, DateTimeOffset.FromUnixTimeSeconds(bought).DateTime, DateTimeKind.Unspecified),
            (held.PurchaseDateTimestamp, held.PurchaseDate, held.PurchaseDate.Kind));
        Assert.Equal((bought * 1000).ToString(CultureInfo.InvariantCulture), held.EventTimeMillis);
        Assert.Equal((DateTimeOffset.FromUnixTimeSeconds(shop.Now).UtcDateTime, DateTimeKind.Utc), (held.DateAdded, held.DateAdded.Kind));
        Assert.Equal(DateTimeOffset.FromUnixTimeSeconds(bought).UtcDateTime, held.OriginalPurchaseDate);

        int calls = 0;
        GenericResult closed = shop.Run(() => shop.Receipts.CloseProductReceipt(receipt, _ => calls++));
        Assert.True(closed.IsSuccessful, closed.ToString());
        Assert.Equal(1, calls);
        Receipt consumed = Assert.Single(shop.Run(() => shop.Receipts.GetUserReceipts(false)).Receipts!);
        Assert.Equal((true, "consumed"), (consumed.Consumed, consumed.Status));

        // a closed consumable is neither checked nor closed again
        Assert.Equal((false, (int)Error.ReceiptConsumed), Outcome(shop.Run(() => shop.Receipts.InitProductReceipt(receipt))));
        Assert.Equal((false, (int)Error.ReceiptConsumed), Outcome(shop.Run(() => shop.Receipts.CloseProductReceipt(receipt))));
        b.Host.AssertNoErrors();
    }

    private static (bool, int) Outcome(GenericResult result) => (result.IsSuccessful, result.ErrorCode);

    /// <summary>Receipts the stand-in refuses on "product/init", and with which code.</summary>
    public static TheoryData<string, Func<Shop, object?>, int> RefusedProducts => new()
    {
        { "record changed after signing", s => Shop.Receipt(Shop.Record("egg.pack.big", "t", s.Now), "t", signed: Shop.Record("egg.pack.small", "t", s.Now)), 140011 },
        { "signature by another key", s =>
            {
                using var other = ECDsa.Create(ECCurve.NamedCurves.nistP256);
                string record = Shop.Record("egg.pack.small", "t", s.Now);
                return new Dictionary<string, object?>
                {
                    ["PurchaseData"] = record, ["PurchaseToken"] = "t",
                    ["Signature"] = Convert.ToBase64String(other.SignData(Encoding.UTF8.GetBytes(record), HashAlgorithmName.SHA256)),
                };
            }, 140011 },
        { "signature not base64", s => new Dictionary<string, object?>(s.Product("p", "t")) { ["Signature"] = "not base64!" }, 140011 },
        { "outer token differs", s => Shop.Receipt(Shop.Record("p", "t", s.Now), "other"), 140011 },
        { "record not JSON", _ => Shop.Receipt("product p, token t", "t"), 140011 },
        { "record without order id", s => Shop.Receipt("{\"product_id\":\"p\",\"purchase_time\":" + s.Now + ",\"purchase_token\":\"t\"}", "t"), 140011 },
        { "no signature", s => new Dictionary<string, object?> { ["PurchaseData"] = Shop.Record("p", "t", s.Now), ["PurchaseToken"] = "t" }, 140011 },
        { "a subscription's receipt", s => s.Subscription("club", "t", 3600), 140011 },
        { "plain text", _ => "receipt-text", 140011 },
        { "none", _ => null, 140011 },
    };

    [Theory]
    [MemberData(nameof(RefusedProducts))]
    public async Task A_bad_receipt_is_refused_with_its_code_and_nothing_is_held(string name, Func<Shop, object?> receipt, int code)
    {
        await using ServiceBackend b = await ServiceBackend.StartAsync();
        var shop = new Shop(b);
        shop.SignInNew();
        object? value = receipt(shop);

        SingleReceiptResult result = shop.Run(() => value switch
        {
            IDictionary<string, object?> map => shop.Receipts.InitProductReceipt(map),
            _ => shop.Receipts.InitProductReceipt(value as string),
        });

        Assert.Equal((false, code), Outcome(result));
        Assert.Empty(shop.Run(() => shop.Receipts.GetUserReceipts(true)).Receipts!);
        Assert.True(name.Length > 0);
    }

    [Fact]
    public async Task A_receipt_sent_as_its_JSON_text_is_checked_like_the_object()
    {
        await using ServiceBackend b = await ServiceBackend.StartAsync();
        var shop = new Shop(b);
        shop.SignInNew();
        string text = JSON.Serialise(shop.Product("egg.pack.small", "tok-text"), applyFormatting: false);

        Assert.True(shop.Run(() => shop.Receipts.InitProductReceipt(text)).IsSuccessful);
        Assert.True(shop.Run(() => shop.Receipts.CloseProductReceipt(text, "order-tok-text")).IsSuccessful);
    }

    [Fact]
    public async Task Another_players_receipt_is_refused_and_a_resend_after_a_lost_reply_succeeds()
    {
        await using ServiceBackend b = await ServiceBackend.StartAsync(timeout: 1f);
        var shop = new Shop(b);
        (int _, string first) = shop.NewPlayer();
        shop.SignInNew();
        Dictionary<string, object?> receipt = shop.Product("egg.pack.small", "tok-lost");

        // the stand-in records the receipt, then the reply is lost on the way
        b.Server.Faults.Set(InitPath, StandInFault.LoseReply() with { Times = 1 });
        SingleReceiptResult lost = shop.Run(() => shop.Receipts.InitProductReceipt(receipt));
        if (!lost.IsSuccessful)
            Assert.True(shop.Run(() => shop.Receipts.InitProductReceipt(receipt)).IsSuccessful);
        Assert.Single(shop.Run(() => shop.Receipts.GetUserReceipts(false)).Receipts!);
        // sending the same open receipt again is still a success, and holds it once
        Assert.True(shop.Run(() => shop.Receipts.InitProductReceipt(receipt)).IsSuccessful);
        Assert.Single(shop.Run(() => shop.Receipts.GetUserReceipts(false)).Receipts!);

        shop.SignIn(first);
        Assert.Equal((false, (int)Error.ReceiptFailure), Outcome(shop.Run(() => shop.Receipts.InitProductReceipt(receipt))));
        Assert.Equal((false, (int)Error.ReceiptFailure), Outcome(shop.Run(() => shop.Receipts.CloseProductReceipt(receipt))));
        Assert.Equal((false, (int)Error.ReceiptFailure), Outcome(shop.Run(() => shop.Receipts.GetSubscriptionStatus(receipt))));
        Assert.Empty(shop.Run(() => shop.Receipts.GetUserReceipts(true)).Receipts!);
    }

    [Fact]
    public async Task A_subscription_is_owned_until_it_expires_then_listed_only_when_asked_and_refused_as_expired()
    {
        await using ServiceBackend b = await ServiceBackend.StartAsync();
        var shop = new Shop(b);
        shop.SignInNew();
        Dictionary<string, object?> club = shop.Subscription("duck.club.month", "sub-1", 3600);
        long expiry = shop.Now + 3600;

        Assert.True(shop.Run(() => shop.Receipts.InitSubscriptionReceipt(club)).IsSuccessful);
        // a product's receipt does not pass as a subscription's
        Assert.Equal((false, (int)Error.ReceiptFailure), Outcome(shop.Run(() => shop.Receipts.InitSubscriptionReceipt(shop.Product("p", "prod-1")))));

        SingleReceiptResult byRecord = shop.Run(() => shop.Receipts.GetSubscriptionStatus(club, RequestType.Nimbro));
        Assert.Null(byRecord.RawResult);
        Receipt status = byRecord.Receipt!;
        Assert.Equal(("duck.club.month", "purchased", true, false, (ulong)expiry, "subscription"),
            (status.ProductId, status.Status, status.AutoRenew, status.Consumable, status.ExpiryDateTimestamp, status.PurchaseType));
        Assert.Equal(DateTimeOffset.FromUnixTimeSeconds(expiry).DateTime, status.ExpiryDate);

        SingleReceiptResult raw = shop.Run(() => shop.Receipts.GetSubscriptionStatus(club, RequestType.Raw));
        Assert.Null(raw.Receipt);
        Assert.Equal(["receipt", "purchase_data"], raw.RawResult!.Keys);
        SingleReceiptResult none = shop.Run(() => shop.Receipts.GetSubscriptionStatus(club));
        Assert.True(none.IsSuccessful);
        Assert.Equal((null, null), (none.Receipt, none.RawResult));

        b.ServerClock.Now = () => DateTimeOffset.FromUnixTimeSeconds(expiry);
        Assert.Empty(shop.Run(() => shop.Receipts.GetUserReceipts(false)).Receipts!);
        Receipt expired = Assert.Single(shop.Run(() => shop.Receipts.GetUserReceipts(true)).Receipts!);
        Assert.Equal("expired", expired.Status);
        Assert.Equal((false, (int)Error.ReceiptExpired), Outcome(shop.Run(() => shop.Receipts.InitSubscriptionReceipt(club))));
        // one that was already past its time when first sent is never held
        Dictionary<string, object?> old = Shop.Receipt(Shop.Record("duck.club.month", "sub-old", expiry - 7200, expiry - 1), "sub-old");
        Assert.Equal((false, (int)Error.ReceiptExpired), Outcome(shop.Run(() => shop.Receipts.InitSubscriptionReceipt(old))));
        Assert.Single(shop.Run(() => shop.Receipts.GetUserReceipts(true)).Receipts!);
    }

    [Fact]
    public async Task The_receipt_list_survives_a_stand_in_restart()
    {
        string folder = Directory.CreateTempSubdirectory("nimbro-receipts-").FullName;
        try
        {
            await using ServiceBackend b = await ServiceBackend.StartAsync(standInFolder: folder);
            var shop = new Shop(b);
            (int _, string token) = shop.NewPlayer();
            shop.SignIn(token);
            Assert.True(shop.Run(() => shop.Receipts.InitProductReceipt(shop.Product("egg.pack.small", "keep-1"))).IsSuccessful);
            Assert.True(shop.Run(() => shop.Receipts.InitSubscriptionReceipt(shop.Subscription("duck.club.month", "keep-2", 3600))).IsSuccessful);

            await b.RestartStandInAsync();
            shop.SignIn(token);

            List<Receipt> listed = shop.Run(() => shop.Receipts.GetUserReceipts(false)).Receipts!;
            Assert.Equal(["egg.pack.small", "duck.club.month"], listed.Select(r => r.ProductId));
            Assert.All(listed, r => Assert.Equal("purchased", r.Status));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public async Task Version_1_2_verifies_and_closes_the_same_records()
    {
        await using ServiceBackend b = await ServiceBackend.StartAsync();
        var shop = new Shop(b);
        shop.SignInNew();
        var wrapped = new Dictionary<string, object?> { ["receipt"] = shop.Product("egg.pack.small", "old-1") };
        var reported = new List<bool>();

        Assert.True(shop.Run(() => shop.Old.ValidateReceipt(wrapped, "", reported.Add)));
        Assert.Equal("purchased", Assert.Single(shop.Run(() => shop.Receipts.GetUserReceipts(false)).Receipts!).Status);
        Assert.True(shop.Run(() => shop.Old.CloseReceipt(wrapped, reported.Add)));
        Assert.False(shop.Run(() => shop.Old.CloseReceipt(wrapped, reported.Add)));
        Assert.Equal([true, true, false], reported);
        Assert.True(shop.Run(() => shop.Old.ValidateReceipt(
            new Dictionary<string, object?> { ["receipt"] = shop.Subscription("duck.club.month", "old-2", 60) }, "subscription")));

        // without its "receipt" key the object is refused before anything is sent
        Assert.Throws<ArgumentException>(() => shop.Run(() => shop.Old.ValidateReceipt(new Dictionary<string, object?>(), "x")));
        Assert.Throws<ArgumentException>(() => shop.Run(() => shop.Old.CloseReceipt(new Dictionary<string, object?> { ["Receipt"] = 1 })));
        Assert.Equal(2, b.Calls(ReceiptsModule.V1_2 + "verify"));
        Assert.Equal(2, b.Calls(ReceiptsModule.V1_2 + "close"));
    }

    public static TheoryData<string, StandInFault> FailedReplies => new()
    {
        { "HTML 500", StandInFault.Html500() },
        { "dropped", StandInFault.CloseConnection() },
        { "refused", StandInFault.Refuse() },
        { "error code", StandInFault.Error(140099) },
    };

    [Theory]
    [MemberData(nameof(FailedReplies))]
    public async Task A_failed_reply_is_never_a_success_and_the_callback_runs_once_with_it(string name, StandInFault fault)
    {
        await using ServiceBackend b = await ServiceBackend.StartAsync(timeout: 1f);
        var shop = new Shop(b);
        shop.SignInNew();
        Dictionary<string, object?> receipt = shop.Product("egg.pack.small", "fail-1");
        b.Server.Faults.Set(InitPath, fault);
        b.Server.Faults.Set(ClosePath, fault);
        b.Server.Faults.Set(ListPath, fault);
        var seen = new List<GenericResult>();

        SingleReceiptResult init = shop.Run(() => shop.Receipts.InitProductReceipt(receipt, onServiceComplete: seen.Add));
        GenericResult close = shop.Run(() => shop.Receipts.CloseProductReceipt(receipt, seen.Add));
        MultiReceiptsResult list = shop.Run(() => shop.Receipts.GetUserReceipts(true, seen.Add));

        Assert.Equal([init, close, list], seen);
        Assert.All(seen, r => Assert.False(r.IsSuccessful));
        Assert.NotEqual(0, init.ErrorCode);
        Assert.Null(list.Receipts);
        if (name == "error code")
            Assert.Equal((int)Error.ReceiptExternalFailure, init.ErrorCode);
    }

    /// <summary>A receipt object with all twenty keys, and one key replaced or removed.</summary>
    private static string ReceiptJson(string? key = null, string? value = null)
    {
        var fields = new Dictionary<string, string>
        {
            ["receipt"] = "\"tok\"", ["platform"] = "\"sandbox\"", ["purchase_amount"] = "0.99", ["currency_code"] = "\"EUR\"",
            ["product_id"] = "\"egg\"", ["purchase_type"] = "\"product\"", ["quantity"] = "2", ["purchase_date"] = "86400",
            ["expiry_date"] = "0", ["event_time_millis"] = "\"86400000\"", ["status"] = "\"purchased\"", ["auto_renew"] = "false",
            ["consumable"] = "true", ["consumed"] = "false", ["confirmed"] = "true", ["date_added"] = "\"2026-05-01T08:00:00Z\"",
            ["original_purchase_date"] = "\"2026-05-01T07:59:00Z\"", ["is_test"] = "true", ["is_promo_or_trial"] = "false",
            ["latest_transaction"] = "\"order-1\"",
        };
        Assert.Equal(Receipt.Keys, fields.Keys);
        if (key is not null)
        {
            if (value is null)
                fields.Remove(key);
            else
                fields[key] = value;
        }
        return "{" + string.Join(",", fields.Select(f => "\"" + f.Key + "\":" + f.Value)) + "}";
    }

    /// <summary>Values the reading rules accept, and what the receipt holds then.</summary>
    public static TheoryData<string, string, Func<Receipt, object>, object> ReadableValues => new()
    {
        { "event_time_millis", "1716000000123", r => r.EventTimeMillis, "1716000000123" },
        { "event_time_millis", "null", r => r.EventTimeMillis, "" },
        { "receipt", "42", r => r.ReceiptKey, "42" },
        { "status", "true", r => r.Status, "True" },
        { "purchase_date", "0", r => r.PurchaseDate, new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Unspecified) },
        { "purchase_date", "\"86400\"", r => r.PurchaseDateTimestamp, 86400UL },
        { "purchase_date", "null", r => r.PurchaseDateTimestamp, 0UL },
        { "quantity", "\"3\"", r => r.Quantity, 3u },
        { "quantity", "4294967295", r => r.Quantity, uint.MaxValue },
        { "purchase_amount", "\"2.5\"", r => r.PurchaseAmount, 2.5f },
        { "purchase_amount", "null", r => r.PurchaseAmount, 0f },
        { "auto_renew", "\"TRUE\"", r => r.AutoRenew, true },
        { "auto_renew", "1", r => r.AutoRenew, true },
        { "consumable", "0", r => r.Consumable, false },
        { "consumed", "null", r => r.Consumed, false },
        { "date_added", "\"2026-05-01T10:00:00+02:00\"", r => r.DateAdded, new DateTime(2026, 5, 1, 8, 0, 0, DateTimeKind.Utc) },
        { "date_added", "\"2026-05-01 08:00:00\"", r => r.DateAdded, new DateTime(2026, 5, 1, 8, 0, 0, DateTimeKind.Utc) },
        { "original_purchase_date", "null", r => r.OriginalPurchaseDate, DateTime.MinValue },
    };

    [Theory]
    [MemberData(nameof(ReadableValues))]
    public async Task A_listed_receipt_is_read_by_the_reading_rules(string key, string value, Func<Receipt, object> field, object expected)
    {
        await using ServiceBackend b = await ServiceBackend.StartAsync();
        var shop = new Shop(b);
        shop.SignInNew();
        shop.NextReply(ListPath, "{\"receipts\":[" + ReceiptJson(key, value) + "]}");

        Receipt read = Assert.Single(shop.Run(() => shop.Receipts.GetUserReceipts(false)).Receipts!);

        Assert.Equal(expected, field(read));
        if (expected is DateTime date)
            Assert.Equal(date.Kind, ((DateTime)field(read)).Kind);
    }

    /// <summary>Successful replies a call cannot read: (path, reply).</summary>
    public static TheoryData<string, string, string> UnreadableReplies
    {
        get
        {
            var data = new TheoryData<string, string, string>
            {
                { "receipts not a list", ListPath, "{\"receipts\":{}}" },
                { "no receipts", ListPath, "{}" },
                { "an entry not an object", ListPath, "{\"receipts\":[" + ReceiptJson() + ",5]}" },
                { "no receipt in a status", StatusPath, "{\"raw\":{}}" },
                { "a status receipt as text", StatusPath, "{\"receipt\":\"tok\"}" },
                { "a status reply not an object", StatusPath, "[1]" },
            };
            (string Key, string Value)[] unreadable =
            [
                ("quantity", "-1"), ("quantity", "4294967296"), ("quantity", "\"many\""), ("quantity", "{}"),
                ("purchase_amount", "\"cheap\""), ("purchase_date", "-5"), ("purchase_date", "[]"), ("expiry_date", "\"soon\""),
                ("auto_renew", "\"yes\""), ("consumed", "{}"), ("date_added", "\"yesterday\""), ("original_purchase_date", "12"),
                ("receipt", "{}"), ("status", "[]"),
            ];
            foreach ((string key, string value) in unreadable)
                data.Add(key + " " + value, ListPath, "{\"receipts\":[" + ReceiptJson(key, value) + "]}");
            foreach (string key in Receipt.Keys)
                data.Add("without " + key, ListPath, "{\"receipts\":[" + ReceiptJson(key) + "]}");
            data.Add("a status receipt without status", StatusPath, "{\"receipt\":" + ReceiptJson("status") + "}");
            return data;
        }
    }

    [Theory]
    [MemberData(nameof(UnreadableReplies))]
    public async Task An_unreadable_reply_ends_the_call_with_an_error_and_no_callback(string name, string path, string body)
    {
        await using ServiceBackend b = await ServiceBackend.StartAsync();
        var shop = new Shop(b);
        shop.SignInNew();
        shop.NextReply(path, body);
        bool called = false;

        Assert.Throws<UnexpectedReplyException>(() => b.Run(async () =>
            path == ListPath
                ? await shop.Receipts.GetUserReceipts(false, _ => called = true)
                : (GenericResult)await shop.Receipts.GetSubscriptionStatus("r", RequestType.Nimbro, _ => called = true)));

        Assert.False(called);
        Assert.True(name.Length > 0);
    }

    [Fact]
    public async Task A_status_reply_of_another_shape_is_fine_when_the_call_reads_nothing_or_the_raw_object()
    {
        await using ServiceBackend b = await ServiceBackend.StartAsync();
        var shop = new Shop(b);
        shop.SignInNew();

        shop.NextReply(StatusPath, "{\"raw\":{\"state\":1}}");
        SingleReceiptResult raw = shop.Run(() => shop.Receipts.GetSubscriptionStatus("r", RequestType.Raw));
        Assert.Equal("{\"raw\":{\"state\":1}}", JSON.Serialise(raw.RawResult, applyFormatting: false));
        shop.NextReply(StatusPath, "{\"receipt\":5}");
        Assert.True(shop.Run(() => shop.Receipts.GetSubscriptionStatus("r")).IsSuccessful);
        shop.NextReply(ListPath, "{\"receipts\":[]}");
        Assert.Empty(shop.Run(() => shop.Receipts.GetUserReceipts(false)).Receipts!);
    }

    [Fact]
    public async Task The_result_texts_name_the_record_its_error_and_its_receipts()
    {
        await using ServiceBackend b = await ServiceBackend.StartAsync();
        var shop = new Shop(b);
        shop.SignInNew();

        SingleReceiptResult refused = shop.Run(() => shop.Receipts.InitProductReceipt("r"));
        Assert.StartsWith("[SingleReceiptResult: IsSuccessful=False, ErrorCode=ReceiptFailure, ErrorMessage=", refused.ToString());
        Assert.EndsWith(", Receipt=]", refused.ToString());
        shop.NextReply(ListPath, "{\"receipts\":[" + ReceiptJson() + "]}");
        MultiReceiptsResult listed = shop.Run(() => shop.Receipts.GetUserReceipts(false));
        Assert.StartsWith("[MultiReceiptsResult: IsSuccessful=True, Receipts=[0: [Receipt: ReceiptKey=tok, Platform=sandbox, PurchaseAmount=0.99,", listed.ToString());
        Assert.EndsWith("IsTest=True, LatestTransactionKey=order-1], ]]", listed.ToString());
    }
}

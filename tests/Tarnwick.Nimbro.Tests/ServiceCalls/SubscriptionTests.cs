/*
 * Checks that the subscription service gets a payment discount signed for the signed-in player,
 * and that its result names the product and offer asked for even when signing fails. Each test
 * starts its own backend, and Start then signs in a new player and seeds one offer, so a request
 * for that pair can succeed. Calls go through the backend's Run. The tests then compare the
 * returned DiscountInfo with the arguments the server received, and on success verify the
 * signature with the server's public key.
 */
using System.Security.Cryptography;
using System.Text;
using NimbroStandIn.Faults;
using NimbroStandIn.Modules;
using NimbroStandIn.Storage;
using Tarnwick.Nimbro.Services.Subscription;
using Tarnwick.Nimbro.Tests.Requests;

namespace Tarnwick.Nimbro.Tests.ServiceCalls;

[Collection(nameof(BackendCollection))]
public class SubscriptionTests
{
    private const string SignPath = SubscriptionModule.SignPath;

    /// <summary>
    /// Signs the player in before returning, because the signature is bound to the player's id. It
    /// stores the only seeded offer, first-month-half under duck.club.month; the failure rows
    /// depend on other pairs being absent.
    /// </summary>
    private static (Shop Players, SubscriptionService Offers, int Player) Start(ServiceBackend b)
    {
        var players = new Shop(b);
        SubscriptionService offers = b.Start(new SubscriptionService());
        int me = players.SignInNew();
        new SubscriptionOffers(b.Server.Database).Put("duck.club.month", "first-month-half");
        return (players, offers, me);
    }

    [Fact]
    public async Task A_seeded_offer_comes_back_signed_for_the_player_and_names_what_was_asked()
    {
        await using ServiceBackend b = await ServiceBackend.StartAsync();
        (Shop players, SubscriptionService service, int me) = Start(b);
        // The callback writes down whether the task had completed when it ran. "callback False"
        // therefore proves two things: the callback comes before completion, and it comes after
        // the call has returned, since call would still be null otherwise.
        var order = new List<string>();
        Task<SubscriptionService.DiscountInfo>? call = null;

        SubscriptionService.DiscountInfo info = b.Run(() =>
        {
            call = service.RequestPaymentDiscountInfo("duck.club.month", "first-month-half", "com.tarnwick.ducks", d => order.Add("callback " + call!.IsCompleted));
            return call;
        });

        Assert.Equal(["callback False"], order);
        Assert.Equal((true, "duck.club.month", "first-month-half"), (info.Success, info.Product, info.Offer));
        // Arguments are compared as raw JSON text, so strings keep their quotes and a null can be
        // told from an empty string.
        Assert.Equal([("product", "\"duck.club.month\""), ("offer", "\"first-month-half\""), ("bundle_id", "\"com.tarnwick.ducks\"")], players.Arguments(SignPath));
        var record = (IDictionary<string, object?>)info.Info!;
        Assert.Equal(["offer", "key_id", "nonce", "timestamp", "signature"], record.Keys);
        Assert.Equal("first-month-half", record["offer"]);
        // Convert accepts whichever numeric type the JSON reader boxed, where a direct cast to
        // long would demand exactly that type.
        long timestamp = Convert.ToInt64(record["timestamp"], System.Globalization.CultureInfo.InvariantCulture);
        // Exact equality in milliseconds needs a server clock that has not advanced since the
        // signing.
        Assert.Equal(b.ServerClock.GetUtcNow().ToUnixTimeMilliseconds(), timestamp);
        using var key = ECDsa.Create();
        key.ImportSubjectPublicKeyInfo(SubscriptionModule.PublicKeyOf(b.Server)!, out _);
        // The signed text is rebuilt from the request, the player's id and the reply's own nonce
        // and timestamp. A difference in any of them makes the verification fail.
        string signed = SubscriptionModule.SignedText("duck.club.month", "first-month-half", "com.tarnwick.ducks", me, (string)record["nonce"]!, timestamp);
        Assert.True(key.VerifyData(Encoding.UTF8.GetBytes(signed), Convert.FromBase64String((string)record["signature"]!), HashAlgorithmName.SHA256));
        // the signature is the player's own: another player's id does not verify
        string forOther = SubscriptionModule.SignedText("duck.club.month", "first-month-half", "com.tarnwick.ducks", me + 1, (string)record["nonce"]!, timestamp);
        Assert.False(key.VerifyData(Encoding.UTF8.GetBytes(forOther), Convert.FromBase64String((string)record["signature"]!), HashAlgorithmName.SHA256));
    }

    [Fact]
    public async Task An_empty_bundle_id_is_still_sent_and_a_missing_one_goes_as_null()
    {
        await using ServiceBackend b = await ServiceBackend.StartAsync();
        (Shop players, SubscriptionService service, int _) = Start(b);

        Assert.True(b.Run(() => service.RequestPaymentDiscountInfo("duck.club.month", "first-month-half", "")).Success);
        // Index 2 is bundle_id, the third argument sent after product and offer.
        Assert.Equal(("bundle_id", "\"\""), players.Arguments(SignPath)[2]);

        // Null arguments still reach the server as three named nulls. The refusal comes back as an
        // unsuccessful result with null names, not as an exception.
        SubscriptionService.DiscountInfo none = b.Run(() => service.RequestPaymentDiscountInfo(null, null, null));
        Assert.Equal([("product", "null"), ("offer", "null"), ("bundle_id", "null")], players.Arguments(SignPath));
        Assert.Equal((false, null, null), (none.Success, none.Product, none.Offer));
    }

    /// <summary>
    /// A null fault leaves the refusal to the server's own offer lookup; the other rows break the
    /// reply itself. The second row uses a real offer name under the wrong product, so it fails
    /// only if the pair is checked together.
    /// </summary>
    public static TheoryData<string, string, string, StandInFault?> Failures => new()
    {
        { "unknown offer", "duck.club.month", "free-forever", null },
        { "offer of another product", "egg.pack.small", "first-month-half", null },
        { "HTML 500", "duck.club.month", "first-month-half", StandInFault.Html500() },
        { "dropped", "duck.club.month", "first-month-half", StandInFault.CloseConnection() },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public async Task A_failed_signing_still_names_the_product_and_offer_asked_for(string name, string product, string offer, StandInFault? fault)
    {
        await using ServiceBackend b = await ServiceBackend.StartAsync(timeout: 1f);
        (Shop _, SubscriptionService service, int _) = Start(b);
        if (fault is not null)
            b.Server.Faults.Set(SignPath, fault);
        int calls = 0;

        SubscriptionService.DiscountInfo info = b.Run(() => service.RequestPaymentDiscountInfo(product, offer, "com.tarnwick.ducks", _ => calls++));

        // The callback count is part of the comparison: a failure must also call back exactly
        // once.
        Assert.Equal((false, product, offer, 1), (info.Success, info.Product, info.Offer, calls));
        // When the server itself refuses, Info holds the error body, and its code is read from the
        // nested "error" object. The fault rows make no claim about Info.
        if (fault is null)
            Assert.Equal(1500L, Convert.ToInt64(((IDictionary<string, object?>)((IDictionary<string, object?>)info.Info!)["error"]!)["code"],
                System.Globalization.CultureInfo.InvariantCulture));
        // The name only labels the row in the test output; reading it here keeps the parameter in
        // use.
        Assert.True(name.Length > 0);
    }
}

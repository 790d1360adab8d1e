/*
 * Checks the counters behind call-to-action events and the totals behind purchase events.
 * CTAAnalytics keeps a history for each event name, stored as JSON under that name, with a second
 * impression count that lasts one run only. PurchaseAnalytics tells the providers of the purchase,
 * updates the stored count, amount and currency, and returns an event that the caller still has to
 * send. Tests run these on the host's loop and read the results from the event's attributes, the
 * recorded calls or the save.
 */
using Tarnwick.Analytics;

namespace Tarnwick.Services.Tests.Analytics;

public sealed class CallToActionAndPurchaseTests : IDisposable
{
    private readonly AnalyticsRig m_rig = new();

    public void Dispose() => m_rig.Dispose();

    private AnalyticEvent Cta(CountType type, string name = "Shop~Gems") =>
        m_rig.OnLoop(() => CTAAnalytics.GenerateCTAEvent(name, CTACategory.VisitCurrencyStore, "Gems", type, FlowPlacement.Menus, "Hub", "Breeding"));

    /// <summary>
    /// In order: impressions in this run, impressions for life, conversions for life. The values
    /// are boxed, so they equal the expected ints only if they are ints themselves; a long 1 would
    /// not match.
    /// </summary>
    private static (object, object, object) Counters(AnalyticEvent e) =>
        (e.Attributes["ImpressionsThisSession"], e.Attributes["ov:ImpressionCount"], e.Attributes["ov:ConversionCount"]);

    [Fact]
    public void Impressions_count_per_run_and_for_life_conversions_for_life_and_clicks_change_nothing()
    {
        m_rig.Place();
        Assert.Equal((1, 1, 0), Counters(Cta(CountType.Impression)));
        Assert.Equal((2, 2, 0), Counters(Cta(CountType.Impression)));
        AnalyticEvent click = Cta(CountType.Click);
        Assert.Equal((2, 2, 0), Counters(click));
        // A conversion raises only the third counter; the skip after it, like the click before it,
        // raises none.
        Assert.Equal((2, 2, 1), Counters(Cta(CountType.Conversion)));
        Assert.Equal((2, 2, 1), Counters(Cta(CountType.Skip)));
        Assert.Equal(("CTA_Event", "Shop~Gems", "Click", "VisitCurrencyStore", "Gems", "Menus", "Hub", "Breeding"),
            (click.Name, click.Attributes["ImpressionName"], click.Attributes["CountType"], click.Attributes["CTA_Category"], click.Attributes["CTA_SubCategory"],
                click.Attributes["FlowPlacement"], click.Attributes["RecentScreen"], click.Attributes["RecentGameMode"]));
        // no session before the boot: no seconds into it (not the time since year 1)
        Assert.Equal(0L, click.Attributes["SecondsIntoSession"]);
        m_rig.OnLoop(() => m_rig.Analytics.BootFlowComplete(null));
        m_rig.Clock.Advance(7);
        Assert.Equal(7L, Cta(CountType.Click).Attributes["SecondsIntoSession"]);

        m_rig.Restart();
        m_rig.Place();
        // The run's count starts again at 1 while the lifetime count goes from 2 to 3. The clicks
        // in between added nothing, and the one conversion is kept.
        Assert.Equal((1, 3, 1), Counters(Cta(CountType.Impression)));
        // another name keeps its own counters
        Assert.Equal((1, 1, 0), Counters(Cta(CountType.Impression, "Shop~Coins")));
    }

    /// <summary>
    /// A missing member counts as zero without a warning, so the second row gives 1 impression and
    /// keeps its 2 conversions. A member of the wrong type discards the whole record, so the last
    /// row loses its conversion too.
    /// </summary>
    [Theory]
    [InlineData("{\"ImpressionCount\":4,\"ConversionCount\":1}", 5, 1, false)]
    [InlineData("{\"ConversionCount\":2}", 1, 2, false)]
    [InlineData("not a history", 1, 0, true)]
    [InlineData("{\"ImpressionCount\":\"four\",\"ConversionCount\":1}", 1, 0, true)]
    public void A_stored_history_continues_and_one_that_is_no_history_starts_again_with_a_warning(string stored, int impressions, int conversions, bool warned)
    {
        m_rig.Save.SetString("Shop~Gems", stored);
        m_rig.Place();

        Assert.Equal((1, impressions, conversions), Counters(Cta(CountType.Impression)));
        Assert.Equal(warned, m_rig.Host.Log.Messages.Any(m => m.Text.Contains("is not a history record", StringComparison.Ordinal)));
        m_rig.Host.Step(); // (the storage writes at once; the frame is for symmetry with the game's)
        // The event's name is the storage key, and the updated history has replaced the old text
        // there.
        Assert.Equal($"{{\"ImpressionCount\":{impressions},\"ConversionCount\":{conversions}}}", m_rig.Save.GetString("Shop~Gems"));
    }

    [Fact]
    public void Without_storage_the_event_still_fires_with_fresh_counters_and_an_error()
    {
        m_rig.Place(withStorage: false);
        m_rig.Host.Log.Expect("Analytics storage is not ready for event Shop~Gems");

        Cta(CountType.Impression);
        // With nowhere to keep a history, the second impression is counted as a first one again,
        // even in the count for this run.
        Assert.Equal((1, 1, 0), Counters(Cta(CountType.Impression)));
    }

    private AnalyticEvent? Purchase(string productId, float price, string currency, bool verified = true, string receipt = "signed") =>
        m_rig.OnLoop(() => m_rig.Analytics.PurchaseAnalytics.ProductPurchasedEvent(productId, "gems", price, "€" + price, currency, receipt, verified,
            new Dictionary<string, object?> { ["TransactionId"] = "t-" + productId }));

    [Fact]
    public void A_purchase_reaches_every_provider_and_the_totals_it_returns_already_count_it()
    {
        // The failing provider is placed ahead of the recording one, so its exception would keep
        // the purchase from the second if it were not caught.
        RecordingProvider failing = new("failing", m_rig.Calls) { ThrowOnSend = true };
        RecordingProvider store = m_rig.Provider("store");
        m_rig.Place(true, failing, store);
        // Two failures are expected: one when the purchase is passed to the providers, one when
        // the returned event is sent.
        m_rig.Host.Log.Expect("Analytics \\| Could not send MonetisationEvent with provider. Error: ");
        m_rig.Host.Log.Expect("Could not send AnalyticEvent with provider");

        AnalyticEvent first = Purchase("gems_small", 1.99f, "EUR", verified: false)!;
        m_rig.Send(first);

        Assert.Equal([("gems_small", 1.99f, "EUR")], store.Purchases);
        // An unverified purchase is reported as "Unknown", not "False"; a verified one gives
        // "True", as the second purchase shows.
        Assert.Equal(("Real Purchase Success", "gems_small", 1.99f, "EUR", "signed", "Unknown"),
            (first.Name, first.Attributes["IAP_Name"], first.Attributes["Price"], first.Attributes["CurrencyCode"], first.Attributes["Receipt"], first.Attributes["VerifiedStatus"]));
        Assert.Equal((1, 1.99f, "EUR"), (first.Attributes["ov:PurchaseCount"], first.Attributes["ov:PurchaseAmount"], first.Attributes["ov:PurchaseCurrency"]));

        m_rig.Restart();
        m_rig.Place();
        AnalyticEvent second = m_rig.Send(Purchase("gems_big", 5f, "USD")!);
        // The totals come from the save after the restart: count 1 + 1, amount 1.99 + 5 = 6.99.
        // Amounts are added without conversion between EUR and USD, and the currency is that of
        // the last purchase.
        Assert.Equal((2, 6.99f, "USD", "True"), (second.Attributes["ov:PurchaseCount"], second.Attributes["ov:PurchaseAmount"], second.Attributes["ov:PurchaseCurrency"], second.Attributes["VerifiedStatus"]));
    }

    [Fact]
    public void A_pending_payment_changes_only_the_currency_and_an_empty_product_id_gives_nothing()
    {
        RecordingProvider store = m_rig.Provider("store");
        m_rig.Place(true, store);
        m_rig.Send(Purchase("gems_small", 1.99f, "EUR")!);
        // Clearing the calls leaves only those of the pending payment for the comparison below.
        m_rig.Calls.Clear();

        AnalyticEvent pending = m_rig.Send(m_rig.OnLoop(() => m_rig.Analytics.PurchaseAnalytics.PaymentPendingEvent("gems_big", "gems", 5f, "$5", "USD", null))!);

        // Providers hear of the pending payment while the event is built, before the event itself
        // is sent.
        Assert.Equal(["store: pending gems_big", "store: send Payment Pending"], m_rig.Calls);
        Assert.Equal((1, 1.99f, "USD", "gems_big", 5f), (pending.Attributes["ov:PurchaseCount"], pending.Attributes["ov:PurchaseAmount"], pending.Attributes["ov:PurchaseCurrency"],
            pending.Attributes["IAP_Name"], pending.Attributes["Price"]));

        m_rig.Calls.Clear();
        Assert.Null(Purchase("", 1f, "EUR"));
        Assert.Null(m_rig.OnLoop(() => m_rig.Analytics.PurchaseAnalytics.PaymentPendingEvent("", "gems", 1f, "$1", "USD", null)));
        Assert.Empty(m_rig.Calls);
        // The refused EUR purchase left no trace: the count is still 1 and the currency is still
        // the USD of the pending payment.
        Assert.Equal((1, "USD"), (m_rig.Save.GetInt(PurchaseAnalytics.CountKey), m_rig.Save.GetString(PurchaseAnalytics.CurrencyKey)));
    }

    [Fact]
    public void The_helpers_add_progress_as_given_and_the_user_info_of_the_device()
    {
        m_rig.Place();
        var e = new AnalyticEvent("Progress");
        AnalyticsHelper.SetAppSegmentationParams(e, 3, 4, 5, 2.5f, "w3-l2", 6);
        Assert.Equal(new Dictionary<string, object>
        {
            ["ov:LevelEnds"] = 3, ["ov:LevelStarts"] = 4, ["ov:PlayerProgress"] = 5, ["ov:WorldProgress"] = 2.5f, ["ov:LevelProgress"] = "w3-l2", ["ov:IVIsCompleted"] = 6,
        }, e.Attributes);

        AnalyticEvent anonymous = AnalyticsHelper.UserInfoEvent(null), known = AnalyticsHelper.UserInfoEvent("77");
        Assert.False(known.IncludeCommonSegmentation);
        // Without a user id the NimbroID key is left out altogether rather than sent empty. The
        // comparison also fixes the order of the keys.
        Assert.Equal(["Timezone", "Device", "FormFactor", "AdvertizingID", "publisherID"], anonymous.Attributes.Keys);
        Assert.Equal("77", known.Attributes["NimbroID"]);
    }
}

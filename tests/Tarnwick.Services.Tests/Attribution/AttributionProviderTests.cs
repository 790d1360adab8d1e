/*
 * Drives AttributionAnalyticsProvider with a scripted filter and checks what reaches Sdk.Events
 * and the host log. Provider builds and initialises a provider on the engine loop, and each test
 * then calls it through OnLoop before asserting. The filter's Produces list decides which SDK
 * events a "Mapped" event becomes, so a test must set it before sending. Purchases and pending
 * payments bypass that list and depend on the AttributionConfig handed to Provider.
 */
using Engine.Hosting;
using Engine.Timing;
using Platform.Attribution;
using Tarnwick.Analytics;
using Tarnwick.Attribution;

namespace Tarnwick.Services.Tests.Attribution;

public sealed class AttributionProviderTests : AttributionHost
{
    /// <summary>
    /// xUnit creates a new test class instance for each case, so changes to this handler's Produces
    /// list don't leak into the next test.
    /// </summary>
    private readonly ScriptedHandler m_handler = new();


    /// <summary>A filter that turns "Mapped" into the scripted attribution events.</summary>
    private sealed class ScriptedHandler : UAAppEventHandler
    {
        /// <summary>
        /// Starts with one mapping without attributes; tests clear it, replace entry 0 or add a
        /// second entry.
        /// </summary>
        public List<(string Name, bool Copy)> Produces { get; } = [("mapped", false)];

        public override bool ProcessAppEvent(AnalyticEvent appEvent, ref List<UAAnalyticEvent> convertedEvents)
        {
            // The list belongs to the caller and may still hold an earlier result, so it is
            // emptied even when the event is then refused. It must not be null.
            convertedEvents.Clear();
            // Refusing by name before building anything keeps this path free of allocations, which
            // the ignored-event test measures.
            if (appEvent.Name != "Mapped")
                return false;
            foreach ((string name, bool copy) in Produces)
                convertedEvents.Add(new UAAnalyticEvent(appEvent, name, copy));
            return true;
        }
    }

    /// <summary>
    /// With ready false the conversion-data answer is left out, which leaves the manager in the
    /// state where selected events are dropped.
    /// </summary>
    private AttributionAnalyticsProvider Provider(AttributionConfig? config = null, bool ready = true) => OnLoop(() =>
    {
        var provider = new AttributionAnalyticsProvider { EventHandler = m_handler, Config = config ?? new AttributionConfig() };
        provider.Initialise();
        // A failure answer is enough to make the manager ready; no successful conversion data is
        // needed before events go out.
        if (ready)
            AttributionManager.Instance.OnConversionDataFail("none in tests");
        return provider;
    });

    /// <summary>
    /// Carries one attribute of each kind (int, float and string), so a copy has to turn each into
    /// text.
    /// </summary>
    private static AnalyticEvent Mapped() => new AnalyticEvent("Mapped").AddInt("Count", 3).AddFloat("Share", 0.5f).AddString("Text", "t");

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Selected_events_reach_the_sdk_with_the_attributes_only_when_copied(bool copy)
    {
        // Removes the default "mapped" entry, so exactly two events are expected.
        m_handler.Produces.Clear();
        m_handler.Produces.Add(("first", copy));
        // The two events take opposite flags, so one send shows both that attributes are copied
        // and that they don't spill over into the neighbouring event, in either order.
        m_handler.Produces.Add(("second", !copy));
        AttributionAnalyticsProvider provider = Provider();
        OnLoop(() => provider.Send(Mapped()));

        Assert.Equal(["first", "second"], Sdk.Events.Select(e => e.Name));
        var attributes = new Dictionary<string, string> { ["Count"] = "3", ["Share"] = "0.5", ["Text"] = "t" };
        Assert.Equal(copy ? attributes : [], Sdk.Events[0].Values);
        Assert.Equal(copy ? [] : attributes, Sdk.Events[1].Values);
        Assert.Single(Lines("Send first | Values copied: " + (copy ? "True" : "False")));
    }

    [Fact]
    public void An_event_selected_before_the_manager_is_ready_is_dropped_with_one_warning_whatever_it_maps_to()
    {
        // Joins the default entry, so one source event maps to two SDK events. A single warning
        // then proves that the drop is logged per source event, not per mapping.
        m_handler.Produces.Add(("another", true));
        AttributionAnalyticsProvider provider = Provider(ready: false);
        OnLoop(() => provider.Send(Mapped()));

        Assert.Empty(Sdk.Events);
        Assert.Single(Host.Log.Messages, m => m.Type == LogType.Warning && m.Text.Contains("Mapped is discarded", StringComparison.Ordinal));
    }

    [Fact]
    public void An_event_the_filter_ignores_sends_nothing_logs_nothing_and_allocates_nothing()
    {
        AttributionAnalyticsProvider provider = Provider();
        // Built outside the measured section, since creating the event and its attribute
        // allocates.
        var ignored = new AnalyticEvent("Other").AddInt("Count", 1);
        int before = Host.Log.Messages.Count;
        long allocated = OnLoop(() =>
        {
            // A first send outside the measurement takes any one-time allocations, so that the
            // loop sees only the repeated cost.
            provider.Send(ignored);
            // The counter is per thread, so both readings are taken inside the same OnLoop body as
            // the sends.
            long start = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 100; i++)
                provider.Send(ignored);
            return GC.GetAllocatedBytesForCurrentThread() - start;
        });

        Assert.Equal(0, allocated);
        Assert.Empty(Sdk.Events);
        Assert.Equal(before, Host.Log.Messages.Count);
    }

    [Fact]
    public void Without_a_filter_or_configuration_nothing_is_reported()
    {
        // The filter is set and Initialise is not called; the null Config below is what both the
        // event and the purchase have to cope with.
        var provider = OnLoop(() => new AttributionAnalyticsProvider { EventHandler = m_handler });
        provider.Config = null;
        OnLoop(() => provider.Send(Mapped()));
        OnLoop(() => provider.MonetisationEvent("gems", 1, "EUR", "1 €", 1, null));
        Assert.Empty(Sdk.Events);
    }

    /// <summary>
    /// The value is typed as object so that a test can also put something other than text, such as
    /// 12L, under PurchaseData.
    /// </summary>
    private static Dictionary<string, object?> Signed(object? purchaseData) => new() { ["Signature"] = "sig", ["PurchaseData"] = purchaseData };

    [Fact]
    public void Purchases_go_to_the_sdk_only_when_attribution_reports_them_and_carry_the_signature_pair()
    {
        // The store key and the ID flag are set but the report type keeps its default, so the
        // empty result shows that the report type alone decides whether a purchase is sent.
        var nimbro = new AttributionConfig { m_androidStoreKey = "KEY", m_addNimbroID = true };
        AttributionAnalyticsProvider byBackend = Provider(nimbro);
        OnLoop(() => byBackend.MonetisationEvent("gems", 4.99f, "EUR", "4,99 €", 1, Signed("data")));
        Assert.Empty(Sdk.Events);

        var api = new AttributionConfig
        {
            m_androidStoreKey = "KEY", m_addNimbroID = true, m_androidMonetisationReportType = AttributionConfig.MonetisationReportingMethod.AttributionAPI,
        };
        AttributionAnalyticsProvider provider = Provider(api);
        OnLoop(() =>
        {
            // The user ID has to be known before the purchase, because it is attached as
            // af_nimbro_id.
            provider.SetUserID("42");
            provider.MonetisationEvent("gems", 4.99f, "EUR", "4,99 €", 1, Signed("data"));
            // a number where the purchase data should be is not reported; neither is a purchase without the pair
            provider.MonetisationEvent("gems", 4.99f, "EUR", "4,99 €", 1, Signed(12L));
            provider.MonetisationEvent("gems", 4.99f, "EUR", "4,99 €", 1, null);
        });

        (string name, Dictionary<string, string> values) = Assert.Single(Sdk.Events);
        // The recorder joins the arguments with bars: key, signature, purchase data, price,
        // currency. The price comes from the number 4.99, not from the localised text "4,99 €".
        Assert.Equal("validate KEY|sig|data|4.99|EUR", name);
        Assert.Equal(new Dictionary<string, string> { ["af_nimbro_id"] = "42" }, values);
        Assert.Single(Lines("Send af_purchase for product gems."));
    }

    [Fact]
    public void A_missing_store_key_is_logged_and_the_purchase_is_still_handed_over()
    {
        AttributionAnalyticsProvider provider = Provider(new AttributionConfig { m_androidMonetisationReportType = AttributionConfig.MonetisationReportingMethod.AttributionAPI });
        // The expected error is announced before the call that logs it.
        Host.Log.Expect("store key is missing");
        OnLoop(() => provider.MonetisationEvent("gems", 5, "EUR", "5 €", 1, Signed("data")));

        // The missing key leaves an empty first field between "validate " and the first bar; the
        // other fields are unchanged.
        Assert.Equal("validate |sig|data|5|EUR", Assert.Single(Sdk.Events).Name);
        Assert.Single(Host.Log.Errors, m => m.Text.Contains("store key is missing", StringComparison.Ordinal));
    }

    [Fact]
    public void A_pending_payment_is_reported_when_enabled_with_only_the_purchase_values()
    {
        // Turns attribute copying on, so that leftovers from the mapped event would show up in the
        // pending payment sent after it.
        m_handler.Produces[0] = ("mapped", true);
        AttributionAnalyticsProvider off = Provider();
        // The default configuration has pending payments switched off, so nothing may arrive here.
        OnLoop(() => off.PaymentPendingEvent("gems", 0.5f, "EUR", "0,50 €", 1, null));
        Assert.Empty(Sdk.Events);

        AttributionAnalyticsProvider provider = Provider(new AttributionConfig { m_reportPaymentPending = true, m_addNimbroID = true });
        OnLoop(() =>
        {
            provider.SetUserID("42");
            provider.Send(Mapped());
            provider.PaymentPendingEvent("gems", 0.5f, "EUR", "0,50 €", 2, Signed("data"));
        });

        Assert.Equal(["mapped", "af_purchase_pending"], Sdk.Events.Select(e => e.Name));
        // The exact comparison rules out the mapped event's Count, Share and Text, the signature
        // pair and also the user ID, although m_addNimbroID is set.
        Assert.Equal(new Dictionary<string, string> { ["af_content_id"] = "gems", ["af_currency"] = "EUR", ["af_revenue"] = "0.5", ["af_quantity"] = "2" },
            Sdk.Events[1].Values);
    }

    /// <summary>
    /// Rounding comes first and trailing zeros are then dropped: 1.004 becomes 1.00 and is written
    /// "1", while 1234.567 becomes "1234.57" without a thousands separator.
    /// </summary>
    [Theory]
    [InlineData(4.99f, "4.99")]
    [InlineData(5f, "5")]
    [InlineData(0.5f, "0.5")]
    [InlineData(1.004f, "1")]
    [InlineData(1234.567f, "1234.57")]
    public void Prices_are_written_with_at_most_two_decimals(float price, string expected) =>
        Assert.Equal(expected, AttributionAnalyticsProvider.FormatPrice(price));

    [Fact]
    public void The_old_purchase_signature_makes_a_plain_record()
    {
        // Dictionaries compare by reference, so the same instance has to go into both records for
        // them to be equal.
        var data = new Dictionary<string, object?>();
        PurchaseEventParameters record = PurchaseEventParameters.FromOldSignature("gems", 1.5f, "EUR", "1,50 €", 1, data);
        Assert.Equal(new PurchaseEventParameters("gems", "", 1.5f, "EUR", "1,50 €", 1, SubscriptionType.None, false, "", data), record);
    }
}

/*
 * Runs ConsentManager on a headless host with scripted platforms and checks which platform it
 * picks and what it passes on to adverts, the social network SDK and analytics. A test sets up its
 * platforms, calls Start, which returns once a platform is chosen, and then UntilInitialised where
 * it needs consent to have been passed on. The two moments differ: a platform that still requires
 * consent is active but not yet passed on. The tests share a collection that runs without parallel
 * tests, because the host replaces process-wide network state.
 */
using Engine.Scenes;
using Platform.Consent;
using Tarnwick.Consent;
using Tarnwick.Core;
using Tarnwick.Nimbro;
using AdvertisingFacade = Tarnwick.Advertising.Advertising;

namespace Tarnwick.Services.Tests.Consent;

/// <summary>The consent manager: which platform speaks for the player, how consent is passed on, and
/// what happens when a wait runs out of time.</summary>
[Collection(ConsentGlobals.Name)]
public sealed class ConsentManagerTests
{
    /// <summary>
    /// Short constants keep the table below readable; attribute arguments have to be compile-time
    /// constants.
    /// </summary>
    private const int R = IConsentManagementSdk.StatusRequired, O = IConsentManagementSdk.StatusObtained, N = IConsentManagementSdk.StatusNotRequired;

    /// <summary>
    /// The form is listed first and the studio last. In the sixth row the form has status O but its
    /// request failed, so the studio becomes active. The last column is false exactly where the
    /// active platform still has to ask: a required form in the third row, a required studio in the
    /// last two.
    /// </summary>
    [Theory]
    // form: SDK status, GDPR, initialised; studio: status, type; the active platform; passed on at once
    [InlineData(O, true, true, ConsentGatheringStatus.NOT_REQUIRED, "none", "form", true)]
    [InlineData(R, false, true, ConsentGatheringStatus.NOT_REQUIRED, "none", "studio", true)] // a form outside the GDPR is passed over
    [InlineData(R, true, true, ConsentGatheringStatus.OBTAINED, "do_not_sell", "form", false)] // a required form keeps its place
    [InlineData(O, true, true, ConsentGatheringStatus.OBTAINED, "do_not_sell", "studio", true)] // do-not-sell replaces an obtained form
    [InlineData(O, true, true, ConsentGatheringStatus.OBTAINED, "gdpr", "form", true)]
    [InlineData(O, true, false, ConsentGatheringStatus.REQUIRED, "gdpr", "studio", false)] // a failed request is never a candidate
    [InlineData(N, false, true, ConsentGatheringStatus.REQUIRED, "gdpr", "studio", false)]
    public void The_active_platform_is_the_first_that_needs_or_has_consent_and_the_last_is_the_fallback(
        int sdkStatus, bool gdpr, bool initialised, ConsentGatheringStatus studioStatus, string studioType, string expected, bool passedOn)
    {
        using var test = new ConsentTestHost();
        var sdk = new ScriptedConsentSdk { InfoStatus = sdkStatus, GdprApplies = gdpr, IsInitialised = initialised };
        var form = new ConsentManagementPlatform_Sdk(new AnswerFlow(), null, sdk);
        var studio = new ScriptedPlatform { Status = studioStatus, Type = studioType };

        ConsentManager manager = test.Start(null, form, studio);
        // A few steps let the manager pass consent on if it is going to; where passedOn is false
        // they show that it holds back.
        test.Host.Step(3);

        AConsentManagementPlatform active = expected == "form" ? form : studio;
        Assert.Same(active, manager.ActivePlatform);
        Assert.Equal(active.ConsentStatus, manager.ConsentGatheringStatus);
        Assert.Equal(passedOn, manager.IsInitialised);
        // The studio is asked once even when the form ends up active.
        Assert.Equal(1, studio.Requests);
        // Without a backend there is no user, and the platform receives -1 as its ID.
        Assert.Equal(-1, studio.NimbroId); // no backend user
        test.Host.AssertNoErrors();
    }

    [Fact]
    public void Offline_nothing_is_asked_the_fallback_is_active_and_consent_is_passed_on_as_declined()
    {
        using var test = new ConsentTestHost(online: false);
        // With no InfoStatus the SDK would hold its callback unanswered, so the run can't depend
        // on an answer from it.
        var sdk = new ScriptedConsentSdk { InfoStatus = null };
        (ConsentManager manager, ConsentManagementPlatform_Sdk form, ScriptedPlatform studio) = test.StartedWithSilentForm(sdk);

        // the network wait of the start-up ran out first
        Assert.InRange(test.Host.Time.RealTimeSinceStartPrecise, 30, 32);
        // Offline, the studio is not even asked, yet as the last platform it still becomes active.
        Assert.Equal(0, studio.Requests);
        Assert.False(form.RequestResult);
        Assert.Same(studio, manager.ActivePlatform);
        AdvertisingFacade.Statics ads = AdvertisingFacade.StaticsOf(test.Host);
        // The studio was scripted to allow personalised adverts, so false here shows that the
        // decline overrides the platform's answer.
        Assert.False(ads.ConsentedToPersonalisedAds);
        Assert.True(ads.DoNotSell);
        // The declined state reaches the social network SDK as one call with limited data use.
        Assert.Equal(["LDU"], SocialNetworkSdk.For(test.Host).DataProcessingOptions.Single().Options);
        Assert.Equal("null", test.OnLoop(() => ConsentManager.AdvertisingIDProcessed));
        test.Host.AssertNoErrors();
    }

    [Fact]
    public void Consent_is_passed_to_the_facade_the_social_flag_the_report_and_the_common_attributes()
    {
        using var test = new ConsentTestHost();
        var studio = new ScriptedPlatform { Status = ConsentGatheringStatus.OBTAINED, Type = "gdpr" };
        studio.Answers[ConsentType.PersonalisedAds] = true;
        studio.Answers[ConsentType.DoNotSell] = true; // the player allows the sale of data
        var registered = new List<ConsentManager>();

        // Fetched before Start so that the registrar is in place when consent is passed on; Start
        // then works with the same instance.
        ConsentManager manager = test.OnLoop(() => ConsentManager.Instance);
        manager.SegmentationRegistrar = registered.Add;
        test.Start(null, studio);
        test.UntilInitialised(manager);

        Assert.Equal(1, studio.Reports); // an obtained status is reported to where the platform keeps it
        Assert.NotEmpty(registered);
        AdvertisingFacade.Statics ads = AdvertisingFacade.StaticsOf(test.Host);
        Assert.True(ads.ConsentedToPersonalisedAds);
        // The platform's answer is true for "sale allowed", and the facade holds the opposite, so
        // the value is inverted on the way.
        Assert.False(ads.DoNotSell);
        (IReadOnlyList<string> options, int country, int state) = SocialNetworkSdk.For(test.Host).DataProcessingOptions.Single();
        // With the sale allowed, the SDK is still called once, with an empty option list that
        // leaves limited data use off.
        Assert.Empty(options);
        Assert.Equal((0, 0), (country, state));
        Assert.False(SocialNetworkConsentManager.SetLDU);

        var attributes = new List<(string, string)>();
        // The same ID is attached under two spellings of the key, in this order.
        test.OnLoop(() => manager.AttachCommonSegmentationParams((k, v) => attributes.Add((k, v))));
        // the stub device does not allow tracking: the processed id is "null"
        Assert.Equal([("AdvertizingID", "null"), ("AdvertisingID", "null")], attributes);

        string report = test.Lines.Single(l => l.Contains("===Tarnwick Consent Report===", StringComparison.Ordinal));
        Assert.Contains("Active Platform: ScriptedPlatform (gdpr)\n", report, StringComparison.Ordinal);
        Assert.Contains("Has User Consent: True\n", report, StringComparison.Ordinal);
        Assert.Contains("Do Not Sell: False\n", report, StringComparison.Ordinal);
        Assert.Contains("Social network limited data use: False\n", report, StringComparison.Ordinal);
        Assert.Contains("ANX PrivacyStatus: OptIn~Authorized\n", report, StringComparison.Ordinal);
        // the device id as its fingerprint only, and the manage-consent page without its query
        Assert.Contains("UDID: " + Parameters.LoggableId(Parameters.UDID) + "\n", report, StringComparison.Ordinal);
        // The raw device ID must not reach the log, only its fingerprint.
        Assert.DoesNotContain("UDID: " + Parameters.UDID + "\n", report, StringComparison.Ordinal);
        Assert.Contains("Manage Consent: https://" + ConsentSettings.DefaultSupportHost + "/privacy\n", report, StringComparison.Ordinal);
        // The manage-consent address can carry the advertising ID in its query, so the report has
        // to cut the query off.
        Assert.DoesNotContain("advertisingid=", report, StringComparison.Ordinal);
        Assert.Contains(test.Lines, l => l.StartsWith("scripted platform", StringComparison.Ordinal));
        test.Host.AssertNoErrors();
    }

    /// <summary>
    /// Take 2, 0: there is no answer on adverts and the sale is refused, so do-not-sell is true and
    /// personalised adverts are off. With 1, 0 the platform's own yes on adverts wins although
    /// do-not-sell is true. With 2, 2 nothing is answered and adverts stay allowed.
    /// </summary>
    [Theory]
    // the platform's answers (0 false, 1 true, 2 none) for personalised adverts and for allowing the sale of data;
    // the manager's do-not-sell (inverted) and whether personalised adverts may be shown
    [InlineData(0, 0, 1, false)]
    [InlineData(0, 2, 2, false)]
    [InlineData(2, 0, 1, false)]
    [InlineData(2, 1, 0, true)]
    [InlineData(2, 2, 2, true)]
    [InlineData(1, 0, 1, true)]
    public void Do_not_sell_is_the_inverted_answer_and_personalised_adverts_follow_it_only_without_their_own(
        int personalised, int allowsSale, int expectedDoNotSell, bool expectedPersonalised)
    {
        // Attributes can't hold a nullable bool, so 2 stands for no answer, 1 for true and 0 for
        // false.
        static bool? Answer(int v) => v == 2 ? null : v == 1;
        using var test = new ConsentTestHost();
        var studio = new ScriptedPlatform { Status = ConsentGatheringStatus.OBTAINED };
        studio.Answers[ConsentType.PersonalisedAds] = Answer(personalised);
        studio.Answers[ConsentType.DoNotSell] = Answer(allowsSale);
        ConsentManager manager = test.Start(null, studio);

        Assert.Equal(Answer(expectedDoNotSell), manager.GetConsentStatus(ConsentType.DoNotSell));
        Assert.Equal(expectedPersonalised, manager.CanShowPersonalisedAds);
    }

    /// <summary>
    /// Both conditions have to hold; otherwise the result is the text "null", not a null reference.
    /// </summary>
    [Theory]
    [InlineData(true, true, "device-ad-id")]
    [InlineData(false, true, "null")]
    [InlineData(true, false, "null")]
    public void The_processed_advertising_id_is_the_devices_only_with_personalised_adverts_and_tracking(bool canShow, bool tracking, string expected)
        => Assert.Equal(expected, ConsentManager.ProcessAdvertisingId(canShow, tracking, "device-ad-id"));

    [Fact]
    public void Before_consent_is_passed_on_the_advertising_id_is_null_with_a_warning_and_the_user_status_none()
    {
        using var test = new ConsentTestHost();
        // Start is not called here, so these static reads meet a manager that has chosen no
        // platform.
        Assert.Equal("null", test.OnLoop(() => ConsentManager.AdvertisingIDProcessed));
        Assert.Equal("None", test.OnLoop(() => ConsentManager.AnalyticsUserStatus));
        Assert.Contains("Don't use AdvertisingIDProcessed until ConsentManager is initialised.", test.Lines);
        test.Host.AssertNoErrors();
    }

    [Fact]
    public void A_required_platform_gathers_consent_through_the_form_and_passes_it_on_afterwards()
    {
        using var test = new ConsentTestHost();
        var studio = new ScriptedPlatform { Status = ConsentGatheringStatus.REQUIRED, Type = "gdpr" };
        studio.Answers[ConsentType.PersonalisedAds] = true;
        ConsentManager manager = test.Start(null, studio);
        // Gives the manager time to pass consent on too early, so the next check would catch it.
        test.Host.Step(3);
        Assert.False(manager.IsInitialised); // the fallback is passed on at once, but a required one first asks
        Assert.True(manager.IsConsentGatheringRequired);

        // Only the start of the form happens inside OnLoop; the task comes back unfinished or
        // finished, and the host is then run until it is done.
        Task shown = test.OnLoop(() => manager.ShowConsentForm(true));
        test.Host.RunUntilDone(shown);
        test.UntilInitialised(manager);

        // The one flow turned the scripted status from REQUIRED into OBTAINED, which is what lets
        // consent be passed on.
        Assert.Equal(1, studio.Flows);
        Assert.True(manager.IsConsentGatheringDone);
        Assert.True(AdvertisingFacade.StaticsOf(test.Host).ConsentedToPersonalisedAds);
        test.Host.AssertNoErrors();
    }

    [Fact]
    public void A_consent_service_that_never_appears_is_an_error_after_30_s_and_consent_is_declined_for_the_run()
    {
        using var test = new ConsentTestHost();
        NimbroManager backend = test.OnLoop(() =>
        {
            var holder = new SceneObject("Backend without services");
            // The holder is inactive while the component is added, so AutoInit is already false
            // when the holder is activated. The backend then exists without ever offering a
            // consent service.
            holder.SetActive(false);
            NimbroManager added = holder.Add<NimbroManager>();
            added.AutoInit = false;
            holder.SetActive(true);
            return added;
        });
        test.Host.Log.Expect("the backend.s consent service was not there within 30 s");
        // The platform has consent and says yes to personalised adverts, so the refusals below can
        // only come from the timeout.
        var studio = new ScriptedPlatform { Status = ConsentGatheringStatus.OBTAINED };
        studio.Answers[ConsentType.PersonalisedAds] = true;

        ConsentManager manager = test.Start(backend, studio);
        test.UntilInitialised(manager);

        Assert.InRange(test.Host.Time.RealTimeSinceStartPrecise, 30, 32);
        Assert.True(manager.DeclinedForRun);
        // declined wins over the platform's answer for the rest of the run
        Assert.False(manager.GetConsentStatus(ConsentType.PersonalisedAds));
        // True is the refusing answer for do-not-sell, whereas false refuses for the other types.
        Assert.True(manager.GetConsentStatus(ConsentType.DoNotSell));
        Assert.False(manager.GetConsentStatus(ConsentType.Any));
        Assert.False(AdvertisingFacade.StaticsOf(test.Host).ConsentedToPersonalisedAds);
        // The decline also has to reach the advert facade, not just the manager's own answers.
        Assert.True(AdvertisingFacade.StaticsOf(test.Host).DoNotSell);
        Assert.Equal("null", test.OnLoop(() => ConsentManager.AdvertisingIDProcessed));
        test.Host.AssertNoErrors();
    }
}

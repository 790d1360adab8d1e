/*
 * Drives ConsentManagementPlatform_Sdk, with either a scripted SDK or the desktop one behind it,
 * and checks the links that ConsentManagementPlatform_Tarnwick builds. A typical test makes a
 * ConsentTestHost, lets Requested fetch the consent information on the host's loop, then opens the
 * form or raises a status by hand while the host steps. The time-limit tests go through a
 * ConsentManager as well, because declining for the run is the manager's state and not the
 * platform's. ConfigManager.Instance outlives a test, so the test that replaces its connection has
 * to put an empty one back.
 */
using Platform.Consent;
using Tarnwick.Consent;
using Tarnwick.Core;
using Tarnwick.Nimbro;

namespace Tarnwick.Services.Tests.Consent;

/// <summary>The framework form's platform: its answers from the stored framework texts, the desktop
/// form, the privacy links and the time limits on the SDK.</summary>
[Collection(ConsentGlobals.Name)]
public sealed class SdkPlatformTests
{
    /// <summary>
    /// Initialises the platform, then steps the host until the request for consent information has
    /// ended, so that callers can read the status straight away. The request's own result is
    /// dropped: a caller that cares has to look at the platform's state.
    /// </summary>
    private static ConsentManagementPlatform_Sdk Requested(ConsentTestHost test, IConsentManagementSdk sdk)
    {
        var platform = new ConsentManagementPlatform_Sdk(new AnswerFlow(), null, sdk);
        test.OnLoop(() => platform.Initialise(null, "android"));
        Task<bool> asked = test.OnLoop(platform.RequestLatestConsentInformation);
        test.Host.RunUntilDone(asked);
        return platform;
    }

    /// <summary>
    /// The character at place n, counted from 1, is the answer for purpose n. "1111110111" has its
    /// 0 in the seventh place and so fails although nine purposes are given, while "1000001" is
    /// just long enough to hold both needed places.
    /// </summary>
    [Theory]
    [InlineData("1111111111", true)]
    [InlineData("1111110111", false)] // purpose 7 missing
    [InlineData("0111111111", false)] // purpose 1 missing
    [InlineData("1000001", true)]
    [InlineData("100000", false)] // too short to hold purpose 7
    [InlineData("", false)]
    public void Data_usage_needs_purposes_1_and_7_of_the_stored_text(string purposes, bool expected)
    {
        using var test = new ConsentTestHost();
        var sdk = new ScriptedConsentSdk { InfoStatus = IConsentManagementSdk.StatusObtained, PurposeConsents = purposes };
        ConsentManagementPlatform_Sdk platform = Requested(test, sdk);

        Assert.Equal(expected, platform.GetConsentStatus(ConsentType.DataUsage));
        // Null means that there is no answer, which is different from a refusal. The stored
        // purposes settle data usage, and these two types stay unanswered whatever the text holds.
        Assert.Null(platform.GetConsentStatus(ConsentType.DoNotSell));
        Assert.Null(platform.GetConsentStatus(ConsentType.Any));
    }

    [Fact]
    public void The_desktop_form_stores_the_players_switches_under_the_framework_keys_and_the_platform_reads_them()
    {
        using var test = new ConsentTestHost();
        // The additional ids are handed over so that accepting all can grant them, which the
        // checks on 89 and 90 rely on further down.
        var sdk = new DesktopConsentSdk(test.Host, frameworkApplies: true, ConsentManagementPlatform_Sdk.AdditionalConsentIds);
        ConsentManagementPlatform_Sdk platform = Requested(test, sdk);
        // The framework applies and nothing is stored yet on this fresh host, so the player still
        // has to be asked.
        Assert.Equal(ConsentGatheringStatus.REQUIRED, platform.ConsentStatus);
        Assert.True(platform.GetGDPR());
        Assert.Equal("None", platform.GetAnalyticsUserStatus());

        Task shown = test.OnLoop(platform.ShowNativeConsentForm);
        // The task ends only when the player has answered, so running until it is done would wait
        // for an answer that nobody gives. A few steps are enough to get the form open.
        test.Host.Step(3);
        Assert.True(platform.IsFormOpen);
        ConsentForm form = sdk.OpenForm!;
        test.OnLoop(() =>
        {
            // Toggle takes the purpose number, counted from 1, and flips a switch that starts off.
            // Flipping 1 and 7 therefore stores "1000001000", one character for each of the ten
            // switches.
            form.Toggle(1);
            form.Toggle(7);
            form.Save();
        });
        test.Host.RunUntilDone(shown);

        Assert.Null(sdk.OpenForm);
        Assert.Equal("1000001000", test.Host.Preferences.GetString(DesktopConsentSdk.PurposeConsentsKey));
        Assert.Equal(ConsentGatheringStatus.OBTAINED, platform.ConsentStatus);
        Assert.True(platform.GetConsentStatus(ConsentType.DataUsage));
        // Purposes 1 and 7 are enough for data usage but not for personalised ads. The second half
        // of the analytics status follows the ads answer: Rejected here, Authorized once
        // everything is accepted.
        Assert.False(platform.GetConsentStatus(ConsentType.PersonalisedAds));
        Assert.Equal("OptIn~Rejected", platform.GetAnalyticsUserStatus());
        Assert.False(platform.GetConsentForVendor(755));

        // the privacy options reopen the form with the stored switches; accepting all gives every consent
        test.OnLoop(platform.OpenManageConsentLink);
        // Choices is counted from 0, so purposes 1 and 7 sit at indexes 0 and 6.
        Assert.Equal([true, false, false, false, false, false, true, false, false, false], sdk.OpenForm!.Choices);
        test.OnLoop(sdk.OpenForm!.AcceptAll);
        Assert.True(platform.GetConsentStatus(ConsentType.PersonalisedAds));
        Assert.Equal("OptIn~Authorized", platform.GetAnalyticsUserStatus());
        Assert.True(platform.GetConsentForVendor(755));
        Assert.True(platform.GetConsentForAdditional(89));
        Assert.False(platform.GetConsentForAdditional(90));
        // The trailing space keeps a longer number that merely begins with 755 from matching.
        Assert.Contains("755 ", platform.DebugOutput(), StringComparison.Ordinal);

        // the next start reads the stored choice: nothing to ask
        var again = new DesktopConsentSdk(test.Host, frameworkApplies: true);
        // The SDK and the platform are new but the host is the same, and with it the Preferences,
        // which is what makes this a later start of the same installation.
        Assert.Equal(ConsentGatheringStatus.OBTAINED, Requested(test, again).ConsentStatus);
        test.Host.AssertNoErrors();
    }

    [Fact]
    public void Without_the_framework_nothing_is_required_and_no_form_is_shown()
    {
        using var test = new ConsentTestHost();
        var sdk = new DesktopConsentSdk(test.Host, frameworkApplies: false);
        ConsentManagementPlatform_Sdk platform = Requested(test, sdk);
        Assert.Equal(ConsentGatheringStatus.NOT_REQUIRED, platform.ConsentStatus);
        Assert.False(platform.GetGDPR());
        // The fallback of -1 tells a stored 0 from a missing key, so this proves that the SDK
        // writes its "does not apply" down.
        Assert.Equal(0, test.Host.Preferences.GetInt(DesktopConsentSdk.GdprAppliesKey, -1));
        // This is the same call that reopens the form when the framework applies; here it must
        // leave OpenForm empty.
        test.OnLoop(platform.OpenManageConsentLink);
        Assert.Null(sdk.OpenForm);
    }

    [Fact]
    public void A_required_status_reported_while_the_form_is_open_does_not_end_the_wait()
    {
        using var test = new ConsentTestHost();
        var sdk = new ScriptedConsentSdk { InfoStatus = IConsentManagementSdk.StatusRequired, GdprApplies = true };
        ConsentManagementPlatform_Sdk platform = Requested(test, sdk);
        Task shown = test.OnLoop(platform.ShowNativeConsentForm);
        // Required is the status that the SDK had before the form opened, so repeating it says
        // nothing about what the player chose.
        test.OnLoop(() => sdk.RaiseStatus(IConsentManagementSdk.StatusRequired));
        test.OnLoop(sdk.CloseForm);
        // Closing the form starts the time limit on the SDK's status, so these steps have to stay
        // short of it. Stepping past the limit would end the wait with an error and hide what is
        // tested here.
        test.Host.Step(30);
        Assert.False(shown.IsCompleted);
        Assert.Equal(ConsentGatheringStatus.REQUIRED, platform.ConsentStatus);

        test.OnLoop(() => sdk.RaiseStatus(IConsentManagementSdk.StatusObtained));
        test.Host.RunUntilDone(shown);
        Assert.Equal(ConsentGatheringStatus.OBTAINED, platform.ConsentStatus);
        test.Host.AssertNoErrors();
    }

    [Fact]
    public void An_sdk_that_never_gives_its_consent_information_is_an_error_after_10_s_and_consent_is_declined()
    {
        using var test = new ConsentTestHost();
        // Announced before the error can occur, so that it counts as expected and AssertNoErrors
        // still passes at the end.
        test.Host.Log.Expect("the consent SDK gave no consent information within 10 s");
        // With no InfoStatus the scripted SDK stays silent when asked, until the test calls
        // AnswerInfo.
        var sdk = new ScriptedConsentSdk { InfoStatus = null };
        (ConsentManager manager, ConsentManagementPlatform_Sdk form, ScriptedPlatform studio) = test.StartedWithSilentForm(sdk);

        // The lower bound shows that the platform does not give up early. The clock runs from the
        // host's start and not from the request, so the upper bound leaves 2 s for start-up and
        // stepping.
        Assert.InRange(test.Host.Time.RealTimeSinceStartPrecise, 10, 12);
        Assert.False(form.RequestResult);
        // The failed request makes the manager move on to the studio's platform, yet the run stays
        // declined, so no personalised ads may be shown.
        Assert.Same(studio, manager.ActivePlatform);
        Assert.True(manager.DeclinedForRun);
        Assert.False(manager.CanShowPersonalisedAds);
        // a late answer changes nothing
        test.OnLoop(() => sdk.AnswerInfo(IConsentManagementSdk.StatusRequired));
        // Had the late answer been taken, the status would now be REQUIRED and the player could be
        // asked after the manager had already moved on.
        Assert.Equal(ConsentGatheringStatus.NOT_REQUIRED, form.ConsentStatus);
        test.Host.AssertNoErrors();
    }

    [Fact]
    public void An_sdk_that_reports_no_status_after_its_form_is_an_error_after_5_s_and_consent_is_declined()
    {
        using var test = new ConsentTestHost();
        test.Host.Log.Expect("the consent SDK reported no status within 5 s of its form closing");
        var sdk = new ScriptedConsentSdk { InfoStatus = IConsentManagementSdk.StatusRequired, GdprApplies = true, CanShowPersonalisedAds = true };
        var form = new ConsentManagementPlatform_Sdk(new AnswerFlow(), null, sdk);
        ConsentManager manager = test.Start(null, form, new ScriptedPlatform());
        Assert.Same(form, manager.ActivePlatform);

        Task shown = test.OnLoop(form.ShowNativeConsentForm);
        test.Host.Step(300); // the player takes their time: no limit while the form is open
        Assert.False(shown.IsCompleted);
        // Read just before the form closes, so that the 300 steps spent with the form open do not
        // count towards the 5 s.
        double closedAt = test.Host.Time.RealTimeSinceStartPrecise;
        test.OnLoop(sdk.CloseForm);
        test.Host.RunUntilDone(shown, 30 * 10);

        Assert.InRange(test.Host.Time.RealTimeSinceStartPrecise - closedAt, 5, 6);
        Assert.True(manager.DeclinedForRun);
        // The error must not leave the manager stuck: it declines and still finishes its
        // initialisation.
        Assert.True(manager.IsInitialised);
        Assert.True(manager.GetConsentStatus(ConsentType.DoNotSell));
        test.Host.AssertNoErrors();
    }

    [Theory]
    // the backend's address; the support host the manage-consent link goes to
    [InlineData("https://api.tarnwick.example", ConsentSettings.DefaultSupportHost)]
    [InlineData("https://api-staging.tarnwick.example", ConsentSettings.DefaultSupportStagingHost)]
    [InlineData("https://test-staging.tarnwick.example", ConsentSettings.DefaultSupportTestHost)] // test wins over staging
    public void The_links_go_to_the_support_host_of_the_backends_environment_and_the_privacy_policy_stays(string server, string host)
    {
        using var test = new ConsentTestHost();
        // Has to be in place before a link is built, because the support host is chosen from the
        // backend's address. The third address holds both "test" and "staging", which is what
        // makes the order of the two checks visible.
        ConfigManager.Instance.SetConfig(new ConnectionConfig("Links", server, "", []));
        try
        {
            var links = new KeptLinks();
            var platform = new ConsentManagementPlatform_Tarnwick(new AnswerFlow(), links);
            test.OnLoop(() => platform.Initialise(null, "android"));

            string manage = test.OnLoop(() => platform.ManageConsentLink);
            // The platform name given to Initialise ends up in the link. The advertising id is the
            // plain word null, as none was supplied.
            Assert.Equal("https://" + host + "/privacy?app=" + Uri.EscapeDataString(Parameters.AppShortName) + "&platform=android&advertisingid=null", manage);
            Assert.Equal(ConsentSettings.DefaultPrivacyPolicy, test.OnLoop(() => platform.PrivacyPolicyLink));
            // another host that merely holds the support host's name further on is left alone
            Assert.Equal("https://cdn.example/" + ConsentSettings.DefaultSupportHost, AConsentManagementPlatform.FixNimbroURL("https://cdn.example/" + ConsentSettings.DefaultSupportHost));

            test.OnLoop(platform.OpenManageConsentLink);
            test.OnLoop(platform.OpenPrivacyPolicyLink);
            // KeptLinks records what it is asked to open, so this checks both the addresses and
            // their order.
            Assert.Equal([manage, ConsentSettings.DefaultPrivacyPolicy], links.Opened);
        }
        finally
        {
            // Runs even when an assertion fails; otherwise later tests would pick up this
            // connection.
            ConfigManager.Instance.SetConfig(new ConnectionConfig());
        }
    }

    /// <summary>
    /// Zero and negative ids count as no id. 4200000000 is above the largest int, 2147483647, so
    /// the last row also shows that the id is carried as a long without being cut.
    /// </summary>
    [Theory]
    [InlineData(0L, "")]
    [InlineData(-1L, "")]
    [InlineData(4200000000L, "&currentid=4200000000")]
    public void The_manage_consent_link_names_the_player_only_with_a_backend_id(long id, string ending)
    {
        using var test = new ConsentTestHost();
        test.Start(null, new ScriptedPlatform()); // the id is only added while the manager exists
        var platform = new ConsentManagementPlatform_Tarnwick(new AnswerFlow(), null);
        platform.SetNimbroId(id);
        string link = test.OnLoop(() => platform.ManageConsentLink);
        // With an empty ending this still checks something: the link has to stop right after
        // advertisingid=null, so no empty currentid may be left behind.
        Assert.EndsWith("advertisingid=null" + ending, link, StringComparison.Ordinal);
    }
}

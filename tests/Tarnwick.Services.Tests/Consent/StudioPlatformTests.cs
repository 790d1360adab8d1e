/*
 * Checks how ConsentManagementPlatform_Tarnwick turns the backend's consent record into a
 * gathering status, into answers for each consent type and into writes back to the server. A test
 * with a server calls SignedIn with a scheme, then Requested to build a platform and fetch the
 * record, and in some cases Report to send the pending choice. Calling Requested again with the
 * same backend plays the next start of the game. The loop host and the server are fields that
 * DisposeAsync takes down, and the connection goes through ConfigManager.Instance, which is
 * emptied there too. The remaining tests build a record by hand or leave the backend out.
 */
using Engine.Scenes;
using NimbroStandIn;
using NimbroStandIn.Faults;
using Tarnwick.Consent;
using Tarnwick.Core;
using Tarnwick.Nimbro;
using Tarnwick.Nimbro.AppIntegration;
using Tarnwick.Nimbro.Services;
using NimbroConsent = Tarnwick.Nimbro.Services.Consent;

namespace Tarnwick.Services.Tests.Consent;

/// <summary>The studio's consent platform against the stand-in's consent module over loopback.</summary>
[Collection(ConsentGlobals.Name)]
public sealed class StudioPlatformTests : IAsyncDisposable
{
    /// <summary>
    /// Used both to count the writes that reached the server and to place a fault on them, so it
    /// has to be the path the consent service really calls.
    /// </summary>
    private const string UpdatePath = "/consent/v1/update";

    /// <summary>
    /// xUnit makes a new instance of the class for each test and each theory row, so the host, its
    /// log lines and its clock start fresh.
    /// </summary>
    private readonly ConsentTestHost m_test = new();
    /// <summary>
    /// Stays null in tests that never call SignedIn, which is why disposal checks it.
    /// </summary>
    private StandInServer? m_server;

    /// <summary>
    /// The host goes first, so its loop no longer drives the backend when the connection is emptied
    /// and the server shuts down.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        m_test.Dispose();
        ConfigManager.Instance.SetConfig(new ConnectionConfig());
        if (m_server != null)
            await m_server.DisposeAsync();
    }

    /// <summary>A stand-in with the consent scheme, a connection to it and a signed-in new player.</summary>
    private async Task<(StandInServer Server, NimbroManager Backend)> SignedIn(string scheme)
    {
        m_server = await StandInServer.StartAsync(new StandInOptions { ConsentScheme = scheme });
        // The order matters: the server's address is known only once it has started, and the
        // connection must be set before the manager connects.
        ConfigManager.Instance.SetConfig(new ConnectionConfig("Consent", m_server.BaseUrl, m_server.AppKey, m_server.AppSecret));
        NimbroManager backend = m_test.OnLoop(() =>
        {
            var holder = new SceneObject("Backend");
            // The object stays inactive while its components are added, so the upgrade handler and
            // the manager are both in place when it is switched on.
            holder.SetActive(false);
            holder.Add<ForceUpgradeHandler>();
            NimbroManager added = holder.Add<NimbroManager>();
            holder.SetActive(true);
            return added;
        });
        // Connecting, creating the player and logging in build on each other. Each is run to its
        // end by stepping the host, and the login uses the token of the player just created.
        m_test.Host.RunUntilDone(m_test.Host.Invoke(backend.Connect));
        UserService users = backend.GetService<UserService>()!;
        UserService.UserOpCompleted created = m_test.Host.RunUntilDone(m_test.Host.Invoke(users.CreateAnonymousUser));
        m_test.Host.RunUntilDone(m_test.Host.Invoke(() => users.Login(User.GuidAuthType, created.User!.PrimaryAuthService!.Token!)));
        // A positive id is the proof that the login took effect; without it the consent checks
        // that follow would fail for a misleading reason.
        Assert.True(users.CurrentUser!.NimbroID > 0);
        return (m_server, backend);
    }

    /// <summary>
    /// Each call makes a new platform, so a choice still pending on an earlier one is not carried
    /// over; only what the backend and its services hold is. Pass false for expectedResult when
    /// there is no backend, as the request then reports failure.
    /// </summary>
    private ConsentManagementPlatform_Tarnwick Requested(NimbroManager? backend, IConsentFlow flow, bool expectedResult = true)
    {
        var platform = new ConsentManagementPlatform_Tarnwick(flow, null);
        m_test.OnLoop(() => platform.Initialise(backend, ConsentPlatform.ANDROID));
        Task<bool> asked = m_test.OnLoop(platform.RequestLatestConsentInformation);
        Assert.Equal(expectedResult, m_test.Host.RunUntilDone(asked));
        return platform;
    }

    /// <summary>Reports, and runs until the write's outcome is logged.</summary>
    private void Report(ConsentManagementPlatform_Tarnwick platform, StandInServer server, int writes)
    {
        // Counted before the report, so the outcome of an earlier write is not taken for this one.
        // The wait needs both conditions because the server sees the request before the client
        // logs how it ended. The writes argument is the total for the whole test, so a second
        // report passes 2.
        int outcomes = WriteOutcomes();
        m_test.OnLoop(platform.ReportConsentStatus);
        m_test.Host.RunUntil(() => server.Requests.To(UpdatePath).Count == writes && WriteOutcomes() > outcomes);
    }

    /// <summary>
    /// The prefix stops before the word that tells success from failure, so a failed write ends the
    /// wait in Report as well.
    /// </summary>
    private int WriteOutcomes() => m_test.Lines.Count(l => l.StartsWith("[Tarnwick] WriteConsentStatus ", StringComparison.Ordinal));

    [Fact]
    public async Task A_player_who_may_opt_out_is_opted_in_automatically_and_the_report_writes_it()
    {
        (StandInServer server, NimbroManager backend) = await SignedIn("opt_out");
        ConsentManagementPlatform_Tarnwick platform = Requested(backend, new AnswerFlow());

        Assert.Equal("unknown", platform.ActiveConsentType); // neither the scheme nor the options name do-not-sell
        // No question was put to the player: the request alone left an OptIn pending, and a
        // pending choice counts as obtained.
        Assert.Equal(ConsentGatheringStatus.OBTAINED, platform.ConsentStatus);
        Assert.Equal(ConsentAction.OptIn, platform.PendingConsentAction);
        Assert.True(platform.GetConsentStatus(ConsentType.DoNotSell)); // the player allows the sale of data
        Assert.Null(platform.GetConsentStatus(ConsentType.PersonalisedAds)); // not asked under do-not-sell

        Report(platform, server, 1);
        Assert.False(platform.HasPendingConsent);
        // The first half names the kind of scheme, here one the player may opt out of, and the
        // second half the choice itself.
        Assert.Equal("OptOut~Authorized", platform.GetAnalyticsUserStatus());
        // the backend kept the choice
        Requested(backend, new AnswerFlow());
        Assert.Equal(ConsentAction.OptIn, backend.GetService<ConsentService>()!.CurrentConsent!.UserAction);
        // Still one write in total, so the second platform found the stored choice and did not
        // send it again.
        Assert.Single(server.Requests.To(UpdatePath));
        m_test.Host.AssertNoErrors();
    }

    /// <summary>
    /// A declined question is stored as Rejected. The second row runs from Declined to a Rejected
    /// record, to personalised ads answered with false, to "OptIn~Rejected" on the next start.
    /// </summary>
    [Theory]
    [InlineData(ConsentFlowResult.Accepted, ConsentAction.OptIn, true)]
    [InlineData(ConsentFlowResult.Declined, ConsentAction.Rejected, false)]
    public async Task A_player_who_must_opt_in_is_asked_with_the_backends_message_and_the_next_start_asks_nothing(
        ConsentFlowResult answer, ConsentAction written, bool personalised)
    {
        (StandInServer server, NimbroManager backend) = await SignedIn("opt_in");
        var flow = new AnswerFlow(answer);
        ConsentManagementPlatform_Tarnwick platform = Requested(backend, flow);
        Assert.Equal("gdpr", platform.ActiveConsentType);
        Assert.Equal(ConsentGatheringStatus.REQUIRED, platform.ConsentStatus);
        // Null while the question is open. After a refusal the answer is false, so callers can
        // tell "not asked yet" from "no".
        Assert.Null(platform.GetConsentStatus(ConsentType.PersonalisedAds));

        m_test.Host.RunUntilDone(m_test.OnLoop(platform.DoConsentFlow));
        ConsentContext asked = Assert.Single(flow.Contexts);
        // The dialog gets the scheme's id as the backend spells it, while ActiveConsentType gives
        // the lower-case kind derived from it.
        Assert.Equal("GDPR", asked.ConsentId);
        Assert.Equal(NimbroStandIn.Storage.ConsentStore.DefaultMessage, asked.LocalisedBodyText);
        Assert.Equal(ConsentGatheringStatus.OBTAINED, platform.ConsentStatus);

        // The flow leaves the answer pending on the platform; it reaches the server only through
        // this report.
        Report(platform, server, 1);
        Assert.Equal(personalised, platform.GetConsentStatus(ConsentType.PersonalisedAds));
        Assert.Null(platform.GetConsentStatus(ConsentType.DoNotSell)); // not asked under the GDPR

        var nextFlow = new AnswerFlow(answer);
        ConsentManagementPlatform_Tarnwick next = Requested(backend, nextFlow);
        Assert.Equal(ConsentGatheringStatus.OBTAINED, next.ConsentStatus);
        Assert.Equal(written, backend.GetService<ConsentService>()!.CurrentConsent!.UserAction);
        // DoConsentFlow is not called on this platform, so the empty list shows that fetching the
        // information never opens a question by itself. The OBTAINED status is what tells a caller
        // not to ask.
        Assert.Empty(nextFlow.Contexts);
        Assert.False(next.HasPendingConsent);
        Assert.Equal(personalised, next.GetConsentStatus(ConsentType.PersonalisedAds));
        Assert.Equal(personalised ? "OptIn~Authorized" : "OptIn~Rejected", next.GetAnalyticsUserStatus());
        m_test.Host.AssertNoErrors();
    }

    [Fact]
    public async Task A_question_that_never_reached_the_player_writes_nothing_answers_no_and_is_asked_again()
    {
        (StandInServer server, NimbroManager backend) = await SignedIn("opt_in");
        ConsentManagementPlatform_Tarnwick platform = Requested(backend, new AnswerFlow(ConsentFlowResult.None));
        m_test.Host.RunUntilDone(m_test.OnLoop(platform.DoConsentFlow));

        Assert.False(platform.HasPendingConsent);
        m_test.OnLoop(platform.ReportConsentStatus);
        // There is no task to wait for when nothing is sent, so these steps give an unwanted write
        // the time to show up.
        m_test.Host.Step(10);
        Assert.Empty(server.Requests.To(UpdatePath));
        // The answers are false and not null here: once the question has failed, each type gets a
        // definite no for this run.
        foreach (ConsentType type in Enum.GetValues<ConsentType>())
            Assert.False(platform.GetConsentStatus(type));

        // The record on the backend is unchanged, so a new platform finds the choice still
        // missing.
        Assert.Equal(ConsentGatheringStatus.REQUIRED, Requested(backend, new AnswerFlow()).ConsentStatus);
        m_test.Host.AssertNoErrors();
    }

    [Fact]
    public async Task A_failed_write_stays_pending_and_the_next_report_sends_it()
    {
        (StandInServer server, NimbroManager backend) = await SignedIn("opt_out");
        ConsentManagementPlatform_Tarnwick platform = Requested(backend, new AnswerFlow());
        // Set after the request has finished and only for the update path, so the record loads
        // normally and just the write fails.
        server.Faults.Set(UpdatePath, StandInFault.Error(1001, "Internal error.", 500));

        // The server counts the failed request too, hence 1 here and 2 for the repeat.
        Report(platform, server, 1);
        Assert.Equal(ConsentAction.OptIn, platform.PendingConsentAction);
        Assert.Equal(ConsentGatheringStatus.OBTAINED, platform.ConsentStatus);
        Assert.Contains(m_test.Lines, l => l.Contains("[Tarnwick] WriteConsentStatus failed OptIn", StringComparison.Ordinal));

        server.Faults.Clear(UpdatePath);
        Report(platform, server, 2);
        Assert.False(platform.HasPendingConsent);
        // The log names the action still pending after the write: OptIn after the failure, None
        // once the choice has been delivered.
        Assert.Contains(m_test.Lines, l => l.Contains("[Tarnwick] WriteConsentStatus success None", StringComparison.Ordinal));
    }

    [Fact]
    public async Task The_purchase_disclosure_is_on_only_when_the_record_asks_for_it_and_the_studio_platform_is_active()
    {
        (_, NimbroManager backend) = await SignedIn("opt_out");
        var studio = new ConsentManagementPlatform_Tarnwick(new AnswerFlow(), null);
        ConsentManager manager = m_test.Start(backend, new ConsentManagementPlatform_Sdk(new AnswerFlow(), null, new ScriptedConsentSdk()), studio);
        Assert.Same(studio, manager.ActivePlatform);
        Assert.False(manager.IsIAPDisclosureEnabled);

        NimbroConsent record = backend.GetService<ConsentService>()!.CurrentConsent!;
        // The record's main interaction is already taken by do-not-sell, so the disclosure has to
        // be found among the extra options. It is added after the manager has started, which shows
        // that both properties read the record afresh.
        Assert.Equal(ConsentAdsInteraction.SetDoNotSell, record.AdsInteraction);
        record.ExtraOptions.Add(ConsentAdsInteraction.ShowIAPDisclosure);
        Assert.True(studio.IsIAPDisclosureEnabled);
        Assert.True(manager.IsIAPDisclosureEnabled);
        // Lets the rest of the start-up run, so that the final check covers its errors too.
        m_test.UntilInitialised(manager);
        m_test.Host.AssertNoErrors();
    }

    [Theory]
    // the record's status and action type (none: no record); the gathering status, with and without a pending choice
    [InlineData(ConsentStatus.NoneProvided, UserConsentActionType.UserMustOptIn, ConsentGatheringStatus.REQUIRED)]
    [InlineData(ConsentStatus.NoneProvided, UserConsentActionType.UserCanOptOut, ConsentGatheringStatus.OBTAINED)]
    [InlineData(ConsentStatus.Pending, UserConsentActionType.UserMustOptIn, ConsentGatheringStatus.OBTAINED)]
    [InlineData(ConsentStatus.Provided, UserConsentActionType.UserMustOptIn, ConsentGatheringStatus.OBTAINED)]
    [InlineData(null, UserConsentActionType.UserMustOptIn, ConsentGatheringStatus.NOT_REQUIRED)]
    public async Task The_gathering_status_follows_the_record_after_a_pending_choice(ConsentStatus? status, UserConsentActionType type, ConsentGatheringStatus expected)
    {
        (_, NimbroManager backend) = await SignedIn("opt_out");
        // The opt-out scheme is used because its request leaves an OptIn pending without a
        // question, which the first check below needs.
        ConsentManagementPlatform_Tarnwick platform = Requested(backend, new AnswerFlow());
        ConsentService service = backend.GetService<ConsentService>()!;
        // The record is replaced in memory, so each combination is tested without the server
        // having to produce it. In the null row the action type has no effect.
        service.CurrentConsent = status is { } s ? new NimbroConsent { Status = s, UserActionType = type } : null;

        // a pending choice counts as obtained while there is a record
        Assert.Equal(status == null ? ConsentGatheringStatus.NOT_REQUIRED : ConsentGatheringStatus.OBTAINED, platform.ConsentStatus);
        // With the pending choice gone the record decides alone. Only a choice not yet provided
        // under must-opt-in gives REQUIRED; no record at all gives NOT_REQUIRED.
        platform.ClearPendingConsent();
        Assert.Equal(expected, platform.ConsentStatus);
    }

    /// <summary>
    /// The id is matched by a part of it and without regard to case, so "eu-gdpr-2" counts as gdpr.
    /// "US_AdDoNotSell" is recognised by its name alone, whereas "CCPA" needs the do-not-sell
    /// option and is unknown without it.
    /// </summary>
    [Theory]
    [InlineData("GDPR", true, "gdpr")] // the GDPR wins over a do-not-sell option
    [InlineData("eu-gdpr-2", false, "gdpr")]
    [InlineData("CCPA", true, "do_not_sell")]
    [InlineData("US_AdDoNotSell", false, "do_not_sell")]
    [InlineData("iOS14", false, "att")]
    [InlineData("CCPA", false, "unknown")]
    [InlineData(null, false, "unknown")]
    public void The_scheme_names_the_kind_of_consent(string? scheme, bool doNotSellOption, string expected)
    {
        var record = new NimbroConsent { RegulatorySchemeID = scheme };
        if (doNotSellOption)
            record.ExtraOptions.Add(ConsentAdsInteraction.SetDoNotSell);
        Assert.Equal(expected, ConsentManagementPlatform_Tarnwick.ConsentTypeOf(record));
        // No record gives "none", which is kept apart from "unknown" for a record whose scheme is
        // missing or not recognised.
        Assert.Equal("none", ConsentManagementPlatform_Tarnwick.ConsentTypeOf(null));
    }

    [Fact]
    public void Without_a_backend_the_platform_is_offline_and_answers_no_to_everything()
    {
        ConsentManagementPlatform_Tarnwick platform = Requested(null, new AnswerFlow(), expectedResult: false);
        Assert.True(platform.OfflineMode);
        Assert.Equal(ConsentGatheringStatus.NOT_REQUIRED, platform.ConsentStatus);
        // Offline the answer is false for each type and never null, so a caller does not take it
        // for a question still open.
        foreach (ConsentType type in Enum.GetValues<ConsentType>())
            Assert.False(platform.GetConsentStatus(type));
        Assert.Equal("None", platform.GetAnalyticsUserStatus());
        Assert.Contains("Mode: offline", platform.DebugOutput(), StringComparison.Ordinal);
    }
}

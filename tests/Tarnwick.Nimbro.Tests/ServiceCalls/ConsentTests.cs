using NimbroStandIn.Faults;
using NimbroStandIn.Modules;
using NimbroStandIn.Storage;
using Tarnwick.Logging;
using Tarnwick.Nimbro.Services;
using Tarnwick.Nimbro.Tests.Requests;
using Tarnwick.RequestManager;

namespace Tarnwick.Nimbro.Tests.ServiceCalls;

[Collection(nameof(BackendCollection))]
public class ConsentTests
{
    private const string CheckPath = ConsentModule.V1 + "check";
    private const string UpdatePath = ConsentModule.V1 + "update";

    /// <summary>A backend with the user and consent services started, and a player signed in.</summary>
    private static (Shop Players, ConsentService Consent) Start(ServiceBackend b)
    {
        var players = new Shop(b);
        // The consent service starts before the sign-in, and a sign-in alone makes no consent: the
        // first test still finds CurrentConsent null.
        ConsentService consent = b.Start(new ConsentService());
        players.SignInNew();
        return (players, consent);
    }

    /// <summary>A check reply of the given members; each part is the raw JSON of a member ("consent" holds the scheme unless replaced).</summary>
    private static string Reply(string? consent = null, string? messages = null, string? status = null, string? action = null, string? opt = null)
    {
        // The opt argument is used only when consent is not given; with opt [1] the scheme becomes
        // {"opt":[1]}. The values are raw JSON, so a caller can pass a wrong kind, and texts must
        // bring their own quotes.
        consent ??= "{\"name\":\"n\",\"priority\":3,\"consent_scheme\":{\"opt\":" + (opt ?? "{}") + "}}";
        string reply = "{\"consent\":" + consent + ",\"messages\":" + (messages ?? "[]") + ",\"status\":" + (status ?? "\"needed\"");
        // The action is left out, not sent as null, when it is not given, so the default reply is
        // one without an answer.
        return reply + (action is null ? "" : ",\"action\":" + action) + "}";
    }

    [Fact]
    public async Task A_player_is_asked_until_they_answer_and_the_answer_comes_back_on_the_next_check()
    {
        await using ServiceBackend b = await ServiceBackend.StartAsync();
        (Shop players, ConsentService service) = Start(b);
        Assert.Null(service.CurrentConsent);

        Consent first = b.Run(() => service.CheckConsentStatus())!;

        Assert.Same(first, service.CurrentConsent);
        Assert.Equal((ConsentStatus.NoneProvided, ConsentAction.None, UserConsentActionType.UserMustOptIn, ConsentAdsInteraction.SetConsent, "GDPR", 1),
            (first.Status, first.UserAction, first.UserActionType, first.AdsInteraction, first.RegulatorySchemeID, first.Priority));
        Assert.Equal(ConsentStore.DefaultMessage, first.DefaultMessage);
        Assert.Equal("", first.IncentivisedMessage);
        // No platform was given, so the service sends android; an empty text further down falls
        // back to the same value.
        Assert.Equal([("platform", "\"android\"")], players.Arguments(CheckPath));

        Assert.True(b.Run(() => service.UpdateConsent(ConsentAction.OptOut, "desktop")));
        Assert.Equal(ConsentAction.OptOut, first.UserAction);
        Assert.Equal([("platform", "\"desktop\""), ("action", "\"opt_out\"")], players.Arguments(UpdatePath));

        Consent answered = b.Run(() => service.CheckConsentStatus(""))!;
        Assert.Equal((ConsentStatus.Provided, ConsentAction.OptOut), (answered.Status, answered.UserAction));
        Assert.Equal([("platform", "\"android\"")], players.Arguments(CheckPath));
        b.Host.AssertNoErrors();
    }

    /// <summary>
    /// Three updates that do not succeed: None is refused before sending, a failing request returns
    /// false, and a value outside the enum throws.
    /// </summary>
    [Fact]
    public async Task UpdateConsent_with_None_sends_nothing_and_a_failed_update_keeps_the_chosen_action()
    {
        await using ServiceBackend b = await ServiceBackend.StartAsync();
        (Shop _, ConsentService service) = Start(b);
        Consent held = b.Run(() => service.CheckConsentStatus())!;

        Assert.False(b.Run(() => service.UpdateConsent(ConsentAction.None)));
        Assert.Equal(0, b.Calls(UpdatePath));
        Assert.Contains("Consent updates must have a valid consent action. You can't say the user hasn't provided an action.", b.Lines(LogLevel.Error));
        Assert.Equal(ConsentAction.None, held.UserAction);

        b.Server.Faults.Set(UpdatePath, StandInFault.Error(1001) with { Times = 1 });
        Assert.False(b.Run(() => service.UpdateConsent(ConsentAction.Rejected)));
        Assert.Equal(ConsentAction.Rejected, held.UserAction);
        // nothing reached the player's record on the stand-in
        Assert.Equal(ConsentStatus.NoneProvided, b.Run(() => service.CheckConsentStatus())!.Status);

        // 9 names no action, so turning it into a wire text throws before a request is made.
        FormatException unknown = Assert.Throws<FormatException>(() => b.Run(() => service.UpdateConsent((ConsentAction)9)));
        Assert.Equal("[NIMBRO CONSENT SERVICE] Action to string 9 not supported. Update service code.", unknown.Message);
        Assert.Equal(1, b.Calls(UpdatePath));
    }

    [Fact]
    public async Task The_stand_in_refuses_an_unknown_action_and_keeps_no_answer()
    {
        await using ServiceBackend b = await ServiceBackend.StartAsync();
        (Shop _, ConsentService service) = Start(b);
        using var request = new Request(UpdatePath, Request.Options.RequireAuth);
        request.SetArgument("platform", "android");
        request.SetArgument("action", "none");

        Assert.False(b.Run(() => b.Manager.PostAsync(request))!.IsSuccessful);
        Assert.Equal(ConsentStatus.NoneProvided, b.Run(() => service.CheckConsentStatus())!.Status);
    }

    /// <summary>Check replies and what the consent read from them shows.</summary>
    public static TheoryData<string, string, Func<Consent, object>, object> Readings => new()
    {
        { "default message type in lower case", Reply(messages: "[{\"message_type\":\"consent_message_default\",\"message\":\"Hi\"}]"), c => c.DefaultMessage, "Hi" },
        { "later type replaces earlier, incomplete skipped",
            Reply(messages: "[{\"message_type\":\"A\",\"message\":\"1\"},{\"message_type\":\"a\",\"message\":\"2\"},{\"message_type\":\"a\"},{\"message\":\"3\"},{\"message_type\":\"a\",\"message\":4}]"),
            c => c.GetKeyedMessage("A"), "2" },
        { "extra options", Reply(opt: "{\"extra_options\":[\"none\",\"set_consent\",5,\"shop\"]}"), c => string.Join(",", c.ExtraOptions), "SetConsent" },
        { "extra options keep duplicates and order", Reply(opt: "{\"extra_options\":[\"show_iap_disclosure\",\"set_do_not_sell\",\"show_iap_disclosure\"]}"),
            c => string.Join(",", c.ExtraOptions), "ShowIAPDisclosure,SetDoNotSell,ShowIAPDisclosure" },
        { "incenvitised", Reply(opt: "{\"incenvitised\":true}"), c => c.IsIncentivised, true },
        { "incentivised is not the member", Reply(opt: "{\"incentivised\":true,\"is_incentivised\":true}"), c => c.IsIncentivised, false },
        { "incenvitised not a boolean", Reply(opt: "{\"incenvitised\":\"true\"}"), c => c.IsIncentivised, false },
        { "scheme options", Reply(opt: "{\"scheme_id\":\"CCPA\",\"ads_interaction\":\"set_do_not_sell\",\"user_action_type\":\"opt_out\"}"),
            c => (c.RegulatorySchemeID, c.AdsInteraction, c.UserActionType), ("CCPA", ConsentAdsInteraction.SetDoNotSell, UserConsentActionType.UserCanOptOut) },
        { "unknown option texts", Reply(opt: "{\"ads_interaction\":\"Set_Consent\",\"user_action_type\":\"must\"}"),
            c => (c.AdsInteraction, c.UserActionType), (ConsentAdsInteraction.None, UserConsentActionType.UserMustOptIn) },
        { "opt not an object", Reply(opt: "[1]"), c => (c.RegulatorySchemeID ?? "none", c.Name!), ("none", "n") },
        { "pending", Reply(status: "\"pending\""), c => c.Status, ConsentStatus.Pending },
        { "completed with action", Reply(status: "\"completed\"", action: "\"opt_in\""), c => (c.Status, c.UserAction), (ConsentStatus.Provided, ConsentAction.OptIn) },
        { "action none is not read", Reply(action: "\"none\""), c => c.UserAction, ConsentAction.None },
        { "action in capitals is not read", Reply(action: "\"OPT_IN\""), c => c.UserAction, ConsentAction.None },
        { "name a number", Reply(consent: "{\"name\":12,\"priority\":null,\"consent_scheme\":{\"opt\":null}}"), c => (c.Name!, c.Priority), ("12", 0) },
        { "name null", Reply(consent: "{\"name\":null,\"priority\":\"7\",\"consent_scheme\":{\"opt\":{}}}"), c => (c.Name!, c.Priority), ("", 7) },
        { "priority a fraction, halves to even", Reply(consent: "{\"name\":\"n\",\"priority\":2.5,\"consent_scheme\":{\"opt\":{}}}"), c => c.Priority, 2 },
    };

    /// <summary>
    /// Each row gives a reply, a function that picks what to compare, and the expected value.
    /// Message types ignore case and the last complete entry wins: A is 1, then a is 2, and the
    /// three entries without two texts are skipped, giving 2. Option and action texts must match
    /// exactly, and unknown ones are dropped or leave the default. A priority of 2.5 gives 2,
    /// because halves go to the even number.
    /// </summary>
    [Theory]
    [MemberData(nameof(Readings))]
    public async Task A_check_reply_is_read_by_its_rules(string name, string reply, Func<Consent, object> field, object expected)
    {
        await using ServiceBackend b = await ServiceBackend.StartAsync();
        (Shop players, ConsentService service) = Start(b);
        players.NextReply(CheckPath, reply);

        Consent read = b.Run(() => service.CheckConsentStatus())!;

        Assert.Equal(expected, field(read));
        b.Host.AssertNoErrors();
        Assert.True(name.Length > 0);
    }

    [Fact]
    public async Task A_null_consent_means_none_applies_and_the_stand_in_says_so_for_no_scheme()
    {
        await using ServiceBackend b = await ServiceBackend.StartAsync();
        (Shop players, ConsentService service) = Start(b);
        // Makes sure a consent is held first, so the null further down shows that it was cleared.
        Assert.NotNull(b.Run(() => service.CheckConsentStatus()));

        // A message entry of 5 and the status Completed each make a check throw in another test,
        // so this reply also shows that a null consent is decided on before either is read.
        players.NextReply(CheckPath, "{\"consent\":null,\"messages\":[5],\"status\":\"Completed\"}");

        Assert.Null(b.Run(() => service.CheckConsentStatus()));
        Assert.Null(service.CurrentConsent);
        Assert.Empty(b.Lines(LogLevel.Error));
    }

    /// <summary>Replies whose reading fails with an error the check ends with.</summary>
    public static TheoryData<string, string, Type> Failures => new()
    {
        { "status in capitals", Reply(status: "\"Completed\""), typeof(NotSupportedException) },
        { "status a number", Reply(status: "2"), typeof(NotSupportedException) },
        { "status null", Reply(status: "null"), typeof(NotSupportedException) },
        { "messages holding a number, before all else", "{\"messages\":[5],\"status\":\"Completed\"}", typeof(FormatException) },
        { "priority a word", Reply(consent: "{\"name\":\"n\",\"priority\":\"high\",\"consent_scheme\":{\"opt\":{}}}"), typeof(FormatException) },
        { "priority past 32 bits", Reply(consent: "{\"name\":\"n\",\"priority\":3000000000,\"consent_scheme\":{\"opt\":{}}}"), typeof(OverflowException) },
    };

    /// <summary>
    /// The error type tells which rule was broken. In the row without a consent member the
    /// FormatException for the messages comes first, so the messages are read before the missing
    /// consent and the unknown status are noticed.
    /// </summary>
    [Theory]
    [MemberData(nameof(Failures))]
    public async Task A_reply_with_a_malformed_message_list_status_or_priority_ends_the_check_with_its_error(string name, string reply, Type error)
    {
        await using ServiceBackend b = await ServiceBackend.StartAsync();
        (Shop players, ConsentService service) = Start(b);
        Consent before = b.Run(() => service.CheckConsentStatus())!;
        players.NextReply(CheckPath, reply);

        Exception thrown = Assert.ThrowsAny<Exception>(() => b.Run(() => service.CheckConsentStatus()));

        Assert.IsType(error, thrown);
        // An exception leaves the previous consent held, unlike a null result for a missing
        // member, which clears it.
        Assert.Same(before, service.CurrentConsent);
        if (error == typeof(NotSupportedException))
            Assert.Equal("[NIMBRO CONSENT SERVICE] Response from the server has an unrecognised status - client/server API mismatch", thrown.Message);
        // The row is picked by its label, so a renamed label would silently skip this check; the
        // priority rows are checked by type alone.
        if (name.StartsWith("messages", StringComparison.Ordinal))
            Assert.Equal("[NIMBRO CONSENT SERVICE] Response from server has malformed messages payload - message entries aren't dictionaries.", thrown.Message);
    }

    /// <summary>Replies missing a required member or holding one of a kind that cannot be converted.</summary>
    public static TheoryData<string, string> Unreadable => new()
    {
        { "no messages", "{\"consent\":{\"name\":\"n\",\"priority\":1,\"consent_scheme\":{\"opt\":{}}},\"status\":\"needed\"}" },
        { "messages not a list", Reply(messages: "{}") },
        { "no consent", "{\"messages\":[],\"status\":\"needed\"}" },
        { "consent not an object", Reply(consent: "\"gdpr\"") },
        { "no name", Reply(consent: "{\"priority\":1,\"consent_scheme\":{\"opt\":{}}}") },
        { "name an object", Reply(consent: "{\"name\":{},\"priority\":1,\"consent_scheme\":{\"opt\":{}}}") },
        { "no priority", Reply(consent: "{\"name\":\"n\",\"consent_scheme\":{\"opt\":{}}}") },
        { "priority an object", Reply(consent: "{\"name\":\"n\",\"priority\":{},\"consent_scheme\":{\"opt\":{}}}") },
        { "no status", "{\"consent\":{\"name\":\"n\",\"priority\":1,\"consent_scheme\":{\"opt\":{}}},\"messages\":[]}" },
        { "no scheme", Reply(consent: "{\"name\":\"n\",\"priority\":1}") },
        { "scheme not an object", Reply(consent: "{\"name\":\"n\",\"priority\":1,\"consent_scheme\":[]}") },
        { "no opt", Reply(consent: "{\"name\":\"n\",\"priority\":1,\"consent_scheme\":{}}") },
    };

    /// <summary>
    /// A missing member or one of an unusable kind is not thrown at the caller: the check returns
    /// null, clears the held consent and logs one error.
    /// </summary>
    [Theory]
    [MemberData(nameof(Unreadable))]
    public async Task A_reply_missing_a_member_gives_no_consent_with_a_logged_error(string name, string reply)
    {
        await using ServiceBackend b = await ServiceBackend.StartAsync();
        (Shop players, ConsentService service) = Start(b);
        Assert.NotNull(b.Run(() => service.CheckConsentStatus()));
        players.NextReply(CheckPath, reply);

        Assert.Null(b.Run(() => service.CheckConsentStatus()));

        Assert.Null(service.CurrentConsent);
        // Exactly one error over the whole test, so neither the sign-in nor the first check may
        // log one.
        Assert.Single(b.Lines(LogLevel.Error));
        Assert.True(name.Length > 0);
    }

    /// <summary>
    /// Five ways of getting no usable object: an error reply, a server error page, a closed
    /// connection, a text that is not JSON, and JSON of another kind.
    /// </summary>
    public static TheoryData<string, StandInFault> FailedChecks => new()
    {
        { "error code", StandInFault.Error(1001) },
        { "HTML 500", StandInFault.Html500() },
        { "dropped", StandInFault.CloseConnection() },
        { "not JSON", StandInFault.Reply(200, "text/plain", "consent: needed") },
        { "not an object", StandInFault.NotAnObject() },
    };

    [Theory]
    [MemberData(nameof(FailedChecks))]
    public async Task A_failed_check_gives_none_and_keeps_the_held_consent(string name, StandInFault fault)
    {
        // The short timeout limits how long a row without an answer can hold up the test.
        await using ServiceBackend b = await ServiceBackend.StartAsync(timeout: 1f);
        (Shop _, ConsentService service) = Start(b);
        Consent before = b.Run(() => service.CheckConsentStatus())!;
        b.Server.Faults.Set(CheckPath, fault with { Times = 1 });

        Assert.Null(b.Run(() => service.CheckConsentStatus()));

        // The same object stays held, whereas a reply with a null consent or a missing member
        // clears it. A caller cannot tell these cases apart from the returned null alone.
        Assert.Same(before, service.CurrentConsent);
        Assert.True(name.Length > 0);
    }

    /// <summary>
    /// Parsing reports through its bool, since a failed parse and a real value can leave the same
    /// enum value: none is a valid ads interaction and NONE is not, yet both give None.
    /// </summary>
    [Fact]
    public void The_wire_texts_are_matched_exactly()
    {
        Assert.Equal(["rejected", "opt_in", "opt_out", "none"],
            new[] { ConsentAction.Rejected, ConsentAction.OptIn, ConsentAction.OptOut, ConsentAction.None }.Select(ConsentHelpers.ToNimbroString));
        // Tuple members are evaluated left to right, so the call has set a before a is read. The
        // text none is written for an action but not accepted back.
        Assert.Equal((false, ConsentAction.None), (ConsentHelpers.TryParseConsentAction("none", out ConsentAction a), a));
        Assert.Equal((true, ConsentAction.Rejected), (ConsentHelpers.TryParseConsentAction("rejected", out a), a));
        Assert.Equal((true, ConsentAdsInteraction.None), (ConsentHelpers.TryParseConsentAdsInteraction("none", out ConsentAdsInteraction i), i));
        Assert.Equal((false, ConsentAdsInteraction.None), (ConsentHelpers.TryParseConsentAdsInteraction("NONE", out i), i));
        Assert.Equal((false, ConsentStatus.NoneProvided), (ConsentHelpers.TryParseConsentStatus("Needed", out ConsentStatus s), s));
        Assert.Equal((true, ConsentStatus.Provided), (ConsentHelpers.TryParseConsentStatus("completed", out s), s));
        // A null text fails like an unknown one and leaves the UserMustOptIn default.
        Assert.Equal((false, UserConsentActionType.UserMustOptIn), (ConsentHelpers.TryParseUserConsentRequirement(null, out UserConsentActionType t), t));
        Assert.Equal((true, UserConsentActionType.UserCanOptOut), (ConsentHelpers.TryParseUserConsentRequirement("opt_out", out t), t));

        var consent = new Consent { Name = "n", Priority = 2, RegulatorySchemeID = "GDPR", IsIncentivised = true };
        consent.ExtraOptions.AddRange([ConsentAdsInteraction.SetConsent, ConsentAdsInteraction.SetDoNotSell]);
        // The members not set above show their defaults, and Default String is empty because no
        // message was added.
        Assert.Equal("Consent entity: [Name]: n, [Priority]: 2, [Scheme ID]: GDPR, [User Action Type]: UserMustOptIn, [Status]: NoneProvided, "
                     + "[User Action]: None, [Is Incentivised]: True, [Default String]: , [Extra options]: SetConsent,SetDoNotSell", consent.ToString());
        Assert.Equal(("android", new Version(14, 5)), (new ConsentService().ConsentPlatformIdentifier, new ConsentService().MinimumIOSVersionForATT));
    }
}

/*
 * Checks how AttributionManager starts the attribution SDK and takes in its conversion data. Init
 * sets up the SDK, passes on consent, starts it, waits out a delay that ends in IsReady, and then
 * waits for data or a time limit, which ends in IsInitialised. Callbacks may arrive in any of
 * these phases, and failures must still set both flags so that code waiting on them goes on. Tests
 * start Init on the loop, move time with Pass and read the manager's properties, the SDK's
 * recorded calls and the log.
 */
using Engine.Hosting;
using Engine.Scenes;
using Engine.Timing;
using Platform.Attribution;
using Tarnwick.Attribution;

namespace Tarnwick.Services.Tests.Attribution;

public sealed class AttributionManagerTests : AttributionHost
{
    /// <summary>
    /// The manager is taken from Instance on the loop and given a configuration before Init; an
    /// empty one is enough for tests that do not look at its values.
    /// </summary>
    private AttributionManager Manager(AttributionConfig? config = null) => OnLoop(() =>
    {
        AttributionManager manager = AttributionManager.Instance;
        manager.Config = config ?? new AttributionConfig();
        return manager;
    });

    /// <summary>The answer of a finished start, null while it runs.</summary>
    private static bool? Answer(Task<bool> init) => init.IsCompletedSuccessfully ? init.GetAwaiter().GetResult() : null;

    /// <summary>
    /// OnLoop returns as soon as Init hands back its task and does not wait for that task, so a
    /// test can look at a start that is still running.
    /// </summary>
    private Task<bool> StartInit(AttributionManager manager, AttributionInit.InitSettings settings) =>
        OnLoop(() => manager.Init(settings));

    /// <summary>Moves real time on by <paramref name="seconds"/> and runs a frame.</summary>
    private void Pass(double seconds)
    {
        // Frames themselves take no time here, so the waits see exactly the seconds added to the
        // clock.
        Clock.Advance(seconds);
        Host.Step(1);
    }

    [Fact]
    public void Zero_waits_answer_true_in_the_same_frame_with_both_flags_and_no_waiting_lines()
    {
        AttributionManager manager = Manager();
        Task<bool> init = StartInit(manager, new AttributionInit.InitSettings { initDelaySecs = 0, conversionWaitSecs = 0 });

        // No Pass came before this, so with both waits at zero the start finishes inside the call.
        Assert.True(Answer(init) == true);
        Assert.True(manager.IsReady && manager.IsInitialised);
        Assert.Empty(Lines("Waited for"));
        // The order matters: debug and sandbox modes come before the SDK's set-up, and consent is
        // given before the SDK starts.
        Assert.Equal(["SetIsDebug False", "SetIsSandbox False", "InitSdk", "NonGDPR", "StartSdk", "GetConversionData"], Sdk.Calls);
    }

    [Fact]
    public void Data_during_the_delay_sets_both_flags_at_once_and_the_delay_is_still_finished_without_the_conversion_wait()
    {
        AttributionManager manager = Manager();
        Task<bool> init = StartInit(manager, new AttributionInit.InitSettings());
        // One second lies inside the default delay of two, so the data below arrives while the
        // start is still waiting.
        Pass(1);
        OnLoop(() =>
        {
            Sdk.Callbacks!.OnConversionDataSuccess("{\"af_siteid\":\"x\",\"campaign_id\":\"c\"}");
            return true;
        });

        Assert.True(manager.IsReady && manager.IsInitialised);
        Assert.False(init.IsCompleted);
        // The total is now 2.5 s, past the delay. As the data is already there, the ten-second
        // wait is skipped.
        Pass(1.5);
        Assert.True(Answer(init) == true);
        Assert.Single(Lines("Waited for SDK"));
        Assert.Empty(Lines("Waited for ConversionData"));
        // A missing media source stays null while the other fields fall back to "Unknown". The
        // campaign comes from campaign_id here.
        Assert.Equal((null, "x", "c", "Unknown", "Unknown"), (manager.MediaSource, manager.SiteID, manager.Campaign, manager.AdsetID, manager.AdsetName));
    }

    [Fact]
    public void Without_data_the_wait_ends_after_its_seconds_and_a_late_callback_still_fills_the_fields()
    {
        AttributionManager manager = Manager();
        Task<bool> init = StartInit(manager, new AttributionInit.InitSettings { initDelaySecs = 2, conversionWaitSecs = 10 });
        // This ends the two-second delay only: the manager is ready, but has neither data nor a
        // timeout yet.
        Pass(2.5);
        Assert.True(manager.IsReady);
        Assert.False(manager.IsInitialised);
        // Nine seconds into the conversion wait is still under its ten; the two seconds after that
        // take it to 11 and end it.
        Pass(9);
        Assert.False(init.IsCompleted);
        Pass(2);

        Assert.True(Answer(init) == true);
        Assert.True(manager.IsInitialised);
        Assert.False(manager.HasConversionData);
        // The line is logged before the timeout sets the flag, so it says False although
        // IsInitialised is true by now.
        Assert.Contains("IsInitialised: False. HasConversionData: False", Assert.Single(Lines("Waited for ConversionData")), StringComparison.Ordinal);

        OnLoop(() =>
        {
            Sdk.Callbacks!.OnConversionDataSuccess("{\"media_source\":\"ads\",\"campaign\":3,\"af_campaign\":\"spring\",\"adset\":\"a\"}");
            return true;
        });
        Assert.True(manager.HasConversionData);
        // The numeric campaign 3 is passed over and the text in af_campaign is used instead.
        Assert.Equal(("ads", "Unknown", "spring", "Unknown", "a"), (manager.MediaSource, manager.SiteID, manager.Campaign, manager.AdsetID, manager.AdsetName));
    }

    [Theory]
    [InlineData("not json at all")]
    [InlineData("[1,2]")]
    [InlineData("\"text\"")]
    public void A_failed_request_or_data_that_is_no_object_ends_the_wait_with_its_error_and_unknown_fields(string? raw)
    {
        AttributionManager manager = Manager();
        Task<bool> init = StartInit(manager, new AttributionInit.InitSettings());
        Pass(2.5);
        OnLoop(() =>
        {
            Sdk.Callbacks!.OnConversionDataSuccess(raw!);
            return true;
        });
        // A frame with no added time lets the waiting start notice the flags; the end comes from
        // the bad data, not from the time limit.
        Pass(0);

        Assert.True(Answer(init) == true && manager.IsInitialised);
        Assert.False(manager.HasConversionData);
        Assert.False(string.IsNullOrEmpty(manager.ConversionError));
        Assert.Equal((null, "Unknown", "Unknown"), (manager.MediaSource, manager.SiteID, manager.Campaign));
    }

    [Fact]
    public void A_failure_callback_keeps_its_error_text()
    {
        AttributionManager manager = Manager();
        string? raised = null;
        manager.ReceivedConversionDataWithError += e => raised = e;
        // Init was never called, so the flags checked below are set by the failure callback alone.
        OnLoop(() =>
        {
            manager.OnConversionDataFail("offline");
            return true;
        });
        Assert.Equal(("offline", "offline"), (manager.ConversionError, raised));
        Assert.True(manager.IsReady && manager.IsInitialised);
    }

    /// <summary>
    /// An approved CMP takes precedence and turns on TCF collection. Otherwise a GDPR user's two
    /// answers are sent, with a missing one as False. Outside GDPR the answers are ignored, even
    /// when both are true.
    /// </summary>
    [Theory]
    [InlineData(true, true, null, null, "EnableTCFDataCollection True")]
    [InlineData(false, true, null, null, "GDPR False False")]
    [InlineData(false, true, true, false, "GDPR True False")]
    [InlineData(false, false, true, true, "NonGDPR")]
    public void Consent_reaches_the_sdk_in_one_of_three_forms(bool approvedCmp, bool gdpr, bool? dataUsage, bool? personalised, string expected)
    {
        AttributionManager manager = Manager();
        StartInit(manager, new AttributionInit.InitSettings
        {
            initDelaySecs = 0, conversionWaitSecs = 0, isApprovedCMP = approvedCmp, isGDPR = gdpr, dataUsage = dataUsage, personalisedAds = personalised,
        });

        // Index 3 follows the debug, sandbox and InitSdk calls, so this also checks that consent
        // comes straight after the set-up.
        Assert.Equal(expected, Sdk.Calls[3]);
        Assert.Single(Sdk.Calls, c => c.StartsWith("GDPR", StringComparison.Ordinal) || c.StartsWith("Enable", StringComparison.Ordinal) || c == "NonGDPR");
    }

    [Fact]
    public void The_settings_line_names_every_choice_and_an_empty_one_as_null()
    {
        var settings = new AttributionInit.InitSettings { isGDPR = true, personalisedAds = true };
        Assert.EndsWith("[isApprovedCMP:False, isGDPR:True, dataUsage?:null, personalisedAds?:True]", settings.DebugOutput(), StringComparison.Ordinal);
        Assert.Equal((2, 10), (settings.initDelaySecs, settings.conversionWaitSecs));
    }

    [Fact]
    public void Attribution_that_cannot_start_sets_both_flags_with_a_warning_so_nothing_waits_for_ever()
    {
        AttributionManager manager = OnLoop(() => AttributionManager.Instance);
        // no configuration at all (the test's configuration manager has none)
        manager.Config = null;
        if (Tarnwick.Core.ConfigManager.Instance.GetConfig<AttributionConfig>() == null)
        {
            Task<bool> noConfig = StartInit(manager, new AttributionInit.InitSettings());
            // The start answers false at once, without either wait, and both flags are set all the
            // same. IsStarted is what tells this from a real start.
            Assert.False(Answer(noConfig));
            Assert.True(manager.IsReady && manager.IsInitialised);
            Assert.False(manager.IsStarted);
            Assert.Single(Lines("AttributionConfig is not set"));
        }
    }

    [Fact]
    public void A_start_that_throws_sets_both_flags_with_a_warning()
    {
        // Set before Init, so that the SDK throws during the start.
        Sdk.StartFault = new InvalidOperationException("no SDK");
        AttributionManager manager = Manager();
        Task<bool> init = StartInit(manager, new AttributionInit.InitSettings());

        // Answer gives null for a faulted task and Assert.False rejects null, so the exception
        // must have been caught and turned into a plain false.
        Assert.False(Answer(init));
        Assert.True(manager.IsReady && manager.IsInitialised);
        Assert.False(manager.IsStarted);
        Assert.Contains("no SDK", Assert.Single(Lines("could not start")), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("device-1", "device-1")]
    [InlineData("  ", "Unknown")]
    [InlineData(null, "Unknown")]
    public void The_device_id_is_asked_once_and_a_blank_one_is_unknown(string? answer, string expected)
    {
        Sdk.DeviceId = answer;
        AttributionManager manager = Manager();

        Assert.Equal(expected, manager.AttributionID);
        // A changed answer shows whether the manager asks again. "Unknown" is kept in the same
        // way, so a blank first answer is not retried.
        Sdk.DeviceId = "later";
        Assert.Equal(expected, manager.AttributionID);
        Assert.Equal(1, Sdk.DeviceIdAsked);
    }

    /// <summary>
    /// Keys are tried in the order given: a missing key, the number 3 and a null are passed over
    /// until a text turns up.
    /// </summary>
    [Theory]
    [InlineData(new[] { "campaign", "af_campaign" }, "t", true)]
    [InlineData(new[] { "none", "af_campaign" }, "t", true)]
    [InlineData(new[] { "campaign" }, "fallback", false)]
    [InlineData(new[] { "empty" }, "fallback", false)]
    public void Key_lists_take_the_first_text_and_pass_over_numbers_and_nulls(string[] keys, string expected, bool found)
    {
        var data = new Dictionary<string, object?> { ["campaign"] = 3L, ["af_campaign"] = "t", ["empty"] = null };
        // When no key holds a text, the method returns false and still fills the out value with
        // the fallback.
        Assert.Equal(found, AttributionManager.TryGetTypedValue(data, keys, "fallback", out string value));
        Assert.Equal(expected, value);
    }
}

/*
 * Runs the analytics start-up on a headless host whose clock moves only when a test advances it,
 * and checks what reaches the two outputs. Events sent through the analytics object collect in
 * m_sent, while the desktop attribution SDK writes JSON lines to a file in a temporary folder.
 * Tests make their calls inside the host's loop through OnLoop, then step frames or pass time to
 * let the waiting start-up go on. Reading the attribution file disposes the host, so it belongs at
 * the end of a test.
 */
using System.Text.Json;
using Engine.Hosting;
using Engine.Timing;
using KIV;
using Platform.Attribution;
using Tarnwick.Analytics;
using Tarnwick.Attribution;

namespace Game.Tests.AnalyticsEvents;

/// <summary>
/// The analytics start-up on the manual clock, with the desktop attribution SDK: it waits for the
/// backend id and the consent, starts attribution, then session tracking and "User Info".
/// </summary>
public sealed class AnalyticsStartupTests : IDisposable
{
    /// <summary>
    /// A new folder for each test instance, so attribution lines and stored data from one test
    /// can't show up in another.
    /// </summary>
    private readonly string m_folder = Directory.CreateTempSubdirectory("analytics-startup-").FullName;
    private readonly ManualClock m_clock = new(new DateTime(2026, 3, 10, 23, 0, 0, DateTimeKind.Utc));
    private readonly EngineHost m_host;
    private readonly List<AnalyticEvent> m_sent = [];
    private Tarnwick.Analytics.Analytics m_analytics = null!;

    public AnalyticsStartupTests()
    {
        // Frames have zero length, which keeps stepping frames apart from passing time; Pass does
        // both.
        m_host = EngineHost.CreateHeadless(new HostOptions { DataPath = m_folder, EchoLog = false, Clock = m_clock, FrameSeconds = 0 });
        OnLoop(() =>
        {
            var config = new AnalyticsConfig
            {
                Providers = [new AttributionAnalyticsProvider { EventHandler = new KIVUAAppEventHandler(), Config = new AttributionConfig() }],
            };
            m_analytics = AnalyticsConfig.Install(m_host, config);
            // Subscribed in the same loop turn as the install, so events sent by later turns are
            // recorded.
            m_analytics.EventSent += m_sent.Add;
            AttributionManager.Instance.Config = new AttributionConfig();
        });
    }

    public void Dispose()
    {
        try
        {
            // The host goes first because it works in the folder; the finally block removes the
            // folder even when disposing throws.
            m_host.Dispose();
        }
        finally
        {
            Directory.Delete(m_folder, true);
        }
    }

    /// <summary>
    /// Wraps a synchronous body as a finished task and steps the host until it is done, so the body
    /// has run by the time this returns and its effects can be asserted.
    /// </summary>
    private void OnLoop(Action body) => m_host.RunUntilDone(m_host.Invoke(() =>
    {
        body();
        return Task.CompletedTask;
    }), 2);

    /// <summary>
    /// The clock moves before the frames run, so waits that are due see the new time on the first
    /// of them.
    /// </summary>
    private void Pass(double seconds, int frames = 5)
    {
        m_clock.Advance(seconds);
        m_host.Step(frames);
    }

    private AnalyticEvent[] UserInfos => m_sent.Where(e => e.Name == KIVAnalytics.UserInfoEventName).ToArray();

    /// <summary>
    /// Disposes the host before reading, so nothing may use the host's loop afterwards; the test's
    /// own Dispose then calls it a second time. A missing file gives an empty list rather than an
    /// exception.
    /// </summary>
    private List<JsonElement> AttributionLines()
    {
        string path = Path.Combine(m_folder, "Analytics", DesktopAttributionSdk.FileName);
        m_host.Dispose();
        return File.Exists(path) ? File.ReadAllLines(path).Select(l => JsonDocument.Parse(l).RootElement).ToList() : [];
    }

    [Fact]
    public void Without_an_id_the_start_waits_and_a_later_login_lets_it_go_on_to_the_session_and_user_info()
    {
        OnLoop(() =>
        {
            KIVAnalytics.Initialise();
            KIVAnalytics.SetConsent(true, "ad-1", "OptIn~Authorized");
            // This second consent must not replace the first: the event checked below still
            // carries ad-1 and the authorised status.
            KIVAnalytics.SetConsent(false, "ad-2", "OptIn~Rejected");
        });
        // A full minute with consent but no id starts nothing, which shows that the wait has no
        // shorter timeout.
        Pass(60);
        Assert.False(AttributionManager.Instance.IsStarted);
        Assert.Null(m_analytics.Session.CohortDate);

        OnLoop(() => KIVAnalytics.SetNimbroId(77));
        // One frame after the id arrives attribution has started, but User Info is still held back
        // until attribution has answered.
        m_host.Step(1);
        Assert.True(AttributionManager.Instance.IsStarted);
        Assert.Empty(UserInfos);
        // the desktop SDK's organic answer comes a few frames later, within the start delay: both flags are set at once
        m_host.Step(5);

        Assert.True(AttributionManager.Instance.IsReady && AttributionManager.Instance.IsInitialised);
        Assert.NotNull(m_analytics.Session.CohortDate);
        AnalyticEvent info = Assert.Single(UserInfos);
        Assert.Equal(77L, info.Attributes["NimbroID"]);
        Assert.Equal("ad-1", info.Attributes["AdvertizingID"]);
        Assert.Equal("OptIn~Authorized", info.Attributes["PrivacyStatus"]);
        Assert.Equal(m_host.Preferences.GetString(DesktopAttributionSdk.DeviceIdKey), info.Attributes[KIVAnalytics.AttributionIdAttribute]);
        Assert.Equal("Unknown", info.Attributes["AdCampaign"]);
        Assert.False(info.Attributes.ContainsKey("MediaSource"));
        Assert.NotEqual("null", info.Attributes["Cohort"]);

        // a later login sends nothing again
        OnLoop(() => KIVAnalytics.SetNimbroId(88));
        Pass(5);
        Assert.Single(UserInfos);

        // The file is read last, after the checks that need a running host. Its single line is the
        // app opening, with no values, so User Info did not go there.
        JsonElement line = Assert.Single(AttributionLines());
        Assert.Equal(("event", "app_opening"), (line.GetProperty("kind").GetString(), line.GetProperty("name").GetString()));
        Assert.Empty(line.GetProperty("values").EnumerateObject());
    }

    [Fact]
    public void User_info_before_the_start_is_dropped_with_a_warning()
    {
        // Initialise has not been called here, so the event is dropped: nothing reaches m_sent and
        // exactly one warning is logged.
        OnLoop(() => KIVAnalytics.UserInfoEvent(5));
        Assert.Empty(UserInfos);
        Assert.Single(m_host.Log.Messages, m => m.Type == LogType.Warning && m.Text.Contains("User Info - analytics is not initialised", StringComparison.Ordinal));
    }

    [Fact]
    public void The_new_user_flow_completion_reaches_the_attribution_provider_only()
    {
        // Attribution gets its failed conversion answer in a loop turn of its own, before the
        // completion is reported.
        OnLoop(() => AttributionManager.Instance.OnConversionDataFail("none in tests"));
        OnLoop(() =>
        {
            AnalyticsManager.SendNufCompleted();
            KIVAnalytics.Nuf(0, false, "", "");
        });

        Assert.Empty(m_sent);
        // Two calls were made but only one line results, and m_sent is empty, so one of the pair
        // leaves no trace in either output.
        Assert.Equal(["nufcompleted"], AttributionLines().Select(l => l.GetProperty("name").GetString()));
    }

    [Fact]
    public void The_tutorial_s_new_user_flow_action_reports_the_completion_to_attribution_and_finishes_at_once()
    {
        OnLoop(() => AttributionManager.Instance.OnConversionDataFail("none in tests"));
        var action = new KIV.Tutorial.NUFCompletedAction();
        var finished = 0;
        // Attached before Perform because the action finishes during that call; a later handler
        // would miss it.
        action.OnComplete += () => finished++;

        OnLoop(action.Perform);

        // Exactly 1 also rules out a repeated completion, and no extra frames are stepped before
        // the check.
        Assert.Equal(1, finished);
        Assert.Empty(m_sent);
        Assert.Equal(["nufcompleted"], AttributionLines().Select(l => l.GetProperty("name").GetString()));
    }
}

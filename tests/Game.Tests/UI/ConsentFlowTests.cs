using Engine.Hosting;
using KIV;
using Tarnwick.Consent;

namespace Game.Tests.UI;

/// <summary>The game's consent flow where it cannot reach the player: the studio popup that never
/// opens and the boot's consent step running out of time.</summary>
[Collection(BootCollection.Name)]
public class ConsentFlowTests
{
    [Fact]
    public void The_boot_step_gives_up_after_45_s_and_passes_consent_on_as_declined()
    {
        // a run without the game's context: the consent library is never started
        using EngineHost host = EngineHost.CreateHeadless(new HostOptions { EchoLog = false });
        host.Log.Expect("the boot's consent step took longer than 45 s");
        Task step = host.RunUntilDone(host.Invoke(() => Task.FromResult(KIVConsentManager.Instance.ShowFormIfRequired())), 2);

        host.RunUntilDone(step, 30 * 50);

        Assert.InRange(host.Time.RealTimeSinceStartPrecise, 45, 46.5);
        KIVAnalytics.ConsentState analytics = KIVAnalytics.ConsentOf(host);
        Assert.True(analytics.IsSet);
        Assert.False(analytics.Consent);
        Assert.Equal("null", analytics.AdvertisingId);
        Assert.Equal("None", analytics.UserStatus);
        Assert.True(KIVAdvertising.IsConsentDone(host));
        host.AssertNoErrors();
    }

    [Fact]
    public void A_consent_popup_the_flow_cannot_open_answers_none_after_10_s()
    {
        // no flow manager to follow the trigger
        using EngineHost host = EngineHost.CreateHeadless(new HostOptions { EchoLog = false });
        var flow = new KIVConsentFlow_Tarnwick();
        Task<ConsentFlowResult> asked = host.RunUntilDone(host.Invoke(() => Task.FromResult(flow.DoConsentFlow(new ConsentContext("GDPR", "Body", "Prompt")))), 2);

        Assert.Equal(ConsentFlowResult.None, host.RunUntilDone(asked, 30 * 12));
        Assert.InRange(host.Time.RealTimeSinceStartPrecise, 10, 11);
        host.AssertNoErrors();
    }
}

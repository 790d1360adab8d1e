/*
 * Drives a rewarded-video button through availability, network, override and press changes, and
 * checks the look it shows and the answers it raises. Each test builds a ButtonRig, which places
 * the button on a canvas over the scripted ad provider of an AdRig and a scripted network. A test
 * then changes Fill, AutoOutcome or the network and runs the button's own methods through Rig.Do.
 * The network state is static, so the rig drops it both before and after use to keep one test's
 * network out of the next.
 */
using System.Numerics;
using Engine.UI;
using Game.Tests.RemoteConfig;
using KIV;
using Tarnwick.Core;
using Tarnwick.UI;
using static KIV.SceneKit;

namespace Game.Tests.Ads;

/// <summary>
/// The rewarded-video button: its look by video availability, the network and an override, its
/// look again after the network comes back, and one answer per press.
/// </summary>
[Collection(nameof(Game.Tests.Timer.ClockCollection))]
public class VideoButtonTests
{
    private sealed class ButtonRig : IDisposable
    {
        /// <summary>
        /// The order matters: the network's answer and its factory must be in place before the
        /// state is first read, and that read comes before the button is made, so the button starts
        /// with the look of the requested network.
        /// </summary>
        public ButtonRig(bool online, params string[] owned)
        {
            Rig = new AdRig(owned);
            Network.Answer = online ? NetworkState.Status.Online : NetworkState.Status.Offline;
            NetworkState.Destroy();
            CorePlatform.For(Rig.Host).CreateNetworkConnectivity = () => Network;
            // The value is thrown away; the read is there for its effect, once the factory above
            // hands out the test network.
            _ = NetworkState.CurrentState;
            Rig.Do(() =>
            {
                RectTransform canvas = CanvasRoot("Screen", 10);
                Button = AdScenes.VideoButton(canvas, "Video", Vector2.Zero, new Vector2(300f, 90f), Engine.Rendering.Color.White, "advertising.skip_forward");
                Button.OnAdComplete += Answers.Add;
            });
        }

        public AdRig Rig { get; }
        public TestNetwork Network { get; } = new();
        public KIVIVIButton Button { get; private set; } = null!;
        public List<bool> Answers { get; } = [];

        /// <summary>
        /// Both objects are checked, so a button showing both looks, or neither, counts as not
        /// active.
        /// </summary>
        public bool ActiveShown => Button.m_activeButton!.ActiveSelf && !Button.m_inactiveButton!.ActiveSelf;

        /// <summary>
        /// Compares the localisation key rather than the displayed text, so the tests don't depend
        /// on a language.
        /// </summary>
        public string InactiveKey => Button.m_inactiveButtonText!.Key;

        public void Dispose()
        {
            Rig.Dispose();
            // the next run reads its own platform's network again
            NetworkState.Destroy();
        }
    }

    // fill, network, owned product -> the active look shown?, the inactive label's key when not
    [Theory]
    [InlineData(true, true, null, true, null)]
    [InlineData(false, true, null, false, "advertising.no_videos")]
    [InlineData(false, false, null, false, "button.offline")]
    [InlineData(false, false, "RemoveAds", true, null)]
    [InlineData(false, true, "RemoveBannerAds", false, "advertising.no_videos")]
    public void The_look_follows_the_videos_the_network_and_the_ad_removal(bool fill, bool online, string? owned, bool active, string? inactiveKey)
    {
        using var b = new ButtonRig(online, owned == null ? [] : [owned]);
        // Fill changes after the button was built, so the status has to be updated by hand before
        // the look can follow it.
        b.Rig.Ads.Fill = fill;
        b.Rig.Do(b.Button.UpdateIVIStatus);

        Assert.Equal(active, b.ActiveShown);
        if (inactiveKey != null)
            Assert.Equal(inactiveKey, b.InactiveKey);
        // the video icons show unless the ad removal is owned
        b.Rig.Do(b.Button.UpdateIVIIcons);
        // Owning RemoveBannerAds leaves the icons on; only RemoveAds hides them, and it also gives
        // the active look with no fill and no network.
        Assert.Equal(owned != "RemoveAds", b.Button.m_activeButtonIVIIcon!.ActiveSelf);
        b.Rig.Host.AssertNoErrors();
    }

    [Fact]
    public void An_override_forces_its_look_and_an_empty_label_keeps_the_current_key_while_a_video_is_there()
    {
        using var b = new ButtonRig(online: true);
        b.Rig.Do(() => b.Button.SetStateOverride(new KIVIVIButton.IVIButtonStateOverride(false, ExtraInfoText: "advertising.no_videos", Cloning: true)));

        Assert.False(b.ActiveShown);
        // This is still the key the button was built with: a video is available, and the
        // override's extra text doesn't replace the label's key.
        Assert.Equal("advertising.skip_forward", b.InactiveKey);

        // without a video the forced inactive look says so; cleared, the normal look is back
        b.Rig.Ads.Fill = false;
        // Changing Fill alone is not relied on to refresh the button; setting an override again
        // makes it choose its label anew.
        b.Rig.Do(() => b.Button.SetStateOverride(new KIVIVIButton.IVIButtonStateOverride(false)));
        Assert.Equal("advertising.no_videos", b.InactiveKey);
        b.Rig.Ads.Fill = true;
        b.Rig.Do(() => b.Button.SetStateOverride(null));
        Assert.True(b.ActiveShown);
        b.Rig.Host.AssertNoErrors();
    }

    [Fact]
    public void Each_press_plays_one_video_and_raises_one_answer()
    {
        using var b = new ButtonRig(online: true);
        b.Rig.Do(() => b.Button.SetANXInfo("hatch_skip", "skip_hatch", "hatch", "EggHatchInfoPopup"));
        b.Rig.Do(b.Button.OnIVIButtonPressed);
        b.Rig.Settle();
        // The first press used the provider's default outcome, Reward, and answered true; from
        // here videos end as Skipped and answer false. Settling between presses lets each video
        // end, which takes a frame.
        b.Rig.Ads.AutoOutcome = Tarnwick.Advertising.Video.RewardState.Skipped;
        b.Rig.Do(b.Button.OnIVIButtonPressed);
        b.Rig.Settle();

        Assert.Equal([true, false], b.Answers);
        Assert.Equal(["hatch_skip", "hatch_skip"], b.Rig.Ads.Shown);
        Assert.Equal(2, b.Rig.Sent.Count(e => e.Name == "CTA_Event" && Equals(e.Attributes["CountType"], "Click")));
        // the inactive look's press only says there was no video
        int noVideo = 0;
        b.Button.OnClickedWithNoAd += () => noVideo++;
        b.Rig.Do(b.Button.OnNoIVIButtonPressed);
        // One no-video notice, while the answers stay at the two from the real presses.
        Assert.Equal((1, 2), (noVideo, b.Answers.Count));
        b.Rig.Host.AssertNoErrors();
    }

    // seconds after the network comes back that a video arrives -> the look seen at 1, 3 and 7 seconds
    [Theory]
    [InlineData(2, false, true, true)]
    [InlineData(6, false, false, false)]
    public void After_the_network_comes_back_the_button_looks_for_a_video_for_five_seconds(int videoAfter, bool at1, bool at3, bool at7)
    {
        using var b = new ButtonRig(online: false);
        b.Rig.Ads.Fill = false;
        b.Rig.Do(b.Button.UpdateIVIStatus);
        Assert.Equal("button.offline", b.InactiveKey);

        b.Rig.Do(() => b.Network.Report(true));
        var seen = new List<bool>();
        for (int second = 1; second <= 7; second++)
        {
            // With 2, the video is there before the second second runs, so the look is active at 3
            // and 7. With 6 it arrives after the five-second search has ended, so the look is
            // still inactive at 7 despite the fill.
            if (second == videoAfter)
                b.Rig.Ads.Fill = true;
            b.Rig.Seconds(1);
            if (second is 1 or 3 or 7)
                seen.Add(b.ActiveShown);
        }

        Assert.Equal([at1, at3, at7], seen);
        b.Rig.Host.AssertNoErrors();
    }

    [Fact]
    public void When_the_network_drops_the_look_changes_at_once()
    {
        using var b = new ButtonRig(online: true);
        b.Rig.Ads.Fill = false;
        b.Rig.Do(b.Button.UpdateIVIStatus);
        Assert.Equal("advertising.no_videos", b.InactiveKey);

        // No status update follows by hand: the button must react to the network's report itself.
        b.Rig.Do(() => b.Network.Report(false));
        Assert.Equal("button.offline", b.InactiveKey);
        b.Rig.Host.AssertNoErrors();
    }
}

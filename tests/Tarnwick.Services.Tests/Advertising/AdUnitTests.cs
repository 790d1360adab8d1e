/*
 * Pins down how the ad unit classes tie state, outcome and events together. The video tests move a
 * small Video subclass through its states by assignment and decide the outcome through Decide,
 * which forwards to the inherited Skipped. They then check whether the outcome is kept, cleared or
 * announced. The interstitial and banner tests use those classes directly, with no provider or
 * host.
 */
using Tarnwick.Advertising;

namespace Tarnwick.Services.Tests.Advertising;

public class AdUnitTests
{
    private sealed class PlainVideo : Video
    {
        public void Decide(bool skipped) => Skipped(skipped);
    }

    /// <summary>
    /// Each case starts from Showing with the outcome already Reward, then assigns one state. Shown
    /// and Finished keep Reward; the other four return it to Undetermined.
    /// </summary>
    [Theory]
    [InlineData(Video.AdState.Invalid, Video.RewardState.Undetermined)]
    [InlineData(Video.AdState.Loading, Video.RewardState.Undetermined)]
    [InlineData(Video.AdState.Ready, Video.RewardState.Undetermined)]
    [InlineData(Video.AdState.Showing, Video.RewardState.Undetermined)]
    [InlineData(Video.AdState.Shown, Video.RewardState.Reward)]
    [InlineData(Video.AdState.Finished, Video.RewardState.Reward)]
    public void A_decided_outcome_survives_only_states_after_showing(Video.AdState state, Video.RewardState expected)
    {
        var video = new PlainVideo { State = Video.AdState.Showing };
        video.Decide(skipped: false);

        // The assignment itself applies the rule, not a change of value: the Showing case assigns
        // the state the video already has and still loses its outcome.
        video.State = state;

        Assert.Equal(expected, video.RewardUserState);
        Assert.Equal(expected == Video.RewardState.Reward, video.AwardUser);
    }

    [Fact]
    public void The_rule_judges_the_state_a_derived_video_reports_not_the_one_stored()
    {
        // a mediation video stored Shown with an outcome reads Finished; set Ready again, it reads Ready and loses it
        var video = new MediationVideoProbe();
        // Showing comes before the decision because assigning it afterwards would clear the
        // outcome.
        video.State = Video.AdState.Showing;
        video.Decide(false);
        video.State = Video.AdState.Shown;
        Assert.Equal(Video.AdState.Finished, video.State);
        Assert.Equal(Video.RewardState.Reward, video.RewardUserState);

        video.State = Video.AdState.Ready;
        Assert.Equal(Video.RewardState.Undetermined, video.RewardUserState);
    }

    private sealed class MediationVideoProbe : Video
    {
        /// <summary>
        /// Finished is computed on reading: stored Shown with an outcome reads Finished, while
        /// stored Shown without one reads Shown. The setter goes through the base so that its
        /// clearing of outcomes still applies.
        /// </summary>
        public override AdState State
        {
            get => StoredState == AdState.Shown && RewardUserState != RewardState.Undetermined ? AdState.Finished : StoredState;
            set => base.State = value;
        }

        public void Decide(bool skipped) => Skipped(skipped);
    }

    /// <summary>
    /// Rewarded is raised for a skipped video too, so a listener must read RewardUserState or
    /// AwardUser before granting anything.
    /// </summary>
    [Theory]
    [InlineData(true, Video.RewardState.Skipped)]
    [InlineData(false, Video.RewardState.Reward)]
    public void Skipped_decides_the_outcome_raises_rewarded_once_and_leaves_the_state(bool didSkip, Video.RewardState expected)
    {
        var video = new PlainVideo { State = Video.AdState.Showing };
        var heard = new List<Video>();
        video.Rewarded += heard.Add;

        video.Decide(didSkip);

        Assert.Equal(expected, video.RewardUserState);
        Assert.Equal(Video.AdState.Showing, video.State);
        // Assert.Single fails on no call as well as on two, and returns the one video heard for
        // the identity check.
        Assert.Same(video, Assert.Single(heard));
    }

    [Fact]
    public void A_new_video_is_invalid_and_destroy_withdraws_it()
    {
        var video = new PlainVideo();
        Assert.Equal(Video.AdState.Invalid, video.State);
        // Shown is assigned straight from Invalid, which the setter accepts, and gives Destroy
        // both a state and an outcome to withdraw.
        video.State = Video.AdState.Shown;
        video.Decide(false);
        video.Destroy();
        Assert.Equal(Video.AdState.Invalid, video.State);
        Assert.Equal(Video.RewardState.Undetermined, video.RewardUserState);
    }

    [Fact]
    public void Every_assignment_of_finished_raises_finished_and_no_other_state_does()
    {
        var interstitial = new Interstitial();
        int finished = 0;
        interstitial.Finished += _ => finished++;

        interstitial.State = Interstitial.AdState.Ready;
        interstitial.State = Interstitial.AdState.Showing;
        interstitial.State = Interstitial.AdState.Shown;
        Assert.Equal(0, finished);
        interstitial.State = Interstitial.AdState.Finished;
        // Repeating the same value must raise the event again, taking the count from 1 to 2, so a
        // listener has to cope with hearing Finished twice.
        interstitial.State = Interstitial.AdState.Finished;
        Assert.Equal(2, finished);
        Assert.False(interstitial.Show());
    }

    [Fact]
    public void A_banner_starts_invalid_and_a_click_marks_it_without_changing_its_state()
    {
        var banner = new Banner(Banner.AdPosition.Bottom, Banner.AdSize.Size_320x90);
        Assert.Equal(Banner.AdState.Invalid, banner.State);
        Assert.False(banner.Clicked);

        // The click arrives while the banner is still Invalid, showing that the flag does not
        // depend on the banner having loaded.
        banner.OnClicked();

        Assert.True(banner.Clicked);
        Assert.Equal(Banner.AdState.Invalid, banner.State);
        Assert.Equal(Banner.AdPosition.Bottom, banner.Position);
        Assert.Equal(Banner.AdSize.Size_320x90, banner.Size);
    }
}

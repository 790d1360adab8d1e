/*
 * Runs rewarded videos through IVIPopup.WatchAd on an AdRig and checks the answer together with
 * everything the game must restore. A test prepares the rig's ad settings first, calls Watch to
 * get the pending answer, brings the video to its end and calls Settle before it reads the result
 * through AdRig.AnswerOf. The first theory ends a TestVideo by hand at a chosen second, the
 * sandbox theory lets a debug setting or a button end it, and the others rely on the rig's own
 * outcome. Counts and sent events are read from the same rig, so each test starts from a fresh
 * one.
 */
using Engine.Scenes;
using KIV;
using Platform.CrashReporting;
using Tarnwick.Advertising;

namespace Game.Tests.Ads;

/// <summary>
/// Every rewarded video through <see cref="IVIPopup.WatchAd"/>: the answer by how the video ends and
/// when (real time), what a reward records (the count, "IVICompleted" with its purpose), and that
/// the colony and the audio always come back and the popup closes.
/// </summary>
[Collection(nameof(Game.Tests.Timer.ClockCollection))]
public class IVIPopupTests
{
    // how the video goes -> answer; a rewarded one is counted and reported
    [Theory]
    [InlineData("reward after 3 s", true)]
    [InlineData("undecided when shown after 20 s", true)]
    [InlineData("undecided when shown after exactly 15 s", false)]
    [InlineData("undecided when shown after 10 s", false)]
    [InlineData("skipped after 40 s", false)]
    [InlineData("withdrawn while showing", false)]
    [InlineData("never shown", false)]
    [InlineData("no fill", false)]
    [InlineData("refused show", false)]
    [InlineData("exception in entry", false)]
    public void A_video_answers_by_how_it_ends_and_the_game_comes_back_either_way(string outcome, bool rewarded)
    {
        using var rig = new AdRig();
        // Without an automatic outcome the video stays open until the test ends it, which lets
        // each case choose the second at which that happens.
        rig.Ads.AutoOutcome = null;
        rig.Ads.Fill = outcome != "no fill";
        rig.Ads.RefuseShow = outcome == "refused show";
        rig.Ads.ThrowOnShow = outcome == "exception in entry";
        // The recorder goes in before Watch, because the popup reports its breadcrumb or exception
        // while the video is being started.
        var crashes = new CrashReportRecorder();
        CrashReporter.For(rig.Host).Sink = crashes;
        // These two outcomes log a failure message by design. It is announced here so that
        // AssertNoErrors at the end does not count it.
        if (outcome is "no fill" or "refused show")
            rig.Host.Log.Expect(IVIPopup.ShowFailedMessage);

        Task<bool> answer = rig.Watch(new IVIPopup.VideoParams { Placement = "hatch_skip" });
        // Null when no video was created, and a failure when one request created several. The
        // pattern on the next line turns null into "not showing", so the outcomes without a video
        // skip the switch.
        TestVideo? video = rig.Ads.Videos.SingleOrDefault();
        bool showing = video is { State: Video.AdState.Showing };
        Assert.Equal(outcome is not ("no fill" or "refused show" or "exception in entry"), showing);
        if (showing)
        {
            // while it plays the colony waits and the game is silent
            Assert.True(rig.Paused);
            Assert.True(rig.Muted);
            switch (outcome)
            {
                // Three seconds are enough here: an explicit reward does not depend on how long
                // the video ran.
                case "reward after 3 s":
                    rig.Seconds(3);
                    video!.End(Video.RewardState.Reward);
                    break;
                // An undetermined end is judged by the time since the video was shown. The three
                // cases place the limit: 20 s earns the reward, while exactly 15 s and 10 s do
                // not, so reaching 15 s is not enough.
                case "undecided when shown after 20 s":
                    rig.Seconds(20);
                    video!.End(Video.RewardState.Undetermined);
                    break;
                case "undecided when shown after exactly 15 s":
                    rig.Seconds(15);
                    video!.End(Video.RewardState.Undetermined);
                    break;
                case "undecided when shown after 10 s":
                    rig.Seconds(10);
                    video!.End(Video.RewardState.Undetermined);
                    break;
                // Twice the 20 s that earn a reward for an undetermined end, which shows that an
                // explicit skip is refused however long the video ran.
                case "skipped after 40 s":
                    rig.Seconds(40);
                    video!.End(Video.RewardState.Skipped);
                    break;
                // Also 20 s, so the refusal comes from the withdrawal and not from too short a
                // time.
                case "withdrawn while showing":
                    rig.Seconds(20);
                    video!.Withdraw();
                    break;
                // The video is in the Showing state but never reports an end. The answer is still
                // open after 299 s and must have come by 301 s, so the popup gives up by itself
                // between those two moments.
                case "never shown":
                    rig.Seconds(299);
                    Assert.False(answer.IsCompleted);
                    rig.Seconds(2);
                    break;
            }
        }
        // The closing popup and the resumed colony and audio need frames of their own, so nothing
        // below may be read before this.
        rig.Settle();

        Assert.Equal(rewarded, AdRig.AnswerOf(answer));
        Assert.Equal(rewarded ? 1 : 0, rig.WatchCount);
        Assert.Equal(rewarded ? 1 : 0, rig.Completed.Count());
        Assert.False(rig.Paused);
        Assert.False(rig.Muted);
        Assert.Empty(rig.Flow.PopupStack);
        // Only the exception is reported as a non-fatal. A missing or refused video leaves a
        // breadcrumb instead, checked next.
        Assert.Equal(outcome == "exception in entry" ? 1 : 0, crashes.NonFatals.Count);
        if (outcome is "no fill" or "refused show")
            Assert.Contains(IVIPopup.ShowFailedMessage, crashes.Breadcrumbs);
        rig.Host.AssertNoErrors();
    }

    // the failure the developer page picks for the desktop sandbox's videos -> no reward, and the popup closes
    [Theory]
    [InlineData(SandboxVideoFailure.ShowFailure)]
    [InlineData(SandboxVideoFailure.ClosedEarly)]
    [InlineData(SandboxVideoFailure.Withdrawn)]
    [InlineData(SandboxVideoFailure.None)]
    public void The_sandbox_videos_failures_take_the_failure_path(SandboxVideoFailure failure)
    {
        using var rig = new AdRig(sandbox: true);
        // The failure is chosen before Watch, so that the sandbox video already finds it when it
        // starts.
        AdvertisingDebugSettings.For(rig.Host).VideoFailure = failure;
        if (failure == SandboxVideoFailure.ShowFailure)
            rig.Host.Log.Expect(IVIPopup.ShowFailedMessage);

        Task<bool> answer = rig.Watch(new IVIPopup.VideoParams { Placement = "hatch_skip" });
        // past the failure's moment (three seconds) and past the longest sandbox video
        rig.Seconds(35, 10);
        // With no failure chosen the advert is still on screen after the 35 seconds and waits for
        // its button. Pressing it earns the reward, which makes this row the counterpart to the
        // three failures.
        if (failure == SandboxVideoFailure.None)
        {
            FakeAdUI advert = Assert.Single(rig.Host.Scenes.FindAll<FakeAdUI>());
            rig.Do(advert._OnForceSucceedButtonPressed);
        }
        rig.Settle();

        Assert.Equal(failure == SandboxVideoFailure.None, AdRig.AnswerOf(answer));
        Assert.Empty(rig.Flow.PopupStack);
        Assert.Empty(rig.Host.Scenes.FindAll<FakeAdUI>());
        Assert.False(rig.Paused);
        Assert.False(rig.Muted);
        rig.Host.AssertNoErrors();
    }

    [Fact]
    public void Each_rewarded_video_raises_the_count_and_sends_its_conversion_once()
    {
        using var rig = new AdRig();
        var cta = new CtaEvent("skip_hatch", Tarnwick.Analytics.CTACategory.IVI, "hatch", "EggHatchInfoPopup");
        // The second round on the same rig tells a count that is raised from one that is merely
        // set to 1.
        for (int i = 0; i < 2; i++)
        {
            Task<bool> answer = rig.Watch(new IVIPopup.VideoParams { Placement = "hatch_skip", Event = cta });
            rig.Settle();
            Assert.True(AdRig.AnswerOf(answer));
        }

        Assert.Equal(2, rig.WatchCount);
        // Filtering on CountType keeps a CTA_Event of another kind out of the sum; two videos must
        // give exactly two conversions.
        Assert.Equal(2, rig.Sent.Count(e => e.Name == "CTA_Event" && Equals(e.Attributes["CountType"], "Conversion")));
        rig.Host.AssertNoErrors();
    }

    [Fact]
    public void An_owner_of_the_ad_removal_is_answered_at_once_without_popup_count_or_event()
    {
        using var rig = new AdRig(nameof(KIVPurchasing.PurchasesType.RemoveAds));
        var cta = new CtaEvent("skip_hatch", Tarnwick.Analytics.CTACategory.IVI, "hatch", "EggHatchInfoPopup");

        Task<bool> answer = rig.Watch(new IVIPopup.VideoParams { Placement = "hatch_skip", Event = cta });

        // Settle is left out on purpose: the answer must already be there when Watch returns.
        Assert.True(AdRig.AnswerOf(answer));
        Assert.Empty(rig.Ads.Videos);
        Assert.Empty(rig.Flow.PopupStack);
        Assert.Equal(0, rig.WatchCount);
        Assert.Empty(rig.Completed);
        Assert.DoesNotContain(rig.Sent, e => e.Name == "CTA_Event");
    }

    // placement (and whether the egg is a battle egg of the best grade) -> "IVIPurpose", or none
    [Theory]
    [InlineData("retry_tie", false, "retry_tie")]
    [InlineData("spawn_last_killed_duck", false, "spawn_last_killed_duck")]
    [InlineData("egg_upgrade", false, "rarity")]
    [InlineData("clone_duck", false, "clone")]
    [InlineData("hatch_skip", false, "skip_timer")]
    [InlineData("hatch_skip", true, "MultiplayerRewardSkip_BestEgg")]
    [InlineData("egg_upgrade", true, "rarity")]
    [InlineData("Hatch_Skip", false, null)]
    [InlineData("store_gacha", false, null)]
    public void The_completed_event_names_the_purpose_of_known_placements(string placement, bool battleEgg, string? purpose)
    {
        using var rig = new AdRig();
        BaseEgg? egg = null;
        // The best battle egg changes the purpose only for hatch_skip; with egg_upgrade the
        // purpose stays "rarity". The Hatch_Skip row shows that placements are matched by exact
        // case.
        if (battleEgg)
        {
            PVPEgg pvp = new SceneObject("Battle egg").Add<PVPEgg>();
            pvp.m_type = PVPEggTypes.Best;
            egg = pvp;
        }

        Task<bool> answer = rig.Watch(new IVIPopup.VideoParams { Placement = placement, Egg = egg });
        rig.Settle();

        Assert.True(AdRig.AnswerOf(answer));
        // The event is sent for unknown placements too; they only lack the purpose attribute.
        var sent = Assert.Single(rig.Completed);
        if (purpose == null)
            Assert.False(sent.Attributes.ContainsKey(IVIPopup.PurposeAttribute));
        else
            Assert.Equal(purpose, sent.Attributes[IVIPopup.PurposeAttribute]);
        rig.Host.AssertNoErrors();
    }
}

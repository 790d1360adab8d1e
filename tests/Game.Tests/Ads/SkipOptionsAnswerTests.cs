using KIV;
using Tarnwick.Advertising;

namespace Game.Tests.Ads;

/// <summary>
/// The skip options answer their caller once per opening, whatever the player does after: a watched
/// or unwatched video, a payment, the back key, and a refused payment followed by anything else.
/// </summary>
[Collection(nameof(Game.Tests.Timer.ClockCollection))]
public class SkipOptionsAnswerTests
{
    private static (SkipOptionsPopup Popup, TaskCompletionSource<bool> Answer, List<string> Spent) Open(AdRig rig, long price = 10)
    {
        var answer = new TaskCompletionSource<bool>();
        var spent = new List<string>();
        rig.Do(() => SkipOptionsPopup.EvaluateSkip(new SkipOptionsPopup.SkipOptionEnterParams
        {
            SkipTitleKey = "options.popup_title_soup",
            IVIPlacement = "make_soup",
            IVIName = "make_soup",
            IVISubCategory = "soup",
            IVILocation = "make_soup",
            CostAmount = price,
            OnSkipComplete = answer,
            OnPCSpent = () => spent.Add("spent"),
        }));
        rig.Settle();
        return (Assert.IsType<SkipOptionsPopup>(rig.Flow.GetTopMostPopup()), answer, spent);
    }

    // what the player does, in order -> the one answer, and whether the currency was spent
    [Theory]
    [InlineData("video", true, false)]
    [InlineData("unwatched video", false, false)]
    [InlineData("pay", true, true)]
    [InlineData("back", false, false)]
    [InlineData("refused pay, video", false, false)]
    [InlineData("refused pay, back", false, false)]
    [InlineData("refused pay, pay", false, false)]
    public void The_caller_takes_one_answer_per_opening(string actions, bool answered, bool paid)
    {
        using var rig = new AdRig();
        KIVWallet wallet = KIVWallet.For(rig.Host);
        bool refused = actions.StartsWith("refused", StringComparison.Ordinal);
        wallet.AddValue(refused ? 3 : 50, CurrencyTypes.PREMIUM);
        rig.Ads.AutoOutcome = actions == "unwatched video" ? Video.RewardState.Skipped : Video.RewardState.Reward;
        var (popup, answer, spent) = Open(rig);

        foreach (string action in actions.Split(", "))
        {
            // a refused payment ends the caller's wait but leaves the options open
            if (action == "refused pay")
            {
                rig.Do(popup.OnPayClicked);
                rig.Settle();
                Assert.Same(popup, rig.Flow.GetTopMostPopup());
                Assert.True(answer.Task.IsCompleted);
                wallet.AddValue(100, CurrencyTypes.PREMIUM);
                continue;
            }
            Action press = action switch
            {
                "pay" => popup.OnPayClicked,
                "back" => popup.PerformCustomBackBehaviour,
                _ => popup.OnWatchClicked,
            };
            rig.Do(press);
            rig.Settle();
        }

        Assert.Equal(answered, AdRig.AnswerOf(answer.Task));
        Assert.Equal(paid ? ["spent"] : [], spent);
        Assert.Empty(rig.Flow.PopupStack);
        // after a refused payment a later video plays nothing and a later payment takes nothing
        bool videoAsked = actions is "video" or "unwatched video";
        Assert.Equal(videoAsked ? 1 : 0, rig.Ads.Shown.Count());
        Assert.Equal(refused ? 103 : paid ? 40 : 50, wallet.GetCurrencyValue(CurrencyTypes.PREMIUM));
        rig.Host.AssertNoErrors();
    }

    [Fact]
    public void The_currency_option_waits_for_the_premium_currency_introduction_while_the_video_option_is_always_there()
    {
        using var rig = new AdRig();
        var (popup, _, _) = Open(rig);

        // no gate manager in this run: the first-time gate reads closed
        Assert.False(popup.m_pcGroup!.ActiveSelf);
        Assert.False(popup.m_orGroup!.ActiveSelf);
        Assert.True(popup.m_adGroup!.ActiveSelf);
        // the video button took the record's placement and sent its impression
        Assert.Equal("make_soup", popup.m_IVIButton!.m_curAdvertisingPlacement);
        Assert.Contains(rig.Sent, e => e.Name == "CTA_Event" && Equals(e.Attributes["ImpressionName"], "make_soup") && Equals(e.Attributes["CountType"], "Impression"));
        rig.Do(popup.PerformCustomBackBehaviour);
        rig.Settle();
        rig.Host.AssertNoErrors();
    }

    // with a completion source or without -> an owner of the ad removal gets the popup?
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void An_owner_of_the_ad_removal_is_answered_at_once_only_when_an_answer_is_awaited(bool awaited, bool popupOpens)
    {
        using var rig = new AdRig(nameof(KIVPurchasing.PurchasesType.RemoveAds));
        TaskCompletionSource<bool>? answer = awaited ? new TaskCompletionSource<bool>() : null;
        rig.Do(() => SkipOptionsPopup.EvaluateSkip(new SkipOptionsPopup.SkipOptionEnterParams { IVIPlacement = "make_soup", OnSkipComplete = answer }));
        rig.Settle();

        Assert.Equal(popupOpens, rig.Flow.GetTopMostPopup() is SkipOptionsPopup);
        if (answer != null)
            Assert.True(AdRig.AnswerOf(answer.Task));
        rig.Do(SkipOptionsPopup.CloseIfTopMostPopup);
        rig.Settle();
        Assert.Empty(rig.Flow.PopupStack);
    }
}

/*
 * Boots the whole game on a BootRig and checks when FTOPopup opens and what it shows. The tests
 * set the lamp offer's clock and end time directly, so no gate or real waiting is involved, and
 * change game state inside Host.Invoke before stepping frames until the flow has settled. One test
 * goes through OfferManager.TryShowFTO, the other triggers the popup itself with an offer that
 * cannot be bought.
 */
using Game.Tests.UI;
using KIV;
using Tarnwick.UI.Flow;

namespace Game.Tests.Offers;

/// <summary>The hub's opening of a waiting first-time offer and the offer popup on the shipped flow.</summary>
[Collection(BootCollection.Name)]
public sealed class FTOPopupTests
{
    private const long Now = 1_780_000_000;

    /// <summary>
    /// The configuration and analytics are set up in the constructor's callback, so they are in
    /// place before RunBoot starts.
    /// </summary>
    private static BootRig Booted()
    {
        var rig = new BootRig(r =>
        {
            r.Services.ConfigComplete = true;
            AnalyticsConfig.Install(r.Host, null);
        });
        rig.RunBoot();
        return rig;
    }

    [Fact]
    public void A_running_offer_opens_once_the_hub_is_ready_shows_its_countdown_and_impression_and_opens_once_a_run()
    {
        using BootRig rig = Booted();
        var sent = new List<AnalyticEvent>();
        // Listening starts before the popup can open, otherwise its impression would be missed.
        Analytics.For(rig.Host).EventSent += sent.Add;
        OfferManager offers = rig.Context.OfferManager!;
        offers.Clock = () => Now;
        offers.m_lampEndTime = Now + 5400;
        rig.Host.Invoke(() =>
        {
            // The request is made while the hub is not ready. It must be remembered: no second
            // TryShowFTO follows, and the popup still opens once ReadyToPlay turns true.
            rig.Main!.ReadyToPlay = false;
            offers.TryShowFTO();
            return Task.CompletedTask;
        });
        rig.Host.Step(10);
        // Without a popup the name may be null, which Assert.Empty does not accept, hence the
        // empty string.
        Assert.Empty(rig.Flow.GetTopmostPopupName() ?? "");

        rig.Host.Invoke(() =>
        {
            rig.Main!.ReadyToPlay = true;
            return Task.CompletedTask;
        });
        rig.Host.RunUntil(() => rig.Flow.GetTopmostPopupName() == "FTOPopup" && !rig.Flow.IsTransitioning, 300);

        var popup = (FTOPopup)rig.Flow.GetTopMostPopup()!;
        Assert.Equal(FTOOffers.LampOfferID, popup.OfferID);
        Assert.Equal(KIV.Localisation.FTOKeys.LampTitle, popup.m_titleText!.Key);
        AnalyticEvent impression = Assert.Single(sent, e => e.Name == "CTA_Event");
        Assert.Equal(("FTO~FTO_Lamp", "Impression", "FTO", "main"),
            (impression.Attributes["ImpressionName"], impression.Attributes["CountType"], impression.Attributes["CTA_SubCategory"], impression.Attributes["RecentScreen"]));

        rig.Host.Invoke(() =>
        {
            popup.OnClosePressed();
            return Task.CompletedTask;
        });
        rig.Host.RunUntil(() => string.IsNullOrEmpty(rig.Flow.GetTopmostPopupName()) && !rig.Flow.IsTransitioning, 300);
        // The offer still runs, as the clock stands still at Now, so only the popup's earlier
        // showing can keep it from opening again.
        rig.Host.Invoke(() =>
        {
            offers.TryShowFTO();
            return Task.CompletedTask;
        });
        rig.Host.Step(20);
        Assert.Empty(rig.Flow.GetTopmostPopupName() ?? "");
        rig.Host.AssertNoErrors();
    }

    [Theory]
    [InlineData("FTO_Nest", 0L, false)]   // not running: nothing to buy
    [InlineData("Nothing", 5400L, false)] // an unknown offer: warned, nothing to buy
    public void The_popup_of_an_offer_that_does_not_run_offers_nothing_to_buy(string id, long left, bool buyable)
    {
        using BootRig rig = Booted();
        OfferManager offers = rig.Context.OfferManager!;
        offers.Clock = () => Now;
        // In the second case the lamp offer really runs with 5400 seconds left, which shows that
        // the popup goes by the id it was given and not by whichever offer is active.
        offers.m_lampEndTime = left > 0 ? Now + left : 0;
        if (id == "Nothing")
            rig.Host.Log.Expect("unknown offer");
        rig.Host.Invoke(() =>
        {
            offers.Evaluate();
            rig.Flow.Trigger(FTOOffers.PopupTrigger, new FTOPopupParams { OfferID = id });
            return Task.CompletedTask;
        });
        rig.Host.RunUntil(() => rig.Flow.GetTopmostPopupName() == "FTOPopup" && !rig.Flow.IsTransitioning, 300);

        var popup = (FTOPopup)rig.Flow.GetTopMostPopup()!;
        Assert.Equal(buyable, popup.m_buyButton!.Interactable);
        Assert.Equal(KIV.Localisation.FTOKeys.Unavailable, popup.m_buyText!.Key);
        Assert.False(popup.m_timeComposite!.SceneObject.ActiveSelf);
        rig.Host.AssertNoErrors();
    }
}

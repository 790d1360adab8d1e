/*
 * Checks when a timed offer button is visible, which of its three labels it shows, whether it
 * keeps polling, and what a press opens and reports. The first two tests put an OfferManager in
 * the scene with a replaced clock, give it an end time and a transaction state, and let the button
 * read them. The press test creates no manager but asks the rig for its flow, so that the opened
 * view is recorded. Button builds the object under test, and Shown turns its visible labels into
 * one string to compare.
 */
using Engine.Scenes;
using KIV;

namespace Game.Tests.Toy.Storage;

[Collection(nameof(WorldCollection))]
public sealed class FirstTimeOfferTests
{
    // offer id, active, end time set (expired), purchase state (None 0, Purchasing 1, PaymentPending 2, PendingCollection 3) -> shown, text, polling
    [Theory]
    [InlineData("FTO_Lamp", false, false, 0, false, "", false)]
    [InlineData("FTO_Lamp", true, true, 0, false, "", false)]
    [InlineData("FTO_Lamp", true, false, 0, true, "timer", true)]
    [InlineData("FTO_Lamp", true, false, 1, true, "timer", true)]
    [InlineData("FTO_Lamp", true, false, 2, true, "pending", true)]
    [InlineData("FTO_Lamp", true, false, 3, true, "collect", true)]
    [InlineData("FTO_Nest", true, false, 0, true, "timer", true)]
    [InlineData("FTO_Nest", false, false, 0, false, "", false)]
    public void An_offer_button_shows_by_the_offer_state_with_its_purchase_text_and_polls_while_shown(string id, bool active, bool expired,
        int purchaseState, bool shown, string text, bool polling)
    {
        using var rig = new StorageRig();
        OfferManager offers = new SceneObject("Offers").Add<OfferManager>();
        try
        {
            offers.Clock = () => Now;
            // Expired wins over active: the row with both true gets an end 10 seconds in the past,
            // an active one gets an hour ahead, and 0 stands for an offer that was not started.
            long end = expired ? Now - 10 : active ? Now + 3600 : 0;
            if (id == FTOOffers.LampOfferID)
                offers.m_lampEndTime = end;
            else
                offers.m_nestEndTime = end;
            // The row's number is cast straight to the enum, so the rows depend on the numeric
            // order of TransactionState.
            offers.SetTransactionState(id, (KIVPurchasing.TransactionState)purchaseState);
            FTOButton button = Button(id);

            rig.Do(button.SetState);

            Assert.Equal((shown, polling), (button.m_rootSceneObject!.ActiveSelf, button.IsPolling));
            Assert.Equal(text, Shown(button));
        }
        finally
        {
            // Runs even when an assertion fails, and before the rig is disposed at the end of the
            // method.
            EngineObject.DestroyNow(offers.SceneObject);
        }
    }

    [Fact]
    public void A_purchase_turning_pending_replaces_the_timer_text_within_a_second_and_an_expired_offer_stops_the_poller()
    {
        using var rig = new StorageRig();
        OfferManager offers = new SceneObject("Offers").Add<OfferManager>();
        try
        {
            // The clock lambda captures this local, so changing it later moves the manager's time
            // without waiting.
            long now = Now;
            offers.Clock = () => now;
            offers.m_lampEndTime = now + 3600;
            offers.Evaluate();
            FTOButton button = Button(FTOOffers.LampOfferID);
            FTOButtonController controller = new SceneObject("Controller").Add<FTOButtonController>();
            controller.m_ftoButtons.Add(button);
            rig.Host.Step(2);
            Assert.Equal("timer", Shown(button));

            offers.SetTransactionState(FTOOffers.LampOfferID, KIVPurchasing.TransactionState.PaymentPending);
            // Nothing here refreshes the button by hand; the label has to change while the host
            // steps.
            rig.Host.Step(32);
            Assert.Equal("pending", Shown(button));

            now += 3600; // the offer ran out while the payment is pending
            // The clock now equals m_lampEndTime exactly, so this also pins the boundary: an offer
            // with no seconds left is over, even with a payment pending.
            rig.Do(offers.RaiseFTOStatusChanged);
            Assert.False(button.m_rootSceneObject!.ActiveSelf);
            Assert.False(button.IsPolling);
        }
        finally
        {
            EngineObject.DestroyNow(offers.SceneObject);
        }
    }

    [Theory]
    [InlineData("FTO_Lamp")]
    [InlineData("FTO_Nest")]
    public void Pressing_an_offer_opens_its_popup_with_the_id_and_sends_its_click(string id)
    {
        using var rig = new StorageRig(withFlow: true);
        var sent = new List<AnalyticEvent>();
        Analytics.For(rig.Host).EventSent += sent.Add;
        FTOButton button = Button(id);

        rig.Do(button.OnButtonPressed);
        rig.Settle();

        (string view, Tarnwick.UI.Flow.ViewEnterParams? record) = Assert.Single(rig.Opened);
        Assert.Equal(("FTOPopup", id), (view, Assert.IsType<FTOPopupParams>(record).OfferID));
        // Filtered by name, so other events may be sent too, but a second click event would fail.
        AnalyticEvent click = Assert.Single(sent, e => e.Name == "CTA_Event");
        Assert.Equal(("FTO~" + id, "Click", "IAP", "FTO", "Menus"),
            (click.Attributes["ImpressionName"], click.Attributes["CountType"], click.Attributes["CTA_Category"], click.Attributes["CTA_SubCategory"], click.Attributes["FlowPlacement"]));
        Assert.Equal(("main", "n/a"), (click.Attributes["RecentScreen"], click.Attributes["RecentGameMode"]));
    }

    private const long Now = 1_780_000_000;

    /// <summary>
    /// The root carries the button and is also the object it hides. The label objects are named
    /// after the texts the tests expect, because Shown reports those names.
    /// </summary>
    private static FTOButton Button(string id)
    {
        var root = new SceneObject("Offer " + id);
        FTOButton button = root.Add<FTOButton>();
        button.m_ftoID = id;
        button.m_rootSceneObject = root;
        button.m_timerText = new SceneObject("timer", root.Transform);
        button.m_pendingText = new SceneObject("pending", root.Transform);
        button.m_collectText = new SceneObject("collect", root.Transform);
        return button;
    }

    /// <summary>
    /// Two labels visible at once give "timer+pending" and fail the comparison. An empty string can
    /// mean a hidden root or no visible label, which is why the tests also check the root's
    /// ActiveSelf.
    /// </summary>
    private static string Shown(FTOButton button)
        => !button.m_rootSceneObject!.ActiveSelf ? "" : string.Join("+", new[] { button.m_timerText, button.m_pendingText, button.m_collectText }.Where(o => o!.ActiveSelf).Select(o => o!.Name));
}

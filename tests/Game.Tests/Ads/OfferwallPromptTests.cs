/*
 * Checks the three offerwall widgets, the call-out, the claim button and the store button, against
 * a running offerwall and flow. PromptRig builds them on one canvas over an OfferwallRig; a test
 * then changes the balance, the network or the open popup and reads what the widgets show. Work on
 * game objects is mostly posted through Do so that it runs in a host frame, and Play must follow
 * whatever starts a tween, because visibility is final only once the tween has ended. The claim
 * tests compare premium currency and the count of input-disabling scopes with values taken just
 * before the claim.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.UI;
using KIV;
using Tarnwick.Core;
using static KIV.SceneKit;

namespace Game.Tests.Ads;

/// <summary>
/// The offerwall's interface: the heads-up call-out's and claim button's visibility, the claim from
/// the claim button and from the reward popup (input off while the spend is asked, back after it),
/// and the store button's looks.
/// </summary>
[Collection(nameof(Game.Tests.Timer.ClockCollection))]
public class OfferwallPromptTests
{
    /// <summary>
    /// Owns the OfferwallRig and disposes it; the widgets live in that rig's host and end with it.
    /// </summary>
    private sealed class PromptRig : IDisposable
    {
        /// <param name="online">Online; false: reported offline; none: not determined yet.</param>
        public PromptRig(string? fileText = null, bool? online = true)
        {
            // Both false and null start with a network that would answer offline. Only false goes
            // on to report it, so null leaves the state at Unknown, which the store button's test
            // confirms before using it.
            Rig = new OfferwallRig(fileText, online: online == true);
            if (online == false)
                Rig.Do(() => Rig.Network.Report(false));
            Rig.Do(() =>
            {
                RectTransform canvas = CanvasRoot("Hud", 10);
                Image calloutFrame = Add<Image>("Callout", canvas, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(280f, 110f));
                Image claimFrame = Add<Image>("Claim", canvas, new Vector2(0.5f, 0.5f), new Vector2(0f, -200f), new Vector2(280f, 110f));
                // Both frames start inactive, so a prompt found active later was switched on by
                // its own code.
                calloutFrame.SceneObject.SetActive(false);
                claimFrame.SceneObject.SetActive(false);
                Callout = OfferwallCallout.Build(calloutFrame, DefaultFont, Color.Black);
                Claim = OfferwallClaimButton.Build(claimFrame, DefaultFont, Color.Black);
                Callout.Init();
                Claim.Init();
                Store = OfferwallButton.Place(canvas, new Vector2(0f, 300f));
            });
        }

        public OfferwallRig Rig { get; }
        /// <summary>
        /// Filled inside the action posted by the constructor. Do steps the host before it returns,
        /// so the widgets are set by the time a test can reach them.
        /// </summary>
        public OfferwallCallout Callout { get; private set; } = null!;
        public OfferwallClaimButton Claim { get; private set; } = null!;
        public OfferwallButton Store { get; private set; } = null!;

        /// <summary>Both prompts evaluated with the frame's flag, their tweens played out.</summary>
        public (bool Callout, bool Claim) Apply(bool frame)
        {
            Rig.Do(() =>
            {
                // Both prompts are evaluated in one action, so they judge the same balance,
                // network and popup state.
                Callout.SetState(frame);
                Claim.SetState(frame);
            });
            Play();
            return (Callout.SceneObject.ActiveSelf, Claim.SceneObject.ActiveSelf);
        }

        public void Play()
        {
            // Twenty steps of 0.05 s play one second of game time. The clock moves before each
            // step so that the frame already sees the new time.
            for (int i = 0; i < 20; i++)
            {
                Rig.Profile.Clock.Clock.Advance(0.05);
                Rig.Host.Step();
            }
        }

        /// <summary>The host's count of open input-disabling scopes, read on its frame.</summary>
        public int Disabled()
        {
            // Starts at -1, which no open scope count can equal, so an action that did not run
            // cannot pass for a count of zero.
            int count = -1;
            Rig.Do(() => count = EnableInputScope.DisableInputCount);
            return count;
        }

        public void Dispose() => Rig.Dispose();
    }

    /// <summary>
    /// The key is the user id the rig connects with: the default backend id 4294967297 is 2^32 + 1,
    /// and its low 32 bits are 1.
    /// </summary>
    private const string Balance30 = "{\"balances\": {\"1\": 30}}";

    // frame flag, online, balance 30 waiting, offerwall valid, a popup open -> call-out shown, claim button shown
    [Theory]
    [InlineData(true, true, false, true, false, true, false)]
    [InlineData(true, true, true, true, false, false, true)]
    [InlineData(false, true, false, true, false, false, false)]
    [InlineData(false, true, true, true, false, false, false)]
    [InlineData(true, false, false, true, false, false, false)]
    [InlineData(true, false, true, true, false, false, false)]
    [InlineData(true, true, false, false, false, false, false)]
    [InlineData(true, true, true, false, false, false, true)]
    [InlineData(true, true, false, true, true, false, false)]
    [InlineData(true, true, true, true, true, false, false)]
    public void The_prompts_show_by_the_frame_the_network_the_balance_validity_and_open_popups(
        bool frame, bool online, bool balance, bool valid, bool popup, bool callout, bool claim)
    {
        using var rig = new PromptRig(balance ? Balance30 : null, online);
        // Dropping the placement makes the offerwall invalid. That hides the call-out, but the
        // claim button still shows with 30 waiting, because currency already earned can be claimed
        // without a placement.
        if (!valid)
            rig.Rig.Offerwall.m_offerwallPlacement = null;
        // The popup must have finished opening before Apply, as an open popup hides both prompts
        // whatever the other flags say.
        if (popup)
        {
            rig.Rig.Do(() => rig.Rig.Flow.Trigger(OfferwallCallout.InfoTrigger));
            rig.Rig.Settle();
        }

        Assert.Equal((callout, claim), rig.Apply(frame));
        Assert.Equal(callout, rig.Callout.Visible);
        Assert.Equal(claim, rig.Claim.Visible);
        Assert.Empty(rig.Rig.Profile.Errors);
    }

    [Fact]
    public void The_call_out_pops_out_for_the_claim_button_once_currency_is_earned_and_a_listed_view_dismisses_it_for_good()
    {
        using var rig = new PromptRig();
        // The view is listed before the popup opens, since the dismissal happens at the opening.
        rig.Callout.m_dismissCalloutViews.Add(OfferwallInfoPopup.PopupViewName);
        Assert.Equal((true, false), rig.Apply(frame: true));
        Assert.Equal(1f, rig.Callout.Transform.LocalScale.X, 3);

        // The small offer pays 20, so currency is now waiting. SetState is not called again: the
        // prompts must swap on the balance update alone.
        rig.Rig.Do(() => rig.Rig.Sdk!.CompleteOffer("small"));
        rig.Play();
        Assert.False(rig.Callout.SceneObject.ActiveSelf);
        Assert.True(rig.Claim.SceneObject.ActiveSelf);

        rig.Rig.Do(() => rig.Rig.Flow.Trigger(OfferwallCallout.InfoTrigger));
        rig.Rig.Settle();
        rig.Rig.Do(() => rig.Rig.Flow.ClosePopup());
        rig.Rig.Settle();
        // With the balance at zero again, the conditions equal those under which the call-out
        // showed at the start. Only the remembered dismissal can keep it hidden now.
        rig.Rig.Offerwall.m_offerwallBalance = 0;
        Assert.False(rig.Apply(frame: true).Callout);
        Assert.False(rig.Callout.m_show);
    }

    [Fact]
    public void A_claim_from_the_button_holds_input_and_hides_the_button_until_the_spend_answers()
    {
        using var rig = new PromptRig(Balance30);
        rig.Apply(frame: true);
        long before = rig.Rig.Premium;
        // Taken as a baseline because the checks are about the one scope the claim adds, not about
        // a total of zero.
        int disabled = rig.Disabled();

        int during = -1;
        // The count is read in the same action, right after the press. In a later frame the
        // service may have answered and the scope may be closed again.
        rig.Rig.Host.Post(() =>
        {
            rig.Claim.ClaimOfferwallPressed();
            during = EnableInputScope.DisableInputCount;
        });
        rig.Rig.Host.Step();
        Assert.Equal(disabled + 1, during);
        Assert.False(rig.Claim.SceneObject.ActiveSelf);
        Assert.True(rig.Claim.Claim!.Waiting);

        // One second of play covers both the service's answer and the fly-up, so the input, the
        // payment and the finished animation can be checked together.
        rig.Play();
        Assert.Equal(disabled, rig.Disabled());
        Assert.Equal(before + 30, rig.Rig.Premium);
        // The button still holds the amount it claimed, although that amount has been paid out.
        Assert.Equal(30, rig.Claim.m_balance);
        Assert.False(rig.Claim.Claim.Waiting);
        Assert.True(rig.Claim.Claim.FlyUp!.IsCompleted);
        Assert.False(rig.Claim.SceneObject.ActiveSelf);
        Assert.Empty(rig.Rig.Profile.Errors);
    }

    [Fact]
    public void A_failed_claim_from_the_reward_popup_gives_input_back_and_keeps_the_popup_open_with_its_button_hidden()
    {
        using var rig = new PromptRig(Balance30);
        rig.Rig.Do(() => rig.Rig.Flow.Trigger("GoToOfferwallReward"));
        rig.Rig.Settle();
        var popup = (OfferwallRewardPopup)rig.Rig.Flow.GetTopMostPopup()!;
        Assert.Equal("+30", popup.m_balanceText!.text);
        int disabled = rig.Disabled();
        long before = rig.Rig.Premium;
        // the service's balance went down behind the game: the spend of 30 is refused
        rig.Rig.Do(() => rig.Rig.Sdk!.SpendCurrency(25));
        // The service now holds 30 - 25 = 5. These frames let its answer arrive before the old
        // figure of 30 is put back, which a later update would otherwise overwrite.
        rig.Rig.Host.Step(2);
        rig.Rig.Offerwall.m_offerwallBalance = 30;

        rig.Rig.Do(() => popup.ClaimOfferwallRewards());
        rig.Play();

        // A refused spend must close its input scope as well; a scope left open would keep the
        // player locked out.
        Assert.Equal(disabled, rig.Disabled());
        Assert.Equal(before, rig.Rig.Premium);
        Assert.Same(popup, rig.Rig.Flow.GetTopMostPopup());
        Assert.False(popup.m_nextButton!.ActiveSelf);
        Assert.Empty(rig.Rig.Profile.Errors);
    }

    [Fact]
    public void A_claim_from_the_reward_popup_pays_once_and_closes_it()
    {
        using var rig = new PromptRig(Balance30);
        rig.Rig.Do(() => rig.Rig.Flow.Trigger("GoToOfferwallReward"));
        rig.Rig.Settle();
        var popup = (OfferwallRewardPopup)rig.Rig.Flow.GetTopMostPopup()!;
        long before = rig.Rig.Premium;

        rig.Rig.Do(() => popup.ClaimOfferwallRewards());
        rig.Play();
        // Play only runs the clock and frames for the claim. The popup closes through the flow, so
        // the flow has to be idle before the top popup is read.
        rig.Rig.Settle();

        Assert.Equal(before + 30, rig.Rig.Premium);
        Assert.Null(rig.Rig.Flow.GetTopMostPopup());
        Assert.Equal(0, rig.Rig.Offerwall.m_offerwallBalance);
        Assert.Empty(rig.Rig.Profile.Errors);
    }

    // network, offerwall valid -> live look, label key
    [Theory]
    [InlineData(NetworkState.Status.Online, true, true, "settings.inbox_button_link")]
    [InlineData(NetworkState.Status.Online, false, false, "settings.inbox_button_link")]
    [InlineData(NetworkState.Status.Offline, true, false, "button.offline")]
    [InlineData(NetworkState.Status.Unknown, true, false, "settings.inbox_button_link")]
    public void The_store_button_is_live_only_when_the_offerwall_is_usable_online(NetworkState.Status network, bool valid, bool live, string key)
    {
        // Turns the expected state into the rig's three-way flag, with null for Unknown. The next
        // line verifies that the network really is in that state.
        using var rig = new PromptRig(online: network == NetworkState.Status.Unknown ? null : network == NetworkState.Status.Online);
        Assert.Equal(network, NetworkState.CurrentState);
        if (!valid)
            rig.Rig.Offerwall.m_offerwallPlacement = null;

        // Clearing the placement directly raises no event, so the button has to be told to look
        // again.
        rig.Rig.Do(() => rig.Store.RefreshState());

        Assert.Equal(live, rig.Store.IsLive);
        Assert.Equal(!live, rig.Store.m_offButton!.ActiveSelf);
        // The label changes only when offline is certain. An unknown network or an invalid
        // offerwall greys the button but keeps the usual text.
        Assert.Equal(key, rig.Store.m_buttonLabel!.Key);
    }

    [Fact]
    public void The_store_button_follows_the_network_and_opens_the_info_popup()
    {
        using var rig = new PromptRig();
        rig.Rig.Do(() => rig.Store.RefreshState());
        Assert.True(rig.Store.IsLive);

        // RefreshState is not called after the report: the button must follow the network by
        // itself, in both directions.
        rig.Rig.Do(() => rig.Rig.Network.Report(false));
        Assert.False(rig.Store.IsLive);
        Assert.Equal("button.offline", rig.Store.m_buttonLabel!.Key);
        rig.Rig.Do(() => rig.Rig.Network.Report(true));
        Assert.True(rig.Store.IsLive);

        rig.Rig.Do(() => rig.Store.ShowOfferwall());
        rig.Rig.Settle();
        Assert.IsType<OfferwallInfoPopup>(rig.Rig.Flow.GetTopMostPopup());
        // The store button leads only to the info popup; the offer screen opens from there, one
        // step later.
        rig.Rig.Do(() => ((OfferwallInfoPopup)rig.Rig.Flow.GetTopMostPopup()!).GoToOfferwall());
        rig.Rig.Settle();
        Assert.Single(rig.Rig.Host.Scenes.FindAll<OfferwallOfferScreen>(includeInactive: false));
    }
}

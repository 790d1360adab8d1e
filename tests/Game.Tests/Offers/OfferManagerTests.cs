/*
 * Follows OfferManager through the life of its nest and lamp offers on OfferRig, where Gates opens
 * an offer and Advance moves the trusted clock and steps frames so that timers fire. Tests start
 * an offer with TryShowFTO or load a saved end time, then compare the active flags, the seconds
 * left and the stored end times. An unbought lamp offer goes on to a cooldown and comes back as a
 * shorter timed offer, while the nest offer is followed only to its end. Exact seconds can be
 * compared because time moves only when a test moves it.
 */
using Game.Tests.Timer;
using KIV;
using State = KIV.KIVPurchasing.TransactionState;

namespace Game.Tests.Offers;

/// <summary>
/// The first-time nest and lamp offers and the returning lamp offer on the trusted clock: when
/// they start, their countdowns, purchases and pending payments, expiry, the saved times across a
/// restart and against a wrong clock.
/// </summary>
[Collection(nameof(ClockCollection))]
public sealed class OfferManagerTests
{
    /// <summary>
    /// Names the situation a case puts the offer in. The test reads it three times: for the
    /// switches, for the gate, and for what happens after the offer was tried.
    /// </summary>
    public enum Step
    {
        SwitchOff,
        GateNotMet,
        Started,
        CountingDown,
        BoughtMidOffer,
        PendingPurchase,
        Expired,
        RemoteDuration,
    }

    // offer, case -> active, seconds left, expired or claimed, end set
    public static TheoryData<string, Step, bool, long, bool, bool> FirstTimeCases()
    {
        var cases = new TheoryData<string, Step, bool, long, bool, bool>();
        // Seven cases run for both offers, with the length taken from the rig: after 1000 seconds
        // the nest has 2600 left and the lamp 6200.
        foreach ((string id, long length) in new[] { (FTOOffers.NestOfferID, (long)OfferRig.NestLength), (FTOOffers.LampOfferID, (long)OfferRig.LampLength) })
        {
            cases.Add(id, Step.SwitchOff, false, 0, false, false);
            cases.Add(id, Step.GateNotMet, false, 0, false, false);
            cases.Add(id, Step.Started, true, length, false, true);
            cases.Add(id, Step.CountingDown, true, length - 1000, false, true);
            cases.Add(id, Step.BoughtMidOffer, false, 0, true, true);
            // A pending payment keeps the offer active past its end, with 0 seconds left, even
            // though it already counts as expired or claimed.
            cases.Add(id, Step.PendingPurchase, true, 0, true, true);
            cases.Add(id, Step.Expired, false, 0, true, true);
        }
        // Only the lamp has this case: the remote 90,000 seconds must win over the 7200 of the
        // settings.
        cases.Add(FTOOffers.LampOfferID, Step.RemoteDuration, true, 90_000, false, true);
        return cases;
    }

    [Theory]
    [MemberData(nameof(FirstTimeCases))]
    public void A_first_time_offer_starts_once_its_switch_is_on_and_its_gate_open_and_runs_its_duration(string id, Step step,
        bool active, long left, bool expiredOrClaimed, bool endSet)
    {
        bool nest = id == FTOOffers.NestOfferID;
        // Only the tested offer's switch goes off; the other stays on, so it is the missing gate
        // that keeps that one from starting.
        using var o = new OfferRig(nestOn: step != Step.SwitchOff || !nest, lampOn: step != Step.SwitchOff || nest);
        OfferManager offers = o.Offers;
        // Applied before TryShowFTO, because the end time is fixed when the offer starts.
        if (step == Step.RemoteDuration)
            offers.LampOfferRemoteConfig.Apply(new Dictionary<string, string> { ["FTO_Duration"] = "90000", ["LTO_Cooldown"] = "0", ["LTO_Duration"] = "0" });
        if (step != Step.GateNotMet)
            o.Gates.Add(nest ? FTUE_Step.Colony_FTO_condition_1 : FTUE_Step.Lamp_FTO_condition_1);
        int changes = 0;
        offers.OnFTOStatusChanged += () => changes++;

        offers.TryShowFTO();
        switch (step)
        {
            case Step.CountingDown:
                o.Advance(1000);
                break;
            case Step.BoughtMidOffer:
                o.Advance(1000);
                // Ownership is recorded before the state change is announced, so that the manager
                // finds the product owned when it reacts.
                o.Own(id);
                offers.SetTransactionState(id, State.CompleteAndActive);
                break;
            case Step.PendingPurchase:
                offers.SetTransactionState(id, State.PaymentPending);
                o.Advance(OfferRig.LampLength + 10);
                break;
            case Step.Expired:
                // 7210 seconds are past the end of both offers but short of the lamp's end plus
                // its 600 second cooldown, so the lamp has not yet returned as a timed offer and
                // m_lampIsLTO is still false.
                o.Advance(OfferRig.LampLength + 10);
                break;
        }

        bool isActive = nest ? offers.NestFTOActive : offers.LampFTOActive;
        long remaining = nest ? offers.NestTimeRemaining : offers.LampTimeRemaining;
        bool gone = nest ? offers.NestFTOExpiredOrClaimed : offers.LampFTOExpiredOrClaimed;
        long end = nest ? offers.m_nestEndTime : offers.m_lampEndTime;
        Assert.Equal((active, left, expiredOrClaimed, endSet), (isActive, remaining, gone, end > 0));
        // Listeners hear of a change exactly in those cases where the offer got an end time, that
        // is, where it started.
        Assert.Equal(endSet, changes > 0);
        Assert.False(offers.m_lampIsLTO);
        // the other offer never starts on this offer's gate
        Assert.Equal(0, nest ? offers.m_lampEndTime : offers.m_nestEndTime);
    }

    [Fact]
    public void An_offer_ends_on_its_timer_without_a_query_and_tells_its_listeners()
    {
        using var o = new OfferRig();
        o.Gates.Add(FTUE_Step.Colony_FTO_condition_1);
        o.Offers.TryShowFTO();
        Assert.NotNull(o.Offers.m_nestTimer);
        var seen = new List<bool>();
        // Subscribed after the start, so only the ending is recorded. The flag is read inside the
        // callback, which proves that the offer is already inactive when listeners are told.
        o.Offers.OnFTOStatusChanged += () => seen.Add(o.Offers.NestFTOActive);

        o.Advance(OfferRig.NestLength);

        Assert.Equal([false], seen);
        Assert.True(o.Offers.m_nestTimer!.Complete);
    }

    [Fact]
    public void A_restart_keeps_the_end_and_rebuilds_the_timer_from_it_and_a_clock_behind_the_start_does_not_restart_it()
    {
        using var o = new OfferRig();
        o.Gates.Add(FTUE_Step.Lamp_FTO_condition_1);
        o.Offers.TryShowFTO();
        long end = o.Offers.m_lampEndTime;
        o.Advance(2000);
        var saved = new Dictionary<string, string>(StringComparer.Ordinal);
        o.Offers.Save(saved, false);

        Engine.Scenes.EngineObject.DestroyNow(o.Offers.SceneObject);
        OfferManager fresh = o.Rig.Make<OfferManager>();
        // The gate check is a delegate on the manager itself, so the new instance needs its own
        // before it evaluates anything.
        fresh.GateCompleted = step => o.Gates.Contains(step);
        fresh.Load(saved.ToDictionary(p => p.Key, p => (object?)p.Value));
        o.Rig.Host.Step(2);

        Assert.Equal(end, fresh.m_lampEndTime);
        Assert.True(fresh.LampFTOActive);
        // The timer is rebuilt from the saved end, not from a full length: 7200 - 2000 = 5200
        // seconds.
        Assert.Equal(OfferRig.LampLength - 2000, fresh.m_lampTimer!.GetSecondsRemaining());

        // the trusted clock jumps back past the start: the end stays, the offer is not started afresh
        fresh.Clock = () => end - OfferRig.LampLength - 500;
        fresh.Evaluate();
        Assert.Equal(end - 500, fresh.m_lampEndTime); // capped at the duration from now, never later than saved
        Assert.Contains(o.Rig.Warnings, w => w.Contains("\"fl\"", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(true, 1_000_000, OfferRig.NestLength)]   // far in the future: capped
    [InlineData(false, 100, 100)]                           // inside the duration: kept
    public void A_saved_end_far_ahead_of_the_trusted_clock_is_capped_at_now_plus_the_duration(bool warned, long ahead, long expectedLeft)
    {
        using var o = new OfferRig();
        // No gate is open here: an offer with a saved end runs on without it. With 1,000,000
        // seconds ahead the nest is cut to 3600 and a warning names the key; with 100 the end is
        // kept silently.
        o.Offers.Load(new Dictionary<string, object?> { ["ft"] = (o.Now + ahead).ToString(System.Globalization.CultureInfo.InvariantCulture) });
        o.Rig.Host.Step(2);

        Assert.Equal(expectedLeft, o.Offers.NestTimeRemaining);
        Assert.Equal(warned, o.Rig.Warnings.Any(w => w.Contains("\"ft\"", StringComparison.Ordinal)));
    }

    [Fact]
    public void An_unbought_lamp_offer_returns_after_its_cooldown_as_a_timed_offer_until_a_lamp_is_owned()
    {
        using var o = new OfferRig();
        OfferManager offers = o.Offers;
        o.Gates.Add(FTUE_Step.Lamp_FTO_condition_1);
        offers.TryShowFTO();
        long firstEnd = offers.m_lampEndTime;
        Assert.Equal((true, false, "FTO_Lamp"), (offers.LampFTOActive, offers.LampLTOIsAvailable, FtoId(offers)));

        o.Advance(OfferRig.LampLength);
        // The cooldown counts from the end of the offer, so the lamp is due back 600 seconds after
        // firstEnd.
        Assert.Equal((false, false, firstEnd + OfferRig.Cooldown), (offers.LampFTOActive, offers.LampLTOIsAvailable, offers.m_lampCoolDownEndTime));

        o.Advance(OfferRig.Cooldown);
        long ltoStart = o.Now;
        Assert.Equal((true, true, true), (offers.LampFTOActive, offers.LampLTOIsAvailable, offers.m_lampIsLTO));
        // The returning offer lasts 300 seconds from the moment it starts, not the 7200 of the
        // first one.
        Assert.Equal(ltoStart + OfferRig.LtoLength, offers.m_lampEndTime);
        Assert.Equal(OfferRig.LtoLength, offers.LampTimeRemaining);

        // the timed offer runs out and returns once more after the cooldown
        o.Advance(OfferRig.LtoLength);
        Assert.False(offers.LampLTOIsAvailable);
        Assert.Equal(ltoStart + OfferRig.LtoLength + OfferRig.Cooldown, offers.m_lampCoolDownEndTime);
        o.Advance(OfferRig.Cooldown);
        Assert.True(offers.LampLTOIsAvailable);

        // a lamp bought in the storage ends the cycle for good
        o.Own("DuckStorage");
        offers.SetTransactionState("DuckStorage", State.CompleteAndActive);
        Assert.False(offers.LampLTOIsAvailable);
        long end = offers.m_lampEndTime;
        o.Advance(OfferRig.LtoLength + OfferRig.Cooldown * 3);
        Assert.Equal((false, end), (offers.LampFTOActive, offers.m_lampEndTime));
    }

    [Fact]
    public void The_nest_offer_names_the_analytics_offer_while_it_runs()
    {
        using var o = new OfferRig();
        o.Gates.Add(FTUE_Step.Colony_FTO_condition_1);
        o.Offers.TryShowFTO();
        Assert.Equal("FTO_Nest", FtoId(o.Offers));
        o.Advance(OfferRig.NestLength);
        // The lamp is not running either, as its gate was never opened: its id is what the event
        // carries whenever the nest offer is not active.
        Assert.Equal("FTO_Lamp", FtoId(o.Offers));
    }

    /// <summary>
    /// Reads the offer id that the manager attaches to an analytics event; the cast fails the test
    /// if it is not a string.
    /// </summary>
    private static string FtoId(OfferManager offers)
    {
        var e = new AnalyticEvent("Test", true);
        offers.AttachCommonSegmentationParams(e);
        return (string)e.Attributes["fto_id"];
    }
}

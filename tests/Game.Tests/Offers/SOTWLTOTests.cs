/*
 * Checks SOTWLTOManager, which offers a duck or a whole set from the current week's set, and the
 * store badge that counts down to the week's end. The Weeks fixture fills two sets and lists the
 * offer types on OfferManager; a test then makes a week current on SOTWManager and reads what is
 * offered. Three things must agree before something is offered: the type is listed, a week has
 * arrived, and the collection knows its set. Later tests buy an offer through GrantPurchase and
 * look up the set for a league's eggs.
 */
using Game.Tests.Timer;
using KIV;

namespace Game.Tests.Offers;

/// <summary>
/// The set-of-the-week duck offers: the types the remote configuration lists, a duck of the week
/// drawn once a trusted day and never one offered before while others remain, the new flag,
/// the cleared purchase data and the set a league's eggs come from.
/// </summary>
[Collection(nameof(ClockCollection))]
public sealed class SOTWLTOTests
{
    /// <summary>
    /// Holds the sets blue and red with four ducks each. The fourth is not available in the duck
    /// offer, so only three can ever be drawn from a set.
    /// </summary>
    private sealed class Weeks : IDisposable
    {
        public Weeks()
        {
            O = new OfferRig();
            DuckSetDatabase sets = O.Rig.Context.CollectionManager!.DuckSetDatabase;
            foreach (string set in (string[])["blue", "red"])
            {
                var duckSet = new DuckSetDatabase.DuckSet { Id = set };
                for (int i = 1; i <= 4; i++)
                {
                    duckSet.DuckCombinations.Add(new DuckSetDatabase.FullDuckDefinition
                    {
                        Id = $"{set}_{i}", AvailableInDuckLTO = i < 4, HeadPartId = $"h{i}", BodyPartId = $"b{i}", WingPartId = $"w{i}",
                    });
                }
                sets.Sets.Add(duckSet);
            }
            // SET is left out, so that tests can add it and see the difference.
            O.Offers.ValidSotWLTOs.AddRange([SOTWLTOManager.OfferType.EGGS, SOTWLTOManager.OfferType.DUCK]);
        }

        public OfferRig O { get; }

        public SOTWLTOManager Manager => O.Rig.Context.SOTWLTOManager!;

        public SOTWManager Sotw => O.Rig.Context.SOTWManager!;

        /// <summary>
        /// Builds a week of seven days from its start in epoch seconds. The set is given by id only
        /// and need not exist, which the store test uses for a week nobody can sell.
        /// </summary>
        public static SOTWEventData Week(string id, string set, long start) => new(id, "h", start, start + 7 * 86_400) { SetId = set };

        public void Dispose() => O.Dispose();
    }

    [Fact]
    public void The_offer_types_follow_the_remote_list_and_need_a_week()
    {
        using var w = new Weeks();
        Assert.False(w.Manager.Offers(SOTWLTOManager.OfferType.EGGS));
        Assert.Null(w.Manager.OfferedDuck);

        // The week started 100 seconds ago, so it is already running when it is set.
        w.Sotw.SetCurrentEvent(Weeks.Week("w1", "blue", w.O.Now - 100));

        Assert.Equal((true, true, false), (w.Manager.Offers(SOTWLTOManager.OfferType.EGGS), w.Manager.Offers(SOTWLTOManager.OfferType.DUCK), w.Manager.Offers(SOTWLTOManager.OfferType.SET)));
        Assert.NotNull(w.Manager.OfferedDuck);
        Assert.Equal(KIV.Utils.EpochTimeToUTCTime(w.O.Now - 100), w.Manager.SOTWStartTime);

        // Taking the type off the list withdraws the duck at once, without a refresh or a new
        // week.
        w.O.Offers.ValidSotWLTOs.Remove(SOTWLTOManager.OfferType.DUCK);
        Assert.Null(w.Manager.OfferedDuck);
    }

    [Fact]
    public void The_store_sells_the_duck_and_the_set_only_while_the_week_has_them_to_give()
    {
        using var w = new Weeks();
        (bool, bool) Sold() => (StoreRules.IsOfferActive(w.O.Rig.Context, SOTWLTOManager.SingleDuckProduct),
            StoreRules.IsOfferActive(w.O.Rig.Context, SOTWLTOManager.WholeSetProduct));
        w.O.Offers.ValidSotWLTOs.Add(SOTWLTOManager.OfferType.SET);
        Assert.Equal((false, false), Sold()); // the types are listed but no week has arrived

        w.Sotw.SetCurrentEvent(Weeks.Week("w1", "blue", w.O.Now - 100));
        Assert.Equal((true, true), Sold());

        w.O.Offers.ValidSotWLTOs.Remove(SOTWLTOManager.OfferType.SET);
        Assert.Equal((true, false), Sold());

        // a week of a set the collection does not know: nothing to give
        w.O.Offers.ValidSotWLTOs.Add(SOTWLTOManager.OfferType.SET);
        // Both types are listed and a week is running, but with no set called green there is
        // neither a duck nor a set to give.
        w.Sotw.SetCurrentEvent(Weeks.Week("w2", "green", w.O.Now - 50));
        Assert.Equal((false, false), Sold());
    }

    [Fact]
    public void A_new_duck_each_trusted_day_never_one_offered_before_while_others_remain_and_never_a_reserved_one()
    {
        using var w = new Weeks();
        w.Sotw.SetCurrentEvent(Weeks.Week("w1", "blue", w.O.Now - 100));
        var drawn = new List<string>();
        // Three ducks are drawable, so the fourth day has to begin a second round. Each pass reads
        // the day's duck, moves on one day and refreshes, which must draw again and raise the
        // flag.
        for (int day = 0; day < 4; day++)
        {
            // The flag is cleared first, so that the refresh on the same day would show up if it
            // wrongly raised it again.
            w.Manager.ClearBadge();
            w.Manager.Refresh(); // the same day: the same duck, no new flag
            Assert.False(w.Manager.m_ltoBadgedNew);
            drawn.Add(w.Manager.OfferedDuck!.Id);
            w.O.Advance(86_400);
            w.Manager.Refresh();
            Assert.True(w.Manager.m_ltoBadgedNew);
        }

        // The first round gives the ducks in the set's own order. For the fourth day only the
        // limits are checked: not the reserved blue_4 and not blue_3, which was offered the day
        // before.
        Assert.Equal(["blue_1", "blue_2", "blue_3"], drawn.Take(3));
        Assert.DoesNotContain("blue_4", drawn);
        Assert.NotEqual(drawn[2], drawn[3]); // a new round does not start with the last day's duck

        // a new week forgets the ducks offered
        w.Sotw.SetCurrentEvent(Weeks.Week("w2", "red", w.O.Now));
        Assert.Equal(("red_1", true), (w.Manager.OfferedDuck!.Id, w.Manager.m_ltoBadgedNew));
        // The list starts over with the new week and already holds the duck just drawn.
        Assert.Equal(["red_1"], w.Manager.OfferedDucks);
    }

    [Fact]
    public void The_offered_ducks_survive_a_restart_and_the_purchase_data_is_forgotten_when_cleared()
    {
        using var w = new Weeks();
        w.Sotw.SetCurrentEvent(Weeks.Week("w1", "blue", w.O.Now - 100));
        // Setting the week drew blue_1; a day later the refresh draws blue_2, so the save holds
        // two ducks.
        w.O.Advance(86_400);
        w.Manager.Refresh();
        var saved = new Dictionary<string, string>(StringComparer.Ordinal);
        w.Manager.Save(saved, false);
        // The state is loaded back into the same manager, so loading must replace the list:
        // appending would leave each duck in it twice.
        w.Manager.Load(saved.ToDictionary(p => p.Key, p => (object?)p.Value));
        Assert.Equal(["blue_1", "blue_2"], w.Manager.OfferedDucks);
        Assert.Equal("blue_2", w.Manager.OfferedDuck!.Id);

        w.Manager.m_purchasedDuck = w.Manager.OfferedDuck;
        w.Manager.ClearPurchaseData();
        Assert.Equal((null, null), (w.Manager.m_purchasedDuck, w.Manager.m_sotwData));
    }

    /// <summary>
    /// Fills the three pools with parts 1 to 4 of each slot except those named as missing, which
    /// lets a test break one duck or a whole set. The pools are also put on the context, where the
    /// manager under test can reach them.
    /// </summary>
    private static DuckPartPoolManager Pools(Profile.ProfileRig rig, params string[] missing)
    {
        var legacy = new VisualtraitLegacyIDDataBase();
        List<VisualTrait> Parts(string slot) => Enumerable.Range(1, 4).Select(i => slot + i).Where(id => !missing.Contains(id))
            .Select(id => Genes.CatalogueRig.P(id, -1, DuckRarity.Common)).ToList();
        DuckPartPoolManager pools = rig.Make<DuckPartPoolManager>();
        pools.m_headPool = new VisualTraitPool(PartType.Head, Parts("h"), legacy);
        pools.m_bodyPool = new VisualTraitPool(PartType.Body, Parts("b"), legacy);
        pools.m_wingPool = new VisualTraitPool(PartType.Wing, Parts("w"), legacy);
        rig.Context.DuckPartPoolManager = pools;
        return pools;
    }

    /// <summary>
    /// Without w1 the duck blue_1 cannot be built. Without b3 only blue_3 is broken, yet the whole
    /// set is refused, since it would be incomplete. PCPack_1 is no duck product at all.
    /// </summary>
    public static TheoryData<string, string, string, string> Grants => new()
    {
        // product, part missing from the pools -> eggs laid (a reward egg's head, a multi egg's set), the purchased duck ("-": none, nothing given)
        { SOTWLTOManager.SingleDuckProduct, "", "h1", "blue_1" },
        { SOTWLTOManager.WholeSetProduct, "", "multi:blue", "" },
        { SOTWLTOManager.SingleDuckProduct, "w1", "", "-" },
        { SOTWLTOManager.WholeSetProduct, "b3", "", "-" },
        { "PCPack_1", "", "", "-" },
    };

    [Theory]
    [MemberData(nameof(Grants))]
    public void A_bought_duck_offer_lays_its_egg_and_sends_it_to_the_reveal(string product, string missing, string heads, string purchased)
    {
        using var w = new Weeks();
        w.O.Offers.ValidSotWLTOs.Add(SOTWLTOManager.OfferType.SET);
        w.Sotw.SetCurrentEvent(Weeks.Week("w1", "blue", w.O.Now - 100));
        Pools(w.O.Rig, missing.Length > 0 ? [missing] : []);
        EggManager eggs = w.O.Rig.Eggs;
        var revealed = new List<List<BaseEgg>>();
        DuckSetDatabase.FullDuckDefinition? kept = null;
        // the reveal forgets the purchase: what it was is read as the eggs go out
        eggs.RevealListHandler = list =>
        {
            kept = w.Manager.m_purchasedDuck;
            revealed.Add([.. list]);
        };
        // A refusal is logged, and the expected message has to be announced before the purchase is
        // made.
        if (purchased == "-")
            w.O.Rig.Host.Log.Expect(product == "PCPack_1" ? "has no duck to give" : "names a part no pool has");

        bool given = w.Manager.GrantPurchase(product);

        Assert.Equal(purchased != "-", given);
        // Writes the laid eggs as text: a set is one MultiEgg shown by its set id, a single duck a
        // RewardEgg shown by its head. An empty string means that no egg was laid.
        string laid = string.Join(",", eggs.Eggs.Select(e => e is MultiEgg m ? "multi:" + m.SetID : ((RewardEgg)e).Genome!.HeadTrait!.m_stringID));
        Assert.Equal(heads, laid);
        Assert.Equal(given ? 1 : 0, revealed.Count);
        if (given)
        {
            // A whole set is given without a single purchased duck, so kept is null and compares
            // as an empty string.
            Assert.Equal(purchased, kept?.Id ?? "");
            Assert.Null(w.Manager.m_purchasedDuck);
        }
    }

    [Fact]
    public void A_set_of_the_week_egg_comes_from_the_week_the_running_league_was_mapped_to()
    {
        using var w = new Weeks();
        KIVUnrankedEventManager events = w.O.Rig.Context.KIVUnrankedEventManager!;
        // This week began eight days ago and lasts seven, so it is over. A league can outlast its
        // week, and its eggs must still come from the old set, found through the cached events.
        events.m_cachedSOTWEvents.Add(Weeks.Week("w1", "blue", w.O.Now - 8 * 86_400));
        events.m_leaderboardToSOTW.Add(new KeyValuePair<string, string>("77", "w1"));
        w.Sotw.SetCurrentEvent(Weeks.Week("w2", "red", w.O.Now - 100));
        // With no league running there is nothing to look up, and the current week's set is used.
        Assert.Equal("red", w.Manager.GetCachedLeaderboardSotwData());

        // The mapping is keyed by text, so the league's number 77 has to match "77", which leads
        // to w1 and from there to blue.
        w.O.Rig.Context.LeaderboardManager!.m_currentLeaderboard = new KIVLeaderboard { EventId = 77 };
        Assert.Equal("blue", w.Manager.GetCachedLeaderboardSotwData());

        // a league mapped to no week takes the current week's set
        w.O.Rig.Context.LeaderboardManager.m_currentLeaderboard = new KIVLeaderboard { EventId = 78 };
        Assert.Equal("red", w.Manager.GetCachedLeaderboardSotwData());
    }
}

/// <summary>The store button's set-of-the-week badge and its countdown.</summary>
[Collection(nameof(ClockCollection))]
public sealed class StoreLTOBadgeTests
{
    /// <summary>
    /// Covers both states of the badge: hidden without counting before a week arrives, then shown
    /// with a countdown that follows the clock.
    /// </summary>
    [Fact]
    public void The_badge_shows_with_a_countdown_to_the_weeks_end_while_the_week_can_be_joined()
    {
        using var o = new OfferRig();
        SOTWManager sotw = o.Rig.Context.SOTWManager!;
        // Reports the tutorial as complete, so that it cannot be what hides the badge in the first
        // check.
        sotw.TutorialComplete = () => true;
        var badgeRect = Engine.UI.RectTransform.Create("Badge");
        StoreLTOBadge badge = badgeRect.SceneObject.Add<StoreLTOBadge>();
        // The text must be assigned before the first refresh, as the badge is built by hand here.
        badge.m_timerText = Engine.UI.RectTransform.Create("Countdown", badgeRect).SceneObject.Add<Tarnwick.UI.SmartText.SmartText>();

        o.Rig.Host.RunUntilDone(o.Rig.Host.Invoke(() =>
        {
            badge.RefreshSotW();
            return Task.CompletedTask;
        }));
        Assert.False(badge.SceneObject.ActiveSelf);
        Assert.False(badge.IsCounting);

        // Server time is used, so the week's end lies exactly 7200 seconds ahead and the text
        // starts at 2h 0m.
        long now = KIV.Utils.UTCTimeToEpochTime(KIV.Utils.GetServerTime());
        sotw.SetCurrentEvent(new SOTWEventData("w1", "h", now - 100, now + 7200) { SetId = "blue" });
        o.Rig.Host.RunUntilDone(o.Rig.Host.Invoke(() =>
        {
            badge.RefreshSotW();
            return Task.CompletedTask;
        }));
        Assert.True(badge.SceneObject.ActiveSelf);
        Assert.True(badge.IsCounting);
        Assert.Equal("2h 0m", badge.m_timerText.text);

        // Runs an hour at one frame a second, so the countdown updates itself: 7200 - 3600 leaves
        // 1h 0m without another RefreshSotW.
        o.Rig.Clock.Run(3600, framesPerSecond: 1);
        Assert.Equal("1h 0m", badge.m_timerText.text);
    }
}

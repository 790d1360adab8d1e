using System.Numerics;
using Engine.UI;
using Game.Tests.Data.Balancing;
using KIV;
using Tarnwick.Advertising;
using static KIV.SceneKit;

namespace Game.Tests.Ads;

/// <summary>
/// The store's free video pull, placed with its one call: offered once per UTC day, held closed with
/// the time to the next day once used, offered again two seconds after that day starts; a watched
/// video grants the bundle, an unwatched one nothing.
/// </summary>
[Collection(nameof(Game.Tests.Timer.ClockCollection))]
public class StoreIVIGachaTests
{
    private static (AdRig Rig, StoreIVIGacha Gacha) Place()
    {
        var rig = new AdRig();
        var rewards = new RewardsBalancingData();
        rewards.ImportFromCSV(Csv.Lines(["Rewards,default,1.0.0", "reward_id,sprite_id,Type,primary_data,secondary_data,quantity", "string,string,string,string,int,int",
            "free_pull,s,,,,", ",,PC,,0,7"]), "default", "1.0.0", false);
        rig.Profile.Context.RewardManager!.RewardsTable = rewards;
        StoreIVIGacha? gacha = null;
        rig.Do(() => gacha = StoreIVIGacha.Place(CanvasRoot("Store", 10), Vector2.Zero, "free_pull"));
        return (rig, gacha!);
    }

    private static bool Offered(StoreIVIGacha gacha) => gacha.m_iviButton!.m_activeButton!.ActiveSelf && !gacha.m_unavaliableCallout!.ActiveSelf;

    private static long Gems(AdRig rig) => KIVWallet.For(rig.Host).GetCurrencyValue(CurrencyTypes.PREMIUM);

    [Fact]
    public void A_pull_watched_a_second_before_midnight_is_offered_again_two_seconds_after_it()
    {
        (AdRig rig, StoreIVIGacha gacha) = Place();
        using var _ = rig;
        // to 23:59:59 UTC of the rig's day
        rig.Profile.Clock.Clock.Advance(15 * 3600 - 1);
        rig.Host.Step();
        rig.Do(gacha.RefreshState);
        Assert.True(Offered(gacha));

        rig.Do(gacha.m_iviButton!.OnIVIButtonPressed);
        rig.Settle();

        // the pull is taken: the bundle is granted, the button held, the time to the next day shown
        Assert.Equal(7, Gems(rig));
        Assert.False(Offered(gacha));
        Assert.True(gacha.m_unavaliableCallout!.ActiveSelf);
        Assert.Same(rig.Profile.Context.DailyGachaManager!.Timer, gacha.m_timerRemainingView!.TargetTimer);
        rig.Host.Step();
        Assert.Equal("1s", gacha.m_timerRemainingView.m_timerText!.text);
        Assert.Contains(rig.Sent, e => e.Name == IVIPopup.CompletedEvent);

        rig.Seconds(2, 30);
        // the day turned a second ago: not yet
        Assert.False(Offered(gacha));
        rig.Seconds(2, 30);
        Assert.True(Offered(gacha));
        Assert.True(rig.Profile.Context.DailyGachaManager!.CanWatchIVI());
        rig.Host.AssertNoErrors();
    }

    [Fact]
    public void An_unwatched_video_grants_nothing_and_keeps_the_pull()
    {
        (AdRig rig, StoreIVIGacha gacha) = Place();
        using var _ = rig;
        rig.Ads.AutoOutcome = Video.RewardState.Skipped;
        rig.Host.Log.Expect("WaitForIVIComplete success was false, will not be giving awards");

        rig.Do(gacha.m_iviButton!.OnIVIButtonPressed);
        rig.Settle();

        Assert.Equal(0, Gems(rig));
        Assert.True(Offered(gacha));
        Assert.True(rig.Profile.Context.DailyGachaManager!.CanWatchIVI());
        rig.Host.AssertNoErrors();
    }

    [Fact]
    public void A_pull_taken_today_is_held_closed_when_the_store_opens()
    {
        (AdRig rig, StoreIVIGacha gacha) = Place();
        using var _ = rig;
        rig.Do(() => rig.Profile.Context.DailyGachaManager!.IVIWatched());
        rig.Do(gacha.RefreshState);

        Assert.False(Offered(gacha));
        // a press of the held look plays nothing
        rig.Do(gacha.m_iviButton!.OnNoIVIButtonPressed);
        rig.Settle();
        Assert.Empty(rig.Ads.Shown);
        rig.Host.AssertNoErrors();
    }
}

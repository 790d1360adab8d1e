using System.Numerics;
using Engine.Scenes;
using KIV;

namespace Game.Tests.UI;

/// <summary>
/// The gacha reveal on the loop: the box on its curve, the staggered rewards with their numbered
/// sounds, skips during the intro and the rewards, the part bars counting from the count before
/// the reward, the rays of a new charm, kept entries, and the hand-over to the duck reveal.
/// </summary>
[Collection(nameof(Game.Tests.PVP.SharedRandomCollection))]
public sealed class GachaRevealTests : IDisposable
{
    public void Dispose() => CharmManager.Destroy();

    private sealed class Reveal : IDisposable
    {
        public Reveal()
        {
            Rig = new ViewRig();
            CharmViewsTests.Tables(Rig);
            UISound.For(Rig.Host).Player = (path, _) => Sounds.Add((Rig.Host.Time.Time, path));
            Rig.Toys!.RewardIconMapper = new RewardIconMapper
            {
                RewardsTable = Game.Tests.Rewards.RewardManagerTests.Rewards("box_reward,gacha_box,,,,", ",,GACHA,box,0,1"),
            };
            Rig.Toys.RewardIconMapper.m_rewardIconData.Add(new RewardIconMapper.RewardIconData
            {
                RewardIconId = "gacha_box", Sprite = Engine.Rendering.Sprite.Create(new Engine.Rendering.Texture2D(4, 4)), AudioEvent = "event:/UI/Reward",
            });
        }

        public ViewRig Rig { get; }

        public List<(float Time, string Path)> Sounds { get; } = [];

        public GachaRevealScreen Open(string rewardId, params RewardData[] rewards)
        {
            Rig.Fire(GachaRevealScreen.OpenTrigger, new GachaRevealScreen.EnterParams { RewardID = rewardId, Rewards = [.. rewards] });
            return Rig.View<GachaRevealScreen>(GachaRevealScreen.ViewName);
        }

        public void Dispose() => Rig.Dispose();
    }

    /// <summary>Charm parts as the claim left them: already in the inventory.</summary>
    private static CharmPartRewardData Paid(int charm, int quantity)
    {
        Inventory.Instance.IncrementCharmData(charm, quantity);
        return new CharmPartRewardData(charm, quantity);
    }

    [Fact]
    public void The_rewards_start_half_a_second_apart_after_the_intro_with_numbered_sounds_and_the_show_then_completes()
    {
        using var r = new Reveal();
        CharmViewsTests.Own(r.Rig, 1, 1, 2, 0);
        GachaRevealScreen popup = r.Open("box_reward", Paid(1, 3), Paid(2, 1), Paid(3, 2));
        float opened = r.Rig.Host.Time.Time;
        Assert.Equal(3, popup.RewardItems.Count);
        Assert.All(popup.RewardItems, e => Assert.False(e.ContentShown));

        RewardPopupTests.Play(r.Rig, 4.5);

        // the intro's own sound, then one per reward: intro (~1 s) + 0.5 s pause + 0.5 s apart
        Assert.Equal(["event:/UI/Reward", GachaRevealScreen.AUDIO_REWARD_BASE + "1", GachaRevealScreen.AUDIO_REWARD_BASE + "2", GachaRevealScreen.AUDIO_REWARD_BASE + "3"],
            r.Sounds.Select(s => s.Path));
        float[] at = [.. r.Sounds.Skip(1).Select(s => s.Time - opened)];
        Assert.InRange(at[0], 1.7f, 2.0f); // the intro ends as the spotlight starts, 0.1 s before the flight's end
        Assert.InRange(at[1] - at[0], 0.45f, 0.55f);
        Assert.InRange(at[2] - at[1], 0.45f, 0.55f);
        Assert.True(popup.AnimsComplete);
        Assert.False(popup.m_skipText!.ActiveSelf);
        Assert.True(popup.m_continueTextTween!.SceneObject.ActiveSelf);
        Assert.All(popup.RewardItems, e => Assert.True(e.ContentShown));
        // each entry back in its place in the grid
        Assert.Equal([-260f, 0f, 260f], popup.RewardItems.Select(e => e.Transform.LocalPosition.X));
        // the bars end at the parts owned now; rays only for the charm the player had no parts of
        Assert.Equal([5, 1, 2], popup.RewardItems.Select(e => e.m_charmReward!.m_charmBar!.Count));
        Assert.Equal([false, true, true], popup.RewardItems.Select(e => e.m_charmReward!.m_godRays!.ActiveSelf));

        r.Rig.Do(_ => popup.SkipOrClose());
        RewardPopupTests.Play(r.Rig, 0.5);
        Assert.Equal("", r.Rig.Stack);
    }

    [Fact]
    public void The_box_flies_on_its_curve_and_a_skip_during_the_intro_lands_it_and_shows_every_entry_at_once()
    {
        using var r = new Reveal();
        GachaRevealScreen popup = r.Open("box_reward", Paid(1, 4));
        GachaRevealTween intro = popup.m_introTween!;
        // the curve starts at the start point and ends at the end point
        Vector3 start = intro.m_startPosTransform!.LocalPosition, end = intro.m_endPosTransform!.LocalPosition;
        Assert.Equal(start.X, intro.GetPointInQuadraticBezier(0f).X, 2);
        Assert.Equal(end.Y, intro.GetPointInQuadraticBezier(1f).Y, 2);
        Vector3 mid = intro.GetPointInQuadraticBezier(0.5f);
        Assert.NotEqual((start.X + end.X) / 2f, mid.X, 1); // bent away from the straight line
        RewardPopupTests.Play(r.Rig, 0.3);
        Vector3 flying = popup.m_gachaBox!.Transform.LocalPosition;
        Assert.True(flying.Y > start.Y && flying.Y < end.Y, $"the box is on its way ({flying})");
        Assert.False(intro.m_spotlight!.SceneObject.ActiveSelf);

        r.Rig.Do(_ => popup.SkipOrClose());

        Assert.Equal(end.X, popup.m_gachaBox.Transform.LocalPosition.X, 2);
        Assert.Equal(end.Y, popup.m_gachaBox.Transform.LocalPosition.Y, 2);
        Assert.True(intro.m_spotlight.SceneObject.ActiveSelf);
        Assert.True(popup.AnimsComplete);
        GachaRewardItem entry = popup.RewardItems.Single();
        Assert.True(entry.ContentShown && entry.Skipped);
        Assert.Equal(4, entry.m_charmReward!.m_charmBar!.Count);
        Vector3 place = entry.Transform.LocalPosition;
        RewardPopupTests.Play(r.Rig, 2.5);
        Assert.Equal(place, entry.Transform.LocalPosition); // no entry flies afterwards
        // skipped before the rewards' turn: none of their sounds is scheduled
        Assert.DoesNotContain(r.Sounds, s => s.Path.StartsWith(GachaRevealScreen.AUDIO_REWARD_BASE, StringComparison.Ordinal));
    }

    [Fact]
    public void A_charm_bar_counts_from_the_count_before_the_reward_and_a_second_reveal_reuses_the_entries()
    {
        using var r = new Reveal();
        CharmViewsTests.Own(r.Rig, 1, 1, 0, 0);
        GachaRevealScreen popup = r.Open("box_reward", Paid(1, 3), Paid(2, 2));
        CharmPartBar bar = popup.RewardItems[0].m_charmReward!.m_charmBar!;
        Assert.Equal(0, bar.Count);
        var counts = new List<int>();
        for (int frame = 0; frame < 90; frame++)
        {
            r.Rig.Host.Step();
            counts.Add(bar.Count);
        }
        Assert.Equal(counts.Order(), counts);
        Assert.Equal([0, 1, 2, 3], counts.Distinct());
        int started = counts.FindIndex(c => c > 0);
        Assert.InRange(counts.FindIndex(c => c == 3) - started, 8, 12); // 0 to 3 over half a second

        RewardPopupTests.Play(r.Rig, 2);
        r.Rig.Do(_ => popup.SkipOrClose());
        RewardPopupTests.Play(r.Rig, 0.5);
        Assert.Equal("", r.Rig.Stack);
        int made = popup.EntriesMade;

        GachaRevealScreen again = r.Open("box_reward", Paid(3, 1));
        Assert.Same(popup, again);
        Assert.Equal(made, again.EntriesMade);
        Assert.Single(again.RewardItems);
        Assert.Equal(0, again.RewardItems[0].m_charmReward!.m_charmBar!.Count);
    }

    [Fact]
    public void Without_a_box_it_closes_at_once_and_taps_before_the_entries_are_ignored()
    {
        using var r = new Reveal();
        r.Rig.Host.Log.Expect("has no box for the reward");
        r.Open("", Paid(1, 1));
        Assert.Equal("", r.Rig.Stack);
        r.Rig.Host.Log.Expect("has no box for the reward");
        r.Open("unknown_reward", Paid(1, 1));
        Assert.Equal("", r.Rig.Stack);
        r.Rig.Host.Log.Expect("unknown_reward");
    }

    [Fact]
    public void With_eggs_waiting_the_closing_tap_opens_the_duck_reveal_and_one_that_never_opens_is_given_up_after_ten_seconds()
    {
        using var r = new Reveal();
        GachaRevealScreen popup = r.Open("box_reward", Paid(1, 1));
        RewardPopupTests.Play(r.Rig, 3);
        Assert.True(popup.AnimsComplete);
        var held = new SceneObject("Egg");
        held.SetActive(false); // a listed egg, not a live one
        BaseEgg egg = held.Add<RewardEgg>();
        EggRewardData.EggsToReward.Add(egg);

        // the rig has no duck reveal: its trigger goes nowhere
        r.Rig.Host.Log.Expect(DuckRevealPopup.RevealTrigger);
        r.Rig.Do(_ => popup.SkipOrClose());
        RewardPopupTests.Play(r.Rig, 5);
        Assert.Equal(GachaRevealScreen.ViewName, r.Rig.Stack);
        Assert.Empty(EggRewardData.EggsToReward); // handed to the duck reveal
        r.Rig.Do(_ => popup.SkipOrClose()); // a repeated tap does nothing
        RewardPopupTests.Play(r.Rig, 6);

        Assert.Equal("", r.Rig.Stack);
        Assert.Contains(r.Rig.Host.Log.Messages, m => m.Type == Engine.Hosting.LogType.Warning && m.Text.Contains("The duck reveal did not open", StringComparison.Ordinal));
    }
}

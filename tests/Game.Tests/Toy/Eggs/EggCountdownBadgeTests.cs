/*
 * Follows the countdown badge that EggCountdownBadges.Wire gives to the eggs of a manager. Both
 * tests wire the manager first and spawn afterwards, then step the host so the badge can react.
 * Changes to an egg are posted to the host, so they run inside a frame, and the checks read the
 * badge's panel and whether its countdown still polls.
 */
using Engine.Scenes;
using Engine.UI;
using KIV;

namespace Game.Tests.Toy.Eggs;

/// <summary>The countdown badge over colony eggs: shown while an egg incubates, never for eggs without incubation, gone with the egg.</summary>
[Collection(nameof(WorldCollection))]
public class EggCountdownBadgeTests
{
    /// <summary>
    /// Fails with a clear message if the egg has no badge, or one of another type, so the tests
    /// need no null checks of their own.
    /// </summary>
    private static EggCountdownBadge Badge(BaseEgg egg) => Assert.IsType<EggCountdownBadge>(egg.Visuals!.m_timerBadge);

    [Fact]
    public void An_incubating_egg_shows_its_countdown_until_it_is_ready_and_a_reward_egg_shows_none()
    {
        using var rig = new EggRig();
        rig.Host.Post(() => EggCountdownBadges.Wire(rig.Eggs));
        rig.Host.Step();
        RegularEgg egg = rig.Eggs.SpawnRegularEgg(default, rig.Dna(), rig.Dna(), false);
        RewardEgg reward = rig.Eggs.SpawnRewardEggGivenDNA(rig.Dna());
        // Gives the badges frames to take up the state of their eggs before anything is read.
        rig.Host.Step(2);

        EggCountdownBadge badge = Badge(egg);
        EggPopupUIIncubation countdown = badge.m_incubation!;
        Assert.True((badge.Shown, badge.m_panel!.ActiveSelf, countdown.Polling) == (true, true, true));
        // The expected text is worked out from the egg's own remaining time, so the check does not
        // depend on how long this egg incubates.
        Assert.Equal(("sotw.event_timer", EggHatchInfoPopup.Duration(egg.GetTimeRemaining(), keepZeros: true)), (countdown.m_timerText!.Key, countdown.m_timerText.Parameters![0]));
        // A reward egg does get a badge object; it just stays hidden.
        Assert.False(Badge(reward).Shown);
        Assert.False(Badge(reward).m_panel!.ActiveSelf);

        // hidden with the egg's visuals, shown again with them
        rig.Host.Post(() => egg.Visuals!.SceneObject.SetActive(false));
        rig.Host.Step();
        Assert.False(badge.m_panel.ActiveSelf);
        rig.Host.Post(() => egg.Visuals!.SceneObject.SetActive(true));
        rig.Host.Step();
        Assert.True(badge.m_panel.ActiveSelf);

        // Takes the other way to a hidden panel: the egg's visuals stay active, and the badge must
        // go because the egg is ready, which also has to stop the polling.
        rig.Host.Post(egg.SkipAllTime);
        rig.Host.Step(2);
        Assert.True(egg.Ready);
        Assert.Equal((false, false, false), (badge.Shown, badge.m_panel.ActiveSelf, countdown.Polling));
    }

    [Fact]
    public void A_hatched_egg_takes_its_badge_panel_with_it()
    {
        using var rig = new EggRig();
        rig.Host.Post(() => EggCountdownBadges.Wire(rig.Eggs));
        rig.Host.Step();
        RegularEgg egg = rig.Eggs.SpawnRegularEgg(default, rig.Dna(), rig.Dna(), false);
        rig.Host.Step();
        // The panel and the countdown are fetched before the hatch, because the hatch destroys the
        // egg they are reached through.
        SceneObject panel = Badge(egg).m_panel!;
        EggPopupUIIncubation countdown = Badge(egg).m_incubation!;

        rig.Host.Post(() => egg.Hatch());
        rig.Host.Step(2);

        // A countdown that went on polling would keep asking an egg that no longer exists.
        Assert.False(countdown.Polling);
        Assert.False(panel.IsAlive());
    }
}

/*
 * Checks when a tap on the hole's teaser shows the locked prompt, and where that prompt goes. Both
 * tests set the hole's two conditions through delegates, build the teaser from that hole, step the
 * host once and then tap. The first catches the prompt at the teaser's Display delegate, the
 * second at the main screen's event.
 */
using Engine.Hosting;
using Engine.Scenes;
using KIV;

namespace Game.Tests.Toy.Hole;

public class DuckHoleTeaserTests
{
    [Theory]
    [InlineData(false, false, true)] // locked hole, improvements on: the prompt
    [InlineData(true, false, false)] // the gate is done
    [InlineData(false, true, false)] // the improvements are switched off
    [InlineData(true, true, false)]
    public void A_tapped_teaser_shows_the_locked_prompt_only_while_the_gate_is_open_and_the_improvements_on(bool gateDone, bool improvementsOff, bool shown)
    {
        using var host = EngineHost.CreateHeadless(new HostOptions { EchoLog = false });
        new SceneObject("Input").Add<InputManager>();
        DuckHoleV2 hole = new SceneObject("Hole").Add<DuckHoleV2>();
        hole.HoleUnlockCompleted = () => gateDone;
        hole.UxImprovementsDisabled = () => improvementsOff;
        DuckHoleTeaserSpeechBubble teaser = HoleHubViews.BuildTeaser(hole);
        var prompts = new List<SpeechBubble.SpeechBubbleData>();
        teaser.Display = prompts.Add;
        host.Step();

        teaser.OnTapped();

        // With gateDone and improvementsOff both false the list must hold the teaser's own data
        // exactly once; in the other three cases it must stay empty.
        Assert.Equal(shown ? [teaser.m_holeLockedSpeechBubbleData] : [], prompts);
        host.AssertNoErrors();
    }

    [Fact]
    public void The_teaser_reaches_the_main_screens_hole_bubble_and_loses_taps_to_whatever_stands_over_the_hole()
    {
        using var host = EngineHost.CreateHeadless(new HostOptions { EchoLog = false });
        var context = new SceneObject("Shell").Add<GameContext>();
        new SceneObject("Input").Add<InputManager>();
        MainScreen screen = new SceneObject("Main screen").Add<MainScreen>();
        context.MainScreen = screen;
        var seen = new List<string>();
        screen.OnHoleSpeechBubble += data => seen.Add(data.TextKey);
        DuckHoleV2 hole = new SceneObject("Hole").Add<DuckHoleV2>();
        hole.HoleUnlockCompleted = () => false;
        hole.UxImprovementsDisabled = () => false;
        // Display is left as built here, so the prompt has to reach the screen by the teaser's own
        // route.
        DuckHoleTeaserSpeechBubble teaser = HoleHubViews.BuildTeaser(hole);
        host.Step();

        teaser.OnTapped();

        Assert.Equal([KIV.Localisation.ViewKeys.Hud.HoleLockedTeaser], seen);
        // The comparison is strict, so equal priorities fail; going by the test's name, the larger
        // number yields the tap.
        Assert.True(teaser.GetTapPriority > new SceneObject("Spirit").Add<SpiritInteraction>().GetTapPriority);
        host.AssertNoErrors();
    }
}

/*
 * Checks what the player sees and hears of the soup: prompts, animation triggers, the drain of a
 * cancelled soup, and the order of its sounds. ViewRig connects a SoupUIController to a
 * SoupManagerRig and replaces its outward calls with lists, so a test drives the soup through the
 * manager or the cooldown and reads what the view did. Prompts come up in frames, so the tests
 * step the host before reading them, and animations end only as Play moves the clock. The audio
 * test compares the controller's whole list of calls.
 */
using Engine.Animation;
using Engine.Scenes;
using Game.Tests.Timer;
using KIV;
using State = KIV.SoupManager.SoupState;

namespace Game.Tests.Soup;

// the trusted clock and the area records are process-wide, and the soup's notices static
[Collection(nameof(ClockCollection))]
public sealed class SoupViewTests
{
    private sealed class ViewRig : IDisposable
    {
        public ViewRig()
        {
            Soup = new SoupManagerRig();
            var o = new SceneObject("Soup view");
            // Kept inactive until the objects, the animator and the replaced calls are all in
            // place, so that nothing the view does once active escapes the lists.
            o.SetActive(false);
            View = o.Add<SoupUIController>();
            View.m_soupObject = new SceneObject("Soup over the hole", o.Transform);
            View.m_soupFinishedState = new SceneObject("Full", View.m_soupObject.Transform);
            // the shipped soup controller: its clips' events end the gold animation and the drain
            Animator animator = o.Add<Animator>();
            animator.ControllerName = SoupWorld.SoupController;
            View.m_soupAnimator = animator;
            View.m_soupFinishedState.SetActive(false);
            View.m_soupDuckPositionRefrence = new SceneObject("Drain", o.Transform).Transform;
            View.ShowHoleSpeechBubble = p => Prompts.Add(p);
            View.SetHoleSoupActive = a => Hole.Add(a);
            View.HasHeadsUpDisplay = () => true;
            o.SetActive(true);
            Soup.Host.Step();
        }

        public SoupManagerRig Soup { get; }
        public SoupUIController View { get; }
        public List<SoupPrompt> Prompts { get; } = [];
        public List<bool> Hole { get; } = [];

        /// <summary>The prompts still up (not withdrawn), by key.</summary>
        public List<string> Up => Prompts.Where(p => !p.Cancel.IsCancellationRequested).Select(p => p.Key).ToList();

        /// <summary>Plays the soup's animations on for that long, in frames of a tenth of a second.</summary>
        public void Play(double seconds)
        {
            // The small margin absorbs rounding: ten additions of 0.1 give 0.9999999999999999,
            // which is still below 1 and would play an eleventh frame for one second.
            for (double t = 0; t < seconds - 1e-6; t += 0.1)
            {
                Soup.Clock.Clock.Advance(0.1);
                Soup.Host.Step();
            }
        }

        public void Dispose() => Soup.Dispose();
    }

    [Fact]
    public void Starting_shows_the_soup_with_its_first_prompt_and_each_duck_shows_the_next_once()
    {
        using var rig = new ViewRig();
        rig.Soup.StartSoup();
        rig.Soup.Host.Step();

        Assert.True(rig.View.m_soupObject!.ActiveSelf);
        Assert.Equal(["SoupStart"], rig.View.Triggers);
        Assert.Equal([false, true], rig.Hole); // ready: the hole takes the ducks; started: the soup does
        Assert.Equal(["soup.prompt_0"], rig.Prompts.Select(p => p.Key));
        Assert.Equal(SoupUIController.SOUP_PROMPT_WAIT_TIME, rig.Prompts[0].WaitSeconds);

        List<DuckV2> ducks = rig.Soup.Ducks(4);
        foreach (DuckV2 duck in ducks)
            rig.Soup.Soup.TryCacheSoupDuck(duck, false);
        // Four ducks went in before this one frame, yet each count must still get its own prompt,
        // in order, and not just the last.
        rig.Soup.Host.Step();
        rig.Soup.Soup.RemoveSoupDuck(ducks[3], false);
        rig.Soup.Soup.TryCacheSoupDuck(ducks[3], false); // four again: shown already
        rig.Soup.Host.Step();

        Assert.Equal(["soup.prompt_0", "soup.prompt_1", "soup.prompt_2", "soup.prompt_3", "soup.prompt_4"], rig.Prompts.Select(p => p.Key));
    }

    [Fact]
    public void A_full_soup_replaces_the_progress_prompts_by_the_confirm_prompt_which_goes_when_a_duck_is_taken_out()
    {
        using var rig = new ViewRig();
        rig.Soup.StartSoup();
        rig.Soup.Host.Step();
        rig.View.SetCanShowHoleNotif(false); // held back by the soup's animation
        List<DuckV2> ducks = rig.Soup.Ducks(5);
        rig.Soup.Soup.TryCacheSoupDuck(ducks[0], false);
        // The duck's prompt is held back, not dropped: two frames bring nothing, and it appears in
        // the first frame after the view may show prompts again.
        rig.Soup.Host.Step(2);
        Assert.Equal(["soup.prompt_0"], rig.Prompts.Select(p => p.Key));
        rig.View.SetCanShowHoleNotif(true);
        rig.Soup.Host.Step();
        Assert.Equal(["soup.prompt_0", "soup.prompt_1"], rig.Prompts.Select(p => p.Key));

        for (int i = 1; i < 5; i++)
            rig.Soup.Soup.TryCacheSoupDuck(ducks[i], false);
        rig.Soup.Host.Step(2);
        // the full soup withdrew the progress prompts; the confirm prompt stays
        Assert.Equal([SoupUIController.SOUP_READY_PROMPT], rig.Up);
        SoupPrompt confirm = rig.Prompts.Single(p => p.Key == SoupUIController.SOUP_READY_PROMPT);
        Assert.Equal((true, -1f, true), (confirm.CallToAction, confirm.WaitSeconds, confirm.Cached));

        rig.Soup.Soup.RemoveSoupDuck(ducks[0], false);
        // A prompt is withdrawn by cancelling its token, so whoever received it can take it down
        // without another call.
        Assert.True(confirm.Cancel.IsCancellationRequested);

        rig.Soup.Soup.TryCacheSoupDuck(ducks[0], false);
        rig.Soup.Host.Step(2);
        SoupPrompt again = rig.Prompts.Last(p => p.Key == SoupUIController.SOUP_READY_PROMPT);
        // A cancelled token cannot be made valid again, so the refilled soup needs a new prompt
        // object.
        Assert.NotSame(confirm, again);

        rig.Soup.Expect("Tried to get ANX data for max set but outcome controller had no data"); // ducks of no full duck
        // Confirming goes through the prompt's own callback, as the player's tap would, and takes
        // the soup to RewardCollected in the same call.
        again.OnConfirm!();
        Assert.Equal(State.RewardCollected, rig.Soup.Soup.CurrentSoupState);
        Assert.Equal("SoupFinish", rig.View.Triggers[^1]);
        Assert.False(rig.Soup.Soup.CanTransition);
        rig.Play(0.5);
        Assert.False(rig.Soup.Soup.CanTransition); // the gold animation still plays
        // 0.5 + 0.7 = 1.2 seconds in all: the gold animation must end after 0.5 and by 1.2, and
        // until then it blocks the transition.
        rig.Play(0.7);
        Assert.True(rig.Soup.Soup.CanTransition);
    }

    [Theory]
    [InlineData(5, true)]
    [InlineData(2, false)]
    public void A_cancelled_soup_drains_its_ducks_full_only_when_it_was_and_then_they_fly_back(int ducks, bool full)
    {
        using var rig = new ViewRig();
        rig.Soup.StartSoup();
        List<DuckV2> inSoup = rig.Soup.Fill(ducks);

        rig.Soup.Cooldown.Dismiss();

        // The soup is over but its object stays visible, because the drain still has to play on
        // it.
        Assert.True(rig.View.m_soupObject!.ActiveSelf);
        Assert.Equal(full, rig.View.m_soupFinishedState!.ActiveSelf);
        Assert.Equal("SoupDrain", rig.View.Triggers[^1]);
        Assert.Empty(rig.Up); // every prompt of the cancelled soup is withdrawn
        // While the soup drains, its ducks hang on the drain's transform; the checks below make
        // sure that they are let go again.
        Assert.All(inSoup, d => Assert.Same(rig.View.m_soupDuckPositionRefrence, d.Transform.Parent));

        rig.Play(0.4);
        Assert.Equal(inSoup.Count, rig.View.CancelledDucks.Count); // still draining

        // That makes one second since the cancel. The ducks must be held at 0.4 and free by now,
        // so it is the clip's end that frees them, not the cancel itself.
        rig.Play(0.6); // the drain's end lets them go
        Assert.All(inSoup, d => Assert.Equal(DuckBase.DuckState.Flying, d.CurrentState));
        Assert.All(inSoup, d => Assert.NotSame(rig.View.m_soupDuckPositionRefrence, d.Transform.Parent));
        Assert.Empty(rig.View.CancelledDucks);

        rig.Soup.StartSoup();
        Assert.False(rig.View.m_soupFinishedState.ActiveSelf); // the next soup starts without the full look
    }
}

/// <summary>
/// Tests of one collection do not run in parallel, which these need too, as the rig works on the
/// process-wide clock.
/// </summary>
[Collection(nameof(ClockCollection))]
public sealed class SoupAudioTests
{
    [Fact]
    public void The_soup_loops_while_it_runs_splashes_and_tears_the_cosmos_on_the_way_to_the_result_and_back()
    {
        using var rig = new SoupManagerRig();
        SoupAudioController audio = new SceneObject("Soup audio").Add<SoupAudioController>();
        SoupSplashController splashes = new SceneObject("Splashes").Add<SoupSplashController>();
        splashes.m_splash = new SceneObject("Splash");
        rig.Host.Step();
        rig.Soup.CreateSoupOutcomeController(SoupManager.Simple);

        rig.StartSoup();
        rig.Fill(); // active again when full: one loop
        splashes.Splash(1f, false);
        rig.Soup.OnSoupDucksConfirmed();
        // The finish flag is set by hand, as no result screen runs here to do it.
        rig.Soup.SetSoupFinishFlag(true);
        rig.Host.Step();
        // Leaving the result screen is raised directly, and the last transition, the reset
        // atmosphere and the closing stops follow from it.
        CosmicSoupRewardScreen.RaiseExit();

        // Compared in full and in order, so an extra or missing sound fails too. The ambience has
        // one loop but two stops, one on the way to the result and one at the soup's end.
        Assert.Equal(
        [
            "loop event:/Ambience/Colony", "play event:/Ducks/DropHole",
            "play event:/UI/Transition", "stop event:/Ambience/Colony", "atmosphere 2", "loop snapshot:/MuteTimers",
            "play event:/UI/Transition", "atmosphere reset", "stop snapshot:/MuteTimers",
            "stop event:/Ambience/Colony", // the soup ended
        ], audio.Calls);
        Assert.False(audio.SoundIsActive);
    }
}

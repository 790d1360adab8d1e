/*
 * Drives a CosmicSoupRewardScreen without a real view flow and checks its message, its way out and
 * what leaving does to the soup. A test builds a ScreenRig, enters the screen with an outcome,
 * taps or confirms, advances the host or the clock, then reads the rig's Triggers and Notices.
 * Triggers fill through the replaced SendTrigger delegate, Notices through the screen's static
 * enter and exit events, so a rig has to be disposed before the next test counts notices.
 */
using Engine.Animation;
using Engine.Scenes;
using Engine.UI;
using Game.Tests.Timer;
using KIV;
using Tarnwick.Localisation;
using Tarnwick.UI;
using Tarnwick.UI.Flow;
using Outcome = KIV.CosmicSoupRewardScreen.CosmicSoupOutcome;

namespace Game.Tests.Soup;

// the trusted clock and the area records are process-wide, and the screen's notices static
[Collection(nameof(ClockCollection))]
public sealed class SoupResultScreenTests
{
    private sealed class ScreenRig : IDisposable
    {
        public ScreenRig(IEnumerable<int>? ints = null)
        {
            Soup = new SoupManagerRig(ints: ints);
            Soup.Catalogue.Sets.GetDuckDefinitionByID("P1")!.Name = "duck.name_p1";
            var o = new SceneObject("Result screen");
            // Inactive while it is put together, so the screen already has its text and
            // SendTrigger when SetActive(true) below activates it.
            o.SetActive(false);
            var textObject = new SceneObject("Message", o.Transform);
            textObject.Add<Text>();
            Screen = o.Add<CosmicSoupRewardScreen>();
            Screen.m_duckGodFeedback = textObject.Add<LocaliseText>();
            // Records the trigger instead of changing view; returning true reports it as accepted.
            Screen.SendTrigger = (trigger, record) =>
            {
                Triggers.Add((trigger, record));
                return true;
            };
            o.SetActive(true);
            CosmicSoupRewardScreen.OnEnterCosmicSoupRewardScreen += Entered;
            CosmicSoupRewardScreen.OnExitCosmicSoupRewardScreen += Exited;
        }

        public SoupManagerRig Soup { get; }
        public CosmicSoupRewardScreen Screen { get; }
        public List<(string trigger, ViewEnterParams? record)> Triggers { get; } = [];
        public List<string> Notices { get; } = [];

        private void Entered(Outcome outcome, bool fullDuck) => Notices.Add($"enter {outcome} {fullDuck}");

        private void Exited() => Notices.Add("exit");

        public void Enter(Outcome outcome, string? setId, bool fullDuck = false)
            => Screen.OnViewEnter(new CosmicSoupRewardScreen.CosmicSoupRewardEnterParams(outcome, setId, fullDuck));

        public void Dispose()
        {
            // The events are static: a handler left on them would keep this rig alive and go on
            // filling its list from later screens.
            CosmicSoupRewardScreen.OnEnterCosmicSoupRewardScreen -= Entered;
            CosmicSoupRewardScreen.OnExitCosmicSoupRewardScreen -= Exited;
            Soup.Dispose();
        }
    }

    /// <summary>
    /// The draw is a zero-based index while the keys count from one, so draw 1 gives "_2" and draw
    /// 0 gives "_1".
    /// </summary>
    [Theory]
    [InlineData((int)Outcome.PRIMARY_SUCCESS, 1, "soup.result_primary_2", true)]
    [InlineData((int)Outcome.SECONDARY_SUCCESS, 0, "soup.result_secondary_1", true)]
    [InlineData((int)Outcome.RANDOM_TOOMANY, 0, "soup.result_toomany_1", true)]
    [InlineData((int)Outcome.RANDOM_UNLUCKY, 0, "soup.result_unlucky_1", true)]
    [InlineData((int)Outcome.TOTAL_RANDOM, 1, "soup.result_random_2", false)] // a SIMPLE soup: no full duck
    public void The_message_comes_from_the_outcomes_list_with_the_full_ducks_name(int outcome, int draw, string key, bool named)
    {
        using var rig = new ScreenRig(ints: [draw]);

        rig.Enter((Outcome)outcome, named ? "P1" : null, fullDuck: true);

        Assert.Equal(key, rig.Screen.Feedback.key);
        // With a set id the parameter carries the duck's name as a localisation key, not as
        // finished text; without one it is an empty string, not null.
        if (named)
            Assert.Equal("duck.name_p1", Assert.IsType<LocalisedValue>(rig.Screen.Feedback.parameter).Key);
        else
            Assert.Equal("", rig.Screen.Feedback.parameter);
        // The full duck flag is passed on as given, even for TOTAL_RANDOM with no set id.
        Assert.Equal([$"enter {(Outcome)outcome} True"], rig.Notices);
    }

    [Fact]
    public void A_tap_while_leaving_is_not_allowed_does_not_leave_and_one_after_it_is_leaves_once()
    {
        using var rig = new ScreenRig();
        rig.Enter(Outcome.TOTAL_RANDOM, null);

        // SetWaitingForExit(true) has not been called yet, so this tap must leave nothing behind
        // that fires during the three steps.
        rig.Screen.OnScreenTapped();
        rig.Soup.Host.Step(3);
        Assert.Empty(rig.Triggers);

        rig.Screen.SetWaitingForExit(true);
        rig.Screen.OnScreenTapped();
        rig.Screen.OnScreenTapped(); // ignored: the exit began
        rig.Soup.Host.Step(3);

        (string trigger, ViewEnterParams? record) = Assert.Single(rig.Triggers);
        Assert.Equal(SoupManager.TransitionTrigger, trigger);
        var wipe = Assert.IsType<TransitionAnimationPopup.TransitionEnterParams>(record);
        Assert.Equal((TransitionAnimationPopup.EnterPosition.Bottom, false, "GoToMainScreen"), (wipe.TransitionStartPosition, wipe.BlockInputAfterComplete, wipe.TriggerToFire));

        rig.Screen.OnViewExit();
        Assert.Equal(["enter TOTAL_RANDOM False", "exit"], rig.Notices); // once per visit
    }

    [Fact]
    public void Leaving_before_the_exit_animation_still_tells_the_soup_once()
    {
        using var rig = new ScreenRig();
        rig.Enter(Outcome.RANDOM_UNLUCKY, "P1");

        // No tap or confirm came first, so the exit notice has to come from OnViewExit itself; the
        // second call must add none.
        rig.Screen.OnViewExit();
        rig.Screen.OnViewExit();

        Assert.Equal(["enter RANDOM_UNLUCKY False", "exit"], rig.Notices);
    }

    [Fact]
    public void An_exit_animation_that_never_ends_gives_up_after_ten_seconds_with_an_error()
    {
        using var rig = new ScreenRig();
        var idle = new AnimationClip("Idle", 1f, true);
        Animator animator = rig.Screen.SceneObject.Add<Animator>();
        // "Idle" is the only state, so the exit trigger has no exit state to lead to and the wait
        // can end only by its time limit.
        animator.Controller = new AnimatorController("Result", [new AnimatorParameter(CosmicSoupRewardScreen.ExitTrigger, AnimatorParameterType.Trigger)],
            [new AnimatorLayer("Base", 1f, 0, [new AnimatorState("Idle", idle)], [])]);
        rig.Screen.m_screenAnimator = animator;
        rig.Screen.m_soupExitAnimClip = new AnimationClip("Exit", 1f, false);
        rig.Enter(Outcome.TOTAL_RANDOM, null);
        rig.Soup.Expect("waited 10 s for its exit animation, still in \"Idle\"");

        // Confirming starts the exit without SetWaitingForExit(true), which a tap needs.
        rig.Screen.OnConfirmButtonPressed();
        // Nine seconds stay under the ten-second limit, so nothing is sent; the two after it bring
        // the total to eleven and pass it.
        rig.Soup.Clock.Run(9, framesPerSecond: 2);
        Assert.Empty(rig.Triggers);
        rig.Soup.Clock.Run(2, framesPerSecond: 2);

        Assert.Single(rig.Triggers);
        Assert.Equal("exit", rig.Notices[^1]);
    }

    [Fact]
    public void The_soup_spawns_its_egg_when_the_screen_has_gone()
    {
        using var rig = new ScreenRig();
        rig.Soup.Soup.CreateSoupOutcomeController(SoupManager.Simple);
        rig.Soup.StartSoup();
        rig.Soup.Fill();
        rig.Soup.Soup.OnSoupDucksConfirmed();
        rig.Soup.Soup.SetSoupFinishFlag(true);
        rig.Soup.Host.Step();
        // Single also checks that the finished soup sent exactly one trigger; its wipe carries the
        // reward screen's own enter parameters, which are handed on below as the view flow would.
        var wipe = (TransitionAnimationPopup.TransitionEnterParams)rig.Soup.Triggers.Single().record!;

        rig.Screen.OnViewEnter(wipe.TriggerEnterParams);
        rig.Screen.OnConfirmButtonPressed();
        rig.Soup.Host.Step(3);

        // Only the screen was touched since the wipe, so the egg and the return to ReadyAndWaiting
        // follow from its exit.
        Assert.IsType<SoupEgg>(Assert.Single(rig.Soup.Eggs.Eggs));
        Assert.Equal(SoupManager.SoupState.ReadyAndWaiting, rig.Soup.Soup.CurrentSoupState);
    }
}

/*
 * Drives tutorial steps and their views on a headless host, where posted work and routines advance
 * as the test calls Step. The panel tests hand a step to the view's own routine runner through
 * Wrap, which reports when the step has ended. The help tests instead pump the step's enumerator
 * by hand, one MoveNext per frame in RunRoutine, and close the popup from the frame callback. The
 * battle help and pip tests start no routine: they call the view directly and compare what is
 * shown.
 */
using System.Collections;
using Engine.Hosting;
using Engine.Scenes;
using Game.Tests.UI;
using KIV;
using KIV.Tutorial;
using Tarnwick.UI.Flow;

namespace Game.Tests.Tutorial;

/// <summary>The tutorial panel, the paged-help steps and the first battle's help popup.</summary>
public sealed class TutorialPanelAndHelpTests
{
    /// <summary>Steps <paramref name="routine"/> once per frame until it ends; the frames it took.</summary>
    private static int RunRoutine(EngineHost host, IEnumerator routine, int limit, Action<int>? eachFrame = null)
    {
        // Values the routine yields are ignored here, so this suits steps that wait by yielding
        // frame after frame, not ones that yield a nested routine. The count includes the frame on
        // which MoveNext returns false, so a routine that ends at once gives 1.
        bool running = true;
        int frames = 0;
        while (running)
        {
            // Compared before the increment, so a limit of 5 allows five frames and fails on the
            // sixth.
            Assert.True(frames++ < limit, "the step never ended");
            host.Post(() => running = routine.MoveNext());
            host.Step();
            eachFrame?.Invoke(frames);
        }
        return frames;
    }

    // ---- the panel ----

    [Fact]
    public void The_panel_ignores_taps_for_its_first_game_second_then_closes_and_the_step_ends_once_it_sees_it_closed()
    {
        using var host = EngineHost.CreateHeadless(new HostOptions { EchoLog = false });
        host.Time.Scale = 0.5f; // the wait is game time: two real seconds at half speed
        KIVTutorialView view = null!;
        host.Post(() => view = TutorialViewScenes.BuildPanel());
        host.Step();
        Assert.False(view.IsShowing);
        IEnumerator step = new ShowTutorialAction(host) { m_text = "tutorial.ftue_welcome" }.Routine();
        // a nested routine: stepping the action steps the panel's wait through the host's scheduler
        view.StartRoutine(Wrap(step, out Func<bool> done));

        host.Step();
        Assert.True(view.IsShowing);
        Assert.Equal("tutorial.ftue_welcome", view.m_text!.Key);
        Assert.False(view.m_tapToContinue!.ActiveSelf);
        // Nothing may come of this tap later either: the panel must still be showing once
        // CanContinue turns true.
        view.OnClicked(); // too early
        float startedAt = host.Time.Time;
        host.RunUntil(() => view.CanContinue, 600);
        Assert.True(view.IsShowing);
        // Measured on the scaled clock, so about 1 is expected here although the half-speed scale
        // doubles the real wait. The margin absorbs the frames at either end.
        Assert.InRange(host.Time.Time - startedAt, 0.9f, 1.1f);
        Assert.True(view.m_tapToContinue.ActiveSelf);
        Assert.False(done());

        host.Post(view.OnClicked);
        host.Step();
        Assert.False(view.IsShowing);
        Assert.False(view.m_hitBlocker!.ActiveSelf);
        // The step has to notice the closed panel and finish before Wrap's routine resumes and
        // sets the flag, hence further frames after the close.
        host.Step(2);
        Assert.True(done());
        host.Time.Scale = 1f;
        host.AssertNoErrors();
    }

    /// <summary>
    /// An iterator cannot have out parameters, so this plain method creates the flag and its
    /// reader, and the local Run is the iterator.
    /// </summary>
    private static IEnumerator Wrap(IEnumerator inner, out Func<bool> done)
    {
        // An array lets the static Run and the done delegate share one value, as an iterator
        // cannot take a ref parameter either.
        var flag = new bool[1];
        done = () => flag[0];
        return Run(inner, flag);

        static IEnumerator Run(IEnumerator inner, bool[] flag)
        {
            yield return inner;
            flag[0] = true;
        }
    }

    [Fact]
    public void The_panel_step_waits_for_a_panel_that_does_not_exist_yet()
    {
        using var host = EngineHost.CreateHeadless(new HostOptions { EchoLog = false });
        IEnumerator step = new ShowTutorialAction(host) { m_text = "tutorial.ftue_welcome" }.Routine();
        // Two moves with no panel in the scene both return true, so the step is waiting rather
        // than giving up. The same enumerator is then carried on by the view below, not started
        // afresh.
        Assert.True(step.MoveNext());
        Assert.True(step.MoveNext());
        KIVTutorialView view = null!;
        host.Post(() => view = TutorialViewScenes.BuildPanel());
        host.Step();
        view.StartRoutine(Wrap(step, out Func<bool> done));
        host.Step();
        Assert.True(view.IsShowing);
        Assert.False(done());
        host.AssertNoErrors();
    }

    // ---- the paged-help steps ----

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_help_step_opens_its_help_then_ends_only_once_the_help_is_closed(bool darkenator)
    {
        using var rig = new PagedInfoRig();
        rig.Help(7, "FirstBattle", 2);
        APagedHelpTutorialAction action = darkenator
            ? new ShowDarkenatorTutoral(rig.Host) { m_popupName = PagedInfoPopup.OpenTrigger, m_dataID = 7 }
            : new ShowHowToPlayTutorial(rig.Host) { m_popupName = PagedInfoPopup.OpenTrigger, m_dataID = 7 };
        IEnumerator routine = action.Routine();
        bool closed = false;
        int frames = RunRoutine(rig.Host, routine, 900, frame =>
        {
            // The help is left alone until after frame 20, which gives a step that ends too soon
            // time to show itself. The closed flag keeps ClosePopup from being posted twice.
            if (!closed && rig.Idle && rig.Flow.GetTopmostPopupName() == PagedInfoPopup.ViewName && frame > 20)
            {
                Assert.Equal(7, rig.Popup.PageInfoID);
                closed = true;
                rig.Host.Post(rig.Flow.ClosePopup);
            }
        });
        // If the step ends early, RunRoutine returns before the callback has asked for the close,
        // and closed is still false.
        Assert.True(closed, "the step ended before the help was closed");
        Assert.True(frames > 20);
        Assert.Equal("", rig.Flow.GetTopmostPopupName());
    }

    [Fact]
    public void A_help_trigger_sent_during_a_transition_is_sent_again_and_an_unknown_trigger_ends_the_step_with_an_error()
    {
        using var rig = new PagedInfoRig();
        rig.Help(7, "FirstBattle", 1);
        // a screen change is under way when the step starts: the step waits it out and then opens the help
        rig.Host.Post(() => rig.Flow.Trigger("GoHub"));
        IEnumerator routine = new ShowHowToPlayTutorial(rig.Host) { m_popupName = PagedInfoPopup.OpenTrigger, m_dataID = 7 }.Routine();
        // Takes the step's first move in the same host.Step that handles the GoHub trigger posted
        // above, so it meets the transition.
        rig.Host.Post(() => Assert.True(routine.MoveNext()));
        rig.Host.Step();
        // The order of the operands matters: MoveNext is reached only when the help is on top and
        // the rig idle, and its true then means the step is still waiting for the close.
        rig.Host.RunUntil(() => rig.Idle && rig.Flow.GetTopmostPopupName() == PagedInfoPopup.ViewName && routine.MoveNext(), 600);
        rig.Do(f => f.ClosePopup());

        // Announced before the step runs; the error still appears in Log.Errors, which the last
        // assertion reads.
        rig.Host.Log.Expect("GoToNowhere");
        IEnumerator refused = new ShowDarkenatorTutoral(rig.Host) { m_popupName = "GoToNowhere", m_dataID = 7 }.Routine();
        int frames = RunRoutine(rig.Host, refused, 5);
        // One frame means the first MoveNext returned false: a trigger that is not known is not
        // tried again.
        Assert.Equal(1, frames);
        Assert.Contains(rig.Host.Log.Errors, e => e.Text.Contains("GoToNowhere", StringComparison.Ordinal));
    }

    // ---- the first battle's help ----

    [Fact]
    public void The_battle_help_moves_page_by_page_with_its_arrows_pips_and_texts_and_presses_at_either_end_do_nothing()
    {
        using var host = EngineHost.CreateHeadless(new HostOptions { EchoLog = false });
        NUFPVPPopup popup = null!;
        host.Post(() => popup = TutorialViewScenes.BuildBattleHelp(3));
        host.Step();

        // Packs the view into one string: arrows and close button, pips, tooltips, text key. Page
        // 2 of 3 reads "LR- o*o o*o battle.help_body_02": both arrows, no close button, the second
        // pip and tooltip lit.
        string State() => (popup.m_leftArrow!.ActiveSelf ? "L" : "-") + (popup.m_rightArrow!.ActiveSelf ? "R" : "-") + (popup.m_closeButton!.ActiveSelf ? "C" : "-")
            + " " + string.Concat(popup.m_pips.Select(p => p.ActiveSelf ? "*" : "o"))
            + " " + string.Concat(popup.m_tooltipsList.Select(p => p.ActiveSelf ? "*" : "o"))
            + " " + popup.ToolTipText;

        // The rows build on one another, as each press starts from the page the row before left.
        // The empty first press checks the opening state.
        var presses = new (Action Press, string Expected)[]
        {
            (() => { }, "-R- *oo *oo battle.help_body_01"),
            (popup._OnLeftClick, "-R- *oo *oo battle.help_body_01"), // nothing on the first page
            (popup._OnRightClick, "LR- o*o o*o battle.help_body_02"),
            (popup._OnRightClick, "L-C oo* oo* battle.help_body_03"),
            (popup._OnRightClick, "L-C oo* oo* battle.help_body_03"), // nothing on the last page
            (popup._OnLeftClick, "LR- o*o o*o battle.help_body_02"),
        };
        foreach ((Action press, string expected) in presses)
        {
            press();
            Assert.Equal(expected, State());
        }
        Assert.Equal("battle.help_body_02", popup.m_tooltipTextObject!.Key);
        host.AssertNoErrors();
    }

    // ---- pips ----

    [Fact]
    public void Pips_shown_one_count_after_another_grow_never_shrink_and_hide_the_surplus()
    {
        using var host = EngineHost.CreateHeadless(new HostOptions { EchoLog = false });
        PagedInfoPaginationView view = null!;
        host.Post(() =>
        {
            var row = new SceneObject("Pips");
            view = row.Add<PagedInfoPaginationView>();
            // The active pip stands for the current page, so n pages need n - 1 inactive ones. The
            // row starts with a single inactive pip.
            view.m_activePip = new SceneObject("Active", row.Transform);
            view.m_inactivePips.Add(new SceneObject("Pip", row.Transform));
        });
        host.Step();

        // pages -> inactive pips kept, inactive pips shown
        var counts = new (int Pages, int Kept, int Shown)[] { (3, 2, 2), (2, 2, 1), (5, 4, 4), (1, 4, 0), (4, 4, 3), (6, 5, 5) };
        // One view serves the whole list, so the order counts: 3 pages grow the list from 1 to 2,
        // 2 pages keep both but show 1, and 1 page after 5 keeps 4 and shows none.
        foreach ((int pages, int kept, int shown) in counts)
        {
            view.InstantiatePips(pages);
            // The page count is compared with itself merely so that a failure names the case.
            Assert.Equal((pages, kept, shown), (pages, view.m_inactivePips.Count, view.m_inactivePips.Count(p => p.ActiveSelf)));
        }
        host.AssertNoErrors();
    }
}

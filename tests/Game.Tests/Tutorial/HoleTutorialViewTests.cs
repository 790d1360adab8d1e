using System.Collections;
using Engine.Hosting;
using Engine.Scenes;
using KIV;
using KIV.Tutorial;

namespace Game.Tests.Tutorial;

/// <summary>The hole's tutorial voice: the pending call-to-action tutorial, its bubbles and the way to the pit.</summary>
public sealed class HoleTutorialViewTests : IDisposable
{
    private readonly EngineHost m_host = EngineHost.CreateHeadless(new HostOptions { EchoLog = false });
    private readonly GameContext m_context;
    private readonly List<SpeechBubble.SpeechBubbleData> m_shown = [];
    private KIVHoleTutorialView m_view = null!;
    private HoleEventManager m_hole = null!;
    private AreaManager m_areas = null!;

    public HoleTutorialViewTests()
    {
        m_context = new SceneObject("Shell").Add<GameContext>();
        // a bare display has no frame to refresh when the area changes
        m_host.Log.Expect("Tried to update null UIFrame");
        m_host.Post(() =>
        {
            MainScreen screen = new SceneObject("Main screen").Add<MainScreen>();
            m_context.MainScreen = screen;
            screen.OnHoleSpeechBubble += m_shown.Add;
            m_context.UIFrame = new SceneObject("UIFrame").Add<UIFrame>();
            m_hole = new SceneObject("Hole events").Add<HoleEventManager>();
            m_context.HoleEventManager = m_hole;
            m_areas = new SceneObject("Areas").Add<AreaManager>();
            m_context.AreaManager = m_areas;
            foreach (AreaTags tag in new[] { AreaTags.MainArea, AreaTags.PitArea })
            {
                var o = new SceneObject(tag.ToString());
                o.SetActive(false);
                o.Add<Area>().m_areaTag = tag;
                o.SetActive(true);
            }
            m_areas.SetArea(AreaTags.MainArea);
            TutorialViewScenes.BuildHubViews();
            m_view = KIVHoleTutorialView.Instance;
        });
        m_host.Step(2);
    }

    public void Dispose()
    {
        m_host.AssertNoErrors();
        m_host.Dispose();
    }

    private static KIVHoleTutorialView.PVPTutorialBubbleData CallToAction(string id) => new() { TextKey = "tutorial.ftue_pit_bubble", IsCTA = true, m_tutorialID = id };

    // ---- pending dismissal ----

    // each step: "+id" marks, "-id" clears; then the pending text and the answers for some ids
    [Theory]
    [InlineData(new[] { "+FirstPit" }, "FirstPit", true)]
    [InlineData(new[] { "+FirstPit", "+SecondPit" }, "SecondPit", true)] // a second id replaces the first
    [InlineData(new[] { "+FirstPit", "+SecondPit", "-FirstPit" }, "SecondPit", true)] // clearing the replaced one changes nothing
    [InlineData(new[] { "+FirstPit", "+SecondPit", "-SecondPit" }, "", false)]
    [InlineData(new[] { "+" }, "", false)] // an empty id: pending text "" and nothing active
    [InlineData(new[] { "+FirstPit", "+First" }, "First", true)] // a shorter id is a different id and replaces it
    [InlineData(new[] { "+FirstPit", "-First" }, "FirstPit", true)] // ... and does not clear it
    [InlineData(new[] { "-FirstPit" }, null, false)]
    public void Marks_and_clears_keep_at_most_one_pending_tutorial_compared_whole(string[] steps, string? pending, bool active)
    {
        m_host.Post(() =>
        {
            foreach (string step in steps)
                m_view.SetTutorialNeedsDismissal(step[1..], step[0] == '+');
        });
        m_host.Step();

        Assert.Equal(pending, m_view.PendingDismissal);
        Assert.Equal(active, m_view.IsCTATutorialActive());
        foreach (string id in new[] { "FirstPit", "SecondPit", "First", "Pit", "" })
            Assert.Equal(pending is { Length: > 0 } && pending == id, m_view.IsTutorialPendingDismissal(id));
    }

    [Fact]
    public void The_pending_dismissal_action_waits_for_the_view_then_marks_waits_a_frame_and_ends()
    {
        using var host = EngineHost.CreateHeadless(new HostOptions { EchoLog = false });
        IEnumerator routine = new SetPendingDismissalTutorialAction(host) { m_tutorialID = "FirstPit", m_dismissalState = true }.Routine();
        Assert.True(routine.MoveNext());
        Assert.True(routine.MoveNext()); // no view yet: the step waits instead of failing
        KIVHoleTutorialView view = new SceneObject("Hole view").Add<KIVHoleTutorialView>();
        Assert.True(routine.MoveNext()); // marked, one frame
        Assert.True(view.IsTutorialPendingDismissal("FirstPit"));
        Assert.False(routine.MoveNext());
        host.AssertNoErrors();
    }

    // ---- bubbles ----

    [Fact]
    public void Each_show_works_on_a_copy_so_a_press_moves_to_the_pit_once_and_the_authored_bubble_never_changes()
    {
        KIVHoleTutorialView.PVPTutorialBubbleData authored = CallToAction("FirstPit");
        m_host.Post(() =>
        {
            m_view.SetTutorialNeedsDismissal("FirstPit", true);
            m_view.ShowTutorial(authored);
            m_view.ShowTutorial(authored);
        });
        m_host.Step();

        Assert.Equal(2, m_shown.Count);
        Assert.NotSame(m_shown[0], m_shown[1]);
        SpeechBubble.SpeechBubbleData bubble = m_shown[1];
        Assert.Equal((authored.TextKey, true), (bubble.TextKey, bubble.IsCTA));
        // one listener each: the press triggers the box once, the dismissal clears once
        Assert.Single(bubble.OnClick!.GetInvocationList());
        Assert.Single(bubble.OnDismissed!.GetInvocationList());
        Assert.False(m_hole.EnteredHole);
        Assert.True(bubble.ButtonEnabled!());

        m_host.Post(() => bubble.OnClick!());
        m_host.Step();
        // the press goes down to the pit behind the wipe (a bare run has no flow to play it), as the pit's entrance does
        TransitionAnimationPopup.TransitionEnterParams wipe = m_view.m_targetTransitionBox!.TransitionRecord();
        Assert.Equal((AreaTags.PitArea, "GoToPitArea", PitScreen.ViewName, TransitionAnimationPopup.EnterPosition.Bottom),
            (wipe.TargetArea, wipe.TriggerToFire, wipe.ViewName, wipe.TransitionStartPosition));
        // the camera alone closes nothing: the pit screen's entry does
        Assert.False(bubble.CustomCancelToken.IsCancellationRequested);
        m_host.Post(PitScreen.RaiseOpened);
        m_host.Step();
        // the pit opening closed the bubble: its source is cancelled, the next bubble gets a new one
        Assert.True(bubble.CustomCancelToken.IsCancellationRequested);
        m_host.Post(() => m_view.ShowTutorial(authored));
        m_host.Step();
        Assert.False(m_shown[^1].CustomCancelToken.IsCancellationRequested);
        Assert.True(m_shown[^1].CustomCancelToken.CanBeCanceled);
    }

    [Fact]
    public void Dismissing_a_bubble_clears_its_own_tutorial_only_and_a_bubble_without_an_id_clears_nothing()
    {
        m_host.Post(() =>
        {
            m_view.ShowTutorial(CallToAction("FirstPit"));
            m_view.ShowTutorial(CallToAction(""));
            m_view.SetTutorialNeedsDismissal("OtherPit", true);
        });
        m_host.Step();

        m_shown[0].OnDismissed!(); // another tutorial is pending: it stays
        Assert.True(m_view.IsTutorialPendingDismissal("OtherPit"));
        Assert.Null(m_shown[1].OnDismissed);
        m_view.SetTutorialNeedsDismissal("FirstPit", true);
        m_shown[0].OnDismissed!();
        Assert.False(m_view.IsCTATutorialActive());
    }

    [Fact]
    public void A_press_while_a_monster_is_out_is_refused_and_a_plain_bubble_has_no_button_rule_and_no_pit_cancellation()
    {
        m_host.Post(() =>
        {
            m_view.ShowTutorial(CallToAction("FirstPit"));
            m_view.ShowTutorial(new KIVHoleTutorialView.PVPTutorialBubbleData { TextKey = "tutorial.ftue_hole_bubble", m_tutorialID = "Plain" });
        });
        m_host.Step();
        SpeechBubble.SpeechBubbleData cta = m_shown[0], plain = m_shown[1];
        typeof(HoleEventManager).GetProperty(nameof(HoleEventManager.IsMonsterSpawned))!.SetValue(m_hole, true);

        Assert.False(cta.ButtonEnabled!());
        Assert.Null(plain.ButtonEnabled);
        Assert.Null(plain.OnClick);
        Assert.Null(plain.OnDismissed);
        m_host.Post(m_view.OnPitSceneOpened);
        m_host.Step();
        Assert.True(cta.CustomCancelToken.IsCancellationRequested);
        Assert.False(plain.CustomCancelToken.CanBeCanceled);
    }

    [Fact]
    public void Without_the_display_or_the_hole_manager_nothing_shows_and_the_show_action_waits()
    {
        m_context.HoleEventManager = null;
        IEnumerator routine = new ShowHoleTutorial(m_host) { m_tutorialTextData = CallToAction("FirstPit") }.Routine();
        m_host.Post(() =>
        {
            m_view.ShowTutorial(CallToAction("FirstPit"));
            Assert.True(routine.MoveNext());
            Assert.True(routine.MoveNext());
        });
        m_host.Step();
        Assert.Empty(m_shown);

        m_context.HoleEventManager = m_hole;
        m_host.Post(() => Assert.False(routine.MoveNext()));
        m_host.Step();
        Assert.Single(m_shown);
    }
}

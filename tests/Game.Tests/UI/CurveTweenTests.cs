using System.Numerics;
using Engine.Animation;
using Engine.Scenes;
using Engine.UI;
using KIV;

namespace Game.Tests.UI;

public class CurveTweenTests
{
    /// <summary>A tween that writes down each pose, each defaults call and each completion.</summary>
    private sealed class Probe : KIVTween
    {
        public readonly List<float> Poses = [];
        public int Defaults;
        public int Completions;

        public override void ApplyTweenAtTime(float perc) => Poses.Add(perc);

        public override void SetDefualts()
        {
            Defaults++;
            Poses.Add(-1f); // marks where a play began
        }

        public override void OnTweenCompete() => Completions++;
    }

    private static Probe NewProbe(TweenRig rig, float time)
    {
        SceneObject o = TweenRig.Inactive("Probe");
        Probe p = o.Add<Probe>();
        p.TweenTime = time;
        rig.Activate(o);
        return p;
    }

    [Fact]
    public void A_play_poses_0_first_and_1_last_then_completes_once()
    {
        using var rig = new TweenRig();
        Probe probe = NewProbe(rig, 0.3f);
        Task play = rig.Start(probe.AwaitPlayTween);
        Assert.True(probe.IsPlaying);
        Assert.Equal([-1f, 0f], probe.Poses);
        rig.RunFor(0.5f);
        Assert.True(play.IsCompletedSuccessfully);
        Assert.Equal(1f, probe.Poses[^1]);
        Assert.True(probe.Poses.Skip(1).SequenceEqual(probe.Poses.Skip(1).Order())); // only forward
        Assert.InRange(probe.Poses.Count, 9, 12); // about one pose a frame
        Assert.Equal(1, probe.Completions);
        Assert.False(probe.IsPlaying);
    }

    [Fact]
    public void A_zero_length_play_poses_1_and_completes_within_the_call()
    {
        using var rig = new TweenRig();
        Probe probe = NewProbe(rig, 0f);
        bool doneInCall = false;
        rig.Run(() => doneInCall = probe.AwaitPlayTween().IsCompleted && probe.Completions == 1);
        Assert.True(doneInCall);
        Assert.Equal([-1f, 1f], probe.Poses);
    }

    [Fact]
    public void A_second_play_stops_the_first_without_its_hook_and_starts_again_from_its_defaults()
    {
        using var rig = new TweenRig();
        Probe probe = NewProbe(rig, 0.3f);
        Task first = rig.Start(probe.AwaitPlayTween);
        rig.Steps(3);
        Task second = rig.Start(probe.AwaitPlayTween);
        rig.Steps(1);
        Assert.True(first.IsCompletedSuccessfully); // its caller resumes, quietly
        Assert.Equal(2, probe.Defaults);
        int restart = probe.Poses.LastIndexOf(-1f);
        Assert.Equal(0f, probe.Poses[restart + 1]);
        rig.RunFor(0.5f);
        Assert.True(second.IsCompletedSuccessfully);
        Assert.Equal(1, probe.Completions);
        // after the restart the poses only go forward: the first play never posed again
        List<float> after = probe.Poses.Skip(restart + 1).ToList();
        Assert.Equal(after.Order(), after);
    }

    [Fact]
    public void Cancelling_poses_the_completion_at_once_and_the_play_touches_nothing_more()
    {
        using var rig = new TweenRig();
        Probe probe = NewProbe(rig, 0.3f);
        Task play = rig.Start(probe.AwaitPlayTween);
        rig.Steps(2);
        rig.Run(probe.CancelAnim);
        Assert.Equal(1, probe.Completions);
        Assert.False(probe.IsPlaying);
        int poses = probe.Poses.Count;
        rig.RunFor(0.5f);
        Assert.Equal(poses, probe.Poses.Count);
        Assert.True(play.IsCompletedSuccessfully);
        Assert.Equal(1, probe.Completions);
    }

    [Fact]
    public void Plays_run_on_real_time_while_game_time_stands_still()
    {
        using var rig = new TweenRig();
        Probe probe = NewProbe(rig, 0.3f);
        rig.Run(() => rig.Host.Time.Scale = 0f);
        Task play = rig.Start(probe.AwaitPlayTween);
        rig.RunFor(0.5f);
        Assert.True(play.IsCompletedSuccessfully);
        Assert.Equal(1, probe.Completions);
    }

    [Fact]
    public void A_pop_scales_from_its_resting_scale_fades_from_the_base_alpha_and_ends_at_rest_with_alpha_1()
    {
        using var rig = new TweenRig();
        SceneObject target = new("Target");
        target.Transform.LocalScale = new Vector3(2f, 2f, 2f);
        CanvasGroup group = target.Add<CanvasGroup>();
        group.Alpha = 0.5f;
        SceneObject o = TweenRig.Inactive("Pop");
        AlphaPlusScaleTween pop = o.Add<AlphaPlusScaleTween>();
        pop.TargetTransform = target.Transform;
        pop.TargetCanvasGroup = group;
        pop.UseOriginalAlpha = true;
        pop.SizeCurve = AnimationCurve.Linear(0f, 0f, 1f, 1.5f);
        pop.AlphaCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
        pop.TweenTime = 1f;
        rig.Activate(o);

        rig.Start(pop.AwaitPlayTween);
        rig.RunFor(0.5f);
        float share = target.Transform.LocalScale.X / 3f; // resting 2 × curve up to 1.5
        Assert.InRange(share, 0.4f, 0.6f);
        Assert.Equal(0.5f * share, group.Alpha, 2); // base alpha 0.5 × curve
        rig.Run(pop.CancelAnim);
        Assert.Equal(new Vector3(2f, 2f, 2f), target.Transform.LocalScale);
        Assert.Equal(1f, group.Alpha); // not the base alpha
        Assert.False(pop.IsPlaying);

        rig.Run(() => pop.SetOriginalScale(Vector3.One));
        rig.Start(pop.AwaitPlayTween);
        rig.RunFor(1.2f);
        Assert.Equal(Vector3.One, target.Transform.LocalScale);
    }

    [Theory]
    [InlineData(0f, 10f, 1.5f, 15f)] // the curve above 1 overshoots the end marker
    [InlineData(5f, 5f, 1.5f, 5f)] // coinciding markers: the element stays at the start
    [InlineData(10f, 0f, 1f, 0f)]
    public void A_move_goes_along_the_line_between_its_markers_by_the_curve_unclamped(float from, float to, float curveEnd, float expected)
    {
        using var rig = new TweenRig();
        var start = new SceneObject("Start");
        start.Transform.Position = new Vector3(from, 1f, 0f);
        var end = new SceneObject("End");
        end.Transform.Position = new Vector3(to, 1f, 0f);
        var element = new SceneObject("Element");
        SceneObject o = TweenRig.Inactive("Move");
        UIMoveTween move = o.Add<UIMoveTween>();
        move.TargetTransform = element.Transform;
        move.StartMarker = start.Transform;
        move.EndMarker = end.Transform;
        move.PositionCurve = AnimationCurve.Linear(0f, 0f, 1f, curveEnd);
        rig.Activate(o);

        rig.Start(move.AwaitPlayTween);
        Assert.Equal(new Vector3(from, 1f, 0f), element.Transform.Position);
        rig.RunFor(0.5f);
        Assert.Equal(expected, element.Transform.Position.X, 3);
        Assert.Equal(1f, element.Transform.Position.Y, 3);
    }

    [Fact]
    public void A_slam_scales_its_target_by_the_curve()
    {
        using var rig = new TweenRig();
        var target = new SceneObject("Target");
        target.Transform.LocalScale = new Vector3(3f, 3f, 1f);
        SceneObject o = TweenRig.Inactive("Slam");
        SlamTween slam = o.Add<SlamTween>();
        slam.TargetTransform = target.Transform;
        slam.SizeCurve = AnimationCurve.Linear(0f, 2f, 1f, 1f);
        rig.Activate(o);
        rig.Start(slam.AwaitPlayTween);
        Assert.Equal(new Vector3(6f, 6f, 2f), target.Transform.LocalScale);
        rig.RunFor(0.5f);
        Assert.Equal(new Vector3(3f, 3f, 1f), target.Transform.LocalScale);
    }

    [Fact]
    public void A_fade_out_cancels_a_fade_in_and_a_later_fade_in_runs_to_its_end()
    {
        using var rig = new TweenRig();
        SceneObject o = TweenRig.Inactive("Fade");
        Image image = o.Add<Image>();
        image.Color = new Engine.Rendering.Color(0.2f, 0.4f, 0.6f, 0.8f);
        AlphaTween fade = o.Add<AlphaTween>();
        fade.Target = image;
        fade.AnimTime = 0.5f;
        rig.Activate(o);

        rig.Run(fade.FadeIn);
        rig.Steps(5);
        rig.Run(fade.FadeOut);
        Assert.Same(fade.FadeOutCurve, fade.SelectedAnimationCurve);
        rig.RunFor(0.8f);
        Assert.Equal(0f, image.Color.A, 3); // the fade-in did not write after the fade-out began
        rig.Run(fade.FadeIn);
        rig.RunFor(0.8f);
        Assert.Equal(0.8f, image.Color.A, 3); // the default alpha × the fade-in curve's end
        Assert.Equal((0.2f, 0.4f, 0.6f), (image.Color.R, image.Color.G, image.Color.B));

        // disabled mid-fade: the fade stops where it is
        rig.Run(fade.FadeOut);
        rig.Steps(5);
        rig.Run(() => o.SetActive(false));
        float left = image.Color.A;
        rig.RunFor(0.5f);
        Assert.Equal(left, image.Color.A);
        Assert.InRange(left, 0.1f, 0.7f);
    }
}

public class GenericPopupTweenTests
{
    private static readonly GenericPositionTweenData Data = new()
    {
        TimeToFadeIn = 0.3f,
        ShowAlphaCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f),
        ShowSizeCurve = AnimationCurve.Linear(0f, 0.5f, 1f, 1f),
        FadeInSoundEvent = "event:/UI/PopIn",
        TimeToFadeOut = 0.3f,
        HideAlphaCurve = AnimationCurve.Linear(0f, 1f, 1f, 0f),
        HideSizeCurve = AnimationCurve.Linear(0f, 1f, 1f, 0.25f),
        FadeOutSoundEvent = "event:/UI/PopOut",
    };

    private sealed class Popup
    {
        public required GenericPopupTween Tween;
        public required CanvasGroup Group;
        public SceneObject Object => Tween.SceneObject;
    }

    private static Popup Make(TweenRig rig, bool activeByShown, GenericPositionTweenData? data = null)
    {
        SceneObject o = TweenRig.Inactive("Popup");
        var panel = new SceneObject("Panel", o.Transform);
        panel.Transform.LocalScale = new Vector3(2f, 2f, 2f);
        panel.Transform.Position = new Vector3(3f, 4f, 0f);
        CanvasGroup group = panel.Add<CanvasGroup>();
        GenericPopupTween tween = o.Add<GenericPopupTween>();
        tween.TweenData = data ?? Data;
        tween.TargetCanvas = [group];
        tween.SetActiveBasedOnShown = activeByShown;
        rig.Activate(o);
        return new Popup { Tween = tween, Group = group };
    }

    [Fact]
    public void Popping_in_plays_its_sound_and_grows_to_full_size_and_a_shown_popup_only_replays_when_asked()
    {
        using var rig = new TweenRig();
        Popup p = Make(rig, false);
        Task pop = rig.Start(() => p.Tween.PopIn(false));
        Assert.Equal(new Vector3(1f, 1f, 1f), p.Group.Transform.LocalScale); // 2 × 0.5 at the start
        Assert.Equal(0f, p.Group.Alpha);
        rig.RunFor(0.5f);
        Assert.True(pop.IsCompletedSuccessfully);
        Assert.Equal(new Vector3(2f, 2f, 2f), p.Group.Transform.LocalScale);
        Assert.Equal(1f, p.Group.Alpha);
        Assert.Equal([("event:/UI/PopIn", Vector3.Zero)], rig.Sounds);
        Assert.True(p.Tween.CurrentlyShown);

        rig.Start(() => p.Tween.PopIn(false)); // shown already: no animation, no sound
        Assert.Equal(1f, p.Group.Alpha);
        Assert.Single(rig.Sounds);
        rig.Start(() => p.Tween.PopIn(true));
        Assert.Equal(0f, p.Group.Alpha);
        Assert.Equal(2, rig.Sounds.Count);
    }

    [Fact]
    public void A_pop_out_during_a_pop_in_takes_over_and_with_activation_by_shown_ends_inactive()
    {
        using var rig = new TweenRig();
        Popup p = Make(rig, true);
        rig.Run(() => p.Object.SetActive(false));
        Task pop = rig.Start(() => p.Tween.PopIn(false));
        Assert.True(p.Object.ActiveSelf);
        rig.Steps(3);
        Task hide = rig.Start(p.Tween.PopOut);
        Assert.Equal(1f, p.Group.Alpha); // the hide starts from its own curve's start
        Assert.Equal(("event:/UI/PopOut", new Vector3(3f, 4f, 0f)), rig.Sounds[^1]); // at the first target
        rig.RunFor(0.5f);
        Assert.True(pop.IsCompletedSuccessfully && hide.IsCompletedSuccessfully);
        Assert.Equal(0f, p.Group.Alpha);
        Assert.Equal(new Vector3(0.5f, 0.5f, 0.5f), p.Group.Transform.LocalScale);
        Assert.False(p.Object.ActiveSelf);
        Assert.False(p.Tween.CurrentlyShown);
    }

    [Fact]
    public void A_pop_in_during_a_pop_out_stops_it_and_the_popup_stays_active()
    {
        using var rig = new TweenRig();
        Popup p = Make(rig, true);
        rig.Start(() => p.Tween.PopIn(false));
        rig.RunFor(0.5f);
        Task hide = rig.Start(p.Tween.PopOut);
        rig.Steps(3);
        Task show = rig.Start(() => p.Tween.PopIn(false));
        rig.RunFor(0.5f);
        Assert.True(hide.IsCompletedSuccessfully && show.IsCompletedSuccessfully);
        Assert.True(p.Object.ActiveSelf);
        Assert.Equal(1f, p.Group.Alpha);
        Assert.Equal(new Vector3(2f, 2f, 2f), p.Group.Transform.LocalScale);
    }

    [Fact]
    public void A_replayed_pop_in_stops_the_one_still_running()
    {
        using var rig = new TweenRig();
        Popup p = Make(rig, false, new GenericPositionTweenData
        {
            TimeToFadeIn = 1f,
            ShowAlphaCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f),
            ShowSizeCurve = AnimationCurve.Linear(0f, 1f, 1f, 1f),
        });
        var alphas = new List<float>();
        Task first = rig.Start(() => p.Tween.PopIn(false));
        rig.Steps(15);
        rig.Start(() => p.Tween.PopIn(true));
        rig.Steps(1);
        Assert.True(first.IsCompletedSuccessfully); // stopped, not running on to its end
        for (int i = 0; i < 10; i++)
        {
            rig.Steps(1);
            alphas.Add(p.Group.Alpha);
        }
        // one loop writes: the alpha climbs steadily from the replay, never back to the first's
        Assert.Equal(alphas.Order(), alphas);
        Assert.InRange(alphas[^1], 0.3f, 0.5f);
    }

    [Fact]
    public void Without_targets_a_pop_in_only_activates_and_a_pop_out_does_nothing()
    {
        using var rig = new TweenRig();
        SceneObject o = TweenRig.Inactive("Empty popup");
        GenericPopupTween tween = o.Add<GenericPopupTween>();
        tween.TweenData = Data;
        tween.SetActiveBasedOnShown = true;
        rig.Activate(o);
        rig.Run(() => o.SetActive(false));
        Task pop = rig.Start(() => tween.PopIn(false));
        Assert.True(pop.IsCompletedSuccessfully);
        Assert.True(o.ActiveSelf);
        Task hide = rig.Start(tween.PopOut);
        Assert.True(hide.IsCompletedSuccessfully);
        Assert.True(o.ActiveSelf);
        Assert.Empty(rig.Sounds);
    }

    [Fact]
    public void Enabling_with_play_on_wake_pops_in_from_hidden()
    {
        using var rig = new TweenRig();
        Popup p = Make(rig, false, new GenericPositionTweenData { PlayOnWake = true, TimeToFadeIn = 0.2f });
        Assert.True(p.Tween.CurrentlyShown);
        rig.RunFor(0.4f);
        rig.Run(() => p.Object.SetActive(false));
        rig.Run(() => p.Object.SetActive(true));
        Assert.True(p.Tween.CurrentlyShown); // cleared by the enable, then shown again by its pop-in
        Assert.Empty(rig.Sounds); // no sounds authored
    }

    [Fact]
    public void The_shipped_popup_animation_reads_without_a_problem_and_bad_values_fall_back()
    {
        using var rig = new TweenRig();
        GenericPositionTweenData shipped = rig.Make(() => GenericPositionTweenData.Shared(rig.Host));
        Assert.True(shipped.TimeToFadeIn > 0f && shipped.TimeToFadeOut > 0f);
        Assert.Equal(1f, shipped.ShowAlphaCurve.Evaluate(1f), 3);
        Assert.Equal(0f, shipped.HideAlphaCurve.Evaluate(1f), 3);
        Assert.Same(shipped, rig.Make(() => GenericPositionTweenData.Shared(rig.Host)));

        var defaults = new GenericPositionTweenData();
        rig.Host.Log.ClearRecorded();
        GenericPositionTweenData bad = rig.Make(() => GenericPositionTweenData.Load(
            "{\"timeToFadeIn\": -1, \"showAlphaCurve\": [[0, 0], [1]], \"hideSizeCurve\": \"big\", \"fadeInSoundEvent\": \"event:/UI/Show\"}", "bad.json"));
        Assert.Equal(defaults.TimeToFadeIn, bad.TimeToFadeIn);
        Assert.Equal(defaults.ShowAlphaCurve.Evaluate(0.5f), bad.ShowAlphaCurve.Evaluate(0.5f));
        Assert.Equal(defaults.HideSizeCurve.Evaluate(0.5f), bad.HideSizeCurve.Evaluate(0.5f));
        Assert.Equal("event:/UI/Show", bad.FadeInSoundEvent);
        Assert.Equal(3, rig.Host.Log.Messages.Count(m => m.Type == Engine.Hosting.LogType.Warning));

        rig.Host.Log.Expect("cannot be read");
        rig.Host.Log.Expect("is missing");
        Assert.Equal(defaults.TimeToFadeOut, rig.Make(() => GenericPositionTweenData.Load("{ nope", "broken.json")).TimeToFadeOut);
        Assert.Equal(defaults.TimeToFadeOut, rig.Make(() => GenericPositionTweenData.Load(null, "gone.json")).TimeToFadeOut);
    }
}

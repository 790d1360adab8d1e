/*
 * Checks tweens that run when an object is enabled, or on request, by sampling transforms,
 * opacity, fill and colour at chosen times. Each test owns a TweenRig, which supplies the host and
 * the clock: Run carries out an action, while Steps and RunFor let frames or seconds pass. Objects
 * with enable-driven tweens are built inactive, so that their fields and starting pose are set
 * before Activate lets the tween capture them and begin. Many expected numbers are the components'
 * default settings, so changing a default changes the results here.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using KIV;

namespace Game.Tests.UI;

public class SequenceTweenTests
{
    /// <summary>
    /// The position is set while the object is still inactive, because the tweens take the pose
    /// they find on activation as their resting place.
    /// </summary>
    private static SceneObject Element(string name, Vector3 position)
    {
        SceneObject o = TweenRig.Inactive(name);
        o.Transform.LocalPosition = position;
        return o;
    }

    /// <summary>
    /// The enter pose is relative to the resting one: y goes from 20 to 20 + 100 = 120 and the
    /// scale to 0.9. EditorOpacity keeps the group's alpha of 1, read before the intro sets it to
    /// 0.
    /// </summary>
    [Fact]
    public void An_intro_hides_during_its_delay_then_moves_scales_and_shows_from_the_captured_opacity()
    {
        using var rig = new TweenRig();
        SceneObject o = Element("Intro", new Vector3(10f, 20f, 0f));
        CanvasGroup group = o.Add<CanvasGroup>();
        TweenIntro intro = o.Add<TweenIntro>();
        rig.Activate(o);
        Assert.Equal(1f, intro.EditorOpacity);
        Assert.Equal(new Vector3(10f, 120f, 0f), o.Transform.LocalPosition);
        Assert.Equal(new Vector3(0.9f, 0.9f, 0.9f), o.Transform.LocalScale);
        Assert.Equal(0f, group.Alpha);

        rig.RunFor(0.4f); // still in the delay
        Assert.Equal(0f, group.Alpha);
        Assert.Equal(120f, o.Transform.LocalPosition.Y);
        // 0.6 s have passed in all. The height is still between its two ends while the alpha is
        // already back at 1, so there is no fade in step with the movement.
        rig.RunFor(0.2f); // the motion has begun: opacity from the captured 1, not from the enter 0
        Assert.Equal(1f, group.Alpha, 3);
        Assert.InRange(o.Transform.LocalPosition.Y, 20.5f, 119.5f);
        rig.RunFor(0.4f);
        Assert.Equal(new Vector3(10f, 20f, 0f), o.Transform.LocalPosition);
        Assert.Equal(Vector3.One, o.Transform.LocalScale);

        // disabled mid-way, the entrance stops where it is; enabled again, it starts over
        rig.Run(() => o.SetActive(false));
        // Starting over puts the element at its enter pose, again 100 above the resting 20 and not
        // above some position reached on the way. Disabled there, it must not move although the
        // second that follows outlasts delay and motion.
        rig.Run(() => o.SetActive(true));
        rig.Run(() => o.SetActive(false));
        Vector3 held = o.Transform.LocalPosition;
        rig.RunFor(1f);
        Assert.Equal(held, o.Transform.LocalPosition);
        Assert.Equal(new Vector3(10f, 120f, 0f), held);
    }

    /// <summary>
    /// No CanvasGroup is added, so opacity has nothing to act on; the tween warns and still applies
    /// its position.
    /// </summary>
    [Fact]
    public void An_intro_played_as_a_curve_tween_clamps_its_curves_and_without_a_target_warns_at_each_opacity_write()
    {
        using var rig = new TweenRig();
        SceneObject o = Element("Intro", Vector3.Zero);
        TweenIntro intro = o.Add<TweenIntro>();
        intro.PositionCurve = AnimationCurve.Linear(0f, 0f, 1f, 2f); // clamped to 1
        rig.Activate(o);
        // Activation may write the opacity more than once, so the count is taken as a baseline and
        // the next call is measured against it.
        int warnings = rig.Host.Log.Messages.Count(m => m.Text.Contains(TweenIntro.NoOpacityTargetWarning, StringComparison.Ordinal));
        Assert.True(warnings >= 1);
        // The curve gives 1.5 at 0.75, which is clamped to 1, the finish pose; unclamped, the
        // element would overshoot its resting place. At time 0 it is back at the enter offset of
        // 100.
        rig.Run(() => intro.ApplyTweenAtTime(0.75f));
        Assert.Equal(Vector3.Zero, o.Transform.LocalPosition); // 0 + lerp(enter, finish, clamp(1.5))
        Assert.Equal(warnings + 1, rig.Host.Log.Messages.Count(m => m.Text.Contains(TweenIntro.NoOpacityTargetWarning, StringComparison.Ordinal)));
        rig.Run(() => intro.ApplyTweenAtTime(0f));
        Assert.Equal(new Vector3(0f, 100f, 0f), o.Transform.LocalPosition);
    }

    /// <summary>
    /// Only x is animated, from 1500 to -1500, so y keeps its 50. The checks fall at 0.8 s, 2.8 s
    /// (still active) and 3.1 s (switched off).
    /// </summary>
    [Fact]
    public void A_slide_enters_drifts_leaves_and_switches_off_three_seconds_after_it_was_enabled()
    {
        using var rig = new TweenRig();
        SceneObject o = Element("Slide", new Vector3(0f, 50f, 0f));
        o.Add<TweenSlideInAndOut>();
        rig.Activate(o);
        Assert.Equal(new Vector3(1500f, 50f, 0f), o.Transform.LocalPosition);
        rig.RunFor(0.8f);
        Assert.InRange(o.Transform.LocalPosition.X, -40f, 40f); // drifting
        Assert.Equal(50f, o.Transform.LocalPosition.Y);
        rig.RunFor(2.0f);
        Assert.True(o.ActiveSelf);
        rig.RunFor(0.3f);
        Assert.False(o.ActiveSelf);
        Assert.Equal(-1500f, o.Transform.LocalPosition.X, 1);

        // disabled early: the slide is killed and nothing is switched off later
        rig.Run(() => o.SetActive(true));
        rig.RunFor(1f);
        rig.Run(() => o.SetActive(false));
        // Remembered from the middle of the slide; being different from 1500, it shows that
        // enabling again really moved the object back to the start.
        float x = o.Transform.LocalPosition.X;
        rig.Run(() => o.SetActive(true));
        Assert.Equal(1500f, o.Transform.LocalPosition.X); // enabled again: it starts over
        rig.Run(() => o.SetActive(false));
        // Longer than the three seconds of a whole slide. An unchanged x means that the killed
        // slide no longer drives the object.
        rig.RunFor(3.5f);
        Assert.Equal(1500f, o.Transform.LocalPosition.X);
        Assert.NotEqual(1500f, x);
    }

    [Fact]
    public void A_generic_tween_holds_its_enter_values_with_no_intro_and_stays_where_the_intro_left_it_with_no_idle()
    {
        using var rig = new TweenRig();
        SceneObject o = Element("Generic", Vector3.Zero);
        TweenGeneric tween = o.Add<TweenGeneric>();
        // With no intro time nothing carries the scale from its enter value of 0.95 to 1, and no
        // idle is set up that would change it later.
        tween.IntroTime = 0f;
        rig.Activate(o);
        Assert.Equal(new Vector3(0.95f, 0.95f, 0.95f), o.Transform.LocalScale);
        rig.RunFor(1f);
        Assert.Equal(new Vector3(0.95f, 0.95f, 0.95f), o.Transform.LocalScale);

        SceneObject p = Element("Generic with intro", Vector3.Zero);
        TweenGeneric withIntro = p.Add<TweenGeneric>();
        // Position is animated only when switched on; it then enters 100 below the resting place.
        // One second covers delay and intro, and the next shows that the pose holds.
        withIntro.EnablePosition = true;
        rig.Activate(p);
        Assert.Equal(new Vector3(0f, -100f, 0f), p.Transform.LocalPosition);
        rig.RunFor(1f);
        Assert.Equal(Vector3.One, p.Transform.LocalScale);
        Assert.Equal(Vector3.Zero, p.Transform.LocalPosition);
        rig.RunFor(1f);
        Assert.Equal(Vector3.One, p.Transform.LocalScale);
    }

    /// <summary>
    /// Timings, targets and the switches for rotation and opacity are set before activation. One
    /// idle cycle takes 0.5 s out and 0.5 s back, after an intro of 0.2 s.
    /// </summary>
    [Fact]
    public void A_generic_tween_loops_its_idle_forever_and_plays_its_outro_when_disabled_leaving_rotation_alone()
    {
        using var rig = new TweenRig();
        SceneObject o = Element("Generic", Vector3.Zero);
        CanvasGroup group = o.Add<CanvasGroup>();
        TweenGeneric tween = o.Add<TweenGeneric>();
        tween.StartDelay = 0f;
        tween.IntroTime = 0.2f;
        tween.IdleTimeIn = 0.5f;
        tween.IdleTimeOut = 0.5f;
        tween.IdleEndScale = new Vector3(2f, 2f, 2f);
        tween.EnableRotation = true;
        tween.IdleEndRotation = new Vector3(0f, 0f, 30f);
        tween.EnableOpacity = true;
        tween.CanvasGroup = group;
        rig.Activate(o);

        var scales = new List<float>();
        for (int i = 0; i < 90; i++)
        {
            rig.Steps(1);
            scales.Add(o.Transform.LocalScale.X);
        }
        // after the intro, three idle cycles of one second: up towards 2 and back to 1, each time
        Assert.True(scales.Skip(6).Max() > 1.9f);
        // Three steps are 0.1 s, so the intro takes about 6 frames and a cycle 30: peaks come near
        // frames 21, 51 and 81, with a return near 36. This window needs the second peak, the next
        // one the return between the first two.
        Assert.True(scales.Skip(45).Take(30).Max() > 1.9f);
        Assert.True(scales.Skip(30).Take(15).Min() < 1.1f);
        Assert.True(tween.ValuesCaptured); // once the start delay and intro had passed
        Assert.Equal(1f, tween.IdleStartOpacity, 1); // what the intro had reached when captured

        // The outro plays although the object is already inactive: scale goes back to 0.95 and
        // alpha to 0. The angle the idle had reached is noted first, since it has to remain.
        float angle = o.Transform.EulerAngles.Z;
        rig.Run(() => o.SetActive(false));
        rig.RunFor(0.6f);
        Assert.Equal(new Vector3(0.95f, 0.95f, 0.95f), o.Transform.LocalScale);
        Assert.Equal(0f, group.Alpha, 3);
        Assert.Equal(angle, o.Transform.EulerAngles.Z, 1);
    }

    /// <summary>
    /// Keeps the tween together with the parts it drives, so that a test can read the result on the
    /// images and the flap.
    /// </summary>
    private sealed class Sticker
    {
        public required StickerPeelTween Tween;
        public required Image Front;
        public required Image Back;
        public required RectTransform Flap;
    }

    private static Sticker MakeSticker(TweenRig rig)
    {
        RectTransform root = RectTransform.Create("Sticker");
        root.SceneObject.SetActive(false);
        Image front = RectTransform.Create("Front", root).SceneObject.Add<Image>();
        Image back = RectTransform.Create("Back", root).SceneObject.Add<Image>();
        RectTransform flap = RectTransform.Create("Flap", root);
        // The flap is centred on its parent, so an anchored position of zero is the middle. Its
        // height of 200 matters, because the peel pose scales with it.
        flap.SetLayout(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(100f, 200f), Vector2.Zero);
        StickerPeelTween tween = root.SceneObject.Add<StickerPeelTween>();
        tween.FrontMask = front;
        tween.BackMask = back;
        tween.StickerBack = flap;
        // Only now, with masks and flap assigned, is the root enabled, which starts the wiggle.
        rig.Activate(root.SceneObject);
        return new Sticker { Tween = tween, Front = front, Back = back, Flap = flap };
    }

    /// <summary>
    /// The wiggle swings between about 0.05 and just over 0.2 without counting as started. The two
    /// fills complement each other: at progress 0.2 the front shows 0.8 and the back 0.2.
    /// </summary>
    [Fact]
    public void A_sticker_wiggles_below_the_start_mark_until_peeled_then_flies_off_and_finishes_once()
    {
        using var rig = new TweenRig();
        Sticker s = MakeSticker(rig);
        float max = 0f, min = 1f;
        for (int i = 0; i < 90; i++)
        {
            rig.Steps(1);
            max = Math.Max(max, s.Tween.PeelProgress);
            min = Math.Min(min, s.Tween.PeelProgress);
            Assert.False(s.Tween.IsStarted);
        }
        Assert.InRange(max, 0.2f, 0.25f);
        Assert.InRange(min, 0.04f, 0.06f);
        Assert.Equal(1f - s.Tween.PeelProgress, s.Front.FillAmount, 3);
        Assert.Equal(s.Tween.PeelProgress, s.Back.FillAmount, 3);

        Vector2 atPeel = default;
        // The position is read in the same action that starts the peel, so no wiggle frame can
        // move the flap in between and falsify the flight's reference point.
        rig.Run(() =>
        {
            atPeel = s.Flap.AnchoredPosition;
            s.Tween.StartPeel();
        });
        rig.RunFor(0.3f);
        Assert.True(s.Tween.IsStarted);
        Assert.False(s.Tween.Finished);
        // After 0.45 s in all the peel itself is complete, but Finished is set only after the
        // flight that follows, here checked at 1.15 s.
        rig.RunFor(0.15f);
        Assert.Equal(1f, s.Tween.PeelProgress);
        rig.RunFor(0.7f);
        Assert.True(s.Tween.Finished);
        // it flies to where it was when the peel began, 1400 units lower
        Assert.Equal(atPeel.X, s.Flap.AnchoredPosition.X, 1);
        Assert.Equal(atPeel.Y - 1400f, s.Flap.AnchoredPosition.Y, 1);
        Assert.Equal(0.5f, s.Flap.LocalScale.X, 3);
        Assert.Equal(0f, s.Front.FillAmount, 3);

        // enabled again it wiggles its progress only: the sticker keeps its peeled look
        rig.Run(() => s.Tween.SceneObject.SetActive(false));
        rig.Run(() => s.Tween.SceneObject.SetActive(true));
        rig.RunFor(0.5f);
        // Finished survives the restart, and with ApplyPeelVisuals off the running progress no
        // longer reaches the fills or the flap.
        Assert.True(s.Tween.Finished);
        Assert.False(s.Tween.ApplyPeelVisuals);
        Assert.InRange(s.Tween.PeelProgress, 0.04f, 0.25f);
    }

    /// <summary>
    /// The height is given as a share of the flap's own: at 0 it lies at y = 0.6 * 200 = 120,
    /// halfway at the centre, and at 1 at -120. An input of 7 gives the same pose as 1.
    /// </summary>
    [Theory]
    [InlineData(0f, -70f, 0.6f)]
    [InlineData(0.5f, 0f, 0f)]
    [InlineData(1f, -70f, -0.6f)]
    [InlineData(7f, -70f, -0.6f)] // clamped to 1
    public void The_peel_pose_puts_the_flap_on_its_half_circle(float t, float x, float yShare)
    {
        using var rig = new TweenRig();
        Sticker s = MakeSticker(rig);
        rig.Run(() =>
        {
            s.Tween.SceneObject.SetActive(false); // no wiggle meanwhile
            s.Tween.SetPeelProgress(t);
        });
        Assert.Equal(x, s.Flap.AnchoredPosition.X, 2);
        Assert.Equal(yShare * 200f, s.Flap.AnchoredPosition.Y, 2);
        // The expected fill uses the clamped value as well, so 7 must leave the front empty and
        // not negative.
        Assert.Equal(1f - Math.Clamp(t, 0f, 1f), s.Front.FillAmount, 3);
    }

    [Fact]
    public void A_jiggle_asked_for_while_one_runs_is_ignored_and_it_ends_at_the_recorded_pose()
    {
        using var rig = new TweenRig();
        var o = new SceneObject("Badge");
        // A scale and an angle other than the defaults, so a jiggle that ended at scale 1 or angle
        // 0 would be noticed.
        o.Transform.LocalScale = new Vector3(2f, 2f, 1f);
        o.Transform.LocalEulerAngles = new Vector3(0f, 0f, 10f);
        var jiggle = new JiggleTween();
        rig.Run(() =>
        {
            // Init has to come before DoJiggle: it records the pose to which the jiggle returns.
            jiggle.Init(o.Transform);
            jiggle.DoJiggle();
        });
        Assert.True(jiggle.IsJiggling);
        rig.Steps(3);
        Assert.NotEqual(new Vector3(2f, 2f, 1f), o.Transform.LocalScale);
        rig.Run(jiggle.DoJiggle); // ignored: no second punch piles up
        // By now 0.5 s have passed since the first jiggle began. The further 0.4 s at the end
        // catch a second one that would start late.
        rig.RunFor(0.4f);
        Assert.False(jiggle.IsJiggling);
        Assert.Equal(new Vector3(2f, 2f, 1f), o.Transform.LocalScale);
        Assert.Equal(10f, o.Transform.LocalEulerAngles.Z, 3);
        rig.RunFor(0.4f);
        Assert.Equal(new Vector3(2f, 2f, 1f), o.Transform.LocalScale);
    }

    /// <summary>
    /// Tints need time to arrive, hence the waits before each comparison; 0.2 s is enough for a
    /// plain change of state.
    /// </summary>
    [Fact]
    public void An_interactive_tint_follows_a_buttons_state_and_a_toggle_flashes_pressed_then_settles_on_selected()
    {
        using var rig = new TweenRig();
        var pressed = new Color(1f, 0f, 0f, 1f);
        var selected = new Color(0f, 1f, 0f, 1f);
        var idle = new Color(0f, 0f, 1f, 1f);

        SceneObject b = TweenRig.Inactive("Button");
        Image buttonImage = b.Add<Image>();
        Button button = b.Add<Button>();
        TweenColorWhenInteractive buttonTint = b.Add<TweenColorWhenInteractive>();
        buttonTint.ButtonParent = button;
        buttonTint.WhenInteractive = idle;
        buttonTint.WhenPressed = pressed;
        rig.Activate(b);
        rig.RunFor(0.2f);
        Assert.Equal(idle, buttonImage.Color);
        rig.Run(() => button.Interactable = false);
        // The test asks for the new colour itself after changing the state. No disabled colour was
        // assigned, so the half grey is the component's default.
        rig.Run(buttonTint.UpdateColor);
        rig.RunFor(0.2f);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), buttonImage.Color);

        SceneObject t = TweenRig.Inactive("Toggle");
        Image toggleImage = t.Add<Image>();
        Toggle toggle = t.Add<Toggle>();
        TweenColorWhenInteractive toggleTint = t.Add<TweenColorWhenInteractive>();
        toggleTint.ButtonParent = toggle;
        toggleTint.WhenInteractive = idle;
        toggleTint.WhenSelected = selected;
        toggleTint.WhenPressed = pressed;
        rig.Activate(t);
        rig.RunFor(0.2f);
        // Flips whatever state the toggle starts in and reads the result back, so the final colour
        // expected follows from the state and not from an assumed default.
        rig.Run(() => toggle.IsOn = !toggle.IsOn);
        bool on = toggle.IsOn;
        rig.Steps(3); // 0.1 s: at the pressed colour
        // Red alone tells the colours apart: it is 1 when pressed and 0 in both selected and idle.
        Assert.Equal(pressed.R, toggleImage.Color.R, 1);
        rig.RunFor(0.3f);
        Assert.Equal(on ? selected : idle, toggleImage.Color);
    }
}

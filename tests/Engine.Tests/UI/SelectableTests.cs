/*
 * Checks the controls built on Selectable, namely Button, Toggle and Slider, under injected mouse
 * and keyboard input. A test builds its controls on the fixture's canvas, injects input, steps
 * frames so that the event system handles it, and then compares the selection state, the events
 * raised and the look. The look is read from what the renderer holds, not from the settings, so
 * fades and sprite swaps are seen as they are shown. Fades take time, so exact colours are
 * compared only once enough frames have passed.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Input;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;

namespace Engine.Tests.UI;

public class SelectableTests
{
    /// <summary>
    /// Each state gets a colour of its own, so the tint alone tells which state is being shown.
    /// </summary>
    private static readonly Color Red = new(1, 0, 0), Blue = new(0, 0, 1), Green = new(0, 1, 0), Grey = new(0.5f, 0.5f, 0.5f, 0.5f);

    /// <summary>
    /// Makes a 100x50 button with its lower left corner at (x, y). Its target graphic is not set
    /// here, so the tests rely on the button finding the image on its own object. A fade of 0 makes
    /// the tint change without a transition.
    /// </summary>
    private static Button MakeButton(EventFixture f, string name, float x, float y, float fade = 0.3f)
    {
        Image image = f.Image(name, null, x, y, 100, 50);
        Button b = image.SceneObject.Add<Button>();
        b.Colors = new ColorBlock
        {
            NormalColor = Color.White, HighlightedColor = Red, PressedColor = Blue, SelectedColor = Green,
            DisabledColor = Grey, ColorMultiplier = 1, FadeDuration = fade,
        };
        return b;
    }

    /// <summary>
    /// The tint lives on the renderer, apart from the graphic's own colour.
    /// </summary>
    private static Color Tint(Selectable s) => s.TargetGraphic!.CanvasRenderer.GetColor();

    [Fact]
    public void The_state_follows_the_pointer_and_the_tint_fades_over_its_time()
    {
        using var f = new EventFixture();
        Button b = MakeButton(f, "B", 0, 0, fade: 0.3f);
        f.Host.Step();
        Assert.Equal(SelectionState.Normal, b.CurrentSelectionState);
        Assert.Equal(Color.White, Tint(b));

        f.Move(50, 25);
        Assert.Equal(SelectionState.Highlighted, b.CurrentSelectionState);
        // A fade of 0.3 seconds takes about nine frames. From white to red only green and blue
        // fall, so green must be part way after four frames while red stays at 1. Six more frames
        // take the fade past its end.
        f.Frames(4);
        Color mid = Tint(b);
        Assert.InRange(mid.G, 0.2f, 0.8f);
        Assert.Equal(1f, mid.R, 3);
        f.Frames(6);
        Assert.Equal(Red, Tint(b));

        f.Inject.PressMouse();
        f.Host.Step();
        Assert.Equal(SelectionState.Pressed, b.CurrentSelectionState);
        f.Inject.ReleaseMouse();
        f.Host.Step();
        // The press selected it: selection outranks the highlight.
        Assert.Equal(SelectionState.Selected, b.CurrentSelectionState);
        // Leaving the button ends the highlight but not the selection. Twelve frames outlast the
        // fade, so the colour can be compared exactly.
        f.Move(900, 900);
        f.Frames(12);
        Assert.Equal(SelectionState.Selected, b.CurrentSelectionState);
        Assert.Equal(Green, Tint(b));
        f.Host.AssertNoErrors();
    }

    [Fact]
    public void A_click_raises_one_click_and_other_buttons_raise_none()
    {
        using var f = new EventFixture();
        Button b = MakeButton(f, "B", 0, 0);
        int clicks = 0;
        b.OnClick.AddListener(() => clicks++);

        f.Click(50, 25);
        Assert.Equal(1, clicks);

        // The whole right click is queued at the button's position and handled by the frames that
        // follow. The count must stay at the 1 that the left click gave.
        f.Inject.MoveMouse(50, 25).PressMouse(MouseButton.Right).ReleaseMouse(MouseButton.Right);
        f.Frames(2);
        Assert.Equal(1, clicks);
    }

    public static TheoryData<string> Blockers => new() { "interactable off", "canvas group not interactable" };

    [Theory]
    [MemberData(nameof(Blockers))]
    public void A_control_that_is_not_interactable_ignores_pointers_and_shows_disabled(string how)
    {
        using var f = new EventFixture();
        Button b = MakeButton(f, "B", 0, 0, fade: 0f);
        // The group sits on the canvas object, so it reaches the button from above. Either switch
        // alone has to disable the button.
        CanvasGroup group = f.Canvas.SceneObject.Add<CanvasGroup>();
        int clicks = 0;
        b.OnClick.AddListener(() => clicks++);
        if (how == "interactable off")
            b.Interactable = false;
        else
            group.Interactable = false;
        f.Host.Step();

        f.Click(50, 25);
        Assert.Equal(0, clicks);
        Assert.Equal(SelectionState.Disabled, b.CurrentSelectionState);
        Assert.Equal(Grey, Tint(b));

        // Both are switched on, whichever the row had turned off, so one check of the recovery
        // serves both rows.
        b.Interactable = true;
        group.Interactable = true;
        f.Click(50, 25);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Arrows_move_the_selection_and_Enter_clicks_the_selected_button()
    {
        using var f = new EventFixture();
        // Top, Middle and Bottom form a column at x = 0, and Right stands level with Middle at x =
        // 300. Down from Top must therefore find the nearer Middle and not skip to Bottom, and
        // Down from Middle must stay in the column.
        Button top = MakeButton(f, "Top", 0, 200);
        Button middle = MakeButton(f, "Middle", 0, 100);
        Button bottom = MakeButton(f, "Bottom", 0, 0);
        Button right = MakeButton(f, "Right", 300, 100);
        int clicks = 0;
        bottom.OnClick.AddListener(() => clicks++);
        // Arrow keys move from the current selection, so one has to be set first.
        f.EventSystem.SetSelectedObject(top.SceneObject);

        f.Inject.TapKey(KeyCode.DownArrow);
        f.Frames(2);
        Assert.Same(middle.SceneObject, f.EventSystem.CurrentSelectedObject);
        f.Inject.TapKey(KeyCode.DownArrow);
        f.Frames(2);
        Assert.Same(bottom.SceneObject, f.EventSystem.CurrentSelectedObject);
        Assert.Equal(SelectionState.Selected, bottom.CurrentSelectionState);
        Assert.Equal(SelectionState.Normal, middle.CurrentSelectionState);

        f.Inject.TapKey(KeyCode.Return);
        // The click comes in the frame that handles the key, with no need for a pointer or for the
        // press look to finish.
        f.Host.Step();
        Assert.Equal(1, clicks);
        Assert.True(Tint(bottom).B > 0f, "the submit starts the pressed look");
        // Long enough for the press look to end and the tint to fade back to the selected colour.
        f.Frames(25);
        Assert.Equal(Green, Tint(bottom));

        // Escape is no cancel and no move: the selection stays.
        f.Inject.Back();
        f.Frames(2);
        Assert.Same(bottom.SceneObject, f.EventSystem.CurrentSelectedObject);

        // Horizontal-only navigation ignores up and down; explicit goes where told.
        middle.Navigation = new Navigation { Mode = NavigationMode.Horizontal };
        f.EventSystem.SetSelectedObject(middle.SceneObject);
        f.Inject.TapKey(KeyCode.UpArrow);
        f.Frames(2);
        Assert.Same(middle.SceneObject, f.EventSystem.CurrentSelectedObject);
        f.Inject.TapKey(KeyCode.RightArrow);
        f.Frames(2);
        Assert.Same(right.SceneObject, f.EventSystem.CurrentSelectedObject);
        // Middle lies straight to the left of Right, yet the explicit target Top must win over the
        // position.
        right.Navigation = new Navigation { Mode = NavigationMode.Explicit, SelectOnLeft = top };
        f.Inject.TapKey(KeyCode.LeftArrow);
        f.Frames(2);
        Assert.Same(top.SceneObject, f.EventSystem.CurrentSelectedObject);
        f.Host.AssertNoErrors();
    }

    [Fact]
    public void Sprite_swap_and_animation_transitions_show_the_state()
    {
        using var f = new EventFixture();
        Button swap = MakeButton(f, "Swap", 0, 0);
        swap.Transition = Transition.SpriteSwap;
        Sprite hover = CanvasFixtures.BorderedSprite();
        // Only the highlighted state has a sprite. In the normal state the override has to go back
        // to null, which shows the image's own sprite again.
        swap.SpriteState = new SpriteState { HighlightedSprite = hover };
        Button animated = MakeButton(f, "Animated", 300, 0);
        Animator animator = animated.SceneObject.Add<Animator>();
        // The trigger names are those of the selection states. The one layer has no transitions
        // that could use up a trigger, so it stays set and can be read after the move.
        animator.Controller = new AnimatorController("Button",
            new[] { "Normal", "Highlighted", "Pressed", "Selected", "Disabled" }.Select(n => new AnimatorParameter(n, AnimatorParameterType.Trigger)).ToArray(),
            new[] { new AnimatorLayer("Base", 1f, 0, new[] { new AnimatorState("Idle", null) }, Array.Empty<AnimatorTransition>()) });
        animated.Transition = Transition.Animation;

        f.Move(50, 25);
        Assert.Same(hover, ((Image)swap.TargetGraphic!).OverrideSprite);
        // One move leaves the first button and enters the second, so both transitions are checked
        // by it.
        f.Move(350, 25);
        Assert.Null(((Image)swap.TargetGraphic!).OverrideSprite);
        Assert.True(animator.IsTriggerSet("Highlighted"));
        Assert.False(animator.IsTriggerSet("Normal"));
    }

    [Fact]
    public void A_toggle_group_keeps_one_on_and_reports_each_change()
    {
        using var f = new EventFixture();
        RectTransform holder = CanvasFixtures.AddRect("Group", f.Canvas.Transform, 0, 0, 500, 100);
        ToggleGroup group = holder.SceneObject.Add<ToggleGroup>();
        var log = new List<string>();
        var toggles = new Toggle[3];
        for (int i = 0; i < 3; i++)
        {
            Image bg = CanvasFixtures.AddGraphic<Image>("T" + i, holder, i * 150, 0, 100, 100);
            Image mark = CanvasFixtures.AddGraphic<Image>("Mark" + i, bg.Transform, 25, 25, 50, 50);
            // The mark covers the middle of its toggle; as no raycast target it leaves the click
            // to the background.
            mark.RaycastTarget = false;
            Toggle t = bg.SceneObject.Add<Toggle>();
            t.Graphic = mark;
            t.Group = group;
            // A fresh local in each pass gives each listener its own name. Capturing i would share
            // one variable, which is 3 by the time a listener runs.
            string n = "T" + i;
            t.OnValueChanged.AddListener(on => log.Add(n + "=" + on));
            toggles[i] = t;
        }
        f.Host.Step();
        // No toggle was switched on here, yet the group may not be without one, so the first is on
        // after a frame.
        Assert.Equal(new[] { true, false, false }, toggles.Select(t => t.IsOn));
        log.Clear();

        // T1 spans x 150 to 250. The toggle that goes off reports before the one that goes on.
        f.Click(200, 50);
        Assert.Equal(new[] { false, true, false }, toggles.Select(t => t.IsOn));
        Assert.Equal(new[] { "T0=False", "T1=True" }, log);
        // The marks fade, so their alpha is read a few frames later.
        f.Frames(5);
        Assert.Equal(1f, toggles[1].Graphic!.CanvasRenderer.GetAlpha());
        Assert.Equal(0f, toggles[0].Graphic!.CanvasRenderer.GetAlpha());

        log.Clear();
        // Clicking the toggle that is on must change nothing while the group does not allow all to
        // be off, and no event may be raised either.
        f.Click(200, 50);
        Assert.True(toggles[1].IsOn);
        Assert.Empty(log);

        group.AllowSwitchOff = true;
        f.Click(200, 50);
        Assert.False(group.AnyTogglesOn());
        Assert.Equal(new[] { "T1=False" }, log);
    }

    [Fact]
    public void A_slider_follows_the_pointer_steps_with_arrows_and_moves_its_fill_and_handle()
    {
        using var f = new EventFixture();
        Image track = f.Image("Slider", null, 100, 0, 200, 40);
        RectTransform fillArea = CanvasFixtures.AddRect("FillArea", track.Transform, 0, 0, 200, 40);
        // Fill has no size of its own, so its extent comes from the anchors the slider sets.
        RectTransform fill = CanvasFixtures.AddRect("Fill", fillArea, 0, 0, 0, 0);
        RectTransform handleArea = CanvasFixtures.AddRect("HandleArea", track.Transform, 0, 0, 200, 40);
        RectTransform handle = CanvasFixtures.AddRect("Handle", handleArea, 0, 0, 20, 0);
        Slider slider = track.SceneObject.Add<Slider>();
        slider.FillRect = fill;
        slider.HandleRect = handle;
        slider.MinValue = 0;
        slider.MaxValue = 10;
        var values = new List<float>();
        slider.OnValueChanged.AddListener(values.Add);

        // The track spans x 100 to 300, so the press at 150 jumps to (150 - 100) / 200 * 10 = 2.5
        // and the drag to 250 gives 7.5. The drag goes on outside the track, where x = 400 is held
        // at the maximum of 10.
        f.Move(150, 20);
        f.Inject.PressMouse();
        f.Host.Step();
        Assert.Equal(2.5f, slider.Value, 3);
        f.Move(250, 20);
        Assert.Equal(7.5f, slider.Value, 3);
        f.Move(400, 20);
        Assert.Equal(10f, slider.Value);
        Assert.Equal(new Vector2(1, 1), fill.AnchorMax);
        Assert.Equal(1f, handle.AnchorMin.X);
        f.Inject.ReleaseMouse();
        f.Host.Step();

        slider.WholeNumbers = true;
        // Whole numbers round 4.4 to 4, and the fill follows the rounded value: 4 / 10 = 0.4.
        slider.Value = 4.4f;
        Assert.Equal(4f, slider.Value);
        Assert.Equal(0.4f, fill.AnchorMax.X, 3);
        // The key reaches the slider because the earlier press selected it. With whole numbers one
        // arrow step is 1.
        f.Inject.TapKey(KeyCode.LeftArrow);
        f.Frames(2);
        Assert.Equal(3f, slider.Value);
        // Each change is reported once, with the value after limits and rounding: 4 and not 4.4.
        // Switching on whole numbers at 10 changes nothing and adds no entry.
        Assert.Equal(new[] { 2.5f, 7.5f, 10f, 4f, 3f }, values.Select(v => MathF.Round(v, 3)));
    }
}

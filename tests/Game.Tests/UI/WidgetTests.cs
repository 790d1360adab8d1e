/*
 * Drives small interface widgets frame by frame on a headless loop: a speech bubble, a tooltip, a
 * spinner, two kinds of flip book and a particle effect. Each test builds its widget on an
 * inactive object, fills in the fields and then activates it, so the widget starts with its
 * references in place. Calls into a widget go through the rig's Run or Start, and RunFor or Steps
 * lets game time pass before the state is checked. Expected step counts rest on the loop's 30
 * frames a second.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Audio;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using KIV;
using Tarnwick.UI;

namespace Game.Tests.UI;

public class WidgetTests
{
    /// <summary>
    /// Builds a bubble with separate entry and exit tweens of 0.3 s on the same object, so a wait
    /// of 0.5 s outlasts either one.
    /// </summary>
    private static SpeechBubble Bubble(TweenRig rig)
    {
        SceneObject o = TweenRig.Inactive("Bubble");
        SceneObject textObject = new("Text", o.Transform);
        textObject.Add<Text>();
        LocaliseText text = textObject.Add<LocaliseText>();
        KIVButton button = new SceneObject("Button", o.Transform).Add<KIVButton>();
        AlphaPlusScaleTween entry = o.Add<AlphaPlusScaleTween>();
        entry.TargetTransform = o.Transform;
        entry.TweenTime = 0.3f;
        AlphaPlusScaleTween exit = o.Add<AlphaPlusScaleTween>();
        exit.TargetTransform = o.Transform;
        exit.TweenTime = 0.3f;
        SpeechBubble bubble = o.Add<SpeechBubble>();
        bubble.SpeechText = text;
        bubble.CtaButton = button;
        // Differs from the default block, so a test can tell from the button's colours whether the
        // call-to-action look was applied.
        bubble.CtaColourBlock = ColorBlock.DefaultColorBlock with { NormalColor = new Color(1f, 0.8f, 0f, 1f) };
        bubble.EntryTween = entry;
        bubble.ExitTween = exit;
        // Activating first lets the components start with their fields set; hiding the bubble
        // again means that LaunchIntro has to be what shows it.
        rig.Activate(o);
        rig.Run(() => o.SetActive(false));
        return bubble;
    }

    [Fact]
    public void A_speech_bubble_forwards_clicks_only_once_its_entry_is_over_and_while_its_button_is_enabled()
    {
        using var rig = new TweenRig();
        SpeechBubble bubble = Bubble(rig);
        int clicks = 0;
        // Captured by ButtonEnabled below, so changing this variable later switches the button
        // without setting new data.
        bool enabled = true;
        var data = new SpeechBubble.SpeechBubbleData
        {
            TextKey = "hole.hungry",
            IsCTA = true,
            AudioEvent = EventReference.FromPath("event:/UI/Bubble"),
            OnClick = () => clicks++,
            ButtonEnabled = () => enabled,
        };
        rig.Run(bubble.OnClicked); // no content yet
        rig.Run(() => bubble.SetData(data));
        Assert.Equal("hole.hungry", bubble.SpeechText!.Key);
        Assert.Equal(new Color(1f, 0.8f, 0f, 1f), bubble.CtaButton!.Colors.NormalColor);

        // Start returns while the tween is still running, which lets the test click in the middle
        // of the entry.
        Task intro = rig.Start(bubble.LaunchIntro);
        Assert.True(bubble.SceneObject.ActiveSelf);
        Assert.Equal(SpeechBubble.TweenState.TWEEN_IN, bubble.BubbleState);
        rig.Run(bubble.OnClicked); // during the entry: ignored
        Assert.Equal(0, clicks);
        Assert.Equal(["event:/UI/Bubble"], rig.Sounds.Select(s => s.Path));
        rig.RunFor(0.5f);
        Assert.True(intro.IsCompletedSuccessfully);
        Assert.Equal(SpeechBubble.TweenState.ACTIVE, bubble.BubbleState);
        rig.Run(bubble.OnClicked);
        // The bubble asks ButtonEnabled at the time of the click: the click before this line
        // counts, the one after it does not, so the total stays at 1.
        enabled = false;
        rig.Run(bubble.OnClicked);
        Assert.Equal(1, clicks);

        Task exit = rig.Start(bubble.LaunchExit);
        // Enabled again on purpose, so that only the leaving state can be what blocks the next
        // click.
        enabled = true;
        rig.Run(bubble.OnClicked); // leaving: ignored
        rig.RunFor(0.5f);
        Assert.True(exit.IsCompletedSuccessfully);
        Assert.False(bubble.SceneObject.ActiveSelf);
        Assert.Equal(SpeechBubble.TweenState.INACTIVE, bubble.BubbleState);
        Assert.Equal(1, clicks);

        // Data without IsCTA must put the default colours back; otherwise a reused bubble would
        // keep the call-to-action look of its earlier content.
        rig.Run(() => bubble.SetData(new SpeechBubble.SpeechBubbleData { TextKey = "hole.full" }));
        Assert.Equal(ColorBlock.DefaultColorBlock, bubble.CtaButton.Colors);
    }

    /// <summary>
    /// Without an animator there is no exit to play, so a tap hides the tooltip within the frames
    /// of Tap itself; with one, the state stays SHOWN until the exit is over.
    /// </summary>
    private static ToolTipPopupBehaviour Tooltip(TweenRig rig, bool withAnimator = true)
    {
        SceneObject o = TweenRig.Inactive("Tooltip");
        ToolTipPopupBehaviour tip = o.Add<ToolTipPopupBehaviour>();
        if (withAnimator)
        {
            Animator animator = o.Add<Animator>();
            animator.ControllerName = "Controllers/ToolTip";
            tip.ToolTipAnimator = animator;
        }
        rig.Activate(o);
        return tip;
    }

    /// <summary>
    /// Press and release each get a frame of their own, so the loop sees the button go down and
    /// then up. A caller's checks therefore run two frames after the press began.
    /// </summary>
    private static void Tap(TweenRig rig)
    {
        var inject = Engine.Input.Input.For(rig.Host).Inject;
        inject.PressMouse();
        rig.Steps(1);
        inject.ReleaseMouse();
        rig.Steps(1);
    }

    [Fact]
    public void A_tooltip_shows_once_and_the_next_tap_anywhere_plays_its_exit_then_hides_it()
    {
        using var rig = new TweenRig();
        ToolTipPopupBehaviour tip = Tooltip(rig);
        // Hidden first, so the active flag checked below can only come from ShowToolTip.
        rig.Run(() => tip.SceneObject.SetActive(false));
        rig.Run(tip.ShowToolTip);
        Assert.True(tip.SceneObject.ActiveSelf);
        rig.Run(tip.ShowToolTip); // a second show changes nothing
        Assert.Equal(ToolTipPopupBehaviour.ToolTipStates.SHOWN, tip.CurrentState);
        // Half a second without a tap must not close it: the tooltip has no timeout of its own
        // here.
        rig.RunFor(0.5f);
        Assert.Equal(ToolTipPopupBehaviour.ToolTipStates.SHOWN, tip.CurrentState);

        Tap(rig);
        // the exit plays: still shown meanwhile, and a show now is ignored
        Assert.Equal(ToolTipPopupBehaviour.ToolTipStates.SHOWN, tip.CurrentState);
        // Had this show been accepted during the exit, the tooltip would not end up HIDDEN half a
        // second later.
        rig.Run(tip.ShowToolTip);
        rig.RunFor(0.5f);
        Assert.Equal(ToolTipPopupBehaviour.ToolTipStates.HIDDEN, tip.CurrentState);
        Assert.True(tip.SceneObject.ActiveSelf); // the exit animation is what hides it

        // hidden: a tap does nothing, and hiding again does nothing
        Tap(rig);
        rig.Run(tip.HideToolTip);
        Assert.Equal(ToolTipPopupBehaviour.ToolTipStates.HIDDEN, tip.CurrentState);
    }

    [Fact]
    public void A_tooltip_shown_again_after_closing_waits_for_its_own_tap()
    {
        using var rig = new TweenRig();
        ToolTipPopupBehaviour tip = Tooltip(rig, withAnimator: false);
        rig.Run(tip.ShowToolTip);
        Tap(rig);
        Assert.Equal(ToolTipPopupBehaviour.ToolTipStates.HIDDEN, tip.CurrentState);
        rig.Run(tip.ShowToolTip);
        // The tap that closed the first showing must not count for the second, so the tooltip has
        // to stay up through these frames until a new tap comes.
        rig.RunFor(0.3f);
        Assert.Equal(ToolTipPopupBehaviour.ToolTipStates.SHOWN, tip.CurrentState);
        Tap(rig);
        Assert.Equal(ToolTipPopupBehaviour.ToolTipStates.HIDDEN, tip.CurrentState);
    }

    [Fact]
    public void A_spinner_turns_by_its_speed_in_game_time()
    {
        using var rig = new TweenRig();
        SceneObject o = TweenRig.Inactive("Spin");
        o.Add<Spinner>().Speed = 90f;
        rig.Activate(o);
        float start = o.Transform.LocalEulerAngles.Z;
        rig.Steps(30);
        // 30 steps at 30 frames a second make one second, hence 90 degrees; the comparison rounds
        // to whole degrees to absorb float error.
        Assert.Equal(90f, o.Transform.LocalEulerAngles.Z - start, 0);
        // A time scale of 0 stops game time while frames go on, so the angle must stay exactly the
        // same.
        rig.Run(() => rig.Host.Time.Scale = 0f);
        float held = o.Transform.LocalEulerAngles.Z;
        rig.Steps(30);
        Assert.Equal(held, o.Transform.LocalEulerAngles.Z);
    }

    /// <summary>
    /// Gives each sprite its own small texture and name, so identity checks can tell the frames
    /// apart.
    /// </summary>
    private static Sprite[] Frames(int count) => Enumerable.Range(0, count).Select(i =>
    {
        var t = new Texture2D(2, 2) { Name = "Frame" + i };
        return Sprite.Create(t, 100f, "Frame" + i);
    }).ToArray();

    [Fact]
    public void A_flip_book_advances_at_most_one_frame_a_step_and_ends_after_its_last_frame_unless_it_loops()
    {
        using var rig = new TweenRig();
        SceneObject o = TweenRig.Inactive("Flip");
        Image image = o.Add<Image>();
        UIAnimatedSprite flip = o.Add<UIAnimatedSprite>();
        flip.Image = image;
        flip.Sprites = Frames(3);
        flip.AnimTime = 0.1f;
        rig.Activate(o);
        rig.Run(flip.Play);
        var seen = new List<int>();
        int steps = 0;
        // The test steps the book by hand, and the limit of 40 turns a book that never completes
        // into a failed assertion instead of an endless loop.
        while (!flip.Complete && steps < 40)
        {
            rig.Run(flip.UpdateAnim);
            seen.Add(flip.Index);
            steps++;
        }
        Assert.True(flip.Complete);
        Assert.False(image.Enabled);
        // three advances of a little over 0.1 s each, at 30 frames a second
        Assert.InRange(steps, 9, 12);
        // An index of 3, past the last sprite, is filtered out, so the check covers only the order
        // in which real frames came up.
        Assert.Equal([0, 1, 2], seen.Distinct().Where(i => i < 3));

        // a long frame still advances one frame only: the excess time is dropped
        rig.Run(() => rig.Host.Time.Scale = 30f); // a second of game time per step
        // Each step now lasts ten times the 0.1 s frame time. A book that carried the excess over
        // would skip sprites, but this one must give 1, then 2, then complete on the third update.
        rig.Run(flip.Play);
        for (int i = 1; i <= 2; i++)
        {
            rig.Run(flip.UpdateAnim);
            Assert.Equal(i, flip.Index);
        }
        rig.Run(flip.UpdateAnim);
        Assert.True(flip.Complete);
        rig.Run(() => rig.Host.Time.Scale = 1f);

        flip.Loop = true;
        rig.Run(flip.Play);
        // One pass takes at most 12 steps, so 20 steps are sure to go past the end and show that
        // the book wraps round.
        for (int i = 0; i < 20; i++)
            rig.Run(flip.UpdateAnim);
        Assert.False(flip.Complete);
        Assert.Equal(flip.Sprites[flip.Index], image.Sprite);
        rig.Run(() => flip.SetColour(new Color(1f, 0f, 0f, 1f)));
        Assert.Equal(new Color(1f, 0f, 0f, 1f), image.Color);
    }

    [Fact]
    public void Self_stepping_flip_books_without_random_starts_begin_on_their_instance_frame_and_hide_at_the_end()
    {
        using var rig = new TweenRig();
        Sprite[] frames = Frames(4);
        var books = new List<UIAnimatedSpriteAuto>();
        rig.Run(() =>
        {
            for (int i = 0; i < 3; i++)
            {
                SceneObject o = TweenRig.Inactive("Auto " + i);
                Image image = o.Add<Image>();
                UIAnimatedSpriteAuto book = o.Add<UIAnimatedSpriteAuto>();
                book.Image = image;
                book.Sprites = frames;
                // With random starts off, the first frame is the instance number modulo the sprite
                // count: with 4 sprites, instances 5, 6 and 7 would begin on frames 1, 2 and 3.
                book.RandomizeStartFrame = false;
                o.SetActive(true);
                books.Add(book);
            }
        });
        foreach (UIAnimatedSpriteAuto book in books)
        {
            Assert.Equal(book.InstanceID % 4, book.Index);
            Assert.Same(frames[book.InstanceID % 4], book.Image!.Sprite);
        }
        // Instance numbers rise by one from book to book, so neighbouring books begin on different
        // frames.
        Assert.Equal([1, 1], books.Zip(books.Skip(1), (a, b) => b.InstanceID - a.InstanceID));

        rig.RunFor(2f);
        Assert.All(books, b => Assert.False(b.IsPlaying));
        Assert.All(books, b => Assert.True(b.Complete));
        // Whatever frame a book began on, it is left on the first sprite when it ends.
        Assert.All(books, b => Assert.Same(frames[0], b.Image!.Sprite));

        // enabled again, each starts over
        rig.Run(() =>
        {
            // Switching off and on within one call is enough to restart a finished book.
            books[0].SceneObject.SetActive(false);
            books[0].SceneObject.SetActive(true);
        });
        Assert.True(books[0].IsPlaying);
    }

    [Fact]
    public void A_particle_shows_again_elsewhere_right_after_its_lifetime_when_it_has_no_delay()
    {
        using var rig = new TweenRig();
        RectTransform area = RectTransform.Create("Area");
        // Anchors and pivot sit in the centre, so the 400 by 200 area reaches from -200 to 200 and
        // from -100 to 100, the bounds checked below.
        area.SetLayout(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(400f, 200f), Vector2.Zero);
        area.SceneObject.SetActive(false);
        RectTransform dot = RectTransform.Create("Dot", area);
        Image image = dot.SceneObject.Add<Image>();
        // With both delays at 0, a new life follows as soon as the half second is over.
        var particle = new UIParticleEffect.ParticleContainer { ParticleObject = dot.SceneObject, Lifetime = 0.5f, DelayMin = 0f, DelayMax = 0f };
        UIParticleEffect effect = area.SceneObject.Add<UIParticleEffect>();
        effect.ParticleArea = area;
        effect.Particles = [particle];
        effect.Colors = [new Color(1f, 0f, 0f, 1f), new Color(0f, 0f, 1f, 1f)];
        rig.Activate(area.SceneObject);
        rig.Steps(2);
        Assert.True(dot.SceneObject.ActiveSelf);
        Assert.True(image.Enabled);

        // A set keeps distinct positions only, so its count tells how many different places the
        // particle took, not how many frames passed.
        var places = new HashSet<Vector2>();
        bool wasHidden = false;
        // 120 steps are four seconds, or about eight lives; asking for at least four places leaves
        // room for frame rounding.
        for (int i = 0; i < 120; i++)
        {
            rig.Steps(1);
            places.Add(dot.AnchoredPosition);
            // Once true it stays true, so a single hidden frame among the 120 is remembered.
            wasHidden |= !dot.SceneObject.ActiveSelf;
            Assert.InRange(dot.AnchoredPosition.X, -200f, 200f);
            Assert.InRange(dot.AnchoredPosition.Y, -100f, 100f);
            Assert.Contains(image.Color, effect.Colors);
        }
        Assert.True(wasHidden || places.Count > 1);
        Assert.True(places.Count >= 4); // four seconds of half-second lives, each at a new place
    }
}

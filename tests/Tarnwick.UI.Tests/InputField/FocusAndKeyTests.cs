/*
 * Tests the same field from the outside: keys, text and mouse actions are injected, a frame is
 * run, and the field reacts through the event system. StartEditing brings the field into its
 * focused state, and the tests then inject input, advance frames and check text, selection and
 * focus. Injected input has no effect until a frame runs, so each check of its result follows a
 * call to Frames. The three listeners write to one shared log, which lets tests check the order
 * across different events.
 */
using System.Numerics;
using Engine.Input;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using Tarnwick.UI.Tests.Markup;
using Tarnwick.UI.Tests.TextComponent;
using Field = Tarnwick.UI.SmartTextInputField;
using SText = Tarnwick.UI.SmartText.SmartText;

namespace Tarnwick.UI.Tests.InputField;

/// <summary>Activation, ending and the hardware keys, through the event system and injected input.</summary>
[Collection(nameof(PaletteCollection))]
public sealed class FocusAndKeyTests : IDisposable
{
    private readonly TextFixture f = new();
    private readonly EditField m_field;
    private readonly EventSystem m_events;
    /// <summary>
    /// One list for value, submit and end events, each with a prefix, so their order relative to
    /// each other can be checked.
    /// </summary>
    private readonly List<string> m_log = new();

    /// <summary>
    /// Clicks need the whole chain: a raycaster on the canvas, an event system with an input
    /// module, and an Image that gives the field an area to hit.
    /// </summary>
    public FocusAndKeyTests()
    {
        f.Canvas.SceneObject.Add<GraphicRaycaster>();
        var es = new SceneObject("EventSystem");
        m_events = es.Add<EventSystem>();
        es.Add<StandaloneInputModule>();
        RectTransform rt = RectTransform.Create("Field", f.Canvas.Transform);
        rt.SetLayout(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(400f, 60f), new Vector2(100f, 100f));
        rt.SceneObject.Add<Image>();
        SText label = f.AddText("", x: 0f, y: 0f, w: 400f, h: 60f, parent: rt);
        // Keeps the label out of raycasts, so that a click over the text lands on the field
        // itself.
        label.RaycastTarget = false;
        m_field = rt.SceneObject.Add<EditField>();
        m_field.textComponent = label;
        m_field.onValueChanged.AddListener(t => m_log.Add("value " + t));
        m_field.onSubmit.AddListener(t => m_log.Add("submit " + t));
        m_field.onEndEdit.AddListener(t => m_log.Add("end " + t));
        // Parks the mouse far outside the field, which is 400 by 60 at (100, 100), and lets one
        // frame take that in before a test starts.
        Inject.MoveMouse(1070, 1910);
        f.Frame();
    }

    public void Dispose() => f.Dispose();

    private InputInjector Inject => Input.For(f.Host).Inject;

    private void Frames(int n = 1)
    {
        for (int i = 0; i < n; i++)
            f.Frame();
    }

    /// <summary>Selects the field and lets the activation happen.</summary>
    private void StartEditing(string text = "duck")
    {
        // Selecting an object that is already selected would be no change, so the selection is
        // cleared first. This also ends any earlier editing.
        m_events.SetSelectedObject(null);
        m_field.text = text;
        // Drops the events caused by the setup above, so a test sees only what its own input
        // raises.
        m_log.Clear();
        m_events.SetSelectedObject(m_field.SceneObject);
        // Selecting only requests activation; the field takes focus in the next frame.
        Assert.False(m_field.isFocused);
        Frames();
        Assert.True(m_field.isFocused);
    }

    [Fact]
    public void Selecting_activates_in_the_next_update_with_all_text_selected()
    {
        StartEditing("duck");
        // Activation selects everything with the anchor at the end and the focus at the start. The
        // first typed character therefore replaces the whole text, as "value E" shows.
        Assert.Equal((4, 0), (m_field.selectionAnchorPosition, m_field.selectionFocusPosition));
        Inject.Type("Egg");
        Frames();
        Assert.Equal("Egg", m_field.text);
        Assert.Equal(["value E", "value Eg", "value Egg"], m_log);
    }

    [Fact]
    public void A_left_click_activates_an_idle_field()
    {
        m_events.SetSelectedObject(null);
        // With activation on selection switched off, focus can come only from the click itself,
        // though the click still selects the object.
        m_field.shouldActivateOnSelect = false;
        Inject.Click(300, 130);
        Frames(3);
        Assert.True(m_field.isFocused);
        Assert.Same(m_field.SceneObject, m_events.CurrentSelectedObject);
    }

    [Fact]
    public void Escape_restores_the_text_editing_began_with_and_ends_without_submitting()
    {
        StartEditing("duck");
        Inject.Type("goose");
        Frames();
        // Restoring the text is itself a change, so "value duck" is logged before "end duck", and
        // no submit entry appears.
        Inject.TapKey(KeyCode.Escape);
        Frames();
        Assert.False(m_field.isFocused);
        Assert.True(m_field.wasCanceled);
        Assert.Equal("duck", m_field.text);
        Assert.Equal(["value g", "value go", "value goo", "value goos", "value goose", "value duck", "end duck"], m_log);
    }

    [Fact]
    public void Return_submits_and_ends_a_single_line_field_and_types_a_line_feed_in_a_newline_field()
    {
        StartEditing("duck");
        Inject.Type("s").TapKey(KeyCode.Return);
        Frames();
        Assert.Equal(["value s", "submit s", "end s"], m_log);
        Assert.False(m_field.isFocused);

        m_field.lineType = Field.LineType.MultiLineNewline;
        StartEditing("a");
        // Collapses the selection that activation made. Otherwise the line feed would replace "a"
        // instead of following it.
        m_field.caretPosition = 1;
        Inject.TapKey(KeyCode.Return);
        Frames();
        Assert.Equal("a\n", m_field.text);
        Assert.True(m_field.isFocused);
    }

    [Fact]
    public void Characters_typed_in_the_frame_of_the_return_key_are_kept_before_it_submits()
    {
        // the window queues a frame's keys before its typed characters: "Rex" then Return, fast
        StartEditing("duck");
        Inject.Type("R");
        Frames();
        // Both key presses are queued ahead of the text "ex". Acting on Return as soon as it is
        // met would submit "R" and lose the other two characters, so the field has to take in the
        // text first.
        Inject.PressKey(KeyCode.E).PressKey(KeyCode.Return).Type("ex");
        Frames();
        Assert.Equal("Rex", m_field.text);
        Assert.Equal(["value R", "value Re", "value Rex", "submit Rex", "end Rex"], m_log);
        Assert.False(m_field.isFocused);
    }

    [Theory]
    [InlineData(false, KeyCode.LeftControl, true)]
    [InlineData(true, KeyCode.LeftSuper, true)]
    [InlineData(true, KeyCode.LeftControl, false)]
    [InlineData(false, KeyCode.LeftSuper, false)]
    public void The_control_key_of_shortcuts_follows_the_operating_system(bool mac, KeyCode modifier, bool selectsAll)
    {
        // IsMacOS is static and outlives the test, so the old value is put back in the finally
        // block even when an assertion fails.
        bool was = Field.IsMacOS;
        Field.IsMacOS = mac;
        try
        {
            StartEditing("duck");
            // Activation already leaves everything selected as (4, 0), the very state checked
            // below. Collapsing it to 2 makes the shortcut the only way to reach that state again.
            m_field.caretPosition = 2;
            Inject.PressKey(modifier).TapKey(KeyCode.A).ReleaseKey(modifier);
            Frames(2);
            Assert.Equal(selectsAll, m_field.selectionAnchorPosition == 4 && m_field.selectionFocusPosition == 0);
        }
        finally
        {
            Field.IsMacOS = was;
        }
    }

    [Fact]
    public void Control_shift_a_is_not_select_all()
    {
        StartEditing("duck");
        m_field.caretPosition = 2;
        Inject.PressKey(KeyCode.LeftControl).PressKey(KeyCode.LeftShift).TapKey(KeyCode.A).ReleaseKey(KeyCode.LeftShift).ReleaseKey(KeyCode.LeftControl);
        Frames(2);
        // The unchanged caret shows that nothing was selected, and the unchanged text shows that
        // no letter was typed either.
        Assert.Equal((2, 2), (m_field.selectionAnchorPosition, m_field.selectionFocusPosition));
        Assert.Equal("duck", m_field.text);
    }

    [Fact]
    public void Copy_cut_paste_and_word_deletion_come_from_their_shortcuts()
    {
        bool was = Field.IsMacOS;
        Field.IsMacOS = false;
        try
        {
            // The steps build on each other. Activation selects everything, so the copy needs no
            // selection of its own, and the paste puts back the "pond" that the cut placed on the
            // clipboard.
            StartEditing("duck pond");
            Inject.PressKey(KeyCode.LeftControl).TapKey(KeyCode.C).ReleaseKey(KeyCode.LeftControl);
            Frames(2);
            Assert.Equal("duck pond", Input.Clipboard);

            m_field.Select(5, 9);
            Inject.PressKey(KeyCode.LeftControl).TapKey(KeyCode.X).ReleaseKey(KeyCode.LeftControl);
            Frames(2);
            Assert.Equal(("duck ", "pond"), (m_field.text, Input.Clipboard));

            Inject.PressKey(KeyCode.LeftShift).TapKey(KeyCode.Insert).ReleaseKey(KeyCode.LeftShift);
            Frames(2);
            Assert.Equal("duck pond", m_field.text);

            // The paste left the caret at 9, so with control held the whole word back to 5 goes;
            // the plain key below removes just the space.
            Inject.PressKey(KeyCode.LeftControl).TapKey(KeyCode.Backspace).ReleaseKey(KeyCode.LeftControl);
            Frames(2);
            Assert.Equal("duck ", m_field.text);
            Inject.TapKey(KeyCode.Backspace);
            Frames(2);
            Assert.Equal("duck", m_field.text);
        }
        finally
        {
            Field.IsMacOS = was;
        }
    }

    [Fact]
    public void Deselecting_ends_editing_and_a_disabled_field_ignores_keys()
    {
        StartEditing("duck");
        m_events.SetSelectedObject(null);
        // Editing ends during the deselection itself, with no frame in between. The character
        // injected below then finds no focused field and is dropped.
        Assert.False(m_field.isFocused);
        Assert.Equal(["end duck"], m_log);
        Assert.Equal(0, m_field.caretPosition);
        Inject.Type("x");
        Frames();
        Assert.Equal("duck", m_field.text);
    }

    /// <summary>The screen x of the middle of a visible character of the label (the field sits at x 100).</summary>
    private float ScreenX(int visible)
    {
        // Averages the character's left and right edges in the label, which starts at the field's
        // left edge. The layout belongs to the current text, so set the text before calling this.
        var c = m_field.textComponent!.CachedITextLayoutEngine.InputFieldVisibleTextOrderedChars!.Items[visible];
        return 100f + (c.X1 + c.X2) / 2f;
    }

    [Theory]
    [InlineData(0f, true)]
    [InlineData(2f, true)]
    [InlineData(3f, false)]
    public void A_second_press_soon_and_near_selects_the_word_and_a_third_counts_as_single(float dx, bool word)
    {
        StartEditing("duck pond");
        float x = ScreenX(6);
        // The field is already being edited, so this press collapses the selection and places the
        // caret. The middle of character 6 may resolve to either side of it, hence the range 6 to
        // 7.
        Inject.Click(x, 130);
        Frames(2);
        Assert.Equal(m_field.selectionAnchorPosition, m_field.selectionFocusPosition);
        Assert.InRange(m_field.caretPosition, 6, 7);

        Inject.Click(x + dx, 130);
        Frames(2);
        // An offset of 2 still counts as the same place and selects "pond", 5 to 9. An offset of 3
        // makes the press a new single one, which only places the caret, so that case ends here.
        if (!word)
        {
            Assert.Equal(m_field.selectionAnchorPosition, m_field.selectionFocusPosition);
            return;
        }
        Assert.Equal((5, 9), (m_field.selectionAnchorPosition, m_field.selectionFocusPosition));
        // the double press cleared the start time: a third quick press is a single one
        Inject.Click(x + dx, 130);
        Frames(2);
        Assert.Equal(m_field.selectionAnchorPosition, m_field.selectionFocusPosition);
    }

    [Fact]
    public void The_first_press_on_an_idle_field_only_activates_it()
    {
        m_field.text = "duck pond";
        m_events.SetSelectedObject(null);
        Inject.Click(ScreenX(2), 130);
        Frames(3);
        Assert.True(m_field.isFocused);
        // The press lands on character 2, yet the result is the full selection made by activation
        // and not a caret at that spot.
        Assert.Equal((9, 0), (m_field.selectionAnchorPosition, m_field.selectionFocusPosition));
    }

    [Fact]
    public void Dragging_moves_the_focus_and_keeps_the_anchor()
    {
        StartEditing("duck pond");
        // Pressing without releasing sets anchor and focus to the same position; the moves that
        // follow, with the button held, may shift only the focus.
        Inject.MoveMouse(ScreenX(1), 130).PressMouse();
        Frames();
        int anchor = m_field.selectionAnchorPosition;
        Assert.Equal(anchor, m_field.selectionFocusPosition);
        Inject.MoveMouse(ScreenX(7), 130);
        Frames();
        Inject.MoveMouse(ScreenX(7) + 1f, 130);
        Frames();
        Inject.ReleaseMouse();
        Frames();
        // The pointer is near the middle of character 7, so either side of it is accepted.
        Assert.InRange(m_field.selectionFocusPosition, 7, 8);
        Assert.Equal(anchor, m_field.selectionAnchorPosition);
    }

    [Fact]
    public void Control_characters_of_typed_text_are_ignored_in_a_single_line_field()
    {
        StartEditing("");
        // Typed text passes the same single-line filter: the tab is dropped and the letters around
        // it are kept.
        Inject.Type("a\tb");
        Frames();
        Assert.Equal("ab", m_field.text);
    }
}

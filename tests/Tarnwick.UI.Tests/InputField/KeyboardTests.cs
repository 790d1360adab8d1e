/*
 * Drives a text input field through a fake on-screen keyboard and a fake input method, and checks
 * the text, selection, focus and events that come out. The constructor builds a canvas with one
 * field and an event system and registers the fake keyboard with the fixture's host. Most tests
 * then call Open, which selects the field, runs a frame and returns the session the field opened.
 * A test changes that session as a player would and runs another frame, in which the field takes
 * the change over.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Scenes;
using Engine.UI;
using Tarnwick.UI.Tests.Markup;
using Tarnwick.UI.Tests.TextComponent;
using Field = Tarnwick.UI.SmartTextInputField;
using SText = Tarnwick.UI.SmartText.SmartText;

namespace Tarnwick.UI.Tests.InputField;

/// <summary>A supported on-screen keyboard in a separate box, or editing in place.</summary>
internal sealed class FakeKeyboard : IOnScreenKeyboard
{
    public bool IsSupported { get; set; } = true;
    public bool IsInPlaceEditingAllowed { get; set; }
    public FakeSession? Last { get; private set; }

    /// <summary>
    /// Last holds only the newest session, so a test that opens the keyboard twice must take the
    /// second result. The arguments are stored as passed, for tests to compare.
    /// </summary>
    public ITouchKeyboardSession? Open(string text, TouchKeyboardKind kind, TouchKeyboardFlags flags, int characterLimit) =>
        Last = new FakeSession { Text = text, Kind = kind, Flags = flags, CharacterLimit = characterLimit };
}

internal sealed class FakeSession : ITouchKeyboardSession
{
    public string Text { get; set; } = string.Empty;
    public TouchKeyboardStatus Status { get; set; } = TouchKeyboardStatus.Visible;
    public (int Start, int Length) Selection { get; set; }
    public int CharacterLimit { get; set; }
    /// <summary>
    /// Nothing in the fakes clears this, so a false seen by a test was written by the field.
    /// </summary>
    public bool Active { get; set; } = true;
    public TouchKeyboardKind Kind { get; set; }
    public TouchKeyboardFlags Flags { get; set; }
}

/// <summary>An input source whose input method composes a text.</summary>
internal sealed class ComposingInput(EngineHost host) : BaseInput(host)
{
    /// <summary>
    /// Settable behind the read-only override, so a test can change the composition between two
    /// label updates.
    /// </summary>
    public string Composition { get; set; } = string.Empty;
    public override string CompositionString => Composition;
}

[Collection(nameof(PaletteCollection))]
public sealed class KeyboardTests : IDisposable
{
    private readonly TextFixture f = new();
    private readonly EditField m_field;
    private readonly SText m_label;
    private readonly EventSystem m_events;
    private readonly StandaloneInputModule m_module;
    private readonly FakeKeyboard m_keyboard = new();
    /// <summary>
    /// Holds the events in the order they were raised, each prefixed with its kind. Order matters:
    /// the tests compare whole sequences.
    /// </summary>
    private readonly List<string> m_log = new();

    public KeyboardTests()
    {
        OnScreenKeyboard.Set(f.Host, m_keyboard);
        var es = new SceneObject("EventSystem");
        m_events = es.Add<EventSystem>();
        m_module = es.Add<StandaloneInputModule>();
        RectTransform rt = RectTransform.Create("Field", f.Canvas.Transform);
        rt.SetLayout(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(400f, 60f), new Vector2(100f, 100f));
        m_label = f.AddText("", x: 0f, y: 0f, w: 400f, h: 60f, parent: rt);
        m_field = rt.SceneObject.Add<EditField>();
        m_field.textComponent = m_label;
        m_field.onValueChanged.AddListener(t => m_log.Add("value " + t));
        m_field.onSubmit.AddListener(t => m_log.Add("submit " + t));
        m_field.onEndEdit.AddListener(t => m_log.Add("end " + t));
        f.Frame();
    }

    public void Dispose() => f.Dispose();

    private FakeSession Open(string text)
    {
        m_field.text = text;
        // Setting the text can log a value event of its own, so the log is cleared after it and
        // before the field is focused.
        m_log.Clear();
        m_events.SetSelectedObject(m_field.SceneObject);
        f.Frame();
        Assert.True(m_field.isFocused);
        // With an unsupported keyboard no session is opened and this is null; the composition test
        // ignores the result for that reason.
        return m_keyboard.Last!;
    }

    [Fact]
    public void The_keyboard_opens_with_the_fields_settings_and_the_caret_at_the_end()
    {
        m_field.contentType = Field.ContentType.Pin;
        m_field.characterLimit = 4;
        FakeSession session = Open("12");
        Assert.Equal(("12", TouchKeyboardKind.NumberPad, TouchKeyboardFlags.Secure, 4), (session.Text, session.Kind, session.Flags, session.CharacterLimit));
        // Both ends at 2, the length of "12", mean an empty selection, which is a caret after the
        // last character.
        Assert.Equal((2, 2), (m_field.selectionAnchorPosition, m_field.selectionFocusPosition));
    }

    [Fact]
    public void The_text_is_rebuilt_from_the_keyboard_through_validation_and_the_selection_follows_it()
    {
        m_field.characterValidation = Field.CharacterValidation.Integer;
        FakeSession session = Open("1");
        session.Text = "1a2b3";
        // The session gives a start and a length, the field an anchor and a focus: (1, 2) becomes
        // 1 and 1 + 2 = 3. That end still fits the three digits left once the letters are dropped.
        session.Selection = (1, 2);
        f.Frame();
        Assert.Equal("123", m_field.text);
        Assert.Equal("123", session.Text);
        Assert.Equal((1, 3), (m_field.selectionAnchorPosition, m_field.selectionFocusPosition));
        // One event for the whole rebuilt text, not one for each character.
        Assert.Equal(["value 123"], m_log);

        // typing on the desktop keys does nothing while the keyboard owns the text
        m_field.TypeChar('9');
        Assert.Equal("123", m_field.text);
    }

    [Fact]
    public void A_read_only_field_writes_its_text_back_to_the_keyboard()
    {
        FakeSession session = Open("duck");
        // Set after opening, so that a session exists whose text can drift from the field's.
        m_field.readOnly = true;
        session.Text = "goose";
        f.Frame();
        Assert.Equal(("duck", "duck"), (m_field.text, session.Text));
        Assert.Empty(m_log);
    }

    [Fact]
    public void Done_submits_and_canceled_restores_the_text_editing_began_with()
    {
        FakeSession session = Open("duck");
        session.Text = "ducks";
        // This frame takes the text while the session is still visible; the next one sees Done.
        // Hence the value event comes before submit and end.
        f.Frame();
        session.Status = TouchKeyboardStatus.Done;
        f.Frame();
        Assert.False(m_field.isFocused);
        Assert.Equal(["value ducks", "submit ducks", "end ducks"], m_log);

        // Clears the selection so that selecting the field in Open is a change again and starts a
        // second session.
        m_events.SetSelectedObject(null);
        session = Open("egg");
        session.Text = "eggs";
        // Text and status change before the same frame: "eggs" is taken first, then "egg" is put
        // back, which gives two value events and no submit.
        session.Status = TouchKeyboardStatus.Canceled;
        f.Frame();
        Assert.Equal("egg", m_field.text);
        Assert.True(m_field.wasCanceled);
        Assert.Equal(["value eggs", "value egg", "end egg"], m_log);
        Assert.False(session.Active);
    }

    [Fact]
    public void A_line_feed_from_the_keyboard_submits_a_multi_line_submit_field()
    {
        m_field.lineType = Field.LineType.MultiLineSubmit;
        FakeSession session = Open("");
        // The carriage return ends the text: "hi" is kept and submitted, "there" is dropped from
        // the field and the session alike.
        session.Text = "hi\rthere";
        f.Frame();
        Assert.Equal(("hi", "hi"), (session.Text, m_field.text));
        Assert.Equal("submit hi", m_log[0]);
        Assert.False(m_field.isFocused);
    }

    [Fact]
    public void A_keyboard_editing_in_place_leaves_keys_to_the_field_and_is_told_each_edit()
    {
        m_keyboard.IsInPlaceEditingAllowed = true;
        FakeSession session = Open("duck");
        // Editing in place starts with the whole text selected, from 4 back to 0, where a separate
        // box starts with a caret. Typing "egg" therefore replaces "duck".
        Assert.Equal((4, 0), (m_field.selectionAnchorPosition, m_field.selectionFocusPosition));
        m_field.Type("egg");
        // No frame has run since typing, so the session is told during the edit itself.
        Assert.Equal("egg", session.Text);

        // the allowance changing under the field ends editing
        m_keyboard.IsInPlaceEditingAllowed = false;
        f.Frame();
        Assert.False(m_field.isFocused);
    }

    [Fact]
    public void The_composition_string_shows_at_the_caret_without_entering_the_text()
    {
        m_keyboard.IsSupported = false;
        var composing = new ComposingInput(f.Host) { Composition = "\u3042" };
        m_module.InputOverride = composing;
        Open("ab");
        // Between "a" and "b", so the label shows whether the composition goes in at the caret or
        // at the end.
        m_field.caretPosition = 1;
        m_field.ForceLabelUpdate();
        Assert.Equal("a\u3042b", m_label.text);
        Assert.Equal("ab", m_field.text);
        Assert.Equal(ImeCompositionMode.On, composing.ImeCompositionMode);
        composing.Composition = string.Empty;
        m_field.ForceLabelUpdate();
        Assert.Equal("ab", m_label.text);
        m_events.SetSelectedObject(null);
        // Deselecting alone hands the mode back; no frame runs before this check.
        Assert.Equal(ImeCompositionMode.Auto, composing.ImeCompositionMode);
    }
}

/*
 * Tests the editing model of the text field without focus, events or frames. EditField makes the
 * field's inherited edit operations callable, and EditModelTests builds one such field with its
 * label for each test. A test sets text, caret or selection, calls one operation and then checks
 * the stored text, the positions, the label or the clipboard. The change listener fills one shared
 * list in order, so tests can also check how many events came and what text each carried. Many
 * clear that list after their setup, because assigning the text raises the event as well.
 */
using System.Numerics;
using Engine.Input;
using Engine.UI;
using Tarnwick.UI.Tests.Markup;
using Tarnwick.UI.Tests.TextComponent;
using Field = Tarnwick.UI.SmartTextInputField;
using SText = Tarnwick.UI.SmartText.SmartText;
using WrapMode = Tarnwick.UI.SmartText.HorizontalWrapMode;

namespace Tarnwick.UI.Tests.InputField;

/// <summary>A field whose edit operations the tests drive directly.</summary>
internal sealed class EditField : Field
{
    /// <summary>
    /// Appends one character at a time, so each is validated against the text left by the one
    /// before and can raise its own event. The label is refreshed once at the end, which is why a
    /// test that checks the label after typing must use this method.
    /// </summary>
    public void Type(string characters)
    {
        foreach (char c in characters)
            Append(c);
        UpdateLabel();
    }

    /// <summary>
    /// Appends without refreshing the label, so its callers check the stored text and not the
    /// label.
    /// </summary>
    public void TypeChar(char c) => Append(c);
    /// <summary>
    /// Takes the string overload of Append and leaves the clipboard alone, unlike PasteClipboard,
    /// which goes through Input.Clipboard.
    /// </summary>
    public void PasteText(string value) => Append(value);
    public void Back(bool word = false) => Backspace(word);
    public void Forward(bool word = false) => ForwardSpace(word);
    public void CopySelection() => Copy();
    public void CutSelection() => Cut();
    public void PasteClipboard() => Paste();
    /// <summary>
    /// Asks only for the verdict on one character: the result is the character to insert, perhaps
    /// in another case, or '\0' when it is refused.
    /// </summary>
    public char Check(string text, int pos, char c) => Validate(text, pos, c);
    public int NextWord(int i) => FindNextWordBegin(i);
    public int PrevWord(int i) => FindPrevWordBegin(i);

    public void Left(bool shift = false, CaretMoveMode mode = CaretMoveMode.TextOrder) => MoveLeft(shift, mode);
    public void Right(bool shift = false, CaretMoveMode mode = CaretMoveMode.TextOrder) => MoveRight(shift, mode);
    public void Up(bool shift = false) => MoveUp(shift);
    public void Down(bool shift = false) => MoveDown(shift);
    public void Home(bool shift = false, bool ctrl = false) => MoveTextStart(shift, ctrl);
    public void EndKey(bool shift = false, bool ctrl = false) => MoveTextEnd(shift, ctrl);
    public int IndexAt(System.Numerics.Vector2 point) => GetCharacterIndexFromPosition(point);
    public void WordAt(System.Numerics.Vector2 point) => SelectWordFromPosition(point);
    public void SelectEverything() => SelectAll();

    /// <summary>
    /// Sets the two ends as positions between characters, with the higher one exclusive: 5 and 9 in
    /// "duck pond" select "pond". The focus is the end that moves and may lie before the anchor.
    /// </summary>
    public void Select(int anchor, int focus)
    {
        selectionAnchorPosition = anchor;
        selectionFocusPosition = focus;
    }
}

/// <summary>
/// xUnit does not run classes of one collection in parallel with each other. That matters here
/// because tests write the static Input.Clipboard, which FocusAndKeyTests in the same collection
/// uses too.
/// </summary>
[Collection(nameof(PaletteCollection))]
public sealed class EditModelTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so the fixture, field and
    /// event list start fresh and Dispose releases the fixture afterwards.
    /// </summary>
    private readonly TextFixture f = new();
    private readonly EditField m_field;
    private readonly SText m_label;
    /// <summary>
    /// Holds the text passed to each onValueChanged call, oldest first.
    /// </summary>
    private readonly List<string> m_changes = new();

    public EditModelTests()
    {
        RectTransform rt = RectTransform.Create("Field", f.Canvas.Transform);
        rt.SetLayout(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(400f, 60f), new Vector2(100f, 100f));
        m_label = f.AddText("", parent: rt);
        m_field = rt.SceneObject.Add<EditField>();
        m_field.textComponent = m_label;
        m_field.onValueChanged.AddListener(m_changes.Add);
    }

    public void Dispose() => f.Dispose();

    [Theory]
    // content type -> line type, input type, keyboard, validation (a multi-line field to start from)
    [InlineData((int)Field.ContentType.Standard, (int)Field.LineType.MultiLineNewline, (int)Field.InputType.Standard, (int)TouchKeyboardKind.Default, (int)Field.CharacterValidation.None)]
    [InlineData((int)Field.ContentType.Autocorrected, (int)Field.LineType.MultiLineNewline, (int)Field.InputType.AutoCorrect, (int)TouchKeyboardKind.Default, (int)Field.CharacterValidation.None)]
    [InlineData((int)Field.ContentType.IntegerNumber, (int)Field.LineType.SingleLine, (int)Field.InputType.Standard, (int)TouchKeyboardKind.NumberPad, (int)Field.CharacterValidation.Integer)]
    [InlineData((int)Field.ContentType.DecimalNumber, (int)Field.LineType.SingleLine, (int)Field.InputType.Standard, (int)TouchKeyboardKind.NumbersAndPunctuation, (int)Field.CharacterValidation.Decimal)]
    [InlineData((int)Field.ContentType.Alphanumeric, (int)Field.LineType.SingleLine, (int)Field.InputType.Standard, (int)TouchKeyboardKind.AsciiCapable, (int)Field.CharacterValidation.Alphanumeric)]
    [InlineData((int)Field.ContentType.Name, (int)Field.LineType.SingleLine, (int)Field.InputType.Standard, (int)TouchKeyboardKind.NamePhonePad, (int)Field.CharacterValidation.Name)]
    [InlineData((int)Field.ContentType.EmailAddress, (int)Field.LineType.SingleLine, (int)Field.InputType.Standard, (int)TouchKeyboardKind.EmailAddress, (int)Field.CharacterValidation.EmailAddress)]
    [InlineData((int)Field.ContentType.Password, (int)Field.LineType.SingleLine, (int)Field.InputType.Password, (int)TouchKeyboardKind.Default, (int)Field.CharacterValidation.None)]
    [InlineData((int)Field.ContentType.Pin, (int)Field.LineType.SingleLine, (int)Field.InputType.Password, (int)TouchKeyboardKind.NumberPad, (int)Field.CharacterValidation.Integer)]
    public void A_content_type_writes_its_settings(int typeValue, int lineValue, int inputValue, int keyboardValue, int validationValue)
    {
        var (type, line, input, keyboard, validation) = ((Field.ContentType)typeValue, (Field.LineType)lineValue, (Field.InputType)inputValue, (TouchKeyboardKind)keyboardValue, (Field.CharacterValidation)validationValue);
        // The multi-line start shows which types force a line type: Standard and Autocorrected
        // keep it, while the other seven rows must switch to SingleLine. Passing through Custom
        // makes the next assignment a real change of value in every row.
        m_field.lineType = Field.LineType.MultiLineNewline;
        m_field.contentType = Field.ContentType.Custom;
        m_field.contentType = type;
        Assert.Equal((type, line, input, keyboard, validation), (m_field.contentType, m_field.lineType, m_field.inputType, m_field.keyboardType, m_field.characterValidation));
        // The label's wrapping has to follow the line type: a single line runs on past the edge,
        // while multi-line text wraps.
        Assert.Equal(line == Field.LineType.SingleLine ? WrapMode.Overflow : WrapMode.Wrap, m_label.horizontalOverflow);
        Assert.Equal(VerticalWrapMode.Overflow, m_label.verticalOverflow);
    }

    [Fact]
    public void Changing_a_setting_turns_the_content_type_into_custom_and_keeps_the_rest()
    {
        m_field.contentType = Field.ContentType.Name;
        // Name sets NamePhonePad, so Default is a real change that no longer fits the preset. Only
        // the preset's label is dropped; the Name validation it wrote stays in force.
        m_field.keyboardType = TouchKeyboardKind.Default;
        Assert.Equal(Field.ContentType.Custom, m_field.contentType);
        Assert.Equal(Field.CharacterValidation.Name, m_field.characterValidation);

        m_field.contentType = Field.ContentType.Standard;
        // Standard does not prescribe a line type, so this change leaves the content type alone.
        // Pin does prescribe SingleLine, so the same kind of change below turns it into Custom.
        m_field.lineType = Field.LineType.MultiLineSubmit;
        Assert.Equal(Field.ContentType.Standard, m_field.contentType);
        m_field.contentType = Field.ContentType.Pin;
        m_field.lineType = Field.LineType.MultiLineNewline;
        Assert.Equal(Field.ContentType.Custom, m_field.contentType);
        Assert.Equal(Field.InputType.Password, m_field.inputType);
    }

    [Theory]
    [InlineData((int)Field.LineType.SingleLine, "a\tb\nc\0d", "abcd")]
    [InlineData((int)Field.LineType.MultiLineNewline, "a\tb\nc\0d", "a\tb\ncd")]
    [InlineData((int)Field.LineType.MultiLineSubmit, null, "")]
    public void Setting_the_text_removes_character_0_and_in_single_line_fields_tabs_and_line_feeds(int line, string? value, string stored)
    {
        m_field.lineType = (Field.LineType)line;
        // Starting from a non-empty text makes the next assignment a change, so the null row
        // cannot pass merely because the field was still untouched.
        m_field.text = "x";
        m_field.text = value!;
        Assert.Equal(stored, m_field.text);
    }

    [Theory]
    [InlineData(true, "1")]
    [InlineData(false, "a1b")]
    public void With_a_limit_only_that_many_characters_are_offered_to_the_validation(bool integer, string stored)
    {
        // The limit cuts the input before validation sees it. "a1b2c3" becomes "a1b", from which
        // Integer keeps "1"; validating first would have given "123". The single entry in the list
        // shows that one assignment raises one event, with the final text.
        m_field.characterLimit = 3;
        if (integer)
            m_field.characterValidation = Field.CharacterValidation.Integer;
        m_field.text = "a1b2c3";
        Assert.Equal(stored, m_field.text);
        Assert.Equal([stored], m_changes);
    }

    [Fact]
    public void Setting_the_same_text_raises_nothing_even_when_validation_would_change_it()
    {
        m_field.text = "ab";
        m_field.characterValidation = Field.CharacterValidation.Integer;
        m_changes.Clear();
        // The setter compares the incoming text with the stored one before it validates. In the
        // opposite order Integer would strip both letters, and the difference would raise an
        // event.
        m_field.text = "ab";
        m_field.SetTextWithoutNotify("12");
        Assert.Empty(m_changes);
        Assert.Equal("12", m_field.text);
    }

    [Fact]
    public void Positions_are_clamped_to_a_shorter_text()
    {
        m_field.text = "abcdef";
        // Both ends are clamped separately to the new length: 2 and 6 become 2 and 4 for "abcd",
        // then 1 and 1 for "a". Without this, later edits would index past the end of the text.
        m_field.Select(2, 6);
        m_field.text = "abcd";
        Assert.Equal((2, 4), (m_field.selectionAnchorPosition, m_field.selectionFocusPosition));
        m_field.text = "a";
        Assert.Equal((1, 1), (m_field.selectionAnchorPosition, m_field.selectionFocusPosition));
        m_field.caretPosition = 99;
        Assert.Equal(1, m_field.caretPosition);
        m_field.caretPosition = -3;
        Assert.Equal(0, m_field.caretPosition);
    }

    public static TheoryData<int, string, int, char, char> Validations => new()
    {
        // (validation, text without the selection, index, typed, result; 0 = refused)
        { 1, "12", 2, '3', '3' },
        { 1, "12", 2, 'a', '\0' },
        { 1, "12", 0, '-', '-' },
        { 1, "12", 1, '-', '\0' },
        { 1, "-12", 0, '5', '\0' },
        { 1, "12", 1, '.', '\0' },
        { 2, "12", 1, '.', '.' },
        { 2, "12", 1, ',', ',' },
        { 3, "ab", 2, 'Z', 'Z' },
        { 3, "ab", 2, '_', '\0' },
        { 3, "ab", 2, '\u00E9', '\0' },
        { 4, "", 0, 'j', 'J' },
        { 4, "Jo", 2, 'E', 'e' },
        { 4, "Jo ", 3, 'b', 'B' },
        { 4, "Jo-", 3, 'b', 'B' },
        { 4, "O'", 2, 'N', 'N' },
        { 4, "O'", 2, 'n', 'n' },
        { 4, "", 0, ' ', '\0' },
        { 4, "Jo ", 3, ' ', '\0' },
        { 4, "Jo", 1, '-', '-' },
        { 4, "Jo Al", 2, '-', '\0' },
        { 4, "O'a", 3, '\'', '\0' },
        { 4, "Jo", 2, '1', '\0' },
        { 5, "a", 1, '@', '@' },
        { 5, "a@b", 3, '@', '\0' },
        { 5, "a@b", 3, '+', '+' },
        { 5, "", 0, '.', '.' },
        { 5, "a.b", 1, '.', '\0' },
        { 5, "ab", 1, '.', '.' },
        { 5, "a", 1, ' ', '\0' },
    };

    [Theory]
    [MemberData(nameof(Validations))]
    public void Validation_accepts_changes_or_refuses_a_character(int validation, string text, int index, char typed, char result)
    {
        // as when typing: the field holds the text with the caret at the index
        m_field.text = text;
        m_field.caretPosition = index;
        // The rule is set after the text because the text setter validates too and could alter the
        // starting string.
        m_field.characterValidation = (Field.CharacterValidation)validation;
        Assert.Equal(result, m_field.Check(text, index, typed));
    }

    [Fact]
    public void Decimal_refuses_a_second_separator_of_either_kind_anywhere_in_the_text()
    {
        m_field.characterValidation = Field.CharacterValidation.Decimal;
        // The comma is refused because a dot is already present, even though a digit stands
        // between them, and the last minus is refused because it is not at index 0. What remains
        // is "-1.52".
        m_field.Type("-1.5,2-");
        Assert.Equal("-1.52", m_field.text);
    }

    [Fact]
    public void Names_are_capitalised_word_by_word_and_doubled_breaks_are_refused()
    {
        m_field.contentType = Field.ContentType.Name;
        // The second space is refused, so the "o" follows a single space and is raised. The "n"
        // after the apostrophe keeps its case, and the second apostrophe is refused because the
        // text already has one.
        m_field.Type("john  o'ne'il");
        Assert.Equal("John O'neil", m_field.text);
    }

    [Fact]
    public void Email_refuses_a_second_at_sign_and_a_dot_beside_a_dot()
    {
        m_field.contentType = Field.ContentType.EmailAddress;
        m_field.Type("a.@b@..c");
        Assert.Equal("a.@b.c", m_field.text);
    }

    [Fact]
    public void A_lowered_limit_keeps_the_text_and_typing_then_only_deletes_the_selection()
    {
        m_field.text = "abcd";
        m_field.characterLimit = 2;
        Assert.Equal("abcd", m_field.text);
        // Typing removes the selected "bc" first, which leaves "ad". That already fills the limit
        // of 2, so "x" is dropped, and this path raises no change event.
        m_field.Select(1, 3);
        m_changes.Clear();
        m_field.TypeChar('x');
        Assert.Equal("ad", m_field.text);
        Assert.Empty(m_changes);
        m_field.TypeChar('y');
        Assert.Equal("ad", m_field.text);
    }

    [Fact]
    public void Typing_replaces_the_selection_and_raises_the_event_once_per_character()
    {
        m_field.text = "duck";
        m_field.Select(1, 3);
        m_changes.Clear();
        // The "a" replaces "uc" and gives "dak", then the "r" goes in at caret 2 and gives "dark".
        // Removing the selection and inserting the character count as one change, so two
        // characters give two events.
        m_field.Type("ar");
        Assert.Equal("dark", m_field.text);
        Assert.Equal(["dak", "dark"], m_changes);
        Assert.Equal(3, m_field.caretPosition);
        Assert.Equal("dark", m_label.text);
    }

    [Fact]
    public void Surrogates_read_only_fields_and_the_length_cap_refuse_typing()
    {
        // This character takes two UTF-16 units, so Type hands the field two surrogate halves one
        // by one, and each is refused.
        m_field.Type("\U0001F986");
        Assert.Equal("", m_field.text);
        m_field.readOnly = true;
        m_field.Type("a");
        m_field.PasteText("b");
        m_field.Back();
        Assert.Equal("", m_field.text);
        m_field.readOnly = false;
        // The setter accepts a text of exactly 16382 characters. One more typed character is
        // refused even though no characterLimit was set.
        m_field.text = new string('x', 16382);
        m_field.caretPosition = 16382;
        m_field.TypeChar('y');
        Assert.Equal(16382, m_field.text.Length);
    }

    [Fact]
    public void A_paste_keeps_tabs_and_line_breaks_and_drops_other_control_characters()
    {
        m_field.lineType = Field.LineType.MultiLineNewline;
        Input.Clipboard = "a\tb\u0001c\r\nd\u007Fe";
        m_field.PasteClipboard();
        Assert.Equal("a\tbc\r\nd\u007Fe", m_field.text);
    }

    [Theory]
    // text, caret, word?, forward?, result, caret after
    [InlineData("duck pond", 4, false, false, "duc pond", 3)]
    [InlineData("duck pond", 4, false, true, "duckpond", 4)]
    [InlineData("duck pond", 9, true, false, "duck ", 5)]
    [InlineData("duck, pond", 2, true, true, "dupond", 2)]
    [InlineData("duck pond", 0, true, true, "pond", 0)]
    public void Backspace_and_delete_remove_a_character_or_a_word(string text, int caret, bool word, bool forward, string result, int after)
    {
        // Word deletion runs from the caret to the boundary found in that direction, taking
        // separators along. From 2 in "duck, pond" the next word begins at 6, so "ck, " goes and
        // "dupond" remains. Deleting forward leaves the caret in place; deleting backward moves it
        // to the start of the removed part.
        m_field.text = text;
        m_field.caretPosition = caret;
        if (forward)
            m_field.Forward(word);
        else
            m_field.Back(word);
        Assert.Equal(result, m_field.text);
        Assert.Equal(after, m_field.caretPosition);
    }

    [Fact]
    public void Deleting_at_the_ends_raises_no_event()
    {
        // Assigning the text raises an event itself, so the list is cleared before the two
        // deletions that must stay silent.
        m_field.text = "ab";
        m_changes.Clear();
        m_field.caretPosition = 0;
        m_field.Back();
        m_field.caretPosition = 2;
        m_field.Forward();
        Assert.Empty(m_changes);
        Assert.Equal("ab", m_field.text);
    }

    [Theory]
    [InlineData("duck pond eggs", 0, 5, 0)]
    [InlineData("duck pond eggs", 2, 5, 0)]
    [InlineData("duck pond eggs", 5, 10, 0)]
    [InlineData("duck pond eggs", 7, 10, 5)]
    [InlineData("duck pond eggs", 14, 14, 10)]
    [InlineData("duck, pond", 4, 6, 0)]
    [InlineData("duck ", 1, 5, 0)]
    public void Word_boundaries_are_found_on_both_sides(string text, int index, int next, int previous)
    {
        // The next boundary is the start of the following word, or the text length if there is
        // none: 5 for "duck ". From a word start, the previous boundary is the start of the word
        // before it, so 5 gives 0; inside a word it is that word's own start, so 7 gives 5.
        m_field.text = text;
        Assert.Equal(next, m_field.NextWord(index));
        Assert.Equal(previous, m_field.PrevWord(index));
    }

    [Fact]
    public void Password_input_masks_the_label_and_copies_nothing()
    {
        m_field.contentType = Field.ContentType.Password;
        m_field.text = "secret";
        Assert.Equal("******", m_label.text);
        // Changing the mask character has to redraw the label at once, without a new text
        // assignment.
        m_field.asteriskChar = '#';
        Assert.Equal("######", m_label.text);
        m_field.Select(0, 6);
        // The known clipboard content makes it visible that copying from a password field replaces
        // what was there instead of leaving it. Cutting still removes the selected text.
        Input.Clipboard = "before";
        m_field.CopySelection();
        Assert.Equal("", Input.Clipboard);
        m_field.CutSelection();
        Assert.Equal("", Input.Clipboard);
        Assert.Equal("", m_field.text);
    }

    [Fact]
    public void Cut_copies_and_removes_the_selection_and_reports_only_a_real_change()
    {
        m_field.text = "duck pond";
        m_field.Select(5, 9);
        m_changes.Clear();
        m_field.CutSelection();
        Assert.Equal("pond", Input.Clipboard);
        Assert.Equal("duck ", m_field.text);
        Assert.Equal(["duck "], m_changes);

        // The first cut left nothing selected, so this one changes nothing. In the read-only field
        // the third cut still copies "duck" but leaves the text, so the event count stays at one.
        m_field.CutSelection();
        m_field.readOnly = true;
        m_field.Select(0, 4);
        m_field.CutSelection();
        Assert.Equal("duck", Input.Clipboard);
        Assert.Equal("duck ", m_field.text);
        Assert.Single(m_changes);
    }

    [Fact]
    public void The_placeholder_shows_only_for_an_empty_text()
    {
        var placeholder = f.AddText("Your name", parent: m_field.Transform);
        m_field.placeholder = placeholder;
        // Both routes must update the placeholder: assigning a text hides it, and deleting the
        // last character brings it back.
        m_field.text = "a";
        Assert.False(placeholder.Enabled);
        m_field.caretPosition = 1;
        m_field.Back();
        Assert.True(placeholder.Enabled);
    }

    [Fact]
    public void The_text_component_keeps_the_input_field_tables_and_a_custom_validator_wins()
    {
        Assert.True(m_label.cacheForInputField);
        m_field.characterValidation = Field.CharacterValidation.Integer;
        // Integer alone would refuse all three letters. The callback decides instead: it refuses
        // "q" by returning '\0' and changes the others to upper case.
        m_field.onValidateInput = (text, index, c) => c == 'q' ? '\0' : char.ToUpperInvariant(c);
        m_field.Type("aqb");
        Assert.Equal("AB", m_field.text);
    }
}

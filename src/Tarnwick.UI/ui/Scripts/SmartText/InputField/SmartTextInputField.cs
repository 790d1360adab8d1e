/*
 * Holds a text with a selection anchor and focus, and routes changes to it through filtering, an
 * optional on-screen keyboard, a value event and the label. Typed and pasted characters go through
 * Append, the validator and Insert, while assigned text goes through SetText, which filters the
 * whole string. Positions are stored as indexes into the committed text; the internal properties
 * add the length of the input method's composition. UpdateLabel writes to the text component,
 * whose dirty callbacks lead back into it, so a flag blocks re-entry. OnEnable registers those
 * callbacks and OnDisable removes them.
 */
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using Tarnwick.Core;
using Tarnwick.UI.SmartText;
using VerticalWrapMode = Engine.UI.VerticalWrapMode;
using HorizontalWrapMode = Tarnwick.UI.SmartText.HorizontalWrapMode;

namespace Tarnwick.UI;

/// <summary>
/// The editable text box: it owns the text and the selection, applies content types and character
/// validation, carries out edits and raises the edit events, and shows its label through a text
/// component inside a viewport. Edits that are refused (read-only, over the limit, invalid
/// characters) are dropped silently.
/// </summary>
internal partial class SmartTextInputField : Selectable
{
    /// <summary>
    /// Presets that EnforceContentType expands into input type, keyboard and validation, and for
    /// the number, name, email, password and pin kinds also a single line. Custom has no case
    /// there, so it keeps the current settings.
    /// </summary>
    public enum ContentType
    {
        Standard = 0,
        Autocorrected = 1,
        IntegerNumber = 2,
        DecimalNumber = 3,
        Alphanumeric = 4,
        Name = 5,
        EmailAddress = 6,
        Password = 7,
        Pin = 8,
        Custom = 9,
    }

    public enum InputType
    {
        Standard = 0,
        AutoCorrect = 1,
        Password = 2,
    }

    public enum CharacterValidation
    {
        None = 0,
        Integer = 1,
        Decimal = 2,
        Alphanumeric = 3,
        Name = 4,
        EmailAddress = 5,
    }

    /// <summary>
    /// Both multi-line values wrap and keep line breaks and tabs in assigned text; SingleLine
    /// strips them in SetText.
    /// </summary>
    public enum LineType
    {
        SingleLine = 0,
        MultiLineSubmit = 1,
        MultiLineNewline = 2,
    }

    public enum CaretMoveMode
    {
        TextOrder = 0,
        RenderOrder = 1,
        Word = 2,
    }

    public enum EditState
    {
        Continue = 0,
        Finish = 1,
    }

    /// <summary>A per-character filter: (text, index, added character) to the character to insert, 0 to refuse it.</summary>
    public delegate char OnValidateInput(string text, int charIndex, char addedChar);

    public sealed class SubmitEvent : UIEvent<string>
    {
    }

    public sealed class EndEditEvent : UIEvent<string>
    {
    }

    public sealed class OnChangeEvent : UIEvent<string>
    {
    }

    /// <summary>Typing stops once the text has this many characters.</summary>
    protected const int k_MaxTextLength = 16382;
    /// <summary>
    /// Accepted in an email address in addition to ASCII letters and digits; '@' and '.' are left
    /// out because Validate gives them rules of their own.
    /// </summary>
    protected const string kEmailSpecialCharacters = "!#$%&'*+-/=?^_`{|}~";
    /// <summary>
    /// Seconds of unscaled time; the two speeds below are the seconds between selection steps while
    /// a drag stays outside the viewport.
    /// </summary>
    protected const float kDoubleClickDelay = 0.5f;
    protected const float kHScrollSpeed = 0.05f;
    protected const float kVScrollSpeed = 0.1f;
    protected const string kOculusQuestDeviceModel = "Oculus Quest";

    protected RectTransform? m_TextViewport;
    protected ASmartText? m_TextComponent;
    protected Graphic? m_Placeholder;
    protected ContentType m_ContentType = ContentType.Standard;
    protected InputType m_InputType = InputType.Standard;
    protected char m_AsteriskChar = '*';
    protected TouchKeyboardKind m_KeyboardType = TouchKeyboardKind.Default;
    protected LineType m_LineType = LineType.SingleLine;
    protected bool m_HideMobileInput;
    protected CharacterValidation m_CharacterValidation = CharacterValidation.None;
    /// <summary>
    /// Zero means no limit; the property setter turns negative values into zero.
    /// </summary>
    protected int m_CharacterLimit;
    protected SubmitEvent m_OnSubmit = new();
    protected EndEditEvent m_OnDidEndEdit = new();
    protected OnChangeEvent m_OnValueChanged = new();
    protected OnValidateInput? m_OnValidateInput;
    protected Color m_CaretColor = new(50f / 255f, 50f / 255f, 50f / 255f, 1f);
    protected bool m_CustomCaretColor;
    protected Color m_SelectionColor = new(168f / 255f, 206f / 255f, 1f, 192f / 255f);
    protected string m_Text = string.Empty;
    protected float m_CaretBlinkRate = 0.85f;
    protected int m_CaretWidth = 1;
    protected bool m_ReadOnly;
    protected bool m_ShouldActivateOnSelect = true;

    /// <summary>
    /// The selection's anchor, an index into m_Text from 0 to its length that leaves the
    /// composition string out. With nothing selected it equals the focus below.
    /// </summary>
    protected int m_CaretPosition;
    protected int m_CaretSelectPosition;
    protected string m_OriginalText = string.Empty;
    protected bool m_WasCanceled;
    protected bool m_AllowInput;
    /// <summary>
    /// Set by Backspace and ForwardSpace even when there was nothing to delete, but not when the
    /// field is read-only.
    /// </summary>
    protected bool m_isLastActionDelete;
    /// <summary>
    /// True while UpdateLabel writes to the text component, so that a callback raised by that write
    /// does not start another update.
    /// </summary>
    protected bool m_PreventFontCallback;
    protected bool m_IsCompositionActive;
    protected bool m_ShouldUpdateIMEWindowPosition;
    /// <summary>The open on-screen keyboard, if any.</summary>
    protected ITouchKeyboardSession? m_Keyboard;

    /// <summary>
    /// Kept so that registering and unregistering pass the same delegates. Null means no component
    /// has been registered yet, which UnregisterTextComponent relies on.
    /// </summary>
    private Action? m_onTextVerticesDirty;
    private Action? m_onTextMaterialDirty;

    public SmartTextInputField()
    {
        EnforceTextHOverflow();
    }

    // ---- composition (the not yet committed text of an input method) ----

    /// <summary>The input source of the event system's current input module, or none.</summary>
    protected BaseInput? input => EventSystem.Current?.CurrentInputModule?.Input;

    /// <summary>The input method's composition string (the desktop's is always empty).</summary>
    protected string compositionString => input?.CompositionString ?? string.Empty;

    private int CompositionLength => compositionString.Length;

    /// <summary>
    /// Position in the shown text, where the composition sits in front of the caret. With a stored
    /// 3 and a composition of 2 characters it reads 5, and writing 5 stores 3 again.
    /// </summary>
    protected int caretPositionInternal
    {
        get => m_CaretPosition + CompositionLength;
        set
        {
            m_CaretPosition = value - CompositionLength;
            ClampCaretPos(ref m_CaretPosition);
        }
    }

    protected int caretSelectPositionInternal
    {
        get => m_CaretSelectPosition + CompositionLength;
        set
        {
            m_CaretSelectPosition = value - CompositionLength;
            ClampCaretPos(ref m_CaretSelectPosition);
        }
    }

    /// <summary>
    /// Both sides add the same composition length, so it cancels out and the stored positions
    /// decide.
    /// </summary>
    protected bool hasSelection => caretPositionInternal != caretSelectPositionInternal;

    /// <summary>
    /// Clamps against the current m_Text, so an edit has to change the text before it sets the new
    /// position; the other way round, a caret past the old end would be cut back.
    /// </summary>
    private void ClampCaretPos(ref int pos) => pos = Math.Clamp(pos, 0, m_Text.Length);

    // ---- properties ----

    public string text
    {
        get => m_Text;
        set => SetText(value, true);
    }

    public void SetTextWithoutNotify(string? input) => SetText(input, false);

    public ContentType contentType
    {
        get => m_ContentType;
        set
        {
            if (SetPropertyUtility.SetStruct(ref m_ContentType, value))
                EnforceContentType();
        }
    }

    public LineType lineType
    {
        get => m_LineType;
        set
        {
            if (!SetPropertyUtility.SetStruct(ref m_LineType, value))
                return;
            // Standard and Autocorrected say nothing about lines, so they survive this change. The
            // other presets force a single line and would no longer describe the field, so they
            // become Custom.
            SetToCustomIfContentTypeIsNot(ContentType.Standard, ContentType.Autocorrected);
            EnforceTextHOverflow();
        }
    }

    public InputType inputType
    {
        get => m_InputType;
        set
        {
            // Changing one setting by hand breaks the match with the preset. Switching to Custom
            // keeps the value just stored, because Custom applies no settings.
            if (SetPropertyUtility.SetStruct(ref m_InputType, value))
                SetToCustom();
        }
    }

    public TouchKeyboardKind keyboardType
    {
        get => m_KeyboardType;
        set
        {
            if (SetPropertyUtility.SetStruct(ref m_KeyboardType, value))
                SetToCustom();
        }
    }

    public CharacterValidation characterValidation
    {
        get => m_CharacterValidation;
        set
        {
            if (SetPropertyUtility.SetStruct(ref m_CharacterValidation, value))
                SetToCustom();
        }
    }

    public int characterLimit
    {
        get => m_CharacterLimit;
        set
        {
            // A lower limit does not shorten the text already held. SetText cuts new text to it,
            // and Insert refuses further characters.
            if (!SetPropertyUtility.SetStruct(ref m_CharacterLimit, Math.Max(0, value)))
                return;
            UpdateLabel();
            KeyboardCharacterLimitChanged(value);
        }
    }

    public char asteriskChar
    {
        get => m_AsteriskChar;
        set
        {
            if (SetPropertyUtility.SetStruct(ref m_AsteriskChar, value))
                UpdateLabel();
        }
    }

    public bool multiLine => m_LineType is LineType.MultiLineNewline or LineType.MultiLineSubmit;

    public bool readOnly
    {
        get => m_ReadOnly;
        // Stops typing, pasting, cutting and deleting, but text set through the property or
        // SetTextWithoutNotify still gets in.
        set => m_ReadOnly = value;
    }

    public bool shouldActivateOnSelect
    {
        // Combines the setting with the platform check, so it can read false after being set to
        // true.
        get => m_ShouldActivateOnSelect && ShouldActivateOnSelectOnThisPlatform();
        set => m_ShouldActivateOnSelect = value;
    }

    /// <summary>On phones and TV boxes the setting; elsewhere (the desktop) always true.</summary>
    public bool shouldHideMobileInput
    {
        get => IsMobilePlatform ? m_HideMobileInput : true;
        set => m_HideMobileInput = value;
    }

    /// <summary>Whether the game runs on a phone or TV platform (never on the desktop build).</summary>
    internal static bool IsMobilePlatform { get; set; } = OperatingSystem.IsAndroid() || OperatingSystem.IsIOS() || OperatingSystem.IsTvOS();

    public ASmartText? textComponent
    {
        get => m_TextComponent;
        set
        {
            if (ReferenceEquals(m_TextComponent, value))
                return;
            // Must come before the assignment, since unregistering works on whatever
            // m_TextComponent holds; afterwards the old component would keep its callbacks into
            // this field.
            UnregisterTextComponent();
            m_TextComponent = value;
            EnforceTextHOverflow();
            // An inactive field leaves registration to OnEnable, which does the same work for the
            // component stored here.
            if (IsActive())
            {
                RegisterTextComponent();
                EnsureCaretObject();
                UpdateLabel();
            }
        }
    }

    public RectTransform? textViewport
    {
        get => m_TextViewport;
        set => m_TextViewport = value;
    }

    public Graphic? placeholder
    {
        get => m_Placeholder;
        set => m_Placeholder = value;
    }

    public SubmitEvent onSubmit => m_OnSubmit;

    public EndEditEvent onEndEdit => m_OnDidEndEdit;

    public OnChangeEvent onValueChanged => m_OnValueChanged;

    /// <summary>The older name of <see cref="onValueChanged"/>: the same event.</summary>
    public OnChangeEvent onValueChange => m_OnValueChanged;

    public OnValidateInput? onValidateInput
    {
        get => m_OnValidateInput;
        set => m_OnValidateInput = value;
    }

    /// <summary>The selection focus (where the caret is drawn); setting it moves anchor and focus.</summary>
    public int caretPosition
    {
        get => caretSelectPositionInternal;
        set
        {
            // While a composition is pending, positions count uncommitted characters, so a
            // caller's index is ignored rather than mapped. The two setters below apply the same
            // rule.
            if (CompositionLength != 0)
                return;
            // Giving both ends the same value also drops the selection; each is clamped to the
            // text on its own.
            selectionAnchorPosition = value;
            selectionFocusPosition = value;
        }
    }

    public int selectionAnchorPosition
    {
        get => caretPositionInternal;
        set
        {
            if (CompositionLength != 0)
                return;
            caretPositionInternal = value;
            MarkGeometryAsDirty();
        }
    }

    public int selectionFocusPosition
    {
        get => caretSelectPositionInternal;
        set
        {
            if (CompositionLength != 0)
                return;
            caretSelectPositionInternal = value;
            MarkGeometryAsDirty();
        }
    }

    /// <summary>Editing is active.</summary>
    public bool isFocused => m_AllowInput;

    public bool wasCanceled => m_WasCanceled;

    // ---- content types ----

    private void EnforceContentType()
    {
        // Writes the backing fields directly. Going through the properties would call SetToCustom
        // and lose the preset being applied.
        switch (m_ContentType)
        {
            case ContentType.Standard:
                // Leaves m_LineType alone, as the next case does, so a multi-line field stays
                // multi-line under these two types.
                m_InputType = InputType.Standard;
                m_KeyboardType = TouchKeyboardKind.Default;
                m_CharacterValidation = CharacterValidation.None;
                break;
            case ContentType.Autocorrected:
                m_InputType = InputType.AutoCorrect;
                m_KeyboardType = TouchKeyboardKind.Default;
                m_CharacterValidation = CharacterValidation.None;
                break;
            case ContentType.IntegerNumber:
                SingleLineWith(InputType.Standard, TouchKeyboardKind.NumberPad, CharacterValidation.Integer);
                break;
            case ContentType.DecimalNumber:
                SingleLineWith(InputType.Standard, TouchKeyboardKind.NumbersAndPunctuation, CharacterValidation.Decimal);
                break;
            case ContentType.Alphanumeric:
                SingleLineWith(InputType.Standard, TouchKeyboardKind.AsciiCapable, CharacterValidation.Alphanumeric);
                break;
            case ContentType.Name:
                SingleLineWith(InputType.Standard, TouchKeyboardKind.NamePhonePad, CharacterValidation.Name);
                break;
            case ContentType.EmailAddress:
                SingleLineWith(InputType.Standard, TouchKeyboardKind.EmailAddress, CharacterValidation.EmailAddress);
                break;
            case ContentType.Password:
                SingleLineWith(InputType.Password, TouchKeyboardKind.Default, CharacterValidation.None);
                break;
            case ContentType.Pin:
                SingleLineWith(InputType.Password, TouchKeyboardKind.NumberPad, CharacterValidation.Integer);
                break;
        }
        EnforceTextHOverflow();
    }

    private void SingleLineWith(InputType input, TouchKeyboardKind keyboard, CharacterValidation validation)
    {
        m_LineType = LineType.SingleLine;
        m_InputType = input;
        m_KeyboardType = keyboard;
        m_CharacterValidation = validation;
    }

    private void SetToCustom()
    {
        // The setter runs EnforceContentType, which has no case for Custom, so only the overflow
        // modes are applied again.
        if (m_ContentType != ContentType.Custom)
            contentType = ContentType.Custom;
    }

    private void SetToCustomIfContentTypeIsNot(params ContentType[] allowed)
    {
        if (m_ContentType == ContentType.Custom)
            return;
        for (int i = 0; i < allowed.Length; i++)
        {
            if (m_ContentType == allowed[i])
                return;
        }
        contentType = ContentType.Custom;
    }

    /// <summary>Single-line fields run past their box, multi-line ones wrap; both may grow downwards.</summary>
    private void EnforceTextHOverflow()
    {
        if (m_TextComponent == null)
            return;
        m_TextComponent.horizontalOverflow = multiLine ? HorizontalWrapMode.Wrap : HorizontalWrapMode.Overflow;
        m_TextComponent.verticalOverflow = VerticalWrapMode.Overflow;
    }

    // ---- setting the text ----

    protected void SetText(string? value, bool sendCallback = true)
    {
        // An unchanged text ends here without an event or a label update, which also ends the
        // recursion when a value handler assigns the same text again. Null differs from an empty
        // text and goes on as an empty string.
        if (string.Equals(m_Text, value, StringComparison.Ordinal))
            return;
        // Zero characters are taken out because a validator's zero result means "refused".
        string cleaned = (value ?? string.Empty).Replace("\0", string.Empty, StringComparison.Ordinal);
        if (m_LineType == LineType.SingleLine)
            cleaned = cleaned.Replace("\n", string.Empty, StringComparison.Ordinal).Replace("\t", string.Empty, StringComparison.Ordinal);

        if (m_OnValidateInput != null || m_CharacterValidation != CharacterValidation.None)
        {
            // The text is rebuilt from nothing, so the validator sees the characters accepted so
            // far. Both positions go to the end of the input, which keeps Validate from taking a
            // later '-' for a leading one. With Integer, "1-2" starts with positions at 3, refuses
            // the '-' and ends as "12" with positions at 2.
            m_Text = string.Empty;
            m_CaretPosition = m_CaretSelectPosition = cleaned.Length;
            // The limit counts the characters offered, not those accepted: with limit 3, "a1b2"
            // offers 'a', '1' and 'b', so Integer keeps just "1".
            int offered = m_CharacterLimit > 0 ? Math.Min(m_CharacterLimit, cleaned.Length) : cleaned.Length;
            for (int i = 0; i < offered; i++)
            {
                // A custom validator replaces the built-in one; the two are not chained. It may
                // also return a different character from the one offered.
                char c = m_OnValidateInput != null ? m_OnValidateInput(m_Text, m_Text.Length, cleaned[i]) : Validate(m_Text, m_Text.Length, cleaned[i]);
                if (c != '\0')
                    m_Text += c;
            }
        }
        else
        {
            m_Text = m_CharacterLimit > 0 && cleaned.Length > m_CharacterLimit ? cleaned[..m_CharacterLimit] : cleaned;
        }

        if (m_Keyboard != null)
            m_Keyboard.Text = m_Text;
        // An anchor past the end collapses the selection to the end. If just the focus is past it,
        // the anchor stays and the selection gets shorter.
        if (m_Text.Length < m_CaretPosition)
            m_CaretPosition = m_CaretSelectPosition = m_Text.Length;
        else if (m_Text.Length < m_CaretSelectPosition)
            m_CaretSelectPosition = m_Text.Length;

        // Raised before the label is refreshed; handlers receive the final text, with the
        // positions already back in range.
        if (sendCallback)
            SendOnValueChanged();
        UpdateLabel();
    }

    // ---- typing and deleting ----

    /// <summary>Whether the field edits its own text (no separate on-screen keyboard owns it).</summary>
    protected bool InPlaceEditing()
    {
        IOnScreenKeyboard keyboard = OnScreenKeyboard.For(Host);
        // True without an on-screen keyboard, and also where the keyboard allows the field to edit
        // alongside it.
        return !keyboard.IsSupported || keyboard.IsInPlaceEditingAllowed;
    }

    /// <summary>Types a text (a paste): each character from space up, and tabs and line breaks; other control characters are dropped.</summary>
    protected virtual void Append(string input)
    {
        ArgumentNullException.ThrowIfNull(input);
        if (m_ReadOnly || !InPlaceEditing())
            return;
        for (int i = 0; i < input.Length; i++)
        {
            // The characters go one by one through the other overload, so each accepted one is
            // validated against the text so far and raises its own value event: pasting "abc"
            // without a filter raises three.
            char c = input[i];
            if (c >= ' ' || c is '\t' or '\r' or '\n')
                Append(c);
        }
    }

    /// <summary>Types one character: filtered by the validator, inserted in place of the selection.</summary>
    protected virtual void Append(char input)
    {
        // Surrogate halves are refused one at a time, so characters that need a pair, such as most
        // emoji, cannot be typed or pasted.
        if (char.IsSurrogate(input) || m_ReadOnly || m_Text.Length >= k_MaxTextLength || !InPlaceEditing())
            return;
        int start = Math.Min(selectionFocusPosition, selectionAnchorPosition);
        int end = Math.Max(selectionFocusPosition, selectionAnchorPosition);
        // The validator judges the text as it would be with the selection gone: "abcde" with 2 to
        // 4 selected gives "abe" and position 2. The bounds are cut to the length because they
        // include the composition. m_Text is untouched so far, so a refused character leaves the
        // selection in place.
        string without = m_Text.Remove(Math.Min(start, m_Text.Length), Math.Min(end, m_Text.Length) - Math.Min(start, m_Text.Length));
        if (m_OnValidateInput != null)
            input = m_OnValidateInput(without, start, input);
        else if (m_CharacterValidation != CharacterValidation.None)
            input = Validate(without, start, input);
        if (input == '\0')
            return;
        Insert(input);
    }

    private void Insert(char c)
    {
        if (m_ReadOnly)
            return;
        // Runs before the limit check so that a full field can still have its selection replaced:
        // with limit 5 and "ll" selected in "hello", the text shrinks to "heo" and the new
        // character fits.
        Delete();
        if (m_CharacterLimit > 0 && m_Text.Length >= m_CharacterLimit)
            return;
        m_Text = m_Text.Insert(m_CaretPosition, c.ToString());
        // Puts both ends behind the new character. This relies on the insertion above, as the
        // setters clamp to the text's length.
        caretSelectPositionInternal = caretPositionInternal += 1;
        UpdateTouchKeyboardFromEditChanges();
        // The label is not refreshed here; Paste does that once after the whole text, and other
        // callers of Append have to see to it too.
        SendOnValueChanged();
    }

    /// <summary>Removes the selection (nothing without one), leaving the caret at its lower end.</summary>
    private void Delete()
    {
        if (m_ReadOnly || !hasSelection)
            return;
        // Both ends are read before the text shrinks, then set to the lower one. No event is
        // raised here; Insert, Backspace, ForwardSpace and Cut do that after their own steps.
        int anchor = caretPositionInternal, focus = caretSelectPositionInternal;
        int low = Math.Min(anchor, focus), high = Math.Max(anchor, focus);
        m_Text = m_Text.Remove(low, high - low);
        caretSelectPositionInternal = caretPositionInternal = low;
    }

    /// <summary>Deletes the selection or the character before the caret; with <paramref name="deleteWord"/>, back to the previous word start.</summary>
    protected void Backspace(bool deleteWord = false)
    {
        if (m_ReadOnly)
            return;
        // Moves the lower end back to a word start and lets the selection branch delete the range.
        // In "one two" with the caret at 7, the anchor goes to 4 and "one " is left.
        if (deleteWord)
        {
            if (caretSelectPositionInternal < caretPositionInternal)
                caretSelectPositionInternal = FindPrevWordBegin(caretSelectPositionInternal);
            else
                caretPositionInternal = FindPrevWordBegin(caretPositionInternal);
        }
        if (hasSelection)
        {
            Delete();
        }
        else
        {
            int anchor = caretPositionInternal;
            // With nothing before the caret the text stays as it is, so no value event is sent.
            if (anchor <= 0 || anchor > m_Text.Length)
            {
                m_isLastActionDelete = true;
                return;
            }
            m_Text = m_Text.Remove(anchor - 1, 1);
            caretSelectPositionInternal = caretPositionInternal = anchor - 1;
        }
        UpdateTouchKeyboardFromEditChanges();
        SendOnValueChangedAndUpdateLabel();
        m_isLastActionDelete = true;
    }

    /// <summary>Deletes the selection or the character after the caret; with <paramref name="deleteWord"/>, up to the next word start.</summary>
    protected void ForwardSpace(bool deleteWord = false)
    {
        if (m_ReadOnly)
            return;
        // The mirror of Backspace: the upper end moves forward. In "one two" with the caret at 0,
        // the anchor goes to 4, "one " is removed and the caret ends at 0.
        if (deleteWord)
        {
            if (caretSelectPositionInternal > caretPositionInternal)
                caretSelectPositionInternal = FindNextWordBegin(caretSelectPositionInternal);
            else
                caretPositionInternal = FindNextWordBegin(caretPositionInternal);
        }
        if (hasSelection)
        {
            Delete();
        }
        else
        {
            int anchor = caretPositionInternal;
            if (anchor >= m_Text.Length)
            {
                m_isLastActionDelete = true;
                return;
            }
            // The removed character lies after the caret, so both positions stay valid and need no
            // update.
            m_Text = m_Text.Remove(anchor, 1);
        }
        UpdateTouchKeyboardFromEditChanges();
        SendOnValueChangedAndUpdateLabel();
        m_isLastActionDelete = true;
    }

    private void UpdateTouchKeyboardFromEditChanges()
    {
        // Mirrors the edit into the open keyboard so that both hold the same text; skipped when
        // the field does not edit in place.
        if (m_Keyboard != null && InPlaceEditing())
            m_Keyboard.Text = m_Text;
    }

    // ---- word boundaries ----

    private static readonly Func<char, bool> s_isSeparator = MatchWordSeparator;
    private static readonly Func<char, bool> s_isNonSeparator = MatchNonWordSeparator;

    /// <summary>
    /// Symbols are not punctuation in .NET, so '+' and '$' belong to a word, while '_' and '-'
    /// split it.
    /// </summary>
    public static bool MatchWordSeparator(char c) => char.IsWhiteSpace(c) || char.IsPunctuation(c) || char.IsControl(c);

    public static bool MatchNonWordSeparator(char c) => !MatchWordSeparator(c);

    /// <summary>The start of the next word after <paramref name="startIndex"/>, or the text's end.</summary>
    protected int FindNextWordBegin(int startIndex)
    {
        int length = m_Text.Length;
        if (startIndex >= length)
            return length;
        // Finds the end of the current word, then the first word character after the separators.
        // In "ab, cd" from 0 the separator is at 2 and the result is 4.
        int separator = StringUtils.IndexOf(m_Text, Math.Max(startIndex, 0), s_isSeparator);
        // No separator, or one as the last character, means no further word; the second search
        // then never starts past the end.
        if (separator == -1 || separator == length - 1)
            return length;
        int next = StringUtils.IndexOf(m_Text, separator + 1, s_isNonSeparator);
        return next == -1 ? length : next;
    }

    /// <summary>The start of the word before <paramref name="startIndex"/>, or 0.</summary>
    protected int FindPrevWordBegin(int startIndex)
    {
        if (startIndex <= 0 || m_Text.Length == 0)
            return 0;
        // Starts one before the caret, so a caret already at a word start goes to the previous
        // word: in "one two", 4 skips the space, lands on the 'e' at 2 and gives 0.
        int last = StringUtils.LastIndexOf(m_Text, Math.Min(startIndex - 1, m_Text.Length - 1), s_isNonSeparator);
        if (last <= 0)
            return 0;
        int separator = StringUtils.LastIndexOf(m_Text, last - 1, s_isSeparator);
        // With no separator before the word the search gives -1, and adding 1 yields the start of
        // the text.
        return separator + 1;
    }

    // ---- clipboard ----

    /// <summary>The system clipboard's text.</summary>
    protected static string clipboard
    {
        get => Engine.Input.Input.Clipboard;
        set => Engine.Input.Input.Clipboard = value;
    }

    /// <summary>The selected part of the text (empty without a selection).</summary>
    protected string GetSelectedString()
    {
        if (!hasSelection)
            return string.Empty;
        int low = Math.Min(caretPositionInternal, caretSelectPositionInternal);
        int high = Math.Max(caretPositionInternal, caretSelectPositionInternal);
        // The internal positions include the composition and can lie past the committed text,
        // which would make the slice throw.
        low = Math.Min(low, m_Text.Length);
        high = Math.Min(high, m_Text.Length);
        return m_Text[low..high];
    }

    /// <summary>Copies the selection (an empty text in password input).</summary>
    protected void Copy() => clipboard = m_InputType != InputType.Password ? GetSelectedString() : string.Empty;

    /// <summary>Copies the selection and deletes it. The value event follows only when something was
    /// removed; a read-only field only copies.</summary>
    protected void Cut()
    {
        // Has to come before Delete, which collapses the selection that Copy reads.
        Copy();
        if (m_ReadOnly || !hasSelection)
            return;
        Delete();
        UpdateTouchKeyboardFromEditChanges();
        SendOnValueChangedAndUpdateLabel();
    }

    /// <summary>Types the clipboard's text.</summary>
    protected void Paste()
    {
        Append(clipboard);
        UpdateLabel();
    }

    // ---- validation ----

    /// <summary>The built-in filter: the character to insert at <paramref name="pos"/> of <paramref name="text"/> (the text without the selection), or 0.</summary>
    protected char Validate(string text, int pos, char ch)
    {
        ArgumentNullException.ThrowIfNull(text);
        // A disabled field filters nothing, so characters pass unchanged even when a validation is
        // set.
        if (m_CharacterValidation == CharacterValidation.None || !Enabled)
            return ch;
        switch (m_CharacterValidation)
        {
            case CharacterValidation.Integer:
            case CharacterValidation.Decimal:
            {
                // True when the selection begins at the start of the text and so covers its first
                // character.
                bool minusInSelection = (m_CaretPosition == 0 && m_CaretSelectPosition > 0) || (m_CaretSelectPosition == 0 && m_CaretPosition > 0);
                // Nothing may go in front of a leading minus: with "-5" and the caret at 0, typing
                // '3' is refused because it would give "3-5".
                if (pos == 0 && text.Length > 0 && text[0] == '-' && !minusInSelection)
                    return '\0';
                if (ch is >= '0' and <= '9')
                    return ch;
                // A minus is accepted just at the start, or when either end of the selection is
                // there.
                if (ch == '-' && (pos == 0 || m_CaretPosition == 0 || m_CaretSelectPosition == 0))
                    return ch;
                // Point and comma share one place: "1.5" takes neither a second '.' nor a ','.
                if (ch is '.' or ',' && m_CharacterValidation == CharacterValidation.Decimal && m_Text.IndexOfAny(['.', ',']) == -1)
                    return ch;
                return '\0';
            }
            case CharacterValidation.Alphanumeric:
                // ASCII letters and digits pass; accented letters such as 'é' are refused.
                return ch is >= 'A' and <= 'Z' or >= 'a' and <= 'z' or >= '0' and <= '9' ? ch : '\0';
            case CharacterValidation.Name:
                return ValidateName(text, pos, ch);
            case CharacterValidation.EmailAddress:
            {
                if (ch is >= 'A' and <= 'Z' or >= 'a' and <= 'z' or >= '0' and <= '9')
                    return ch;
                if (ch == '@' && text.IndexOf('@', StringComparison.Ordinal) == -1)
                    return ch;
                if (kEmailSpecialCharacters.Contains(ch, StringComparison.Ordinal))
                    return ch;
                if (ch == '.')
                {
                    // Also protects the clamps below, which would throw on an empty text because
                    // their upper bound would be -1.
                    if (text.Length == 0)
                        return ch;
                    // Looks at the character now at the insertion point and the one after it. At
                    // the end of the text both clamp to the last character, so "a." refuses
                    // another dot and "a" accepts one.
                    char at = text[Math.Clamp(pos, 0, text.Length - 1)];
                    char after = text[Math.Clamp(pos + 1, 0, text.Length - 1)];
                    if (at != '.' && after != '.')
                        return ch;
                }
                return '\0';
            }
        }
        return ch;
    }

    /// <summary>
    /// The marks that may separate parts of a name; ValidateName refuses to put two of them side by
    /// side.
    /// </summary>
    private static bool IsNameBreak(char c) => c is ' ' or '\'' or '-';

    private static char ValidateName(string text, int pos, char ch)
    {
        // Null at the edges of the text, so the pattern checks below fail there without further
        // range tests.
        char? before = pos > 0 && pos <= text.Length ? text[pos - 1] : null;
        char? at = pos >= 0 && pos < text.Length ? text[pos] : null;
        if (char.IsLetter(ch))
        {
            // Capitalises the first letter of the text and of a part after a space or hyphen. The
            // apostrophe is left out, so a letter after it keeps its typed case.
            if (char.IsLower(ch) && (pos == 0 || before is ' ' or '-'))
                return char.ToUpperInvariant(ch);
            // Lowers a capital inside a word: "McD" typed letter by letter becomes "Mcd".
            if (char.IsUpper(ch) && pos > 0 && before is char b && !IsNameBreak(b))
                return char.ToLowerInvariant(ch);
            return ch;
        }
        if (ch is ' ' or '-')
        {
            // A name cannot begin with a space or hyphen, nor have one next to another break on
            // either side.
            if (pos == 0)
                return '\0';
            if (before is char p && IsNameBreak(p))
                return '\0';
            if (at is char n && IsNameBreak(n))
                return '\0';
            return ch;
        }
        if (ch == '\'')
        {
            // One apostrophe is allowed in the whole text, not one per word.
            if (text.Contains('\'', StringComparison.Ordinal))
                return '\0';
            if (before is char p && IsNameBreak(p))
                return '\0';
            if (at is char n && IsNameBreak(n))
                return '\0';
            return ch;
        }
        return '\0';
    }

    /// <summary>False for the characters 0 and delete.</summary>
    protected static bool IsValidChar(char c) => c is not ('\0' or (char)127);

    // ---- label and events ----

    /// <summary>Shows the text (with the composition string, masked in password input) through the text component.</summary>
    public void ForceLabelUpdate() => UpdateLabel();

    protected void UpdateLabel()
    {
        // Without a usable font or component nothing is shown; the text itself is kept, and a
        // later call brings the label up to date.
        if (m_TextComponent == null || !m_TextComponent.ActiveFontIsValid || m_PreventFontCallback)
            return;
        m_PreventFontCallback = true;
        try
        {
            string composition = compositionString;
            string shown;
            // Splices the pending composition in at the anchor for display, without touching
            // m_Text: "abcd" with anchor 2 and composition "xy" shows "abxycd".
            if (composition.Length > 0 && IsSelectedByEventSystem())
            {
                m_IsCompositionActive = true;
                int at = Math.Min(m_CaretPosition, m_Text.Length);
                shown = string.Concat(m_Text.AsSpan(0, at), composition, m_Text.AsSpan(at));
            }
            else
            {
                shown = m_Text;
                m_IsCompositionActive = false;
                m_ShouldUpdateIMEWindowPosition = true;
            }
            // Taken after the composition is added, so the placeholder goes away as soon as
            // composing starts.
            bool empty = shown.Length == 0;
            // One mask character per shown character, composition included, so the length and the
            // caret indexes still match the real text.
            if (m_InputType == InputType.Password)
                shown = new string(m_AsteriskChar, shown.Length);
            if (m_Placeholder != null)
                m_Placeholder.Enabled = empty;
            if (!empty)
                SetCaretVisible();
            m_TextComponent.text = shown;
            MarkGeometryAsDirty();
        }
        finally
        {
            // Reset in a finally block: if an exception left the flag set, later updates would
            // return at once.
            m_PreventFontCallback = false;
        }
    }

    private bool IsSelectedByEventSystem() =>
        EventSystem.Current is EventSystem system && ReferenceEquals(system.CurrentSelectedObject, SceneObject);

    /// <summary>
    /// Handlers get the committed text: unmasked in password input and without the composition
    /// string.
    /// </summary>
    protected void SendOnValueChanged() => m_OnValueChanged.Invoke(m_Text);

    protected void SendOnValueChangedAndUpdateLabel()
    {
        SendOnValueChanged();
        UpdateLabel();
    }

    protected void SendOnSubmit() => m_OnSubmit.Invoke(m_Text);

    protected void SendOnEndEdit() => m_OnDidEndEdit.Invoke(m_Text);

    // ---- the text component's callbacks ----

    private void RegisterTextComponent()
    {
        if (m_TextComponent == null)
            return;
        m_onTextVerticesDirty ??= OnTextVerticesDirty;
        m_onTextMaterialDirty ??= UpdateCaretMaterial;
        m_TextComponent.RegisterDirtyVerticesCallback(m_onTextVerticesDirty);
        m_TextComponent.RegisterDirtyMaterialCallback(m_onTextMaterialDirty);
        m_TextComponent.cacheForInputField = true;
    }

    private void UnregisterTextComponent()
    {
        // Missing delegates mean RegisterTextComponent has not run yet, so there is nothing to
        // remove.
        if (m_TextComponent == null || m_onTextVerticesDirty == null)
            return;
        m_TextComponent.UnregisterDirtyVerticesCallback(m_onTextVerticesDirty);
        m_TextComponent.UnregisterDirtyMaterialCallback(m_onTextMaterialDirty!);
    }

    private void OnTextVerticesDirty()
    {
        // Answers changes made to the text component from elsewhere. UpdateLabel writes the
        // field's text back, so the component does not keep a text of its own.
        MarkGeometryAsDirty();
        UpdateLabel();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        m_Text ??= string.Empty;
        // Registered before UpdateLabel so that the callbacks are in place for the first write;
        // the flag there keeps that write from recursing.
        RegisterTextComponent();
        EnforceTextHOverflow();
        EnsureCaretObject();
        UpdateLabel();
    }

    protected override void OnDisable()
    {
        // Editing ends first, while the callbacks are still registered and the caret's renderer
        // and mesh still exist.
        DeactivateInputField();
        UnregisterTextComponent();
        CanvasUpdateRegistry.UnRegisterCanvasElementForRebuild(this);
        // The renderer can already be gone when the field is disabled, so it is cleared just while
        // still alive.
        if (m_CachedInputRenderer != null && m_CachedInputRenderer.IsAlive())
            m_CachedInputRenderer.Clear();
        m_Mesh = null;
        base.OnDisable();
    }

    // ---- what the caret, drawing, keyboard and pointer parts supply ----

    /// <summary>The limit changed: an open on-screen keyboard takes it as given.</summary>
    protected virtual void KeyboardCharacterLimitChanged(int limit)
    {
    }

    /// <summary>Never on TV boxes.</summary>
    protected virtual bool ShouldActivateOnSelectOnThisPlatform() => !OperatingSystem.IsTvOS();
}

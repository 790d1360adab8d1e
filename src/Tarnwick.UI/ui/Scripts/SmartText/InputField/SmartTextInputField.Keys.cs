/*
 * Runs an editing session from request to end. Requests set m_ShouldActivateNextUpdate, LateUpdate
 * turns it into ActivateInputFieldInternal, and DeactivateInputField closes the session. In
 * between, input takes one of two paths: OnUpdateSelected pops key events and passes them to
 * KeyPressed, or, with a separate on-screen keyboard, LateUpdate calls FollowKeyboard to copy its
 * text. Both paths end through DeactivateInputField, which restores m_OriginalText if
 * m_WasCanceled is set, so a cancel has to be recorded, and a submit sent, before that call.
 */
using Engine.Input;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using Tarnwick.UI.SmartText;

namespace Tarnwick.UI;

/// <summary>
/// When the field starts and stops editing, and the hardware keys while it edits. Activation
/// (selection, a left click, a submit or <see cref="ActivateInputField"/>) is requested and carried
/// out in the field's after-frame update; while editing, the frame's key events are read when the
/// event system updates the selected object.
/// </summary>
internal partial class SmartTextInputField : IPointerClickHandler, ISubmitHandler, IUpdateSelectedHandler
{
    /// <summary>
    /// Cleared by the next LateUpdate that sees it, even if the field is already focused or the
    /// start fails.
    /// </summary>
    protected bool m_ShouldActivateNextUpdate;
    /// <summary>
    /// The platform's allowance as read at activation; LateUpdate ends the editing when the current
    /// value differs.
    /// </summary>
    protected bool m_TouchKeyboardAllowsInPlaceEditing;
    /// <summary>
    /// Set by the first pressed transition and cleared when editing ends, before the deselect
    /// transition runs.
    /// </summary>
    protected bool m_HasDoneFocusTransition;

    /// <summary>The control key of shortcuts: Command on macOS, Control elsewhere.</summary>
    internal static bool IsMacOS { get; set; } = OperatingSystem.IsMacOS();

    /// <summary>The open on-screen keyboard, if any.</summary>
    public ITouchKeyboardSession? touchScreenKeyboard => m_Keyboard;

    /// <summary>While editing has shown its pressed state the field keeps showing itself selected.</summary>
    protected override void DoStateTransition(SelectionState state, bool instant)
    {
        // The press that sets the flag is still shown as pressed; later transitions are turned
        // into selected until the flag is cleared.
        if (m_HasDoneFocusTransition)
            state = SelectionState.Selected;
        else if (state == SelectionState.Pressed)
            m_HasDoneFocusTransition = true;
        base.DoStateTransition(state, instant);
    }

    /// <summary>Asks for editing to start at the next after-frame update.</summary>
    public void ActivateInputField()
    {
        // A field that cannot be edited now drops the request; it is not kept for later.
        if (m_TextComponent == null || !m_TextComponent.ActiveFontIsValid || !IsActive() || !IsInteractable())
            return;
        // Editing goes on but the keyboard was closed: it is shown again with the field's current
        // text.
        if (isFocused && m_Keyboard is { Active: false })
        {
            m_Keyboard.Active = true;
            m_Keyboard.Text = m_Text;
        }
        m_ShouldActivateNextUpdate = true;
    }

    /// <summary>Starts editing: the field becomes the selected object and, editing in place, selects all its text.</summary>
    protected void ActivateInputFieldInternal()
    {
        EventSystem? system = EventSystem.Current;
        if (system == null)
            return;
        // Selecting the field raises OnSelect, which may request activation again; if the field is
        // focused by the next LateUpdate, that request is just cleared.
        if (!ReferenceEquals(system.CurrentSelectedObject, SceneObject))
            system.SetSelectedObject(SceneObject);
        IOnScreenKeyboard keyboard = OnScreenKeyboard.For(Host);
        m_TouchKeyboardAllowsInPlaceEditing = keyboard.IsInPlaceEditingAllowed;
        if (keyboard.IsSupported)
        {
            TouchKeyboardFlags flags = TouchKeyboardFlags.None;
            if (m_InputType == InputType.AutoCorrect)
                flags |= TouchKeyboardFlags.Autocorrection;
            if (multiLine)
                flags |= TouchKeyboardFlags.Multiline;
            if (m_InputType == InputType.Password)
                flags |= TouchKeyboardFlags.Secure;
            m_Keyboard = keyboard.Open(m_Text, m_KeyboardType, flags, m_CharacterLimit);
            // A separate keyboard starts with a plain caret at the end of the text rather than a
            // selection.
            if (!m_TouchKeyboardAllowsInPlaceEditing)
                caretSelectPositionInternal = caretPositionInternal = m_Text.Length;
        }
        if (!keyboard.IsSupported || m_TouchKeyboardAllowsInPlaceEditing)
        {
            if (input is BaseInput source)
                source.ImeCompositionMode = ImeCompositionMode.On;
            SelectAll();
        }
        // Has to precede SetCaretVisible, which does nothing while input is not allowed.
        m_AllowInput = true;
        // Escape ends the editing (a cancel); it is not the back key as well
        Engine.Input.Input.For(Host).HoldBackKey(this);
        // The text a cancel goes back to; DeactivateInputField reads it together with the flag
        // reset here.
        m_OriginalText = m_Text;
        m_WasCanceled = false;
        SetCaretVisible();
        UpdateLabel();
    }

    /// <summary>Ends editing: a cancel restores the text editing began with, then the end event.</summary>
    public void DeactivateInputField()
    {
        // Makes a second call harmless, for example a deselection that follows an Enter in the
        // same session.
        if (!m_AllowInput)
            return;
        m_HasDoneFocusTransition = false;
        // Cleared before the events below, so a handler that calls this method again returns at
        // once.
        m_AllowInput = false;
        Engine.Input.Input.For(Host).ReleaseBackKey(this);
        if (m_Placeholder != null)
            m_Placeholder.Enabled = m_Text.Length == 0;
        if (m_TextComponent != null && IsInteractable())
        {
            // Restored before the end event, so its listeners find the original text after a
            // cancel.
            if (m_WasCanceled)
                text = m_OriginalText;
            SendOnEndEdit();
            if (m_Keyboard != null)
            {
                m_Keyboard.Active = false;
                m_Keyboard = null;
            }
            // Writes the fields directly; together with the reset of the text's position, the next
            // session starts unscrolled.
            m_CaretPosition = m_CaretSelectPosition = 0;
            if (m_TextComponent.RectTransform is RectTransform rt)
                rt.AnchoredPosition = System.Numerics.Vector2.Zero;
            if (input is BaseInput source)
                source.ImeCompositionMode = ImeCompositionMode.Auto;
        }
        // Input is no longer allowed, so the rebuilt mesh comes out empty and the caret
        // disappears.
        MarkGeometryAsDirty();
    }

    /// <summary>The anchor to the end of the text, the caret to its start.</summary>
    protected void SelectAll()
    {
        // The moving end is the one GenerateHighlight scrolls to, so putting it at 0 shows the
        // beginning of a long text.
        caretPositionInternal = m_Text.Length;
        caretSelectPositionInternal = 0;
    }

    protected override void LateUpdate()
    {
        base.LateUpdate();
        StepBlink();
        StepDragOutside();
        // The request is consumed whether or not it leads to a start. After a start the rest waits
        // for the next frame.
        if (m_ShouldActivateNextUpdate)
        {
            m_ShouldActivateNextUpdate = false;
            if (!isFocused)
            {
                ActivateInputFieldInternal();
                return;
            }
        }
        if (!isFocused)
            return;
        if (InPlaceEditingChanged())
        {
            // Cleared directly, because UpdateGeometry may leave the old mesh in place once the
            // platform's state has changed.
            if (m_CachedInputRenderer != null && m_CachedInputRenderer.IsAlive())
                m_CachedInputRenderer.SetMesh((Mesh?)null);
            DeactivateInputField();
        }
        IOnScreenKeyboard keyboard = OnScreenKeyboard.For(Host);
        // Focus is tested again because the block above may have ended the editing.
        if (!isFocused || !keyboard.IsSupported || InPlaceEditing())
            return;
        FollowKeyboard();
    }

    /// <summary>Whether the platform's in-place allowance changed since editing began.</summary>
    protected bool InPlaceEditingChanged() => OnScreenKeyboard.For(Host).IsInPlaceEditingAllowed != m_TouchKeyboardAllowsInPlaceEditing;

    /// <summary>A separate on-screen keyboard owns the text: the field follows its text, selection and status.</summary>
    private void FollowKeyboard()
    {
        ITouchKeyboardSession? keyboard = m_Keyboard;
        if (keyboard == null)
        {
            DeselectSelf();
            return;
        }
        if (keyboard.Status == TouchKeyboardStatus.Visible)
        {
            string typed = keyboard.Text ?? string.Empty;
            if (!string.Equals(m_Text, typed, StringComparison.Ordinal))
            {
                // A read-only field pushes its own text back, undoing what was typed.
                if (m_ReadOnly)
                {
                    keyboard.Text = m_Text;
                }
                else
                {
                    // The text is rebuilt one character at a time, so the validator sees what was
                    // accepted so far and its length as the position. If it returns '\0' for
                    // letters, "1a2" becomes "12".
                    m_Text = string.Empty;
                    for (int i = 0; i < typed.Length; i++)
                    {
                        char c = typed[i];
                        // Character 3 and a carriage return count as line breaks, so validation
                        // and the submit test have one form to handle.
                        if (c is (char)3 or '\r')
                            c = '\n';
                        // A custom validator replaces the built-in validation; the two are not
                        // combined.
                        if (m_OnValidateInput != null)
                            c = m_OnValidateInput(m_Text, m_Text.Length, c);
                        else if (m_CharacterValidation != CharacterValidation.None)
                            c = Validate(m_Text, m_Text.Length, c);
                        // A line break submits here: the keyboard gets the text accepted up to it,
                        // and the characters after it are dropped.
                        if (m_LineType == LineType.MultiLineSubmit && c == '\n')
                        {
                            keyboard.Text = m_Text;
                            SendOnSubmit();
                            DeselectSelf();
                            return;
                        }
                        if (c != '\0')
                            m_Text += c;
                    }
                    // Applied after validation, so rejected characters do not use up the limit; 0
                    // or less means no limit.
                    if (m_CharacterLimit > 0 && m_Text.Length > m_CharacterLimit)
                        m_Text = m_Text[..m_CharacterLimit];
                    UpdateCaretFromKeyboard();
                    // Writes the accepted text back when validation or the limit changed it;
                    // otherwise the next frame would see a difference again.
                    if (!string.Equals(m_Text, typed, StringComparison.Ordinal))
                        keyboard.Text = m_Text;
                    SendOnValueChangedAndUpdateLabel();
                }
            }
            else if (m_HideMobileInput)
            {
                // With the keyboard's own input hidden the field leads the selection. It is sent
                // as start and length: anchor 5 and moving end 2 become (2, 3).
                int start = Math.Min(caretPositionInternal, caretSelectPositionInternal);
                keyboard.Selection = (start, Math.Abs(caretSelectPositionInternal - caretPositionInternal));
            }
            else
            {
                UpdateCaretFromKeyboard();
            }
            // Read a second time because the change handlers above may have closed the keyboard.
            if (keyboard.Status == TouchKeyboardStatus.Visible)
                return;
        }
        // The keyboard is gone: its final text is taken first, so a submit reports it and a cancel
        // can still replace it when editing ends.
        if (!m_ReadOnly)
            SetText(keyboard.Text, true);
        if (keyboard.Status == TouchKeyboardStatus.Canceled)
            m_WasCanceled = true;
        else if (keyboard.Status == TouchKeyboardStatus.Done)
            SendOnSubmit();
        DeselectSelf();
    }

    /// <summary>The field's selection follows the keyboard's (start, length), clamped.</summary>
    protected void UpdateCaretFromKeyboard()
    {
        if (m_Keyboard == null)
            return;
        (int start, int length) = m_Keyboard.Selection;
        // The keyboard's selection may reach past the accepted text: start 4 and length 3 in a
        // text of 5 give 4 to 5.
        int anchor = Math.Clamp(start, 0, m_Text.Length), focus = Math.Clamp(start + length, 0, m_Text.Length);
        // Stops here when nothing moved; otherwise this call, made each frame, would keep
        // restarting the blink and the caret would not go dark.
        if (anchor == m_CaretPosition && focus == m_CaretSelectPosition)
            return;
        m_CaretPosition = anchor;
        m_CaretSelectPosition = focus;
        m_BlinkStartTime = Host.Time.UnscaledTime;
        UpdateLabel();
    }

    /// <summary>Ends editing as a deselection does, leaving the event system's selection alone.</summary>
    private void DeselectSelf()
    {
        DeactivateInputField();
        base.OnDeselect(new BaseEventData(EventSystem.Current!));
    }

    public override void OnSelect(BaseEventData eventData)
    {
        base.OnSelect(eventData);
        if (shouldActivateOnSelect)
            ActivateInputField();
    }

    public override void OnDeselect(BaseEventData eventData)
    {
        // Goes before the base call: it clears m_HasDoneFocusTransition, which would otherwise
        // turn the deselect transition back into the selected state.
        DeactivateInputField();
        base.OnDeselect(eventData);
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (eventData.Button != InputButton.Left)
            return;
        ActivateInputField();
    }

    public virtual void OnSubmit(BaseEventData eventData)
    {
        if (!IsActive() || !IsInteractable())
            return;
        // While editing, Enter belongs to KeyPressed, so a submit starts editing only on a field
        // that is not focused.
        if (!isFocused)
            m_ShouldActivateNextUpdate = true;
    }

    /// <summary>Reads the frame's key events while editing.</summary>
    public virtual void OnUpdateSelected(BaseEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (!isFocused)
            return;
        BaseInputModule? module = EventSystem.Current?.CurrentInputModule;
        if (module == null)
            return;
        bool consumed = false;
        // Handles the queued events in order until the queue is empty or a key finishes the
        // editing.
        while (module.Input.PopKeyEvent(out KeyEvent e))
        {
            if (e.Type == KeyEventType.Command)
            {
                // the system's select-all command is the plain shortcut of its own control key
                bool plainShortcut = (IsMacOS ? e.Command : e.Control) && !e.Shift;
                // Command events do not reach KeyPressed; apart from select-all they are dropped.
                if (string.Equals(e.CommandName, "SelectAll", StringComparison.Ordinal) && plainShortcut)
                {
                    SelectAll();
                    consumed = true;
                }
                continue;
            }
            // Set before the composition test, so a key left to the input method still refreshes
            // the label at the end.
            consumed = true;
            // a key without character or modifiers while an input method composes belongs to it
            if (m_IsCompositionActive && compositionString.Length == 0 && e.Character == '\0' && !e.Shift && !e.Control && !e.Alt && !e.Command)
                continue;
            if (KeyPressed(e) == EditState.Finish)
            {
                // the window gives a frame's keys before its typed characters: a character still
                // queued was typed before the Enter that came in the same frame
                if (!m_WasCanceled)
                    TypeQueuedCharacters(module);
                // Sent before editing ends, so submit listeners run ahead of the end event.
                if (!m_WasCanceled)
                    SendOnSubmit();
                DeactivateInputField();
                break;
            }
            UpdateLabel();
        }
        if (consumed)
            UpdateLabel();
        eventData.Use();
    }

    /// <summary>Types the plain characters left in the frame's events (nothing else of them counts).</summary>
    private void TypeQueuedCharacters(BaseInputModule module)
    {
        // Example: Enter followed by a queued 'a' appends 'a' before the submit. The test for
        // space and above keeps a second Enter from counting, and KeyPressed's result is not
        // needed.
        while (module.Input.PopKeyEvent(out KeyEvent e))
        {
            if (e.Type == KeyEventType.KeyDown && e.Key == KeyCode.None && e.Character >= ' ' && !e.Control && !e.Alt && !e.Command)
                KeyPressed(e);
        }
    }

    /// <summary>
    /// Without a layout the paragraph counts as left-to-right.
    /// </summary>
    private bool ParagraphAtCaretIsRightToLeft() => m_TextComponent?.CachedITextLayoutEngine is ITextLayoutEngine layout && layout.IsBaseDirectionRTL(caretPositionInternal);

    /// <summary>One key: the shortcut table, else the key's character.</summary>
    protected EditState KeyPressed(KeyEvent e)
    {
        bool controlKey = IsMacOS ? e.Command : e.Control;
        // Shift or Alt turns the shortcut off. Home, End and the arrows use controlKey instead, so
        // it combines with Shift there to extend the selection by a word or to the text's end.
        bool shortcut = controlKey && !e.Shift && !e.Alt;
        switch (e.Key)
        {
            case KeyCode.Backspace:
                Backspace(shortcut);
                return EditState.Continue;
            case KeyCode.Delete:
                ForwardSpace(shortcut);
                return EditState.Continue;
            case KeyCode.Home:
                MoveTextStart(e.Shift, controlKey);
                return EditState.Continue;
            case KeyCode.End:
                MoveTextEnd(e.Shift, controlKey);
                return EditState.Continue;
            case KeyCode.LeftArrow:
                // Moves are in text order, and right-to-left text advances leftwards, so the left
                // arrow goes forward there; the right arrow is swapped in the same way.
                if (ParagraphAtCaretIsRightToLeft())
                    MoveRight(e.Shift, controlKey ? CaretMoveMode.Word : CaretMoveMode.TextOrder);
                else
                    MoveLeft(e.Shift, controlKey ? CaretMoveMode.Word : CaretMoveMode.TextOrder);
                return EditState.Continue;
            case KeyCode.RightArrow:
                if (ParagraphAtCaretIsRightToLeft())
                    MoveLeft(e.Shift, controlKey ? CaretMoveMode.Word : CaretMoveMode.TextOrder);
                else
                    MoveRight(e.Shift, controlKey ? CaretMoveMode.Word : CaretMoveMode.TextOrder);
                return EditState.Continue;
            case KeyCode.UpArrow:
                MoveUp(e.Shift);
                return EditState.Continue;
            case KeyCode.DownArrow:
                MoveDown(e.Shift);
                return EditState.Continue;
            // Letter cases match only as shortcuts; otherwise the key leaves the switch and its
            // character is typed below.
            case KeyCode.A when shortcut:
                SelectAll();
                return EditState.Continue;
            case KeyCode.C when shortcut:
                Copy();
                return EditState.Continue;
            case KeyCode.X when shortcut:
                Cut();
                return EditState.Continue;
            case KeyCode.V when shortcut:
                Paste();
                return EditState.Continue;
            case KeyCode.Insert when shortcut:
                Copy();
                return EditState.Continue;
            case KeyCode.Insert when e.Shift && !controlKey && !e.Alt:
                Paste();
                return EditState.Continue;
            // When Enter should insert a line break this case does not match, and the key goes on
            // to the character handling.
            case KeyCode.Return or KeyCode.KeypadEnter when m_LineType != LineType.MultiLineNewline:
                return EditState.Finish;
            case KeyCode.Escape:
                // Set before finishing, because both the submit and the restoring of the text
                // depend on it.
                m_WasCanceled = true;
                return EditState.Finish;
        }
        char c = e.Character;
        // The character test applies to both Enter keys: one reported without a character still
        // types a line break.
        if (e.Key is KeyCode.Return or KeyCode.KeypadEnter && c == '\0')
            c = '\n';
        if (c == '\0')
        {
            // A key without a character types nothing, but the composed text may have changed and
            // needs showing.
            if (compositionString.Length > 0)
                UpdateLabel();
            return EditState.Continue;
        }
        if (multiLine)
        {
            // Line breaks arrive as character 3 or a carriage return and are stored as '\n'.
            // Character 127 is dropped, while a tab is kept.
            if (c is (char)3 or '\r')
                Append('\n');
            else if (c != (char)127)
                Append(c);
        }
        else if (c == (char)3)
        {
            Append('\n');
        }
        else if (c is not ('\t' or '\n' or '\r' or (char)127))
        {
            // A single-line field drops tabs, line breaks and character 127 before they reach the
            // text.
            Append(c);
        }
        return EditState.Continue;
    }
}

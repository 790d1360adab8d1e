/*
 * Converts between four ways of locating a caret: text indices, visible indices (text order
 * without hidden characters), display positions (left to right) and layout coordinates, which are
 * divided by Ppu to reach local units. Moves set caretPositionInternal, the anchor, and
 * caretSelectPositionInternal, the moving end. Mesh building is deferred: MarkGeometryAsDirty
 * registers the field with the canvas, and Rebuild fills the mesh from the tables current at that
 * moment. Building it also scrolls the text towards the moving end and then realigns the caret
 * object. EnsureCaretObject has to run first, because without its renderer nothing is built.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using Tarnwick.UI.SmartText;

namespace Tarnwick.UI;

/// <summary>
/// The field's geometry, read from the layout engine's input-field tables of its text component:
/// text positions to caret points and back, caret and selection moves, the caret and highlight
/// mesh on the "Caret" object behind the text, the blink, and scrolling the text so the caret stays
/// in the viewport.
/// </summary>
internal partial class SmartTextInputField : ICanvasElement, ILayoutElement
{
    protected RectTransform? m_caretRectTrans;
    protected CanvasRenderer? m_CachedInputRenderer;
    protected Mesh? m_Mesh;
    /// <summary>
    /// Four vertices reused by GenerateCaret, starting at the top left corner; that first one also
    /// places the input method's window.
    /// </summary>
    protected UIVertex[]? m_CursorVerts;
    /// <summary>
    /// The blink phase. It gates the caret in GenerateCaret; the selection highlight is drawn
    /// regardless of it.
    /// </summary>
    protected bool m_CaretVisible;
    /// <summary>
    /// Unscaled time from which StepBlink measures its periods; resetting it makes the caret start
    /// a fresh shown half.
    /// </summary>
    protected float m_BlinkStartTime;
    /// <summary>
    /// The last scroll target in the text's local units. After a deletion the next scroll is the
    /// difference from this value.
    /// </summary>
    protected Vector2 m_LastTargetPosition;
    /// <summary>
    /// The line on which the input method's window was last placed, so that it is moved again when
    /// the caret changes line.
    /// </summary>
    protected int m_PreviousIMEInsertionLine;
    /// <summary>
    /// Set by SetCaretActive for a positive rate; StepBlink clears it itself once editing has ended
    /// or the rate is no longer positive.
    /// </summary>
    private bool m_Blinking;
    [NonSerialized] private VertexHelper? m_caretVertexHelper;

    // ---- settings ----

    public float caretBlinkRate
    {
        get => m_CaretBlinkRate;
        set
        {
            // The rate is in blinks per second, so 2 gives a period of 0.5 s; zero or less leaves
            // the caret shown steadily.
            if (SetPropertyUtility.SetStruct(ref m_CaretBlinkRate, value) && m_AllowInput)
                SetCaretActive();
        }
    }

    public int caretWidth
    {
        get => m_CaretWidth;
        set
        {
            if (SetPropertyUtility.SetStruct(ref m_CaretWidth, value))
                MarkGeometryAsDirty();
        }
    }

    public Color caretColor
    {
        // Without a custom colour the caret takes the text's colour, and the stored colour serves
        // just when there is no text component.
        get => m_CustomCaretColor ? m_CaretColor : m_TextComponent?.Color ?? m_CaretColor;
        set
        {
            if (SetPropertyUtility.SetColor(ref m_CaretColor, value))
                MarkGeometryAsDirty();
        }
    }

    public bool customCaretColor
    {
        get => m_CustomCaretColor;
        set
        {
            if (SetPropertyUtility.SetStruct(ref m_CustomCaretColor, value))
                MarkGeometryAsDirty();
        }
    }

    public Color selectionColor
    {
        get => m_SelectionColor;
        set
        {
            if (SetPropertyUtility.SetColor(ref m_SelectionColor, value))
                MarkGeometryAsDirty();
        }
    }

    /// <summary>The caret and highlight mesh as last built (for checks).</summary>
    internal Mesh? CaretMesh => m_CachedInputRenderer?.Mesh;

    internal bool CaretVisible => m_CaretVisible;

    // ---- layout tables ----

    private ITextLayoutEngine? Layout => m_TextComponent?.CachedITextLayoutEngine;

    /// <summary>
    /// Layout units per local unit: multiply to enter the tables, divide to leave them. The
    /// fallback of 1 keeps the divisions defined.
    /// </summary>
    private float Ppu => m_TextComponent is { } t && t.pixelsPerUnit > 0f ? t.pixelsPerUnit : 1f;

    /// <summary>
    /// Guards the table lookups. Char and DetermineCharacterLine index without checking for
    /// emptiness, so callers test this first; a null layout fails too, which is why they may then
    /// use it as non-null.
    /// </summary>
    private static bool HasTables(ITextLayoutEngine? layout) =>
        layout is { InputFieldLines.Length: > 0, InputFieldVisibleTextOrderedChars.Length: > 0, InputFieldRawToVisibleTextCharIndices: not null, InputFieldRenderToVisibleTextCharIndices: not null };

    /// <summary>The visible index of a text index (the next visible character when it is hidden).</summary>
    private int VisibleIndex(ITextLayoutEngine layout, int textIndex)
    {
        // Out-of-range indices take the first or last entry, so a caret after the final character
        // still resolves; an empty map gives 0.
        SimpleDynamicArray<int> map = layout.InputFieldRawToVisibleTextCharIndices!;
        if (map.Length == 0)
            return 0;
        return map.Items[Math.Clamp(textIndex, 0, map.Length - 1)];
    }

    private static InputFieldCharData Char(ITextLayoutEngine layout, int visible)
    {
        // Takes a visible index, not a text index. The clamp needs at least one character, which
        // HasTables ensures.
        SimpleDynamicArray<InputFieldCharData> chars = layout.InputFieldVisibleTextOrderedChars!;
        return chars.Items[Math.Clamp(visible, 0, chars.Length - 1)];
    }

    /// <summary>The character shown at a display position.</summary>
    private static InputFieldCharData CharAtDisplay(ITextLayoutEngine layout, int display)
    {
        // Goes from display position to visible index to character. In a right-to-left line of
        // three characters display 0 holds visible 2, while in left-to-right text the two numbers
        // agree.
        SimpleDynamicArray<int> render = layout.InputFieldRenderToVisibleTextCharIndices!;
        return Char(layout, render.Items[Math.Clamp(display, 0, render.Length - 1)]);
    }

    /// <summary>The line of a visible index: the first whose end lies after it, else the last.</summary>
    protected static int DetermineCharacterLine(int visible, ITextLayoutEngine layout)
    {
        SimpleDynamicArray<InputFieldLineData> lines = layout.InputFieldLines!;
        for (int i = 0; i < lines.Length; i++)
        {
            if (lines.Items[i].End > visible)
                return i;
        }
        return lines.Length - 1;
    }

    /// <summary>The caret x of a visible index, with its line.</summary>
    protected (float X, int Line, InputFieldLineData Data) GetCursorPosition(int visible, ITextLayoutEngine layout)
    {
        int lineIndex = DetermineCharacterLine(visible, layout);
        InputFieldLineData line = layout.InputFieldLines!.Items[lineIndex];
        InputFieldCharData c = Char(layout, visible);
        bool rtl = layout.IsBaseDirectionRTL(c.RawCharIndex);
        float x;
        // At a line's first character the caret takes the edge where the paragraph begins, and at
        // its last character the edge where it ends, whatever the direction of the character
        // there. A line covers the same range of display positions as of visible indices, so Start
        // and End serve for both.
        if (visible <= line.Start)
            x = rtl ? CharAtDisplay(layout, line.End - 1).X2 : CharAtDisplay(layout, line.Start).X1;
        else if (visible >= line.End - 1)
            x = rtl ? CharAtDisplay(layout, line.Start).X1 : CharAtDisplay(layout, visible).X2;
        else
        {
            // Inside a run the caret stands on the character's leading edge. Where the direction
            // changes it stays on the trailing edge of the previous character: X2 after a
            // left-to-right one, X1 after a right-to-left one.
            InputFieldCharData p = Char(layout, visible - 1);
            if (p.IsRTL == c.IsRTL)
                x = c.IsRTL ? c.X2 : c.X1;
            else
                x = c.IsRTL ? p.X2 : p.X1;
        }
        return (x, lineIndex, line);
    }

    /// <summary>The line under a local y (the line count below every line; 0 in single-line fields).</summary>
    protected int GetUnclampedCharacterLineFromPosition(float y, ITextLayoutEngine layout)
    {
        if (!multiLine)
            return 0;
        // The tables are in layout units, so the local y is scaled once before comparing.
        float py = y * Ppu;
        SimpleDynamicArray<InputFieldLineData> lines = layout.InputFieldLines!;
        float previousBottom = 0f;
        for (int i = 0; i < lines.Length; i++)
        {
            InputFieldLineData line = lines.Items[i];
            // Lines run downwards with falling y, Y2 being the top and Y1 the bottom. A point
            // above this line's top but below the previous bottom lies in the gap, which is split
            // in the middle: with a bottom at 10 and the next top at 6, y 9 belongs to the upper
            // line and y 7 to the lower.
            if (py > line.Y2)
            {
                if (i == 0)
                    return 0;
                return py > (line.Y2 + previousBottom) / 2f ? i - 1 : i;
            }
            if (py > line.Y1)
                return i;
            previousBottom = line.Y1;
        }
        // One past the last line, deliberately unclamped: GetCharacterIndexFromPosition reads it
        // as the end of the text.
        return lines.Length;
    }

    /// <summary>The text index under a point of the text component's local space.</summary>
    protected int GetCharacterIndexFromPosition(Vector2 point)
    {
        ITextLayoutEngine? layout = Layout;
        if (!HasTables(layout))
            return 0;
        int lineIndex = GetUnclampedCharacterLineFromPosition(point.Y, layout!);
        if (lineIndex < 0)
            return 0;
        if (lineIndex >= layout!.InputFieldLines!.Length)
            return m_Text.Length;
        InputFieldLineData line = layout.InputFieldLines.Items[lineIndex];
        float x = point.X * Ppu;
        // The paragraph's direction decides which text end lies at the left and right of the line;
        // each character's own direction decides its halves below.
        bool rtlLine = layout.IsBaseDirectionRTL(Char(layout, line.Start).RawCharIndex);
        for (int d = line.Start; d < line.End; d++)
        {
            InputFieldCharData r = CharAtDisplay(layout, d);
            // Left of the whole line is its start in left-to-right text and its last character in
            // right-to-left text.
            if (d == line.Start && x < r.X1)
                return Char(layout, rtlLine ? line.End - 1 : line.Start).RawCharIndex;
            // The nearer edge wins. For a left-to-right character from 10 to 20, x 14 gives the
            // index before it and x 16 the index after it; for a right-to-left character the two
            // halves swap.
            if (x < (r.X1 + r.X2) / 2f)
                return r.IsRTL ? PastCharacter(layout, line, r) : r.RawCharIndex;
            if (x < r.X2)
                return r.IsRTL ? r.RawCharIndex : PastCharacter(layout, line, r);
        }
        // Reached when the point is right of the last character, or when the line has no
        // characters to walk.
        return Char(layout, rtlLine ? line.Start : line.End - 1).RawCharIndex;
    }

    private int PastCharacter(ITextLayoutEngine layout, InputFieldLineData line, InputFieldCharData r)
    {
        // Stepping by visible index skips hidden text: if visible 2 is text index 2 and visible 3
        // is text index 5, the result is 5. At the line's last character it adds one to the text
        // index instead, so it does not look into the next line.
        int visible = VisibleIndex(layout, r.RawCharIndex);
        return visible >= line.End - 1 ? r.RawCharIndex + 1 : Char(layout, visible + 1).RawCharIndex;
    }

    /// <summary>Selects the word (or the run of separators) under a point.</summary>
    protected void SelectWordFromPosition(Vector2 point)
    {
        int index = GetCharacterIndexFromPosition(point);
        // A point past the text selects the last word, because the end index has no character to
        // classify.
        if (index == m_Text.Length && index > 0)
            index--;
        if (m_Text.Length == 0)
            return;
        // The run is bounded on both sides by the nearest characters of the opposite class, so a
        // click on a separator selects the separators around it.
        bool separator = MatchWordSeparator(m_Text[index]);
        Func<char, bool> other = separator ? s_isNonSeparator : s_isSeparator;
        // At index 0 nothing lies before, and -1 turns into anchor 0 below.
        int before = index > 0 ? Tarnwick.Core.StringUtils.LastIndexOf(m_Text, index - 1, other) : -1;
        int after = Tarnwick.Core.StringUtils.IndexOf(m_Text, index, other);
        caretPositionInternal = before + 1;
        // The selection's end is exclusive: the first character of the other class, or the text's
        // length when none follows.
        caretSelectPositionInternal = after == -1 ? m_Text.Length : after;
    }

    // ---- moves ----

    /// <summary>Right by a character of the text, a word, or a position on screen.</summary>
    protected void MoveRight(bool shift, CaretMoveMode mode)
    {
        // Without Shift a selection collapses to its later end and the caret goes no further in
        // this step.
        if (hasSelection && !shift)
        {
            caretPositionInternal = caretSelectPositionInternal = Math.Max(caretPositionInternal, caretSelectPositionInternal);
            return;
        }
        int f = caretSelectPositionInternal;
        // The target is computed from the moving end. Text order simply adds one and needs no
        // layout, while render order consults the display tables.
        int target = mode switch
        {
            CaretMoveMode.Word => FindNextWordBegin(f),
            CaretMoveMode.RenderOrder => RenderOrderTarget(f, right: true),
            _ => f + 1,
        };
        MoveFocus(target, shift);
    }

    /// <summary>The text index one display position to the right (or left) of the focus; a
    /// character running against both the paragraph and its neighbour is stepped over.</summary>
    private int RenderOrderTarget(int f, bool right)
    {
        ITextLayoutEngine? layout = Layout;
        // Before a layout exists the display order is unknown, so the step falls back to text
        // order.
        if (!HasTables(layout))
            return right ? f + 1 : f - 1;
        int length = m_Text.Length;
        int count = layout!.InputFieldVisibleTextOrderedChars!.Length;
        // At the end of the text there is no character to ask, so the last one gives the
        // direction, or index 0 when the text is empty.
        bool rtl = layout.IsBaseDirectionRTL(Math.Min(f, Math.Max(length - 1, 0)));
        int d = Char(layout, VisibleIndex(layout, f)).RenderOrderCharIndex;
        if (right)
        {
            if (f >= length)
                return rtl ? CharAtDisplay(layout, count - 1).RawCharIndex : f;
            // The start of a right-to-left paragraph is its right edge, so there is nowhere
            // further right to go.
            if (f == 0 && rtl)
                return f;
            if (d + 1 == length)
                return rtl ? 0 : length;
            InputFieldCharData next = CharAtDisplay(layout, d + 1);
            // Example in a left-to-right paragraph: from a left-to-right character at display 3,
            // with a right-to-left one at 4, the target is the character at display 5.
            if (d + 1 != count && next.IsRTL != rtl && next.IsRTL != CharAtDisplay(layout, d).IsRTL)
                return CharAtDisplay(layout, d + 2).RawCharIndex;
            return next.RawCharIndex;
        }
        // The left step mirrors the right one: the text's end now lies at the edge in
        // right-to-left paragraphs, and its start in left-to-right ones.
        if (f >= length)
            return rtl ? f : CharAtDisplay(layout, count - 1).RawCharIndex;
        if (f == 0 && !rtl)
            return f;
        if (d == 0)
            return rtl ? length : 0;
        InputFieldCharData previous = CharAtDisplay(layout, d - 1);
        // At display 1 there is no position two to the left, so the neighbour is taken whatever
        // its direction.
        if (d != 1 && previous.IsRTL != rtl && previous.IsRTL != CharAtDisplay(layout, d).IsRTL)
            return CharAtDisplay(layout, d - 2).RawCharIndex;
        return previous.RawCharIndex;
    }

    /// <summary>Left by a character of the text, a word, or a position on screen.</summary>
    protected void MoveLeft(bool shift, CaretMoveMode mode)
    {
        // Mirrors MoveRight: a selection collapses to its earlier end without a further step.
        if (hasSelection && !shift)
        {
            caretPositionInternal = caretSelectPositionInternal = Math.Min(caretPositionInternal, caretSelectPositionInternal);
            return;
        }
        int f = caretSelectPositionInternal;
        int target = mode switch
        {
            CaretMoveMode.Word => FindPrevWordBegin(f),
            CaretMoveMode.RenderOrder => RenderOrderTarget(f, right: false),
            _ => f - 1,
        };
        MoveFocus(target, shift);
    }

    /// <summary>
    /// With Shift the anchor stays and the selection grows or shrinks; otherwise both ends meet at
    /// the target.
    /// </summary>
    private void MoveFocus(int target, bool shift)
    {
        if (shift)
        {
            caretSelectPositionInternal = target;
        }
        else
        {
            caretSelectPositionInternal = target;
            // Copied from the property after it was set, so both ends hold the value it reads back
            // rather than the raw target.
            caretPositionInternal = caretSelectPositionInternal;
        }
    }

    protected void MoveUp(bool shift) => MoveVertically(shift, up: true);

    protected void MoveDown(bool shift) => MoveVertically(shift, up: false);

    private void MoveVertically(bool shift, bool up)
    {
        // Unlike the horizontal moves this does not stop after collapsing: the caret goes to the
        // near end of the selection and then still changes line.
        if (hasSelection && !shift)
        {
            int end = up ? Math.Min(caretPositionInternal, caretSelectPositionInternal) : Math.Max(caretPositionInternal, caretSelectPositionInternal);
            caretPositionInternal = caretSelectPositionInternal = end;
        }
        int target;
        ITextLayoutEngine? layout = Layout;
        // With no lines to move between, up goes to the start of the text and down to its end.
        if (!multiLine || !HasTables(layout))
        {
            target = up ? 0 : m_Text.Length;
        }
        else
        {
            int count = layout!.InputFieldVisibleTextOrderedChars!.Length;
            int v = VisibleIndex(layout, caretSelectPositionInternal);
            if (v >= count)
            {
                target = up ? 0 : count;
            }
            else
            {
                // The x to aim for is taken from the current caret at each step; no column is
                // remembered from earlier moves.
                int line = DetermineCharacterLine(v, layout);
                int lines = layout.InputFieldLines!.Length;
                if (up && line == 0)
                    target = 0;
                else if (!up && line >= lines - 1)
                    target = count;
                else
                    target = GetNearestCharacterAtLine(GetCursorPosition(v, layout).X, layout.InputFieldLines.Items[up ? line - 1 : line + 1], layout);
            }
        }
        MoveFocus(target, shift);
    }

    /// <summary>The text index on a line whose caret x is nearest to <paramref name="x"/> (the first on a tie).</summary>
    protected int GetNearestCharacterAtLine(float x, InputFieldLineData line, ITextLayoutEngine layout)
    {
        // A line without characters has one candidate, its start.
        if (line.End <= line.Start)
            return Char(layout, line.Start).RawCharIndex;
        int best = line.Start;
        float bestDistance = float.MaxValue;
        for (int v = line.Start; v < line.End; v++)
        {
            // Measures with GetCursorPosition, the same x the caret is drawn at, so right-to-left
            // runs are compared correctly. For caret positions 0, 10 and 20 and a target of 15,
            // the strict comparison keeps 10.
            float distance = MathF.Abs(GetCursorPosition(v, layout).X - x);
            if (distance < bestDistance)
            {
                bestDistance = distance;
                best = v;
            }
        }
        return Char(layout, best).RawCharIndex;
    }

    protected void MoveTextStart(bool shift, bool ctrl) => MoveToLineEdge(shift, ctrl, start: true);

    protected void MoveTextEnd(bool shift, bool ctrl) => MoveToLineEdge(shift, ctrl, start: false);

    private void MoveToLineEdge(bool shift, bool ctrl, bool start)
    {
        int target;
        ITextLayoutEngine? layout = Layout;
        // The control key widens the move from the line to the whole text, which is also the
        // fallback without a layout.
        if (ctrl || !HasTables(layout))
        {
            target = start ? 0 : m_Text.Length;
        }
        else
        {
            InputFieldLineData line = layout!.InputFieldLines!.Items[DetermineCharacterLine(VisibleIndex(layout, caretSelectPositionInternal), layout)];
            // End is exclusive, so the line's end is its last visible character, where
            // GetCursorPosition draws the caret on the trailing edge. Using End itself would put
            // the caret on the next line.
            target = Char(layout, start ? line.Start : line.End - 1).RawCharIndex;
        }
        MoveFocus(target, shift);
        UpdateLabel();
    }

    protected void OnFocus() => SelectAll();

    // ---- the caret object ----

    /// <summary>Makes the "Caret" object behind the text (once) and gives it its material.</summary>
    private void EnsureCaretObject()
    {
        if (m_TextComponent == null)
            return;
        // A renderer whose object was destroyed counts as missing, so the caret is built anew
        // instead of being drawn through a dead reference.
        if (m_CachedInputRenderer == null || !m_CachedInputRenderer.IsAlive())
        {
            // The caret is a sibling of the text so that it can be ordered behind it; a text
            // without a parent becomes the parent itself.
            Transform parent = m_TextComponent.Transform.Parent ?? m_TextComponent.Transform;
            RectTransform rt = RectTransform.Create("Caret", parent);
            rt.SetAsFirstSibling();
            rt.SceneObject.Layer = SceneObject.Layer;
            rt.SceneObject.Add<SmartTextInputSelectionCaret>();
            // Keeps a layout group on the shared parent from placing or counting the caret object.
            rt.SceneObject.Add<LayoutElement>().IgnoreLayout = true;
            m_caretRectTrans = rt;
            // Reuses the renderer if adding the graphic already brought one, since both have to
            // work on the same renderer.
            m_CachedInputRenderer = rt.SceneObject.Get<CanvasRenderer>() ?? rt.SceneObject.Add<CanvasRenderer>();
            // Has to follow the assignment of m_caretRectTrans, without which the positioning
            // returns at once.
            AssignPositioningIfNeeded();
        }
        // Runs on each call, not just on creation, so an existing caret picks up a changed text
        // material.
        UpdateCaretMaterial();
    }

    protected void UpdateCaretMaterial()
    {
        if (m_CachedInputRenderer == null || !m_CachedInputRenderer.IsAlive() || m_TextComponent == null)
            return;
        m_CachedInputRenderer.MaterialCount = 1;
        // The default material passes through the text component's own modification, so the caret
        // receives the same treatment as the text. The white texture leaves the vertex colours
        // unchanged.
        m_CachedInputRenderer.SetMaterial(m_TextComponent.GetModifiedMaterial(Graphic.DefaultGraphicMaterial), 0);
        m_CachedInputRenderer.SetTexture(Graphic.WhiteTexture);
    }

    /// <summary>Puts the caret object where the text component is, unless it is there already.</summary>
    protected void AssignPositioningIfNeeded()
    {
        if (m_TextComponent?.RectTransform is not RectTransform text || m_caretRectTrans == null)
            return;
        RectTransform caret = m_caretRectTrans;
        // Compares within a tolerance and stops when nothing moved, so frequent calls do not keep
        // writing to the transform.
        if (Same(caret.LocalPosition, text.LocalPosition) && Quaternion.Dot(caret.LocalRotation, text.LocalRotation) > 0.999999f
            && Same(caret.LocalScale, text.LocalScale) && Same(caret.AnchorMin, text.AnchorMin) && Same(caret.AnchorMax, text.AnchorMax)
            && Same(caret.AnchoredPosition, text.AnchoredPosition) && Same(caret.SizeDelta, text.SizeDelta) && Same(caret.Pivot, text.Pivot))
            return;
        caret.SetLayout(text.AnchorMin, text.AnchorMax, text.Pivot, text.SizeDelta, text.AnchoredPosition);
        caret.LocalRotation = text.LocalRotation;
        caret.LocalScale = text.LocalScale;
    }

    /// <summary>
    /// The limit is on the squared length, so vectors less than 0.00001 apart count as equal.
    /// </summary>
    private static bool Same(Vector3 a, Vector3 b) => (a - b).LengthSquared() < 1e-10f;

    private static bool Same(Vector2 a, Vector2 b) => (a - b).LengthSquared() < 1e-10f;

    // ---- geometry ----

    /// <summary>The caret and highlight mesh must be built again (in this frame's canvas pass).</summary>
    protected void MarkGeometryAsDirty()
    {
        if (!IsActive())
            return;
        CanvasUpdateRegistry.TryRegisterCanvasElementForGraphicRebuild(this);
    }

    public virtual void Rebuild(CanvasUpdate update)
    {
        // The other stages of the canvas pass are ignored, so one registration leads to one build.
        if (update == CanvasUpdate.LatePreRender)
            UpdateGeometry();
    }

    public virtual void LayoutComplete()
    {
    }

    public virtual void GraphicUpdateComplete()
    {
    }

    Transform ICanvasElement.Transform => SceneObject.Transform;

    bool ICanvasElement.IsDestroyed() => !this.IsAlive() || !SceneObject.IsAlive();

    private void UpdateGeometry()
    {
        if (m_CachedInputRenderer == null || !m_CachedInputRenderer.IsAlive())
            return;
        IOnScreenKeyboard keyboard = OnScreenKeyboard.For(Host);
        // A separate keyboard that shows its own input leaves nothing to draw here; the mesh is
        // left as it was, not cleared.
        if (keyboard.IsSupported && !InPlaceEditing() && !shouldHideMobileInput)
            return;
        m_Mesh ??= new Mesh("Caret");
        OnFillVBO(m_Mesh);
        m_CachedInputRenderer.SetMesh(m_Mesh);
    }

    private void OnFillVBO(Mesh mesh)
    {
        VertexHelper vh = m_caretVertexHelper ??= new VertexHelper();
        vh.Clear();
        if (m_AllowInput && m_TextComponent != null)
        {
            // The offset by which the text is aligned to pixels, added to each vertex so that
            // caret and highlight stay on the glyphs.
            Vector2 offset = m_TextComponent.PixelAdjustPoint(Vector2.Zero);
            if (!hasSelection)
                GenerateCaret(vh, offset);
            else
                GenerateHighlight(vh, offset);
        }
        // Runs even when nothing was added: the rebuild requested after editing ends writes an
        // empty mesh, which removes the caret.
        vh.FillMesh(mesh);
    }

    private void GenerateCaret(VertexHelper vh, Vector2 offset)
    {
        ITextLayoutEngine? layout = Layout;
        // In the hidden half of the blink this returns before the scrolling below as well, so the
        // text moves just when the caret is shown.
        if (!m_CaretVisible || !HasTables(layout))
            return;
        m_CursorVerts ??= [UIVertex.SimpleVert, UIVertex.SimpleVert, UIVertex.SimpleVert, UIVertex.SimpleVert];
        (float x, int line, InputFieldLineData data) = GetCursorPosition(VisibleIndex(layout!, caretPositionInternal), layout!);
        // Converts layout units to local units; the caret width is already local and is not
        // scaled.
        float k = 1f / Ppu;
        Color32 colour = caretColor.ToColor32();
        float w = m_CaretWidth;
        // Corners run top left, top right, bottom right, bottom left. With Ppu 2, x 30 and width 1
        // the caret spans 15 to 16 in local units: it grows to the right of its x.
        var corners = new Vector2[] { new(x * k, data.Y2 * k), new(x * k + w, data.Y2 * k), new(x * k + w, data.Y1 * k), new(x * k, data.Y1 * k) };
        for (int i = 0; i < 4; i++)
        {
            m_CursorVerts[i].Color = colour;
            m_CursorVerts[i].UV0 = Vector4.Zero;
            m_CursorVerts[i].Position = new Vector3(corners[i] + offset, 0f);
        }
        vh.AddUIVertexQuad(m_CursorVerts);
        // The window follows on request or when the line changes, not on each rebuild. This needs
        // the first vertex, so it comes after the loop.
        if (m_ShouldUpdateIMEWindowPosition || line != m_PreviousIMEInsertionLine)
        {
            m_ShouldUpdateIMEWindowPosition = false;
            m_PreviousIMEInsertionLine = line;
            if (input is BaseInput source && m_caretRectTrans != null)
                source.CompositionCursorPos = ImeCursorScreenPosition(m_CursorVerts[0].Position);
        }
        // Comes last because it may move the text and the caret object. The target is the top of
        // the caret, without the pixel offset.
        UpdateTextComponentPositionToContainSelection(new Vector2(x * k, data.Y2 * k), (data.Y2 - data.Y1) * k);
    }

    /// <summary>A caret vertex on the screen, y measured from the top, for the input method's window.</summary>
    private Vector2 ImeCursorScreenPosition(Vector3 local)
    {
        Vector3 world = Vector3.Transform(local, m_caretRectTrans!.WorldMatrix);
        Canvas? canvas = m_TextComponent?.Canvas;
        // In an overlay canvas world coordinates are already screen coordinates, so no camera is
        // used; otherwise the canvas's camera is taken, or the main one.
        Camera? camera = canvas == null || canvas.RenderMode == RenderMode.ScreenSpaceOverlay ? null : canvas.WorldCamera ?? Camera.Main;
        Vector3 screen = camera != null ? camera.WorldToScreenPoint(world) : world;
        // Flips the axis: on a screen 1080 high, y 1000 from the bottom becomes 80 from the top.
        return new Vector2(screen.X, Screen.Height - screen.Y);
    }

    private void GenerateHighlight(VertexHelper vh, Vector2 offset)
    {
        ITextLayoutEngine? layout = Layout;
        if (!HasTables(layout))
            return;
        // a is the anchor and b the moving end. Sorting them gives the drawn range, while their
        // original order is needed again for scrolling.
        int a = VisibleIndex(layout!, caretPositionInternal), b = VisibleIndex(layout!, caretSelectPositionInternal);
        int lo = Math.Min(a, b), hi = Math.Max(a, b);
        Color32 colour = m_SelectionColor.ToColor32();
        int lines = layout!.InputFieldLines!.Length;
        int lineIndex = DetermineCharacterLine(lo, layout);
        int runFirst = lo, runLast = lo;
        // Cuts the range into rectangles of one line and one direction. With a selection from 3 to
        // 8 and a line ending at 5, it draws 3 to 4 inside the loop and 5 to 7 after it.
        for (int v = lo + 1; v < hi; v++)
        {
            InputFieldLineData current = layout.InputFieldLines.Items[lineIndex];
            if (v == current.End)
            {
                DrawSelectionRect(vh, layout, runFirst, runLast, current, colour, offset);
                runFirst = v;
                lineIndex = Math.Min(lineIndex + 1, lines - 1);
            }
            else if (Char(layout, v).IsRTL != Char(layout, runFirst).IsRTL)
            {
                // Drawn before runLast advances, so the finished run ends at the previous
                // character and the new one starts here.
                DrawSelectionRect(vh, layout, runFirst, runLast, current, colour, offset);
                runFirst = v;
            }
            runLast = v;
        }
        InputFieldLineData last = layout.InputFieldLines.Items[lineIndex];
        // The loop draws a run only when the next one begins, so the last run is still open here.
        DrawSelectionRect(vh, layout, runFirst, runLast, last, colour, offset);

        // The character at the moving end: b is exclusive after a forward selection, so b - 1 is
        // meant there, while a backward one starts at b itself.
        int p = b >= a ? b - 1 : b;
        p = Math.Max(p, 0);
        bool r = Char(layout, runFirst).IsRTL;
        bool backwards = b < a;
        InputFieldCharData pc = Char(layout, p);
        // Picks the outer edge at the moving end: X2 for left-to-right forwards or right-to-left
        // backwards, X1 for the other two. The direction is that of the last run drawn.
        float x = r == backwards ? pc.X2 : pc.X1;
        InputFieldLineData pLine = layout.InputFieldLines.Items[DetermineCharacterLine(p, layout)];
        float k = 1f / Ppu;
        UpdateTextComponentPositionToContainSelection(new Vector2(x * k, pLine.Y2 * k), (pLine.Y2 - pLine.Y1) * k);
    }

    private void DrawSelectionRect(VertexHelper vh, ITextLayoutEngine layout, int first, int last, InputFieldLineData line, Color32 colour, Vector2 offset)
    {
        InputFieldCharData f = Char(layout, first), l = Char(layout, last);
        // In a right-to-left run the first character is the rightmost, so the left edge comes from
        // the last one.
        float left = f.IsRTL ? l.X1 : f.X1;
        float right = f.IsRTL ? f.X2 : l.X2;
        float k = 1f / Ppu;
        // Several rectangles share one helper, so the triangle indices have to start from the
        // vertices already present.
        int start = vh.CurrentVertCount;
        vh.AddVert(new Vector3(new Vector2(left * k, line.Y2 * k) + offset, 0f), colour, Vector2.Zero);
        vh.AddVert(new Vector3(new Vector2(right * k, line.Y2 * k) + offset, 0f), colour, Vector2.Zero);
        vh.AddVert(new Vector3(new Vector2(right * k, line.Y1 * k) + offset, 0f), colour, Vector2.Zero);
        vh.AddVert(new Vector3(new Vector2(left * k, line.Y1 * k) + offset, 0f), colour, Vector2.Zero);
        vh.AddTriangle(start, start + 1, start + 2);
        vh.AddTriangle(start + 2, start + 3, start);
    }

    // ---- scrolling ----

    /// <summary>Moves the text inside the viewport so that the caret (or the selection's moving end) stays visible.</summary>
    protected void UpdateTextComponentPositionToContainSelection(Vector2 target, float lineHeight)
    {
        if (m_TextComponent?.RectTransform is not RectTransform text || m_TextViewport == null)
            return;
        Vector2 shift;
        // After a deletion the text shifts by as much as the caret moved back, keeping the caret
        // still on screen: from 120 to 110 the text moves 10 to the right. The flag is used up by
        // this one scroll.
        if (m_isLastActionDelete)
        {
            shift = m_LastTargetPosition - target;
            m_isLastActionDelete = false;
        }
        else
        {
            // the target in the viewport's space: the text's local point through both transforms
            Matrix4x4 toViewport = text.WorldMatrix * m_TextViewport.WorldToLocal;
            Vector3 p = Vector3.Transform(new Vector3(target, 0f), toViewport);
            Rect view = m_TextViewport.Rect;
            // Inside the view the clamp changes nothing and the shift is 0; with a view from 0 to
            // 200 and the caret at 230 the shift is -30.
            float x = Math.Clamp(p.X, view.XMin, view.XMax);
            // The point is the top of the line, so the lower limit is raised by the line's height
            // to keep the whole line in view. The inner minimum stops that limit from passing the
            // upper one, which would make Clamp throw, when the line is taller than the view.
            float y = Math.Clamp(p.Y, Math.Min(view.YMin + lineHeight, view.YMax), view.YMax);
            shift = new Vector2(x - p.X, y - p.Y);
        }
        // Stored on both paths, and only after the deletion branch has read the old value.
        m_LastTargetPosition = target;
        Vector2 size = m_TextComponent.CachedITextLayoutEngine.ComputedDimension / Ppu;
        Vector2 viewSize = m_TextViewport.Rect.Size;
        // Splits the alignment into a 3 by 3 grid: column 0 is left and row 0 is top, so value 5
        // means column 2, row 1.
        int column = (int)m_TextComponent.alignment % 3, row = (int)m_TextComponent.alignment / 3;
        Vector2 position = text.AnchoredPosition + shift;
        // Stops the text from scrolling past its own ends. For a view of 100 and a text of 160, x
        // may range from -60 to 0 at the left, -30 to 30 centred, and 0 to 60 at the right. A text
        // that fits is held at 0. The y limits follow the same scheme with top and bottom swapped.
        position.X = Math.Clamp(position.X, Math.Min(viewSize.X - size.X, 0f) * (1f - column / 2f), Math.Max(size.X - viewSize.X, 0f) * column / 2f);
        position.Y = Math.Clamp(position.Y, Math.Min(viewSize.Y - size.Y, 0f) * row / 2f, Math.Max(size.Y - viewSize.Y, 0f) * (1f - row / 2f));
        if (!Same(position, text.AnchoredPosition))
            text.AnchoredPosition = position;
        // The caret object is a sibling, not a child, in the usual case, so it has to be moved
        // after the text.
        AssignPositioningIfNeeded();
    }

    // ---- blink ----

    /// <summary>Shows the caret and restarts its blink.</summary>
    protected void SetCaretVisible()
    {
        if (!m_AllowInput)
            return;
        m_CaretVisible = true;
        // Restarting the period keeps the caret solid while the user types or moves it.
        m_BlinkStartTime = Host.Time.UnscaledTime;
        SetCaretActive();
    }

    protected void SetCaretActive()
    {
        if (!m_AllowInput)
            return;
        // Arms the blink but does not step it; LateUpdate does that through StepBlink.
        if (m_CaretBlinkRate > 0f)
        {
            m_Blinking = true;
        }
        else
        {
            m_Blinking = false;
            m_CaretVisible = true;
        }
        MarkGeometryAsDirty();
    }

    /// <summary>One blink step: the caret shows for the first half of each period since the last edit.</summary>
    private void StepBlink()
    {
        if (!m_Blinking)
            return;
        if (!m_AllowInput || m_CaretBlinkRate <= 0f)
        {
            m_Blinking = false;
            return;
        }
        float period = 1f / m_CaretBlinkRate;
        // At rate 2 the period is 0.5 s: 0.6 s after the start the remainder is 0.1 and the caret
        // shows, while at 0.3 s it is hidden.
        bool visible = (Host.Time.UnscaledTime - m_BlinkStartTime) % period < period / 2f;
        // Rebuilds are requested at the two changes of a period, not each frame.
        if (visible == m_CaretVisible)
            return;
        m_CaretVisible = visible;
        // The highlight does not depend on the phase, so a selection needs no rebuild; the phase
        // itself is still kept up to date.
        if (!hasSelection)
            MarkGeometryAsDirty();
    }

    // ---- layout element ----

    public virtual float MinWidth => 5f;
    public virtual float PreferredWidth => m_TextComponent == null ? 0f : m_TextComponent.PreferredWidth;
    public virtual float FlexibleWidth => -1f;
    public virtual float MinHeight => 0f;
    public virtual float PreferredHeight => m_TextComponent == null ? 0f : m_TextComponent.PreferredHeight;
    public virtual float FlexibleHeight => -1f;
    public virtual int LayoutPriority => 1;

    public virtual void CalculateLayoutInputHorizontal()
    {
    }

    public virtual void CalculateLayoutInputVertical()
    {
    }
}

/// <summary>The caret object's graphic: it builds no geometry (the field fills its renderer), and a
/// valid clip rectangle never hides it.</summary>
internal sealed class SmartTextInputSelectionCaret : MaskableGraphic
{
    /// <summary>
    /// Lets pointer hits pass to the field, since this graphic covers the same area as the text.
    /// </summary>
    public SmartTextInputSelectionCaret() => RaycastTarget = false;

    protected override void UpdateGeometry()
    {
    }

    public override void Cull(Rect clipRect, bool validRect)
    {
        // Culling is lifted without testing the rectangle; an invalid rectangle is left to the
        // base class.
        if (validRect)
        {
            SetCulled(false);
            return;
        }
        base.Cull(clipRect, validRect);
    }
}

/*
 * Turns the current line of a text walk into vertices, inline image rectangles and the caches kept
 * for an input field. GenerateDisplayOrder fills the line's DisplayOrder with pairs of an entry
 * index and a right-to-left flag; DrawLine then steps a pen through those pairs, and DrawCharacter
 * emits each entry. The line itself comes from LineWalk, while the vertex buffer, character count
 * and last material index carry on from line to line. When the raw-index map is kept,
 * GenerateDisplayOrder has to run before DrawLine for the same line, because it reads the visible
 * cache's length before DrawLine grows it.
 */
using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Tarnwick.Localisation;
using Tarnwick.Logging;
using UIVertex = Engine.UI.UIVertex;

namespace Tarnwick.UI.SmartText;

internal abstract partial class ATextLayoutEngine<Font>
{
    /// <summary>Fills the display order of the current line, whose raw range is [startIndex, endIndex),
    /// and the input field's raw-index map.</summary>
    protected void GenerateDisplayOrder(int startIndex, int endIndex)
    {
        TextLayoutWalkState w = LineWalk;
        BidiContext context = m_bidiContext!;
        int n = w.LineCharInfoCache.Length;
        if (context.IsBidi)
        {
            if (endIndex > context.Length)
            {
                // the end-of-text entry sits just after the text: it reads as a paragraph end at the paragraph's level
                context.Text[context.Length] = '\u2029';
                context.EmbeddingLevels[context.Length] = context.GetParagraphLevel(context.Length);
                // At most one position past the text is kept: with a length of 10, an endIndex of
                // 12 becomes 11. Both context arrays need room for that extra slot.
                endIndex = Math.Min(endIndex, context.Length + 1);
            }
            sbyte level = context.GetParagraphLevel(startIndex);
            BidiLineReordering.ResolveDisplayOrder(new BidiContextSegment(context, startIndex, endIndex), level, w.SkipList, w.DisplayOrder);
            // DrawLine uses each pair to index the line's entries, so the order has to hold
            // exactly one pair per entry.
            if (w.DisplayOrder.Count != n)
            {
                Log.Error(LogID.UI, "Unexpected display order length when trying to render text: {0}", LineIndices());
                // the line is then drawn in logical order
                SetLogicalDisplayOrder(n);
            }
        }
        else
        {
            SetLogicalDisplayOrder(n);
        }

        SimpleDynamicArray<int>? map = m_cachedInputFieldRawTextToVisibleTextCharIndex;
        if (map != null && endIndex > startIndex)
        {
            if (map.Length < endIndex)
                map.Resize(endIndex);
            int[] items = map.Items;
            // visible indexes continue from the entries of the lines drawn before this one
            int v = m_cachedInputFieldVisibleTextCharData?.Length ?? 0;
            // The skip list has to be in ascending order, since this scan and the loop below pass
            // over it only once.
            int skip = 0;
            while (skip < w.SkipList.Count && w.SkipList[skip] < startIndex)
                skip++;
            for (int i = startIndex; i < endIndex; i++)
            {
                // A skipped raw character gets the index of the next visible one. With startIndex
                // 5, endIndex 9, v 3 and skipped indexes 6 and 7, entries 5 to 8 become 3, 4, 4,
                // 4.
                items[i] = v;
                if (skip < w.SkipList.Count && w.SkipList[skip] == i)
                    skip++;
                else
                    v++;
            }
        }
    }

    private void SetLogicalDisplayOrder(int n)
    {
        List<(int, bool)> order = LineWalk.DisplayOrder;
        CollectionsMarshal.SetCount(order, n);
        // The span is taken after SetCount, which can replace the list's storage and leaves new
        // elements unset; the loop therefore writes them all.
        Span<(int, bool)> items = CollectionsMarshal.AsSpan(order);
        for (int i = 0; i < items.Length; i++)
            items[i] = (i, false);
    }

    /// <summary>
    /// Joins the entries' Index values for the log message with no separator, so 72, 105 and -2
    /// read "72105-2".
    /// </summary>
    private string LineIndices()
    {
        TextLayoutWalkState w = LineWalk;
        var builder = new StringBuilder();
        TextLayoutCharData[] items = w.LineCharInfoCache.Items;
        for (int i = 0; i < w.LineCharInfoCache.Length; i++)
            builder.Append(items[i].Index.ToString(CultureInfo.InvariantCulture));
        return builder.ToString();
    }

    /// <summary>Draws the current line in display order, its pen starting at <paramref name="start"/> on the baseline.</summary>
    protected void DrawLine(Vector2 start, float lineHeight, float descentOffset)
    {
        TextLayoutWalkState w = LineWalk;
        int n = w.LineCharInfoCache.Length;
        // Four vertices per entry is the upper limit, as white space and images add none here.
        // Reserving them now lets DrawCharacter write by index without growing the array.
        m_verts.EnsureCapacity(m_verts.Length + 4 * n);
        // a line handed over without a display order of its own is drawn in logical order
        if (w.DisplayOrder.Count != n)
            SetLogicalDisplayOrder(n);

        SimpleDynamicArray<InputFieldCharData>? visible = m_cachedInputFieldVisibleTextCharData;
        SimpleDynamicArray<int>? renderMap = m_cachedInputFieldRenderToVisibleTextCharIndex;
        int first = 0;
        if (visible != null && renderMap != null)
        {
            first = visible.Length;
            // Both caches get their full length before the loop, because right-to-left entries are
            // written out of sequence.
            visible.Resize(first + n);
            renderMap.Resize(first + n);
        }

        UIVertex[] vertices = m_verts.Items;
        int next = m_verts.Length;
        TextLayoutCharData[] entries = w.LineCharInfoCache.Items;
        ReadOnlySpan<(int, bool)> order = CollectionsMarshal.AsSpan(w.DisplayOrder);
        Vector2 pen = start;
        int number = m_charCount;
        if (visible == null || renderMap == null)
        {
            // the usual case, without the input field's caches: a loop with nothing else to keep
            for (int k = 0; k < n; k++)
            {
                // The pen follows display order, but the character number follows logical order:
                // with 10 characters already drawn and the order 2, 1, 0, the numbers passed are
                // 12, 11, 10.
                int d = order[k].Item1;
                ref TextLayoutCharData e = ref entries[d];
                next = DrawCharacter(pen, e, d + number, vertices, next);
                pen.X += e.Advance;
            }
        }
        else
        {
            for (int k = 0; k < n; k++)
            {
                (int d, bool rtl) = order[k];
                ref TextLayoutCharData e = ref entries[d];
                next = DrawCharacter(pen, e, d + number, vertices, next);
                // The two caches point at each other. With first 20 and the order 2, 1, 0, render
                // slot 20 holds 22, and visible entry 22 holds render index 20.
                renderMap.Items[first + k] = first + d;
                visible.Items[first + d] = new InputFieldCharData
                {
                    RawCharIndex = e.CharIndex,
                    RenderOrderCharIndex = first + k,
                    IsRTL = rtl,
                    X1 = pen.X,
                    X2 = pen.X + e.Advance,
                };
                pen.X += e.Advance;
            }
        }
        // White space and images count too, so numbering stays in step with the entries and not
        // with the vertices.
        m_charCount += n;
        m_verts.Length = next;
        if (m_cachedInputFieldLineData != null)
        {
            // Y grows upwards: a baseline at -20, a descent offset of 5 and a height of 24 give Y1
            // -25 and Y2 -1. End is exclusive.
            float bottom = start.Y - descentOffset;
            int line = m_cachedInputFieldLineData.AddEmptyElement(out InputFieldLineData[] lines);
            lines[line] = new InputFieldLineData { Start = first, End = first + n, Y1 = bottom, Y2 = bottom + lineHeight };
        }
    }

    /// <summary>Draws one entry: an image rectangle, nothing for white space, else four vertices.</summary>
    protected int DrawCharacter(Vector2 start, in TextLayoutCharData e, int charNumber, UIVertex[] vertices, int next)
    {
        // Zero and negative values are image indexes negated: 0 is image 0 and -3 is image 3.
        if (e.Index <= 0)
        {
            AddImage(start, e, charNumber);
            return next;
        }
        // Returning before the material check keeps white space from starting a new material run.
        if (char.IsWhiteSpace((char)e.Index))
            return next;
        if (e.MaterialIndex != m_lastMaterialIndex)
        {
            // The buffer's Length is updated only after the whole line, so the position where the
            // new run starts is passed as next.
            MaterialIndexChanged(m_lastMaterialIndex, next);
            m_lastMaterialIndex = e.MaterialIndex;
        }

        float left = start.X + e.MinX, right = start.X + e.MaxX, top = start.Y + e.MaxY, bottom = start.Y + e.MinY;
        // bounds checked once for the four corners
        ref UIVertex corner = ref vertices[next + 3];
        corner = ref Unsafe.Subtract(ref corner, 3);
        if (GlyphVertexWriter.Packed)
        {
            // Takes the same corner order and values as the four writes below, clockwise from the
            // top left; a change to one path has to be matched in the other.
            GlyphVertexWriter.WriteQuad(ref corner, left + e.ShearTop, right + e.ShearTop, right + e.ShearBottom, left + e.ShearBottom,
                top, bottom, e.Color, e.UVMin, e.UVMax, e.Flipped, e.Scale, charNumber);
            return next + 4;
        }
        Vector2 bottomLeft = e.UVMin;
        Vector2 topRight = e.UVMax;
        // Flipping swaps the texture coordinates of the top-left and bottom-right corners only.
        // For UVMin (0.1, 0.2) and UVMax (0.3, 0.6), the top left changes from (0.1, 0.6) to (0.3,
        // 0.2).
        Vector2 topLeft = e.Flipped ? new Vector2(e.UVMax.X, e.UVMin.Y) : new Vector2(e.UVMin.X, e.UVMax.Y);
        Vector2 bottomRight = e.Flipped ? new Vector2(e.UVMin.X, e.UVMax.Y) : new Vector2(e.UVMax.X, e.UVMin.Y);
        var uv1 = new Vector4(charNumber, 0f, 0f, 0f);
        WriteVertex(ref corner, new Vector3(left + e.ShearTop, top, 0f), e.Color, new Vector4(topLeft, 0f, e.Scale), uv1);
        WriteVertex(ref Unsafe.Add(ref corner, 1), new Vector3(right + e.ShearTop, top, 0f), e.Color, new Vector4(topRight, 0f, e.Scale), uv1);
        WriteVertex(ref Unsafe.Add(ref corner, 2), new Vector3(right + e.ShearBottom, bottom, 0f), e.Color, new Vector4(bottomRight, 0f, e.Scale), uv1);
        WriteVertex(ref Unsafe.Add(ref corner, 3), new Vector3(left + e.ShearBottom, bottom, 0f), e.Color, new Vector4(bottomLeft, 0f, e.Scale), uv1);
        return next + 4;
    }

    // kept out of the glyph loop: its mesh record would otherwise be cleared for every glyph drawn
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private void AddImage(Vector2 start, in TextLayoutCharData e, int charNumber)
    {
        AInlineImageSet.InlineImageInfo info = m_imageSet![-e.Index];
        Vector2 s = info.GetSpriteMeshInfo(e.Size, out AInlineImageSet.SpriteMeshInfo mesh);
        // Puts the sprite's pivot on the pen position: a width of 20 with a pivot X of 0.5 shifts
        // it 10 to the left.
        mesh.Offset += start - s * info.Pivot;
        m_images.Add(new InlineImageRect { Image = info.Image, MeshInfo = mesh, CharIndex = charNumber, ImageColour = e.Color });
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static void WriteVertex(ref UIVertex v, Vector3 position, Engine.Rendering.Color32 color, Vector4 uv0, Vector4 uv1)
    {
        // cleared whole first: a few wide stores, then the fields a glyph uses
        v = default;
        v.Position = position;
        v.Color = color;
        v.UV0 = uv0;
        v.UV1 = uv1;
    }
}

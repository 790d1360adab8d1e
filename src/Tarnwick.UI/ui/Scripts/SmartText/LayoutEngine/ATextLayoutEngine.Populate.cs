/*
 * Turns a text and its settings into drawn geometry, doing nothing when neither has changed.
 * Populate picks the base font size, resets the outputs, fills the m_place fields and starts one
 * walk over the text; the walk calls PlaceLine once per finished line. PlaceLine moves the pen
 * down, works out where the line starts and has it drawn, or returns false to stop the walk. Only
 * after the last line is the total height known, so vertical anchoring is done at the end by
 * moving everything drawn with ShiftDown.
 */
using System.Numerics;
using VerticalWrapMode = Engine.UI.VerticalWrapMode;

namespace Tarnwick.UI.SmartText;

internal abstract partial class ATextLayoutEngine<Font>
{
    // Line placement state of the drawing pass (one walk at a time).
    private float m_placeTotalHeight;
    private int m_placeLineCount;
    /// <summary>
    /// Ascent and descent are shares of a line's height that add up to 1.
    /// </summary>
    private float m_placeAscent;
    private float m_placeDescent;
    /// <summary>
    /// Baseline of the latest line; y grows upwards, so each line lowers it.
    /// </summary>
    private float m_placePenY;
    private float m_placeLastLineHeight;
    private float m_placeStartX;
    private float m_placeWidth;
    private float m_placeHeight;
    private float m_placeAlignment;
    private ProcessLineDelegate? m_placeLineCallback;

    /// <summary>Lays the text out and draws it; afterwards the vertices, images, character count,
    /// computed size and input-field caches describe it. An unchanged call keeps the outputs.</summary>
    public void Populate(string text, ATextLayoutSettings<Font> settings, AInlineImageSet? imageSet)
    {
        // The comparison runs even when geometry is cached, because it stands first in the
        // condition.
        if (!HandleTextAndSettingsChanged(text, settings, imageSet) && m_geometryIsCached)
            return;

        ATextLayoutSettings<Font> kept = m_settings!;
        int baseSize;
        if (kept.resizeTextForBestFit)
        {
            baseSize = CalculateBestFitFontSize();
        }
        else
        {
            baseSize = kept.fontSize;
            if (kept.unruntWordFit && kept.horizontalOverflow == HorizontalWrapMode.Wrap)
                CalculateUnruntWidthRatio();
        }

        ResetGeometry();
        // One place beyond the text: the walk closes with an end-of-text entry whose raw index is
        // the text's length.
        if (m_cachedInputFieldRawTextToVisibleTextCharIndex != null)
            m_cachedInputFieldRawTextToVisibleTextCharIndex.Resize(m_bidiContext!.Length + 1);
        PrepareMeshGeneration();
        m_cachedWidth = 0f;

        // placement follows the record the caller passed; anti-orphan fitting may have narrowed it
        Vector2 extents = kept.generationExtents;
        m_placeWidth = extents.X;
        m_placeHeight = extents.Y;
        m_placeTotalHeight = 0f;
        m_placeLineCount = 0;
        m_placeAscent = kept.GetFontAscentRatio();
        m_placeDescent = 1f - m_placeAscent;
        // Starts at the top edge relative to the pivot: a height of 100 gives 50 for a pivot of
        // 0.5 and 0 for a pivot of 1.
        m_placePenY = m_placeHeight * (1f - kept.pivot.Y);
        m_placeLastLineHeight = 0f;
        m_placeStartX = -kept.pivot.X * m_placeWidth;
        // The anchor's remainder by 3 is its column and its quotient its row: 5 gives column 2, so
        // 1 (right), and row 1, so 0.5 (middle) further down.
        m_placeAlignment = ((int)kept.textAnchor % 3) * 0.5f;

        m_placeLineCallback ??= PlaceLine;
        if (kept.horizontalOverflow == HorizontalWrapMode.Wrap)
            TextWalkerWordWrap(baseSize, LayoutMode.Rendering, m_placeLineCallback);
        else
            TextWalker(baseSize, LayoutMode.Rendering, m_placeLineCallback);

        MaterialIndexChanged(m_lastMaterialIndex, m_verts.Length);

        // Top rows need no shift. A box of 100 with 40 of text, anchored in the middle, moves down
        // by 30; text taller than the box gives a negative shift and moves up.
        float v = ((int)kept.textAnchor / 3) * 0.5f;
        if (v > 0f)
        {
            float shift = MathF.Floor(v * (m_placeHeight - m_placeTotalHeight));
            if (shift != 0f)
                ShiftDown(shift);
        }

        // The caller's width goes back on the kept record only now, since the walk wraps against
        // the kept one.
        kept.generationExtents.X = settings.generationExtents.X;
        m_geometryIsCached = true;
        m_sizeIsCached = true;
        m_cachedHeight = m_placeTotalHeight;
    }

    /// <summary>Moves everything drawn by <paramref name="shift"/> down the y axis (up for a negative shift).</summary>
    private void ShiftDown(float shift)
    {
        Engine.UI.UIVertex[] verts = m_verts.Items;
        for (int i = 0; i < m_verts.Length; i++)
            verts[i].Position.Y -= shift;
        for (int i = 0; i < m_images.Count; i++)
        {
            InlineImageRect image = m_images[i];
            image.MeshInfo.Offset.Y -= shift;
            m_images[i] = image;
        }
        if (m_cachedInputFieldLineData != null)
        {
            InputFieldLineData[] lines = m_cachedInputFieldLineData.Items;
            for (int i = 0; i < m_cachedInputFieldLineData.Length; i++)
            {
                lines[i].Y1 -= shift;
                lines[i].Y2 -= shift;
            }
        }
    }

    /// <summary>The line callback of the drawing pass: places each line below the one before and draws it.</summary>
    private bool PlaceLine(float w, float h)
    {
        TextLayoutWalkState walk = m_walk!;
        ATextLayoutSettings<Font> settings = m_settings!;
        float spaced = settings.lineSpacing * h;
        // the first line is judged with the spacing too
        if (settings.verticalOverflow == VerticalWrapMode.Truncate && m_placeHeight < m_placeTotalHeight + spaced)
            return false;

        float step;
        if (m_placeLineCount == 0)
        {
            m_placeTotalHeight = h;
            step = m_placeAscent * h;
        }
        else
        {
            m_placeTotalHeight += spaced;
            // Baseline to baseline: extra spacing, the previous line's descent, then this line's
            // ascent. With ascent 0.8, height 20 and spacing 1.2 that is 4 + 4 + 16 = 24, the
            // spaced height.
            step = (spaced - h) + m_placeLastLineHeight * m_placeDescent + m_placeAscent * h;
        }
        m_placeLineCount++;
        m_placePenY -= step;
        m_placeLastLineHeight = h;

        int n = walk.LineCharInfoCache.Length;
        // A line without entries has already taken its height, so the lines after it still sit
        // lower.
        if (n == 0)
            return true;
        m_cachedWidth = Math.Max(m_cachedWidth, w);

        float penX;
        if (settings.alignByGeometry)
        {
            TextLayoutCharData[] entries = walk.LineCharInfoCache.Items;
            ref TextLayoutCharData first = ref entries[0];
            float leftInk = first.Index <= 0 ? ImageLeftInk(first) : first.MinX;
            // the right ink is that of the last entry drawn: line ends and trailing white space have none
            int last = n - 1;
            // Stops at entry 0, which is used even if it has no ink.
            while (last > 0 && !HasInk(entries[last]))
                last--;
            float before = 0f;
            for (int i = 0; i < last; i++)
                before += entries[i].Advance;
            float rightInk = before + (entries[last].Index <= 0 ? ImageRightInk(entries[last]) : entries[last].MaxX);
            float geometricWidth = rightInk - leftInk;
            // Subtracting the left ink puts the ink itself, not the pen, on the aligned position:
            // ink from 2 to 102 centred in a box of 200 starting at -100 gives a pen of -52 and
            // ink from -50.
            penX = -leftInk + MathF.Floor(m_placeStartX + (m_placeWidth - geometricWidth) * m_placeAlignment);
        }
        else
        {
            penX = MathF.Floor(m_placeStartX + (m_placeWidth - w) * m_placeAlignment);
        }

        DrawLine(new Vector2(penX, m_placePenY), h, m_placeDescent * h);
        return true;
    }

    private static bool HasInk(in TextLayoutCharData e) => e.Index <= 0 || !char.IsWhiteSpace((char)e.Index);

    // an image's ink is its drawn rectangle, placed as the output places it
    private float ImageLeftInk(in TextLayoutCharData e)
    {
        // Image entries store the negated image index, so negating again finds the image; they are
        // made only when there is an image set.
        AInlineImageSet.InlineImageInfo info = m_imageSet![-e.Index];
        float spriteWidth = info.GetSpriteMeshInfo(e.Size, out AInlineImageSet.SpriteMeshInfo mesh).X;
        return mesh.Offset.X - spriteWidth * info.Pivot.X;
    }

    private float ImageRightInk(in TextLayoutCharData e)
    {
        AInlineImageSet.InlineImageInfo info = m_imageSet![-e.Index];
        float spriteWidth = info.GetSpriteMeshInfo(e.Size, out AInlineImageSet.SpriteMeshInfo mesh).X;
        return spriteWidth + mesh.Offset.X - spriteWidth * info.Pivot.X;
    }
}

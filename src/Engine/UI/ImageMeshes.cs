/*
 * Builds the vertices for each image type from the image's drawing rectangle, sprite texture
 * coordinates and colour. Image.OnPopulateMesh calls Simple, Sliced, Tiled or Filled, and each
 * clears the helper before adding geometry, so a builder replaces what was there. All but the
 * partial radial fills are made of quads through AddQuad. Partial radial fills go to RadialFan,
 * which works in a unit square: BoxHit finds points on its rim, NextCornerAngle finds the corners
 * between them, and AddPoint maps the result to positions and texture coordinates. No state is
 * kept between calls.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>The mesh builders of <see cref="Image"/>. Positions are in the rectangle's space; nothing is allocated.</summary>
internal static class ImageMeshes
{
    /// <summary>The most tiles a tiled image draws; past it the tiles grow so the mesh stays in bounds.</summary>
    private const int MaxTileQuads = (Mesh.MaxVertices - 1) / 4;

    public static void Simple(VertexHelper vh, Image image, bool preserveAspect)
    {
        Vector4 v = image.GetDrawingDimensions(preserveAspect);
        Vector4 uv = SpriteUtility.GetOuterUV(image.ActiveSprite);
        Color32 c = image.Color.ToColor32();
        vh.Clear();
        AddQuad(vh, new Vector2(v.X, v.Y), new Vector2(v.Z, v.W), c, new Vector2(uv.X, uv.Y), new Vector2(uv.Z, uv.W));
    }

    /// <summary>Borders wider than the rectangle shrink in proportion, per axis.</summary>
    public static Vector4 GetAdjustedBorders(Vector4 border, Rect rect)
    {
        for (int axis = 0; axis < 2; axis++)
        {
            float size = axis == 0 ? rect.Width : rect.Height;
            float sum = axis == 0 ? border.X + border.Z : border.Y + border.W;
            // Example: borders of 30 and 10 in a width of 20 give a ratio of 0.5 and become 15 and
            // 5, which fill the width and leave no centre. Borders that fit are left as they are,
            // and the test on the sum keeps the division from meeting zero.
            if (size < sum && sum != 0f)
            {
                float ratio = size / sum;
                if (axis == 0)
                {
                    border.X *= ratio;
                    border.Z *= ratio;
                }
                else
                {
                    border.Y *= ratio;
                    border.W *= ratio;
                }
            }
        }
        return border;
    }

    public static void Sliced(VertexHelper vh, Image image)
    {
        // With no borders the nine parts would collapse into one, so a single quad is drawn. The
        // aspect setting is passed as false because slicing fills the whole rectangle.
        if (!image.HasBorder)
        {
            Simple(vh, image, false);
            return;
        }
        Sprite s = image.ActiveSprite!;
        Vector4 outer = SpriteUtility.GetOuterUV(s), inner = SpriteUtility.GetInnerUV(s);
        // Pixels per canvas unit with the image's multiplier included: a larger value makes
        // borders and padding thinner on screen.
        float ppu = image.PixelsPerUnit * image.PixelsPerUnitMultiplier;
        Vector4 padding = SpriteUtility.GetPadding(s) / ppu;
        Rect rect = image.GetPixelAdjustedRect();
        Vector4 border = GetAdjustedBorders(s.Border / ppu, rect);

        // Four cut lines per axis, from low to high: outer edge, inner border, inner border, outer
        // edge. X and Y of an entry are used independently, so these four points describe the full
        // four by four grid.
        Span<Vector2> verts = stackalloc Vector2[4];
        Span<Vector2> uvs = stackalloc Vector2[4];
        // The outer cuts are moved in by the sprite's padding, while the inner cuts are measured
        // from the rectangle's own edges.
        verts[0] = new Vector2(padding.X, padding.Y);
        verts[3] = new Vector2(rect.Width - padding.Z, rect.Height - padding.W);
        verts[1] = new Vector2(border.X, border.Y);
        verts[2] = new Vector2(rect.Width - border.Z, rect.Height - border.W);
        // The cuts were measured from the rectangle's lower left corner; this moves them into the
        // rectangle's space.
        for (int i = 0; i < 4; i++)
            verts[i] += rect.Min;
        uvs[0] = new Vector2(outer.X, outer.Y);
        uvs[1] = new Vector2(inner.X, inner.Y);
        uvs[2] = new Vector2(inner.Z, inner.W);
        uvs[3] = new Vector2(outer.Z, outer.W);

        Color32 c = image.Color.ToColor32();
        vh.Clear();
        for (int x = 0; x < 3; x++)
        {
            for (int y = 0; y < 3; y++)
            {
                // Only the middle cell depends on FillCenter, leaving a frame when it is off.
                if (!image.FillCenter && x == 1 && y == 1)
                    continue;
                AddQuad(vh, new Vector2(verts[x].X, verts[y].Y), new Vector2(verts[x + 1].X, verts[y + 1].Y), c,
                    new Vector2(uvs[x].X, uvs[y].Y), new Vector2(uvs[x + 1].X, uvs[y + 1].Y));
            }
        }
    }

    public static void Tiled(VertexHelper vh, Image image)
    {
        Sprite s = image.ActiveSprite!;
        Vector4 outer = SpriteUtility.GetOuterUV(s), inner = SpriteUtility.GetInnerUV(s);
        Vector4 spriteBorder = s.Border;
        Vector2 spriteSize = s.Rect.Size;
        float ppu = image.PixelsPerUnit * image.PixelsPerUnitMultiplier;
        Rect rect = image.GetPixelAdjustedRect();
        // One tile is the part of the sprite between its borders, in canvas units: 64 pixels with
        // borders of 8 on both sides at 2 pixels per unit give 24.
        float tileWidth = (spriteSize.X - spriteBorder.X - spriteBorder.Z) / ppu;
        float tileHeight = (spriteSize.Y - spriteBorder.Y - spriteBorder.W) / ppu;
        Vector4 border = GetAdjustedBorders(spriteBorder / ppu, rect);

        // The area between the borders, measured from the rectangle's lower left corner; o is
        // added only when quads are made.
        float xMin = border.X, xMax = rect.Width - border.Z;
        float yMin = border.Y, yMax = rect.Height - border.W;
        // When the borders use up the whole sprite there is no middle to repeat, so one tile spans
        // the gap. If the gap is empty as well, the size stays at zero or below and the checks
        // before the loops skip them.
        if (tileWidth <= 0f)
            tileWidth = xMax - xMin;
        if (tileHeight <= 0f)
            tileHeight = yMax - yMin;

        // keep the quad count within one mesh: grow the tiles when there would be too many
        if (tileWidth > 0f && tileHeight > 0f)
        {
            // Counted in double because tiny tiles in a large rectangle could give numbers too
            // large for an integer.
            double nx = Math.Ceiling((xMax - xMin) / tileWidth), ny = Math.Ceiling((yMax - yMin) / tileHeight);
            // Each row of tiles adds a left and a right quad, each column a bottom and a top one,
            // and the corners add four.
            double edges = image.HasBorder ? 2 * (nx + ny) + 4 : 0;
            double total = (image.FillCenter ? nx * ny : 0) + edges;
            if (total > MaxTileQuads)
            {
                // The number of centre tiles falls with the square of their size, hence the root;
                // the extra one percent leaves room for rounding. At four times the limit, tiles
                // grow to 2.02 times their size on both axes.
                double scale = Math.Sqrt(total / MaxTileQuads) * 1.01;
                tileWidth *= (float)scale;
                tileHeight *= (float)scale;
            }
        }

        Color32 c = image.Color.ToColor32();
        Vector2 o = rect.Min;
        vh.Clear();
        // The tile sizes must be above zero, or the loops below would never advance.
        if (image.FillCenter && tileWidth > 0f && tileHeight > 0f)
        {
            for (float y0 = yMin; y0 < yMax; y0 += tileHeight)
            {
                // The last row is cut at the border, and its texture is cut by the same share
                // instead of being squeezed. In a height of 50 with tiles of 20, the third row is
                // 10 tall and shows the lower half of the tile.
                float y1 = MathF.Min(y0 + tileHeight, yMax);
                float vMax = inner.Y + (inner.W - inner.Y) * (y1 - y0) / tileHeight;
                for (float x0 = xMin; x0 < xMax; x0 += tileWidth)
                {
                    float x1 = MathF.Min(x0 + tileWidth, xMax);
                    float uMax = inner.X + (inner.Z - inner.X) * (x1 - x0) / tileWidth;
                    AddQuad(vh, o + new Vector2(x0, y0), o + new Vector2(x1, y1), c, new Vector2(inner.X, inner.Y), new Vector2(uMax, vMax));
                }
            }
        }
        if (!image.HasBorder)
            return;

        // left and right columns repeat up the height; bottom and top rows along the width
        if (tileHeight > 0f)
        {
            // Uses the same steps and the same cut as the centre rows, so the side pieces line up
            // with the tiles next to them. They are drawn whether or not the centre is filled.
            for (float y0 = yMin; y0 < yMax; y0 += tileHeight)
            {
                float y1 = MathF.Min(y0 + tileHeight, yMax);
                float vMax = inner.Y + (inner.W - inner.Y) * (y1 - y0) / tileHeight;
                // A side without a border has no width to draw, so its quad is left out.
                if (border.X > 0f)
                    AddQuad(vh, o + new Vector2(0f, y0), o + new Vector2(xMin, y1), c, new Vector2(outer.X, inner.Y), new Vector2(inner.X, vMax));
                if (border.Z > 0f)
                    AddQuad(vh, o + new Vector2(xMax, y0), o + new Vector2(rect.Width, y1), c, new Vector2(inner.Z, inner.Y), new Vector2(outer.Z, vMax));
            }
        }
        if (tileWidth > 0f)
        {
            // Bottom and top pieces follow the centre's columns in the same way: the texture
            // repeats along the width and is cut in the last column.
            for (float x0 = xMin; x0 < xMax; x0 += tileWidth)
            {
                float x1 = MathF.Min(x0 + tileWidth, xMax);
                float uMax = inner.X + (inner.Z - inner.X) * (x1 - x0) / tileWidth;
                if (border.Y > 0f)
                    AddQuad(vh, o + new Vector2(x0, 0f), o + new Vector2(x1, yMin), c, new Vector2(inner.X, outer.Y), new Vector2(uMax, inner.Y));
                if (border.W > 0f)
                    AddQuad(vh, o + new Vector2(x0, yMax), o + new Vector2(x1, rect.Height), c, new Vector2(inner.X, inner.W), new Vector2(uMax, outer.W));
            }
        }
        // corners
        if (border.X > 0f && border.Y > 0f)
            AddQuad(vh, o, o + new Vector2(xMin, yMin), c, new Vector2(outer.X, outer.Y), new Vector2(inner.X, inner.Y));
        // A corner exists only where both of its borders do. It is drawn once, unrepeated, with
        // the texture between the sprite's outer and inner rectangles.
        if (border.Z > 0f && border.Y > 0f)
            AddQuad(vh, o + new Vector2(xMax, 0f), o + new Vector2(rect.Width, yMin), c, new Vector2(inner.Z, outer.Y), new Vector2(outer.Z, inner.Y));
        if (border.X > 0f && border.W > 0f)
            AddQuad(vh, o + new Vector2(0f, yMax), o + new Vector2(xMin, rect.Height), c, new Vector2(outer.X, inner.W), new Vector2(inner.X, outer.W));
        if (border.Z > 0f && border.W > 0f)
            AddQuad(vh, o + new Vector2(xMax, yMax), o + new Vector2(rect.Width, rect.Height), c, new Vector2(inner.Z, inner.W), new Vector2(outer.Z, outer.W));
    }

    public static void Filled(VertexHelper vh, Image image)
    {
        // Clearing comes before the early return, so an amount near zero leaves an empty mesh and
        // not the previous one.
        vh.Clear();
        float amount = image.FillAmount;
        if (amount < 0.001f)
            return;
        Vector4 v = image.GetDrawingDimensions(image.PreserveAspect);
        Vector4 uv = SpriteUtility.GetOuterUV(image.ActiveSprite);
        Color32 c = image.Color.ToColor32();
        int origin = image.FillOrigin;
        // Straight fills are finished inside this switch and return; radial methods match no case
        // and continue below.
        switch (image.FillMethod)
        {
            case Image.FillMethods.Horizontal:
            {
                // Position and texture are cut by the same share, so the sprite is revealed and
                // not squashed. For a rectangle from 0 to 200 with u from 0 to 1, amount 0.25 and
                // origin 1 leave 150 to 200 with u from 0.75 to 1.
                float fill = (v.Z - v.X) * amount, fillUV = (uv.Z - uv.X) * amount;
                if (origin == 1)
                {
                    v.X = v.Z - fill;
                    uv.X = uv.Z - fillUV;
                }
                else
                {
                    v.Z = v.X + fill;
                    uv.Z = uv.X + fillUV;
                }
                AddQuad(vh, new Vector2(v.X, v.Y), new Vector2(v.Z, v.W), c, new Vector2(uv.X, uv.Y), new Vector2(uv.Z, uv.W));
                return;
            }
            case Image.FillMethods.Vertical:
            {
                float fill = (v.W - v.Y) * amount, fillUV = (uv.W - uv.Y) * amount;
                // Origin 1 keeps the top edge and raises the bottom; any other value keeps the
                // bottom and lowers the top.
                if (origin == 1)
                {
                    v.Y = v.W - fill;
                    uv.Y = uv.W - fillUV;
                }
                else
                {
                    v.W = v.Y + fill;
                    uv.W = uv.Y + fillUV;
                }
                AddQuad(vh, new Vector2(v.X, v.Y), new Vector2(v.Z, v.W), c, new Vector2(uv.X, uv.Y), new Vector2(uv.Z, uv.W));
                return;
            }
        }

        // A complete radial fill covers the whole rectangle whatever its origin or direction, so
        // one quad replaces the fan.
        if (amount >= 1f)
        {
            AddQuad(vh, new Vector2(v.X, v.Y), new Vector2(v.Z, v.W), c, new Vector2(uv.X, uv.Y), new Vector2(uv.Z, uv.W));
            return;
        }

        // radial fills: a fan from the pie's centre over the part of the rectangle the swept angle covers
        Vector2 centre;
        // Angles are in degrees, 0 pointing right and 90 up; a positive sweep turns
        // counter-clockwise. The centre is in unit square coordinates with the lower left at the
        // origin.
        float start, sweep;
        switch (image.FillMethod)
        {
            case Image.FillMethods.Radial90:
            {
                // The remainder of a negative number is negative in C#, so 4 is added and the
                // remainder taken again: -1 becomes 3 and 5 becomes 1.
                int corner = ((origin % 4) + 4) % 4;
                centre = corner switch { 0 => new(0f, 0f), 1 => new(0f, 1f), 2 => new(1f, 1f), _ => new(1f, 0f) };
                // The lowest angle of the quarter turn that points into the square from this
                // corner: from the top left one that is 270 to 360.
                float lo = corner switch { 0 => 0f, 1 => 270f, 2 => 180f, _ => 90f };
                // A clockwise fill starts at the quarter's upper end and turns back. From the
                // bottom left with amount 0.5 it starts at 90 and sweeps -45, covering the
                // triangle between the left side and the diagonal.
                start = image.FillClockwise ? lo + 90f : lo;
                sweep = (image.FillClockwise ? -90f : 90f) * amount;
                break;
            }
            case Image.FillMethods.Radial180:
            {
                int edge = ((origin % 4) + 4) % 4;
                centre = edge switch { 0 => new(0.5f, 0f), 1 => new(0f, 0.5f), 2 => new(0.5f, 1f), _ => new(1f, 0.5f) };
                // The lowest angle of the half turn facing into the square from this edge, so the
                // pie opens away from the edge its centre lies on: from the left edge it runs from
                // 270 to 450, which is straight down round to straight up.
                float lo = edge switch { 0 => 0f, 1 => 270f, 2 => 180f, _ => 90f };
                start = image.FillClockwise ? lo + 180f : lo;
                sweep = (image.FillClockwise ? -180f : 180f) * amount;
                break;
            }
            default:
            {
                int side = ((origin % 4) + 4) % 4;
                centre = new Vector2(0.5f, 0.5f);
                // Both directions start on the same side here, because a full turn has no lower or
                // upper end to choose from.
                start = side switch { 0 => 270f, 1 => 0f, 2 => 90f, _ => 180f };
                sweep = (image.FillClockwise ? -360f : 360f) * amount;
                break;
            }
        }
        RadialFan(vh, v, uv, c, centre, start, sweep);
    }

    /// <summary>
    /// The part of the unit square swept by a ray from <paramref name="centre"/> turning from
    /// <paramref name="startDegrees"/> through <paramref name="sweepDegrees"/>, as a triangle fan,
    /// mapped onto the drawing rectangle and the texture rectangle.
    /// </summary>
    private static void RadialFan(VertexHelper vh, Vector4 v, Vector4 uv, Color32 c, Vector2 centre, float startDegrees, float sweepDegrees)
    {
        // Indices count from the helper's current vertex count, so the fan stays correct if
        // vertices are already there.
        int first = vh.CurrentVertCount;
        AddPoint(vh, v, uv, c, centre);
        Vector2 previous = BoxHit(centre, startDegrees);
        AddPoint(vh, v, uv, c, previous);
        int previousIndex = first + 1;
        float end = startDegrees + sweepDegrees;
        // Only the sign of the sweep matters here; it sets the direction in which corners are
        // sought and the end is tested.
        float step = sweepDegrees > 0f ? 1f : -1f;
        // walk through the square's corner directions between start and end so the fan hugs the corners
        float angle = startDegrees;
        // Each pass adds one rim point and one triangle joining it to the centre and the previous
        // point. Half a clockwise turn from the bottom, 270 to 90 round the middle, stops at 225,
        // 135 and 90: three triangles covering the left half exactly.
        while (true)
        {
            float next = NextCornerAngle(centre, angle, step);
            // A corner lying exactly at the end counts as the last step, which avoids an extra
            // triangle without area.
            bool last = step > 0f ? next >= end : next <= end;
            float at = last ? end : next;
            Vector2 p = BoxHit(centre, at);
            AddPoint(vh, v, uv, c, p);
            int index = vh.CurrentVertCount - 1;
            vh.AddTriangle(first, previousIndex, index);
            previousIndex = index;
            if (last)
                break;
            angle = at;
        }
    }

    /// <summary>The next direction (in the walk's sense) from the centre to a corner of the unit square.</summary>
    private static float NextCornerAngle(Vector2 centre, float from, float step)
    {
        // A full turn is the farthest any corner can be, so it is the starting bound that the
        // nearer corners replace.
        float best = from + step * 360f;
        for (int i = 0; i < 4; i++)
        {
            var corner = new Vector2(i == 1 || i == 2 ? 1f : 0f, i >= 2 ? 1f : 0f);
            Vector2 d = corner - centre;
            // For a quarter fill the centre is itself a corner, and that corner has no direction
            // from the centre.
            if (d.LengthSquared() < 1e-12f)
                continue;
            float a = MathF.Atan2(d.Y, d.X) * (180f / MathF.PI);
            // the first occurrence of this direction strictly past 'from' in the walk's sense
            float delta = (a - from) % 360f;
            if (step > 0f)
            {
                // The tolerance pushes the corner the walk now stands on a full turn away. Without
                // it, rounding could return the same angle again and the walk would stall.
                if (delta <= 1e-4f)
                    delta += 360f;
                best = MathF.Min(best, from + delta);
            }
            else
            {
                // The mirror case for clockwise walks: differences are brought below zero, and the
                // largest result is the nearest corner.
                if (delta >= -1e-4f)
                    delta -= 360f;
                best = MathF.Max(best, from + delta);
            }
        }
        return best;
    }

    /// <summary>Where a ray from the centre at an angle leaves the unit square.</summary>
    private static Vector2 BoxHit(Vector2 centre, float degrees)
    {
        float r = degrees * (MathF.PI / 180f);
        float dx = MathF.Cos(r), dy = MathF.Sin(r);
        // Float cosine of 90 degrees is a tiny negative number, not zero. From a centre on the
        // left side, the test against that side would then give a distance of 0 and the hit would
        // be the centre itself, so tiny components are set to zero.
        if (MathF.Abs(dx) < 1e-6f) dx = 0f;
        if (MathF.Abs(dy) < 1e-6f) dy = 0f;
        float t = float.MaxValue;
        // Each test gives the distance to the side the ray is heading for, and the smallest is
        // where it leaves first. From the middle at 45 degrees both distances are about 0.707,
        // which gives the corner (1, 1).
        if (dx > 0f) t = MathF.Min(t, (1f - centre.X) / dx);
        if (dx < 0f) t = MathF.Min(t, -centre.X / dx);
        if (dy > 0f) t = MathF.Min(t, (1f - centre.Y) / dy);
        if (dy < 0f) t = MathF.Min(t, -centre.Y / dy);
        if (t == float.MaxValue)
            t = 0f;
        var p = new Vector2(centre.X + dx * t, centre.Y + dy * t);
        // Rounding can put the point slightly outside the square; the clamp keeps positions and
        // texture coordinates within their rectangles.
        return Vector2.Clamp(p, Vector2.Zero, Vector2.One);
    }

    /// <summary>
    /// The same fraction is applied to the drawing and the texture rectangle, so each fan point
    /// shows the part of the sprite that a full quad would show there.
    /// </summary>
    private static void AddPoint(VertexHelper vh, Vector4 v, Vector4 uv, Color32 c, Vector2 f) =>
        vh.AddVert(new Vector3(v.X + (v.Z - v.X) * f.X, v.Y + (v.W - v.Y) * f.Y, 0f), c,
            new Vector2(uv.X + (uv.Z - uv.X) * f.X, uv.Y + (uv.W - uv.Y) * f.Y));

    /// <summary>A quad: vertices (min), (min x, max y), (max), (max x, min y), triangles (0, 1, 2), (2, 3, 0).</summary>
    internal static void AddQuad(VertexHelper vh, Vector2 min, Vector2 max, Color32 c, Vector2 uvMin, Vector2 uvMax)
    {
        vh.AddQuad(min, max, c, uvMin, uvMax);
    }
}

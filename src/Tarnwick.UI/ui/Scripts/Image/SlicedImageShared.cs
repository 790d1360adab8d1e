/*
 * Holds the stateless geometry and alpha sampling behind the sliced images. Mesh building uses
 * GetAdjustedBorders, GetDrawingDimensions and AddQuad. A hit test is a chain: TryLocalPoint turns
 * the screen point into rectangle coordinates, MapSliced or MapSimple into sprite pixels,
 * SpritePixelToUV into texture coordinates, and AlphaAccepts compares the sampled alpha. MapSliced
 * fits its borders with the same GetAdjustedBorders as the meshes.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Rendering;
using Engine.UI;

namespace Tarnwick.UI;

/// <summary>
/// What the sliced image variants share: border fitting, the drawing rectangle, mapping a point of
/// the rectangle into sprite pixels, and the alpha hit test.
/// </summary>
internal static class SlicedImageShared
{
    public const string UnreadableMessage = "Using alphaHitTestMinimumThreshold greater than 0 on Image whose sprite texture cannot be read. ";
    public const string UnreadableSuffix = " Also make sure to disable sprite packing for this sprite.";

    /// <summary>Sprite pixels per canvas unit.</summary>
    public static float PixelsPerUnit(Sprite? sprite, Canvas? canvas, float multiplier = 1f)
    {
        // A missing sprite or canvas counts as 100, so with neither the result is the multiplier
        // itself. A sprite of 200 on a canvas of 100 gives 2, and a 64 pixel border is then 32
        // units wide.
        float spritePpu = sprite?.PixelsPerUnit ?? 100f;
        float reference = canvas?.ReferencePixelsPerUnit ?? 100f;
        return spritePpu * multiplier / reference;
    }

    /// <summary>
    /// Scales borders to the pixel-adjusted rectangle, then shrinks an axis's pair in proportion when
    /// the two do not fit (x first, then y).
    /// </summary>
    public static Vector4 GetAdjustedBorders(Vector4 border, Rect adjustedRect, Rect graphicRect)
    {
        for (int axis = 0; axis < 2; axis++)
        {
            float size = axis == 0 ? adjustedRect.Width : adjustedRect.Height;
            float original = axis == 0 ? graphicRect.Width : graphicRect.Height;
            float a = axis == 0 ? border.X : border.Y, b = axis == 0 ? border.Z : border.W;
            // Keeps borders in step with pixel adjustment: if a width of 100 was adjusted to 101,
            // a border of 10 becomes 10.1. A zero original size skips the scaling, as it would
            // divide by zero.
            if (original != 0f)
            {
                float k = size / original;
                a *= k;
                b *= k;
            }
            float sum = a + b;
            // Borders of 30 and 50 in a size of 40 are halved to 15 and 25, so they meet exactly
            // and leave no centre. The test on sum avoids a division by zero.
            if (size < sum && sum != 0f)
            {
                float k = size / sum;
                a *= k;
                b *= k;
            }
            if (axis == 0)
            {
                border.X = a;
                border.Z = b;
            }
            else
            {
                border.Y = a;
                border.W = b;
            }
        }
        return border;
    }

    /// <summary>The pixel-adjusted rectangle less the sprite's padding, fitted to the sprite's aspect when asked.</summary>
    public static Vector4 GetDrawingDimensions(Sprite? sprite, Rect r, Vector2 pivot, bool shouldPreserveAspect)
    {
        Vector4 p = SpriteUtility.GetPadding(sprite);
        Vector2 s = sprite == null ? Vector2.Zero : sprite.Rect.Size;
        float w = MathF.Round(s.X, MidpointRounding.ToEven), h = MathF.Round(s.Y, MidpointRounding.ToEven);
        if (shouldPreserveAspect && s.X != 0f && s.Y != 0f)
        {
            float a = s.X / s.Y;
            // A sprite wider in shape than the rectangle keeps the width and loses height;
            // otherwise the reverse. The pivot decides where the spare space goes: aspect 2 in 100
            // by 100 gives a height of 50, moved up by 25 at pivot 0.5.
            if (a > r.Width / r.Height)
            {
                float old = r.Height;
                r.Height = r.Width / a;
                r.Y += (old - r.Height) * pivot.Y;
            }
            else
            {
                float old = r.Width;
                r.Width = r.Height * a;
                r.X += (old - r.Width) * pivot.X;
            }
        }
        // Without a sprite, or with one that rounds to no pixels, padding cannot be scaled, so the
        // whole rectangle is used.
        if (w == 0f || h == 0f)
            return new Vector4(r.XMin, r.YMin, r.XMax, r.YMax);
        return new Vector4(r.X + r.Width * p.X / w, r.Y + r.Height * p.Y / h,
            r.X + r.Width * (w - p.Z) / w, r.Y + r.Height * (h - p.W) / h);
    }

    /// <summary>A point of the rectangle (lower left at the origin) in sprite pixels, as a sliced sprite.</summary>
    public static Vector2 MapSliced(Sprite s, Vector2 local, Rect rect, Rect graphicRect, float pixelsPerUnit)
    {
        Vector2 size = s.Rect.Size;
        Vector4 border = s.Border;
        Vector4 B = GetAdjustedBorders(border / pixelsPerUnit, rect, graphicRect);
        var result = new Vector2();
        for (int axis = 0; axis < 2; axis++)
        {
            float p = axis == 0 ? local.X : local.Y;
            float rs = axis == 0 ? rect.Width : rect.Height;
            float ss = axis == 0 ? size.X : size.Y;
            float bMin = axis == 0 ? B.X : B.Y, bMax = axis == 0 ? B.Z : B.W;
            float sMin = axis == 0 ? border.X : border.Y, sMax = axis == 0 ? border.Z : border.W;
            float value;
            // Points in the low border count from the low edge, points in the high border from the
            // high edge, and only the middle is stretched. With one pixel per unit, a 100 pixel
            // sprite, borders of 20 and a width of 200, point 190 maps to 90, and point 100 lies
            // halfway through the middle and maps to 20 + 60 * 0.5 = 50.
            if (p <= bMin)
            {
                value = p;
            }
            else if (rs - p <= bMax)
            {
                value = p - (rs - ss);
            }
            else
            {
                float span = rs - bMax - bMin;
                float t = span > 0f ? Math.Clamp((p - bMin) / span, 0f, 1f) : 0f;
                value = sMin + (ss - sMax - sMin) * t;
            }
            if (axis == 0)
                result.X = value;
            else
                result.Y = value;
        }
        return result;
    }

    public static Vector2 MapSimple(Sprite s, Vector2 local, Rect rect) =>
        new(rect.Width > 0f ? local.X * s.Rect.Width / rect.Width : 0f, rect.Height > 0f ? local.Y * s.Rect.Height / rect.Height : 0f);

    /// <summary>A screen point in the graphic's rectangle, moved so that the pixel-adjusted rectangle's lower left is (0, 0).</summary>
    public static bool TryLocalPoint(Graphic graphic, Vector2 screenPoint, Camera? eventCamera, Rect adjusted, out Vector2 local)
    {
        local = default;
        if (graphic.RectTransform is not RectTransform rt || graphic.Canvas is not Canvas canvas)
            return false;
        Canvas root = canvas.RootCanvas;
        Vector3 world = new(screenPoint, 0f);
        // On an overlay canvas the screen point already serves as the world point. Other modes
        // convert it with the event camera, or the root canvas's camera if none is given.
        if (root.RenderMode != RenderMode.ScreenSpaceOverlay)
        {
            Camera? camera = eventCamera ?? root.WorldCamera;
            if (camera != null)
                world = camera.ScreenToWorldPoint(world);
        }
        // A transform that cannot be inverted, such as one scaled to zero, has no local point, so
        // the hit fails.
        if (!Matrix4x4.Invert(rt.WorldMatrix, out Matrix4x4 toLocal))
            return false;
        Vector3 l = Vector3.Transform(world, toLocal);
        // Local coordinates are relative to the pivot, so the pivot's share of the size is added:
        // with width 100 and pivot 0.5, -50 becomes 0.
        local = new Vector2(l.X + adjusted.Width * rt.Pivot.X, l.Y + adjusted.Height * rt.Pivot.Y);
        return true;
    }

    /// <summary>Texture coordinates of a point in sprite pixels, over the whole texture.</summary>
    public static Vector2 SpritePixelToUV(Sprite s, Vector2 pixel)
    {
        Rect tr = s.TextureRect;
        // Clamped to the sprite so that a point outside it does not sample a neighbour in the same
        // texture. Pixel 16 of 32 in an area starting at 64 of a 256 wide texture gives 80 / 256 =
        // 0.3125.
        float u = (tr.X + tr.Width * Math.Clamp(pixel.X / s.Rect.Width, 0f, 1f)) / s.Texture.Width;
        float v = (tr.Y + tr.Height * Math.Clamp(pixel.Y / s.Rect.Height, 0f, 1f)) / s.Texture.Height;
        return new Vector2(u, v);
    }

    /// <summary>Whether the alpha at (u, v) reaches the threshold; an unreadable texture logs and accepts.</summary>
    public static bool AlphaAccepts(Graphic context, Sprite s, Vector2 uv, float threshold)
    {
        if (s.Texture is not Texture2D t || !t.IsReadable)
        {
            EngineLog.Error(UnreadableMessage + "Texture '" + s.Texture.Name + "' is not readable, the texture memory can not be accessed from scripts." + UnreadableSuffix, context);
            // Accepting keeps the graphic clickable when its alpha cannot be checked.
            return true;
        }
        return SampleAlphaBilinear(t, uv.X, uv.Y) >= threshold;
    }

    public static float SampleAlphaBilinear(Texture2D t, float u, float v)
    {
        // Texel centres lie at half positions, hence the 0.5: in a texture 4 wide, u = 0.5 gives x
        // = 1.5, an even mix of texels 1 and 2. Floor is needed because x can be -0.5 at the edge,
        // where a plain cast would give 0 and not -1.
        float x = u * t.Width - 0.5f, y = v * t.Height - 0.5f;
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        float a00 = A(t, x0, y0), a10 = A(t, x0 + 1, y0), a01 = A(t, x0, y0 + 1), a11 = A(t, x0 + 1, y0 + 1);
        float bottom = a00 + (a10 - a00) * fx;
        float top = a01 + (a11 - a01) * fx;
        return bottom + (top - bottom) * fy;
    }

    /// <summary>
    /// Clamping repeats the edge texel for neighbours outside the texture; the division brings the
    /// byte into the threshold's range of 0 to 1.
    /// </summary>
    private static float A(Texture2D t, int x, int y) => t.GetPixel32(Math.Clamp(x, 0, t.Width - 1), Math.Clamp(y, 0, t.Height - 1)).A / 255f;

    /// <summary>One quad: (min x, min y), (min x, max y), (max x, max y), (max x, min y).</summary>
    public static void AddQuad(VertexHelper vh, Vector2 min, Vector2 max, Color32 c, Vector2 uvMin, Vector2 uvMax)
    {
        // Read before the vertices are added, so the triangle indices point at this quad even when
        // the mesh already holds others.
        int start = vh.CurrentVertCount;
        vh.AddVert(new Vector3(min.X, min.Y, 0f), c, new Vector2(uvMin.X, uvMin.Y));
        vh.AddVert(new Vector3(min.X, max.Y, 0f), c, new Vector2(uvMin.X, uvMax.Y));
        vh.AddVert(new Vector3(max.X, max.Y, 0f), c, new Vector2(uvMax.X, uvMax.Y));
        vh.AddVert(new Vector3(max.X, min.Y, 0f), c, new Vector2(uvMax.X, uvMin.Y));
        vh.AddTriangle(start, start + 1, start + 2);
        vh.AddTriangle(start + 2, start + 3, start);
    }
}

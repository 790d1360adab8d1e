/*
 * Computes what one soft mask hands to its shader and writes the values of a whole chain into a
 * material. CalculateMaskParameters takes the sprite, texture or solid-fill path and fills the
 * mask's own m_parameters. GetAllMaskParameters packs a chain, nearest mask first, into arrays
 * shared per thread, and ApplyParametersToMaterial sends them. The steps run in that order with
 * the same isFullUpdate, and no other chain may be packed on the thread before the sending is
 * done. A partial update builds on the source, border mode and UVs left by the last full one.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.UI;

namespace Tarnwick.UI;

internal partial class SoftMask
{
    /// <summary>One mask's computed parameters; four-float rectangles are (xMin, yMin, xMax, yMax).</summary>
    internal sealed class SingleMaskParameters
    {
        /// <summary>
        /// In the local units of the mask transform, with the sprite's padding already taken off.
        /// </summary>
        public Vector4 maskRect;
        /// <summary>
        /// Holds the corners of the central part, not border widths, because LocalMaskRect has
        /// already subtracted the widths. It is written for sliced and tiled sprites only.
        /// </summary>
        public Vector4 maskBorder;
        public Vector4 maskRectUV;
        public Vector4 maskBorderUV;
        public Vector2 tileRepeat;
        public Matrix4x4 worldToMask = Matrix4x4.Identity;
        /// <summary>From the draw's flipped target pixels to the root canvas's space (what our shader's
        /// vertex stage needs to place a fragment in the root canvas).</summary>
        public Matrix4x4 screenToCanvas = Matrix4x4.Identity;
        /// <summary>
        /// Null for a solid fill, so read it through ActiveTexture.
        /// </summary>
        public Texture? texture;
        public BorderMode borderMode;
        public bool invertOutsides;
        public bool preserveAspect;
        public readonly SlicedTiledBorders slicedTiledBorders = new();

        /// <summary>
        /// A missing or destroyed texture gives way to the white texture, so the material is handed
        /// a live texture even for a solid fill.
        /// </summary>
        public Texture ActiveTexture => texture != null && !texture.IsDestroyed ? texture : Graphic.WhiteTexture;
    }

    /// <summary>The 16 segment entries of a sliced or tiled mask.</summary>
    internal sealed class SlicedTiledBorders
    {
        public const int MAX_VARIANTS = 16;

        /// <summary>
        /// Used for both loop variables of CalculateSlicedAndTiledBorders; 4 x 4 pairings of these
        /// give the 16 entries.
        /// </summary>
        public static readonly Vector2[] s_vectorVariants = { new(0f, 0f), new(0f, 1f), new(1f, 0f), new(1f, 1f) };

        /// <summary>
        /// Each entry is the UV at the segment's start in X and Y and the UV at its end in Z and W.
        /// </summary>
        public readonly Vector4[] borders_uu1_uu2 = new Vector4[MAX_VARIANTS];
        /// <summary>
        /// Each entry is the segment's start in X and Y and its width and height in Z and W, in the
        /// mask's local units.
        /// </summary>
        public readonly Vector4[] borders_aa1_w = new Vector4[MAX_VARIANTS];
        public readonly Vector4[] borders_repeat = new Vector4[MAX_VARIANTS];
    }

    /// <summary>The parameters of a whole chain, as the materials receive them: one shared instance
    /// (per thread, so that hosts on other threads, as in tests, do not share it).</summary>
    internal sealed class AllMaskParameters
    {
        /// <summary>
        /// A thread-static field's initializer would run on one thread only, so GetShared creates
        /// the instance on each thread's first call.
        /// </summary>
        [ThreadStatic] private static AllMaskParameters? s_shared;

        public readonly float[] BorderModes = new float[MAX_NESTED_DEPTH];
        public readonly float[] InvertOutsides = new float[MAX_NESTED_DEPTH];
        public readonly Matrix4x4[] WorldToMasks = new Matrix4x4[MAX_NESTED_DEPTH];
        public readonly Vector4[] MaskRects = new Vector4[MAX_NESTED_DEPTH];
        public readonly Vector4[] MaskRectUVs = new Vector4[MAX_NESTED_DEPTH];
        public readonly Vector4[] MaskBorders = new Vector4[MAX_NESTED_DEPTH];
        /// <summary>
        /// Chain position i owns the 16 entries from i * 16 on, so the second mask uses 16 to 31.
        /// The next two arrays are laid out alike.
        /// </summary>
        public readonly Vector4[] Borders_uu1_uu2 = new Vector4[MAX_NESTED_DEPTH * SlicedTiledBorders.MAX_VARIANTS];
        public readonly Vector4[] Borders_aa1_w = new Vector4[MAX_NESTED_DEPTH * SlicedTiledBorders.MAX_VARIANTS];
        public readonly Vector4[] Borders_repeat = new Vector4[MAX_NESTED_DEPTH * SlicedTiledBorders.MAX_VARIANTS];
        /// <summary>
        /// The four rows of one matrix; the whole chain shares it, so it has no entry per mask.
        /// </summary>
        public readonly Vector4[] ScreenToCanvas = new Vector4[4];
        public bool AllMasksAreSimple;

        public static AllMaskParameters GetShared() => s_shared ??= new AllMaskParameters();
    }

    /// <summary>The shader property ids of the material protocol.</summary>
    internal static class Ids
    {
        /// <summary>
        /// Indexed by chain position, the nearest mask being 0. The length must match
        /// MAX_NESTED_DEPTH.
        /// </summary>
        public static readonly int[] SoftMaskS =
        {
            Shader.PropertyToID("_SoftMask0"), Shader.PropertyToID("_SoftMask1"),
            Shader.PropertyToID("_SoftMask2"), Shader.PropertyToID("_SoftMask3"),
        };
        public static readonly int BorderMode = Shader.PropertyToID("_SoftMask_BorderMode");
        public static readonly int InvertOutsides = Shader.PropertyToID("_SoftMask_InvertOutsides");
        public static readonly int UVRect = Shader.PropertyToID("_SoftMask_UVRect");
        public static readonly int Rect = Shader.PropertyToID("_SoftMask_Rect");
        public static readonly int WorldToMask = Shader.PropertyToID("_SoftMask_WorldToMask");
        public static readonly int BorderRect = Shader.PropertyToID("_SoftMask_BorderRect");
        public static readonly int UU1UU2 = Shader.PropertyToID("_SoftMask_uu1_uu2");
        public static readonly int AA1W = Shader.PropertyToID("_SoftMask_aa1_w");
        public static readonly int Repeat = Shader.PropertyToID("_SoftMask_repeat");
        public static readonly int ScreenToCanvas = Shader.PropertyToID("_SoftMask_ScreenToCanvas");
    }

    /// <summary>
    /// The entry at index n - 1 stands for a chain of n masks; ApplyParametersToMaterial keeps at
    /// most one of them on.
    /// </summary>
    public static readonly string[] DepthKeywords = { "SOFTMASK_DEPTH_1", "SOFTMASK_DEPTH_2", "SOFTMASK_DEPTH_3", "SOFTMASK_DEPTH_4" };
    public const string SimpleKeyword = "SOFTMASK_SIMPLE";

    // ---- computation ----

    internal void CalculateMaskParameters(bool isFullUpdate)
    {
        // Only a full update reads the authored fields again; a partial one keeps working from the
        // source deduced before.
        if (isFullUpdate)
            DeduceSourceParameters();
        Sprite? sprite = m_sourceParameters.sprite;
        if (sprite != null)
        {
            // The full path sets border mode, texture, UVs and flags and then runs the common
            // part; the partial path runs the common part alone, which recomputes the matrices and
            // rectangles.
            if (isFullUpdate)
                CalculateSpriteBased(sprite);
            else
                CalculateSpriteBasedCommon(sprite);
            // Must follow the sprite step, since the segments are built from maskRect, maskBorder
            // and tileRepeat, which that step has just set.
            if (m_parameters.borderMode != BorderMode.Simple)
                CalculateSlicedAndTiledBorders();
        }
        else if (m_sourceParameters.texture != null)
        {
            if (isFullUpdate)
                CalculateTextureBased(m_sourceParameters.texture, m_sourceParameters.textureUVRect);
            else
                UpdateWorldToMask();
        }
        else
        {
            if (isFullUpdate)
                CalculateSolidFill();
            else
                UpdateWorldToMask();
        }
        // From here on GetMaterialReplacement may fill a new material from m_parameters at once
        // instead of waiting for the next full update.
        m_maskParamsHaveBeenCalculated = true;
    }

    /// <summary>
    /// Copies the authored fields into m_sourceParameters. In sprite mode a null sprite leaves the
    /// texture null too, which sends CalculateMaskParameters down the solid-fill path.
    /// </summary>
    internal void DeduceSourceParameters()
    {
        if (m_source == MaskSource.Texture)
        {
            m_sourceParameters.sprite = null;
            m_sourceParameters.texture = m_texture;
            m_sourceParameters.textureUVRect = m_textureUVRect;
        }
        else
        {
            m_sourceParameters.sprite = m_sprite;
            m_sourceParameters.spriteBorderMode = m_spriteBorderMode;
            m_sourceParameters.texture = m_sprite?.Texture;
        }
    }

    internal SourceParameters DeducedSource => m_sourceParameters;

    private void CalculateSpriteBased(Sprite sprite)
    {
        // Border mode and preserveAspect have to be set before CalculateSpriteBasedCommon is
        // called, because it branches on both.
        m_parameters.borderMode = m_sourceParameters.spriteBorderMode;
        m_parameters.texture = sprite.Texture;
        m_parameters.maskRectUV = SpriteUtility.GetOuterUV(sprite);
        m_parameters.invertOutsides = m_invertOutsides;
        m_parameters.preserveAspect = m_preserveAspect;
        if (m_parameters.borderMode != BorderMode.Simple)
            m_parameters.maskBorderUV = SpriteUtility.GetInnerUV(sprite);
        CalculateSpriteBasedCommon(sprite);
    }

    private void CalculateSpriteBasedCommon(Sprite sprite)
    {
        UpdateWorldToMask();
        // The whole mask rectangle, before any padding or border.
        Vector4 r = LocalMaskRect(Vector4.Zero);
        Vector4 p = SpriteUtility.GetPadding(sprite);
        if (m_parameters.borderMode != BorderMode.Simple)
        {
            float s = SpriteToCanvasScale(sprite);
            // Sliced and tiled sprites keep their pixel scale, so padding is converted by s: 10
            // pixels at s = 2 take off 20 units whatever the size of the mask.
            m_parameters.maskRect = new Vector4(r.X + p.X * s, r.Y + p.Y * s, r.Z - p.Z * s, r.W - p.W * s);
            // The borders are fitted to the unpadded rectangle and measured from its edges, while
            // maskRect has lost the padding.
            Vector4 border = AdjustBorders(sprite.Border * s, r);
            m_parameters.maskBorder = LocalMaskRect(border);
            if (m_parameters.borderMode == BorderMode.Tiled)
                m_parameters.tileRepeat = MaskRepeat(sprite, m_parameters.maskBorder);
            return;
        }
        Vector4 rect = m_parameters.preserveAspect ? CalculateAspectRatio(sprite, r) : r;
        // A simple sprite is stretched, so its padding counts as a fraction of the sprite: 10 of
        // 100 pixels on the left move the left edge of a 300 unit wide rectangle by 30.
        float w = sprite.Rect.Width, h = sprite.Rect.Height;
        float fx0 = p.X / w, fy0 = p.Y / h, fx1 = p.Z / w, fy1 = p.W / h;
        float rw = rect.Z - rect.X, rh = rect.W - rect.Y;
        m_parameters.maskRect = new Vector4(rect.X + rw * fx0, rect.Y + rh * fy0, rect.Z - rw * fx1, rect.W - rh * fy1);
    }

    /// <summary>The largest rectangle of the sprite's aspect inside the mask rectangle, centred on its pivot.</summary>
    private static Vector4 CalculateAspectRatio(Sprite sprite, Vector4 rect)
    {
        // A 200 x 100 sprite has aspect 2; in a 100 x 100 rectangle the width limits, so the
        // height becomes 50 and the result is (-50, -25, 50, 25). The height test also keeps a
        // flat rectangle out of the division.
        float aspect = sprite.Rect.Width / sprite.Rect.Height;
        float width = rect.Z - rect.X, height = rect.W - rect.Y;
        if (height > 0f && aspect > width / height)
            height = width / aspect;
        else
            width = height * aspect;
        return new Vector4(-width / 2f, -height / 2f, width / 2f, height / 2f);
    }

    private void CalculateTextureBased(Texture? texture, Rect uvRect)
    {
        UpdateWorldToMask();
        m_parameters.maskRect = LocalMaskRect(Vector4.Zero);
        m_parameters.maskRectUV = new Vector4(uvRect.X, uvRect.Y, uvRect.X + uvRect.Width, uvRect.Y + uvRect.Height);
        m_parameters.invertOutsides = m_invertOutsides;
        m_parameters.texture = texture;
        // An earlier sprite source may have left Sliced or Tiled here; a texture or solid fill has
        // no border segments, so the mode goes back to Simple.
        m_parameters.borderMode = BorderMode.Simple;
    }

    private void CalculateSolidFill() => CalculateTextureBased(null, DefaultUVRect);

    /// <summary>
    /// Precomputes, for each pair of 0/1 vectors a and bb, where a segment starts, how wide it is
    /// and which UVs it spans. Each axis is chosen on its own, so the entries include the nine
    /// parts of a sliced sprite.
    /// </summary>
    private void CalculateSlicedAndTiledBorders()
    {
        SingleMaskParameters m = m_parameters;
        SlicedTiledBorders b = m.slicedTiledBorders;
        Vector2 rectMin = new(m.maskRect.X, m.maskRect.Y), rectMax = new(m.maskRect.Z, m.maskRect.W);
        Vector2 borderMin = new(m.maskBorder.X, m.maskBorder.Y), borderMax = new(m.maskBorder.Z, m.maskBorder.W);
        Vector2 uvMin = new(m.maskRectUV.X, m.maskRectUV.Y), uvMax = new(m.maskRectUV.Z, m.maskRectUV.W);
        Vector2 bUvMin = new(m.maskBorderUV.X, m.maskBorderUV.Y), bUvMax = new(m.maskBorderUV.Z, m.maskBorderUV.W);
        Vector2[] variants = SlicedTiledBorders.s_vectorVariants;
        for (int i = 0; i < 4; i++)
        {
            for (int j = 0; j < 4; j++)
            {
                Vector2 a = variants[i], bb = variants[j];
                // Packs the four bits into an index from 0 to 15: a = (1, 1) with bb = (0, 0) is
                // the centre at 3, and all ones is the top right corner at 15.
                int k = (int)(a.X + 2f * a.Y + 4f * bb.X + 8f * bb.Y);
                // On each axis at most one of P, Q and R is 1: P picks the low border, Q the
                // centre, R the high border. With rectangle 0..100 and central part 20..80 they
                // give 0..20, 20..80 and 80..100. The pairing a = 0, bb = 1 sets none of them.
                Vector2 P = (Vector2.One - a) * (Vector2.One - bb);
                Vector2 Q = a * (Vector2.One - bb);
                Vector2 R = a * bb;
                Vector2 start = P * rectMin + Q * borderMin + R * borderMax;
                Vector2 end = P * borderMin + Q * borderMax + R * rectMax;
                Vector2 width = end - start;
                Vector2 u1 = P * uvMin + Q * bUvMin + R * bUvMax;
                Vector2 u2 = P * bUvMin + Q * bUvMax + R * uvMax;
                // When both axes collapse, as for a = 0 and bb = 1 on each, the entry gets a width
                // of one and a constant UV in place of a zero width.
                if (width.LengthSquared() < 1e-10f)
                {
                    width = Vector2.One;
                    u2 = u1;
                }
                b.borders_aa1_w[k] = new Vector4(start.X, start.Y, width.X, width.Y);
                b.borders_uu1_uu2[k] = new Vector4(u1.X, u1.Y, u2.X, u2.Y);
                // Q leaves a repeat count only on an axis where the segment is central; on a
                // border axis it is 0. Sliced masks store ones throughout.
                b.borders_repeat[k] = m.borderMode == BorderMode.Tiled
                    ? new Vector4(m.tileRepeat.X * Q.X, m.tileRepeat.Y * Q.Y, 0f, 0f)
                    : Vector4.One;
            }
        }
    }

    private void UpdateWorldToMask()
    {
        m_parameters.worldToMask = WorldToMask();
        m_parameters.screenToCanvas = ScreenToCanvas();
    }

    /// <summary>From the root canvas's local space to the mask rectangle's local space.</summary>
    internal Matrix4x4 WorldToMask()
    {
        RectTransform? rt = MaskTransform;
        Canvas? canvas = Canvas;
        // Without a mask transform there is no space to map into, so the identity is returned.
        if (rt == null)
            return Matrix4x4.Identity;
        Matrix4x4 rootToWorld = canvas != null ? canvas.RootCanvas.Transform.WorldMatrix : Matrix4x4.Identity;
        // row vectors: first into the world, then into the mask rectangle
        return rootToWorld * rt.WorldToLocal;
    }

    /// <summary>From the canvas draw's flipped target pixels (y down from the screen's top) to the root canvas's space.</summary>
    private Matrix4x4 ScreenToCanvas()
    {
        Canvas? canvas = Canvas;
        if (canvas == null)
            return Matrix4x4.Identity;
        Canvas root = canvas.RootCanvas;
        float h = Engine.Rendering.RenderWorld.For(Host).Screen.Height;
        // Maps y to h - y and z to 0: with a height of 1080, y = 0 becomes 1080 and y = 1080
        // becomes 0.
        var unflip = new Matrix4x4(1f, 0f, 0f, 0f, 0f, -1f, 0f, 0f, 0f, 0f, 0f, 0f, 0f, h, 0f, 1f);
        Matrix4x4 screenToWorld = Matrix4x4.Identity;
        // For an overlay canvas, or without a camera, the unflipped pixels are taken as world
        // units and the identity stays.
        if (root.RenderMode != RenderMode.ScreenSpaceOverlay && root.WorldCamera is Camera camera)
        {
            OrthographicView view = camera.View;
            float upp = view.UnitsPerPixel;
            if (upp > 0f)
            {
                Rect px = view.PixelRect;
                Vector3 c = view.Position;
                // Moves the centre of the viewport to the origin, scales pixels to units, then
                // moves to the camera. At 0.01 units per pixel, a pixel 100 to the right of the
                // centre lands 1 unit to the right of the camera's position.
                screenToWorld = Matrix4x4.CreateTranslation(-(px.X + px.Width * 0.5f), -(px.Y + px.Height * 0.5f), 0f)
                    * Matrix4x4.CreateScale(upp, upp, 1f) * Matrix4x4.CreateTranslation(c.X, c.Y, 0f);
            }
        }
        return unflip * screenToWorld * root.Transform.WorldToLocal;
    }

    /// <summary>The mask rectangle in its own units, shrunk by the border (left, bottom, right, top).</summary>
    internal Vector4 LocalMaskRect(Vector4 border)
    {
        // Without a mask transform the rectangle is empty at the origin.
        Rect r = MaskTransform?.Rect ?? default;
        return new Vector4(r.XMin + border.X, r.YMin + border.Y, r.XMax - border.Z, r.YMax - border.W);
    }

    /// <summary>Borders wider than the rectangle on an axis are shrunk in proportion until they meet.</summary>
    internal static Vector4 AdjustBorders(Vector4 border, Vector4 rect)
    {
        float width = rect.Z - rect.X, height = rect.W - rect.Y;
        float sumX = border.X + border.Z;
        // Left 80 and right 120 in a width of 100 add up to 200, so k = 0.5 and they become 40 and
        // 60, which fill the width exactly. The zero test keeps the division defined.
        if (width < sumX && sumX != 0f)
        {
            float k = width / sumX;
            border.X *= k;
            border.Z *= k;
        }
        float sumY = border.Y + border.W;
        if (height < sumY && sumY != 0f)
        {
            float k = height / sumY;
            border.Y *= k;
            border.W *= k;
        }
        return border;
    }

    /// <summary>Local units per sprite pixel: the canvas's reference pixels per unit over the sprite's.</summary>
    internal float SpriteToCanvasScale(Sprite? sprite)
    {
        float canvasPpu = Canvas?.ReferencePixelsPerUnit ?? 100f;
        float spritePpu = sprite?.PixelsPerUnit ?? 100f;
        // A canvas at 100 and a sprite at 50 give 2 local units per sprite pixel; a missing canvas
        // or sprite counts as 100.
        return canvasPpu / spritePpu;
    }

    /// <summary>How often the sprite's centre, at its own size, fits across the central part of the mask.</summary>
    internal Vector2 MaskRepeat(Sprite sprite, Vector4 centralPart)
    {
        float s = SpriteToCanvasScale(sprite);
        Vector4 b = sprite.Border;
        float centreW = sprite.Rect.Width - b.X - b.Z, centreH = sprite.Rect.Height - b.Y - b.W;
        // the central part in sprite pixels over the centre's own pixels
        float rx = centreW > 0f ? (centralPart.Z - centralPart.X) / s / centreW : 0f;
        // A central part 200 units high at s = 2 is 100 pixels; over a centre of 25 pixels that
        // makes 4 repeats. A sprite whose borders leave no centre yields 0 instead of a division
        // by zero.
        float ry = centreH > 0f ? (centralPart.W - centralPart.Y) / s / centreH : 0f;
        return new Vector2(rx, ry);
    }

    // ---- assembling and writing ----

    internal static AllMaskParameters GetAllMaskParameters(List<SingleMaskParameters> list, bool isFullUpdate)
    {
        // The arrays hold MAX_NESTED_DEPTH masks, so the list must not be longer;
        // GetSingleMaskParameters stops at that count. Entries past the list keep what an earlier
        // chain left there.
        AllMaskParameters all = AllMaskParameters.GetShared();
        all.AllMasksAreSimple = true;
        for (int i = 0; i < list.Count; i++)
        {
            SingleMaskParameters m = list[i];
            // One sliced or tiled mask anywhere in the chain is enough to turn the simple variant
            // off for all of it.
            all.AllMasksAreSimple &= m.borderMode == BorderMode.Simple;
            all.WorldToMasks[i] = m.worldToMask;
            all.MaskRects[i] = m.maskRect;
            all.MaskRectUVs[i] = m.maskRectUV;
            if (isFullUpdate)
            {
                // After a partial update these two arrays may still hold another chain's values,
                // which does no harm because ApplyParametersToMaterial sends them on full updates
                // only.
                all.InvertOutsides[i] = m.invertOutsides ? 1f : 0f;
                all.BorderModes[i] = (float)m.borderMode;
            }
        }
        if (list.Count > 0)
        {
            // The nearest mask's matrix serves the whole chain.
            Matrix4x4 s = list[0].screenToCanvas;
            all.ScreenToCanvas[0] = new Vector4(s.M11, s.M12, s.M13, s.M14);
            all.ScreenToCanvas[1] = new Vector4(s.M21, s.M22, s.M23, s.M24);
            all.ScreenToCanvas[2] = new Vector4(s.M31, s.M32, s.M33, s.M34);
            all.ScreenToCanvas[3] = new Vector4(s.M41, s.M42, s.M43, s.M44);
        }
        if (!all.AllMasksAreSimple && list.Count > 0)
        {
            for (int i = 0; i < list.Count; i++)
            {
                SingleMaskParameters m = list[i];
                all.MaskBorders[i] = m.maskBorder;
                int at = i * SlicedTiledBorders.MAX_VARIANTS;
                m.slicedTiledBorders.borders_uu1_uu2.CopyTo(all.Borders_uu1_uu2, at);
                m.slicedTiledBorders.borders_aa1_w.CopyTo(all.Borders_aa1_w, at);
                m.slicedTiledBorders.borders_repeat.CopyTo(all.Borders_repeat, at);
            }
        }
        return all;
    }

    internal static void ApplyParametersToMaterial(Material material, AllMaskParameters all, List<SingleMaskParameters> list, bool isFullUpdate)
    {
        int n = list.Count;
        if (isFullUpdate)
        {
            // Sets one depth keyword and clears the rest: with n = 2 only SOFTMASK_DEPTH_2 is on,
            // and with an empty chain none is.
            for (int i = 0; i < DepthKeywords.Length; i++)
                material.SetKeyword(DepthKeywords[i], i + 1 == n);
            material.SetKeyword(SimpleKeyword, all.AllMasksAreSimple);
            for (int i = 0; i < n; i++)
                material.SetTexture(Ids.SoftMaskS[i], list[i].ActiveTexture);
            material.SetFloatArray(Ids.BorderMode, all.BorderModes);
            material.SetFloatArray(Ids.InvertOutsides, all.InvertOutsides);
            material.SetVectorArray(Ids.UVRect, all.MaskRectUVs);
        }
        // Rectangles and matrices follow movement and size, so they go out on partial updates too,
        // whereas keywords, textures, modes and UVs wait for a full one.
        material.SetVectorArray(Ids.Rect, all.MaskRects);
        material.SetMatrixArray(Ids.WorldToMask, all.WorldToMasks);
        material.SetVectorArray(Ids.ScreenToCanvas, all.ScreenToCanvas);
        if (!all.AllMasksAreSimple)
        {
            material.SetVectorArray(Ids.BorderRect, all.MaskBorders);
            material.SetVectorArray(Ids.UU1UU2, all.Borders_uu1_uu2);
            material.SetVectorArray(Ids.AA1W, all.Borders_aa1_w);
            material.SetVectorArray(Ids.Repeat, all.Borders_repeat);
        }
    }
}

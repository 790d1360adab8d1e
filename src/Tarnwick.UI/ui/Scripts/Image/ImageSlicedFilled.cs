/*
 * Draws a nine-slice sprite only as far as a fill amount reaches along one axis, and filters
 * pointer hits by alpha and fill. OnPopulateMesh hands over to GenerateSlicedFilledSprite, which
 * turns the overall fill into a fill per cell and lets GenerateFilledSprite cut the quads; a
 * borderless sprite goes through the same cut as a single cell. Besides this, images whose sprite
 * waits for an atlas are kept in a per-thread static list. The sprite setters and OnEnable add to
 * it through TrackImage, while RebuildImage and OnDisable take images out again, and m_Tracked
 * must agree with the list at each of these steps.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.UI;
using Tarnwick.Core;

namespace Tarnwick.UI;

/// <summary>
/// A nine-slice image filled along one axis: the fill grows from one edge and each cell is cut at
/// the fill line, so the borders keep their shape. Pointer hits beyond the fill are rejected.
/// Images whose sprite waits for its atlas rebuild when the atlas is registered.
/// </summary>
internal sealed class ImageSlicedFilled : MaskableGraphic, ILayoutElement, ISerializationCallbacks
{
    public enum FillDirection
    {
        Right = 0,
        Left = 1,
        Up = 2,
        Down = 3,
    }

    /// <summary>Below this fill amount nothing is drawn.</summary>
    public const float MinimumFill = 0.001f;

    /// <summary>
    /// Scratch for the four cut positions per axis, shared by the images built on one thread. It is
    /// filled and used within a single mesh build, so nothing may be kept in it between calls.
    /// </summary>
    [ThreadStatic] private static Vector2[]? s_SlicedVertices;
    [ThreadStatic] private static Vector2[]? s_SlicedUVs;
    /// <summary>
    /// Holds strong references, so an image must leave the list when it is disabled or it would be
    /// kept alive by it.
    /// </summary>
    [ThreadStatic] private static List<ImageSlicedFilled>? m_TrackedTexturelessImages;
    [ThreadStatic] private static bool s_Initialized;

    private Sprite? m_Sprite;
    private Sprite? m_OverrideSprite;
    private FillDirection m_FillDirection = FillDirection.Right;
    private float m_FillAmount = 1f;
    private bool m_FillCenter = true;
    private float m_PixelsPerUnitMultiplier = 1f;
    /// <summary>
    /// True exactly while this image is in the tracking list; it spares a search of the list and
    /// prevents a second entry.
    /// </summary>
    private bool m_Tracked;

    /// <summary>The class's own set-if-changed rule.</summary>
    internal static class SetPropertyUtility
    {
        public static bool SetClass<T>(ref T? current, T? value) where T : class
        {
            // The null test comes first because Equals cannot be called on a null current value.
            // Going from a sprite to null counts as a change, from null to null does not.
            if ((current == null && value == null) || (current != null && current.Equals(value)))
                return false;
            current = value;
            return true;
        }

        public static bool SetStruct<T>(ref T current, T value) where T : struct
        {
            if (EqualityComparer<T>.Default.Equals(current, value))
                return false;
            current = value;
            return true;
        }
    }

    internal static IReadOnlyList<ImageSlicedFilled> TrackedTexturelessImages => m_TrackedTexturelessImages ??= new List<ImageSlicedFilled>();

    internal bool IsTracked => m_Tracked;

    public Sprite? sprite
    {
        get => m_Sprite;
        set
        {
            if (!SetPropertyUtility.SetClass(ref m_Sprite, value))
                return;
            SetAllDirty();
            TrackImage();
        }
    }

    public Sprite? overrideSprite
    {
        get => activeSprite;
        set
        {
            if (!SetPropertyUtility.SetClass(ref m_OverrideSprite, value))
                return;
            SetAllDirty();
            TrackImage();
        }
    }

    public Sprite? activeSprite => m_OverrideSprite ?? m_Sprite;

    public FillDirection fillDirection
    {
        get => m_FillDirection;
        set
        {
            if (SetPropertyUtility.SetStruct(ref m_FillDirection, value))
                SetVerticesDirty();
        }
    }

    public float fillAmount
    {
        get => m_FillAmount;
        set
        {
            // Clamping comes before the comparison, so setting 1.5 on an image that is already
            // full counts as no change and causes no rebuild.
            if (SetPropertyUtility.SetStruct(ref m_FillAmount, Math.Clamp(value, 0f, 1f)))
                SetVerticesDirty();
        }
    }

    public bool fillCenter
    {
        get => m_FillCenter;
        set
        {
            if (SetPropertyUtility.SetStruct(ref m_FillCenter, value))
                SetVerticesDirty();
        }
    }

    public float pixelsPerUnitMultiplier
    {
        get => m_PixelsPerUnitMultiplier;
        // The floor of 0.01 keeps a zero or negative multiplier out of pixelsPerUnit, by which
        // borders, padding and preferred sizes are divided.
        set => m_PixelsPerUnitMultiplier = MathF.Max(0.01f, value);
    }

    public float pixelsPerUnit => SlicedImageShared.PixelsPerUnit(activeSprite, Canvas, m_PixelsPerUnitMultiplier);

    public bool hasBorder => activeSprite is Sprite s && s.Border != Vector4.Zero;

    public float alphaHitTestMinimumThreshold { get; set; }

    public override Texture MainTexture => activeSprite is Sprite s ? s.Texture : Material.MainTexture ?? WhiteTexture;

    // ---- layout answers ----

    public float MinWidth => 0f;
    public float MinHeight => 0f;
    public float PreferredWidth => activeSprite is Sprite s ? SpriteUtility.GetMinSize(s).X / pixelsPerUnit : 0f;
    public float PreferredHeight => activeSprite is Sprite s ? SpriteUtility.GetMinSize(s).Y / pixelsPerUnit : 0f;
    public float FlexibleWidth => -1f;
    public float FlexibleHeight => -1f;
    public int LayoutPriority => 0;

    public void CalculateLayoutInputHorizontal() { }

    public void CalculateLayoutInputVertical() { }

    public void OnBeforeSerialize() { }

    /// <summary>
    /// Deserialized data reaches the field without passing through the fillAmount setter, so the
    /// range 0 to 1 is enforced again here.
    /// </summary>
    public void OnAfterDeserialize() => m_FillAmount = Math.Clamp(m_FillAmount, 0f, 1f);

    // ---- meshes ----

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        if (activeSprite == null)
        {
            base.OnPopulateMesh(vh);
            return;
        }
        GenerateSlicedFilledSprite(vh);
    }

    private void GenerateSlicedFilledSprite(VertexHelper vh)
    {
        // Cleared before the early return, so that a fill below the minimum leaves an empty mesh
        // and not the previous picture.
        vh.Clear();
        if (m_FillAmount < MinimumFill)
            return;
        Sprite s = activeSprite!;
        Rect r = GetPixelAdjustedRect();
        Vector4 outer = SpriteUtility.GetOuterUV(s), padding = SpriteUtility.GetPadding(s);
        Color32 c = Color.ToColor32();
        if (!hasBorder)
        {
            // Without borders the padding stretches with the picture, so it is scaled by rectangle
            // over sprite size: 5 pixels of left padding on a 50 pixel sprite in a width of 100
            // move the left edge in by 10. With borders, below, padding is only converted to
            // canvas units.
            float w = MathF.Round(s.Rect.Width, MidpointRounding.ToEven), h = MathF.Round(s.Rect.Height, MidpointRounding.ToEven);
            var v = new Vector4(r.X + r.Width * padding.X / w, r.Y + r.Height * padding.Y / h,
                r.X + r.Width * (w - padding.Z) / w, r.Y + r.Height * (h - padding.W) / h);
            GenerateFilledSprite(vh, v, outer, m_FillAmount, c);
            return;
        }
        float ppu = pixelsPerUnit;
        Vector4 inner = SpriteUtility.GetInnerUV(s);
        Vector4 b = SlicedImageShared.GetAdjustedBorders(s.Border / ppu, r, RectTransform?.Rect ?? r);
        padding /= ppu;
        Vector2[] vs = s_SlicedVertices ??= new Vector2[4];
        Vector2[] uvs = s_SlicedUVs ??= new Vector2[4];
        vs[0] = new Vector2(padding.X, padding.Y);
        vs[3] = new Vector2(r.Width - padding.Z, r.Height - padding.W);
        vs[1] = new Vector2(b.X, b.Y);
        vs[2] = new Vector2(r.Width - b.Z, r.Height - b.W);
        for (int i = 0; i < 4; i++)
            vs[i] += new Vector2(r.X, r.Y);
        uvs[0] = new Vector2(outer.X, outer.Y);
        uvs[1] = new Vector2(inner.X, inner.Y);
        uvs[2] = new Vector2(inner.Z, inner.W);
        uvs[3] = new Vector2(outer.Z, outer.W);

        // The fill is measured between the padded outer edges, not those of the rectangle, so an
        // amount of 1 ends exactly where the sprite's drawn area ends. A length of zero or less
        // would spoil the division, hence the fallback factor of 1.
        bool horizontal = m_FillDirection is FillDirection.Right or FillDirection.Left;
        float start = horizontal ? vs[0].X : vs[0].Y;
        float length = (horizontal ? vs[3].X : vs[3].Y) - start;
        float k = length > 0f ? 1f / length : 1f;
        for (int x = 0; x < 3; x++)
        {
            for (int y = 0; y < 3; y++)
            {
                if (!m_FillCenter && x == 1 && y == 1)
                    continue;
                float lo = horizontal ? vs[x].X : vs[y].Y, hi = horizontal ? vs[x + 1].X : vs[y + 1].Y;
                float spanStart, spanEnd;
                // Spans are expressed as fractions counted from the edge where the fill begins.
                // Left and Down begin at the high end, so both ends are mirrored and also swapped,
                // which keeps spanStart the smaller one.
                if (m_FillDirection is FillDirection.Right or FillDirection.Up)
                {
                    spanStart = k * (lo - start);
                    spanEnd = k * (hi - start);
                }
                else
                {
                    spanStart = 1f - k * (hi - start);
                    spanEnd = 1f - k * (lo - start);
                }
                // Cells that start at or past the fill line are left out. With a width of 100,
                // borders of 20, no padding, direction Right and fill 0.5, the columns span 0 to
                // 0.2, 0.2 to 0.8 and 0.8 to 1: the first gets 0.3 / 0.2 over its start or more
                // and stays whole, the middle gets 0.3 / 0.6 = 0.5, the last is skipped.
                if (spanStart >= m_FillAmount)
                    continue;
                float span = spanEnd - spanStart;
                // a cell of no length is whole as soon as the fill reaches it
                float cellFill = span > 0f ? (m_FillAmount - spanStart) / span : 1f;
                var v = new Vector4(vs[x].X, vs[y].Y, vs[x + 1].X, vs[y + 1].Y);
                var uv = new Vector4(uvs[x].X, uvs[y].Y, uvs[x + 1].X, uvs[y + 1].Y);
                GenerateFilledSprite(vh, v, uv, cellFill, c);
            }
        }
    }

    /// <summary>One quad over <paramref name="v"/>, cut along the fill axis at fill <paramref name="f"/>.</summary>
    private void GenerateFilledSprite(VertexHelper vh, Vector4 v, Vector4 uv, float f, Color32 c)
    {
        if (m_FillAmount < MinimumFill)
            return;
        // A value of 1 or more means the fill line lies at or past the cell's far end, so the quad
        // stays whole. Otherwise position and texture coordinate are cut by the same fraction,
        // which crops the picture without squeezing it: x from 10 to 30 at 0.25 ends at 15 for
        // Right and starts at 25 for Left.
        if (f < 1f)
        {
            switch (m_FillDirection)
            {
                case FillDirection.Right:
                    v.Z = v.X + (v.Z - v.X) * f;
                    uv.Z = uv.X + (uv.Z - uv.X) * f;
                    break;
                case FillDirection.Left:
                    v.X = v.Z - (v.Z - v.X) * f;
                    uv.X = uv.Z - (uv.Z - uv.X) * f;
                    break;
                case FillDirection.Up:
                    v.W = v.Y + (v.W - v.Y) * f;
                    uv.W = uv.Y + (uv.W - uv.Y) * f;
                    break;
                default:
                    v.Y = v.W - (v.W - v.Y) * f;
                    uv.Y = uv.W - (uv.W - uv.Y) * f;
                    break;
            }
        }
        SlicedImageShared.AddQuad(vh, new Vector2(v.X, v.Y), new Vector2(v.Z, v.W), c, new Vector2(uv.X, uv.Y), new Vector2(uv.Z, uv.W));
    }

    protected override void UpdateMaterial()
    {
        base.UpdateMaterial();
        if (activeSprite == null)
            CanvasRenderer.SetAlphaTexture(null);
    }

    // ---- hit test ----

    public override bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera)
    {
        float threshold = alphaHitTestMinimumThreshold;
        if (threshold <= 0f)
            return true;
        if (threshold > 1f)
            return false;
        if (activeSprite is not Sprite s)
            return true;
        Rect r = GetPixelAdjustedRect();
        if (!SlicedImageShared.TryLocalPoint(this, screenPoint, eventCamera, r, out Vector2 local))
            return false;
        // A borderless sprite needs no branch of its own: with zero borders, points inside the
        // rectangle fall to the middle case of MapSliced, which is a plain linear mapping.
        Vector2 pixel = SlicedImageShared.MapSliced(s, local, r, RectTransform?.Rect ?? r, pixelsPerUnit);
        Vector2 uv = SlicedImageShared.SpritePixelToUV(s, pixel);
        float fillCoordinate = m_FillDirection switch
        {
            FillDirection.Right => uv.X,
            FillDirection.Left => 1f - uv.X,
            FillDirection.Up => uv.Y,
            _ => 1f - uv.Y,
        };
        if (m_FillAmount < fillCoordinate)
            return false;
        return SlicedImageShared.AlphaAccepts(this, s, uv, threshold);
    }

    // ---- atlas waiting ----

    private void TrackImage()
    {
        // Inactive images are passed over here and picked up by OnEnable. An image already listed
        // stays as it is even if its sprite changes, because RebuildImage looks at the sprite in
        // effect at that moment.
        if (!IsActive() || m_Tracked)
            return;
        Sprite? s = activeSprite;
        if (s == null || !WaitsForAtlas(s))
            return;
        // The flag limits the subscription to one per thread; a second one would run RebuildImage
        // twice for a registered atlas.
        if (!s_Initialized)
        {
            SpriteAtlasManager.AtlasRegistered += RebuildImage;
            s_Initialized = true;
        }
        (m_TrackedTexturelessImages ??= new List<ImageSlicedFilled>()).Add(this);
        m_Tracked = true;
    }

    /// <summary>A sprite whose atlas is not loaded has no texture to draw yet.</summary>
    private static bool WaitsForAtlas(Sprite s) => s.AtlasName != null && s.Texture.IsDestroyed;

    internal static void RebuildImage(SpriteAtlas spriteAtlas)
    {
        List<ImageSlicedFilled>? list = m_TrackedTexturelessImages;
        if (list == null)
            return;
        // Runs backwards because RemoveAt shifts the later entries down; going forwards would skip
        // the image after a removed one. Images the atlas cannot bind to stay listed for a later
        // atlas.
        for (int i = list.Count - 1; i >= 0; i--)
        {
            ImageSlicedFilled image = list[i];
            if (!spriteAtlas.CanBindTo(image.activeSprite))
                continue;
            image.SetAllDirty();
            // Reset together with the removal, so that TrackImage can list the image again if it
            // later gets another waiting sprite.
            image.m_Tracked = false;
            list.RemoveAt(i);
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        // Catches up on sprites that were assigned while the image was inactive, and lists again
        // an image that OnDisable had removed.
        TrackImage();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (m_Tracked)
        {
            m_TrackedTexturelessImages?.Remove(this);
            m_Tracked = false;
        }
    }
}

/*
 * Builds the mesh of a sprite graphic and answers pointer hits on it, leaving the shared geometry
 * to SlicedImageShared. Property setters change a field and mark the graphic dirty; OnPopulateMesh
 * later picks the simple or the sliced path from m_Type, or the base graphic when there is no
 * sprite. Meshes, layout sizes and hit tests read activeSprite, so an override wins over the plain
 * sprite in them. Hit tests do not use the mesh: IsRaycastLocationValid maps the point to a sprite
 * pixel and compares the alpha there.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.UI;

namespace Tarnwick.UI;

/// <summary>
/// An image for nine-slice sprites whose centre can keep its native size on either axis: the two
/// borders of a kept axis share the free space in a chosen proportion. Without that it draws a
/// simple or a sliced sprite. Pointer hits can be filtered by the sprite's alpha.
/// </summary>
internal sealed class ImageSlicedExtended : MaskableGraphic, ILayoutElement
{
    public enum Type
    {
        Simple = 0,
        Sliced = 1,
    }

    /// <summary>
    /// The flags combine, so both axes can keep the centre at once. Only GenerateSlicedSprite reads
    /// them, so they change nothing on a Simple image or a sprite without borders.
    /// </summary>
    [Flags]
    public enum SlicedKeepCenterSize
    {
        None = 0,
        KeepHorizontal = 1,
        KeepVertical = 2,
    }

    /// <summary>
    /// Reused by mesh builds on one thread to save an allocation per rebuild. A thread-static field
    /// starts null on a new thread, so the array is created where it is used, and its four entries
    /// are written before they are read.
    /// </summary>
    [ThreadStatic] private static Vector2[]? s_VertScratch;
    [ThreadStatic] private static Vector2[]? s_UVScratch;

    private Sprite? m_Sprite;
    private Sprite? m_OverrideSprite;
    private Type m_Type = Type.Simple;
    private bool m_PreserveAspect;
    private bool m_FillCenter = true;
    private SlicedKeepCenterSize m_keepCenterSize;
    /// <summary>
    /// Share of the free width that goes to the left border: 0 puts the centre at the left edge,
    /// 0.5 in the middle, 1 at the right edge. The setter does not clamp it.
    /// </summary>
    private float m_keepCenterPositionX = 0.5f;
    private float m_keepCenterPositionY = 0.5f;
    private float m_AlphaHitTestMinimumThreshold;

    public Sprite? sprite
    {
        get => m_Sprite;
        set
        {
            if (ReferenceEquals(m_Sprite, value))
                return;
            m_Sprite = value;
            SetAllDirty();
        }
    }

    public Sprite? overrideSprite
    {
        // Gives the sprite in effect, not the raw override: with no override set it returns the
        // plain sprite.
        get => activeSprite;
        set
        {
            if (ReferenceEquals(m_OverrideSprite, value))
                return;
            m_OverrideSprite = value;
            SetAllDirty();
        }
    }

    public Sprite? activeSprite => m_OverrideSprite ?? m_Sprite;

    public Type type { get => m_Type; set => SetVert(ref m_Type, value); }
    public bool preserveAspect { get => m_PreserveAspect; set => SetVert(ref m_PreserveAspect, value); }
    public bool fillCenter { get => m_FillCenter; set => SetVert(ref m_FillCenter, value); }
    public SlicedKeepCenterSize KeepCenterSize { get => m_keepCenterSize; set => SetVert(ref m_keepCenterSize, value); }
    public float KeepCenterPositionX { get => m_keepCenterPositionX; set => SetVert(ref m_keepCenterPositionX, value); }
    public float KeepCenterPositionY { get => m_keepCenterPositionY; set => SetVert(ref m_keepCenterPositionY, value); }

    public float alphaHitTestMinimumThreshold
    {
        get => m_AlphaHitTestMinimumThreshold;
        // Needs no dirty call: the threshold plays no part in the mesh and is read afresh at each
        // hit test.
        set => m_AlphaHitTestMinimumThreshold = value;
    }

    /// <summary>
    /// The same setting seen from the other end, without a field of its own: a minimum threshold of
    /// 0.25 reads as 0.75 here, and the default 0 reads as 1.
    /// </summary>
    public float eventAlphaThreshold
    {
        get => 1f - m_AlphaHitTestMinimumThreshold;
        set => m_AlphaHitTestMinimumThreshold = 1f - value;
    }

    public float pixelsPerUnit => SlicedImageShared.PixelsPerUnit(activeSprite, Canvas);

    public bool hasBorder => activeSprite is Sprite s && s.Border != Vector4.Zero;

    public override Texture MainTexture => activeSprite is Sprite s ? s.Texture : Material.MainTexture ?? WhiteTexture;

    // ---- layout answers ----

    public float MinWidth => 0f;
    public float MinHeight => 0f;
    public float PreferredWidth => activeSprite is not Sprite s ? 0f
        : m_Type == Type.Sliced ? SpriteUtility.GetMinSize(s).X / pixelsPerUnit : s.Rect.Width / pixelsPerUnit;
    public float PreferredHeight => activeSprite is not Sprite s ? 0f
        : m_Type == Type.Sliced ? SpriteUtility.GetMinSize(s).Y / pixelsPerUnit : s.Rect.Height / pixelsPerUnit;
    public float FlexibleWidth => -1f;
    public float FlexibleHeight => -1f;
    public int LayoutPriority => 0;

    public void CalculateLayoutInputHorizontal() { }

    public void CalculateLayoutInputVertical() { }

    public void SetNativeSize()
    {
        if (activeSprite is not Sprite s || RectTransform is not RectTransform rt)
            return;
        float ppu = pixelsPerUnit;
        // The anchors are brought together first because SizeDelta is the full size only then;
        // with anchors apart it would be added to the stretch between them.
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = new Vector2(s.Rect.Width / ppu, s.Rect.Height / ppu);
        SetAllDirty();
    }

    private bool SetVert<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
            return false;
        field = value;
        SetVerticesDirty();
        return true;
    }

    // ---- meshes ----

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        if (activeSprite == null)
        {
            base.OnPopulateMesh(vh);
            return;
        }
        if (m_Type == Type.Sliced)
            GenerateSlicedSprite(vh);
        else
            GenerateSimpleSprite(vh, m_PreserveAspect);
    }

    private void GenerateSimpleSprite(VertexHelper vh, bool shouldPreserveAspect)
    {
        Sprite? s = activeSprite;
        Vector2 pivot = RectTransform?.Pivot ?? new Vector2(0.5f, 0.5f);
        Vector4 v = SlicedImageShared.GetDrawingDimensions(s, GetPixelAdjustedRect(), pivot, shouldPreserveAspect);
        Vector4 uv = SpriteUtility.GetOuterUV(s);
        vh.Clear();
        SlicedImageShared.AddQuad(vh, new Vector2(v.X, v.Y), new Vector2(v.Z, v.W), Color.ToColor32(), new Vector2(uv.X, uv.Y), new Vector2(uv.Z, uv.W));
    }

    private void GenerateSlicedSprite(VertexHelper vh)
    {
        if (!hasBorder)
        {
            GenerateSimpleSprite(vh, false);
            return;
        }
        Sprite s = activeSprite!;
        float ppu = pixelsPerUnit;
        Vector4 outer = SpriteUtility.GetOuterUV(s), inner = SpriteUtility.GetInnerUV(s), padding = SpriteUtility.GetPadding(s);
        Vector4 b = s.Border / ppu;
        Rect r = GetPixelAdjustedRect();
        Vector4 pxBorder = s.Border;
        // Replaces the sprite's own borders on this axis by whatever the unscaled centre leaves
        // free. A 100 pixel sprite with borders 20 and 30 has a centre of 50; at one pixel per
        // unit in a width of 200, 150 is free, and a position of 0.2 gives borders of 30 and 120.
        if ((m_keepCenterSize & SlicedKeepCenterSize.KeepHorizontal) != 0)
        {
            float free = r.Width - (s.Rect.Width - pxBorder.X - pxBorder.Z) / ppu;
            b.X = m_keepCenterPositionX * free;
            b.Z = free - b.X;
        }
        if ((m_keepCenterSize & SlicedKeepCenterSize.KeepVertical) != 0)
        {
            float free = r.Height - (s.Rect.Height - pxBorder.Y - pxBorder.W) / ppu;
            b.Y = m_keepCenterPositionY * free;
            b.W = free - b.Y;
        }
        Rect graphicRect = RectTransform?.Rect ?? r;
        b = SlicedImageShared.GetAdjustedBorders(b, r, graphicRect);
        padding /= ppu;

        Vector2[] vs = s_VertScratch ??= new Vector2[4];
        Vector2[] uvs = s_UVScratch ??= new Vector2[4];
        vs[0] = new Vector2(padding.X, padding.Y);
        vs[3] = new Vector2(r.Width - padding.Z, r.Height - padding.W);
        vs[1] = new Vector2(b.X, b.Y);
        vs[2] = new Vector2(r.Width - b.Z, r.Height - b.W);
        for (int i = 0; i < 4; i++)
            vs[i] += new Vector2(r.X, r.Y);
        // The texture is cut at the sprite's real borders even when the drawn borders were
        // replaced above, so a kept centre is drawn unstretched and the border cells take up the
        // stretching.
        uvs[0] = new Vector2(outer.X, outer.Y);
        uvs[1] = new Vector2(inner.X, inner.Y);
        uvs[2] = new Vector2(inner.Z, inner.W);
        uvs[3] = new Vector2(outer.Z, outer.W);

        vh.Clear();
        Color32 c = Color.ToColor32();
        for (int x = 0; x < 3; x++)
        {
            int x2 = x + 1;
            for (int y = 0; y < 3; y++)
            {
                if (!m_FillCenter && x == 1 && y == 1)
                    continue;
                int y2 = y + 1;
                SlicedImageShared.AddQuad(vh, new Vector2(vs[x].X, vs[y].Y), new Vector2(vs[x2].X, vs[y2].Y), c,
                    new Vector2(uvs[x].X, uvs[y].Y), new Vector2(uvs[x2].X, uvs[y2].Y));
            }
        }
    }

    protected override void UpdateMaterial()
    {
        base.UpdateMaterial();
        // no alpha-split textures in this engine: a missing sprite clears the renderer's alpha texture
        if (activeSprite == null)
            CanvasRenderer.SetAlphaTexture(null);
    }

    // ---- hit test ----

    public override bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera)
    {
        float threshold = m_AlphaHitTestMinimumThreshold;
        // The default threshold of 0 accepts before any texture is touched, so unreadable textures
        // matter only once a threshold is set. Alpha ends at 1, so a threshold above that can be
        // met by no pixel and is refused without sampling.
        if (threshold <= 0f)
            return true;
        if (threshold > 1f)
            return false;
        if (activeSprite is not Sprite s)
            return true;
        Rect r = GetPixelAdjustedRect();
        if (!SlicedImageShared.TryLocalPoint(this, screenPoint, eventCamera, r, out Vector2 local))
            return false;
        Vector2 pixel = MapCoordinate(local, r);
        return SlicedImageShared.AlphaAccepts(this, s, SlicedImageShared.SpritePixelToUV(s, pixel), threshold);
    }

    public Vector2 MapCoordinate(Vector2 local, Rect rect)
    {
        // Needs a sprite; the hit test has checked for one before it calls this. The branch
        // mirrors the mesh choice: a Sliced image without borders is drawn as a simple one and so
        // is mapped as one.
        Sprite s = activeSprite!;
        if (m_Type != Type.Sliced || !hasBorder)
            return SlicedImageShared.MapSimple(s, local, rect);
        return SlicedImageShared.MapSliced(s, local, rect, RectTransform?.Rect ?? rect, pixelsPerUnit);
    }
}

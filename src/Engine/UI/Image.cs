/*
 * Draws a sprite on the canvas, answers layout queries from its size and filters pointer hits by
 * its alpha. Setters store a changed value and mark the graphic dirty; UpdateGeometry then either
 * hands the renderer one plain quad or leaves the work to the base class, with OnPopulateMesh
 * choosing a builder in ImageMeshes by image type. Both routes take their rectangle from
 * DrawingDimensions, so a change there moves the quick quad and the built meshes alike. An image
 * whose sprite names an atlas and whose texture is destroyed joins a per-thread list, and
 * RebuildImage marks it dirty once a matching atlas is registered.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// A sprite on the canvas: simple (optionally keeping the sprite's aspect), sliced (nine-slice
/// borders kept, centre stretched), tiled (centre and borders repeated at the sprite's size) or
/// filled (cut horizontally, vertically or radially by <see cref="FillAmount"/>). Pointer hits can
/// be filtered by the sprite's alpha.
/// </summary>
public class Image : MaskableGraphic, ILayoutElement
{
    /// <summary>
    /// OnPopulateMesh picks the mesh builder by this value; a number outside the four is drawn as
    /// Simple.
    /// </summary>
    public enum ImageType
    {
        Simple = 0,
        Sliced = 1,
        Tiled = 2,
        Filled = 3,
    }

    public enum FillMethods
    {
        Horizontal = 0,
        Vertical = 1,
        Radial90 = 2,
        Radial180 = 3,
        Radial360 = 4,
    }

    /// <summary>
    /// The origin enums name the values of the plain integer FillOrigin, and which one applies
    /// depends on the fill method. For Radial90 the origin is the corner holding the pie's centre,
    /// for Radial180 the edge whose midpoint holds it, and for Radial360 the side where the sweep
    /// starts.
    /// </summary>
    public enum OriginHorizontal { Left = 0, Right = 1 }
    public enum OriginVertical { Bottom = 0, Top = 1 }
    public enum Origin90 { BottomLeft = 0, TopLeft = 1, TopRight = 2, BottomRight = 3 }
    public enum Origin180 { Bottom = 0, Left = 1, Top = 2, Right = 3 }
    public enum Origin360 { Bottom = 0, Right = 1, Top = 2, Left = 3 }

    private Sprite? m_sprite;
    private Sprite? m_overrideSprite;
    private ImageType m_type = ImageType.Simple;
    private bool m_preserveAspect;
    private bool m_fillCenter = true;
    private FillMethods m_fillMethod = FillMethods.Radial360;
    private float m_fillAmount = 1f;
    private bool m_fillClockwise = true;
    /// <summary>
    /// Kept as an integer because its meaning changes with m_fillMethod. Straight fills compare it
    /// only with 1, the far side; radial fills wrap it into 0 to 3.
    /// </summary>
    private int m_fillOrigin;
    private float m_pixelsPerUnitMultiplier = 1f;
    /// <summary>
    /// True while this image is in the thread's waiting list. It prevents a second entry and must
    /// change together with the list.
    /// </summary>
    [NonSerialized] private bool m_tracked;
    /// <summary>0 not yet known; 1 the type builds its mesh as an image does; 2 it overrides <see cref="OnPopulateMesh"/>.</summary>
    [NonSerialized] private byte m_meshKind;
    /// <summary>The object's rect transform once found (an object keeps its transform for life).</summary>
    [NonSerialized] private RectTransform? m_ownRect;

    /// <summary>
    /// A thread-static field starts as null in every thread and an initializer would run for one
    /// thread only, so the list is created on first use by TrackedTexturelessImages.
    /// </summary>
    [ThreadStatic] private static List<Image>? t_trackedTexturelessImages;
    /// <summary>
    /// Kept per thread like the list, so a thread subscribes RebuildImage once, when its first
    /// image has to wait.
    /// </summary>
    [ThreadStatic] private static bool t_atlasHandlerRegistered;

    public Sprite? Sprite
    {
        get => m_sprite;
        set
        {
            if (ReferenceEquals(m_sprite, value))
                return;
            m_sprite = value;
            SetAllDirty();
            // Runs after the new value is stored, because the check looks at ActiveSprite.
            TrackIfWaiting();
        }
    }

    /// <summary>Shown instead of <see cref="Sprite"/> while set.</summary>
    public Sprite? OverrideSprite
    {
        // Reads back the sprite in force, so with no override set this returns Sprite rather than
        // null.
        get => ActiveSprite;
        set
        {
            if (ReferenceEquals(m_overrideSprite, value))
                return;
            m_overrideSprite = value;
            SetAllDirty();
            TrackIfWaiting();
        }
    }

    public Sprite? ActiveSprite => m_overrideSprite ?? m_sprite;

    public ImageType Type { get => m_type; set => SetVert(ref m_type, value); }
    public bool PreserveAspect { get => m_preserveAspect; set => SetVert(ref m_preserveAspect, value); }
    public bool FillCenter { get => m_fillCenter; set => SetVert(ref m_fillCenter, value); }
    /// <summary>
    /// A change of method resets the origin to 0, since the old number would name a different side
    /// or corner under the new method. Set FillOrigin after FillMethod, or the origin is lost.
    /// </summary>
    public FillMethods FillMethod { get => m_fillMethod; set { if (SetVert(ref m_fillMethod, value)) m_fillOrigin = 0; } }
    /// <summary>
    /// Clamping comes before the comparison, so assigning 1.5 to an image already at 1 changes
    /// nothing and marks nothing dirty.
    /// </summary>
    public float FillAmount { get => m_fillAmount; set => SetVert(ref m_fillAmount, Math.Clamp(value, 0f, 1f)); }
    public bool FillClockwise { get => m_fillClockwise; set => SetVert(ref m_fillClockwise, value); }
    public int FillOrigin { get => m_fillOrigin; set => SetVert(ref m_fillOrigin, value); }

    /// <summary>Scales the sprite's pixels per unit for sliced and tiled drawing (at least 0.01).</summary>
    public float PixelsPerUnitMultiplier
    {
        get => m_pixelsPerUnitMultiplier;
        // The lower bound keeps the later divisions by MultipliedPixelsPerUnit from meeting a zero
        // or negative multiplier.
        set => SetVert(ref m_pixelsPerUnitMultiplier, MathF.Max(0.01f, value));
    }

    /// <summary>Hits on pixels of lower alpha are ignored (0 accepts every hit).</summary>
    public float AlphaHitTestMinimumThreshold { get; set; }

    /// <summary>Sprite pixels per canvas unit: the sprite's pixels per unit over the canvas's reference.</summary>
    public float PixelsPerUnit
    {
        get
        {
            // Both sides fall back to 100, so an image with neither sprite nor canvas gets 1. A
            // sprite of 200 on a canvas of reference 100 gives 2, and 64 sprite pixels then take
            // 32 canvas units.
            float spritePpu = ActiveSprite?.PixelsPerUnit ?? 100f;
            float reference = Canvas?.ReferencePixelsPerUnit ?? 100f;
            return spritePpu / reference;
        }
    }

    protected float MultipliedPixelsPerUnit => PixelsPerUnit * m_pixelsPerUnitMultiplier;

    public bool HasBorder => ActiveSprite is Sprite s && s.Border != Vector4.Zero;

    public override Texture MainTexture
    {
        get
        {
            // The sprite's own texture wins; without a sprite the material's texture is used, and
            // plain white when that is null too.
            if (ActiveSprite is Sprite s)
                return s.Texture;
            return Material.MainTexture ?? WhiteTexture;
        }
    }

    // ---- layout answers ----

    public virtual float MinWidth => 0f;
    public virtual float MinHeight => 0f;
    /// <summary>
    /// Sliced and tiled images can be drawn at other sizes without scaling their borders, so they
    /// ask for the sprite's minimum size; the other types ask for its full pixel size. Both are
    /// converted to canvas units, and no sprite means 0.
    /// </summary>
    public virtual float PreferredWidth => ActiveSprite is not Sprite s ? 0f
        : m_type is ImageType.Sliced or ImageType.Tiled ? SpriteUtility.GetMinSize(s).X / PixelsPerUnit : s.Rect.Width / PixelsPerUnit;
    public virtual float PreferredHeight => ActiveSprite is not Sprite s ? 0f
        : m_type is ImageType.Sliced or ImageType.Tiled ? SpriteUtility.GetMinSize(s).Y / PixelsPerUnit : s.Rect.Height / PixelsPerUnit;
    public virtual float FlexibleWidth => -1f;
    public virtual float FlexibleHeight => -1f;
    public virtual int LayoutPriority => 0;

    public virtual void CalculateLayoutInputHorizontal() { }

    public virtual void CalculateLayoutInputVertical() { }

    /// <summary>Sizes the rectangle to the sprite's pixels (anchors collapsed to the minimum anchor).</summary>
    public void SetNativeSize()
    {
        if (ActiveSprite is not Sprite s || RectTransform is not RectTransform rt)
            return;
        float ppu = PixelsPerUnit;
        // The anchors must meet before the size is set: the size delta is the whole size only when
        // the anchors span no part of the parent.
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = new Vector2(s.Rect.Width / ppu, s.Rect.Height / ppu);
        SetAllDirty();
    }

    /// <summary>
    /// Stores a value and marks only the vertices dirty, and only if it differs. The result tells
    /// the caller whether anything changed, which FillMethod uses to decide on resetting the
    /// origin.
    /// </summary>
    private bool SetVert<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
            return false;
        field = value;
        SetVerticesDirty();
        return true;
    }

    // ---- atlas waiting ----

    /// <summary>The images whose sprite waits for its atlas (rebuilt when it is registered).</summary>
    internal static List<Image> TrackedTexturelessImages => t_trackedTexturelessImages ??= new List<Image>();

    private void TrackIfWaiting()
    {
        // An inactive image is not listed; OnEnable repeats the check when it comes back.
        if (!IsActive() || m_tracked)
            return;
        Sprite? s = ActiveSprite;
        // Waiting makes sense only for a sprite that names an atlas and whose current texture is
        // destroyed; any other sprite can be drawn as it is or has no atlas to wait for.
        if (s == null || s.AtlasName == null || !s.Texture.IsDestroyed)
            return;
        if (!t_atlasHandlerRegistered)
        {
            SpriteAtlasManager.AtlasRegistered += RebuildImage;
            t_atlasHandlerRegistered = true;
        }
        TrackedTexturelessImages.Add(this);
        m_tracked = true;
    }

    private static void RebuildImage(SpriteAtlas atlas)
    {
        List<Image> tracked = TrackedTexturelessImages;
        // Walks backwards because RemoveAt shifts the later entries down; going forwards would
        // skip the image after each removed one.
        for (int i = tracked.Count - 1; i >= 0; i--)
        {
            Image image = tracked[i];
            // Images bound to some other atlas stay listed for a later registration.
            if (atlas.CanBindTo(image.ActiveSprite))
            {
                image.SetAllDirty();
                image.m_tracked = false;
                tracked.RemoveAt(i);
            }
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        TrackIfWaiting();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        // Leaving the list here keeps it from holding on to a disabled image; clearing the flag
        // lets OnEnable list it again.
        if (m_tracked)
        {
            TrackedTexturelessImages.Remove(this);
            m_tracked = false;
        }
    }

    // ---- meshes ----

    /// <summary>
    /// A simple image (or a sliced one without borders) that no mesh modifier changes is one quad of
    /// plain vertices: it goes to the renderer as such, without the vertex helper. Everything else,
    /// and any type that builds its own mesh, goes the general way.
    /// </summary>
    protected override void UpdateGeometry()
    {
        // the scene showing a shared sheet's sprite uses the sheet while its view is open
        if (ActiveSprite?.Texture.SharedAssetName is { } asset)
            Engine.Assets.SceneAssetUses.For(Host).UseIfKnown(asset, SceneObject.Scene);
        // The base route is taken only when the quick one declines, and the quick one declines
        // before touching the renderer.
        if (!TryUpdatePlainQuad())
            base.UpdateGeometry();
    }

    /// <summary>
    /// Returns false, having sent nothing, when the image needs the general route. The quad must
    /// stay equal to what ImageMeshes.Simple builds, including that only Simple images keep the
    /// aspect: a sliced image without borders ignores the setting on both routes.
    /// </summary>
    private bool TryUpdatePlainQuad()
    {
        if (m_type != ImageType.Simple && (m_type != ImageType.Sliced || HasBorder))
            return false;
        Sprite? sprite = ActiveSprite;
        // Without a sprite the base class builds the mesh, and a subclass with its own
        // OnPopulateMesh must have it called.
        if (sprite == null || !KeepsImageMesh || OwnRectTransform is not RectTransform rt)
            return false;
        Rect rect = rt.Rect;
        // Written as a negated test so that NaN sizes are turned away along with negative ones,
        // since every comparison with NaN is false.
        if (!(rect.Width >= 0f && rect.Height >= 0f) || HasMeshModifiers)
            return false;
        // what the simple mesh builds, from what is at hand
        Vector4 v = DrawingDimensions(sprite, GetPixelAdjustedRect(rt, rect), rt, m_type == ImageType.Simple && m_preserveAspect);
        Vector4 uv = SpriteUtility.GetOuterUV(sprite);
        CanvasRenderer.SetPlainQuad(new Vector2(v.X, v.Y), new Vector2(v.Z, v.W), Color.ToColor32(), new Vector2(uv.X, uv.Y), new Vector2(uv.Z, uv.W));
        return true;
    }

    /// <summary>
    /// A null result is not kept, so the lookup is repeated until a rect transform is found.
    /// </summary>
    private RectTransform? OwnRectTransform => m_ownRect ??= RectTransform;

    private bool KeepsImageMesh
    {
        get
        {
            if (m_meshKind == 0)
            {
                // Reflection returns the most derived version of the method, so its declaring type
                // is Image only if no subclass overrides it. The answer cannot change for an
                // object, so it is looked up once and kept in m_meshKind.
                System.Reflection.MethodInfo? populate = GetType().GetMethod(nameof(OnPopulateMesh),
                    System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic, new[] { typeof(VertexHelper) });
                m_meshKind = populate?.DeclaringType == typeof(Image) ? (byte)1 : (byte)2;
            }
            return m_meshKind == 1;
        }
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        // The builders called below rely on a sprite being present, so this case must be handled
        // before the switch.
        if (ActiveSprite == null)
        {
            base.OnPopulateMesh(vh);
            return;
        }
        switch (m_type)
        {
            case ImageType.Sliced:
                ImageMeshes.Sliced(vh, this);
                break;
            case ImageType.Tiled:
                ImageMeshes.Tiled(vh, this);
                break;
            case ImageType.Filled:
                ImageMeshes.Filled(vh, this);
                break;
            default:
                ImageMeshes.Simple(vh, this, m_preserveAspect);
                break;
        }
    }

    /// <summary>The rectangle the sprite's visible pixels cover: the pixel-adjusted rectangle less the
    /// sprite's padding, fitted to the sprite's aspect when asked: (xMin, yMin, xMax, yMax).</summary>
    internal Vector4 GetDrawingDimensions(bool shouldPreserveAspect) =>
        DrawingDimensions(ActiveSprite, GetPixelAdjustedRect(), RectTransform, shouldPreserveAspect);

    private static Vector4 DrawingDimensions(Sprite? s, Rect r, RectTransform? rt, bool shouldPreserveAspect)
    {
        // The padding is in sprite pixels, in the order left, bottom, right, top.
        Vector4 padding = SpriteUtility.GetPadding(s);
        Vector2 size = s == null ? Vector2.Zero : s.Rect.Size;
        float w = MathF.Round(size.X, MidpointRounding.ToEven), h = MathF.Round(size.Y, MidpointRounding.ToEven);
        if (shouldPreserveAspect && size.X > 0f && size.Y > 0f && r.Width > 0f && r.Height > 0f)
        {
            Vector2 pivot = rt?.Pivot ?? new Vector2(0.5f, 0.5f);
            float aspect = size.X / size.Y;
            // The sprite is wider in shape than the rectangle, so the width stays and the height
            // shrinks. A 200 by 100 sprite in a 100 by 100 rectangle gets height 50; with the
            // pivot at 0.5 the bottom moves up by 25, so the spare space is shared around the
            // pivot.
            if (aspect > r.Width / r.Height)
            {
                float old = r.Height;
                r.Height = r.Width / aspect;
                r.Y += (old - r.Height) * pivot.Y;
            }
            else
            {
                float old = r.Width;
                r.Width = r.Height * aspect;
                r.X += (old - r.Width) * pivot.X;
            }
        }
        // With no sprite or a size that rounds to zero there is nothing to scale the padding by,
        // so the whole rectangle is returned instead of dividing by zero.
        if (w == 0f || h == 0f)
            return new Vector4(r.XMin, r.YMin, r.XMax, r.YMax);
        // Padding is scaled from sprite pixels to the rectangle: 4 pixels on the left of a 64
        // pixel sprite drawn 128 wide move the left edge in by 8.
        return new Vector4(
            r.X + r.Width * padding.X / w,
            r.Y + r.Height * padding.Y / h,
            r.X + r.Width * (w - padding.Z) / w,
            r.Y + r.Height * (h - padding.W) / h);
    }

    // ---- hit test ----

    public override bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera)
    {
        float threshold = AlphaHitTestMinimumThreshold;
        if (threshold <= 0f)
            return true;
        // Alpha goes no higher than 1, so no pixel could reach such a threshold.
        if (threshold > 1f)
            return false;
        // Without a sprite, rectangle or canvas there is no alpha to look up, and the hit stands.
        if (ActiveSprite is not Sprite s || RectTransform is not RectTransform rt || Canvas is not Canvas canvas)
            return true;
        // Vectors are rows here, so the product goes from local to world to screen. Its inverse
        // brings the screen point back, and a matrix without one, as from a zero scale, rejects
        // the hit.
        Matrix4x4 toScreen = rt.WorldMatrix * canvas.WorldToScreen();
        if (!Matrix4x4.Invert(toScreen, out Matrix4x4 back))
            return false;
        Vector3 l3 = Vector3.Transform(new Vector3(screenPoint, 0f), back);
        Rect r = GetPixelAdjustedRect();
        // The point comes back relative to the pivot; adding the pivot's share of the size puts
        // the origin at the lower left corner, as MapCoordinate expects.
        var local = new Vector2(l3.X + r.Width * rt.Pivot.X, l3.Y + r.Height * rt.Pivot.Y);
        Vector2 mapped = MapCoordinate(local, r);
        Rect tr = s.TextureRect;
        // Sprite pixels become a fraction of the sprite, then a place in its texture rectangle,
        // then a texture coordinate. The clamp keeps the sample off neighbouring sprites in a
        // shared texture.
        float u = (tr.X + tr.Width * Math.Clamp(mapped.X / s.Rect.Width, 0f, 1f)) / s.Texture.Width;
        float v = (tr.Y + tr.Height * Math.Clamp(mapped.Y / s.Rect.Height, 0f, 1f)) / s.Texture.Height;
        if (!TryFillAllows(u, v))
            return false;
        // Pixels that cannot be read give no alpha to compare, so the problem is logged and the
        // hit accepted.
        if (s.Texture is not Texture2D t2 || !t2.IsReadable)
        {
            EngineLog.Error("Using alphaHitTestMinimumThreshold greater than 0 on Image whose sprite texture cannot be read. Texture '"
                + s.Texture.Name + "' is not readable, the texture memory can not be accessed from scripts. Also make sure to disable sprite packing for this sprite.", this);
            return true;
        }
        return SampleAlphaBilinear(t2, u, v) >= threshold;
    }

    /// <summary>Straight fills also reject hits past the fill line (u, v across the sprite's texture rectangle).</summary>
    private bool TryFillAllows(float u, float v)
    {
        if (m_type != ImageType.Filled || ActiveSprite is not Sprite s)
            return true;
        Vector4 outer = SpriteUtility.GetOuterUV(s);
        // Turns the texture coordinate into a 0 to 1 position across the sprite, as the sprite may
        // cover only part of its texture. With origin 1 and amount 0.25, positions from 0.75
        // upwards pass. Radial fills accept every position here.
        float fu = outer.Z > outer.X ? (u - outer.X) / (outer.Z - outer.X) : 0f;
        float fv = outer.W > outer.Y ? (v - outer.Y) / (outer.W - outer.Y) : 0f;
        return m_fillMethod switch
        {
            FillMethods.Horizontal => (m_fillOrigin == 1 ? 1f - fu : fu) <= m_fillAmount,
            FillMethods.Vertical => (m_fillOrigin == 1 ? 1f - fv : fv) <= m_fillAmount,
            _ => true,
        };
    }

    internal static float SampleAlphaBilinear(Texture2D t, float u, float v)
    {
        // Texel centres lie at half steps, hence the 0.5. In a texture 4 wide, u of 0.5 gives x of
        // 1.5, an even blend of texels 1 and 2.
        float x = u * t.Width - 0.5f, y = v * t.Height - 0.5f;
        // Floor is needed because x can be negative: u of 0 gives -0.5 and so texel -1, which A
        // clamps to 0, repeating the edge texel.
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        float A(int px, int py) => t.GetPixel32(Math.Clamp(px, 0, t.Width - 1), Math.Clamp(py, 0, t.Height - 1)).A / 255f;
        float bottom = A(x0, y0) + (A(x0 + 1, y0) - A(x0, y0)) * fx;
        float top = A(x0, y0 + 1) + (A(x0 + 1, y0 + 1) - A(x0, y0 + 1)) * fx;
        return bottom + (top - bottom) * fy;
    }

    /// <summary>A point of the rectangle (lower left at the origin) in sprite pixels.</summary>
    internal Vector2 MapCoordinate(Vector2 local, Rect rect)
    {
        Sprite s = ActiveSprite!;
        Vector2 size = s.Rect.Size;
        // Without borders in play the whole sprite is stretched over the rectangle, so a plain
        // proportion does; a rectangle without size maps to 0.
        if (m_type is not (ImageType.Sliced or ImageType.Tiled) || !HasBorder)
            return new Vector2(rect.Width > 0f ? local.X * size.X / rect.Width : 0f, rect.Height > 0f ? local.Y * size.Y / rect.Height : 0f);
        Vector4 border = s.Border;
        // The borders as drawn, shrunk if the rectangle is too small for them, so the zones tested
        // below match the mesh.
        Vector4 adjusted = ImageMeshes.GetAdjustedBorders(border / MultipliedPixelsPerUnit, rect);
        var result = new Vector2();
        for (int axis = 0; axis < 2; axis++)
        {
            float p = axis == 0 ? local.X : local.Y;
            float rs = axis == 0 ? rect.Width : rect.Height;
            float ss = axis == 0 ? size.X : size.Y;
            float bMin = axis == 0 ? adjusted.X : adjusted.Y, bMax = axis == 0 ? adjusted.Z : adjusted.W;
            float sMin = axis == 0 ? border.X : border.Y, sMax = axis == 0 ? border.Z : border.W;
            float value;
            // Near the low edge the distance is kept from that edge, near the high edge from the
            // other, and the centre is stretched between. With length 200, sprite size 60 and
            // borders of 10 on both scales, 195 maps to 55 and 100 maps to 30.
            if (p <= bMin)
                value = p;
            else if (rs - p <= bMax)
                value = p - (rs - ss);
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
}

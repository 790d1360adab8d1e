using Engine.Rendering;
using Engine.Scenes;

namespace Engine.UI;

/// <summary>
/// A graphic that stencil masks and rect masks act on. Under n stencil masks it draws where the
/// stencil's n lowest bits are all set (a material from <see cref="StencilMaterial"/>); under a rect
/// mask it is clipped to the mask's rectangle and culled when wholly outside it.
/// </summary>
public abstract class MaskableGraphic : Graphic, IClippable, IMaskable, IMaterialModifier
{
    private bool m_maskable = true;
    [NonSerialized] private bool m_shouldRecalculateStencil = true;
    [NonSerialized] private Material? m_maskMaterial;
    [NonSerialized] private RectMask2D? m_parentMask;
    [NonSerialized] private int m_stencilValue;
    [NonSerialized] private bool m_cullKnown;

    /// <summary>Raised when the graphic's cull state changes (true: culled).</summary>
    public event Action<bool>? CullStateChanged;

    public bool Maskable
    {
        get => m_maskable;
        set
        {
            if (m_maskable == value)
                return;
            m_maskable = value;
            m_shouldRecalculateStencil = true;
            SetMaterialDirty();
        }
    }

    /// <summary>The stencil value last computed: 0 when not maskable, else the number of masks above.</summary>
    public int StencilValue => m_stencilValue;

    /// <summary>Whether the stencil value must be recomputed at the next material rebuild.</summary>
    protected bool ShouldRecalculateStencil
    {
        get => m_shouldRecalculateStencil;
        set => m_shouldRecalculateStencil = value;
    }

    /// <summary>The stencil material in use (released when replaced), or null.</summary>
    protected Material? MaskMaterial
    {
        get => m_maskMaterial;
        set => m_maskMaterial = value;
    }

    public virtual Material GetModifiedMaterial(Material baseMaterial)
    {
        Material toUse = baseMaterial;
        if (m_shouldRecalculateStencil)
        {
            if (m_maskable)
            {
                Transform? root = MaskUtilities.FindRootSortOverrideCanvas(Transform);
                m_stencilValue = MaskUtilities.GetStencilDepth(Transform, root);
            }
            else
            {
                m_stencilValue = 0;
            }
            m_shouldRecalculateStencil = false;
        }

        Mask? ownMask = SceneObject.Get<Mask>();
        if (m_stencilValue > 0 && (ownMask == null || !ownMask.IsActive()))
        {
            int bits = (1 << m_stencilValue) - 1;
            Material maskMat = StencilMaterial.Add(toUse, bits, StencilOp.Keep, CompareFunction.Equal, ColorWriteMask.All, bits, 0);
            StencilMaterial.Remove(m_maskMaterial);
            m_maskMaterial = maskMat;
            toUse = maskMat;
        }
        return toUse;
    }

    public virtual void RecalculateMasking()
    {
        StencilMaterial.Remove(m_maskMaterial);
        m_maskMaterial = null;
        m_shouldRecalculateStencil = true;
        SetMaterialDirty();
    }

    public virtual void RecalculateClipping() => UpdateClipParent();

    public virtual void Cull(Rect clipRect, bool validRect)
    {
        bool cull = !validRect || !clipRect.Overlaps(RootCanvasRect());
        UpdateCull(cull);
    }

    /// <summary>Sets the renderer's cull state as a clip would, raising <see cref="CullStateChanged"/>
    /// on a change (a graphic that must stay drawn under a clip un-culls itself).</summary>
    protected void SetCulled(bool cull) => UpdateCull(cull);

    private void UpdateCull(bool cull)
    {
        CanvasRenderer r = CanvasRenderer;
        if (r.Cull == cull && m_cullKnown)
            return;
        bool changed = r.Cull != cull;
        r.Cull = cull;
        m_cullKnown = true;
        if (!changed)
            return;
        CullStateChanged?.Invoke(cull);
        // a graphic skipped while culled rebuilds what it missed once it shows again
        if (!cull)
        {
            SetVerticesDirty();
            SetMaterialDirty();
        }
    }

    public virtual void SetClipRect(Rect clipRect, bool validRect)
    {
        if (validRect)
            CanvasRenderer.EnableRectClipping(clipRect);
        else
            CanvasRenderer.DisableRectClipping();
    }

    /// <summary>The graphic's rectangle in its root canvas's space (the space clip rects are in).</summary>
    internal Rect RootCanvasRect()
    {
        RectTransform? rt = RectTransform;
        Canvas? canvas = Canvas;
        if (rt == null || canvas == null)
            return default;
        Span<System.Numerics.Vector3> corners = stackalloc System.Numerics.Vector3[4];
        rt.GetWorldCorners(corners);
        Transform root = canvas.RootCanvas.Transform;
        System.Numerics.Matrix4x4 toCanvas = root.WorldToLocal;
        float xMin = float.MaxValue, yMin = float.MaxValue, xMax = float.MinValue, yMax = float.MinValue;
        for (int i = 0; i < 4; i++)
        {
            System.Numerics.Vector3 p = System.Numerics.Vector3.Transform(corners[i], toCanvas);
            xMin = MathF.Min(xMin, p.X);
            yMin = MathF.Min(yMin, p.Y);
            xMax = MathF.Max(xMax, p.X);
            yMax = MathF.Max(yMax, p.Y);
        }
        return Rect.MinMax(xMin, yMin, xMax, yMax);
    }

    private void UpdateClipParent()
    {
        RectMask2D? newParent = m_maskable && IsActive() ? MaskUtilities.GetRectMaskForClippable(this) : null;
        if (m_parentMask != null && (!ReferenceEquals(newParent, m_parentMask) || !newParent!.IsActive()))
        {
            m_parentMask.RemoveClippable(this);
            UpdateCull(false);
        }
        if (newParent != null && newParent.IsActive())
            newParent.AddClippable(this);
        m_parentMask = newParent;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        m_shouldRecalculateStencil = true;
        UpdateClipParent();
        SetMaterialDirty();
        if (SceneObject.Get<Mask>() is Mask m)
            MaskUtilities.NotifyStencilStateChanged(m);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        m_shouldRecalculateStencil = true;
        SetMaterialDirty();
        UpdateClipParent();
        StencilMaterial.Remove(m_maskMaterial);
        m_maskMaterial = null;
        if (SceneObject.Get<Mask>() is Mask m)
            MaskUtilities.NotifyStencilStateChanged(m);
    }

    protected internal override void OnTransformParentChanged()
    {
        base.OnTransformParentChanged();
        if (!IsActive())
            return;
        m_shouldRecalculateStencil = true;
        UpdateClipParent();
        SetMaterialDirty();
    }

    protected internal override void OnCanvasHierarchyChanged()
    {
        base.OnCanvasHierarchyChanged();
        if (!IsActive())
            return;
        m_shouldRecalculateStencil = true;
        UpdateClipParent();
        SetMaterialDirty();
    }

    SceneObject IClippable.SceneObject => SceneObject;
}

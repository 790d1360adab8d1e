/*
 * Restricts where child UI graphics draw, by stencil or by rectangle. Mask works through
 * materials: whenever its graphic's material is rebuilt, GetModifiedMaterial derives a marking
 * material and an unmarking one from the mask's nesting depth. RectMask2D keeps a register that
 * clippables join and leave through AddClippable and RemoveClippable, and PerformClipping pushes
 * the intersected rectangle to them. MaskableGraphic caches its stencil count and parent rect
 * mask, so both classes notify the hierarchy through MaskUtilities when they are enabled or
 * disabled.
 */
using Engine.Hosting;
using Engine.Rendering;
using Engine.Scenes;

namespace Engine.UI;

/// <summary>
/// A stencil mask: the object's graphic marks its area in the stencil buffer and the graphics below
/// draw only inside it; after the children its pop material takes the mark back. At stencil depth d
/// the mask owns bit 2^d; depth 8 or more logs an error and draws unmasked.
/// </summary>
public class Mask : UIBehaviour, IMaterialModifier
{
    [NonSerialized] private Graphic? m_graphic;
    [NonSerialized] private Material? m_maskMaterial;
    [NonSerialized] private Material? m_unmaskMaterial;
    private bool m_showMaskGraphic = true;

    /// <summary>
    /// The lookup is cached and runs again when the cached graphic is missing or no longer alive.
    /// </summary>
    public Graphic? Graphic => m_graphic.IsAlive() ? m_graphic : m_graphic = SceneObject.Get<Graphic>();

    /// <summary>Whether the mask's own graphic is seen (else it only writes the stencil).</summary>
    public bool ShowMaskGraphic
    {
        get => m_showMaskGraphic;
        set
        {
            if (m_showMaskGraphic == value)
                return;
            m_showMaskGraphic = value;
            // The colour write mask is part of the stencil material, so a change shows only after
            // a material rebuild.
            Graphic?.SetMaterialDirty();
        }
    }

    /// <summary>Active, with a graphic to mask with.</summary>
    public virtual bool MaskEnabled() => IsActive() && Graphic != null;

    protected override void OnEnable()
    {
        Graphic? g = Graphic;
        if (g != null)
        {
            g.CanvasRenderer.HasPopInstruction = true;
            g.SetMaterialDirty();
            if (g is MaskableGraphic mg)
                mg.RecalculateMasking();
        }
        // Graphics below cache how many masks are above them, so they must count again now that
        // this one has joined.
        MaskUtilities.NotifyStencilStateChanged(this);
    }

    protected override void OnDisable()
    {
        Graphic? g = Graphic;
        if (g != null && !g.SceneObject.m_destroyed)
        {
            g.SetMaterialDirty();
            g.CanvasRenderer.HasPopInstruction = false;
            g.CanvasRenderer.PopMaterialCount = 0;
        }
        // Released even when the object is being destroyed, and nulled so that a later Remove
        // cannot give back the same material twice.
        StencilMaterial.Remove(m_maskMaterial);
        m_maskMaterial = null;
        StencilMaterial.Remove(m_unmaskMaterial);
        m_unmaskMaterial = null;
        if (!SceneObject.m_destroyed)
            MaskUtilities.NotifyStencilStateChanged(this);
    }

    /// <summary>
    /// MaskableGraphic returns its material unchanged when an active Mask sits on the same object,
    /// which leaves the stencil set-up to this method.
    /// </summary>
    public virtual Material GetModifiedMaterial(Material baseMaterial)
    {
        if (!MaskEnabled())
            return baseMaterial;
        // Counting stops at the nearest canvas that overrides sorting, so masks above that canvas
        // do not add to the depth.
        Transform? root = MaskUtilities.FindRootSortOverrideCanvas(Transform);
        int depth = MaskUtilities.GetStencilDepth(Transform, root);
        if (depth >= 8)
        {
            EngineLog.Error("Attempting to use a stencil mask with depth > 8", SceneObject);
            return baseMaterial;
        }
        int bit = 1 << depth;
        ColorWriteMask colour = m_showMaskGraphic ? ColorWriteMask.All : ColorWriteMask.None;
        Material mask, unmask;
        if (depth == 0)
        {
            mask = StencilMaterial.Add(baseMaterial, 1, StencilOp.Replace, CompareFunction.Always, colour);
            unmask = StencilMaterial.Add(baseMaterial, 1, StencilOp.Zero, CompareFunction.Always, ColorWriteMask.None);
        }
        else
        {
            // Draws only where all lower bits are set, then sets its own as well. At depth 2, bit
            // is 4: the test reads bits 3 and the write stores 7, so a nested mask marks only
            // inside its parents.
            mask = StencilMaterial.Add(baseMaterial, bit | (bit - 1), StencilOp.Replace, CompareFunction.Equal, colour, bit - 1, bit | (bit - 1));
            // Writes the lower bits back through the wider write mask, which clears only this
            // mask's bit: at depth 2 a stored 7 becomes 3, and the parents' marks survive.
            unmask = StencilMaterial.Add(baseMaterial, bit - 1, StencilOp.Replace, CompareFunction.Equal, ColorWriteMask.None, bit - 1, bit | (bit - 1));
        }
        // Every Add is paired with one Remove: the previous pair is given back here once the new
        // pair is in hand, and OnDisable gives back the last.
        StencilMaterial.Remove(m_maskMaterial);
        m_maskMaterial = mask;
        StencilMaterial.Remove(m_unmaskMaterial);
        m_unmaskMaterial = unmask;
        CanvasRenderer r = Graphic!.CanvasRenderer;
        r.PopMaterialCount = 1;
        r.SetPopMaterial(unmask, 0);
        return mask;
    }
}

/// <summary>
/// A rectangle mask: the graphics below are clipped to its rectangle (intersected with the rect masks
/// above it), drawn through a scissor, and culled when wholly outside.
/// </summary>
public class RectMask2D : UIBehaviour, IClipper
{
    /// <summary>
    /// Holds the same members as the list: the set rejects duplicates and the list gives an indexed
    /// order, so both must change together.
    /// </summary>
    private readonly HashSet<IClippable> m_clippables = new(ReferenceEqualityComparer.Instance);
    private readonly List<IClippable> m_clippableList = new();
    /// <summary>
    /// Buffer refilled on every clipping pass, so changes among the masks above need no bookkeeping
    /// here.
    /// </summary>
    private readonly List<RectMask2D> m_clippers = new();

    /// <summary>Insets of the clip rectangle: left, bottom, right, top.</summary>
    public System.Numerics.Vector4 Padding { get; set; }

    /// <summary>The clip rectangle of the last pass in the root canvas's space.</summary>
    public Rect ClipRect { get; private set; }

    /// <summary>
    /// False when the intersection is empty; MaskableGraphic then turns its clipping off and is
    /// culled instead.
    /// </summary>
    public bool ClipRectValid { get; private set; }

    public void AddClippable(IClippable clippable)
    {
        if (m_clippables.Add(clippable))
            m_clippableList.Add(clippable);
    }

    public void RemoveClippable(IClippable clippable)
    {
        if (!m_clippables.Remove(clippable))
            return;
        m_clippableList.Remove(clippable);
        clippable.SetClipRect(default, false);
    }

    /// <summary>The mask's own rectangle (less padding) in its root canvas's space.</summary>
    public Rect CanvasRect
    {
        get
        {
            if (RectTransform is not RectTransform rt || Canvas.FindCanvasFor(Transform) is not Canvas canvas)
                return default;
            Span<System.Numerics.Vector3> corners = stackalloc System.Numerics.Vector3[4];
            rt.GetWorldCorners(corners);
            System.Numerics.Matrix4x4 toCanvas = canvas.RootCanvas.Transform.WorldToLocal;
            float xMin = float.MaxValue, yMin = float.MaxValue, xMax = float.MinValue, yMax = float.MinValue;
            // All four corners are needed because a rotated rectangle's extremes can lie at any of
            // them; the result is the axis-aligned box around it.
            for (int i = 0; i < 4; i++)
            {
                System.Numerics.Vector3 p = System.Numerics.Vector3.Transform(corners[i], toCanvas);
                xMin = MathF.Min(xMin, p.X);
                yMin = MathF.Min(yMin, p.Y);
                xMax = MathF.Max(xMax, p.X);
                yMax = MathF.Max(yMax, p.Y);
            }
            System.Numerics.Vector4 pad = Padding;
            return Rect.MinMax(xMin + pad.X, yMin + pad.Y, xMax - pad.Z, yMax - pad.W);
        }
    }

    /// <summary>Clips and culls the graphics below for this frame.</summary>
    public virtual void PerformClipping()
    {
        MaskUtilities.GetRectMasksForClip(this, m_clippers);
        bool valid = true;
        Rect clip = default;
        for (int i = 0; i < m_clippers.Count; i++)
        {
            Rect r = m_clippers[i].CanvasRect;
            if (i == 0)
            {
                clip = r;
                continue;
            }
            float xMin = MathF.Max(clip.XMin, r.XMin), yMin = MathF.Max(clip.YMin, r.YMin);
            float xMax = MathF.Min(clip.XMax, r.XMax), yMax = MathF.Min(clip.YMax, r.YMax);
            // Touching edges count as empty. Clip x 0..100 against 150..200 gives xMin 150 and
            // xMax 100, stored as the zero-width 150..150. Nothing sets valid back to true, so one
            // miss decides the pass.
            if (xMax <= xMin || yMax <= yMin)
            {
                valid = false;
                clip = Rect.MinMax(xMin, yMin, MathF.Max(xMin, xMax), MathF.Max(yMin, yMax));
            }
            else
            {
                clip = Rect.MinMax(xMin, yMin, xMax, yMax);
            }
        }
        // Catches what the loop cannot: no active mask at all, or a single mask whose own
        // rectangle has no area.
        if (m_clippers.Count == 0 || clip.Width <= 0f || clip.Height <= 0f)
            valid = false;
        ClipRect = clip;
        ClipRectValid = valid;
        // Indexed rather than foreach, since Cull can raise CullStateChanged and a handler that
        // alters the list would make an enumerator throw.
        for (int i = 0; i < m_clippableList.Count; i++)
        {
            IClippable c = m_clippableList[i];
            c.SetClipRect(clip, valid);
            c.Cull(clip, valid);
        }
    }

    protected override void OnEnable()
    {
        CanvasSystem.For(Host).AddClipper(this);
        MaskUtilities.Notify2DMaskStateChanged(this);
    }

    protected override void OnDisable()
    {
        CanvasSystem.For(Host).RemoveClipper(this);
        for (int i = m_clippableList.Count - 1; i >= 0; i--)
        {
            IClippable c = m_clippableList[i];
            c.SetClipRect(default, false);
        }
        // Emptied before the notification, which calls back into AddClippable and RemoveClippable;
        // a removal arriving then finds nothing and returns early.
        m_clippables.Clear();
        m_clippableList.Clear();
        if (!SceneObject.m_destroyed)
            MaskUtilities.Notify2DMaskStateChanged(this);
    }

    protected internal override void OnTransformParentChanged() => MaskUtilities.Notify2DMaskStateChanged(this);

    /// <summary>
    /// An overriding canvas ends the search for a rect mask, so a canvas change can alter which
    /// mask a clippable belongs to.
    /// </summary>
    protected internal override void OnCanvasHierarchyChanged() => MaskUtilities.Notify2DMaskStateChanged(this);
}

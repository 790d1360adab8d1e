/*
 * Keeps soft-masked material copies for the graphics below a mask and refreshes them before the
 * canvases render. OnEnable subscribes to the canvas system and links the mask with the masks
 * above it; GetMaterialReplacement then makes or finds the copy for a base material. On each frame
 * step OnWillRenderCanvases does a full update when the mask is dirty and otherwise updates when
 * the rectangle or root canvas changed, for this mask, its parents and its children. Chains hold
 * references to each mask's single parameters object, so a recomputed mask is seen by all chains
 * containing it.
 */
using System.Globalization;
using System.Numerics;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using Tarnwick.Core;
using ListPool = Engine.Pooling.ListPool<Tarnwick.UI.SoftMask.SingleMaskParameters>;
using MaskablePool = Engine.Pooling.ListPool<Tarnwick.UI.SoftMaskable>;

namespace Tarnwick.UI;

/// <summary>
/// Fades the interface graphics below it by the alpha of a sprite or a texture, with soft edges.
/// The mask draws nothing itself: each graphic that carries a <see cref="SoftMaskable"/> renders
/// with a soft-masked copy of its material that the mask owns and writes its parameters into, just
/// before the canvases are drawn. A graphic is masked by its nearest enabled mask and up to three
/// enabled masks above that one.
/// </summary>
internal partial class SoftMask : UIBehaviour
{
    public enum MaskSource
    {
        Sprite = 0,
        Texture = 1,
    }

    /// <summary>
    /// The numeric values are sent to the shader as floats, so renumbering them changes what the
    /// shader receives.
    /// </summary>
    public enum BorderMode
    {
        Simple = 0,
        Sliced = 1,
        Tiled = 2,
    }

    /// <summary>
    /// Decides what GetMaterialReplacement returns: a copy for SupportedAuto, the original itself
    /// for SupportedManual, and for Unsupported a material on a configured replacement shader or
    /// null.
    /// </summary>
    public enum ShaderType
    {
        SupportedAuto = 0,
        SupportedManual = 1,
        Unsupported = 2,
    }

    [Flags]
    public enum ImageErrors
    {
        NoError = 0,
        TightPackedSprite = 1,
        AlphaSplitSprite = 2,
    }

    /// <summary>
    /// Sizes the arrays in AllMaskParameters and caps the chain. Ids.SoftMaskS and DepthKeywords
    /// list four entries each and have to change along with it.
    /// </summary>
    public const int MAX_NESTED_DEPTH = 4;

    public const string ShaderTag = "SoftMaskMaterial";

    public static readonly Rect DefaultUVRect = new(0f, 0f, 1f, 1f);

    // authored
    private MaskSource m_source = MaskSource.Sprite;
    private RectTransform? m_separateMask;
    private Sprite? m_sprite;
    private BorderMode m_spriteBorderMode = BorderMode.Simple;
    private Texture? m_texture;
    private Rect m_textureUVRect = DefaultUVRect;
    private bool m_invertOutsides;
    private bool m_preserveAspect;

    // run time
    private readonly SingleMaskParameters m_parameters = new();
    /// <summary>
    /// Partial updates read this copy and not the authored fields, so they keep to the source of
    /// the last full computation.
    /// </summary>
    private SourceParameters m_sourceParameters;
    /// <summary>
    /// Requests a full update at the next frame step; only a full DoMaterialUpdate clears it.
    /// </summary>
    private bool m_dirty;
    private bool m_maskParamsHaveBeenCalculated;
    /// <summary>
    /// Set on enabling, so that the first rectangle change handled while the mask is not dirty gets
    /// a full update; later ones get partial updates.
    /// </summary>
    private bool m_doFullUpdateForNextTransformChange;
    private RectTransform? m_maskTransform;
    private Canvas? m_canvas;
    private readonly List<SoftMaskable> m_softMaskables = new();
    /// <summary>
    /// Maps each maskable to its index in m_softMaskables, which lets it be found and removed
    /// without a search. The two must always agree.
    /// </summary>
    private readonly Dictionary<SoftMaskable, int> m_softMaskablesDictionary = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Keyed by the identity of the base material. A null value records that no replacement exists,
    /// and a value may be the key itself for a SupportedManual shader.
    /// </summary>
    private readonly Dictionary<Material, Material?> m_replacementMaterials = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Masks on all ancestors, nearest ancestor first, enabled or not. GetActiveParentMask relies
    /// on this order.
    /// </summary>
    private readonly List<SoftMask> m_parentMasks = new();
    /// <summary>
    /// The reverse link: masks at any depth below that found this one in FindParentMasks, not just
    /// direct children.
    /// </summary>
    private readonly List<SoftMask> m_childMasks = new();
    private Action? m_onWillRenderCanvases;
    private CanvasSystem? m_subscribedTo;

    // what the mask rectangle looked like at the last material update (its changed flag)
    private bool m_rectChanged;
    /// <summary>
    /// The state at the last DoMaterialUpdate, written by ClearRectChanged and compared by
    /// HasRectChanged.
    /// </summary>
    private Matrix4x4 m_lastRectMatrix;
    private Matrix4x4 m_lastRootMatrix;
    private Rect m_lastRect;

    /// <summary>The source as deduced at the last full computation.</summary>
    internal struct SourceParameters
    {
        public Sprite? sprite;
        public BorderMode spriteBorderMode;
        public Texture? texture;
        public Rect textureUVRect;
    }

    /// <summary>
    /// Set at the start of OnDestroy. It makes IsAlive false, so chains skip the mask and
    /// FindParentMasks no longer registers children with it.
    /// </summary>
    public bool WillBeDestroyed { get; set; }

    // ---- properties ----

    public MaskSource Source
    {
        get => m_source;
        set
        {
            m_source = value;
            UpdateMask();
        }
    }

    public Sprite? Sprite
    {
        get => m_sprite;
        set
        {
            // Assigning a sprite also selects it as the source and drops the texture; the Texture
            // setter does the reverse. Source alone switches between the two and keeps both.
            m_source = MaskSource.Sprite;
            m_texture = null;
            m_sprite = value;
            UpdateMask();
        }
    }

    public BorderMode SpriteBorderMode
    {
        get => m_spriteBorderMode;
        set
        {
            m_spriteBorderMode = value;
            UpdateMask();
        }
    }

    public Texture? Texture
    {
        get => m_texture;
        set
        {
            m_sprite = null;
            m_source = MaskSource.Texture;
            m_texture = value;
            UpdateMask();
        }
    }

    public Rect TextureUVRect
    {
        get => m_textureUVRect;
        set
        {
            m_textureUVRect = value;
            UpdateMask();
        }
    }

    public bool InvertMask
    {
        get => m_invertOutsides;
        set
        {
            m_invertOutsides = value;
            UpdateMask();
        }
    }

    public bool PreserveAspect
    {
        get => m_preserveAspect;
        set
        {
            // Takes effect for a sprite in Simple mode only; the sliced, tiled and texture paths
            // do not read it.
            m_preserveAspect = value;
            UpdateMask();
        }
    }

    /// <summary>A rectangle used in place of the mask's own.</summary>
    public RectTransform? SeperateMask
    {
        get => m_separateMask;
        set
        {
            m_separateMask = value;
            // Replaces the cached transform at once. With null, the next read of MaskTransform
            // falls back to the mask's own rectangle.
            m_maskTransform = value;
            UpdateMask();
        }
    }

    public RectTransform? MaskTransform
    {
        get
        {
            // The choice is cached and made again only once the cached transform is gone, so a
            // destroyed separate rectangle gives way to the mask's own.
            if (!Alive(m_maskTransform))
                m_maskTransform = Alive(m_separateMask) ? m_separateMask : RectTransform;
            return m_maskTransform;
        }
    }

    /// <summary>The first active and enabled canvas on the object or above it.</summary>
    public Canvas? Canvas
    {
        get
        {
            // Searches again when the cached canvas has died or been disabled. The hierarchy
            // callbacks clear the cache as well, since a live canvas may no longer be the nearest.
            if (m_canvas == null || !m_canvas.IsAlive() || !m_canvas.IsActiveAndEnabled)
                m_canvas = FindCanvas();
            return m_canvas;
        }
    }

    public bool IsMaskingEnabled => IsAlive && IsActiveAndEnabled && SceneObject.ActiveInHierarchy && Canvas != null;

    /// <summary>
    /// The call with parentheses is the method IsAlive(), not this bool property, so there is no
    /// recursion.
    /// </summary>
    public bool IsAlive => this.IsAlive() && !WillBeDestroyed;

    /// <summary>This mask's own parameters (other masks' chains hold this same object).</summary>
    internal SingleMaskParameters Parameters => m_parameters;

    internal bool IsDirty => m_dirty;

    internal bool MaskParamsHaveBeenCalculated => m_maskParamsHaveBeenCalculated;

    internal IReadOnlyList<SoftMaskable> SoftMaskables => m_softMaskables;

    internal IReadOnlyList<SoftMask> ParentMasks => m_parentMasks;

    internal IReadOnlyList<SoftMask> ChildMasks => m_childMasks;

    internal IReadOnlyDictionary<Material, Material?> ReplacementMaterials => m_replacementMaterials;

    private static bool Alive([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] Transform? t) => t != null && t.SceneObject.IsAlive();

    private Canvas? FindCanvas()
    {
        // Starts at the mask's own object, even when a separate rectangle is in use.
        for (Transform? t = Transform; t != null; t = t.Parent)
        {
            if (!t.SceneObject.ActiveInHierarchy)
                continue;
            Canvas? c = t.SceneObject.Get<Canvas>();
            if (c != null && c.IsActiveAndEnabled)
                return c;
        }
        return null;
    }

    // ---- soft-maskables ----

    public void AttachSoftMaskable(SoftMaskable maskable)
    {
        // Attaching twice has no effect, so each maskable holds one index.
        if (m_softMaskablesDictionary.ContainsKey(maskable))
            return;
        m_softMaskablesDictionary[maskable] = m_softMaskables.Count;
        m_softMaskables.Add(maskable);
    }

    public void DetachSoftMaskable(SoftMaskable maskable)
    {
        if (!m_softMaskablesDictionary.Remove(maskable, out int index))
            return;
        int last = m_softMaskables.Count - 1;
        // Fills the gap with the last entry instead of shifting: removing B from A, B, C, D moves
        // D to index 1 and corrects its dictionary entry before the last slot goes. The order of
        // the list is therefore not kept.
        if (index != last)
        {
            SoftMaskable moved = m_softMaskables[last];
            m_softMaskables[index] = moved;
            m_softMaskablesDictionary[moved] = index;
        }
        m_softMaskables.RemoveAt(last);
    }

    public void AttachChildMask(SoftMask mask) => ListUtils.AddIfNotExist(m_childMasks, mask);

    public void DetachChildMask(SoftMask mask) => ListUtils.FastErase(m_childMasks, mask);

    // ---- materials ----

    /// <summary>The tag of the material's shader: how it takes part in soft masking.</summary>
    public static ShaderType GetShaderType(Material material)
    {
        ArgumentNullException.ThrowIfNull(material);
        string tag = material.GetTag(ShaderTag, string.Empty);
        // Any other tag value throws, and the exception also reaches callers of IsValidShader and
        // GetMaterialReplacement.
        return tag switch
        {
            "" => ShaderType.Unsupported,
            "Auto" => ShaderType.SupportedAuto,
            "Manual" => ShaderType.SupportedManual,
            _ => throw new InvalidOperationException(string.Format(CultureInfo.InvariantCulture, "Unknown value for shader tag SoftMaskMaterial: {0}", tag)),
        };
    }

    /// <summary>True when the material can be soft-masked itself or through a configured replacement.</summary>
    public static bool IsValidShader(Material material) =>
        GetShaderType(material) != ShaderType.Unsupported || SoftMaskConfig.Instance.FindReplacementShader(material) != null;

    /// <summary>The material a graphic with this base material renders with under this mask, or null.</summary>
    public Material? GetMaterialReplacement(Material original)
    {
        ArgumentNullException.ThrowIfNull(original);
        if (m_replacementMaterials.TryGetValue(original, out Material? known))
            return known;
        ShaderType type = GetShaderType(original);
        Material replacement;
        switch (type)
        {
            case ShaderType.Unsupported:
                Shader? shader = SoftMaskConfig.Instance.FindReplacementShader(original);
                if (shader == null)
                {
                    // Remembers the failure, so the lookup is not repeated for this material until
                    // DestroyMaterials empties the dictionary.
                    m_replacementMaterials[original] = null;
                    return null;
                }
                replacement = new Material(shader);
                break;
            case ShaderType.SupportedManual:
                // The graphic keeps its own material, and the mask writes its parameters straight
                // into it. DestroyMaterials must therefore leave it alone.
                replacement = original;
                break;
            default:
                replacement = new Material(original);
                break;
        }
        m_replacementMaterials[original] = replacement;
        if (type != ShaderType.SupportedManual)
        {
            // A material built from a bare replacement shader has none of the original's values
            // yet, so they are copied before the mask parameters are written.
            replacement.CopyPropertiesFromMaterial(original);
            replacement.Name = original.Name + " (Soft Masked)";
        }
        // A dirty mask is about to get a full update, which writes to all materials in the
        // dictionary, this one included; otherwise nothing would fill the new copy, so it is done
        // now.
        if (!m_dirty)
            ApplyCurrentParametersToMaterial(replacement);
        return replacement;
    }

    private void ApplyCurrentParametersToMaterial(Material material)
    {
        if (!m_maskParamsHaveBeenCalculated)
        {
            // Nothing has been computed that could be written, so the work is left to the next
            // frame step.
            m_dirty = true;
            return;
        }
        List<SingleMaskParameters> chain = ListPool.Get();
        GetSingleMaskParameters(chain);
        AllMaskParameters all = GetAllMaskParameters(chain, isFullUpdate: true);
        ApplyParametersToMaterial(material, all, chain, isFullUpdate: true);
        ListPool.Release(chain);
    }

    private void DestroyMaterials()
    {
        m_maskParamsHaveBeenCalculated = false;
        m_dirty = true;
        foreach (KeyValuePair<Material, Material?> pair in m_replacementMaterials)
        {
            // Destroys only the copies this mask created; where value and key are the same object,
            // the material belongs to someone else.
            if (pair.Value != null && !ReferenceEquals(pair.Value, pair.Key))
                pair.Value.Destroy();
        }
        m_replacementMaterials.Clear();
    }

    // ---- updates ----

    private void UpdateMask()
    {
        if (IsMaskingEnabled)
            CalculateMaskParameters(isFullUpdate: true);
    }

    internal void DoMaterialUpdate(bool isFullUpdate)
    {
        if (!IsMaskingEnabled)
            return;
        // Even without materials of its own the mask must compute, because chains of masks below
        // it read m_parameters.
        if (m_replacementMaterials.Count == 0)
        {
            CalculateMaskParameters(isFullUpdate);
        }
        else
        {
            List<SingleMaskParameters> chain = ListPool.Get();
            GetSingleMaskParameters(chain);
            // the chain holds references: it sees the values computed now
            CalculateMaskParameters(isFullUpdate);
            AllMaskParameters all = GetAllMaskParameters(chain, isFullUpdate);
            foreach (KeyValuePair<Material, Material?> pair in m_replacementMaterials)
            {
                if (pair.Value != null)
                    ApplyParametersToMaterial(pair.Value, all, chain, isFullUpdate);
            }
            ListPool.Release(chain);
        }
        // A partial update must not clear the flag, or a pending full update would be lost.
        if (isFullUpdate)
            m_dirty = false;
        ClearRectChanged();
    }

    internal void DoMaterialUpdateIncludingParentsAndChildren(bool isFullUpdate)
    {
        // Own parameters come first, so the children, whose chains can include this mask, write
        // values that are already current.
        DoMaterialUpdate(isFullUpdate);
        for (int i = 0; i < m_parentMasks.Count; i++)
            m_parentMasks[i].DoMaterialUpdate(isFullUpdate);
        for (int i = 0; i < m_childMasks.Count; i++)
            m_childMasks[i].DoMaterialUpdate(isFullUpdate);
    }

    /// <summary>The frame step, run just before the canvases are drawn.</summary>
    internal void OnWillRenderCanvases()
    {
        if (!IsMaskingEnabled)
            return;
        // This path leaves m_doFullUpdateForNextTransformChange set, so the first rectangle change
        // after it is still handled in full.
        if (m_dirty)
        {
            DoMaterialUpdateIncludingParentsAndChildren(isFullUpdate: true);
            return;
        }
        if (!HasRectChanged())
            return;
        if (m_doFullUpdateForNextTransformChange)
        {
            m_doFullUpdateForNextTransformChange = false;
            DoMaterialUpdateIncludingParentsAndChildren(isFullUpdate: true);
        }
        else
        {
            DoMaterialUpdateIncludingParentsAndChildren(isFullUpdate: false);
        }
    }

    private bool HasRectChanged()
    {
        if (m_rectChanged)
            return true;
        RectTransform? rt = MaskTransform;
        if (rt == null)
            return false;
        Canvas? canvas = Canvas;
        Matrix4x4 root = canvas != null ? canvas.RootCanvas.Transform.WorldMatrix : Matrix4x4.Identity;
        // The root canvas matters too: worldToMask is built from its matrix, so moving the canvas
        // alone makes the parameters stale.
        return rt.WorldMatrix != m_lastRectMatrix || rt.Rect != m_lastRect || root != m_lastRootMatrix;
    }

    private void ClearRectChanged()
    {
        m_rectChanged = false;
        RectTransform? rt = MaskTransform;
        if (rt == null)
            return;
        m_lastRectMatrix = rt.WorldMatrix;
        m_lastRect = rt.Rect;
        Canvas? canvas = Canvas;
        m_lastRootMatrix = canvas != null ? canvas.RootCanvas.Transform.WorldMatrix : Matrix4x4.Identity;
    }

    // ---- chain ----

    /// <summary>This mask and the enabled masks above it, nearest first, at most four.</summary>
    internal void GetSingleMaskParameters(List<SingleMaskParameters> list)
    {
        SoftMask? mask = this;
        while (mask != null)
        {
            if (mask.IsMaskingEnabled)
            {
                // Adds the live object, not a copy, which lets DoMaterialUpdate gather the chain
                // first and compute afterwards.
                list.Add(mask.m_parameters);
                if (list.Count >= MAX_NESTED_DEPTH)
                    return;
            }
            // Steps to the nearest enabled ancestor mask, passing over disabled ones, so these do
            // not use up any of the four places.
            mask = mask.GetActiveParentMask();
        }
    }

    private SoftMask? GetActiveParentMask()
    {
        for (int i = 0; i < m_parentMasks.Count; i++)
        {
            if (m_parentMasks[i].IsMaskingEnabled)
                return m_parentMasks[i];
        }
        return null;
    }

    private void FindParentMasks()
    {
        // Leaves the old parents before looking for new ones, so that no former ancestor keeps
        // this mask as a child.
        for (int i = 0; i < m_parentMasks.Count; i++)
            m_parentMasks[i].DetachChildMask(this);
        m_parentMasks.Clear();
        // Adds each ancestor's masks to the same list, which yields the order from nearest to
        // farthest.
        for (Transform? t = Transform.Parent; t != null; t = t.Parent)
            t.SceneObject.GetAll(m_parentMasks);
        for (int i = 0; i < m_parentMasks.Count; i++)
        {
            if (!m_parentMasks[i].WillBeDestroyed)
                m_parentMasks[i].AttachChildMask(this);
        }
    }

    private void InvalidateSoftMaskables()
    {
        for (int i = 0; i < m_softMaskables.Count; i++)
            m_softMaskables[i].Invalidate();
    }

    // ---- lifecycle ----

    protected override void OnEnable()
    {
        CanvasSystem system = CanvasSystem.For(Host);
        m_onWillRenderCanvases ??= OnWillRenderCanvases;
        // Removes the handler from the former system and from this one before adding it, so it
        // runs once per event even if enabling repeats or the system has changed. Removing a
        // handler that is not there does nothing.
        if (m_subscribedTo != null)
            m_subscribedTo.WillRenderCanvases -= m_onWillRenderCanvases;
        system.WillRenderCanvases -= m_onWillRenderCanvases;
        system.WillRenderCanvases += m_onWillRenderCanvases;
        m_subscribedTo = system;
        m_dirty = true;
        m_doFullUpdateForNextTransformChange = true;
        FindParentMasks();
        // Makes the maskables ask again, since the copies they used were destroyed if the mask was
        // disabled before.
        InvalidateSoftMaskables();
        // Switches on a rectangular clip on the same object together with the mask; an inverted
        // mask leaves the clip as it is.
        if (!InvertMask && SceneObject.Get<RectMask2D>() is RectMask2D clip && !clip.Enabled)
            clip.Enabled = true;
    }

    protected override void OnDisable()
    {
        if (m_subscribedTo != null && m_onWillRenderCanvases != null)
            m_subscribedTo.WillRenderCanvases -= m_onWillRenderCanvases;
        m_subscribedTo = null;
        // Empties the dictionary before the maskables are invalidated, so none of them can be
        // handed a destroyed copy from it.
        DestroyMaterials();
        // Only the upward links are cut. Child masks keep this one in their parent lists and skip
        // it while it is disabled.
        for (int i = 0; i < m_parentMasks.Count; i++)
            m_parentMasks[i].DetachChildMask(this);
        m_parentMasks.Clear();
        InvalidateSoftMaskables();
        // Leaves the clip alone when the object itself is going away.
        if (!InvertMask && SceneObject.IsAlive() && !SceneObject.IsDestroyPending && SceneObject.Get<RectMask2D>() is RectMask2D clip && clip.Enabled)
            clip.Enabled = false;
    }

    protected override void OnDestroy()
    {
        // Comes first, so that maskables searching again further down do not see this mask as
        // enabled.
        WillBeDestroyed = true;
        for (int i = 0; i < m_childMasks.Count; i++)
            m_childMasks[i].m_parentMasks.Remove(this);
        m_childMasks.Clear();
        List<SoftMaskable> copy = MaskablePool.Get();
        // Loops over a copy, because a maskable that finds another mask may detach from this one
        // and reorder m_softMaskables meanwhile.
        copy.AddRange(m_softMaskables);
        for (int i = 0; i < copy.Count; i++)
        {
            if (copy[i].IsAlive())
                copy[i].FindMasksAndInvalidate();
        }
        MaskablePool.Release(copy);
    }

    protected override void OnDidApplyAnimationProperties() => m_dirty = true;

    protected override void OnTransformParentChanged()
    {
        // The cached canvas may belong to the old branch of the hierarchy; clearing it makes the
        // next read search again.
        m_canvas = null;
        m_dirty = true;
    }

    protected override void OnCanvasHierarchyChanged()
    {
        m_canvas = null;
        m_dirty = true;
    }

    protected override void OnRectTransformDimensionsChange()
    {
        // With a separate rectangle in use, the size of the mask's own one has no bearing on the
        // parameters.
        if (Alive(m_separateMask) && !ReferenceEquals(m_separateMask, RectTransform))
            return;
        m_rectChanged = true;
        // Runs the frame step at once instead of waiting for the event. If masking is disabled it
        // returns early and m_rectChanged stays set for a later step.
        OnWillRenderCanvases();
    }
}

/*
 * Links a graphic to the soft masks on its own object and its ancestors. Enabling the component or
 * moving it to another parent rebuilds the mask list, registers this component with each mask in
 * it and marks the graphic's material dirty. When the graphic then asks for its material, the
 * first enabled mask in the list supplies a replacement; without one, the base material is used.
 * Disabling unregisters from the masks and marks the material dirty again.
 */
using SoftMaskPool = Engine.Pooling.ListPool<Tarnwick.UI.SoftMask>;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using Tarnwick.Logging;

namespace Tarnwick.UI;

/// <summary>
/// Makes the graphic on its object soft-maskable: it finds the soft masks on the object and above
/// it and, as the graphic's material modifier, renders with the nearest enabled mask's soft-masked
/// copy of the graphic's material.
/// </summary>
internal sealed class SoftMaskable : UIBehaviour, IMaterialModifier
{
    private Graphic? m_graphic;
    private bool m_shaderNotSupported;
    private readonly List<SoftMask> m_masks = new();

    public Graphic? Graphic => m_graphic.IsAlive() ? m_graphic : m_graphic = SceneObject.Get<Graphic>();

    internal IReadOnlyList<SoftMask> Masks => m_masks;

    internal bool ShaderNotSupported => m_shaderNotSupported;

    public SoftMask? GetActiveMask()
    {
        // The list is filled from this object upwards, so the first enabled mask found is the
        // nearest one.
        for (int i = 0; i < m_masks.Count; i++)
        {
            if (m_masks[i].IsMaskingEnabled)
                return m_masks[i];
        }
        return null;
    }

    public Material GetModifiedMaterial(Material baseMaterial)
    {
        if (!IsActiveAndEnabled)
            return baseMaterial;
        SoftMask? mask = GetActiveMask();
        if (mask == null)
            return baseMaterial;
        Material? replacement;
        try
        {
            replacement = mask.GetMaterialReplacement(baseMaterial);
        }
        catch (InvalidOperationException e)
        {
            // a shader with a tag value we do not know: drawn unmasked, said where
            Log.Error(LogID.UI, "{0}: {1}", CanvasSystem.PathOf(SceneObject), e.Message);
            return baseMaterial;
        }
        if (replacement != null)
            return replacement;
        // The flag is never reset, so an unsupported shader is reported once per component,
        // however often this method runs.
        if (!m_shaderNotSupported)
        {
            m_shaderNotSupported = true;
            Log.Warning(LogID.UI, "{0} does not support Soft Masking", SceneObject.Name);
        }
        return baseMaterial;
    }

    public void Invalidate() => Graphic?.SetMaterialDirty();

    public void FindMasksAndInvalidate()
    {
        // Old links go first, so no mask is listed or attached twice when the search is repeated.
        RemoveExistingMasks();
        List<SoftMask> found = SoftMaskPool.Get();
        for (Transform? t = Transform; t != null; t = t.Parent)
            t.SceneObject.GetAll(found);
        for (int i = 0; i < found.Count; i++)
        {
            SoftMask mask = found[i];
            if (mask.WillBeDestroyed)
                continue;
            m_masks.Add(mask);
            mask.AttachSoftMaskable(this);
        }
        SoftMaskPool.Release(found);
        Invalidate();
    }

    public void RemoveExistingMasks()
    {
        for (int i = 0; i < m_masks.Count; i++)
            m_masks[i].DetachSoftMaskable(this);
        m_masks.Clear();
    }

    protected override void OnEnable() => FindMasksAndInvalidate();

    protected override void OnDisable()
    {
        RemoveExistingMasks();
        // The graphic has to ask for its material again; as the component is no longer active, it
        // then gets the base material back.
        Invalidate();
    }

    protected override void OnTransformParentChanged() => FindMasksAndInvalidate();
}

using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using Tarnwick.Core;

namespace Tarnwick.UI;

/// <summary>
/// The effect material of one material effect: borrowed from the material pool for the effect's
/// shader, handed back when the graphic's material is marked dirty (the next rebuild borrows again).
/// </summary>
internal sealed class UIMaterialModifierHandler
{
    private readonly UIBehaviour m_behaviour;
    private readonly Graphic? m_graphic;
    private Material? m_material;
    private Material? m_materialForRendering;
    private readonly Action m_onMaterialDirty;

    public UIMaterialModifierHandler(UIBehaviour behaviour)
    {
        m_behaviour = behaviour ?? throw new ArgumentNullException(nameof(behaviour));
        m_graphic = behaviour.SceneObject.Get<Graphic>();
        m_onMaterialDirty = OnMaterialDirty;
    }

    public Graphic? Graphic => m_graphic;

    /// <summary>The borrowed effect material, if any (for checks).</summary>
    internal Material? BorrowedMaterial => m_material;

    /// <summary>The material the graphic's renderer draws with (cached until the next modification).</summary>
    public Material? MaterialForRendering
    {
        get
        {
            if (m_materialForRendering == null && m_graphic.IsAlive())
                m_materialForRendering = m_graphic.CanvasRenderer.GetMaterial(0);
            return m_materialForRendering;
        }
    }

    public Material? GetMaterialForModification(Shader? shader)
    {
        m_materialForRendering = null;
        if (!m_behaviour.IsActiveAndEnabled || shader == null)
            return null;
        if (m_material != null && !m_material.IsDestroyed && ReferenceEquals(m_material.Shader, shader))
            return m_material;
        if (m_material != null)
            MaterialPool.Release(m_material);
        m_material = MaterialPool.Get(shader);
        m_material.ResetProperties(); // keywords off, every property back to the shader's default
        return m_material;
    }

    public bool IsMaterialReady(Shader? shader) =>
        m_material != null && ReferenceEquals(m_material.Shader, shader) && MaterialForRendering != null;

    public void OnEnable()
    {
        if (!m_graphic.IsAlive())
            return;
        m_graphic.SetMaterialDirty();
        m_graphic.RegisterDirtyMaterialCallback(m_onMaterialDirty);
    }

    public void OnDisable()
    {
        if (!m_graphic.IsAlive())
            return;
        m_graphic.SetMaterialDirty();
        m_graphic.UnregisterDirtyMaterialCallback(m_onMaterialDirty);
    }

    public void OnMaterialDirty()
    {
        if (m_material == null)
            return;
        MaterialPool.Release(m_material);
        m_material = null;
        m_materialForRendering = null;
    }
}

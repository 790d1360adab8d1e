/*
 * Draws the graphic with a pooled effect material and carries the grey amount in the alpha of a
 * white tint. A material rebuild calls GetModifiedMaterial, which sets that material up in full; a
 * later change of Desaturate, from code or from an animation, goes straight to the material being
 * drawn, with no rebuild. Handler does the borrowing and returning, so OnEnable and OnDisable must
 * both reach it.
 */
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;

namespace Tarnwick.UI;

/// <summary>Greys its graphic out by <see cref="Desaturate"/> (1 fully grey) through an effect shader.</summary>
internal sealed class UIDesaturate : UIBehaviour, IMaterialModifier
{
    private static readonly int SaturationModeId = Shader.PropertyToID("_SaturationMode");
    private static readonly int ColorId = Shader.PropertyToID("_Color");
    public const string TintAlphaKeyword = "_DESATURATE_TINT_ALPHA";

    private Graphic? m_graphic;
    private Shader? m_shaderFX = Shader.Find(UIEffectShaders.DesaturateName);
    private float m_desaturate = 1f;
    private UIMaterialModifierHandler? m_materialModifierHandler;

    public Graphic? Graphic => m_graphic.IsAlive() ? m_graphic : m_graphic = SceneObject.Get<Graphic>();

    public Shader? ShaderFX
    {
        get => m_shaderFX;
        set
        {
            m_shaderFX = value;
            Graphic?.SetMaterialDirty();
        }
    }

    internal UIMaterialModifierHandler Handler => m_materialModifierHandler ??= new UIMaterialModifierHandler(this);

    public float Desaturate
    {
        get => m_desaturate;
        set
        {
            m_desaturate = value;
            Push(Handler.MaterialForRendering);
        }
    }

    private void Push(Material? material)
    {
        if (!IsActiveAndEnabled || material == null)
            return;
        // The amount is stored inverted: 0.25 gives alpha 0.75 and fully grey gives 0. Nothing
        // clamps it here.
        material.SetVector(ColorId, new System.Numerics.Vector4(1f, 1f, 1f, 1f - m_desaturate));
    }

    public Material GetModifiedMaterial(Material baseMaterial)
    {
        Material? m = Handler.GetMaterialForModification(m_shaderFX);
        if (m == null)
            return baseMaterial;
        // Properties are copied when both materials share the shader; otherwise just the keywords
        // carry over. The mode, keyword and tint are set afterwards so that they win over whatever
        // was carried over.
        if (ReferenceEquals(baseMaterial.Shader, m_shaderFX))
            m.CopyPropertiesFromMaterial(baseMaterial);
        else
            m.ShaderKeywords = baseMaterial.ShaderKeywords;
        m.SetFloat(SaturationModeId, 2f);
        m.EnableKeyword(TintAlphaKeyword);
        Push(m);
        return m;
    }

    protected override void OnEnable() => Handler.OnEnable();

    protected override void OnDisable() => Handler.OnDisable();

    protected override void OnDidApplyAnimationProperties() => Push(Handler.MaterialForRendering);
}

/*
 * Paints the graphic in one colour by handing the renderer a pooled material with the replace
 * keyword on. GetModifiedMaterial prepares that material on each material rebuild, while Push
 * writes a changed colour straight to the material in use. Handler borrows and returns the
 * material, and relies on OnEnable and OnDisable being passed on to it.
 */
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;

namespace Tarnwick.UI;

/// <summary>Replaces every colour of its graphic by <see cref="ReplaceColour"/> through an effect shader.</summary>
internal sealed class UIReplaceColour : UIBehaviour, IMaterialModifier
{
    private static readonly int ColorId = Shader.PropertyToID("_Color");
    public const string ReplaceKeyword = "IS_UI_REPLACE_COLOUR";

    private Graphic? m_graphic;
    private Shader? m_shaderFX = Shader.Find(UIEffectShaders.DesaturateName);
    private Color m_replaceColour = Color.White;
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

    public Color ReplaceColour
    {
        get => m_replaceColour;
        set
        {
            m_replaceColour = value;
            Push(Handler.MaterialForRendering);
        }
    }

    /// <summary>
    /// Does nothing while disabled, since the renderer's material may then be one this effect did
    /// not borrow. The field keeps the colour, and the next rebuild writes it.
    /// </summary>
    private void Push(Material? material)
    {
        if (!IsActiveAndEnabled || material == null)
            return;
        material.SetColor(ColorId, m_replaceColour);
    }

    public Material GetModifiedMaterial(Material baseMaterial)
    {
        Material? m = Handler.GetMaterialForModification(m_shaderFX);
        if (m == null)
            return baseMaterial;
        // The copy comes first because it overwrites properties; the keyword and colour set after
        // it must survive.
        m.CopyPropertiesFromMaterial(baseMaterial);
        m.EnableKeyword(ReplaceKeyword);
        Push(m);
        return m;
    }

    protected override void OnEnable() => Handler.OnEnable();

    protected override void OnDisable() => Handler.OnDisable();

    protected override void OnDidApplyAnimationProperties() => Push(Handler.MaterialForRendering);
}

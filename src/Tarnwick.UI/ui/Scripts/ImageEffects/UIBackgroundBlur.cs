using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using Tarnwick.Graphics;

namespace Tarnwick.UI;

/// <summary>
/// The background blur of a graphic. No blur shader is chosen here, so the graphic draws as it is;
/// while enabled the component counts itself in the full-screen blur usage, and its tint and flag
/// are written into the material the graphic draws with.
/// </summary>
internal sealed class UIBackgroundBlur : UIBehaviour, IMaterialModifier
{
    public static readonly int BLUR_TINT_PROP = Shader.PropertyToID("_BlurTint");
    public const string VertexAlphaIsTransparencyKeyword = "VERTEX_ALPHA_IS_TRANSPARENCY";

    private Graphic? m_graphic;
    private Shader? m_blurShaderBuiltIn;
    private Shader? m_blurShaderScriptable;
    private Color m_blurTint = Color.White;
    private bool m_vertexAlphaIsTransparency;
    private UIMaterialModifierHandler? m_materialModifierHandler;

    public Graphic? Graphic => m_graphic.IsAlive() ? m_graphic : m_graphic = SceneObject.Get<Graphic>();

    internal UIMaterialModifierHandler Handler => m_materialModifierHandler ??= new UIMaterialModifierHandler(this);

    /// <summary>The two authored blur shaders, one per pipeline kind; neither is used.</summary>
    public Shader? BlurShaderBuiltIn { get => m_blurShaderBuiltIn; set => m_blurShaderBuiltIn = value; }
    public Shader? BlurShaderScriptable { get => m_blurShaderScriptable; set => m_blurShaderScriptable = value; }

    public Color BlurTint
    {
        get => m_blurTint;
        set
        {
            m_blurTint = value;
            Push(Handler.MaterialForRendering);
        }
    }

    public bool VertexAlphaIsTransparency
    {
        get => m_vertexAlphaIsTransparency;
        set
        {
            m_vertexAlphaIsTransparency = value;
            Push(Handler.MaterialForRendering);
        }
    }

    private void Push(Material? material)
    {
        if (material == null || !IsActiveAndEnabled)
            return;
        material.SetColor(BLUR_TINT_PROP, m_blurTint);
        material.SetKeyword(VertexAlphaIsTransparencyKeyword, m_vertexAlphaIsTransparency);
    }

    /// <summary>Whatever the pipeline, there is no blur shader in this game.</summary>
    private static Shader? ChooseShader() => null;

    public Material GetModifiedMaterial(Material baseMaterial) =>
        Handler.GetMaterialForModification(ChooseShader()) ?? baseMaterial;

    protected override void OnEnable()
    {
        Handler.OnEnable();
        FullScreenBlurHandler.Instance.PushBlurUsage();
    }

    protected override void OnDisable()
    {
        if (FullScreenBlurHandler.Exists)
            FullScreenBlurHandler.Instance.PopBlurUsage();
        Handler.OnDisable();
    }

    protected override void OnDidApplyAnimationProperties() => Push(Handler.MaterialForRendering);
}

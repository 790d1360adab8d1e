using Engine.Scenes;

namespace Tarnwick.UI;

/// <summary>
/// What a distance-field text component offers the soft masks: a notice each time its mesh has been
/// rebuilt, just before it is rendered (the argument is the text's layout information, unused here).
/// </summary>
internal interface ISdfTextPreRender
{
    event Action<object?>? PreRenderText;
}

/// <summary>Marks a graphic that draws extra meshes of a distance-field text (fallback fonts, inline
/// sprites) on a direct child of the text's object.</summary>
internal interface ISdfTextSubMesh
{
}

/// <summary>
/// Makes the extra meshes of a distance-field text soft-maskable: each time the text is about to be
/// rendered, every direct child carrying a text sub-mesh graphic without a <see cref="SoftMaskable"/>
/// gets one. Deeper descendants are not looked at.
/// </summary>
internal sealed class SoftMaskableSdfText : Component
{
    private ISdfTextPreRender? m_text;
    private Action<object?>? m_handler;

    internal ISdfTextPreRender? Text => m_text;

    protected override void Awake()
    {
        m_text = SceneObject.Get<ISdfTextPreRender>();
        if (m_text != null)
        {
            m_handler = OnPreRenderText;
            m_text.PreRenderText += m_handler;
        }
    }

    protected override void OnDestroy()
    {
        if (m_text != null && m_handler != null)
            m_text.PreRenderText -= m_handler;
        m_text = null;
    }

    public void OnPreRenderText(object? textInfo)
    {
        Transform t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            SceneObject child = t.GetChild(i).SceneObject;
            if (child.Get<ISdfTextSubMesh>() != null && child.Get<SoftMaskable>() == null)
                child.Add<SoftMaskable>();
        }
    }
}

using Engine.Rendering;
using Engine.UI;
using Tarnwick.Localisation;

namespace Tarnwick.UI.Credits;

/// <summary>
/// A heading text translated from its key. A stand-in for the localised text component until that
/// lands: it translates through the localisation manager when there is one and shows the key
/// otherwise, on the engine's plain text of its object.
/// </summary>
internal sealed class CreditsHeadingText : UIBehaviour
{
    internal string m_key = string.Empty;
    internal Text? m_text;

    public void Localise()
    {
        Text? text = m_text ?? SceneObject.Get<Text>();
        if (text == null)
            return;
        ILocalisationManager? manager = LocalisationManager.EditorOrRuntimeInstance;
        text.text = manager != null ? manager.Translate(m_key) : m_key;
    }
}

/// <summary>A heading cell.</summary>
internal sealed class CreditsHeaderScrollGridObject : ScrollGridObject
{
    internal CreditsHeadingText? m_localiseText;

    public void Populate(string text)
    {
        CreditsHeadingText? label = m_localiseText ?? SceneObject.GetInChildren<CreditsHeadingText>(includeInactive: true);
        if (label == null)
            return;
        label.m_key = text;
        label.Localise();
    }
}

/// <summary>A text cell (the engine's plain text stands in for the rich text component).</summary>
internal sealed class CreditsEntryScrollGridObject : ScrollGridObject
{
    internal Text? m_text;

    public void Populate(string text)
    {
        Text? label = m_text ?? SceneObject.GetInChildren<Text>(includeInactive: true);
        if (label != null)
            label.text = text;
    }
}

/// <summary>An image cell; a logo without a picture keeps its room but draws nothing (not a white box).</summary>
internal sealed class CreditsImageScrollGridObject : ScrollGridObject
{
    internal Image? m_image;

    public void Populate(Sprite? sprite)
    {
        Image? image = m_image ?? SceneObject.GetInChildren<Image>(includeInactive: true);
        if (image != null)
        {
            image.Sprite = sprite;
            image.Enabled = sprite != null;
        }
    }
}

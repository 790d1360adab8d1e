using Engine.Scenes;
using Tarnwick.UI;
using Tarnwick.UI.SmartText;

namespace KIV.UI;

/// <summary>Shows an input field's text in a rich text: from the scene's start every edit is mirrored
/// (a name typed in a plain field shown with markup and inline images elsewhere).</summary>
internal sealed class TextInputWrapper : Component
{
    public ASmartText? m_smartText;
    public SmartTextInputField? m_inputField;

    private SmartTextInputField? m_subscribed;
    private Action<string>? m_onInputChanged;

    protected override void Start()
    {
        if (m_inputField == null)
            return;
        m_onInputChanged ??= OnInputChanged;
        m_inputField.onValueChanged.AddListener(m_onInputChanged);
        m_subscribed = m_inputField;
    }

    protected override void OnDestroy()
    {
        if (m_subscribed != null && m_onInputChanged != null)
            m_subscribed.onValueChanged.RemoveListener(m_onInputChanged);
        m_subscribed = null;
    }

    /// <summary>Sets the rich text to the input.</summary>
    public void OnInputChanged(string text)
    {
        if (m_smartText != null)
            m_smartText.text = text;
    }
}

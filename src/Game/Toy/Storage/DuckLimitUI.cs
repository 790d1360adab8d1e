using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using Game;
using KIV.Localisation;
using Tarnwick.Localisation;
using Tarnwick.UI.SmartText;

namespace KIV;

/// <summary>
/// A count out of a limit ("03/10", mirrored for Arabic) with the colony-full warning: the icon
/// shows and the shape (and, when asked, the text) take the warning colours whenever the colony
/// is full, whatever count the widget shows. Rewrites itself when the language changes.
/// </summary>
internal sealed class DuckLimitUI : Component
{
    public SmartText? m_currentText;
    public SceneObject? m_warningIcon;
    public Image? m_duckLimitContent;
    public bool m_changeTextColor;
    public Color m_defaultColorText = Color.White;
    public Color m_defaultColorShape = new(0f, 0f, 0f, 1f);
    public Color m_warningColorText = new(0.85f, 0.15f, 0.1f, 1f);
    public Color m_warningColorShape = new(0f, 0f, 0f, 1f);

    private (int count, int limit) m_lastValues;
    private bool m_listening;

    /// <summary>The last count and limit written.</summary>
    public (int count, int limit) LastValues => m_lastValues;

    protected override void Awake()
    {
        if (m_currentText.IsAlive())
            m_defaultColorText = m_currentText.Color;
        m_defaultColorShape = m_duckLimitContent.IsAlive() ? m_duckLimitContent.Color : new Color(0f, 0f, 0f, 1f);
    }

    protected override void OnEnable()
    {
        if (!m_listening)
        {
            LocalisationManager.OnLanguageChangedEvent += OnLanguageChanged;
            m_listening = true;
        }
    }

    protected override void OnDisable() => StopListening();

    protected override void OnDestroy() => StopListening();

    public void UpdateText(int duckCount, int duckLimit)
    {
        m_lastValues = (duckCount, duckLimit);
        if (m_currentText.IsAlive())
            m_currentText.text = LocalisationUtils.OutOfPadded(duckCount, duckLimit);
        UpdateWarningEggLimit();
    }

    public void UpdateWarningEggLimit()
    {
        if (!m_warningIcon.IsAlive())
            return;
        bool full = GameContext.For(Host)?.ToyManager.OrNull()?.IsColonyFull ?? false;
        m_warningIcon.SetActive(full);
        if (m_duckLimitContent.IsAlive())
            m_duckLimitContent.Color = full ? m_warningColorShape : m_defaultColorShape;
        if (m_currentText.IsAlive())
            m_currentText.Color = full && m_changeTextColor ? m_warningColorText : m_defaultColorText;
    }

    private void OnLanguageChanged() => UpdateText(m_lastValues.count, m_lastValues.limit);

    private void StopListening()
    {
        if (!m_listening)
            return;
        LocalisationManager.OnLanguageChangedEvent -= OnLanguageChanged;
        m_listening = false;
    }
}

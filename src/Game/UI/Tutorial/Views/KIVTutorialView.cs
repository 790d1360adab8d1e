using Tarnwick.Core;
using Tarnwick.UI;
using System.Collections;
using Engine.Scenes;
using Engine.Tasks;

namespace KIV;

/// <summary>
/// The tutorials' full-screen text panel: it shows a text, swallows touches while it is up, ignores
/// taps for its first second of game time (then invites a tap) and closes on the next tap.
/// </summary>
internal sealed class KIVTutorialView : SceneSingleton<KIVTutorialView>
{
    /// <summary>How long a panel ignores taps, in game seconds.</summary>
    public const float TapDelay = 1f;

    public SceneObject? m_parent;
    public SceneObject? m_hitBlocker;
    public LocaliseTextBase? m_text;
    public SceneObject? m_tapToContinue;
    private bool m_canContinue;

    /// <summary>The panel may be tapped away.</summary>
    public bool CanContinue => m_canContinue;

    /// <summary>A panel is up.</summary>
    public bool IsShowing => m_parent.IsAlive() && m_parent.ActiveSelf;

    protected override void Awake()
    {
        base.Awake();
        m_parent.OrNull()?.SetActive(false);
        m_hitBlocker.OrNull()?.SetActive(false);
    }

    /// <summary>Shows the text key; the routine ends once the player has closed the panel.</summary>
    public IEnumerator ShowTutorial(string text)
    {
        m_tapToContinue.OrNull()?.SetActive(false);
        m_parent.OrNull()?.SetActive(true);
        m_hitBlocker.OrNull()?.SetActive(true);
        m_text.OrNull()?.SetText(text ?? string.Empty);
        m_canContinue = false;
        yield return new WaitSeconds(TapDelay);
        m_canContinue = true;
        m_tapToContinue.OrNull()?.SetActive(true);
        while (IsShowing)
            yield return null;
    }

    /// <summary>The panel's button: closes it once it may be closed.</summary>
    public void OnClicked()
    {
        if (!m_canContinue)
            return;
        m_hitBlocker.OrNull()?.SetActive(false);
        m_parent.OrNull()?.SetActive(false);
    }
}

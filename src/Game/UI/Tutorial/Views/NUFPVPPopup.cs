using System.Globalization;
using Engine.Scenes;
using KIV.Localisation;
using Tarnwick.UI;
using Tarnwick.UI.Flow;

namespace KIV;

/// <summary>
/// The first battle's help: one tooltip picture and text per page, a pip per page, arrows to move
/// between them and a close button on the last page only. It starts on the first page each time
/// it is built; arrows at either end do nothing.
/// </summary>
internal sealed class NUFPVPPopup : KIVPopup
{
    public const string ViewName = "NUFPVPPopup";
    public const string OpenTrigger = "GoToNUFPVPPopup";

    public SceneObject? m_leftArrow;
    public SceneObject? m_rightArrow;
    public SceneObject? m_closeButton;
    public LocaliseSmartText? m_tooltipTextObject;
    public List<SceneObject> m_tooltipsList = [];
    public List<SceneObject> m_pips = [];
    private int m_index;
    private int m_maxIndex;
    private string m_toolTiptext = string.Empty;

    public int Index => m_index;

    public string ToolTipText => m_toolTiptext;

    protected override void Awake()
    {
        base.Awake();
        m_maxIndex = m_tooltipsList.Count;
        m_closeButton.OrNull()?.SetActive(false);
        ShowPage();
    }

    private void ShowPage()
    {
        m_toolTiptext = string.Format(CultureInfo.InvariantCulture, TutorialViewKeys.BattleHelpBodyFormat, m_index + 1);
        m_tooltipTextObject.OrNull()?.SetText(m_toolTiptext);
        SetShown(m_pips, m_index, true);
        SetShown(m_tooltipsList, m_index, true);
        m_leftArrow.OrNull()?.SetActive(m_index > 0);
        m_rightArrow.OrNull()?.SetActive(m_index < m_maxIndex - 1);
        m_closeButton.OrNull()?.SetActive(m_index + 1 == m_maxIndex);
    }

    private static void SetShown(List<SceneObject> objects, int index, bool shown)
    {
        if (index >= 0 && index < objects.Count)
            objects[index].OrNull()?.SetActive(shown);
    }

    public void _OnLeftClick()
    {
        if (m_index == 0)
            return;
        HideCurrent();
        m_index--;
        ShowPage();
    }

    public void _OnRightClick()
    {
        if (m_index + 1 >= m_maxIndex)
            return;
        HideCurrent();
        m_index++;
        ShowPage();
    }

    public void _onClose() => FlowManager.For(Host)?.ClosePopup();

    private void HideCurrent()
    {
        SetShown(m_pips, m_index, false);
        SetShown(m_tooltipsList, m_index, false);
    }
}

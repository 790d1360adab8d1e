using System.Globalization;
using Engine.Scenes;
using Game;
using Tarnwick.UI.Flow;

namespace KIV;

/// <summary>
/// One duck in several share layouts: the arrows page through them (wrapping both ways) and the
/// share button shares the one on screen. The colony is paused and the timers' sounds muted from
/// entry until the screen closes (its close button or the back key).
/// </summary>
internal sealed class ShareDuckScreen : KIVScreen
{
    public const string ScreenViewName = "ShareDuckScreen";
    public const string MainScreenTrigger = "GoToMainScreen";

    /// <summary>The record of "GoToDuckShare": the duck to share.</summary>
    internal sealed class EnterParams : ViewEnterParams
    {
        public DuckV2? Duck { get; set; }
    }

    public ShareLogic? m_shareLogic;

    /// <summary>The layouts in paging order.</summary>
    public List<AShareImage?> m_shareImages = [];

    private int m_currentIndex;
    private DuckV2? m_duck;
    private bool m_holdingColony;

    public int CurrentIndex => m_currentIndex;

    public AShareImage? CurrentImage => m_currentIndex < m_shareImages.Count ? m_shareImages[m_currentIndex] : null;

    public override void OnViewEnter(ViewEnterParams? viewEnterParams)
    {
        base.OnViewEnter(viewEnterParams);
        m_currentIndex = 0;
        m_duck = (viewEnterParams as EnterParams)?.Duck;
        ShowCurrent();
        HoldColony(true);
    }

    public override void OnViewExit()
    {
        base.OnViewExit();
        // however the screen is left, the colony and its sounds come back
        HoldColony(false);
    }

    public void OnBackgroundArrow(int direction)
    {
        if (m_shareImages.Count == 0)
            return;
        m_currentIndex += direction;
        if (m_currentIndex < 0)
            m_currentIndex = m_shareImages.Count - 1;
        else if (m_currentIndex >= m_shareImages.Count)
            m_currentIndex = 0;
        ShowCurrent();
    }

    public override void PerformCustomBackBehaviour() => Close();

    public void Close()
    {
        FlowManager.For(Host)?.Trigger(MainScreenTrigger);
        HoldColony(false);
    }

    private void ShowCurrent()
    {
        for (int i = 0; i < m_shareImages.Count; i++)
            m_shareImages[i].OrNull()?.SceneObject.SetActive(i == m_currentIndex);
        if (CurrentImage.OrNull() is not { } image)
            return;
        if (m_duck != null)
            image.Populate(m_duck);
        if (m_shareLogic.IsAlive())
        {
            m_shareLogic.SetConstraintTarget(image.Constraints);
            m_shareLogic.SetCtaParams(image.SceneObject.Name, m_duck?.ID.ToString(CultureInfo.InvariantCulture) ?? string.Empty, string.Empty);
        }
    }

    private void HoldColony(bool hold)
    {
        if (m_holdingColony == hold)
            return;
        m_holdingColony = hold;
        GameContext? context = GameContext.For(Host);
        context?.ToyManager.OrNull()?.Pause(hold);
        context?.AudioManager.OrNull()?.MuteTimers(hold);
    }
}

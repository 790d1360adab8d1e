using Engine.Scenes;
using KIV.Profile;
using Tarnwick.Core;
using Tarnwick.UI.Flow;

namespace KIV;

/// <summary>
/// Asks whether the player enjoys the game: thumbs up leads to "rate now or no thanks", thumbs down
/// to "give feedback or not". Rating and either feedback answer stop further prompts; "no thanks"
/// does not.
/// </summary>
internal sealed class RateGamePopup : KIVPopup
{
    public const string PopupViewName = "RateGamePopup";

    internal SceneObject? m_defaultState { get; set; }

    internal SceneObject? m_happyState { get; set; }

    internal SceneObject? m_sadState { get; set; }

    public override void OnViewEnter(ViewEnterParams? viewEnterParams)
    {
        base.OnViewEnter(viewEnterParams);
        Show(m_defaultState);
    }

    public void OnThumbsUpClicked() => Show(m_happyState);

    public void OnThumbsDownClicked() => Show(m_sadState);

    public void OnRateNow()
    {
        RateGameManager.Instance.ShowNativeRateGame();
        RateGameManager.Instance.BlockFuturePrompts();
        ClosePopup();
    }

    public void OnNoThanks() => ClosePopup();

    public void OnFeedback()
    {
        Utils.OpenURL(LinkUtility.GetNimbroNetworkURL(Links.CustomerSupport));
        RateGameManager.Instance.BlockFuturePrompts();
        ClosePopup();
    }

    public void OnNoFeedback()
    {
        RateGameManager.Instance.BlockFuturePrompts();
        ClosePopup();
    }

    private void Show(SceneObject? state)
    {
        foreach (SceneObject? o in new[] { m_defaultState, m_happyState, m_sadState })
            o.OrNull()?.SetActive(ReferenceEquals(o, state));
    }
}

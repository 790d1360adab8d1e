using Game.Online;
using Tarnwick.UI.Flow;

namespace KIV;

/// <summary>
/// Asks the player which of two saved profiles to keep: this device's, or the other one (the
/// backend's copy, or the one the platform's saved games hold). Each side shows its summary on
/// its own <see cref="CloudSaveMetaDataComposite"/>; choosing a side closes the popup and hands
/// the answer to cloud save.
/// </summary>
internal sealed class ProfileConflictPopup : KIVPopup
{
    public const string s_triggerString = "GoToProfileConflictPopup";
    public const string PopupViewName = "ProfileConflictPopup";

    /// <summary>The parameters of "GoToProfileConflictPopup": the two summaries.</summary>
    public sealed class EnterParams : ViewEnterParams
    {
        public EnterParams(CloudSaveMetaData local, CloudSaveMetaData other)
        {
            Local = local;
            Other = other;
        }

        public CloudSaveMetaData Local { get; }

        public CloudSaveMetaData Other { get; }
    }

    public CloudSaveMetaDataComposite? m_localSide;
    public CloudSaveMetaDataComposite? m_otherSide;

    private EnterParams? m_params;

    public override void OnViewEnter(ViewEnterParams? viewEnterParams)
    {
        base.OnViewEnter(viewEnterParams);
        m_params = viewEnterParams as EnterParams;
        if (m_params == null)
            return;
        m_localSide?.Show(m_params.Local, false);
        m_otherSide?.Show(m_params.Other, false);
    }

    /// <summary>This device's profile is kept.</summary>
    public void OnLocalSelected()
    {
        if (m_params == null)
            return;
        ClosePopup();
        Game.GameContext.For(Host)?.CloudSaveManager?.OnLocalProfileSelected();
    }

    /// <summary>The other profile is taken (the game restarts into it).</summary>
    public void OnOtherSelected()
    {
        if (m_params is not { } chosen)
            return;
        ClosePopup();
        KIVCloudSaveFactory.OnUserSelectedProfile(chosen.Other);
    }
}

using Tarnwick.Core;

namespace KIV;

/// <summary>Tells the player that a newer version is needed; its button opens the store page and
/// leaves the popup open.</summary>
internal sealed class VersionUpdatePopup : KIVPopup
{
    public const string s_triggerString = "GoToVersionUpdatePopup";
    public const string PopupViewName = "VersionUpdatePopup";

    /// <summary>The game's page in the platform store.</summary>
    public string m_urlString { get; set; } = Links.RateGame;

    public void OnButtonPressed() => Utils.OpenURL(m_urlString);
}

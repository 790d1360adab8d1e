using Tarnwick.Logging;
using Tarnwick.UI.Flow;

namespace KIV;

/// <summary>The player's answer to the data-usage consent question.</summary>
internal enum ConsentResult
{
    None = 0,
    Accepted = 1,
    Declined = 2,
}

/// <summary>
/// What the consent flow hands the consent popup with "GoToDataUsagePopup": the layout, the texts
/// (already localised) and, once answered, the player's answer. The flow waits until
/// <see cref="Result"/> has a value.
/// </summary>
internal sealed class KIVConsentPopupContext : ViewEnterParams
{
    public string ConsentId { get; set; } = string.Empty;
    public string LocalisedBodyText { get; set; } = string.Empty;
    public string LocalisedButtonText { get; set; } = string.Empty;
    public string Platform { get; set; } = string.Empty;
    public bool RequiresATT { get; set; }
    public ConsentResult? Result { get; set; }
}

/// <summary>
/// The consent manager's links. Least form until the consent work lands: there is no consent
/// platform, so neither page exists; a press is logged and opens nothing.
/// </summary>
internal static class KIVConsentManager
{
    public static void OpenManageConsentLink()
        => Log.Info(LogID.KIV_CORE, "No consent platform: there is no manage-consent page to open");

    public static void OpenPrivacyPolicyLink()
        => Log.Info(LogID.KIV_CORE, "No consent platform: there is no privacy policy page to open");
}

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
    /// <summary>The platform that asks.</summary>
    public enum ConsentPlatform
    {
        None = 0,
        Tarnwick = 1,
        Sdk = 2,
    }

    public string ConsentId { get; set; } = string.Empty;
    public string LocalisedBodyText { get; set; } = string.Empty;
    public string LocalisedButtonText { get; set; } = string.Empty;
    public ConsentPlatform Platform { get; set; }
    public bool RequiresATT { get; set; }
    public ConsentResult? Result { get; set; }
}

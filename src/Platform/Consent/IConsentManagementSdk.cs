using Engine.Hosting;

namespace Platform.Consent;

/// <summary>
/// A consent-management SDK following the IAB Transparency and Consent Framework (version 2), as the
/// consent library uses it. The SDK keeps the player's choices on the device under the framework's
/// "IABTCF_" keys. Its callbacks arrive on the main thread. Statuses: 0 unknown, 1 not required,
/// 2 required, 3 obtained.
/// </summary>
public interface IConsentManagementSdk
{
    public const int StatusUnknown = 0;
    public const int StatusNotRequired = 1;
    public const int StatusRequired = 2;
    public const int StatusObtained = 3;

    /// <summary>Asks for the consent information; <paramref name="onComplete"/> receives the status.</summary>
    void RequestConsentInfoUpdate(Action<int> onComplete);

    /// <summary>Whether the last consent-information request succeeded.</summary>
    bool IsInitialised { get; }

    /// <summary>Raised with the new status whenever the SDK's status changes.</summary>
    event Action<int>? StatusChanged;

    /// <summary>Loads and shows the consent form; <paramref name="onClosed"/> runs once it has closed.</summary>
    void LoadAndShowConsentForm(Action onClosed);

    /// <summary>Shows the privacy-options form (the player changes earlier choices).</summary>
    void ShowPrivacyOptionsForm();

    /// <summary>"IABTCF_gdprApplies": whether the GDPR applies to the player.</summary>
    bool GdprApplies { get; }

    /// <summary>"IABTCF_PurposeConsents": one character per purpose, "1" for consent, purpose 1 first.</summary>
    string PurposeConsents { get; }

    /// <summary>"IABTCF_VendorConsents": one character per vendor id, vendor 1 first.</summary>
    string VendorConsents { get; }

    /// <summary>"IABTCF_AddtlConsent": the additional-consent string ("2~ids~dv.").</summary>
    string AdditionalConsent { get; }

    bool HasConsentForVendor(int vendorId);

    bool HasConsentForAdditional(int providerId);

    /// <summary>The SDK's own answer whether personalised adverts may be shown.</summary>
    bool CanShowPersonalisedAds { get; }
}

/// <summary>The host's consent-management SDK: the one set on the host (the desktop start-up sets the
/// form on the canvas), else none.</summary>
public static class ConsentManagementSdk
{
    public static IConsentManagementSdk? For(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        return host.GetService<IConsentManagementSdk>();
    }

    public static void Use(EngineHost host, IConsentManagementSdk sdk)
    {
        ArgumentNullException.ThrowIfNull(host);
        host.SetService(sdk ?? throw new ArgumentNullException(nameof(sdk)));
    }
}

/// <summary>
/// The social network's advertising SDK as far as consent reaches it: its data-processing options.
/// This machine has no such SDK; the host's replacement records what it was given.
/// </summary>
public sealed class SocialNetworkSdk
{
    /// <summary>Every setting of the data-processing options, in order.</summary>
    public List<(IReadOnlyList<string> Options, int Country, int State)> DataProcessingOptions { get; } = [];

    public static SocialNetworkSdk For(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        SocialNetworkSdk? sdk = host.GetService<SocialNetworkSdk>();
        if (sdk == null)
        {
            sdk = new SocialNetworkSdk();
            host.SetService(sdk);
        }
        return sdk;
    }

    public void SetDataProcessingOptions(IReadOnlyList<string> options, int country, int state)
    {
        ArgumentNullException.ThrowIfNull(options);
        DataProcessingOptions.Add(([.. options], country, state));
    }
}

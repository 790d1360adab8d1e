using Engine.Hosting;

namespace Platform.Attribution;

/// <summary>
/// Where the install-attribution SDK's answers arrive, on the main thread: the install's
/// conversion data, deep-link opens and purchase validations.
/// </summary>
public interface IAttributionCallbacks
{
    void OnConversionDataSuccess(string conversionData);

    void OnConversionDataFail(string error);

    void OnAppOpenAttribution(string attributionData);

    void OnAppOpenAttributionFailure(string error);

    void DidFinishValidateReceipt(string result);

    void DidFinishValidateReceiptWithError(string error);

    void OnInAppBillingSuccess();

    void OnInAppBillingFailure(string error);
}

/// <summary>
/// The install-attribution SDK as the attribution library uses it: set-up with the player's privacy
/// choices, the start and the conversion-data request, in-app events and purchase validations.
/// Main thread only; answers come back through <see cref="IAttributionCallbacks"/>.
/// </summary>
public interface IAttributionSdk
{
    void SetIsDebug(bool enabled);

    void SetIsSandbox(bool enabled);

    void InitSdk(string devKey, string? appId, IAttributionCallbacks callbacks);

    /// <summary>The consent was gathered by an approved consent-management platform: the SDK reads it from there.</summary>
    void EnableTCFDataCollection(bool enabled);

    void SetConsentForGDPRUser(bool dataUsage, bool adPersonalisation);

    void SetConsentForNonGDPRUser();

    void StartSdk();

    /// <summary>Asks for the install's conversion data, answered through the callbacks of <see cref="InitSdk"/>.</summary>
    void GetConversionData(string receiverName);

    /// <summary>The SDK's own id of this install (none when it has none yet).</summary>
    string? GetAttributionId();

    void SendEvent(string eventName, IReadOnlyDictionary<string, string> values);

    /// <summary>Validates a store purchase and reports it when valid; the answer comes to <paramref name="callbacks"/>.</summary>
    void ValidateAndSendInAppPurchase(string publicKey, string signature, string purchaseData, string price, string currency,
        IReadOnlyDictionary<string, string> extraValues, IAttributionCallbacks callbacks);
}

/// <summary>The run's attribution SDK: the desktop stand-in unless a host was given another.</summary>
public static class AttributionSdk
{
    public static IAttributionSdk For(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        IAttributionSdk? sdk = host.GetService<IAttributionSdk>();
        if (sdk == null)
        {
            sdk = new DesktopAttributionSdk(host);
            host.SetService(sdk);
        }
        return sdk;
    }
}

/*
 * Stands in for the attribution SDK and keeps what it is told in memory for tests to read. Set-up
 * calls go to Calls as text, while events and purchases go to Events, so the order between the two
 * lists is not kept. Callbacks are not invoked here; a test has to raise them itself.
 */
using Platform.Attribution;

namespace Tarnwick.Services.Tests.Attribution;

/// <summary>An attribution SDK that records every call in order and answers nothing by itself.</summary>
public sealed class RecordingAttributionSdk : IAttributionSdk
{
    public List<string> Calls { get; } = [];

    /// <summary>The events sent, with a copy of their values.</summary>
    public List<(string Name, Dictionary<string, string> Values)> Events { get; } = [];

    /// <summary>
    /// Null until InitSdk has been called.
    /// </summary>
    public IAttributionCallbacks? Callbacks { get; private set; }

    public string? DeviceId { get; set; } = "device-1";

    /// <summary>
    /// Counts the requests for the ID, which don't appear in Calls.
    /// </summary>
    public int DeviceIdAsked { get; private set; }

    public Exception? StartFault { get; set; }

    public void SetIsDebug(bool enabled) => Calls.Add("SetIsDebug " + enabled);

    public void SetIsSandbox(bool enabled) => Calls.Add("SetIsSandbox " + enabled);

    public void InitSdk(string devKey, string? appId, IAttributionCallbacks callbacks)
    {
        Calls.Add("InitSdk");
        Callbacks = callbacks;
    }

    public void EnableTCFDataCollection(bool enabled) => Calls.Add("EnableTCFDataCollection " + enabled);

    public void SetConsentForGDPRUser(bool dataUsage, bool adPersonalisation) => Calls.Add($"GDPR {dataUsage} {adPersonalisation}");

    public void SetConsentForNonGDPRUser() => Calls.Add("NonGDPR");

    public void StartSdk()
    {
        // Thrown before the call is recorded, so a failed start leaves no "StartSdk" entry.
        if (StartFault != null)
            throw StartFault;
        Calls.Add("StartSdk");
    }

    public void GetConversionData(string receiverName) => Calls.Add("GetConversionData");

    public string? GetAttributionId()
    {
        DeviceIdAsked++;
        return DeviceId;
    }

    /// <summary>
    /// Copies the values, so a caller that reuses its dictionary can't alter an event already
    /// recorded.
    /// </summary>
    public void SendEvent(string eventName, IReadOnlyDictionary<string, string> values) =>
        Events.Add((eventName, values.ToDictionary(p => p.Key, p => p.Value)));

    /// <summary>
    /// Flattens the purchase into the event name, for example "validate KEY|sig|data|4.99|EUR", so
    /// one comparison covers all five arguments. An empty argument leaves an empty field.
    /// </summary>
    public void ValidateAndSendInAppPurchase(string publicKey, string signature, string purchaseData, string price, string currency,
        IReadOnlyDictionary<string, string> extraValues, IAttributionCallbacks callbacks) =>
        Events.Add(($"validate {publicKey}|{signature}|{purchaseData}|{price}|{currency}", extraValues.ToDictionary(p => p.Key, p => p.Value)));
}

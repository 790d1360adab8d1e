using System.Globalization;
using System.Text.Json;
using Engine.Hosting;
using Engine.Tasks;
using Platform.Analytics;

namespace Platform.Attribution;

/// <summary>
/// The desktop stand-in of the install-attribution SDK. Each in-app event and purchase validation
/// becomes one JSON line in "attribution.jsonl" in the data folder's Analytics folder (bounded and
/// rolled like the cloud analytics file). The install is reported as organic a few frames after
/// the conversion data is asked for; a purchase validation is recorded and answered as validated.
/// Its device id is random, made once and kept in the preference store. Nothing leaves the machine;
/// it needs neither a developer key nor a store key.
/// </summary>
public sealed class DesktopAttributionSdk : IAttributionSdk
{
    public const string FileName = "attribution.jsonl";
    public const string DeviceIdKey = "Attribution.DeviceId";

    /// <summary>Frames between a request and its answer.</summary>
    public const int AnswerFrames = 3;

    /// <summary>The conversion data of an organic install.</summary>
    public const string OrganicConversionData = "{\"af_status\":\"Organic\",\"is_first_launch\":true}";

    private readonly EngineHost m_host;
    private readonly JsonLinesFile<Record> m_file;
    private IAttributionCallbacks? m_callbacks;
    private bool m_started;

    public DesktopAttributionSdk(EngineHost host)
    {
        m_host = host ?? throw new ArgumentNullException(nameof(host));
        m_file = new JsonLinesFile<Record>(host, FileName, "Attribution", Write);
        // what is queued is written before the run ends (for at most the drain limit)
        host.Quitting += () => m_file.StopDelivery(DrainLimit);
    }

    /// <summary>How long the quit waits for queued lines to be written.</summary>
    public static readonly TimeSpan DrainLimit = TimeSpan.FromSeconds(2);

    /// <summary>The file its lines go to (and its rolled files).</summary>
    public JsonLinesFile<Record> File => m_file;

    public bool IsDebug { get; private set; }

    public bool IsSandbox { get; private set; }

    public void SetIsDebug(bool enabled) => IsDebug = enabled;

    public void SetIsSandbox(bool enabled) => IsSandbox = enabled;

    public void InitSdk(string devKey, string? appId, IAttributionCallbacks callbacks)
    {
        // the stand-in checks no key: it talks to nobody
        _ = devKey;
        _ = appId;
        m_callbacks = callbacks ?? throw new ArgumentNullException(nameof(callbacks));
    }

    public void EnableTCFDataCollection(bool enabled)
    {
    }

    public void SetConsentForGDPRUser(bool dataUsage, bool adPersonalisation)
    {
    }

    public void SetConsentForNonGDPRUser()
    {
    }

    public void StartSdk() => m_started = true;

    public void GetConversionData(string receiverName)
    {
        if (!m_started || m_callbacks is not { } callbacks)
            return;
        AnswerLater(() => callbacks.OnConversionDataSuccess(OrganicConversionData)).Forget();
    }

    public string? GetAttributionId()
    {
        string id = m_host.Preferences.GetString(DeviceIdKey, string.Empty);
        if (string.IsNullOrWhiteSpace(id))
        {
            id = Guid.NewGuid().ToString("N", CultureInfo.InvariantCulture);
            m_host.Preferences.SetString(DeviceIdKey, id);
            m_host.Preferences.Save();
        }
        return id;
    }

    public void SendEvent(string eventName, IReadOnlyDictionary<string, string> values)
    {
        ArgumentNullException.ThrowIfNull(eventName);
        m_file.Enqueue(new Record(m_host.Time.UtcNow, "event", eventName, Copy(values), null, null));
    }

    public void ValidateAndSendInAppPurchase(string publicKey, string signature, string purchaseData, string price, string currency,
        IReadOnlyDictionary<string, string> extraValues, IAttributionCallbacks callbacks)
    {
        ArgumentNullException.ThrowIfNull(callbacks);
        // the key and the signature are not written: the stand-in validates everything
        m_file.Enqueue(new Record(m_host.Time.UtcNow, "purchase_validation", "af_purchase", Copy(extraValues), price ?? string.Empty, currency ?? string.Empty));
        AnswerLater(callbacks.OnInAppBillingSuccess).Forget();
    }

    private static KeyValuePair<string, string>[] Copy(IReadOnlyDictionary<string, string>? values) =>
        values == null ? [] : [.. values];

    private static async Task AnswerLater(Action answer)
    {
        for (int i = 0; i < AnswerFrames; i++)
            await FrameTask.NextFrame();
        answer();
    }

    private static void Write(Record record, Utf8JsonWriter json)
    {
        json.WriteStartObject();
        json.WriteString("time", record.Time.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
        json.WriteString("kind", record.Kind);
        json.WriteString("name", record.Name);
        if (record.Price != null)
        {
            json.WriteString("price", record.Price);
            json.WriteString("currency", record.Currency);
            json.WriteBoolean("validated", true);
        }
        json.WriteStartObject("values");
        foreach ((string key, string value) in record.Values)
            json.WriteString(key, value);
        json.WriteEndObject();
        json.WriteEndObject();
    }

    /// <summary>One line of the file.</summary>
    public readonly record struct Record(DateTime Time, string Kind, string Name, KeyValuePair<string, string>[] Values, string? Price, string? Currency);
}

using System.Buffers;
using System.Globalization;
using System.Text.Json;
using Engine.Hosting;
using Engine.Storage;

namespace Platform.Analytics;

/// <summary>
/// The desktop stand-in of the cloud analytics service, one per host: every custom event and
/// monetisation record becomes one JSON line in "cloud-analytics.jsonl" in the data folder's
/// Analytics folder. Records wait in a bounded queue (<see cref="QueueCapacity"/>; beyond it new
/// records are dropped and counted, and the count is logged at most once a minute) and are written
/// by the service's own delivery thread, so the game thread never touches the file. The file rolls
/// at <see cref="RollBytes"/>, keeping <see cref="KeptFiles"/> older ones. A file that cannot be
/// written (a full disk, a folder that cannot be made) drops its records, counted; the game goes on.
/// Nothing leaves the machine.
/// </summary>
public sealed class CloudAnalyticsService
{
    public const int QueueCapacity = JsonLinesFile<QueuedRecord>.QueueCapacity;
    public const long RollBytes = JsonLinesFile<QueuedRecord>.RollBytes;
    public const int KeptFiles = JsonLinesFile<QueuedRecord>.KeptFiles;
    public const string FolderName = JsonLinesFile<QueuedRecord>.FolderName;
    public const string FileName = "cloud-analytics.jsonl";

    private readonly EngineHost m_host;
    private readonly Dictionary<string, CloudAnalyticsManager> m_managers = new(StringComparer.Ordinal);
    private readonly JsonLinesFile<QueuedRecord> m_file;

    private CloudAnalyticsService(EngineHost host)
    {
        m_host = host;
        m_file = new JsonLinesFile<QueuedRecord>(host, FileName, "Cloud analytics", WriteRecord);
    }

    public static CloudAnalyticsService For(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        CloudAnalyticsService? service = host.GetService<CloudAnalyticsService>();
        if (service == null)
        {
            service = new CloudAnalyticsService(host);
            host.SetService(service);
        }
        return service;
    }

    /// <summary>The folder of the record files (the data folder's Analytics folder unless set before the first record).</summary>
    public string Folder
    {
        get => m_file.Folder;
        set => m_file.Folder = value;
    }

    public string FilePath => m_file.FilePath;

    /// <summary>The path of the <paramref name="age"/>-th older file (1 is the newest of them).</summary>
    public string RolledPath(int age) => m_file.RolledPath(age);

    /// <summary>The size at which the file rolls (a setting for tests).</summary>
    public long RollAt
    {
        get => m_file.RollAt;
        set => m_file.RollAt = value;
    }

    /// <summary>Records dropped so far: a full queue, a file that could not be written, or a stop.</summary>
    public long Dropped => m_file.Dropped;

    /// <summary>Records waiting for the delivery thread.</summary>
    public int Queued => m_file.Queued;

    internal DateTime Now => m_host.Time.UtcNow;

    /// <summary>The service's manager of <paramref name="applicationId"/>, made on first use.</summary>
    public CloudAnalyticsManager GetOrCreateManager(string applicationId, string identityPoolId, string identityRegion, string analyticsRegion, int sessionTimeoutSeconds)
    {
        ArgumentNullException.ThrowIfNull(applicationId);
        // the stand-in needs no credentials: the identity pool only names where they would come from
        _ = identityPoolId;
        _ = identityRegion;
        if (!m_managers.TryGetValue(applicationId, out CloudAnalyticsManager? manager))
        {
            manager = new CloudAnalyticsManager(this, applicationId, analyticsRegion ?? string.Empty, sessionTimeoutSeconds);
            m_managers[applicationId] = manager;
        }
        return manager;
    }

    internal void Enqueue(QueuedRecord record) => m_file.Enqueue(record);

    /// <summary>
    /// Stops the delivery thread: it writes what is queued for up to <paramref name="drainLimit"/>
    /// real time, then stops after the record in hand; what is left is dropped. Returns the records
    /// dropped in the whole run. Later records are dropped.
    /// </summary>
    public long StopDelivery(TimeSpan drainLimit) => m_file.StopDelivery(drainLimit);

    private static void WriteRecord(QueuedRecord record, Utf8JsonWriter json)
    {
        {
            json.WriteStartObject();
            json.WriteString("time", record.Time.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
            json.WriteString("app", record.Manager.ApplicationId);
            if (record.Custom is { } custom)
            {
                json.WriteString("kind", "event");
                json.WriteString("name", custom.Name);
                json.WriteStartObject("attributes");
                foreach ((string name, string value) in custom.Attributes)
                    json.WriteString(name, value);
                json.WriteEndObject();
                json.WriteStartObject("metrics");
                foreach ((string name, double value) in custom.Metrics)
                {
                    if (double.IsFinite(value))
                        json.WriteNumber(name, value);
                    else
                        json.WriteString(name, value.ToString(CultureInfo.InvariantCulture));
                }
                json.WriteEndObject();
            }
            else if (record.Monetisation is { } purchase)
            {
                json.WriteString("kind", "monetisation");
                json.WriteString("productId", purchase.ProductId);
                json.WriteNumber("quantity", purchase.Quantity);
                json.WriteNumber("itemPrice", double.IsFinite(purchase.ItemPrice) ? purchase.ItemPrice : 0);
                json.WriteString("formattedItemPrice", purchase.FormattedItemPrice);
                json.WriteString("currency", purchase.Currency);
                json.WriteString("store", purchase.Store);
                if (purchase.TransactionId != null)
                    json.WriteString("transactionId", purchase.TransactionId);
                else
                    json.WriteNull("transactionId");
            }
            json.WriteEndObject();
        }
    }
}

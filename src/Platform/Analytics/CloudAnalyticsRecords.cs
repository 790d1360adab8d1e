namespace Platform.Analytics;

/// <summary>A custom event of the cloud analytics service: a name, text attributes and numeric metrics.</summary>
public sealed class CloudCustomEvent
{
    private readonly List<KeyValuePair<string, string>> m_attributes;
    private readonly List<KeyValuePair<string, double>> m_metrics;

    /// <param name="name">The event's name.</param>
    /// <param name="capacity">How many attributes and metrics it will hold together, when known.</param>
    public CloudCustomEvent(string name, int capacity = 0)
    {
        Name = name ?? string.Empty;
        m_attributes = new(capacity);
        m_metrics = new(capacity);
    }

    public string Name { get; }

    /// <summary>Text attributes in the order they were added (a name added again is written again; the last one counts).</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Attributes => m_attributes;

    public IReadOnlyList<KeyValuePair<string, double>> Metrics => m_metrics;

    public void AddAttribute(string name, string value) => m_attributes.Add(new(name, value));

    public void AddMetric(string name, double value) => m_metrics.Add(new(name, value));
}

/// <summary>A monetisation record of the cloud analytics service: one purchase.</summary>
public sealed class CloudMonetisationEvent
{
    public int Quantity { get; set; }

    public double ItemPrice { get; set; }

    public string ProductId { get; set; } = string.Empty;

    public string FormattedItemPrice { get; set; } = string.Empty;

    public string Store { get; set; } = string.Empty;

    public string? TransactionId { get; set; }

    public string Currency { get; set; } = string.Empty;
}

/// <summary>
/// The service's analytics manager of one application: records events (queued for the delivery
/// thread, never written on the caller's thread) and follows the app's session.
/// </summary>
public sealed class CloudAnalyticsManager
{
    private readonly CloudAnalyticsService m_service;

    internal CloudAnalyticsManager(CloudAnalyticsService service, string applicationId, string region, int sessionTimeoutSeconds)
    {
        m_service = service;
        ApplicationId = applicationId;
        Region = region;
        SessionTimeoutSeconds = sessionTimeoutSeconds;
    }

    public string ApplicationId { get; }

    public string Region { get; }

    public int SessionTimeoutSeconds { get; }

    /// <summary>True between a pause and the next resume.</summary>
    public bool IsPaused { get; private set; }

    public void RecordEvent(CloudCustomEvent customEvent)
    {
        ArgumentNullException.ThrowIfNull(customEvent);
        m_service.Enqueue(new QueuedRecord(this, customEvent, null, m_service.Now));
    }

    public void RecordEvent(CloudMonetisationEvent monetisationEvent)
    {
        ArgumentNullException.ThrowIfNull(monetisationEvent);
        m_service.Enqueue(new QueuedRecord(this, null, monetisationEvent, m_service.Now));
    }

    public void PauseSession() => IsPaused = true;

    public void ResumeSession() => IsPaused = false;
}

/// <summary>One record waiting for the delivery thread.</summary>
internal readonly record struct QueuedRecord(CloudAnalyticsManager Manager, CloudCustomEvent? Custom, CloudMonetisationEvent? Monetisation, DateTime Time);

/// <summary>The service's engine initialiser: the object it sits on brings up the service of its run.</summary>
public sealed class CloudAnalyticsEngineInitialiser : Engine.Scenes.Component
{
    public CloudAnalyticsService? Service { get; private set; }

    protected override void Awake() => Service = CloudAnalyticsService.For(Host);
}

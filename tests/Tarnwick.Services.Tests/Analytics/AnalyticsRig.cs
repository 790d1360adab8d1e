using Engine.Hosting;
using Engine.Scenes;
using Engine.Timing;
using Tarnwick.Analytics;
using Tarnwick.Core.KVS;

namespace Tarnwick.Services.Tests.Analytics;

/// <summary>
/// A headless run on a temporary data folder with the run's analytics object placed as the app
/// places it: its storage first, then the analytics with the given providers. <see cref="Restart"/>
/// quits and starts a new run on the same folder, as a player coming back.
/// </summary>
internal sealed class AnalyticsRig : IDisposable
{
    public static readonly DateTime Start = new(2026, 3, 10, 23, 0, 0, DateTimeKind.Utc);

    private readonly string m_folder = Directory.CreateTempSubdirectory("analytics-").FullName;
    private readonly ManualClock m_clock = new(Start);

    public AnalyticsRig() => Host = NewHost();

    public EngineHost Host { get; private set; }

    public string DataPath => m_folder;

    public ManualClock Clock => m_clock;

    /// <summary>What the recording providers and segmentation providers saw, in order, across runs.</summary>
    public List<string> Calls { get; } = [];

    public Tarnwick.Analytics.Analytics Analytics { get; private set; } = null!;

    public KeyValueSave Save => DefaultSave.Instance;

    private EngineHost NewHost() =>
        // frames take no time: the clock moves only when a test moves it
        EngineHost.CreateHeadless(new HostOptions { DataPath = m_folder, EchoLog = false, Clock = m_clock, FrameSeconds = 0 });

    /// <summary>Places the analytics object (with a key-value storage unless <paramref name="withStorage"/> is false).</summary>
    public Tarnwick.Analytics.Analytics Place(bool withStorage = true, params AnalyticsProvider?[] providers) =>
        withStorage ? PlaceWith<KVSAnalyticsStorage>(providers) : PlaceWith<AAnalyticsStorage>(providers);

    /// <summary>Places the analytics object with a storage of type T (none for the abstract base).</summary>
    public Tarnwick.Analytics.Analytics PlaceWith<T>(params AnalyticsProvider?[] providers) where T : AAnalyticsStorage
    {
        var holder = new SceneObject("Analytics");
        holder.KeepAlive();
        holder.SetActive(false);
        if (!typeof(T).IsAbstract)
            holder.Add(typeof(T));
        Analytics = holder.Add<Tarnwick.Analytics.Analytics>();
        foreach (AnalyticsProvider? provider in providers)
            Analytics.AddProvider(provider);
        holder.SetActive(true);
        return Analytics;
    }

    public RecordingProvider Provider(string name) => new(name, Calls);

    /// <summary>Runs <paramref name="body"/> on the loop, as game code runs.</summary>
    public T OnLoop<T>(Func<T> body) => Host.RunUntilDone(Host.Invoke(() => Task.FromResult(body())), 2);

    public void OnLoop(Action body) => OnLoop(() =>
    {
        body();
        return true;
    });

    /// <summary>Sends an event on the loop and gives it back as the providers had it.</summary>
    public AnalyticEvent Send(AnalyticEvent e)
    {
        OnLoop(e.Send);
        return e;
    }

    /// <summary>Quits the run (its quit and destroy work runs) and starts a new one on the same folder.</summary>
    public void Restart()
    {
        Host.Dispose();
        Host = NewHost();
    }

    public void Dispose()
    {
        try
        {
            Host.Dispose();
        }
        finally
        {
            try
            {
                Directory.Delete(m_folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}

/// <summary>A back end that writes what it is called with into a shared list ("name: call").</summary>
internal sealed class RecordingProvider(string name, List<string> calls) : AnalyticsProvider
{
    public string Label { get; } = name;

    public bool ThrowOnInitialise { get; init; }

    /// <summary>Sends and purchases throw.</summary>
    public bool ThrowOnSend { get; init; }

    public List<AnalyticEvent> Received { get; } = [];

    public List<(string Type, float Price, string Currency)> Purchases { get; } = [];

    public override void Initialise()
    {
        calls.Add(Label + ": initialise");
        if (ThrowOnInitialise)
            throw new InvalidOperationException("no back end today");
    }

    public override void ResumeSession() => calls.Add(Label + ": resume");

    public override void PauseSession() => calls.Add(Label + ": pause");

    public override void Send(AnalyticEvent analyticEvent)
    {
        calls.Add(Label + ": send " + analyticEvent.Name);
        Received.Add(analyticEvent);
        if (ThrowOnSend)
            throw new InvalidOperationException("the back end is full");
    }

    public override void MonetisationEvent(string type, float price, string currency_code, string formatted_price, int quantity, IReadOnlyDictionary<string, object?>? transactionData)
    {
        calls.Add(Label + ": purchase " + type);
        Purchases.Add((type, price, currency_code));
        if (ThrowOnSend)
            throw new InvalidOperationException("the back end is full");
    }

    public override void PaymentPendingEvent(string type, float price, string currency_code, string formatted_price, int quantity, IReadOnlyDictionary<string, object?>? transactionData)
        => calls.Add(Label + ": pending " + type);

    public override void Shutdown() => calls.Add(Label + ": shutdown");
}

/// <summary>A segmentation provider that sets one attribute (or throws).</summary>
internal sealed class FixedSegment(string key, object value, List<string>? calls = null, bool throws = false) : ISegmentationProvider
{
    public void AttachCommonSegmentationParams(AnalyticEvent analyticEvent)
    {
        calls?.Add("segment " + key);
        if (throws)
            throw new InvalidOperationException("no attributes today");
        analyticEvent.Add(key, value);
    }
}

using Engine.Hosting;
using Engine.Scenes;
using Engine.Timing;
using KIV;
using Platform.Timing;
using Tarnwick.Nimbro;
using Tarnwick.Nimbro.Services;
using Reliability = Tarnwick.Nimbro.Services.TimeService.Reliability;

namespace Game.Tests.Timer;

/// <summary>A service lookup holding what a test adds.</summary>
internal sealed class TestServices : IOnlineServiceManager
{
    private readonly List<OnlineService> m_services = [];

    public T? GetService<T>() where T : OnlineService => m_services.OfType<T>().FirstOrDefault();

    public void AddService<T>(T service) where T : OnlineService => m_services.Add(service);

    public IReadOnlyList<OnlineService> All => m_services;
}

/// <summary>
/// A headless host whose manual clock moves only when a test moves it (frames take no time), a
/// time-since-boot source on that clock (two hours after boot at the start), a service lookup in
/// the backend's registry with a time service that never talks to a server (tests set its
/// reliability and offset), and the trusted clock in the scene. Tests using it run one at a time:
/// the clock is a singleton and the registry is process-wide.
/// </summary>
internal sealed class ClockRig : IDisposable
{
    public static readonly DateTime Start = new(2026, 6, 1, 9, 0, 0, DateTimeKind.Utc);
    public static readonly long StartSeconds = new DateTimeOffset(Start).ToUnixTimeSeconds();
    public const long BootMillisAtStart = 7_200_000;

    private readonly IOnlineServiceManager? m_previousServices;

    public ClockRig(bool withTimeService = true)
    {
        Clock = new ManualClock(Start);
        Host = EngineHost.CreateHeadless(new HostOptions { Clock = Clock, FrameSeconds = 0, EchoLog = false });
        Boot = new ManualTimeSinceBoot(Clock, BootMillisAtStart);
        TimeSinceBoot.Install(Host, Boot);
        m_previousServices = CoreObjectManager.ServiceManager;
        CoreObjectManager.ServiceManager = Services;
        if (withTimeService)
            Services.AddService(Time);
        Host.Step();
        Keeper = NewKeeper();
    }

    public ManualClock Clock { get; }
    public EngineHost Host { get; }
    public ManualTimeSinceBoot Boot { get; }
    public TestServices Services { get; } = new();
    public TimeService Time { get; } = new();
    public KIVTimeKeeper Keeper { get; private set; }

    /// <summary>The device clock now, whole Unix seconds.</summary>
    public long Device => new DateTimeOffset(Clock.UtcNow).ToUnixTimeSeconds();

    /// <summary>Real seconds since the rig started (what the device really lived through).</summary>
    public long Real => (long)Clock.RealSeconds;

    /// <summary>The time service's synchronised state: reliable with the server this far ahead.</summary>
    public void Reliable(long serverAhead)
    {
        Time.LocalToServerOffsetRaw = serverAhead;
        Time.ServerTimeReliability = Reliability.TimeReliable;
    }

    public void Unreliable(Reliability why = Reliability.TimeUnreliableDisconnected) => Time.ServerTimeReliability = why;

    /// <summary>The player moves the device clock; real time is untouched.</summary>
    public void MoveDeviceClock(double seconds) => Clock.SetUtc(Clock.UtcNow.AddSeconds(seconds));

    /// <summary>Real time passes (the device clock with it), <paramref name="framesPerSecond"/> frames a second.
    /// Game time follows only as far as the engine's longest frame (a third of a second) allows.</summary>
    public void Run(int seconds, int framesPerSecond = 1)
    {
        for (int i = 0; i < seconds * framesPerSecond; i++)
        {
            Clock.Advance(1.0 / framesPerSecond);
            Host.Step();
        }
    }

    /// <summary>Minimised (true) or restored (false), delivered in a frame.</summary>
    public void Pause(bool paused)
    {
        Host.PostPause(paused);
        Host.Step();
    }

    /// <summary>The game closes: its clock goes with its scene. A later <see cref="NewKeeper"/> opens it again.</summary>
    public void CloseKeeper()
    {
        EngineObject.DestroyNow(Keeper.SceneObject);
        Assert.False(KIVTimeKeeper.Exists);
    }

    public KIVTimeKeeper NewKeeper() => Keeper = new SceneObject("Trusted clock").Add<KIVTimeKeeper>();

    public void Dispose()
    {
        try
        {
            Host.AssertNoErrors();
        }
        finally
        {
            Host.Dispose();
            CoreObjectManager.ServiceManager = m_previousServices;
        }
    }
}

[CollectionDefinition(nameof(ClockCollection), DisableParallelization = true)]
public class ClockCollection
{
}

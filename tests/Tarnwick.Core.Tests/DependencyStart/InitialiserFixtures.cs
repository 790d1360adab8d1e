/*
 * Supplies the services and the start record for the initialiser tests. A concrete service passes
 * its dependencies to Service.Begin, which counts the start, keeps the dependencies, writes a line
 * to the shared StartLog and returns the task of its Gate. The type arguments of
 * ISingletonInitialiser say what a service waits for: Alpha to Delta form a growing chain, Mixer
 * waits for ancestors of AudioService, and Left, Right and Selfish form cycles.
 */
using Engine.Hosting;
using Tarnwick.Core.SingletonDependencyInitialiser;

namespace Tarnwick.Core.Tests.DependencyStart;

/// <summary>The record of a run: "name.start@frame" per start, in order.</summary>
internal sealed class StartLog
{
    private readonly EngineHost m_host;

    public StartLog(EngineHost host) => m_host = host;

    public List<string> Lines { get; } = new();

    /// <summary>
    /// Reads the frame at the moment of the call, so "Beta.start@4" tells both the order and the
    /// frame of a start.
    /// </summary>
    public void Started(string name) => Lines.Add(name + ".start@" + m_host.Time.Frame.ToString(System.Globalization.CultureInfo.InvariantCulture));
}

/// <summary>A service whose start finishes when the test opens its gate (or at once, when made open).</summary>
internal abstract class Service
{
    private readonly StartLog m_log;

    /// <summary>
    /// Null leaves the gate pending. True or false settles it here, so Begin later returns a task
    /// that is already complete.
    /// </summary>
    protected Service(StartLog log, bool? result = null)
    {
        m_log = log;
        if (result.HasValue)
            Gate.SetResult(result.Value);
    }

    /// <summary>
    /// Can be settled once only: SetResult throws on a service that was given its result at
    /// construction.
    /// </summary>
    public TaskCompletionSource<bool> Gate { get; } = new();

    public int Starts { get; private set; }

    public List<object> Received { get; } = new();

    protected Task<bool> Begin(params object[] dependencies)
    {
        Starts++;
        Received.AddRange(dependencies);
        // GetType gives the concrete class, so the shared method logs "Alpha" or "Beta" and not
        // "Service".
        m_log.Started(GetType().Name);
        return Gate.Task;
    }
}

internal sealed class Alpha(StartLog log, bool? result = null) : Service(log, result), ISingletonInitialiser
{
    public Task<bool> Initialise() => Begin();
}

internal sealed class Beta(StartLog log, bool? result = null) : Service(log, result), ISingletonInitialiser<Alpha>
{
    public Task<bool> Initialise(Alpha dependency1) => Begin(dependency1);
}

internal sealed class Gamma(StartLog log, bool? result = null) : Service(log, result), ISingletonInitialiser<Alpha, Beta>
{
    public Task<bool> Initialise(Alpha dependency1, Beta dependency2) => Begin(dependency1, dependency2);
}

internal sealed class Delta(StartLog log, bool? result = null) : Service(log, result), ISingletonInitialiser<Alpha, Beta, Gamma>
{
    public Task<bool> Initialise(Alpha dependency1, Beta dependency2, Gamma dependency3) => Begin(dependency1, dependency2, dependency3);
}

// a service known under interfaces and base classes up to IAudioService's root
public interface IService
{
}

public interface IAudioService : IService
{
}

/// <summary>
/// AudioService implements this, but it does not derive from IService, so a search for ancestors up
/// to IService must leave it out.
/// </summary>
public interface IUnrelated
{
}

/// <summary>
/// IService enters the class chain here. Service above it does not implement the interface, so a
/// search up to IService ends with this class.
/// </summary>
internal abstract class ServiceRoot(StartLog log, bool? result) : Service(log, result), IService
{
}

internal abstract class MidService(StartLog log, bool? result) : ServiceRoot(log, result)
{
}

internal sealed class AudioService(StartLog log, bool? result = null) : MidService(log, result), IAudioService, IUnrelated, ISingletonInitialiser
{
    public Task<bool> Initialise() => Begin();
}

/// <summary>Waits for the audio service through its interface and for its base class.</summary>
internal sealed class Mixer(StartLog log, bool? result = null) : Service(log, result), ISingletonInitialiser<IAudioService, MidService>
{
    /// <summary>
    /// Both parameters can be filled by one AudioService, which is an IAudioService as well as a
    /// MidService.
    /// </summary>
    public Task<bool> Initialise(IAudioService dependency1, MidService dependency2) => Begin(dependency1, dependency2);
}

// services that wait for each other
internal sealed class Left(StartLog log) : Service(log, true), ISingletonInitialiser<Right>
{
    /// <summary>
    /// The gate is already open, so nothing but the cycle can hold this service back.
    /// </summary>
    public Task<bool> Initialise(Right dependency1) => Begin(dependency1);
}

internal sealed class Right(StartLog log) : Service(log, true), ISingletonInitialiser<Left>
{
    public Task<bool> Initialise(Left dependency1) => Begin(dependency1);
}

/// <summary>
/// The shortest possible cycle, a service that waits for itself.
/// </summary>
internal sealed class Selfish(StartLog log) : Service(log, true), ISingletonInitialiser<Selfish>
{
    public Task<bool> Initialise(Selfish dependency1) => Begin(dependency1);
}

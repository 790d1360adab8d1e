/*
 * Adapts services and callbacks with zero to three typed dependencies to one non-generic
 * interface, so that SingletonDependencyInitialiser can keep them in one list and treat them
 * alike. Its Run first calls SetupDependency on each registration, which enters it in the
 * dependents list of the services it needs. When one of those services completes, Run asks
 * DependencyCriteriaMet and, once that and the callback ids are satisfied, calls Initialise, which
 * looks the services up by type and passes them on. The adapters hold just the wrapped target;
 * progress and links live in the context and its states.
 */
namespace Tarnwick.Core.SingletonDependencyInitialiser;

/// <summary>The adapter between one registration and the run: which services it waits for and how
/// it is called once they are ready.</summary>
public interface IDependencyInjector
{
    /// <summary>
    /// Covers service types alone; callback ids are kept on the state and checked separately by the
    /// run. The run starts a registration at once when this is false and it names no callback ids.
    /// Otherwise it is considered only when something it is linked to completes, so an
    /// implementation that returns true must link at least one service in SetupDependency.
    /// </summary>
    bool HaveDependencies { get; }

    /// <summary>Links <paramref name="state"/> to the services it depends on.</summary>
    void SetupDependency(SingletonDependencyInitialiser context, StateBase state);

    /// <summary>True when every service it depends on is initialised.</summary>
    bool DependencyCriteriaMet(SingletonDependencyInitialiser context);

    /// <summary>Calls the initialiser with its dependencies.</summary>
    Task<bool> Initialise(SingletonDependencyInitialiser context);
}

/// <summary>
/// Wraps a service that needs no other service. It can still be held back by callback ids given at
/// registration, since the run tests those itself.
/// </summary>
public sealed class DependencyInjector : IDependencyInjector
{
    private readonly ISingletonInitialiser m_initialiser;

    /// <summary>
    /// The Add methods build the injector before Register runs, so a null service is reported from
    /// here, under this parameter's name.
    /// </summary>
    public DependencyInjector(ISingletonInitialiser initialiser) => m_initialiser = initialiser ?? throw new ArgumentNullException(nameof(initialiser));

    public bool HaveDependencies => false;

    /// <summary>
    /// Nothing to link: with no service types, the state enters no service's dependents list.
    /// </summary>
    public void SetupDependency(SingletonDependencyInitialiser context, StateBase state)
    {
    }

    /// <summary>
    /// Still asked when the service waits for callbacks: true leaves the decision to the callback
    /// check alone.
    /// </summary>
    public bool DependencyCriteriaMet(SingletonDependencyInitialiser context) => true;

    public Task<bool> Initialise(SingletonDependencyInitialiser context) => m_initialiser.Initialise();
}

/// <summary>
/// Wraps a service that receives one other service, looked up under exactly the type T1. That type
/// must be the other service's concrete type or an ancestor it was registered under.
/// </summary>
public sealed class DependencyInjector<T1> : IDependencyInjector
    where T1 : class
{
    private readonly ISingletonInitialiser<T1> m_initialiser;

    public DependencyInjector(ISingletonInitialiser<T1> initialiser) => m_initialiser = initialiser ?? throw new ArgumentNullException(nameof(initialiser));

    public bool HaveDependencies => true;

    /// <summary>
    /// Throws InvalidOperationException when T1 is not registered. Linking waits until the run, so
    /// a service may be registered before the one it depends on.
    /// </summary>
    public void SetupDependency(SingletonDependencyInitialiser context, StateBase state) => context.LinkSingletonDependency(state, typeof(T1));

    public bool DependencyCriteriaMet(SingletonDependencyInitialiser context) => context.SingletonInitialised(typeof(T1));

    /// <summary>
    /// The lookup yields null for an absent type, so this relies on SetupDependency having
    /// succeeded and DependencyCriteriaMet having returned true.
    /// </summary>
    public Task<bool> Initialise(SingletonDependencyInitialiser context) => m_initialiser.Initialise(context.GetSingletonAs<T1>());
}

public sealed class DependencyInjector<T1, T2> : IDependencyInjector
    where T1 : class
    where T2 : class
{
    private readonly ISingletonInitialiser<T1, T2> m_initialiser;

    public DependencyInjector(ISingletonInitialiser<T1, T2> initialiser) => m_initialiser = initialiser ?? throw new ArgumentNullException(nameof(initialiser));

    public bool HaveDependencies => true;

    public void SetupDependency(SingletonDependencyInitialiser context, StateBase state)
    {
        // The state joins two dependents lists, so whichever service completes last triggers the
        // start. If T1 and T2 are the same type it is listed twice, and the run skips the second
        // entry because the state is no longer Uninitialised.
        context.LinkSingletonDependency(state, typeof(T1));
        context.LinkSingletonDependency(state, typeof(T2));
    }

    public bool DependencyCriteriaMet(SingletonDependencyInitialiser context)
        => context.SingletonInitialised(typeof(T1)) && context.SingletonInitialised(typeof(T2));

    public Task<bool> Initialise(SingletonDependencyInitialiser context)
        => m_initialiser.Initialise(context.GetSingletonAs<T1>(), context.GetSingletonAs<T2>());
}

public sealed class DependencyInjector<T1, T2, T3> : IDependencyInjector
    where T1 : class
    where T2 : class
    where T3 : class
{
    private readonly ISingletonInitialiser<T1, T2, T3> m_initialiser;

    public DependencyInjector(ISingletonInitialiser<T1, T2, T3> initialiser) => m_initialiser = initialiser ?? throw new ArgumentNullException(nameof(initialiser));

    public bool HaveDependencies => true;

    public void SetupDependency(SingletonDependencyInitialiser context, StateBase state)
    {
        // The first unregistered type throws, so the error names that one even if later ones are
        // missing too.
        context.LinkSingletonDependency(state, typeof(T1));
        context.LinkSingletonDependency(state, typeof(T2));
        context.LinkSingletonDependency(state, typeof(T3));
    }

    /// <summary>
    /// Asked again as each dependency completes: if T2 finishes first, then T1, then T3, the
    /// answers are false, false, true.
    /// </summary>
    public bool DependencyCriteriaMet(SingletonDependencyInitialiser context)
        => context.SingletonInitialised(typeof(T1)) && context.SingletonInitialised(typeof(T2)) && context.SingletonInitialised(typeof(T3));

    public Task<bool> Initialise(SingletonDependencyInitialiser context)
        => m_initialiser.Initialise(context.GetSingletonAs<T1>(), context.GetSingletonAs<T2>(), context.GetSingletonAs<T3>());
}

/// <summary>A named callback without dependencies.</summary>
public sealed class DependencyCallbackInjector : IDependencyInjector
{
    public delegate Task<bool> Callback();

    private readonly Callback m_callback;

    /// <summary>
    /// The callback's id is not kept here; RegisterCallback stores it on the state, where other
    /// registrations find it by id.
    /// </summary>
    public DependencyCallbackInjector(Callback callback) => m_callback = callback ?? throw new ArgumentNullException(nameof(callback));

    public bool HaveDependencies => false;

    public void SetupDependency(SingletonDependencyInitialiser context, StateBase state)
    {
    }

    public bool DependencyCriteriaMet(SingletonDependencyInitialiser context) => true;

    /// <summary>
    /// A null task makes the run throw, and a false result ends it as failed.
    /// </summary>
    public Task<bool> Initialise(SingletonDependencyInitialiser context) => m_callback();
}

/// <summary>A named callback that waits for the service of type <typeparamref name="T1"/>.</summary>
public sealed class DependencyCallbackInjector<T1> : IDependencyInjector
    where T1 : class
{
    public delegate Task<bool> Callback(T1 dependency1);

    private readonly Callback m_callback;

    public DependencyCallbackInjector(Callback callback) => m_callback = callback ?? throw new ArgumentNullException(nameof(callback));

    public bool HaveDependencies => true;

    public void SetupDependency(SingletonDependencyInitialiser context, StateBase state) => context.LinkSingletonDependency(state, typeof(T1));

    public bool DependencyCriteriaMet(SingletonDependencyInitialiser context) => context.SingletonInitialised(typeof(T1));

    /// <summary>
    /// The callback receives the registered service object itself, already initialised.
    /// </summary>
    public Task<bool> Initialise(SingletonDependencyInitialiser context) => m_callback(context.GetSingletonAs<T1>());
}

/// <summary>A named callback that waits for the services of types T1 and T2.</summary>
public sealed class DependencyCallbackInjector<T1, T2> : IDependencyInjector
    where T1 : class
    where T2 : class
{
    public delegate Task<bool> Callback(T1 dependency1, T2 dependency2);

    private readonly Callback m_callback;

    public DependencyCallbackInjector(Callback callback) => m_callback = callback ?? throw new ArgumentNullException(nameof(callback));

    public bool HaveDependencies => true;

    public void SetupDependency(SingletonDependencyInitialiser context, StateBase state)
    {
        context.LinkSingletonDependency(state, typeof(T1));
        context.LinkSingletonDependency(state, typeof(T2));
    }

    /// <summary>
    /// Callback ids this callback waits for are not part of this answer; the run combines both
    /// checks.
    /// </summary>
    public bool DependencyCriteriaMet(SingletonDependencyInitialiser context)
        => context.SingletonInitialised(typeof(T1)) && context.SingletonInitialised(typeof(T2));

    public Task<bool> Initialise(SingletonDependencyInitialiser context)
        => m_callback(context.GetSingletonAs<T1>(), context.GetSingletonAs<T2>());
}

/// <summary>A named callback that waits for the services of types T1, T2 and T3.</summary>
public sealed class DependencyCallbackInjector<T1, T2, T3> : IDependencyInjector
    where T1 : class
    where T2 : class
    where T3 : class
{
    public delegate Task<bool> Callback(T1 dependency1, T2 dependency2, T3 dependency3);

    private readonly Callback m_callback;

    public DependencyCallbackInjector(Callback callback) => m_callback = callback ?? throw new ArgumentNullException(nameof(callback));

    public bool HaveDependencies => true;

    public void SetupDependency(SingletonDependencyInitialiser context, StateBase state)
    {
        context.LinkSingletonDependency(state, typeof(T1));
        context.LinkSingletonDependency(state, typeof(T2));
        context.LinkSingletonDependency(state, typeof(T3));
    }

    /// <summary>
    /// Must test the same types that SetupDependency links: a type tested but not linked would not
    /// trigger a new check when it completes.
    /// </summary>
    public bool DependencyCriteriaMet(SingletonDependencyInitialiser context)
        => context.SingletonInitialised(typeof(T1)) && context.SingletonInitialised(typeof(T2)) && context.SingletonInitialised(typeof(T3));

    public Task<bool> Initialise(SingletonDependencyInitialiser context)
        => m_callback(context.GetSingletonAs<T1>(), context.GetSingletonAs<T2>(), context.GetSingletonAs<T3>());
}

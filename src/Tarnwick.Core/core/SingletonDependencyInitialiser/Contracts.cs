namespace Tarnwick.Core.SingletonDependencyInitialiser;

/// <summary>Where a registered initialiser is in its start.</summary>
public enum InitState
{
    Uninitialised = 0,
    Initialising = 1,
    Initialised = 2,
}

/// <summary>The common base of the initialiser contracts.</summary>
public interface ISingletonInitialiserBase
{
}

/// <summary>A service that starts without dependencies; true when it is ready.</summary>
public interface ISingletonInitialiser : ISingletonInitialiserBase
{
    Task<bool> Initialise();
}

/// <summary>A service that starts once the service of type <typeparamref name="T1"/> is ready.</summary>
public interface ISingletonInitialiser<T1> : ISingletonInitialiserBase
    where T1 : class
{
    Task<bool> Initialise(T1 dependency1);
}

/// <summary>A service that starts once the services of types T1 and T2 are ready.</summary>
public interface ISingletonInitialiser<T1, T2> : ISingletonInitialiserBase
    where T1 : class
    where T2 : class
{
    Task<bool> Initialise(T1 dependency1, T2 dependency2);
}

/// <summary>A service that starts once the services of types T1, T2 and T3 are ready.</summary>
public interface ISingletonInitialiser<T1, T2, T3> : ISingletonInitialiserBase
    where T1 : class
    where T2 : class
    where T3 : class
{
    Task<bool> Initialise(T1 dependency1, T2 dependency2, T3 dependency3);
}

/// <summary>Progress of a run from 0 to 1, with the display names of the initialisers still running.</summary>
public delegate void ProgressChangedDelegate(float progress, IReadOnlyList<string> activeInitialisers);

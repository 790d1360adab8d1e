namespace Tarnwick.Core.SingletonDependencyInitialiser;

/// <summary>One registered initialiser of a run.</summary>
public abstract class StateBase
{
    protected StateBase(IDependencyInjector dependencyInjector, string[]? dependentOnCallbacks)
    {
        DependencyInjector = dependencyInjector;
        DependentOnCallbacks = dependentOnCallbacks;
    }

    public InitState InitState { get; internal set; }

    public IDependencyInjector DependencyInjector { get; }

    /// <summary>Ids of the callbacks that must have completed before it starts; may be none.</summary>
    public string[]? DependentOnCallbacks { get; }

    /// <summary>The states that wait for this one, filled when the run collects dependencies.</summary>
    public List<StateBase> DependentStates { get; } = new();

    /// <summary>The name in the log and in the progress reports.</summary>
    public abstract string DisplayName { get; }
}

/// <summary>A registered service; its display name is the full name of its type.</summary>
public sealed class State : StateBase
{
    public State(ISingletonInitialiserBase singleton, IDependencyInjector dependencyInjector, string[]? dependentOnCallbacks)
        : base(dependencyInjector, dependentOnCallbacks)
    {
        Singleton = singleton;
        DisplayName = singleton.GetType().FullName ?? singleton.GetType().Name;
    }

    public ISingletonInitialiserBase Singleton { get; }

    public override string DisplayName { get; }
}

/// <summary>A registered callback; its display name is its id.</summary>
public sealed class CallbackState : StateBase
{
    public CallbackState(string callbackID, IDependencyInjector dependencyInjector, string[]? dependentOnCallbacks)
        : base(dependencyInjector, dependentOnCallbacks)
        => CallbackID = callbackID;

    public string CallbackID { get; }

    public override string DisplayName => CallbackID;
}

using System.Collections.ObjectModel;
using System.Globalization;
using System.Text;
using Engine.Tasks;
using Tarnwick.Logging;

namespace Tarnwick.Core.SingletonDependencyInitialiser;

/// <summary>
/// Starts registered services and named callbacks in dependency order: each starts as soon as every
/// service type and callback it depends on has completed, independent ones run side by side (their
/// tasks are polled once per frame on the main thread), and the run ends with true once all have
/// completed, or with false at the first one that answers false. Register everything, then
/// <see cref="Run"/> once.
/// </summary>
/// <remarks>
/// A dependency on a type or callback id that was never registered fails the run before anything
/// starts (an <see cref="InvalidOperationException"/>). So does a cycle of dependencies, with false
/// and an error naming the members of the cycle, since none of them could ever start.
/// </remarks>
public sealed class SingletonDependencyInitialiser
{
    private const string LogPrefix = "[SingletonDependencyInitialiser] ";

    private readonly Dictionary<Type, State> m_registeredSingletons = new();
    private readonly Dictionary<string, CallbackState> m_registeredCallbacks = new(StringComparer.Ordinal);
    private readonly List<StateBase> m_allInitialiserStates = new();
    private InitState m_state;

    /// <summary>The whole run: <see cref="InitState.Initialising"/> from the start of <see cref="Run"/>
    /// until nothing is pending (it stays there when the run failed).</summary>
    public InitState State => m_state;

    // ---- registration of services ------------------------------------------------------------

    public void AddSingleton(ISingletonInitialiser singleton) => Register(singleton, null, null, new DependencyInjector(singleton));

    public void AddSingleton(ISingletonInitialiser singleton, Type baseType) => Register(singleton, baseType, null, new DependencyInjector(singleton));

    public void AddSingletonWithDependentCallbacks(ISingletonInitialiser singleton, string[]? dependentOnCallbacks)
        => Register(singleton, null, dependentOnCallbacks, new DependencyInjector(singleton));

    public void AddSingletonWithDependentCallbacks(ISingletonInitialiser singleton, Type baseType, string[]? dependentOnCallbacks)
        => Register(singleton, baseType, dependentOnCallbacks, new DependencyInjector(singleton));

    public void AddSingleton<T1>(ISingletonInitialiser<T1> singleton)
        where T1 : class
        => Register(singleton, null, null, new DependencyInjector<T1>(singleton));

    public void AddSingleton<T1>(ISingletonInitialiser<T1> singleton, Type baseType)
        where T1 : class
        => Register(singleton, baseType, null, new DependencyInjector<T1>(singleton));

    public void AddSingletonWithDependentCallbacks<T1>(ISingletonInitialiser<T1> singleton, string[]? dependentOnCallbacks)
        where T1 : class
        => Register(singleton, null, dependentOnCallbacks, new DependencyInjector<T1>(singleton));

    public void AddSingletonWithDependentCallbacks<T1>(ISingletonInitialiser<T1> singleton, Type baseType, string[]? dependentOnCallbacks)
        where T1 : class
        => Register(singleton, baseType, dependentOnCallbacks, new DependencyInjector<T1>(singleton));

    public void AddSingleton<T1, T2>(ISingletonInitialiser<T1, T2> singleton)
        where T1 : class
        where T2 : class
        => Register(singleton, null, null, new DependencyInjector<T1, T2>(singleton));

    public void AddSingleton<T1, T2>(ISingletonInitialiser<T1, T2> singleton, Type baseType)
        where T1 : class
        where T2 : class
        => Register(singleton, baseType, null, new DependencyInjector<T1, T2>(singleton));

    public void AddSingletonWithDependentCallbacks<T1, T2>(ISingletonInitialiser<T1, T2> singleton, string[]? dependentOnCallbacks)
        where T1 : class
        where T2 : class
        => Register(singleton, null, dependentOnCallbacks, new DependencyInjector<T1, T2>(singleton));

    public void AddSingletonWithDependentCallbacks<T1, T2>(ISingletonInitialiser<T1, T2> singleton, Type baseType, string[]? dependentOnCallbacks)
        where T1 : class
        where T2 : class
        => Register(singleton, baseType, dependentOnCallbacks, new DependencyInjector<T1, T2>(singleton));

    public void AddSingleton<T1, T2, T3>(ISingletonInitialiser<T1, T2, T3> singleton)
        where T1 : class
        where T2 : class
        where T3 : class
        => Register(singleton, null, null, new DependencyInjector<T1, T2, T3>(singleton));

    public void AddSingleton<T1, T2, T3>(ISingletonInitialiser<T1, T2, T3> singleton, Type baseType)
        where T1 : class
        where T2 : class
        where T3 : class
        => Register(singleton, baseType, null, new DependencyInjector<T1, T2, T3>(singleton));

    public void AddSingletonWithDependentCallbacks<T1, T2, T3>(ISingletonInitialiser<T1, T2, T3> singleton, string[]? dependentOnCallbacks)
        where T1 : class
        where T2 : class
        where T3 : class
        => Register(singleton, null, dependentOnCallbacks, new DependencyInjector<T1, T2, T3>(singleton));

    public void AddSingletonWithDependentCallbacks<T1, T2, T3>(ISingletonInitialiser<T1, T2, T3> singleton, Type baseType, string[]? dependentOnCallbacks)
        where T1 : class
        where T2 : class
        where T3 : class
        => Register(singleton, baseType, dependentOnCallbacks, new DependencyInjector<T1, T2, T3>(singleton));

    // ---- registration of callbacks -----------------------------------------------------------

    public void AddCallback(string callbackID, DependencyCallbackInjector.Callback callback)
        => RegisterCallback(callbackID, null, new DependencyCallbackInjector(callback));

    public void AddCallbackWithDependentCallbacks(string callbackID, DependencyCallbackInjector.Callback callback, string[]? dependentOnCallbacks)
        => RegisterCallback(callbackID, dependentOnCallbacks, new DependencyCallbackInjector(callback));

    public void AddCallback<T1>(string callbackID, DependencyCallbackInjector<T1>.Callback callback)
        where T1 : class
        => RegisterCallback(callbackID, null, new DependencyCallbackInjector<T1>(callback));

    public void AddCallbackWithDependentCallbacks<T1>(string callbackID, DependencyCallbackInjector<T1>.Callback callback, string[]? dependentOnCallbacks)
        where T1 : class
        => RegisterCallback(callbackID, dependentOnCallbacks, new DependencyCallbackInjector<T1>(callback));

    public void AddCallback<T1, T2>(string callbackID, DependencyCallbackInjector<T1, T2>.Callback callback)
        where T1 : class
        where T2 : class
        => RegisterCallback(callbackID, null, new DependencyCallbackInjector<T1, T2>(callback));

    public void AddCallbackWithDependentCallbacks<T1, T2>(string callbackID, DependencyCallbackInjector<T1, T2>.Callback callback, string[]? dependentOnCallbacks)
        where T1 : class
        where T2 : class
        => RegisterCallback(callbackID, dependentOnCallbacks, new DependencyCallbackInjector<T1, T2>(callback));

    public void AddCallback<T1, T2, T3>(string callbackID, DependencyCallbackInjector<T1, T2, T3>.Callback callback)
        where T1 : class
        where T2 : class
        where T3 : class
        => RegisterCallback(callbackID, null, new DependencyCallbackInjector<T1, T2, T3>(callback));

    public void AddCallbackWithDependentCallbacks<T1, T2, T3>(string callbackID, DependencyCallbackInjector<T1, T2, T3>.Callback callback, string[]? dependentOnCallbacks)
        where T1 : class
        where T2 : class
        where T3 : class
        => RegisterCallback(callbackID, dependentOnCallbacks, new DependencyCallbackInjector<T1, T2, T3>(callback));

    // ---- queries of the injectors ------------------------------------------------------------

    /// <summary>True when a service is registered under <paramref name="type"/> and has completed.</summary>
    public bool SingletonInitialised(Type type)
        => m_registeredSingletons.TryGetValue(type, out State? state) && state.InitState == InitState.Initialised;

    /// <summary>The service registered under <paramref name="type"/>, or none.</summary>
    public ISingletonInitialiserBase? GetSingleton(Type type)
        => m_registeredSingletons.TryGetValue(type, out State? state) ? state.Singleton : null;

    internal T GetSingletonAs<T>() where T : class => (GetSingleton(typeof(T)) as T)!;

    /// <summary>Makes <paramref name="mainState"/> wait for the service registered under <paramref name="dependOn"/>.</summary>
    /// <exception cref="InvalidOperationException">No service is registered under that type.</exception>
    public void LinkSingletonDependency(StateBase mainState, Type dependOn)
    {
        ArgumentNullException.ThrowIfNull(mainState);
        ArgumentNullException.ThrowIfNull(dependOn);
        if (!m_registeredSingletons.TryGetValue(dependOn, out State? state))
        {
            throw new InvalidOperationException(string.Format(CultureInfo.InvariantCulture,
                "Invalid singleton dependency for '<b>{0}</b>'! '<b>{1}</b>' does not exists or is not registered as a singleton! Aborting!",
                mainState.DisplayName, dependOn.FullName));
        }
        state.DependentStates.Add(mainState);
    }

    /// <summary>Makes <paramref name="mainState"/> wait for each callback it names.</summary>
    /// <exception cref="InvalidOperationException">A named callback is not registered.</exception>
    public void LinkCallbackDependencies(StateBase mainState)
    {
        ArgumentNullException.ThrowIfNull(mainState);
        if (mainState.DependentOnCallbacks == null)
            return;
        foreach (string id in mainState.DependentOnCallbacks)
        {
            if (id == null || !m_registeredCallbacks.TryGetValue(id, out CallbackState? callback))
            {
                throw new InvalidOperationException(string.Format(CultureInfo.InvariantCulture,
                    "Invalid callback dependency for '<b>{0}</b>'! '<b>{1}</b>' does not exists or is not registered as a callback! Aborting!",
                    mainState.DisplayName, id));
            }
            callback.DependentStates.Add(mainState);
        }
    }

    /// <summary>True for none; otherwise true when every named callback is registered and has completed.</summary>
    public bool CallbackDependencyCriteriaMet(string[]? dependentCallbacks)
    {
        if (dependentCallbacks == null)
            return true;
        foreach (string id in dependentCallbacks)
        {
            if (id == null || !m_registeredCallbacks.TryGetValue(id, out CallbackState? callback) || callback.InitState != InitState.Initialised)
                return false;
        }
        return true;
    }

    /// <summary>
    /// The types a service is also registered under: first the interfaces of
    /// <paramref name="concreteType"/> that are <paramref name="baseType"/> or derive from it, in the
    /// order the type lists them, then its base classes from the direct parent up that are or derive
    /// from <paramref name="baseType"/>. The concrete type itself is not added.
    /// </summary>
    public static void FindAllAncestorTypesToTargetBaseType(Type concreteType, Type baseType, List<Type> result)
    {
        ArgumentNullException.ThrowIfNull(concreteType);
        ArgumentNullException.ThrowIfNull(baseType);
        ArgumentNullException.ThrowIfNull(result);
        foreach (Type candidate in concreteType.GetInterfaces())
        {
            if (baseType.IsAssignableFrom(candidate))
                result.Add(candidate);
        }
        for (Type? parent = concreteType.BaseType; parent != null; parent = parent.BaseType)
        {
            if (baseType.IsAssignableFrom(parent))
                result.Add(parent);
        }
    }

    // ---- the run -----------------------------------------------------------------------------

    /// <summary>
    /// Starts everything in dependency order and completes with true once all have completed, or
    /// false at the first false result (the others are left running). <paramref name="onProgressChanged"/>
    /// hears the share completed (in steps of 1/n) and the names still running after each pass that
    /// changed it. Main thread, inside the frame loop; runs once.
    /// </summary>
    public async Task<bool> Run(ProgressChangedDelegate? onProgressChanged = null)
    {
        if (m_state != InitState.Uninitialised)
            throw new InvalidOperationException("A SingletonDependencyInitialiser runs once; make a new one for another run.");
        m_state = InitState.Initialising;
        foreach (StateBase state in m_allInitialiserStates)
        {
            state.DependencyInjector.SetupDependency(this, state);
            LinkCallbackDependencies(state);
        }
        if (FindCycle() is { } cycle)
        {
            Log.Error(LogID.CORE, LogPrefix + "Dependency cycle! {0}. None of them can start, aborting!", DescribeCycle(cycle));
            return false;
        }

        var pending = new List<(Task<bool> Task, StateBase State)>();
        var activeNames = new List<string>();
        var activeView = new ReadOnlyCollection<string>(activeNames);
        int total = m_allInitialiserStates.Count;
        int completed = 0;
        float progress = 0f;

        foreach (StateBase state in m_allInitialiserStates)
        {
            if (!state.DependencyInjector.HaveDependencies && (state.DependentOnCallbacks == null || state.DependentOnCallbacks.Length == 0))
                Start(state, pending, activeNames);
        }
        bool progressChanged = true;

        while (true)
        {
            bool startedAny;
            do
            {
                startedAny = false;
                for (int i = pending.Count - 1; i >= 0; i--)
                {
                    (Task<bool> task, StateBase state) = pending[i];
                    if (!task.IsCompleted)
                        continue;
                    // completed: this rethrows its error, if any, without waiting
                    if (!await task.ConfigureAwait(true))
                    {
                        Log.Error(LogID.CORE, LogPrefix + "<b>{0}</b> : Failed to initialise", state.DisplayName);
                        return false;
                    }
                    state.InitState = InitState.Initialised;
                    Log.Verbose(LogID.CORE, LogPrefix + "<b>{0}</b> : Completed", state.DisplayName);
                    foreach (StateBase dependent in state.DependentStates)
                    {
                        if (dependent.InitState == InitState.Uninitialised
                            && dependent.DependencyInjector.DependencyCriteriaMet(this)
                            && CallbackDependencyCriteriaMet(dependent.DependentOnCallbacks))
                        {
                            Start(dependent, pending, activeNames);
                            startedAny = true;
                        }
                    }
                    ListUtils.FastEraseAt(pending, i);
                    ListUtils.FastEraseAt(activeNames, i);
                    completed++;
                    progress = (float)completed / total;
                    progressChanged = true;
                }
            }
            while (startedAny);

            if (progressChanged)
            {
                progressChanged = false;
                onProgressChanged?.Invoke(progress, activeView);
            }
            if (pending.Count == 0)
                break;
            await FrameTask.NextFrame().ConfigureAwait(true);
        }
        m_state = InitState.Initialised;
        return true;
    }

    private void Start(StateBase state, List<(Task<bool>, StateBase)> pending, List<string> activeNames)
    {
        state.InitState = InitState.Initialising;
        Log.Verbose(LogID.CORE, LogPrefix + "<b>{0}</b> : Initialising", state.DisplayName);
        Task<bool> task = state.DependencyInjector.Initialise(this)
            ?? throw new InvalidOperationException("The initialiser of '" + state.DisplayName + "' gave no task.");
        pending.Add((task, state));
        activeNames.Add(state.DisplayName);
    }

    // ---- registration and cycles -------------------------------------------------------------

    private void Register(ISingletonInitialiserBase singleton, Type? baseType, string[]? dependentOnCallbacks, IDependencyInjector injector)
    {
        ArgumentNullException.ThrowIfNull(singleton);
        var state = new State(singleton, injector, dependentOnCallbacks);
        Type concreteType = singleton.GetType();
        var ancestors = new ListPoolScope<Type>();
        try
        {
            if (baseType != null)
                FindAllAncestorTypesToTargetBaseType(concreteType, baseType, ancestors.List);
            List<Type> types = ancestors.List;
            for (int i = 0; i < types.Count; i++)
                m_registeredSingletons.Add(types[i], state);
            m_registeredSingletons.Add(concreteType, state);
        }
        finally
        {
            ancestors.Dispose();
        }
        m_allInitialiserStates.Add(state);
    }

    private void RegisterCallback(string callbackID, string[]? dependentOnCallbacks, IDependencyInjector injector)
    {
        ArgumentNullException.ThrowIfNull(callbackID);
        var state = new CallbackState(callbackID, injector, dependentOnCallbacks);
        m_registeredCallbacks.Add(callbackID, state);
        m_allInitialiserStates.Add(state);
    }

    /// <summary>A cycle among the states, as the states in the order each waits for the one before
    /// it; none when there is no cycle.</summary>
    private List<StateBase>? FindCycle()
    {
        var marks = new Dictionary<StateBase, bool>(ReferenceEqualityComparer.Instance); // false: on the path, true: done
        var path = new List<StateBase>();
        foreach (StateBase state in m_allInitialiserStates)
        {
            if (!marks.ContainsKey(state) && Visit(state, marks, path) is { } cycle)
                return cycle;
        }
        return null;
    }

    private static List<StateBase>? Visit(StateBase state, Dictionary<StateBase, bool> marks, List<StateBase> path)
    {
        marks[state] = false;
        path.Add(state);
        foreach (StateBase dependent in state.DependentStates)
        {
            if (marks.TryGetValue(dependent, out bool done))
            {
                if (!done)
                    return path.GetRange(path.IndexOf(dependent), path.Count - path.IndexOf(dependent));
                continue;
            }
            if (Visit(dependent, marks, path) is { } cycle)
                return cycle;
        }
        path.RemoveAt(path.Count - 1);
        marks[state] = true;
        return null;
    }

    /// <summary>"<b>A</b> waits for <b>B</b>, which waits for <b>A</b>", from the member registered first.</summary>
    private string DescribeCycle(List<StateBase> cycle)
    {
        // along the list each state waits for the one before it: name them the other way round
        cycle.Reverse();
        int first = 0;
        for (int i = 1; i < cycle.Count; i++)
        {
            if (m_allInitialiserStates.IndexOf(cycle[i]) < m_allInitialiserStates.IndexOf(cycle[first]))
                first = i;
        }
        var text = new StringBuilder();
        for (int i = 0; i <= cycle.Count; i++)
        {
            if (i > 0)
                text.Append(i == 1 ? " waits for " : ", which waits for ");
            text.Append("<b>").Append(cycle[(first + i) % cycle.Count].DisplayName).Append("</b>");
        }
        return text.ToString();
    }
}

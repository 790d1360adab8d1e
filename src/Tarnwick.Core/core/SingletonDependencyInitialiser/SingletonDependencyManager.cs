using Engine.Scenes;

namespace Tarnwick.Core.SingletonDependencyInitialiser;

/// <summary>
/// A component that starts a set of services in dependency order: each <see cref="Run"/> makes a new
/// <see cref="SingletonDependencyInitialiser"/>, lets the subclass register its services and callbacks
/// in <see cref="OnSetupInitialiser"/>, and runs it.
/// </summary>
public abstract class SingletonDependencyManager : Component
{
    private SingletonDependencyInitialiser? m_initialiser;

    public Task<bool> Run(ProgressChangedDelegate? onProgressChanged = null)
    {
        m_initialiser = new SingletonDependencyInitialiser();
        OnSetupInitialiser(m_initialiser);
        return m_initialiser.Run(onProgressChanged);
    }

    /// <summary>Registers everything the run starts.</summary>
    protected abstract void OnSetupInitialiser(SingletonDependencyInitialiser initialiser);
}

using System.Collections;
using Engine.Scenes;
using Engine.Tasks;

namespace Tarnwick.Core.Async;

/// <summary>
/// The handle of an engine routine together with its enumerator. Disposing it disposes what the
/// enumerator is waiting on (when disposable) and the enumerator itself (when disposable), then
/// forgets both; a second dispose does nothing. It does not stop the routine: use
/// <see cref="DisposableRoutineExtensions.StopAndDisposeRoutine"/> for that.
/// </summary>
public sealed class DisposableRoutine : IDisposable
{
    private Routine? m_routine;
    private IEnumerator? m_enumerator;

    public DisposableRoutine(Routine routine, IEnumerator enumerator)
    {
        m_routine = routine;
        m_enumerator = enumerator;
    }

    /// <summary>The engine's handle; none once disposed.</summary>
    public Routine? Routine => m_routine;

    public void Dispose()
    {
        IEnumerator? enumerator = m_enumerator;
        m_routine = null;
        m_enumerator = null;
        if (enumerator == null)
            return;
        object? current;
        try
        {
            current = enumerator.Current;
        }
        catch (InvalidOperationException)
        {
            // enumerators of collections have no current value before the first step or after the last
            current = null;
        }
        (current as IDisposable)?.Dispose();
        (enumerator as IDisposable)?.Dispose();
    }
}

/// <summary>Engine routines on a component with a disposable handle.</summary>
public static class DisposableRoutineExtensions
{
    /// <summary>Starts <paramref name="enumerator"/> as an engine routine of <paramref name="target"/>.</summary>
    public static DisposableRoutine StartDisposableRoutine(this Component target, IEnumerator enumerator)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(enumerator);
        return new DisposableRoutine(target.StartRoutine(enumerator), enumerator);
    }

    /// <summary>Stops the routine when the component is still alive, then disposes the handle.
    /// With no routine it does nothing.</summary>
    public static void StopAndDisposeRoutine(this Component? target, DisposableRoutine? routine)
    {
        if (routine == null)
            return;
        if (target.IsAlive() && routine.Routine != null)
            target.StopRoutine(routine.Routine);
        routine.Dispose();
    }

    /// <summary>Disposes the handle without stopping the routine.</summary>
    public static void DisposeRoutine(this Component? target, DisposableRoutine? routine) => routine?.Dispose();
}

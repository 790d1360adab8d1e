using System.Collections;

namespace Tarnwick.Core.Async;

/// <summary>
/// A completion object that a routine can wait on: it is itself an enumerator that yields a frame
/// at a time until <see cref="Complete"/> is called. Completion may be set on any thread; the flag
/// is written after a full barrier, so a routine polling it on the main thread sees what was done
/// before it. It goes from incomplete to complete once and never back.
/// </summary>
public class AsyncOperation : IEnumerator
{
    private volatile bool m_isComplete;
    private readonly IEnumerator m_runner;

    public AsyncOperation() => m_runner = Wait();

    public bool IsComplete => m_isComplete;

    /// <summary>Marks the operation complete and gives the same object.</summary>
    public AsyncOperation Complete()
    {
        Interlocked.MemoryBarrier();
        m_isComplete = true;
        return this;
    }

    public virtual bool MoveNext() => m_runner.MoveNext();

    public virtual object? Current => m_runner.Current;

    /// <summary>Does nothing: the operation's wait cannot be run again.</summary>
    public virtual void Reset()
    {
    }

    /// <summary>The wait run when the operation is stepped: a frame at a time while incomplete.
    /// Made once, when the object is constructed.</summary>
    public virtual IEnumerator Wait()
    {
        while (!IsComplete)
            yield return null;
    }
}

/// <summary>A completion object with a result, set by <see cref="CompleteWithData"/>.</summary>
public class AsyncOperation<T> : AsyncOperation
{
    private T m_data = default!;

    public T Data => m_data;

    /// <summary>Stores the result, then marks the operation complete; gives the same object.</summary>
    public AsyncOperation<T> CompleteWithData(T data)
    {
        m_data = data;
        Complete();
        return this;
    }
}

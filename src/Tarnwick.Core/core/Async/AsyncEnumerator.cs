using System.Collections;

namespace Tarnwick.Core.Async;

/// <summary>
/// Runs an enumerator as a nested routine and is complete once it ended: stepped by a routine
/// runner, it yields the enumerator once (with none set, one frame) and completes on the next step.
/// Set the enumerator before the first step.
/// </summary>
public class AsyncEnumerator : AsyncOperation
{
    private IEnumerator? m_enumerator;

    public void SetEnumerator(IEnumerator? enumerator) => m_enumerator = enumerator;

    public override IEnumerator Wait()
    {
        yield return m_enumerator;
        Complete();
    }
}

/// <summary>
/// Waits a frame at a time until an enumerator is set, runs it as a nested routine, and then stays
/// incomplete until <see cref="AsyncOperation{T}.CompleteWithData"/> (or
/// <see cref="AsyncOperation.Complete"/>) is called: the enumerator is expected to produce the result.
/// </summary>
public class AsyncEnumerator<T> : AsyncOperation<T>
{
    private volatile IEnumerator? m_enumerator;

    public void SetEnumerator(IEnumerator? enumerator) => m_enumerator = enumerator;

    public override IEnumerator Wait()
    {
        while (m_enumerator == null)
            yield return null;
        yield return m_enumerator;
        if (!IsComplete)
            yield return base.Wait();
    }
}

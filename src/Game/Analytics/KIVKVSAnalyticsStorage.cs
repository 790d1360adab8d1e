using System.Collections;
using Engine.Tasks;
using Tarnwick.Analytics;

namespace KIV;

/// <summary>
/// The game's analytics storage: the key-value store's default chunk, written at the end of the
/// frame of the first flush, so every flush of one frame (a session save, a purchase, several
/// call-to-action events) costs one save. A write still pending when the game quits is made then.
/// </summary>
public sealed class KIVKVSAnalyticsStorage : KVSAnalyticsStorage
{
    private Routine? m_flushRoutine;

    /// <summary>True while a write waits for the end of the frame.</summary>
    public bool IsFlushPending => m_flushRoutine != null;

    public override void Flush()
    {
        if (m_flushRoutine != null)
            return;
        m_flushRoutine = StartRoutine(WriteAtEndOfFrame());
    }

    private IEnumerator WriteAtEndOfFrame()
    {
        yield return WaitEndOfFrame.Instance;
        m_flushRoutine = null;
        WriteCacheToKVS();
    }

    protected override void OnDestroy() => WritePending();

    protected override void OnDisable() => WritePending();

    /// <summary>Makes the pending write now (the frame it waited for will not end for it).</summary>
    private void WritePending()
    {
        if (m_flushRoutine == null)
            return;
        StopRoutine(m_flushRoutine);
        m_flushRoutine = null;
        WriteCacheToKVS();
    }
}

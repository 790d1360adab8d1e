using Engine.Scenes;
using Engine.Tweening;
using Tarnwick.Logging;

namespace Tarnwick.UI.TweenAnimator;

/// <summary>
/// Gives an interface element its show, idle and hide animations: an entry phase, an after-entry
/// phase (optionally looping) and an exit phase, each built into a tween sequence when it plays.
/// Configure the phases before the component wakes (add it to an inactive object, then activate).
/// </summary>
internal sealed class TweenAnimator : Component
{
    public enum SequenceState
    {
        None = 0,
        Entry = 1,
        AfterEntry = 2,
        BeforeExit = 3,
        Exit = 4,
    }

    public enum AutoPlayMode
    {
        PlayOnWake = 0,
        PlayOnEnable = 1,
        ScriptInvoked = 2,
    }

    public bool m_ignoreTimeScale = true;
    public TweenSequence m_entrySequence = new();
    public AutoPlayMode m_autoPlayMode = AutoPlayMode.PlayOnWake;
    public TweenSequence m_afterEntrySequence = new();
    public bool m_looping;
    public LoopType m_loopType = LoopType.Restart;
    public int m_loopCount = -1;
    public bool m_autoExitOnComplete;
    public TweenSequence m_exitSequence = new();
    public bool m_disableSelfOnExitComplete;

    private readonly TweenPropertyHandler m_tweenPropertyHandler = new();
    private readonly List<(TaskCompletionSource Done, SequenceState? Awaited)> m_waits = new();
    private SequenceState m_activeSequence = SequenceState.None;
    private Sequence? m_currentSequence;
    private bool m_needReset = true;
    private bool m_firstEnable = true;
    private readonly Action m_playNext;

    public TweenAnimator() => m_playNext = PlayNextSequence;

    public SequenceState ActiveSequence => m_activeSequence;

    internal TweenPropertyHandler PropertyHandler => m_tweenPropertyHandler;

    protected override void Awake()
    {
        m_tweenPropertyHandler.Engine = TweenEngine.For(Host);
        foreach (TweenSequence phase in new[] { m_entrySequence, m_afterEntrySequence, m_exitSequence })
        {
            foreach (TweenSequence.SequenceLayer layer in phase.Layers)
            {
                foreach (ATweenBase item in layer.m_transitions)
                    item.ResolveAuthored(SceneObject);
            }
            phase.IntialisePropertyBindings(m_tweenPropertyHandler);
        }
        if (m_autoPlayMode == AutoPlayMode.PlayOnWake)
            TryPlay();
    }

    protected override void OnEnable()
    {
        bool first = m_firstEnable;
        m_firstEnable = false;
        if (m_autoPlayMode == AutoPlayMode.PlayOnEnable)
            TryPlay();
        else if (!first)
            ResetState();
    }

    protected override void OnDisable()
    {
        StopRunning();
        m_activeSequence = SequenceState.None;
        EndWaits();
    }

    protected override void OnDestroy() => EndWaits();

    protected override void Update()
    {
        for (int i = m_waits.Count - 1; i >= 0; i--)
        {
            (TaskCompletionSource done, SequenceState? awaited) = m_waits[i];
            if (awaited == m_activeSequence)
            {
                m_waits.RemoveAt(i);
                done.TrySetResult();
            }
        }
    }

    public void Play() => TryPlay();

    /// <summary>Restarts from the entry phase (bound properties reset first); false when not active and enabled.</summary>
    public bool TryPlay()
    {
        // Counts during the wake step too, before the engine marks the component enabled.
        if (!this.IsAlive() || !Enabled || !SceneObject.ActiveInHierarchy)
            return false;
        ResetState();
        PlayNextSequence();
        return true;
    }

    /// <summary>Plays and completes when the animator settles: in the after-entry phase, or back at None with auto exit.</summary>
    public Task PlayAndWait()
    {
        if (!TryPlay())
            return Task.CompletedTask;
        SequenceState awaited = m_looping ? SequenceState.AfterEntry
            : m_autoExitOnComplete ? SequenceState.None
            : SequenceState.AfterEntry;
        return Wait(awaited);
    }

    public void Exit(bool immediate) => TryExit(immediate);

    /// <summary>Asks for the exit phase: at once, or at the end of the running sequence's pass.</summary>
    public bool TryExit(bool immediate)
    {
        if (!this.IsAlive())
            return false;
        if (m_activeSequence != SequenceState.Entry && m_activeSequence != SequenceState.AfterEntry)
            return false;
        m_activeSequence = SequenceState.BeforeExit;
        if (immediate || m_currentSequence is not Sequence running || !running.IsActive)
            PlayNextSequence();
        else
            running.OnStepComplete(m_playNext);
        return true;
    }

    /// <summary>Asks for a non-immediate exit and completes when the state is back at None.</summary>
    public Task ExitAndWait()
    {
        if (!TryExit(false))
            return Task.CompletedTask;
        return Wait(SequenceState.None);
    }

    /// <summary>Kills the running sequence where it stands, sets None, and restores bound properties when anything played since the last reset.</summary>
    public void ResetState()
    {
        StopRunning();
        m_activeSequence = SequenceState.None;
        if (m_needReset)
        {
            m_tweenPropertyHandler.ResetProperties();
            m_needReset = false;
        }
    }

    private void StopRunning()
    {
        if (m_currentSequence is Sequence running)
        {
            m_currentSequence = null;
            running.OnComplete(null);
            running.OnStepComplete(null);
            running.Kill();
        }
    }

    private void PlayNextSequence()
    {
        m_needReset = true;
        StopRunning();
        while (true)
        {
            switch (m_activeSequence)
            {
                case SequenceState.None:
                    if (!Build(m_entrySequence, "entry"))
                        return;
                    m_activeSequence = SequenceState.Entry;
                    break;
                case SequenceState.Entry:
                    if (!Build(m_afterEntrySequence, "after-entry"))
                        return;
                    m_activeSequence = SequenceState.AfterEntry;
                    if (m_currentSequence is Sequence after)
                    {
                        if (m_looping)
                            after.SetLoops(m_loopCount, m_loopType);
                    }
                    else if (m_looping || !m_autoExitOnComplete)
                    {
                        return;
                    }
                    break;
                case SequenceState.AfterEntry:
                    if (!m_autoExitOnComplete)
                        return;
                    m_activeSequence = SequenceState.BeforeExit;
                    break;
                case SequenceState.BeforeExit:
                    if (!Build(m_exitSequence, "exit"))
                        return;
                    m_activeSequence = SequenceState.Exit;
                    break;
                default:
                    m_activeSequence = SequenceState.None;
                    if (m_disableSelfOnExitComplete)
                        SceneObject.SetActive(false);
                    return;
            }
            if (m_currentSequence is Sequence running)
            {
                running.OnComplete(m_playNext);
                return;
            }
        }
    }

    // Builds a phase into the running sequence (none when the phase is empty); false on a build error,
    // which is logged and leaves nothing of the phase playing.
    private bool Build(TweenSequence phase, string phaseName)
    {
        Sequence? built;
        try
        {
            built = phase.GetSequence(m_tweenPropertyHandler);
        }
        catch (TweenBuildException e)
        {
            Log.Error(LogID.UI, "The tween animator on '" + SceneObject.Name + "' cannot build its " + phaseName + " phase: the "
                + e.Transition + " entry '" + e.Property + "': " + e.Message + ".");
            return false;
        }
        if (built is Sequence sequence)
        {
            sequence.SetUnscaled(m_ignoreTimeScale);
            m_currentSequence = sequence;
        }
        return true;
    }

    private Task Wait(SequenceState awaited)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        m_waits.Add((done, awaited));
        return done.Task;
    }

    private void EndWaits()
    {
        foreach ((TaskCompletionSource done, _) in m_waits)
            done.TrySetResult();
        m_waits.Clear();
    }
}

using Tarnwick.Core;
using Tarnwick.Logging;

namespace Tarnwick.Tutorial;

/// <summary>
/// Runs the authored tutorials: once per frame, while active and enabled, it skips the idle
/// tutorials whose skip conditions hold and starts the first idle one, in list order, whose start
/// conditions hold, when none is running. At most one tutorial runs at a time; one that ends inside
/// its own start frees the slot in the same frame. Completion is recorded through the
/// <see cref="ITutorialSaveSystem"/>. The owner calls <see cref="Initialise"/>, usually
/// <see cref="Load"/>, then <see cref="Activate"/>. Routine actions run on this component.
/// </summary>
public class TutorialManager : Singleton<TutorialManager>
{
    /// <summary>A scene setting: false keeps every tutorial from being stepped.</summary>
    public bool m_isEnabled = true;

    private Dictionary<string, TutorialLogic> m_tutorialsByKey = new(StringComparer.Ordinal);
    private List<TutorialLogic> m_allTutorials = [];
    private TutorialLogic[] m_stepOrder = [];
    private TutorialLogic? m_activeTutorial;
    private bool m_isActive;
    private ITutorialSaveSystem? m_saveSystem;
    private readonly Action m_endHandler;

    public TutorialManager() => m_endHandler = OnActiveTutorialComplete;

    /// <summary>The tutorials in data order.</summary>
    public IReadOnlyList<TutorialLogic> AllTutorials => m_allTutorials;

    /// <summary>The running tutorial, or none.</summary>
    public TutorialLogic? ActiveTutorial => m_activeTutorial;

    public bool IsActive => m_isActive;

    public ITutorialSaveSystem? SaveSystem => m_saveSystem;

    /// <summary>Active, enabled and running a tutorial.</summary>
    public bool IsInTutorial => m_isActive && m_isEnabled && m_activeTutorial != null;

    /// <summary>
    /// Takes the tutorials of <paramref name="dataFile"/> in order (a later one with an id already
    /// taken is left out with a warning) and the save system. The active tutorial and the active flag
    /// are left as they are.
    /// </summary>
    public void Initialise(TutorialDataFile dataFile, ITutorialSaveSystem? saveSystem)
    {
        ArgumentNullException.ThrowIfNull(dataFile);
        IReadOnlyList<TutorialData> all = dataFile.AllTutorials;
        m_allTutorials = new List<TutorialLogic>(all.Count);
        m_tutorialsByKey = new Dictionary<string, TutorialLogic>(all.Count, StringComparer.Ordinal);
        foreach (TutorialData data in all)
        {
            if (m_tutorialsByKey.ContainsKey(data.TutorialId))
            {
                Log.Warning(LogID.TUTORIAL, "A second tutorial has the id \"{0}\"; the first is kept and this one left out.", data.TutorialId);
                continue;
            }
            var logic = new TutorialLogic(data);
            m_allTutorials.Add(logic);
            m_tutorialsByKey.Add(data.TutorialId, logic);
        }
        m_stepOrder = [.. m_allTutorials];
        m_saveSystem = saveSystem;
    }

    public void Activate() => m_isActive = true;

    /// <summary>Stops the per-frame step (a running action goes on); answers the previous flag so it can be put back.</summary>
    public bool Deactivate()
    {
        bool was = m_isActive;
        m_isActive = false;
        return was;
    }

    /// <summary>The tutorial of that id, or none.</summary>
    public TutorialLogic? GetTutorial(string tutorialId) =>
        tutorialId != null && m_tutorialsByKey.TryGetValue(tutorialId, out TutorialLogic? logic) ? logic : null;

    /// <summary>Applies the stored completion: complete ones are completed (their current action tidied up), the rest idle.</summary>
    public virtual void Load()
    {
        if (m_saveSystem == null)
        {
            Log.Error(LogID.TUTORIAL, "Unable to load state for TutorialManager - no SaveSystem linked!");
            return;
        }
        CleanUpActiveTutorial();
        foreach (TutorialLogic tutorial in m_allTutorials)
        {
            if (m_saveSystem.IsTutorialCompleted(tutorial.TutorialId))
                tutorial.MarkCompleteAndTidyUp();
            else
                tutorial.Reset();
        }
    }

    /// <summary>Tells every action of every tutorial its tutorial's stored completion.</summary>
    public void UpdateTutorialStates()
    {
        if (m_saveSystem == null)
            return;
        foreach (TutorialLogic tutorial in m_allTutorials)
            tutorial.UpdateActionStates(m_saveSystem.IsTutorialCompleted(tutorial.TutorialId));
    }

    public void StartBulkSave() => m_saveSystem?.BeginBulkSave();

    public void EndBulkSave() => m_saveSystem?.EndBulkSave();

    /// <summary>
    /// Completes and stores the tutorial; nothing is tidied up and a running tutorial stays active.
    /// An id no tutorial has is warned about and stored complete.
    /// </summary>
    public void MarkAndSaveCompleted(string tutorialId)
    {
        TutorialLogic? tutorial = GetTutorial(tutorialId);
        if (tutorial == null)
        {
            Log.Warning(LogID.TUTORIAL, "No tutorial has the id \"{0}\"; it is stored complete all the same.", tutorialId);
            m_saveSystem?.SaveTutorialState(tutorialId ?? string.Empty, true);
            return;
        }
        tutorial.MarkComplete();
        Store(tutorial);
    }

    /// <summary>
    /// Makes the tutorial idle and stores it as not complete, cleaning it up when it runs. An id no
    /// tutorial has is warned about and stored as not complete.
    /// </summary>
    public void ResetTutorial(string tutorialId)
    {
        TutorialLogic? tutorial = GetTutorial(tutorialId);
        if (tutorial == null)
        {
            Log.Warning(LogID.TUTORIAL, "No tutorial has the id \"{0}\"; it is stored as not complete all the same.", tutorialId);
            m_saveSystem?.SaveTutorialState(tutorialId ?? string.Empty, false);
            return;
        }
        tutorial.Reset();
        Store(tutorial);
        if (ReferenceEquals(tutorial, m_activeTutorial))
            CleanUpActiveTutorial();
    }

    /// <summary>Cleans up the running tutorial and makes every tutorial idle, storing them all when <paramref name="save"/>.</summary>
    public void ResetAll(bool save)
    {
        CleanUpActiveTutorial();
        foreach (TutorialLogic tutorial in m_allTutorials)
            tutorial.Reset();
        if (save)
            StoreAll();
    }

    /// <summary>Cleans up the running tutorial, completes every tutorial and stores them all.</summary>
    public virtual void Skip()
    {
        CleanUpActiveTutorial();
        foreach (TutorialLogic tutorial in m_allTutorials)
            tutorial.MarkCompleteAndTidyUp();
        StoreAll();
    }

    /// <summary>Whether the tutorial is finished for this run (or disabled); false for an id no tutorial has.</summary>
    public bool IsTutorialFinished(string tutorialId) => GetTutorial(tutorialId)?.IsCompleted ?? false;

    protected override void Update()
    {
        if (!m_isEnabled || !m_isActive)
            return;
        Step();
    }

    /// <summary>The per-frame step (see the class summary).</summary>
    internal void Step()
    {
        TutorialLogic[] all = m_stepOrder; // the count is taken once
        for (int i = 0; i < all.Length; i++)
        {
            TutorialLogic tutorial = all[i];
            if (!ReferenceEquals(tutorial, m_activeTutorial) && tutorial.CheckSkipConditions())
            {
                tutorial.MarkCompleteAndTidyUp();
                Store(tutorial);
                continue;
            }
            if (m_activeTutorial != null)
                continue;
            if (tutorial.CheckStartConditions())
            {
                m_activeTutorial = tutorial;
                tutorial.OnComplete += m_endHandler;
                tutorial.StartTutorial();
            }
        }
    }

    private void OnActiveTutorialComplete()
    {
        TutorialLogic? ended = m_activeTutorial;
        CleanUpActiveTutorial();
        if (ended != null)
            Store(ended);
    }

    private void CleanUpActiveTutorial()
    {
        TutorialLogic? active = m_activeTutorial;
        if (active == null)
            return;
        active.TidyUp();
        active.OnComplete -= m_endHandler;
        m_activeTutorial = null;
    }

    private void Store(TutorialLogic tutorial) =>
        m_saveSystem?.SaveTutorialState(tutorial.TutorialId, tutorial.CurrentState == TutorialStates.Completed);

    private void StoreAll()
    {
        if (m_saveSystem == null)
            return;
        m_saveSystem.BeginBulkSave();
        foreach (TutorialLogic tutorial in m_allTutorials)
            Store(tutorial);
        m_saveSystem.EndBulkSave();
    }
}

using Engine.Scenes;
using KIV;
using Tarnwick.Core;
using Tarnwick.Tutorial;

namespace KIV
{
    /// <summary>
    /// The game's tutorial manager. Least form until the tutorials' own work replaces it: the
    /// authored tutorial list in data order, the reset that reloads their saved states, and the
    /// completion of a named tutorial (every tutorial counts as complete unless marked pending).
    /// </summary>
    internal sealed class KIVTutorialManager : Component
    {
        private readonly HashSet<string> m_pending = new(StringComparer.Ordinal);

        public List<TutorialData> TutorialDataList { get; } = [];

        /// <summary>Whether the named tutorial is completed.</summary>
        public bool IsTutorialComplete(string tutorialName) => !m_pending.Contains(tutorialName ?? string.Empty);

        /// <summary>Marks the named tutorial as still to be played (or completed again).</summary>
        internal void SetTutorialPending(string tutorialName, bool pending)
        {
            if (pending)
                m_pending.Add(tutorialName);
            else
                m_pending.Remove(tutorialName);
        }

        /// <summary>How many times the engine was reset to reload the saved states.</summary>
        public int ResetCount { get; private set; }

        protected override void Awake()
        {
            if (Game.GameContext.For(Host) is { } context)
                context.TutorialManager = this;
        }

        public void Reset() => ResetCount++;

        private readonly HashSet<string> m_finishedTutorials = new(StringComparer.Ordinal);
        private KIVTutorialSaveSystem? m_saveSystem;

        /// <summary>Where the tutorials' completion is kept: the run's default store.</summary>
        public ITutorialSaveSystem SaveSystem => m_saveSystem ??= new KIVTutorialSaveSystem(Host);

        /// <summary>The tutorial of that id is complete (this run, or stored as complete); false for an id it does not know.</summary>
        public bool IsTutorialFinished(string id) => m_finishedTutorials.Contains(id) || SaveSystem.IsTutorialCompleted(id);

        /// <summary>Records the tutorial of that id as complete for this run.</summary>
        public void MarkTutorialFinished(string id) => m_finishedTutorials.Add(id);

        /// <summary>Completes the tutorial of that id and stores it ("tutorial." + id = 1), saving the default store.</summary>
        public void CompleteTutorial(string id)
        {
            MarkTutorialFinished(id);
            SaveSystem.SaveTutorialState(id, true);
        }
    }

    /// <summary>The hole's tutorial view (least form: the tutorial ids waiting to be dismissed).</summary>
    internal sealed class KIVHoleTutorialView : SceneSingleton<KIVHoleTutorialView>
    {
        public HashSet<string> PendingDismissal { get; } = new(StringComparer.Ordinal);

        public bool IsTutorialPendingDismissal(string tutorialId) => PendingDismissal.Contains(tutorialId);

        /// <summary>A hole tutorial prompt is waiting for the player (none in this form unless set).</summary>
        public bool IsCTATutorialActive { get; set; }
    }
}

namespace Game
{
    internal sealed partial class GameContext
    {
        public KIVTutorialManager? TutorialManager { get => GetEntry<KIVTutorialManager>(); set => SetEntry(value); }
    }
}

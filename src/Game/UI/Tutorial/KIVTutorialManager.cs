using Engine.Scenes;
using KIV;
using Tarnwick.Core;
using Tarnwick.Logging;
using Tarnwick.Tutorial;

namespace KIV
{
    /// <summary>
    /// The game's tutorial manager: the engine's manager over the game's tutorial data file and the
    /// game's save system ("tutorial." + id in the profile's store). It starts the tutorials when the
    /// main scene starts and rebuilds them from the stored flags after every profile load
    /// (<see cref="Reset"/>). <see cref="IsTutorialComplete"/> answers from the stored flag (and so
    /// sees forced completions at once); <see cref="TutorialManager.IsTutorialFinished"/> answers from
    /// the tutorials' run-time state. Whenever it rebuilds or skips, the time scale goes back to 1, so a
    /// tutorial cut short never leaves the game slowed down.
    /// </summary>
    internal sealed class KIVTutorialManager : TutorialManager
    {
        /// <summary>The shipped tutorial data file (content/Tutorials/TutorialData.json).</summary>
        public const string DataResource = "Tutorials/TutorialData";

        public const string InitialisedMessage = "MainScreen: KIV Tutorial Manager Initialised";

        /// <summary>A scene setting: the tutorials this manager runs (none when unset).</summary>
        public TutorialDataFile? m_tutorialData;

        private KIVTutorialSaveSystem? m_saveSystem;
        private TutorialDataFile m_usedData = new();

        /// <summary>The shipped tutorial data file, or none when it is missing or unreadable (logged).</summary>
        public static TutorialDataFile? LoadShippedData() => ConfigAssetFile.Load<TutorialDataFile>(DataResource, LogID.KIV_CORE);

        /// <summary>The game's save system of this run.</summary>
        public KIVTutorialSaveSystem GameSaveSystem => m_saveSystem ??= new KIVTutorialSaveSystem(Host);

        /// <summary>The data file in use (empty before start).</summary>
        public TutorialDataFile GetTutorialData() => m_usedData;

        protected override void Awake()
        {
            base.Awake();
            if (Game.GameContext.For(Host) is { } context)
                context.TutorialManager = this;
        }

        protected override void Start()
        {
            KIVTutorialSaveSystem saveSystem = GameSaveSystem;
            if (Game.GameContext.For(Host) is { } context)
                context.TutorialManager = this;
            m_usedData = m_tutorialData ?? new TutorialDataFile();
            Initialise(m_usedData, saveSystem);
            Load();
            Activate();
            Log.Info(LogID.KIV_CORE, InitialisedMessage);
        }

        /// <summary>Activates the tutorials as they stand.</summary>
        public void Initialise() => Activate();

        /// <summary>
        /// Rebuilds every tutorial from the data file in use and the stored flags (a running one is
        /// tidied up and ended). The profile calls it after writing the loaded flags into the store.
        /// </summary>
        public void Reset()
        {
            ResetCount++;
            Initialise(m_usedData, GameSaveSystem);
            Load();
            Activate();
        }

        /// <summary>How many times the tutorials were rebuilt after a profile load.</summary>
        public int ResetCount { get; private set; }

        public override void Load()
        {
            base.Load();
            RestoreTimeScale();
        }

        public override void Skip()
        {
            base.Skip();
            RestoreTimeScale();
        }

        private void RestoreTimeScale() => Host.Time.Scale = 1f;

        /// <summary>Whether the tutorial is stored complete (any id is accepted).</summary>
        public bool IsTutorialComplete(string tutorialID) => GameSaveSystem.IsTutorialCompleted(tutorialID ?? string.Empty);

        /// <summary>Stores the tutorial complete at once; its run-time state follows at the next load or reset.</summary>
        public void ForceCompleteTutorial(string tutorialID) => GameSaveSystem.SaveTutorialState(tutorialID ?? string.Empty, true);
    }
}

namespace Game
{
    internal sealed partial class GameContext
    {
        public KIVTutorialManager? TutorialManager { get => GetEntry<KIVTutorialManager>(); set => SetEntry(value); }
    }
}

using Engine.Hosting;
using Engine.Scenes;
using Engine.Tasks;
using KIV;
using Tarnwick.Logging;
using Tarnwick.UI.Flow;
using CosmicSoupOutcome = KIV.CosmicSoupRewardScreen.CosmicSoupOutcome;

namespace KIV
{
    /// <summary>
    /// The duck soup: a fixed number of ducks goes in and one egg comes out. Owns the soup's state
    /// (cooldown, ready, filling, full, cooking), the ducks in it in the order they went in, the
    /// rule set that decides the outcome, the progress prompts over the hole, the hand-over to the
    /// result screen and the soup egg, and the soup's saved record ("spm").
    /// </summary>
    internal sealed partial class SoupManager : Component
    {
        internal enum SoupState
        {
            Waiting = 0,
            ReadyAndWaiting = 1,
            DuckInSoup = 2,
            CollectReward = 3,
            RewardCollected = 4,
        }

        public const string Classic = "CLASSIC";
        public const string Simple = "SIMPLE";
        public const string NoMutation = "NO_MUTATION";
        public const string BlessingsOnly = "BLESSINGS_ONLY";

        /// <summary>How long the result screen waits for the soup's gold animation, milliseconds.</summary>
        public const int SOUP_FINISH_MAX_TIME = 2000;

        public const string SOUP_TUTORIAL_ID = "FirstTimeSoup";

        /// <summary>The wipe the result screen comes in behind.</summary>
        public const string TransitionTrigger = TransitionAnimationPopup.LaunchTrigger;

        /// <summary>Seconds after a load before the saved rule set is restored, unless one was chosen meanwhile.</summary>
        public const double SavedRuleSetDelay = 5.0;

        /// <summary>The progress prompt's text key for each duck count in the soup (index = count).</summary>
        public List<string> soupPromptKeys = [.. Localisation.SoupKeys.ProgressPrompts];

        /// <summary>The swim of the ducks in the soup (none until the soup's world pieces are placed).</summary>
        public ISoupSwim? m_soupSwimAnimController;

        /// <summary>The bowl over the hole (none until placed).</summary>
        public ISoupSurface? m_soupSurfaceObject;

        /// <summary>The cooldown between soups; made on this object when the scene gave none.</summary>
        public SoupEvent? m_soupEvent;

        private readonly List<(int count, string key)> m_soupProgressHolePrompts = [];
        private int m_requiredDuckCount;
        private bool m_canTransitionFlag = true;
        private CancellationTokenSource? m_destroyedCancellationToken;
        private string m_currentSoupID = string.Empty;
        private string m_soupIdSaved = string.Empty;
        private ASoupOutcomeController? m_soupOutcomeController;
        private Action? m_exitHandler;

        public SoupState CurrentSoupState { get; private set; } = SoupState.Waiting;

        /// <summary>The first cooldown before the soup's unlock has been started ("spf").</summary>
        public bool FirstAppearanceTimerRunning { get; set; }

        /// <summary>A soup has been completed at least once ("sph").</summary>
        public bool HasMadeSoup { get; private set; }

        /// <summary>The ducks in the soup, in the order they went in.</summary>
        public List<DuckV2> SoupDucks { get; private set; } = [];

        public ASoupOutcomeController? SoupOutcomeController => m_soupOutcomeController;

        public SoupEvent? SoupEvent => m_soupEvent;

        /// <summary>The id of the chosen rule set ("sptid"); empty until one is chosen.</summary>
        public string CurrentSoupID => m_currentSoupID;

        /// <summary>The id of the rule set in force: the chosen one, else the saved one, else the classic one.</summary>
        public string SoupOutcomeId => m_soupOutcomeController?.Id ?? (IsKnownRuleSet(m_soupIdSaved) ? m_soupIdSaved : Classic);

        /// <summary>The rule-set id read from the save.</summary>
        public string SavedOutcomeId { get => m_soupIdSaved; set => m_soupIdSaved = value ?? string.Empty; }

        /// <summary>The number of ducks a soup takes.</summary>
        public int RequiredDuckCount => m_requiredDuckCount;

        /// <summary>The progress prompts still to show, as (duck count, text key).</summary>
        public IReadOnlyList<(int count, string key)> SoupProgressHolePrompts => m_soupProgressHolePrompts;

        /// <summary>The gold animation has finished and the result screen may open.</summary>
        public bool CanTransition => m_canTransitionFlag;

        public bool SoupEventActive => CurrentSoupState >= SoupState.DuckInSoup;

        public bool SoupEventWaiting => CurrentSoupState == SoupState.Waiting;

        public bool NoSoupActive => CurrentSoupState is SoupState.Waiting or SoupState.ReadyAndWaiting;

        /// <summary>Sends a flow trigger; the flow manager's by default (tests listen here).</summary>
        internal Func<string, ViewEnterParams?, bool> SendTrigger { get; set; } = static (trigger, record) =>
            FlowManager.Instance is FlowManager flow && flow.ProcessTrigger(trigger, record);

        // ---- events ----

        public event Action<SoupState, SoupState>? OnStateChanged;

        public event Action? OnDuckSoupQuantityChanged;

        public event Action<List<DuckV2>>? OnSoupCancelled;

        public static event Action? OnTransitionToRevealPopup;

        public static event Action? OnSoupEnded;

        public static event Action? OnSoupEventActive;

        public static event Action? OnStartSoupAnims;

        public static event Action? OnSoupLockedChanged;

        // ---- life ----

        protected override void Awake()
        {
            if (Game.GameContext.For(Host) is { } context)
                context.SoupManager = this;
            m_destroyedCancellationToken = new CancellationTokenSource();
            m_soupEvent ??= Get<SoupEvent>() ?? Add<SoupEvent>();
            // the colony's ducks ask the soup through the world's neighbours
            WorldNeighbours world = WorldNeighbours.For(Host);
            world.IsSoupActive = () => this.IsAlive() && SoupEventActive;
            world.IsSoupDuck = duck => this.IsAlive() && SoupDucks.Contains(duck);
            world.SoupTakesDrops = () => this.IsAlive() && SoupEventActive;
            world.CanAddSoupDuck = duck => this.IsAlive() && CanAddSoupDuck(duck);
            world.RemoveSoupDuck = duck =>
            {
                if (this.IsAlive())
                    RemoveSoupDuck(duck, false);
            };
        }

        protected override void Start()
        {
            OnStateChanged += MarkDirtyOnStateChanged;
            OnDuckSoupQuantityChanged += MarkDirty;
            OnSoupCancelled += MarkDirtyOnCancel;
            m_requiredDuckCount = Settings?.DuckSoupRequiredQuantity ?? -1;
            if (m_requiredDuckCount <= 0)
            {
                Log.Warning(LogID.KIV_SOUP, "The duck soup settings give no duck quantity ({0}); a soup takes {1} ducks", m_requiredDuckCount, DefaultRequiredDucks);
                m_requiredDuckCount = DefaultRequiredDucks;
            }
        }

        /// <summary>The count a soup takes when the settings give none.</summary>
        internal const int DefaultRequiredDucks = 5;

        protected override void OnDestroy()
        {
            OnStateChanged -= MarkDirtyOnStateChanged;
            OnDuckSoupQuantityChanged -= MarkDirty;
            OnSoupCancelled -= MarkDirtyOnCancel;
            if (m_exitHandler is not null)
                CosmicSoupRewardScreen.OnExitCosmicSoupRewardScreen -= m_exitHandler;
            m_destroyedCancellationToken?.Cancel();
            m_destroyedCancellationToken?.Dispose();
            m_destroyedCancellationToken = null;
        }

        private bool Destroyed => m_destroyedCancellationToken is null || m_destroyedCancellationToken.IsCancellationRequested;

        internal static DuckSoupSettings? Settings => Game.GameContext.Instance?.BalancingSettings?.DuckSoupSettings;

        private static PlayerProfile? Profile => Game.GameContext.Instance?.PlayerProfile;

        private void MarkDirty() => Profile?.MarkAsDirtyLowPriority();

        private void MarkDirtyOnStateChanged(SoupState previous, SoupState next) => MarkDirty();

        private void MarkDirtyOnCancel(List<DuckV2> ducks) => MarkDirty();

        // ---- questions ----

        /// <summary>False without a tutorial manager; otherwise whether the soup's first-time tutorial is finished.</summary>
        public bool IsSoupUnlocked() => Game.GameContext.For(Host)?.TutorialManager is KIVTutorialManager tutorials
            && tutorials.IsTutorialFinished(SOUP_TUTORIAL_ID);

        /// <summary>The soup holds exactly the ducks it takes.</summary>
        public bool CanConsumeSoup() => SoupDucks.Count == m_requiredDuckCount;

        // ---- ducks in and out ----

        /// <summary>
        /// Whether the soup takes the duck: not a favourite (the display shows its notice), not in
        /// already, the soup not full and not past filling.
        /// </summary>
        public bool CanAddSoupDuck(DuckV2 duck)
        {
            ArgumentNullException.ThrowIfNull(duck);
            if (duck.IsFavourite)
            {
                Game.GameContext.For(Host)?.HeadsUpDisplay?.ShowFavouriteDuckError();
                return false;
            }
            return !SoupDucks.Contains(duck) && CurrentSoupState < SoupState.CollectReward && SoupDucks.Count < m_requiredDuckCount;
        }

        /// <summary>One duck falls in: it leaves the active area's records and swims; the soup is full at the count it takes.</summary>
        public void TryCacheSoupDuck(DuckV2 duck, bool instantAnimation)
        {
            if (!CanAddSoupDuck(duck))
                return;
            SoupDucks.Add(duck);
            RemoveDuckRecord(duck, ActiveArea);
            OnDuckSoupQuantityChanged?.Invoke();
            m_soupSwimAnimController?.PlayAnimation(duck, instantAnimation);
            if (SoupDucks.Count >= m_requiredDuckCount)
                ChangeSoupState(SoupState.CollectReward);
        }

        /// <summary>
        /// Several ducks at once (the colony list's ticked ducks): each leaves the main area's
        /// records, and swims only while the main area is shown. A refused duck ends the adding;
        /// the notice and the state change still follow for the ducks that went in.
        /// </summary>
        public void TryCacheSoupDuck(List<DuckV2> ducks, bool instantAnimation)
        {
            ArgumentNullException.ThrowIfNull(ducks);
            bool inMain = ActiveArea == AreaTags.MainArea;
            int added = 0;
            foreach (DuckV2 duck in ducks)
            {
                if (!CanAddSoupDuck(duck))
                    break;
                SoupDucks.Add(duck);
                added++;
                RemoveDuckRecord(duck, AreaTags.MainArea);
                if (inMain)
                    m_soupSwimAnimController?.PlayAnimation(duck, instantAnimation);
            }
            if (added == 0)
                return;
            OnDuckSoupQuantityChanged?.Invoke();
            if (SoupDucks.Count >= m_requiredDuckCount)
                CurrentSoupState = SoupState.CollectReward;
            // in another area the events follow when the main screen refreshes the soup
            if (inMain)
                ChangeSoupState(CurrentSoupState);
        }

        /// <summary>A duck comes out; taken out by the player (not <paramref name="removeAuto"/>) the soup is filling again.</summary>
        public void RemoveSoupDuck(DuckV2 duck, bool removeAuto)
        {
            ArgumentNullException.ThrowIfNull(duck);
            m_soupSwimAnimController?.StopAnimation(duck);
            SoupDucks.Remove(duck);
            OnDuckSoupQuantityChanged?.Invoke();
            if (!removeAuto)
                ChangeSoupState(SoupState.DuckInSoup);
        }

        /// <summary>A duck restored from the save: in and swimming, with no notice.</summary>
        public void LoadSoupDuck(DuckV2 duck)
        {
            ArgumentNullException.ThrowIfNull(duck);
            SoupDucks.Add(duck);
            m_soupSwimAnimController?.PlayAnimation(duck, false);
        }

        /// <summary>Shows every soup duck's object (the main screen calls it with <see cref="Refresh"/> when it opens).</summary>
        public void AddDucksToSoupVisual()
        {
            foreach (DuckV2 duck in SoupDucks)
            {
                if (duck.IsAlive())
                    duck.SceneObject.SetActive(true);
            }
        }

        private AreaTags ActiveArea => Game.GameContext.For(Host)?.AreaManager?.ActiveAreaTag ?? AreaTags.MainArea;

        /// <summary>Forgets the duck's record in sub-area 0 of the area (the move manager's removal of one record).</summary>
        private static void RemoveDuckRecord(DuckV2 duck, AreaTags area)
        {
            if (AreaDataController.Exists)
                AreaDataController.Instance.RemoveDuckFromArea(area, duck, 0);
        }

        // ---- states ----

        /// <summary>Moves to the state (the same state again fires the events again).</summary>
        public void ChangeSoupState(SoupState newState)
        {
            if (newState is SoupState.DuckInSoup or SoupState.CollectReward)
            {
                OnSoupEventActive?.Invoke();
                if (newState == SoupState.DuckInSoup && CurrentSoupState == SoupState.ReadyAndWaiting)
                    InitialiseHolePrompts(SoupDucks.Count);
            }
            if (newState >= SoupState.DuckInSoup)
                OnStartSoupAnims?.Invoke();
            SoupState previous = CurrentSoupState;
            CurrentSoupState = newState;
            OnStateChanged?.Invoke(previous, newState);
        }

        public void Refresh() => ChangeSoupState(CurrentSoupState);

        /// <summary>
        /// The player confirmed a full soup: the ducks stay put, the rule set cooks, the analytics go
        /// and the result screen opens once the gold animation is done (or has taken too long).
        /// </summary>
        public void OnSoupDucksConfirmed()
        {
            if (CurrentSoupState != SoupState.CollectReward || !CanConsumeSoup())
                return;
            ChangeSoupState(SoupState.RewardCollected);
            foreach (DuckV2 duck in SoupDucks)
                duck.SetMovable(false);
            m_canTransitionFlag = false;
            EnsureRuleSet();
            m_soupOutcomeController!.CalculateSoupReward(SoupDucks);
            SendSoupANX();
            Profile?.MarkAsDirty();
            GoToCosmicRewardPopup().Forget();
        }

        public void SetSoupFinishFlag(bool canTransition) => m_canTransitionFlag = canTransition;

        /// <summary>The soup's button was shown: once the soup counts as unlocked, its listeners hear of it.</summary>
        public void SoupTutorialComplete() => PropagateLockedChanged().Forget();

        private async Task PropagateLockedChanged()
        {
            Task unlocked = FrameTask.WaitUntil(IsSoupUnlocked);
            // called outside a frame (a tool, a test), the rest still runs on the frame loop
            await FrameTask.SwitchToMainThread();
            await unlocked;
            OnSoupLockedChanged?.Invoke();
        }

        /// <summary>After the soup buffet is bought.</summary>
        public void ResetSoupTimer() => m_soupEvent?.RestartTimer();

        public void RefreshSoupOnRestorePurchase() => m_soupSurfaceObject?.RefreshOnPurchase();

        /// <summary>
        /// Game start: before the soup is unlocked, the first cooldown starts once, and the soup waits.
        /// </summary>
        public void OnGameStart()
        {
            if (IsSoupUnlocked() || FirstAppearanceTimerRunning)
                return;
            m_soupEvent?.RestartTimer();
            FirstAppearanceTimerRunning = true;
            ChangeSoupState(SoupState.Waiting);
        }

        // ---- rule sets ----

        internal static bool IsKnownRuleSet(string? id) => id is Classic or Simple or NoMutation or BlessingsOnly;

        /// <summary>
        /// Chooses the rule set by id (remote configuration, a live event, the saved id). The id
        /// already current changes nothing; an empty id takes the saved one; an unknown one is CLASSIC.
        /// </summary>
        public void CreateSoupOutcomeController(string? id)
        {
            id ??= string.Empty;
            if (id == m_currentSoupID)
                return;
            m_currentSoupID = id.Length == 0 ? m_soupIdSaved : id;
            ASoupOutcomeController controller = m_currentSoupID switch
            {
                Simple => new SimpleSoupOutcomeController(),
                NoMutation => new NoMutationSoupOutcomeController(),
                BlessingsOnly => new BlessingsSoupOutcomeController(),
                _ => new SoupOutcomeController(),
            };
            if (controller is SoupOutcomeController)
                m_currentSoupID = Classic;
            m_soupOutcomeController = controller;
            controller.Init();
            controller.ResetAllValues();
        }

        /// <summary>
        /// A soup with no rule set chosen (no remote value, live event or saved id) takes the saved
        /// id's rule set, CLASSIC when that is empty or unknown; it becomes the current id.
        /// </summary>
        private void EnsureRuleSet()
        {
            if (m_soupOutcomeController is not null)
                return;
            string id = IsKnownRuleSet(m_soupIdSaved) ? m_soupIdSaved : Classic;
            m_currentSoupID = string.Empty;
            CreateSoupOutcomeController(id);
        }

        /// <summary>Five seconds after a load, the saved rule set comes back unless one was chosen meanwhile.</summary>
        private async Task CheckValueFromRemoteConfig()
        {
            EngineHost host = Host;
            double until = host.Time.RealTimeSinceStartPrecise + SavedRuleSetDelay;
            Task delay = FrameTask.WaitUntil(() => Destroyed || host.Time.RealTimeSinceStartPrecise > until);
            await FrameTask.SwitchToMainThread();
            await delay;
            if (Destroyed)
                return;
            if (m_currentSoupID.Length == 0)
                CreateSoupOutcomeController(m_soupIdSaved);
        }

        // ---- prompts ----

        /// <summary>Registers a prompt for each count still to come, from the last down to the current one.</summary>
        private void InitialiseHolePrompts(int currentCount)
        {
            for (int c = m_requiredDuckCount - 1; c >= currentCount; c--)
            {
                if (c >= soupPromptKeys.Count)
                {
                    Log.Warning(LogID.KIV_SOUP, "Tried to get soup prompt key out of range, are all the keys added?");
                    continue;
                }
                if (currentCount > 0 && c == currentCount)
                    continue;
                m_soupProgressHolePrompts.Add((c, soupPromptKeys[c]));
            }
        }

        public bool CanShowHolePrompt()
        {
            int count = SoupDucks.Count;
            return m_soupProgressHolePrompts.Exists(p => p.count == count);
        }

        /// <summary>Takes the prompt for the current count (the last registered first); empty text when there is none.</summary>
        public string DequeHolePrompt()
        {
            int count = SoupDucks.Count;
            for (int i = m_soupProgressHolePrompts.Count - 1; i >= 0; i--)
            {
                if (m_soupProgressHolePrompts[i].count != count)
                    continue;
                string key = m_soupProgressHolePrompts[i].key;
                m_soupProgressHolePrompts.RemoveAt(i);
                return key;
            }
            Log.Warning(LogID.KIV_SOUP, "Tried to get soup prompt but no prompt for target count was found");
            return string.Empty;
        }

        // ---- the result screen ----

        private async Task GoToCosmicRewardPopup()
        {
            if (Destroyed)
                return;
            // the gold animation reports through the flag; past the time-out the screen opens anyway
            CancellationToken destroyed = m_destroyedCancellationToken!.Token;
            Task gold = FrameTask.WaitUntil(() => m_canTransitionFlag || destroyed.IsCancellationRequested,
                realtimeLimit: SOUP_FINISH_MAX_TIME / 1000.0);
            await FrameTask.SwitchToMainThread();
            await gold;
            if (Destroyed)
                return;
            ASoupOutcomeController rules = m_soupOutcomeController!;
            if (m_exitHandler is not null)
                CosmicSoupRewardScreen.OnExitCosmicSoupRewardScreen -= m_exitHandler;
            m_exitHandler = OnExitCosmicSoupRewardScreen;
            CosmicSoupRewardScreen.OnExitCosmicSoupRewardScreen += m_exitHandler;
            var record = new CosmicSoupRewardScreen.CosmicSoupRewardEnterParams(rules.GetSoupOutcome(), rules.GetSetID(), rules.GetIncludesGrimoireDuck());
            SendTrigger(TransitionTrigger, WipeToResultScreen(record));
            OnTransitionToRevealPopup?.Invoke();
        }

        /// <summary>The wipe into the result screen: from the top, input free afterwards, the screen's trigger and record fired while covered.</summary>
        internal static TransitionAnimationPopup.TransitionEnterParams WipeToResultScreen(CosmicSoupRewardScreen.CosmicSoupRewardEnterParams record) => new()
        {
            BlockInputAfterComplete = false,
            TransitionStartPosition = TransitionAnimationPopup.EnterPosition.Top,
            TriggerToFire = CosmicSoupRewardScreen.OpenTrigger,
            ViewName = CosmicSoupRewardScreen.ViewName,
            TriggerEnterParams = record,
        };

        /// <summary>The result screen has gone: the egg comes out of the hole and the soup starts over.</summary>
        private void OnExitCosmicSoupRewardScreen()
        {
            if (m_exitHandler is not null)
                CosmicSoupRewardScreen.OnExitCosmicSoupRewardScreen -= m_exitHandler;
            m_exitHandler = null;
            Game.GameContext? context = Game.GameContext.For(Host);
            if (m_soupOutcomeController?.GetRewardDNA() is DuckDNA reward)
            {
                if (context?.EggManager is EggManager eggs)
                    eggs.SpawnSoupEgg(reward, m_soupOutcomeController.GetSoupOutcome());
                else
                    Log.Error(LogID.KIV_SOUP, "The soup's egg could not be spawned: there is no egg manager");
            }
            (context?.SoupManager ?? this).ResetAllValues(false);
        }

        /// <summary>
        /// Ends a soup: its ducks' objects go, the rule set forgets, and (unless cancelled) the first
        /// soup ever leaves the cooldown while every later one restarts it; then waiting or ready by the cooldown.
        /// </summary>
        public void ResetAllValues(bool cancelledReset)
        {
            for (int i = SoupDucks.Count - 1; i >= 0; i--)
            {
                DuckV2 duck = SoupDucks[i];
                if (duck.IsAlive())
                    Destroy(duck.SceneObject);
            }
            SoupDucks.Clear();
            m_soupOutcomeController?.ResetAllValues();
            if (!cancelledReset)
            {
                if (HasMadeSoup)
                    m_soupEvent?.RestartTimer();
                else
                    HasMadeSoup = true;
                OnSoupEnded?.Invoke();
            }
            ChangeSoupState(m_soupEvent?.IsTimerReady() ?? true ? SoupState.ReadyAndWaiting : SoupState.Waiting);
        }

        /// <summary>The cancel popup: every duck goes back where it was in the main area (even past the colony limit).</summary>
        public void SoupEventDismissed()
        {
            var copy = new List<DuckV2>(SoupDucks);
            DuckMoveManager? moves = Game.GameContext.For(Host)?.DuckMoveManager;
            for (int i = SoupDucks.Count - 1; i >= 0; i--)
            {
                DuckV2 duck = SoupDucks[i];
                System.Numerics.Vector3 position = duck.Transform.Position;
                if (moves is not null)
                    moves.MoveDuckToArea(duck, DuckMoveManager.MainArea, DuckMoveManager.NoArea, -1, true);
                else
                    Log.Warning(LogID.KIV_SOUP, "A cancelled soup's duck {0} has no move manager to go back with", duck.ID);
                duck.Transform.Position = position;
                duck.ChangeState(DuckBase.DuckState.CustomAnimation);
                RemoveSoupDuck(duck, true);
            }
            SoupDucks.Clear();
            ResetAllValues(true);
            OnSoupCancelled?.Invoke(copy);
            OnSoupEnded?.Invoke();
        }

        // ---- analytics ----

        internal static string ResultText(CosmicSoupOutcome outcome) => outcome switch
        {
            CosmicSoupOutcome.PRIMARY_SUCCESS => "PrimarySuccess",
            CosmicSoupOutcome.SECONDARY_SUCCESS => "SecondarySuccess",
            CosmicSoupOutcome.RANDOM_TOOMANY => "RandomTooMany",
            CosmicSoupOutcome.RANDOM_UNLUCKY => "RandomUnlucky",
            CosmicSoupOutcome.TOTAL_RANDOM => "RandomLacking",
            _ => string.Empty,
        };

        private void SendSoupANX()
        {
            ASoupOutcomeController rules = m_soupOutcomeController!;
            (string setId, int parts) = rules.GetMaxSetData();
            AnalyticsManager.SendSoupAnalytics(setId, parts, ResultText(rules.GetSoupOutcome()), m_currentSoupID);
        }
    }

    /// <summary>The swim of the soup's ducks, as the soup drives it.</summary>
    internal interface ISoupSwim
    {
        void PlayAnimation(DuckV2 duck, bool instantAnimation);

        void StopAnimation(DuckV2 duck);
    }

    /// <summary>The soup's bowl, as the soup asks it to redraw.</summary>
    internal interface ISoupSurface
    {
        void RefreshOnPurchase();
    }
}

namespace Game
{
    internal sealed partial class GameContext
    {
        public SoupManager? SoupManager { get => GetEntry<SoupManager>(); set => SetEntry(value); }
    }
}

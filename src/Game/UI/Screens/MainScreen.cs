using System.Collections;
using System.Globalization;
using Engine.Scenes;
using Engine.Tasks;
using Engine.UI;
using Game;
using Game.UI.Screens;
using Tarnwick.Logging;
using Tarnwick.UI.Flow;
using LogID = KIV.LogID;

namespace KIV
{
    /// <summary>
    /// The hub: the screen of the colony, to which the boot hands over and the player returns from
    /// every other screen. Each entry refreshes the world (main area, music, event widgets); its
    /// buttons go to triggers, the back key asks whether to quit, and it launches battles against a
    /// league opponent. It registers itself in the registry when made.
    /// </summary>
    internal sealed partial class MainScreen : KIVScreen
    {
        public const string QuitTrigger = "GoToQuitGamePopup";
        public const string DuckRevealTrigger = "GoToDuckRevealPopup";
        public const string BattleTrigger = "GoToPVPScreen";

        private static KIVLeaderboardEntry? s_opponentTeam;

        private CancellationTokenSource? m_destroyToken = new();
        private bool m_listening;
        private FlowManager? m_flow;
        private float? m_whiteFade;
        private float m_whiteStartAlpha = 1f;

        /// <summary>Raised at the start of every opening refresh.</summary>
        public event Action? OnScreenOpened;

        /// <summary>Raised when the hub regains focus after a popup.</summary>
        public event Action? OnRegainedFocus;

        /// <summary>A full-screen white cover faded out once when the screen first runs.</summary>
        public Image? FullScreenWhiteEffect { get; set; }

        public float TimeToFadeDownOver { get; set; } = 0.5f;

        /// <summary>A full-screen black cover shown while the duck reveal popup is being opened.</summary>
        public SceneObject? BlackScreen { get; set; }

        /// <summary>The battle counter, shown only when battles are unlocked.</summary>
        public SceneObject? FeatherCounter { get; set; }

        /// <summary>The promotion of the studio's other games: activated on entry while inactive, it asks for a page when it starts.</summary>
        public Tarnwick.CrossPromotion.CrossPromo? CrossPromo { get; set; }

        /// <summary>The popup queue after a boot is running (the queue's own work sets it).</summary>
        public bool ScreenOpenedOnBoot { get; set; }

        /// <summary>A popup queue has run to its end (stays true).</summary>
        public bool ReadyToPlay { get; internal set; }

        /// <summary>Cancelled when the hub goes.</summary>
        public CancellationToken DestroyToken => m_destroyToken?.Token ?? new CancellationToken(true);

        private HubServices Services => HubServices.For(Host);

        protected override void Awake()
        {
            base.Awake();
            if (GameContext.For(Host) is { } context)
                context.MainScreen = this;
            FullScreenWhiteEffect?.SceneObject.SetActive(true);
        }

        protected override void Start()
        {
            base.Start();
            if (FullScreenWhiteEffect != null)
            {
                m_whiteStartAlpha = FullScreenWhiteEffect.Color.A;
                m_whiteFade = 0f;
            }
            m_flow = FlowManager.For(Host);
            if (m_flow != null)
            {
                m_flow.OnTrigger += OnTrigger;
                m_listening = true;
            }
        }

        protected override void OnDestroy()
        {
            if (m_listening && m_flow.IsAlive())
                m_flow.OnTrigger -= OnTrigger;
            m_destroyToken?.Cancel();
            m_destroyToken?.Dispose();
            m_destroyToken = null;
            base.OnDestroy();
        }

        protected override void Update()
        {
            // the white cover fades out once, on unscaled time, from the first frame
            if (m_whiteFade is not { } elapsed || FullScreenWhiteEffect is not { } cover)
                return;
            elapsed += Host.Time.UnscaledDelta;
            float t = TimeToFadeDownOver > 0f ? Math.Clamp(elapsed / TimeToFadeDownOver, 0f, 1f) : 1f;
            cover.Color = cover.Color with { A = m_whiteStartAlpha * (1f - t) };
            if (t >= 1f)
            {
                cover.SceneObject.SetActive(false);
                m_whiteFade = null;
            }
            else
            {
                m_whiteFade = elapsed;
            }
        }

        private void OnTrigger(string triggerName, bool handled)
        {
            if (BlackScreen != null)
                BlackScreen.SetActive(handled && string.Equals(triggerName, DuckRevealTrigger, StringComparison.Ordinal));
        }

        public override void OnViewEnter(ViewEnterParams? viewEnterParams)
        {
            Host.Time.Scale = 1f;
            // the battle's charm and battle bundles, should a battle have been left without its exit
            BattleBundles.For(Host).Release();
            base.OnViewEnter(viewEnterParams);
            if (KIVOfferwall.Exists)
                KIVOfferwall.Instance.TestConnectionOfferwall();
            if (CrossPromo.IsAlive() && !CrossPromo.SceneObject.ActiveSelf)
                CrossPromo.SceneObject.SetActive(true);
            ScreenOpened();
            Services.ShowPopupsSequential(this, DestroyToken);
        }

        /// <summary>The opening refresh, on every entry and at the end of boot.</summary>
        public void ScreenOpened()
        {
            OnScreenOpened?.Invoke();
            GameContext? context = GameContext.For(Host);
            context?.AreaManager?.SetArea(AreaTags.MainArea);
            // the game start asked before the hub was the current view, which keeps the hole shut
            context?.DuckHole.OrNull()?.UpdateHole(false);
            FeatherCounter?.SetActive(Services.IsPvpUnlocked);
            context?.NestManager.OrNull()?.RefreshPremiumNestVisuals();
            context?.CustomisationManager.OrNull()?.CheckForIAPOnGameStart();
            Services.RefreshWorldVisuals();
            context?.AudioManager?.MusicSystemController?.InitCallback();
            RefreshEventUI(false);
        }

        /// <summary>The event widgets and the store badge.</summary>
        public void RefreshEventUI(bool showAnimation) => Services.RefreshEventUI(showAnimation);

        public override void OnFocusRegained()
        {
            base.OnFocusRegained();
            // the black cover is the reveal's backdrop: once the hub is on top again it goes
            BlackScreen?.SetActive(false);
            OnRegainedFocus?.Invoke();
            if (!ScreenOpenedOnBoot)
                Services.TryShowSetDiscoveredPopup(DestroyToken);
            Services.UpdateHole();
        }

        public override void OnViewExit()
        {
            base.OnViewExit();
            FeatherCounter?.SetActive(false);
        }

        /// <summary>Closes the top popup, then fires the trigger through the view.</summary>
        public new void Trigger(string triggerName)
        {
            FlowManager.For(Host)?.ClosePopup();
            base.Trigger(triggerName);
        }

        public void OnDuckListClicked() => Trigger("GoToColonyList");

        public void GoToRemoveAds() => Trigger("GoToRemoveAds");

        public void GoToSettings() => Trigger("GoToSettingsPopup");

        public void OpenEventPopup() => Trigger("GoToEventStartPopup");

        /// <summary>The store with no category in focus.</summary>
        public void GoToStore() => Services.GoToStore();

        public void GoToPVPModeNoLeaderBoard()
        {
        }

        /// <summary>The back key at the hub asks whether to quit.</summary>
        public override void PerformCustomBackBehaviour() => Trigger(QuitTrigger);

        /// <summary>The opponent of the battle being launched, or none.</summary>
        public static KIVLeaderboardEntry? GetOtherTeamEntry() => s_opponentTeam;

        /// <summary>Launches a battle against <paramref name="opponent"/> (a random league player when none).</summary>
        public void GoToPVPMode(KIVLeaderboardEntry? opponent, float matchMakingTime) => LaunchBattle(opponent, matchMakingTime).Forget();

        internal async Task LaunchBattle(KIVLeaderboardEntry? opponent, float matchMakingTime)
        {
            GameContext? context = GameContext.For(Host);
            context?.AreaManager?.SetArea(AreaTags.None);
            KIVLeaderboard? league = KIVLeaderboardManager.Exists ? KIVLeaderboardManager.Instance.m_attendingLeaderboard : null;
            KIVLeaderboardEntry? local = KIVLeaderboardManager.Exists ? KIVLeaderboardManager.Instance.LocalBattleEntry() : league?.m_myUserScore;
            KIVLeaderboardEntry? other = opponent;
            if (opponent == null && league != null)
            {
                (bool found, KIVLeaderboardEntry? entry) = await league.GetRandomPlayer();
                if (found)
                    other = entry;
            }
            if (other == null)
            {
                // nobody to play against: the designers' first bot team stands in
                other = new KIVLeaderboardEntry();
                Log.Info(LogID.LEADERBOARD, "Could not get player data from Nimbro - most likely a bot. Generating team. {0} {1}",
                    other.UserId.ToString(CultureInfo.InvariantCulture), other.PlayerName);
                other.PlayerInfo = DesignerBotTeam(context);
                if (other.PlayerInfo == null)
                {
                    // no bot team either: say so and go back to the colony
                    Log.Warning(LogID.LEADERBOARD, "There is no bot team to play against; back to the colony");
                    context?.AreaManager?.SetArea(AreaTags.MainArea);
                    var error = new ErrorPopup.EnterParams
                    {
                        ErrorType = Services.NetworkOnline ? ErrorPopup.ErrorType.Unknown : ErrorPopup.ErrorType.InternetConnectionLost,
                    };
                    base.Trigger(ErrorPopup.OpenTrigger, error);
                    return;
                }
            }
            s_opponentTeam = other;
            // the battle's tutorial steps (forced stat names, a weakened opponent) run on this chosen team before the screen sets the match up
            if (context?.ToyManager.OrNull() is { } toys)
                toys.EnteringBattle = true;
            Services.EnteringBattle();
            Log.Info(LogID.LEADERBOARD, "Playing against {0} ({1})", other.PlayerName, other.UserId.ToString(CultureInfo.InvariantCulture));
            var record = new PVPScreen.PVPEnterParams { LocalTeam = local, OtherTeam = other, MatchMakingTime = matchMakingTime };
            if (AreaDataController.Exists)
                AreaDataController.Instance.ClearDuckList(AreaTags.PitArea, 0);
            base.Trigger(BattleTrigger, record);
        }

        /// <summary>The profile of the designers' first bot team (its first ducks of a match), or none without bot teams.</summary>
        internal static PlayerInfo? DesignerBotTeam(GameContext? context)
        {
            BotTeamDatabase? bots = context?.BalancingManager?.BotTeamDatabase;
            if (bots is not { Teams.Count: > 0 })
                return null;
            BotTeamDatabase.DuckTeam team = bots.Teams[0];
            return new PlayerInfo(team.GetDucks(context?.BalancingSettings?.PVPSettings.DucksPerMatch ?? team.Ducks.Count), null, null);
        }
    }
}

namespace Game
{
    internal sealed partial class GameContext
    {
        public KIV.MainScreen? MainScreen { get => GetEntry<KIV.MainScreen>(); set => SetEntry(value); }
    }
}

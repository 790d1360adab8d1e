using System.Globalization;
using Engine.Assets;
using Engine.Scenes;
using Engine.Tasks;
using KIV;
using Platform.CrashReporting;
using Tarnwick.Logging;
using Tarnwick.UI.Flow;

namespace KIV
{
    /// <summary>
    /// The daily login calendar: one reward per collected day from the daily reward table, in order,
    /// wrapping after the last day (the big duck reward). A day can be collected once its start has
    /// come; missing days costs nothing. Day starts lie on the set of the week's start plus whole days
    /// (UTC). Collecting pays the day, advances the calendar and marks the profile dirty in one frame;
    /// a gacha or duck reveal plays after, so a quit during it pays nothing twice. Saved under "dlm":
    /// "dld" the next day's index, "ddu" the offered duck, "dlt" the next day's start in the invariant
    /// general date-time form.
    /// </summary>
    internal sealed class DailyRewardManager : Component, ISavable
    {
        public const long DAILY_LOGIN_TIMER = 86_400;
        public const string s_dailyLoginANX = "daily_login~{0}";
        public const string NoStartError = "Can not show daily login. Rollover has not been set and we are missing SOTW data!";
        public const string MidnightFallback = "Day starts fall on 00:00 UTC until the set of the week arrives.";

        /// <summary>How long, in real seconds, a reveal may take to open before it is no longer waited for.</summary>
        public const double RevealOpenLimit = 10.0;

        private int m_consecutiveDay = -1;
        private string m_duckID = string.Empty;
        private DateTime m_rollover = DateTime.MinValue;
        private bool m_hasReward;
        private BaseEgg? m_egg;
        private string m_currentDayANX = string.Empty;
        private CancellationTokenSource? m_destroyToken = new();
        private DailyRewardBalancingData? m_rewards;
        private DuckGreenlistBalancingData? m_greenlist;
        private IRandomSource? m_random;

        /// <summary>A show or a collection is under way; the hub's popup queue waits while it is set.</summary>
        public bool Collecting { get; internal set; }

        /// <summary>Raised after each collected day.</summary>
        public event Action? OnDailyRewardClaimed;

        internal void RaiseDailyRewardClaimed() => OnDailyRewardClaimed?.Invoke();

        /// <summary>The index of the next day to collect; -1 before the first show.</summary>
        public int ConsecutiveDay => m_consecutiveDay;

        /// <summary>The duck the big reward offers.</summary>
        public string DuckID => m_duckID;

        /// <summary>When the next day can be collected (UTC); the minimum date-time when never set.</summary>
        public DateTime Rollover { get => m_rollover; internal set => m_rollover = value; }

        /// <summary>The daily reward table: the run's balancing table unless a test gives its own.</summary>
        internal DailyRewardBalancingData? Rewards
        {
            get => m_rewards ??= Game.GameContext.For(Host)?.BalancingManager?.Get<DailyRewardBalancingData>();
            set => m_rewards = value;
        }

        /// <summary>The ducks the big reward may offer: the run's table unless a test gives its own.</summary>
        internal DuckGreenlistBalancingData? Greenlist
        {
            get => m_greenlist ?? Game.GameContext.For(Host)?.BalancingManager?.Get<DuckGreenlistBalancingData>();
            set => m_greenlist = value;
        }

        /// <summary>The shuffle's random source: the engine's unless a test seeds its own.</summary>
        internal IRandomSource Random { get => m_random ?? EngineRandom.Shared; set => m_random = value; }

        /// <summary>The calendar's gate: the first-time step and no hole monster out, unless a test decides.</summary>
        internal Func<bool>? UnlockedOverride { get; set; }

        private int DayCount => Rewards?.Data.Count ?? 0;

        protected override void Awake()
        {
            if (Game.GameContext.For(Host) is { } context)
                context.DailyRewardManager = this;
            _ = Rewards;
        }

        protected override void OnDestroy()
        {
            m_destroyToken?.Cancel();
            m_destroyToken?.Dispose();
            m_destroyToken = null;
        }

        private static DateTime Now() => KIVTimeKeeper.Instance.GetReliableDateTime();

        private static DateTime? SOTWStartTime() => SOTWLTOManager.Exists ? SOTWLTOManager.Instance.SOTWStartTime : null;

        // ---- state ----

        /// <summary>Whole seconds from now to the next day's start, truncated; negative once it is a second or more past.</summary>
        public long TimeRemaining() => (long)(m_rollover - Now()).TotalSeconds;

        /// <summary>A day waits to be collected and the calendar is open (the settings badge).</summary>
        public bool ReadyToCollect => TimeRemaining() < 0 && HasDailyUnlocked();

        /// <summary>The first-time step of the calendar is done and no hole monster is out.</summary>
        public bool HasDailyUnlocked()
        {
            if (UnlockedOverride is { } decide)
                return decide();
            Game.GameContext? context = Game.GameContext.For(Host);
            return FTUEManager.IsCompleted(Host, FTUE_Step.daily_login_unlock) && context?.HoleEventManager.OrNull() is not { IsMonsterSpawned: true };
        }

        // ---- showing ----

        /// <summary>
        /// Shows the calendar when a day can be collected. <see cref="Collecting"/> stays set while the
        /// popup is open (until the day is collected) and is cleared at once when nothing opens.
        /// </summary>
        public void TryShowDailyPopup(bool waitForCloudFlow)
        {
            _ = waitForCloudFlow;
            if (m_rollover == DateTime.MinValue && SOTWStartTime() == null)
            {
                // nothing delivers the set of the week yet at every start: the calendar still runs, its
                // day starts falling on 00:00 UTC (whole days from the unset start) until it arrives
                Log.Warning(LogID.DAILY_LOGIN, NoStartError + " " + MidnightFallback);
                CrashReporter.For(Host).Log(NoStartError);
            }
            Collecting = true;
            FlowManager? flow = FlowManager.For(Host);
            if (HasDailyUnlocked() && flow?.IsTransitioning != true)
            {
                TryRollOverDay();
                if (m_consecutiveDay < 1)
                    RollForDuck();
                if (TimeRemaining() < 1)
                {
                    m_hasReward = true;
                    if (LaunchDailyLoginPopup())
                        return;
                }
            }
            Collecting = false;
        }

        /// <summary>Opens the calendar on today's day; nothing (false) while the tutorial's dark overlay holds the screen.</summary>
        public bool LaunchDailyLoginPopup()
        {
            if (Game.GameContext.For(Host)?.UIFrame.OrNull()?.ForcedDarckenator.OrNull() is { IsDarkenatorActive: true })
                return false;
            if (FlowManager.For(Host) is not { } flow)
                return false;
            if (m_duckID.Length == 0)
                RollForDuck();
            flow.Trigger(DailyLoginRewardPopup.OpenTrigger, new DailyLoginRewardPopup.EnterParams { Day = m_consecutiveDay, DuckID = m_duckID });
            return true;
        }

        /// <summary>Opens the calendar when a show found a day, else ends the show.</summary>
        public void WaitForMainScreen()
        {
            if (m_hasReward)
                LaunchDailyLoginPopup();
            else
                Collecting = false;
        }

        /// <summary>An index outside the table starts again at the first day.</summary>
        public void TryRollOverDay()
        {
            if (m_consecutiveDay < 0 || m_consecutiveDay >= DayCount)
                m_consecutiveDay = 0;
        }

        /// <summary>
        /// Shuffles the allowed ducks (in place) and offers the first that is neither the current offer
        /// nor collected; when there is none, the first row's duck (the second's when the first is the
        /// current offer); a single allowed duck is offered again. No allowed duck: an error, the offer stays.
        /// </summary>
        public void RollForDuck()
        {
            if (Greenlist is not { } table || table.Data.Count == 0)
            {
                Log.Error(LogID.DAILY_LOGIN, "The daily login has no allowed ducks to offer");
                return;
            }
            List<DuckGreenlistData> rows = table.Data;
            IRandomSource random = Random;
            for (int n = rows.Count; n > 1;)
            {
                int k = random.Range(0, n);
                n--;
                (rows[k], rows[n]) = (rows[n], rows[k]);
            }
            CollectionManager? collection = Game.GameContext.For(Host)?.CollectionManager;
            foreach (DuckGreenlistData row in rows)
            {
                if (row.DuckID != m_duckID && !(collection?.HasUnlockedDuck(row.DuckID) ?? false))
                {
                    m_duckID = row.DuckID;
                    return;
                }
            }
            m_duckID = rows[0].DuckID != m_duckID || rows.Count < 2 ? rows[0].DuckID : rows[1].DuckID;
        }

        // ---- collecting ----

        /// <summary>
        /// Collects the current day: pays it, then (in the same frame) moves to the next day, sets the
        /// next start and marks the profile dirty; the day's reveal plays after. Called when the popup closes.
        /// </summary>
        public async Task ClaimReward(FlyUpSource? flyUpSource)
        {
            if (m_destroyToken is not { } destroy || destroy.IsCancellationRequested)
            {
                Collecting = false;
                return;
            }
            TryRollOverDay();
            Task reveal = TryClaimReward(destroy.Token, flyUpSource);
            m_consecutiveDay++;
            TryRollOverDay();
            GetNextEndTime();
            Game.GameContext.For(Host)?.PlayerProfile.OrNull()?.MarkAsDirty();
            try
            {
                await reveal.ConfigureAwait(true);
            }
            catch (OperationCanceledException)
            {
                // the manager went during the reveal; the day was paid and advanced already
            }
            Collecting = false;
            RaiseDailyRewardClaimed();
        }

        /// <summary>
        /// The next day starts on the first day boundary after now: boundaries lie on the set of the
        /// week's start (or, without one, the last start) plus whole days.
        /// </summary>
        public void GetNextEndTime()
        {
            DateTime start = SOTWStartTime() ?? m_rollover;
            DateTime now = Now();
            if (start <= now)
            {
                long day = TimeSpan.TicksPerSecond * DAILY_LOGIN_TIMER;
                long days = (now.Ticks - start.Ticks) / day + 1;
                start = start.AddTicks(days * day);
            }
            m_rollover = DateTime.SpecifyKind(start, DateTimeKind.Utc);
        }

        public void SetCurrentDayANX() => m_currentDayANX = string.Format(CultureInfo.InvariantCulture, s_dailyLoginANX, m_consecutiveDay + 1);

        /// <summary>
        /// Grants the current day's reward: pays it before its first wait, then waits for the gacha or
        /// duck reveal. A gacha day claims and shows its gacha; every other day makes one bundle from its
        /// reward (empty when the reward is missing), a duck day adding the offered duck.
        /// </summary>
        public async Task TryClaimReward(CancellationToken token, FlyUpSource? flyUpSource)
        {
            int day = m_consecutiveDay;
            DailyRewardData? row = day >= 0 && day < DayCount ? Rewards!.Data[day] : null;
            RewardManager? rewards = Game.GameContext.For(Host)?.RewardManager;
            if (rewards == null)
            {
                Log.Error(LogID.DAILY_LOGIN, "No reward manager to grant daily login day {0}", day + 1);
                return;
            }
            RewardsBalancingData.RewardBalancingData? reward = row == null ? null : rewards.RewardsTable?.GetRewardData(row.RewardID);
            REWARD_TYPE kind = reward?.Data.Count > 0 ? reward.Data[0].Type : REWARD_TYPE.UNKNOWN;
            SetCurrentDayANX();
            string anx = m_currentDayANX;
            if (kind == REWARD_TYPE.GACHA)
            {
                await rewards.ClaimAndShowRewards(row!.RewardID, anx).ConfigureAwait(true);
                if (!token.IsCancellationRequested)
                    SendDailyEarnedEvent(day, "Charms_Gacha", anx);
                return;
            }
            RewardInfo bundle = rewards.CreateReward(reward);
            RewardData? first = bundle.Rewards.Count > 0 ? bundle.Rewards[0] : null;
            switch (kind)
            {
                case REWARD_TYPE.PC when flyUpSource != null && first is PCRewardData pc:
                    pc.SetDailyLogin_ANX(day);
                    SendDailyEarnedEvent(day, "FCs", pc.PCCount.ToString(CultureInfo.InvariantCulture));
                    LaunchCurrencyFlyUp(flyUpSource, CurrencyTypes.PREMIUM, pc.PCCount).Forget();
                    break;
                case REWARD_TYPE.SC when flyUpSource != null && first is SCRewardData sc:
                    sc.SetDailyLogin_ANX(day);
                    SendDailyEarnedEvent(day, "SCs", sc.SCCount.ToString(CultureInfo.InvariantCulture));
                    LaunchCurrencyFlyUp(flyUpSource, CurrencyTypes.SOFT, sc.SCCount).Forget();
                    break;
                case REWARD_TYPE.Duck:
                    AddOfferedDuck(bundle, day);
                    break;
            }
            await rewards.ClaimReward(bundle, anx).ConfigureAwait(true);
        }

        /// <summary>The offered duck joins the bundle; a duck no full duck has grants the row's other items, logged.</summary>
        private void AddOfferedDuck(RewardInfo bundle, int day)
        {
            DuckSetDatabase? sets = Game.GameContext.For(Host)?.CollectionManager?.DuckSetDatabase;
            (DuckSetDatabase.DuckSet? set, DuckSetDatabase.FullDuckDefinition? duck) = sets?.GetDuckSetAndDefinitionByID(m_duckID) ?? (null, null);
            if (duck == null)
            {
                Log.Error(LogID.DAILY_LOGIN, "Daily login day {0} offers the duck \"{1}\", which no full duck has; the day grants its other items", day + 1, m_duckID);
                return;
            }
            bundle.AddRewardData(new DuckRewardData(duck, false, 0));
            SendDailyEarnedEvent(day, "Duck", string.Format(CultureInfo.InvariantCulture, "{0}~{1}", set?.Id ?? string.Empty, duck.Id));
        }

        private static void SendDailyEarnedEvent(int day, string subjectType, string subjectID)
            => Analytics.Event("Progress", true).Add("Type", "Collect_Daily").Add("Subject", (day + 1).ToString(CultureInfo.InvariantCulture))
                .Add("SubjectType", subjectType).Add("SubjectID", subjectID).Send();

        /// <summary>The fly-up of a collected day's currency into its counter (the counters wait for it).</summary>
        public static async Task LaunchCurrencyFlyUp(FlyUpSource source, CurrencyTypes type, long amount)
        {
            ArgumentNullException.ThrowIfNull(source);
            if (amount < 1 || type == CurrencyTypes.NONE || !source.IsAlive())
                return;
            source.SceneObject.SetActive(true);
            if (Game.GameContext.For(source.Host)?.UIFrame.OrNull() is not { } frame)
                return;
            frame.WalletUIController.OrNull()?.PauseCurrencyRefresh(true);
            try
            {
                await frame.PlayRewardAnimation(new CurrencyFlyUpController.FlyUpEnterParam(type, amount, source, null)).ConfigureAwait(true);
            }
            finally
            {
                if (frame.IsAlive())
                    frame.WalletUIController.OrNull()?.PauseCurrencyRefresh(false);
            }
        }

        /// <summary>
        /// The duck day's egg goes to its reveal; the wait ends when the reveal closes, or (warned) when
        /// it has not opened within <see cref="RevealOpenLimit"/> real seconds.
        /// </summary>
        public async Task SetEggReward(BaseEgg egg, CancellationToken token)
        {
            ArgumentNullException.ThrowIfNull(egg);
            m_egg = egg;
            egg.HatchedANXSource = m_currentDayANX;
            FlowManager? flow = FlowManager.For(Host);
            flow?.Trigger(DuckRevealPopup.RevealTrigger, new DuckRevealPopup.EnterParams { Egg = m_egg });
            m_egg = null;
            if (flow == null || token.IsCancellationRequested)
                return;
            bool opened = await FrameTask.WaitUntil(() => IsRevealOpen(flow), token, RevealOpenLimit).ConfigureAwait(true);
            if (!opened)
            {
                if (!token.IsCancellationRequested)
                    Log.Warning(LogID.DAILY_LOGIN, "The duck reveal did not open within {0} s; it is no longer waited for", RevealOpenLimit.ToString(CultureInfo.InvariantCulture));
                return;
            }
            await FrameTask.WaitUntil(() => !IsRevealOpen(flow), token).ConfigureAwait(true);
        }

        private static bool IsRevealOpen(FlowManager flow) =>
            flow.IsAlive() && flow.CurrentView?.ViewDefinition?.ViewName == DuckRevealPopup.PopupViewName;

        /// <summary>Forgets the calendar (a reboot into another profile, before it loads).</summary>
        internal void ResetForOtherProfile()
        {
            m_consecutiveDay = -1;
            m_duckID = string.Empty;
            m_rollover = DateTime.MinValue;
            m_hasReward = false;
        }

        // ---- save form ----

        public void Save(IDictionary<string, string> values, bool optimisedSave)
        {
            ArgumentNullException.ThrowIfNull(values);
            values[ProfileConstants.DailyLoginDay] = m_consecutiveDay.ToString(CultureInfo.InvariantCulture);
            values[ProfileConstants.DailyLoginDuck] = m_duckID;
            values[ProfileConstants.DailyLoginTimer] = m_rollover.ToString(CultureInfo.InvariantCulture);
        }

        /// <summary>
        /// The day (0 when missing or not a number), the offered duck and the next start; a start that does not read begins the calendar again at its first day, warned.
        /// </summary>
        public void Load(IReadOnlyDictionary<string, object?> values)
        {
            ArgumentNullException.ThrowIfNull(values);
            m_consecutiveDay = 0;
            if (values.TryGetValue(ProfileConstants.DailyLoginDay, out object? day) && day is string dayText)
            {
                if (int.TryParse(dayText, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int index))
                    m_consecutiveDay = index;
                else
                    Log.Warning(LogID.DAILY_LOGIN, "The saved daily login day \"{0}\" is not a number; the calendar starts at its first day", dayText);
            }
            // an empty offer is rolled when the calendar next shows
            m_duckID = values.TryGetValue(ProfileConstants.DailyLoginDuck, out object? duck) && duck is string duckText ? duckText : string.Empty;
            if (values.TryGetValue(ProfileConstants.DailyLoginTimer, out object? time) && time is not null)
            {
                string text = SavedRecord.TextOf(time);
                if (DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out DateTime rollover))
                {
                    m_rollover = rollover;
                }
                else
                {
                    Log.Warning(LogID.DAILY_LOGIN, "The saved daily login start \"{0}\" does not read; the calendar starts at its first day", text);
                    m_consecutiveDay = 0;
                }
            }
        }
    }
}

namespace Game
{
    internal sealed partial class GameContext
    {
        public DailyRewardManager? DailyRewardManager { get => GetEntry<DailyRewardManager>(); set => SetEntry(value); }
    }
}

using System.Globalization;
using Engine.Scenes;
using Engine.Tasks;
using KIV;
using Tarnwick.Core;
using Tarnwick.Logging;

namespace KIV
{
    /// <summary>
    /// The reward bundles granted and not yet claimed, and the claim flows. A bundle made here
    /// joins the list; its claim pays it once, takes it off the list and marks the profile dirty in
    /// the same frame, so a bundle is paid once however the game is left. A charm-part bundle is
    /// kept for the gacha reveal, a duck bundle becomes an auto-favourite reward egg. The list is
    /// saved under "RM"; what is left at the next start is claimed silently before the colony's
    /// reward eggs read their saved data (<see cref="OnRewardsClaimed"/>).
    /// </summary>
    internal sealed class RewardManager : Component, ISavable
    {
        public const string RewardKey = "Reward";
        public const string NotListedError = "Tried claiming a reward which was not in reward list";

        private List<RewardInfo> m_rewardList = [];
        private RewardsBalancingData? m_rewardBalancing;
        private readonly CancellationTokenSource m_destroyToken = new();

        /// <summary>How many times the boot asked it to claim what is unclaimed.</summary>
        public int UnclaimedChecks { get; private set; }

        /// <summary>Raised once the start-up check has claimed what was left (also when nothing was).</summary>
        public event Action? OnRewardsClaimed;

        /// <summary>The unclaimed bundles, oldest first.</summary>
        public IReadOnlyList<RewardInfo> RewardList => m_rewardList;

        /// <summary>The rewards table: the run's balancing table unless a test gives its own.</summary>
        internal RewardsBalancingData? RewardsTable
        {
            get => m_rewardBalancing ??= Game.GameContext.For(Host)?.BalancingManager?.Get<RewardsBalancingData>();
            set => m_rewardBalancing = value;
        }

        protected override void Awake()
        {
            if (Game.GameContext.For(Host) is { } context)
                context.RewardManager = this;
        }

        protected override void OnDestroy()
        {
            m_destroyToken.Cancel();
            m_destroyToken.Dispose();
        }

        /// <summary>A bundle of the row (empty for none), added to the list.</summary>
        /// <exception cref="FormatException">An item prize's primary data is not a whole number.</exception>
        public RewardInfo CreateReward(RewardsBalancingData.RewardBalancingData? row)
        {
            RewardInfo bundle = row == null ? new RewardInfo() : new RewardInfo(row);
            m_rewardList.Add(bundle);
            return bundle;
        }

        /// <summary>
        /// Claims a bundle: pays it (once: a bundle claimed before pays nothing), takes it off the
        /// list and marks the profile dirty, all before the first wait; then a charm-part bundle
        /// is kept for the gacha reveal and a duck bundle's egg is laid. A bundle not in the list
        /// is logged as an error (and paid, when it never was).
        /// </summary>
        public Task ClaimReward(RewardInfo bundle, string? anxSource) => ClaimReward(bundle, anxSource, silent: false);

        private async Task ClaimReward(RewardInfo bundle, string? anxSource, bool silent)
        {
            ArgumentNullException.ThrowIfNull(bundle);
            Log.Info(LogID.REWARDS, "Claiming reward");
            bool listed = m_rewardList.Remove(bundle);
            if (!listed)
                Log.Error(LogID.REWARDS, NotListedError);
            // a bundle claimed before pays nothing more (the error above says so)
            if (bundle.IsClaimed || !bundle.ClaimRewardInfo())
                return;
            Log.Info(LogID.REWARDS, "Reward claimed");
            if (listed)
                Game.GameContext.For(Host)?.PlayerProfile.OrNull()?.MarkAsDirty();
            if (!silent && RewardIsTypeGacha(bundle))
                Game.GameContext.For(Host)?.GachaManager.OrNull()?.CacheGachaRewards(bundle, anxSource);
            if (RewardIsTypeDuck(bundle))
            {
                await LaunchDuckRevealFlow(bundle, m_destroyToken.Token, reveal: !silent).ConfigureAwait(true);
                if (m_destroyToken.IsCancellationRequested)
                    return;
            }
            if (m_rewardList.Count == 0)
            {
                Log.Info(LogID.REWARDS, "Player has claimed all rewards! Clearing reward save");
                Game.GameContext.For(Host)?.PlayerProfile.OrNull()?.ClearUnclaimedRewards();
            }
            else
            {
                Log.Info(LogID.REWARDS, "Player has {0} unclaimed rewards remaining", m_rewardList.Count.ToString(CultureInfo.InvariantCulture));
            }
        }

        /// <summary>Grants the balancing reward of the id at once (made and claimed, nothing shown); an unknown id grants nothing, warned.</summary>
        public void ClaimRewards(string rewardID, string? anxSource)
        {
            if (RewardsTable?.GetRewardData(rewardID) is not { } row)
            {
                Log.Warning(LogID.REWARDS, "No RewardBalancingData for Gacha Reward with ID " + rewardID);
                return;
            }
            RewardInfo bundle;
            try
            {
                bundle = CreateReward(row);
            }
            catch (FormatException e)
            {
                Log.Error(LogID.REWARDS, "The reward {0} cannot be made: {1}", rewardID, e.Message);
                return;
            }
            CharmPartANXController.GainANXEvent(anxSource, bundle);
            ClaimReward(bundle, anxSource).Forget();
        }

        /// <summary>Grants the reward of the id, then shows the charm parts it gave in the gacha reveal.</summary>
        public async Task ClaimAndShowRewards(string rewardID, string? anxSource)
        {
            ClaimRewards(rewardID, anxSource);
            if (Game.GameContext.For(Host)?.GachaManager is { } gacha && gacha.IsAlive())
                await gacha.LaunchGachaRevealScreen().ConfigureAwait(true);
        }

        /// <summary>
        /// The start-up claim: every bundle left unclaimed is paid, last to first, silently (no
        /// gacha reveal is prepared; the eggs they lay stay in the colony, ready, and the shared
        /// egg list is emptied after), then <see cref="OnRewardsClaimed"/> is raised.
        /// </summary>
        public void CheckUnclaimedRewards()
        {
            UnclaimedChecks++;
            Log.Info(LogID.REWARDS, "Checking for unclaimed reward!");
            if (m_rewardList.Count > 0)
            {
                Log.Info(LogID.REWARDS, "Player has {0} unclaimed rewards!", m_rewardList.Count.ToString(CultureInfo.InvariantCulture));
                for (int i = m_rewardList.Count - 1; i >= 0; i--)
                {
                    if (i < m_rewardList.Count)
                        ClaimReward(m_rewardList[i], null, silent: true).Forget();
                }
                EggRewardData.EggsToReward.Clear();
            }
            OnRewardsClaimed?.Invoke();
        }

        /// <summary>The bundle holds charm parts (a gacha's result).</summary>
        public static bool RewardIsTypeGacha(RewardInfo bundle) => HasItemOfType(bundle, REWARD_TYPE.CHARM_PARTS);

        public static bool RewardIsTypeDuck(RewardInfo bundle) => HasItemOfType(bundle, REWARD_TYPE.Duck);

        private static bool HasItemOfType(RewardInfo? bundle, REWARD_TYPE type)
        {
            if (bundle == null)
                return false;
            foreach (RewardData item in bundle.Rewards)
            {
                if (item.GetRewardType() == type)
                    return true;
            }
            return false;
        }

        /// <summary>
        /// The bundle's first duck becomes a reward egg whose duck hatches a favourite; the daily
        /// calendar then brings the egg to its reveal (a silent claim leaves it waiting in the colony).
        /// </summary>
        public Task LaunchDuckRevealFlow(RewardInfo bundle, CancellationToken cancellation) => LaunchDuckRevealFlow(bundle, cancellation, reveal: true);

        private Task LaunchDuckRevealFlow(RewardInfo bundle, CancellationToken cancellation, bool reveal)
        {
            ArgumentNullException.ThrowIfNull(bundle);
            cancellation.ThrowIfCancellationRequested();
            if (bundle.Rewards.FirstOrDefault(r => r.GetRewardType() == REWARD_TYPE.Duck) is not DuckRewardData { RewardDNA: { } dna })
                return Task.CompletedTask;
            if (Game.GameContext.For(Host)?.EggManager is not { } eggs)
                return Task.CompletedTask;
            BaseEgg egg = eggs.SpawnRewardEggGivenDNA(dna);
            egg.AutoFave = true;
            if (reveal && Game.GameContext.For(Host)?.DailyRewardManager.OrNull() is { } daily)
                return daily.SetEggReward(egg, cancellation);
            return Task.CompletedTask;
        }

        /// <summary>Forgets every bundle (a reboot into another profile, before it loads: loads append).</summary>
        internal void ResetForOtherProfile() => m_rewardList = [];

        // ---- save form ----

        public void Save(IDictionary<string, string> values, bool optimisedSave)
        {
            ArgumentNullException.ThrowIfNull(values);
            var texts = new List<object>(m_rewardList.Count);
            foreach (RewardInfo bundle in m_rewardList)
            {
                var record = new Dictionary<string, string>(StringComparer.Ordinal);
                bundle.Save(record, optimisedSave);
                texts.Add(JSON.Serialise(record));
            }
            values[RewardKey] = JSON.Serialise(texts);
        }

        /// <summary>Appends the saved bundles; one that does not read is dropped with an error.</summary>
        public void Load(IReadOnlyDictionary<string, object?> values)
        {
            ArgumentNullException.ThrowIfNull(values);
            if (!values.TryGetValue(RewardKey, out object? value) || value is null)
                return;
            if (SavedJson.ParseOrNull(SavedRecord.TextOf(value)) is not List<object?> list)
            {
                Log.Error(LogID.REWARDS, "The saved unclaimed rewards are not a list; none are loaded");
                return;
            }
            for (int i = 0; i < list.Count; i++)
            {
                var bundle = new RewardInfo();
                if (list[i] is null || RewardInfo.ParseObject(SavedRecord.TextOf(list[i])) is not { } record)
                    Log.Error(LogID.REWARDS, "Unclaimed reward {0} is not an object; it is dropped", i.ToString(CultureInfo.InvariantCulture));
                else if (bundle.Load(record))
                    m_rewardList.Add(bundle);
            }
        }
    }
}

namespace Game
{
    internal sealed partial class GameContext
    {
        public RewardManager? RewardManager { get => GetEntry<RewardManager>(); set => SetEntry(value); }
    }
}

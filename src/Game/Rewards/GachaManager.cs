using System.Globalization;
using Engine.Assets;
using Engine.Scenes;
using Engine.Tasks;
using KIV;
using Tarnwick.Logging;
using Tarnwick.UI.Flow;

namespace KIV
{
    /// <summary>
    /// The charm-part gachas: draws a gacha's pulls from its weighted pool (a reward row of type
    /// gacha becomes the drawn charm parts when its bundle is made), keeps the items of the last
    /// claimed gacha bundle and opens the reveal for them.
    /// </summary>
    internal sealed class GachaManager : Component
    {
        /// <summary>How long the reveal may take to open before the launch gives up, in real seconds.</summary>
        public const double RevealOpenLimit = 10;

        private CancellationTokenSource? m_destroyToken;
        private GachaRewardsBalancingData? m_gachaTable;

        /// <summary>The items of the last claimed gacha bundle (that bundle's own list).</summary>
        public List<RewardData> CachedRewardDatas { get; private set; } = [];

        /// <summary>The reward id of that bundle; empty when nothing is kept.</summary>
        public string RewardID { get; private set; } = string.Empty;

        /// <summary>The draws' random source (the engine's unless a test gives its own).</summary>
        internal IRandomSource Random { get; set; } = EngineRandom.Shared;

        /// <summary>The gacha table: the run's balancing table unless a test gives its own.</summary>
        internal GachaRewardsBalancingData? GachaTable
        {
            get => m_gachaTable ?? Game.GameContext.For(Host)?.BalancingManager?.Get<GachaRewardsBalancingData>();
            set => m_gachaTable = value;
        }

        protected override void Awake()
        {
            m_destroyToken = new CancellationTokenSource();
            if (Game.GameContext.For(Host) is { } context)
                context.GachaManager = this;
        }

        protected override void OnDestroy()
        {
            m_destroyToken?.Cancel();
            m_destroyToken?.Dispose();
            m_destroyToken = null;
        }

        /// <summary>
        /// The charm parts of the gacha's pulls, in draw order, at each entry's maximum quantity.
        /// Entries below chance 1 are never drawn; entries of one primary data share their chances
        /// and give the first such entry; a drawn entry of another kind uses its pull and gives
        /// nothing. An unknown gacha, or a pool with no entry to draw or a total chance of 0 or
        /// less, gives nothing with one error.
        /// </summary>
        public List<CharmPartRewardData> GetGachaRewards(string gachaID)
        {
            if (GachaTable?.GetGachaData(gachaID) is not { } gacha)
            {
                Log.Error(LogID.GACHA, "No gacha is called \"{0}\"; it gives nothing", gachaID);
                return [];
            }
            int totalChance = 0;
            var lookup = new List<(int PrimaryData, int Bound)>(gacha.Pool.Count);
            int running = 0;
            foreach (SingleGachaRewardBalancing entry in gacha.Pool)
            {
                totalChance += entry.Chance;
                if (entry.Chance < 1)
                    continue;
                running += entry.Chance;
                lookup.Add((entry.PrimaryData, running));
            }
            if (lookup.Count == 0 || totalChance <= 0)
            {
                Log.Error(LogID.GACHA, "The gacha \"{0}\" has nothing to draw (total chance {1}); it gives nothing", gachaID, totalChance.ToString(CultureInfo.InvariantCulture));
                return [];
            }
            var drawn = new List<SingleGachaRewardBalancing>(Math.Max(0, gacha.PullQuantity));
            for (int pull = 0; pull < gacha.PullQuantity; pull++)
            {
                int roll = Random.Range(0, totalChance);
                int index = lookup.FindIndex(pair => pair.Bound > roll);
                if (index < 0)
                {
                    Log.Info(LogID.GACHA, "Failed to find gacha with chance {0} out of totalChance {1}.", roll.ToString(CultureInfo.InvariantCulture), totalChance.ToString(CultureInfo.InvariantCulture));
                    continue;
                }
                if (gacha.GetGachaRewardItem(lookup[index].PrimaryData) is { } entry)
                    drawn.Add(entry);
            }
            return ExtractCharmRewards(drawn);
        }

        /// <summary>One charm-part item per drawn charm-part entry (its charm, its maximum quantity).</summary>
        public static List<CharmPartRewardData> ExtractCharmRewards(IReadOnlyList<SingleGachaRewardBalancing> entries)
        {
            ArgumentNullException.ThrowIfNull(entries);
            var items = new List<CharmPartRewardData>(entries.Count);
            foreach (SingleGachaRewardBalancing entry in entries)
            {
                if (entry.Type == REWARD_TYPE.CHARM_PARTS)
                    items.Add(new CharmPartRewardData(entry.PrimaryData, entry.QuantityMax));
            }
            return items;
        }

        /// <summary>Keeps the bundle's items and id for the reveal, and gives its eggs the source.</summary>
        public void CacheGachaRewards(RewardInfo rewardDatas, string? anxSource)
        {
            ArgumentNullException.ThrowIfNull(rewardDatas);
            // a level reward claimed in the same frame as the battle bundle is revealed with it: the cache keeps both
            CachedRewardDatas.AddRange(rewardDatas.Rewards);
            RewardID = rewardDatas.RewardID ?? string.Empty;
            GiveEggGachaANX(rewardDatas.Rewards, anxSource);
        }

        /// <summary>The eggs waiting for their reveal are reported with the source when the items hold an egg.</summary>
        public static void GiveEggGachaANX(IReadOnlyList<RewardData> items, string? anxSource)
        {
            ArgumentNullException.ThrowIfNull(items);
            foreach (RewardData item in items)
            {
                if (item.GetRewardType() is REWARD_TYPE.EGG or REWARD_TYPE.EGG_SOTW_RESERVED)
                    EggRewardData.CreateEggANX(anxSource);
            }
        }

        public void ClearRewardCache()
        {
            CachedRewardDatas.Clear();
            RewardID = string.Empty;
        }

        /// <summary>
        /// Shows the kept items in the gacha reveal and forgets them once it has closed. A reveal
        /// that is not open within <see cref="RevealOpenLimit"/> real seconds (refused, or no flow
        /// takes the trigger) is given up with a warning, and the items are forgotten.
        /// </summary>
        public async Task LaunchGachaRevealScreen()
        {
            if (CachedRewardDatas.Count == 0 || m_destroyToken is not { } destroy)
                return;
            CancellationToken token = destroy.Token;
            // the charm icons load before the reveal shows them, when the content ships them as their own bundle
            SpriteAssetLoader? loader = SpriteAssetLoader.Exists && ReferenceEquals(SpriteAssetLoader.Instance.Host, Host) ? SpriteAssetLoader.Instance : null;
            bool charmBundle = Tarnwick.AssetBundles.AssetBundleManager.Instance?.IsAssetBundleValid(SpriteAssetLoader.CHARM_ICONS) == true;
            if (charmBundle && loader?.RegisterAssetBundle(SpriteAssetLoader.KIVBundles.CHARMS) is { } scope)
                await FrameTask.WaitUntil(() => scope.ScopeState == Tarnwick.AssetBundles.AssetBundlePreloadScope.State.Loaded, token).ConfigureAwait(true);
            FlowManager? flow = FlowManager.For(Host);
            // a popup its caller opens in the same frame (the league's results) goes first; the reveal opens once the flow is free
            if (flow != null)
            {
                await FrameTask.NextFrame(token).ConfigureAwait(true);
                await FrameTask.WaitUntil(() => !flow.IsAlive() || !flow.IsTransitioning, token, RevealOpenLimit).ConfigureAwait(true);
            }
            flow?.Trigger(GachaRevealScreen.OpenTrigger, new GachaRevealScreen.EnterParams { RewardID = RewardID, Rewards = [.. CachedRewardDatas] });
            bool opened = flow != null && await FrameTask.WaitUntil(() => IsRevealOpen(flow), token, RevealOpenLimit).ConfigureAwait(true);
            if (token.IsCancellationRequested)
                return;
            if (!opened)
            {
                Log.Warning(LogID.GACHA, "The gacha reveal did not open within {0} s; its {1} rewards are not shown", RevealOpenLimit.ToString(CultureInfo.InvariantCulture), CachedRewardDatas.Count.ToString(CultureInfo.InvariantCulture));
                ClearRewardCache();
                return;
            }
            await FrameTask.WaitUntil(() => !IsRevealOpen(flow!), token).ConfigureAwait(true);
            if (!token.IsCancellationRequested)
                ClearRewardCache();
        }

        private static bool IsRevealOpen(FlowManager flow) =>
            flow.IsAlive() && flow.CurrentView?.ViewDefinition?.ViewName == GachaRevealScreen.ViewName;
    }
}

namespace Game
{
    internal sealed partial class GameContext
    {
        public GachaManager? GachaManager { get => GetEntry<GachaManager>(); set => SetEntry(value); }
    }
}

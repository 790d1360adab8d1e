using System.Globalization;
using System.Numerics;
using Engine.Scenes;
using KIV;
using Tarnwick.Core;
using Tarnwick.Logging;

namespace KIV
{
    /// <summary>The sacrifice hole as the egg jumping out of it sees it.</summary>
    internal interface IEggHole
    {
        /// <summary>The world position of the bottom of the hole.</summary>
        Vector3 BottomOfHole { get; }

        /// <summary>True once the hole's opening animation lets an egg come out.</summary>
        bool CheckHoleOpenAnimation();

        /// <summary>An egg was placed in the hole (the hole spits it out).</summary>
        void OnEggSpawnedInHole(BaseEgg egg);
    }

    /// <summary>
    /// Every egg of the colony: the only maker of eggs (each kind at its place with its rules), the
    /// live egg list in creation order (it counts toward the colony limit), the hatched total, the
    /// spawn and hatch events, and the "EM" record of all eggs.
    /// </summary>
    /// <remarks>
    /// A saved record that makes no egg (no "ET", an unknown kind, an unreadable timer or rarity) is
    /// kept as its text and written again after the live eggs at each save, so nothing saved is lost;
    /// <see cref="GetEggAtSavedIndex"/> tells the nests which egg each saved position became.
    /// </remarks>
    internal partial class EggManager : Component, ISavable
    {
        public const string MainScreenName = "MainScreen";
        public const string EggTimerPopupName = "EggHatchInfoPopup";
        public const string DuckRevealTrigger = "GoToDuckRevealPopup";
        public const string EggTimerTrigger = "GoToEggHatchInfoPopup";

        private readonly List<BaseEgg> m_eggList = [];
        private readonly List<string> m_keptRecords = [];
        private readonly List<BaseEgg?> m_loadedBySavedIndex = [];
        private ToyManager? m_toyManager;
        private int m_totalEggsHatched;
        private EggLooks? m_looks;

        /// <summary>Builds the visual object every egg sits on, under the given parent.</summary>
        public Func<Transform?, EggVisuals> m_eggVisualTemplate = parent => EggVisuals.Create(parent);

        /// <summary>The main world area; new eggs go under its object location (found on first use when not set).</summary>
        public Area? m_mainArea;

        /// <summary>Where a battle egg is placed (at the hole).</summary>
        public Transform? m_battleEggPosition;

        /// <summary>Where a soup egg is placed.</summary>
        public Transform? m_soupEggPosition;

        /// <summary>Raised after a regular, battle, soup or clone egg was made.</summary>
        public event Action<BaseEgg>? OnEggSpawned;

        /// <summary>Raised after an egg hatched and the hatch was counted.</summary>
        public event Action<BaseEgg>? OnEggHatched;

        /// <summary>
        /// Takes over a ready egg the player tapped (the duck reveal popup sets itself here and opens
        /// with the egg). Without one the egg hatches straight into the colony.
        /// </summary>
        public Action<BaseEgg>? RevealHandler { get; set; }

        /// <summary>
        /// Takes over an incubating egg the player tapped, with its total incubation time (the egg
        /// timer popup sets itself here; it is also called to re-target an open timer popup).
        /// Without one the tap shows nothing.
        /// </summary>
        public Action<BaseEgg, float>? EggTimerHandler { get; set; }

        /// <summary>
        /// Takes over the reveal of several granted eggs at once (the duck reveal popup, with its egg
        /// list). Without one each egg hatches straight into the colony.
        /// </summary>
        public Action<IReadOnlyList<BaseEgg>>? RevealListHandler { get; set; }

        /// <summary>The hole eggs jump out of (set by the hole); none: eggs jump from where they lie.</summary>
        public IEggHole? Hole { get; set; }

        /// <summary>The live eggs, in list order.</summary>
        public IReadOnlyList<BaseEgg> Eggs => m_eggList;

        public int EggCount => m_eggList.Count(e => e.IsAlive());

        public int TotalEggsHatched => m_totalEggsHatched;

        /// <summary>Saved records that made no egg, written again after the live eggs.</summary>
        public IReadOnlyList<string> KeptRecords => m_keptRecords;

        private EggLooks Looks => m_looks ??= EggLooks.For(Host);

        public EggSpriteMapper EggSpriteMapper => Looks.Mapper;

        public GlobalEggData EggData => Looks.EggData;

        protected override void Awake()
        {
            if (Game.GameContext.For(Host) is { } context)
                context.EggManager = this;
        }

        protected override void Start() => m_toyManager = Game.GameContext.For(Host)?.ToyManager;

        // ---- making eggs ----

        /// <summary>A new egg of kind <typeparamref name="T"/> on a fresh visual object under the main area, appended to the list.</summary>
        public T CreateEgg<T>() where T : BaseEgg, new()
        {
            Area? main = m_mainArea.IsAlive() ? m_mainArea : Game.GameContext.For(Host)?.AreaManager?.GetArea(AreaTags.MainArea);
            EggVisuals visuals = m_eggVisualTemplate(main.IsAlive() ? main.ObjectLocation : null);
            visuals.SceneObject.Name = typeof(T).Name;
            T egg = visuals.SceneObject.Add<T>();
            m_eggList.Add(egg);
            egg.SetEggVisuals(visuals, false);
            visuals.SceneObject.SetActive(true);
            return egg;
        }

        /// <summary>A regular egg at <paramref name="position"/>: the scripted egg of its duck index if there is one, else bred from the parents, else Common without parents.</summary>
        public RegularEgg SpawnRegularEgg(Vector3 position, DuckDNA? mother, DuckDNA? father, bool spawnReady)
        {
            RegularEgg egg = CreateEgg<RegularEgg>();
            egg.Position = position;
            Game.GameContext? context = Game.GameContext.For(Host);
            int counter = UserManager.Exists ? UserManager.Instance.m_duckIDCounter : 1;
            ForcedEggManager.ForcedEggData forced = context?.ForcedEggManager is { } script
                ? script.CheckForForcedEgg(counter + m_eggList.Count - 1)
                : ForcedEggManager.ForcedEggData.None;
            DuckRarity rarity;
            if (forced.Rarity >= DuckRarity.Common)
            {
                rarity = forced.Rarity;
                mother = forced.MotherDuck ?? mother;
                father = forced.FatherDuck ?? father;
            }
            else if (mother != null || father != null)
            {
                rarity = GeneticsRun.For(Host).Parameters.GetEggRarity(mother, father);
            }
            else
            {
                rarity = DuckRarity.Common;
                mother = father = null;
            }
            egg.Initialize(rarity, spawnReady, mother, father);
            OnEggSpawned?.Invoke(egg);
            return egg;
        }

        /// <summary>The battle egg of a won battle.</summary>
        public void ClaimBattleEggReward(PVPEggRewardData duckReward)
        {
            ArgumentNullException.ThrowIfNull(duckReward);
            SpawnPVPEgg(duckReward.EnemyDNA, duckReward.TeamDuckDNA, duckReward.RoundsWon);
        }

        /// <summary>A battle egg at the battle egg position, handed to the hole.</summary>
        public PVPEgg SpawnPVPEgg(DuckDNA? enemyData, DuckDNA? teamDuckData, int roundsWon)
        {
            PVPEgg egg = CreateEgg<PVPEgg>();
            egg.Initialize(enemyData, teamDuckData, roundsWon);
            if (m_battleEggPosition != null && m_battleEggPosition.SceneObject.IsAlive())
                egg.Position = m_battleEggPosition.Position;
            Hole?.OnEggSpawnedInHole(egg);
            OnEggSpawned?.Invoke(egg);
            return egg;
        }

        /// <summary>Reward eggs of the first <paramref name="eggQuantity"/> genomes (cut to the list's size, warned).</summary>
        public List<BaseEgg> SpawnRewardEggs(IReadOnlyList<DuckDNA> dnaList, int eggQuantity)
        {
            ArgumentNullException.ThrowIfNull(dnaList);
            DuckDNA.RefreshPopTraits(null);
            if (eggQuantity > dnaList.Count)
            {
                Log.Warning(LogID.BREEDING, "Asked for {0} reward eggs of {1} genomes; {1} are made", eggQuantity, dnaList.Count);
                eggQuantity = dnaList.Count;
            }
            var eggs = new List<BaseEgg>(Math.Max(0, eggQuantity));
            for (int i = 0; i < eggQuantity; i++)
                eggs.Add(SpawnRewardEggGivenDNA(dnaList[i]));
            return eggs;
        }

        /// <summary>A reward egg of the genome (not announced: the reveal shows it).</summary>
        public RewardEgg SpawnRewardEggGivenDNA(DuckDNA dna)
        {
            RewardEgg egg = CreateEgg<RewardEgg>();
            egg.Initialize(dna);
            return egg;
        }

        /// <summary>Spotlight eggs of the set, each drawing its duck from the set when first needed (the set's pools refreshed first).</summary>
        public List<BaseEgg> SpawnRandomSpotlightRewardEggs(string setId, int eggQuantity)
        {
            ArgumentNullException.ThrowIfNull(setId);
            DuckDNA.RefreshPopTraits(setId);
            var eggs = new List<BaseEgg>(Math.Max(0, eggQuantity));
            for (int i = 0; i < eggQuantity; i++)
            {
                RewardSpotlightEgg egg = CreateEgg<RewardSpotlightEgg>();
                egg.Initialize(setId);
                eggs.Add(egg);
            }
            return eggs;
        }

        /// <summary>A spotlight egg of the genome, its tiers taken from the set tiers (not announced: the reveal shows it).</summary>
        public RewardSpotlightEgg SpawnSpotlightRewardEggGivenDNA(DuckDNA dna)
        {
            ArgumentNullException.ThrowIfNull(dna);
            RewardSpotlightEgg egg = CreateEgg<RewardSpotlightEgg>();
            dna.CalculateAllPartTierQuality();
            egg.Initialize(dna);
            return egg;
        }

        /// <summary>The egg of every full duck of the set (not announced: the reveal hatches it).</summary>
        public MultiEgg SpawnMultiEgg(string setId)
        {
            ArgumentNullException.ThrowIfNull(setId);
            MultiEgg egg = CreateEgg<MultiEgg>();
            egg.Initialize(setId);
            return egg;
        }

        /// <summary>Every reward egg, in list order, goes to the reveal (a copy of the list); false when there is none.</summary>
        public bool TryLaunchRewardEggFlow()
        {
            var rewardEggs = m_eggList.Where(e => e.IsAlive() && e is RewardEgg).ToList();
            if (rewardEggs.Count == 0)
                return false;
            if (RevealListHandler is { } reveal)
            {
                reveal([.. rewardEggs]);
            }
            else
            {
                foreach (BaseEgg egg in rewardEggs)
                    egg.Hatch();
                Game.GameContext.For(Host)?.PlayerProfile?.MarkAsDirty();
            }
            if (SOTWLTOManager.Exists)
                SOTWLTOManager.Instance.ClearPurchaseData();
            return true;
        }

        /// <summary>A clone egg of the genome.</summary>
        public CloneEgg SpawnCloneEgg(DuckDNA dna)
        {
            ArgumentNullException.ThrowIfNull(dna);
            CloneEgg egg = CreateEgg<CloneEgg>();
            egg.Initialize(dna);
            OnEggSpawned?.Invoke(egg);
            return egg;
        }

        // ---- queries ----

        /// <summary>A nest is free and the colony is not full.</summary>
        public bool CanSpawnEgg()
        {
            Game.GameContext? context = Game.GameContext.For(Host);
            if (context?.NestManager is not { } nests || !nests.IsEmptyNest)
                return false;
            ToyManager? toys = m_toyManager.IsAlive() ? m_toyManager : context.ToyManager;
            if (toys.IsAlive())
                return !toys.IsColonyFull;
            int limit = ToyManager.GetMaxDuckLimit();
            return limit <= 0 || (context.DuckManager?.DuckCount ?? 0) + EggCount < limit;
        }

        /// <summary>The egg at the list index, or none past the end.</summary>
        public BaseEgg? GetEggAtIndex(int index) => index >= 0 && index < m_eggList.Count ? m_eggList[index].OrNull() : null;

        /// <summary>The egg's list index, or -1.</summary>
        public int GetIndexOfEgg(BaseEgg? egg) => egg.IsAlive() ? m_eggList.IndexOf(egg) : -1;

        /// <summary>The egg the record at that position of the last load became, or none (a kept record, or past the end).</summary>
        public BaseEgg? GetEggAtSavedIndex(int savedIndex)
            => savedIndex >= 0 && savedIndex < m_loadedBySavedIndex.Count ? m_loadedBySavedIndex[savedIndex].OrNull() : null;

        public PVPEgg? GetPVPEgg() => m_eggList.OfType<PVPEgg>().FirstOrDefault(e => e.IsAlive());

        public bool HasPVPEgg() => GetPVPEgg() != null;

        public bool HasSoupEgg() => m_eggList.Any(e => e.IsAlive() && e is SoupEgg);

        public bool HasRegularNotificationEgg() => m_eggList.Any(e => e.IsAlive() && e is RegularEgg);

        /// <summary>The live eggs by exact kind, list order kept.</summary>
        public Dictionary<Type, List<BaseEgg>> GetEggsOfType()
        {
            var kinds = new Dictionary<Type, List<BaseEgg>>();
            foreach (BaseEgg egg in m_eggList)
            {
                if (!egg.IsAlive())
                    continue;
                if (!kinds.TryGetValue(egg.GetType(), out List<BaseEgg>? list))
                    kinds[egg.GetType()] = list = [];
                list.Add(egg);
            }
            return kinds;
        }

        /// <summary>The candidate with the fewest live eggs within 0.05 units, the first on ties.</summary>
        public Vector3 FindBestEggPosition(IReadOnlyList<Transform> potentialPositions)
        {
            ArgumentNullException.ThrowIfNull(potentialPositions);
            if (potentialPositions.Count == 0)
                throw new ArgumentException("There must be a candidate position", nameof(potentialPositions));
            Vector3 best = potentialPositions[0].Position;
            int bestCount = int.MaxValue;
            foreach (Transform candidate in potentialPositions)
            {
                Vector3 at = candidate.Position;
                int count = m_eggList.Count(e => e.IsAlive() && Vector3.Distance(e.Position, at) <= 0.05f);
                if (count < bestCount)
                    (best, bestCount) = (at, count);
            }
            return best;
        }

        // ---- changes ----

        public void RemoveEgg(BaseEgg egg) => m_eggList.Remove(egg);

        /// <summary>Counts a hatch: the total, the hatch funnel step, the hatch achievements, then <see cref="OnEggHatched"/>.</summary>
        public void Egghatched(BaseEgg egg)
        {
            m_totalEggsHatched++;
            Game.GameContext.For(Host)?.AnalyticsManagerInstance?.SendEggFunnelEvent(AnalyticsFunnelDatabase.FunnelEventCategory.DuckHatch, egg, m_totalEggsHatched);
            // the hatch achievements ("Warm Feathers" on the hub, the stats page's hatch rows) count every hatch
            if (KIVAchievementManager.Exists)
            {
                KIVAchievementManager.Instance.IncrementProgress(AchievementRequirements.HatchEggs);
                if (egg is RegularEgg { Rarity: DuckRarity.Cursed })
                    KIVAchievementManager.Instance.IncrementProgress(AchievementRequirements.HatchCursedEggs);
            }
            OnEggHatched?.Invoke(egg);
        }

        /// <summary>Tells the hatch listeners that <paramref name="egg"/> hatched, without counting it.</summary>
        internal void RaiseEggHatched(BaseEgg egg) => OnEggHatched?.Invoke(egg);

        /// <summary>Every live egg skips a boost's effect, <paramref name="seconds"/>.</summary>
        public void ApplyEggMultiplierBoost(float seconds)
        {
            foreach (BaseEgg egg in m_eggList.ToList())
            {
                if (egg.IsAlive())
                    egg.SkipTime(seconds);
            }
        }

        /// <summary>Destroys every egg, last first, and forgets the list, the kept records and the saved positions.</summary>
        public void DeleteAllEggs()
        {
            for (int i = m_eggList.Count - 1; i >= 0; i--)
            {
                BaseEgg egg = m_eggList[i];
                if (egg.IsAlive() && egg.SceneObject != null)
                    EngineObject.Destroy(egg.SceneObject);
            }
            m_eggList.Clear();
            m_keptRecords.Clear();
            m_loadedBySavedIndex.Clear();
        }

        // ---- taps ----

        /// <summary>A ready egg was tapped: the reveal takes it, or without one it hatches into the colony and the profile is marked for saving.</summary>
        public void ShowReveal(BaseEgg egg)
        {
            ArgumentNullException.ThrowIfNull(egg);
            if (RevealHandler is { } reveal)
            {
                reveal(egg);
                return;
            }
            if (egg.Hatch() != null)
                Game.GameContext.For(Host)?.PlayerProfile?.MarkAsDirty();
        }

        /// <summary>An incubating egg was tapped (or an open timer popup is re-targeted).</summary>
        public void ShowEggTimer(BaseEgg egg, float totalTime)
        {
            ArgumentNullException.ThrowIfNull(egg);
            EggTimerHandler?.Invoke(egg, totalTime);
        }

        // ---- the "EM" record ----

        public void Save(IDictionary<string, string> values, bool optimisedSave)
        {
            ArgumentNullException.ThrowIfNull(values);
            var records = new List<string>(m_eggList.Count + m_keptRecords.Count);
            foreach (BaseEgg egg in m_eggList)
            {
                if (!egg.IsAlive())
                    continue;
                var record = new Dictionary<string, string>(StringComparer.Ordinal);
                egg.Save(record, true);
                records.Add(JSON.Serialise(record));
            }
            records.AddRange(m_keptRecords);
            if (records.Count > 0)
                values[ProfileConstants.EggList] = Utils.SaveListToJSON(records);
            values[ProfileConstants.EggsHatched] = m_totalEggsHatched.ToString(CultureInfo.InvariantCulture);
        }

        public void Load(IReadOnlyDictionary<string, object?> values)
        {
            ArgumentNullException.ThrowIfNull(values);
            m_keptRecords.Clear();
            m_loadedBySavedIndex.Clear();
            if (values.TryGetValue(ProfileConstants.EggList, out object? list) && list != null)
            {
                foreach (string? text in RecordTexts(list))
                    m_loadedBySavedIndex.Add(LoadRecord(text));
            }
            if (values.TryGetValue(ProfileConstants.EggsHatched, out object? hatched) && hatched != null)
                m_totalEggsHatched = int.TryParse(SavedRecord.TextOf(hatched), NumberStyles.Integer, CultureInfo.InvariantCulture, out int total) ? total : 0;
        }

        private static List<string?> RecordTexts(object list) => list switch
        {
            string text => Utils.LoadListFromJSON(text, s => s),
            IEnumerable<object?> items => items.Select(i => i as string).ToList(),
            _ => [],
        };

        private BaseEgg? LoadRecord(string? text)
        {
            if (string.IsNullOrEmpty(text))
                return null;
            object? parsed;
            try
            {
                parsed = JSON.Deserialise(text);
            }
            catch (JSONException)
            {
                parsed = null;
            }
            if (parsed is not Dictionary<string, object?> record)
            {
                Log.Error(LogID.PLAYER_PROFILE, "An egg record is not a JSON object; it is kept as it is: " + text);
                m_keptRecords.Add(text);
                return null;
            }
            if (!record.TryGetValue(ProfileConstants.EggType, out object? key) || key == null)
            {
                Log.Warning(LogID.PLAYER_PROFILE, "An egg record has no \"ET\"; it is kept as it is");
                m_keptRecords.Add(text);
                return null;
            }
            BaseEgg? egg = EggSaveHelper.GetEggFromKey(this, SavedRecord.TextOf(key));
            if (egg == null)
            {
                m_keptRecords.Add(text);
                return null;
            }
            if (egg.LoadRecord(record))
                return egg;
            RemoveEgg(egg);
            EngineObject.DestroyNow(egg.SceneObject);
            m_keptRecords.Add(text);
            return null;
        }
    }

    /// <summary>The save type key of each egg kind, and the making of an egg of the kind a key names.</summary>
    internal static class EggSaveHelper
    {
        public const string REGULAR_EGG_TYPE = "1";
        public const string SOUP_EGG_TYPE = "2";
        public const string PVP_EGG_TYPE = "3";
        public const string CLONE_EGG_TYPE = "4";
        public const string REWARD_EGG_TYPE = "5";
        public const string MULTI_EGG_TYPE = "6";
        public const string REWARD_EGG_BASE_TYPE = "7";

        private static readonly List<(Type Kind, string Key, Func<EggManager, BaseEgg> Create)> s_types =
        [
            (typeof(RegularEgg), REGULAR_EGG_TYPE, m => m.CreateEgg<RegularEgg>()),
            (typeof(SoupEgg), SOUP_EGG_TYPE, m => m.CreateEgg<SoupEgg>()),
            (typeof(PVPEgg), PVP_EGG_TYPE, m => m.CreateEgg<PVPEgg>()),
            (typeof(CloneEgg), CLONE_EGG_TYPE, m => m.CreateEgg<CloneEgg>()),
            (typeof(RewardSpotlightEgg), REWARD_EGG_TYPE, m => m.CreateEgg<RewardSpotlightEgg>()),
            (typeof(MultiEgg), MULTI_EGG_TYPE, m => m.CreateEgg<MultiEgg>()),
            (typeof(RewardEgg), REWARD_EGG_BASE_TYPE, m => m.CreateEgg<RewardEgg>()),
        ];

        /// <summary>The key of the egg's exact kind; "-1" (logged) for a kind without one.</summary>
        public static string GetEggTypeKey(BaseEgg egg)
        {
            ArgumentNullException.ThrowIfNull(egg);
            foreach ((Type kind, string key, _) in s_types)
            {
                if (egg.GetType() == kind)
                    return key;
            }
            Log.Error(LogID.PLAYER_PROFILE, "Tried to save egg type : {0}, but no id exists.", egg.GetType().Name);
            return "-1";
        }

        /// <summary>An egg of the kind the key names, made by the registry's egg manager; none (logged) for an unknown key.</summary>
        public static BaseEgg? GetEggFromKey(string key) => Game.GameContext.Instance?.EggManager is { } manager ? GetEggFromKey(manager, key) : null;

        internal static BaseEgg? GetEggFromKey(EggManager manager, string key)
        {
            foreach ((_, string k, Func<EggManager, BaseEgg> create) in s_types)
            {
                if (string.Equals(k, key, StringComparison.Ordinal))
                    return create(manager);
            }
            Log.Error(LogID.PLAYER_PROFILE, "Tried to load egg type from key: " + key + ", but no type exists.");
            return null;
        }
    }
}

namespace Game
{
    internal sealed partial class GameContext
    {
        public EggManager? EggManager { get => GetEntry<EggManager>(); set => SetEntry(value); }
    }
}

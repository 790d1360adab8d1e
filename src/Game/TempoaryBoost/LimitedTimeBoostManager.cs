using System.Globalization;
using Engine.Scenes;
using KIV;
using Tarnwick.Logging;

namespace KIV
{
    /// <summary>
    /// The timed boosts won on the bonus wheel. The current boost is the one that ends soonest (the
    /// first added on a tie); its effect is applied once, when it becomes current (not when a profile
    /// loads it). <see cref="Timer"/> counts the current boost down, <see cref="FreeSpinTimer"/> the
    /// wait for the next free spin. Saved under "tbm": "tbm" the boosts as "id~data~end~extension~times"
    /// records joined by "#", "tbs" the trusted Unix time of the next free spin.
    /// </summary>
    internal sealed class LimitedTimeBoostManager : Component, ISavable
    {
        public const string DELIMITER = "#";
        public const long DAY_SECS = 86_400;
        public const string MissingSaveWarning = "Unable to get ProfileConstants.TempBoostManager from save data";

        private const string FieldSeparator = "~";

        private readonly List<LimitedTimeBoostData> m_boostData = [];
        private KIVTimer m_timer = new();
        private KIVTimer m_freeSpinTimer = new();
        private LimitedTimeBoostData? m_currentBoost;

        /// <summary>Raised after the current boost was worked out again (an add, an expiry, a load).</summary>
        public event Action? OnBoostsUpdated;

        /// <summary>Raised when the wheel adds a boost (the achievements count them).</summary>
        public event Action? OnBoostAdded;

        /// <summary>Every held boost, in the order it was added or loaded.</summary>
        public IReadOnlyList<LimitedTimeBoostData> AllBoosts => m_boostData;

        /// <summary>The countdown of the current boost.</summary>
        public KIVTimer Timer => m_timer;

        /// <summary>The countdown to the next free spin.</summary>
        public KIVTimer FreeSpinTimer => m_freeSpinTimer;

        public LimitedTimeBoostData? CurrentBoost => m_currentBoost;

        /// <summary>The boosts table: the run's balancing table unless a test gives its own.</summary>
        internal LimitedTimeBoostsBalancingData? Table
        {
            get => m_table ?? Game.GameContext.For(Host)?.BalancingManager?.Get<LimitedTimeBoostsBalancingData>();
            set => m_table = value;
        }

        private LimitedTimeBoostsBalancingData? m_table;

        protected override void Awake()
        {
            if (Game.GameContext.For(Host) is { } context)
                context.LimitedTimeBoostManager = this;
            // every boost started counts towards the wheel's achievement
            OnBoostAdded += static () => { if (KIVAchievementManager.Exists) KIVAchievementManager.Instance.OnBoostAdded(); };
        }

        protected override void OnDestroy()
        {
            m_timer.OnTimerComplete -= OnTimerComplete;
            m_timer.CancelTimer();
            m_freeSpinTimer.CancelTimer();
        }

        private static long Now() => KIVTimeKeeper.Instance.GetReliableTime();

        // ---- adding ----

        /// <summary>Adds the boost of the first table row with that kind and value, then works out the current boost.</summary>
        public void AddBoost(LimitedTimeBoostsBalancingData.BoostIDs boostID, float data)
        {
            if (Table?.GetBoostFromID(boostID, data) is not { } row)
            {
                Log.Warning(LogID.TEMP_BOOSTS, "No timed boost {0} with the value {1}; nothing starts", boostID.ToString(), data.ToString(CultureInfo.InvariantCulture));
                return;
            }
            if (CreateBoostObject<LimitedTimeBoostData>(row) is not { } boost)
                return;
            m_boostData.Add(boost);
            RefreshActiveBoosts();
            MarkDirty();
        }

        /// <summary>The wheel's entry: adds the won row's boost and tells the listeners.</summary>
        public void AddBoost(LimitedTimeBoostsBalancingData.LimitedTimeBoostsData resultBoost)
        {
            ArgumentNullException.ThrowIfNull(resultBoost);
            AddBoost(resultBoost.ID, resultBoost.Data);
            OnBoostAdded?.Invoke();
        }

        /// <summary>The boost of a row, ending the row's duration from now; none for a kind without a boost.</summary>
        public T? CreateBoostObject<T>(LimitedTimeBoostsBalancingData.LimitedTimeBoostsData item) where T : LimitedTimeBoostData
        {
            ArgumentNullException.ThrowIfNull(item);
            if (CreateDataForType(item.ID) is not T boost)
                return null;
            boost.ID = item.ID;
            boost.Data = item.Data;
            boost.ExtensionSecs = item.ExtensionSecs;
            boost.TimesExtended = 0;
            boost.EndTime = Now() + item.TimeSecs;
            return boost;
        }

        /// <summary>A new boost of the kind; none, with an error, for a kind that has none.</summary>
        public static LimitedTimeBoostData? CreateDataForType(LimitedTimeBoostsBalancingData.BoostIDs id)
        {
            if (id == LimitedTimeBoostsBalancingData.BoostIDs.egg_time_multiplier)
                return new LimitedTimeBoostEggMultiplier();
            Log.Error(LogID.TEMP_BOOSTS, "No Boost type for ID {0}", id.ToString());
            return null;
        }

        // ---- asking ----

        /// <summary>The first held boost of the kind (the ended ones are dropped first); none when none is held.</summary>
        public LimitedTimeBoostData? HasBoostOfID(LimitedTimeBoostsBalancingData.BoostIDs boostID)
        {
            FlushExpired();
            return m_boostData.FirstOrDefault(b => b.ID == boostID);
        }

        /// <summary>The wheel's segments: the rows of the kind at the bonus wheel building's level, in table order.</summary>
        public List<LimitedTimeBoostsBalancingData.LimitedTimeBoostsData> GetAvailableBoostForID(LimitedTimeBoostsBalancingData.BoostIDs id)
        {
            int level = Game.GameContext.For(Host)?.UpgradeableBuildingManager?.GetData(UpgraedableBuildingID.BonusWheel).BuildingLevel ?? 0;
            return Table?.Data.Where(r => r.ID == id && r.Level == level).ToList() ?? [];
        }

        /// <summary>A free spin waits: the free-spin countdown has under a second left.</summary>
        public bool FreeSpinAvailable => m_freeSpinTimer.GetSecondsRemaining() < 1;

        // ---- changing ----

        /// <summary>Extends the current boost by its extension (the caller keeps to the limit) and marks the profile dirty.</summary>
        public void ExtendTimer()
        {
            if (m_currentBoost is not { } boost)
            {
                Log.Error(LogID.TEMP_BOOSTS, "Tried to extend a boost, but no boost is current");
                return;
            }
            m_timer.ExtendTimer(boost.ExtensionSecs);
            boost.AddLength(boost.ExtensionSecs);
            MarkDirty();
        }

        /// <summary>The next free spin comes a day from now.</summary>
        public void StartFreeSpinTimer()
        {
            m_freeSpinTimer ??= new KIVTimer();
            m_freeSpinTimer.StartTimer(DAY_SECS);
        }

        /// <summary>The next free spin comes <paramref name="timeRemaining"/> seconds from now (0 or less: at once).</summary>
        public void UpdatedFreeSpinTimer(long timeRemaining)
        {
            m_freeSpinTimer.CancelTimer();
            m_freeSpinTimer.StartTimer(timeRemaining);
        }

        /// <summary>Tells the listeners that what the boosts depend on changed (a building's level).</summary>
        public void UpdateBoosts() => OnBoostsUpdated?.Invoke();

        /// <summary>Drops every boost whose end has passed (an end equal to now stays); works the current boost out again when one went.</summary>
        public void FlushExpired()
        {
            long now = Now();
            bool removed = false;
            for (int i = m_boostData.Count - 1; i >= 0; i--)
            {
                if (m_boostData[i].EndTime < now)
                {
                    m_boostData.RemoveAt(i);
                    removed = true;
                }
            }
            if (removed)
                RefreshActiveBoosts();
        }

        /// <summary>The current boost again: its countdown restarted, its effect applied when it is a new one.</summary>
        public void RefreshActiveBoosts()
        {
            LimitedTimeBoostData? previous = m_currentBoost;
            m_currentBoost = GetShortestBoost();
            m_timer.OnTimerComplete -= OnTimerComplete;
            m_timer.CancelTimer();
            if (m_currentBoost is { } current)
            {
                m_timer.StartTimer(current.EndTime - Now());
                m_timer.OnTimerComplete += OnTimerComplete;
                if (!ReferenceEquals(current, previous))
                    ApplyBoost();
            }
            MarkDirty();
            OnBoostsUpdated?.Invoke();
        }

        /// <summary>The boost that ends soonest; the earlier added wins a tie.</summary>
        public LimitedTimeBoostData? GetShortestBoost()
        {
            LimitedTimeBoostData? shortest = null;
            foreach (LimitedTimeBoostData boost in m_boostData)
            {
                if (shortest == null || boost.EndTime < shortest.EndTime)
                    shortest = boost;
            }
            return shortest;
        }

        /// <summary>The current egg-time boost takes its effect off every egg held.</summary>
        public void ApplyBoost()
        {
            if (m_currentBoost is { ID: LimitedTimeBoostsBalancingData.BoostIDs.egg_time_multiplier } boost)
                Game.GameContext.For(Host)?.EggManager.OrNull()?.ApplyEggMultiplierBoost(boost.GetBoostEffect());
        }

        private void OnTimerComplete()
        {
            FlushExpired();
            RefreshActiveBoosts();
        }

        /// <summary>The wheel's "Wheel" event: a spin, a retry (replacing an earlier result) or an extension.</summary>
        public void SendANX(string function, int oldResult, int currResult)
        {
            string result = currResult < 0
                ? (m_currentBoost?.Data ?? 0f).ToString(CultureInfo.InvariantCulture)
                : currResult.ToString(CultureInfo.InvariantCulture);
            string name = function == "Extend" ? "Extend" : oldResult < 0 ? "Spin" : "Retry";
            string replaced = name == "Retry" ? oldResult.ToString(CultureInfo.InvariantCulture) : "null";
            int level = Game.GameContext.For(Host)?.UpgradeableBuildingManager?.GetData(UpgraedableBuildingID.BonusWheel).BuildingLevel ?? 0;
            Analytics.Event("Wheel", true).Add("Result", result).Add("Function", name).Add("Replaced_result", replaced).AddInt("Level", level).Send();
        }

        private void MarkDirty() => Game.GameContext.For(Host)?.PlayerProfile.OrNull()?.MarkAsDirty();

        /// <summary>Forgets every boost and the free-spin wait (a reboot into another profile, before it loads: loads append).</summary>
        internal void ResetForOtherProfile()
        {
            m_boostData.Clear();
            m_currentBoost = null;
            m_timer.OnTimerComplete -= OnTimerComplete;
            m_timer.CancelTimer();
            m_freeSpinTimer.CancelTimer();
            m_timer = new KIVTimer();
            m_freeSpinTimer = new KIVTimer();
        }

        // ---- save form ----

        public void Save(IDictionary<string, string> values, bool optimisedSave)
        {
            ArgumentNullException.ThrowIfNull(values);
            values[ProfileConstants.TempBoostManager] = string.Join(DELIMITER, m_boostData.Select(b => string.Join(FieldSeparator,
                ((int)b.ID).ToString(CultureInfo.InvariantCulture), b.Data.ToString(CultureInfo.InvariantCulture),
                b.EndTime.ToString(CultureInfo.InvariantCulture), b.ExtensionSecs.ToString(CultureInfo.InvariantCulture),
                b.TimesExtended.ToString(CultureInfo.InvariantCulture))));
            values[ProfileConstants.TempBoostSpin] = (Now() + Math.Max(0L, m_freeSpinTimer.GetSecondsRemaining())).ToString(CultureInfo.InvariantCulture);
        }

        /// <summary>
        /// The free-spin wait from "tbs" (missing or past: a free spin now), then the boosts of "tbm"
        /// (each unreadable record skipped, warned); the current boost is set without applying it again.
        /// </summary>
        public void Load(IReadOnlyDictionary<string, object?> values)
        {
            ArgumentNullException.ThrowIfNull(values);
            long remaining = 0;
            if (values.TryGetValue(ProfileConstants.TempBoostSpin, out object? spin) && spin is not null)
            {
                string text = SavedRecord.TextOf(spin);
                if (long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long next))
                    remaining = next - Now();
                else
                    Log.Warning(LogID.TEMP_BOOSTS, "Unable to parse the next free spin: {0}", text);
            }
            UpdatedFreeSpinTimer(remaining);
            if (!values.TryGetValue(ProfileConstants.TempBoostManager, out object? saved) || saved is null)
            {
                Log.Warning(LogID.TEMP_BOOSTS, MissingSaveWarning);
                return;
            }
            foreach (string piece in SavedRecord.TextOf(saved).Split(DELIMITER))
                LoadBoostData(piece);
            FlushExpired();
            m_currentBoost = GetShortestBoost();
            RefreshActiveBoosts();
        }

        private void LoadBoostData(string s)
        {
            if (s.Length == 0)
                return;
            string[] fields = s.Split(FieldSeparator);
            if (fields.Length != 5)
            {
                Log.Warning(LogID.TEMP_BOOSTS, "Unable to parse load data: {0}", s);
                return;
            }
            if (!Whole(fields[0], "Boost Numeric ID", s, out long id)
                || !Fractional(fields[1], s, out float data)
                || !Whole(fields[2], "EndTime", s, out long end, wide: true)
                || !Whole(fields[3], "ExtensionSecs", s, out long extension)
                || !Whole(fields[4], "TimesExtended", s, out long times))
                return;
            var kind = (LimitedTimeBoostsBalancingData.BoostIDs)(int)id;
            if (kind != LimitedTimeBoostsBalancingData.BoostIDs.egg_time_multiplier)
            {
                Log.Warning(LogID.TEMP_BOOSTS, "Invalid boost type: {0}", kind.ToString());
                return;
            }
            m_boostData.Add(new LimitedTimeBoostEggMultiplier { ID = kind, Data = data, EndTime = end, ExtensionSecs = (int)extension, TimesExtended = (int)times });
        }

        /// <summary>A whole-number field (32-bit unless <paramref name="wide"/>); a failure is warned with the field and its record.</summary>
        private static bool Whole(string text, string field, string record, out long value, bool wide = false)
        {
            bool read = long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value)
                && (wide || value is >= int.MinValue and <= int.MaxValue);
            if (!read)
                Log.Warning(LogID.TEMP_BOOSTS, "Unable to parse {0}: {1} (record {2})", field, text, record);
            return read;
        }

        private static bool Fractional(string text, string record, out float value)
        {
            bool read = float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value);
            if (!read)
                Log.Warning(LogID.TEMP_BOOSTS, "Unable to parse Boost Data: {0} (record {1})", text, record);
            return read;
        }
    }
}

namespace Game
{
    internal sealed partial class GameContext
    {
        public LimitedTimeBoostManager? LimitedTimeBoostManager { get => GetEntry<LimitedTimeBoostManager>(); set => SetEntry(value); }
    }
}

using System.Globalization;
using Engine.Scenes;
using KIV;
using Tarnwick.Core;
using Tarnwick.Logging;

namespace KIV
{
    /// <summary>
    /// The marked ducks the player hunts: up to three full ducks of the collection book, each at a
    /// set tier. Marks keep the order they were added in; the heads-up panel's rows and the saved
    /// keys ("GMDs": "0", "1", "2", each a JSON object of "GMID" and "GMTR") follow that order.
    /// </summary>
    internal sealed class GrimarkDuckManager : Component, ISavable
    {
        public const byte MAX_GRIMARKDUCKS = 3;

        /// <summary>One mark: a full duck of the book at a set tier.</summary>
        internal sealed class GrimarkDuck(DuckSetDatabase.FullDuckDefinition duckDef, int tier)
        {
            public DuckSetDatabase.FullDuckDefinition m_duckDef = duckDef;
            public int m_tierData = tier;

            public DuckSetDatabase.FullDuckDefinition DuckDefinition => m_duckDef;

            public int Tier => m_tierData;
        }

        private readonly List<GrimarkDuck> m_grimarkDuckList = [];
        private readonly Dictionary<int, (string Record, DuckDNA? Dna)> m_storedGenomes = [];
        private DuckSetDatabase? m_setDatabase;

        /// <summary>The marks in listing order.</summary>
        public IReadOnlyList<GrimarkDuck> GrimarkDucksList => m_grimarkDuckList;

        /// <summary>The set catalogue marks are looked up in; the collection book's unless set.</summary>
        public DuckSetDatabase? SetDatabase
        {
            get => m_setDatabase ?? Game.GameContext.For(Host)?.CollectionManager?.DuckSetDatabase;
            set => m_setDatabase = value;
        }

        /// <summary>Raised after every add and every remove request.</summary>
        public event Action? OnMarkDuckListUpdated;

        public bool CanMarkDuck => m_grimarkDuckList.Count < MAX_GRIMARKDUCKS;

        protected override void Awake()
        {
            if (Game.GameContext.For(Host) is { } context)
                context.GrimarDucksManager = this;
        }

        protected override void Start() => m_setDatabase ??= Game.GameContext.For(Host)?.CollectionManager?.DuckSetDatabase;

        /// <summary>Appends (full duck, tier) while fewer than three are marked; an unknown id or a full duck marked at any tier changes nothing.</summary>
        public void AddGrimarkDuck(string duckId, int tier)
        {
            if (!CanMarkDuck || SetDatabase?.GetDuckDefinitionByID(duckId) is not DuckSetDatabase.FullDuckDefinition def)
                return;
            if (IsDuckMarked(def.Id))
                return;
            m_grimarkDuckList.Add(new GrimarkDuck(def, tier));
            Changed();
        }

        /// <summary>Removes every mark of that full duck at that tier; the event is raised for any known id, matched or not.</summary>
        public void RemoveGrimarkDuck(string duckId, int tier)
        {
            if (m_grimarkDuckList.Count == 0 || SetDatabase?.GetDuckDefinitionByID(duckId) is null)
                return;
            m_grimarkDuckList.RemoveAll(m => string.Equals(m.DuckDefinition.Id, duckId, StringComparison.Ordinal) && m.Tier == tier);
            Changed();
        }

        private void Changed()
        {
            OnMarkDuckListUpdated?.Invoke();
            Game.GameContext.For(Host)?.PlayerProfile?.MarkAsDirty();
        }

        public bool IsDuckMarked(DuckSetDatabase.FullDuckDefinition? duckDef, int tier)
            => duckDef != null && m_grimarkDuckList.Exists(m => ReferenceEquals(m.DuckDefinition, duckDef) && m.Tier == tier);

        public bool IsDuckMarked(string duckId)
            => m_grimarkDuckList.Exists(m => string.Equals(m.DuckDefinition.Id, duckId, StringComparison.Ordinal));

        /// <summary>A mark at exactly that tier uses the part in any slot.</summary>
        public bool DuckPartMarked(string partId, int tier)
            => m_grimarkDuckList.Exists(m => m.Tier == tier && m.DuckDefinition.ContainsPartID(partId));

        /// <summary>A mark's full duck belongs to that set.</summary>
        public bool ContainSetDucks(string setId)
            => SetDatabase is { } sets && m_grimarkDuckList.Exists(m => sets.GetDuckSetWithDefinition(m.DuckDefinition) is { } set
                && string.Equals(set.Id, setId, StringComparison.Ordinal));

        /// <summary>Some duck of the main area or of storage carries, in the same slot, one of the full duck's parts at that tier.</summary>
        public bool PartsOnColony(DuckSetDatabase.FullDuckDefinition? duckDef, int tier)
        {
            if (duckDef == null)
                return false;
            foreach (DuckDNA dna in ColonyGenomes())
            {
                if (dna.ComparePartsData(duckDef.HeadPartId, duckDef.BodyPartId, duckDef.WingPartId, tier))
                    return true;
            }
            return false;
        }

        /// <summary>Some duck of the main area or of storage carries the part in any slot at that tier.</summary>
        public bool PartsOnColony(string partId, int tier)
        {
            foreach (DuckDNA dna in ColonyGenomes())
            {
                if (dna.ComparePartsData(partId, tier))
                    return true;
            }
            return false;
        }

        /// <summary>
        /// The genomes a mark may be bred from: the main area's live ducks, then the storage area's
        /// records (read from their saved text; a record read once is kept until its text changes).
        /// </summary>
        internal IEnumerable<DuckDNA> ColonyGenomes()
        {
            Game.GameContext? context = Game.GameContext.For(Host);
            if (context?.DuckManager.OrNull() is DuckManager ducks)
            {
                foreach (DuckV2 duck in ducks.DuckList)
                {
                    if (duck.IsAlive() && duck.DNA is DuckDNA dna)
                        yield return dna;
                }
            }
            if (!AreaDataController.Exists || AreaDataController.Instance.AreaDatas is null)
                yield break;
            foreach ((int id, string record) in AreaDataController.Instance.GetActiveDucks(AreaTags.StorageArea))
            {
                if (StoredGenome(id, record) is DuckDNA dna)
                    yield return dna;
            }
        }

        private DuckDNA? StoredGenome(int id, string record)
        {
            if (m_storedGenomes.TryGetValue(id, out (string Record, DuckDNA? Dna) known) && string.Equals(known.Record, record, StringComparison.Ordinal))
                return known.Dna;
            DuckDNA? dna = null;
            if (DuckManager.ParseRecord(record, id) is { } values)
            {
                var loaded = new DuckDNA();
                if (loaded.Load(values))
                    dna = loaded;
            }
            m_storedGenomes[id] = (record, dna);
            return dna;
        }

        // ---- saving ----

        public void Save(IDictionary<string, string> values, bool optimisedSave)
        {
            ArgumentNullException.ThrowIfNull(values);
            byte key = 0;
            foreach (GrimarkDuck mark in m_grimarkDuckList)
            {
                var entry = new Dictionary<string, object?>(StringComparer.Ordinal)
                {
                    [ProfileConstants.GrimarkId] = mark.DuckDefinition.Id,
                    [ProfileConstants.GrimarkTier] = mark.Tier.ToString(CultureInfo.InvariantCulture),
                };
                values[key.ToString(CultureInfo.InvariantCulture)] = JSON.Serialise(entry);
                key++;
            }
        }

        /// <summary>
        /// Adds every saved mark in map order through <see cref="AddGrimarkDuck"/> (so at most three
        /// survive and unknown or repeated full ducks drop out). A value that is not a JSON map, or a
        /// tier that is not a whole number, is skipped with a warning naming its key.
        /// </summary>
        public void Load(IReadOnlyDictionary<string, object?> values)
        {
            ArgumentNullException.ThrowIfNull(values);
            foreach ((string key, object? value) in values)
            {
                if (ReadEntry(value) is not Dictionary<string, object?> entry
                    || !entry.TryGetValue(ProfileConstants.GrimarkId, out object? id) || id is not string duckId)
                {
                    Log.Warning(LogID.KIV_CORE, "The marked duck saved under \"{0}\" is not a map with a full duck id; it is skipped", key);
                    continue;
                }
                if (!entry.TryGetValue(ProfileConstants.GrimarkTier, out object? tierValue) || !TryTier(tierValue, out int tier))
                {
                    Log.Warning(LogID.KIV_CORE, "The marked duck saved under \"{0}\" has no whole-number tier; it is skipped", key);
                    continue;
                }
                AddGrimarkDuck(duckId, tier);
            }
        }

        private static Dictionary<string, object?>? ReadEntry(object? value)
        {
            if (value is Dictionary<string, object?> map)
                return map;
            if (value is not string text)
                return null;
            try
            {
                return JSON.Deserialise(text) as Dictionary<string, object?>;
            }
            catch (Exception e) when (e is JSONException or FormatException or InvalidOperationException)
            {
                return null;
            }
        }

        private static bool TryTier(object? value, out int tier)
        {
            tier = 0;
            switch (value)
            {
                case string text:
                    return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out tier);
                case long number when number is >= int.MinValue and <= int.MaxValue:
                    tier = (int)number;
                    return true;
                default:
                    return false;
            }
        }
    }
}

namespace Game
{
    internal sealed partial class GameContext
    {
        public GrimarkDuckManager? GrimarDucksManager { get => GetEntry<GrimarkDuckManager>(); set => SetEntry(value); }
    }
}

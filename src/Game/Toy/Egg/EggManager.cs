using System.Numerics;
using Engine.Scenes;
using KIV;

namespace KIV
{
    /// <summary>
    /// Spawns, lists and saves the eggs. Least form until the eggs' own work replaces it: the live
    /// egg list, the spawn test and regular eggs, and the saved map ("EM") it was loaded with,
    /// written back unchanged.
    /// </summary>
    internal partial class EggManager : Component, ISavable
    {
        private readonly KeptSavedMap m_saved = new();
        private readonly List<BaseEgg> m_eggs = [];

        public IReadOnlyList<BaseEgg> Eggs => m_eggs;

        public int EggCount => m_eggs.Count(e => e.IsAlive());

        public KeptSavedMap SavedMap => m_saved;

        /// <summary>Raised with each new egg.</summary>
        public event Action<BaseEgg>? OnEggSpawned;

        /// <summary>Raised with each egg that has hatched.</summary>
        public event Action<BaseEgg>? OnEggHatched;

        /// <summary>Tells the hatch listeners that <paramref name="egg"/> hatched (the egg's hatch calls it).</summary>
        internal void RaiseEggHatched(BaseEgg egg) => OnEggHatched?.Invoke(egg);

        protected override void Awake()
        {
            if (Game.GameContext.For(Host) is { } context)
                context.EggManager = this;
        }

        /// <summary>Some nest is available and ducks plus eggs are below the colony limit.</summary>
        public bool CanSpawnEgg()
        {
            Game.GameContext? context = Game.GameContext.For(Host);
            if (context?.NestManager is not { } nests || !nests.AnyNestAvailable())
                return false;
            int ducks = context.DuckManager?.DuckCount ?? 0;
            return ducks + m_eggs.Count < ToyManager.GetMaxDuckLimit();
        }

        /// <summary>A new regular egg at <paramref name="position"/> with the parents' genomes; ready at once when <paramref name="spawnReady"/>.</summary>
        public RegularEgg SpawnRegularEgg(Vector3 position, DuckDNA? mother, DuckDNA? father, bool spawnReady)
        {
            // under the manager, so an egg made while another scene is active lives with the colony
            var o = new SceneObject("Egg", Transform);
            o.Transform.Position = position;
            RegularEgg egg = o.Add<RegularEgg>();
            egg.Position = position;
            egg.Mother = egg.m_motherDNA = mother;
            egg.Father = egg.m_fatherDNA = father;
            egg.Ready = spawnReady;
            egg.m_rarity = GeneticsRun.For(Host).Parameters.GetEggRarity(mother, father);
            return Spawned(egg);
        }

        /// <summary>A clone egg of the genome.</summary>
        public BaseEgg SpawnCloneEgg(DuckDNA dna)
        {
            ArgumentNullException.ThrowIfNull(dna);
            BaseEgg egg = new SceneObject("Clone egg", Transform).Add<CloneEgg>();
            egg.GeneratedChild = DuckDNA.CreateCloneDNA(dna);
            return Spawned(egg);
        }

        private T Spawned<T>(T egg) where T : BaseEgg
        {
            m_eggs.Add(egg);
            OnEggSpawned?.Invoke(egg);
            return egg;
        }

        public void DeleteAllEggs() => m_eggs.Clear();

        public void Save(IDictionary<string, string> values, bool optimisedSave) => m_saved.Save(values, optimisedSave);

        public void Load(IReadOnlyDictionary<string, object?> values) => m_saved.Load(values);
    }
}

namespace Game
{
    internal sealed partial class GameContext
    {
        public EggManager? EggManager { get => GetEntry<EggManager>(); set => SetEntry(value); }
    }
}

using Engine.Assets;
using Engine.Scenes;
using KIV;

namespace KIV
{
    /// <summary>
    /// The duck registry. Least form until the colony's own work replaces it: the list of spawned
    /// ducks, the random partner the breeding asks for, and duck objects made for a load.
    /// </summary>
    internal sealed class DuckManager : Component
    {
        private readonly List<DuckV2> m_ducks = [];

        /// <summary>Every spawned duck, by index.</summary>
        public IReadOnlyList<DuckV2> DuckList => m_ducks;

        public int DuckCount => m_ducks.Count;

        /// <summary>Raised after a duck is spawned, moved or removed, and after all are deleted.</summary>
        public event Action? OnDuckMoved;

        /// <summary>Where random picks come from (the genetics' shared source unless set).</summary>
        public IRandomSource Random { get => m_random ?? GeneticsRun.Current.Random; set => m_random = value; }

        private IRandomSource? m_random;

        protected override void Awake()
        {
            if (Game.GameContext.For(Host) is { } context)
                context.DuckManager = this;
        }

        /// <summary>A new duck object in <paramref name="area"/> (no location), added to the list.</summary>
        public DuckV2 CreateDuckObject(int area)
        {
            var duck = new DuckV2(area);
            m_ducks.Add(duck);
            OnDuckMoved?.Invoke();
            return duck;
        }

        /// <summary>A duck of <paramref name="dna"/> in the main area.</summary>
        public DuckV2 SpawnDuck(DuckDNA? dna)
        {
            DuckV2 duck = CreateDuckObject(DuckMoveManager.MainArea);
            duck.DNA = dna;
            return duck;
        }

        /// <summary>A uniformly random duck of the list other than <paramref name="mother"/>; none when there is no other.</summary>
        public DuckV2? GetRandomPartnerDuck(DuckV2 mother)
        {
            int others = m_ducks.Count(d => !ReferenceEquals(d, mother));
            if (others == 0)
                return null;
            int pick = Random.Range(0, others);
            foreach (DuckV2 duck in m_ducks)
            {
                if (ReferenceEquals(duck, mother))
                    continue;
                if (pick-- == 0)
                    return duck;
            }
            return null;
        }

        /// <summary>Removes a duck from the list (moved into storage, or gone).</summary>
        public bool RemoveDuck(DuckV2 duck)
        {
            bool removed = m_ducks.Remove(duck);
            if (removed)
                OnDuckMoved?.Invoke();
            return removed;
        }

        /// <summary>Removes every duck.</summary>
        public void DeleteAllDucks()
        {
            m_ducks.Clear();
            OnDuckMoved?.Invoke();
        }
    }
}

namespace Game
{
    internal sealed partial class GameContext
    {
        public DuckManager? DuckManager { get => GetEntry<DuckManager>(); set => SetEntry(value); }
    }
}

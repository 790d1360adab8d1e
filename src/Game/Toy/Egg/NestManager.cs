using Engine.Scenes;
using KIV;

namespace KIV
{
    /// <summary>
    /// The nests of the colony in scene order. Least form until the nests' own work replaces it;
    /// an entry is none where the scene's nest is gone.
    /// </summary>
    internal class NestManager : Component
    {
        /// <summary>The scene's nests, in scene order.</summary>
        public List<Nest?> Nests { get; } = [];

        protected override void Awake()
        {
            if (Game.GameContext.For(Host) is { } context)
                context.NestManager = this;
        }

        public bool AnyNestAvailable() => Nests.Any(n => n is not null && n.IsAlive() && n.IsAvailable);

        public bool IsEmptyNest => AnyNestAvailable();

        /// <summary>The first available nest, or none.</summary>
        public Nest? GetAvailableNest() => Nests.FirstOrDefault(n => n is not null && n.IsAlive() && n.IsAvailable);

        public void AddNest(Nest nest)
        {
            if (!Nests.Contains(nest))
                Nests.Add(nest);
        }

        public void RemoveNest(Nest nest)
        {
            // the entry stays as none, so the saved entries keep their places
            int index = Nests.IndexOf(nest);
            if (index >= 0)
                Nests[index] = null;
        }

        /// <summary>The available nest nearest to the point (straight-line distance), or none.</summary>
        public Nest? GetClosestAvailableNest(System.Numerics.Vector3 position)
        {
            Nest? best = null;
            float bestDistance = float.MaxValue;
            foreach (Nest? nest in Nests)
            {
                if (nest is null || !nest.IsAlive() || !nest.IsAvailable)
                    continue;
                float d = System.Numerics.Vector3.DistanceSquared(nest.LayingPoint, position);
                if (d < bestDistance)
                    (best, bestDistance) = (nest, d);
            }
            return best;
        }

        public void AssignDuckToNest(DuckV2 duck, Nest nest)
        {
            ArgumentNullException.ThrowIfNull(duck);
            ArgumentNullException.ThrowIfNull(nest);
            duck.TargetNest = nest;
            nest.m_layingDuck = duck;
        }

        public void RemoveDuckFromNest(DuckV2 duck, Nest? nest)
        {
            ArgumentNullException.ThrowIfNull(duck);
            if (nest.IsAlive() && ReferenceEquals(nest!.m_layingDuck, duck))
                nest.m_layingDuck = null;
            duck.TargetNest = null;
        }

        public void ClearAllNests()
        {
            foreach (Nest? nest in Nests)
                nest?.ClearNest();
        }
    }
}

namespace Game
{
    internal sealed partial class GameContext
    {
        public NestManager? NestManager { get => GetEntry<NestManager>(); set => SetEntry(value); }
    }
}

using Engine.Scenes;
using KIV;

namespace KIV
{
    /// <summary>
    /// The nests of the colony in scene order. Least form until the nests' own work replaces it;
    /// an entry is none where the scene's nest is gone.
    /// </summary>
    internal sealed class NestManager : Component
    {
        /// <summary>The scene's nests, in scene order.</summary>
        public List<Nest?> Nests { get; } = [];

        protected override void Awake()
        {
            if (Game.GameContext.For(Host) is { } context)
                context.NestManager = this;
        }

        public bool AnyNestAvailable() => Nests.Any(n => n is not null && n.IsAvailable());

        /// <summary>The first available nest, or none.</summary>
        public Nest? GetAvailableNest() => Nests.FirstOrDefault(n => n is not null && n.IsAvailable());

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

using Engine.Scenes;
using KIV;

namespace KIV
{
    /// <summary>
    /// The store's offers (least form: what remote configuration feeds). <see cref="ValidSotWLTOs"/>
    /// are the set-of-the-week offer types that may be offered; the lamp offer's remote durations are
    /// read by <see cref="LampOfferRemoteConfig"/>, which the manager owns.
    /// </summary>
    internal sealed class OfferManager : Component
    {
        public List<SOTWLTOManager.OfferType> ValidSotWLTOs { get; } = [];

        public LampOfferRemoteConfig LampOfferRemoteConfig { get; } = new();

        protected override void Awake()
        {
            if (Game.GameContext.For(Host) is { } context)
                context.OfferManager = this;
        }
    }

    /// <summary>The set-of-the-week offers (least form: the offer types).</summary>
    internal sealed class SOTWLTOManager : Component
    {
        internal enum OfferType
        {
            EGGS = 0,
            DUCK = 1,
            SET = 2,
        }
    }
}

namespace Game
{
    internal sealed partial class GameContext
    {
        public OfferManager? OfferManager { get => GetEntry<OfferManager>(); set => SetEntry(value); }
    }
}

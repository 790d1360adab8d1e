using KIV;
namespace Game
{
    internal sealed partial class GameContext
    {
        public FTOButtonController? FTOButtonController { get => GetEntry<FTOButtonController>(); set => SetEntry(value); }

        /// <summary>The daily egg offer's remote values, once the egg offer manager made them.</summary>
        public EggOfferRemoteConfig? EggOfferRemoteConfig { get => GetEntry<EggOfferRemoteConfig>(); set => SetEntry(value); }
    }
}

using KIV;
namespace Game
{
    internal sealed partial class GameContext
    {
        public FTOButtonController? FTOButtonController { get => GetEntry<FTOButtonController>(); set => SetEntry(value); }
    }
}

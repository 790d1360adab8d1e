namespace Game;

internal sealed partial class GameContext
{
    /// <summary>The battle being played, through which every battle class reaches its driver.</summary>
    public KIV.PVPToyController? PVP_Toy { get => GetEntry<KIV.PVPToyController>(); set => SetEntry(value); }

    /// <summary>The battle's driver under its own name (the same object as <see cref="PVP_Toy"/>).</summary>
    public KIV.PVPToyController? PVPToyController { get => GetEntry<KIV.PVPToyController>(); set => SetEntry(value); }
}

namespace KIV;

/// <summary>
/// The first-time tutorial's steps in the tutorial data, in the order a new player meets them: the
/// welcome with the first egg, the hole's call to the pit, the pit, and the scripted first battle
/// that ends the new-player flow.
/// </summary>
internal static class FirstTimeTutorial
{
    public const string Welcome = "FTUE_Welcome";
    public const string HoleToPit = "FTUE_HoleToPit";
    public const string PitToBattle = "FTUE_PitToBattle";
    public const string FirstBattle = "FTUE_FirstBattle";

    public static readonly IReadOnlyList<string> Ids = [Welcome, HoleToPit, PitToBattle, FirstBattle];
}

namespace KIV;

/// <summary>What can take a battle duck back: its hand or the select spot it stands on.</summary>
internal interface IDuckHolder
{
    void OnReturnDuck(BattleDuck targetDuck);
}

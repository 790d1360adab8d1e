using KIV;

namespace Game;

internal sealed partial class GameContext
{
    /// <summary>
    /// Before a reboot loads another player's profile: the managers whose loads merge (the
    /// collection book, the set tiers) forget what they hold, so the new profile holds only its own.
    /// </summary>
    public void ResetMergingManagersForOtherProfile()
    {
        CollectionManager?.ResetForOtherProfile();
        SetTierManager?.ResetForOtherProfile();
    }
}

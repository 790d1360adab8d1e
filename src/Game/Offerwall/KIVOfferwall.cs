using Tarnwick.Core;

namespace KIV;

/// <summary>
/// The offerwall. Least form until its own work replaces it: a balance the player can claim (none on
/// the desktop, where no offer provider runs) and a connection test that finds no provider.
/// </summary>
internal sealed class KIVOfferwall : Singleton<KIVOfferwall>
{
    /// <summary>Currency earned on the offerwall and not claimed yet.</summary>
    public int m_offerwallBalance;

    /// <summary>Whether an offer provider answers (none on the desktop).</summary>
    public bool IsValid { get; private set; }

    /// <summary>Asks the offer provider whether it is reachable; the desktop has none.</summary>
    public void TestConnection() => IsValid = false;
}

namespace KIV;

/// <summary>Questions about two hands for a stat slot: the best duck, the ducks that win or tie. A
/// card's values are read from its active stats (estimated: under a previewed charm).</summary>
internal static class PVPHelper
{
    /// <summary>The first card with the largest estimated value above 0; none when no value is above 0.</summary>
    public static PVPDuckInfo? GetHighestDuckWithStat(IReadOnlyList<PVPDuckInfo> hand, PVPStatType slot)
    {
        ArgumentNullException.ThrowIfNull(hand);
        PVPDuckInfo? best = null;
        int high = 0;
        foreach (PVPDuckInfo card in hand)
        {
            int value = Estimated(card, slot);
            if (value > high)
            {
                high = value;
                best = card;
            }
        }
        return best;
    }

    /// <summary>Some card of <paramref name="hand"/> beats every card of <paramref name="otherHand"/> on estimates.</summary>
    public static bool HasBestDuck(IReadOnlyList<PVPDuckInfo> hand, IReadOnlyList<PVPDuckInfo> otherHand, PVPStatType slot)
    {
        ArgumentNullException.ThrowIfNull(hand);
        ArgumentNullException.ThrowIfNull(otherHand);
        int other = int.MinValue;
        foreach (PVPDuckInfo card in otherHand)
            other = Math.Max(other, Estimated(card, slot));
        foreach (PVPDuckInfo card in hand)
        {
            if (Estimated(card, slot) > other)
                return true;
        }
        return false;
    }

    /// <summary>The cards whose estimate beats the current value of every opposing card, by duck value ascending.</summary>
    public static List<PVPDuckInfo> ReturnsAllWinnerDucks(IReadOnlyList<PVPDuckInfo> hand, IReadOnlyList<PVPDuckInfo> otherHand, PVPStatType slot)
    {
        ArgumentNullException.ThrowIfNull(hand);
        ArgumentNullException.ThrowIfNull(otherHand);
        return [.. hand.Where(card => otherHand.All(o => Estimated(card, slot) > Current(o, slot))).OrderBy(DuckValue)];
    }

    /// <summary>The cards whose estimate equals the current value of every opposing card, by duck value ascending.</summary>
    public static List<PVPDuckInfo> ReturnsAllTieDucks(IReadOnlyList<PVPDuckInfo> hand, IReadOnlyList<PVPDuckInfo> otherHand, PVPStatType slot)
    {
        ArgumentNullException.ThrowIfNull(hand);
        ArgumentNullException.ThrowIfNull(otherHand);
        return [.. hand.Where(card => otherHand.All(o => Estimated(card, slot) == Current(o, slot))).OrderBy(DuckValue)];
    }

    /// <summary>The card beating the opponent's best current value by the smallest margin; else the
    /// lowest-valued card tying it; else none.</summary>
    public static PVPDuckInfo? ReturnsLowestValueWinner(IReadOnlyList<PVPDuckInfo> hand, IReadOnlyList<PVPDuckInfo> otherHand, PVPStatType slot)
    {
        ArgumentNullException.ThrowIfNull(hand);
        ArgumentNullException.ThrowIfNull(otherHand);
        int best = 0;
        foreach (PVPDuckInfo card in otherHand)
            best = Math.Max(best, Current(card, slot));
        PVPDuckInfo? winner = null;
        int margin = int.MaxValue;
        PVPDuckInfo? tie = null;
        float tieValue = float.MaxValue;
        foreach (PVPDuckInfo card in hand)
        {
            int value = Estimated(card, slot);
            if (value > best && value - best < margin)
            {
                margin = value - best;
                winner = card;
            }
            else if (value == best && DuckValue(card) < tieValue)
            {
                tieValue = DuckValue(card);
                tie = card;
            }
        }
        return winner ?? tie;
    }

    /// <summary>The card with the lowest duck value (the first on equal values).</summary>
    public static PVPDuckInfo? GetLowestValueDuck(IReadOnlyList<PVPDuckInfo> hand, PVPStatType slot)
    {
        ArgumentNullException.ThrowIfNull(hand);
        _ = slot;
        PVPDuckInfo? lowest = null;
        float low = float.MaxValue;
        foreach (PVPDuckInfo card in hand)
        {
            if (DuckValue(card) < low)
            {
                low = DuckValue(card);
                lowest = card;
            }
        }
        return lowest;
    }

    private static PVPStats StatsOf(PVPDuckInfo card) => card.m_activeStats ?? card.m_stats;

    private static int Estimated(PVPDuckInfo card, PVPStatType slot) => StatsOf(card).GetEstimatedStatValue(slot);

    private static int Current(PVPDuckInfo card, PVPStatType slot) => StatsOf(card).GetStatValue(slot);

    private static float DuckValue(PVPDuckInfo card) => StatsOf(card).GetDuckValue();
}

/*
 * Holds two authored lists, filled by PartCatalogue, and applies the swap list to a saved duck.
 * SwapDuckParts takes the duck's three part ids and accepts a swap only if the new part completes
 * the exact full duck the entry names. It returns the replacement save strings, and along the way
 * unlocks the new parts in the collection book and updates the completion of the swapped duck.
 */
using Game;
using Tarnwick.Logging;

namespace KIV;

/// <summary>The parts the collection book adds to the unlocked parts, and the part ids that changed.</summary>
internal sealed class UniquePartIdentifierDatabase
{
    public List<UniqueParts> m_allUniqueDuckParts = [];
    public List<DuckSwapIdentifier> m_partSwapList = [];

    /// <summary>
    /// Working state of a single SwapDuckParts call, cleared at its start so that a duck from an
    /// earlier call is not reported again.
    /// </summary>
    private DuckSetDatabase.FullDuckDefinition? m_swappedFullDuck;

    internal sealed class UniqueParts
    {
        public PartType DuckPartType;
        public List<string> TraitList = [];
    }

    internal sealed class DuckSwapIdentifier
    {
        public string GrimoireDuckId = string.Empty;
        public PartType DuckPartType;
        public string OldPartId = string.Empty;
        public string NewPartId = string.Empty;
    }

    /// <summary>
    /// The new (head, body, wing) compact save strings of a saved duck whose part ids changed;
    /// each none when that part was not swapped. Used by the save migration.
    /// </summary>
    public (string? head, string? body, string? wing) SwapDuckParts(string headID, string bodyID, string wingID)
    {
        m_swappedFullDuck = null;
        string? headResult = null, bodyResult = null, wingResult = null;
        GameContext? context = GameContext.Instance;
        CollectionManager? book = context?.CollectionManager;
        DuckPartPoolManager? pools = context?.DuckPartPoolManager;
        if (book is null || pools is null)
            return (null, null, null);

        // Order matters: an accepted swap overwrites the local id, so later entries are matched
        // against the duck as changed so far.
        for (int i = 0; i < m_partSwapList.Count; i++)
        {
            DuckSwapIdentifier entry = m_partSwapList[i];
            if (entry.OldPartId != headID && entry.OldPartId != wingID && entry.OldPartId != bodyID)
                continue;
            DuckSetDatabase.FullDuckDefinition? fullDuck = book.DuckSetDatabase.GetGrimoireDuckWithPart(entry.NewPartId);
            if (fullDuck is null || fullDuck.Id != entry.GrimoireDuckId)
                continue;
            VisualTrait? part = pools.GetTrait(entry.NewPartId);
            if (part is null)
            {
                Log.Info(LogID.PLAYER_PROFILE, "no Trait found for swap with ID: " + entry.NewPartId);
                continue;
            }

            // Compares instances, so the book must return the same definition object from both
            // lookups.
            bool Is(string h, string b, string w) => ReferenceEquals(book.GetDuckSetInfo(h, b, w).fullDuck, fullDuck);
            // A head may change together with the wing. If the duck needs both new parts, the new
            // head with the old wing matches nothing, so the head test also tries the next entry's
            // new part as the wing. Once the head is accepted, the wing entry passes with the
            // updated headID.
            bool holds = entry.DuckPartType switch
            {
                PartType.Wing => Is(headID, bodyID, entry.NewPartId),
                PartType.Body => Is(headID, entry.NewPartId, wingID),
                PartType.Head => Is(entry.NewPartId, bodyID, wingID)
                    || (i + 1 < m_partSwapList.Count && Is(entry.NewPartId, bodyID, m_partSwapList[i + 1].NewPartId)),
                _ => false,
            };
            if (!holds)
                continue;

            string saveString = part.GetPartSaveString(true);
            switch (entry.DuckPartType)
            {
                case PartType.Head: headResult = saveString; headID = entry.NewPartId; break;
                case PartType.Body: bodyResult = saveString; bodyID = entry.NewPartId; break;
                case PartType.Wing: wingResult = saveString; wingID = entry.NewPartId; break;
            }
            book.UnlockPartsByString(part.m_stringID, entry.DuckPartType, 0);
            m_swappedFullDuck = fullDuck;
        }

        // Runs once after the loop, with the duck of the last accepted swap, when all its new
        // parts are already unlocked.
        if (m_swappedFullDuck is not null)
            book.UpdateGrimoireDucksCompleted(m_swappedFullDuck.Id);
        return (headResult, bodyResult, wingResult);
    }
}

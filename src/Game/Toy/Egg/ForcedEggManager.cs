using Engine.Scenes;
using Game;

namespace KIV;

/// <summary>
/// The scripted early eggs: for some values of the duck id counter a fixed genome, with the slots
/// it marks as mutated. The scripted-eggs table itself grows with the eggs' own code; here the
/// rows are handed over by <see cref="SetForcedEgg"/>.
/// </summary>
internal class ForcedEggManager : Component
{
    /// <summary>The scripted egg of a duck index: its rarity (Unknown for none) and the parents it names.</summary>
    internal readonly record struct ForcedEggData(DuckDNA? MotherDuck, DuckDNA? FatherDuck, DuckRarity Rarity)
    {
        public static ForcedEggData None => new(null, null, DuckRarity.Unknown);
    }

    private readonly Dictionary<int, (DuckDNA dna, List<PartType> mutations)> m_rows = [];

    protected override void Awake()
    {
        if (GameContext.For(Host) is GameContext context)
            context.ForcedEggManager = this;
    }

    /// <summary>Scripts the genome of the duck made at that counter value, with the slots it marks as mutated.</summary>
    public void SetForcedEgg(int id, DuckDNA dna, params PartType[] mutations) => m_rows[id] = (dna, [.. mutations]);

    /// <summary>The scripted egg laid for that duck index. The scripted-eggs table grows with its own work; until then no index has a scripted egg.</summary>
    public ForcedEggData CheckForForcedEgg(int id)
    {
        _ = id;
        return ForcedEggData.None;
    }

    /// <summary>The scripted genome for that counter value, unless the scripted start ducks are switched off; none without a row.</summary>
    public DuckDNA? CheckForForcedDNA(int id)
    {
        if (!m_rows.TryGetValue(id, out var row))
            return null;
        if (GameContext.For(Host)?.RemoteConfigManager is RemoteConfigManager remote && remote.IsFeatureDisabled(FeatureFlag.SCRIPTED_FTUE_START_DUCKS))
            return null;
        return row.dna;
    }

    /// <summary>The slots (head, body, wing order) the scripted row marks as mutated; none without a row.</summary>
    public List<PartType> GetMutations(int id)
        => m_rows.TryGetValue(id, out var row) ? [.. new[] { PartType.Head, PartType.Body, PartType.Wing }.Where(row.mutations.Contains)] : [];
}

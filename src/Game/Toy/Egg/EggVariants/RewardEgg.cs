using System.Globalization;
using Game;
using Tarnwick.Logging;

namespace KIV;

/// <summary>
/// An egg granted with a finished genome (rewards, the daily calendar, offers, events): no row and
/// no incubation, so it is ready once its component starts, and is hatched through the reveal right
/// after it is granted. One still lying when the game closes is saved with its genome and hatches on
/// the next start, once the boot has claimed the unclaimed rewards.
/// </summary>
internal class RewardEgg : BaseEgg
{
    public const string GenomePrefix = "RE";

    public DuckDNA? m_duckDNA;
    protected Dictionary<string, object?>? m_loadValues;
    public DuckRarity m_rarity = DuckRarity.Common;

    public DuckDNA? Genome => m_duckDNA;

    public void Initialize(DuckDNA dna)
    {
        ArgumentNullException.ThrowIfNull(dna);
        m_duckDNA = dna;
        m_rarity = dna.StoredRarity;
        Init();
    }

    /// <summary>The rarity's look, the collaborators, the sprites and the lay animation; the timer is never started.</summary>
    protected void Init()
    {
        m_sprite = EggLooks.For(Host).Mapper.GetRegularEggSprite(m_rarity);
        InitializeDependancies();
        SetSprites();
        m_eggVisuals?.SetEggAnimationTrigger(s_layTrigger);
    }

    protected override float GetEggIncubationTime() => 0f;

    protected override DuckDNA? CalculateDNA() => m_duckDNA;

    protected override int GetANXEggRarity() => (int)m_rarity;

    public override string GetNameKey() => string.Format(CultureInfo.InvariantCulture, KIV.Localisation.GeneralKeys.DuckRarity, m_rarity.ToString().ToLowerInvariant());

    /// <summary>The look chosen when the egg was made (or, loaded, its genome's rarity's).</summary>
    public override EggSpriteSet? GetEggSprite() => m_sprite ?? EggLooks.For(Host).Mapper.GetRegularEggSprite(m_rarity);

    protected override void SaveData(IDictionary<string, string> values, bool optimisedSave)
    {
        if (m_duckDNA != null)
            m_duckDNA.Save(values, GenomePrefix, optimisedSave);
        else
            WriteKeptGenome(values);
    }

    /// <summary>A loaded egg saved before its hatch on load writes its kept genome back as it was.</summary>
    protected void WriteKeptGenome(IDictionary<string, string> values)
    {
        if (m_loadValues == null)
            return;
        foreach ((string key, object? value) in m_loadValues)
        {
            if (value != null && key.StartsWith(GenomePrefix, StringComparison.Ordinal))
                values[key] = SavedRecord.TextOf(value);
        }
    }

    /// <summary>Keeps the record and waits for the boot's claim of unclaimed rewards to hatch it.</summary>
    protected override bool LoadData(IReadOnlyDictionary<string, object?> values)
    {
        m_loadValues = new Dictionary<string, object?>(values, StringComparer.Ordinal);
        if (values.TryGetValue(GenomePrefix + "Rarity", out object? rarity) && rarity != null
            && int.TryParse(SavedRecord.TextOf(rarity), NumberStyles.Integer, CultureInfo.InvariantCulture, out int number) && Enum.IsDefined((DuckRarity)number))
            m_rarity = (DuckRarity)number;
        HatchAfterRewardClaim(HatchEggOnLoad);
        return true;
    }

    /// <summary>Reads the kept genome and hatches it; without one the egg stays, ready, with an error.</summary>
    protected virtual void HatchEggOnLoad()
    {
        if (m_loadValues == null || !m_loadValues.ContainsKey(GenomePrefix + "Head"))
        {
            Log.Error(LogID.BREEDING, "Tried to load Reward Egg but Reward Egg Data was not found");
            return;
        }
        m_duckDNA = EggGenomes.Read(m_loadValues, GenomePrefix, "Reward egg record");
        InitializeDependancies();
        Hatch();
    }
}

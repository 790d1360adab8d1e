using Engine.Scenes;
using System.Globalization;
using Engine.Hosting;
using Game;
using Tarnwick.Core;
using Tarnwick.UI.Flow;

namespace KIV;

/// <summary>
/// Eggs of one rarity as a reward item: the genomes are rolled when the item is made, each stamped
/// with the item's rarity, so a saved item keeps its ducks and its rarity. Claiming spawns a reward
/// egg per genome and lists those eggs for the reveal (<see cref="EggsToReward"/>, one list per run).
/// </summary>
internal class EggRewardData : RewardData
{
    public const string SaveKey = "REK";
    public const string DNAListKey = "DL";
    public const string DNAPrefix = "RewardDNA";

    public DuckRarity m_rarity;
    public List<DuckDNA> m_rewardDNA = [];

    /// <summary>An item without genomes (read from a record).</summary>
    public EggRewardData()
    {
    }

    /// <summary><paramref name="quantity"/> eggs whose parts are all of the rarity.</summary>
    public EggRewardData(DuckRarity rarity, int quantity)
    {
        m_rarity = rarity;
        for (int i = 0; i < quantity; i++)
            m_rewardDNA.Add(Stamped(DuckDNA.RandomDNAofRarity(rarity)));
    }

    /// <summary><paramref name="quantity"/> eggs of the rarity's number, each part's rarity drawn by the egg's weights.</summary>
    /// <exception cref="FormatException">The rarity is not a whole number.</exception>
    public EggRewardData(string rarity, int quantity)
    {
        m_rarity = (DuckRarity)int.Parse(rarity, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
        for (int i = 0; i < quantity; i++)
            m_rewardDNA.Add(Stamped(DuckDNA.RandomRewardEggDNA(m_rarity)));
    }

    private DuckDNA Stamped(DuckDNA dna)
    {
        dna.StoredRarity = m_rarity;
        return dna;
    }

    /// <summary>The eggs the last egg claims spawned, waiting for their reveal (this run's list).</summary>
    public static List<BaseEgg> EggsToReward => SharedEggs.For(EngineHost.Current).Eggs;

    public static bool ShouldRewardEggs => EggsToReward.Count > 0;

    public override string GetSaveKey() => SaveKey;

    public override REWARD_TYPE GetRewardType() => REWARD_TYPE.EGG;

    public override int GetQuantity() => m_rewardDNA.Count;

    /// <summary>Empties the shared list, then spawns a reward egg per genome (stamped with the rarity) and lists it.</summary>
    public override void ClaimRewardData()
    {
        List<BaseEgg> eggs = EggsToReward;
        eggs.Clear();
        EggManager? manager = GameContext.Instance?.EggManager;
        foreach (DuckDNA dna in m_rewardDNA)
        {
            dna.StoredRarity = m_rarity;
            if (manager != null)
                eggs.Add(manager.SpawnRewardEggGivenDNA(dna));
        }
    }

    /// <summary>The regular-egg look of the rarity.</summary>
    public virtual EggSpriteSet? GetEggSprite() => EggLooks.For(EngineHost.Current).Mapper.GetRegularEggSprite(m_rarity);

    /// <summary>The text key of the rarity's name.</summary>
    public virtual string GetEggRarity() => string.Format(CultureInfo.InvariantCulture, Localisation.GeneralKeys.DuckRarity, m_rarity.ToString().ToLowerInvariant());

    /// <summary>Opens the duck reveal with the listed eggs, then forgets them and the set-of-the-week purchase.</summary>
    public static void GoToEggReveal()
    {
        List<BaseEgg> eggs = EggsToReward;
        FlowManager.For(EngineHost.Current)?.Trigger(DuckRevealPopup.RevealTrigger, new DuckRevealPopup.EnterParams { EggList = [.. eggs] });
        ClearData();
    }

    /// <summary>Forgets the set-of-the-week purchase and the listed eggs.</summary>
    public static void ClearData()
    {
        GameContext.Instance?.SOTWLTOManager.OrNull()?.ClearPurchaseData();
        EggsToReward.Clear();
    }

    /// <summary>Every listed egg's hatch is reported with the source.</summary>
    public static void CreateEggANX(string? source)
    {
        foreach (BaseEgg egg in EggsToReward)
            egg.HatchedANXSource = source;
    }

    public override void SaveData(IDictionary<string, string> map)
    {
        if (m_rewardDNA.Count == 0)
            return;
        var texts = new List<object>(m_rewardDNA.Count);
        foreach (DuckDNA dna in m_rewardDNA)
        {
            var genome = new Dictionary<string, string>(StringComparer.Ordinal);
            dna.Save(genome, DNAPrefix, false);
            texts.Add(JSON.Serialise(genome));
        }
        map[DNAListKey] = JSON.Serialise(texts);
    }

    /// <exception cref="RewardRecordException">"DL" is not a list of genome objects, or a genome does not read.</exception>
    public override void Load(IReadOnlyDictionary<string, object?> map)
    {
        if (Text(map, DNAListKey) is not { } text)
            return;
        m_rewardDNA = [];
        if (text.Length == 0)
            return;
        if (SavedJson.ParseOrNull(text) is not List<object?> list)
            throw new RewardRecordException(DNAListKey, text);
        foreach (object? element in list)
        {
            var holder = new Dictionary<string, object?>(StringComparer.Ordinal) { [DNAListKey] = element };
            Dictionary<string, string> genome = ReadObject(holder, DNAListKey) ?? throw new RewardRecordException(DNAListKey, text);
            var dna = new DuckDNA();
            if (!dna.Load(genome, DNAPrefix))
                throw new RewardRecordException(DNAListKey, SavedRecord.TextOf(element));
            m_rewardDNA.Add(dna);
            m_rarity = dna.StoredRarity;
        }
    }

    /// <summary>The eggs of the egg claims, per run.</summary>
    private sealed class SharedEggs
    {
        public List<BaseEgg> Eggs { get; } = [];

        public static SharedEggs For(EngineHost host)
        {
            SharedEggs? shared = host.GetService<SharedEggs>();
            if (shared == null)
            {
                shared = new SharedEggs();
                host.SetService(shared);
            }
            return shared;
        }
    }
}

/// <summary>
/// Set-of-the-week eggs as a reward item: random ducks of the week's set, or its reserved best
/// duck. Claiming spawns spotlight reward eggs and adds them to the shared list (not emptied).
/// </summary>
internal sealed class SpecialEggRewardData : EggRewardData
{
    public new const string SaveKey = "RSE";
    public const string RARITY_KEY_SOTW = Localisation.DuckKeys.SpotlightEgg;

    /// <summary>An item without genomes (read from a record).</summary>
    public SpecialEggRewardData() => m_rarity = DuckRarity.Epic;

    public SpecialEggRewardData(SPECIAL_EGG eggType, int quantity)
        : this()
    {
        EggType = eggType;
        if (eggType == SPECIAL_EGG.SOTW_RAREST)
            CreateSOTWRarestEgg();
        else if (eggType == SPECIAL_EGG.SOTW_RANDOM)
            CreateSOTWEgg(quantity);
    }

    /// <exception cref="FormatException">The egg type is not a whole number.</exception>
    public SpecialEggRewardData(string eggType, int quantity)
        : this((SPECIAL_EGG)int.Parse(eggType, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture), quantity)
    {
    }

    public SPECIAL_EGG EggType { get; }

    public void CreateSOTWEgg(int quantity)
    {
        string setId = SetId();
        DuckDNA.RefreshPopTraits(setId);
        for (int i = 0; i < quantity; i++)
            m_rewardDNA.Add(DuckDNA.GetRandomDNAFromSet(setId));
    }

    public void CreateSOTWRarestEgg()
    {
        if (GameContext.Instance?.CollectionManager?.DuckSetDatabase.GetSetById(SetId())?.GetReservedBestDuck() is { } best)
            m_rewardDNA.Add(DuckDNA.GetDNAFromDuckDefinition(best));
    }

    private static string SetId() => GameContext.Instance?.SOTWLTOManager.OrNull()?.GetCachedLeaderboardSotwData() ?? string.Empty;

    public override string GetSaveKey() => SaveKey;

    public override REWARD_TYPE GetRewardType() => REWARD_TYPE.EGG_SOTW_RESERVED;

    public override void ClaimRewardData()
    {
        List<BaseEgg> eggs = EggsToReward;
        if (GameContext.Instance?.EggManager is not { } manager)
            return;
        foreach (DuckDNA dna in m_rewardDNA)
            eggs.Add(manager.SpawnSpotlightRewardEggGivenDNA(dna));
    }

    public override EggSpriteSet? GetEggSprite() => EggLooks.For(EngineHost.Current).Mapper.GetRewardEggSprite();

    public override string GetEggRarity() => RARITY_KEY_SOTW;
}

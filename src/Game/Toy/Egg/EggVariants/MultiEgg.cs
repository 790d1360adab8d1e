using System.Globalization;
using Engine.Scenes;
using Game;
using Tarnwick.Core;
using Tarnwick.Logging;

namespace KIV;

/// <summary>
/// The egg of a set offer: one genome per full duck of the set, in the set's order, hatched one duck
/// per <see cref="Hatch"/>; the call after the last duck ends the egg (counted once as hatched).
/// It never incubates, so it is ready once its component starts. One saved in between (the game
/// closed during the reveal) hatches its remaining ducks on the next start, as favourites.
/// </summary>
internal sealed class MultiEgg : BaseEgg
{
    public const string REWARD_POPUP_INFO_KEY = Localisation.DuckKeys.SpotlightEgg;

    public List<DuckDNA>? m_duckDNAList;
    public string m_setID = string.Empty;
    private Dictionary<string, object?>? m_loadValues;

    public string SetID => m_setID;

    /// <summary>The genomes still to hatch.</summary>
    public IReadOnlyList<DuckDNA> Genomes => m_duckDNAList ?? [];

    public override bool IsMultiEgg => true;

    public void Initialize(string ID)
    {
        ArgumentNullException.ThrowIfNull(ID);
        m_setID = ID;
        m_duckDNAList = [];
        InitializeDependancies();
        SetSprites();
        CalculateDNAList();
        m_eggVisuals?.SetEggAnimationTrigger(s_layTrigger);
    }

    private void CalculateDNAList()
    {
        if (GameContext.For(Host)?.CollectionManager?.DuckSetDatabase.GetSetById(m_setID) is DuckSetDatabase.DuckSet set)
        {
            foreach (DuckSetDatabase.FullDuckDefinition duck in set.DuckCombinations)
                m_duckDNAList!.Add(DuckDNA.GetDNAFromDuckDefinition(duck));
        }
        if (m_duckDNAList!.Count == 0)
            Utils.CrashReportError(LogID.KIV_LTO, string.Format(CultureInfo.InvariantCulture, "calculatedDNAList in reward egg was null | Set ID: {0}", m_setID));
    }

    /// <summary>The next duck of the list (tiers from the set tiers), or, with none left, the end of the egg and none.</summary>
    public override DuckV2? Hatch()
    {
        HatchInUI();
        GameContext? context = GameContext.For(Host);
        EggManager? manager = m_eggManager.IsAlive() ? m_eggManager : context?.EggManager;
        if (m_duckDNAList is not { Count: > 0 } list)
        {
            manager?.RemoveEgg(this);
            manager?.Egghatched(this);
            if (SceneObject != null)
                EngineObject.Destroy(SceneObject);
            return null;
        }
        DuckManager? ducks = context?.DuckManager;
        if (!ducks.IsAlive())
        {
            Log.Error(LogID.BREEDING, "A multi egg hatched without a duck manager; the egg stays");
            m_eggState = EggState.Ready;
            return null;
        }
        DuckDNA dna = list[0];
        list.RemoveAt(0);
        dna.CalculateAllPartTierQuality();
        DuckV2 duck = ducks.SpawnDuck(dna, this, Position);
        GeneratedChild = duck.DNA;
        duck.ToggleFavourite(AutoFave);
        context!.CollectionManager?.UpdateGrimoireDucksCompleted(duck);
        SendHatchedEvent(duck);
        return duck;
    }

    protected override float GetEggIncubationTime() => 0f;

    protected override DuckDNA? CalculateDNA() => null;

    protected override int GetANXEggRarity() => 0;

    public override string GetNameKey() => REWARD_POPUP_INFO_KEY;

    public override EggSpriteSet? GetEggSprite() => EggLooks.For(Host).Mapper.GetRewardEggSprite();

    /// <summary>"ME": the genomes left, each the JSON text of its record.</summary>
    protected override void SaveData(IDictionary<string, string> values, bool optimisedSave)
    {
        // loaded and not yet hatched: the kept genomes go back as they were
        if (m_duckDNAList == null && m_loadValues != null && m_loadValues.TryGetValue(ProfileConstants.MultiEggData, out object? kept) && kept != null)
        {
            values[ProfileConstants.MultiEggData] = SavedRecord.TextOf(kept);
            return;
        }
        var texts = new List<string>();
        foreach (DuckDNA dna in Genomes)
        {
            var record = new Dictionary<string, string>(StringComparer.Ordinal);
            dna.Save(record, true);
            texts.Add(JSON.Serialise(record));
        }
        values[ProfileConstants.MultiEggData] = Utils.SaveListToJSON(texts);
    }

    /// <summary>Keeps the record and waits for the boot's claim of unclaimed rewards to hatch it.</summary>
    protected override bool LoadData(IReadOnlyDictionary<string, object?> values)
    {
        m_loadValues = new Dictionary<string, object?>(values, StringComparer.Ordinal);
        HatchAfterRewardClaim(HatchEggOnLoad);
        return true;
    }

    /// <summary>Reads the kept genomes and hatches every one, as favourites, then forgets the cached set-of-the-week purchase.</summary>
    private void HatchEggOnLoad()
    {
        AutoFave = true;
        if (m_loadValues == null || !m_loadValues.TryGetValue(ProfileConstants.MultiEggData, out object? kept) || kept == null)
        {
            Log.Error(LogID.BREEDING, "Tried to load Multi Egg but Multi Egg Data was not found");
            return;
        }
        m_duckDNAList = [];
        string text = SavedRecord.TextOf(kept);
        if (text.Length == 0)
            return;
        foreach (string? genome in Utils.LoadListFromJSON(text, s => s))
        {
            if (string.IsNullOrEmpty(genome) || ParseObject(genome) is not Dictionary<string, object?> record)
            {
                Log.Warning(LogID.PLAYER_PROFILE, "Multi egg record: a genome is not a JSON object and is left out");
                continue;
            }
            var dna = new DuckDNA();
            if (dna.Load(EggGenomes.Texts(record)))
                m_duckDNAList.Add(dna);
            else
                Log.Warning(LogID.PLAYER_PROFILE, "Multi egg record: a genome does not load and is left out");
        }
        InitializeDependancies();
        while (Hatch() != null)
        {
        }
        if (SOTWLTOManager.Exists)
            SOTWLTOManager.Instance.ClearPurchaseData();
    }

    private static object? ParseObject(string text)
    {
        try
        {
            return JSON.Deserialise(text);
        }
        catch (JSONException)
        {
            return null;
        }
    }
}

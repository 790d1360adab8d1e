using Engine.Scenes;
using Game;
using Tarnwick.Logging;

namespace KIV;

// Stand-in for the egg component's hatching and looks, as far as the duck reveal popup needs them.
// The egg component's own work replaces every member of this file (delete the file when it lands).
internal abstract partial class BaseEgg
{
    /// <summary>The egg is breaking open (set by <see cref="HatchInUI"/>).</summary>
    public bool IsHatching { get; private set; }

    /// <summary>Raised after <see cref="PerformEggUpgrade"/> raised the egg's rarity.</summary>
    public event Action? OnRarityUpgraded;

    /// <summary>The hatched duck is made a favourite (reward eggs may set it).</summary>
    public bool AutoFavourite { get; set; }

    /// <summary>The egg's look: its tap sprites and the break pieces.</summary>
    public virtual EggSpriteSet GetEggSprite() => EggSpriteSet.ForLook(this switch
    {
        RegularEgg regular => regular.m_rarity.ToString(),
        PVPEgg => "Bronze",
        CloneEgg => "Clone",
        _ => "Reward",
    });

    /// <summary>The localisation key of the egg's name.</summary>
    public virtual string GetNameKey() => this is RegularEgg regular
        ? string.Format(System.Globalization.CultureInfo.InvariantCulture, Localisation.RevealKeys.EggName, regular.m_rarity.ToString().ToLowerInvariant())
        : string.Format(System.Globalization.CultureInfo.InvariantCulture, Localisation.RevealKeys.EggName, "special");

    /// <summary>The father's genome when <paramref name="isFather"/>, else the mother's; none when unknown.</summary>
    public virtual DuckDNA? GetParentDuckInfo(bool isFather) => isFather ? Father : Mother;

    /// <summary>A regular egg not upgraded yet, below the top rarity, with an upgrade price.</summary>
    public virtual bool CanUpgradeEgg() => this is RegularEgg { m_hasUpgraded: false } regular
        && regular.m_rarity is >= DuckRarity.Common and < DuckRarity.Exotic
        && GetUpgradeEggPCCost() > 0;

    /// <summary>The premium price of the rarity upgrade (0: none).</summary>
    public virtual int GetUpgradeEggPCCost() => this is RegularEgg regular ? regular.GetEggData()?.PCUpgradeCost ?? 0 : 0;

    /// <summary>Raises the egg's rarity by one, once, and tells the listeners.</summary>
    public virtual void PerformEggUpgrade()
    {
        if (!CanUpgradeEgg() || this is not RegularEgg regular)
            return;
        regular.m_rarity += 1;
        regular.m_hasUpgraded = true;
        RaiseRarityUpgraded();
    }

    protected void RaiseRarityUpgraded() => OnRarityUpgraded?.Invoke();

    /// <summary>The egg starts breaking: what the egg shown while the reveal plays its own hatch does.</summary>
    public virtual void HatchInUI()
    {
        IsHatching = true;
        Ready = true;
    }

    /// <summary>
    /// The egg becomes a duck: the genome is made, the duck is spawned at the egg's place (its
    /// new-duck event is raised inside), the book counts it, and the egg leaves its nest and the
    /// egg list. None when no genome can be made or there is no colony.
    /// </summary>
    public virtual DuckV2? Hatch()
    {
        HatchInUI();
        GameContext? context = GameContext.For(Host);
        DuckDNA? dna = this is RegularEgg regular ? regular.CalculateDNA() : GeneratedChild;
        if (dna is null || context?.DuckManager.OrNull() is not { } ducks)
        {
            Log.Warning(LogID.KIV_CORE, "Egg {0} hatched without a genome or a colony; no duck", SceneObject.Name);
            RemoveHatchedEgg(context);
            return null;
        }
        DuckV2 duck = ducks.SpawnDuck(dna, this, Position);
        if (AutoFavourite)
            duck.IsFavourite = true;
        context.CollectionManager?.UpdateGrimoireDucksCompleted(duck);
        RaiseHatched();
        RemoveHatchedEgg(context);
        return duck;
    }

    /// <summary>Takes the egg out of its nest and the egg list, tells the hatch listeners and destroys it.</summary>
    protected void RemoveHatchedEgg(GameContext? context)
    {
        if (context?.NestManager is { } nests)
        {
            foreach (Nest? nest in nests.Nests)
            {
                if (nest is not null && ReferenceEquals(nest.Egg, this))
                    nest.ClearNest();
            }
        }
        if (context?.EggManager.OrNull() is { } eggs)
            eggs.RemoveHatchedEgg(this);
        EngineObject.Destroy(SceneObject);
    }
}

/// <summary>An egg holding several genomes, one hatched per <see cref="BaseEgg.Hatch"/> (stand-in until the egg kinds land).</summary>
internal sealed class MultiEgg : BaseEgg
{
    public List<DuckDNA> Genomes { get; } = [];

    private int m_hatched;

    /// <summary>The next genome's duck; after the last, none (and the egg is removed).</summary>
    public override DuckV2? Hatch()
    {
        GameContext? context = GameContext.For(Host);
        if (m_hatched >= Genomes.Count || context?.DuckManager.OrNull() is not { } ducks)
        {
            RemoveHatchedEgg(context);
            return null;
        }
        HatchInUI();
        DuckV2 duck = ducks.SpawnDuck(Genomes[m_hatched++], this, Position);
        context.CollectionManager?.UpdateGrimoireDucksCompleted(duck);
        return duck;
    }
}

/// <summary>The sprite names of one egg look in the eggs bundle (stand-in until the egg visuals land).</summary>
internal sealed class EggSpriteSet
{
    public const string BundleName = "eggs";

    /// <summary>The tap sprites, intact egg first.</summary>
    public IReadOnlyList<string> TapSprites { get; init; } = [];

    public string Top { get; init; } = string.Empty;

    public string Bottom { get; init; } = string.Empty;

    public string ShardsLeft { get; init; } = string.Empty;

    public string ShardsRight { get; init; } = string.Empty;

    /// <summary>The set of a generated look ("Common", "Rare", ..., "Clone", "Reward").</summary>
    public static EggSpriteSet ForLook(string look)
    {
        string prefix = "egg_" + look.ToLowerInvariant() + "_";
        return new EggSpriteSet
        {
            TapSprites = [prefix + "lying", prefix + "tilt_left", prefix + "tilt_right"],
            Top = prefix + "cracked_top",
            Bottom = prefix + "cracked_bottom",
            ShardsLeft = prefix + "shards_left",
            ShardsRight = prefix + "shards_right",
        };
    }
}

internal partial class EggManager
{
    /// <summary>Takes a hatched egg out of the list and tells the hatch listeners.</summary>
    internal void RemoveHatchedEgg(BaseEgg egg)
    {
        if (m_eggs.Remove(egg))
            RaiseEggHatched(egg);
    }
}

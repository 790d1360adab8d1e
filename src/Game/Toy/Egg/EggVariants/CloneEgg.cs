namespace KIV;

/// <summary>An egg that hatches an exact copy of a duck (least form until the clone egg's own work).</summary>
internal sealed class CloneEgg : BaseEgg
{
    /// <summary>The copy to hatch is made now; the egg shows the clone look and is ready at once.</summary>
    public void Initialize(DuckDNA dna)
    {
        ArgumentNullException.ThrowIfNull(dna);
        GeneratedChild = DuckDNA.CreateCloneDNA(dna);
        m_autoSetTier = false;
        InitializeDependancies();
        SetSprites();
        StartIncubation(m_totalIncubationTime);
        m_eggVisuals?.SetEggAnimationTrigger(s_layTrigger);
    }

    public override EggSpriteSet? GetEggSprite() => EggLooks.For(Host).Mapper.GetCloneEggSprite();
}

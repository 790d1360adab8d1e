using Engine.Scenes;
using Game;

namespace KIV;

/// <summary>
/// A duck's portrait beside an egg (the reveal shows the egg's mother and father with two): the
/// genome drawn with its part tiers, and its quack when tapped.
/// </summary>
internal sealed class GachaDuckUI : Component
{
    public UIDuckImage? m_duckImage;
    public DuckDNA? m_duckInfo;

    /// <summary>Quacks played by taps so far.</summary>
    internal int Quacks { get; private set; }

    public void Init(DuckDNA dna)
    {
        ArgumentNullException.ThrowIfNull(dna);
        m_duckInfo = dna;
        if (!m_duckImage.IsAlive())
            return;
        m_duckImage.Initialize(dna);
        m_duckImage.InitializeTiers(dna.GetTierForPartType(PartType.Head), dna.GetTierForPartType(PartType.Body), dna.GetTierForPartType(PartType.Wing), DuckRarity.Unknown);
    }

    /// <summary>The portrait's tap: the duck's quack, with its quack type and pitch.</summary>
    public void OnTapped()
    {
        if (m_duckInfo is not { } dna)
            return;
        Quacks++;
        GameContext.For(Host)?.AudioManager.OrNull()?.PlayQuack(dna);
    }
}

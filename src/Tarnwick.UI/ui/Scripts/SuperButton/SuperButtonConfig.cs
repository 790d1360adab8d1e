using Tarnwick.Core;

namespace Tarnwick.UI;

/// <summary>
/// The visual layer templates every button that names this configuration draws from, in drawing
/// order (a later layer draws over an earlier one). Entries may be empty.
/// </summary>
internal sealed class SuperButtonConfig : AConfigAsset
{
    private readonly List<SuperButtonVisual?> m_sortedVisuals = new();

    public SuperButtonConfig()
    {
    }

    public SuperButtonConfig(IEnumerable<SuperButtonVisual?> sortedVisuals) => m_sortedVisuals.AddRange(sortedVisuals);

    /// <summary>The layer templates in drawing order.</summary>
    public List<SuperButtonVisual?> SortedVisuals => m_sortedVisuals;
}

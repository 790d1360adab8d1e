using System.Globalization;
using Engine.Scenes;
using Engine.UI;

namespace KIV;

/// <summary>One odds row: what can come out and its share, "{0:0.00}%".</summary>
internal sealed class SingleOddsUI : Component
{
    public Text? m_labelText;
    public Text? m_oddsText;

    public static string Percent(float percentage) => string.Format(CultureInfo.InvariantCulture, "{0:0.00}%", percentage);

    public void ShowPart(string charmID, float percentage)
    {
        if (m_labelText.IsAlive())
            m_labelText.text = charmID;
        if (m_oddsText.IsAlive())
            m_oddsText.text = Percent(percentage);
    }

    /// <summary>The part shown and its set's tier (a part row); none for other rows.</summary>
    internal (VisualTrait Part, int Tier)? Part { get; private set; }

    /// <summary>
    /// A duck part's row: its full duck's name and its share, 100 over the size of the pool it is
    /// drawn from, or without a pool 100 over the full ducks of the set of the week (0 with none).
    /// </summary>
    public void ShowPart(VisualTrait part, IReadOnlyCollection<VisualTrait>? pool, int tier)
    {
        ArgumentNullException.ThrowIfNull(part);
        Part = (part, tier);
        int ways = pool?.Count ?? Game.GameContext.For(Host)?.SOTWManager.OrNull()?.DuckSet?.DuckCombinations.Count ?? 0;
        string name = part.FullDuckDefinition?.Name is { Length: > 0 } key ? Tarnwick.UI.LocalisedTexts.Translate(key) : part.StringID;
        ShowPart(name, ways > 0 ? 100f / ways : 0f);
    }
}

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

/// <summary>
/// The store's odds list of one gacha (by reward kind, for the gacha odds popup): one row per pool entry with a chance of 1 or more, in pool order,
/// with its chance over the sum of all the pool's chances (entries below 1 included). Rows are
/// made from the template and kept for the next gacha.
/// </summary>
internal sealed class GachaOddsListView : Component
{
    public SingleOddsUI? m_itemTemplate;
    public RectTransform? m_rows;
    public float m_rowHeight = 56f;

    private readonly List<SingleOddsUI> m_made = [];

    internal IEnumerable<SingleOddsUI> ShownRows => m_made.Where(r => r.SceneObject.ActiveSelf);

    /// <summary>(label, percentage) of each shown entry of the gacha.</summary>
    public static List<(string Label, float Percentage)> Odds(GachaRewardBalancingData gacha)
    {
        ArgumentNullException.ThrowIfNull(gacha);
        float sum = gacha.Pool.Sum(e => (float)e.Chance);
        var odds = new List<(string, float)>();
        if (sum == 0f)
            return odds;
        foreach (SingleGachaRewardBalancing entry in gacha.Pool)
        {
            if (entry.Chance >= 1)
                odds.Add((Label(entry), entry.Chance / sum * 100f));
        }
        return odds;
    }

    private static string Label(SingleGachaRewardBalancing entry) => entry.Type switch
    {
        REWARD_TYPE.PC => Tarnwick.UI.LocalisedTexts.Translate(KIV.Localisation.StoreKeys.OddsPremium),
        REWARD_TYPE.SC => Tarnwick.UI.LocalisedTexts.Translate(KIV.Localisation.StoreKeys.OddsSoft),
        REWARD_TYPE.CHARM_PARTS => Tarnwick.UI.LocalisedTexts.Translate(KIV.Localisation.StoreKeys.OddsCharmParts),
        _ => entry.Type.ToString(),
    };

    public void Show(GachaRewardBalancingData gacha)
    {
        List<(string Label, float Percentage)> odds = Odds(gacha);
        if (!m_itemTemplate.IsAlive() || m_rows is not { } rowsParent || !rowsParent.SceneObject.IsAlive())
            return;
        m_itemTemplate.SceneObject.SetActive(false);
        for (int i = 0; i < odds.Count; i++)
        {
            if (i >= m_made.Count)
                m_made.Add(SceneObject.Clone(m_itemTemplate, rowsParent));
            SingleOddsUI row = m_made[i];
            row.SceneObject.SetActive(true);
            if (row.Transform is RectTransform rt)
                rt.AnchoredPosition = new System.Numerics.Vector2(0f, -i * m_rowHeight);
            row.ShowPart(odds[i].Label, odds[i].Percentage);
        }
        for (int i = odds.Count; i < m_made.Count; i++)
            m_made[i].SceneObject.SetActive(false);
    }

    public void Hide()
    {
        foreach (SingleOddsUI row in m_made)
            row.SceneObject.SetActive(false);
    }
}

using Engine.Scenes;
using Engine.UI;
using Game;
using Tarnwick.Store;
using Tarnwick.UI;

namespace KIV;

/// <summary>
/// The part odds of one part type: with no ids, one row without a pool for each part of the type
/// that is in the set of the week; with ids, the parts of the type among them form the pool and
/// each gets a row with that pool and its set's tier. Rows are made from the template and kept.
/// </summary>
internal sealed class GachaOddsInfoView : Component, IInformationView<(PartType Type, HashSet<int> Ids)>
{
    public SingleOddsUI? m_itemTemplate;
    public Transform? m_container;

    private readonly List<SingleOddsUI> m_rows = [];

    public IEnumerable<SingleOddsUI> ShownRows => m_rows.Where(r => r.SceneObject.ActiveSelf);

    public void Show((PartType Type, HashSet<int> Ids) value)
    {
        GameContext? context = GameContext.For(Host);
        VisualTraitPool? pool = value.Type is PartType.Head or PartType.Body or PartType.Wing
            ? context?.DuckPartPoolManager.OrNull()?.GetPoolForType(value.Type)
            : null;
        var rows = new List<(VisualTrait Part, List<VisualTrait>? Pool, int Tier)>();
        if (pool != null && (value.Ids?.Count ?? 0) == 0)
        {
            SOTWManager? sotw = context?.SOTWManager.OrNull();
            foreach (VisualTrait part in pool.m_traits)
            {
                if (sotw?.PartIsInSOTW(part.StringID, false) == true)
                    rows.Add((part, null, 0));
            }
        }
        else if (pool != null)
        {
            List<VisualTrait> shown = [.. pool.m_traits.Where(t => value.Ids!.Contains(t.IndexID))];
            foreach (VisualTrait part in shown)
                rows.Add((part, shown, context?.SetTierManager?.GetTierForPart(part.StringID) ?? 0));
        }
        PartRows.Fill(m_rows, m_itemTemplate, m_container, rows);
    }
}

/// <summary>
/// The head odds of a store egg offer, worked out once until the view is next disabled: the duo
/// offer's parts come from the settings' sets, the trio offer's from the current offer's sets and
/// parts; any other product has none. One row per part with the shown pool and the part's tier.
/// </summary>
internal sealed class PartOddsInformationView : Component, IInformationView<StoreProduct>
{
    public const string DuoProduct = "duo_egg_offer";
    public const string TrioProduct = "trio_egg_offer";

    public SingleOddsUI? m_itemTemplate;
    public Transform? m_container;

    private readonly List<SingleOddsUI> m_rows = [];
    private bool m_initialized;

    public IEnumerable<SingleOddsUI> ShownRows => m_rows.Where(r => r.SceneObject.ActiveSelf);

    protected override void OnDisable() => m_initialized = false;

    public void Show(StoreProduct value)
    {
        ArgumentNullException.ThrowIfNull(value);
        if (m_initialized)
            return;
        m_initialized = true;
        GameContext? context = GameContext.For(Host);
        EggOfferManager? offers = context?.EggOfferManager.OrNull();
        List<string> parts = value.Id switch
        {
            DuoProduct => offers?.GetPartsForOffer(SetIds(context?.BalancingManager?.Settings.CurrentVersion.EggOfferSettings?.SetsForDuo), false) ?? [],
            TrioProduct when offers?.m_eggOfferData is { } offer => offers.GetPartsForOffer(offer.m_setIDs, true),
            _ => [],
        };
        ShowParts(parts, PartType.Head);
    }

    /// <summary>Rows for the parts of the type among the ids: the pool is those parts, each with its set's tier.</summary>
    public void ShowParts(IReadOnlyCollection<string> parts, PartType type)
    {
        ArgumentNullException.ThrowIfNull(parts);
        GameContext? context = GameContext.For(Host);
        VisualTraitPool? pool = context?.DuckPartPoolManager.OrNull()?.GetPoolForType(type);
        List<VisualTrait> shown = pool == null ? [] : [.. pool.m_traits.Where(t => parts.Contains(t.StringID))];
        PartRows.Fill(m_rows, m_itemTemplate, m_container, [.. shown.Select(p => (p, (List<VisualTrait>?)shown, context?.SetTierManager?.GetTierForPart(p.StringID) ?? 0))]);
    }

    private static List<string> SetIds(string? sets) =>
        [.. (sets ?? string.Empty).Split(':', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)];
}

internal static class PartRows
{
    /// <summary>Shows one row per part, made from the template under the container when there are too few; the rest hidden.</summary>
    public static void Fill(List<SingleOddsUI> made, SingleOddsUI? template, Transform? container, List<(VisualTrait Part, List<VisualTrait>? Pool, int Tier)> rows)
    {
        for (int i = 0; i < rows.Count; i++)
        {
            if (i == made.Count)
            {
                if (!template.IsAlive())
                    break;
                template.SceneObject.SetActive(false);
                made.Add(SceneObject.Clone(template, container ?? template.Transform.Parent));
            }
            made[i].SceneObject.SetActive(true);
            made[i].ShowPart(rows[i].Part, rows[i].Pool, rows[i].Tier);
        }
        for (int i = rows.Count; i < made.Count; i++)
            made[i].SceneObject.SetActive(false);
    }
}

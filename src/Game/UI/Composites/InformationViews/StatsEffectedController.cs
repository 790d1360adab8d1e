using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using Game;
using Tarnwick.UI;

namespace KIV;

/// <summary>One entry of a building's list of battle stats: the stat name's icon and name; tapping opens its tooltip.</summary>
internal sealed class StatIcon : Component
{
    public Image? m_image;
    public LocaliseSmartText? m_text;
    public ToolTipPopupBehaviour? m_popupBehaviour;

    public string Key { get; private set; } = string.Empty;

    public void Init((Sprite? Sprite, string Key) stat)
    {
        if (m_image != null)
            m_image.Sprite = stat.Sprite;
        Key = stat.Key;
        m_text?.SetText(stat.Key);
    }

    public void ShowToolTip() => m_popupBehaviour?.ShowToolTip();
}

/// <summary>
/// The building popup's list of the battle stats a building raises: the names bound to the slot the
/// building feeds (body B, mind A, spirit C), and for the temple the first names of slot A with a line
/// counting the names not listed. Hidden for the bonus wheel and for a building not built yet.
/// </summary>
internal sealed class StatsEffectedController : Component, IInformationView<UpgradableBuildingData>
{
    public List<StatIcon> m_icons = [];
    public int m_templeStatsDisplayCount = -1;
    public Transform? m_transform;
    public LocaliseSmartText? m_statsText;
    /// <summary>Makes another entry like the first one under the list (the entry template).</summary>
    public Func<Transform, StatIcon>? m_iconTemplate;
    /// <summary>The renamer whose bindings are listed (none: the toy manager's).</summary>
    public StatRenamer? m_statRenamer;

    public void Show(UpgradableBuildingData value)
    {
        ArgumentNullException.ThrowIfNull(value);
        GameContext? context = GameContext.For(Host);
        UpgradableBuildingData current = context?.UpgradeableBuildingManager?.GetData(value.BuildingID) ?? value;
        StatRenamer? renamer = m_statRenamer ?? context?.ToyManager?.m_statRenamer;
        if (current.BuildingID == UpgraedableBuildingID.BonusWheel || current.BuildingLevel < 1 || renamer == null)
        {
            SceneObject.SetActive(false);
            return;
        }
        SceneObject.SetActive(true);
        switch (current.BuildingID)
        {
            case UpgraedableBuildingID.PVP_Body_Mid:
                Fill(renamer.GetAllStatsOfType(PVPStatType.B));
                break;
            case UpgraedableBuildingID.PVP_Mind_Top:
                Fill(renamer.GetAllStatsOfType(PVPStatType.A));
                break;
            case UpgraedableBuildingID.PVP_Spirit_Bot:
                Fill(renamer.GetAllStatsOfType(PVPStatType.C));
                break;
            case UpgraedableBuildingID.Temple:
                Temple(renamer);
                break;
        }
    }

    private void Fill(List<(Sprite? Sprite, string Key)> stats)
    {
        EngineUtils.SetActiveSafe(m_statsText?.SceneObject, false);
        Entries(stats, stats.Count);
    }

    private void Temple(StatRenamer renamer)
    {
        List<(Sprite? Sprite, string Key)> stats = renamer.GetAllStatsOfType(PVPStatType.A);
        int shown = Math.Max(0, Math.Min(m_templeStatsDisplayCount, stats.Count));
        if (m_statsText != null)
        {
            m_statsText.SceneObject.SetActive(true);
            m_statsText.UpdateParameters(renamer.GetListOfValidStats().Count - m_templeStatsDisplayCount);
        }
        Entries(stats, shown);
    }

    /// <summary>Entry i shows pair i for the first <paramref name="count"/> pairs, copies of the first entry added as needed; the rest are hidden.</summary>
    private void Entries(List<(Sprite? Sprite, string Key)> stats, int count)
    {
        while (m_icons.Count < count && m_iconTemplate != null)
            m_icons.Add(m_iconTemplate(m_transform ?? Transform));
        for (int i = 0; i < m_icons.Count; i++)
        {
            bool shown = i < count;
            m_icons[i].SceneObject.SetActive(shown);
            if (shown)
                m_icons[i].Init(stats[i]);
        }
    }

    /// <summary>The temple line's count parameter shown last (for tests).</summary>
    public object? CountParameter => m_statsText?.Parameters is { Length: > 0 } p ? p[0] : null;
}

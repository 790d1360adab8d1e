#if DEBUG
using System.Globalization;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using Game;

namespace KIV;

/// <summary>
/// The developer page for buildings: a choice of building, a label with its level and four yellow
/// buttons that reset, max, lower or raise that level within 0 and the building's top level from
/// the building-levels table. Developer builds only.
/// </summary>
internal sealed class DebugBuildingMenu : Component
{
    public static readonly Color ButtonColour = new(1f, 0.92156863f, 0.015686275f, 1f);

    public List<string> m_options = [];
    public UpgraedableBuildingID m_currentBuildingID = UpgraedableBuildingID.BonusWheel;
    public Text? m_currentLevelText;
    public int m_maxLevel;
    public Transform? m_layout;
    public KIVButton? m_groupedButtonTemplate;
    public List<KIVButton> m_buttons = [];

    /// <summary>The buildings offered, in the enumeration's order, without "UNKNOWN".</summary>
    internal static IReadOnlyList<UpgraedableBuildingID> Buildings { get; } =
        Enum.GetValues<UpgraedableBuildingID>().Where(id => id != UpgraedableBuildingID.UNKNOWN).ToArray();

    private UpgradeableBuildingManager? Manager => GameContext.For(Host)?.UpgradeableBuildingManager;

    protected override void Start()
    {
        m_options = Buildings.Select(id => id.ToString()).ToList();
        if (m_groupedButtonTemplate.IsAlive() && m_buttons.Count == 0)
        {
            MakeButton("Reset to 0", ResetLevel);
            MakeButton("Max Level", MaxLevel);
            MakeButton("Decrement Level", DecrementLevel);
            MakeButton("Increment Level", IncrementLevel);
            m_groupedButtonTemplate!.SceneObject.SetActive(false);
        }
        OnBuildingChosen(Math.Max(0, Buildings.ToList().IndexOf(m_currentBuildingID)));
    }

    private void MakeButton(string label, Action pressed)
    {
        KIVButton button = SceneObject.Clone(m_groupedButtonTemplate!, m_layout ?? m_groupedButtonTemplate!.Transform.Parent);
        button.SceneObject.SetActive(true);
        if (button.SceneObject.GetInChildren<Text>() is { } text)
            text.text = label;
        if (button.SceneObject.Get<Image>() is { } image)
            image.Color = ButtonColour;
        button.OnClick.AddListener(pressed);
        m_buttons.Add(button);
    }

    /// <summary>The choice's handler: the building at that place of the list.</summary>
    public void OnBuildingChosen(int index)
    {
        if (index < 0 || index >= Buildings.Count)
            return;
        m_currentBuildingID = Buildings[index];
        m_maxLevel = GameContext.For(Host)?.BalancingManager?.Get<BuildingLevelingBalancingData>()?.GetMaxLevel(m_currentBuildingID) ?? 0;
        RefreshLabel();
    }

    public int CurrentLevel => Manager?.GetData(m_currentBuildingID).BuildingLevel ?? 0;

    public void ResetLevel() => SetLevel(0);

    public void MaxLevel() => SetLevel(m_maxLevel);

    public void DecrementLevel() => SetLevel(CurrentLevel - 1);

    public void IncrementLevel() => SetLevel(CurrentLevel + 1);

    private void SetLevel(int level)
    {
        Manager?.ForceBuildingLevel(m_currentBuildingID, Math.Clamp(level, 0, Math.Max(0, m_maxLevel)));
        RefreshLabel();
    }

    private void RefreshLabel()
    {
        if (m_currentLevelText.IsAlive())
            m_currentLevelText!.text = string.Format(CultureInfo.InvariantCulture, "{0}: {1}", m_currentBuildingID, CurrentLevel);
    }
}
#endif

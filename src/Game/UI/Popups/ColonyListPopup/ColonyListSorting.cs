/*
 * Keeps the colony list's order and applies it to the popup's ducks. A press on an order button
 * reaches the group through SortingButtonPressed, and the direction button through
 * AscendingButtonPressed. Both change the shared data and then call Refresh, which updates the
 * controls, sorts the popup's own list in place, reverses it when descending, and has the popup
 * redraw. The comparisons are therefore written for the ascending direction, and the reversal
 * gives the order the player sees by default.
 */
using Engine.Audio;
using Engine.Input;
using Engine.Scenes;
using Game;
using KIV.UI.Popups.Components;
using Tarnwick.UI;

namespace KIV.UI.Popups;

/// <summary>The orders of the colony list.</summary>
internal enum SortingType
{
    Newest = 0,
    Name = 1,
    RarityOverall = 2,
    RarityHead = 3,
    RarityBody = 4,
    RarityWing = 5,
}

/// <summary>The list's current order and direction (newest, descending, at first).</summary>
internal sealed class ColonyListSortingData
{
    public SortingType CurrentSortingType { get; set; } = SortingType.Newest;

    public bool Ascending { get; set; }
}

/// <summary>
/// The colony list's sorting controls: the header button with the current order's name and a
/// dropdown of orders, the direction button, and the comparisons. The sort is not stable. With the
/// default descending direction the sorted list is reversed: newest first, names ascending, the
/// strongest first, the rarest part first.
/// </summary>
internal sealed class ColonyListSortingGroup : Component
{
    public const string PressSound = "event:/UI/Buttons/ButtonPress01";
    public const string ReleaseSound = "event:/UI/Buttons/ButtonRelease01";

    public List<ColonyListSortingButton> m_buttons = [];
    public ColonyListPopup? m_popup;
    public LocaliseText? m_sortButtonText;
    public SceneObject? m_sortDropdown;
    public SceneObject? m_sortAscendingIcon;
    public SceneObject? m_sortDescendingIcon;

    /// <summary>
    /// Whether the dropdown was open when the mouse button last went down, not whether it is open
    /// now.
    /// </summary>
    private bool m_isOpen;

    public ColonyListSortingData Data { get; } = new();

    /// <summary>Scores a duck for the overall order (the battle stats table's average power of its parts' rarities).</summary>
    public Func<DuckV2, int>? PowerOf { get; set; }

    protected override void Awake()
    {
        if (m_sortDropdown.IsAlive())
        {
            var found = new List<ColonyListSortingButton>();
            m_sortDropdown.GetAllInChildren(found, includeInactive: true);
            // The wired list is replaced only if the dropdown really holds buttons, so an empty
            // dropdown keeps what was set from outside.
            if (found.Count > 0)
                m_buttons = found;
            m_sortDropdown.SetActive(false);
        }
    }

    // a release anywhere closes an open dropdown
    protected override void Update()
    {
        InputSystem pointer = Engine.Input.Input.For(Host);
        // Remembering the state at the press lets the click that opens the dropdown leave it open.
        // Pressed while closed, the flag is false and the release is ignored; pressed while open,
        // it is true and the release closes it.
        if (pointer.GetMouseButtonDown(MouseButton.Left))
            m_isOpen = m_sortDropdown.IsAlive() && m_sortDropdown.ActiveSelf;
        if (pointer.GetMouseButtonUp(MouseButton.Left) && m_isOpen)
        {
            m_sortDropdown?.SetActive(false);
            m_isOpen = false;
        }
    }

    public void OnSortButtonPressed()
    {
        if (m_sortDropdown.IsAlive())
            m_sortDropdown.SetActive(!m_sortDropdown.ActiveSelf);
    }

    public void Initialize(List<ColonyListItem> rows)
    {
        _ = rows;
        // Sets the caption and closes the dropdown but sorts nothing; the list is ordered only by
        // Refresh. If no button matches the current order, the caption stays as it was.
        if (m_buttons.FirstOrDefault(b => b.IsAlive() && b.SortingType == Data.CurrentSortingType) is { } current)
            m_sortButtonText?.SetText(current.ButtonTextKey);
        m_sortDropdown?.SetActive(false);
    }

    public void SortingButtonPressed(ColonyListSortingButton button, bool forceUpdate)
    {
        ArgumentNullException.ThrowIfNull(button);
        // Choosing the current order again does nothing, which spares a sort and a redraw, unless
        // the caller forces it.
        if (button.SortingType == Data.CurrentSortingType && !forceUpdate)
            return;
        Data.CurrentSortingType = button.SortingType;
        m_sortButtonText?.SetText(button.ButtonTextKey);
        Refresh();
    }

    public void AscendingButtonPressed()
    {
        Data.Ascending = !Data.Ascending;
        // Without an audio manager the direction still changes, only silently.
        if (GameContext.For(Host)?.AudioManager.OrNull() is { } audio)
        {
            audio.PlayOneShot(PressSound, System.Numerics.Vector3.Zero);
            audio.PlayOneShot(ReleaseSound, System.Numerics.Vector3.Zero);
        }
        Refresh();
    }

    public void Refresh()
    {
        foreach (ColonyListSortingButton button in m_buttons)
            button.OrNull()?.Show(Data);
        if (m_sortAscendingIcon.IsAlive())
            m_sortAscendingIcon.SetActive(Data.Ascending);
        if (m_sortDescendingIcon.IsAlive())
            m_sortDescendingIcon.SetActive(!Data.Ascending);
        // Without a popup only the buttons and arrows are brought up to date.
        if (m_popup is not ColonyListPopup popup)
            return;
        // Works on the popup's own list, so its order changes for every user of that list. IDs 5,
        // 9, 3 sort to 3, 5, 9, and the reversal makes them 9, 5, 3.
        Sort(popup.CurrentDucks);
        if (!Data.Ascending)
            popup.CurrentDucks.Reverse();
        popup.RefreshUI();
        popup.RefreshDuckItems(popup.CurrentDucks);
    }

    /// <summary>Orders the ducks by the current order's comparison (unknown orders leave them as they are).</summary>
    public void Sort(List<DuckV2> ducks)
    {
        ArgumentNullException.ThrowIfNull(ducks);
        Comparison<DuckV2>? comparison = Data.CurrentSortingType switch
        {
            SortingType.Newest => SortByNewest,
            SortingType.Name => SortByName,
            SortingType.RarityOverall => SortByOverallRarity,
            SortingType.RarityHead => SortByHeadRarity,
            SortingType.RarityBody => SortByBodyRarity,
            SortingType.RarityWing => SortByWingRarity,
            _ => null,
        };
        // List.Sort may swap ducks that compare as equal, so ties have no fixed order.
        if (comparison != null)
            ducks.Sort(comparison);
    }

    /// <summary>
    /// A higher ID counts as newer: for 7 and 4 the result is 3, which puts 7 later, and first
    /// after the reversal.
    /// </summary>
    public static int SortByNewest(DuckV2 x, DuckV2 y) => x.ID - y.ID;

    /// <summary>
    /// Negated so that the default reversal gives A to Z. The comparison is by character code, so
    /// capitals come before small letters.
    /// </summary>
    public static int SortByName(DuckV2 x, DuckV2 y) => -string.CompareOrdinal(x.DuckNameForDisplay, y.DuckNameForDisplay);

    public int SortByOverallRarity(DuckV2 x, DuckV2 y) => Power(x) - Power(y);

    public static int SortByHeadRarity(DuckV2 x, DuckV2 y) => SortByPartType(x.DNA?.HeadTrait, y.DNA?.HeadTrait);

    public static int SortByBodyRarity(DuckV2 x, DuckV2 y) => SortByPartType(x.DNA?.BodyTrait, y.DNA?.BodyTrait);

    public static int SortByWingRarity(DuckV2 x, DuckV2 y) => SortByPartType(x.DNA?.WingTrait, y.DNA?.WingTrait);

    /// <summary>Rarity first, then the part's index (a missing part counts as Common index -1).</summary>
    public static int SortByPartType(VisualTrait? x, VisualTrait? y)
    {
        // The index matters only between equal rarities. A Common part with index 0 against a
        // missing part gives 0 - (-1) = 1, so the missing one ranks lower.
        int rarity = (int)(x?.Rarity ?? DuckRarity.Common) - (int)(y?.Rarity ?? DuckRarity.Common);
        return rarity != 0 ? rarity : (x?.IndexID ?? -1) - (y?.IndexID ?? -1);
    }

    private int Power(DuckV2 duck)
    {
        // A function set from outside replaces the table entirely, even for ducks without DNA.
        if (PowerOf != null)
            return PowerOf(duck);
        DuckDNA? dna = duck.DNA;
        PVPStatsBalancingData? stats = GameContext.For(Host)?.BalancingManager?.Get<PVPStatsBalancingData>();
        // With no stats table every duck scores 0 and the overall order says nothing about them.
        if (dna == null || stats == null)
            return 0;
        // The order is head, wing, body. All three have the same type, so the compiler wouldn't
        // notice a swap.
        return stats.GetRarityAveragePower(Rarity(dna.HeadTrait), Rarity(dna.WingTrait), Rarity(dna.BodyTrait));
    }

    private static DuckRarity Rarity(VisualTrait? part) => part?.Rarity ?? DuckRarity.Common;
}

/// <summary>One order of the dropdown.</summary>
internal sealed class ColonyListSortingButton : Component
{
    public SortingType m_sortingType;
    public SceneObject? m_activeContent;
    public LocaliseText? m_text;
    public string m_textKey = string.Empty;

    private ColonyListSortingGroup? m_sortingGroup;

    public SortingType SortingType => m_sortingType;

    public string ButtonTextKey => m_textKey;

    protected override void Awake() => m_sortingGroup = FindGroup();

    public void Show(ColonyListSortingData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (m_activeContent.IsAlive())
            m_activeContent.SetActive(data.CurrentSortingType == m_sortingType);
    }

    /// <summary>
    /// Searches again if the group wasn't found in Awake or is no longer alive. With no group the
    /// press is ignored.
    /// </summary>
    public void OnButtonPressed() => (m_sortingGroup.OrNull() ?? FindGroup())?.SortingButtonPressed(this, false);

    private ColonyListSortingGroup? FindGroup()
    {
        // Starts at the button's own object and climbs to the root, so the nearest group wins.
        for (Transform? t = Transform; t != null; t = t.Parent)
        {
            if (t.SceneObject.Get<ColonyListSortingGroup>() is { } group)
                return group;
        }
        return null;
    }
}

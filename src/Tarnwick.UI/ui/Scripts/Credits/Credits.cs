/*
 * Feeds a grouped grid with credits cells. Awake turns the credits data into a list of categories,
 * makes this component the grid's provider and hooks the loop event of an auto-looping view. After
 * that the grid drives the code: it passes a group index, which is a position in the category
 * list, and a cell index, which the category maps to a cell type and an item. The template, size
 * and update methods share that mapping, so they agree on what each cell is.
 */
using Engine.Scenes;
using Tarnwick.Logging;

namespace Tarnwick.UI.Credits;

/// <summary>
/// The rolling credits: the provider of a grouped grid (normally on an auto-scrolling looping view)
/// built from the credits asset as categories: the game's logo and title, the team lists under
/// their headings, special thanks when there are any, one entry per outside attribution, and the
/// maker's logo with its notice. Each wrap of the view raises <see cref="OnCreditsFinish"/>.
/// </summary>
internal sealed class Credits : Component, IGroupedScrollGridProvider
{
    internal const string MissingDataMessage = "Credits Scroll Grid missing CreditsData!";

    /// <summary>One group of the grid.</summary>
    public readonly struct CreditsCategory
    {
        public enum EntryType
        {
            Header = 0,
            Entry = 1,
            Image = 2,
        }

        /// <summary>
        /// With alternateImageAndText set, getImage should be given, since half the cells are then
        /// images; text lists pass null.
        /// </summary>
        public CreditsCategory(bool hasHeader, bool alternateImageAndText, Func<int, string> getEntry, Func<int, CreditsData.PreferredWidthImage?>? getImage, string headerKey, int itemCount)
        {
            HasHeader = hasHeader;
            AlternateImageAndText = alternateImageAndText;
            GetEntry = getEntry;
            GetImage = getImage;
            HeaderKey = headerKey;
            ItemCount = itemCount;
        }

        public bool HasHeader { get; }

        public bool AlternateImageAndText { get; }

        public Func<int, string> GetEntry { get; }

        public Func<int, CreditsData.PreferredWidthImage?>? GetImage { get; }

        public string HeaderKey { get; }

        /// <summary>
        /// Counts names or image and text pairs, not grid cells; GetObjectCount gives the cells.
        /// </summary>
        public int ItemCount { get; }

        /// <summary>
        /// Five names under a heading give 5 * 1 + 1 = 6 cells; one logo and text pair without a
        /// heading gives 1 * 2 + 0 = 2.
        /// </summary>
        public int GetObjectCount() => ItemCount * (AlternateImageAndText ? 2 : 1) + (HasHeader ? 1 : 0);

        public EntryType GetTypeForIndex(int index)
        {
            if (HasHeader)
            {
                if (index == 0)
                    return EntryType.Header;
                index--;
            }
            // Past the heading, an alternating group puts the image on even cells and its text on
            // odd ones, so a pair shows the logo first.
            return !AlternateImageAndText || index % 2 == 1 ? EntryType.Entry : EntryType.Image;
        }

        /// <summary>The item of a cell index: the header taken off and, alternating, two cells per item.</summary>
        internal int ItemOf(int index)
        {
            // The heading cell itself comes out as -1, so ask only for image and text cells.
            // Alternating cells 2 and 3 both give item 1.
            if (HasHeader)
                index--;
            return AlternateImageAndText ? index / 2 : index;
        }
    }

    public event Action? OnCreditsFinish;

    internal CreditsHeaderScrollGridObject? m_headerTemplate;
    internal CreditsEntryScrollGridObject? m_entryTemplate;
    internal CreditsImageScrollGridObject? m_imageTemplate;
    internal ScrollGridGroup? m_groupTemplate;
    internal CreditsData? m_data;
    internal GroupedScrollGrid? m_scrollGrid;
    /// <summary>
    /// The position in this list is the grid's group index, so changing the list while the grid
    /// uses it shifts what the indexes mean.
    /// </summary>
    internal readonly List<CreditsCategory> m_categories = new();

    public IReadOnlyList<CreditsCategory> Categories => m_categories;

    protected override void Awake()
    {
        // Without data the grid is left without this provider and the loop event is not hooked.
        if (m_data == null)
        {
            Log.Error(LogID.UI, MissingDataMessage);
            return;
        }
        // Built before the provider is assigned, so the counts are right from the first question
        // the grid asks.
        BuildCategories(m_data);
        if (m_scrollGrid == null)
            return;
        m_scrollGrid.Provider = this;
        if (m_scrollGrid.ScrollRect is AutoLoopingScrollRect looping)
        {
            // The handler is added after the removal call so that this call cannot take it away
            // again.
            looping.RemoveLoopListeners();
            looping.OnLoop += RaiseCreditsFinish;
        }
    }

    private void RaiseCreditsFinish() => OnCreditsFinish?.Invoke();

    private void BuildCategories(CreditsData data)
    {
        m_categories.Clear();
        // One pair without a heading: cell 0 is the logo and cell 1 the title. The lambdas ignore
        // the item index and read the data when a cell is filled, not now.
        m_categories.Add(new CreditsCategory(false, true, _ => data.GameTitle, _ => data.GameLogo, string.Empty, 1));
        AddNames(data.CoreTeamStringKey, data.CoreTeam);
        AddNames(data.SupportTeamStringKey, data.SupportAndPublishing);
        AddNames(data.ManagementTeamStringKey, data.Management);
        // The three team groups are added even when empty and then show only their heading; this
        // one is left out, which moves the later groups up by one index.
        if (data.SpecialThanks.Count > 0)
            AddNames(data.SpecialThanksStringKey, data.SpecialThanks);
        // The loop variable is new on each pass, so each pair of lambdas keeps its own
        // attribution.
        foreach (CreditsData.ThirdPartyAttribution attribution in data.ThirdPartyAttributions)
            m_categories.Add(new CreditsCategory(false, true, _ => attribution.AttributionString, _ => attribution.Logo, string.Empty, 1));
        m_categories.Add(new CreditsCategory(false, true, _ => data.TarnwickCopyrightString, _ => data.TarnwickLogo, string.Empty, 1));
    }

    /// <summary>
    /// The count is fixed here while the names are read later from the same list; a list that
    /// shrinks after this would make names[i] throw.
    /// </summary>
    private void AddNames(string headerKey, IReadOnlyList<string> names) =>
        m_categories.Add(new CreditsCategory(true, false, i => names[i], null, headerKey, names.Count));

    // ---- the provider ----

    public int ScrollGridGroupCount() => m_categories.Count;

    public int ScrollGridItemCount(int groupIndex) => m_categories[groupIndex].GetObjectCount();

    public ScrollGridGroup ScrollGridGroupTemplate(int groupIndex) => m_groupTemplate!;

    /// <summary>
    /// The templates are taken as set: the null-forgiving marks check nothing at run time.
    /// </summary>
    public ScrollGridObject ScrollGridObjectTemplate(int groupIndex, int itemIndex) =>
        m_categories[groupIndex].GetTypeForIndex(itemIndex) switch
        {
            CreditsCategory.EntryType.Header => m_headerTemplate!,
            CreditsCategory.EntryType.Image => m_imageTemplate!,
            _ => m_entryTemplate!,
        };

    /// <summary>The first group's header is one view long: the list starts below the view and rolls into sight.</summary>
    public bool TryGetPreferredScrollGridGroupHeaderHeight(int groupIndex, out float height)
    {
        if (groupIndex == 0 && m_scrollGrid?.ViewRect is Engine.UI.RectTransform view)
        {
            height = view.Rect.Height;
            return true;
        }
        height = 0f;
        return false;
    }

    public bool TryGetPreferredScrollGridObjectHeight(int groupIndex, int itemIndex, out float height)
    {
        CreditsCategory category = m_categories[groupIndex];
        if (category.GetTypeForIndex(itemIndex) == CreditsCategory.EntryType.Image)
        {
            // A null image takes no height, but one that merely lacks a sprite still reports its
            // placeholder height.
            height = category.GetImage?.Invoke(category.ItemOf(itemIndex))?.PreferredHeight ?? 0f;
            return true;
        }
        height = 0f;
        return false;
    }

    public bool TryGetPreferredScrollGridObjectWidth(int groupIndex, int itemIndex, out float width)
    {
        CreditsCategory category = m_categories[groupIndex];
        // A null image yields false here, whereas the height method answers true with 0.
        if (category.GetTypeForIndex(itemIndex) == CreditsCategory.EntryType.Image && category.GetImage?.Invoke(category.ItemOf(itemIndex)) is CreditsData.PreferredWidthImage image)
        {
            width = image.PreferredWidth;
            return true;
        }
        width = 0f;
        return false;
    }

    public void UpdateScrollGridObject(ScrollGridObject obj, int groupIndex, int itemIndex)
    {
        CreditsCategory category = m_categories[groupIndex];
        // Switches on the cell's own class, which fits the index because the template was picked
        // by the same mapping. The heading case must not call ItemOf, which would give -1.
        switch (obj)
        {
            case CreditsHeaderScrollGridObject header:
                header.Populate(category.HeaderKey);
                break;
            case CreditsEntryScrollGridObject entry:
                entry.Populate(category.GetEntry(category.ItemOf(itemIndex)));
                break;
            case CreditsImageScrollGridObject image:
                // The image converts implicitly to its sprite; null stays null, and the cell then
                // turns its picture off.
                image.Populate(category.GetImage?.Invoke(category.ItemOf(itemIndex)));
                break;
        }
    }

    /// <summary>
    /// Nothing to fill per group: the heading is an ordinary cell at index 0.
    /// </summary>
    public void UpdateScrollGridGroup(ScrollGridGroup obj, int groupIndex)
    {
    }

    public void ScrollGridGroupHidden(ScrollGridGroup group)
    {
    }

    /// <summary>
    /// Nothing to release, as filling a cell again overwrites its text or sprite.
    /// </summary>
    public void ScrollGridObjectHidden(ScrollGridObject obj)
    {
    }
}

using Engine.Scenes;
using Engine.Tasks;
using Game;
using KIV;
using Tarnwick.AssetBundles;
using Tarnwick.UI;
using Tarnwick.UI.Flow;

namespace KIV
{
    /// <summary>
    /// The nest-skin catalogue for one slot: a sorted grid of every sold skin, a large preview, the
    /// slot's name with arrows to the other slots, and the buy-or-equip control. Equipping or buying
    /// sets the slot's skin, closes the popup and plays the slot's reveal.
    /// </summary>
    internal sealed class CustomisableCataloguePopup : KIVPopup
    {
        public const string PopupViewName = "CustomisationCataloguePopup";

        public CustomisableOption? m_customisableOptionTemplate;
        public CustomisableSpriteInformationView? m_highlightSprite;
        public CustomisablesNameInformationView? m_highlightName;
        public ScrollGrid? m_scroller;
        public CustomisablesPurchaseButtonState? m_purchaseButtonState;
        public JiggleTween m_nestJiggleTween = new();
        /// <summary>The object the jiggle shakes (the preview's unless set).</summary>
        public Engine.Scenes.Transform? m_jiggleTarget;
        private NestCustomisationItem? m_selectedItem;
        private CustomisableOption? m_selectedOption;
        private List<CustomisationData> m_customiseDataList = [];
        private List<NestCustomisationItem> m_customisableObject = [];
        private ActiveInventoryManager? m_activeInventoryManager;
        private GrimoireScrollGridHelper<CustomisationData>? m_scrollGridHelper;
        private BundleResourceFieldScope? m_catalougeScope;

        internal NestCustomisationItem? SelectedItem => m_selectedItem;

        internal CustomisableOption? SelectedOption => m_selectedOption;

        internal IReadOnlyList<CustomisationData> Items => m_customiseDataList;

        internal GrimoireScrollGridHelper<CustomisationData>? GridProvider => m_scrollGridHelper;

        protected override void Awake()
        {
            base.Awake();
            if (GameContext.For(Host) is { } context)
                context.CustomisableCataloguePopup = this;
        }

        public override void OnViewEnter(ViewEnterParams? viewEnterParams)
        {
            base.OnViewEnter(viewEnterParams);
            m_catalougeScope = new BundleResourceFieldScope();
            m_highlightSprite.OrNull()?.SetBulkScope(m_catalougeScope);
            m_activeInventoryManager = GameContext.For(Host)?.ActiveInventoryManager.OrNull();
            if (viewEnterParams is CustomisableCataloguePopupEnterParams p)
            {
                m_customisableObject = p.CustomisableObjectsList ?? [];
                m_selectedItem = p.SelectedItem;
            }
            m_customiseDataList = GameContext.For(Host)?.CustomisationManager.OrNull()?.GetAllPurchasableCustomisationDataOfType(CustomisationData.CustomisableType.Nest) ?? [];
            SortList();
            m_nestJiggleTween.Init(m_jiggleTarget ?? m_highlightSprite.OrNull()?.Transform ?? Transform);
            RefreshMainView();
            RebuildGridAtEndOfFrame().Forget();
        }

        public override void OnViewExit()
        {
            base.OnViewExit();
            m_catalougeScope?.Dispose();
            m_catalougeScope = null;
        }

        /// <summary>A popup above closed: the chosen cell is chosen again.</summary>
        public override void OnFocusRegained()
        {
            base.OnFocusRegained();
            if (m_selectedOption.IsAlive())
                OnCustomisableOptionViewSelect(m_selectedOption);
        }

        public string GetSelectedItemID() => m_selectedItem?.InventoryData?.ItemId ?? string.Empty;

        /// <summary>
        /// The order of the grid: the slot's current item first, then items with a free copy, then by
        /// regular feather price and id. Two items of one id compare equal.
        /// </summary>
        public static int Compare(CustomisationData a, CustomisationData b, CustomisationData? current, Func<CustomisationData, int> avail)
        {
            ArgumentNullException.ThrowIfNull(a);
            ArgumentNullException.ThrowIfNull(b);
            if (a.ID == b.ID)
                return 0;
            if (current != null)
            {
                if (a.ID == current.ID)
                    return -1;
                if (b.ID == current.ID)
                    return 1;
            }
            int freeA = avail(a), freeB = avail(b);
            if ((freeA >= 1) != (freeB >= 1))
                return freeB - freeA;
            int byCost = a.GetSCCost().CompareTo(b.GetSCCost());
            return byCost != 0 ? byCost : a.ID.CompareTo(b.ID);
        }

        private void SortList()
        {
            ActiveInventoryManager? manager = m_activeInventoryManager;
            CustomisationData? current = manager?.GetCustomisationFromID<CustomisationData>(GetSelectedItemID());
            Func<CustomisationData, int> avail = d => manager?.GetAvailableCustomisationCount(d) ?? -1;
            m_customiseDataList.Sort((a, b) => Compare(a, b, current, avail));
        }

        private void RefreshMainView()
        {
            if (m_selectedItem?.InventoryData is { } slot)
                m_highlightName.OrNull()?.Show(slot);
            if (m_selectedItem?.Data is { } shown)
                m_highlightSprite.OrNull()?.Show(shown);
            m_catalougeScope?.LoadPendingBundleResourceFields().Forget();
        }

        public void RefreshSprite(CustomisationData item)
        {
            m_highlightSprite.OrNull()?.Show(item);
            m_catalougeScope?.LoadPendingBundleResourceFields().Forget();
        }

        private async Task RebuildGridAtEndOfFrame()
        {
            try
            {
                await FrameTask.EndOfFrame(LifeToken);
            }
            catch (OperationCanceledException)
            {
                return;
            }
            if (m_customisableOptionTemplate == null)
                return;
            m_scrollGridHelper = new GrimoireScrollGridHelper<CustomisationData>();
            m_scrollGridHelper.Initialise(m_customisableOptionTemplate, m_customiseDataList, m_catalougeScope);
            m_scroller.OrNull()?.SetProvider(m_scrollGridHelper);
        }

        /// <summary>A cell was chosen: the marker moves to it, the control and the preview show its item.</summary>
        public void OnCustomisableOptionViewSelect(CustomisableOption option)
        {
            ArgumentNullException.ThrowIfNull(option);
            if (m_selectedOption.IsAlive() && !ReferenceEquals(m_selectedOption, option))
                m_selectedOption.ToggleSelectedState(false);
            m_selectedOption = option;
            if (option.CustomisationData is not { } item)
                return;
            m_purchaseButtonState.OrNull()?.Show(item, GetSelectedItemID(), SetCustomisableOnEquipOrPurchase);
            RefreshSprite(item);
        }

        /// <summary>The item becomes the slot's skin (saved), the popup closes and the list is sorted again.</summary>
        public void SetCustomisableOnEquipOrPurchase(CustomisationData item)
        {
            RefreshSprite(item);
            m_activeInventoryManager?.SetCustomisationForID(GetSelectedItemID(), item, true);
            OnClosePopup();
            SortList();
        }

        /// <summary>Closes the popup; the slot plays its reveal (also when nothing changed).</summary>
        public void OnClosePopup()
        {
            FlowManager.For(Host)?.ClosePopup();
            m_selectedItem.OrNull()?.AnimationController.OrNull()?.LaunchAnimation();
        }

        /// <summary>Steps to the previous (-1) or next (+1) slot, wrapping both ways, and rebuilds the grid.</summary>
        public void OnArrowPress(int direction)
        {
            int count = m_customisableObject.Count;
            if (count == 0)
                return;
            int i = m_selectedItem != null ? m_customisableObject.IndexOf(m_selectedItem) : -1;
            int j = i + direction;
            if (i < 0 || j < 0)
                j = count - 1;
            m_selectedItem = j < count ? m_customisableObject[j] : m_customisableObject[0];
            SortList();
            RefreshMainView();
            RebuildGridAtEndOfFrame().Forget();
            m_nestJiggleTween.DoJiggle();
        }

        /// <summary>The slots the arrows step through and the slot to customise.</summary>
        internal sealed class CustomisableCataloguePopupEnterParams : ViewEnterParams
        {
            public List<NestCustomisationItem>? CustomisableObjectsList { get; init; }
            public NestCustomisationItem? SelectedItem { get; init; }
        }
    }
}

namespace Game
{
    internal sealed partial class GameContext
    {
        public CustomisableCataloguePopup? CustomisableCataloguePopup { get => GetEntry<CustomisableCataloguePopup>(); set => SetEntry(value); }
    }
}

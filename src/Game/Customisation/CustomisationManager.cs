using Engine.Scenes;
using Game;
using KIV;

namespace KIV
{
    /// <summary>
    /// The nest-skin catalogue and the skins' sale flag: items by id and kind, purchases into the
    /// item inventory, the starting skins of a new player and the premium nest's default.
    /// </summary>
    internal sealed partial class CustomisationManager : Component
    {
        public const int DEFAULT_NEST_ID = 1;
        public const int PREMIUM_NEST_ID = 2;
        public const int DEFAULT_NEST_COUNT = 3;
        public const string s_defaultNest1 = "nest1";
        public const string s_defaultNest2 = "nest2";
        public const string s_defaultNest3 = "nest3";
        public const string s_premiumNest = "nest4";

        private CustomisationAtlas? m_customisationAtlas;

        /// <summary>Raised after every remote sale update.</summary>
        public event Action? OnCustomisationSaleUpdated;

        /// <summary>Nest skins are on sale (set again each run by remote configuration or a live event).</summary>
        public bool IsOnSale { get; private set; }

        /// <summary>The atlas of every item (the shipped one unless set).</summary>
        public CustomisationAtlas Atlas
        {
            get => m_customisationAtlas ??= CustomisationAtlas.LoadResource();
            set => m_customisationAtlas = value ?? throw new ArgumentNullException(nameof(value));
        }

        protected override void Awake()
        {
            if (GameContext.For(Host) is { } context)
                context.CustomisationManager = this;
        }

        /// <summary>The last atlas item of the id, or none.</summary>
        public CustomisationData? GetCustomisationItem(int id)
        {
            IReadOnlyList<CustomisationData> items = Atlas.Items;
            for (int i = items.Count - 1; i >= 0; i--)
            {
                if (items[i].ID == id)
                    return items[i];
            }
            return null;
        }

        /// <summary>A new list of the items of the kind, in reverse atlas order.</summary>
        public List<CustomisationData> GetAllCustomisationDataOfType(CustomisationData.CustomisableType type)
        {
            var list = new List<CustomisationData>();
            IReadOnlyList<CustomisationData> items = Atlas.Items;
            for (int i = items.Count - 1; i >= 0; i--)
            {
                if (items[i].CustomisationType == type)
                    list.Add(items[i]);
            }
            return list;
        }

        /// <summary>The same, keeping the items whose row says they are sold.</summary>
        public List<CustomisationData> GetAllPurchasableCustomisationDataOfType(CustomisationData.CustomisableType type)
            => GetAllCustomisationDataOfType(type).Where(d => d.GetIsPurchasable()).ToList();

        /// <summary>Adds bought (or granted) copies to the inventory and marks the profile dirty.</summary>
        public void CustomisationPurchased(int id, int amountPurchased)
        {
            Inventory.Current(Host)?.IncrementCustomisationData(id, amountPurchased);
            GameContext.For(Host)?.PlayerProfile.OrNull()?.MarkAsDirty();
        }

        /// <summary>An empty or absent text ends the sale; otherwise the sale is on when the text is "true" in any case. Raises the sale event either way.</summary>
        public void RemoteConfigUpdated(string? customisationSaleData)
        {
            IsOnSale = !string.IsNullOrEmpty(customisationSaleData)
                && string.Equals(customisationSaleData, "true", StringComparison.OrdinalIgnoreCase);
            OnCustomisationSaleUpdated?.Invoke();
        }
    }
}

namespace Game
{
    internal sealed partial class GameContext
    {
        public CustomisationManager? CustomisationManager { get => GetEntry<CustomisationManager>(); set => SetEntry(value); }
    }
}

using Engine.Scenes;
using KIV;

namespace KIV
{
    /// <summary>The player's customisation (least form: the remote sale flag).</summary>
    internal sealed partial class CustomisationManager : Component
    {
        public bool IsOnSale { get; private set; }

        public event Action? OnCustomisationSaleUpdated;

        protected override void Awake()
        {
            if (Game.GameContext.For(Host) is { } context)
                context.CustomisationManager = this;
        }

        /// <summary>An empty or absent text ends the sale; otherwise the sale is on when the text is "true" in any case.</summary>
        public void RemoteConfigUpdated(string? customisationSaleData)
        {
            if (string.IsNullOrEmpty(customisationSaleData))
            {
                IsOnSale = false;
                return;
            }
            IsOnSale = string.Equals(customisationSaleData, "true", StringComparison.OrdinalIgnoreCase);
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

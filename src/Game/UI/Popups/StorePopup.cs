namespace KIV;

/// <summary>The store popup, in its least form until the store screens are built: the categories of its sections.</summary>
internal sealed class StorePopup
{
    /// <summary>The store list's sections, as bit values.</summary>
    [Flags]
    internal enum StoreCategories
    {
        NONE = 0,
        LTO = 1,
        CURRENCY = 2,
        UPGRADES = 4,
        GACHA = 8,
        LAMP = 16,
        SOUP = 32,
    }

    /// <summary>What the store is opened with: the sections shown and the one to jump to.</summary>
    internal sealed class StoreEnterParams : Tarnwick.UI.Flow.ViewEnterParams
    {
        public StoreCategories VisibilityFlag { get; set; }

        public StoreCategories FocusTab { get; set; }
    }
}

namespace KIV;

/// <summary>The player's dark-mode setting as the world areas read it.</summary>
internal interface IDarkModeSettings
{
    bool IsDarkMode { get; }

    /// <summary>Raised with the new value on every set and on load.</summary>
    event Action<bool>? OnDarkModeChanged;
}

/// <summary>The heads-up display as an area switch refreshes it.</summary>
internal interface IHeadsUpDisplay
{
    void Refresh();

    /// <summary>The colony's duck count changed (a duck gone or moved).</summary>
    void RefreshDuckCount() { }

    /// <summary>A favourite duck was offered where favourites are refused (the soup, the hole).</summary>
    void ShowFavouriteDuckError() { }
}

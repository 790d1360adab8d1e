namespace KIV;

/// <summary>Declares the fixed key of a heads-up flag of <see cref="FrameState"/>; the label is for
/// authoring tools only and nothing at run time reads it.</summary>
[AttributeUsage(AttributeTargets.Property, AllowMultiple = false)]
internal sealed class FrameStateVariableAttribute(string serializedName, string displayName) : Attribute
{
    public string SerializedName { get; } = serializedName;

    public string DisplayName { get; } = displayName;
}

/// <summary>
/// Which parts of the heads-up display a game screen wants: twenty named flags. Each screen carries
/// its own; popups and marked scene objects lay <see cref="FrameStateOverride"/> layers over it while
/// they are open. Layers address the flags by key only (<see cref="Flags"/>); every key is the flag's
/// name except <see cref="DrawCurrencyAboveDarkenator"/>, whose key is "DrawPCOverDarkenator".
/// </summary>
internal sealed class FrameState
{
    [FrameStateVariable("ShowColonyCount", "Colony count")]
    public bool ShowColonyCount { get; set; } = true;

    [FrameStateVariable("ShowGrimoirButton", "Collection book button")]
    public bool ShowGrimoirButton { get; set; } = true;

    [FrameStateVariable("ShowStoreButtons", "Store buttons")]
    public bool ShowStoreButtons { get; set; } = true;

    [FrameStateVariable("ShowSettingsButton", "Settings button")]
    public bool ShowSettingsButton { get; set; } = true;

    [FrameStateVariable("ShowColonyButton", "Colony list button")]
    public bool ShowColonyButton { get; set; } = true;

    [FrameStateVariable("ShowLeaderboardButton", "League button")]
    public bool ShowLeaderboardButton { get; set; } = true;

    [FrameStateVariable("ShowLiveEventButton", "Live event button")]
    public bool ShowLiveEventButton { get; set; } = true;

    [FrameStateVariable("ShowEditModeButton", "Edit mode button")]
    public bool ShowEditModeButton { get; set; } = true;

    [FrameStateVariable("ShowBackButton", "Back button")]
    public bool ShowBackButton { get; set; } = true;

    [FrameStateVariable("ShowCameraResetButton", "Camera reset button")]
    public bool ShowCameraResetButton { get; set; }

    [FrameStateVariable("ShowHoleText", "Hole speech bubbles")]
    public bool ShowHoleText { get; set; } = true;

    [FrameStateVariable("ShowPremiumCurrency", "Premium currency")]
    public bool ShowPremiumCurrency { get; set; }

    [FrameStateVariable("ShowSoftCurrency", "Soft currency")]
    public bool ShowSoftCurrency { get; set; }

    [FrameStateVariable("DrawPCOverDarkenator", "Currency above dark overlays")]
    public bool DrawCurrencyAboveDarkenator { get; set; }

    [FrameStateVariable("CanShowToastNotifications", "Toasts")]
    public bool CanShowToastNotifications { get; set; } = true;

    [FrameStateVariable("CanShowOfferwallClaim", "Offerwall claim")]
    public bool CanShowOfferwallClaim { get; set; }

    [FrameStateVariable("CanShowOfferwallCallout", "Offerwall callout")]
    public bool CanShowOfferwallCallout { get; set; }

    [FrameStateVariable("CanShowCheevoCallout", "Achievement callout")]
    public bool CanShowCheevoCallout { get; set; }

    [FrameStateVariable("MainScreenDarkenators", "Main screen dark overlays")]
    public bool MainScreenDarkenators { get; set; }

    [FrameStateVariable("CanShowGrimarkCallout", "Marked-duck callout")]
    public bool CanShowGrimarkCallout { get; set; }

    /// <summary>One flag of the table: its key and how to read and write it.</summary>
    internal sealed record Flag(string Key, Func<FrameState, bool> Get, Action<FrameState, bool> Set);

    /// <summary>Every flag in declaration order with its key; layers are applied walking this table.</summary>
    internal static readonly IReadOnlyList<Flag> Flags =
    [
        new("ShowColonyCount", s => s.ShowColonyCount, (s, v) => s.ShowColonyCount = v),
        new("ShowGrimoirButton", s => s.ShowGrimoirButton, (s, v) => s.ShowGrimoirButton = v),
        new("ShowStoreButtons", s => s.ShowStoreButtons, (s, v) => s.ShowStoreButtons = v),
        new("ShowSettingsButton", s => s.ShowSettingsButton, (s, v) => s.ShowSettingsButton = v),
        new("ShowColonyButton", s => s.ShowColonyButton, (s, v) => s.ShowColonyButton = v),
        new("ShowLeaderboardButton", s => s.ShowLeaderboardButton, (s, v) => s.ShowLeaderboardButton = v),
        new("ShowLiveEventButton", s => s.ShowLiveEventButton, (s, v) => s.ShowLiveEventButton = v),
        new("ShowEditModeButton", s => s.ShowEditModeButton, (s, v) => s.ShowEditModeButton = v),
        new("ShowBackButton", s => s.ShowBackButton, (s, v) => s.ShowBackButton = v),
        new("ShowCameraResetButton", s => s.ShowCameraResetButton, (s, v) => s.ShowCameraResetButton = v),
        new("ShowHoleText", s => s.ShowHoleText, (s, v) => s.ShowHoleText = v),
        new("ShowPremiumCurrency", s => s.ShowPremiumCurrency, (s, v) => s.ShowPremiumCurrency = v),
        new("ShowSoftCurrency", s => s.ShowSoftCurrency, (s, v) => s.ShowSoftCurrency = v),
        new("DrawPCOverDarkenator", s => s.DrawCurrencyAboveDarkenator, (s, v) => s.DrawCurrencyAboveDarkenator = v),
        new("CanShowToastNotifications", s => s.CanShowToastNotifications, (s, v) => s.CanShowToastNotifications = v),
        new("CanShowOfferwallClaim", s => s.CanShowOfferwallClaim, (s, v) => s.CanShowOfferwallClaim = v),
        new("CanShowOfferwallCallout", s => s.CanShowOfferwallCallout, (s, v) => s.CanShowOfferwallCallout = v),
        new("CanShowCheevoCallout", s => s.CanShowCheevoCallout, (s, v) => s.CanShowCheevoCallout = v),
        new("MainScreenDarkenators", s => s.MainScreenDarkenators, (s, v) => s.MainScreenDarkenators = v),
        new("CanShowGrimarkCallout", s => s.CanShowGrimarkCallout, (s, v) => s.CanShowGrimarkCallout = v),
    ];

    /// <summary>A fresh state with the given flags (by key) changed from the defaults; for authored view data.</summary>
    public static FrameState With(IReadOnlyDictionary<string, bool> flags) => new FrameStateOverride(flags).CreateOverride(new FrameState());

    /// <summary>The flags that are on, by key, in table order (for logs and tests).</summary>
    public override string ToString() => string.Join(",", Flags.Where(f => f.Get(this)).Select(f => f.Key));
}

/// <summary>
/// A layer of heads-up flags, by key, that a popup or a marked scene object lays over the current
/// game screen while it is open. A layer may set a flag on as well as off; keys that name no flag
/// are ignored. A layer with no entry is never pushed.
/// </summary>
internal sealed class FrameStateOverride
{
    private Dictionary<string, bool>? m_overrideStatus;

    public FrameStateOverride()
    {
        m_overrideStatus = new Dictionary<string, bool>(StringComparer.Ordinal);
    }

    /// <summary>A layer holding <paramref name="entries"/> (authored view data); none gives an empty layer.</summary>
    public FrameStateOverride(IEnumerable<KeyValuePair<string, bool>>? entries)
        : this()
    {
        if (entries == null)
            return;
        foreach (KeyValuePair<string, bool> entry in entries)
            m_overrideStatus![entry.Key] = entry.Value;
    }

    /// <summary>True when the layer holds at least one entry; owners push nothing while it is false.</summary>
    public bool CanOverride => m_overrideStatus is { Count: > 0 };

    /// <summary>The layer's entries (read only).</summary>
    public IReadOnlyDictionary<string, bool> Entries => m_overrideStatus ?? (IReadOnlyDictionary<string, bool>)new Dictionary<string, bool>();

    /// <summary>Adds the entry or replaces its value.</summary>
    public void SetOverride(string key, bool value)
    {
        ArgumentNullException.ThrowIfNull(key);
        (m_overrideStatus ??= new Dictionary<string, bool>(StringComparer.Ordinal))[key] = value;
    }

    /// <summary>Removes the entry when present.</summary>
    public void RemoveOverride(string key)
    {
        if (key != null)
            m_overrideStatus?.Remove(key);
    }

    /// <summary>A new state in which every flag this layer holds takes the layer's value and every other
    /// flag the value of <paramref name="sourceFrameState"/>, which is not changed.</summary>
    public FrameState CreateOverride(FrameState sourceFrameState)
    {
        ArgumentNullException.ThrowIfNull(sourceFrameState);
        var result = new FrameState();
        foreach (FrameState.Flag flag in FrameState.Flags)
        {
            bool value = m_overrideStatus != null && m_overrideStatus.TryGetValue(flag.Key, out bool layered)
                ? layered
                : flag.Get(sourceFrameState);
            flag.Set(result, value);
        }
        return result;
    }
}

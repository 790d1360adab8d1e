namespace KIV;

/// <summary>
/// The named palette's keys the screens colour their frames, overlays and texts with
/// (content/Config/MasterColourList.json). The palette's "dark" set gives each its dark-mode colour,
/// so <see cref="DarkModePalette"/> switching the set recolours them all in one place.
/// </summary>
internal static class PaletteKeys
{
    /// <summary>The face of the popups' one framed style.</summary>
    public const string PopupFace = "popup_face";

    /// <summary>The popups' text ink.</summary>
    public const string PopupInk = "popup_ink";

    /// <summary>The popups' body texts.</summary>
    public const string PopupBody = "popup_body";

    /// <summary>The popups' faint lines (the version line).</summary>
    public const string PopupInkSoft = "popup_ink_soft";

    /// <summary>The dark overlay behind a popup (its alpha stays the layout's).</summary>
    public const string PopupDim = "popup_dim";

    /// <summary>The heads-up display's counter frames and callouts.</summary>
    public const string HudFrame = "hud_frame";

    /// <summary>The heads-up buttons down the right side.</summary>
    public const string HudButton = "hud_button";

    /// <summary>Texts on the heads-up display's light cards and banners.</summary>
    public const string HudInk = "hud_ink";

    /// <summary>Amounts and lines on the dark counter frames.</summary>
    public const string HudOnFrame = "hud_on_frame";

    /// <summary>The heads-up badges (a full colony, news in the settings and the store).</summary>
    public const string HudBadge = "hud_badge";

    /// <summary>The banner across the middle.</summary>
    public const string HudBanner = "hud_banner";

    /// <summary>The toast's card.</summary>
    public const string HudToast = "hud_toast";

    /// <summary>The banner shown while progress cannot be saved.</summary>
    public const string HudAlert = "hud_alert";

    /// <summary>The hub's title plate (its alpha stays the layout's).</summary>
    public const string HubTitleBack = "hub_title_back";

    /// <summary>The hub's row of buttons along the bottom, and their labels.</summary>
    public const string HubButton = "hub_button";

    public const string HubButtonInk = "hub_button_ink";

    /// <summary>Every key above, for the content check.</summary>
    public static readonly string[] All =
        [PopupFace, PopupInk, PopupBody, PopupInkSoft, PopupDim, HudFrame, HudButton, HudInk, HudOnFrame, HudBadge, HudBanner, HudToast, HudAlert, HubTitleBack, HubButton, HubButtonInk];
}

using Engine.UI;
using Tarnwick.UI;

namespace KIV;

/// <summary>
/// Shows the fixed credit lines: an empty line, the audio layer's attribution, an empty line and the
/// game's own notice, each ended by a line break. The text is built once, when the popup is made.
/// </summary>
internal sealed class CreditsPopup : KIVPopup
{
    public const string PopupViewName = "CreditsPopup";
    public const string OpenTrigger = "GoToCreditsPopup";

    /// <summary>The attribution of the audio layer the game plays its sounds through.</summary>
    public const string AudioAttribution = "Sound played through raylib, (c) Ramon Santamaria, zlib/libpng licence.";

    /// <summary>The game's own notice.</summary>
    public const string LegalNotice = "Duck breeding game (c) Tarnwick. All rights reserved.";

    /// <summary>The text that shows the credits (authored with the view).</summary>
    internal Text? m_creditsText { get; set; }

    protected override void Awake()
    {
        base.Awake();
        // the team's headings are translated with the popup but are not part of the text yet
        _ = LocalisedTexts.Translate(KIV.Localisation.CreditsKeys.Core);
        _ = LocalisedTexts.Translate(KIV.Localisation.CreditsKeys.Management);
        _ = LocalisedTexts.Translate(KIV.Localisation.CreditsKeys.Support);
        if (m_creditsText != null)
            m_creditsText.text = BuildText();
    }

    internal static string BuildText() => "\n" + AudioAttribution + "\n\n" + LegalNotice + "\n";
}

using Tarnwick.UI.Flow;

namespace KIV;

/// <summary>
/// The league alias entry popup's parameter record: the settings popup and the end of a battle
/// open it with "GoToNameEntryPopup" and this record.
/// </summary>
internal sealed partial class NameEntryPopup
{
    /// <summary>The record of "GoToNameEntryPopup".</summary>
    internal sealed class EnterParams : ViewEnterParams
    {
        /// <summary>The player may close the popup without choosing an alias.</summary>
        public bool IsExitAllowed { get; set; }

        public bool ShowToolTip { get; set; }

        public bool ShowDarkenator { get; set; } = true;
    }
}

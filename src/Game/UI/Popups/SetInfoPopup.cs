using Tarnwick.UI.Flow;

namespace KIV;

/// <summary>The popup that shows one duck set at one of its tiers. Here only its record, which the
/// game popups read for their funnel step; the popup itself comes with the collection book.</summary>
internal class SetInfoPopup : KIVPopup
{
    /// <summary>The record of "GoToSetInfo".</summary>
    internal sealed class EnterParams : ViewEnterParams
    {
        /// <summary>The set to show (none allowed).</summary>
        public DuckSetDatabase.DuckSet? Set { get; set; }

        /// <summary>Play the unlock animation even when no upgrade badge is pending.</summary>
        public bool PlayUnlockAnim { get; set; }
    }
}

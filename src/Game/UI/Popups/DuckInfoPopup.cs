using Tarnwick.UI.Flow;

namespace KIV;

/// <summary>
/// The duck's information card, opened by "GoToDuckInfoPopup" with the duck. Least form until the
/// card's own work: it keeps the duck of the record it was last entered with, so an open card
/// handed a new record shows the new duck.
/// </summary>
internal class DuckInfoPopup : KIVPopup
{
    public const string OpenTrigger = "GoToDuckInfoPopup";
    public const string PopupViewName = "DuckInfoPopup";

    /// <summary>The record of "GoToDuckInfoPopup".</summary>
    internal sealed class EnterParams : ViewEnterParams
    {
        public DuckV2? Duck { get; set; }
    }

    /// <summary>The duck the card shows, or none.</summary>
    public DuckV2? Duck { get; private set; }

    public override void OnViewEnter(ViewEnterParams? viewEnterParams)
    {
        base.OnViewEnter(viewEnterParams);
        if (viewEnterParams is EnterParams record)
            Duck = record.Duck;
    }
}

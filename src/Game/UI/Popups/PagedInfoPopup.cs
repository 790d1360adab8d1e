using Tarnwick.UI.Flow;

namespace KIV;

/// <summary>
/// The paged help popup opened by "GoToPagedInfoPopup" with the help's id. Least form until the
/// help's own work: it keeps the id of the record it was last entered with.
/// </summary>
internal class PagedInfoPopup : KIVPopup
{
    public const string OpenTrigger = "GoToPagedInfoPopup";

    /// <summary>The record of "GoToPagedInfoPopup".</summary>
    internal sealed class Params : ViewEnterParams
    {
        public int PageInfoID { get; set; }
    }

    /// <summary>The help shown, or -1.</summary>
    public int PageInfoID { get; private set; } = -1;

    public override void OnViewEnter(ViewEnterParams? viewEnterParams)
    {
        base.OnViewEnter(viewEnterParams);
        if (viewEnterParams is Params record)
            PageInfoID = record.PageInfoID;
    }
}

using Tarnwick.UI.Flow;

namespace KIV;

/// <summary>Least form of the collection book popup (its own work grows it): the record it opens with.</summary>
internal sealed class GrimoirePopup
{
    /// <summary>The collection book's entry record: the tab it opens on.</summary>
    internal sealed class EnterParams : ViewEnterParams
    {
        public int EnterTab { get; set; }
    }
}

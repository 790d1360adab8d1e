using Tarnwick.UI.Flow;

namespace KIV;

/// <summary>The popup that shows which full duck of which set a part or duck belongs to. Here only
/// the entry record a full duck of a set opens it with ("GoToSetHelperPopup"); the popup itself
/// comes with the collection book's popups.</summary>
internal class SetHelperPopup : KIVPopup
{
    public const string OpenTrigger = "GoToSetHelperPopup";

    /// <summary>The base of the popup's entry records.</summary>
    internal abstract class SetHelperEnterParams : ViewEnterParams
    {
    }

    /// <summary>Opened on one full duck of a set, at a tier.</summary>
    internal sealed class SetGrimoirHelperParams : SetHelperEnterParams
    {
        public DuckSetDatabase.FullDuckDefinition? EntireDuck { get; set; }

        public DuckSetDatabase.DuckSet? Set { get; set; }

        public int Tier { get; set; }
    }
}

using Game.Online;
using Tarnwick.UI.Flow;

namespace Game.UI.Screens;

/// <summary>The screen that restarts the game into another cloud profile. Here: the record it is
/// entered with; the reboot work builds the rest of the screen.</summary>
internal partial class RebootScreen : BaseBootScreen
{
    /// <summary>The parameters of "GoToReBootScreen": the chosen profile's cloud metadata.</summary>
    public sealed class RebootEnterParams : ViewEnterParams
    {
        public RebootEnterParams()
        {
        }

        public RebootEnterParams(CloudSaveMetaData metaData) => MetaData = metaData;

        public CloudSaveMetaData? MetaData;
    }

    /// <summary>The reboot sequence is the reboot's own work; until then entering starts nothing.</summary>
    public override void StartBoot()
    {
    }
}
